using System.Numerics;

namespace Velmor;

/// <summary>Called on components of an object each time a camera is about to draw it (<see cref="Camera.Current"/> is that camera).</summary>
public interface IWillRenderObjectHandler
{
    void OnWillRenderObject();
}

/// <summary>Called on components of an object when some camera starts or stops seeing its renderer.</summary>
public interface IVisibilityHandler
{
    void OnBecameVisible();
    void OnBecameInvisible();
}

/// <summary>
/// Decides, once per frame, which renderers each camera sees (layer mask and view frustum) and sends the
/// visibility callbacks. It runs in every frame of every host, so visibility behaves the same in tests as on screen.
/// </summary>
internal sealed class VisibilityPass
{
    HashSet<Renderer> visible = new(ReferenceEqualityComparer.Instance);
    HashSet<Renderer> nowVisible = new(ReferenceEqualityComparer.Instance);
    readonly List<Renderer> renderers = new();
    readonly List<Renderer> left = new();
    readonly List<Component> handlers = new();

    /// <summary>
    /// Appends what each camera sees to <paramref name="seen"/>; <paramref name="ends"/>[i] is where camera i's
    /// renderers end.
    /// </summary>
    public void Run(List<Camera> cameras, List<Renderer> seen, List<int> ends)
    {
        seen.Clear();
        ends.Clear();
        nowVisible.Clear();
        foreach (var camera in cameras)
        {
            var viewProjection = camera.WorldToCameraMatrix * camera.ProjectionMatrix;
            // Callbacks may enable or disable renderers; walk a copy.
            renderers.Clear();
            renderers.AddRange(Renderer.All);
            Camera.Current = camera;
            try
            {
                foreach (var renderer in renderers)
                {
                    if (!renderer || !renderer.IsActiveAndEnabled) continue;
                    if ((camera.CullingMask & (1 << renderer.SceneObject.Layer)) == 0) continue;
                    if (!InFrustum(renderer.Bounds, viewProjection)) continue;
                    seen.Add(renderer);
                    nowVisible.Add(renderer);
                    Send(renderer, Callback.WillRender);
                }
            }
            finally
            {
                Camera.Current = null;
            }
            ends.Add(seen.Count);
        }
        renderers.Clear();
        left.Clear();
        foreach (var r in visible)
            if (!nowVisible.Contains(r)) left.Add(r);
        var previous = visible;
        visible = nowVisible;
        nowVisible = previous;
        foreach (var r in left)
            if (r) { r.IsVisible = false; Send(r, Callback.Invisible); }
        left.Clear();
        foreach (var r in visible)
            if (!previous.Contains(r))
            {
                r.IsVisible = true;
                Send(r, Callback.Visible);
            }
        previous.Clear();
    }

    enum Callback { WillRender, Visible, Invisible }

    void Send(Renderer renderer, Callback callback)
    {
        renderer.SceneObject.GetComponents(handlers);
        foreach (var c in handlers)
        {
            if (c is Behaviour b && !b.IsActiveAndEnabled) continue;
            try
            {
                switch (callback)
                {
                    case Callback.WillRender when c is IWillRenderObjectHandler h: h.OnWillRenderObject(); break;
                    case Callback.Visible when c is IVisibilityHandler h: h.OnBecameVisible(); break;
                    case Callback.Invisible when c is IVisibilityHandler h: h.OnBecameInvisible(); break;
                }
            }
            catch (Exception e) { EngineLog.LogException(e); }
        }
        handlers.Clear();
    }

    /// <summary>False only when all eight corners of the box lie beyond one clip plane.</summary>
    internal static bool InFrustum(Bounds bounds, Matrix4x4 viewProjection)
    {
        Span<int> outside = stackalloc int[6];
        var min = bounds.Min;
        var max = bounds.Max;
        for (int i = 0; i < 8; i++)
        {
            var p = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            var c = Vector4.Transform(new Vector4(p, 1), viewProjection);
            if (c.X < -c.W) outside[0]++;
            if (c.X > c.W) outside[1]++;
            if (c.Y < -c.W) outside[2]++;
            if (c.Y > c.W) outside[3]++;
            if (c.Z < -c.W) outside[4]++;
            if (c.Z > c.W) outside[5]++;
        }
        foreach (int n in outside) if (n == 8) return false;
        return true;
    }
}

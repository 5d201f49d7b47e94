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
/// visibility callbacks. Both the window renderer and the windowless one run it, so visibility behaves the
/// same in tests as on screen.
/// </summary>
public static class Visibility
{
    private static HashSet<Renderer> s_visible => s_visibleInWorld.Value;
    static readonly WorldLocal<HashSet<Renderer>> s_visibleInWorld = new(() => new(ReferenceEqualityComparer.Instance));

    /// <summary>Enabled cameras in drawing order: increasing depth, then enabling order.</summary>
    public static List<Camera> CamerasInDrawOrder() =>
        Camera.AllCameras.Where(c => c && c.IsActiveAndEnabled).Select((c, i) => (c, i))
            .OrderBy(p => p.c.Depth).ThenBy(p => p.i).Select(p => p.c).ToList();

    /// <summary>Runs the pass; returns, per camera, the renderers it draws.</summary>
    public static List<(Camera Camera, List<Renderer> Renderers)> Run()
    {
        var result = new List<(Camera, List<Renderer>)>();
        var nowVisible = new HashSet<Renderer>(ReferenceEqualityComparer.Instance);
        foreach (var camera in CamerasInDrawOrder())
        {
            var seen = new List<Renderer>();
            var viewProjection = camera.WorldToCameraMatrix * camera.ProjectionMatrix;
            Camera.Current = camera;
            try
            {
                foreach (var renderer in Renderer.All.ToArray())
                {
                    if (!renderer || !renderer.IsActiveAndEnabled) continue;
                    if ((camera.CullingMask & (1 << renderer.SceneObject.Layer)) == 0) continue;
                    if (!InFrustum(renderer.Bounds, viewProjection)) continue;
                    seen.Add(renderer);
                    nowVisible.Add(renderer);
                    Send<IWillRenderObjectHandler>(renderer, h => h.OnWillRenderObject());
                }
            }
            finally
            {
                Camera.Current = null;
            }
            result.Add((camera, seen));
        }
        foreach (var r in s_visible.ToArray())
            if (!nowVisible.Contains(r))
            {
                if (r) { r.IsVisible = false; Send<IVisibilityHandler>(r, h => h.OnBecameInvisible()); }
                s_visible.Remove(r);
            }
        foreach (var r in nowVisible)
            if (s_visible.Add(r))
            {
                r.IsVisible = true;
                Send<IVisibilityHandler>(r, h => h.OnBecameVisible());
            }
        return result;
    }

    private static void Send<T>(Renderer renderer, Action<T> call) where T : class
    {
        foreach (var c in renderer.SceneObject.GetComponents<Component>())
        {
            if (c is not T handler || (c is Behaviour b && !b.IsActiveAndEnabled)) continue;
            try { call(handler); }
            catch (Exception e) { EngineLog.LogException(e); }
        }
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

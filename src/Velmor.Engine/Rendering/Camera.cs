using System.Numerics;

namespace Velmor;

public enum CameraClearFlags { Skybox = 1, SolidColor = 2, Depth = 3, Nothing = 4 }

/// <summary>
/// Draws the scene from its transform's position looking along its forward axis. Screen coordinates are in
/// pixels with the origin at the bottom-left; the z of a screen or viewport point is the distance in world
/// units in front of the camera. Viewport coordinates run 0 to 1 over the camera's pixel rectangle.
/// </summary>
public class Camera : Behaviour
{
    private static List<Camera> s_all => s_allInWorld.Value;
    static readonly WorldLocal<List<Camera>> s_allInWorld = new(() => new());
    private Matrix4x4? _customProjection;
    private Matrix4x4? _customWorldToCamera;
    private float? _customAspect;
    private float[] _layerCullDistances = new float[32];

    public float FieldOfView { get; set; } = 60f;
    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 1000f;
    public bool Orthographic { get; set; }
    public float OrthographicSize { get; set; } = 5f;
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Skybox;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.30f, 0.47f, 0f);
    /// <summary>Cameras draw in increasing depth order.</summary>
    public float Depth { get; set; }
    /// <summary>Layers drawn, one bit per layer.</summary>
    public int CullingMask { get; set; } = -1;
    /// <summary>Part of the screen drawn into, normalised 0 to 1.</summary>
    public Rect Rect { get; set; } = new(0, 0, 1, 1);
    /// <summary>Per-layer far distances; 0 means the far plane.</summary>
    public float[] LayerCullDistances
    {
        get => (float[])_layerCullDistances.Clone();
        set => _layerCullDistances = value is null ? new float[32] : (float[])value.Clone();
    }
    public bool LayerCullSpherical { get; set; }
    public bool UseOcclusionCulling { get; set; } = true;
    public bool AllowHdr { get; set; }
    public bool AllowMsaa { get; set; } = true;

    /// <summary>Where the camera draws instead of the screen; its <see cref="Rect"/> is then a part of that texture.</summary>
    public RenderTexture? TargetTexture
    {
        get => _targetTexture is not null && _targetTexture ? _targetTexture : null;
        set => _targetTexture = value;
    }
    private RenderTexture? _targetTexture;

    /// <summary>Every enabled camera, in the order they were enabled.</summary>
    public static Camera[] AllCameras => s_all.ToArray();
    public static int AllCamerasCount => s_all.Count;
    internal static IReadOnlyList<Camera> All => s_all;
    /// <summary>The camera being drawn right now, during rendering.</summary>
    public static Camera? Current { get => CurrentInWorld.Value; internal set => CurrentInWorld.Value = value; }
    static readonly WorldValue<Camera?> CurrentInWorld = new(default);

    /// <summary>The first enabled camera whose object is tagged "MainCamera".</summary>
    public static Camera? Main
    {
        get
        {
            foreach (var c in s_all)
                if (c && c.IsActiveAndEnabled && c.CompareTag("MainCamera")) return c;
            return null;
        }
    }

    protected override void OnEnable()
    {
        if (!s_all.Contains(this)) s_all.Add(this);
    }

    protected override void OnDisable() => s_all.Remove(this);

    protected override void OnDestroy() => s_all.Remove(this);

    /// <summary>The drawn area in pixels of the screen, or of the target texture when there is one.</summary>
    public Rect PixelRect
    {
        get
        {
            var target = TargetTexture;
            float w = target?.Width ?? Screen.Width, h = target?.Height ?? Screen.Height;
            var r = Rect;
            float x0 = Math.Clamp(r.X, 0, 1) * w, y0 = Math.Clamp(r.Y, 0, 1) * h;
            float x1 = Math.Clamp(r.X + r.Width, 0, 1) * w, y1 = Math.Clamp(r.Y + r.Height, 0, 1) * h;
            return new Rect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        }
        set
        {
            var target = TargetTexture;
            float w = Math.Max(1, target?.Width ?? Screen.Width), h = Math.Max(1, target?.Height ?? Screen.Height);
            Rect = new Rect(value.X / w, value.Y / h, value.Width / w, value.Height / h);
        }
    }

    public int PixelWidth => (int)PixelRect.Width;
    public int PixelHeight => (int)PixelRect.Height;

    /// <summary>Width over height of the pixel rectangle, unless set.</summary>
    public float Aspect
    {
        get
        {
            if (_customAspect is float a) return a;
            var r = PixelRect;
            return r.Height > 0 ? r.Width / r.Height : 1f;
        }
        set => _customAspect = value;
    }

    public void ResetAspect() => _customAspect = null;

    /// <summary>The projection, computed from the settings unless one was set.</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get => _customProjection ?? NonJitteredStandardProjection();
        set => _customProjection = value;
    }

    public bool HasCustomProjection => _customProjection.HasValue;

    /// <summary>Back to the projection computed from field of view, size, aspect and clip planes.</summary>
    public void ResetProjectionMatrix() => _customProjection = null;

    private Matrix4x4 NonJitteredStandardProjection() => Orthographic
        ? Projection.Orthographic(-OrthographicSize * Aspect, OrthographicSize * Aspect, -OrthographicSize, OrthographicSize, NearClipPlane, FarClipPlane)
        : Projection.Perspective(FieldOfView, Aspect, NearClipPlane, FarClipPlane);

    /// <summary>World to camera space; camera space looks down −Z, so the forward axis is flipped.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            if (_customWorldToCamera is Matrix4x4 m) return m;
            var world = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            Matrix4x4.Invert(world, out var inverse);
            return inverse * Matrix4x4.CreateScale(1, 1, -1);
        }
        set => _customWorldToCamera = value;
    }

    public void ResetWorldToCameraMatrix() => _customWorldToCamera = null;

    public Matrix4x4 CameraToWorldMatrix
    {
        get
        {
            Matrix4x4.Invert(WorldToCameraMatrix, out var m);
            return m;
        }
    }

    public Vector3 WorldToViewportPoint(Vector3 position)
    {
        var eye = Vector3.Transform(position, WorldToCameraMatrix);
        var ndc = Projection.ToNdc(eye, ProjectionMatrix, out _);
        return new Vector3((ndc.X + 1) / 2, (ndc.Y + 1) / 2, -eye.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 position) => ViewportToScreenPoint(WorldToViewportPoint(position));

    public Vector3 ViewportToScreenPoint(Vector3 position)
    {
        var r = PixelRect;
        return new Vector3(r.X + position.X * r.Width, r.Y + position.Y * r.Height, position.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 position)
    {
        var r = PixelRect;
        return new Vector3(r.Width > 0 ? (position.X - r.X) / r.Width : 0, r.Height > 0 ? (position.Y - r.Y) / r.Height : 0, position.Z);
    }

    /// <summary>The world point at distance z in front of the camera under the viewport point (x, y).</summary>
    public Vector3 ViewportToWorldPoint(Vector3 position)
    {
        var eye = ViewportToEye(position.X, position.Y, position.Z);
        return Vector3.Transform(eye, CameraToWorldMatrix);
    }

    public Vector3 ScreenToWorldPoint(Vector3 position) => ViewportToWorldPoint(ScreenToViewportPoint(position));

    /// <summary>A ray from the near plane through the screen point.</summary>
    public Ray ScreenPointToRay(Vector3 position)
    {
        var v = ScreenToViewportPoint(position);
        return ViewportPointToRay(v);
    }

    public Ray ViewportPointToRay(Vector3 position)
    {
        var toWorld = CameraToWorldMatrix;
        var near = Vector3.Transform(ViewportToEye(position.X, position.Y, NearClipPlane), toWorld);
        var far = Vector3.Transform(ViewportToEye(position.X, position.Y, FarClipPlane), toWorld);
        var dir = far - near;
        return new Ray(near, dir.LengthSquared() > 0 ? Vector3.Normalize(dir) : Transform.Forward);
    }

    /// <summary>Camera-space point at the given depth, found on the line between the near and far plane points.</summary>
    private Vector3 ViewportToEye(float vx, float vy, float depth)
    {
        Matrix4x4.Invert(ProjectionMatrix, out var inverse);
        float nx = vx * 2 - 1, ny = vy * 2 - 1;
        var a = Projection.FromNdc(new Vector3(nx, ny, -1), inverse);
        var b = Projection.FromNdc(new Vector3(nx, ny, 1), inverse);
        float dz = b.Z - a.Z;
        float t = MathF.Abs(dz) < 1e-12f ? 0 : (-depth - a.Z) / dz;
        return a + (b - a) * t;
    }
}

using System.Numerics;

namespace Velmor;

public enum RenderMode { ScreenSpaceOverlay, ScreenSpaceCamera, WorldSpace }

/// <summary>
/// Root of a tree of UI graphics. A screen-space canvas covers the screen: its rectangle is the screen size
/// divided by the scale factor, and one unit of its children is one pixel × scale factor. Overlay canvases are
/// drawn after every camera, in increasing sorting order; graphics inside one canvas in hierarchy order.
/// A camera-space canvas (<see cref="RenderMode.ScreenSpaceCamera"/> with a <see cref="WorldCamera"/>) has the same
/// rectangle but stands <see cref="PlaneDistance"/> in front of its camera, facing it and filling its view, and that
/// camera draws it after its meshes, so nearer meshes cover it; without a camera it is drawn as an overlay.
/// </summary>
public class Canvas : Behaviour
{
    private static List<Canvas> s_all => s_allInWorld.Value;
    static readonly WorldLocal<List<Canvas>> s_allInWorld = new(() => new());

    public RenderMode RenderMode { get; set; } = RenderMode.ScreenSpaceOverlay;
    public int SortingOrder { get; set; }
    public bool OverrideSorting { get; set; }
    private float _scaleFactor = 1f;

    /// <summary>Screen pixels per canvas unit. Texts are measured and drawn at it, so a change lays them out again.</summary>
    public float ScaleFactor
    {
        get => _scaleFactor;
        set
        {
            if (_scaleFactor == value) return;
            _scaleFactor = value;
            RedrawGraphics(Transform);
        }
    }
    public float ReferencePixelsPerUnit { get; set; } = 100f;
    public Camera? WorldCamera { get; set; }
    public float PlaneDistance { get; set; } = 100f;
    public bool PixelPerfect { get; set; }
    public int SortingLayerId { get; set; }

    internal static IReadOnlyList<Canvas> All => s_all;

    public RectTransform? RectTransform => Transform as RectTransform;

    /// <summary>True when no enabled canvas sits above it.</summary>
    public bool IsRootCanvas => ParentCanvas() is null;

    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            while (c.ParentCanvas() is { } p) c = p;
            return c;
        }
    }

    /// <summary>The camera that events and coordinates of this canvas use; null for overlay canvases.</summary>
    internal Camera? EventCamera
    {
        get
        {
            var root = RootCanvas;
            return root.RenderMode switch
            {
                RenderMode.ScreenSpaceOverlay => null,
                RenderMode.ScreenSpaceCamera => root.CameraOfScreenSpace,
                _ => root.WorldCamera ?? Camera.Main,
            };
        }
    }

    /// <summary>The camera a camera-space canvas stands in front of; null when it is drawn as an overlay.</summary>
    internal Camera? CameraOfScreenSpace =>
        RenderMode == RenderMode.ScreenSpaceCamera && WorldCamera is { } camera && camera && camera.IsActiveAndEnabled ? camera : null;

    /// <summary>Drawn over everything in screen pixels (overlay, or camera space without a camera).</summary>
    internal bool DrawnAsOverlay => RenderMode == RenderMode.ScreenSpaceOverlay || RenderMode == RenderMode.ScreenSpaceCamera && CameraOfScreenSpace is null;

    private Canvas? ParentCanvas()
    {
        for (var t = Transform.Parent; t is not null; t = t.Parent)
        {
            var c = t.GetComponent<Canvas>();
            if (c is not null && c && c.IsActiveAndEnabled) return c;
        }
        return null;
    }

    protected override void OnEnable()
    {
        if (!s_all.Contains(this)) s_all.Add(this);
        FitToScreen();
    }

    protected override void OnDisable() => s_all.Remove(this);

    protected override void OnDestroy() => s_all.Remove(this);

    /// <summary>Enabled root canvases, lowest sorting order first (ties keep enabling order).</summary>
    internal static void RootCanvasesInDrawOrder(List<Canvas> into)
    {
        into.Clear();
        foreach (var c in s_all)
            if (c && c.IsActiveAndEnabled && (c.IsRootCanvas || c.OverrideSorting)) into.Add(c);
        DrawOrder.StableSort(into, static c => c.SortingOrder);
    }

    /// <summary>Makes a screen-space root canvas's rectangle cover the screen (or its camera's view).</summary>
    internal void FitToScreen()
    {
        if (RenderMode == RenderMode.WorldSpace || !IsRootCanvas || RectTransform is not { } rt) return;
        float scale = ScaleFactor > 0 ? ScaleFactor : 1f;
        var camera = CameraOfScreenSpace;
        float width = Screen.Width, height = Screen.Height;
        if (camera is not null)
        {
            var view = camera.PixelRect;
            width = view.Width;
            height = view.Height;
        }
        var size = new Vector2(width, height) / scale;
        if (rt.SizeDelta != size || rt.AnchorMin != Vector2.Zero || rt.AnchorMax != Vector2.Zero || rt.Pivot != new Vector2(0.5f, 0.5f))
            rt.SetRectDirect(Vector2.Zero, Vector2.Zero, size, new Vector2(0.5f, 0.5f), new Vector2(width, height) / 2);
        Vector3 center;
        Quaternion rotation = Quaternion.Identity;
        float worldScale = scale;
        if (camera is null) center = new Vector3(width / 2f, height / 2f, 0);
        else
        {
            // One screen pixel is this many world units on a plane PlaneDistance in front of the camera.
            float distance = PlaneDistance;
            float unitsPerPixel = height <= 0 ? 0
                : camera.Orthographic ? 2 * camera.OrthographicSize / height
                : 2 * distance * MathF.Tan(camera.FieldOfView * MathF.PI / 360f) / height;
            worldScale = scale * unitsPerPixel;
            var eye = camera.Transform;
            center = eye.Position + eye.Forward * distance;
            rotation = eye.Rotation;
        }
        if (rt.LocalScale != new Vector3(worldScale, worldScale, worldScale)) rt.LocalScale = new Vector3(worldScale, worldScale, worldScale);
        if (rt.LocalRotation != rotation) rt.LocalRotation = rotation;
        if (rt.Position != center) rt.Position = center;
    }

    /// <summary>Graphics are rasterised at the scale factor: every one under the canvas builds again and is measured again.</summary>
    private static void RedrawGraphics(Transform t)
    {
        var components = t.SceneObject.components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Graphic g && !g.destroyed) g.SetAllDirty();
        var children = t.children;
        for (int i = 0; i < children.Count; i++) RedrawGraphics(children[i]);
    }

    /// <summary>Updates every screen-space canvas's rectangle and scale (called before drawing and event handling).</summary>
    internal static void FitAllToScreen()
    {
        for (int i = 0; i < CanvasScaler.All.Count; i++)
            if (CanvasScaler.All[i] is var scaler && scaler && scaler.IsActiveAndEnabled) scaler.Apply();
        // By index: a RectChanged handler may enable or disable canvases while they are fitted.
        for (int i = 0; i < s_all.Count; i++)
        {
            var c = s_all[i];
            if (c && c.IsActiveAndEnabled) c.FitToScreen();
        }
    }
}

/// <summary>Scales a canvas's UI with the screen.</summary>
public class CanvasScaler : Behaviour
{
    public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }

    /// <summary>How a screen of another shape than the reference resolution is met.</summary>
    public enum ScreenMatchMode
    {
        /// <summary>Blends between matching the width and matching the height by <see cref="MatchWidthOrHeight"/>.</summary>
        MatchWidthOrHeight,
        /// <summary>The canvas is never smaller than the reference resolution: the smaller of the two scales.</summary>
        Expand,
        /// <summary>The canvas is never larger than the reference resolution: the larger of the two scales.</summary>
        Shrink,
    }

    private static List<CanvasScaler> s_all => s_allInWorld.Value;

    static readonly WorldLocal<List<CanvasScaler>> s_allInWorld = new(() => new());

    internal static IReadOnlyList<CanvasScaler> All => s_all;

    public ScaleMode UiScaleMode { get; set; } = ScaleMode.ConstantPixelSize;
    /// <summary>The canvas's scale factor in <see cref="ScaleMode.ConstantPixelSize"/>: screen pixels per UI unit.</summary>
    public float ScaleFactor { get; set; } = 1f;
    /// <summary>The screen size the UI was made for, in <see cref="ScaleMode.ScaleWithScreenSize"/>.</summary>
    public Vector2 ReferenceResolution { get; set; } = new(800, 600);
    public ScreenMatchMode ScreenMatch { get; set; } = ScreenMatchMode.MatchWidthOrHeight;
    /// <summary>0 matches the width, 1 the height, in between a logarithmic blend.</summary>
    public float MatchWidthOrHeight { get; set; }

    protected override void OnEnable()
    {
        if (!s_all.Contains(this)) s_all.Add(this);
    }

    protected override void OnDisable() => s_all.Remove(this);

    protected override void OnDestroy() => s_all.Remove(this);

    internal void Apply()
    {
        var canvas = GetComponent<Canvas>();
        if (canvas is null || !canvas || canvas.RenderMode == RenderMode.WorldSpace) return;
        var screen = new Vector2(Screen.Width, Screen.Height);
        if (canvas.CameraOfScreenSpace is { } camera) screen = new Vector2(camera.PixelRect.Width, camera.PixelRect.Height);
        canvas.ScaleFactor = UiScaleMode == ScaleMode.ScaleWithScreenSize ? ScaleFor(screen) : ScaleFactor > 0 ? ScaleFactor : 1f;
    }

    /// <summary>The scale factor this scaler gives a screen (or camera view) of that size.</summary>
    public float ScaleFor(Vector2 screen)
    {
        if (ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0 || screen.X <= 0 || screen.Y <= 0) return ScaleFactor > 0 ? ScaleFactor : 1f;
        float x = screen.X / ReferenceResolution.X, y = screen.Y / ReferenceResolution.Y;
        return ScreenMatch switch
        {
            ScreenMatchMode.Expand => MathF.Min(x, y),
            ScreenMatchMode.Shrink => MathF.Max(x, y),
            // In log space, so a match of 0.5 on a screen twice as wide and as high as the reference gives 2.
            _ => MathF.Pow(2, float.Lerp(MathF.Log2(x), MathF.Log2(y), Math.Clamp(MatchWidthOrHeight, 0, 1))),
        };
    }
}

/// <summary>Fades and blocks the graphics under it.</summary>
public class CanvasGroup : Behaviour
{
    private float _alpha = 1f;

    /// <summary>Multiplies the alpha of every graphic under it (0 to 1).</summary>
    public float Alpha { get => _alpha; set => _alpha = Math.Clamp(value, 0, 1); }
    /// <summary>False: the selectables under it cannot be used.</summary>
    public bool Interactable { get; set; } = true;
    /// <summary>False: pointer ray casts pass through the graphics under it.</summary>
    public bool BlocksRaycasts
    {
        get => _blocksRaycasts;
        set
        {
            if (_blocksRaycasts == value) return;
            _blocksRaycasts = value;
            CanvasWalker.TargetsMayHaveChanged();
        }
    }
    private bool _blocksRaycasts = true;
    /// <summary>The groups above it stop counting (alpha, interactable, blocks ray casts) from here down.</summary>
    public bool IgnoreParentGroups { get; set; }
}

using System.Numerics;

namespace Velmor;

public enum RenderMode { ScreenSpaceOverlay, ScreenSpaceCamera, WorldSpace }

/// <summary>
/// Root of a tree of UI graphics. A screen-space canvas covers the screen: its rectangle is the screen size
/// divided by the scale factor, and one unit of its children is one pixel × scale factor. Overlay canvases are
/// drawn after every camera, in increasing sorting order; graphics inside one canvas in hierarchy order.
/// </summary>
public class Canvas : Behaviour
{
    private static List<Canvas> s_all => s_allInWorld.Value;
    static readonly WorldLocal<List<Canvas>> s_allInWorld = new(() => new());

    public RenderMode RenderMode { get; set; } = RenderMode.ScreenSpaceOverlay;
    public int SortingOrder { get; set; }
    public bool OverrideSorting { get; set; }
    public float ScaleFactor { get; set; } = 1f;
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
    internal Camera? EventCamera => RootCanvas.RenderMode == RenderMode.ScreenSpaceOverlay ? null : RootCanvas.WorldCamera ?? Camera.Main;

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

    /// <summary>Makes a screen-space root canvas's rectangle cover the screen.</summary>
    internal void FitToScreen()
    {
        if (RenderMode == RenderMode.WorldSpace || !IsRootCanvas || RectTransform is not { } rt) return;
        float scale = ScaleFactor > 0 ? ScaleFactor : 1f;
        var size = new Vector2(Screen.Width, Screen.Height) / scale;
        if (rt.SizeDelta != size || rt.AnchorMin != Vector2.Zero || rt.AnchorMax != Vector2.Zero || rt.Pivot != new Vector2(0.5f, 0.5f))
            rt.SetRectDirect(Vector2.Zero, Vector2.Zero, size, new Vector2(0.5f, 0.5f), new Vector2(Screen.Width, Screen.Height) / 2);
        if (rt.LocalScale != new Vector3(scale, scale, scale)) rt.LocalScale = new Vector3(scale, scale, scale);
        if (rt.LocalRotation != Quaternion.Identity) rt.LocalRotation = Quaternion.Identity;
        var center = new Vector3(Screen.Width / 2f, Screen.Height / 2f, 0);
        if (rt.Position != center) rt.Position = center;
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

    private static List<CanvasScaler> s_all => s_allInWorld.Value;

    static readonly WorldLocal<List<CanvasScaler>> s_allInWorld = new(() => new());

    internal static IReadOnlyList<CanvasScaler> All => s_all;

    public ScaleMode UiScaleMode { get; set; } = ScaleMode.ConstantPixelSize;
    public float ScaleFactor { get; set; } = 1f;
    public Vector2 ReferenceResolution { get; set; } = new(800, 600);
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
        if (canvas is null || !canvas) return;
        canvas.ScaleFactor = UiScaleMode switch
        {
            ScaleMode.ScaleWithScreenSize when ReferenceResolution.X > 0 && ReferenceResolution.Y > 0 && Screen.Width > 0 && Screen.Height > 0 =>
                MathF.Pow(2, float.Lerp(MathF.Log2(Screen.Width / ReferenceResolution.X), MathF.Log2(Screen.Height / ReferenceResolution.Y), Math.Clamp(MatchWidthOrHeight, 0, 1))),
            _ => ScaleFactor,
        };
    }
}

/// <summary>Fades and blocks the graphics under it.</summary>
public class CanvasGroup : Behaviour
{
    public float Alpha { get; set; } = 1f;
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
    public bool IgnoreParentGroups { get; set; }
}

using System.Numerics;

namespace Velmor;

/// <summary>Lets a component veto pointer hits on the graphics under it (masks, custom shapes).</summary>
public interface ICanvasRaycastFilter
{
    bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera);
}

/// <summary>
/// Base of everything a canvas draws. A graphic builds its geometry in <see cref="OnPopulateMesh"/> when it
/// is marked dirty or its rectangle changed; the geometry is in the rectangle's local space.
/// </summary>
public abstract class Graphic : Behaviour
{
    private static Material? s_defaultMaterial { get => s_defaultMaterialInWorld.Value; set => s_defaultMaterialInWorld.Value = value; }
    static readonly WorldValue<Material?> s_defaultMaterialInWorld = new(default);
    // Per-instance caches: a copy made by Instantiate builds its own.
    [NonSerialized] private readonly VertexHelper _geometry = new();
    private Color _color = Color.White;
    private Material? _material;
    [NonSerialized] private bool _verticesDirty = true;
    [NonSerialized] private Rect _builtRect;
    [NonSerialized] private bool _built;

    public static Material DefaultGraphicMaterial =>
        s_defaultMaterial is { } m && m ? m : s_defaultMaterial = new Material(Shader.Find("UI/Default")!) { Name = "Default UI Material" };

    public Color Color
    {
        get => _color;
        set
        {
            if (_color.Equals(value)) return;
            _color = value;
            SetVerticesDirty();
        }
    }

    /// <summary>
    /// What a control's state (normal, highlighted, pressed...) multiplies the colour with when drawing; white unless
    /// a <see cref="Selectable"/> shows its state on this graphic.
    /// </summary>
    public Color StateColor { get; internal set; } = Color.White;

    /// <summary>Whether pointer events can hit it.</summary>
    public bool RaycastTarget
    {
        get => _raycastTarget;
        set
        {
            if (_raycastTarget == value) return;
            _raycastTarget = value;
            CanvasWalker.TargetsMayHaveChanged();
        }
    }
    private bool _raycastTarget = true;

    public virtual Material Material
    {
        get => _material is not null && _material ? _material : DefaultGraphicMaterial;
        set { _material = value; SetMaterialDirty(); }
    }

    /// <summary>The texture its geometry samples: white unless a subclass has one.</summary>
    public virtual Texture2D MainTexture => Material.MainTexture as Texture2D ?? Texture2D.WhiteTexture;

    public RectTransform RectTransform => Transform as RectTransform
        ?? throw new InvalidOperationException($"{SceneObject.Name}: a UI graphic needs a RectTransform (create the object with typeof(RectTransform))");

    /// <summary>The nearest enabled canvas above (or on) it.</summary>
    public Canvas? Canvas
    {
        get
        {
            for (Transform? t = Transform; t is not null; t = t.Parent)
            {
                var c = t.GetComponent<Canvas>();
                if (c is not null && c && c.IsActiveAndEnabled) return c;
            }
            return null;
        }
    }

    /// <summary>How the draw list carries its geometry.</summary>
    internal virtual DrawCommandKind DrawKind => DrawCommandKind.Geometry;

    /// <summary>Draw order within its canvas in the last frame, −1 when it was not drawn.</summary>
    public int Depth { get; internal set; } = -1;

    /// <summary>Alpha of the canvas groups above it, applied when drawing.</summary>
    internal float InheritedAlpha { get; set; } = 1f;

    public virtual void SetVerticesDirty() => _verticesDirty = true;

    public virtual void SetMaterialDirty() { }

    /// <summary>Its layout sizes changed: the layout it belongs to runs again before the next drawing.</summary>
    public virtual void SetLayoutDirty()
    {
        if (Transform is RectTransform rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    public virtual void SetAllDirty()
    {
        SetLayoutDirty();
        SetVerticesDirty();
        SetMaterialDirty();
    }

    protected override void OnEnable() => SetAllDirty();

    // Its sizes stop counting in the layout around it.
    protected override void OnDisable() => SetLayoutDirty();

    /// <summary>Rebuilds the geometry now.</summary>
    public virtual void Rebuild()
    {
        _geometry.Clear();
        OnPopulateMesh(_geometry);
        _builtRect = Transform is RectTransform rt ? rt.Rect : default;
        _verticesDirty = false;
        _built = true;
    }

    /// <summary>Whether the geometry must be rebuilt before it is drawn.</summary>
    protected virtual bool NeedsRebuild() => _verticesDirty || !_built || (Transform is RectTransform rt && !rt.Rect.Equals(_builtRect));

    /// <summary>The geometry, rebuilt first when something changed.</summary>
    internal VertexHelper Geometry
    {
        get
        {
            if (NeedsRebuild()) Rebuild();
            return _geometry;
        }
    }

    /// <summary>Builds the geometry; the default is one quad over the rectangle in the graphic's colour.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var r = GetPixelAdjustedRect();
        AddRectQuad(vh, r, ToColor32(Color), Vector2.Zero, Vector2.One);
    }

    public Rect GetPixelAdjustedRect() => Transform is RectTransform rt ? rt.Rect : default;

    /// <summary>
    /// Whether a pointer at the screen point hits it (after the rectangle test): asks every raycast filter above, and
    /// the canvas groups up to the first one that ignores its parent groups.
    /// </summary>
    public virtual bool Raycast(Vector2 screenPoint, Camera? eventCamera)
    {
        bool groupsAbove = true;
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            // By index, not through a copy: this runs for every graphic under a moving pointer.
            var components = t.SceneObject.components;
            bool stop = false;
            for (int i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c.destroyed || c is Behaviour { IsActiveAndEnabled: false }) continue;
                // Masks do not clip what is not maskable, neither its drawing nor its hits.
                if (c is RectMask2D && this is MaskableGraphic { Maskable: false }) continue;
                if (c is ICanvasRaycastFilter filter && !filter.IsRaycastLocationValid(screenPoint, eventCamera)) return false;
                if (c is CanvasGroup group && groupsAbove)
                {
                    if (!group.BlocksRaycasts) return false;
                    if (group.IgnoreParentGroups) groupsAbove = false;
                }
                if (c is Canvas { OverrideSorting: true }) stop = true;
            }
            if (stop) break;
        }
        return true;
    }

    internal static void AddRectQuad(VertexHelper vh, Rect r, Color32 color, Vector2 uvMin, Vector2 uvMax)
    {
        vh.AddQuad(
            new UIVertex(new Vector3(r.XMin, r.YMax, 0), color, new Vector2(uvMin.X, uvMax.Y)),
            new UIVertex(new Vector3(r.XMax, r.YMax, 0), color, new Vector2(uvMax.X, uvMax.Y)),
            new UIVertex(new Vector3(r.XMax, r.YMin, 0), color, new Vector2(uvMax.X, uvMin.Y)),
            new UIVertex(new Vector3(r.XMin, r.YMin, 0), color, new Vector2(uvMin.X, uvMin.Y)));
    }

    internal static Color32 ToColor32(Color c) => Texture2D.ToColor32(c);
}

/// <summary>A graphic that masks can clip.</summary>
public abstract class MaskableGraphic : Graphic
{
    public bool Maskable { get; set; } = true;
}

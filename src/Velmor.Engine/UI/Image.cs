/*
 * Builds the quads and picks the texture for two canvas graphics, one driven by a sprite and one
 * by a bare texture. Setters only store a value and mark geometry or layout dirty; the quads are
 * made later, when the base class finds the graphic dirty or its rectangle changed and calls
 * OnPopulateMesh. For a sprite, that method may first shrink the rectangle to the sprite's aspect,
 * then emits a single quad, a cut-down quad or up to nine slices. The same sprite and border
 * values also answer the layout's size queries, so drawing and layout depend on shared state.
 */
using System.Numerics;

namespace Velmor;

/// <summary>Draws a sprite, or a plain colour when it has none.</summary>
public class Image : MaskableGraphic, ILayoutElement
{
    public enum ImageType { Simple, Sliced, Tiled, Filled }

    public enum FillMethodKind { Horizontal, Vertical, Radial90, Radial180, Radial360 }

    private Sprite? _sprite;
    private Sprite? _overrideSprite;
    private ImageType _type;
    private float _fillAmount = 1f;
    private bool _preserveAspect;
    private FillMethodKind _fillMethod = FillMethodKind.Radial360;
    private int _fillOrigin;
    private bool _fillCenter = true;

    public Sprite? Sprite
    {
        get => _sprite;
        // Sprite size and borders feed the preferred sizes, so a new sprite dirties layout as well
        // as geometry; assigning the same reference again costs nothing.
        set { if (!ReferenceEquals(_sprite, value)) { _sprite = value; SetAllDirty(); } }
    }

    /// <summary>Drawn instead of <see cref="Sprite"/> while set.</summary>
    public Sprite? OverrideSprite
    {
        // Drawing, texture choice and sizing read the sprite through here, so an override that is
        // null or tests false falls back to Sprite everywhere at once.
        get => _overrideSprite is not null && _overrideSprite ? _overrideSprite : Sprite;
        set { _overrideSprite = value; SetAllDirty(); }
    }

    /// <summary>
    /// Unlike the fill settings below, the type also alters the preferred size (through Stretches),
    /// hence the layout call.
    /// </summary>
    public ImageType Type { get => _type; set { _type = value; SetVerticesDirty(); SetLayoutDirty(); } }
    public bool PreserveAspect { get => _preserveAspect; set { _preserveAspect = value; SetVerticesDirty(); } }
    public bool FillCenter { get => _fillCenter; set { _fillCenter = value; SetVerticesDirty(); } }
    public FillMethodKind FillMethod { get => _fillMethod; set { _fillMethod = value; SetVerticesDirty(); } }
    /// <summary>0 fills from the left (or bottom), 1 from the right (or top).</summary>
    public int FillOrigin { get => _fillOrigin; set { _fillOrigin = value; SetVerticesDirty(); } }
    /// <summary>
    /// The clamp keeps FillRect's cut inside the rectangle and the sprite's texture coordinates.
    /// </summary>
    public float FillAmount { get => _fillAmount; set { _fillAmount = Math.Clamp(value, 0, 1); SetVerticesDirty(); } }
    public bool FillClockwise { get; set; } = true;

    public override Texture2D MainTexture
    {
        // Must name the texture that the coordinates from OnPopulateMesh refer to. Without a
        // sprite those run from 0 to 1, and the white fallback lets the vertex colour show
        // unchanged.
        get
        {
            var s = OverrideSprite;
            if (s is not null && s && s.Texture) return s.Texture;
            return Material.MainTexture as Texture2D ?? Texture2D.WhiteTexture;
        }
    }

    public bool HasBorder => OverrideSprite is { } s && s && s.Border != Vector4.Zero;

    /// <summary>Sprite pixels per canvas unit.</summary>
    public float PixelsPerUnit
    {
        get
        {
            // A sprite of 200 pixels per unit under a canvas reference of 100 gives 2, so 64
            // sprite pixels cover 32 canvas units. Reading Canvas climbs the parents on each call;
            // with no enabled canvas the reference is 100.
            var s = OverrideSprite;
            float reference = Canvas?.ReferencePixelsPerUnit ?? 100f;
            return s is not null && s ? s.PixelsPerUnit / reference : 1f;
        }
    }

    /// <summary>Sizes the rectangle to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        var s = OverrideSprite;
        if (s is null || !s) return;
        var rt = RectTransform;
        // Bringing the anchors together makes SizeDelta the size itself, independent of the
        // parent's.
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new Vector2(s.Rect.Width, s.Rect.Height) / PixelsPerUnit;
    }

    /// <summary>
    /// The sprite's width in canvas units; sliced and tiled images ask only for their left and right borders, the
    /// least they need to show the corners whole. 0 without a sprite.
    /// </summary>
    public float PreferredWidth => OverrideSprite is { } s && s ? (Stretches ? s.Border.X + s.Border.Z : s.Rect.Width) / PixelsPerUnit : 0;

    /// <summary>The sprite's height in canvas units (sliced and tiled: its bottom and top borders).</summary>
    public float PreferredHeight => OverrideSprite is { } s && s ? (Stretches ? s.Border.Y + s.Border.W : s.Rect.Height) / PixelsPerUnit : 0;

    /// <summary>
    /// The "or" belongs to the pattern, so HasBorder is required for both types; without borders
    /// they ask for the full sprite size.
    /// </summary>
    private bool Stretches => _type is ImageType.Sliced or ImageType.Tiled && HasBorder;

    public float MinWidth => 0;
    public float FlexibleWidth => -1;
    public float MinHeight => 0;
    public float FlexibleHeight => -1;
    public int LayoutPriority => 0;

    /// <summary>
    /// Nothing to prepare: the preferred sizes are computed whenever they are read.
    /// </summary>
    public void CalculateLayoutInputHorizontal() { }

    public void CalculateLayoutInputVertical() { }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var color = ToColor32(Color);
        var sprite = OverrideSprite;
        var rect = GetPixelAdjustedRect();
        if (sprite is null || !sprite)
        {
            if (Type == ImageType.Filled) rect = FillRect(rect, out _, Vector2.Zero, Vector2.One);
            if (Type != ImageType.Filled || FillAmount > 0) AddRectQuad(vh, rect, color, Vector2.Zero, Vector2.One);
            return;
        }
        var (uvMin, uvMax) = sprite.Uv;
        // Fitting comes before the fill, so a partial fill cuts the fitted rectangle rather than
        // the full one.
        if (PreserveAspect) rect = FitAspect(rect, sprite.Rect.Width / sprite.Rect.Height);
        switch (Type)
        {
            // A sliced image without borders fails this guard and takes the default single quad.
            case ImageType.Sliced when HasBorder:
                Sliced(vh, rect, sprite, color);
                break;
            case ImageType.Filled:
                // Leaves the cleared mesh empty instead of adding a quad of no area.
                if (FillAmount <= 0) return;
                var filled = FillRect(rect, out var uv, uvMin, uvMax);
                AddRectQuad(vh, filled, color, uv.Min, uv.Max);
                break;
            default:
                AddRectQuad(vh, rect, color, uvMin, uvMax);
                break;
        }
    }

    private Rect FitAspect(Rect r, float aspect)
    {
        // The spare space is split by the pivot, which keeps the pivot point in place. A 200 by
        // 100 rectangle with aspect 1 becomes 100 wide; with pivot X 0.5 it moves right by 50.
        if (r.Width / r.Height > aspect)
        {
            float w = r.Height * aspect;
            return new Rect(r.X + (r.Width - w) * RectTransform.Pivot.X, r.Y, w, r.Height);
        }
        float h = r.Width / aspect;
        return new Rect(r.X, r.Y + (r.Height - h) * RectTransform.Pivot.Y, r.Width, h);
    }

    /// <summary>Linear fills cut the rectangle and its texture coordinates; radial fills are drawn as a horizontal fill.</summary>
    private Rect FillRect(Rect r, out (Vector2 Min, Vector2 Max) uv, Vector2 uvMin, Vector2 uvMax)
    {
        // Rectangle and coordinates are cut by the same fraction, so the picture is revealed, not
        // squeezed. With width 100, amount 0.25 and U from 0 to 1, origin 0 keeps X 0 to 25 with U
        // 0 to 0.25; origin 1 keeps X 75 to 100 with U 0.75 to 1. Any origin other than 1 acts as
        // 0.
        float f = FillAmount;
        bool vertical = FillMethod == FillMethodKind.Vertical;
        bool fromEnd = FillOrigin == 1;
        uv = (uvMin, uvMax);
        if (!vertical)
        {
            float w = r.Width * f, uw = (uvMax.X - uvMin.X) * f;
            if (fromEnd) { uv = (new Vector2(uvMax.X - uw, uvMin.Y), uvMax); return new Rect(r.XMax - w, r.Y, w, r.Height); }
            uv = (uvMin, new Vector2(uvMin.X + uw, uvMax.Y));
            return new Rect(r.X, r.Y, w, r.Height);
        }
        float h = r.Height * f, uh = (uvMax.Y - uvMin.Y) * f;
        if (fromEnd) { uv = (new Vector2(uvMin.X, uvMax.Y - uh), uvMax); return new Rect(r.X, r.YMax - h, r.Width, h); }
        uv = (uvMin, new Vector2(uvMax.X, uvMin.Y + uh));
        return new Rect(r.X, r.Y, r.Width, h);
    }

    /// <summary>Nine-slice: corners keep their size, edges stretch one way, the centre both.</summary>
    private void Sliced(VertexHelper vh, Rect r, Sprite sprite, Color32 color)
    {
        var b = sprite.Border; // left, bottom, right, top in pixels
        float ppu = PixelsPerUnit;
        float l = b.X / ppu, bo = b.Y / ppu, ri = b.Z / ppu, t = b.W / ppu;
        // Borders larger than the rectangle shrink proportionally.
        if (l + ri > r.Width && l + ri > 0) { float k = r.Width / (l + ri); l *= k; ri *= k; }
        if (bo + t > r.Height && bo + t > 0) { float k = r.Height / (bo + t); bo *= k; t *= k; }
        // Four cuts per axis bound three columns and three rows. Borders of 30 and 10 in a width
        // of 20 have been halved to 15 and 5, so the two inner cuts meet and the middle column is
        // empty.
        float[] xs = { r.XMin, r.XMin + l, r.XMax - ri, r.XMax };
        float[] ys = { r.YMin, r.YMin + bo, r.YMax - t, r.YMax };
        var tex = sprite.Texture;
        var sr = sprite.Rect;
        // Uses the borders in sprite pixels, not the scaled l and ri, so a shrunken corner still
        // shows its whole artwork, only smaller.
        float[] us = { sr.XMin / tex.Width, (sr.XMin + b.X) / tex.Width, (sr.XMax - b.Z) / tex.Width, sr.XMax / tex.Width };
        float[] vs = { sr.YMin / tex.Height, (sr.YMin + b.Y) / tex.Height, (sr.YMax - b.W) / tex.Height, sr.YMax / tex.Height };
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 3; x++)
            {
                // Only the drawing gets a hole; the pointer test uses the whole rectangle, so the
                // centre can still be hit.
                if (x == 1 && y == 1 && !FillCenter) continue;
                // Drops slices with no area, as when a border is 0 or the borders use up the whole
                // rectangle.
                if (xs[x + 1] - xs[x] <= 0 || ys[y + 1] - ys[y] <= 0) continue;
                AddRectQuad(vh, new Rect(xs[x], ys[y], xs[x + 1] - xs[x], ys[y + 1] - ys[y]), color,
                    new Vector2(us[x], vs[y]), new Vector2(us[x + 1], vs[y + 1]));
            }
    }
}

/// <summary>Draws a texture (or part of it) over its rectangle.</summary>
public class RawImage : MaskableGraphic
{
    private Texture2D? _texture;
    /// <summary>
    /// In fractions of the texture: (0.5, 0, 0.5, 1) shows its right half.
    /// </summary>
    private Rect _uvRect = new(0, 0, 1, 1);

    public Texture2D? Texture { get => _texture; set { _texture = value; SetVerticesDirty(); } }
    public Rect UvRect { get => _uvRect; set { _uvRect = value; SetVerticesDirty(); } }

    /// <summary>
    /// Goes straight to white when no texture is set, without asking the material as Image does.
    /// </summary>
    public override Texture2D MainTexture => _texture is not null && _texture ? _texture : Texture2D.WhiteTexture;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        AddRectQuad(vh, GetPixelAdjustedRect(), ToColor32(Color), new Vector2(_uvRect.XMin, _uvRect.YMin), new Vector2(_uvRect.XMax, _uvRect.YMax));
    }
}

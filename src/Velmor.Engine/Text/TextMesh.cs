using System.Numerics;

namespace Velmor;

/// <summary>How the lines of a <see cref="TextMesh"/> line up with each other.</summary>
public enum TextAlignment { Left, Center, Right }

/// <summary>
/// A text standing in the 3D scene, drawn by the <see cref="MeshRenderer"/> on the same object: its glyphs lie in the
/// object's local XY plane (x right, y up), one font pixel being <see cref="CharacterSize"/> / 10 local units, pushed
/// <see cref="OffsetZ"/> along local z. <see cref="Anchor"/> says which point of the text block sits at the object's
/// position, <see cref="Alignment"/> how the lines line up inside the block. The glyphs sample the font's atlas; the
/// renderer's material tints them by its colour ("_Color") and decides, through its render queue, when they are drawn
/// among the see-through objects. Layout is redone only after a setting changed or the font's atlas started over.
/// </summary>
[RequireComponent(typeof(MeshRenderer))]
public class TextMesh : Component
{
    /// <summary>Local units per font pixel at a character size of 1.</summary>
    public const float UnitsPerPixel = 0.1f;

    private string _text = "";
    private Font? _font;
    private int _fontSize;
    private FontStyle _fontStyle;
    private float _characterSize = 1;
    private TextAnchor _anchor = TextAnchor.UpperLeft;
    private TextAlignment _alignment = TextAlignment.Left;
    private float _tabSize = 4;
    private float _lineSpacing = 1;
    private float _offsetZ;
    private bool _richText = true;
    private Color _color = Velmor.Color.White;
    [NonSerialized] private TextGenerator? _generator;
    [NonSerialized] private bool _dirty = true;
    [NonSerialized] private Font? _laidOutWith;
    [NonSerialized] private int _atlasGeneration = -1;

    public string Text { get => _text; set => Set(ref _text, value ?? ""); }
    /// <summary>The font drawn with; none means <see cref="Velmor.Font.Default"/>.</summary>
    public Font? Font { get => _font is not null && _font ? _font : null; set { _font = value; _dirty = true; } }
    /// <summary>0 means the font's default size.</summary>
    public int FontSize { get => _fontSize; set => Set(ref _fontSize, Math.Max(0, value)); }
    public FontStyle FontStyle { get => _fontStyle; set => Set(ref _fontStyle, value); }
    public float CharacterSize { get => _characterSize; set => Set(ref _characterSize, value); }
    public TextAnchor Anchor { get => _anchor; set => Set(ref _anchor, value); }
    public TextAlignment Alignment { get => _alignment; set => Set(ref _alignment, value); }
    /// <summary>A tab advances this many spaces.</summary>
    public float TabSize { get => _tabSize; set => Set(ref _tabSize, Math.Max(0, value)); }
    public float LineSpacing { get => _lineSpacing; set => Set(ref _lineSpacing, value); }
    /// <summary>Local units the glyphs are pushed along local z, before the object's own transform.</summary>
    public float OffsetZ { get => _offsetZ; set => _offsetZ = value; }
    public bool RichText { get => _richText; set => Set(ref _richText, value); }
    /// <summary>Colour of the glyphs' vertices (rich-text colour tags override it per character).</summary>
    public Color Color { get => _color; set => Set(ref _color, value); }

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        _dirty = true;
    }

    /// <summary>The font laid out with: its own, else the default, else none.</summary>
    internal Font? EffectiveFont => Font ?? Velmor.Font.DefaultOrNone;

    /// <summary>From the glyphs' pixel space to the object's local space.</summary>
    internal Matrix4x4 GlyphToLocal =>
        Matrix4x4.CreateScale(_characterSize * UnitsPerPixel) * Matrix4x4.CreateTranslation(0, 0, _offsetZ);

    /// <summary>
    /// The laid-out glyphs, four vertices per character in font pixels around the anchor point (see
    /// <see cref="TextGenerator"/>); empty without a font.
    /// </summary>
    public IReadOnlyList<UIVertex> Vertices
    {
        get
        {
            Refresh();
            return _generator?.Verts ?? (IReadOnlyList<UIVertex>)Array.Empty<UIVertex>();
        }
    }

    /// <summary>Bounds of the laid-out lines in font pixels, relative to the anchor point.</summary>
    public Rect PixelBounds
    {
        get
        {
            Refresh();
            return _generator?.RectExtents ?? default;
        }
    }

    /// <summary>World-space bounds of the glyphs.</summary>
    internal Bounds WorldBounds
    {
        get
        {
            var r = PixelBounds;
            var m = GlyphToLocal * Transform.LocalToWorldMatrix;
            var b = new Bounds(Vector3.Transform(new Vector3(r.X, r.Y, 0), m), Vector3.Zero);
            b.Encapsulate(Vector3.Transform(new Vector3(r.XMax, r.Y, 0), m));
            b.Encapsulate(Vector3.Transform(new Vector3(r.X, r.YMax, 0), m));
            b.Encapsulate(Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m));
            return b;
        }
    }

    /// <summary>Lays the text out again when a setting changed or the atlas the texture coordinates refer to is gone.</summary>
    private void Refresh()
    {
        var font = EffectiveFont;
        if (font is null) return;
        if (!_dirty && ReferenceEquals(font, _laidOutWith) && _atlasGeneration == font.Atlas.Generation) return;
        var gen = _generator ??= new TextGenerator();
        var settings = new TextGenerationSettings
        {
            Font = font,
            FontSize = _fontSize,
            FontStyle = _fontStyle,
            Color = _color,
            LineSpacing = _lineSpacing,
            RichText = _richText,
            TabSize = _tabSize,
            HorizontalOverflow = HorizontalWrapMode.Overflow,
            VerticalOverflow = VerticalWrapMode.Overflow,
        };
        // The block is as wide as its widest line; the anchor picks the point of the block at the origin, the
        // alignment places each line inside the block.
        float width = gen.GetPreferredWidth(_text, settings);
        int anchor = (int)_anchor;
        settings.GenerationExtents = new Vector2(width, 0);
        settings.Pivot = new Vector2(anchor % 3 * 0.5f, 0);
        settings.TextAnchor = (TextAnchor)(anchor / 3 * 3 + (int)_alignment);
        gen.Populate(_text, settings);
        _laidOutWith = font;
        _atlasGeneration = font.Atlas.Generation;
        _dirty = false;
    }
}

using System.Numerics;

namespace Velmor;

/// <summary>
/// Draws a string with a TrueType font. Layout (wrapping, alignment, line spacing, rich-text tags) and its
/// preferred size come from <see cref="TextGenerator"/>, so they are the same with and without a window.
/// Without a font of its own it uses <see cref="Velmor.Font.Default"/>.
/// <para>
/// Elements built on text extend it through its per-character geometry. <see cref="DrawnText"/> is the string laid
/// out (a subclass may draw something other than <see cref="Value"/>, e.g. with its own markup removed), and
/// <see cref="PopulateTextGeometry"/> fills the geometry the way <see cref="TextGenerator"/> describes: four
/// vertices for every UTF-16 character of the drawn string, tags included, in the order top-left, top-right,
/// bottom-right, bottom-left, so vertex 4 × i is the first vertex of character i. A quad tag
/// (<c>&lt;quad size=24 width=1 /&gt;</c>) lays out as one empty placeholder glyph on its '&lt;' character, of height
/// size and width size × width; the rest of the tag's characters draw nothing. An override of
/// <see cref="OnPopulateMesh"/> calls <see cref="PopulateTextGeometry"/> and then moves, collapses or adds
/// vertices (<see cref="VertexHelper.PopulateUIVertex"/>, <see cref="VertexHelper.SetUIVertex"/>,
/// <see cref="VertexHelper.AddUIVertexQuad"/>). Positions are in the rectangle's local space (pivot at the origin,
/// y up). Characters on lines cut off by vertical truncation get no vertices.
/// </para>
/// </summary>
public class Text : MaskableGraphic, ILayoutElement
{
    internal override DrawCommandKind DrawKind => DrawCommandKind.GlyphRun;

    private string _text = "";
    private Font? _font;
    private int _fontSize = 14;
    private FontStyle _fontStyle;
    private float _lineSpacing = 1f;
    private bool _richText = true;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private HorizontalWrapMode _horizontalOverflow = HorizontalWrapMode.Wrap;
    private VerticalWrapMode _verticalOverflow = VerticalWrapMode.Truncate;
    [NonSerialized] private TextGenerator? _generator;
    [NonSerialized] private TextGenerator? _layoutGenerator;
    // Preferred sizes as last measured (NaN: measure again), the height for the width and scale it was measured at.
    [NonSerialized] private float _preferredWidth = float.NaN, _preferredHeight = float.NaN;
    [NonSerialized] private float _heightForWidth, _measuredScale;

    /// <summary>The string drawn (a member cannot share the class's name, hence not "Text").</summary>
    public virtual string Value
    {
        get => _text;
        set
        {
            value ??= "";
            if (_text == value) return;
            _text = value;
            SetVerticesDirty();
            SetLayoutDirty();
        }
    }

    public Font? Font
    {
        get => _font is not null && _font ? _font : null;
        set
        {
            if (ReferenceEquals(_font, value)) return;
            _font = value;
            SetAllDirty();
        }
    }

    // Setting what a text already has changes nothing: it is not laid out again for it.
    public int FontSize { get => _fontSize; set => Set(ref _fontSize, Math.Max(0, value)); }
    public FontStyle FontStyle { get => _fontStyle; set => Set(ref _fontStyle, value); }
    public float LineSpacing { get => _lineSpacing; set => Set(ref _lineSpacing, value); }
    public bool SupportRichText { get => _richText; set => Set(ref _richText, value); }
    public TextAnchor Alignment
    {
        get => _alignment;
        set
        {
            if (_alignment == value) return;
            _alignment = value;
            SetVerticesDirty();
        }
    }
    public HorizontalWrapMode HorizontalOverflow { get => _horizontalOverflow; set => Set(ref _horizontalOverflow, value); }
    public VerticalWrapMode VerticalOverflow { get => _verticalOverflow; set => Set(ref _verticalOverflow, value); }

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetAllDirty();
    }
    public bool ResizeTextForBestFit { get; set; }
    public bool AlignByGeometry { get; set; }

    /// <summary>The string laid out and measured: <see cref="Value"/> unless a subclass draws a transformed copy.</summary>
    protected virtual string DrawnText => _text;

    /// <summary>The font drawn with: its own, else the default, else none.</summary>
    internal Font? EffectiveFont => Font ?? Velmor.Font.DefaultOrNone;

    public override Texture2D MainTexture => EffectiveFont?.Texture ?? Texture2D.WhiteTexture;

    /// <summary>Geometry generator of the last rebuild.</summary>
    public TextGenerator CachedTextGenerator => _generator ??= new TextGenerator();

    /// <summary>Generator used for preferred sizes.</summary>
    public TextGenerator CachedTextGeneratorForLayout => _layoutGenerator ??= new TextGenerator();

    /// <summary>Canvas scale: text is rasterised at this many pixels per unit.</summary>
    public float PixelsPerUnit
    {
        get
        {
            var c = Canvas;
            return c is null ? 1f : c.ScaleFactor > 0 ? c.ScaleFactor : 1f;
        }
    }

    public TextGenerationSettings GetGenerationSettings(Vector2 extents) => new()
    {
        Font = EffectiveFont,
        FontSize = _fontSize,
        FontStyle = _fontStyle,
        Color = Color,
        LineSpacing = _lineSpacing,
        RichText = _richText,
        TextAnchor = _alignment,
        HorizontalOverflow = _horizontalOverflow,
        VerticalOverflow = _verticalOverflow,
        GenerationExtents = extents,
        Pivot = Transform is RectTransform rt ? rt.Pivot : new Vector2(0.5f, 0.5f),
        ScaleFactor = PixelsPerUnit,
    };

    /// <summary>Width of the text on one line per explicit line break, in canvas units.</summary>
    public float PreferredWidth
    {
        get
        {
            float scale = PixelsPerUnit;
            if (float.IsNaN(_preferredWidth) || scale != _measuredScale) Measure(scale);
            return _preferredWidth;
        }
    }

    /// <summary>Height of the text wrapped at its rectangle's width, in canvas units.</summary>
    public float PreferredHeight
    {
        get
        {
            float scale = PixelsPerUnit;
            if (float.IsNaN(_preferredWidth) || scale != _measuredScale) Measure(scale);
            float width = Transform is RectTransform rt ? rt.Rect.Width : 0;
            if (float.IsNaN(_preferredHeight) || width != _heightForWidth)
            {
                _heightForWidth = width;
                _preferredHeight = CachedTextGeneratorForLayout.GetPreferredHeight(DrawnText, GetGenerationSettings(new Vector2(width, 0)));
            }
            return _preferredHeight;
        }
    }

    public float MinWidth => 0;
    public float FlexibleWidth => -1;
    public float MinHeight => 0;
    public float FlexibleHeight => -1;
    public int LayoutPriority => 0;

    public void CalculateLayoutInputHorizontal() => _ = PreferredWidth;

    public void CalculateLayoutInputVertical() => _ = PreferredHeight;

    public override void SetLayoutDirty()
    {
        _preferredWidth = _preferredHeight = float.NaN;
        base.SetLayoutDirty();
    }

    private void Measure(float scale)
    {
        _measuredScale = scale;
        _preferredWidth = CachedTextGeneratorForLayout.GetPreferredWidth(DrawnText, GetGenerationSettings(Vector2.Zero));
        _preferredHeight = float.NaN;
    }

    protected override bool NeedsRebuild()
    {
        if (base.NeedsRebuild()) return true;
        // Texture coordinates go stale when the font's atlas was rebuilt.
        var gen = _generator;
        var font = EffectiveFont;
        return gen is not null && font is not null && (!ReferenceEquals(gen.LastFont, font) || gen.AtlasGeneration != font.Atlas.Generation);
    }

    protected override void OnPopulateMesh(VertexHelper vh) => PopulateTextGeometry(vh, DrawnText);

    /// <summary>
    /// Replaces the geometry with that of <paramref name="text"/> laid out with this element's settings in its
    /// rectangle: four vertices per character (see the class notes), two triangles each. False when there is no font.
    /// </summary>
    protected bool PopulateTextGeometry(VertexHelper vh, string text)
    {
        ArgumentNullException.ThrowIfNull(vh);
        vh.Clear();
        var size = GetPixelAdjustedRect();
        var gen = CachedTextGenerator;
        if (!gen.Populate(text, GetGenerationSettings(new Vector2(size.Width, size.Height)))) return false;
        // The generator keeps its vertex storage between layouts: a changed text reuses it and copies it in one go.
        vh.AddQuads(gen.VertexSpan);
        return true;
    }
}

using System.Numerics;

namespace Velmor;

/// <summary>
/// Draws a string with a TrueType font. Layout (wrapping, alignment, line spacing, rich-text tags) and its
/// preferred size come from <see cref="TextGenerator"/>, so they are the same with and without a window.
/// Without a font of its own it uses <see cref="Velmor.Font.Default"/>.
/// </summary>
public class Text : MaskableGraphic, ILayoutElement
{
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
        set { _font = value; SetAllDirty(); }
    }

    public int FontSize { get => _fontSize; set { _fontSize = Math.Max(0, value); SetAllDirty(); } }
    public FontStyle FontStyle { get => _fontStyle; set { _fontStyle = value; SetAllDirty(); } }
    public float LineSpacing { get => _lineSpacing; set { _lineSpacing = value; SetAllDirty(); } }
    public bool SupportRichText { get => _richText; set { _richText = value; SetAllDirty(); } }
    public TextAnchor Alignment { get => _alignment; set { _alignment = value; SetVerticesDirty(); } }
    public HorizontalWrapMode HorizontalOverflow { get => _horizontalOverflow; set { _horizontalOverflow = value; SetAllDirty(); } }
    public VerticalWrapMode VerticalOverflow { get => _verticalOverflow; set { _verticalOverflow = value; SetAllDirty(); } }
    public bool ResizeTextForBestFit { get; set; }
    public bool AlignByGeometry { get; set; }

    /// <summary>The font drawn with: its own, else the default, else none.</summary>
    internal Font? EffectiveFont
    {
        get
        {
            if (Font is { } f) return f;
            try { return Velmor.Font.Default; }
            catch (InvalidOperationException) { return null; }
        }
    }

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
                _preferredHeight = CachedTextGeneratorForLayout.GetPreferredHeight(_text, GetGenerationSettings(new Vector2(width, 0)));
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
        _preferredWidth = CachedTextGeneratorForLayout.GetPreferredWidth(_text, GetGenerationSettings(Vector2.Zero));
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

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var size = GetPixelAdjustedRect();
        var gen = CachedTextGenerator;
        if (!gen.Populate(_text, GetGenerationSettings(new Vector2(size.Width, size.Height)))) return;
        var verts = gen.Verts;
        for (int i = 0; i + 3 < verts.Count; i += 4)
            vh.AddQuad(verts[i], verts[i + 1], verts[i + 2], verts[i + 3]);
    }
}

using System.Numerics;
using Velmor;
using Velmor.Lua;

namespace VelmorFramework;

/// <summary>
/// Lays out rich-text markup line by line inside its rectangle: one text element per run and line, placed from
/// the top left and wrapped between characters at the rectangle's width, with scene objects (icons, buttons)
/// placed between the runs. Underlined runs get a row of underscores stretched over them. The layout cursor only
/// moves forward: every append goes after what is already there, until <see cref="Clear"/> empties the box; the
/// text elements made before are then used again by the next appends, so a box whose text keeps changing makes
/// its elements once.
/// </summary>
public class RichText : Behaviour
{
    /// <summary>Sizes above this are drawn at this size: a hostile size tag must not rasterise giant glyphs.</summary>
    public const int MaxFontSize = 512;
    const string SampleMarkup = "你好<color=#FF0000>11</color><u>def</u>";

    public float maxWidth;
    public float maxHeight;
    /// <summary>Distance between line tops.</summary>
    public int lineSpace = 28;
    /// <summary>Size of runs without a size tag.</summary>
    public int fontSize = 20;
    /// <summary>Font of every run; none means the default font.</summary>
    public Font? font;
    /// <summary>Colour of runs without a colour tag.</summary>
    public Color color = Color.White;
    /// <summary>
    /// When set, a word of letters or digits that does not fit goes to the next line whole instead of being split
    /// between two characters; Chinese characters and a word longer than a line still wrap anywhere.
    /// </summary>
    public bool wordWrap;
    public RectTransform? content;
    public int lineIndex;
    public float lineWidth;
    /// <summary>The object <see cref="AddContent"/> places a copy of.</summary>
    public SceneObject? sprite;

    /// <summary>Measures the runs of a layout, shared by every box on the thread (layout is main-thread work).</summary>
    [ThreadStatic] static TextGenerator? t_measure;
    static TextGenerator Measurer => t_measure ??= new TextGenerator();

    /// <summary>The text elements this box made for its runs, in order, with the underline each one got.</summary>
    readonly List<(Text Text, Text? Underline)> made = [];
    /// <summary>How many of <see cref="made"/> show something; the rest wait to be used again.</summary>
    int used;

    protected override void Awake()
    {
        content = Transform as RectTransform;
        if (content is null) return;
        var rect = content.Rect;
        maxWidth = rect.Width;
        maxHeight = rect.Height;
    }

    /// <summary>Parses the markup and lays its runs out after what is already there.</summary>
    public void AppendText(string? text)
    {
        var parser = new TextParser(text);
        foreach (var name in parser.BrokenLabels) EngineLog.LogError("broken label: " + name);
        var runs = parser.GetResult();
        if (runs.Count == 0) return;
        var f = DrawingFont();
        float scale = PixelsPerUnit();
        foreach (var run in runs)
        {
            run.AddDefaultAttribute(fontSize, color);
            run.FontSize = Math.Min(run.FontSize, MaxFontSize);
            LayOut(run, Settings(f, run.FontSize, scale));
        }
    }

    /// <summary>
    /// Empties the box: the cursor goes back to the top left and the text elements made so far show nothing until
    /// the next appends use them again. Objects placed with <see cref="AppendGameObj"/> belong to the caller and
    /// stay where they are.
    /// </summary>
    public void Clear()
    {
        for (int i = 0; i < used; i++)
        {
            var (text, underline) = made[i];
            if (text) text.Value = "";
            if (underline is not null && underline) underline.Value = "";
        }
        used = 0;
        lineIndex = 0;
        lineWidth = 0;
    }

    /// <summary>Places an object with a rectangle at the cursor; it stays on this line even when it sticks out.</summary>
    public void AppendGameObj(SceneObject? obj)
    {
        if (obj is null || !obj || obj.Transform is not RectTransform rt) return;
        var topLeft = new Vector2(0, 1);
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = topLeft;
        rt.SetParent(content, false);
        rt.AnchoredPosition = GetItemAnchorPostion();
        lineWidth += rt.Rect.Width;
        if (lineWidth >= maxWidth) AppendLine();
    }

    /// <summary>Starts a new line.</summary>
    public void AppendLine()
    {
        lineIndex++;
        lineWidth = 0;
    }

    /// <summary>Where the next element goes, from the top left of the content.</summary>
    public Vector2 GetItemAnchorPostion() => new(lineWidth, -lineIndex * lineSpace);

    /// <summary>The room left on the current line and below the top of the current line.</summary>
    public Vector2 CalculateContentSize() => new(maxWidth - lineWidth, maxHeight - lineIndex * lineSpace);

    /// <summary>Adds a row of underscores as wide as the text element.</summary>
    public void CreateLink(Text? text)
    {
        if (text is null || !text) return;
        CreateLink(text, text.PreferredWidth);
    }

    /// <summary>A sample line and one copy of <see cref="sprite"/>.</summary>
    public void AddContent()
    {
        AppendText(SampleMarkup);
        if (sprite is not null && sprite) AppendGameObj(Instantiate(sprite));
    }

    /// <summary>
    /// Places one run. An element's width is the advance of its characters up to the last one that is not white
    /// space, and the next element goes after the trailing spaces. A line break in the run starts a new line. A
    /// character wider than a whole line gets a line of its own. The run is measured once; every element of it
    /// reads its advances and height from that measurement.
    /// </summary>
    void LayOut(TextInfo run, TextGenerationSettings settings)
    {
        string s = run.Text;
        var measure = Measurer;
        bool measured = measure.MeasureCharacters(s, settings);
        int start = 0;
        float lineStart = lineWidth, width = 0, inked = 0;
        // Where the word at the cursor begins, with the widths of the piece up to there (word wrapping only).
        int wordStart = 0;
        float widthAtWord = 0, inkedAtWord = 0;
        for (int i = 0; i < s.Length;)
        {
            char c = s[i];
            if (c == '\n')
            {
                Finish(run, s, start, i, lineStart, inked, settings, measured);
                AppendLine();
                i++;
                (start, lineStart, width, inked) = (i, 0, 0, 0);
                (wordStart, widthAtWord, inkedAtWord) = (i, 0, 0);
                continue;
            }
            int next = char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]) ? i + 2 : i + 1;
            float advance = 0;
            if (measured)
            {
                advance = measure.GetCharacterAdvance(i);
                if (next > i + 1) advance += measure.GetCharacterAdvance(i + 1);
            }
            float grown = width + advance;
            float grownInk = char.IsWhiteSpace(c) ? inked : grown;
            bool inWord = IsWordCharacter(c);
            if (lineStart + grownInk >= maxWidth)
            {
                // The word goes to the next line whole when something stands before it on this line.
                if (wordWrap && inWord && wordStart < i && (wordStart > start || lineStart > 0))
                {
                    Finish(run, s, start, wordStart, lineStart, inkedAtWord, settings, measured);
                    AppendLine();
                    (width, inked) = (width - widthAtWord, inked - widthAtWord);
                    (start, lineStart, widthAtWord, inkedAtWord) = (wordStart, 0, 0, 0);
                    continue;
                }
                bool alone = start == i && lineStart == 0;
                if (alone) (width, inked, i) = (grown, grownInk, next);
                Finish(run, s, start, i, lineStart, inked, settings, measured);
                AppendLine();
                (start, lineStart, width, inked) = (i, 0, 0, 0);
                (wordStart, widthAtWord, inkedAtWord) = (i, 0, 0);
                continue;
            }
            (width, inked, i) = (grown, grownInk, next);
            if (!inWord) (wordStart, widthAtWord, inkedAtWord) = (i, width, inked);
        }
        Finish(run, s, start, s.Length, lineStart, inked, settings, measured);
        // The next run goes on after this one's trailing spaces too.
        lineWidth = start < s.Length ? lineStart + width : lineWidth;
    }

    /// <summary>Letters and digits of alphabetic scripts, and the apostrophe inside a word; not Chinese characters.</summary>
    static bool IsWordCharacter(char c) => c < '\u2E80' && (char.IsLetterOrDigit(c) || c is '\'' or '\u2019');

    /// <summary>The box's font, else the default one, else none.</summary>
    Font? DrawingFont()
    {
        if (font is not null && font) return font;
        try { return Font.Default; }
        catch (InvalidOperationException) { return null; }
    }

    /// <summary>
    /// The scale the box's texts are drawn at (their canvas's), so runs are measured as wide as they are drawn: at
    /// another scale glyph sizes round differently and neighbouring runs would overlap or leave gaps.
    /// </summary>
    float PixelsPerUnit()
    {
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            var c = t.GetComponent<Canvas>();
            if (c is not null && c && c.IsActiveAndEnabled) return c.ScaleFactor > 0 ? c.ScaleFactor : 1f;
        }
        return 1f;
    }

    static TextGenerationSettings Settings(Font? f, int size, float scale) => new()
    {
        Font = f,
        FontSize = size,
        ScaleFactor = scale,
        RichText = false,
        TextAnchor = TextAnchor.UpperLeft,
        HorizontalOverflow = HorizontalWrapMode.Overflow,
        VerticalOverflow = VerticalWrapMode.Overflow,
        Pivot = new Vector2(0, 1),
    };

    /// <summary>
    /// Shows the characters [start, end) of a run at the line position where they begin, in a text element made
    /// before and free again, or in a new one.
    /// </summary>
    void Finish(TextInfo run, string s, int start, int end, float x, float inkedWidth, TextGenerationSettings settings, bool measured)
    {
        if (end <= start) return;
        string piece = start == 0 && end == s.Length ? s : s.Substring(start, end - start);
        float height = measured ? Measurer.GetLineHeight(start, end) : 0;
        Text text;
        Text? underline = null;
        while (used < made.Count && !Reusable(made[used].Text)) made.RemoveAt(used);
        if (used < made.Count)
        {
            (text, underline) = made[used];
            text.SceneObject.Name = piece;
        }
        else
        {
            var obj = new SceneObject(piece, typeof(RectTransform));
            obj.Transform.SetParent(content, false);
            text = obj.AddComponent<Text>();
            made.Add((text, null));
        }
        var rt = (RectTransform)text.Transform;
        var topLeft = new Vector2(0, 1);
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = topLeft;
        rt.AnchoredPosition = new Vector2(x, -lineIndex * lineSpace);
        rt.SizeDelta = new Vector2(inkedWidth + 5, height + 5);
        Style(text, settings.FontSize, run.Color);
        text.Value = piece;
        if (underline is not null && !underline) underline = null;
        if (run.UnderLine) underline = CreateLink(text, inkedWidth, underline);
        else if (underline is not null) underline.Value = "";
        made[used++] = (text, underline);
    }

    /// <summary>An element made before can show a piece again while it is still this box's child.</summary>
    bool Reusable(Text text) => text && ReferenceEquals(text.Transform.Parent, content);

    void Style(Text text, int size, Color runColor)
    {
        text.Font = font;
        text.FontSize = size;
        text.Color = runColor;
        text.Alignment = TextAnchor.UpperLeft;
        text.RaycastTarget = false;
        // The markup is already applied; what is left is shown as written.
        text.SupportRichText = false;
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        text.VerticalOverflow = VerticalWrapMode.Overflow;
    }

    /// <summary>The row of underscores over <paramref name="text"/>: <paramref name="reuse"/> when given, else a new child.</summary>
    Text CreateLink(Text text, float width, Text? reuse = null)
    {
        var line = reuse;
        if (line is null)
        {
            var obj = new SceneObject("Underline", typeof(RectTransform));
            var rt = (RectTransform)obj.Transform;
            rt.SetParent(text.Transform, false);
            rt.AnchorMin = Vector2.Zero;
            rt.AnchorMax = Vector2.One;
            rt.OffsetMin = rt.OffsetMax = Vector2.Zero;
            rt.AnchoredPosition = Vector2.Zero;
            line = obj.AddComponent<Text>();
        }
        Style(line, text.FontSize, text.Color);
        line.Font = text.Font;
        line.Value = "_";
        float one = line.PreferredWidth;
        int n = one > 0 ? (int)Math.Round(width / one, MidpointRounding.ToEven) : 1;
        if (n >= 2) line.Value = new string('_', n);
        return line;
    }
}

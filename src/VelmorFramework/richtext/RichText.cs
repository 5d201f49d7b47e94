using System.Numerics;
using Velmor;
using Velmor.Lua;

namespace VelmorFramework;

/// <summary>
/// Lays out rich-text markup line by line inside its rectangle: one text element per run and line, placed from
/// the top left and wrapped between characters at the rectangle's width, with scene objects (icons, buttons)
/// placed between the runs. Underlined runs get a row of underscores stretched over them. The layout cursor only
/// moves forward: every append goes after what is already there.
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
    public RectTransform? content;
    public int lineIndex;
    public float lineWidth;
    /// <summary>The object <see cref="AddContent"/> places a copy of.</summary>
    public SceneObject? sprite;

    /// <summary>Scratch space of the layout, shared by every box on the thread (layout is main-thread work).</summary>
    sealed class Scratch
    {
        public readonly TextGenerator Advances = new(), Heights = new();
        public readonly System.Text.StringBuilder Joined = new();
        public readonly List<int> Sizes = new();
        /// <summary>The advance of every character of the runs being laid out, in run order.</summary>
        public float[] Advance = [];
    }

    [ThreadStatic] static Scratch? t_scratch;
    static Scratch Shared => t_scratch ??= new Scratch();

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
        foreach (var run in runs)
        {
            run.AddDefaultAttribute(fontSize, color);
            run.FontSize = Math.Min(run.FontSize, MaxFontSize);
        }
        Measure(runs);
        int offset = 0;
        foreach (var run in runs)
        {
            LayOut(run, offset);
            offset += run.Text.Length;
        }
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
    /// Finds the advance of every character of the runs with one measurement per font size: the runs of a size
    /// are measured together, one per line, so the cost does not grow with the number of runs.
    /// </summary>
    void Measure(List<TextInfo> runs)
    {
        var scratch = Shared;
        int total = 0;
        foreach (var run in runs) total += run.Text.Length;
        if (scratch.Advance.Length < total) scratch.Advance = new float[Math.Max(total, scratch.Advance.Length * 2)];
        var advance = scratch.Advance;
        Array.Clear(advance, 0, total);
        var sizes = scratch.Sizes;
        sizes.Clear();
        foreach (var run in runs) if (!sizes.Contains(run.FontSize)) sizes.Add(run.FontSize);
        foreach (int size in sizes)
        {
            var settings = Settings(size);
            if (settings.Font is null) return;
            var joined = scratch.Joined.Clear();
            foreach (var run in runs) if (run.FontSize == size) joined.Append(run.Text).Append('\n');
            if (!scratch.Advances.Populate(joined.ToString(), settings)) return;
            var chars = scratch.Advances.Characters;
            int joinedAt = 0, offset = 0;
            foreach (var run in runs)
            {
                int n = run.Text.Length;
                if (run.FontSize == size)
                {
                    for (int k = 0; k < n; k++) advance[offset + k] = chars[joinedAt + k].CharWidth;
                    joinedAt += n + 1;
                }
                offset += n;
            }
        }
    }

    /// <summary>
    /// Places one run whose character advances start at <paramref name="offset"/>. An element's width is the
    /// advance of its characters up to the last one that is not white space, and the next element goes after
    /// the trailing spaces. A line break in the run starts a new line. A character wider than a whole line gets
    /// a line of its own.
    /// </summary>
    void LayOut(TextInfo run, int offset)
    {
        string s = run.Text;
        var settings = Settings(run.FontSize);
        var advances = Shared.Advance;
        int start = 0;
        float lineStart = lineWidth, width = 0, inked = 0;
        for (int i = 0; i < s.Length;)
        {
            char c = s[i];
            if (c == '\n')
            {
                Finish(run, s, start, i, lineStart, inked, settings);
                AppendLine();
                i++;
                (start, lineStart, width, inked) = (i, 0, 0, 0);
                continue;
            }
            int next = char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]) ? i + 2 : i + 1;
            float advance = advances[offset + i];
            if (next > i + 1) advance += advances[offset + i + 1];
            float grown = width + advance;
            float grownInk = char.IsWhiteSpace(c) ? inked : grown;
            if (lineStart + grownInk >= maxWidth)
            {
                bool alone = start == i && lineStart == 0;
                if (alone) (width, inked, i) = (grown, grownInk, next);
                Finish(run, s, start, i, lineStart, inked, settings);
                AppendLine();
                (start, lineStart, width, inked) = (i, 0, 0, 0);
                continue;
            }
            (width, inked, i) = (grown, grownInk, next);
        }
        Finish(run, s, start, s.Length, lineStart, inked, settings);
        // The next run goes on after this one's trailing spaces too.
        lineWidth = start < s.Length ? lineStart + width : lineWidth;
    }

    TextGenerationSettings Settings(int size)
    {
        Font? f = font is not null && font ? font : null;
        if (f is null)
        {
            try { f = Font.Default; }
            catch (InvalidOperationException) { }
        }
        return new TextGenerationSettings
        {
            Font = f,
            FontSize = size,
            RichText = false,
            TextAnchor = TextAnchor.UpperLeft,
            HorizontalOverflow = HorizontalWrapMode.Overflow,
            VerticalOverflow = VerticalWrapMode.Overflow,
            Pivot = new Vector2(0, 1),
        };
    }

    /// <summary>Makes the text element of the characters [start, end) of a run, at the line position where they begin.</summary>
    void Finish(TextInfo run, string s, int start, int end, float x, float inkedWidth, TextGenerationSettings settings)
    {
        if (end <= start) return;
        string piece = start == 0 && end == s.Length ? s : s.Substring(start, end - start);
        var obj = new SceneObject(piece, typeof(RectTransform));
        var rt = (RectTransform)obj.Transform;
        rt.SetParent(content, false);
        var topLeft = new Vector2(0, 1);
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = topLeft;
        rt.AnchoredPosition = new Vector2(x, -lineIndex * lineSpace);
        float height = settings.Font is null ? 0 : Shared.Heights.GetPreferredHeight(piece, settings);
        rt.SizeDelta = new Vector2(inkedWidth + 5, height + 5);
        var text = obj.AddComponent<Text>();
        Style(text, settings.FontSize, run.Color);
        text.Value = piece;
        if (run.UnderLine) CreateLink(text, inkedWidth);
    }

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

    void CreateLink(Text text, float width)
    {
        var obj = new SceneObject("Underline", typeof(RectTransform));
        var rt = (RectTransform)obj.Transform;
        rt.SetParent(text.Transform, false);
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.OffsetMin = rt.OffsetMax = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
        var line = obj.AddComponent<Text>();
        Style(line, text.FontSize, text.Color);
        line.Font = text.Font;
        line.Value = "_";
        float one = line.PreferredWidth;
        int n = one > 0 ? (int)Math.Round(width / one, MidpointRounding.ToEven) : 1;
        if (n >= 2) line.Value = new string('_', n);
    }
}

using Velmor;
using Velmor.Lua;

namespace VelmorFramework;

/// <summary>
/// Turns rich-text markup into runs, in text order: <c>&lt;color=#RRGGBB[AA]&gt;</c>, <c>&lt;size=N&gt;</c> and
/// <c>&lt;u&gt;</c> style the text they enclose (names ignore case, the innermost tag of a kind wins, other names
/// have no effect). Tags are found as <see cref="PATTERN_2"/> finds them, and text without any markup by
/// <see cref="PATTERN_1"/> is one run. Parsing is total and linear: a closing tag must match the innermost open
/// tag, and a tag that does not take part in a matched pair (never closed, closing the wrong or no tag) stays in
/// the text as it is written; only matched tags are removed. Closing tags that match nothing are listed in
/// <see cref="BrokenLabels"/>. The parser itself has no side effects.
/// </summary>
public sealed class TextParser
{
    /// <summary>The text holds markup: a tag followed later by a closing tag.</summary>
    public const string PATTERN_1 = "<.+?>.*?<\\/.+?>";
    /// <summary>Every tag, in order.</summary>
    public const string PATTERN_2 = "<.+?>";

    public readonly string text;
    public readonly List<TextInfo> resultList = new();
    readonly List<LabelInfo> _labels = new();
    readonly List<string> _broken = new();

    public TextParser(string? text)
    {
        this.text = text ?? "";
        Parse();
    }

    public List<TextInfo> GetResult() => resultList;

    /// <summary>The tags that were removed from the text, in text order.</summary>
    public IReadOnlyList<LabelInfo> Labels => _labels;

    /// <summary>Names of the closing tags that matched no open tag (they stay in the text).</summary>
    public IReadOnlyList<string> BrokenLabels => _broken;

    void Parse()
    {
        if (text.Length == 0) return;
        if (!HasMarkup(text))
        {
            resultList.Add(new TextInfo(text));
            return;
        }

        var tags = new List<LabelInfo>();
        var closing = new List<bool>();
        for (int at = 0; NextTag(text, at, out int start, out int length); at = start + length)
        {
            tags.Add(new LabelInfo(text.Substring(start, length), start, length));
            closing.Add(text[start + 1] == '/');
        }

        // Pair closing tags with the innermost open one; only paired tags are markup.
        var paired = new bool[tags.Count];
        var open = new List<int>();
        for (int i = 0; i < tags.Count; i++)
        {
            if (!closing[i]) { open.Add(i); continue; }
            if (open.Count > 0 && tags[open[^1]].SameLabel(tags[i]))
            {
                paired[open[^1]] = paired[i] = true;
                open.RemoveAt(open.Count - 1);
            }
            else _broken.Add(tags[i].LabelName);
        }

        // Paired tags nest properly, so a stack of styles follows them.
        var styles = new List<(Color Color, int Size, bool Underline)> { (TextInfo.zero, 0, false) };
        int textStart = 0;
        for (int i = 0; i < tags.Count; i++)
        {
            if (!paired[i]) continue;
            var tag = tags[i];
            AddRun(textStart, tag.Index, styles[^1]);
            textStart = tag.Index + tag.Length;
            _labels.Add(tag);
            if (closing[i]) styles.RemoveAt(styles.Count - 1);
            else
            {
                var (color, size, underline) = styles[^1];
                TextInfo.Apply(tag, ref color, ref size, ref underline);
                styles.Add((color, size, underline));
            }
        }
        AddRun(textStart, text.Length, styles[^1]);
    }

    void AddRun(int start, int end, (Color Color, int Size, bool Underline) style)
    {
        if (end <= start) return;
        resultList.Add(new TextInfo(text.Substring(start, end - start)) { Color = style.Color, FontSize = style.Size, UnderLine = style.Underline });
    }

    /// <summary>
    /// The next tag from <paramref name="from"/> as <see cref="PATTERN_2"/> finds it: a "&lt;", at least one
    /// character, and the first "&gt;" after that. When the first "&lt;" has no such end, no later one has.
    /// </summary>
    internal static bool NextTag(string s, int from, out int start, out int length)
    {
        start = length = 0;
        int open = from < s.Length ? s.IndexOf('<', from) : -1;
        if (open < 0 || open + 2 >= s.Length) return false;
        int close = s.IndexOf('>', open + 2);
        if (close < 0) return false;
        start = open;
        length = close - open + 1;
        return true;
    }

    /// <summary>
    /// Whether <see cref="PATTERN_1"/> matches: a tag, then a "&lt;/", at least one character and a "&gt;".
    /// Taking the earliest place for each part leaves the most room for the rest, so a forward scan decides it.
    /// </summary>
    internal static bool HasMarkup(string s)
    {
        if (!NextTag(s, 0, out int start, out int length)) return false;
        int slash = s.IndexOf("</", start + length, StringComparison.Ordinal);
        return slash >= 0 && slash + 3 < s.Length && s.IndexOf('>', slash + 3) >= 0;
    }
}

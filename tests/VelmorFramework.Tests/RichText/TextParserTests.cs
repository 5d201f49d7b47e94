/*
 * Checks the parser that splits markup into styled runs, and the hand-written scanner beneath it.
 * Fixed tables pin single cases, with Describe turning a run into a short string that can be
 * compared. CsCheck then generates random input: the scanner is compared with the regular
 * expressions that define its tags, the runs with the input minus its removed tags, and balanced
 * markup with styles worked out by a small model in WellFormed. A last test feeds the parser very
 * long strings.
 */
using System.Text;
using System.Text.RegularExpressions;
using CsCheck;
using Velmor;
using VelmorFramework;

namespace VelmorFramework.Tests.RichText;

public class TextParserTests
{
    /// <summary>A run as "text" plus its colour as #RRGGBBAA, "s" and its size, "u" when underlined.</summary>
    static string Describe(TextInfo run)
    {
        var sb = new StringBuilder(run.Text);
        // TextInfo.zero as colour and 0 as font size mean that no tag set them, so they are left
        // out of the description.
        if (run.Color != TextInfo.zero)
            sb.Append(" #").Append(Hex(run.Color.R)).Append(Hex(run.Color.G)).Append(Hex(run.Color.B)).Append(Hex(run.Color.A));
        if (run.FontSize != 0) sb.Append(" s").Append(run.FontSize);
        if (run.UnderLine) sb.Append(" u");
        return sb.ToString();
    }

    /// <summary>
    /// Rounds because a byte divided by 255 and multiplied back may land just below a whole number,
    /// and a plain cast would then lose one. 0x80 is 128, about 0.502 as a channel, and comes back
    /// as "80".
    /// </summary>
    static string Hex(float channel) => ((int)MathF.Round(channel * 255)).ToString("X2");

    /// <summary>
    /// Columns are the markup, the expected runs, and the names of closing tags reported as broken.
    /// In "&lt;b&gt;&lt;u&gt;x&lt;/b&gt;&lt;/u&gt;" the "&lt;/b&gt;" meets an open u, so it is
    /// reported and stays as text; "&lt;/u&gt;" then closes u, and "&lt;b&gt;" is left as text
    /// because nothing closes it. A lone "&lt;/u&gt;" as in "a&lt;/u&gt;b" is not reported, but one
    /// after a closed pair is.
    /// </summary>
    public static TheoryData<string, string[], string[]> Markup => new()
    {
        { "", [], [] },
        { "plain words", ["plain words"], [] },
        { "你好<color=#FF0000>11</color><u>def</u>", ["你好", "11 #FF0000FF", "def u"], [] },
        { "<COLOR=#00FF00>a</color>", ["a #00FF00FF"], [] },
        { "<color=#00ff0080>a</color>", ["a #00FF0080"], [] },
        { "<size=30>a</SIZE>", ["a s30"], [] },
        { "x<u>y</u>z", ["x", "y u", "z"], [] },
        // nesting: one run for the inner text, with the attributes of every tag around it
        { "<color=#FF0000><u>ab</u></color>", ["ab #FF0000FF u"], [] },
        { "<size=20><u>x</u></size>", ["x s20 u"], [] },
        { "<color=#FF0000>a<u>b</u>c</color>", ["a #FF0000FF", "b #FF0000FF u", "c #FF0000FF"], [] },
        { "<color=#FF0000>a<color=#0000FF>b</color>c</color>", ["a #FF0000FF", "b #0000FFFF", "c #FF0000FF"], [] },
        { "<u><u>deep</u></u>", ["deep u"], [] },
        // a closing tag that does not close the innermost open tag stays as text
        { "<u>a</b></u>", ["a</b> u"], ["b"] },
        { "<b><u>x</b></u>", ["<b>", "x</b> u"], ["b"] },
        { "<u><b>x</u>", ["<u><b>x</u>"], ["u"] },
        { "<b>x</b></u>y", ["x", "</u>y"], ["u"] },
        // tags that are never closed stay as text
        { "<u>a</u>b<u>c", ["a u", "b<u>c"], [] },
        { "<u>x", ["<u>x"], [] },
        { "a</u>b", ["a</u>b"], [] },
        // tags whose value does not fit are removed and change nothing
        { "<size=>a</size>", ["a"], [] },
        { "<color=>a</color>", ["a"], [] },
        { "<size=big>a</size>", ["a"], [] },
        { "<size=-4>a</size>", ["a"], [] },
        { "<color=#GG0000>a</color>", ["a"], [] },
        { "<color=red>a</color>", ["a"], [] },
        { "<color=#FFF>a</color>", ["a"], [] },
        { "<b>bold</b> and <i>it</i>", ["bold", " and ", "it"], [] },
        // escaped-looking sequences are plain text
        { "&lt;u&gt;a&lt;/u&gt;", ["&lt;u&gt;a&lt;/u&gt;"], [] },
        { "\\<u>a\\</u>", ["\\", "a\\ u"], [] },
        { "<<u>>a<</u>>", ["<<u>>a<</u>>"], [] },
        // stray brackets: a "<" reaches to the first ">" after it, as the tag pattern finds it
        { "1 < 2 > 0 <u>x</u>", ["1 < 2 > 0 ", "x u"], [] },
        { "a <b <u>x</u>", ["a <b <u>x</u>"], ["u"] },
        { "<>x</>", ["<>x</>"], [] },
        { "<u></u>", [], [] },
        { "<u\n>a</u\n>", ["a"], [] },
        { "<color=#FF0000>红色</color>和<u>下划线</u>", ["红色 #FF0000FF", "和", "下划线 u"], [] },
    };

    [Theory]
    [MemberData(nameof(Markup))]
    public void Markup_becomes_runs_in_text_order(string markup, string[] runs, string[] broken)
    {
        var parser = new TextParser(markup);
        Assert.Equal(runs, parser.GetResult().Select(Describe));
        Assert.Equal(broken, parser.BrokenLabels);
    }

    /// <summary>
    /// The order of the readings shows in "&lt;/a=b&gt;": the value form wins, so the slash becomes
    /// part of the name. An empty value, as in "&lt;size=&gt;", is "" and differs from null, which
    /// means there was no '=' form at all.
    /// </summary>
    [Theory]
    [InlineData("<color=#FF0000>", "color", "#FF0000")]
    [InlineData("</u>", "u", null)]
    [InlineData("<u>", "u", null)]
    [InlineData("</a=b>", "/a", "b")]
    [InlineData("<size=>", "size", "")]
    [InlineData("<a</b>", "b", null)]
    [InlineData("<>>", "", null)]
    public void A_tag_is_read_for_a_value_first_then_as_closing_then_plain(string label, string name, string? value)
    {
        // The index 7 has nothing to do with the label; it only shows that the position is stored
        // as given.
        var info = new LabelInfo(label, 7, label.Length);
        Assert.Equal((7, label.Length, name, value), (info.Index, info.Length, info.LabelName, info.LabelValue));
    }

    /// <summary>
    /// Run b has the size 30 from its tag, but its colour equals the unset marker, so the default
    /// white replaces it. Run c keeps its colour and half-transparent alpha and takes only the size
    /// 18.
    /// </summary>
    [Fact]
    public void Defaults_fill_only_what_no_tag_set_and_transparent_black_counts_as_unset()
    {
        var runs = new TextParser("a<size=30><color=#00000000>b</color></size><color=#FF000080>c</color>").GetResult();
        // Changes the run objects in place, so the descriptions below see the defaults.
        foreach (var run in runs) run.AddDefaultAttribute(18, Color.White);
        Assert.Equal(["a #FFFFFFFF s18", "b #FFFFFFFF s30", "c #FF000080 s18"], runs.Select(Describe));
    }

    /// <summary>
    /// A small alphabet rich in brackets, slashes and equals signs, so that random strings often
    /// hold whole or nearly whole tags. The newline is there because the patterns let a dot match
    /// it.
    /// </summary>
    const string Alphabet = "<>/=u#F0a 红\n";

    static readonly Gen<string> MarkupLike = Gen.String[Gen.Char[Alphabet], 0, 40];

    /// <summary>
    /// The pattern constants serve as the definition, and the scanner has to agree with them on any
    /// string, malformed ones included.
    /// </summary>
    [Fact]
    public void The_scanner_finds_the_same_tags_names_and_values_as_the_patterns()
    {
        // Singleline lets a dot match a newline, so a tag may span lines.
        var options = RegexOptions.Singleline | RegexOptions.CultureInvariant;
        var any = new Regex(TextParser.PATTERN_1, options);
        var tag = new Regex(TextParser.PATTERN_2, options);
        var valued = new Regex(LabelInfo.PATTERN_1, options);
        var closing = new Regex(LabelInfo.PATTERN_2, options);
        var plain = new Regex(LabelInfo.PATTERN_3, options);
        MarkupLike.Sample(s =>
        {
            Assert.Equal(any.IsMatch(s), TextParser.HasMarkup(s));
            var found = new List<(int, int)>();
            // Each search starts where the last tag ended, as Regex.Matches does, so the tags
            // found never overlap.
            for (int at = 0; TextParser.NextTag(s, at, out int start, out int length); at = start + length) found.Add((start, length));
            Assert.Equal(tag.Matches(s).Select(m => (m.Index, m.Length)), found);

            Match m;
            string? name = null, value = null;
            // Tried in a fixed order, first match wins: value, then closing, then plain. A string
            // can match more than one of them, so another order would give other names.
            if ((m = valued.Match(s)).Success) (name, value) = (m.Groups[1].Value, m.Groups[2].Value);
            else if ((m = closing.Match(s)).Success || (m = plain.Match(s)).Success) name = m.Groups[1].Value;
            // The whole random string is passed as a label, whether or not it looks like a tag.
            var info = new LabelInfo(s, 0, s.Length);
            Assert.Equal((name ?? "", value), (info.LabelName, info.LabelValue));
        }, iter: 20_000);
    }

    /// <summary>
    /// Rebuilds the text by copying what lies between the labels. For "x&lt;u&gt;y&lt;/u&gt;z" the
    /// labels are at 1 with length 3 and at 5 with length 4, which leaves "xyz". Labels must
    /// therefore hold only the tags that were removed, not those kept as text.
    /// </summary>
    [Fact]
    public void Any_text_parses_and_the_runs_are_the_text_without_the_tags_that_were_removed()
    {
        // Mixes bracket-heavy strings, arbitrary strings, and longer ones from the letters of the
        // tag names, so that real names can turn up as well.
        var text = Gen.OneOf(MarkupLike, Gen.String, Gen.String[Gen.Char["<>/=u#F0abcolrsize"], 0, 200]);
        text.Sample(s =>
        {
            var parser = new TextParser(s);
            var withoutTags = new StringBuilder();
            int at = 0;
            foreach (var label in parser.Labels)
            {
                Assert.True(label.Index >= at, "tags are in text order and do not overlap");
                Assert.Equal('<', s[label.Index]);
                Assert.Equal('>', s[label.Index + label.Length - 1]);
                withoutTags.Append(s, at, label.Index - at);
                at = label.Index + label.Length;
            }
            withoutTags.Append(s, at, s.Length - at);
            Assert.Equal(withoutTags.ToString(), string.Concat(parser.GetResult().Select(r => r.Text)));
            // A tag pair with nothing inside, such as "<u></u>", must not leave an empty run.
            Assert.DoesNotContain(parser.GetResult(), r => r.Text.Length == 0);
        }, iter: 20_000);
    }

    /// <summary>Markup built from balanced tags around text without brackets, with what each piece must look like.</summary>
    static readonly Gen<(string Markup, List<string> Runs)> WellFormed =
        Gen.Select(Gen.Int[0, 6], Gen.Int[0, 255], Gen.String[Gen.Char["ab 红=/#\n"], 1, 5]).Array[0, 30].Select(ops =>
        {
            var markup = new StringBuilder();
            var runs = new List<string>();
            // Used as a stack: the last entry is the innermost open tag.
            var open = new List<(string Name, string Value)>();
            var pending = new StringBuilder();
            // Ends the current run with the styles open at this moment, so it has to be called
            // before a tag is opened or closed. Text on either side of a tag therefore gives two
            // runs, even when the styles are equal.
            void Flush()
            {
                if (pending.Length == 0) return;
                var run = new TextInfo(pending.ToString());
                // Attributes go on from the outermost tag to the innermost, so an inner colour or
                // size replaces an outer one. The label's position is not used here, hence the
                // zeros.
                foreach (var (name, value) in open) run.AddAttribute(new LabelInfo(value.Length == 0 ? $"<{name}>" : $"<{name}={value}>", 0, 0));
                runs.Add(Describe(run));
                pending.Clear();
            }
            void Close()
            {
                Flush();
                markup.Append("</").Append(open[^1].Name).Append('>');
                open.RemoveAt(open.Count - 1);
            }
            // Opening u, adding "ab", opening a colour with n = 255 and adding "c" gives
            // "<u>ab<color=#FF0010>c</color></u>" with the runs "ab u" and "c #FF0010FF u".
            foreach (var (op, n, piece) in ops)
            {
                switch (op)
                {
                    case 0: Flush(); open.Add(("color", $"#{n:X2}{255 - n:X2}10")); markup.Append($"<color={open[^1].Value}>"); break;
                    // One is added so that the size is never 0, which would count as unset.
                    case 1: Flush(); open.Add(("size", (n + 1).ToString())); markup.Append($"<size={n + 1}>"); break;
                    case 2: Flush(); open.Add(("u", "")); markup.Append("<u>"); break;
                    // With nothing open the operation is skipped, so the markup never holds a
                    // closing tag without its partner.
                    case 3: if (open.Count > 0) Close(); break;
                    // Operations 4 to 6 all add text. Pieces that follow each other without a tag
                    // between them join into one run.
                    default: pending.Append(piece); markup.Append(piece); break;
                }
            }
            while (open.Count > 0) Close();
            // Ends the run for text that follows the last closing tag.
            Flush();
            return (markup.ToString(), runs);
        });

    [Fact]
    public void Balanced_markup_gives_every_piece_of_text_the_style_of_the_innermost_tags_around_it()
    {
        WellFormed.Sample(c =>
        {
            var parser = new TextParser(c.Markup);
            // Text with no closing tag at all is one run as written; otherwise the pieces carry their styles.
            if (!c.Markup.Contains("</")) Assert.Equal(c.Markup.Length == 0 ? [] : [c.Markup], parser.GetResult().Select(r => r.Text));
            else Assert.Equal(c.Runs, parser.GetResult().Select(Describe));
            Assert.Empty(parser.BrokenLabels);
        }, iter: 5_000);
    }

    /// <summary>
    /// The inputs are shapes that invite rescanning: openings that never end, deep nesting with
    /// fewer closings than openings, and an unfinished closing tag at the very end. Searching the
    /// rest of the text anew from each of 100,000 brackets would take billions of steps, so a
    /// change of that kind shows up as a very slow test.
    /// </summary>
    [Theory]
    [InlineData(100_000)]
    public void Hostile_long_texts_parse_in_one_pass(int length)
    {
        string[] texts =
        [
            new string('<', length),
            string.Concat(Enumerable.Repeat("<u>", length / 3)) + "x" + string.Concat(Enumerable.Repeat("</u>", length / 4)),
            "<a>" + new string('x', length) + "</",
            string.Concat(Enumerable.Repeat("<a></", length / 5)),
            "<" + new string('=', length) + ">x</>",
        ];
        foreach (var s in texts)
        {
            var parser = new TextParser(s);
            Assert.NotEmpty(parser.GetResult());
        }
    }
}

/*
 * Checks a layout component that turns markup into separate text elements placed side by side and
 * wrapped into lines. Box creates the component on a shared canvas, the tests append text or
 * objects, and Elements and At read back what was placed under its content object. Expected
 * positions come mostly from Width, which measures strings with a ruler element that takes no part
 * in the layout. Lines step down by lineSpace, 30 by default, so line i sits at Y = -30 * i.
 */
using System.Numerics;
using Velmor;
using VelmorFramework;
using VelmorFramework.Tests.Script;
using TextElement = Velmor.Text;

namespace VelmorFramework.Tests.RichText;

public sealed class RichTextTests : IDisposable
{
    readonly ScriptWorld _w = new();
    /// <summary>
    /// The parent of each box, so setting its ScaleFactor before a box is filled changes how that
    /// box measures its text.
    /// </summary>
    readonly SceneObject _canvas;
    /// <summary>
    /// Has no canvas above it, so it measures unscaled whatever _canvas is set to.
    /// </summary>
    readonly TextElement _ruler;

    public RichTextTests()
    {
        _canvas = new SceneObject("Canvas", typeof(RectTransform));
        _canvas.AddComponent<Canvas>();
        // An engine text element of its own measures what the layout should have found.
        _ruler = new SceneObject("ruler", typeof(RectTransform)).AddComponent<TextElement>();
        // With rich text off, angle brackets count towards the width as ordinary characters, as
        // they do in the elements of the layout.
        _ruler.SupportRichText = false;
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The type is written with its namespace because plain RichText here would mean the enclosing
    /// namespace VelmorFramework.Tests.RichText.
    /// </summary>
    VelmorFramework.RichText Box(float width, float height = 200, int fontSize = 20, int lineSpace = 30)
    {
        var obj = new SceneObject("chat", typeof(RectTransform));
        obj.Transform.SetParent(_canvas.Transform, false);
        ((RectTransform)obj.Transform).SizeDelta = new Vector2(width, height);
        var rich = obj.AddComponent<VelmorFramework.RichText>();
        rich.fontSize = fontSize;
        rich.lineSpace = lineSpace;
        rich.color = Color.White;
        return rich;
    }

    /// <summary>
    /// Sets both size and text on each call, so the result does not depend on the measurement
    /// before it.
    /// </summary>
    float Width(string text, int size)
    {
        _ruler.FontSize = size;
        _ruler.Value = text;
        return _ruler.PreferredWidth;
    }

    /// <summary>
    /// Returns the direct children in child order. OfType drops the nulls of children without a
    /// text element, such as icons, and underlines are left out because they hang below their run.
    /// The content object must exist already, so append something first.
    /// </summary>
    static List<TextElement> Elements(VelmorFramework.RichText rich) =>
        rich.content!.Children.Select(t => t.GetComponent<TextElement>()).OfType<TextElement>().ToList();

    /// <summary>
    /// X is the distance from the left edge of the box; Y is zero on the first line and negative
    /// below it.
    /// </summary>
    static Vector2 At(Component c) => ((RectTransform)c.Transform).AnchoredPosition;

    /// <summary>
    /// AddContent lays out a built-in sample followed by a copy of the sprite, so the sprite has to
    /// be set beforehand. Each run starts at the summed widths of the runs before it.
    /// </summary>
    [Fact]
    public void The_sample_gives_three_runs_side_by_side_the_last_underlined_then_the_sprite()
    {
        var rich = Box(400);
        var icon = new SceneObject("icon", typeof(RectTransform));
        ((RectTransform)icon.Transform).SizeDelta = new Vector2(24, 24);
        rich.sprite = icon;
        rich.AddContent();

        var texts = Elements(rich);
        Assert.Equal(["你好", "11", "def"], texts.Select(t => t.Value));
        Assert.Equal([Color.White, new Color(1, 0, 0, 1), Color.White], texts.Select(t => t.Color));
        Assert.All(texts, t => Assert.Equal(20, t.FontSize));
        Assert.All(texts, t => Assert.False(t.RaycastTarget));
        float w1 = Width("你好", 20), w2 = Width("11", 20), w3 = Width("def", 20);
        Assert.Equal([new Vector2(0, 0), new Vector2(w1, 0), new Vector2(w1 + w2, 0)], texts.Select(At));
        // An element is 5 units larger than its text in both directions, but the next run still
        // starts at the bare text width.
        Assert.Equal(new Vector2(w1 + 5, ((RectTransform)texts[0].Transform).SizeDelta.Y), ((RectTransform)texts[0].Transform).SizeDelta);
        Assert.Equal(texts[0].PreferredHeight + 5, ((RectTransform)texts[0].Transform).SizeDelta.Y, 3);

        var underline = Assert.Single(texts[2].SceneObject.Transform.Children).GetComponent<TextElement>()!;
        Assert.Equal("Underline", underline.Name);
        // The underline is a row of underscores as long as the run, rounded to the nearest whole
        // number with halves going to the even one, and never shorter than one. A run 27 wide over
        // underscores of 10 gives 2.7, so 3; a run of 25 gives 2.
        int n = (int)Math.Round(w3 / Width("_", 20), MidpointRounding.ToEven);
        Assert.Equal(n >= 2 ? new string('_', n) : "_", underline.Value);
        // Anchors from (0, 0) to (1, 1) stretch the underline over the whole run.
        Assert.Equal((Vector2.Zero, Vector2.One), (((RectTransform)underline.Transform).AnchorMin, ((RectTransform)underline.Transform).AnchorMax));
        Assert.Empty(texts[0].SceneObject.Transform.Children);

        var copy = rich.content!.Children.Last();
        Assert.Equal("icon(Clone)", copy.SceneObject.Name);
        Assert.Equal(new Vector2(w1 + w2 + w3, 0), ((RectTransform)copy).AnchoredPosition);
        // lineWidth is the cursor's X on the current line, and it includes the 24 units of the
        // icon.
        Assert.Equal(w1 + w2 + w3 + 24, rich.lineWidth, 3);
    }

    /// <summary>
    /// Without word wrap, lines fill greedily, character by character. The pieces joined must give
    /// the input back, so the spaces at breaks are kept as well.
    /// </summary>
    [Fact]
    public void A_run_wider_than_the_box_goes_on_the_next_line_with_the_character_that_did_not_fit()
    {
        const string line = "The harbour lanterns burn all night long, 灯笼彻夜通明, and the gulls sleep on the masts.";
        var rich = Box(180);
        rich.AppendText("<size=18>" + line + "</size>");

        var texts = Elements(rich);
        Assert.True(texts.Count >= 4);
        Assert.Equal(line, string.Concat(texts.Select(t => t.Value)));
        for (int i = 0; i < texts.Count; i++)
        {
            Assert.Equal(new Vector2(0, -30 * i), At(texts[i]));
            // Fitting is strict: text exactly 180 wide counts as too wide, which is why the check
            // on the next character uses >=.
            Assert.True(Width(texts[i].Value, 18) < 180, $"line {i} fits");
            if (i + 1 < texts.Count)
                Assert.True(Width(texts[i].Value + texts[i + 1].Value[0], 18) >= 180, $"line {i} could not take the next character");
        }
        // lineIndex counts from zero, so it is one less than the number of lines.
        Assert.Equal(texts.Count - 1, rich.lineIndex);
    }

    [Fact]
    public void Runs_continue_where_the_last_one_ended_and_wrap_there()
    {
        var rich = Box(120);
        rich.AppendText("aaaa <u>bbbbbbbbbbbb</u>");
        var texts = Elements(rich);
        Assert.Equal("aaaa ", texts[0].Value);
        // The second run starts after the first one's trailing space.
        Assert.Equal(Width("aaaa b", 20) - Width("b", 20), At(texts[1]).X, 3);
        Assert.Equal(0, At(texts[1]).Y);
        Assert.Equal("bbbbbbbbbbbb", texts[1].Value + string.Concat(texts.Skip(2).Select(t => t.Value)));
        Assert.Equal(new Vector2(0, -30), At(texts[2]));
        // An underlined run split by a line break gets an underline for each of its pieces.
        Assert.All(texts.Skip(1), t => Assert.Equal("Underline", Assert.Single(t.Transform.Children).SceneObject.Name));
    }

    /// <summary>
    /// Compares with the elements' own PreferredWidth and not with Width, because the ruler does
    /// not see the canvas scale. At size 19 these scales give fractional glyph sizes, such as 23.75
    /// at 1.25, so scaled widths need not be plain multiples of the unscaled ones.
    /// </summary>
    [Theory]
    [InlineData(0.882f)]
    [InlineData(0.75f)]
    [InlineData(1.25f)]
    [InlineData(1.5f)]
    public void On_a_scaled_canvas_each_run_starts_where_the_one_before_is_drawn_to_end(float scale)
    {
        _canvas.GetComponent<Canvas>()!.ScaleFactor = scale;
        // At 2000 units nothing wraps, so each run can be compared with its left neighbour.
        var rich = Box(2000, fontSize: 19);
        rich.AppendText("还有一盒<color=#FF0000>蜡烛</color>。Who goes<color=#00FF00>tea leaves</color>before<size=22>tonight</size>!");
        var texts = Elements(rich);
        Assert.Equal(["还有一盒", "蜡烛", "。Who goes", "tea leaves", "before", "tonight", "!"], texts.Select(t => t.Value));
        Assert.All(texts, t => Assert.Equal(scale, t.PixelsPerUnit));
        // Drawn at the canvas's scale, a run is as wide as its preferred width there.
        for (int i = 1; i < texts.Count; i++)
            Assert.Equal(At(texts[i - 1]).X + texts[i - 1].PreferredWidth, At(texts[i]).X, 2);
    }

    /// <summary>Markup, the text that just fits the box's width, and the lines it gives with words wrapped whole.</summary>
    public static TheoryData<string, string, string[]> WordWraps => new()
    {
        { "I have three letters", "I have three", ["I have three ", "letters"] },
        { "ab <color=#FF0000>tea leaves</color>", "ab tea", ["ab tea ", "leaves"] },
        { "abc <u>defgh</u>", "abc de", ["abc ", "defgh"] },
        { "a tower's bell", "a tower's b", ["a tower's ", "bell"] },
        { "灯塔灯塔 three", "灯塔灯塔 thr", ["灯塔灯塔 ", "three"] },
        { "灯塔灯塔灯塔", "灯塔灯塔", ["灯塔灯塔", "灯塔"] },
        { "abcdefghijkl", "abcdefgh", ["abcdefgh", "ijkl"] },
    };

    [Theory]
    [MemberData(nameof(WordWraps))]
    public void With_word_wrap_a_word_that_does_not_fit_starts_the_next_line_whole(string markup, string fits, string[] lines)
    {
        // The extra unit is needed because fitting is strict. For "abc <u>defgh</u>" the box has
        // room for "abc de", yet all of "defgh" moves down. A word longer than a whole line, such
        // as "abcdefghijkl", is still broken between characters.
        float box = Width(fits, 20) + 1;
        var rich = Box(box);
        rich.wordWrap = true;
        rich.AppendText(markup);
        var texts = Elements(rich);
        // Elements on one line share the same Y. Sorting Y downwards puts the top line first, and
        // joining the values undoes the split into runs.
        var byLine = texts.GroupBy(t => At(t).Y).OrderByDescending(g => g.Key).Select(g => string.Concat(g.Select(t => t.Value))).ToArray();
        Assert.Equal(lines, byLine);
        // Each line starts at the left edge and its ink stays inside the box.
        foreach (var line in texts.GroupBy(t => At(t).Y))
        {
            Assert.Equal(0, line.Min(t => At(t).X));
            var last = line.MaxBy(t => At(t).X)!;
            // Trailing spaces are trimmed first, since a space at the end of a line stays there
            // even when it reaches past the edge.
            Assert.True(At(last).X + Width(last.Value.TrimEnd(), 20) <= box, $"\"{last.Value}\" runs past the box of {box}");
        }
        Assert.Equal(lines.Length - 1, rich.lineIndex);
    }

    [Fact]
    public void A_character_wider_than_the_box_gets_a_line_of_its_own()
    {
        var rich = Box(8);
        rich.AppendText("W红W");
        var texts = Elements(rich);
        Assert.Equal(["W", "红", "W"], texts.Select(t => t.Value));
        Assert.Equal([0f, -30f, -60f], texts.Select(t => At(t).Y));
        Assert.Equal(3, rich.lineIndex);
    }

    /// <summary>
    /// An object is placed as long as the line has any room left, even if it runs past the right
    /// edge. Here b starts at 60 and ends at 120 in a box of 100, and only then does the cursor go
    /// to the next line.
    /// </summary>
    [Fact]
    public void Objects_stay_on_the_line_where_they_start_and_the_cursor_and_room_follow()
    {
        var rich = Box(100, height: 90);
        SceneObject Icon(float w)
        {
            var o = new SceneObject("icon", typeof(RectTransform));
            ((RectTransform)o.Transform).SizeDelta = new Vector2(w, 20);
            return o;
        }
        var a = Icon(60);
        var b = Icon(60);
        rich.AppendGameObj(a);
        // The room left is 100 - 60 = 40 wide. After the wrap it is the full 100 wide and 90 - 30
        // = 60 high.
        Assert.Equal(new Vector2(40, 90), rich.CalculateContentSize());
        rich.AppendGameObj(b);
        Assert.Equal(new Vector2(60, 0), ((RectTransform)b.Transform).AnchoredPosition);
        Assert.Equal((new Vector2(0, 1), new Vector2(0, 1)), (((RectTransform)b.Transform).AnchorMin, ((RectTransform)b.Transform).Pivot));
        // The object itself is moved under the content, unlike the sprite of the sample, which is
        // cloned.
        Assert.Same(rich.content, b.Transform.Parent);
        Assert.Equal(new Vector2(0, -30), rich.GetItemAnchorPostion());
        Assert.Equal(new Vector2(100, 60), rich.CalculateContentSize());
        rich.AppendText("x\ny");
        Assert.Equal([new Vector2(0, -30), new Vector2(0, -60)], Elements(rich).Select(At));
        rich.AppendLine();
        Assert.Equal(new Vector2(0, -90), rich.GetItemAnchorPostion());
    }

    /// <summary>
    /// A size above the limit is cut to MaxFontSize, while the closing tag that matches nothing
    /// stays in the text and is logged by name.
    /// </summary>
    [Fact]
    public void Defaults_sizes_and_literal_leftovers_reach_the_text_elements_and_broken_labels_are_logged()
    {
        var rich = Box(1000);
        rich.color = new Color(0, 0, 1, 1);
        rich.AppendText("<size=30>big</size><u>a</b></u><size=99999>x</size>");
        var texts = Elements(rich);
        Assert.Equal(["big", "a</b>", "x"], texts.Select(t => t.Value));
        Assert.Equal([30, 20, VelmorFramework.RichText.MaxFontSize], texts.Select(t => t.FontSize));
        Assert.All(texts, t => Assert.Equal(new Color(0, 0, 1, 1), t.Color));
        // Rich text must be off on the elements, or the leftover "</b>" could be read as a tag
        // instead of shown.
        Assert.All(texts, t => Assert.False(t.SupportRichText));
        Assert.Contains(("broken label: b", LogType.Error), _w.EngineLines);
        rich.AppendText("");
        Assert.Equal(3, Elements(rich).Count);
    }

    /// <summary>What the box shows: the elements with text, their values, places, sizes, colours and underlines.</summary>
    static List<(string Value, Vector2 At, Vector2 Size, int FontSize, Color Color, string? Underline)> Shown(VelmorFramework.RichText rich) =>
        Elements(rich).Where(t => t.Value.Length > 0).Select(t => (t.Value, At(t), ((RectTransform)t.Transform).SizeDelta, t.FontSize, t.Color,
            t.Transform.Children.Select(c => c.GetComponent<TextElement>()!.Value).SingleOrDefault(v => v.Length > 0))).ToList();

    /// <summary>
    /// Compares a cleared box with a new one given the same text. Shown skips elements with empty
    /// text, so unused leftovers do not count as a difference.
    /// </summary>
    [Fact]
    public void Clear_starts_over_at_the_top_left_and_the_next_text_reuses_the_elements_made_before()
    {
        const string first = "Wren: <color=#40A0FF>the harbour</color> lanterns <u>burn all night</u> long, 灯笼彻夜通明 <size=26>and</size> more";
        const string second = "<u>short</u> note";
        var fresh = Box(180);
        fresh.AppendText(second);
        var expected = Shown(fresh);

        var rich = Box(180);
        rich.AppendText(first);
        var made = Elements(rich);
        Assert.True(made.Count > 4);
        rich.Clear();
        Assert.Equal((0, 0f), (rich.lineIndex, rich.lineWidth));
        Assert.Empty(Shown(rich));
        rich.AppendText(second);
        // The same picture as a new box, drawn by the elements made for the first text: none are made, the rest show nothing.
        Assert.Equal(expected, Shown(rich));
        // The same elements in the same order, the unused ones included: Clear empties them but
        // does not remove them.
        Assert.Equal(made, Elements(rich));
        Assert.Equal(fresh.lineIndex, rich.lineIndex);
        Assert.Equal(fresh.lineWidth, rich.lineWidth, 3);

        // Laid out again, the first text looks as it did in a new box; an element a script destroyed is replaced.
        var again = Box(180);
        again.AppendText(first);
        rich.Clear();
        // Destroyed between Clear and AppendText, so the layout meets a dead element just when it
        // wants to reuse it. The count below stays the same because one new element takes its
        // place.
        EngineObject.DestroyImmediate(made[1].SceneObject);
        rich.AppendText(first);
        Assert.Equal(Shown(again), Shown(rich));
        Assert.Equal(made.Count, Elements(rich).Count);
    }
}

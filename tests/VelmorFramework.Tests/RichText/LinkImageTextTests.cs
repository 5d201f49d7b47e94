/*
 * Checks a text element that draws clickable links, inline images and a timed
 * character-by-character reveal. A test builds the element with LinkText.Make, gives it markup
 * through UpdateText or DOText, and where it needs geometry calls LinkText.Geometry, which forces
 * a rebuild so that ProbeText can capture the vertices. Link boxes and image places are read after
 * that rebuild, because they describe laid-out glyphs. The link and reveal tests run in a
 * ScriptWorld, which records Lua calls and advances frames; the image tests derive from
 * LoadingWorld instead, since their sprites come out of a bundle.
 */
using System.Numerics;
using Velmor;
using VelmorFramework;
using VelmorFramework.Tests.Resources;
using VelmorFramework.Tests.Script;

namespace VelmorFramework.Tests.RichText;

/// <summary>Keeps the geometry it built, through the text element's public per-character extension point.</summary>
sealed class ProbeText : LinkImageText
{
    /// <summary>
    /// Holds the vertices of the latest build only, in the order of the mesh, so index 4 * i is the
    /// first vertex of character i.
    /// </summary>
    public readonly List<UIVertex> Built = [];

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        // The base call must come first: it fills the helper with the glyphs and underlines that
        // are then copied out.
        base.OnPopulateMesh(vh);
        Built.Clear();
        var v = new UIVertex();
        for (int i = 0; i < vh.CurrentVertCount; i++)
        {
            vh.PopulateUIVertex(ref v, i);
            Built.Add(v);
        }
    }
}

static class LinkText
{
    /// <summary>
    /// Makes a new canvas for each call, so elements from different calls share no parent. The
    /// width decides where lines break, which is why each test picks its own.
    /// </summary>
    public static ProbeText Make(float width, float height = 200, int fontSize = 20)
    {
        var canvas = new SceneObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        var obj = new SceneObject("chat", typeof(RectTransform));
        obj.Transform.SetParent(canvas.Transform, false);
        var rt = (RectTransform)obj.Transform;
        rt.SizeDelta = new Vector2(width, height);
        var text = obj.AddComponent<ProbeText>();
        text.FontSize = fontSize;
        return text;
    }

    /// <summary>The geometry as drawn (rebuilt when dirty).</summary>
    public static IReadOnlyList<UIVertex> Geometry(ProbeText t)
    {
        // Rebuild leads to OnPopulateMesh, which refills Built. The list returned is Built itself,
        // so a later rebuild changes what the caller holds.
        t.Rebuild();
        return t.Built;
    }

    /// <summary>A press at a point of the element's local space, in screen pixels.</summary>
    public static PointerEventData At(LinkImageText text, Vector2 local)
    {
        // The element's own transform gives the world point, and its X and Y are used directly as
        // screen pixels. That holds here because the canvas made by Make is given no scale or
        // camera.
        var world = text.Transform.TransformPoint(new Vector3(local, 0));
        return new PointerEventData(null) { Position = new Vector2(world.X, world.Y) };
    }

    public static Vector2 Centre(Rect box) => new((box.XMin + box.XMax) / 2, (box.YMin + box.YMax) / 2);
}

public sealed class LinkImageTextTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so calls recorded in one test
    /// cannot show up in another.
    /// </summary>
    readonly ScriptWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The link tags are cut from the drawn text while the colour tag stays in it, so character
    /// positions count the colour tag. The click is checked through both listeners: the C# event
    /// receives the bare name, and the Lua recorder logs its label followed by the name.
    /// </summary>
    [Fact]
    public void A_link_draws_its_text_underlined_in_its_colour_and_a_tap_on_it_reports_the_name()
    {
        var text = LinkText.Make(400);
        text.AddLinkClickListener(_w.Recorder("link"));
        var raised = new List<string>();
        text.onHrefClick.AddListener(raised.Add);
        text.UpdateText("<color=#00FF00><a href=shop>Buy</a></color> now");

        Assert.Equal("<color=#00FF00>Buy</color> now", text.OutputText);
        // Tag characters own vertices too: the output has 30 characters (15 + 3 + 8 + 4), so the
        // underline quads start at vertex 120.
        int glyphVerts = 4 * text.OutputText.Length;
        var verts = LinkText.Geometry(text);
        var link = Assert.Single(text.HrefInfos);
        // The opening colour tag is 15 characters long, so "Buy" is characters 15 to 17. Its
        // vertices run from 60 to 71, and endIndex is inclusive.
        Assert.Equal(("shop", 4 * 15, 4 * 18 - 1), (link.name, link.startIndex, link.endIndex));
        Assert.Equal(new Color32(0, 255, 0, 255), link.textColor);
        var box = Assert.Single(link.boxes);
        Assert.True(box.Width > 10, $"box {box}");
        // Underline quads come after the glyphs, in the link colour, three units below the box.
        var underline = verts.Skip(glyphVerts).ToList();
        Assert.NotEmpty(underline);
        Assert.All(underline, v => Assert.Equal(new Color32(0, 255, 0, 255), v.Color));
        Assert.Equal(box.YMin - 3, underline.Min(v => v.Position.Y), 3);
        Assert.Equal(box.XMin, underline.Min(v => v.Position.X), 3);
        Assert.Equal(box.XMax, underline.Max(v => v.Position.X), 3);

        text.OnPointerClick(LinkText.At(text, LinkText.Centre(box)));
        Assert.Equal(["shop"], raised);
        Assert.Equal(["link shop"], _w.Calls());

        // Past the link ("now") and outside the element: nothing.
        var outside = LinkText.At(text, new Vector2(box.XMax + 30, LinkText.Centre(box).Y));
        text.OnPointerClick(outside);
        // A miss gives the empty string, not null.
        Assert.Equal("", text.GetClickTextName(outside));
        Assert.Equal("", text.GetClickTextName(LinkText.At(text, new Vector2(-1000, -1000))));
        // Still one entry, so the click past the link raised nothing.
        Assert.Equal(["shop"], raised);
        Assert.Equal("shop", text.GetClickTextName(LinkText.At(text, LinkText.Centre(box))));
    }

    /// <summary>
    /// The width of 120 is chosen so that the line breaks inside the link and not only before it.
    /// One link then owns two boxes, and a hit on either must lead back to the same name.
    /// </summary>
    [Fact]
    public void A_link_over_two_lines_gets_a_box_and_an_underline_on_each_and_either_part_reports_it()
    {
        var text = LinkText.Make(120);
        text.AddLinkClickListener(_w.Recorder("link"));
        text.UpdateText("Go to <a href=card>the courier card</a>");
        _ = LinkText.Geometry(text);
        var link = Assert.Single(text.HrefInfos);
        Assert.Equal(2, link.boxes.Count);
        // Y grows upwards, so a lower line has the smaller YMin.
        Assert.True(link.boxes[1].YMin < link.boxes[0].YMin, "the second box lies on the line below");
        foreach (var box in link.boxes) Assert.Equal("card", text.GetClickTextName(LinkText.At(text, LinkText.Centre(box))));
        foreach (var box in link.boxes) text.OnPointerClick(LinkText.At(text, LinkText.Centre(box)));
        Assert.Equal(["link card", "link card"], _w.Calls());
    }

    /// <summary>
    /// The 600 units of width keep both links on one line with one box each. Asking at the second
    /// link shows that the lookup picks by position and does not just return the first link.
    /// </summary>
    [Fact]
    public void Two_links_report_their_own_names_and_the_drawn_text_keeps_other_tags()
    {
        var text = LinkText.Make(600);
        text.UpdateText("<b>x</b><a href=a1>one</a> and <a href=a2>two</a>");
        _ = LinkText.Geometry(text);
        Assert.Equal("<b>x</b>one and two", text.OutputText);
        Assert.Equal(["a1", "a2"], text.HrefInfos.Select(h => h.name));
        Assert.Equal("a2", text.GetClickTextName(LinkText.At(text, LinkText.Centre(text.HrefInfos[1].boxes[0]))));
    }

    /// <summary>
    /// Starts the reveal from Lua so that the completion callback is a Lua function. It appends to
    /// the calls table that Calls() reads.
    /// </summary>
    [Fact]
    public void The_typewriter_shows_characters_then_a_tagged_group_one_character_at_a_time_then_completes_once()
    {
        var text = LinkText.Make(400);
        // Disposing g releases only the handle to the globals table; the global "text" stays set
        // for the script below.
        using (var g = _w.Lua.Globals) g["text"] = text;
        _w.Lua.DoString("""text:DOText("ab<color=#FF0000>cd</color>", 0.05, function() calls[#calls + 1] = "done" end)""");
        var seen = new List<string> { text.Value };
        // The limit of 60 frames, one second, ends the loop if the reveal never completes. Four
        // characters at 0.05 s need far less.
        for (int i = 0; i < 60 && !text.isDOTextComplete; i++)
        {
            _w.Step();
            // Records a value only when it changes, as several frames pass between two steps of
            // the reveal.
            if (seen[^1] != text.Value) seen.Add(text.Value);
        }
        // Inside the group the closing tag is present from the first character on, so no step
        // shows half a tag.
        Assert.Equal(["", "a", "ab", "ab<color=#FF0000>c</color>", "ab<color=#FF0000>cd</color>"], seen);
        Assert.True(text.isDOTextComplete);
        Assert.Equal(["done"], _w.Calls());
        // Another half second of frames shows that the callback is not called a second time.
        _w.Step(30);
        Assert.Equal(["done"], _w.Calls());
    }

    [Fact]
    public void The_reveal_steps_once_per_interval_and_pause_holds_it()
    {
        var text = LinkText.Make(400);
        text.DOText("abcdef", 0.1f, null);
        _w.Step(7); // 0.1 s is six frames of 1/60 s; the wait ends on the frame after it passed
        int shown = text.Value.Length;
        // The range leaves open whether the first character appears at once or only after the
        // first wait.
        Assert.InRange(shown, 1, 2);
        text.Pause();
        // Thirty frames are 0.5 s, enough for several more characters at 0.1 s each, so an
        // unchanged length means the pause holds.
        _w.Step(30);
        Assert.Equal(shown, text.Value.Length);
        text.Resume();
        _w.Step(30);
        Assert.True(text.Value.Length > shown);
    }

    /// <summary>
    /// Complete's argument decides whether the callback runs. Value keeps the full markup, while
    /// OutputText is the same text without its link tags.
    /// </summary>
    [Fact]
    public void Complete_shows_everything_and_calls_the_function_only_when_asked()
    {
        var text = LinkText.Make(400);
        var f = _w.Recorder("f");
        text.DOText("hello <a href=x>there</a>", 0.05f, f);
        _w.Step(5);
        text.Complete(false);
        Assert.Equal("hello <a href=x>there</a>", text.Value);
        Assert.Equal("hello there", text.OutputText);
        Assert.True(text.isDOTextComplete);
        // The running reveal must have stopped: if it went on, it would overwrite Value or call f
        // during these frames.
        _w.Step(30);
        Assert.Empty(_w.Calls());
        Assert.Equal("hello <a href=x>there</a>", text.Value);

        text.DOText("again", 0.05f, f);
        // No frame passes between DOText and the check, so the callback has to run inside Complete
        // itself.
        text.Complete(true);
        Assert.Equal(["f"], _w.Calls());
    }

    /// <summary>
    /// The first case has no '&gt;' to end its tag, the second has no closing tag. Either way the
    /// reveal stops in front of the '&lt;', logs the whole message at each step and stays
    /// incomplete, until Complete shows the raw text.
    /// </summary>
    [Theory]
    [InlineData("ab<color=#FF0000", "ab")]
    [InlineData("ab<b>cd", "ab")]
    public void A_tag_without_an_end_logs_the_broken_markup_and_holds_until_completed(string msg, string held)
    {
        var text = LinkText.Make(400);
        text.DOText(msg, 0.02f, _w.Recorder("f"));
        _w.Step(40);
        Assert.Equal(held, text.Value);
        Assert.False(text.isDOTextComplete);
        var errors = _w.EngineLines.Where(l => l.Type == LogType.Error).Select(l => l.Text).ToList();
        Assert.True(errors.Count >= 2, "logged at every step");
        Assert.All(errors, e => Assert.Equal("富文本不合法 " + msg, e));
        text.Complete(false);
        Assert.Equal(msg, text.Value);
        Assert.Empty(_w.Calls());
    }

    /// <summary>
    /// The exception comes out of UpdateText itself, with no call to Geometry needed.
    /// </summary>
    [Fact]
    public void A_percentage_size_in_an_image_tag_fails_the_rebuild_with_an_error_naming_the_tag()
    {
        var text = LinkText.Make(400);
        var e = Assert.Throws<FormatException>(() => text.UpdateText("x<quad name=Icons/coin size=50% width=1 />"));
        Assert.Contains("50%", e.Message);
    }
}

public sealed class LinkImageTextImageTests : LoadingWorld
{
    [Fact]
    public void Quad_tags_get_images_of_their_size_over_the_collapsed_placeholders_and_reuse_their_sprites()
    {
        // The bundle has to be declared before the catalog is loaded, and both before UpdateText
        // asks for a sprite.
        Bundle("icons", [], "Icons/coin.png", "Icons/gem.png");
        LoadCatalog();
        var text = LinkText.Make(400);
        text.UpdateText("a<quad name=Icons/coin.png size=24 width=1 />b<quad name=Icons/coin.png size=24 width=1 />");
        var verts = LinkText.Geometry(text);

        Assert.Equal(2, text.Images.Count);
        Assert.All(text.Images, i => Assert.True(i.Enabled));
        // The tag's size is the height, and its width is a multiple of that: size 24 and width 1
        // give 24 by 24, while size 16 and width 2 further down give 32 by 16.
        Assert.All(text.Images, i => Assert.Equal(new Vector2(24, 24), i.RectTransform.SizeDelta));
        Assert.All(text.Images, i => Assert.NotNull(i.Sprite));
        Assert.All(text.Images, i => Assert.Equal(new Vector2(0.5f, 0.2f), i.RectTransform.Pivot));
        // The placeholder is the '<' of the tag (character 1); its four vertices now sit on one point.
        var placeholder = verts.Skip(4).Take(4).Select(v => v.Position).Distinct().ToList();
        Assert.Single(placeholder);
        // The image stands on the placeholder's bottom-left corner (its last vertex), centred over its width.
        Assert.Equal(new Vector2(placeholder[0].X + 12, placeholder[0].Y - 24), text.Images[0].RectTransform.AnchoredPosition);
        // More than one image width apart, because the letter b stands between the two.
        Assert.True(text.Images[1].RectTransform.AnchoredPosition.X > text.Images[0].RectTransform.AnchoredPosition.X + 24);

        var coin = text.Images[0].Sprite;
        // The bundle's reference count is taken before the next text. If it is unchanged
        // afterwards, the same sprite was kept and not loaded again.
        var uses = Manager.GetAssetBundleInfo("icons")!.m_ReferencedCount;
        text.UpdateText("only <quad name=Icons/coin.png size=16 width=2 /> here");
        _ = LinkText.Geometry(text);
        Assert.Same(coin, text.Images[0].Sprite);
        Assert.Equal(uses, Manager.GetAssetBundleInfo("icons")!.m_ReferencedCount);
        Assert.True(text.Images[0].Enabled);
        // An image the new text has no tag for is disabled but stays in the list, ready for a
        // later text.
        Assert.False(text.Images[1].Enabled);

        text.UpdateText("<quad name=Icons/gem.png size=16 width=2 />");
        _ = LinkText.Geometry(text);
        Assert.NotSame(coin, text.Images[0].Sprite);
        Assert.Equal(new Vector2(32, 16), text.Images[0].RectTransform.SizeDelta);
    }
}

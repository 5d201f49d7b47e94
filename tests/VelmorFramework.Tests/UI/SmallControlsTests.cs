/*
 * Checks sprite and texture animations, a tab control and a text localisation hook by stepping a
 * ScriptWorld and comparing component state with recorded callbacks. Objects are built inactive,
 * given their components and settings, and activated last, so that activation already finds
 * everything in place. _w.Recorder(label) gives a callback whose calls appear in _w.Calls() as
 * text; reading does not empty that list, so a later assertion covers the whole test so far. xUnit
 * makes a new instance for each test case, so the world and its recorded calls start afresh.
 */
using System.Numerics;
using Velmor;
using VelmorFramework;
using VelmorFramework.Tests.Script;

namespace VelmorFramework.Tests.UI;

/// <summary>Frame animations, tabs and the localisation hook, run frame by frame at 1/60 s.</summary>
public sealed class SmallControlsTests : IDisposable
{
    readonly ScriptWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Frame i is a square of 4 + i pixels, so a size identifies a frame: frame 3 is 7 by 7. The
    /// size assertion in the 5 fps test depends on this.
    /// </summary>
    static List<Sprite> Sprites(int n) => Enumerable.Range(0, n)
        .Select(i => Sprite.Create(new Texture2D(4 + i, 4 + i) { Name = "f" + i }, new Rect(0, 0, 4 + i, 4 + i), new Vector2(0.5f, 0.5f))).ToList();

    SpriteAnimation Anim(int frames, Action<SpriteAnimation>? setup = null)
    {
        var obj = new SceneObject("gull", typeof(RectTransform));
        obj.SetActive(false);
        obj.AddComponent<Image>();
        var anim = obj.AddComponent<SpriteAnimation>();
        anim.SpriteFrames = Sprites(frames);
        // Runs while the object is still inactive, so options such as AutoPlay are set before the
        // component first becomes active.
        setup?.Invoke(anim);
        obj.SetActive(true);
        return anim;
    }

    [Fact]
    public void At_5_fps_a_step_comes_on_the_13th_frame_after_the_last_and_never_two_in_one_frame()
    {
        // With a gap of 13, 60 updates hold at most five steps, so 40 sprites keep the loop from
        // wrapping and the difference checked below cannot turn negative.
        var anim = Anim(40, a => { a.AutoPlay = true; a.Loop = true; });
        _w.Step(); // Start
        var steps = new List<int>();
        int last = anim.CurrentFrame;
        for (int f = 1; f <= 60; f++)
        {
            _w.Step();
            Assert.InRange(anim.CurrentFrame - last, 0, 1);
            if (anim.CurrentFrame != last) steps.Add(f);
            last = anim.CurrentFrame;
        }
        var gaps = steps.Zip(steps.Skip(1), (a, b) => b - a).ToList();
        // Assert.All passes on an empty list, so this makes sure that there were at least two
        // steps to measure.
        Assert.NotEmpty(gaps);
        // A frame at 5 fps lasts 0.2 s, or 12 updates of 1/60 s; the expected gap is one update
        // longer.
        Assert.All(gaps, g => Assert.Equal(13, g));
        var image = anim.GetComponent<Image>()!;
        Assert.Same(anim.SpriteFrames[anim.CurrentFrame], image.Sprite);
        Assert.Equal(new Vector2(4 + anim.CurrentFrame, 4 + anim.CurrentFrame), image.RectTransform.SizeDelta);
    }

    [Fact]
    public void A_non_looping_end_with_a_fade_out_stays_on_the_last_frame_fades_then_completes_once()
    {
        var anim = Anim(2, a => { a.FPS = 60; a.FadeOutTime = 0.5f; });
        anim.OnComplete(_w.Recorder("done"));
        anim.Play();
        _w.Step(8);
        Assert.False(anim.IsPlaying);
        Assert.Equal(1, anim.CurrentFrame);
        var image = anim.GetComponent<Image>()!;
        Assert.Same(anim.SpriteFrames[1], image.Sprite);
        // Completion waits for the fade: 0.5 s is 30 updates, and just 8 have run since Play.
        Assert.Empty(_w.Calls());
        Assert.True(image.Color.A > 0.3f, "still fading");
        _w.Step(40);
        Assert.Equal(0, image.Color.A, 3);
        Assert.Equal(["done"], _w.Calls());
        anim.Rewind();
        // Long enough to replay two frames and fade again, so the unchanged list shows that a
        // second end is not reported.
        _w.Step(60);
        Assert.Equal(["done"], _w.Calls());
    }

    [Fact]
    public void Backward_play_without_loop_stops_at_frame_0_without_completing()
    {
        var anim = Anim(3, a => { a.FPS = 60; });
        anim.OnComplete(_w.Recorder("done"));
        // No Play call is made here: rewinding alone runs the three frames forward to their end,
        // which gives the one "done".
        anim.Rewind();
        _w.Step(6);
        anim.PlayReverse();
        _w.Step(20);
        Assert.False(anim.IsPlaying);
        Assert.Equal(0, anim.CurrentFrame);
        Assert.Same(anim.SpriteFrames[0], anim.GetComponent<Image>()!.Sprite);
        Assert.Equal(["done"], _w.Calls()); // from the forward end, not the backward one
    }

    [Fact]
    public void A_texture_animation_sets_the_main_texture_and_completes_at_once()
    {
        var obj = new SceneObject("water");
        obj.SetActive(false);
        obj.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Standard")!);
        var anim = obj.AddComponent<TextureAnimation>();
        anim.TextureFrames = [new Texture2D(2, 2), new Texture2D(3, 3)];
        anim.FPS = 60;
        anim.AutoPlay = true;
        anim.OnComplete(_w.Recorder("done"));
        obj.SetActive(true);
        _w.Step(8);
        Assert.Same(anim.TextureFrames[1], obj.GetComponent<MeshRenderer>()!.Material.MainTexture);
        Assert.Equal(["done"], _w.Calls());
    }

    (TabControl Tabs, List<TabControlEntry> Entries) Tabs(int n, int defaultIndex)
    {
        var obj = new SceneObject("tabs");
        obj.SetActive(false);
        var tabs = obj.AddComponent<TabControl>();
        var entries = Enumerable.Range(0, n).Select(i => new TabControlEntry
        {
            panel = new SceneObject("panel" + i),
            tab = new SceneObject("tab" + i, typeof(RectTransform)).AddComponent<Button>(),
        }).ToList();
        foreach (var e in entries) tabs.AddEntry(e);
        tabs.defaultSelectIndex = defaultIndex;
        // Registered before activation, so the initial selection is recorded too; that is why "tab
        // 1" comes first in the test below.
        tabs.SelectHandler(_w.Recorder("tab"));
        obj.SetActive(true);
        _w.Step();
        return (tabs, entries);
    }

    [Fact]
    public void Tabs_show_one_panel_the_selected_tab_is_not_clickable_and_clicks_select()
    {
        var (tabs, entries) = Tabs(3, 1);
        Assert.Equal([false, true, false], entries.Select(e => e.Panel!.ActiveSelf));
        Assert.Equal([true, false, true], entries.Select(e => e.Tab!.Interactable));
        entries[2].Tab!.OnClick.Invoke();
        Assert.Equal([false, false, true], entries.Select(e => e.Panel!.ActiveSelf));
        tabs.SetSelectTab(0);
        // SetSelectTab writes the selection back to defaultSelectIndex, so the field follows the
        // current tab.
        Assert.Equal(0, tabs.defaultSelectIndex);
        Assert.Equal(["tab 1", "tab 2", "tab 0"], _w.Calls());
        // With three entries the valid indices are 0 to 2; 7 leaves the panels alone and calls no
        // handler.
        tabs.SetSelectTab(7);
        Assert.Equal(["tab 1", "tab 2", "tab 0"], _w.Calls());
        Assert.True(entries[0].Panel!.ActiveSelf);
    }

    [Fact]
    public void A_default_index_equal_to_the_entry_count_selects_nothing()
    {
        // Two entries have indices 0 and 1, so 2 is one past the end. The panels stay active and
        // the buttons clickable, just as they were created.
        var (_, entries) = Tabs(2, 2);
        Assert.Empty(_w.Calls());
        Assert.All(entries, e => Assert.True(e.Panel!.ActiveSelf));
        Assert.All(entries, e => Assert.True(e.Tab!.Interactable));
    }

    [Theory]
    [InlineData("title.office", true, "loc <data> title.office")]
    [InlineData("", true, null)]
    [InlineData("title.office", false, null)]
    public void TextLocation_hands_text_and_key_to_the_registered_function(string key, bool registered, string? call)
    {
        // The hook is static, and it must be set before the label becomes active to be found then.
        if (registered) TextLocation.AutoTextLocationAction = _w.Recorder("loc");
        var obj = new SceneObject("label", typeof(RectTransform));
        obj.SetActive(false);
        obj.AddComponent<Velmor.Text>();
        obj.AddComponent<TextLocation>().textKey = key;
        obj.SetActive(true);
        _w.Step();
        // A recorded call reads as the label followed by the arguments, with the text component
        // shown as <data>. An empty key gives no call even with a function registered.
        Assert.Equal(call is null ? [] : [call], _w.Calls());
    }
}

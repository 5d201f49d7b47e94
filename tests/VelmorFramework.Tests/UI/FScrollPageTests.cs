/*
 * Checks a carousel that snaps one item to the centre, scales it up and reports it to script
 * functions. The constructor builds three items and sets size, margin and scale before a frame has
 * run; most tests then step 30 frames so the first layout settles, and clear the recorded calls.
 * Mouse and Tap play the finger one frame at a time, and Xs reads where the items stand. The
 * "pitch" calls record which item became the centre one and the "click" calls which item was
 * tapped, so their order can be compared.
 */
using System.Numerics;
using Velmor;
using VelmorFramework.FScrollPage;
using VelmorFramework.Tests.Script;
using Carousel = VelmorFramework.FScrollPage.FScrollPage;

namespace VelmorFramework.Tests.UI;

/// <summary>
/// A carousel across the middle of an 800 × 600 screen, driven by the mouse as the one touch: three items of
/// 200 × 100 with a gap of 20, so at rest the items stand at screen x = 400, 620 and 840.
/// </summary>
public sealed class FScrollPageTests : IDisposable
{
    readonly ScriptWorld _w = new();
    readonly Carousel _page;
    readonly RectTransform[] _items = new RectTransform[3];

    public FScrollPageTests()
    {
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var canvas = new SceneObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        var pageObject = new SceneObject("Pets", typeof(RectTransform));
        pageObject.Transform.SetParent(canvas.Transform, false);
        ((RectTransform)pageObject.Transform).SizeDelta = new Vector2(800, 200);
        pageObject.AddComponent<Image>();
        var content = new SceneObject("Content", typeof(RectTransform));
        content.Transform.SetParent(pageObject.Transform, false);
        for (int i = 0; i < 3; i++)
        {
            var item = new SceneObject("pet" + i, typeof(RectTransform));
            item.Transform.SetParent(content.Transform, false);
            item.AddComponent<Image>();
            var scrollItem = item.AddComponent<FScrollItem>();
            scrollItem.BingOnClickFun(_w.Recorder("click"));
            scrollItem.BingOnScrollPitchFun(_w.Recorder("pitch"));
            _items[i] = (RectTransform)item.Transform;
        }
        _page = pageObject.AddComponent<Carousel>();
        _page.Content = (RectTransform)content.Transform;
        // Neighbours stand 200 + 20 = 220 apart, the step behind the positions expected below. The
        // centre item is scaled to 1 + 0.5 = 1.5.
        _page.ScrollSize = new Vector2(200, 100);
        _page.Margin = new Vector2(20, 0);
        _page.PicthScale = 0.5f;
    }

    public void Dispose() => _w.Dispose();

    float[] Xs() => _items.Select(i => i.AnchoredPosition.X).ToArray();

    /// <summary>Moves the mouse to a screen point (origin bottom left) and runs a frame.</summary>
    void Mouse(float x, float y, bool? button = null)
    {
        // Callers count y from the bottom while MouseAt counts from the top, hence 600 - y.
        _w.MouseAt(x, 600 - y);
        if (button is { } held) _w.Input.SetMouseButton(0, held);
        _w.Step();
    }

    /// <summary>
    /// Press and release take a frame each at the same point, so no movement can turn the tap into
    /// a drag.
    /// </summary>
    void Tap(float x, float y)
    {
        Mouse(x, y, true);
        Mouse(x, y, false);
    }

    [Fact]
    public void Items_are_laid_out_around_the_centre_and_a_snap_overshoots_then_settles_the_item_there()
    {
        _w.Step(30);
        Assert.Equal([0f, 220f, 440f], Xs());
        Assert.Equal(0, _page.NowItemID);
        Assert.Equal([1.5f, 1f, 1f], _items.Select(i => i.LocalScale.X));
        Assert.Equal(["pitch 0"], _w.Calls());

        _page.MoveToItemID(2);
        float lowest = float.MaxValue;
        for (int f = 0; f < 30; f++)
        {
            _w.Step();
            lowest = Math.Min(lowest, _items[2].AnchoredPosition.X);
        }
        // Item 2 travels 440 to reach 0 and runs past it by about a tenth, 44, before coming back.
        // Tracking the lowest x over the frames catches this, as the final position alone would
        // not show it.
        Assert.InRange(lowest, -47f, -40f);
        Assert.Equal([-440f, -220f, 0f], Xs());
        Assert.Equal([1f, 1f, 1.5f], _items.Select(i => i.LocalScale.X));
        Assert.Equal(2, _page.NowItemID);
        Assert.Equal(["pitch 0", "pitch 2"], _w.Calls());

        // There is no item 7. The page goes to item 0, so the number is neither held at the last
        // item nor wrapped, which would give 1.
        _page.MoveToItemID(7);
        _w.Step(30);
        Assert.Equal([0f, 220f, 440f], Xs());
    }

    [Fact]
    public void A_tap_on_a_side_item_brings_it_to_the_centre_and_reports_the_click_when_it_arrives()
    {
        _w.Step(30);
        _w.ClearCalls();
        Tap(620, 300);
        // Item 1 is still on its way, so the click is held back until it is centred, after the
        // pitch call.
        Assert.Empty(_w.Calls());
        _w.Step(30);
        Assert.Equal(["pitch 1", "click 1"], _w.Calls());
        Assert.Equal([-220f, 0f, 220f], Xs());

        _w.ClearCalls();
        Tap(400, 300);
        // A tap on the item already in the centre reports at once, with no new pitch call, and is
        // not reported again after further frames.
        Assert.Equal(["click 1"], _w.Calls());
        _w.Step(30);
        Assert.Equal(["click 1"], _w.Calls());
    }

    [Fact]
    public void Dragging_moves_the_items_and_a_release_at_rest_snaps_the_nearest_one_without_coasting()
    {
        _w.Step(30);
        _w.ClearCalls();
        Mouse(400, 300, true);
        Mouse(370, 300);
        Mouse(340, 300);
        Mouse(310, 300);
        // A move of 30 to the left shifts the items by 66 plus 30 times the frame time, so three
        // moves come to a little over 198. Item 1 is then just under 22 from the centre, the
        // nearest of the three.
        float step = -30 * 2 * 1.1f - 30 * ScriptWorld.FrameTime;
        Assert.Equal(3 * step, _items[0].AnchoredPosition.X, 2);
        Assert.Equal(0, _items[0].AnchoredPosition.Y);
        // A frame without movement before the release brings the finger to rest, which is what
        // keeps the items from coasting.
        Mouse(310, 300);
        Mouse(310, 300, false);
        // No coasting: the snap starts from where the finger left the items.
        Assert.Equal(220 + 3 * step, _items[1].AnchoredPosition.X, 2);
        _w.Step(30);
        Assert.Equal([-220f, 0f, 220f], Xs().Select(x => MathF.Round(x, 3)));
        Assert.Equal(["pitch 1"], _w.Calls());
    }

    [Fact]
    public void A_release_while_moving_coasts_on_before_the_snap()
    {
        _w.Step(30);
        Mouse(600, 300, true);
        Mouse(570, 300);
        // The pointer still moves in the frame of the release. Two moves shift the items by about
        // 132 at most, which leaves item 2 some 308 from the centre, so ending on it takes the
        // coasting.
        Mouse(540, 300, false);
        float released = _items[0].AnchoredPosition.X;
        _w.Step(3);
        Assert.True(_items[0].AnchoredPosition.X < released - 100, "the items coast on after the release");
        _w.Step(40);
        Assert.Equal(2, _page.NowItemID);
        // The snap ends where the drag left the items plus the way to the centre, to float precision.
        Assert.Equal([-440f, -220f, 0f], Xs().Select(x => MathF.Round(x, 3)));
    }

    [Fact]
    public void A_tap_on_the_carousel_outside_the_items_calls_its_click_function()
    {
        // Turned off before any frame runs, so the layout comes from the explicit Init below, with
        // its click function and item 1 as the start.
        _page.IsAutoInit = false;
        _page.SlideType = FSlideType.Vertical;
        _page.ScrollSize = new Vector2(200, 40);
        _page.Margin = new Vector2(0, 10);
        _page.Init(_w.Recorder("page"), 1);
        _w.Step(30);
        // The vertical step is 40 + 10 = 50, and item 0 stands above the centre.
        Assert.Equal([50f, 0f, -50f], _items.Select(i => i.AnchoredPosition.Y));
        _w.ClearCalls();
        // The point is 300 right of the centre, beyond the items' half width of 100, and 80 above
        // it, within the page's half height of 100.
        Tap(700, 380);
        Assert.Equal(["page"], _w.Calls());
    }
}

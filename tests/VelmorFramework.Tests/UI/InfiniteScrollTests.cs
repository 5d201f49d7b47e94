using System.Numerics;
using Velmor;
using VelmorFramework.Tests.Script;

namespace VelmorFramework.Tests.UI;

/// <summary>
/// A vertical scroll view 200 × 200 over ten items 100 high, stacked by a vertical layout group from the content's
/// top edge at the view's top: a loop of 1000 with a margin of 500. Item i is laid out at view y 50 − 100 i, so
/// the first scroll already moves items 6 to 9 (below −500) up by the loop, to 450 .. 150.
/// </summary>
public sealed class InfiniteScrollTests : IDisposable
{
    readonly ScriptWorld _w = new();
    readonly SceneObject _view;
    readonly RectTransform _content;
    readonly ScrollRect _scroll;

    public InfiniteScrollTests()
    {
        var canvas = new SceneObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        _view = new SceneObject("News", typeof(RectTransform));
        _view.Transform.SetParent(canvas.Transform, false);
        ((RectTransform)_view.Transform).SizeDelta = new Vector2(200, 200);
        var content = new SceneObject("Content", typeof(RectTransform));
        content.Transform.SetParent(_view.Transform, false);
        _content = (RectTransform)content.Transform;
        _content.AnchorMin = new Vector2(0, 1);
        _content.AnchorMax = new Vector2(1, 1);
        _content.Pivot = new Vector2(0.5f, 1);
        content.AddComponent<VerticalLayoutGroup>().ChildForceExpandHeight = false;
        content.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        _scroll = _view.AddComponent<ScrollRect>();
        _scroll.Content = _content;
        _scroll.Horizontal = false;
        _scroll.Inertia = false;
    }

    public void Dispose() => _w.Dispose();

    void Items(int count)
    {
        for (int i = 0; i < count; i++)
        {
            var item = new SceneObject("news " + i, typeof(RectTransform));
            item.Transform.SetParent(_content, false);
            item.AddComponent<LayoutElement>().PreferredHeight = 100;
        }
    }

    float ViewY(int item) => _view.Transform.InverseTransformPoint(_content.SceneObject.Transform.Find("news " + item)!.Position).Y;

    public static TheoryData<float, int, float> Moves => new()
    {
        // content moved up (+) or down (−), item, its view y afterwards
        { 120, 6, 570 },
        // past 500 + the threshold of 100 on the upper side: down by the loop
        { 160, 6, -390 },
        { -40, 5, -490 },
        // below −500: up by the loop
        { -60, 5, 490 },
    };

    [Theory, MemberData(nameof(Moves))]
    public void An_item_more_than_half_the_loop_out_moves_by_the_loop_to_the_other_side(float move, int item, float expected)
    {
        Items(10);
        _view.AddComponent<UI_InfiniteScroll>();
        _w.Step(2);
        Assert.Equal(450, ViewY(6), 1);
        Assert.Equal(ScrollRect.Movement.Unrestricted, _scroll.MovementType);
        Assert.False(_content.SceneObject.GetComponent<VerticalLayoutGroup>()!.Enabled);

        _content.AnchoredPosition += new Vector2(0, move);
        _w.Step(2);
        Assert.Equal(expected, ViewY(item), 1);
        // The other items keep their places relative to the content.
        Assert.Equal(50 + move, ViewY(0), 1);
    }

    [Fact]
    public void The_layout_stays_on_until_the_first_scroll_and_a_long_scroll_keeps_the_items_around_the_view()
    {
        Items(10);
        var loop = _view.AddComponent<UI_InfiniteScroll>();
        loop.InitByUser = true;
        _w.Step(2);
        Assert.True(_content.SceneObject.GetComponent<VerticalLayoutGroup>()!.Enabled);
        Assert.False(loop.IsLooping);

        loop.Init();
        _w.Step(2);
        Assert.False(loop.IsLooping);
        Assert.True(_content.SceneObject.GetComponent<ContentSizeFitter>()!.Enabled);

        // Far past the ten items, 50 a frame: they still cover the view.
        for (int i = 0; i < 100; i++)
        {
            _content.AnchoredPosition += new Vector2(0, 50);
            _w.Step();
        }
        Assert.True(loop.IsLooping);
        Assert.False(_content.SceneObject.GetComponent<ContentSizeFitter>()!.Enabled);
        var ys = Enumerable.Range(0, 10).Select(ViewY).Order().ToArray();
        // Still 100 apart and all within the loop's window around the view.
        Assert.All(ys, y => Assert.InRange(y, -500, 600));
        for (int i = 1; i < ys.Length; i++) Assert.Equal(100, ys[i] - ys[i - 1], 1);
    }

    public static TheoryData<bool, string> Misconfigured => new()
    {
        { false, "UI_InfiniteScroll => No " },
        { true, "UI_InfiniteScroll doesn't support scrolling in both directions, plase choose one direction (horizontal or vertical)" },
    };

    [Theory, MemberData(nameof(Misconfigured))]
    public void A_view_without_a_scroll_rectangle_or_with_both_axes_logs_an_error_and_does_not_loop(bool withScroll, string error)
    {
        Items(10);
        var host = withScroll ? _view : _content.SceneObject;
        _scroll.Horizontal = true;
        host.AddComponent<UI_InfiniteScroll>();
        _w.Step(3);
        Assert.StartsWith(error, Assert.Single(_w.EngineLines, l => l.Type == LogType.Error).Text);
        Assert.True(_content.SceneObject.GetComponent<VerticalLayoutGroup>()!.Enabled);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Fewer_than_two_items_scroll_without_looping_and_say_so_once(int count)
    {
        Items(count);
        var loop = _view.AddComponent<UI_InfiniteScroll>();
        _w.Step(2);
        _content.AnchoredPosition += new Vector2(0, 700);
        _w.Step(3);
        var warning = Assert.Single(_w.Warnings());
        Assert.Contains("UI_InfiniteScroll \"News\"", warning);
        Assert.Empty(_w.EngineLines.Where(l => l.Type is LogType.Exception or LogType.Error));
        Assert.True(loop.IsLooping);
    }
}

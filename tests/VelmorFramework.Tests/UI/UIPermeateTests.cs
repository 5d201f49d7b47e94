/*
 * Checks an overlay that takes every click on the screen, reports the release to a script function
 * and passes it on only when told to. ClickAt feeds the input and runs a frame, the event system
 * hits the overlay, and the overlay calls the function set with SetClickCallBack. PressEvent then
 * sends the remembered release to the topmost button below, whose listener writes its name to
 * _clicks. The function must be set before the click, because without one nothing is remembered
 * for PressEvent.
 */
using System.Numerics;
using Velmor;
using Velmor.Lua;
using VelmorFramework.Tests.Script;

namespace VelmorFramework.Tests.UI;

/// <summary>
/// An 800 × 600 screen: two buttons, "low" (200 × 100 in the middle) and "high" over its right half, and on top of
/// both a see-through overlay covering the screen with the <see cref="UIPermeate"/>. The script's function notes the
/// release position it gets; the buttons note their clicks.
/// </summary>
public sealed class UIPermeateTests : IDisposable
{
    readonly ScriptWorld _w = new();
    readonly UIPermeate _overlay;
    readonly Button _low;
    readonly List<string> _clicks = [];
    /// <summary>
    /// Appends each release as text such as "330 300" to the Lua global releases, which Releases()
    /// reads back.
    /// </summary>
    readonly LuaFunction _noteRelease;

    public UIPermeateTests()
    {
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var canvas = new SceneObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        _low = Button("low", canvas.Transform, new Vector2(0, 0), new Vector2(200, 100));
        // Spans x 400..500, while "low" spans 300..500. Added later under the same parent, it lies
        // on top where they overlap.
        Button("high", canvas.Transform, new Vector2(50, 0), new Vector2(100, 100));
        var overlay = new SceneObject("Overlay", typeof(RectTransform));
        overlay.Transform.SetParent(canvas.Transform, false);
        var rt = (RectTransform)overlay.Transform;
        // Anchors at opposite corners with a zero size delta make the rectangle as large as its
        // parent.
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        // Fully transparent, yet the image is what gives the pointer something to hit on the
        // overlay.
        overlay.AddComponent<Image>().Color = new Color(0, 0, 0, 0);
        _overlay = overlay.AddComponent<UIPermeate>();
        // The table must exist before the function below first runs, since that one only appends
        // to it.
        _w.Lua.DoString("releases = {}");
        _noteRelease = (LuaFunction)_w.Lua.DoString("return function(p) releases[#releases + 1] = string.format('%.0f %.0f', p.X, p.Y) end", "release")[0]!;
        _w.Step();
    }

    public void Dispose() => _w.Dispose();

    Button Button(string name, Transform parent, Vector2 at, Vector2 size)
    {
        var obj = new SceneObject(name, typeof(RectTransform));
        obj.Transform.SetParent(parent, false);
        var rt = (RectTransform)obj.Transform;
        rt.AnchoredPosition = at;
        rt.SizeDelta = size;
        obj.AddComponent<Image>();
        var button = obj.AddComponent<Button>();
        button.OnClick.AddListener(() => _clicks.Add(name));
        return button;
    }

    /// <summary>A click at a point of the screen counted from the bottom left.</summary>
    void ClickAt(float x, float y)
    {
        // The input counts y from the top, so 100 from the bottom becomes 500; the middle, 300,
        // stays the same.
        _w.Input.Click(new Vector2(x, 600 - y));
        _w.Step();
    }

    List<string> Releases()
    {
        var t = (LuaTable)_w.Lua.DoString("return releases", "releases")[0]!;
        // Lua sequences start at 1, hence the range from 1 to the table's length.
        return Enumerable.Range(1, (int)t.Length).Select(i => (string)t[i]!).ToList();
    }

    /// <summary>
    /// x 330 is left of where "high" begins at 400, 440 lies inside both buttons, and (100, 100) is
    /// outside both.
    /// </summary>
    public static TheoryData<string, Vector2, string[]> PassedOn => new()
    {
        // where the release was, the buttons clicked by the pass-through
        { "over the low button only", new Vector2(330, 300), ["low"] },
        { "over both: the topmost only", new Vector2(440, 300), ["high"] },
        { "over no button", new Vector2(100, 100), [] },
    };

    [Theory, MemberData(nameof(PassedOn))]
    public void A_release_goes_to_the_script_and_only_PressEvent_passes_it_to_the_topmost_button_below(string _, Vector2 at, string[] clicked)
    {
        _overlay.SetClickCallBack(_noteRelease);
        ClickAt(at.X, at.Y);
        Assert.Equal([$"{at.X} {at.Y}"], Releases());
        // The click alone must not reach a button; whatever is in the list after PressEvent came
        // from the pass-through.
        Assert.Empty(_clicks);
        _overlay.PressEvent();
        Assert.Equal(clicked, _clicks);
    }

    [Fact]
    public void The_pass_through_goes_to_where_the_release_was_even_after_the_pointer_moved_on()
    {
        _overlay.SetClickCallBack(_noteRelease);
        ClickAt(330, 300);
        // Input coordinates off both buttons: had PressEvent used the current pointer, no click
        // would be noted.
        _w.MouseAt(100, 500);
        _w.Step(2);
        _overlay.PressEvent();
        Assert.Equal(["low"], _clicks);
    }

    [Fact]
    public void An_overlay_that_is_a_button_itself_is_skipped_as_the_object_the_pointer_hit()
    {
        _overlay.SceneObject.AddComponent<Button>().OnClick.AddListener(() => _clicks.Add("overlay"));
        _overlay.SetClickCallBack(_noteRelease);
        ClickAt(330, 300);
        // Drops whatever the real click caused on the overlay's own button, so that only the
        // effect of PressEvent is compared.
        _clicks.Clear();
        _overlay.PressEvent();
        Assert.Equal(["low"], _clicks);
    }

    [Fact]
    public void Without_a_function_a_release_is_not_remembered_and_PressEvent_does_nothing()
    {
        ClickAt(330, 300);
        Assert.Null(_overlay.curData);
        _overlay.PressEvent();
        Assert.Empty(_clicks);
        Assert.Empty(Releases());
        Assert.DoesNotContain(_w.EngineLines, l => l.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void The_submit_data_last_received_is_what_the_button_below_is_submitted_with()
    {
        // Sits on the same object as the button, so it receives the very submit that makes the
        // button click.
        var heard = _low.SceneObject.AddComponent<SubmitListener>();
        var data = new BaseEventData(EventSystem.Current);
        // Handed in directly, before the click, so that PressEvent has submit data to pass along;
        // the check below is for the same instance and not for an equal one.
        _overlay.OnSubmit(data);
        _overlay.SetClickCallBack(_noteRelease);
        ClickAt(330, 300);
        _overlay.PressEvent();
        Assert.Same(data, heard.Data);
        Assert.Equal(["low"], _clicks);
    }

    [Fact]
    public void Destroying_the_overlay_releases_the_script_function()
    {
        _overlay.SetClickCallBack(_noteRelease);
        EngineObject.Destroy(_overlay);
        _w.Step();
        Assert.Null(_overlay.clickCallBackAction);
    }

    [Fact]
    public void Scripts_set_the_function_and_pass_the_click_on()
    {
        _w.Lua.Globals["overlay"] = _overlay;
        // PressEvent is called from inside the release function, so this works only if the overlay
        // has stored the release before it calls the script.
        _w.Run("""
            overlay:SetClickCallBack(function(p)
              releases[#releases + 1] = string.format('%.0f %.0f', p.X, p.Y)
              overlay:PressEvent()
            end)
            """);
        ClickAt(330, 300);
        Assert.Equal(["330 300"], Releases());
        Assert.Equal(["low"], _clicks);
    }

    sealed class SubmitListener : Behaviour, ISubmitHandler
    {
        public BaseEventData? Data;
        public void OnSubmit(BaseEventData eventData) => Data = eventData;
    }
}

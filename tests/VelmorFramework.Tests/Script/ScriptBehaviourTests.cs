/*
 * Checks how Lua functions bound to scene objects are called: life cycle and per-frame events,
 * touch input, dragging, pointer events and animation events. Most tests bind recording functions
 * from ScriptWorld, drive the object by stepping frames or calling the component directly, and
 * compare the ordered call log. Where per-frame registration matters, they also count the entries
 * in UpdateManager's three lists, so a behaviour that is listed without need is noticed even if no
 * call shows it.
 */
using System.Numerics;
using System.Reflection;
using Velmor;
using Velmor.Lua;
using VelmorFramework;

namespace VelmorFramework.Tests.Script;

public sealed class ScriptBehaviourTests : IDisposable
{
    readonly ScriptWorld _w = new();

    public void Dispose() => _w.Dispose();

    UpdateManager Updates => VelmorAppFacade.Instance.GetManager<UpdateManager>(ManagerName.Update)!;

    /// <summary>
    /// Reads a private list of UpdateManager by field name through reflection. Renaming one of
    /// those fields still compiles but makes the tests fail here with a null reference.
    /// </summary>
    int Listed(string list) =>
        ((System.Collections.IList)typeof(UpdateManager).GetField(list, BindingFlags.NonPublic | BindingFlags.Instance)!
            .GetValue(Updates)!).Count;

    (int Update, int Fixed, int Late) Lists() =>
        (Listed("updateScriptList"), Listed("fixedUpdateScriptList"), Listed("lateUpdateScriptList"));

    /// <summary>
    /// Passes one recorder for each event name, in the same order, so a log entry starts with the
    /// name of the event that was called.
    /// </summary>
    LuaBehaviour? Add(SceneObject go, string name, params string[] events) =>
        LuaHelper.AddLuaBehaviour(go, name, events, _w.Recorders(events));

    /// <summary>
    /// OnAwake needs no frame calls, so the three steps must add nothing to the log and the
    /// behaviour must be absent from all three lists.
    /// </summary>
    [Fact]
    public void A_behaviour_with_only_OnAwake_is_awoken_once_and_never_listed_for_frames()
    {
        var go = new SceneObject("hero");
        var b = Add(go, "Hero", "OnAwake");
        _w.Step(3);

        Assert.NotNull(b);
        Assert.Equal("Hero", b!.DisplayName);
        Assert.Equal(["OnAwake"], _w.Calls());
        Assert.Equal((0, 0, 0), Lists());
    }

    [Fact]
    public void Binding_runs_OnAwake_at_once_then_Start_before_the_first_frame_then_Update_each_frame()
    {
        var go = new SceneObject("hero");
        Add(go, "Hero", "OnAwake", "Start", "Update", "OnEnable");
        // Checked before any step, which proves that OnAwake runs inside the binding call itself.
        Assert.Equal(["OnAwake"], _w.Calls());
        _w.Step(2);
        // OnEnable is bound too but is not expected in the log: binding alone does not call it.
        // Start comes once, ahead of the first of two updates.
        Assert.Equal(["OnAwake", "Start", "Update", "Update"], _w.Calls());
    }

    [Fact]
    public void The_same_script_name_twice_on_one_object_is_refused()
    {
        var go = new SceneObject("hero");
        var first = Add(go, "Hero", "OnAwake");
        var second = Add(go, "Hero", "OnAwake");

        Assert.NotNull(first);
        Assert.Null(second);
        Assert.Single(go.GetComponents<LuaBehaviour>());
        Assert.Contains("[AddLuaBehaviour] 要添加脚本名字已经存在", _w.Warnings());
        // A single entry shows that the refused second binding did not run its OnAwake either.
        Assert.Equal(["OnAwake"], _w.Calls());
    }

    [Fact]
    public void Two_names_on_one_object_are_told_apart()
    {
        var go = new SceneObject("hero");
        var walk = Add(go, "Walk", "OnAwake");
        var talk = Add(go, "Talk", "OnAwake");
        Assert.NotSame(walk, talk);
        Assert.Same(talk, LuaHelper.GetLuaBehaviour(go, "Talk"));
        Assert.Same(walk, LuaHelper.GetLuaBehaviour(go, "Walk"));
        // Lookup is case-sensitive, so "walk" does not find "Walk".
        Assert.Null(LuaHelper.GetLuaBehaviour(go, "walk"));
    }

    /// <summary>
    /// Each row gives the bound names and the expected entry counts for the update, fixed and late
    /// lists.
    /// </summary>
    [Theory]
    [InlineData(new[] { "LateUpdate" }, 0, 0, 1)]
    [InlineData(new[] { "Update", "LateUpdate" }, 1, 0, 1)]
    [InlineData(new[] { "FixedUpdate" }, 0, 1, 0)]
    public void Only_the_given_per_frame_functions_are_listed_and_called(string[] events, int update, int fixedStep, int late)
    {
        var go = new SceneObject("hero");
        Add(go, "Hero", events);
        Assert.Equal((update, fixedStep, late), Lists());

        _w.Step(3); // three 60 Hz frames hold two 50 Hz fixed steps
        var calls = _w.Calls();
        // The flag of 0 or 1 times three frames gives the exact count, so an event that was not
        // bound must have no calls at all.
        Assert.Equal(3 * update, calls.Count(c => c == "Update"));
        Assert.Equal(3 * late, calls.Count(c => c == "LateUpdate"));
        Assert.Equal(fixedStep > 0, calls.Contains("FixedUpdate"));
    }

    [Fact]
    public void Disabling_and_enabling_calls_the_script_and_per_frame_calls_resume_without_duplicates()
    {
        var go = new SceneObject("hero");
        var b = Add(go, "Hero", "Update", "OnDisable", "OnEnable")!;
        _w.Step(1);
        // Drops the first frame's Update so that the log below holds only what follows the
        // disabling.
        _w.ClearCalls();

        b.Enabled = false;
        // The entry leaves the list at once when the behaviour is disabled, not at the next frame.
        Assert.Equal((0, 0, 0), Lists());
        _w.Step(1);
        b.Enabled = true;
        _w.Step(2);

        // The step taken while disabled adds no Update, and the two steps after enabling add one
        // each; a duplicate list entry would show as extra calls.
        Assert.Equal(["OnDisable", "OnEnable", "Update", "Update"], _w.Calls());
        Assert.Equal((1, 0, 0), Lists());
    }

    [Fact]
    public void Destroying_calls_OnDestroy_and_leaves_the_lists()
    {
        var go = new SceneObject("hero");
        Add(go, "Hero", "Update", "OnDestroy");
        _w.Step(1);
        // Immediate destruction puts OnDestroy in the log before the next step, and the two steps
        // after it must add no Update.
        EngineObject.DestroyImmediate(go);
        _w.Step(2);
        Assert.Equal(["Update", "OnDestroy"], _w.Calls());
        Assert.Equal((0, 0, 0), Lists());
    }

    [Fact]
    public void An_empty_function_list_is_refused_and_adds_nothing()
    {
        var go = new SceneObject("hero");
        // An empty array and a null one are refused alike, each with its own warning, which makes
        // two.
        Assert.Null(LuaHelper.AddLuaBehaviour(go, "Hero", [], []));
        Assert.Null(LuaHelper.AddLuaBehaviour(go, "Hero", [], null));
        Assert.Empty(go.GetComponents<LuaBehaviour>());
        Assert.Equal(2, _w.Warnings().Count(w => w == "[AddLuaBehaviour] callback is null"));
    }

    [Fact]
    public void An_event_name_given_twice_is_an_error()
    {
        var go = new SceneObject("hero");
        // Two recorders are given for two names, so the lengths agree and the repeated name is the
        // only thing left to object to.
        var e = Assert.Throws<ArgumentException>(() =>
            LuaHelper.AddLuaBehaviour(go, "Hero", ["Update", "Update"], _w.Recorders("a", "b")));
        Assert.Contains("\"Update\"", e.Message);
    }

    [Fact]
    public void A_script_error_in_Update_is_reported_by_the_engine_and_the_next_frame_goes_on()
    {
        var go = new SceneObject("hero");
        var boom = (LuaFunction)_w.Lua.DoString("return function() error('boom in update') end", "boom")[0]!;
        LuaHelper.AddLuaBehaviour(go, "Hero", ["Update"], [boom]);
        _w.Step(2);
        var errors = _w.EngineLines.Where(l => l.Type == LogType.Exception).ToArray();
        // One exception line per frame: the failing function stays registered and is called again
        // on the second step.
        Assert.Equal(2, errors.Length);
        Assert.Contains("boom in update", errors[0].Text);
    }

    [Fact]
    public void Calls_into_a_disposed_VM_are_skipped()
    {
        var go = new SceneObject("hero");
        var b = Add(go, "Hero", "Update", "OnEventListener")!;
        // The VM goes away while the behaviour is still bound, so the direct calls and the frame
        // step below all reach functions whose VM is gone.
        _w.Lua.Dispose();
        b.ManagerUpdate();
        b.OnEventListener("ignored");
        _w.Step(1);
        Assert.DoesNotContain(_w.EngineLines, l => l.Type == LogType.Exception);
    }

    [Fact]
    public void OnEventListener_passes_the_message()
    {
        var go = new SceneObject("hero");
        var b = Add(go, "Hero", "OnEventListener")!;
        b.OnEventListener("door opened");
        // The recorder writes its name followed by its arguments, so the entry proves that the
        // text came through unchanged.
        Assert.Equal(["OnEventListener door opened"], _w.Calls());
    }

    /// <summary>
    /// The component is driven by hand here: functions are bound, AddTask is called, and then input
    /// methods are called directly. Update is bound on purpose, to show that even then neither
    /// AddTask nor two steps cause it to run.
    /// </summary>
    [Fact]
    public void A_touch_behaviour_forwards_the_joystick_and_buttons_and_never_joins_the_frame_lists()
    {
        var go = new SceneObject("pad");
        var touch = go.AddComponent<TouchBehaviour>();
        string[] events = ["OnMove", "OnBtnUpA", "Start", "Update"];
        touch.SetLuaBehaviourFunc(events, _w.Recorders(events), "Pad");
        touch.AddTask();
        touch.OnMove(new Vector2(0.5f, -1f));
        touch.OnBtnUpA();
        // No function is bound for this button, so the call must pass without an entry in the log.
        touch.OnBtnUpB();
        _w.Step(2);

        // The vector arrives in Lua as two separate numbers, and Start follows the input calls
        // because it waits for the first step.
        Assert.Equal(["OnMove 0.5 -1.0", "OnBtnUpA", "Start"], _w.Calls());
        Assert.Contains(_w.EngineLines, l => l.Text == "SetLuaBehaviourFunc");
        Assert.Equal((0, 0, 0), Lists());
        Assert.Equal("Pad", touch.DisplayName);
    }

    /// <summary>
    /// The main function receives the event name and the data, while added functions receive the
    /// data alone. Added functions run after the main one, in the order they were added.
    /// </summary>
    [Fact]
    public void A_drag_calls_the_main_function_then_each_added_function_in_order()
    {
        var go = new SceneObject("slot");
        var main = _w.Recorder("main");
        var drag = LuaHelper.AddLuaDragHandler(go, "Slot", main)!;
        drag.AddDragHandlerDelegate("OnDrag", _w.Recorder("first"));
        drag.AddDragHandlerDelegate("OnDrag", _w.Recorder("second"));
        drag.AddDragHandlerDelegate("OnEndDrag", _w.Recorder("end"));

        var data = new PointerEventData(null);
        drag.OnDrag(data);
        // Clearing removes the added functions of this event only, so the main function still
        // hears the end of the drag and "end" never appears.
        drag.ClearDragHandlerDelegate("OnEndDrag");
        drag.OnEndDrag(data);

        Assert.Equal(["main OnDrag <data>", "first <data>", "second <data>", "main OnEndDrag <data>"], _w.Calls());
    }

    /// <summary>
    /// Unlike a pointer handler, a drag handler is created without a main function; it only warns.
    /// </summary>
    [Fact]
    public void A_drag_handler_without_a_main_function_still_serves_added_functions()
    {
        var go = new SceneObject("slot");
        var drag = LuaHelper.AddLuaDragHandler(go, "Slot", null)!;
        Assert.Contains("[AddLuaDragHandler] callback is null", _w.Warnings());
        drag.AddDragHandlerDelegate("OnBeginDrag", _w.Recorder("begin"));
        drag.OnBeginDrag(new PointerEventData(null));
        Assert.Equal(["begin <data>"], _w.Calls());
        Assert.Same(drag, LuaHelper.GetLuaDragHandler(go, "Slot"));
        // The name is taken by now, so a second handler is refused.
        Assert.Null(LuaHelper.AddLuaDragHandler(go, "Slot", null));
    }

    /// <summary>
    /// A missing function or a name already in use gives null and a warning, and neither attempt
    /// leaves a component behind. The successful add and find write nothing, so three warnings are
    /// expected in the order of the failing calls.
    /// </summary>
    [Fact]
    public void Pointer_handlers_need_a_function_and_a_free_name()
    {
        var go = new SceneObject("button");
        Assert.Null(LuaHelper.AddLuaPointerHandler(go, "Start", null));
        var h = LuaHelper.AddLuaPointerHandler(go, "Start", _w.Recorder("p"));
        Assert.Null(LuaHelper.AddLuaPointerHandler(go, "Start", _w.Recorder("q")));
        Assert.Single(go.GetComponents<LuaPointerHandler>());
        Assert.Same(h, LuaHelper.GetLuaPointerHandler(go, "Start"));
        Assert.Null(LuaHelper.GetLuaPointerHandler(go, null));
        Assert.Equal(
            ["[AddLuaPointerHandler] callback is null", "[AddLuaPointerHandler] 要添加脚本名字已经存在", "[GetLuaPointerHandler] scriptName is null"],
            _w.Warnings());
    }

    /// <summary>
    /// The warning text also selects the lookup to run, so a new row must contain "Behaviour" or it
    /// will test the drag handler.
    /// </summary>
    [Theory]
    [InlineData("[GetLuaBehaviour] scriptName is null")]
    [InlineData("[GetLuaDragHandler] scriptName is null")]
    public void Finding_without_a_name_warns(string warning)
    {
        var go = new SceneObject("x");
        if (warning.Contains("Behaviour")) Assert.Null(LuaHelper.GetLuaBehaviour(go, null));
        else Assert.Null(LuaHelper.GetLuaDragHandler(go, null));
        Assert.Equal([warning], _w.Warnings());
    }

    /// <summary>
    /// Sends simulated mouse input through the event system instead of calling the handler. Each
    /// change of position or button gets its own step, so that enter, press, release and leave are
    /// seen as separate events in a fixed order.
    /// </summary>
    [Fact]
    public void A_mouse_click_on_a_canvas_image_reaches_the_pointer_handler_through_the_event_system()
    {
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        // Created with a RectTransform from the start, because the layout and the cast of the
        // button's transform below depend on that type.
        var canvasObject = new SceneObject("Canvas", typeof(RectTransform));
        canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<GraphicRaycaster>();
        var button = new SceneObject("StartButton", typeof(RectTransform));
        button.Transform.SetParent(canvasObject.Transform, false);
        var rect = (RectTransform)button.Transform;
        rect.SizeDelta = new Vector2(200, 80);
        button.AddComponent<Image>();
        LuaHelper.AddLuaPointerHandler(button, "Start", _w.Recorder("start"));

        // Starts away from the button, so the later move onto it counts as entering; this first
        // step must record nothing.
        _w.MouseAt(10, 10);
        _w.Step(1);
        _w.MouseAt(400, 300);
        _w.Step(1);
        _w.Input.SetMouseButton(0, true);
        _w.Step(1);
        // Released over the same object it was pressed on, which yields an up and then a click.
        _w.Input.SetMouseButton(0, false);
        _w.Step(1);
        _w.MouseAt(10, 10);
        _w.Step(1);

        Assert.Equal(
            ["start OnPointerEnter <data>", "start OnPointerDown <data>", "start OnPointerUp <data>",
             "start OnPointerClick <data>", "start OnPointerExit <data>"],
            _w.Calls());
    }

    [Fact]
    public void Animation_events_go_to_the_function_of_their_name_and_an_empty_name_does_nothing()
    {
        var go = new SceneObject("door");
        var events = go.AddComponent<VelmorFramework.AnimationEvent>();
        events.AddEventListeners(["open", "close"], _w.Recorders("open", "close"));
        // Adding a listener for a name already in use replaces the earlier one: only "open2" is
        // called for "open", not both.
        events.AddEventListener("open", _w.Recorder("open2"));

        // Empty, null and unregistered names are all ignored without an exception or a log entry.
        events.OnEvent("");
        events.OnEvent(null);
        events.OnEvent("unknown");
        events.OnEvent("open");
        events.OnEvent("close");

        // The second word in each entry is the event name, which the listener receives as its
        // argument.
        Assert.Equal(["open2 open", "close close"], _w.Calls());
    }
}

/*
 * Checks that Lua functions can listen to the events of toggles, buttons, sliders and dropdowns,
 * and that scripts can set control data. A test creates a control, puts it into the script
 * globals, and runs a Lua chunk that adds listeners. It then raises the event from C#, or in one
 * case from the script, and compares what the listeners wrote to the Lua table calls, read back
 * through the world's Calls method.
 */
using Velmor;
using VelmorFramework.Tests.Script;

namespace VelmorFramework.Tests.UI;

/// <summary>Script functions as listeners of the controls' events, through the generated binding.</summary>
public sealed class ControlEventScriptTests : IDisposable
{
    readonly ScriptWorld _w = new();

    public void Dispose() => _w.Dispose();

    void Run(string code) => _w.Lua.DoString(code, "listeners");

    [Fact]
    public void A_script_function_listens_and_the_same_function_removes_it()
    {
        var toggle = new SceneObject("t", typeof(RectTransform)).AddComponent<Toggle>();
        // Only the handle to the globals table is disposed here; the global it wrote stays set for
        // the chunk that follows.
        using (var g = _w.Lua.Globals) g["toggle"] = toggle;
        // Functions a and b are local to this chunk, so a later chunk cannot name them. The global
        // removeA closes over a and so passes the very function that was added, which removal
        // depends on.
        Run("""
            local function a(on) calls[#calls + 1] = "a " .. tostring(on) end
            local function b(on) calls[#calls + 1] = "b " .. tostring(on) end
            toggle.OnValueChanged:AddListener(a)
            toggle.OnValueChanged:AddListener(b)
            removeA = function() toggle.OnValueChanged:RemoveListener(a) end
            """);
        toggle.IsOn = true;
        _w.Lua.DoString("removeA()");
        toggle.IsOn = false;
        // Both hear the first change in the order they were added. After removeA the second change
        // reaches b alone, leaving one listener.
        Assert.Equal(["a true", "b true", "b false"], _w.Calls());
        Assert.Equal(1, toggle.OnValueChanged.ListenerCount);
    }

    [Fact]
    public void A_failing_script_listener_is_an_exception_entry_and_the_next_listener_still_runs()
    {
        var button = new SceneObject("b", typeof(RectTransform)).AddComponent<Button>();
        var slider = new SceneObject("s", typeof(RectTransform)).AddComponent<Slider>();
        using (var g = _w.Lua.Globals)
        {
            g["button"] = button;
            g["slider"] = slider;
        }
        Run("""
            button.OnClick:AddListener(function() error("no parcel here") end)
            button.OnClick:AddListener(function() calls[#calls + 1] = "clicked" end)
            slider.OnValueChanged:AddListener(function(v) calls[#calls + 1] = "value " .. v end)
            """);
        // The error in the first listener must not come out of Invoke, or the test would end here;
        // it is looked for in the engine's log instead.
        button.OnClick.Invoke();
        // 0.25 has an exact binary form, so it prints as 0.25 in Lua. A float such as 0.1 would
        // show extra digits once widened to a double.
        slider.Value = 0.25f;
        Assert.Equal(["clicked", "value 0.25"], _w.Calls());
        var exception = Assert.Single(_w.EngineLines, l => l.Type == LogType.Exception);
        Assert.Contains("no parcel here", exception.Text);
    }

    [Fact]
    public void Int_string_and_two_argument_events_take_script_functions_too()
    {
        var dropdown = new SceneObject("d", typeof(RectTransform)).AddComponent<Dropdown>();
        using (var g = _w.Lua.Globals) g["dropdown"] = dropdown;
        Run("""
            dropdown.OnValueChanged:AddListener(function(i) calls[#calls + 1] = "index " .. i end)
            local e = Velmor.StringEvent()
            e:AddListener(function(s) calls[#calls + 1] = "text " .. s end)
            e:Invoke("quay")
            """);
        // The string event was already raised inside the chunk, so its entry comes before this
        // one. Raising the event directly needs no options in the dropdown.
        dropdown.OnValueChanged.Invoke(2);
        Assert.Equal(["text quay", "index 2"], _w.Calls());
    }

    [Fact]
    public void Scripts_fill_a_dropdown_with_texts_or_option_data_and_set_a_button_s_colours()
    {
        var dropdown = new SceneObject("d", typeof(RectTransform)).AddComponent<Dropdown>();
        var button = new SceneObject("b", typeof(RectTransform)).AddComponent<Button>();
        using (var g = _w.Lua.Globals)
        {
            g["dropdown"] = dropdown;
            g["button"] = button;
        }
        // The second AddOptions adds to the first instead of replacing it, and the two calls pass
        // different element types. The colours are read, changed and assigned back whole, so the
        // button receives the change through its setter.
        Run("""
            dropdown:AddOptions({ "Parcels", "Chat" })
            dropdown:AddOptions({ Velmor.Dropdown.OptionData("Pets") })
            local colors = button.Colors
            colors.HighlightedColor = Velmor.Color(1, 0, 0, 1)
            button.Colors = colors
            """);
        Assert.Equal(["Parcels", "Chat", "Pets"], dropdown.Options.Select(o => o.Text));
        Assert.Equal(new Color(1, 0, 0, 1), button.Colors.HighlightedColor);
    }
}

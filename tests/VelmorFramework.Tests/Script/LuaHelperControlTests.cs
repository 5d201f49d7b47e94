using System.Numerics;
using Velmor;
using VelmorFramework;

namespace VelmorFramework.Tests.Script;

/// <summary>Script functions bound to controls through the helper library, driven as a player would.</summary>
public sealed class LuaHelperControlTests : IDisposable
{
    readonly ScriptWorld _w = new();

    public void Dispose() => _w.Dispose();

    T Control<T>(string name) where T : Component, new()
    {
        var go = new SceneObject(name, typeof(RectTransform));
        var control = go.AddComponent<T>();
        using (var g = _w.Lua.Globals) g[name] = go;
        return control;
    }

    void Run(string lua) => _w.Lua.DoString("local H = VelmorFramework.LuaHelper " + lua, "controls");

    const string Record = "local function rec(tag) return function(...) local t = { tag } for i, v in ipairs({ ... }) do t[#t + 1] = type(v) == 'userdata' and v.Name or tostring(v) end calls[#calls + 1] = table.concat(t, ' ') end end ";

    [Fact]
    public void AddClick_twice_leaves_only_the_second_function_and_RemoveClickListeners_leaves_none()
    {
        var button = Control<Button>("send");
        Run(Record + "H.AddClick(send, rec('first')) H.AddClick(send, rec('second'))");
        button.OnClick.Invoke();
        Run("H.RemoveClickListeners(send)");
        button.OnClick.Invoke();

        Assert.Equal(["second send"], _w.Calls());
        Assert.Equal(0, button.OnClick.ListenerCount);
    }

    [Fact]
    public void AddToggleEvent_twice_calls_both_until_RemoveToggleEvents()
    {
        var toggle = Control<Toggle>("sound");
        Run(Record + "H.AddToggleEvent(sound, rec('a')) H.AddToggleEvent(sound, rec('b'))");
        toggle.IsOn = !toggle.IsOn;
        bool first = toggle.IsOn;
        Run("H.RemoveToggleEvents(sound)");
        toggle.IsOn = !toggle.IsOn;

        Assert.Equal([$"a sound {first.ToString().ToLowerInvariant()}", $"b sound {first.ToString().ToLowerInvariant()}"], _w.Calls());
    }

    [Fact]
    public void Slider_dropdown_and_field_functions_get_the_new_value()
    {
        var slider = Control<Slider>("volume");
        var dropdown = Control<Dropdown>("size");
        var field = Control<InputField>("login");
        Run(Record + """
            H.AddSliderEvent(volume, rec('slider')) H.AddSliderEvent(volume, rec('again'))
            H.AddDropdownEvent(size, rec('dropdown'))
            H.AddInputValueChangedEvent(login, rec('typed'))
            H.AddInputEndEditEvent(login, rec('done'))
            """);
        slider.Value = 0.25f;
        dropdown.OnValueChanged.Invoke(2);
        field.ActivateInputField();
        field.Value = "mei";
        field.DeactivateInputField();

        // the drop-down's function gets the drop-down component, which carries its object's name
        Assert.Equal(["slider volume 0.25", "again volume 0.25", "dropdown size 2", "typed login mei", "done login mei"], _w.Calls());
    }

    [Fact]
    public void A_real_click_on_the_button_reaches_the_function()
    {
        var canvas = new SceneObject("hud", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        new SceneObject("events").AddComponent<EventSystem>();
        var button = Control<Button>("quay");
        button.Transform.SetParent(canvas.Transform, false);
        ((RectTransform)button.Transform).SizeDelta = new Vector2(120, 40);
        button.SceneObject.AddComponent<Image>();
        Run(Record + "H.AddClick(quay, rec('clicked'))");

        _w.Input.Click(new Vector2(400, 300));
        _w.Step(3);
        Assert.Equal(["clicked quay"], _w.Calls());
    }

    [Theory]
    [InlineData("H.AddClick(plain, function() end)", "AddClick: \"plain\" has no Button")]
    [InlineData("H.RemoveClickListeners(plain)", "RemoveClickListeners: \"plain\" has no Button")]
    [InlineData("H.AddToggleEvent(plain, function() end)", "AddToggleEvent: \"plain\" has no Toggle")]
    [InlineData("H.RemoveToggleEvents(plain)", "RemoveToggleEvents: \"plain\" has no Toggle")]
    [InlineData("H.AddSliderEvent(plain, function() end)", "AddSliderEvent: \"plain\" has no Slider")]
    [InlineData("H.AddDropdownEvent(plain, function() end)", "AddDropdownEvent: \"plain\" has no Dropdown")]
    [InlineData("H.AddInputEndEditEvent(plain, function() end)", "AddInputEndEditEvent: \"plain\" has no InputField")]
    [InlineData("H.AddInputValueChangedEvent(plain, function() end)", "AddInputValueChangedEvent: \"plain\" has no InputField")]
    public void An_object_without_the_control_is_an_error_to_the_script(string call, string message)
    {
        Control<Image>("plain");
        var error = (string)_w.Lua.DoString($"local H = VelmorFramework.LuaHelper local ok, err = pcall(function() {call} end) return err", "controls")[0]!;
        Assert.Contains(message, error);
    }

    [Fact]
    public void Without_an_object_or_a_function_the_operations_do_nothing()
    {
        var button = Control<Button>("send");
        Run("""
            H.AddClick(nil, function() end) H.AddClick(send, nil) H.RemoveClickListeners(nil)
            H.AddToggleEvent(nil, function() end) H.RemoveToggleEvents(nil) H.AddSliderEvent(send, nil)
            """);
        Assert.Equal(0, button.OnClick.ListenerCount);
        Assert.Empty(_w.Lines(LogType.Exception));
    }
}

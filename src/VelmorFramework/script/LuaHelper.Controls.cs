using Velmor;
using Velmor.Lua;

namespace VelmorFramework;

/// <summary>
/// Binding script functions to the UI controls of a scene object. Without an object or a function an add does
/// nothing; an object without the control is an error to the script.
/// </summary>
public static partial class LuaHelper
{
    /// <summary>Makes <paramref name="luaFunc"/>(go) the button's only click listener.</summary>
    public static void AddClick(SceneObject? go, LuaFunction? luaFunc)
    {
        if (Missing(go) || luaFunc is null) return;
        var click = Control<Button>(go!, nameof(AddClick)).OnClick;
        click.RemoveAllListeners();
        click.AddListener(() => ScriptCall.Run(luaFunc, go));
    }

    public static void RemoveClickListeners(SceneObject? go)
    {
        if (!Missing(go)) Control<Button>(go!, nameof(RemoveClickListeners)).OnClick.RemoveAllListeners();
    }

    /// <summary>Adds <paramref name="luaFunc"/>(go, isOn) to the toggle's listeners.</summary>
    public static void AddToggleEvent(SceneObject? go, LuaFunction? luaFunc)
    {
        if (Missing(go) || luaFunc is null) return;
        Control<Toggle>(go!, nameof(AddToggleEvent)).OnValueChanged.AddListener(isOn => ScriptCall.Run(luaFunc, go, isOn));
    }

    public static void RemoveToggleEvents(SceneObject? go)
    {
        if (!Missing(go)) Control<Toggle>(go!, nameof(RemoveToggleEvents)).OnValueChanged.RemoveAllListeners();
    }

    /// <summary>Adds <paramref name="luaFunc"/>(go, value) to the slider's listeners.</summary>
    public static void AddSliderEvent(SceneObject? go, LuaFunction? luaFunc)
    {
        if (Missing(go) || luaFunc is null) return;
        Control<Slider>(go!, nameof(AddSliderEvent)).OnValueChanged.AddListener(value => ScriptCall.Run(luaFunc, go, value));
    }

    /// <summary>Adds <paramref name="luaFunc"/>(dropdown, index) to the drop-down's listeners.</summary>
    public static void AddDropdownEvent(SceneObject? go, LuaFunction? luaFunc)
    {
        if (Missing(go) || luaFunc is null) return;
        var dropdown = Control<Dropdown>(go!, nameof(AddDropdownEvent));
        dropdown.OnValueChanged.AddListener(index => ScriptCall.Run(luaFunc, dropdown, index));
    }

    /// <summary>Adds <paramref name="luaFunc"/>(go, text) to the field's end-of-editing listeners.</summary>
    public static void AddInputEndEditEvent(SceneObject? go, LuaFunction? luaFunc)
    {
        if (Missing(go) || luaFunc is null) return;
        Control<InputField>(go!, nameof(AddInputEndEditEvent)).OnEndEdit.AddListener(text => ScriptCall.Run(luaFunc, go, text));
    }

    /// <summary>Adds <paramref name="luaFunc"/>(go, text) to the field's value-changed listeners.</summary>
    public static void AddInputValueChangedEvent(SceneObject? go, LuaFunction? luaFunc)
    {
        if (Missing(go) || luaFunc is null) return;
        Control<InputField>(go!, nameof(AddInputValueChangedEvent)).OnValueChanged.AddListener(text => ScriptCall.Run(luaFunc, go, text));
    }

    static bool Missing(SceneObject? go) => go is null || !go;

    static T Control<T>(SceneObject go, string operation) where T : Component =>
        go.GetComponent<T>() ?? throw new InvalidOperationException($"{operation}: \"{go.Name}\" has no {typeof(T).Name}");
}

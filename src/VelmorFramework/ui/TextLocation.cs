using Velmor;
using Velmor.Lua;
using VelmorFramework;

/// <summary>Hands its text and key to the script's localisation function before its first frame.</summary>
public class TextLocation : Behaviour
{
    public string textKey = "";

    /// <summary>
    /// The script-registered localisation function, called with (text, key): the script helper library's
    /// `autoTextLocationAction` (set with SetAutoLocationTextAction); without one the texts stay as they are.
    /// </summary>
    public static LuaFunction? AutoTextLocationAction
    {
        get => LuaHelper.autoTextLocationAction;
        set => LuaHelper.autoTextLocationAction = value;
    }

    protected override void Start()
    {
        if (string.IsNullOrEmpty(textKey) || AutoTextLocationAction is not { } f) return;
        ScriptCall.Run(f, GetComponent<Text>(), textKey);
    }
}

/// <summary>Sets the drawing order of a mesh placed in the interface, before its first frame.</summary>
public class UISortingOrder : Behaviour
{
    public int sortingOrder = 21;

    protected override void Start()
    {
        if (GetComponent<MeshRenderer>() is { } r && r) r.SortingOrder = sortingOrder;
    }
}

using Velmor;
using Velmor.Lua;
using VelmorFramework;

/// <summary>Hands its text and key to the script's localisation function before its first frame.</summary>
public class TextLocation : Behaviour
{
    static readonly WorldValue<LuaFunction?> s_action = new(null);

    public string textKey = "";

    /// <summary>
    /// The script-registered localisation function, called with (text, key). The script helper library's
    /// SetAutoLocationTextAction stores it here; without one the texts stay as they are.
    /// </summary>
    public static LuaFunction? AutoTextLocationAction { get => s_action.Value; set => s_action.Value = value; }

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

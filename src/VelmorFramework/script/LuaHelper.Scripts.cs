using Velmor;
using Velmor.Lua;

namespace VelmorFramework;

/// <summary>Handing data to script functions, and the text-localisation hook.</summary>
public static partial class LuaHelper
{
    static readonly WorldValue<LuaFunction?> autoTextLocation = new(null);

    /// <summary>Called by localised texts with (the text component, its key) when set.</summary>
    public static LuaFunction? autoTextLocationAction
    {
        get => autoTextLocation.Value;
        set => autoTextLocation.Value = value;
    }

    public static void SetAutoLocationTextAction(LuaFunction? action) => autoTextLocationAction = action;

    /// <summary>Calls <paramref name="func"/> with the bytes as a byte string, then logs their length.</summary>
    public static void OnCallLuaFunc(byte[] data, LuaFunction? func)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (func is not null) ScriptCall.Run(func, data);
        EngineLog.LogWarning("OnCallLuaFunc length:>>" + data.Length);
    }

    /// <summary>Logs the text and its length, then calls <paramref name="func"/> with it.</summary>
    public static void OnJsonCallFunc(string data, LuaFunction? func)
    {
        ArgumentNullException.ThrowIfNull(data);
        EngineLog.LogWarning("OnJsonCallback data:>>" + data + " lenght:>>" + data.Length);
        if (func is not null) ScriptCall.Run(func, data);
    }
}

using Velmor;
using Velmor.Lua;

namespace VelmorFramework;

/// <summary>Named events fired by animation keyframes, forwarded to the script function stored under the name.</summary>
public class AnimationEvent : Behaviour
{
    public readonly Dictionary<string, LuaFunction> eventActionMap = new(StringComparer.Ordinal);

    public void AddEventListener(string eventName, LuaFunction action) => eventActionMap[eventName] = action;

    public void AddEventListeners(string[] eventNameArr, LuaFunction[] actionArr)
    {
        if (actionArr.Length < eventNameArr.Length)
            throw new ArgumentException($"{eventNameArr.Length} event names but only {actionArr.Length} functions", nameof(actionArr));
        for (int i = 0; i < eventNameArr.Length; i++) AddEventListener(eventNameArr[i], actionArr[i]);
    }

    /// <summary>Called by a keyframe event with its text parameter.</summary>
    public void OnEvent(string? eventName)
    {
        if (string.IsNullOrEmpty(eventName)) return;
        if (eventActionMap.TryGetValue(eventName, out var f)) ScriptCall.Run(f, eventName);
    }
}

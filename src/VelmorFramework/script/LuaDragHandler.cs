using Velmor;
using Velmor.Lua;

namespace VelmorFramework;

/// <summary>
/// UI drag events of its object: first the main script function with (event name, event data), then every
/// function added for that event name with the event data alone, in the order they were added.
/// </summary>
public class LuaDragHandler : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public string displayName = ScriptBehaviourBase.Unbound;
    public readonly Dictionary<string, List<LuaFunction>> dragDelegateDict = new(StringComparer.Ordinal);
    public LuaFunction? luaDragHandlerFunc;

    public void SetLuaDragHandlerFunc(LuaFunction? func, string displayName)
    {
        luaDragHandlerFunc = func;
        this.displayName = displayName;
    }

    public void AddDragHandlerDelegate(string dragHandlerName, LuaFunction dragHandlerLuaFunc)
    {
        if (!dragDelegateDict.TryGetValue(dragHandlerName, out var list))
            dragDelegateDict[dragHandlerName] = list = [];
        list.Add(dragHandlerLuaFunc);
    }

    public void ClearDragHandlerDelegate(string dragHandlerName) => dragDelegateDict.Remove(dragHandlerName);

    void Forward(string eventName, PointerEventData eventData)
    {
        if (luaDragHandlerFunc is { } main) ScriptCall.Run(main, eventName, eventData);
        if (!dragDelegateDict.TryGetValue(eventName, out var list)) return;
        // A function may add or clear delegates while it runs; this event goes to the ones listed when it began.
        foreach (var f in list.ToArray()) ScriptCall.Run(f, eventData);
    }

    public void OnBeginDrag(PointerEventData eventData) => Forward("OnBeginDrag", eventData);
    public void OnDrag(PointerEventData eventData) => Forward("OnDrag", eventData);
    public void OnEndDrag(PointerEventData eventData) => Forward("OnEndDrag", eventData);
}

/*
 * Routes five UI pointer events through one private method into a single script function, which
 * tells them apart by the event name passed first. Until a function is bound, events are dropped.
 */
using Velmor;
using Velmor.Lua;

namespace VelmorFramework;

/// <summary>UI pointer events of its object, forwarded to one script function as (event name, event data).</summary>
public class LuaPointerHandler : Behaviour,
    IPointerClickHandler, IPointerDownHandler, IPointerEnterHandler, IPointerExitHandler, IPointerUpHandler
{
    public string displayName = ScriptBehaviourBase.Unbound;
    public LuaFunction? luaPointerHandlerFunc;

    /// <summary>
    /// Replaces the earlier binding instead of adding to it; a null function stops the forwarding.
    /// </summary>
    public void SetLuaPointerHandlerFunc(LuaFunction? func, string displayName)
    {
        luaPointerHandlerFunc = func;
        this.displayName = displayName;
    }

    void Forward(string eventName, PointerEventData eventData)
    {
        // Only null is tested here because ScriptCall.Run checks for a dead VM itself; a script
        // error passes out to the event's caller.
        if (luaPointerHandlerFunc is { } f) ScriptCall.Run(f, eventName, eventData);
    }

    public void OnPointerClick(PointerEventData eventData) => Forward("OnPointerClick", eventData);
    public void OnPointerDown(PointerEventData eventData) => Forward("OnPointerDown", eventData);
    public void OnPointerEnter(PointerEventData eventData) => Forward("OnPointerEnter", eventData);
    public void OnPointerExit(PointerEventData eventData) => Forward("OnPointerExit", eventData);
    public void OnPointerUp(PointerEventData eventData) => Forward("OnPointerUp", eventData);
}

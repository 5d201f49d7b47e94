using System.Numerics;
using Velmor;
using Velmor.Lua;

namespace VelmorFramework;

/// <summary>
/// A click-catching overlay: a pointer released over it is reported to the script function with the release
/// position, and the script may then pass the click through to the button lying under the overlay with
/// <see cref="PressEvent"/>. Its object needs a graphic that catches the pointer (an image of any alpha).
/// </summary>
public class UIPermeate : Behaviour, IPointerDownHandler, IPointerUpHandler, ISubmitHandler
{
    public LuaFunction? clickCallBackAction;
    /// <summary>The event data of the last release reported to the script.</summary>
    public PointerEventData? curData;
    /// <summary>The event data of the last submit received; a pass-through sends it on.</summary>
    public BaseEventData? bData;

    // The event system reuses one event data per pointer, so what the release hit is kept apart from it.
    [NonSerialized] Vector2 releasePosition;
    [NonSerialized] SceneObject? releaseHit;
    [NonSerialized] PointerEventData? probe;
    [NonSerialized] readonly List<RaycastResult> hits = new();

    public void SetClickCallBack(LuaFunction? func) => clickCallBackAction = func;

    public void OnPointerDown(PointerEventData eventData) { }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (clickCallBackAction is not { } f || eventData is null) return;
        curData = eventData;
        releasePosition = eventData.Position;
        releaseHit = eventData.PointerCurrentRaycast.SceneObject;
        ScriptCall.Run(f, releasePosition);
    }

    public void OnSubmit(BaseEventData eventData) => bData = eventData;

    /// <summary>
    /// Submits to the topmost button under the remembered release other than the object the pointer hit there
    /// (the overlay, normally); nothing without a release or without such a button.
    /// </summary>
    public void PressEvent()
    {
        if (curData is null || EventSystem.Current is not { } events || !events) return;
        probe ??= new PointerEventData(events);
        probe.Position = releasePosition;
        events.RaycastAll(probe, hits);
        for (int i = 0; i < hits.Count; i++)
        {
            var target = hits[i].SceneObject;
            if (target is null || !target || target == releaseHit || target.GetComponent<Button>() is null) continue;
            ExecuteEvents.Execute(target, bData ?? new BaseEventData(events), ExecuteEvents.SubmitHandler);
            break;
        }
        hits.Clear();
    }

    /// <summary>Releases the script function (the engine calls it when the overlay is destroyed).</summary>
    public new void OnDestroy() => clickCallBackAction = null;

    protected override void OnDestroyed() => OnDestroy();
}

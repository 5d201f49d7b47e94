using System.Numerics;
using Velmor;
using Velmor.Lua;

namespace VelmorFramework.FScrollPage;

/// <summary>
/// An item of a carousel: a press on it moves the carousel, a tap brings it to the centre, and its script
/// functions hear of taps ("click", with the item's identifier) and of its arrival at the centre ("pitch"). A tap
/// on an item away from the centre reports the click when the item has arrived.
/// </summary>
public class FScrollItem : Behaviour, IFScrollItem, IPointerDownHandler, IPointerUpHandler
{
    public FScrollPage? scrollPage;
    public int ItemID;
    public Vector2 lastPointer;
    public bool onClickOther;
    public LuaFunction? onClickFun;
    public LuaFunction? onScrollPitchFun;

    public void BingOnClickFun(LuaFunction? fun) => onClickFun = fun;

    public void BingOnScrollPitchFun(LuaFunction? fun) => onScrollPitchFun = fun;

    public void OnScrollInit(FScrollPage page, int itemID)
    {
        scrollPage = page;
        ItemID = itemID;
    }

    public void OnScrollClick()
    {
        if (scrollPage is not null && scrollPage && scrollPage.NowItemID == ItemID)
        {
            if (onClickFun is { } f) ScriptCall.Run(f, ItemID);
        }
        else onClickOther = true;
    }

    public void OnScrollPitch()
    {
        if (onScrollPitchFun is { } pitch) ScriptCall.Run(pitch, ItemID);
        if (!onClickOther) return;
        onClickOther = false;
        if (onClickFun is { } f) ScriptCall.Run(f, ItemID);
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (scrollPage is null || !scrollPage) return;
        if (!scrollPage.isScroll) scrollPage.OnScrollDown();
        lastPointer = eventData.Position;
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (scrollPage is null || !scrollPage) return;
        if (scrollPage.isScroll) scrollPage.OnScrollUp();
        if (Vector2.Distance(eventData.Position, lastPointer) > FScrollPage.TapSlop) return;
        OnScrollClick();
        scrollPage.MoveToItemID(ItemID);
    }
}

using System.Collections;
using System.Globalization;
using System.Numerics;
using Velmor;
using Velmor.Lua;

namespace VelmorFramework.FScrollPage;

public enum FSlideType { Horizontal = 0, Vertical = 1 }

/// <summary>What a carousel tells its items: they were laid out, tapped, and arrived at the centre.</summary>
public interface IFScrollItem
{
    void OnScrollInit(FScrollPage page, int ItemID);
    void OnScrollClick();
    void OnScrollPitch();
}

/// <summary>One item of a carousel: its rectangle, identifier, resting target and where its current snap began.</summary>
public sealed class FScollObject
{
    public RectTransform rectTransform;
    public int countID;
    public Vector2 postion;
    public Vector2 lastpostion;

    public FScollObject(RectTransform rectTransform, int countID, Vector2 position)
    {
        this.rectTransform = rectTransform;
        this.countID = countID;
        postion = lastpostion = position;
    }
}

/// <summary>
/// A touch carousel: the items of <see cref="Content"/> sit in a row (or column) around the content's centre,
/// follow the first touch while a finger is down on the carousel, coast briefly after release, and then snap the
/// item nearest the centre onto it with a back ease-out overshoot. Items grow toward the centre. It moves the
/// items itself; no scroll rectangle is involved. On desktop the left mouse button is the touch.
/// </summary>
public class FScrollPage : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler, IPointerClickHandler
{
    /// <summary>How long a snap and, at most, the coasting last.</summary>
    public const float SnapTime = 0.35f;
    /// <summary>Largest touch movement per frame and axis that moves the items.</summary>
    public const float MaxDelta = 60f;
    /// <summary>How far a press may move and still count as a tap.</summary>
    public const float TapSlop = 2f;

    public bool IsAutoInit = true;
    public RectTransform? Content;
    public Vector3 ContentPos;
    public Vector2 Margin;
    public Vector2 ScrollSize;
    public FSlideType SlideType = FSlideType.Horizontal;
    public float SlideCoefficient;
    public float PicthScale;
    public List<FScollObject> ScollList = new();
    public bool isScroll;
    public Vector2 moveVector;
    public Vector2 mouseVector;
    public int NowItemID = -1;
    public LuaFunction? onClickfun;

    [NonSerialized] Coroutine? _snap;

    protected override void Start()
    {
        if (IsAutoInit) Init(null, 0);
    }

    public void Init(LuaFunction? fun, int defultID) => Init(fun, defultID, null);

    /// <summary>
    /// Lays the items out: the children of <see cref="Content"/> in sibling order, or the entries of
    /// <paramref name="scrollList"/> in its order, each identified by its key read as a whole number.
    /// </summary>
    public void Init(LuaFunction? fun, int defaultID, Dictionary<string, IFScrollItem>? scrollList)
    {
        ScollList = new List<FScollObject>();
        onClickfun = fun;
        if (Content is null || !Content) return;
        var centre = new Vector2(0.5f, 0.5f);
        Content.AnchorMin = Content.AnchorMax = centre;
        Content.AnchoredPosition = new Vector2(ContentPos.X, ContentPos.Y);

        if (scrollList is null)
        {
            for (int i = 0; i < Content.ChildCount; i++)
            {
                if (Content.GetChild(i) is not RectTransform rt) continue;
                rt.GetComponent<IFScrollItem>()?.OnScrollInit(this, i);
                Place(rt, i, i);
            }
        }
        else
        {
            int i = 0;
            foreach (var (key, item) in scrollList)
            {
                if (!int.TryParse(key, NumberStyles.Integer, CultureInfo.InvariantCulture, out int id))
                    throw new ArgumentException($"FScrollPage \"{Name}\": the item key \"{key}\" is not a whole number", nameof(scrollList));
                if (item is Component { Transform: RectTransform rt } c && c)
                {
                    item.OnScrollInit(this, id);
                    Place(rt, i, id);
                }
                i++;
            }
        }
        if (ScollList.Count == 0) return;
        NowItemID = -1;
        MoveToItemID(defaultID);
    }

    void Place(RectTransform rt, int slot, int id)
    {
        var centre = new Vector2(0.5f, 0.5f);
        rt.AnchorMin = rt.AnchorMax = centre;
        rt.SizeDelta = ScrollSize;
        var position = SlideType == FSlideType.Horizontal
            ? new Vector2((ScrollSize.X + Margin.X) * slot, 0)
            : new Vector2(0, -(ScrollSize.Y + Margin.Y) * slot);
        rt.AnchoredPosition = position;
        var item = new FScollObject(rt, id, position);
        SizeUpdate(item);
        ScollList.Add(item);
    }

    /// <summary>Scales an item by its distance from the centre: 1 + <see cref="PicthScale"/> there, 1 from one step away.</summary>
    void SizeUpdate(FScollObject item)
    {
        float d = item.rectTransform.AnchoredPosition.Length();
        float step = SlideType == FSlideType.Horizontal ? ScrollSize.X + Margin.X : ScrollSize.Y + Margin.Y;
        float r = step > 0 ? Math.Min(d / step, 1) : d > 0 ? 1 : 0;
        float s = 1 + (1 - r) * PicthScale;
        // The depth scale stays 1: a flat scale would make the rectangle impossible to hit-test.
        item.rectTransform.LocalScale = new Vector3(s, s, 1);
    }

    protected override void Update()
    {
        if (!isScroll || Input.TouchCount == 0) return;
        var delta = Input.GetTouch(0).DeltaPosition;
        if (SlideType == FSlideType.Horizontal) delta.Y = 0;
        else delta.X = 0;
        moveVector = delta;
        MoveScrollItem(moveVector);
    }

    void MoveScrollItem(Vector2 delta)
    {
        if (delta == Vector2.Zero) return;
        delta = Vector2.Clamp(delta, new Vector2(-MaxDelta), new Vector2(MaxDelta));
        var step = delta * 2 * (1.1f - SlideCoefficient) + delta * Time.DeltaTime;
        foreach (var item in ScollList)
        {
            if (!item.rectTransform) continue;
            item.rectTransform.AnchoredPosition += step;
            SizeUpdate(item);
        }
    }

    /// <summary>A finger went down: coasting and snapping stop, and the items follow the touch.</summary>
    public void OnScrollDown()
    {
        isScroll = true;
        StopAllCoroutines();
        _snap = null;
        moveVector = Vector2.Zero;
    }

    /// <summary>The finger left: the items coast on, then snap.</summary>
    public void OnScrollUp()
    {
        isScroll = false;
        mouseVector = Vector2.Zero;
        if (IsActiveAndEnabled) StartCoroutine(Coast());
    }

    IEnumerator Coast()
    {
        float released = Time.CurrentTime;
        while (moveVector.Length() >= 0.5f && Time.CurrentTime - released < SnapTime)
        {
            MoveScrollItem(moveVector);
            moveVector *= 1 - (SlideCoefficient * 0.15f + 0.1f);
            yield return null;
        }
        if (ScollList.Count == 0) yield break;
        FScollObject? nearest = null;
        float best = float.MaxValue;
        foreach (var item in ScollList)
        {
            if (!item.rectTransform) continue;
            var at = item.rectTransform.AnchoredPosition;
            item.lastpostion = item.postion = at;
            if (at.Length() < best) (best, nearest) = (at.Length(), item);
        }
        if (nearest is not null) MoveToItemID(nearest.countID);
    }

    /// <summary>Snaps the item with this identifier to the centre (the first item when none has it).</summary>
    public void MoveToItemID(int itemCount)
    {
        if (_snap is not null) StopCoroutine(_snap);
        _snap = null;
        if (ScollList.Count == 0 || !IsActiveAndEnabled) return;
        _snap = StartCoroutine(Snap(itemCount));
    }

    IEnumerator Snap(int id)
    {
        int index = 0;
        for (int i = 0; i < ScollList.Count; i++) if (ScollList[i].countID == id) index = i;
        // A snap starts where the items are, so one that interrupts another does not jump.
        foreach (var item in ScollList)
            if (item.rectTransform) item.lastpostion = item.rectTransform.AnchoredPosition;
        var v = -ScollList[index].lastpostion;
        foreach (var item in ScollList) item.postion = item.lastpostion + v;

        for (float elapsed = 0; ; elapsed += Time.DeltaTime)
        {
            float t = Math.Min(elapsed / SnapTime, 1);
            float e = BackEaseOut(t, 0, 1, 1);
            foreach (var item in ScollList)
            {
                if (!item.rectTransform) continue;
                item.rectTransform.AnchoredPosition = item.lastpostion + v * e;
                SizeUpdate(item);
            }
            if (t >= 1) break;
            yield return null;
        }

        foreach (var item in ScollList) item.lastpostion = item.postion;
        var target = ScollList[index];
        if (id != NowItemID && target.rectTransform) target.rectTransform.GetComponent<IFScrollItem>()?.OnScrollPitch();
        NowItemID = id;
        yield return null;
        _snap = null;
    }

    /// <summary>Back ease-out from b by c over d: overshoots by about 10 % and settles at b + c.</summary>
    public static float BackEaseOut(float t, float b, float c, float d)
    {
        const float s = EaseCurves.BackOvershoot;
        float a = t / d - 1;
        return c * (a * a * ((s + 1) * a + s) + 1) + b;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (!isScroll) OnScrollDown();
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (isScroll) OnScrollUp();
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        if (isScroll) OnScrollUp();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (Vector2.Distance(eventData.PressPosition, eventData.Position) <= TapSlop && onClickfun is { } f) ScriptCall.Run(f);
    }
}

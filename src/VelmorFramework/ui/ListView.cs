/*
 * Lays out items by hand inside a scroll rectangle's content, using one running length,
 * contentSize. InitList must have found the content before items are added; an added item goes at
 * contentSize and lengthens it, and a removal pulls the later items back. The smooth scroll
 * methods only record a normalized target through SmoothTo, and Update moves the scroll rectangle
 * there over the next frames unless a drag steps in. Placing and scrolling ask IsVertical afresh,
 * so the direction must not change while the list has items.
 */
using System.Numerics;
using Velmor;

namespace VelmorFramework;

/// <summary>
/// A list whose items the script hands over and which places them itself, one after the other from the content's
/// top-left corner with a gap; text items are sized to their text first. It scrolls smoothly to the top, the
/// bottom or an item (a drag cancels that), and can centre a list shorter than the view.
/// </summary>
public class ListView : Behaviour, IBeginDragHandler, IEndDragHandler
{
    public enum Orentation { Vertical = 0, Horizontal = 1 }

    private ScrollRect? scrollRect;
    private RectTransform? content;
    private readonly List<RectTransform> contentList = new();
    /// <summary>
    /// Length used so far along the scroll axis, including the gap after the last item, and so the
    /// offset of the next one. Two items 100 high with paddingTop 10 leave it at 220.
    /// </summary>
    private float contentSize;
    /// <summary>
    /// A smooth scroll lasts 1 / smooting seconds, so 2 gives half a second. It must be above 0, or
    /// Update never reaches the end of the scroll.
    /// </summary>
    public float smooting = 2;
    /// <summary>
    /// The gap after an item in a vertical list, but the inset from the top edge in a horizontal
    /// one; paddingLeft has these roles the other way round.
    /// </summary>
    public float paddingTop;
    public float paddingLeft;
    /// <summary>
    /// Seconds the smooth scroll has run, not a point in time; frames spent dragging do not count.
    /// </summary>
    private float smootStartTime;
    private bool smootEnd = true;
    private float targethorizontal = -1;
    private bool isDrag;

    public float Width { get; private set; }
    public float Height { get; private set; }

    public Orentation Orientation => scrollRect is { } s && s && s.Vertical ? Orentation.Vertical : Orentation.Horizontal;

    private bool IsVertical => Orientation == Orentation.Vertical;

    protected override void Awake()
    {
        // The start-up already set the library up for the whole game; a list on its own (tools, tests) does it here.
        if (!Tweens.IsInitialized) Tweens.Init(recycleAllByDefault: true, useSafeMode: true, logBehaviour: LogBehaviour.ErrorsOnly);
        scrollRect = GetComponent<ScrollRect>();
        InitList();
    }

    public void InitList()
    {
        content = scrollRect is { } s && s ? s.Content : null;
        if (content is null || !content) return;
        // With anchors and pivot in the top-left corner, X grows to the right and Y gets more
        // negative downwards, which the placing code relies on.
        content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0, 1);
        Width = content.SizeDelta.X;
        Height = content.SizeDelta.Y;
    }

    public void AddItem(SceneObject go)
    {
        if (!go || go.Transform is not RectTransform rt || content is null || !content) return;
        rt.SetParent(content, false);
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0, 1);
        var size = rt.Rect.Size;
        if (IsVertical)
        {
            rt.AnchoredPosition = new Vector2(paddingLeft, -contentSize);
            contentSize += size.Y + paddingTop;
        }
        else
        {
            rt.AnchoredPosition = new Vector2(contentSize, -paddingTop);
            contentSize += size.X + paddingLeft;
        }
        ApplyContentSize();
        contentList.Add(rt);
    }

    public void AddTextItem(SceneObject go)
    {
        if (!go || go.GetComponent<Text>() is not { } text || go.Transform is not RectTransform rt) return;
        var size = rt.Rect.Size;
        // The size must be set before AddItem, which reads it to advance contentSize. In a
        // vertical list, an item 300 wide with paddingLeft 20 and a text 65 high becomes 280 by
        // 65.
        rt.SizeDelta = IsVertical ? new Vector2(size.X - paddingLeft, text.PreferredHeight) : new Vector2(text.PreferredWidth, size.Y - paddingTop);
        AddItem(go);
    }

    private void ApplyContentSize()
    {
        if (content is null || !content) return;
        if (IsVertical)
        {
            content.SizeDelta = new Vector2(Width, contentSize);
            Height = contentSize;
        }
        else
        {
            content.SizeDelta = new Vector2(contentSize, Height);
            Width = contentSize;
        }
    }

    public void RemoveItem(int index)
    {
        if (index < 0 || index >= contentList.Count) return;
        var removed = contentList[index];
        contentList.RemoveAt(index);
        // An item destroyed elsewhere has no size to read, so its entry goes and the items after
        // it stay where they are.
        var size = removed ? removed.Rect.Size : Vector2.Zero;
        bool vertical = IsVertical;
        for (int i = index; i < contentList.Count; i++)
        {
            var rt = contentList[i];
            if (!rt) continue;
            var p = rt.AnchoredPosition;
            rt.AnchoredPosition = vertical ? new Vector2(p.X, p.Y + size.Y) : new Vector2(p.X - size.X, p.Y);
            // Set at once as well, so the places read right after the removal are the final ones.
            if (vertical) rt.TweenLocalMoveY(rt.LocalPosition.Y, 0.5f);
            else rt.TweenLocalMoveX(rt.LocalPosition.X, 0.5f);
        }
        contentSize -= vertical ? size.Y : size.X;
        ApplyContentSize();
        if (removed) Destroy(removed.SceneObject);
    }

    public void ResetList()
    {
        foreach (var rt in contentList)
            if (rt) Destroy(rt.SceneObject);
        contentList.Clear();
        contentSize = 0;
        ApplyContentSize();
    }

    /// <summary>
    /// Normalized positions run from 1 at the top to 0 at the bottom, but from 0 at the left to 1
    /// at the right, so the axes need opposite values.
    /// </summary>
    public void ScrollToTop() => SmoothTo(IsVertical ? 1 : 0);

    public void ScrollToBottom() => SmoothTo(IsVertical ? 0 : 1);

    public void ScrollToIndex(int index)
    {
        if (index < 0 || index >= contentList.Count) return;
        bool vertical = IsVertical;
        float At(RectTransform rt) => vertical ? rt.AnchoredPosition.Y : rt.AnchoredPosition.X;
        float distance = MathF.Abs(At(contentList[^1]) - At(contentList[0]));
        if (distance <= 0)
        {
            // One item, or all at one place: nothing to divide by, so the list's start is the target.
            EngineLog.LogWarning($"ListView \"{Name}\": ScrollToIndex({index}) with the items at one place, the list scrolls to its start", this);
            SmoothTo(vertical ? 1 : 0);
            return;
        }
        float item = At(contentList[index]);
        // The first item maps to the list's start and the last to its end. Vertical positions are
        // negative, hence the + 1: with items at 0, -110 and -220, index 1 gives -110 / 220 + 1 =
        // 0.5 and index 2 gives 0.
        SmoothTo(vertical ? item / distance + 1 : item / distance);
    }

    private void SmoothTo(float target)
    {
        targethorizontal = target;
        smootEnd = false;
        smootStartTime = 0;
    }

    protected override void Update()
    {
        if (isDrag || smootEnd || scrollRect is null || !scrollRect) return;
        smootStartTime += Time.DeltaTime;
        float t = smootStartTime * smooting;
        float k = Math.Clamp(t, 0, 1);
        // Each step starts from the present position, not from where the scroll began, and k grows
        // up to 1. With smooting 2 it is 0.5 after a quarter of a second, and the step where it
        // reaches 1 lands on the target.
        if (IsVertical) scrollRect.VerticalNormalizedPosition = float.Lerp(scrollRect.VerticalNormalizedPosition, targethorizontal, k);
        else scrollRect.HorizontalNormalizedPosition = float.Lerp(scrollRect.HorizontalNormalizedPosition, targethorizontal, k);
        if (t >= 1) smootEnd = true;
    }

    public float GetScrollPosition()
    {
        if (scrollRect is null || !scrollRect) return 0;
        return IsVertical ? scrollRect.VerticalNormalizedPosition : scrollRect.HorizontalNormalizedPosition;
    }

    /// <summary>
    /// Jumps without easing; a smooth scroll under way is not ended and goes on from the new
    /// position.
    /// </summary>
    public void ScrollToPosition(float pos)
    {
        if (scrollRect is null || !scrollRect) return;
        if (IsVertical) scrollRect.VerticalNormalizedPosition = pos;
        else scrollRect.HorizontalNormalizedPosition = pos;
    }

    public void OnBeginDrag(PointerEventData eventData) => isDrag = true;

    public void OnEndDrag(PointerEventData eventData)
    {
        isDrag = false;
        // Drops the scroll that the drag interrupted, and one requested during the drag too, so
        // neither pulls the list away afterwards.
        smootEnd = true;
    }

    /// <summary>Places a list shorter than the view edge to edge in its middle, and clamps the scrolling.</summary>
    public void CenterElements()
    {
        if (scrollRect is null || !scrollRect || content is null || !content) return;
        bool vertical = IsVertical;
        var own = ((RectTransform)scrollRect.Transform).SizeDelta;
        float view = vertical ? own.Y : own.X;
        if (view <= contentSize) return;
        scrollRect.MovementType = ScrollRect.Movement.Clamped;
        var c = content.SizeDelta;
        content.SizeDelta = vertical ? new Vector2(c.X, view) : new Vector2(view, c.Y);
        // Half of the free space goes before the first item: a view of 500 and a contentSize of
        // 300 start it at 100.
        float at = (view - contentSize) * 0.5f;
        foreach (var rt in contentList)
        {
            if (!rt) continue;
            var p = rt.AnchoredPosition;
            var size = rt.Rect.Size;
            if (vertical)
            {
                rt.AnchoredPosition = new Vector2(p.X, -at);
                at += size.Y;
            }
            else
            {
                rt.AnchoredPosition = new Vector2(at, p.Y);
                at += size.X;
            }
        }
    }

    /// <summary>
    /// Entries whose object was destroyed elsewhere still count until RemoveItem or ResetList drops
    /// them.
    /// </summary>
    public int GetLength() => contentList.Count;

    public SceneObject? GetItem(int index) => index >= 0 && index < contentList.Count ? contentList[index].SceneObject : null;
}

using System.Numerics;
using Velmor;

namespace VelmorFramework;

/// <summary>
/// A list of items that the script makes and hands over: the content's layout group stacks them, and the widget
/// keeps the content's length, the sibling order and a sort key per item (its position after every reordering).
/// </summary>
public class ScrollViewCtrl : Behaviour
{
    private SceneObject? content;
    private bool Herizontal;
    private Vector2 paddingSize;
    private readonly List<SceneObject> itemList = new();
    private readonly Dictionary<SceneObject, int> itemSortMap = new();
    private HorizontalOrVerticalLayoutGroup? layoutGroup;
    private RectTransform? scrollViewRect;

    protected override void Awake()
    {
        var scroll = GetComponent<ScrollRect>();
        content = Transform.Find("Viewport/Content")?.SceneObject;
        Herizontal = scroll is not null && scroll.Horizontal;
        scrollViewRect = Transform as RectTransform;
        if (!content || scrollViewRect is null)
        {
            EngineLog.LogError($"ScrollViewCtrl \"{Name}\": no content at \"Viewport/Content\"", this);
            return;
        }
        var own = scrollViewRect.Rect;
        ContentRect.SizeDelta = Herizontal ? new Vector2(0, own.Height) : new Vector2(own.Width, 0);
        layoutGroup = Herizontal ? content!.GetComponent<HorizontalLayoutGroup>() : content!.GetComponent<VerticalLayoutGroup>();
        if (layoutGroup is { } g) paddingSize = new Vector2(g.Padding.Left + g.Padding.Right, g.Padding.Top + g.Padding.Bottom);
    }

    private RectTransform ContentRect => (RectTransform)content!.Transform;

    private float GetItemAdditonalLen() =>
        itemList.Count > 0 ? layoutGroup?.Spacing ?? 0 : Herizontal ? paddingSize.X : paddingSize.Y;

    private static float Length(SceneObject item, bool horizontal) =>
        item.Transform is RectTransform rt ? horizontal ? rt.SizeDelta.X : rt.SizeDelta.Y : 0;

    private void Grow(float by)
    {
        var size = ContentRect.SizeDelta;
        if (Herizontal) size.X += by;
        else size.Y += by;
        ContentRect.SizeDelta = size;
    }

    private bool Place(SceneObject item)
    {
        if (!content || !item) return false;
        if (itemSortMap.ContainsKey(item)) throw new ArgumentException($"ScrollViewCtrl \"{Name}\": \"{item.Name}\" is already in the list", nameof(item));
        float extra = GetItemAdditonalLen();
        item.Transform.SetParent(content!.Transform, false);
        var r = item.Transform is RectTransform rt ? rt.Rect : default;
        Grow(extra + (Herizontal ? r.Width : r.Height));
        return true;
    }

    public void AddItem(SceneObject _item)
    {
        if (!Place(_item)) return;
        _item.Transform.SetSiblingIndex(itemList.Count);
        itemSortMap.Add(_item, itemList.Count);
        itemList.Add(_item);
    }

    public void AddItem(SceneObject _item, int index)
    {
        index = Math.Clamp(index, 0, itemList.Count);
        if (!Place(_item)) return;
        itemSortMap.Add(_item, index);
        itemList.Insert(index, _item);
        ReSetScrollItem(index);
    }

    private void ReSetScrollItem(int from)
    {
        for (int p = from; p < itemList.Count; p++)
        {
            itemList[p].Transform.SetSiblingIndex(p);
            itemSortMap[itemList[p]] = p;
        }
    }

    public void RemoveItem(SceneObject obj)
    {
        int at = obj is null ? -1 : itemList.IndexOf(obj);
        if (at < 0) return;
        itemList.RemoveAt(at);
        // Destruction waits for the end of the frame, so the size is still readable here.
        Destroy(obj);
        Grow(-(Length(obj!, Herizontal) + GetItemAdditonalLen()));
        ReSetScrollItem(at);
    }

    public void RemoveLastItem()
    {
        if (itemList.Count > 0) RemoveItem(itemList[^1]);
    }

    public void RemoveAllItems()
    {
        if (content)
        {
            var size = ContentRect.SizeDelta;
            if (Herizontal) size.X = 0;
            else size.Y = 0;
            ContentRect.SizeDelta = size;
        }
        foreach (var item in itemList) Destroy(item);
        itemList.Clear();
    }

    /// <summary>The live sort keys; a script changes them and then calls <see cref="RefreshScrollView"/>.</summary>
    public Dictionary<SceneObject, int> GetSortMap() => itemSortMap;

    /// <summary>The sort key of an item, -1 when it has none; scripts read the map through this.</summary>
    public int GetSortKey(SceneObject item) => item is not null && itemSortMap.TryGetValue(item, out int k) ? k : -1;

    /// <summary>Changes an item's key in the map (scripts cannot index a C# map); ignored for items not in the list.</summary>
    public void SetSortKey(SceneObject item, int key)
    {
        if (item is not null && itemSortMap.ContainsKey(item)) itemSortMap[item] = key;
    }

    /// <summary>Orders the items by sort key, largest first, and renumbers the keys to the new positions.</summary>
    public void RefreshScrollView()
    {
        var ordered = itemList.OrderByDescending(i => itemSortMap.TryGetValue(i, out int k) ? k : int.MinValue).ToList();
        itemList.Clear();
        itemList.AddRange(ordered);
        ReSetScrollItem(0);
    }

    public void ScrollToIndex(int index, float scrolltime)
    {
        if (!content || itemList.Count == 0 || scrollViewRect is null) return;
        index = Math.Clamp(index, 0, itemList.Count - 1);
        float d = 0;
        for (int p = 1; p < index; p++) d += Length(itemList[p], Herizontal);
        float contentLength = Herizontal ? ContentRect.SizeDelta.X : ContentRect.SizeDelta.Y;
        float viewLength = Herizontal ? scrollViewRect.SizeDelta.X : scrollViewRect.SizeDelta.Y;
        if (viewLength > contentLength - d) d = MathF.Max(0, contentLength - viewLength);
        ContentRect.TweenLocalMove(Herizontal ? new Vector3(-d, 0, 0) : new Vector3(0, d, 0), scrolltime);
    }

    public void SetViewSize(Vector2 viewsize)
    {
        if (scrollViewRect is null) return;
        scrollViewRect.SizeDelta = viewsize;
        if (!content) return;
        var c = ContentRect.SizeDelta;
        ContentRect.SizeDelta = Herizontal ? new Vector2(c.X, viewsize.Y) : new Vector2(viewsize.X, c.Y);
    }

    public Vector2 GetViewSize() => scrollViewRect?.SizeDelta ?? Vector2.Zero;
}

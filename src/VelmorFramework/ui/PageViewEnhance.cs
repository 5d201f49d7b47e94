using System.Globalization;
using System.Numerics;
using Velmor;
using Velmor.Lua;

namespace VelmorFramework;

/// <summary>
/// Paged scrolling along either axis of the scroll rectangle beside it: pages made from one template sit at fixed
/// offsets in a content sized for all of them, the pages next to the one in view are made while the user drags, a
/// drag ends by easing to the nearest page, and once the view has settled only the current page stays active.
/// Page creation, turns and drags go to one script function: "PageCreate", "PageTurn" and "UpdatePage" with the
/// page object and its 0-based index, "DragBegin" and "DragEnd" with nothing.
/// </summary>
public class PageViewEnhance : Behaviour, IBeginDragHandler, IEndDragHandler
{
    [NonSerialized] ScrollRect? rect;
    [NonSerialized] int currentPageIndex = -1;
    [NonSerialized] float targethorizontal;
    [NonSerialized] bool isDrag;
    [NonSerialized] float startime;
    [NonSerialized] float delay = 0.1f;
    [NonSerialized] int maxPageNum;
    public SceneObject? defPage;
    [NonSerialized] readonly List<SceneObject?> pageList = [];
    [NonSerialized] readonly List<float> posList = [];
    [NonSerialized] public Action<int>? OnPageChanged;
    [NonSerialized] public Action<int>? OnPageInit;
    [NonSerialized] public Action<SceneObject, int>? CreateItemCall;
    [NonSerialized] public LuaFunction? updateFunc;
    public float smooting = 4;
    [NonSerialized] float smootStartTime;
    [NonSerialized] bool smootEnd = true;
    [NonSerialized] float normalizedPosition;
    [NonSerialized] RectTransform? content;
    public float sensitivity = 1;
    [NonSerialized] float minSensitivity;
    // The value set before the first initialisation, so a second one starts from it again.
    [NonSerialized] float? configuredSensitivity;
    [NonSerialized] readonly Action<Vector2> onValueChanged;

    public PageViewEnhance() => onValueChanged = OnValueChanged;

    public float Width { get; private set; }
    public float Height { get; private set; }

    public int CurrentPageIndex => currentPageIndex;
    public float MinSensitivity => minSensitivity;
    public IReadOnlyList<float> PosList => posList;

    /// <summary>The page in a slot, or none while it has not been made.</summary>
    public SceneObject? GetPage(int index) => index >= 0 && index < pageList.Count ? pageList[index] : null;

    /// <summary>The scroll rectangle scrolls vertically.</summary>
    public bool IsVertical => rect is { } r && r.Vertical;

    protected override void Awake()
    {
        rect = SceneObject.GetComponent<ScrollRect>();
        content = rect?.Content;
        startime = Time.CurrentTime;
    }

    public int GetPageCount() => maxPageNum;

    float AxisPosition
    {
        get => rect is null ? 0 : IsVertical ? rect.VerticalNormalizedPosition : rect.HorizontalNormalizedPosition;
        set
        {
            if (rect is null) return;
            if (IsVertical) rect.VerticalNormalizedPosition = value;
            else rect.HorizontalNormalizedPosition = value;
        }
    }

    Vector2 GetItemAnchorPostion(int i) => IsVertical ? new Vector2(0, -Height * i) : new Vector2(Width * i, 0);

    public void InitPage(SceneObject defItem, int maxPage, int currPage, LuaFunction? updateFunc)
    {
        if (rect is null || !rect) rect = SceneObject.GetComponent<ScrollRect>();
        content = rect?.Content;
        if (rect is null || content is null || !content)
        {
            EngineLog.LogWarning($"PageViewEnhance \"{Name}\": InitPage needs a ScrollRect with a Content beside it");
            return;
        }
        if (defItem is null || !defItem)
        {
            EngineLog.LogWarning($"PageViewEnhance \"{Name}\": InitPage was given no page template");
            return;
        }
        if (pageList.Count > 0)
        {
            EngineLog.LogWarning($"PageViewEnhance \"{Name}\": InitPage called again; the pages made so far are destroyed and the view starts anew");
            Clear();
        }
        if (maxPage <= 0) EngineLog.LogWarning($"PageViewEnhance \"{Name}\": maxPage {maxPage} leaves the view without pages");
        maxPageNum = Math.Max(maxPage, 0);
        defPage = defItem;
        this.updateFunc = updateFunc;
        for (int i = 0; i < maxPageNum; i++) pageList.Add(null);
        var size = ((RectTransform)defItem.Transform).SizeDelta;
        Width = size.X;
        Height = size.Y;
        content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0, 1);
        content.SizeDelta = IsVertical ? new Vector2(Width, Height * maxPageNum) : new Vector2(Width * maxPageNum, Height);
        if (maxPageNum == 0) return;
        int c = currPage <= 0 ? 0 : Math.Min(currPage - 1, maxPageNum - 1);
        LayoutNorPage(c);
        UpdatePosList();
        OnPageInit?.Invoke(maxPageNum);
        SetPageIndex(c, c);
        content.AnchoredPosition = -GetItemAnchorPostion(c);
        rect.OnValueChanged.RemoveListener(onValueChanged);
        rect.OnValueChanged.AddListener(onValueChanged);
    }

    void Clear()
    {
        foreach (var page in pageList)
            if (page is not null && page) Destroy(page);
        pageList.Clear();
        posList.Clear();
        currentPageIndex = -1;
        smootEnd = true;
        isDrag = false;
        if (configuredSensitivity is { } s) sensitivity = s;
    }

    void UpdatePosList()
    {
        int n = maxPageNum;
        posList.Clear();
        configuredSensitivity ??= sensitivity;
        if (n == 1)
        {
            // One page has nowhere to turn: it rests at its start and no drag is boosted.
            EngineLog.LogWarning($"PageViewEnhance \"{Name}\": maxPage 1 has no second page; the page stays in view");
            posList.Add(IsVertical ? 1 : 0);
            minSensitivity = 0;
            sensitivity = 0;
            return;
        }
        for (int i = 0; i < n; i++) posList.Add(IsVertical ? (float)(n - 1 - i) / (n - 1) : (float)i / (n - 1));
        minSensitivity = 0.5f / (n - 1);
        sensitivity = minSensitivity * (sensitivity - 1);
    }

    void IsCreatePage(int i)
    {
        if (i < 0 || i >= maxPageNum) return;
        var page = pageList[i];
        if (page is null || !page) CreatePageItem(i);
        else if (!page.ActiveSelf) page.SetActive(true);
    }

    void CreatePageItem(int i)
    {
        var page = Instantiate(defPage!);
        page.SetActive(true);
        page.Name = string.Format(CultureInfo.InvariantCulture, "page_{0}", i);
        page.Transform.SetParent(content, true);
        var rt = (RectTransform)page.Transform;
        rt.AnchorMax = rt.AnchorMin = rt.Pivot = new Vector2(0, 1);
        rt.AnchoredPosition = GetItemAnchorPostion(i);
        rt.LocalScale = Vector3.One;
        pageList[i] = page;
        Send("PageCreate", page, i);
    }

    void Send(string name, SceneObject? page, int index)
    {
        if (updateFunc is { } f) ScriptCall.Run(f, name, page, index);
    }

    void Send(string name)
    {
        if (updateFunc is { } f) ScriptCall.Run(f, name);
    }

    void SetPageIndex(int index, int createIndex)
    {
        if (index < 0) index = 0;
        if (index != currentPageIndex)
        {
            currentPageIndex = index;
            OnPageChanged?.Invoke(index);
            Send("PageTurn", GetPage(index), index);
            IsCreatePage(createIndex);
        }
        else Send("UpdatePage", GetPage(index), index);
    }

    /// <summary>Makes sure the page and its two neighbours exist, then deactivates every page but the current one.</summary>
    public void LayoutNorPage(int startPage)
    {
        IsCreatePage(startPage - 1);
        IsCreatePage(startPage);
        IsCreatePage(startPage + 1);
        DeactivateOthers();
    }

    void DeactivateOthers()
    {
        for (int i = 0; i < pageList.Count; i++)
            if (i != currentPageIndex && pageList[i] is { } p && p && p.ActiveSelf) p.SetActive(false);
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        isDrag = true;
        smootEnd = false;
        normalizedPosition = AxisPosition;
        Send("DragBegin");
    }

    void OnValueChanged(Vector2 _)
    {
        if (content is null || !content || smootEnd && !isDrag) return;
        var at = content.AnchoredPosition;
        float step = IsVertical ? Height : Width;
        if (step <= 0) return;
        int i = (int)MathF.Floor(MathF.Abs((IsVertical ? at.Y : at.X) / step));
        IsCreatePage(i);
        IsCreatePage(i + 1);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (posList.Count == 0) return;
        float p = AxisPosition;
        if (MathF.Abs(p - normalizedPosition) < minSensitivity) p += p > normalizedPosition ? sensitivity : -sensitivity;
        int k = Nearest(posList, p);
        IsCreatePage(k);
        SetPageIndex(k, k < currentPageIndex ? k - 1 : k + 1);
        targethorizontal = posList[k];
        smootStartTime = 0;
        smootEnd = false;
        isDrag = false;
        Send("DragEnd");
    }

    /// <summary>Eases the view over to page <paramref name="index"/> (clamped to the pages there are), as a drag
    /// ending there would.</summary>
    public void TurnTo(int index)
    {
        if (posList.Count == 0 || isDrag) return;
        int k = Math.Clamp(index, 0, posList.Count - 1);
        IsCreatePage(k);
        SetPageIndex(k, k);
        targethorizontal = posList[k];
        smootStartTime = 0;
        smootEnd = false;
    }

    /// <summary>The index of the entry nearest to <paramref name="p"/>, the lower one on a tie.</summary>
    internal static int Nearest(List<float> list, float p)
    {
        int best = 0;
        for (int i = 1; i < list.Count; i++)
            if (MathF.Abs(list[i] - p) < MathF.Abs(list[best] - p)) best = i;
        return best;
    }

    protected override void Update()
    {
        if (Time.CurrentTime < startime + delay || isDrag || smootEnd || rect is null) return;
        float dt = Time.DeltaTime;
        smootStartTime += dt;
        AxisPosition = Mathf.Lerp(AxisPosition, targethorizontal, dt * smooting);
        if (smootStartTime * smooting < 1) return;
        smootEnd = true;
        if (content is not null && content) content.AnchoredPosition = -GetItemAnchorPostion(Math.Max(currentPageIndex, 0));
        DeactivateOthers();
    }
}

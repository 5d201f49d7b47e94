/*
 * Shows pages in a horizontal scroll rectangle and makes them as the user gets near them. InitPage
 * sets up the slots, makes the starting page with its neighbours and places the view. After a
 * drag, OnEndDrag picks the nearest page, SetPageIndex reports the turn and makes the page beyond
 * where needed, and Update eases toward targethorizontal. startPage, pageNum and posList describe
 * the made pages as one unbroken run, in which entry k stands for page startPage + k.
 */
using System.Globalization;
using System.Numerics;
using Velmor;
using Velmor.Lua;

namespace VelmorFramework;

/// <summary>
/// The older, horizontal-only page view: pages made from one template are stacked by the content's own layout in
/// page order, so only made pages take room, and the positions list has one entry per made page. It eases toward
/// its target page for as long as it lives and never deactivates pages.
/// </summary>
public class PageView : Behaviour, IBeginDragHandler, IEndDragHandler
{
    [NonSerialized] ScrollRect? rect;
    [NonSerialized] int currentPageIndex = -1;
    [NonSerialized] float targethorizontal;
    [NonSerialized] bool isDrag;
    [NonSerialized] float startime;
    [NonSerialized] float delay = 0.1f;
    [NonSerialized] int maxPageNum;
    public SceneObject? defPage;
    [NonSerialized] int startPage = -1;
    [NonSerialized] int pageNum;
    /// <summary>
    /// One slot for each page up to maxPageNum, null until that page is made. Its indexes differ
    /// from those of posList once startPage is above 0.
    /// </summary>
    [NonSerialized] readonly List<SceneObject?> pageList = [];
    [NonSerialized] readonly List<float> posList = [];
    [NonSerialized] public Action<int>? OnPageChanged;
    [NonSerialized] public Action<int>? OnPageInit;
    [NonSerialized] public Action<SceneObject, int>? CreateItemCall;
    [NonSerialized] public LuaFunction? updateFunc;
    public float smooting = 4;
    public RectTransform? content;

    public int CurrentPageIndex => currentPageIndex;
    public int StartPage => startPage;
    public int PageNum => pageNum;
    public IReadOnlyList<float> PosList => posList;

    public SceneObject? GetPage(int index) => index >= 0 && index < pageList.Count ? pageList[index] : null;

    protected override void Awake()
    {
        rect = SceneObject.GetComponent<ScrollRect>();
        startime = Time.CurrentTime;
    }

    public int GetPageCount() => maxPageNum;

    float Horizontal
    {
        get => rect is null ? 0 : rect.HorizontalNormalizedPosition;
        set { if (rect is not null) rect.HorizontalNormalizedPosition = value; }
    }

    public void InitPage(SceneObject defItem, int maxPage, int currPage, LuaFunction? updateFunc)
    {
        if (rect is null || !rect) rect = SceneObject.GetComponent<ScrollRect>();
        if (content is null || !content || defItem is null || !defItem)
        {
            EngineLog.LogWarning($"PageView \"{Name}\": InitPage needs a content and a page template");
            return;
        }
        if (pageList.Count > 0)
        {
            EngineLog.LogWarning($"PageView \"{Name}\": InitPage called again; the pages made so far are destroyed and the view starts anew");
            foreach (var page in pageList)
                if (page is not null && page) Destroy(page);
            pageList.Clear();
            posList.Clear();
            startPage = -1;
            pageNum = 0;
            currentPageIndex = -1;
        }
        if (maxPage <= 0) EngineLog.LogWarning($"PageView \"{Name}\": maxPage {maxPage} leaves the view without pages");
        maxPageNum = Math.Max(maxPage, 0);
        defPage = defItem;
        this.updateFunc = updateFunc;
        for (int i = 0; i < maxPageNum; i++) pageList.Add(null);
        if (maxPageNum == 0) return;
        // currPage counts from 1 and is clamped: of 5 pages, 3 gives index 2, 0 gives index 0 and
        // 9 gives index 4.
        int c = currPage <= 0 ? 0 : Math.Min(currPage - 1, maxPageNum - 1);
        LayoutNorPage(c);
        OnPageInit?.Invoke(maxPageNum);
        // Three made pages mean that c has a neighbour on both sides and sits in the middle; two
        // with c at least 1 mean that it is the last page, at the right end. Target and position
        // are set together, or Update would ease the view away again.
        if (pageNum == 3) targethorizontal = Horizontal = 0.5f;
        else if (pageNum == 2 && c >= 1) targethorizontal = Horizontal = 1;
        SetPageIndex(c, c);
    }

    /// <summary>Makes the page and its two neighbours where they are missing.</summary>
    public void LayoutNorPage(int startPage)
    {
        // The parameter hides the field of the same name. Rising order gives the right sibling
        // order during InitPage, when currentPageIndex is still -1 and nothing is re-sorted. Later
        // calls must stay next to the made pages, since a hole would break the mapping from
        // position to page.
        IsCreatePage(startPage - 1);
        IsCreatePage(startPage);
        IsCreatePage(startPage + 1);
    }

    void IsCreatePage(int i)
    {
        if (i < 0 || i >= maxPageNum || pageList[i] is { } p && p) return;
        var page = Instantiate(defPage!);
        page.SetActive(true);
        page.Name = string.Format(CultureInfo.InvariantCulture, "page_{0}", i);
        page.Transform.SetParent(content, false);
        page.Transform.LocalScale = Vector3.One;
        page.Transform.LocalPosition = Vector3.Zero;
        pageList[i] = page;
        if (startPage < 0 || i < startPage) startPage = i;
        pageNum++;
        // The content's layout stacks in sibling order, which must follow page order.
        if (i < currentPageIndex)
            foreach (var made in pageList)
                if (made is not null && made) made.Transform.SetAsLastSibling();
        posList.Clear();
        // Spreads the made pages evenly from 0 to 1, so a new page changes the steps: three give
        // 0, 0.5 and 1, four give 0, 1/3, 2/3 and 1. A single page is handled apart to avoid
        // dividing by 0.
        for (int k = 0; k < pageNum; k++) posList.Add(pageNum == 1 ? 0 : (float)k / (pageNum - 1));
        if (updateFunc is { } f) ScriptCall.Run(f, "PageCreate", page, i);
    }

    void SetPageIndex(int index, int createIndex)
    {
        if (index < 0) index = 0;
        if (index == currentPageIndex) return;
        // Must be set before IsCreatePage below, which compares with it to see that a page added
        // on the left needs the siblings re-sorted.
        currentPageIndex = index;
        OnPageChanged?.Invoke(index);
        if (updateFunc is { } f) ScriptCall.Run(f, "PageTurn", GetPage(index), index);
        IsCreatePage(createIndex);
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        isDrag = true;
        if (updateFunc is { } f) ScriptCall.Run(f, "DragBegin");
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (posList.Count == 0) return;
        int k = PageViewEnhance.Nearest(posList, Horizontal);
        if (k == 0 && startPage >= 1)
        {
            SetPageIndex(startPage, startPage - 1);
            // The page added on the left moved the current one from entry 0 to entry 1, so the
            // view jumps along to keep showing it. With pages 2 to 4 made, settling on page 2
            // makes page 1, and page 2 now sits at 1/3.
            targethorizontal = Horizontal = posList.Count > 1 ? posList[1] : posList[0];
        }
        else
        {
            if (k == posList.Count - 1) SetPageIndex(startPage + pageNum - 1, startPage + pageNum);
            else SetPageIndex(k + Math.Max(startPage, 0), k + Math.Max(startPage, 0));
            // Read after SetPageIndex, which may have added a page on the right: k still means the
            // same page, but its position changes, as from 1 to 0.5 when a third page joins two.
            targethorizontal = posList[Math.Min(k, posList.Count - 1)];
        }
        isDrag = false;
        if (updateFunc is { } f) ScriptCall.Run(f, "DragEnd");
    }

    protected override void Update()
    {
        if (Time.CurrentTime < startime + delay || isDrag || posList.Count == 0 || rect is null) return;
        // Covers a share of the remaining way on each update, about 0.067 at 60 updates a second
        // with smooting 4, so it slows down near the target. It has no end state: a position set
        // without targethorizontal is pulled back.
        Horizontal = Mathf.Lerp(Horizontal, targethorizontal, Time.DeltaTime * smooting);
    }
}

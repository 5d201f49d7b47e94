using System.Collections;
using System.Numerics;
using Velmor;
using Velmor.Lua;

namespace VelmorFramework;

/// <summary>The data index an item of a <see cref="TableView"/> shows; -1 while it lies in the pool.</summary>
public class TableViewItem : Behaviour
{
    [SerializeField] int index = -1;

    public int Index
    {
        get => index;
        set => index = value;
    }
}

/// <summary>
/// A virtualised grid on a scroll rectangle: only the items of <see cref="viewCount"/> lines are alive, each placed
/// at the slot of its data index and handed to the script's update function; items leaving the window go to a pool
/// and are reused. New items are made one per frame. The end of a drag is reported to the scroll-end function on
/// the first frame in which the content came to rest.
/// </summary>
public class TableView : Behaviour, IEndDragHandler
{
    public enum Arrangement { Horizontal = 0, Vertical = 1 }

    public Arrangement arrangement = Arrangement.Vertical;
    /// <summary>Kept for scripts; the widget never calls it.</summary>
    public LuaFunction? SetItemCall;
    public int maxPerLine = 1;
    public float cellWidthSpace;
    public float cellHeightSpace;
    public int viewCount = 5;
    public int extraViewCount;
    public int marginLeft;
    public int marginTop;
    public int viewMaxCount;
    public ScrollRect? scrollRect;
    public RectTransform? content;
    public SceneObject? itemPrefab;

    private protected float cellWidth = 100;
    private protected float cellHeight = 100;
    private protected int dataCount;
    private protected int curScrollPerLineIndex = -1;
    private protected float offx;
    private protected float offy;
    private protected readonly List<TableViewItem> listItem = new();
    private protected readonly Queue<TableViewItem> unUseItem = new();
    // The rebuild in progress: data indices [fillNext, fillEnd) of the window still to check, one item made per
    // frame. It runs from one routine that lives while the object is active, so scrolling starts no new routine
    // (and allocates nothing once the pool is warm).
    private int fillNext;
    private int fillEnd;
    private bool filling;
    private int fillFrame;
    private int rebuilds;
    private Coroutine? fillPump;
    private LuaFunction? scrollEndFunc;
    private bool needDetectDrag;
    private Vector2 curPos;
    private Vector2 lastPos;
    private protected LuaFunction? updateFunc;
    // The listener as one delegate, so adding it again allocates nothing.
    private Action<Vector2>? _onValueChanged;

    private protected virtual string WidgetName => "TableView";

    /// <summary>Items per line as used: a setting below 1 counts as 1 (warned by the argument check).</summary>
    private protected int PerLine => maxPerLine < 1 ? 1 : maxPerLine;

    private int Lines => viewCount < 0 ? 0 : viewCount;

    protected override void Awake()
    {
        if (!scrollRect) scrollRect = GetComponent<ScrollRect>();
        if (!content) content = Transform.Find("Viewport/Content") as RectTransform;
        if (content && Transform is RectTransform own) content!.SizeDelta = own.Rect.Size;
    }

    public void InitTableView(SceneObject template, int maxCount, LuaFunction updateFunc)
    {
        itemPrefab = template;
        this.updateFunc = updateFunc;
        if (CheckArgeIsNull()) return;
        InitList(maxCount);
        if (viewMaxCount == 0) viewMaxCount = PerLine * Lines;
    }

    /// <summary>True when a reference is missing (logged); otherwise refreshes the measured metrics.</summary>
    private protected bool CheckArgeIsNull()
    {
        if (!content) { EngineLog.LogError("content null", this); return true; }
        if (!scrollRect) { EngineLog.LogError("scrollRect null", this); return true; }
        if (!itemPrefab) { EngineLog.LogError("itemPrefab null", this); return true; }
        if (maxPerLine < 1) EngineLog.LogWarning($"{WidgetName} \"{Name}\": maxPerLine {maxPerLine} is below 1, one item per line is used", this);
        if (viewCount < 0) EngineLog.LogWarning($"{WidgetName} \"{Name}\": viewCount {viewCount} is negative, no line is kept alive", this);
        var size = itemPrefab!.Transform is RectTransform rt ? rt.SizeDelta : Vector2.Zero;
        cellWidth = size.X;
        cellHeight = size.Y;
        if (LineStep <= 0) EngineLog.LogWarning($"{WidgetName} \"{Name}\": cell size plus spacing along the scroll axis is {LineStep}, the window stays at the first line", this);
        var c = content!.SizeDelta;
        offx = -(c.X - cellWidth) * 0.5f;
        offy = (c.Y - cellHeight) * 0.5f;
        return false;
    }

    private float LineStep => arrangement == Arrangement.Horizontal ? cellWidth + cellWidthSpace : cellHeight + cellHeightSpace;

    private protected void SetDataCount(int count)
    {
        if (count == dataCount) return;
        dataCount = count;
        var a = arrangement == Arrangement.Vertical ? new Vector2(0.5f, 1) : new Vector2(0, 0.5f);
        content!.AnchorMin = content.AnchorMax = content.Pivot = a;
    }

    private protected int LineCount => extraViewCount + (int)MathF.Ceiling(dataCount / (float)PerLine);

    private protected virtual void SetUpdateContentSize()
    {
        int lines = LineCount;
        var size = content!.SizeDelta;
        if (arrangement == Arrangement.Vertical) size.Y = cellHeight * lines + cellHeightSpace * (lines - 1);
        else if (arrangement == Arrangement.Horizontal) size.X = cellWidth * lines + cellWidthSpace * (lines - 1);
        content.SizeDelta = size;
        content.AnchoredPosition = Vector2.Zero;
    }

    public Vector3 GetLocalPositionByIndex(int index)
    {
        int per = PerLine;
        switch (arrangement)
        {
            case Arrangement.Vertical:
            {
                int column = index % per, row = index / per;
                return new Vector3(offx + (cellWidth + cellWidthSpace) * column + marginLeft, -(cellHeight + cellHeightSpace) * row - marginTop, 0);
            }
            case Arrangement.Horizontal:
            {
                int column = index / per, row = index % per;
                return new Vector3((cellWidth + cellWidthSpace) * column + marginLeft, offy - (cellHeight + cellHeightSpace) * row - marginTop, 0);
            }
            default: return Vector3.Zero;
        }
    }

    private void SetPostion(TableViewItem item)
    {
        if (item.Index < 0) return;
        var rt = (RectTransform)item.Transform;
        var a = arrangement == Arrangement.Vertical ? new Vector2(0.5f, 1) : new Vector2(0, 0.5f);
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = a;
        rt.LocalPosition = GetLocalPositionByIndex(item.Index);
        if (updateFunc is { } f) ScriptCall.Run(f, item.SceneObject, item.Index);
    }

    private protected virtual TableViewItem AddItemComponent(SceneObject obj) => obj.AddComponent<TableViewItem>();

    private void CreateItem(int dataIndex)
    {
        TableViewItem item;
        if (unUseItem.Count > 0) item = unUseItem.Dequeue();
        else
        {
            if (!itemPrefab || !content)
            {
                EngineLog.LogError($"异常 {WidgetName} AddChild(goPrefab = null  || parent = null)", this);
                return;
            }
            var obj = Instantiate(itemPrefab!);
            obj.SetActive(true);
            obj.Transform.SetParent(content, false);
            item = AddItemComponent(obj);
        }
        item.Index = dataIndex;
        SetPostion(item);
        listItem.Add(item);
    }

    private int GetCurScrollPerLineIndex()
    {
        float step = LineStep;
        if (step <= 0) return 0;
        return arrangement switch
        {
            Arrangement.Vertical => (int)MathF.Floor(MathF.Abs(content!.AnchoredPosition.Y) / step),
            Arrangement.Horizontal => (int)MathF.Floor(MathF.Abs(content!.AnchoredPosition.X) / step),
            _ => 0,
        };
    }

    private protected virtual bool PlacesFirstAgain => true;

    /// <summary>The rebuild for the window starting at that line as a routine of its own, one new item per step.</summary>
    public IEnumerator SetUpdateRectItem(int scrollPerLineIndex)
    {
        BeginRebuild(scrollPerLineIndex);
        while (FillNext()) yield return null;
    }

    /// <summary>Sends the items outside the window starting at <paramref name="scrollPerLineIndex"/> to the pool.</summary>
    private void BeginRebuild(int scrollPerLineIndex)
    {
        filling = false;
        rebuilds++;
        curScrollPerLineIndex = scrollPerLineIndex;
        int per = PerLine;
        int start = scrollPerLineIndex * per, end = (scrollPerLineIndex + Lines) * per;
        for (int i = listItem.Count - 1; i >= 0; i--)
        {
            var item = listItem[i];
            if (item.Index >= start && item.Index < end) continue;
            item.Index = -1;
            unUseItem.Enqueue(item);
            listItem.RemoveAt(i);
        }
        fillNext = start;
        fillEnd = end;
    }

    /// <summary>Makes the next missing item of the window; true when one was made (the rest waits a frame).</summary>
    private bool FillNext()
    {
        while (fillNext < fillEnd)
        {
            int d = fillNext++;
            if (d >= dataCount || IsLive(d)) continue;
            CreateItem(d);
            return true;
        }
        if (PlacesFirstAgain && listItem.Count > 0) SetPostion(listItem[0]);
        return false;
    }

    private IEnumerator FillPump()
    {
        while (true)
        {
            // A step waits for the frame after the one that made the last item.
            if (filling && Time.FrameCount > fillFrame) FillStep();
            yield return null;
        }
    }

    private void FillStep()
    {
        int rebuild = rebuilds;
        bool more = FillNext();
        // A fill function that started another rebuild has set the state for that one.
        if (rebuild != rebuilds) return;
        filling = more;
        fillFrame = Time.FrameCount;
    }

    private bool IsLive(int dataIndex)
    {
        foreach (var item in listItem)
            if (item.Index == dataIndex) return true;
        return false;
    }

    private protected void StartRebuild(int line)
    {
        filling = false;
        if (!IsActiveAndEnabled) return;
        BeginRebuild(line);
        FillStep();
        if (!filling) return;
        // The routine ends when the object goes inactive; the next rebuild starts it again.
        if (fillPump is null || fillPump.IsDone) fillPump = StartCoroutine(FillPump());
    }

    private protected virtual bool RecordsEnds => false;

    private void OnValueChanged(Vector2 pos)
    {
        if (!RecordsEnds)
        {
            if (arrangement == Arrangement.Horizontal && (pos.X <= 0 || pos.X >= 1)) return;
            if (arrangement == Arrangement.Vertical && (pos.Y <= 0 || pos.Y >= 1)) return;
        }
        lastPos = pos;
        int line = GetCurScrollPerLineIndex();
        if (line != curScrollPerLineIndex) StartRebuild(line);
    }

    private protected void Listen()
    {
        _onValueChanged ??= OnValueChanged;
        scrollRect!.OnValueChanged.AddListener(_onValueChanged);
    }

    private protected void StopListening()
    {
        if (scrollRect) scrollRect!.OnValueChanged.RemoveAllListeners();
    }

    protected override void Update()
    {
        if (needDetectDrag && Vector2.DistanceSquared(curPos, lastPos) < 1e-10f)
        {
            needDetectDrag = false;
            if (scrollEndFunc is { } f) ScriptCall.Run(f, curPos);
        }
        curPos = lastPos;
    }

    public void OnEndDrag(PointerEventData eventData) => needDetectDrag = true;

    public void InitList(int dataCount)
    {
        if (CheckArgeIsNull() || dataCount <= 0) return;
        SetDataCount(dataCount);
        unUseItem.Clear();
        listItem.Clear();
        StartRebuild(0);
        StopListening();
        Listen();
        SetUpdateContentSize();
    }

    public virtual void UpdateViewList(int count)
    {
        StopListening();
        if (CheckArgeIsNull()) return;
        int old = dataCount, max = viewMaxCount;
        if (old < count)
        {
            SetDataCount(count);
            if (old < max) StartRebuild(0);
        }
        else
        {
            if (count < max)
            {
                int n = listItem.Count;
                SetDataCount(count);
                if (n > count) DestroyLiveFromEnd(n, old - count);
                StartRebuild(0);
            }
            else SetDataCount(count);
            ReloadData();
        }
        scrollRect!.NormalizedPosition = Vector2.One;
        SetUpdateContentSize();
        Listen();
    }

    /// <summary>Destroys up to <paramref name="howMany"/> live items, walking down from position n − 1.</summary>
    private protected void DestroyLiveFromEnd(int n, int howMany)
    {
        for (int i = n - 1; i >= 0 && howMany > 0 && i < listItem.Count; i--, howMany--)
        {
            Destroy(listItem[i].SceneObject);
            listItem.RemoveAt(i);
        }
    }

    public void ReLoad(int dataCount)
    {
        StopListening();
        // A missing reference stops here: there is nothing to fill or to listen to.
        if (CheckArgeIsNull()) return;
        for (int i = listItem.Count - 1; i >= 0; i--) Destroy(listItem[i].SceneObject);
        foreach (var item in unUseItem) Destroy(item.SceneObject);
        SetDataCount(dataCount);
        listItem.Clear();
        unUseItem.Clear();
        scrollRect!.NormalizedPosition = Vector2.One;
        StartRebuild(0);
        SetUpdateContentSize();
        Listen();
    }

    public void ReloadData()
    {
        if (updateFunc is not { } f) return;
        for (int i = 0; i < listItem.Count; i++) ScriptCall.Run(f, listItem[i].SceneObject, listItem[i].Index);
    }

    public void ReloadData(int dataIndex)
    {
        if (dataIndex < 0 || dataIndex >= listItem.Count || updateFunc is not { } f) return;
        ScriptCall.Run(f, listItem[dataIndex].SceneObject, listItem[dataIndex].Index);
    }

    public SceneObject? GetItem(int dataIndex) =>
        dataIndex >= 0 && dataIndex < listItem.Count ? listItem[dataIndex].SceneObject : null;

    public int IndexOf(SceneObject itemObj)
    {
        if (!itemObj) return -1;
        var item = itemObj.GetComponent<TableViewItem>();
        return item is null ? -1 : listItem.IndexOf(item);
    }

    public void AddItem(int dataIndex)
    {
        if (dataIndex < 0 || dataIndex > dataCount) return;
        bool endInView = false;
        foreach (var item in listItem)
            if (item.Index >= dataCount - 1) endInView = true;
        if (!endInView)
        {
            dataCount++;
            return;
        }
        dataCount++;
        foreach (var item in listItem)
            if (item.Index >= dataIndex) item.Index++;
        StartRebuild(GetCurScrollPerLineIndex());
    }

    public void DelItem(int dataIndex)
    {
        if (dataIndex < 0 || dataIndex >= dataCount) return;
        int n = listItem.Count, old = dataCount;
        dataCount = old - 1;
        for (int i = listItem.Count - 1; i >= 0; i--)
        {
            var item = listItem[i];
            if (item.Index == dataIndex)
            {
                listItem.RemoveAt(i);
                if (n < old)
                {
                    item.Index = -1;
                    unUseItem.Enqueue(item);
                }
                else Destroy(item.SceneObject);
            }
            else if (item.Index > dataIndex) item.Index--;
        }
        StartRebuild(GetCurScrollPerLineIndex());
    }

    public float GetScrollPosition()
    {
        if (!scrollRect) return 0;
        return arrangement switch
        {
            Arrangement.Vertical => scrollRect!.VerticalNormalizedPosition,
            Arrangement.Horizontal => scrollRect!.HorizontalNormalizedPosition,
            _ => 0,
        };
    }

    public void ScrollToPosition(float pos)
    {
        if (!scrollRect) return;
        if (arrangement == Arrangement.Vertical) scrollRect!.VerticalNormalizedPosition = pos;
        else if (arrangement == Arrangement.Horizontal) scrollRect!.HorizontalNormalizedPosition = pos;
    }

    public void SetScrollEndEvent(LuaFunction scrollEndFunc) => this.scrollEndFunc = scrollEndFunc;
}

/*
 * Shows a long list of differently sized rows while keeping live cells just for the rows near the
 * visible area. ReloadData asks the data source for the row count and sizes, sets the content
 * length and builds the first cells. After that, scrolling changes position and raises a flag, and
 * LateUpdate compares the old and new row ranges, pools the cells that left and creates those that
 * entered. Position, the visible range and the stored row sizes must agree, because the padding
 * elements are computed from them. Nothing can load before Awake has built the content, scroll and
 * layout objects.
 */
using System.Collections;
using System.Numerics;
using Velmor;
using Velmor.Lua;

namespace VelmorFramework;

public interface ITableViewDataSource
{
    /// <summary>
    /// Asked at the start of a reload. A negative answer counts as 0, and 0 leaves the reload
    /// pending.
    /// </summary>
    int NumberOfRowsInTableView(ITableView tableView);
    /// <summary>
    /// The row's own length along the scroll direction, without spacing; ReloadData adds
    /// interItemSpacing before storing it.
    /// </summary>
    float SizeForRowInTableView(ITableView tableView, int row);
    /// <summary>
    /// Called when a row enters the live range, which reaches beyond the visible area. Null is
    /// allowed and gives a blank of the row's size.
    /// </summary>
    AppleTableViewCell? CellForRowInTableView(ITableView tableView, int row);
}

public interface ITableViewDelegate
{
    /// <summary>
    /// Called before the view scrolls to bring the highlighted row into sight.
    /// </summary>
    void TableViewDidHighlightCellForRow(ITableView tableView, int row);
    void TableViewDidSelectCellForRow(ITableView tableView, int row);
}

public interface ITableView
{
    ITableViewDataSource? DataSource { get; set; }
    ITableViewDelegate? Delegate { get; set; }
    Range VisibleRange { get; }
    float ContentSize { get; }
    float Position { get; }
    /// <summary>
    /// Takes a pooled cell or copies the registered template; null when no template is registered
    /// or it carries no cell component.
    /// </summary>
    AppleTableViewCell? ReusableCellForRow(string reuseIdentifier, int row);
    AppleTableViewCell? CellForRow(int row);
    /// <summary>
    /// Distance from the start of the content to the start of the row, start padding included.
    /// </summary>
    float PositionForRow(int row);
    void ReloadData();
    void SetPosition(float newPosition);
    void SetPosition(float newPosition, float time);
    void RegisterPrefabForCellReuseIdentifier(SceneObject prefab, string cellReuseIdentifier);
}

/// <summary>
/// A one-column (or one-row) list of cells of differing sizes. Only the rows within one view length before and
/// after the visible area have live cells; two padding elements stand in for the rows outside that range, so the
/// stock layout group on the content stacks the live cells at their rows' places. Cells leaving the range wait in
/// per-identifier pools until the data source takes them again. The structure is built when the component wakes:
/// set the fields above <see cref="cellSizes"/> on an inactive object first when the defaults do not fit.
/// </summary>
public class AppleTableView : Behaviour, ITableView
{
    public TableViewLayoutOrientation layoutOrientation = TableViewLayoutOrientation.Vertical;
    public float interItemSpacing = 10;
    public RectOffset padding = new();
    public bool inertia = true;
    public ScrollRect.Movement movementType = ScrollRect.Movement.Elastic;
    public float elasticity = 0.1f;
    public float scrollSensitivity = 1;
    public float decelerationRate = 0.135f;
    public bool scrollToHighlighted = true;
    public float scrollingSpeed = 0.2f;
    public bool isAutoScrollToEnd;

    /// <summary>
    /// Row lengths as stored here include interItemSpacing, so code that sizes a cell has to take
    /// it off again.
    /// </summary>
    [NonSerialized] public CellSizes cellSizes = new();
    [NonSerialized] public PrefabCells prefabCells = new();
    [NonSerialized] public VisibleCells visibleCells = new();
    [NonSerialized] public ReusableCells reusableCells = new();
    [NonSerialized] public TableViewScroll? tableViewScroll;
    [NonSerialized] public TableViewLayout? tableViewLayout;
    [NonSerialized] public TableViewContent? tableViewContent;
    [NonSerialized] public TableViewPlaceHolders? tableViewPlaceHolders;

    [NonSerialized] ITableViewDataSource? dataSource;
    [NonSerialized] ITableViewDelegate? tableViewDelegate;
    /// <summary>
    /// Scroll distance from the start of the content, growing downwards (or to the right) from 0.
    /// </summary>
    [NonSerialized] float position;
    /// <summary>
    /// True until a reload finds at least one row; refreshing and SetPosition do nothing while it
    /// is set.
    /// </summary>
    [NonSerialized] bool isEmpty = true;
    /// <summary>
    /// Consumed by Update. It stays set while there is no data source or no rows, so loading is
    /// retried.
    /// </summary>
    [NonSerialized] bool requiresReload;
    /// <summary>
    /// Consumed by LateUpdate, so several position changes within a frame cost one refresh.
    /// </summary>
    [NonSerialized] bool requiresRefresh;
    /// <summary>
    /// One-shot request that waits for the next reload that has rows.
    /// </summary>
    [NonSerialized] bool scrollToEnd;
    [NonSerialized] LuaFunction? onCustomValueChangedFunc;
    /// <summary>
    /// Limits the missing-cell warning to one per reload.
    /// </summary>
    [NonSerialized] bool warnedNoCell;
    /// <summary>
    /// These delegates are made once in the constructor, so pooled cells can be subscribed and
    /// unsubscribed repeatedly without a new delegate for each.
    /// </summary>
    [NonSerialized] readonly Action<Vector2> onValueChanged;
    [NonSerialized] readonly Action<Vector2> onCustomValueChanged;
    [NonSerialized] readonly Action<int> onHighlight;
    [NonSerialized] readonly Action<int> onSelect;

    public AppleTableView()
    {
        onValueChanged = ScrollViewValueChanged;
        // The field is read at call time, so replacing or clearing the script function takes
        // effect without touching the listener.
        onCustomValueChanged = v => { if (onCustomValueChangedFunc is { } f) ScriptCall.Run(f, v); };
        onHighlight = TableViewCellDidHighlight;
        onSelect = TableViewCellDidSelect;
    }

    public ITableViewDataSource? DataSource
    {
        get => dataSource;
        set
        {
            // Loading waits for the next Update, which lets the caller finish its setup first.
            // Assigning the same source again also forces a reload.
            dataSource = value;
            requiresReload = true;
        }
    }

    public ITableViewDelegate? Delegate
    {
        get => tableViewDelegate;
        set => tableViewDelegate = value;
    }

    public Range VisibleRange => visibleCells.Range;

    public bool isVertical => layoutOrientation == TableViewLayoutOrientation.Vertical;

    RectTransform ViewRect => (RectTransform)Transform;

    /// <summary>The height (width) of the view's own rectangle.</summary>
    public float tableViewSize => isVertical ? ViewRect.Rect.Height : ViewRect.Rect.Width;

    float ContentLength
    {
        get
        {
            // Before Awake there is no content; the resulting 0 makes ContentSize zero or
            // negative, which the scrolling code treats as nothing to scroll.
            if (tableViewContent is null) return 0;
            var r = tableViewContent.Container.Rect;
            return isVertical ? r.Height : r.Width;
        }
    }

    /// <summary>How far the content can scroll: its length less the view length.</summary>
    public float ContentSize => ContentLength - tableViewSize;

    public float Position => position;

    public bool IsEmpty => isEmpty;

    int StartPadding => isVertical ? padding.Top : padding.Left;
    int EndPadding => isVertical ? padding.Bottom : padding.Right;

    public LuaFunction? OnCustomValueChangedFunc
    {
        get => onCustomValueChangedFunc;
        set
        {
            onCustomValueChangedFunc = value;
            // Before Awake there is no scroll to listen to; the function is just stored and
            // OnEnable attaches the listener.
            tableViewScroll?.scrollRect.OnValueChanged.AddListener(onCustomValueChanged);
        }
    }

    protected override void Awake()
    {
        isEmpty = true;
        cellSizes = new CellSizes();
        prefabCells = new PrefabCells();
        visibleCells = new VisibleCells { Range = new Range(0, 0) };
        reusableCells = new ReusableCells { reusableContainer = new ReusableContainer(Transform) };
        // The content comes first because the scroll, the placeholders and the layout below are
        // all built on its container.
        tableViewContent = new TableViewContent(Transform, layoutOrientation);
        tableViewScroll = new TableViewScroll(SceneObject, tableViewContent.Container, layoutOrientation);
        var scroll = tableViewScroll.scrollRect;
        // The scroll settings are copied once here, so changing these fields after waking does not
        // reach the scroll through this code.
        scroll.Elasticity = elasticity;
        scroll.MovementType = movementType;
        scroll.Inertia = inertia;
        scroll.DecelerationRate = decelerationRate;
        scroll.ScrollSensitivity = scrollSensitivity;
        tableViewPlaceHolders = new TableViewPlaceHolders(tableViewContent.Container, layoutOrientation);
        tableViewLayout = new TableViewLayout(tableViewContent.Container.SceneObject, layoutOrientation, interItemSpacing, padding);
        // The mask clips to the view; it needs a graphic, which also lets the view be dragged anywhere.
        if (SceneObject.GetComponent<Graphic>() is null) SceneObject.AddComponent<Image>();
        if (SceneObject.GetComponent<Mask>() is null) SceneObject.AddComponent<Mask>().ShowMaskGraphic = false;
    }

    protected override void OnEnable()
    {
        if (tableViewScroll is null) return;
        tableViewScroll.scrollRect.OnValueChanged.AddListener(onValueChanged);
        if (onCustomValueChangedFunc is not null) tableViewScroll.scrollRect.OnValueChanged.AddListener(onCustomValueChanged);
        // Disabling emptied the view; a view enabled again fills itself from its data source once more.
        if (dataSource is not null && !isEmpty) requiresReload = true;
    }

    protected override void OnDisable()
    {
        if (tableViewScroll is null) return;
        // The pool's container may already be gone when the view is being torn down, and then
        // cells cannot be handed back to it.
        if (reusableCells.reusableContainer?.Container) RemoveAllCells();
        // This drops the script listener as well, which is why OnEnable adds both again.
        tableViewScroll.scrollRect.OnValueChanged.RemoveAllListeners();
    }

    protected override void Update()
    {
        if (requiresReload) ReloadData();
    }

    protected override void LateUpdate()
    {
        if (requiresRefresh) RefreshVisibleCells();
    }

    public void ReloadData()
    {
        // Returning early leaves requiresReload as it was, so a source assigned before Awake is
        // loaded by a later Update.
        if (dataSource is null || tableViewContent is null) return;
        int n = Math.Max(dataSource.NumberOfRowsInTableView(this), 0);
        cellSizes.SetRowsCount(n);
        isEmpty = n == 0;
        // Done before the empty check, so a list that shrinks to no rows loses its old cells.
        RemoveAllCells();
        // Asked again every frame until there are rows.
        if (isEmpty) return;
        warnedNoCell = false;
        // With a spacing of 10, a row of 40 is stored as 50, so three such rows have running sums
        // 50, 100 and 150.
        for (int r = 0; r < n; r++) cellSizes.SetSizeForRow(dataSource.SizeForRowInTableView(this, r) + interItemSpacing, r);
        float length = cellSizes.GetCumulativeRowSize(n - 1) + EndPadding;
        var content = tableViewContent.Container;
        var size = content.SizeDelta;
        content.SizeDelta = isVertical ? new Vector2(size.X, length) : new Vector2(length, size.Y);
        // The end can be found only now, because ScrollToEndImmediately works from the content
        // length set just above. It runs before the cells are built, so the first ones belong to
        // the end of the list.
        if (scrollToEnd)
        {
            scrollToEnd = false;
            ScrollToEndImmediately();
        }
        // A data source may fetch a cell while measuring a row, and a fresh copy is entered among
        // the visible cells at once. Clearing again returns such cells to the pool before the real
        // range is built.
        RemoveAllCells();
        SetInitialVisibleCells();
        requiresReload = false;
    }

    /// <summary>
    /// The running sum includes the row itself, so its size is taken off to get its start: with
    /// stored sizes of 50, row 2 starts at 150 - 50 = 100 plus the start padding.
    /// </summary>
    public float PositionForRow(int row) => cellSizes.GetCumulativeRowSize(row) - cellSizes.SizeForRow(row) + StartPadding;

    /// <summary>The rows with live cells: one view length before the visible area, the visible rows, one view length after.</summary>
    public Range CurrentVisibleCellsRange()
    {
        int n = cellSizes.RowsCount;
        if (n == 0) return new Range(0, 0);
        float view = tableViewSize;
        // Row sizes are summed without the start padding, so it is removed before searching; the
        // clamp keeps the search at row 0 near the top.
        float from = Math.Max(position - StartPadding - view, 0);
        float to = Math.Min(position + 2 * view, ContentLength);
        int first = cellSizes.FindIndexOfRowAtPosition(from);
        int last = cellSizes.FindIndexOfRowAtPosition(to);
        // The row found at the far bound is left out of the count unless it is the final one. With
        // 20 rows, first 3 and last 9 give rows 3 to 8, while last 19 becomes 20 and gives rows 3
        // to 19.
        if (last == n - 1) last = n;
        return new Range(first, Math.Max(last - first, 0));
    }

    /// <summary>
    /// Expects no live cells. Rows are appended in ascending order, and the range is stored before
    /// the padding is sized because UpdatePaddingElements reads it.
    /// </summary>
    void SetInitialVisibleCells()
    {
        var range = CurrentVisibleCellsRange();
        for (int i = 0; i < range.count; i++) CreateCell(range.from + i, true);
        visibleCells.Range = range;
        UpdatePaddingElements();
    }

    /// <summary>
    /// Gets the row's cell from the data source and places it at one end of the live cells. The
    /// caller updates the visible range afterwards.
    /// </summary>
    void CreateCell(int row, bool atEnd)
    {
        var cell = dataSource?.CellForRowInTableView(this, row);
        if (cell is null || !cell)
        {
            if (!warnedNoCell) EngineLog.LogWarning($"AppleTableView \"{Name}\": the data source answered no cell for row {row} (a reuse identifier without a registered template); such rows stay blank");
            warnedNoCell = true;
            // A blank of the row's size keeps the rows after it in their places.
            cell = reusableCells.GetReusableCell(BlankCell.Identifier) ?? BlankCell.Make();
        }
        ConfigureCellWithRowAtEnd(cell, row, atEnd);
    }

    /// <summary>
    /// Runs twice for a cell freshly copied from a template: once on creation and again from
    /// CreateCell, which has the final say on its place. Each step therefore has to be repeatable.
    /// </summary>
    void ConfigureCellWithRowAtEnd(AppleTableViewCell cell, int row, bool atEnd)
    {
        cell.rowNumber = row;
        cell.Display();
        var content = tableViewContent!.Container;
        cell.Transform.SetParent(content, false);
        var element = cell.SceneObject.GetComponent<LayoutElement>() ?? cell.SceneObject.AddComponent<LayoutElement>();
        element.PreferredHeight = 0;
        element.PreferredWidth = 0;
        // The layout group is given the same spacing and puts it between children, so it is taken
        // off the stored size; row 0 keeps it.
        float size = cellSizes.SizeForRow(row) - (row == 0 ? 0 : interItemSpacing);
        if (isVertical) element.PreferredHeight = size;
        else element.PreferredWidth = size;
        // Removing before adding keeps one subscription per event when a cell is configured again
        // or comes back from the pool.
        cell.DidHighlightEvent.RemoveListener(onHighlight);
        cell.DidHighlightEvent.AddListener(onHighlight);
        cell.DidSelectEvent.RemoveListener(onSelect);
        cell.DidSelectEvent.AddListener(onSelect);
        visibleCells.SetCellAtIndex(row, cell);
        // The first and last children are the padding elements, and the cell has to land between
        // them. With three live cells plus a new one there are 6 children, so index 4 sits just
        // before the end padding; index 1 sits just after the start padding.
        cell.Transform.SetSiblingIndex(atEnd ? content.ChildCount - 2 : 1);
        if (isAutoScrollToEnd) ScrollToEndIfNeededWithRow(row);
    }

    /// <summary>
    /// A pooled cell comes back as it was left, still with its old row number, until CreateCell
    /// configures it. A new copy is already configured for the row.
    /// </summary>
    public AppleTableViewCell? ReusableCellForRow(string reuseIdentifier, int row)
    {
        var cell = reusableCells.GetReusableCell(reuseIdentifier);
        return cell ?? CreateCellFromPrefab(reuseIdentifier, row);
    }

    AppleTableViewCell? CreateCellFromPrefab(string reuseIdentifier, int row)
    {
        var prefab = prefabCells.PrefabForCellReuseIdentifier(reuseIdentifier);
        if (prefab is null) return null;
        var copy = Instantiate(prefab);
        // A template may be kept inactive in the scene, and its copy would inherit that.
        copy.SetActive(true);
        var cell = copy.GetComponent<AppleTableViewCell>();
        if (cell is null)
        {
            EngineLog.LogWarning($"AppleTableView \"{Name}\": the template \"{prefab.Name}\" for \"{reuseIdentifier}\" has no AppleTableViewCell");
            Destroy(copy);
            return null;
        }
        cell.SetRowNumber(row);
        ConfigureCellWithRowAtEnd(cell, row, true);
        return cell;
    }

    /// <summary>
    /// Null when the row has no live cell, as for rows far outside the visible area.
    /// </summary>
    public AppleTableViewCell? CellForRow(int row) => visibleCells[row];

    /// <summary>
    /// Takes one cell off the start or the end of the visible range and pools it, shrinking the
    /// range by one row.
    /// </summary>
    void RemoveCell(bool last)
    {
        var range = visibleCells.Range;
        int row = last ? range.Last() : range.from;
        var cell = visibleCells[row];
        if (cell is not null)
        {
            cell.DidHighlightEvent.RemoveListener(onHighlight);
            visibleCells.RemoveCellAtIndex(row);
            // A cell whose object has been destroyed is forgotten instead of being pooled.
            if (cell) reusableCells.AddReusableCell(cell);
        }
        // Counted down even for a row whose cell never came, so the range keeps matching its rows.
        if (range.count > 0) range.count--;
        if (!last) range.from++;
        visibleCells.Range = range;
    }

    void RemoveAllCells()
    {
        while (visibleCells.Count > 0 && visibleCells.Range.count > 0) RemoveCell(false);
        // Cells outside the range (none normally) go back as well.
        foreach (var cell in visibleCells.cells.Values)
        {
            cell.DidHighlightEvent.RemoveListener(onHighlight);
            if (cell) reusableCells.AddReusableCell(cell);
        }
        visibleCells.cells.Clear();
        visibleCells.Range = new Range(0, 0);
    }

    void RefreshVisibleCells()
    {
        // Cleared first, so that a request raised while cells are being created survives until the
        // next LateUpdate.
        requiresRefresh = false;
        if (isEmpty || tableViewContent is null) return;
        var prev = visibleCells.Range;
        var cur = CurrentVisibleCellsRange();
        // Without a shared row there is nothing to keep, so the range is rebuilt; the loops below
        // rely on an overlap.
        if (prev.count == 0 || cur.count == 0 || prev.Last() < cur.from || cur.Last() < prev.from)
        {
            RemoveAllCells();
            SetInitialVisibleCells();
            return;
        }
        // Moving from rows 2-8 to 5-11 drops 2, 3 and 4 here, then creates 9, 10 and 11 below.
        // Removing first lets the new rows reuse the cells just pooled.
        for (int i = prev.from; i < cur.from; i++) RemoveCell(false);
        for (int i = cur.Last(); i < prev.Last(); i++) RemoveCell(true);
        // Counts downwards because each cell is inserted right after the start padding: adding 4,
        // 3, 2 leaves them in the order 2, 3, 4.
        for (int r = prev.from - 1; r >= cur.from; r--) CreateCell(r, false);
        for (int r = prev.Last() + 1; r <= cur.Last(); r++) CreateCell(r, true);
        visibleCells.Range = cur;
        UpdatePaddingElements();
    }

    void UpdatePaddingElements()
    {
        if (tableViewPlaceHolders is null) return;
        var range = visibleCells.Range;
        // The running sums give the rows before the live ones at once: the cost follows the live rows, not the data.
        float start = range.from > 0 ? cellSizes.GetCumulativeRowSize(range.from - 1) : 0, live = 0;
        for (int r = range.from; r < range.from + range.count; r++) live += cellSizes.SizeForRow(r);
        // One spacing is taken off because the layout group adds it before the end element.
        // Without padding, a content of 500 with 100 before and 200 live leaves 200, so the end
        // element gets 190 at a spacing of 10.
        float end = ContentLength - (start + live) - StartPadding - EndPadding - interItemSpacing;
        tableViewPlaceHolders.SetSizes(start, end);
    }

    void ScrollViewValueChanged(Vector2 v)
    {
        // The vertical scroll value is 1 at the top and 0 at the bottom, hence the inversion
        // below: 0.75 over a scrollable 1000 is position 250.
        float size = ContentSize;
        // A content no longer than the view reads 0 or 1 as it is pushed: it rests at its start either way.
        position = size <= 0 ? 0 : isVertical ? (1 - v.Y) * size : v.X * size;
        requiresRefresh = true;
    }

    public void SetPosition(float newPosition)
    {
        if (isEmpty || tableViewScroll is null) return;
        // The limit is the start of the last row, or 0 if that is negative.
        newPosition = Math.Clamp(newPosition, 0, Math.Max(PositionForRow(cellSizes.RowsCount - 1), 0));
        if (newPosition == position) return;
        position = newPosition;
        requiresRefresh = true;
        float size = ContentSize;
        // A content no longer than the view has nowhere to scroll: it stays at its start.
        float ratio = size > 0 ? newPosition / size : 0;
        var scroll = tableViewScroll.scrollRect;
        if (isVertical)
        {
            scroll.VerticalNormalizedPosition = 1 - ratio;
            // Following ends where it lands exactly on the end; a caller that wants more asks for it again.
            if (ratio == 1) isAutoScrollToEnd = false;
        }
        else scroll.HorizontalNormalizedPosition = ratio;
    }

    /// <summary>
    /// Coroutines need an active, enabled component, so otherwise the view jumps straight to the
    /// target.
    /// </summary>
    public void SetPosition(float newPosition, float time)
    {
        if (IsActiveAndEnabled) StartCoroutine(AnimateToPosition(newPosition, time));
        else SetPosition(newPosition);
    }

    /// <summary>
    /// Moves linearly by elapsed time: from 100 to 300 over 0.2 seconds, it stands at 150 after
    /// 0.05.
    /// </summary>
    IEnumerator AnimateToPosition(float target, float time)
    {
        float t0 = Time.CurrentTime, t1 = t0 + time, start = position;
        while (true)
        {
            float now = Time.CurrentTime;
            // A time of zero or less ends here on the first step, before the division below could
            // meet a zero duration.
            if (now >= t1)
            {
                SetPosition(target);
                yield break;
            }
            SetPosition(start + (target - start) * ((now - t0) / (t1 - t0)));
            yield return new WaitForEndOfFrame();
        }
    }

    public void RegisterPrefabForCellReuseIdentifier(SceneObject prefab, string cellReuseIdentifier) =>
        prefabCells.RegisterPrefabForCellReuseIdentifier(prefab, cellReuseIdentifier);

    /// <summary>
    /// While on, each cell that is configured pulls the view towards its row's end. Selecting a
    /// cell turns it off again.
    /// </summary>
    public void SetAutoScrollToEnd(bool value) => isAutoScrollToEnd = value;

    /// <summary>
    /// Takes effect at the next reload with rows; it does not scroll by itself.
    /// </summary>
    public void SetScrollToEnd(bool toEnd) => scrollToEnd = toEnd;

    /// <summary>Shows the end of the content at once.</summary>
    public void ScrollToEndImmediately()
    {
        if (tableViewContent is null) return;
        // The position is set by hand along with the content's offset, so a reload that follows at
        // once computes its range from the end.
        position = Math.Max(ContentSize, 0);
        tableViewContent.Container.AnchoredPosition = isVertical ? new Vector2(0, position) : new Vector2(-position, 0);
        requiresRefresh = true;
    }

    public void MakeVisibleRowIfNeeded(int row)
    {
        ScrollToStartIfNeededWithRow(row);
        ScrollToEndIfNeededWithRow(row);
    }

    void ScrollToEndIfNeededWithRow(int row)
    {
        int n = cellSizes.RowsCount;
        if (row < 0 || row >= n) return;
        // A row at 360 with stored size 50 and spacing 10 ends at 420. In a view of 300 at
        // position 0 that is out of sight, so the view scrolls to 120, just far enough to show it.
        float end = PositionForRow(row) + cellSizes.SizeForRow(row) + interItemSpacing;
        if (row == n - 1) end += EndPadding;
        end = Math.Min(end, ContentLength);
        if (position + tableViewSize < end) SetPosition(end - tableViewSize, scrollingSpeed);
    }

    void ScrollToStartIfNeededWithRow(int row)
    {
        if (row < 0 || row >= cellSizes.RowsCount) return;
        // For row 0 the start padding is taken off as well, so the view returns fully to 0.
        float start = PositionForRow(row) - (row == 0 ? StartPadding : 0);
        if (start < position) SetPosition(start, scrollingSpeed);
    }

    void TableViewCellDidHighlight(int row)
    {
        tableViewDelegate?.TableViewDidHighlightCellForRow(this, row);
        if (scrollToHighlighted) MakeVisibleRowIfNeeded(row);
    }

    void TableViewCellDidSelect(int row)
    {
        // Turned off before the delegate is told, so the delegate can switch following on again.
        isAutoScrollToEnd = false;
        tableViewDelegate?.TableViewDidSelectCellForRow(this, row);
    }
}

/// <summary>Stands in for a row the data source gave no cell for: an empty rectangle of the row's size.</summary>
sealed class BlankCell : AppleTableViewCell
{
    // No script can register a template under it, so blanks never meet real cells in a pool.
    public const string Identifier = "\0blank";

    public static BlankCell Make() => new SceneObject("Blank Cell", typeof(RectTransform)).AddComponent<BlankCell>();

    public override string ReuseIdentifier => Identifier;

    /// <summary>
    /// Skips the base method, which would add a button, so a blank row does not become selectable.
    /// </summary>
    protected override void Awake() { }

    public override void SetHighlighted() { }
    public override void SetSelected() { }
    public override void Display() { }
}

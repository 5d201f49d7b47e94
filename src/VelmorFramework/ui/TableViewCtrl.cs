/*
 * Shows a long list with few scene objects by placing data index i on object i modulo the object
 * count. Init and the setters come before ReloadData, which measures cell and view, sizes the
 * content, adjusts the object list and fills the visible window. From then on Update watches the
 * content's local position and, once it changes, recomputes the window and reports to the script
 * just the objects whose index differs. createdItemIndexList records which index each object
 * shows; -1 makes the next fill report it.
 */
using System.Numerics;
using Velmor;
using Velmor.Lua;

namespace VelmorFramework;

/// <summary>
/// A list of equally sized cells copied from one template: only the cells that fit in the view plus one exist, used
/// as a ring while the content moves; the script's update function is called when a cell is given a new index.
/// </summary>
public class TableViewCtrl : Behaviour
{
    private SceneObject? content;
    private bool Herizontal;
    private bool haveLoadData;
    private SceneObject? cell;
    private int cellNum;
    private Vector2 cellSize;
    private int numOfCellsShowInView;
    private int cellShowStartIndex, cellShowEndIndex;
    private readonly List<SceneObject> itemList = new();
    private LuaFunction? cellUpdateFunc;
    private Rect viewRect;
    private readonly Dictionary<SceneObject, int> createdItemIndexList = new();
    private bool isMoving;
    private Vector3 contentPrePos;

    /// <summary>The content moved in the last frame.</summary>
    public bool IsMoving => isMoving;

    /// <summary>
    /// Without a ScrollRect the list runs vertically. Without a "Viewport/Content" child, content
    /// stays null and ReloadData logs an error instead of building.
    /// </summary>
    public void Init()
    {
        var scroll = GetComponent<ScrollRect>();
        content = Transform.Find("Viewport/Content")?.SceneObject;
        Herizontal = scroll is not null && scroll.Horizontal;
        if (content) contentPrePos = content!.Transform.LocalPosition;
    }

    public void SetCellGameObjec(SceneObject obj) => cell = obj;

    public void SetCellUpdateFunc(LuaFunction func) => cellUpdateFunc = func;

    /// <summary>
    /// Follow this with ReloadData: the window is clamped with this count but indexes an object
    /// list sized at the last reload.
    /// </summary>
    public void SetNumberOfCellsInTableView(int num) => cellNum = Math.Max(0, num);

    public void ReloadData()
    {
        if (!content || !cell)
        {
            EngineLog.LogError($"TableViewCtrl \"{Name}\": ReloadData needs Init and a cell template", this);
            return;
        }
        InitView();
        SetItemList();
        UpdateTableView();
        haveLoadData = true;
    }

    private float CellLength => Herizontal ? cellSize.X : cellSize.Y;

    private void InitView()
    {
        cellSize = cell!.Transform is RectTransform c ? c.SizeDelta : Vector2.Zero;
        viewRect = Transform is RectTransform own ? own.Rect : default;
        float length = Herizontal ? viewRect.Width : viewRect.Height;
        int k;
        if (CellLength <= 0)
        {
            EngineLog.LogWarning($"TableViewCtrl \"{Name}\": the cell size along the scroll axis is {CellLength}, one cell object is kept", this);
            k = 0;
        }
        else k = (int)MathF.Ceiling(length / CellLength);
        // The extra object covers the partly scrolled cell at either edge: a view of 250 with
        // cells of 100 gives k = 3, so 4 objects, or 3 if the list has only 3 cells.
        numOfCellsShowInView = k < cellNum ? k + 1 : cellNum;
        var rt = (RectTransform)content!.Transform;
        rt.SizeDelta = Herizontal
            ? new Vector2(cellSize.X * cellNum, viewRect.Height)
            : new Vector2(viewRect.Width, cellSize.Y * cellNum);
    }

    private void SetItemList()
    {
        while (itemList.Count < numOfCellsShowInView)
        {
            var obj = Instantiate(cell!);
            obj.Transform.SetParent(content!.Transform, false);
            obj.SetActive(true);
            obj.Transform.LocalScale = Vector3.One;
            obj.Transform.LocalPosition = Vector3.Zero;
            itemList.Add(obj);
        }
        while (itemList.Count > numOfCellsShowInView)
        {
            var last = itemList[^1];
            itemList.RemoveAt(itemList.Count - 1);
            createdItemIndexList.Remove(last);
            Destroy(last);
        }
        // Forgetting the shown indices makes a reload call the script for every visible cell, even
        // where the index stays the same.
        foreach (var obj in itemList) createdItemIndexList[obj] = -1;
    }

    private void CalculateCellsIndexShowInView()
    {
        var p = content!.Transform.LocalPosition;
        float offset = Herizontal ? -p.X : p.Y;
        int n = numOfCellsShowInView;
        // At offset 0 the formula below would start at -1, so the start of the list, and any pull
        // beyond it, is handled here.
        if (offset <= 0 || CellLength <= 0)
        {
            cellShowStartIndex = 0;
            cellShowEndIndex = n - 1;
            return;
        }
        // With cells of 100, n = 4 and offset 250, j is 3 and the window is 2 to 5, covering 200
        // to 600.
        int j = (int)MathF.Ceiling(offset / CellLength);
        cellShowStartIndex = j - 1;
        cellShowEndIndex = j + n - 2;
        // Near the end the window slides back to keep n cells: with 20 cells, n = 4 and j = 18, 17
        // to 20 becomes 16 to 19.
        if (cellShowEndIndex >= cellNum)
        {
            cellShowEndIndex = cellNum - 1;
            cellShowStartIndex = cellNum - n;
        }
    }

    private void UpdateTableView()
    {
        int n = numOfCellsShowInView;
        // An empty list must stop here, as the modulo below would divide by zero.
        if (n <= 0) return;
        CalculateCellsIndexShowInView();
        var step = Herizontal ? new Vector3(cellSize.X, 0, 0) : new Vector3(0, -cellSize.Y, 0);
        for (int i = cellShowStartIndex; i <= cellShowEndIndex; i++)
        {
            // Moving from window 2–5 to 3–6 with n = 4 puts index 6 on object 2, which showed
            // index 2; the other three keep their index.
            var obj = itemList[i % n];
            if (!obj) continue;
            obj.Transform.LocalPosition = step * i;
            if (createdItemIndexList.TryGetValue(obj, out int shown) && shown == i) continue;
            // Recorded before the script runs, so GetItemOfIndex already answers correctly inside
            // the update function.
            createdItemIndexList[obj] = i;
            if (cellUpdateFunc is { } f) ScriptCall.Run(f, obj, i);
        }
    }

    public int GetItemOfIndex(SceneObject obj) => obj is not null && createdItemIndexList.TryGetValue(obj, out int i) ? i : -1;

    /// <summary>
    /// The raw local coordinate: scrolling forward makes it grow when vertical but go negative when
    /// horizontal.
    /// </summary>
    public float GetContentOffset()
    {
        if (!content) return 0;
        var p = content!.Transform.LocalPosition;
        return Herizontal ? p.X : p.Y;
    }

    /// <summary>
    /// The index is clamped to the list, and the callback receives the clamped value. Cells are not
    /// placed here; Update does that once it sees the content move.
    /// </summary>
    public void ScrollToIndex(int index, float scrolltime, LuaFunction? luaFunc)
    {
        if (!content) return;
        if (index < 0 || cellNum == 0) index = 0;
        else if (index >= cellNum) index = cellNum - 1;
        var rt = (RectTransform)content!.Transform;
        var own = Transform is RectTransform r ? r.Rect : default;
        var p = rt.LocalPosition;
        Vector3 target;
        if (Herizontal)
        {
            float d = cellSize.X * index, contentWidth = rt.Rect.Width;
            if (own.Width > contentWidth - d) d = MathF.Max(0, contentWidth - own.Width);
            target = new Vector3(-d, p.Y, p.Z);
        }
        else
        {
            float d = cellSize.Y * index, contentHeight = rt.Rect.Height;
            // Stops at the last full view: index 18 of 20 cells of 100 in a view of 250 gives
            // 1750, not 1800. Content shorter than the view stays at 0.
            if (own.Height > contentHeight - d) d = MathF.Max(0, contentHeight - own.Height);
            target = new Vector3(p.X, d, p.Z);
        }
        if (scrolltime <= 0)
        {
            rt.LocalPosition = target;
            if (luaFunc is not null) ScriptCall.Run(luaFunc, index);
            return;
        }
        var tween = rt.TweenLocalMove(target, scrolltime);
        if (luaFunc is not null) tween.OnComplete(() => ScriptCall.Run(luaFunc, index));
    }

    protected override void Update()
    {
        if (!haveLoadData || !content) return;
        var p = content!.Transform.LocalPosition;
        // The squared limit equals a move of 0.00001 units. contentPrePos is left alone below it,
        // so very slow drift adds up until it counts.
        if (Vector3.DistanceSquared(p, contentPrePos) < 1e-10f)
        {
            isMoving = false;
            return;
        }
        isMoving = true;
        contentPrePos = p;
        UpdateTableView();
    }
}

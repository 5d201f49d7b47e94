using System.Numerics;
using Velmor;

namespace VelmorFramework;

public enum TableViewLayoutOrientation { Vertical = 0, Horizontal = 1 }

/// <summary>A run of rows: the first one and how many.</summary>
public struct Range
{
    public int from;
    public int count;

    public Range(int from, int count)
    {
        this.from = from;
        this.count = count;
    }

    public override string ToString() => $"({from}, {count})";
}

public static class RangeExtension
{
    /// <summary>The last row of the run, 0 for an empty run.</summary>
    public static int Last(this Range range) => range.count == 0 ? 0 : range.from + range.count - 1;

    public static bool Contains(this Range range, int num) => range.from <= num && num < range.from + range.count;
}

/// <summary>Row sizes and their running sums, summed only as far as someone has asked.</summary>
public sealed class CellSizes
{
    public float[] rowSize = [];
    public float[] cumulativeRowSize = [];

    /// <summary>The last row whose running sum is valid; -1 when none is.</summary>
    public int CumulativeIndex { get; private set; } = -1;

    public int RowsCount => rowSize.Length;

    public void SetRowsCount(int count)
    {
        count = Math.Max(count, 0);
        rowSize = new float[count];
        cumulativeRowSize = new float[count];
        CumulativeIndex = -1;
    }

    public void SetSizeForRow(float size, int row)
    {
        if (size > 0 && row >= 0 && row < rowSize.Length) rowSize[row] = size;
    }

    public float SizeForRow(int row) => row >= 0 && row < rowSize.Length ? rowSize[row] : 0;

    // A size stored later does not move the rows below: the sums are reset only with the row count.
    public float GetCumulativeRowSize(int row)
    {
        if (rowSize.Length == 0) return 0;
        row = Math.Clamp(row, 0, rowSize.Length - 1);
        while (CumulativeIndex < row)
        {
            int i = ++CumulativeIndex;
            cumulativeRowSize[i] = i == 0 ? rowSize[0] : rowSize[i] + cumulativeRowSize[i - 1];
        }
        return cumulativeRowSize[row];
    }

    /// <summary>The first row whose end lies beyond <paramref name="position"/>, or the last row.</summary>
    public int FindIndexOfRowAtPosition(float position)
    {
        int low = 0, high = rowSize.Length - 1;
        while (low < high)
        {
            int mid = (low + high) / 2;
            if (GetCumulativeRowSize(mid) <= position) low = mid + 1;
            else high = mid;
        }
        return Math.Max(low, 0);
    }
}

/// <summary>Cell templates by reuse identifier; the first template registered for an identifier stays.</summary>
public sealed class PrefabCells
{
    public readonly Dictionary<string, SceneObject> registeredCells = new();

    public void RegisterPrefabForCellReuseIdentifier(SceneObject prefab, string cellReuseIdentifier)
    {
        if (string.IsNullOrEmpty(cellReuseIdentifier) || prefab is null) return;
        registeredCells.TryAdd(cellReuseIdentifier, prefab);
    }

    public SceneObject? PrefabForCellReuseIdentifier(string cellReuseIdentifier) =>
        cellReuseIdentifier is not null && registeredCells.TryGetValue(cellReuseIdentifier, out var p) && p ? p : null;
}

/// <summary>The live cells by row and the run of rows they cover.</summary>
public sealed class VisibleCells
{
    public Range Range;
    public readonly Dictionary<int, AppleTableViewCell> cells = new();

    public int Count => cells.Count;

    public AppleTableViewCell? this[int row] => cells.TryGetValue(row, out var c) ? c : null;

    public void SetCellAtIndex(int row, AppleTableViewCell cell) => cells[row] = cell;

    public bool RemoveCellAtIndex(int row) => cells.Remove(row);
}

/// <summary>The hidden object idle cells wait under.</summary>
public sealed class ReusableContainer
{
    public const string reusableContainerIdentifier = "Reusable Cells Container";
    public readonly RectTransform Container;

    public ReusableContainer(Transform parent)
    {
        var go = new SceneObject(reusableContainerIdentifier, typeof(RectTransform));
        go.Transform.SetParent(parent, false);
        go.SetActive(false);
        Container = (RectTransform)go.Transform;
    }
}

/// <summary>Pools of idle cells by reuse identifier, first in first out.</summary>
public sealed class ReusableCells
{
    public ReusableContainer? reusableContainer;
    public readonly Dictionary<string, Queue<AppleTableViewCell>> reusableCells = new();

    public void AddReusableCell(AppleTableViewCell cell)
    {
        if (reusableContainer is null || !reusableContainer.Container)
            throw new InvalidOperationException("Reusable Container can not be null !!!");
        var id = cell.ReuseIdentifier;
        if (string.IsNullOrEmpty(id)) return;
        if (!reusableCells.TryGetValue(id, out var pool)) reusableCells[id] = pool = new Queue<AppleTableViewCell>();
        pool.Enqueue(cell);
        cell.Transform.SetParent(reusableContainer.Container, false);
    }

    public AppleTableViewCell? GetReusableCell(string reuseIdentifier)
    {
        if (reuseIdentifier is null || !reusableCells.TryGetValue(reuseIdentifier, out var pool)) return null;
        while (pool.Count > 0)
        {
            var cell = pool.Dequeue();
            if (cell) return cell;
        }
        return null;
    }

    public int IdleCount(string reuseIdentifier) => reuseIdentifier is not null && reusableCells.TryGetValue(reuseIdentifier, out var pool) ? pool.Count : 0;
}

/// <summary>The container the live cells are stacked in, a strip along the start edge of the view.</summary>
public sealed class TableViewContent
{
    public const string containerIdentifier = "Table View Content";
    public readonly RectTransform Container;

    public TableViewContent(Transform parent, TableViewLayoutOrientation orientation)
    {
        var go = new SceneObject(containerIdentifier, typeof(RectTransform));
        go.Transform.SetParent(parent, false);
        Container = (RectTransform)go.Transform;
        Container.OffsetMin = Vector2.Zero;
        Container.OffsetMax = Vector2.Zero;
        if (orientation == TableViewLayoutOrientation.Vertical)
        {
            Container.AnchorMin = new Vector2(0, 1);
            Container.AnchorMax = new Vector2(1, 1);
            Container.Pivot = new Vector2(0.5f, 1);
        }
        else
        {
            Container.AnchorMin = new Vector2(0, 0);
            Container.AnchorMax = new Vector2(0, 1);
            Container.Pivot = new Vector2(0, 0.5f);
        }
    }
}

/// <summary>The scroll rectangle on the view's own object, scrolling along the view's axis only.</summary>
public sealed class TableViewScroll
{
    public readonly ScrollRect scrollRect;
    public readonly TableViewLayoutOrientation layoutOrientation;

    public TableViewScroll(SceneObject view, RectTransform content, TableViewLayoutOrientation orientation)
    {
        layoutOrientation = orientation;
        scrollRect = view.GetComponent<ScrollRect>() ?? view.AddComponent<ScrollRect>();
        scrollRect.Content = content;
        scrollRect.Horizontal = orientation == TableViewLayoutOrientation.Horizontal;
        scrollRect.Vertical = orientation == TableViewLayoutOrientation.Vertical;
    }
}

/// <summary>The stock layout group that stacks the live cells between the two padding elements.</summary>
public sealed class TableViewLayout
{
    public readonly TableViewLayoutOrientation Orientation;
    public readonly HorizontalOrVerticalLayoutGroup layout;

    public TableViewLayout(SceneObject content, TableViewLayoutOrientation orientation, float spacing, RectOffset padding)
    {
        Orientation = orientation;
        if (orientation == TableViewLayoutOrientation.Vertical)
        {
            layout = content.AddComponent<VerticalLayoutGroup>();
            layout.ChildAlignment = TextAnchor.UpperCenter;
            layout.ChildForceExpandWidth = true;
            layout.ChildForceExpandHeight = false;
        }
        else
        {
            layout = content.AddComponent<HorizontalLayoutGroup>();
            layout.ChildAlignment = TextAnchor.MiddleLeft;
            layout.ChildForceExpandHeight = true;
            layout.ChildForceExpandWidth = false;
        }
        layout.Spacing = spacing;
        layout.Padding = new RectOffset(padding.Left, padding.Right, padding.Top, padding.Bottom);
    }
}

/// <summary>The two elements standing in for the rows before and after the live ones.</summary>
public sealed class TableViewPlaceHolders
{
    public const string startPlaceHolderIdentifier = "Start Place Holder";
    public const string endPlaceHolderIdentifier = "End Place Holder";
    public readonly LayoutElement startPlaceHolder;
    public readonly LayoutElement endPlaceholder;
    public readonly TableViewLayoutOrientation layoutOrientation;

    public TableViewPlaceHolders(Transform content, TableViewLayoutOrientation orientation)
    {
        layoutOrientation = orientation;
        startPlaceHolder = Make(startPlaceHolderIdentifier, content);
        endPlaceholder = Make(endPlaceHolderIdentifier, content);
    }

    static LayoutElement Make(string name, Transform parent)
    {
        var go = new SceneObject(name, typeof(RectTransform));
        go.Transform.SetParent(parent, false);
        var element = go.AddComponent<LayoutElement>();
        go.SetActive(false);
        return element;
    }

    public void SetSizes(float start, float end)
    {
        Set(startPlaceHolder, start);
        Set(endPlaceholder, end);
    }

    void Set(LayoutElement element, float size)
    {
        if (layoutOrientation == TableViewLayoutOrientation.Vertical) element.PreferredHeight = size;
        else element.PreferredWidth = size;
        element.SceneObject.SetActive(size > 0);
    }
}

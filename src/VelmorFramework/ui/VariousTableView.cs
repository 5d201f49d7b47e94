using Velmor;
using Velmor.Lua;

namespace VelmorFramework;

/// <summary>The data index a <see cref="VariousTableView"/> item shows; -1 while it lies in the pool.</summary>
public class VariousTableViewItem : TableViewItem { }

/// <summary>
/// A <see cref="TableView"/> whose lines may differ in size: the content's length is the sum of the lines' sizes,
/// each measured from its live items (lines outside the window count as the template's size). It records every
/// scroll event, the ends included, and does not refill the first item after a rebuild. It has no
/// <see cref="TableView.viewMaxCount"/> default.
/// </summary>
public class VariousTableView : TableView
{
    private protected override string WidgetName => "VariousTableView";
    private protected override bool PlacesFirstAgain => false;
    private protected override bool RecordsEnds => true;

    private protected override TableViewItem AddItemComponent(SceneObject obj) => obj.AddComponent<VariousTableViewItem>();

    public void InitVariousTableView(SceneObject template, int maxCount, LuaFunction updateFunc)
    {
        itemPrefab = template;
        this.updateFunc = updateFunc;
        if (!CheckArgeIsNull()) InitList(maxCount);
    }

    private protected override void SetUpdateContentSize()
    {
        int lines = LineCount;
        bool vertical = arrangement == Arrangement.Vertical;
        if (!vertical && arrangement != Arrangement.Horizontal) return;
        float length = 0;
        for (int line = 0; line < lines; line++) length += LineSize(line, vertical);
        length += (vertical ? cellHeightSpace : cellWidthSpace) * (lines - 1);
        var size = content!.SizeDelta;
        if (vertical) size.Y = length;
        else size.X = length;
        content.SizeDelta = size;
    }

    /// <summary>The largest live item of the line along the scroll axis, or the template's size when none is alive.</summary>
    private float LineSize(int line, bool vertical)
    {
        float largest = -1;
        int per = PerLine;
        foreach (var item in listItem)
        {
            if (item.Index < 0 || item.Index / per != line || item.Transform is not RectTransform rt) continue;
            largest = MathF.Max(largest, vertical ? rt.SizeDelta.Y : rt.SizeDelta.X);
        }
        return largest >= 0 ? largest : vertical ? cellHeight : cellWidth;
    }

    public override void UpdateViewList(int count)
    {
        StopListening();
        if (CheckArgeIsNull()) return;
        if (count != dataCount)
        {
            int n = listItem.Count, old = dataCount;
            SetDataCount(count);
            if (n > count) DestroyLiveFromEnd(n, old - count);
            StartRebuild(0);
        }
        scrollRect!.NormalizedPosition = System.Numerics.Vector2.One;
        ReloadData();
        SetUpdateContentSize();
        Listen();
    }
}

/*
 * Checks dragging items between three cells: swapping, copying from an unlimited source, cells
 * that only give or only take, refused requests, and adding or removing through the control unit.
 * Put fills a cell and Drag plays a whole mouse gesture, one frame per move, with an optional
 * callback halfway. Results are read from three places: the names of the held items, the engine
 * log written by the control unit, and the calls made to the script handlers. The icon, the
 * dragged item and the source cell are static on DragAndDropItem, so they are read through the
 * type and not through a cell.
 */
using System.Numerics;
using Velmor;
using VelmorFramework.Tests.Script;
using CellType = VelmorFramework.DragAndDropCell.CellType;

namespace VelmorFramework.Tests.UI;

/// <summary>
/// A satchel of three 100 × 100 cells at screen x = 200, 400 and 600 (y = 300) on an 800 × 600 screen, under a
/// logging control unit; items are dragged with the mouse through the event system.
/// </summary>
public sealed class DragAndDropTests : IDisposable
{
    static readonly Color Empty = new(0.2f, 0.2f, 0.2f, 1), Full = new(1, 1, 1, 1);
    readonly ScriptWorld _w = new();
    readonly SceneObject _satchel;
    readonly DragAndDropCell[] _cells = new DragAndDropCell[3];

    public DragAndDropTests()
    {
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var canvas = new SceneObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        _satchel = new SceneObject("Satchel", typeof(RectTransform));
        _satchel.Transform.SetParent(canvas.Transform, false);
        _satchel.AddComponent<DummyControlUnit>();
        for (int i = 0; i < 3; i++)
        {
            var cell = new SceneObject("cell" + i, typeof(RectTransform));
            cell.Transform.SetParent(_satchel.Transform, false);
            var rt = (RectTransform)cell.Transform;
            rt.SizeDelta = new Vector2(100, 100);
            // Offsets of -200, 0 and 200 from the middle of the screen put the cells at x = 200,
            // 400 and 600.
            rt.AnchoredPosition = new Vector2(-200 + 200 * i, 0);
            cell.AddComponent<Image>();
            _cells[i] = cell.AddComponent<DragAndDropCell>();
            _cells[i].empty = Empty;
            _cells[i].full = Full;
            // The colours are assigned first, so this refresh paints the still unfilled cell with
            // its own empty colour.
            _cells[i].UpdateBackgroundState();
            _cells[i].SetLuaDragHandlerFunc(_w.Recorder("cell" + i));
        }
    }

    public void Dispose() => _w.Dispose();

    DragAndDropItem Put(int cell, string name)
    {
        var obj = new SceneObject(name, typeof(RectTransform));
        ((RectTransform)obj.Transform).SizeDelta = new Vector2(80, 80);
        obj.AddComponent<Image>();
        var item = obj.AddComponent<DragAndDropItem>();
        _cells[cell].AddItem(item);
        return item;
    }

    /// <summary>
    /// Reads what the cells hold at this moment, with null for an empty cell, so position in the
    /// array is the cell's number.
    /// </summary>
    string?[] Held() => _cells.Select(c => c.GetItem()?.SceneObject.Name).ToArray();

    /// <summary>
    /// Leaving button out keeps the button as it was, which is how a drag holds it down. The
    /// pointer is moved before the button changes, so both land in the same frame.
    /// </summary>
    void Mouse(float x, bool? button = null)
    {
        _w.MouseAt(x, 300);
        if (button is { } held) _w.Input.SetMouseButton(0, held);
        _w.Step();
    }

    /// <summary>Presses over one cell, drags across to another and lets go there; <paramref name="during"/> runs mid-drag.</summary>
    void Drag(int from, int to, Action? during = null)
    {
        // From cell 0 to cell 1 the pointer presses at 200, goes to 220 and 300, where the
        // callback runs, then to 400, and lets go there a frame later. The small first move goes
        // towards the target, whichever side it lies on.
        float a = 200 + 200 * from, b = 200 + 200 * to;
        Mouse(a, true);
        Mouse(a + (b > a ? 20 : -20));
        Mouse((a + b) / 2);
        during?.Invoke();
        Mouse(b);
        Mouse(b, false);
        _w.Step();
    }

    string[] Log() => _w.EngineLines.Where(l => l.Type == LogType.Log).Select(l => l.Text).ToArray();

    [Fact]
    public void Dropping_on_an_occupied_swap_cell_exchanges_the_items_with_two_requests_and_two_outcomes()
    {
        Put(0, "stamp");
        Put(1, "parcel");
        _w.Step();
        // Filling the cells may log and call handlers too, so both records are emptied to leave
        // just the drag.
        _w.EngineLines.Clear();
        _w.ClearCalls();

        Vector3 iconAt = default;
        Drag(0, 1, () => iconAt = DragAndDropItem.icon!.Transform.Position);

        Assert.Equal(["parcel", "stamp", null], Held());
        Assert.Equal(new Vector3(300, 300, 0), iconAt);
        Assert.Null(DragAndDropItem.icon);
        Assert.Null(DragAndDropItem.draggedItem);
        // Both requests come before either outcome: the swap is settled for the two items
        // together.
        Assert.Equal(
            ["Request stamp from Satchel to Satchel", "Request parcel from Satchel to Satchel",
             "Successful drop stamp from Satchel to Satchel", "Successful drop parcel from Satchel to Satchel"],
            Log());
        // The four calls go to the handler of the target, cell 1; the cell the drag started from
        // hears nothing.
        Assert.Equal(["cell1 DropRequest <data> <data>", "cell1 DropRequest <data> <data>", "cell1 DropEventEnd <data> <data>", "cell1 DropEventEnd <data> <data>"], _w.Calls());
        // Both items must take raycasts again after the drop, or they could not be picked up a
        // second time.
        Assert.All(_cells.Take(2), c => Assert.True(c.GetItem()!.GetComponent<Image>()!.RaycastTarget));
    }

    [Fact]
    public void The_icon_is_a_picture_of_the_item_on_the_overlay_canvas_above_everything()
    {
        Put(0, "stamp");
        _w.Step();
        Drag(0, 2, () =>
        {
            var icon = DragAndDropItem.icon!;
            Assert.Equal("Icon", icon.Name);
            Assert.Equal("DragAndDropCanvas", icon.Transform.Parent!.SceneObject.Name);
            Assert.Equal((RenderMode.ScreenSpaceOverlay, 100), (DragAndDropItem.canvas!.RenderMode, DragAndDropItem.canvas.SortingOrder));
            Assert.Equal(new Vector2(80, 80), ((RectTransform)icon.Transform).SizeDelta);
            // The icon travels under the pointer, so as a raycast target it would be hit in place
            // of the cell below it.
            Assert.False(icon.GetComponent<Image>()!.RaycastTarget);
            Assert.Same(_cells[0], DragAndDropItem.sourceCell);
        });
        Assert.Equal([null, null, "stamp"], Held());
        // The backgrounds follow the move: the source falls back to its empty colour and the
        // target takes the full one.
        Assert.Equal([Empty, Empty, Full], _cells.Select(c => c.GetComponent<Image>()!.Color));
    }

    [Fact]
    public void Dragging_out_of_an_unlimited_source_leaves_the_item_and_drops_a_copy_of_the_same_name()
    {
        _cells[0].unlimitedSource = true;
        var stamp = Put(0, "stamps");
        _w.Step();
        Drag(0, 1);
        Drag(0, 2);
        // The copies carry the plain name, without the "(Clone)" that the control unit's copy
        // keeps in the last test. Their being separate objects is checked below.
        Assert.Equal(["stamps", "stamps", "stamps"], Held());
        Assert.Same(stamp, _cells[0].GetItem());
        Assert.NotSame(_cells[1].GetItem(), _cells[2].GetItem());
    }

    [Fact]
    public void The_item_of_a_drop_only_cell_shows_no_icon_and_lands_nowhere()
    {
        _cells[0].cellType = CellType.DropOnly;
        Put(0, "stamp");
        _w.Step();
        _w.ClearCalls();
        // Starting from null makes the check fail if the callback never ran, since Assert.False
        // does not accept null.
        bool? shown = null;
        Drag(0, 1, () => shown = DragAndDropItem.icon!.ActiveSelf);
        // The icon object does exist during this drag, but it is inactive.
        Assert.False(shown);
        Assert.Equal(["stamp", null, null], Held());
        Assert.Empty(_w.Calls());
    }

    [Fact]
    public void A_denied_request_leaves_the_item_where_it_was_and_the_outcome_says_so()
    {
        Put(0, "stamp");
        // The refusal is set on the target. The request is still logged, followed by a denial in
        // place of a successful drop.
        _cells[1].SetPermission(false);
        _w.Step();
        _w.EngineLines.Clear();
        Drag(0, 1);
        Assert.Equal(["stamp", null, null], Held());
        Assert.Equal(["Request stamp from Satchel to Satchel", "Denied drop stamp from Satchel to Satchel"], Log());
    }

    [Fact]
    public void Dropping_on_a_drag_only_cell_changes_nothing_and_reports_nothing()
    {
        // Unlike a refused request, a drop on this kind of cell never gets as far as a request, so
        // both records stay empty.
        _cells[1].cellType = CellType.DragOnly;
        Put(0, "stamp");
        _w.Step();
        _w.EngineLines.Clear();
        _w.ClearCalls();
        Drag(0, 1);
        Assert.Equal(["stamp", null, null], Held());
        Assert.Empty(Log());
        Assert.Empty(_w.Calls());
    }

    [Fact]
    public void Adding_and_removing_through_the_control_unit_reports_each_item()
    {
        var unit = _satchel.GetComponent<DummyControlUnit>()!;
        var template = new SceneObject("parcel", typeof(RectTransform)).AddComponent<DragAndDropItem>();
        template.SceneObject.AddComponent<Image>();
        Put(0, "stamp");
        _w.EngineLines.Clear();
        // Cell 0 is taken, so the copy goes into cell 1, the first free one, and RemoveFirstItem
        // then empties cell 0. No frame runs in between, so the held items and colours must be
        // right as soon as the calls return.
        unit.AddItemInFreeCell(template);
        unit.RemoveFirstItem();
        Assert.Equal([null, "parcel(Clone)", null], Held());
        Assert.Equal(["Item parcel(Clone) added into Satchel", "Item stamp will be destroyed from Satchel"], Log());
        Assert.Equal([Empty, Full, Empty], _cells.Select(c => c.GetComponent<Image>()!.Color));
    }
}

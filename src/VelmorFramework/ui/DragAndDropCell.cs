using System.Collections;
using Velmor;
using Velmor.Lua;

namespace VelmorFramework;

/// <summary>
/// A slot that holds at most one <see cref="DragAndDropItem"/>. A drop asks for permission, then moves, copies or
/// swaps the item by the kinds of the two cells; every step is reported as "OnSimpleDragAndDropEvent" to the
/// components of the cell and its parents and then to the cell's script function. The cell's image shows
/// <see cref="empty"/> or <see cref="full"/>.
/// </summary>
public class DragAndDropCell : Behaviour, IDropHandler
{
    public enum CellType { Swap = 0, DropOnly = 1, DragOnly = 2 }

    public enum TriggerType { DropRequest = 0, DropEventEnd = 1, ItemAdded = 2, ItemWillBeDestroyed = 3 }

    /// <summary>One notification: what happened, between which cells, to which item, and whether it is allowed.</summary>
    public sealed class DropEventDescriptor
    {
        public TriggerType triggerType;
        public DragAndDropCell? sourceCell;
        public DragAndDropCell? destinationCell;
        public DragAndDropItem? item;
        /// <summary>A receiver of a request may change it.</summary>
        public bool permission;
    }

    public CellType cellType = CellType.Swap;
    public Color empty;
    public Color full;
    /// <summary>Items dragged out of this cell are copied; the item itself stays.</summary>
    public bool unlimitedSource;
    [NonSerialized] DragAndDropItem? myDadItem;
    [NonSerialized] bool permission = true;
    [NonSerialized] LuaFunction? luaDragHandlerFunc;

    protected override void Awake()
    {
        // The tints start as the scene gave the cell's image.
        if (GetComponent<Image>() is { } image && empty == default && full == default) empty = full = image.Color;
    }

    protected override void OnEnable()
    {
        DragAndDropItem.OnItemDragStartEvent += OnAnyItemDragStart;
        DragAndDropItem.OnItemDragEndEvent += OnAnyItemDragEnd;
        UpdateMyItem();
        UpdateBackgroundState();
    }

    protected override void OnDisable()
    {
        DragAndDropItem.OnItemDragStartEvent -= OnAnyItemDragStart;
        DragAndDropItem.OnItemDragEndEvent -= OnAnyItemDragEnd;
        StopAllCoroutines();
    }

    void OnAnyItemDragStart(DragAndDropItem item)
    {
        UpdateMyItem();
        if (myDadItem is null) return;
        // Items let drops through to the cells under them.
        myDadItem.MakeRaycast(false);
        if (ReferenceEquals(item, myDadItem) && cellType == CellType.DropOnly) DragAndDropItem.icon?.SetActive(false);
    }

    void OnAnyItemDragEnd(DragAndDropItem item)
    {
        UpdateMyItem();
        myDadItem?.MakeRaycast(true);
        UpdateBackgroundState();
    }

    public void OnDrop(PointerEventData data)
    {
        var icon = DragAndDropItem.icon;
        if (icon is null) return;
        var item = DragAndDropItem.draggedItem;
        var source = DragAndDropItem.sourceCell;
        if (icon.ActiveSelf && item is not null && !ReferenceEquals(source, this))
        {
            var request = Request(source, this, item);
            switch (cellType)
            {
                case CellType.DropOnly:
                    Ask(request);
                    if (request.permission) PlaceItem(item);
                    break;
                case CellType.Swap:
                    UpdateMyItem();
                    var held = myDadItem;
                    Ask(request);
                    if (!request.permission) break;
                    if (source is null || source.cellType != CellType.Swap || held is null)
                    {
                        PlaceItem(item);
                        break;
                    }
                    var back = Request(this, source, held);
                    Ask(back);
                    if (back.permission) SwapItems(source, this);
                    else PlaceItem(item);
                    break;
                case CellType.DragOnly:
                    break;
            }
        }
        if (item is not null && item && item.GetComponentInParent<DragAndDropCell>() is null) DestroyImmediate(item.SceneObject);
        UpdateMyItem();
        UpdateBackgroundState();
    }

    DropEventDescriptor Request(DragAndDropCell? from, DragAndDropCell to, DragAndDropItem item) => new()
    {
        triggerType = TriggerType.DropRequest, sourceCell = from, destinationCell = to, item = item, permission = permission,
    };

    /// <summary>Sends a request and, at the end of the frame in which the drag is over, its outcome.</summary>
    void Ask(DropEventDescriptor request)
    {
        SendNotification(request);
        StartCoroutine(NotifyOnDragEnd(request));
    }

    IEnumerator NotifyOnDragEnd(DropEventDescriptor desc)
    {
        do yield return new WaitForEndOfFrame();
        while (DragAndDropItem.draggedItem is not null);
        desc.triggerType = TriggerType.DropEventEnd;
        SendNotification(desc);
    }

    void SendNotification(DropEventDescriptor desc)
    {
        SceneObject.SendMessageUpwards("OnSimpleDragAndDropEvent", desc);
        if (luaDragHandlerFunc is { } f) ScriptCall.Run(f, desc.triggerType.ToString(), desc.sourceCell, desc.destinationCell);
    }

    /// <summary>Shows <see cref="full"/> or <see cref="empty"/> on the cell's image.</summary>
    public void UpdateBackgroundState()
    {
        if (GetComponent<Image>() is { } image) image.Color = myDadItem is not null ? full : empty;
    }

    /// <summary>Finds the item the cell holds: the first one among its descendants.</summary>
    public void UpdateMyItem()
    {
        var found = GetComponentInChildren<DragAndDropItem>();
        myDadItem = found is not null && found ? found : null;
    }

    public DragAndDropItem? GetItem() => myDadItem;

    /// <summary>Puts an item into the cell (destroying the one it held) and reports "ItemAdded".</summary>
    public void AddItem(DragAndDropItem? newItem)
    {
        if (newItem is null || !newItem) return;
        var placed = PlaceItem(newItem);
        SendNotification(new DropEventDescriptor { triggerType = TriggerType.ItemAdded, sourceCell = this, destinationCell = this, item = placed });
    }

    /// <summary>Destroys the item the cell holds, after reporting "ItemWillBeDestroyed".</summary>
    public void RemoveItem() => DestroyItem();

    /// <summary>Exchanges the items of two cells; nothing is reported.</summary>
    public void SwapItems(DragAndDropCell? firstCell, DragAndDropCell? secondCell)
    {
        if (firstCell is null || !firstCell || secondCell is null || !secondCell) return;
        var first = firstCell.GetItem();
        var second = secondCell.GetItem();
        if (first is not null && first) Attach(first, secondCell);
        if (second is not null && second) Attach(second, firstCell);
        firstCell.UpdateMyItem();
        secondCell.UpdateMyItem();
        firstCell.UpdateBackgroundState();
        secondCell.UpdateBackgroundState();
    }

    public void SetLuaDragHandlerFunc(LuaFunction? func) => luaDragHandlerFunc = func;

    /// <summary>The answer this cell gives to drop requests.</summary>
    public void SetPermission(bool value) => permission = value;

    DragAndDropItem? PlaceItem(DragAndDropItem? item)
    {
        if (item is null || !item) return null;
        DestroyItem();
        var from = item.GetComponentInParent<DragAndDropCell>();
        if (from is not null && from.unlimitedSource)
        {
            string name = item.SceneObject.Name;
            item = Instantiate(item);
            item.SceneObject.Name = name;
        }
        Attach(item, this);
        myDadItem = item;
        UpdateBackgroundState();
        return item;
    }

    static void Attach(DragAndDropItem item, DragAndDropCell cell)
    {
        item.Transform.SetParent(cell.Transform, false);
        item.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        item.MakeRaycast(true);
    }

    void DestroyItem()
    {
        UpdateMyItem();
        if (myDadItem is { } held)
        {
            SendNotification(new DropEventDescriptor { triggerType = TriggerType.ItemWillBeDestroyed, sourceCell = this, destinationCell = this, item = held });
            // At once, not at the end of the frame: the cell looks for its item again right after.
            DestroyImmediate(held.SceneObject);
        }
        myDadItem = null;
        UpdateBackgroundState();
    }
}

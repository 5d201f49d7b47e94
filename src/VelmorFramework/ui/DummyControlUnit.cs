using Velmor;
using Velmor.Lua;

namespace VelmorFramework;

/// <summary>
/// A ready-made receiver of drag-and-drop notifications that writes one engine log line per notification, and
/// fills or empties the cells below it.
/// </summary>
public class DummyControlUnit : Behaviour
{
    public void OnSimpleDragAndDropEvent(DragAndDropCell.DropEventDescriptor desc)
    {
        string item = desc.item is { } i && i ? i.SceneObject.Name : "nothing";
        string tail = item + " from " + Unit(desc.sourceCell) + " to " + Unit(desc.destinationCell);
        EngineLog.Log(desc.triggerType switch
        {
            DragAndDropCell.TriggerType.DropRequest => "Request " + tail,
            DragAndDropCell.TriggerType.DropEventEnd => (desc.permission ? "Successful drop " : "Denied drop ") + tail,
            DragAndDropCell.TriggerType.ItemAdded => "Item " + item + " added into " + Unit(desc.destinationCell),
            DragAndDropCell.TriggerType.ItemWillBeDestroyed => "Item " + item + " will be destroyed from " + Unit(desc.sourceCell),
            _ => "Unknown drag and drop event",
        });
    }

    static string Unit(DragAndDropCell? cell) =>
        cell is not null && cell && cell.GetComponentInParent<DummyControlUnit>() is { } unit ? unit.SceneObject.Name : "nothing";

    /// <summary>Puts a copy of the item into the first cell below that holds none.</summary>
    public void AddItemInFreeCell(DragAndDropItem? item)
    {
        if (item is null || !item) return;
        foreach (var cell in GetComponentsInChildren<DragAndDropCell>())
        {
            if (cell.GetItem() is not null) continue;
            cell.AddItem(Instantiate(item));
            return;
        }
    }

    /// <summary>Removes the item of the first cell below that holds one.</summary>
    public void RemoveFirstItem()
    {
        foreach (var cell in GetComponentsInChildren<DragAndDropCell>())
        {
            if (cell.GetItem() is null) continue;
            cell.RemoveItem();
            return;
        }
    }
}

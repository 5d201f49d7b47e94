using Velmor;

namespace VelmorFramework;

/// <summary>A cell was submitted or clicked: its row.</summary>
public class TableViewCellDidSelectEvent : IntEvent { }

/// <summary>A cell was selected by the event system (highlighted): its row.</summary>
public class TableViewCellDidHighlightEvent : IntEvent { }

/// <summary>
/// The component on every cell template of an <see cref="AppleTableView"/>. It makes its object a button, so the
/// event system can select (highlight) it and submit or click it (select it), and reports both with its row.
/// </summary>
public abstract class AppleTableViewCell : Behaviour, ISelectHandler, ISubmitHandler, IPointerClickHandler
{
    [field: NonSerialized] public TableViewCellDidSelectEvent DidSelectEvent { get; } = new();
    [field: NonSerialized] public TableViewCellDidHighlightEvent DidHighlightEvent { get; } = new();
    public int rowNumber;

    public abstract string ReuseIdentifier { get; }
    public abstract void SetHighlighted();
    public abstract void SetSelected();
    public abstract void Display();

    public int RowNumber => rowNumber;

    public void SetRowNumber(int number)
    {
        rowNumber = number;
        Display();
    }

    protected override void Awake()
    {
        if (SceneObject.GetComponent<Selectable>() is null) SceneObject.AddComponent<Button>();
    }

    public void OnSelect(BaseEventData eventData)
    {
        SetHighlighted();
        DidHighlightEvent.Invoke(rowNumber);
    }

    public void OnSubmit(BaseEventData eventData)
    {
        SetSelected();
        DidSelectEvent.Invoke(rowNumber);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left) return;
        SetSelected();
        DidSelectEvent.Invoke(rowNumber);
    }
}

/// <summary>The plain cell: a reuse identifier and nothing else; scripts fill its object.</summary>
public class AppleTableViewCellController : AppleTableViewCell
{
    public string reuseId = "AppleTableViewCell";

    public override string ReuseIdentifier => reuseId;

    public void SetReuseIdentifier(string id) => reuseId = id;

    public override void SetHighlighted() { }
    public override void SetSelected() { }
    public override void Display() { }
}

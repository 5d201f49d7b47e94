using System.Numerics;
using Velmor;
using Velmor.Lua;

namespace VelmorFramework;

/// <summary>
/// An item that can be dragged out of its <see cref="DragAndDropCell"/>: while it is dragged, a copy of its picture
/// (the icon) follows the pointer on an overlay canvas above the rest of the interface. A drag is global: the
/// dragged item, its icon and the cell it came from are one set of values for the whole program.
/// </summary>
public class DragAndDropItem : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    sealed class Shared
    {
        public bool DragDisabled;
        public DragAndDropItem? DraggedItem;
        public SceneObject? Icon;
        public DragAndDropCell? SourceCell;
        public Action<DragAndDropItem>? Started, Ended;
        public Canvas? Canvas;
        public string CanvasName = "DragAndDropCanvas";
        public int CanvasSortOrder = 100;
    }

    static readonly WorldLocal<Shared> s_shared = new(() => new Shared());
    static Shared State => s_shared.Value;

    /// <summary>No drag may start while set.</summary>
    public static bool dragDisabled { get => State.DragDisabled; set => State.DragDisabled = value; }
    public static DragAndDropItem? draggedItem => Alive(State.DraggedItem);
    public static SceneObject? icon => Alive(State.Icon);
    public static DragAndDropCell? sourceCell => Alive(State.SourceCell);
    public static Canvas? canvas => Alive(State.Canvas);
    public static string canvasName { get => State.CanvasName; set => State.CanvasName = value ?? "DragAndDropCanvas"; }
    public static int canvasSortOrder { get => State.CanvasSortOrder; set => State.CanvasSortOrder = value; }

    [LuaHide] public static event Action<DragAndDropItem>? OnItemDragStartEvent { add => State.Started += value; remove => State.Started -= value; }
    [LuaHide] public static event Action<DragAndDropItem>? OnItemDragEndEvent { add => State.Ended += value; remove => State.Ended -= value; }

    static T? Alive<T>(T? o) where T : EngineObject => o is not null && o ? o : null;

    protected override void Awake()
    {
        if (canvas is not null) return;
        var obj = new SceneObject(canvasName, typeof(RectTransform));
        var c = obj.AddComponent<Canvas>();
        c.RenderMode = RenderMode.ScreenSpaceOverlay;
        c.SortingOrder = canvasSortOrder;
        State.Canvas = c;
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (dragDisabled) return;
        var shared = State;
        shared.SourceCell = GetComponentInParent<DragAndDropCell>();
        shared.DraggedItem = this;
        var iconObject = new SceneObject("Icon", typeof(RectTransform));
        iconObject.Transform.SetParent(canvas?.Transform, false);
        var picture = iconObject.AddComponent<Image>();
        picture.Sprite = GetComponent<Image>()?.Sprite;
        picture.RaycastTarget = false;
        MakeRaycast(false);
        var rt = (RectTransform)iconObject.Transform;
        var centre = new Vector2(0.5f, 0.5f);
        rt.Pivot = rt.AnchorMin = rt.AnchorMax = centre;
        var own = Transform is RectTransform mine ? mine.Rect : default;
        rt.SizeDelta = new Vector2(own.Width, own.Height);
        rt.Position = new Vector3(eventData.Position, 0);
        shared.Icon = iconObject;
        shared.Started?.Invoke(this);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (icon is { } i) i.Transform.Position = new Vector3(eventData.Position, 0);
    }

    public void OnEndDrag(PointerEventData eventData) => ResetConditions();

    /// <summary>An item destroyed or hidden while it is dragged ends its drag, or the icon would stay behind.</summary>
    protected override void OnDisable()
    {
        if (ReferenceEquals(State.DraggedItem, this)) ResetConditions();
    }

    void ResetConditions()
    {
        var shared = State;
        if (shared.Icon is { } i && i) Destroy(i);
        shared.Ended?.Invoke(this);
        shared.DraggedItem = null;
        shared.Icon = null;
        shared.SourceCell = null;
    }

    /// <summary>Whether the item's picture catches the pointer (it does not while a drag is under way).</summary>
    public void MakeRaycast(bool condition)
    {
        if (GetComponent<Image>() is { } image) image.RaycastTarget = condition;
    }
}

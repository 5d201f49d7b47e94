using System.Numerics;

namespace Velmor;

/// <summary>Lets pointer events hit the graphics of the canvas on the same object.</summary>
public class GraphicRaycaster : Behaviour
{
    private static List<GraphicRaycaster> s_all => s_allInWorld.Value;
    static readonly WorldLocal<List<GraphicRaycaster>> s_allInWorld = new(() => new());
    [NonSerialized] private readonly List<CanvasWalker.Entry> _scratch = new();

    internal static IReadOnlyList<GraphicRaycaster> All => s_all;

    /// <summary>Ignore graphics seen from behind (a world-space canvas turned away).</summary>
    public bool IgnoreReversedGraphics { get; set; } = true;

    protected override void OnEnable()
    {
        if (!s_all.Contains(this)) s_all.Add(this);
    }

    protected override void OnDisable() => s_all.Remove(this);

    protected override void OnDestroy() => s_all.Remove(this);

    public Canvas? Canvas => GetComponent<Canvas>();

    /// <summary>Adds the hit graphics of its canvas, topmost first.</summary>
    public void Raycast(PointerEventData eventData, List<RaycastResult> results)
    {
        var canvas = Canvas;
        if (canvas is null || !canvas || !canvas.IsActiveAndEnabled) return;
        var camera = canvas.EventCamera;
        var point = eventData.Position;
        CanvasWalker.Collect(canvas, _scratch);
        var hits = new List<RaycastResult>();
        foreach (var (graphic, _, _, _) in _scratch)
        {
            if (!graphic.RaycastTarget || graphic.Transform is not RectTransform rt) continue;
            if (!RectTransformUtility.RectangleContainsScreenPoint(rt, point, camera)) continue;
            if (IgnoreReversedGraphics && camera is not null)
            {
                var facing = Vector3.Transform(Vector3.UnitZ, rt.Rotation);
                if (Vector3.Dot(camera.Transform.Forward, facing) <= 0) continue;
            }
            if (!graphic.Raycast(point, camera)) continue;
            RectTransformUtility.ScreenPointToWorldPointInRectangle(rt, point, camera, out var world);
            float distance = camera is null ? 0 : Vector3.Distance(camera.Transform.Position, world);
            hits.Add(new RaycastResult
            {
                SceneObject = graphic.SceneObject,
                Graphic = graphic,
                Depth = graphic.Depth,
                SortingOrder = canvas.SortingOrder,
                Distance = distance,
                ScreenPosition = point,
                WorldPosition = world,
            });
        }
        hits.Sort((a, b) => b.Depth.CompareTo(a.Depth));
        results.AddRange(hits);
    }
}

using System.Numerics;

namespace Velmor;

/// <summary>
/// Lets pointer events hit the graphics of the canvas on the same object. It hits what the canvas drew in the last
/// frame (the drawing pass's walk, so graphics that masks clipped away are never hit), at the graphics' places now:
/// the pointer is turned into the canvas's space once, and only the graphics that take the pointer are tested, each
/// one's mask clip and rectangle there; with many of them a <see cref="HitGrid"/> picks those whose bounds hold the
/// pointer. Only the graphics under the pointer ask their raycast filters and canvas groups.
/// </summary>
public class GraphicRaycaster : Behaviour
{
    private static List<GraphicRaycaster> s_all => s_allInWorld.Value;
    static readonly WorldLocal<List<GraphicRaycaster>> s_allInWorld = new(() => new());
    [NonSerialized] private readonly List<RaycastResult> _hits = new();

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
        if (canvas is null || !canvas || !canvas.IsActiveAndEnabled || canvas.RectTransform is not { } canvasRect) return;
        var camera = canvas.EventCamera;
        var point = eventData.Position;
        if (!RectTransformUtility.ScreenPointToWorldPointInRectangle(canvasRect, point, camera, out var world)) return;
        var toCanvas = Matrix4x4.Invert(canvasRect.LocalToWorldMatrix, out var inverse) ? inverse : Matrix4x4.Identity;
        var local3 = Vector3.Transform(world, toCanvas);
        var local = new Vector2(local3.X, local3.Y);
        var walk = CanvasWalker.Latest(canvas);
        var entries = walk.Entries;
        _hits.Clear();
        // Topmost first: the walk is in drawing order, so backwards.
        var targets = walk.Targets;
        if (targets.Count >= HitGrid.MinTargets)
        {
            var grid = walk.Grid ??= new HitGrid();
            if (!grid.IsCurrentFor(walk)) grid.Build(walk, toCanvas);
            targets = grid.Candidates(local);
        }
        for (int k = targets.Count - 1; k >= 0; k--)
        {
            int i = targets[k];
            if (Test(entries[i], toCanvas, local, point, camera)) Add(entries[i].Graphic, i, canvas, camera, point, world);
        }
        results.AddRange(_hits);
        _hits.Clear();
    }

    private bool Test(in CanvasWalker.Entry entry, in Matrix4x4 toCanvas, Vector2 local, Vector2 point, Camera? camera)
    {
        var (graphic, _, clip, _) = entry;
        if (clip is { } c && !Contains(c, local)) return false;
        if (!graphic || !graphic.RaycastTarget || !graphic.IsActiveAndEnabled || graphic.Transform is not RectTransform rt) return false;
        if (!Hits(rt, toCanvas, local, point, camera)) return false;
        if (IgnoreReversedGraphics && camera is not null)
        {
            var facing = Vector3.TransformNormal(Vector3.UnitZ, rt.LocalToWorldMatrix);
            if (Vector3.Dot(camera.Transform.Forward, facing) <= 0) return false;
        }
        return graphic.Raycast(point, camera);
    }

    private void Add(Graphic graphic, int depth, Canvas canvas, Camera? camera, Vector2 point, Vector3 world)
    {
        float distance = camera is null ? 0 : Vector3.Distance(camera.Transform.Position, world);
        _hits.Add(new RaycastResult
        {
            SceneObject = graphic.SceneObject,
            Graphic = graphic,
            Depth = depth,
            SortingOrder = canvas.SortingOrder,
            Distance = distance,
            ScreenPosition = point,
            WorldPosition = world,
        });
    }

    private static bool Contains(Rect r, Vector2 p) => p.X >= r.XMin && p.X <= r.XMax && p.Y >= r.YMin && p.Y <= r.YMax;

    /// <summary>
    /// Whether the point (canvas space) lies in the graphic's rectangle. A graphic that lies flat in the canvas is
    /// tested there, with its corners (so rotation in the canvas's plane is exact); one tilted out of it is tested
    /// by the pointer's own ray.
    /// </summary>
    private static bool Hits(RectTransform rt, in Matrix4x4 toCanvas, Vector2 p, Vector2 screenPoint, Camera? camera)
    {
        var m = rt.LocalToWorldMatrix * toCanvas;
        if (MathF.Abs(m.M13) > 1e-4f || MathF.Abs(m.M23) > 1e-4f)
            return RectTransformUtility.RectangleContainsScreenPoint(rt, screenPoint, camera);
        var r = rt.Rect;
        if (r.Width == 0 || r.Height == 0) return false;
        var a = Vector2.Transform(new Vector2(r.XMin, r.YMin), m);
        var b = Vector2.Transform(new Vector2(r.XMin, r.YMax), m);
        var c = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        var d = Vector2.Transform(new Vector2(r.XMax, r.YMin), m);
        // Inside when on the same side of all four edges (edges included); works for either winding.
        float e0 = Cross(b - a, p - a), e1 = Cross(c - b, p - b), e2 = Cross(d - c, p - c), e3 = Cross(a - d, p - d);
        return (e0 >= 0 && e1 >= 0 && e2 >= 0 && e3 >= 0) || (e0 <= 0 && e1 <= 0 && e2 <= 0 && e3 <= 0);
    }

    private static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;
}

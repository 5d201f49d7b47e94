using System.Numerics;
using System.Runtime.CompilerServices;

namespace Velmor;

/// <summary>The kinds of component that the canvas walk reads; everything else it passes over.</summary>
internal enum CanvasRole : byte { None, Graphic, Group, Canvas, Mask }

/// <summary>
/// Finds the graphics a canvas draws, in drawing order (depth-first hierarchy order), with what the canvas groups
/// and masks above them do. Clip rectangles are in the canvas's own local space, which is what lets one walk serve
/// both drawing (turned into screen pixels) and pointer hits (the pointer is turned into that space once per
/// canvas). Graphics that a mask clips away entirely are left out of the walk: not drawn, not hit.
/// </summary>
internal static class CanvasWalker
{
    /// <param name="Clip">rectangle the masks above clip the graphic to (canvas local space), or none</param>
    /// <param name="Drawn">false for a mask's graphic that is hidden (it still catches pointer events)</param>
    public readonly record struct Entry(Graphic Graphic, float Alpha, Rect? Clip, bool Drawn);

    /// <summary>A canvas's last walk and the frame it was taken in.</summary>
    public sealed class Walk
    {
        public readonly List<Entry> Entries = new();
        /// <summary>Indices into <see cref="Entries"/> of the graphics that take the pointer, in drawing order.</summary>
        public readonly List<int> Targets = new();
        public int Frame = -1;
        internal int Generation;
        /// <summary>Counts the walks; a pointer index built from this walk is good while it and the transforms are unchanged.</summary>
        public int Walks;
        public HitGrid? Grid;
        internal readonly List<Graphic> previousTargets = new();
        internal readonly List<Rect?> previousClips = new();
    }

    /// <summary>
    /// Changes whenever the graphics that take the pointer (or the clips they are hit through) differ from the
    /// walk before: with <see cref="Transform.ChangeStamp"/> it tells the event system that what lies under a
    /// pointer that stands still may have changed.
    /// </summary>
    public static int TargetStamp => s_targetStamp.Value;

    static readonly WorldValue<int> s_targetStamp = new(0);
    static readonly WorldValue<int> s_generation = new(0);

    /// <summary>
    /// A graphic stopped or started taking the pointer (or a canvas group its ray casts): ray casts walk their canvas
    /// again instead of reading the last drawn walk, which does not know it yet.
    /// </summary>
    internal static void TargetsMayHaveChanged()
    {
        s_generation.Value++;
        s_targetStamp.Value++;
    }

    // One walk per canvas, kept with it: drawing refreshes it every frame and pointer hits read it, so the
    // thousands of graphics of a big screen are walked once per frame, not once more per ray cast.
    static readonly WorldLocal<ConditionalWeakTable<Canvas, Walk>> s_walks = new(() => new());

    /// <summary>Walks the canvas now (the drawing pass does, once per frame).</summary>
    public static Walk Refresh(Canvas canvas)
    {
        var walk = WalkOf(canvas);
        Collect(canvas, walk.Entries, walk.Targets);
        walk.Frame = Time.FrameCount;
        walk.Generation = s_generation.Value;
        walk.Walks++;
        if (TargetsChanged(walk)) s_targetStamp.Value++;
        return walk;
    }

    /// <summary>
    /// The canvas's walk from this or the last frame, which is what the screen shows; walked now when there is
    /// none (a canvas made since, or one that is not drawn as a root of its own).
    /// </summary>
    public static Walk Latest(Canvas canvas)
    {
        var walk = WalkOf(canvas);
        return walk.Frame >= 0 && walk.Frame >= Time.FrameCount - 1 && walk.Generation == s_generation.Value ? walk : Refresh(canvas);
    }

    static Walk WalkOf(Canvas canvas)
    {
        var table = s_walks.Value;
        if (!table.TryGetValue(canvas, out var walk))
        {
            walk = new Walk();
            table.Add(canvas, walk);
        }
        return walk;
    }

    /// <summary>Compares the walk's targets with the last walk's and keeps them for the next comparison.</summary>
    static bool TargetsChanged(Walk walk)
    {
        var targets = walk.Targets;
        var entries = walk.Entries;
        bool changed = targets.Count != walk.previousTargets.Count;
        for (int i = 0; i < targets.Count && !changed; i++)
        {
            var e = entries[targets[i]];
            changed = !ReferenceEquals(e.Graphic, walk.previousTargets[i]) || e.Clip != walk.previousClips[i];
        }
        if (!changed) return false;
        walk.previousTargets.Clear();
        walk.previousClips.Clear();
        for (int i = 0; i < targets.Count; i++)
        {
            var e = entries[targets[i]];
            walk.previousTargets.Add(e.Graphic);
            walk.previousClips.Add(e.Clip);
        }
        return true;
    }

    /// <summary>Active, enabled graphics under the canvas with the alpha of the canvas groups and the clip of the masks above them.</summary>
    public static void Collect(Canvas canvas, List<Entry> into) => Collect(canvas, into, null);

    /// <param name="targets">gets the indices of the graphics that take the pointer (raycast targets not under a group that blocks no ray casts)</param>
    static void Collect(Canvas canvas, List<Entry> into, List<int>? targets)
    {
        into.Clear();
        targets?.Clear();
        var toCanvas = Matrix4x4.Invert(canvas.Transform.LocalToWorldMatrix, out var inverse) ? inverse : Matrix4x4.Identity;
        Visit(canvas.Transform, 1f, true, null, into, targets, canvas, toCanvas);
    }

    internal static CanvasRole RoleOf(Component c) => c switch
    {
        Graphic => CanvasRole.Graphic,
        CanvasGroup => CanvasRole.Group,
        Canvas => CanvasRole.Canvas,
        RectMask2D => CanvasRole.Mask,
        _ => CanvasRole.None,
    };

    // Runs every frame for every canvas: no user code is called, so the component lists are read in place, and the
    // components' roles stand in for type tests.
    private static void Visit(Transform t, float alpha, bool blocks, Rect? clip, List<Entry> into, List<int>? targets, Canvas root, in Matrix4x4 toCanvas)
    {
        var obj = t.SceneObject;
        if (!obj.ActiveInHierarchy) return;
        var components = obj.components;
        RectMask2D? mask = null;
        bool graphics = false;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.canvasRole == CanvasRole.None || c.destroyed) continue;
            switch (c.canvasRole)
            {
                case CanvasRole.Graphic:
                    graphics = true;
                    break;
                case CanvasRole.Group:
                    var group = Unsafe.As<CanvasGroup>(c);
                    if (!group.IsActiveAndEnabled) break;
                    alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
                    blocks = group.IgnoreParentGroups ? group.BlocksRaycasts : blocks && group.BlocksRaycasts;
                    break;
                case CanvasRole.Canvas:
                    // A nested canvas with its own sorting is drawn as a root of its own.
                    var nested = Unsafe.As<Canvas>(c);
                    if (nested.IsActiveAndEnabled && nested.OverrideSorting && !ReferenceEquals(nested, root)) return;
                    break;
                case CanvasRole.Mask:
                    var m = Unsafe.As<RectMask2D>(c);
                    if (m.IsActiveAndEnabled && m.MaskEnabled()) mask = m;
                    break;
            }
        }
        bool drawn = mask is not Mask { ShowMaskGraphic: false };
        for (int i = 0; graphics && i < components.Count; i++)
        {
            var c = components[i];
            if (c.canvasRole != CanvasRole.Graphic) continue;
            var g = Unsafe.As<Graphic>(c);
            if (!g.IsActiveAndEnabled) continue;
            var graphicClip = g is MaskableGraphic { Maskable: false } ? null : clip;
            if (graphicClip is { } r && (r.Width <= 0 || r.Height <= 0 || (CullsToRect(g) && !Overlaps(r, BoundsInCanvas(t, toCanvas)))))
            {
                g.Depth = -1;
                continue;
            }
            g.Depth = into.Count;
            g.InheritedAlpha = alpha;
            if (targets is not null && blocks && g.RaycastTarget) targets.Add(into.Count);
            into.Add(new Entry(g, alpha, graphicClip, drawn));
        }
        // The mask clips what is under it, not its own graphic.
        if (mask is not null)
        {
            var bounds = BoundsInCanvas(t, toCanvas);
            clip = clip is { } outer ? Intersect(outer, bounds) : bounds;
        }
        var children = t.children;
        for (int i = 0; i < children.Count; i++) Visit(children[i], alpha, blocks, clip, into, targets, root, toCanvas);
    }

    /// <summary>Whether everything the graphic draws stays inside its rectangle (text may be set to overflow it).</summary>
    private static bool CullsToRect(Graphic g) =>
        g is not Text text || (text.HorizontalOverflow == HorizontalWrapMode.Wrap && text.VerticalOverflow == VerticalWrapMode.Truncate);

    /// <summary>The bounds of a rect transform's rectangle in the canvas's local space (an empty rectangle for a plain transform).</summary>
    public static Rect BoundsInCanvas(Transform t, in Matrix4x4 toCanvas)
    {
        if (t is not RectTransform rt) return default;
        var r = rt.Rect;
        var m = rt.LocalToWorldMatrix * toCanvas;
        var a = Vector2.Transform(new Vector2(r.XMin, r.YMin), m);
        var b = Vector2.Transform(new Vector2(r.XMin, r.YMax), m);
        var c = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        var d = Vector2.Transform(new Vector2(r.XMax, r.YMin), m);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return Rect.MinMaxRect(min.X, min.Y, max.X, max.Y);
    }

    private static bool Overlaps(Rect a, Rect b) => a.XMin < b.XMax && b.XMin < a.XMax && a.YMin < b.YMax && b.YMin < a.YMax;

    private static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.XMin, b.XMin), y0 = MathF.Max(a.YMin, b.YMin);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        return Rect.MinMaxRect(x0, y0, MathF.Max(x0, x1), MathF.Max(y0, y1));
    }
}

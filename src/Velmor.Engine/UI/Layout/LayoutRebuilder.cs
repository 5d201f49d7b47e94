namespace Velmor;

[Flags]
internal enum LayoutFlags : byte
{
    None = 0,
    /// <summary>Its layout input (or one below it) changed: calculate it again and set its children.</summary>
    StaleHorizontal = 1,
    StaleVertical = 2,
    /// <summary>Its size on that axis was changed by its group during this pass: set its children again.</summary>
    ResizedHorizontal = 4,
    ResizedVertical = 8,
    /// <summary>It waits in the queue as the top of a layout.</summary>
    Queued = 16,
    Stale = StaleHorizontal | StaleVertical,
}

/// <summary>
/// Runs layout once per frame, before the canvases are drawn, for the rectangles marked since the last frame.
/// A change marks the rectangle and the chain of groups above it that size it; the top of the chain is queued.
/// A pass then, per queued top: calculates the horizontal inputs bottom-up along the marked branches only, sets
/// the widths top-down (descending only into marked children and children whose width changed), then the same
/// for heights. Siblings off the marked branch keep the inputs they had, so one changed text costs its branch,
/// not the canvas.
/// </summary>
public static class LayoutRebuilder
{
    private sealed class State
    {
        public readonly List<RectTransform> Queue = new();
        public RectTransform? Current;
        public bool Running;
        public int GroupsRebuilt;
        public int Passes;
    }

    private static readonly WorldLocal<State> s_state = new(() => new());

    // A pass that keeps queuing new tops (controllers feeding each other) stops here; the rest waits a frame.
    private const int MaxTopsPerPass = 4096;

    /// <summary>Group layouts set in the last pass (each group once per axis it was set on counts once).</summary>
    internal static int GroupsRebuiltLastPass { get; private set; }

    /// <summary>Passes that had work to do, since the world began.</summary>
    internal static int PassesWithWork => s_state.Value.Passes;

    /// <summary>Marks the rectangle's layout out of date; the next pass (before drawing) lays out the part it belongs to.</summary>
    public static void MarkLayoutForRebuild(RectTransform? rect)
    {
        if (rect is null || rect.destroyed) return;
        var top = rect;
        while (DrivenByParent(top)) top = (RectTransform)top.parent!;
        if (!HasController(top)) return;
        for (var n = rect; ; n = (RectTransform)n.parent!)
        {
            // Marked before: so is everything above it up to the top.
            if ((n.layoutFlags & LayoutFlags.Stale) == LayoutFlags.Stale) break;
            n.layoutFlags |= LayoutFlags.Stale;
            if (ReferenceEquals(n, top)) break;
        }
        Enqueue(top);
    }

    /// <summary>Lays out the rectangle and everything under it now, as the top of its own layout.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        if (rect.destroyed) return;
        MarkSubtree(rect);
        var state = s_state.Value;
        var (current, running) = (state.Current, state.Running);
        try
        {
            state.Running = true;
            Process(state, rect);
        }
        finally
        {
            state.Current = current;
            state.Running = running;
        }
    }

    /// <summary>The frame's layout pass (frame step 6, before the canvases are collected).</summary>
    internal static void Run()
    {
        var state = s_state.Value;
        var queue = state.Queue;
        state.GroupsRebuilt = 0;
        if (queue.Count == 0 || state.Running)
        {
            GroupsRebuiltLastPass = 0;
            return;
        }
        state.Passes++;
        state.Running = true;
        try
        {
            // Outer tops first: laying one out may resize an inner one, which then runs once, after it.
            DrawOrder.StableSort(queue, static r => Depth(r));
            int done = 0;
            for (; done < queue.Count && done < MaxTopsPerPass; done++)
            {
                var top = queue[done];
                top.layoutFlags &= ~LayoutFlags.Queued;
                Process(state, top);
            }
            queue.RemoveRange(0, done);
        }
        finally
        {
            state.Running = false;
            state.Current = null;
            GroupsRebuiltLastPass = state.GroupsRebuilt;
        }
    }

    /// <summary>A rectangle changed size or pivot; layout follows unless the pass is the one changing it.</summary>
    internal static void OnRectChanged(RectTransform rect)
    {
        var state = s_state.Value;
        if (state.Running && (ReferenceEquals(rect, state.Current) || DrivenByParent(rect))) return;
        MarkLayoutForRebuild(rect);
    }

    /// <summary>A group or fitter changed this rectangle's size on an axis during the pass.</summary>
    internal static void Resized(RectTransform rect, int axis)
    {
        if (axis == 0)
        {
            rect.layoutFlags |= LayoutFlags.ResizedHorizontal;
            // Heights can depend on widths (wrapped text, grids): its vertical input and those above are stale.
            var top = s_state.Value.Current;
            for (var n = rect; n is not null && (n.layoutFlags & LayoutFlags.StaleVertical) == 0; n = n.parent as RectTransform)
            {
                n.layoutFlags |= LayoutFlags.StaleVertical;
                if (ReferenceEquals(n, top)) break;
            }
        }
        else rect.layoutFlags |= LayoutFlags.ResizedVertical;
    }

    private static void Enqueue(RectTransform top)
    {
        if ((top.layoutFlags & LayoutFlags.Queued) != 0) return;
        top.layoutFlags |= LayoutFlags.Queued;
        s_state.Value.Queue.Add(top);
    }

    private static void Process(State state, RectTransform top)
    {
        if (top.destroyed) return;
        if (!top.SceneObject.ActiveInHierarchy)
        {
            Clear(top);
            return;
        }
        state.Current = top;
        Calculate(top, 0);
        Set(state, top, 0);
        Calculate(top, 1);
        Set(state, top, 1);
    }

    private static void Calculate(RectTransform rect, int axis)
    {
        var stale = axis == 0 ? LayoutFlags.StaleHorizontal : LayoutFlags.StaleVertical;
        var children = rect.children;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i] is not RectTransform child || (child.layoutFlags & stale) == 0) continue;
            if (!child.SceneObject.activeInHierarchy) Clear(child);
            else Calculate(child, axis);
        }
        var components = rect.SceneObject.components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not ILayoutElement element || !LayoutUtility.IsLive(components[i])) continue;
            try
            {
                if (axis == 0) element.CalculateLayoutInputHorizontal();
                else element.CalculateLayoutInputVertical();
            }
            catch (Exception e) { EngineLog.LogException(e, components[i]); }
        }
    }

    private static void Set(State state, RectTransform rect, int axis)
    {
        var mine = axis == 0 ? LayoutFlags.StaleHorizontal | LayoutFlags.ResizedHorizontal : LayoutFlags.StaleVertical | LayoutFlags.ResizedVertical;
        rect.layoutFlags &= ~mine;
        var components = rect.SceneObject.components;
        // Self controllers first: a fitter sizes the rectangle its own group then fills.
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is not ILayoutController controller || !LayoutUtility.IsLive(components[i])) continue;
                if ((controller is ILayoutSelfController) != (pass == 0)) continue;
                try
                {
                    if (axis == 0) controller.SetLayoutHorizontal();
                    else controller.SetLayoutVertical();
                    if (controller is ILayoutGroup) state.GroupsRebuilt++;
                }
                catch (Exception e) { EngineLog.LogException(e, components[i]); }
            }
        var children = rect.children;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i] is not RectTransform child || (child.layoutFlags & mine) == 0) continue;
            if (!child.SceneObject.activeInHierarchy) Clear(child);
            else Set(state, child, axis);
        }
    }

    /// <summary>Drops the marks of a branch that is not laid out (inactive); it is marked again when it comes back.</summary>
    private static void Clear(RectTransform rect)
    {
        rect.layoutFlags &= LayoutFlags.Queued;
        var children = rect.children;
        for (int i = 0; i < children.Count; i++)
            if (children[i] is RectTransform child && (child.layoutFlags & ~LayoutFlags.Queued) != 0) Clear(child);
    }

    private static void MarkSubtree(RectTransform rect)
    {
        rect.layoutFlags |= LayoutFlags.Stale;
        var children = rect.children;
        for (int i = 0; i < children.Count; i++)
            if (children[i] is RectTransform child) MarkSubtree(child);
    }

    /// <summary>Whether the parent's layout group sizes and places this rectangle.</summary>
    internal static bool DrivenByParent(RectTransform rect)
    {
        if (rect.parent is not RectTransform parent || !HasLiveComponent<ILayoutGroup>(parent)) return false;
        return !IgnoresLayout(rect);
    }

    internal static bool IgnoresLayout(RectTransform rect)
    {
        var components = rect.SceneObject.components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is ILayoutIgnorer { IgnoreLayout: true } && LayoutUtility.IsLive(components[i])) return true;
        return false;
    }

    private static bool HasController(RectTransform rect) => HasLiveComponent<ILayoutController>(rect);

    private static bool HasLiveComponent<T>(RectTransform rect) where T : class
    {
        var components = rect.SceneObject.components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T && LayoutUtility.IsLive(components[i])) return true;
        return false;
    }

    private static int Depth(RectTransform rect)
    {
        int depth = 0;
        for (var t = rect.parent; t is not null; t = t.parent) depth++;
        return depth;
    }
}

namespace Velmor;

/// <summary>Finds the graphics a canvas draws, in drawing order (depth-first hierarchy order).</summary>
internal static class CanvasWalker
{
    /// <param name="Clip">rectangle the graphic is clipped to by the masks above it (canvas world space), or none</param>
    /// <param name="Drawn">false for a mask's graphic that is hidden (it still catches pointer events)</param>
    public readonly record struct Entry(Graphic Graphic, float Alpha, Rect? Clip, bool Drawn);

    /// <summary>Active, enabled graphics under the canvas with the alpha of the canvas groups and the clip of the masks above them.</summary>
    public static void Collect(Canvas canvas, List<Entry> into)
    {
        into.Clear();
        Walk(canvas.Transform, 1f, null, into, canvas);
    }

    // Runs every frame for every canvas: no user code is called, so the component lists are read in place.
    private static void Walk(Transform t, float alpha, Rect? clip, List<Entry> into, Canvas root)
    {
        var obj = t.SceneObject;
        if (!obj.ActiveInHierarchy) return;
        var components = obj.components;
        RectMask2D? mask = null;
        foreach (var c in components)
        {
            if (c.destroyed) continue;
            if (c is CanvasGroup { IsActiveAndEnabled: true } group)
                alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
            // A nested canvas with its own sorting is drawn as a root of its own.
            if (c is Canvas { IsActiveAndEnabled: true, OverrideSorting: true } nested && !ReferenceEquals(nested, root)) return;
            if (c is RectMask2D { IsActiveAndEnabled: true } m) mask = m;
        }
        bool drawn = mask is not Mask { ShowMaskGraphic: false };
        foreach (var c in components)
            if (c is Graphic g && g.IsActiveAndEnabled)
            {
                g.Depth = into.Count;
                g.InheritedAlpha = alpha;
                into.Add(new Entry(g, alpha, clip, drawn));
            }
        // The mask clips what is under it, not its own graphic.
        if (mask is not null)
        {
            var bounds = mask.WorldBounds();
            clip = clip is { } outer ? Intersect(outer, bounds) : bounds;
        }
        var children = t.children;
        for (int i = 0; i < children.Count; i++) Walk(children[i], alpha, clip, into, root);
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.XMin, b.XMin), y0 = MathF.Max(a.YMin, b.YMin);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        return Rect.MinMaxRect(x0, y0, MathF.Max(x0, x1), MathF.Max(y0, y1));
    }
}

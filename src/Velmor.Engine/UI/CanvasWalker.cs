namespace Velmor;

/// <summary>Finds the graphics a canvas draws, in drawing order (depth-first hierarchy order).</summary>
internal static class CanvasWalker
{
    public readonly record struct Entry(Graphic Graphic, float Alpha);

    /// <summary>Active, enabled graphics under the canvas with the alpha of the canvas groups above them.</summary>
    public static void Collect(Canvas canvas, List<Entry> into)
    {
        into.Clear();
        Walk(canvas.Transform, 1f, into, canvas);
    }

    private static void Walk(Transform t, float alpha, List<Entry> into, Canvas root)
    {
        var obj = t.SceneObject;
        if (!obj.ActiveInHierarchy) return;
        foreach (var c in obj.GetComponents<Component>())
        {
            if (c is CanvasGroup { IsActiveAndEnabled: true } group)
                alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
            // A nested canvas with its own sorting is drawn as a root of its own.
            if (c is Canvas { IsActiveAndEnabled: true, OverrideSorting: true } nested && !ReferenceEquals(nested, root)) return;
        }
        foreach (var c in obj.GetComponents<Graphic>())
            if (c && c.IsActiveAndEnabled)
            {
                c.Depth = into.Count;
                c.InheritedAlpha = alpha;
                into.Add(new Entry(c, alpha));
            }
        for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i), alpha, into, root);
    }
}

using System.Numerics;

namespace Velmor;

/// <summary>
/// Buckets the graphics of a canvas that take the pointer by their bounds in canvas space, so that a ray cast over a
/// screen with thousands of them tests only those whose bounds hold the pointer. Built from a walk and the transforms
/// as they are; it stands while neither changes. Graphics tilted out of the canvas's plane are hit by the pointer's
/// own ray, not in the plane: they are tested on every cast.
/// </summary>
internal sealed class HitGrid
{
    /// <summary>Below this many targets a plain pass over them is as quick.</summary>
    public const int MinTargets = 64;

    const int MaxSide = 64;

    int walks = -1, stamp;
    int columns, rows;
    Rect area;
    float cellWidth, cellHeight;
    int[] cellStart = new int[2];
    int[] items = [];
    Rect[] bounds = [];
    int[] placed = [];
    int[] fill = [];
    readonly List<int> tilted = new();
    readonly List<int> candidates = new();

    public bool IsCurrentFor(CanvasWalker.Walk walk) => walks == walk.Walks && stamp == Transform.ChangeStamp;

    public void Build(CanvasWalker.Walk walk, in Matrix4x4 toCanvas)
    {
        walks = walk.Walks;
        stamp = Transform.ChangeStamp;
        var targets = walk.Targets;
        var entries = walk.Entries;
        tilted.Clear();
        if (bounds.Length < targets.Count)
        {
            bounds = new Rect[Math.Max(targets.Count, bounds.Length * 2)];
            placed = new int[bounds.Length];
        }
        int flat = 0;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int k = 0; k < targets.Count; k++)
        {
            int index = targets[k];
            if (entries[index].Graphic is not { } g || !g || g.Transform is not RectTransform rt) continue;
            var m = rt.LocalToWorldMatrix * toCanvas;
            if (MathF.Abs(m.M13) > 1e-4f || MathF.Abs(m.M23) > 1e-4f)
            {
                tilted.Add(index);
                continue;
            }
            var b = CanvasWalker.BoundsInCanvas(rt, toCanvas);
            if (!float.IsFinite(b.XMin) || !float.IsFinite(b.YMin) || !float.IsFinite(b.XMax) || !float.IsFinite(b.YMax)) continue;
            bounds[flat] = b;
            placed[flat++] = index;
            x0 = MathF.Min(x0, b.XMin); y0 = MathF.Min(y0, b.YMin);
            x1 = MathF.Max(x1, b.XMax); y1 = MathF.Max(y1, b.YMax);
        }
        if (flat == 0)
        {
            columns = rows = 0;
            return;
        }
        area = Rect.MinMaxRect(x0, y0, x1, y1);
        // About four graphics a cell when they are spread evenly.
        int side = Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(flat / 4f)), 1, MaxSide);
        columns = area.Width > 0 ? side : 1;
        rows = area.Height > 0 ? side : 1;
        cellWidth = area.Width > 0 ? area.Width / columns : 1;
        cellHeight = area.Height > 0 ? area.Height / rows : 1;

        int cells = columns * rows;
        if (cellStart.Length < cells + 1) cellStart = new int[cells + 1];
        Array.Clear(cellStart, 0, cells + 1);
        for (int k = 0; k < flat; k++)
        {
            Span(bounds[k], out int c0, out int r0, out int c1, out int r1);
            for (int r = r0; r <= r1; r++)
                for (int c = c0; c <= c1; c++) cellStart[r * columns + c + 1]++;
        }
        for (int c = 0; c < cells; c++) cellStart[c + 1] += cellStart[c];
        if (items.Length < cellStart[cells]) items = new int[Math.Max(cellStart[cells], items.Length * 2)];
        // Filled from each cell's end backwards while the targets go backwards: every cell keeps drawing order.
        if (fill.Length < cells) fill = new int[cells];
        for (int c = 0; c < cells; c++) fill[c] = cellStart[c + 1];
        for (int k = flat - 1; k >= 0; k--)
        {
            Span(bounds[k], out int c0, out int r0, out int c1, out int r1);
            for (int r = r0; r <= r1; r++)
                for (int c = c0; c <= c1; c++) items[--fill[r * columns + c]] = placed[k];
        }
    }

    void Span(in Rect b, out int c0, out int r0, out int c1, out int r1)
    {
        c0 = Column(b.XMin); c1 = Column(b.XMax);
        r0 = Row(b.YMin); r1 = Row(b.YMax);
    }

    int Column(float x) => Math.Clamp((int)MathF.Floor((x - area.XMin) / cellWidth), 0, columns - 1);

    int Row(float y) => Math.Clamp((int)MathF.Floor((y - area.YMin) / cellHeight), 0, rows - 1);

    /// <summary>Entry indices that may hold the point (canvas space), in drawing order: the caller walks them backwards.</summary>
    public List<int> Candidates(Vector2 p)
    {
        candidates.Clear();
        if (columns > 0 && p.X >= area.XMin && p.X <= area.XMax && p.Y >= area.YMin && p.Y <= area.YMax)
        {
            int cell = Row(p.Y) * columns + Column(p.X);
            for (int i = cellStart[cell]; i < cellStart[cell + 1]; i++) candidates.Add(items[i]);
        }
        if (tilted.Count > 0)
        {
            candidates.AddRange(tilted);
            candidates.Sort();
        }
        return candidates;
    }
}

namespace Velmor;

/// <summary>
/// The canvases' part of a frame: fits screen-space canvases to the screen, finds each one's graphics in drawing
/// order (culling hidden and clipped-away ones), rebuilds the geometry of those that changed and copies it into the
/// draw list. It runs with and without a window, so UI geometry is the same in both.
/// </summary>
internal sealed class UiPass
{
    /// <param name="Clip">the masks' rectangle in the canvas's world space (screen pixels for screen-space canvases), or none</param>
    readonly record struct Item(int Payload, DrawCommandKind Kind, Rect? Clip);

    readonly record struct Batch(Canvas Root, int Start, int End);

    readonly List<Canvas> canvases = new();
    readonly List<CanvasWalker.Entry> entries = new();
    readonly List<Item> items = new();
    readonly List<Batch> batches = new();

    /// <summary>Lays out and collects every canvas; its geometry goes into <paramref name="list"/>, drawn later by the emit calls.</summary>
    public void Prepare(DrawList list)
    {
        items.Clear();
        batches.Clear();
        Canvas.FitAllToScreen();
        LayoutRebuilder.Run();
        Canvas.RootCanvasesInDrawOrder(canvases);
        foreach (var canvas in canvases)
        {
            var root = canvas.RootCanvas;
            var state = root.RenderMode == RenderMode.WorldSpace ? DrawState.DepthTest | DrawState.DepthWrite : DrawState.None;
            int start = items.Count;
            CanvasWalker.Collect(canvas, entries);
            foreach (var (graphic, alpha, clip, drawn) in entries)
            {
                // Hidden, or clipped away entirely: nothing to build.
                if (!drawn || clip is { Width: <= 0 } or { Height: <= 0 }) continue;
                try
                {
                    var geometry = graphic.Geometry;
                    if (geometry.CurrentIndexCount == 0) continue;
                    var tint = graphic.Material.Color;
                    tint.A *= alpha;
                    var texture = graphic.MainTexture;
                    var vertices = geometry.VertexSpan;
                    var indices = geometry.IndexSpan;
                    vertices.CopyTo(list.AppendVertices(vertices.Length, out int firstVertex));
                    indices.CopyTo(list.AppendIndices(indices.Length, out int firstIndex));
                    int payload = list.StoreTriangles(new TriangleDraw(firstVertex, vertices.Length, firstIndex, indices.Length,
                        graphic.Transform.LocalToWorldMatrix, tint, texture, state, graphic));
                    items.Add(new Item(payload, graphic is Text ? DrawCommandKind.GlyphRun : DrawCommandKind.Geometry, clip));
                }
                catch (Exception e)
                {
                    // One broken element must not take the rest of the UI down with it.
                    EngineLog.LogException(e);
                }
            }
            batches.Add(new Batch(root, start, items.Count));
        }
        entries.Clear();
        canvases.Clear();
    }

    /// <summary>World-space canvases that <paramref name="camera"/> draws (those without a camera of their own and its own).</summary>
    public void EmitWorld(DrawList list, Camera camera)
    {
        foreach (var batch in batches)
        {
            var root = batch.Root;
            if (root.RenderMode != RenderMode.WorldSpace || !(root.WorldCamera is null || ReferenceEquals(root.WorldCamera, camera))) continue;
            // Mask rectangles of world-space canvases are not screen-aligned: no clipping there.
            for (int i = batch.Start; i < batch.End; i++) list.Emit(items[i].Kind, items[i].Payload);
        }
    }

    /// <summary>Screen-space canvases in sorting order, with the masks' clip rectangles.</summary>
    public void EmitScreen(DrawList list)
    {
        foreach (var batch in batches)
        {
            if (batch.Root.RenderMode == RenderMode.WorldSpace) continue;
            Rect? clipping = null;
            for (int i = batch.Start; i < batch.End; i++)
            {
                var item = items[i];
                if (item.Clip != clipping)
                {
                    if (item.Clip is { } clip) list.AddClip(clip);
                    else list.AddNoClip();
                    clipping = item.Clip;
                }
                list.Emit(item.Kind, item.Payload);
            }
            if (clipping is not null) list.AddNoClip();
        }
    }
}

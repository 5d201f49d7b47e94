using System.Numerics;

namespace Velmor;

/// <summary>
/// The canvases' part of a frame: fits screen-space canvases to the screen, finds each one's graphics in drawing
/// order (culling hidden and clipped-away ones), rebuilds the geometry of those that changed and copies it into the
/// draw list. It runs with and without a window, so UI geometry is the same in both.
/// </summary>
internal sealed class UiPass
{
    /// <param name="Clip">the masks' rectangle in the root canvas's local space, or none</param>
    readonly record struct Item(int Payload, DrawCommandKind Kind, Rect? Clip);

    readonly record struct Batch(Canvas Root, int Start, int End);

    readonly List<Canvas> canvases = new();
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
            // Camera-space canvases stand in the camera's world: nearer meshes cover them, but they write no depth.
            var state = root.RenderMode == RenderMode.WorldSpace ? DrawState.DepthTest | DrawState.DepthWrite
                : root.DrawnAsOverlay ? DrawState.None : DrawState.DepthTest;
            int start = items.Count;
            // The walk leaves out what masks clip away entirely; it is kept for the pointer's hits.
            var entries = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(CanvasWalker.Refresh(canvas).Entries);
            list.ReserveTriangles(entries.Length);
            items.EnsureCapacity(items.Count + entries.Length);
            // The handler stands outside the loop, which then runs without one per graphic.
            for (int i = 0; i < entries.Length; i++)
            {
                try
                {
                    for (; i < entries.Length; i++) Add(list, entries[i], state);
                }
                catch (Exception e)
                {
                    // One broken element must not take the rest of the UI down with it.
                    EngineLog.LogException(e);
                }
            }
            batches.Add(new Batch(canvas, start, items.Count));
        }
        canvases.Clear();
    }

    /// <summary>One graphic's geometry into the list, rebuilt first when it changed.</summary>
    void Add(DrawList list, in CanvasWalker.Entry entry, DrawState state)
    {
        if (!entry.Drawn) return;
        var graphic = entry.Graphic;
        var geometry = graphic.Geometry;
        if (geometry.CurrentIndexCount == 0) return;
        var tint = graphic.Material.Color * graphic.StateColor;
        tint.A *= entry.Alpha;
        var texture = graphic.MainTexture;
        int payload = list.StoreTriangles(new TriangleDraw(0, geometry.CurrentVertCount, 0, geometry.CurrentIndexCount,
            graphic.Transform.LocalToWorldMatrix, tint, texture, state, graphic) { Geometry = geometry });
        items.Add(new Item(payload, graphic.DrawKind, entry.Clip));
    }

    /// <summary>
    /// Canvases that <paramref name="camera"/> draws: world-space ones without a camera of their own and its own, and
    /// the camera-space canvases in front of it.
    /// </summary>
    public void EmitWorld(DrawList list, Camera camera)
    {
        foreach (var batch in batches)
        {
            var root = batch.Root.RootCanvas;
            bool mine = root.RenderMode == RenderMode.WorldSpace
                ? root.WorldCamera is null || ReferenceEquals(root.WorldCamera, camera)
                : ReferenceEquals(root.CameraOfScreenSpace, camera);
            if (!mine) continue;
            // Mask rectangles of world-space and camera-space canvases are not screen-aligned: they cull, but do not cut.
            for (int i = batch.Start; i < batch.End; i++) list.Emit(items[i].Kind, items[i].Payload);
        }
    }

    /// <summary>Screen-space canvases in sorting order, with the masks' clip rectangles in screen pixels.</summary>
    public void EmitScreen(DrawList list)
    {
        foreach (var batch in batches)
        {
            if (!batch.Root.RootCanvas.DrawnAsOverlay) continue;
            Emit(list, batch, batch.Root.Transform.LocalToWorldMatrix);
        }
    }

    /// <summary>
    /// A batch's items with their clip rectangles turned into target pixels through the canvas's matrix: screen-space
    /// canvases (overlay and camera alike) are drawn in the screen's view, where world space is pixels.
    /// </summary>
    void Emit(DrawList list, in Batch batch, in Matrix4x4 canvasToWorld)
    {
        Rect? clipping = null;
        for (int i = batch.Start; i < batch.End; i++)
        {
            var item = items[i];
            if (item.Clip != clipping)
            {
                if (item.Clip is { } clip) list.AddClip(ToPixels(clip, canvasToWorld));
                else list.AddNoClip();
                clipping = item.Clip;
            }
            list.Emit(item.Kind, item.Payload);
        }
        if (clipping is not null) list.AddNoClip();
    }

    static Rect ToPixels(Rect clip, in Matrix4x4 canvasToWorld)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int corner = 0; corner < 4; corner++)
        {
            var local = new Vector3(corner is 0 or 1 ? clip.XMin : clip.XMax, corner is 0 or 3 ? clip.YMin : clip.YMax, 0);
            var world = Vector3.Transform(local, canvasToWorld);
            var pixel = new Vector2(world.X, world.Y);
            min = Vector2.Min(min, pixel);
            max = Vector2.Max(max, pixel);
        }
        return Rect.MinMaxRect(min.X, min.Y, max.X, max.Y);
    }
}

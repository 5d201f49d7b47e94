namespace Velmor;

/// <summary>
/// Prepares the canvases for a frame: fits screen-space canvases to the screen, finds each one's graphics in
/// drawing order and rebuilds the geometry of those that changed. Both the window renderer and the
/// windowless one run it, so UI geometry is the same with and without a window.
/// </summary>
public static class UiPass
{
    /// <param name="Clip">the masks' rectangle in the canvas's world space (screen pixels for screen-space canvases), or none</param>
    public readonly record struct Item(Graphic Graphic, float Alpha, Rect? Clip);

    public readonly record struct CanvasBatch(Canvas Canvas, IReadOnlyList<Item> Graphics);

    public static List<CanvasBatch> Prepare()
    {
        Canvas.FitAllToScreen();
        var batches = new List<CanvasBatch>();
        var scratch = new List<CanvasWalker.Entry>();
        foreach (var canvas in Canvas.RootCanvasesInDrawOrder())
        {
            CanvasWalker.Collect(canvas, scratch);
            var graphics = new List<Item>(scratch.Count);
            foreach (var (graphic, alpha, clip, drawn) in scratch)
            {
                // Hidden, or clipped away entirely: nothing to build.
                if (!drawn || clip is { Width: <= 0 } or { Height: <= 0 }) continue;
                try
                {
                    _ = graphic.Geometry;
                    graphics.Add(new Item(graphic, alpha, clip));
                }
                catch (Exception e)
                {
                    // One broken element must not take the rest of the UI down with it.
                    EngineLog.LogException(e);
                }
            }
            batches.Add(new CanvasBatch(canvas, graphics));
        }
        return batches;
    }
}

/// <summary>
/// The renderer of a host without a window: works out what the cameras see (sending the visibility
/// callbacks), lays out the UI and runs OnGUI, and draws nothing.
/// </summary>
public sealed class OffscreenRenderer : IRenderer
{
    public void Render(EngineHost host)
    {
        Visibility.Run();
        UiPass.Prepare();
        GUI.BeginFrame();
        host.RunOnGUI();
    }
}

namespace Velmor;

/// <summary>
/// Prepares the canvases for a frame: fits screen-space canvases to the screen, finds each one's graphics in
/// drawing order and rebuilds the geometry of those that changed. Both the window renderer and the
/// windowless one run it, so UI geometry is the same with and without a window.
/// </summary>
public static class UiPass
{
    public readonly record struct CanvasBatch(Canvas Canvas, IReadOnlyList<(Graphic Graphic, float Alpha)> Graphics);

    public static List<CanvasBatch> Prepare()
    {
        Canvas.FitAllToScreen();
        var batches = new List<CanvasBatch>();
        var scratch = new List<CanvasWalker.Entry>();
        foreach (var canvas in Canvas.RootCanvasesInDrawOrder())
        {
            CanvasWalker.Collect(canvas, scratch);
            var graphics = new List<(Graphic, float)>(scratch.Count);
            foreach (var (graphic, alpha) in scratch)
            {
                try
                {
                    _ = graphic.Geometry;
                    graphics.Add((graphic, alpha));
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

/// <summary>The renderer of a host without a window: lays out the UI and runs OnGUI, draws nothing.</summary>
public sealed class OffscreenRenderer : IRenderer
{
    public void Render(EngineHost host)
    {
        UiPass.Prepare();
        GUI.BeginFrame();
        host.RunOnGUI();
    }
}

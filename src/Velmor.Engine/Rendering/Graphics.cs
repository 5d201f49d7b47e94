namespace Velmor;

/// <summary>
/// An image effect on a camera's object: after the camera has drawn, each enabled component with this hook, in
/// component order, gets the image so far as <paramref name="source"/> and must draw the result into
/// <paramref name="destination"/> (with <see cref="Graphics.Blit(Texture, RenderTexture?, Material?, int)"/>). The last
/// one's destination is the camera's target texture, or null for the screen.
/// </summary>
public interface IRenderImageHandler
{
    void OnRenderImage(RenderTexture source, RenderTexture? destination);
}

/// <summary>Drawing outside the cameras: copies between textures, through materials.</summary>
public static class Graphics
{
    static readonly WorldValue<BlitRecorder?> s_recorder = new(default);

    internal static BlitRecorder? Recorder
    {
        get => s_recorder.Value;
        set => s_recorder.Value = value;
    }

    /// <summary>Copies <paramref name="source"/> into <paramref name="destination"/> (null: the screen area of the camera being drawn).</summary>
    public static void Blit(Texture source, RenderTexture? destination) => Blit(source, destination, null, -1);

    /// <summary>
    /// Draws <paramref name="source"/> into <paramref name="destination"/> through <paramref name="material"/>'s
    /// shader, which reads the material's values as they are now (and the globals it does not set). Blits are drawn
    /// in the order they are asked for, as part of the frame; they can be asked for only while the frame is drawn,
    /// from <see cref="IRenderImageHandler.OnRenderImage"/> and the other rendering callbacks.
    /// </summary>
    /// <exception cref="InvalidOperationException">no frame is being drawn</exception>
    public static void Blit(Texture source, RenderTexture? destination, Material? material, int pass = -1)
    {
        ArgumentNullException.ThrowIfNull(source);
        var recorder = Recorder ?? throw new InvalidOperationException("Graphics.Blit draws only while a frame is drawn (from OnRenderImage)");
        if (!source) throw new ArgumentException("Graphics.Blit: the source texture was destroyed", nameof(source));
        if (destination is not null && !destination) throw new ArgumentException("Graphics.Blit: the destination texture was destroyed", nameof(destination));
        recorder.Blit(source, destination, material is not null && material ? material : null, pass);
    }
}

/// <summary>Where the blits of the frame being built go: the draw list, and the areas of the screen and the camera's target.</summary>
internal sealed class BlitRecorder
{
    DrawList? list;
    RenderTexture? target;
    RenderTexture? finalTarget;
    PixelRect finalArea, screenArea;

    public void Begin(DrawList into, RenderTexture? currentTarget)
    {
        list = into;
        target = currentTarget;
        finalTarget = null;
        finalArea = screenArea = new PixelRect(0, 0, Screen.Width, Screen.Height);
    }

    /// <summary>The camera whose effects run now: its target texture and its areas there and on the screen.</summary>
    public void ForCamera(RenderTexture? cameraTarget, PixelRect areaInTarget, PixelRect areaOnScreen)
    {
        finalTarget = cameraTarget;
        finalArea = areaInTarget;
        screenArea = areaOnScreen;
    }

    /// <summary>The list now draws into <paramref name="texture"/> (null: the screen).</summary>
    public void SetTarget(RenderTexture? texture)
    {
        if (list is null) return;
        list.SetTarget(texture);
        target = texture;
    }

    public void Blit(Texture source, RenderTexture? destination, Material? material, int pass)
    {
        if (list is null) return;
        if (!ReferenceEquals(target, destination)) SetTarget(destination);
        var area = destination is null ? screenArea
            : ReferenceEquals(destination, finalTarget) ? finalArea
            : new PixelRect(0, 0, destination.Width, destination.Height);
        list.AddBlit(source, material, pass, area);
    }

    public void End()
    {
        list = null;
        target = finalTarget = null;
    }
}

using System.Collections;
using System.Numerics;
using Velmor;

namespace VelmorFramework;

/// <summary>
/// Captures the finished screen into a sprite. One shared component does the captures scripts ask for; it is made on
/// first use on an object named "[ScreenshotHelper]", and a capture component added while none is shared becomes it.
/// </summary>
public sealed class ScreenshotHelper : Behaviour
{
    static readonly WorldValue<ScreenshotHelper?> _instance = new(null);

    /// <summary>The shared capture component, made when there is none (or it was destroyed).</summary>
    public static ScreenshotHelper Instance
    {
        get
        {
            if (_instance.Value is { } shared && shared) return shared;
            _instance.Value = null;
            return new SceneObject("[ScreenshotHelper]").AddComponent<ScreenshotHelper>();
        }
    }

    /// <summary>Captures with the shared component.</summary>
    public static void iCapture(Action<Sprite>? onCaptured) => Instance.Capture(onCaptured);

    protected override void Awake()
    {
        if (_instance.Value is not { } shared || !shared) _instance.Value = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance.Value, this)) _instance.Value = null;
    }

    /// <summary>
    /// At the end of this frame, after everything is drawn, copies the screen into a new 24-bit texture and hands a
    /// sprite of all of it (pivot bottom-left) to <paramref name="onCaptured"/>; the texture is made without a callback too.
    /// </summary>
    public void Capture(Action<Sprite>? onCaptured) => StartCoroutine(CaptureAtEndOfFrame(onCaptured));

    IEnumerator CaptureAtEndOfFrame(Action<Sprite>? onCaptured)
    {
        yield return new WaitForEndOfFrame();
        int width = Screen.Width, height = Screen.Height;
        var texture = new Texture2D(width, height, TextureFormat.RGB24, false) { Name = "Screenshot" };
        texture.ReadPixels(new Rect(0, 0, width, height), 0, 0);
        texture.Apply();
        var sprite = Sprite.Create(texture, new Rect(0, 0, width, height), Vector2.Zero);
        onCaptured?.Invoke(sprite);
        yield return null;
    }
}

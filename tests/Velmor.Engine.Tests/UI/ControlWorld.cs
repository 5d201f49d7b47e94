using System.Numerics;

namespace Velmor.Tests.UI;

/// <summary>
/// An 800 × 600 headless engine with a canvas, an event system and simulated input; positions are screen pixels
/// from the bottom left, as the UI sees them (the canvas's centre is at 400, 300).
/// </summary>
public sealed class ControlWorld
{
    public const int W = 800, H = 600;
    public const float Dt = 1f / 60f;
    public readonly EngineHost Host;
    public readonly SimulatedInputBackend Input = new();
    public readonly SceneObject Canvas;
    public readonly List<(string Text, LogType Type)> Logs = new();

    public ControlWorld(IRenderer? renderer = null)
    {
        TestWorld.Fresh();
        EngineLog.ConsoleOutput = false;
        EngineLog.MessageReceived += (text, _, type) => Logs.Add((text, type));
        Host = new EngineHost(new EngineHostOptions { ScreenWidth = W, ScreenHeight = H, Backends = TestWorld.Backends(Input, renderer) });
        Canvas = new SceneObject("Canvas", typeof(RectTransform));
        Canvas.AddComponent<Canvas>();
        Canvas.AddComponent<GraphicRaycaster>();
        new SceneObject("EventSystem").AddComponent<EventSystem>();
    }

    /// <summary>A rectangle under <paramref name="parent"/> (the canvas by default), centred at <paramref name="center"/> from the parent's centre.</summary>
    public SceneObject Rect(string name, Vector2 center, Vector2 size, Transform? parent = null, bool image = true)
    {
        var obj = new SceneObject(name, typeof(RectTransform));
        obj.Transform.SetParent(parent ?? Canvas.Transform, false);
        var rt = (RectTransform)obj.Transform;
        rt.SizeDelta = size;
        rt.AnchoredPosition = center;
        if (image) obj.AddComponent<Image>();
        return obj;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Host.Step(Dt);
    }

    /// <summary>Moves the pointer to a screen point (origin bottom left) and runs a frame.</summary>
    public void MoveTo(Vector2 at)
    {
        Input.MousePosition = new Vector2(at.X, H - at.Y);
        Step();
    }

    public void Press(Vector2 at)
    {
        MoveTo(at);
        Input.SetMouseButton(0, true);
        Step();
    }

    public void Release()
    {
        Input.SetMouseButton(0, false);
        Step();
    }

    public void Click(Vector2 at)
    {
        Press(at);
        Release();
    }

    /// <summary>Presses at one point, moves in steps to the other and releases there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 4)
    {
        Press(from);
        for (int i = 1; i <= steps; i++) MoveTo(Vector2.Lerp(from, to, i / (float)steps));
        Release();
    }

    /// <summary>Holds <paramref name="modifier"/> while tapping <paramref name="key"/>, one frame each.</summary>
    public void Chord(KeyCode modifier, KeyCode key)
    {
        Input.SetKey(modifier, true);
        Step();
        Input.Tap(key);
        Step();
        Input.SetKey(modifier, false);
        Step();
    }

    public void Key(KeyCode key)
    {
        Input.Tap(key);
        Step();
    }

    public void Type(string text)
    {
        Input.Type(text);
        Step();
    }

    public IEnumerable<string> Exceptions => Logs.Where(l => l.Type == LogType.Exception).Select(l => l.Text);
}

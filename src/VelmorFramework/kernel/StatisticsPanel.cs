using System.Globalization;
using Velmor;
using Velmor.Lua;

namespace VelmorFramework;

/// <summary>Frame-rate overlay: measures every eleven frames of real time and draws "FPS:n.n" at the top left.</summary>
public class StatisticsPanel : Behaviour
{
    public int frameCount;
    public float recordTime;
    public float fps = 30f;

    static readonly GUIStyle LabelStyle = new() { FontSize = 30, Normal = new GUIStyleState { TextColor = new Color(1, 0, 0) } };

    /// <summary>The overlay's text.</summary>
    public string Label => "FPS:" + fps.ToString("F1", CultureInfo.InvariantCulture);

    protected override void Start() => recordTime = Time.RealtimeSinceStartup;

    protected override void Update()
    {
        frameCount++;
        if (frameCount <= 10) return;
        float now = Time.RealtimeSinceStartup;
        fps = frameCount / (now - recordTime);
        recordTime = now;
        frameCount = 0;
    }

    protected override void OnGUI() => GUI.Label(new Rect(10, 30, 300, 50), Label, LabelStyle);
}

/*
 * Checks the timing of the frame-rate overlay: the initial 30.0 stays while frameCount climbs to
 * 10, and the eleventh frame resets the count and shows a measured rate.
 */
using Velmor;
using VelmorFramework;

namespace VelmorFramework.Tests.Script;

public sealed class StatisticsPanelTests : IDisposable
{
    readonly ScriptWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void The_overlay_reads_FPS_30_until_eleven_frames_have_passed_then_measures()
    {
        var panel = _w.GameManager.AddComponent<StatisticsPanel>();
        Assert.Equal("FPS:30.0", panel.Label);
        for (int frame = 1; frame <= 10; frame++)
        {
            _w.Step(1);
            Assert.Equal("FPS:30.0", panel.Label);
            Assert.Equal(frame, panel.frameCount);
        }
        Thread.Sleep(20);
        _w.Step(1);
        Assert.Equal(0, panel.frameCount);
        Assert.NotEqual(30f, panel.fps);
        // The 20 ms sleep falls inside the eleven-frame interval, so the rate cannot exceed 11 /
        // 0.02 = 550.
        Assert.InRange(panel.fps, 1f, 11f / 0.02f);
        Assert.Matches(@"^FPS:\d+\.\d$", panel.Label);
    }
}

using System.Numerics;

namespace Velmor;

/// <summary>A line of <see cref="Debug"/> in world space, kept until <see cref="Until"/> (real time).</summary>
public readonly record struct DebugLine(Vector3 Start, Vector3 End, Color Color, bool DepthTest, double Until);

/// <summary>
/// Lines drawn into the world for a while, to see where rays and paths go: every camera draws them over its scene.
/// Durations are real seconds, so a paused game keeps its lines as long as a running one; every line is drawn in at
/// least one frame, a line of duration 0 in exactly one.
/// </summary>
public static class Debug
{
    sealed class State
    {
        public readonly List<DebugLine> Lines = new();
        // How many lines at the front of the list have been drawn in a frame already.
        public int Shown;
    }

    static readonly WorldLocal<State> state = new(() => new());

    public static void DrawLine(Vector3 start, Vector3 end, Color color, float duration = 0f, bool depthTest = true)
    {
        if (!float.IsFinite(duration) || duration < 0) duration = 0;
        state.Value.Lines.Add(new DebugLine(start, end, color, depthTest, Time.UnscaledTimeAsDouble + duration));
    }

    /// <summary>A line from <paramref name="start"/> to <paramref name="start"/> + <paramref name="dir"/>.</summary>
    public static void DrawRay(Vector3 start, Vector3 dir, Color color, float duration = 0f, bool depthTest = true) =>
        DrawLine(start, start + dir, color, duration, depthTest);

    /// <summary>The lines the next frame draws.</summary>
    public static IReadOnlyList<DebugLine> Lines => state.Value.Lines;

    /// <summary>Before a frame is built: drops the lines that were drawn and whose time is over.</summary>
    internal static void DropExpired()
    {
        var s = state.Value;
        double now = Time.UnscaledTimeAsDouble;
        int kept = 0;
        for (int i = 0; i < s.Lines.Count; i++)
            if (i >= s.Shown || s.Lines[i].Until > now) s.Lines[kept++] = s.Lines[i];
        s.Lines.RemoveRange(kept, s.Lines.Count - kept);
        // Every line left is drawn in the frame being built.
        s.Shown = kept;
    }
}

using System.Numerics;
using System.Reflection;
using Velmor;

namespace VelmorFramework.Tests.Scene;

/// <summary>A rope from a post at (0, 2, 0) to a hook 1 unit along x; physics gravity (0, -9.81, 0), steps of 0.02 s.</summary>
public sealed class LineComponentTests : IDisposable
{
    readonly SceneWorld _w = new();
    readonly SceneObject _post = new("Post");
    readonly Transform _hook = new SceneObject("Hook").Transform;

    public LineComponentTests()
    {
        _post.Transform.Position = new Vector3(0, 2, 0);
        _hook.Position = new Vector3(1, 2, 0);
        Velmor.Physics.Gravity = new Vector3(0, -9.81f, 0);
    }

    public void Dispose() => _w.Dispose();

    LineComponent Rope(float length = 1.5f, int segments = 10, int iterations = 6)
    {
        _post.SetActive(false);
        var rope = _post.AddComponent<LineComponent>();
        rope.EndPoint = _hook;
        rope.LineLength = length;
        rope.TotalSegment = segments;
        rope.SolverIterations = iterations;
        _post.SetActive(true);
        return rope;
    }

    static float[] SegmentLengths(LineComponent rope)
    {
        var p = rope.Particles;
        return Enumerable.Range(0, p.Length - 1).Select(i => Vector3.Distance(p[i].curPos, p[i + 1].curPos)).ToArray();
    }

    [Fact]
    public void Enabling_builds_segments_plus_one_particles_on_the_line_with_both_ends_pinned()
    {
        var rope = Rope(segments: 4);

        var p = rope.Particles;
        Assert.Equal((4, 5), (rope.segements, p.Length));
        Assert.Equal([0f, 0.25f, 0.5f, 0.75f, 1f], p.Select(x => x.curPos.X));
        Assert.All(p, x => Assert.Equal(2f, x.curPos.Y));
        Assert.Equal([false, true, true, true, false], p.Select(x => x.isFree));
        Assert.Same(_post.Transform, p[0].bindTo);
        Assert.Same(_hook, p[^1].bindTo);
    }

    [Fact]
    public void With_both_ends_still_the_rope_settles_into_a_sag_of_equal_segments()
    {
        var rope = Rope(length: 1.5f, segments: 10);

        _w.Step(400);

        var lengths = SegmentLengths(rope);
        Assert.All(lengths, l => Assert.InRange(l, 0.15f * 0.97f, 0.15f * 1.03f));
        var p = rope.Particles;
        // Hanging below the ends, lowest in the middle, symmetric.
        Assert.True(p[5].curPos.Y < 2 - 0.4f, $"middle at {p[5].curPos.Y}");
        Assert.Equal(p[2].curPos.Y, p[8].curPos.Y, 2);
        // Settled: another second moves nothing noticeably.
        var before = p.Select(x => x.curPos).ToArray();
        _w.Step(50);
        Assert.All(rope.Particles.Zip(before), x => Assert.True(Vector3.Distance(x.First.curPos, x.Second) < 1e-3f));
    }

    /// <summary>
    /// One round on three particles, the middle one free: the pinned ends stay, the free one takes the whole error
    /// of each pair in turn (pair 0-1 first, then 1-2), so it ends the rest length from the hook.
    /// </summary>
    [Fact]
    public void A_constraint_round_moves_free_particles_by_the_length_error_pair_by_pair()
    {
        var rope = Rope(length: 2f, segments: 2, iterations: 1);
        Velmor.Physics.Gravity = Vector3.Zero;
        _hook.Position = new Vector3(1.5f, 2, 0);
        var p = rope.Particles;
        p[1].curPos = p[1].oldPos = new Vector3(0.5f, 2, 0);

        InvokeFixedStep(rope);

        // Pair 0-1: m = 0.5, L = 1, e = -1: particle 1 moves by -e·d = +0.5 along x, to 1.
        // Pair 1-2: d = (0.5, 0, 0), m = 0.5, e = -1: particle 1 moves by e·d = -0.5, back to 0.5.
        Assert.Equal(new Vector3(0, 2, 0), p[0].curPos);
        Assert.Equal(new Vector3(1.5f, 2, 0), p[2].curPos);
        Assert.Equal(0.5f, p[1].curPos.X, 5);
        Assert.Equal(2f, p[1].curPos.Y, 5);
    }

    static void InvokeFixedStep(LineComponent rope) =>
        typeof(LineComponent).GetMethod("FixedUpdate", BindingFlags.Instance | BindingFlags.NonPublic)!.Invoke(rope, null);

    [Fact]
    public void Two_free_particles_share_the_correction_and_particles_on_one_spot_are_left_alone()
    {
        var rope = Rope(length: 3f, segments: 3, iterations: 1);
        Velmor.Physics.Gravity = Vector3.Zero;
        var p = rope.Particles;
        p[1].curPos = p[1].oldPos = new Vector3(0.4f, 2, 0);
        p[2].curPos = p[2].oldPos = new Vector3(0.6f, 2, 0);
        _hook.Position = new Vector3(0.6f, 2, 0);

        InvokeFixedStep(rope);

        // Pair 0-1 (only 1 free): 1 goes to x = 1. Pair 1-2 (both free): m = 0.4, L = 1, each moves 0.3 apart:
        // 1 to 1.3, 2 to 0.3. Pair 2-3 (only 2 free): the hook is now at 0.6, m = 0.3, 2 goes to 0.6 - 1 = -0.4.
        Assert.Equal(1.3f, p[1].curPos.X, 4);
        Assert.Equal(-0.4f, p[2].curPos.X, 4);

        // Everything on the post: no direction to pull along, so nothing moves and nothing becomes NaN.
        foreach (var x in p) if (x.isFree) x.curPos = x.oldPos = new Vector3(0, 2, 0);
        _hook.Position = new Vector3(0, 2, 0);
        InvokeFixedStep(rope);
        Assert.All(rope.Particles, x => Assert.Equal(new Vector3(0, 2, 0), x.curPos));
    }

    [Fact]
    public void Moving_the_end_drags_the_last_particle_at_the_next_step_and_the_rope_follows()
    {
        var rope = Rope();
        _w.Step(200);

        _hook.Position = new Vector3(0.8f, 2.3f, 0.2f);
        Assert.NotEqual(_hook.Position, rope.Particles[^1].curPos);
        InvokeFixedStep(rope);
        Assert.Equal(_hook.Position, rope.Particles[^1].curPos);

        _w.Step(300);
        Assert.All(SegmentLengths(rope), l => Assert.InRange(l, 0.15f * 0.97f, 0.15f * 1.03f));
        Assert.InRange(Vector3.Distance(rope.Particles[^2].curPos, _hook.Position), 0.15f * 0.97f, 0.15f * 1.03f);
        Assert.True(rope.Particles[^2].curPos.Z > 0.1f, "the rope swung over towards the hook's new place");
    }

    [Fact]
    public void A_new_length_counts_at_the_next_step_a_new_segment_count_at_the_next_enable()
    {
        var rope = Rope(length: 1.5f, segments: 10);
        _w.Step(200);

        rope.LineLength = 3f;
        rope.TotalSegment = 6;
        _w.Step(400);
        Assert.Equal(10, rope.segements);
        Assert.All(SegmentLengths(rope), l => Assert.InRange(l, 0.3f * 0.97f, 0.3f * 1.03f));

        _post.SetActive(false);
        _post.SetActive(true);
        Assert.Equal((6, 7), (rope.segements, rope.Particles.Length));
        _w.Step(400);
        Assert.All(SegmentLengths(rope), l => Assert.InRange(l, 0.5f * 0.97f, 0.5f * 1.03f));
    }

    [Fact]
    public void The_line_renderer_made_before_the_first_frame_draws_the_particles()
    {
        var rope = Rope(segments: 5);
        rope.LineWidth = 0.04f;
        _w.Step(30);

        var line = _post.GetComponent<LineRenderer>()!;
        Assert.Same(line, rope.Line);
        Assert.True(line.Enabled);
        Assert.Equal((0.04f, 0.04f, 6), (line.StartWidth, line.EndWidth, line.PositionCount));
        var drawn = new Vector3[line.PositionCount];
        line.GetPositions(drawn);
        Assert.Equal(rope.Particles.Select(p => p.curPos), drawn);
    }

    [Fact]
    public void A_negative_or_unusable_length_is_refused()
    {
        var rope = Rope();
        foreach (var bad in new[] { -1f, float.NaN, float.PositiveInfinity })
            Assert.Contains("rope length on \"Post\"", Assert.Throws<ArgumentOutOfRangeException>(() => rope.LineLength = bad).Message);
        Assert.Equal(1.5f, rope.LineLength);
    }
}

/*
 * Checks how virtual cameras drive the real camera through a brain. Tests create a brain on the
 * main camera and some virtual cameras, change priorities, targets or lens settings, then call
 * Step so the brain picks the live camera, runs its stages and writes the result to the real one.
 * Nothing is expected to change until a step has run, so each assertion follows one. Steps last
 * 0.1 s unless a test passes its own duration, and the expected blend weights depend on that.
 */
using System.Numerics;

namespace Velmor.Engine.Tests.CameraRig;

public sealed class CameraRigTests : EngineTestBase
{
    static VirtualCamera Vcam(string name, Vector3 position, int priority)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        var vcam = o.AddComponent<VirtualCamera>();
        vcam.Priority = priority;
        return vcam;
    }

    /// <summary>
    /// The tag matters: it is what lets Camera.Main find this camera. The brain sits on the same
    /// object, so its transform is also the camera's.
    /// </summary>
    static CameraBrain Brain(CameraBlendDefinition blend)
    {
        var o = new SceneObject("Main Camera") { Tag = "MainCamera" };
        o.AddComponent<Camera>();
        var brain = o.AddComponent<CameraBrain>();
        brain.DefaultBlend = blend;
        return brain;
    }

    /// <summary>
    /// The first weight is 0 for the blended styles because the frame of the switch still shows the
    /// old camera. EaseInOut follows 3t² - 2t³: at t = 0.2 that is 0.12 - 0.016 = 0.104.
    /// </summary>
    public static TheoryData<CameraBlendStyle, float[]> BlendCurves => new()
    {
        // Weights of the incoming camera in the frames after the switch, 0.1 s apart, over a 0.5 s blend.
        { CameraBlendStyle.Cut, [1, 1, 1, 1, 1, 1] },
        { CameraBlendStyle.Linear, [0, 0.2f, 0.4f, 0.6f, 0.8f, 1] },
        { CameraBlendStyle.EaseInOut, [0, 0.104f, 0.352f, 0.648f, 0.896f, 1] },
    };

    [Theory]
    [MemberData(nameof(BlendCurves))]
    public void A_switch_blends_the_position_along_the_style_s_curve(CameraBlendStyle style, float[] weights)
    {
        var brain = Brain(new CameraBlendDefinition(style, 0.5f));
        var a = Vcam("A", new Vector3(0, 0, 0), 10);
        var b = Vcam("B", new Vector3(10, 0, 0), 5);
        // A must be live for a frame before the switch, or there would be nothing to blend from.
        Step();
        Assert.Same(a, brain.ActiveVirtualCamera);
        Assert.Equal(Vector3.Zero, brain.Transform.Position);

        b.Priority = 20;
        for (int frame = 0; frame < weights.Length; frame++)
        {
            Step();
            Assert.Same(b, brain.ActiveVirtualCamera);
            // A stands at x = 0 and B at x = 10, so x is ten times the weight of B.
            Assert.Equal(weights[frame] * 10, brain.Transform.Position.X, 2);
            // The blend object is read only while a blend is running; a cut has none to inspect,
            // and in the last frame the blend has finished.
            if (style != CameraBlendStyle.Cut && frame < weights.Length - 1)
                Assert.Equal(weights[frame], brain.ActiveBlend!.BlendWeight, 3);
        }
        Assert.False(brain.IsBlending);
        Step();
        Assert.Equal(10, brain.Transform.Position.X, 4);
    }

    [Fact]
    public void A_blend_interrupted_by_another_switch_starts_from_what_was_shown()
    {
        var brain = Brain(new CameraBlendDefinition(CameraBlendStyle.Linear, 1f));
        var a = Vcam("A", new Vector3(0, 0, 0), 10);
        var b = Vcam("B", new Vector3(10, 0, 0), 5);
        Step();
        b.Priority = 20;
        // The first of the six frames has weight 0, so the sixth is at 0.5 of the one-second
        // blend.
        Step(6); // half-way: x = 5
        Assert.Equal(5, brain.Transform.Position.X, 3);
        a.Priority = 30;
        Step();
        // No outgoing camera is named, because the start is the mixed view at x = 5 and not the
        // position of B. Starting from B would make the picture jump to x = 10.
        Assert.Null(brain.ActiveBlend!.From);
        Assert.Equal(5, brain.Transform.Position.X, 3);
        // Five more frames bring the new blend to 0.5, half-way from 5 to 0.
        Step(5);
        Assert.Equal(2.5f, brain.Transform.Position.X, 3);
    }

    [Fact]
    public void The_live_camera_is_the_highest_priority_then_the_most_recent_and_each_change_is_announced_once()
    {
        var brain = Brain(new CameraBlendDefinition(CameraBlendStyle.Cut, 0));
        var events = new List<string>();
        // The outgoing camera is null on the very first activation, which the log writes as
        // "none".
        brain.CameraActivated += (to, from) => events.Add($"{to.Name}<-{from?.Name ?? "none"}");
        var a = Vcam("A", Vector3.Zero, 10);
        var b = Vcam("B", Vector3.One, 10); // same priority, enabled later: more recent
        // The second frame changes nothing and must therefore add no event.
        Step(2);
        Assert.Same(b, brain.ActiveVirtualCamera);
        a.MoveToTopOfPrioritySubqueue();
        Step(2);
        Assert.Same(a, brain.ActiveVirtualCamera);
        b.Priority = 11;
        Step();
        // Disabling B takes it out of the choice although its priority of 11 is still the highest,
        // and A takes over again.
        b.Enabled = false;
        Step();
        Assert.Same(a, brain.ActiveVirtualCamera);
        Assert.Equal(["B<-none", "A<-B", "B<-A", "A<-B"], events);
    }

    sealed class StageJournal : CameraRigExtension
    {
        public readonly List<string> Calls = new();

        public override void PostPipelineStageCallback(VirtualCamera vcam, CameraStage stage, ref CameraState state, float deltaTime)
        {
            // The state is kept per virtual camera and returned again on later calls, so the count
            // runs on across stages and frames.
            var counter = GetExtraState<Counter>(vcam);
            counter.Count++;
            // A negative delta time marks a camera's first frame, when there is no earlier state
            // to damp from.
            Calls.Add($"{stage}:{(deltaTime < 0 ? "first" : "next")}:{counter.Count}");
            // The state is passed by reference, so this shift reaches the later stages and the
            // final camera.
            if (stage == CameraStage.Body) state.PositionCorrection += new Vector3(0, 1, 0);
        }

        public sealed class Counter
        {
            public int Count;
        }
    }

    [Fact]
    public void Extensions_hear_every_stage_in_order_and_their_corrections_reach_the_camera_but_not_the_next_frame()
    {
        var brain = Brain(new CameraBlendDefinition(CameraBlendStyle.Cut, 0));
        var vcam = Vcam("V", new Vector3(0, 0, -5), 10);
        var journal = vcam.SceneObject.AddComponent<StageJournal>();
        Step(2);
        Assert.Equal(["Body:first:1", "Aim:first:2", "Noise:first:3", "Finalize:first:4", "Body:next:5", "Aim:next:6", "Noise:next:7", "Finalize:next:8"],
            journal.Calls);
        // The raw position stays on the virtual camera; the real camera shows the corrected one.
        Assert.Equal(new Vector3(0, 0, -5), vcam.Transform.Position);
        // After two frames the shift is still 1, not 2: corrections start afresh each frame. If
        // they were written back to the virtual camera, it would climb by one unit per frame.
        Assert.Equal(new Vector3(0, 1, -5), brain.Transform.Position);
        Assert.Equal(1, journal.ExtraStateCount);

        EngineObject.DestroyImmediate(journal);
        // Destroying the component has to unregister it at once, since no step runs in between.
        Assert.Empty(vcam.Extensions);
    }

    [Fact]
    public void A_transposer_follows_with_damping_and_a_hard_look_at_keeps_the_target_centred()
    {
        var brain = Brain(new CameraBlendDefinition(CameraBlendStyle.Cut, 0));
        var target = new SceneObject("Target");
        var vcam = Vcam("V", Vector3.Zero, 10);
        vcam.Follow = vcam.LookAt = target.Transform;
        var body = vcam.SceneObject.AddComponent<Transposer>();
        body.BindingMode = TransposerBinding.WorldSpace;
        body.FollowOffset = new Vector3(0, 2, -10);
        body.XDamping = 1;
        vcam.SceneObject.AddComponent<HardLookAt>();
        Step();
        // The first frame snaps to the offset.
        Assert.Equal(new Vector3(0, 2, -10), vcam.Transform.Position);

        target.Transform.Position = new Vector3(1, 0, 0);
        Step(1, 1f / 60);
        // Damping of 1 leaves a hundredth of the distance after one second. For a sixtieth of a
        // second that means 1 - 100^(-1/60), about 0.074 of the one-unit move.
        float expected = 1 - MathF.Exp(-MathF.Log(100) / 60);
        Assert.Equal(expected, vcam.Transform.Position.X, 4);
        var camera = brain.OutputCamera!;
        var screen = camera.WorldToViewportPoint(target.Transform.Position);
        // The body lags behind in X, but the aim is undamped and turns to the target from wherever
        // the body is, so it stays in the centre.
        Assert.Equal(0.5f, screen.X, 3);
        Assert.Equal(0.5f, screen.Y, 3);
    }

    [Fact]
    public void A_composer_puts_the_target_at_its_screen_point_and_leaves_it_inside_the_dead_zone()
    {
        Brain(new CameraBlendDefinition(CameraBlendStyle.Cut, 0));
        var target = new SceneObject("Target");
        target.Transform.Position = new Vector3(0, 0, 10);
        var vcam = Vcam("V", Vector3.Zero, 10);
        vcam.LookAt = target.Transform;
        var aim = vcam.SceneObject.AddComponent<Composer>();
        aim.ScreenX = 0.25f;
        aim.DeadZoneWidth = 0.2f;
        Step();
        var camera = Camera.Main!;
        Assert.Equal(0.25f, camera.WorldToViewportPoint(target.Transform.Position).X, 2);

        // A small move stays inside the dead zone: the camera does not turn.
        var rotation = vcam.Transform.Rotation;
        target.Transform.Position = new Vector3(0.3f, 0, 10);
        // The target moves 0.3 units sideways at a distance of 10, about 1.7 degrees as seen from
        // the camera.
        Step();
        Assert.True(Mathf.Angle(rotation, vcam.Transform.Rotation) < 1e-3f);
    }

    [Fact]
    public void The_lens_reaches_the_camera_with_dutch_as_roll_and_the_projection_kind_stays_the_camera_s()
    {
        var brain = Brain(new CameraBlendDefinition(CameraBlendStyle.Cut, 0));
        var camera = brain.OutputCamera!;
        camera.Orthographic = true;
        var vcam = Vcam("V", Vector3.Zero, 10);
        // Field of view 35, orthographic size 4, near plane 0.5, far plane 300 and a dutch angle
        // of 90 degrees.
        vcam.Lens = new LensSettings(35, 4, 0.5f, 300, 90);
        Step();
        Assert.Equal((35f, 4f, 0.5f, 300f), (camera.FieldOfView, camera.OrthographicSize, camera.NearClipPlane, camera.FarClipPlane));
        Assert.True(camera.Orthographic);
        // A roll of 90 degrees turns the camera's up from +Y to -X. The small tolerance absorbs
        // rounding in the rotation.
        Assert.True(Vector3.Distance(-Vector3.UnitX, camera.Transform.Up) < 1e-4f, $"up is {camera.Transform.Up}");
        // The way back: lens settings read from a camera do take over its projection kind, unlike
        // the push above, which leaves it alone.
        var lens = LensSettings.FromCamera(camera);
        Assert.Equal(35f, lens.FieldOfView);
        Assert.True(lens.Orthographic);
    }
}

/*
 * Checks keyframe curves, clip sampling and frame-driven playback against poses, times and event
 * names worked out by hand. The playback tests build a small hierarchy with Rig, attach an
 * animator through NewAnimator, advance frames with Step from the base class and then read the
 * transform or the animator. Where Step gets no frame time, the expected numbers rest on frames of
 * 0.1 s, so five frames at speed 1 carry the 10 units per second of WalkClip to x = 5. Event tests
 * put a MarkRecorder on the root before the animator starts, because the clip's events reach it by
 * method name.
 */
namespace Velmor.Engine.Tests;

public class AnimatorTests : EngineTestBase
{
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 5f)]
    [InlineData(1f, 10f)]
    [InlineData(2f, 20f)]
    [InlineData(2.5f, 25f)]
    [InlineData(3f, 30f)]
    [InlineData(4f, 30f)]
    public void A_curve_interpolates_linearly_and_holds_its_ends(float time, float expected)
    {
        // Keys added out of order are kept sorted.
        var curve = new AnimationCurve(new Keyframe(3, 30), new Keyframe(0, 0), new Keyframe(1, 10));
        // At 2.5 the time lies three quarters of the way from key (1, 10) to key (3, 30), so 10 +
        // 20 * 0.75 = 25. Times -1 and 4 fall outside the keys and take the first and last value.
        Assert.Equal(expected, curve.Evaluate(time), 4);
    }

    [Fact]
    public void A_curve_without_keys_is_zero_and_a_key_at_a_taken_time_replaces_it()
    {
        var curve = new AnimationCurve();
        Assert.Equal(0f, curve.Evaluate(5));
        curve.AddKey(1, 2);
        curve.AddKey(1, 7);
        Assert.Equal(1, curve.Length);
        // Time 0 lies before the single key at time 1, so 7 shows both that the second AddKey
        // replaced the value and that the first key's value holds backwards.
        Assert.Equal(7f, curve.Evaluate(0));
    }

    /// <summary>Position x 0→10, euler y 0→90 and scale z 1→3 over one second; the child "Arm" rises 0→2 by 0.5 s.</summary>
    private static AnimationClip WalkClip(bool loop = false)
    {
        var clip = new AnimationClip("Walk") { Loop = loop };
        // An empty path addresses the sampled object itself; a name such as "Arm" addresses a
        // child below it.
        clip.SetCurve("", "localPosition.x", AnimationCurve.Linear(0, 0, 1, 10));
        clip.SetCurve("", "localEulerAngles.y", AnimationCurve.Linear(0, 0, 1, 90));
        clip.SetCurve("", "localScale.z", AnimationCurve.Linear(0, 1, 1, 3));
        // This curve ends at 0.5 s while the others run to 1 s, so the arm has to hold y = 2
        // through the second half of the clip.
        clip.SetCurve("Arm", "localPosition.y", AnimationCurve.Linear(0, 0, 0.5f, 2));
        return clip;
    }

    private static (SceneObject Root, Transform Arm) Rig()
    {
        var root = new SceneObject("Hero");
        var arm = new SceneObject("Arm");
        arm.Transform.SetParent(root.Transform);
        // No curve drives the arm's x, so AssertPose can use the 7 to detect a clip that
        // overwrites the whole vector instead of y alone.
        arm.Transform.LocalPosition = new Vector3(7, 0, 0);
        return (root, arm.Transform);
    }

    private static Animator NewAnimator(SceneObject root, AnimationClip clip)
    {
        // The root is inactive while the animator is added and given its clip, so the animator
        // becomes active with the clip already present. The tests rely on this: they find the clip
        // playing as the default state without calling Play.
        root.SetActive(false);
        var animator = root.AddComponent<Animator>();
        animator.AddClip(clip);
        root.SetActive(true);
        return animator;
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 1f, 0f)]
    [InlineData(0.25f, 2.5f, 22.5f, 1.5f, 1f)]
    [InlineData(0.5f, 5f, 45f, 2f, 2f)]
    [InlineData(1f, 10f, 90f, 3f, 2f)]
    [InlineData(1.5f, 10f, 90f, 3f, 2f)]
    public void A_clip_poses_the_object_and_the_child_its_path_names(float time, float x, float eulerY, float scaleZ, float armY)
    {
        var (root, arm) = Rig();
        // Sampling poses the objects directly, with no animator or frame involved. At 0.25 s the
        // scale is 1 + 2 * 0.25 = 1.5 and the arm is halfway through its 0.5 s rise, at 1; at 1.5
        // s the pose equals that at 1 s.
        WalkClip().SampleAnimation(root, time);
        AssertPose(root, arm, x, eulerY, scaleZ, armY);
    }

    private static void AssertPose(SceneObject root, Transform arm, float x, float eulerY, float scaleZ, float armY)
    {
        var t = root.Transform;
        Assert.Equal(x, t.LocalPosition.X, 3);
        Assert.Equal(0f, t.LocalPosition.Y, 3);
        Assert.Equal(eulerY, t.LocalEulerAngles.Y, 2);
        Assert.Equal(new Vector3(1, 1, scaleZ), t.LocalScale);
        // Components without a curve keep their value.
        Assert.Equal(new Vector3(7, armY, 0), arm.LocalPosition);
    }

    [Theory]
    [InlineData(1f, 5, 5f)]
    [InlineData(0f, 5, 0f)]
    [InlineData(2f, 2, 4f)]
    [InlineData(2f, 5, 10f)]   // a clip without loop holds its last pose
    [InlineData(0.5f, 4, 2f)]
    public void Speed_multiplies_the_frame_time(float speed, int frames, float expectedX)
    {
        var (root, _) = Rig();
        var animator = NewAnimator(root, WalkClip());
        animator.Speed = speed;
        // Clip time is frames * 0.1 s * speed: two frames at speed 2 give 0.4 s and x = 4, and
        // four frames at speed 0.5 give 0.2 s and x = 2.
        Step(frames);
        Assert.Equal(expectedX, root.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void Speed_zero_freezes_the_pose_until_the_speed_returns()
    {
        var (root, _) = Rig();
        var animator = NewAnimator(root, WalkClip());
        Step(3);
        animator.Speed = 0;
        Step(10);
        Assert.Equal(3f, root.Transform.LocalPosition.X, 3);
        Assert.Equal(0.3f, animator.NormalizedTime, 3);
        // The clip resumes from the frozen 0.3 s, so two more frames reach 0.5 s and x = 5; the
        // ten frames at speed zero are not made up for.
        animator.Speed = 1;
        Step(2);
        Assert.Equal(5f, root.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void A_looping_clip_wraps_and_counts_loops_in_normalized_time()
    {
        var (root, _) = Rig();
        var animator = NewAnimator(root, WalkClip(loop: true));
        Step(15);
        // Fifteen frames make 1.5 s of a 1 s clip. The pose uses the wrapped time 0.5, while
        // NormalizedTime keeps the finished pass and reads 1.5.
        Assert.Equal(5f, root.Transform.LocalPosition.X, 3);
        Assert.Equal(1.5f, animator.NormalizedTime, 3);
        Assert.True(animator.IsPlaying);
    }

    [Fact]
    public void A_clip_without_loop_finishes()
    {
        var (root, _) = Rig();
        var animator = NewAnimator(root, WalkClip());
        Step(9);
        Assert.True(animator.IsPlaying);
        Step(3);
        Assert.False(animator.IsPlaying);
        // Twelve frames would be 1.2 s, but the time is held at the end of the clip, so this
        // compares with exactly 1 and no tolerance.
        Assert.Equal(1f, animator.NormalizedTime);
    }

    [Theory]
    [InlineData(AnimatorUpdateMode.Normal, 0f, 0f)]
    [InlineData(AnimatorUpdateMode.Normal, 0.5f, 2.5f)]
    [InlineData(AnimatorUpdateMode.UnscaledTime, 0f, 5f)]
    [InlineData(AnimatorUpdateMode.UnscaledTime, 0.5f, 5f)]
    public void The_update_mode_picks_game_or_real_time(AnimatorUpdateMode mode, float timeScale, float expectedX)
    {
        var (root, _) = Rig();
        var animator = NewAnimator(root, WalkClip());
        animator.UpdateMode = mode;
        Time.TimeScale = timeScale;
        // Five frames last 0.5 s of real time. A scale of 0.5 leaves 0.25 s of game time and x =
        // 2.5, whereas the unscaled mode ignores the scale, even zero, and reaches x = 5.
        Step(5);
        Assert.Equal(expectedX, root.Transform.LocalPosition.X, 3);
    }

    private static AnimationClip EventClip(bool loop)
    {
        // The clip has no curves to give it a duration, so Length is set by hand; the events must
        // lie inside that one second.
        var clip = new AnimationClip("Swing") { Loop = loop, Length = 1 };
        clip.AddEvent(0, "OnMark", "start");
        clip.AddEvent(0.25f, "OnMark", "hit");
        clip.AddEvent(0.75f, "OnMark", "swish");
        return clip;
    }

    [Theory]
    [InlineData(true, 0.1f, 25, "start,hit,swish,start,hit,swish,start,hit")]
    [InlineData(false, 0.1f, 25, "start,hit,swish")]
    [InlineData(true, 0.3f, 4, "start,hit,swish,start")]   // 1.2 s in steps larger than the gap between events
    public void Events_fire_once_per_pass_in_time_order(bool loop, float dt, int frames, string expected)
    {
        var (root, _) = Rig();
        var marks = root.AddComponent<MarkRecorder>();
        NewAnimator(root, EventClip(loop));
        // With steps of 0.3 s the frames end at 0.3, 0.6, 0.9 and 1.2. The first covers both
        // "start" and "hit", the third "swish", and the fourth wraps and fires "start" again but
        // stops short of the next "hit" at 1.25.
        Step(frames, dt);
        Assert.Equal(expected, string.Join(",", marks.Marks));
    }

    [Fact]
    public void One_long_step_fires_an_event_for_every_pass_it_covers()
    {
        var (root, _) = Rig();
        var marks = root.AddComponent<MarkRecorder>();
        var animator = NewAnimator(root, EventClip(loop: true));
        // Update is called directly so that one step spans 2.5 passes: "start" falls due at 0, 1
        // and 2, "hit" at 0.25, 1.25 and 2.25, and "swish" at 0.75 and 1.75.
        animator.Update(2.5f);
        Assert.Equal(3, marks.Marks.Count(m => m == "hit"));
        Assert.Equal(2, marks.Marks.Count(m => m == "swish"));
        Assert.Equal(3, marks.Marks.Count(m => m == "start"));
    }

    [Fact]
    public void Held_at_speed_zero_no_event_fires_not_even_the_first()
    {
        var (root, _) = Rig();
        var marks = root.AddComponent<MarkRecorder>();
        var animator = NewAnimator(root, EventClip(loop: true));
        animator.Speed = 0;
        Step(20);
        // The event at time 0 waits for the clip to move, not for the animator to become active,
        // so it is still due when the speed returns.
        Assert.Empty(marks.Marks);
        animator.Speed = 1;
        Step(3);
        Assert.Equal("start,hit", string.Join(",", marks.Marks));
    }

    [Fact]
    public void An_event_that_switches_state_ends_the_old_state_s_events()
    {
        var (root, _) = Rig();
        var marks = root.AddComponent<MarkRecorder>();
        var animator = NewAnimator(root, EventClip(loop: false));
        var idle = new AnimationClip("Idle") { Length = 1 };
        animator.AddClip(idle);
        marks.OnMarkDo = mark => { if (mark == "hit") animator.Play("Idle"); };
        // The callback calls Play from inside this Update, while the old clip's events are being
        // fired. The 1 s step also covers "swish" at 0.75, which must be dropped because its state
        // is no longer current.
        animator.Update(1f);
        Assert.Equal("start,hit", string.Join(",", marks.Marks));
        Assert.Equal("Idle", animator.CurrentStateName);
    }

    [Fact]
    public void Play_continues_a_playing_state_restarts_with_a_time_and_ignores_unknown_states()
    {
        var (root, _) = Rig();
        var animator = NewAnimator(root, WalkClip());
        Assert.Equal("Walk", animator.CurrentStateName);
        Step(4);
        // Without a start time, Play on the running state leaves it at 0.4; the calls below pass a
        // time and jump to it, CrossFade included.
        animator.Play("Walk");
        Assert.Equal(0.4f, animator.NormalizedTime, 3);
        animator.Play("Walk", 0, 0.1f);
        Assert.Equal(0.1f, animator.NormalizedTime, 3);
        animator.CrossFade("Walk", 0.2f, -1, 0.5f);
        Assert.Equal(0.5f, animator.NormalizedTime, 3);

        animator.Play("Run");
        Assert.Equal("Walk", animator.CurrentStateName);
        Assert.Contains(Logs, l => l.Type == LogType.Warning && l.Condition.Contains("\"Run\"") && l.Condition.Contains("\"Hero\""));
        // An unknown state name is logged and ignored, but a layer index out of range throws.
        Assert.Throws<ArgumentOutOfRangeException>(() => animator.Play("Walk", 1));
    }

    [Fact]
    public void Reenabling_starts_the_default_state_again_unless_told_to_keep_it()
    {
        var (root, _) = Rig();
        var animator = NewAnimator(root, WalkClip());
        Step(5);
        root.SetActive(false);
        root.SetActive(true);
        Assert.Equal(0f, animator.NormalizedTime);

        // The state was just reset to 0, so the five frames below bring it to 0.5, and that value
        // has to survive disabling the component.
        animator.KeepStateOnDisable = true;
        Step(5);
        animator.Enabled = false;
        animator.Enabled = true;
        Assert.Equal(0.5f, animator.NormalizedTime, 3);
    }

    [Theory]
    [InlineData("position.x")]
    [InlineData("localPosition.w")]
    [InlineData("localScale")]
    [InlineData("localRotation.x")]
    public void Unknown_properties_are_refused_by_name(string property)
    {
        var clip = new AnimationClip();
        // The name is checked when the curve is set, before any sampling. The refused names lack
        // the "local" prefix, use an axis other than x, y or z, name no axis, or address the
        // rotation other than by euler angles.
        var e = Assert.Throws<ArgumentException>(() => clip.SetCurve("", property, new AnimationCurve()));
        Assert.Contains(property, e.Message);
    }

    private sealed class MarkRecorder : Behaviour
    {
        public readonly List<string> Marks = new();
        public Action<string>? OnMarkDo;

        /// <summary>
        /// The clips name this method in a string, so renaming it means changing EventClip too. The
        /// mark is stored before the callback runs, so a mark whose callback switches state is
        /// still recorded.
        /// </summary>
        public void OnMark(string mark)
        {
            Marks.Add(mark);
            OnMarkDo?.Invoke(mark);
        }
    }
}

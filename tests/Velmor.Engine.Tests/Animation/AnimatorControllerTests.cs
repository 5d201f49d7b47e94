/*
 * Drives an Animator through engine steps and checks which state it is in, what its parameters
 * hold and where its look-at pass turns a head or a whole object. Character gives the state tests
 * an animator with the shared controller text, and Head gives the look-at tests a body with a head
 * bone. Setting a parameter does not switch the state by itself: the tests call Step, inherited
 * from the base class, and look afterwards. Other tests cover damaged controller text, a
 * controller loaded from a bundle, and wrong parameter names, whose warnings are read from Logs.
 */
namespace Velmor.Engine.Tests;

/// <summary>Parameters and transitions from controller files, and the look-at pass.</summary>
public class AnimatorControllerTests : EngineTestBase
{
    // Idle → Walk when "Walk"; Walk → Idle when not. Idle → Jump on the trigger; Jump → Idle after its 1-second clip.
    // Idle → Run while "Speed" > 0.5; Run → Idle below 0.2. Idle → Swim on "Gear" == 2, Swim → Idle on != 2.
    // "Hurt" goes there from any state, without restarting it.
    const string Controller = """
        {
          "defaultState": "Idle",
          "parameters": [
            {"name": "Walk", "type": "Bool"}, {"name": "Jump", "type": "Trigger"}, {"name": "Speed", "type": "Float", "default": 0},
            {"name": "Gear", "type": "Int", "default": 1}, {"name": "Hurt", "type": "Trigger"}, {"name": "Level", "type": "Int"}
          ],
          "states": [
            {"name": "Idle", "clip": {"loop": true, "curves": [{"property": "localPosition.y", "keys": [[0, 0], [1, 0]]}]}},
            {"name": "Walk"}, {"name": "Run"}, {"name": "Swim"}, {"name": "Climb"}, {"name": "Hurt"},
            {"name": "Jump", "clip": {"curves": [{"property": "localPosition.y", "keys": [[0, 0], [0.5, 1], [1, 0]]}]}}
          ],
          "transitions": [
            {"from": "Any", "to": "Hurt", "conditions": [{"parameter": "Hurt"}]},
            {"from": "Idle", "to": "Walk", "conditions": [{"parameter": "Walk", "mode": "If"}]},
            {"from": "Walk", "to": "Idle", "conditions": [{"parameter": "Walk", "mode": "IfNot"}]},
            {"from": "Idle", "to": "Jump", "conditions": [{"parameter": "Jump"}]},
            {"from": "Jump", "to": "Idle", "exitTime": 1},
            {"from": "Idle", "to": "Run", "conditions": [{"parameter": "Speed", "mode": "Greater", "threshold": 0.5}]},
            {"from": "Run", "to": "Idle", "conditions": [{"parameter": "Speed", "mode": "Less", "threshold": 0.2}]},
            {"from": "Idle", "to": "Swim", "conditions": [{"parameter": "Gear", "mode": "Equals", "threshold": 2}]},
            {"from": "Swim", "to": "Idle", "conditions": [{"parameter": "Gear", "mode": "NotEqual", "threshold": 2}]},
            {"from": "Idle", "to": "Climb", "conditions": [{"parameter": "Level", "mode": "Greater", "threshold": 3}, {"parameter": "Level", "mode": "Less", "threshold": 6}]}
          ]
        }
        """;

    /// <summary>
    /// The text is parsed anew for each character, so tests share no controller object. The path
    /// serves as the name of the source, which Parse puts at the front of its error messages.
    /// </summary>
    static Animator Character(out SceneObject go)
    {
        go = new SceneObject("Courier");
        var animator = go.AddComponent<Animator>();
        animator.Controller = AnimatorController.Parse(Controller, "Assets/Res/Courier.controller");
        return animator;
    }

    /// <summary>
    /// A row holds a label, a change that leads out of Idle, a change that should lead back, and
    /// the state between. Level 4 passes both conditions of its transition, above 3 and below 6. No
    /// transition leaves Climb, so that row's second change does nothing.
    /// </summary>
    public static TheoryData<string, Action<Animator>, Action<Animator>, string> Switches => new()
    {
        { "bool on", a => a.SetBool("Walk", true), a => a.SetBool("Walk", false), "Walk" },
        { "float above", a => a.SetFloat("Speed", 0.6f), a => a.SetFloat("Speed", 0.1f), "Run" },
        { "int equal", a => a.SetInteger("Gear", 2), a => a.SetInteger("Gear", 3), "Swim" },
        { "int in a range", a => a.SetInteger("Level", 4), a => { }, "Climb" },
    };

    [Theory]
    [MemberData(nameof(Switches))]
    public void A_parameter_switches_the_state_in_the_next_animation_step_and_back(string _, Action<Animator> set, Action<Animator> unset, string state)
    {
        var animator = Character(out var go);
        // One step with untouched parameters comes first, so that the later switch is known to
        // come from the change and not from the start.
        Step();
        Assert.Equal("Idle", animator.CurrentStateName);
        set(animator);
        Step();
        Assert.Equal(state, animator.CurrentStateName);
        unset(animator);
        Step();
        // Climb has no way out in the controller and has to stay; the other three states return to
        // Idle in a single step.
        Assert.Equal(state == "Climb" ? "Climb" : "Idle", animator.CurrentStateName);
    }

    /// <summary>
    /// Values at or beside a limit. Greater and Less are strict: 0.5 is not above 0.5, and Level 6
    /// passes "above 3" but fails "below 6", which also shows that one condition out of two is not
    /// enough.
    /// </summary>
    public static TheoryData<string, Action<Animator>> Holds => new()
    {
        { "float at the threshold", a => a.SetFloat("Speed", 0.5f) },
        { "int beside the value", a => a.SetInteger("Gear", 3) },
        { "int at the range's end", a => a.SetInteger("Level", 6) },
        { "bool off", a => a.SetBool("Walk", false) },
    };

    [Theory]
    [MemberData(nameof(Holds))]
    public void A_condition_that_does_not_hold_keeps_the_state(string _, Action<Animator> set)
    {
        var animator = Character(out var go);
        set(animator);
        // Three steps, so that a switch coming a step late would be caught as well.
        Step(3);
        Assert.Equal("Idle", animator.CurrentStateName);
    }

    [Fact]
    public void A_trigger_is_used_up_by_its_transition_and_an_exit_time_waits_for_the_clip()
    {
        var animator = Character(out var go);
        Step();
        animator.SetTrigger("Jump");
        // The trigger stays set until a step takes the transition, and that step clears it.
        Assert.True(animator.GetTrigger("Jump"));
        Step(dt: 0.25f);
        Assert.Equal("Jump", animator.CurrentStateName);
        Assert.False(animator.GetTrigger("Jump"));
        // The step that enters Jump also moves its clip on by 0.25 s. Half way between the keys
        // (0, 0) and (0.5, 1) the height is 0.5.
        Assert.Equal(0.5f, go.Transform.LocalPosition.Y, 4);
        // The clip ends after four steps of 0.25 s; the step after that goes back.
        Step(3, 0.25f);
        Assert.Equal("Jump", animator.CurrentStateName);
        Step(dt: 0.25f);
        Assert.Equal("Idle", animator.CurrentStateName);
        // A trigger set where no transition tests it waits for one.
        animator.SetBool("Walk", true);
        Step();
        // From Walk the controller tests Walk, and from any state Hurt, but not Jump, so this
        // trigger stays set over both steps until it is reset by hand.
        animator.SetTrigger("Jump");
        Step(2);
        Assert.Equal("Walk", animator.CurrentStateName);
        Assert.True(animator.GetTrigger("Jump"));
        animator.ResetTrigger("Jump");
        Assert.False(animator.GetTrigger("Jump"));
    }

    [Fact]
    public void A_transition_from_any_state_goes_first_and_does_not_restart_its_own_state()
    {
        var animator = Character(out _);
        animator.SetBool("Walk", true);
        Step();
        animator.SetTrigger("Hurt");
        Step(dt: 0.5f);
        Assert.Equal("Hurt", animator.CurrentStateName);
        // A transition uses up its trigger when it is taken, so a trigger that is still set after
        // the step proves that Hurt was not entered a second time.
        animator.SetTrigger("Hurt");
        Step();
        // Still the first entry into the state: the trigger waits, the state's clock is not reset.
        Assert.True(animator.GetTrigger("Hurt"));
        Assert.Equal("Hurt", animator.CurrentStateName);
    }

    [Fact]
    public void Unknown_or_mistyped_parameters_warn_and_change_nothing()
    {
        var animator = Character(out _);
        // The setters log a warning and go on: a name that does not exist, then a Float given to a
        // Bool. Neither may touch a stored value, so Walk stays false and Gear keeps its default
        // of 1.
        animator.SetBool("Wlak", true);
        animator.SetFloat("Walk", 1);
        Assert.False(animator.GetBool("Walk"));
        Assert.Equal(1, animator.GetInteger("Gear"));
        Assert.Contains(Logs, l => l.Type == LogType.Warning && l.Condition == "Animator on \"Courier\" has no parameter \"Wlak\"");
        Assert.Contains(Logs, l => l.Type == LogType.Warning && l.Condition == "Parameter \"Walk\" of the animator on \"Courier\" is a Bool, not a Float");
        // Adding a transition from code is stricter than setting a value: a Greater test on a Bool
        // parameter throws.
        Assert.Throws<ArgumentException>(() => animator.AddTransition(new AnimatorTransition("Idle", "Walk", [new(AnimatorConditionMode.Greater, "Walk", 1)])));
    }

    /// <summary>
    /// Each row pairs a controller text with a part of the message it must cause, mostly the path
    /// of the key at fault, with list positions counted from 0. Some transitions leave out "from";
    /// that is accepted, as the message names a later key. The last row is cut off and fails as
    /// JSON before any key is read.
    /// </summary>
    public static TheoryData<string, string> Faults => new()
    {
        { """{"states": [{"name": "A"}], "transitions": [{"from": "A", "to": "B"}]}""", "\"transitions[0].to\": there is no state \"B\"" },
        { """{"states": [{"name": "A"}], "transitions": [{"to": "A", "conditions": [{"parameter": "Go"}]}]}""", "\"transitions[0].conditions[0].parameter\": there is no parameter \"Go\"" },
        { """{"parameters": [{"name": "Go", "type": "Flag"}], "states": [{"name": "A"}]}""", "\"parameters[0].type\": \"Flag\" is not Float, Int, Bool or Trigger" },
        { """{"parameters": [{"name": "V", "type": "Float"}], "states": [{"name": "A"}], "transitions": [{"to": "A", "conditions": [{"parameter": "V", "mode": "Equals"}]}]}""", "\"transitions[0].conditions[0].mode\": Equals cannot test the Float parameter \"V\"" },
        { """{"states": [{"name": "A", "clip": {"curves": [{"property": "color.r", "keys": [[0, 1]]}]}}]}""", "\"states[0].clip.curves[0].property\"" },
        { """{"states": []}""", "a controller needs at least one state" },
        { """{"states": [{"name": "A"}], "defaultState": "B"}""", "\"defaultState\": there is no state \"B\"" },
        { """{"states": [{"name": "A"}, {"name": "A"}]}""", "\"states[1]\": the state \"A\" is given twice" },
        { """{"states": [{"name": "A", "clip": {"loop": "yes"}}]}""", "\"states[0].clip.loop\": expected true or false" },
        { "{\"states\": [", "not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_damaged_controller_is_refused_naming_the_file_and_the_key(string json, string expected)
    {
        var e = Assert.Throws<InvalidDataException>(() => AnimatorController.Parse(json, "Assets/Res/Bad.controller"));
        Assert.StartsWith("Assets/Res/Bad.controller: ", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void A_controller_asset_from_a_bundle_drives_the_animator_of_a_prefab()
    {
        // The bundle is written and loaded in memory. The prefab names the controller by its asset
        // path, so that path must match the one under which the controller was added.
        var bundle = AssetBundle.LoadFromMemory(new BundleWriter("courier")
            .Add("Assets/Res/Courier.controller", Controller)
            .Add("Assets/Res/Courier.prefab", """
                {"root": {"name": "Courier", "components": [{"type": "Animator", "fields": {"Controller": {"asset": "Assets/Res/Courier.controller"}}}]}}
                """).ToBytes(), "courier")!;
        var template = bundle.LoadAsset<SceneObject>("Assets/Res/Courier.prefab")!;
        var a = EngineObject.Instantiate(template).GetComponent<Animator>()!;
        var b = EngineObject.Instantiate(template).GetComponent<Animator>()!;
        a.SetBool("Walk", true);
        Step();
        // Each copy keeps its own parameter values.
        Assert.Equal(("Walk", "Idle"), (a.CurrentStateName, b.CurrentStateName));
        // Walk, Jump, Speed, Gear, Hurt and Level: the parameters came over from the controller
        // asset through the prefab.
        Assert.Equal(6, a.ParameterCount);
    }

    /// <summary>A character facing +z with a head bone 1.5 above its origin.</summary>
    static (Animator Animator, Transform Head) Head()
    {
        var body = new SceneObject("Courier");
        var head = new SceneObject("Head").Transform;
        head.SetParent(body.Transform);
        // The look-at points used with this head have the same height of 1.5, or the turn would
        // also tilt and the plain angles in the tests would not hold.
        head.LocalPosition = new Vector3(0, 1.5f, 0);
        var animator = body.AddComponent<Animator>();
        animator.HeadBone = head;
        return (animator, head);
    }

    /// <summary>
    /// The point lies 90 degrees to the side, so the expected angle is the weight times 90: 0.25
    /// gives 22.5.
    /// </summary>
    public static TheoryData<float, float> Weights => new() { { 1f, 90f }, { 0.5f, 45f }, { 0.25f, 22.5f }, { 0f, 0f } };

    [Theory]
    [MemberData(nameof(Weights))]
    public void The_look_weight_turns_the_head_that_share_of_the_way_every_frame_without_piling_up(float weight, float degrees)
    {
        var (animator, head) = Head();
        animator.SetLookAtPosition(new Vector3(5, 1.5f, 0));
        animator.SetLookAtWeight(weight);
        // Were the share taken from the previous frame's result, a weight of 0.5 would give 45,
        // then 67.5, then 78.75 degrees. The same angle in three frames shows that the turn starts
        // from the unturned pose.
        for (int frame = 0; frame < 3; frame++)
        {
            Step();
            Assert.Equal(degrees, Angle(Vector3.UnitZ, head.Forward), 2);
        }
        // With a head bone the body itself must not turn. Setting the weight back to 0 then
        // returns the head to its own pose, though the point is still set.
        Assert.Equal(Quaternion.Identity, animator.Transform.Rotation);
        animator.SetLookAtWeight(0);
        Step();
        Assert.Equal(0, Angle(Vector3.UnitZ, head.Forward), 3);
    }

    [Fact]
    public void A_turn_made_by_someone_else_since_the_last_pass_is_kept_as_the_base()
    {
        var (animator, head) = Head();
        animator.SetLookAtPosition(new Vector3(5, 1.5f, 5));
        animator.SetLookAtWeight(0.5f);
        Step();
        Assert.Equal(22.5f, Angle(Vector3.UnitZ, head.Forward), 2);
        // A quarter turn about the vertical takes the head from +z to +x. The pass must start from
        // this new pose and not from the one it remembered, which would give 22.5 degrees from +z
        // again.
        head.LocalRotation = Quaternion.CreateFromAxisAngle(Mathf.Up, MathF.PI / 2);
        Step();
        // From +x half way towards the point at 45 degrees.
        Assert.Equal(22.5f, Angle(Vector3.UnitX, head.Forward), 2);
        // Angle has no sign, so 22.5 from +x could also mean 112.5 from +z; the second check
        // settles the side.
        Assert.Equal(67.5f, Angle(Vector3.UnitZ, head.Forward), 2);
    }

    /// <summary>
    /// Sets the weight and the point from inside the animator's callback and notes the layer of
    /// each call, so the test can see how often it was called.
    /// </summary>
    sealed class Gaze : Behaviour, IAnimatorIKHandler
    {
        public readonly List<int> Layers = new();
        public Vector3 Target;

        public void OnAnimatorIK(int layerIndex)
        {
            Layers.Add(layerIndex);
            var animator = GetComponent<Animator>()!;
            animator.SetLookAtWeight(1);
            animator.SetLookAtPosition(Target);
        }
    }

    [Fact]
    public void Without_a_head_the_object_turns_about_the_vertical_only_to_the_point_its_handler_sets()
    {
        var body = new SceneObject("Pet");
        body.AddComponent<Animator>();
        var gaze = body.AddComponent<Gaze>();
        // The point is 4 up, but an object without a head bone may only turn about the vertical,
        // so the height drops out and the direction is (−1, 0, 1) normalized, about (−0.707, 0,
        // 0.707).
        gaze.Target = new Vector3(-3, 4, 3);
        Step(2);
        // One call per step, for layer 0.
        Assert.Equal([0, 0], gaze.Layers);
        var forward = body.Transform.Forward;
        Assert.Equal(0, forward.Y, 4);
        Assert.Equal(Vector3.Normalize(new Vector3(-1, 0, 1)).X, forward.X, 4);
        Assert.Equal(Vector3.Normalize(new Vector3(-1, 0, 1)).Z, forward.Z, 4);
    }

    /// <summary>
    /// The angle in degrees, from 0 to 180 and without a sign. Rounding can push the dot product of
    /// two unit vectors slightly past 1, where Acos returns NaN, hence the clamp.
    /// </summary>
    static float Angle(Vector3 a, Vector3 b) =>
        MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)), -1f, 1f)) * 180f / MathF.PI;
}

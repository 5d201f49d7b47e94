/*
 * Runs the gaze, pet and walking components inside a small scene world and checks their state
 * after a known number of frames. Helpers build the character, pet or ground; a test then sets
 * fields, moves objects or presses keys, and calls Step to let the components run. Fields are set
 * before the first Step, because that is when a component's Start runs. Expected numbers follow
 * from the 0.02 s frame, except in the follower test that sets a frame time of 0.1 s. The follower
 * is also driven directly through Update, without a pet around it.
 */
using System.Numerics;
using Velmor;

namespace VelmorFramework.Tests.Scene;

/// <summary><see cref="GazeAt"/>, <see cref="PetFlow"/> with its follower, and <see cref="PlayerMove"/>, in frames of 0.02 s.</summary>
public sealed class CharacterHelperTests : IDisposable
{
    readonly SceneWorld _w = new();

    public void Dispose() => _w.Dispose();

    // ---- GazeAt ----

    /// <summary>A character at the origin facing +z, and a target that faces it from <paramref name="at"/>.</summary>
    (GazeAt Gaze, Animator Animator, Transform Target) Gazer(Vector3 at, Vector3? targetForward = null)
    {
        var character = new SceneObject("Courier");
        var animator = character.AddComponent<Animator>();
        var gaze = character.AddComponent<GazeAt>();
        var target = new SceneObject("Master").Transform;
        target.Position = at;
        // Points from the target to the character with the height left out, so the target faces it
        // level: a target at (0, 1, -2) gets (0, 0, 2). Straight above or below the character this
        // is zero and gives no direction, hence the fallback to -z.
        var toCharacter = -new Vector3(at.X, 0, at.Z);
        target.Forward = targetForward ?? (toCharacter == Vector3.Zero ? -Vector3.UnitZ : toCharacter);
        gaze.lookAtTarget = target;
        return (gaze, animator, target);
    }

    [Fact]
    public void A_target_behind_blends_the_look_weight_towards_0_at_2_per_second()
    {
        // The character faces +z, so z = -2 is behind it. Starting from weight 1 leaves something
        // to fade: 0.96 after one frame, about 0.815 after five.
        var (gaze, animator, _) = Gazer(new Vector3(0, 1, -2));
        gaze.ikWeight = 1;

        var weights = new List<float>();
        for (int i = 0; i < 5; i++)
        {
            _w.Step();
            weights.Add(gaze.ikWeight);
        }

        // Each pass: w += (0 - w) · (0.02 s · 2).
        var expected = Enumerable.Range(1, 5).Select(n => MathF.Pow(1 - 0.04f, n));
        // The component multiplies frame by frame while the expectation uses a power, so the last
        // float digits may differ.
        Assert.Equal(expected, weights, (a, b) => MathF.Abs(a - b) < 1e-5f);
        Assert.Equal(0f, gaze.targetIkWeight);
        Assert.Equal(weights[^1], animator.LookAtWeight, 5);
    }

    [Fact]
    public void A_target_in_front_blends_towards_1_and_is_looked_at()
    {
        var (gaze, animator, _) = Gazer(new Vector3(1, 1.6f, 2));

        _w.Step();

        // One frame from 0: 0 + (1 - 0) · 0.04 = 0.04.
        Assert.Equal((1f, 0.04f), (gaze.targetIkWeight, gaze.ikWeight));
        Assert.Equal(0.04f, animator.LookAtWeight, 5);
        // The target's height of 1.6 is cut to the upper limit 1.2, while x and z pass through
        // unchanged.
        Assert.Equal(new Vector3(1, 1.2f, 2), animator.LookAtPosition);
        // The gap to 1 shrinks by the factor 0.96 per frame; after 201 frames about 0.0003 is
        // left, which vanishes at three decimals.
        _w.Step(200);
        Assert.Equal(1f, gaze.ikWeight, 3);
    }

    // Target height above the character's origin -> height of the look point.
    [Theory]
    [InlineData(2f, 1.2f)]
    [InlineData(-0.5f, 0.2f)]
    [InlineData(0.7f, 0.7f)]
    [InlineData(1.2f, 1.2f)]
    public void The_look_point_keeps_the_target_height_between_the_neck_limits(float targetHeight, float lookHeight)
    {
        var (gaze, animator, target) = Gazer(new Vector3(-0.5f, targetHeight, 1.5f));
        gaze.Transform.Position = new Vector3(0, 0, 0);

        _w.Step();

        Assert.Equal(new Vector3(-0.5f, lookHeight, 1.5f), animator.LookAtPosition);
        Assert.Equal(animator.LookAtPosition, gaze.LookPoint());
        // Limiting the height must affect the look point only and leave the target where it
        // stands.
        Assert.True(target.Position.Y == targetHeight);
    }

    // Where the target stands and faces -> whether the character looks (aim 1) or not.
    public static TheoryData<string, Vector3, Vector3?, float> Aims => new()
    {
        { "in front, facing the character", new Vector3(0, 1, 2), null, 1 },
        { "in front, turned away", new Vector3(0, 1, 2), Vector3.UnitZ, 0 },
        { "at 40 degrees", new Vector3(MathF.Sin(0.698f) * 2, 1, MathF.Cos(0.698f) * 2), null, 1 },
        { "at 50 degrees", new Vector3(MathF.Sin(0.873f) * 2, 1, MathF.Cos(0.873f) * 2), null, 0 },
        { "beyond 3 units", new Vector3(0, 0, 3.1f), null, 0 },
        { "high above, close in front", new Vector3(0, 2.5f, 0.5f), null, 1 },
    };

    /// <summary>
    /// The angles are in radians: 0.698 is about 40 degrees and 0.873 about 50, so the limit lies
    /// between them. The "high above" row sits almost 79 degrees off the forward axis in space but
    /// straight ahead seen from above, so height must not count in the angle. Its distance is about
    /// 2.55, still in reach.
    /// </summary>
    [Theory]
    [MemberData(nameof(Aims))]
    public void The_character_looks_only_at_a_near_target_in_front_that_does_not_face_away(string _, Vector3 at, Vector3? forward, float aim)
    {
        var (gaze, _, _) = Gazer(at, forward);
        _w.Step();
        Assert.Equal(aim, gaze.targetIkWeight);
    }

    [Fact]
    public void Switched_off_the_weight_holds_and_without_a_target_nothing_is_set()
    {
        var (gaze, animator, _) = Gazer(new Vector3(0, 1, 2));
        // Ten frames bring the weight to about 0.34, between both ends, so a drift towards 0 or 1
        // while switched off would show.
        _w.Step(10);
        float held = gaze.ikWeight;
        gaze.Trigger(false);
        _w.Step(10);
        Assert.Equal(held, gaze.ikWeight);
        Assert.Equal(held, animator.LookAtWeight);

        gaze.Trigger(true);
        // With the gaze on again but no target, the weight must stay as it was, and the missing
        // target must not log an error.
        gaze.lookAtTarget = null;
        _w.Step(5);
        Assert.Equal(held, gaze.ikWeight);
        Assert.Empty(_w.Errors());
    }

    // ---- SmoothFollowerObj ----

    [Fact]
    public void The_follower_leans_towards_the_target_ahead_of_its_movement_and_a_reset_jumps_there()
    {
        _w.FrameTime = 0.1f;
        _w.Step(); // the frame's time step is now 0.1
        // The first argument is the smoothing time that divides the time step, the second the
        // prediction that scales the target's velocity.
        var f = new PetFlow.SmoothFollowerObj(0.5f, 0.5f);
        Assert.Equal(Vector3.Zero, f.Update(Vector3.Zero, 0.1f, true));

        // Target velocity 10; t = 0.1 / 0.5 = 0.2; velocity = (1 + 10 · 0.5 - 0) · 0.2 = 1.2; position 0.12.
        var p = f.Update(new Vector3(1, 0, 0), 0.1f);
        Assert.Equal(0.12f, p.X, 5);
        Assert.Equal(1.2f, f.GetVelocity().X, 5);
        // Standing target: velocity = 1.2 · 0.8 + (1 - 0.12) · 0.2 = 1.136; position 0.2336.
        p = f.Update(new Vector3(1, 0, 0), 0.1f);
        Assert.Equal(0.2336f, p.X, 4);

        // A reset puts position and target on the given point and clears the velocity, so speed
        // gathered earlier does not carry the follower past it.
        Assert.Equal(new Vector3(5, 1, 2), f.Update(new Vector3(5, 1, 2), 0.1f, true));
        Assert.Equal((Vector3.Zero, new Vector3(5, 1, 2)), (f.GetVelocity(), f.targetPosition));
        Assert.Equal(1f, new PetFlow.SmoothFollowerObj(0.3f).prediction);
    }

    [Fact]
    public void A_zero_time_step_sees_the_target_as_still_instead_of_dividing_by_zero()
    {
        var f = new PetFlow.SmoothFollowerObj(0.5f, 0.5f);
        f.Update(Vector3.Zero, 0, true);
        // The target moves 3 units in no time. A plain 3 / 0 would give infinity, which would then
        // spread into position and velocity.
        var p = f.Update(new Vector3(3, 0, 0), 0);
        Assert.True(float.IsFinite(p.X) && float.IsFinite(f.GetVelocity().X));
    }

    // ---- PetFlow ----

    static Transform Player(Vector3 at)
    {
        var player = new SceneObject("Courier").Transform;
        player.Position = at;
        return player;
    }

    /// <summary>
    /// Places a pet with the two animator parameters that the tests read, "Walk" as a lasting flag
    /// and "IdleS" as a trigger. The low maxDeep of -10 keeps players near height 0 above the
    /// limit; the test of that limit overrides it.
    /// </summary>
    static (PetFlow Pet, Animator Animator) Pet(Transform player, Vector3 at, float idle = 0.5f)
    {
        var go = new SceneObject("Pet");
        go.Transform.Position = at;
        var animator = go.AddComponent<Animator>();
        animator.AddParameter("Walk", AnimatorControllerParameterType.Bool);
        animator.AddParameter("IdleS", AnimatorControllerParameterType.Trigger);
        var pet = go.AddComponent<PetFlow>();
        pet.player = player;
        pet.maxDeep = -10;
        pet.positionVector = new Vector3(0, 0, 1.5f);
        pet.lookVector = new Vector3(0, 0, 1);
        pet.idleSDuration = idle;
        return (pet, animator);
    }

    static SceneObject Ground(string name, float top, string tag, bool trigger = false)
    {
        var o = new SceneObject(name) { Tag = tag };
        // The box is 1 high and centred on its object, so its centre goes half a unit below the
        // wanted surface: top 0.4 gives a centre of -0.1.
        o.Transform.Position = new Vector3(0, top - 0.5f, 0);
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(100, 1, 100);
        box.IsTrigger = trigger;
        return o;
    }

    [Fact]
    public void A_pet_within_maxDis_stays_put_and_fires_IdleS_every_idleSDuration()
    {
        var player = Player(new Vector3(0, 0, 0));
        var (pet, animator) = Pet(player, new Vector3(3, 0, 0), idle: 0.5f);
        _w.Step(); // Start
        var start = pet.Transform.Position;

        var fired = new List<int>();
        for (int frame = 1; frame <= 100; frame++)
        {
            _w.Step();
            if (animator.GetTrigger("IdleS"))
            {
                fired.Add(frame);
                // Cleared after each hit, so that a later true is a new firing and not the old one
                // still standing.
                animator.ResetTrigger("IdleS");
            }
            Assert.False(animator.GetBool("Walk"));
        }

        Assert.Equal(start, pet.Transform.Position);
        // 100 frames are 2 s. At 25 frames per 0.5 s the fourth firing falls on the edge of that
        // span, so three or four are both right.
        Assert.InRange(fired.Count, 3, 4);
        var gaps = fired.Zip(fired.Skip(1), (a, b) => b - a).Distinct().ToList();
        // The gaps must all be equal; 26 is allowed because summed 0.02 s steps may reach 0.5 s
        // one frame late. The "or" belongs to the pattern, so the count check applies to both
        // values.
        Assert.True(gaps.Count == 1 && gaps[0] is 25 or 26, $"fired at frames {string.Join(", ", fired)}");
        // It faces the player all the while.
        Assert.True(Vector3.Dot(pet.Transform.Forward, -Vector3.UnitX) > 0.999f);
    }

    // Colliders under the pet's path -> the height it runs at: the highest solid "Stone"/"Terrian_Holder", else the smoothed height.
    public static TheoryData<string, (string Tag, float Top, bool Trigger)[], float?> Grounds => new()
    {
        { "only other tags", [("Untagged", 0.4f, false), ("Crate", 0.6f, false)], null },
        { "a stone", [("Stone", 0.3f, false)], 0.3f },
        { "terrain under a higher crate", [("Terrian_Holder", 0.2f, false), ("Crate", 0.6f, false)], 0.2f },
        { "the higher of stone and terrain", [("Terrian_Holder", 0.2f, false), ("Stone", 0.45f, false)], 0.45f },
        { "a stone trigger is not ground", [("Stone", 0.5f, true), ("Stone", 0.1f, false)], 0.1f },
    };

    [Theory]
    [MemberData(nameof(Grounds))]
    public void A_running_pet_keeps_to_the_tagged_ground(string _, (string Tag, float Top, bool Trigger)[] grounds, float? height)
    {
        int n = 0;
        foreach (var g in grounds) Ground("Ground" + n++, g.Top, g.Tag, g.Trigger);
        var player = Player(new Vector3(0, 0.5f, 0));
        // The pet starts 8 units away, far enough to run, and at 0.9, above the highest top in the
        // table, 0.6.
        var (pet, animator) = Pet(player, new Vector3(8, 0.9f, 0));

        _w.Step(10);

        Assert.True(animator.GetBool("Walk"));
        var smoothed = pet.posFollow!.GetPosition();
        // Ground replaces the height only; x still comes from the follower. A null height in the
        // table means no tagged ground, so the follower's own height is expected.
        Assert.Equal(smoothed.X, pet.Transform.Position.X, 5);
        Assert.Equal(height ?? smoothed.Y, pet.Transform.Position.Y, 4);
        Assert.True(pet.Transform.Position.X < 8, "it runs towards the player");
    }

    [Fact]
    public void A_far_pet_runs_up_behind_the_player_then_stands()
    {
        var player = Player(new Vector3(0, 0, 0));
        var (pet, animator) = Pet(player, new Vector3(0, 0, -12));
        // 300 frames are 6 s, enough for the pet to cover the distance and for "Walk" to be
        // cleared again.
        _w.Step(300);

        float distance = Vector3.Distance(pet.Transform.Position, player.Position);
        Assert.InRange(distance, 1.5f, 5f);
        Assert.True(pet.Transform.Position.Z < 0, "it stays on its own side");
        Assert.False(animator.GetBool("Walk"));
    }

    [Fact]
    public void With_the_player_at_or_below_maxDeep_the_pet_stands_and_faces_it()
    {
        var player = Player(new Vector3(0, -2, 0));
        var (pet, animator) = Pet(player, new Vector3(0, 0, -12));
        // Equal to the player's height, so the test covers the limit itself and not just depths
        // below it.
        pet.maxDeep = -2;
        // Set beforehand, so the later false proves that the pet clears the flag and did not
        // merely leave it unset.
        animator.SetBool("Walk", true);

        _w.Step(20);

        Assert.Equal(new Vector3(0, 0, -12), pet.Transform.Position);
        Assert.False(animator.GetBool("Walk"));
        // The direction keeps its downward part. A level heading would give only 12 / 12.17, about
        // 0.986, and fail.
        Assert.True(Vector3.Dot(pet.Transform.Forward, Vector3.Normalize(new Vector3(0, -2, 12))) > 0.999f);
    }

    [Fact]
    public void A_pet_that_is_told_to_stop_holds_its_height_and_does_not_turn()
    {
        Ground("Stones", 0.4f, "Stone");
        var player = Player(new Vector3(0, 0, 0));
        var (pet, _) = Pet(player, new Vector3(0, 0.1f, -10));
        pet.stop = true;
        var facing = pet.Transform.Rotation;

        _w.Step(30);

        // The pet still moves along the ground: stop affects its turning and its own height, not
        // its approach.
        Assert.True(pet.Transform.Position.Z > -10);
        Assert.Equal(0.4f, pet.Transform.Position.Y, 4); // the stone's top: the ray still places it
        Assert.Equal(facing, pet.Transform.Rotation);
    }

    // ---- PlayerMove ----

    [Fact]
    public void Arrow_keys_turn_the_walker_and_move_it_forward_at_its_speed_and_the_Run_flag_follows()
    {
        var walker = new SceneObject("Courier");
        var animator = walker.AddComponent<Animator>();
        animator.AddParameter("Run", AnimatorControllerParameterType.Bool);
        var move = walker.AddComponent<PlayerMove>();
        move.speed = 2;
        _w.Step();

        _w.Input.SetKey(KeyCode.RightArrow, true);
        // 60 frames are 1.2 s, which lets the input axis climb to 1 and the turn finish before the
        // speed is measured.
        _w.Step(60);
        Assert.True(animator.GetBool("Run"));
        Assert.True(Vector3.Dot(walker.Transform.Forward, Vector3.UnitX) > 0.999f);
        float x = walker.Transform.Position.X;
        _w.Step();
        // Measured over a single frame, because the earlier ones include the slower start while
        // the axis was rising.
        Assert.Equal(2 * 0.02f, walker.Transform.Position.X - x, 4); // full speed once the axis is at 1
        // The walker began facing +z, so a z of 0 shows that it did not advance along its old
        // heading while turning.
        Assert.Equal(0f, walker.Transform.Position.Z, 4);

        _w.Input.SetKey(KeyCode.RightArrow, false);
        _w.Input.SetKey(KeyCode.W, true);
        _w.Step(60);
        Assert.True(Vector3.Dot(walker.Transform.Forward, Vector3.UnitZ) > 0.999f);
        Assert.True(walker.Transform.Position.Z > 1);

        _w.Input.SetKey(KeyCode.W, false);
        _w.Step(60);
        Assert.False(animator.GetBool("Run"));
        var rest = walker.Transform.Position;
        _w.Step(10);
        // Exact equality: the axis must come to rest at 0, since even a tiny remainder would keep
        // the walker creeping.
        Assert.Equal(rest, walker.Transform.Position);
    }

    [Fact]
    public void Through_a_character_controller_the_walker_stops_at_a_wall_and_keeps_to_the_floor()
    {
        Ground("Floor", 0, "Untagged");
        var wall = new SceneObject("Wall");
        // The wall is 1 thick around x = 3.5, so its near face stands at x = 3.
        wall.Transform.Position = new Vector3(3.5f, 1, 0);
        wall.AddComponent<BoxCollider>().Size = new Vector3(1, 2, 10);
        var walker = new SceneObject("Courier");
        walker.Transform.Position = new Vector3(0, 0.05f, 0);
        var cc = walker.AddComponent<CharacterController>();
        cc.Center = new Vector3(0, 1, 0);
        walker.AddComponent<PlayerMove>().speed = 4;
        _w.Step(5);

        _w.Input.SetKey(KeyCode.D, true);
        // 3 s at speed 4 would reach about x = 12 in the open, so the wall is what ends the walk.
        _w.Step(150);

        // The transform marks the middle of the capsule, which stops one radius and one skin width
        // before the face at x = 3. One decimal leaves room for contact tolerance.
        Assert.Equal(3 - cc.Radius - cc.SkinWidth, walker.Transform.Position.X, 1);
        Assert.InRange(walker.Transform.Position.Y, 0, 0.15f);
        Assert.True(cc.IsGrounded);
    }
}

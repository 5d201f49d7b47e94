/*
 * Checks the messages, order and motion that the physics step produces for touching objects.
 * Scenes are built with Box, Ball and Floor, and Simulate runs numbered fixed steps while
 * ContactLog components write what they receive to a shared journal. Runs condenses that journal
 * into ranges of steps for one object, and AssertEnterStayExit checks the shape of the result.
 * Other tests read the kept Collision objects, or the body's velocity and position, directly.
 */
namespace Velmor.Engine.Tests.Physics;

using Physics = Velmor.Physics;

public class ContactTests : PhysicsTestBase
{
    /// <summary>Each message of a pair as the steps it came in: "Enter@5", "Stay@6-30", "Exit@31".</summary>
    static List<string> Runs(string obj, string kind)
    {
        var runs = new List<string>();
        string? phase = null;
        int first = 0, last = 0;
        foreach (var line in ContactLog.Journal)
        {
            var parts = line.Split(':');
            // Filters on the receiving object, the second field, and on the message's prefix. With
            // kind "Trigger", "TriggerEnter" leaves the phase "Enter".
            if (parts[1] != obj || !parts[2].StartsWith(kind)) continue;
            int step = int.Parse(parts[0]);
            string p = parts[2][kind.Length..];
            // A run grows only by the same phase in the very next step. A skipped step or a second
            // message in the same step opens a new run, so gaps and duplicates stay visible: Stay
            // in steps 6, 7 and 9 becomes "Stay@6-7" and "Stay@9".
            if (p == phase && step == last + 1) { last = step; continue; }
            if (phase is not null) runs.Add(first == last ? $"{phase}@{first}" : $"{phase}@{first}-{last}");
            (phase, first, last) = (p, step, step);
        }
        // The loop adds a run when the next one begins, so the last run has to be added here. An
        // object without messages gives an empty list.
        if (phase is not null) runs.Add(first == last ? $"{phase}@{first}" : $"{phase}@{first}-{last}");
        return runs;
    }

    static void AssertEnterStayExit(List<string> runs, string who)
    {
        Assert.True(runs.Count == 3, $"{who}: {string.Join(", ", runs)}");
        Assert.StartsWith("Enter@", runs[0]);
        int enter = int.Parse(runs[0][6..]);
        // The dash after the first stay step demands at least two stays, since a single one is
        // written without a range. Together with the exit check, this rules out a step without a
        // message between enter and exit.
        Assert.StartsWith($"Stay@{enter + 1}-", runs[1]);
        int lastStay = int.Parse(runs[1].Split('-')[1]);
        Assert.Equal($"Exit@{lastStay + 1}", runs[2]);
    }

    public static TheoryData<string> Movers => new() { "falling rigidbody", "kinematic rigidbody", "character controller" };

    [Theory]
    [MemberData(nameof(Movers))]
    public void A_mover_passing_through_a_trigger_gets_enter_then_stay_every_step_then_exit_on_both_objects(string mover)
    {
        Box("Zone", new Vector3(0, 0, 0), new Vector3(2, 2, 2), trigger: true).AddComponent<ContactLog>();
        var o = new SceneObject("Mover");
        o.Transform.Position = new Vector3(0, 3, 0);
        CharacterController? controller = null;
        if (mover == "character controller")
        {
            controller = o.AddComponent<CharacterController>();
            // A height of twice the radius makes the capsule a sphere, the same shape the
            // rigidbody movers have.
            controller.Radius = 0.25f;
            controller.Height = 0.5f;
        }
        else
        {
            o.AddComponent<SphereCollider>().Radius = 0.25f;
            var rb = o.AddComponent<Rigidbody>();
            rb.UseGravity = false;
            if (mover == "kinematic rigidbody") rb.IsKinematic = true;
            else rb.Velocity = new Vector3(0, -5, 0);
        }
        o.AddComponent<ContactLog>();

        for (int i = 0; i < 60; i++)
        {
            // 0.1 per step downwards: inside the zone from about y = 1.25 to y = -1.25.
            if (controller is not null) controller.Move(new Vector3(0, -0.1f, 0));
            else if (mover == "kinematic rigidbody") o.Transform.Position += new Vector3(0, -0.1f, 0);
            Simulate();
        }

        var mine = Runs("Mover", "Trigger");
        var theirs = Runs("Zone", "Trigger");
        AssertEnterStayExit(mine, "Mover");
        Assert.Equal(mine, theirs);
        int enter = int.Parse(mine[0][6..]), exit = int.Parse(mine[2][5..]);
        // The zone reaches 1 from its centre and the mover's radius adds 0.25, so contact lasts
        // 2.5, or 25 steps of 0.1. The range allows two steps either way for when the contact is
        // noticed.
        Assert.InRange(exit - enter, 23, 27);
        // The colon after the name picks lines that Mover received. Lines written by the zone end
        // in ":Mover" and do not match.
        Assert.All(ContactLog.Journal.Where(l => l.Contains(":Mover:")), l => Assert.EndsWith(":Zone", l));
        Assert.DoesNotContain(ContactLog.Journal, l => l.Contains("Collision"));
    }

    [Fact]
    public void A_ball_landing_on_the_floor_collides_once_stays_while_asleep_and_exits_when_lifted()
    {
        Floor().AddComponent<ContactLog>();
        var ball = Ball("Ball", new Vector3(0, 2, 0), 0.5f);
        var log = ball.AddComponent<ContactLog>();
        var rb = ball.GetComponent<Rigidbody>()!;

        // Five seconds are enough to fall, settle and fall asleep. A Stay run that reaches step
        // 250 shows that sleep does not interrupt the messages.
        Simulate(250);
        Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.52f);
        Assert.True(rb.IsSleeping, "the ball should have fallen asleep, so the stays come from resting contact");
        var runs = Runs("Ball", "Collision");
        Assert.Equal(2, runs.Count);
        Assert.StartsWith("Enter@", runs[0]);
        Assert.EndsWith("-250", runs[1]);
        Assert.Equal(runs, Runs("Floor", "Collision"));

        // The first entry is the Enter message, read long after its step, so a Collision has to
        // keep its own data. A fall of 1.5 ends at about 5.4 per second, inside the range checked
        // below.
        var landing = log.Collisions[0];
        Assert.Equal("Floor", landing.Collider.Name);
        Assert.Null(landing.Rigidbody);
        Assert.InRange(landing.RelativeVelocity.Y, 4f, 7f); // the floor, seen from the falling ball, comes up at it
        Assert.NotEmpty(landing.Contacts);
        Assert.All(landing.Contacts, c => Assert.True(c.Normal.Y > 0.99f && c.ThisCollider.Name == "Ball" && c.OtherCollider.Name == "Floor"));
        Assert.InRange(landing.GetContact(0).Point.Y, -0.1f, 0.1f);
        // The floor's copy of the same contact is mirrored: the normal and relative velocity
        // change sign, and Rigidbody is the ball's, where the ball's copy has null because the
        // floor has none.
        var floorView = SceneObject.Find("Floor")!.GetComponent<ContactLog>()!.Collisions[0];
        Assert.Equal("Ball", floorView.Collider.Name);
        Assert.Same(rb, floorView.Rigidbody);
        Assert.True(floorView.Contacts[0].Normal.Y < -0.99f);
        Assert.Equal(-landing.RelativeVelocity, floorView.RelativeVelocity);

        ball.Transform.Position = new Vector3(0, 5, 0);
        Simulate(3);
        // The step numbers of Enter and Stay depend on the fall, so they are cut off. Exit must
        // come in step 251, the first one after the lift.
        Assert.Equal(["Enter", "Stay", "Exit@251"], Runs("Ball", "Collision").Select(r => r.StartsWith("Exit") ? r : r.Split('@')[0]));
        Assert.Empty(log.Collisions[^1].Contacts);
    }

    [Fact]
    public void The_frame_steps_physics_after_FixedUpdate_and_reports_the_contact_in_that_step()
    {
        Floor();
        var ball = Ball("Ball", new Vector3(0, 3, 0), 0.5f);
        var order = ball.AddComponent<FixedOrder>();
        // A frame as long as one fixed step runs exactly one. This first frame gets start-up out
        // of the way while the ball is still in the air, and its calls are then cleared.
        Step(1, FixedDt);
        order.Calls.Clear();
        // At 0.45 a ball of radius 0.5 sits 0.05 deep in the floor, so the contact begins in the
        // next fixed step.
        ball.Transform.Position = new Vector3(0, 0.45f, 0);
        Step(1, FixedDt);
        Assert.Equal(["FixedUpdate", "CollisionEnter", "Update"], order.Calls);
        Assert.True(ball.Transform.Position.Y != 0.45f, "the fixed step moved the transform");
    }

    [Fact]
    public void Removing_a_collider_drops_its_pairs_without_an_exit()
    {
        Box("Zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true).AddComponent<ContactLog>();
        var ball = Ball("Ball", Vector3.Zero, 0.25f);
        ball.GetComponent<Rigidbody>()!.UseGravity = false;
        Simulate(3);
        // Steps 4 to 6 run without the collider. The zone hears nothing in them, not even an exit,
        // and after enabling the pair counts as new, so step 7 brings Enter and not Stay.
        ball.GetComponent<SphereCollider>()!.Enabled = false;
        Simulate(3);
        Assert.Equal(["Enter@1", "Stay@2-3"], Runs("Zone", "Trigger"));
        ball.GetComponent<SphereCollider>()!.Enabled = true;
        Simulate();
        Assert.Equal("Enter@7", Runs("Zone", "Trigger")[^1]);
    }

    [Fact]
    public void An_exception_in_a_physics_message_is_logged_and_the_other_listeners_still_hear_it()
    {
        var zone = Box("Zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        // Thrower is added before ContactLog so that the journal line can show a listener still
        // being called after an exception on the same object.
        zone.AddComponent<Thrower>();
        zone.AddComponent<ContactLog>();
        var ball = Ball("Ball", Vector3.Zero, 0.25f);
        ball.GetComponent<Rigidbody>()!.UseGravity = false;
        Simulate();
        Assert.Contains("1:Zone:TriggerEnter:Ball", ContactLog.Journal);
        Assert.Contains(Logs, l => l.Type == LogType.Exception && l.Condition.Contains("trigger went wrong"));
    }

    public static TheoryData<bool> Ignoring => new() { true, false };

    [Theory]
    [MemberData(nameof(Ignoring))]
    public void The_layer_collision_matrix_lets_layers_pass_through_each_other(bool ignore)
    {
        var floor = Floor();
        floor.Layer = 9;
        var ball = Ball("Ball", new Vector3(0, 1, 0), 0.5f);
        ball.Layer = 8;
        // The pair is set as (9, 8) and read as (8, 9), so the matrix must not depend on the
        // order. Without contact, 1.2 s of falling takes the ball far below -1.
        Physics.IgnoreLayerCollision(9, 8, ignore);
        Assert.Equal(ignore, Physics.GetIgnoreLayerCollision(8, 9));
        Simulate(60);
        if (ignore) Assert.True(ball.Transform.Position.Y < -1, $"fell to {ball.Transform.Position.Y}");
        else Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.52f);
    }

    // A force is turned into velocity at the end of the step it was added for and shows one step later.
    public static TheoryData<ForceMode, Vector3, int> Forces => new()
    {
        { ForceMode.Force, new(100, 0, 0), 2 },
        { ForceMode.Acceleration, new(50, 0, 0), 2 },
        { ForceMode.Impulse, new(2, 0, 0), 0 },
        { ForceMode.VelocityChange, new(1, 0, 0), 0 },
    };

    /// <summary>
    /// Each row comes to 1 for a mass of 2 and a step of 0.02: 100 / 2 * 0.02 for Force, 50 * 0.02
    /// for Acceleration, 2 / 2 for Impulse, and 1 as given for VelocityChange. Impulse and
    /// VelocityChange have a step count of 0, so Simulate does nothing and the velocity must show
    /// at once.
    /// </summary>
    [Theory]
    [MemberData(nameof(Forces))]
    public void Each_force_mode_gives_a_two_kilogram_body_one_metre_per_second(ForceMode mode, Vector3 force, int stepsNeeded)
    {
        var ball = Ball("Ball", new Vector3(0, 5, 0), 0.5f);
        var rb = ball.GetComponent<Rigidbody>()!;
        rb.Mass = 2;
        rb.UseGravity = false;
        rb.AddForce(force, mode);
        Simulate(stepsNeeded);
        Assert.Equal(1f, rb.Velocity.X, 3);
        Simulate(5);
        Assert.Equal(1f, rb.Velocity.X, 3); // once only
    }

    [Fact]
    public void Constraints_freeze_axes_and_kinematic_bodies_do_not_fall()
    {
        Floor();
        var ball = Ball("Ball", new Vector3(0, 3, 0), 0.5f);
        var rb = ball.GetComponent<Rigidbody>()!;
        rb.Constraints = RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezeRotation;
        rb.Velocity = new Vector3(4, 0, 2);
        // In 0.4 s the free z axis covers about 0.8, while the 4 per second along x must have no
        // effect.
        Simulate(20);
        Assert.Equal(0f, ball.Transform.Position.X, 3);
        Assert.True(ball.Transform.Position.Z > 0.5f);
        Assert.True(ball.Transform.Position.Y < 3);

        var held = Ball("Held", new Vector3(5, 3, 0), 0.5f).GetComponent<Rigidbody>()!;
        held.IsKinematic = true;
        Simulate(20);
        Assert.Equal(new Vector3(5, 3, 0), held.Transform.Position);
        Assert.Equal(new Vector3(5, 3, 0), held.Position);
    }

    [Fact]
    public void Gravity_is_a_setting_of_the_world()
    {
        var ball = Ball("Ball", new Vector3(0, 0, 0), 0.5f);
        Physics.Gravity = new Vector3(0, 0, 10);
        // The first 10 steps let the new gravity take hold. Measuring the gain over the next 50
        // steps, exactly 1 s, keeps any delay at the start out of the result.
        Simulate(10);
        float before = ball.GetComponent<Rigidbody>()!.Velocity.Z;
        Simulate(50);
        Assert.Equal(10f, ball.GetComponent<Rigidbody>()!.Velocity.Z - before, 3);
        Assert.Equal(0f, ball.Transform.Position.Y, 3);
    }

    /// <summary>
    /// Records the order in which the frame calls it, which the journal cannot show because it
    /// holds physics messages only.
    /// </summary>
    sealed class FixedOrder : Behaviour
    {
        public readonly List<string> Calls = new();
        protected override void FixedUpdate() => Calls.Add("FixedUpdate");
        protected override void Update() => Calls.Add("Update");
        protected override void OnCollisionEnter(Collision collision) => Calls.Add("CollisionEnter");
    }

    sealed class Thrower : Behaviour
    {
        protected override void OnTriggerEnter(Collider other) => throw new InvalidOperationException("trigger went wrong");
    }
}

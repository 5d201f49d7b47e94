/*
 * Checks that contacts found by the physics step or by a moving controller arrive in Lua functions
 * bound to a behaviour. Listen binds one recording function per event name, Simulate numbers and
 * runs fixed steps, and Heard reads the recorded lines back and folds repeats. The Lua globals
 * heard, step and lastCollision carry the state between these helpers, so step must be set before
 * anything can call a bound function.
 */
using System.Numerics;
using Velmor;
using Velmor.Lua;
using VelmorFramework;

namespace VelmorFramework.Tests.Script;

/// <summary>Trigger, collision and controller-hit messages reaching the functions a script bound to a behaviour.</summary>
public sealed class ScriptBehaviourPhysicsTests : IDisposable
{
    const float FixedDt = 0.02f;
    readonly ScriptWorld _w = new();
    /// <summary>
    /// Counts steps across all Simulate calls in one test, so later calls go on from the last
    /// number.
    /// </summary>
    int _step;

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The order must match the functions returned by the Lua chunk in Listen, because names and
    /// functions are paired by position.
    /// </summary>
    static readonly string[] Events =
        ["OnTriggerEnter", "OnTriggerStay", "OnTriggerExit", "OnCollisionEnter", "OnCollisionStay", "OnCollisionExit", "OnControllerColliderHit"];

    /// <summary>
    /// Binds a behaviour whose functions write "step:Event:what they were given" to the script table "heard":
    /// the other collider's name for triggers, the other collider's name and contact count for collisions, the
    /// collider hit and the move's direction for controller hits.
    /// </summary>
    LuaBehaviour Listen(SceneObject go)
    {
        // The functions read the global step when they are called, not when they are bound, so
        // each line carries the number of the step that raised it. Keeping an existing heard table
        // lets several listeners write to one log, and lastCollision keeps the latest record for
        // scripts to reuse.
        var functions = (LuaTable)_w.Lua.DoString("""
            heard = heard or {}
            local function note(text) heard[#heard + 1] = step .. ":" .. text end
            local function trigger(event) return function(other) note(event .. ":" .. other.Name) end end
            local function collision(event)
              return function(c) lastCollision = c note(event .. ":" .. c.Collider.Name .. ":" .. (c.ContactCount > 0 and "touching" or "apart")) end
            end
            return {
              trigger("OnTriggerEnter"), trigger("OnTriggerStay"), trigger("OnTriggerExit"),
              collision("OnCollisionEnter"), collision("OnCollisionStay"), collision("OnCollisionExit"),
              function(hit) note("OnControllerColliderHit:" .. hit.Collider.Name .. ":" .. tostring(hit.MoveDirection.X > 0.9)) end,
            }
            """, "listener")[0]!;
        // Lua tables start at 1, so the range runs from 1 to the number of events.
        var array = Enumerable.Range(1, Events.Length).Select(i => (LuaFunction)functions[i]!).ToArray();
        return LuaHelper.AddLuaBehaviour(go, "Watcher", Events, array)!;
    }

    /// <summary>
    /// Runs fixed physics steps one by one, giving Lua the new step number before each, since
    /// messages are raised during the simulation call.
    /// </summary>
    void Simulate(int steps = 1)
    {
        for (int i = 0; i < steps; i++)
        {
            _step++;
            _w.Lua.Globals["step"] = _step;
            Physics.Simulate(FixedDt);
        }
    }

    /// <summary>What the script heard, with consecutive repeats of one message folded into "first..last:message".</summary>
    List<string> Heard()
    {
        // The table is null until Listen has run, in which case the result is an empty list.
        var t = (LuaTable?)_w.Lua.Globals["heard"];
        var lines = new List<(int Step, string Text)>();
        for (int i = 1; t is not null && i <= t.Length; i++)
        {
            var line = (string)t[i]!;
            // Only the first colon separates the step; the message has colons of its own, as in
            // "3:OnTriggerEnter:Crate".
            int colon = line.IndexOf(':');
            lines.Add((int.Parse(line[..colon]), line[(colon + 1)..]));
        }
        var runs = new List<string>();
        for (int i = 0; i < lines.Count;)
        {
            // A run grows only while the text is the same and the step rises by exactly one. Steps
            // 4 and 5 with one text become "4..5:text", while 4 and 6 stay separate, so a gap in
            // the messages remains visible.
            int j = i;
            while (j + 1 < lines.Count && lines[j + 1].Text == lines[i].Text && lines[j + 1].Step == lines[j].Step + 1) j++;
            runs.Add(i == j ? $"{lines[i].Step}:{lines[i].Text}" : $"{lines[i].Step}..{lines[j].Step}:{lines[i].Text}");
            i = j + 1;
        }
        return runs;
    }

    /// <summary>
    /// Builds an object with a box collider and no rigidbody; center is the world position and size
    /// the full edge lengths.
    /// </summary>
    static SceneObject Box(string name, Vector3 center, Vector3 size, bool trigger = false)
    {
        var o = new SceneObject(name);
        o.Transform.Position = center;
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return o;
    }

    [Fact]
    public void A_kinematic_body_through_a_trigger_calls_enter_then_stay_each_step_then_exit_with_the_other_collider()
    {
        // The zone spans -1 to 1 on each axis, so the sphere of radius 0.25 is clear of it at y =
        // 3 and y = 5 and inside it at y = 0.5.
        var zone = Box("Zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        Listen(zone);
        var mover = new SceneObject("Crate");
        mover.Transform.Position = new Vector3(0, 3, 0);
        mover.AddComponent<SphereCollider>().Radius = 0.25f;
        mover.AddComponent<Rigidbody>().IsKinematic = true;

        // Steps 1 and 2 are outside, 3 to 5 inside, 6 and 7 outside. Enter falls on 3, stay on 4
        // and 5, exit on 6, and 7 must add nothing.
        Simulate(2);
        mover.Transform.Position = new Vector3(0, 0.5f, 0);
        Simulate(3);
        mover.Transform.Position = new Vector3(0, 5, 0);
        Simulate(2);

        Assert.Equal(["3:OnTriggerEnter:Crate", "4..5:OnTriggerStay:Crate", "6:OnTriggerExit:Crate"], Heard());
        Assert.DoesNotContain("collision enter", _w.EngineLines.Select(l => l.Text));
    }

    [Fact]
    public void A_landing_ball_calls_collision_enter_after_the_log_line_then_stay_then_exit_when_lifted()
    {
        // A box one unit high centred at -0.5 puts the floor's top at y = 0, so the ball's lowest
        // point starts 0.1 above it.
        Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        var ball = new SceneObject("Ball");
        ball.Transform.Position = new Vector3(0, 0.6f, 0);
        ball.AddComponent<SphereCollider>().Radius = 0.5f;
        var rb = ball.AddComponent<Rigidbody>();
        Listen(ball);
        _w.EngineLines.Clear();

        Simulate(40);
        var heard = Heard();
        // Exactly two entries means one enter and one unbroken run of stays up to step 40; a
        // single lost contact would split the run.
        Assert.Equal(2, heard.Count);
        Assert.EndsWith(":OnCollisionEnter:Floor:touching", heard[0]);
        Assert.EndsWith("..40:OnCollisionStay:Floor:touching", heard[1]);
        Assert.Equal(["collision enter"], _w.EngineLines.Select(l => l.Text));

        // Made kinematic so that gravity does not pull the lifted ball during the next two steps.
        rb.IsKinematic = true;
        ball.Transform.Position = new Vector3(0, 5, 0);
        Simulate(2);
        Assert.Equal("41:OnCollisionExit:Floor:apart", Heard()[2]);
        Assert.Equal(3, Heard().Count);
    }

    [Fact]
    public void A_controller_walking_into_a_wall_calls_the_hit_function_with_the_hit_record()
    {
        // The wall's near face is at x = 1.5, and ten moves of 0.2 would carry the controller to x
        // = 2 if nothing stopped it.
        Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        Box("Wall", new Vector3(2, 1, 0), new Vector3(1, 2, 4));
        var courier = new SceneObject("Courier");
        courier.Transform.Position = new Vector3(0, 1.1f, 0);
        var controller = courier.AddComponent<CharacterController>();
        Listen(courier);

        // Simulate is not used here, so step has to be set by hand; the recording functions join
        // it to their text and would fail on nil.
        _w.Lua.Globals["step"] = 0;
        for (int i = 0; i < 10; i++) controller.Move(new Vector3(0.2f, -0.05f, 0));
        Assert.Contains("0:OnControllerColliderHit:Wall:true", Heard());
        // The centre must stop one radius short of the wall face, with 0.01 of tolerance.
        Assert.True(courier.Transform.Position.X < 1.5f - controller.Radius + 0.01f);
    }

    [Fact]
    public void A_script_can_send_the_collision_messages_itself_through_their_script_visible_forms()
    {
        Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        var ball = new SceneObject("Ball");
        ball.Transform.Position = new Vector3(0, 0.6f, 0);
        ball.AddComponent<SphereCollider>().Radius = 0.5f;
        ball.AddComponent<Rigidbody>();
        _w.Lua.Globals["b"] = Listen(ball);
        // The ball has to land within these steps, because the script below reuses the collision
        // record that a real contact left in lastCollision.
        Simulate(10);
        _w.EngineLines.Clear();

        _w.Lua.Globals["step"] = 99;
        _w.Lua.DoString("b:OnCollisionEnter(lastCollision) b:OnCollisionExit(lastCollision)");
        // Both messages say "touching", even the exit, because the same record with its contacts
        // is passed to each.
        Assert.Equal(["99:OnCollisionEnter:Floor:touching", "99:OnCollisionExit:Floor:touching"], Heard().TakeLast(2));
        Assert.Equal(["collision enter"], _w.EngineLines.Select(l => l.Text));
    }
}

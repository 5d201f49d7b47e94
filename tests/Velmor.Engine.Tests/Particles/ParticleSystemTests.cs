/*
 * Checks how many particles a system holds, where they are and which of its playing, paused and
 * stopped states it reports as frames go by. A test builds a system with NewSystem, runs frames
 * with Step, 0.1 s each unless a length is given, and compares the result with a number worked out
 * from rate, lifetime and elapsed time. The default lifetime of 100 s keeps deaths out of the
 * count, so tests about expiry pass a short one. Tests that need exact particles set the rate to
 * 0, call Emit and read them back through GetParticles.
 */
namespace Velmor.Engine.Tests;

public class ParticleSystemTests : EngineTestBase
{
    // Settings that make counts depend only on emission and lifetime.
    private static ParticleSystem NewSystem(float rate = 10, float lifetime = 100, bool playOnAwake = true, Action<ParticleSystem>? setup = null)
    {
        var obj = new SceneObject("Fx");
        // The object is off while the component is added and set up. Its OnEnable, where play on
        // awake takes effect, therefore first runs at SetActive(true), with the settings already
        // in place.
        obj.SetActive(false);
        var ps = obj.AddComponent<ParticleSystem>();
        ps.EmissionRate = rate;
        ps.StartLifetime = lifetime;
        ps.PlayOnAwake = playOnAwake;
        // setup runs after the three parameters are applied, so a value it sets wins: a
        // StartLifetime of 2 given there replaces the default 100.
        setup?.Invoke(ps);
        obj.SetActive(true);
        return ps;
    }

    /// <summary>
    /// The expected count is the whole part of rate times frames times dt. At 4 per second, 5
    /// frames of 0.1 s make 0.5 s and so 2 particles.
    /// </summary>
    [Theory]
    [InlineData(10f, 0.1f, 10, 10)]
    [InlineData(4f, 0.1f, 5, 2)]
    [InlineData(30f, 1f / 60f, 60, 30)]
    [InlineData(3f, 0.25f, 3, 2)]   // 2.25 due: the fraction waits for the next frame
    [InlineData(0f, 0.1f, 20, 0)]
    public void Emission_over_time_gives_rate_times_seconds(float rate, float dt, int frames, int expected)
    {
        var ps = NewSystem(rate);
        Step(frames, dt);
        Assert.Equal(expected, ps.ParticleCount);
    }

    [Fact]
    public void Effects_and_tweens_made_under_one_host_keep_playing_when_another_host_runs_the_frames()
    {
        var ps = NewSystem(rate: 10);
        float value = 0;
        Tweens.To(() => value, v => value = v, 1, 1).SetEase(Ease.Linear);
        Step(2);

        // A second host takes over after two frames of the first. Its three frames bring the total
        // to 0.5 s, which gives 5 particles at 10 per second and takes a linear tween from 0 to 1
        // halfway. Both numbers would come out lower if the system or the tween were tied to the
        // host it was made under.
        var next = NewHost();
        for (int i = 0; i < 3; i++) next.Step(Dt);

        Assert.Equal(5, ps.ParticleCount);
        Assert.Equal(0.5f, value, 3);
    }

    /// <summary>
    /// The last row runs the same 6 frames without a delay and gets 6 particles, so the lower count
    /// in the row above it comes from the delay alone.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 4, 0)]    // still waiting
    [InlineData(0.5f, 6, 1)]    // 0.6 s: 0.1 s past the delay at 10 per second
    [InlineData(0f, 6, 6)]
    public void A_start_delay_holds_emission_back_after_play(float delay, int frames, int expected)
    {
        var ps = NewSystem(rate: 10, setup: p => p.StartDelay = delay);
        Step(frames);
        Assert.Equal(expected, ps.ParticleCount);
    }

    [Fact]
    public void With_emission_off_a_playing_system_emits_nothing_and_its_live_particles_go_on()
    {
        var ps = NewSystem(rate: 10, lifetime: 1);
        Step(3);
        ps.EmissionEnabled = false;
        // At 0.5 s the oldest particle is still younger than its 1 s lifetime, so a count of 3
        // shows that switching emission off removes nothing.
        Step(2);
        Assert.True(ps.IsPlaying);
        Assert.Equal(3, ps.ParticleCount);
        // The clock reaches 1.5 s. The last particle was born by 0.3 s and is over 1 s old, so
        // none is left.
        Step(10);
        Assert.Equal(0, ps.ParticleCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => ps.StartDelay = -1);
    }

    [Fact]
    public void Emission_stops_at_max_particles()
    {
        // One second at 100 per second would make 100 particles. None dies in that time to make
        // room, so the count rests at the limit of 5.
        var ps = NewSystem(100, setup: p => p.MaxParticles = 5);
        Step(10);
        Assert.Equal(5, ps.ParticleCount);
    }

    [Fact]
    public void Particles_die_at_the_end_of_their_lifetime()
    {
        var ps = NewSystem(rate: 0, lifetime: 1);
        ps.Emit(3);
        // The frames of 0.25 s add up without rounding: the particles are alive at 0.75 s and gone
        // at exactly 1 s, so an age equal to the lifetime already counts as dead.
        Step(3, 0.25f);
        Assert.Equal(3, ps.ParticleCount);
        Step(1, 0.25f);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void A_steady_stream_holds_rate_times_lifetime_particles()
    {
        var ps = NewSystem(rate: 10, lifetime: 1);
        // Four seconds is well past the 1 s the stream needs to fill, so births and deaths balance
        // at 10 per second times 1 s.
        Step(40);
        Assert.Equal(10, ps.ParticleCount);
    }

    [Fact]
    public void A_cycle_without_loop_emits_for_its_duration_and_stops_when_the_last_particle_dies()
    {
        var ps = NewSystem(rate: 10, lifetime: 0.5f, setup: p =>
        {
            p.Loop = false;
            p.Duration = 1;
        });
        // The four frames end exactly at the 1 s duration. Ten particles have been emitted, and
        // those from the first half second have reached their 0.5 s lifetime. The system still
        // counts as playing while the other 5 live, although it no longer emits.
        Step(4, 0.25f);
        Assert.Equal(5, ps.ParticleCount); // the last half second's worth
        Assert.True(ps.IsPlaying);
        Assert.False(ps.IsEmitting);
        Step(2, 0.25f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.True(ps.IsStopped);
    }

    [Theory]
    [InlineData(ParticleSystemStopBehavior.StopEmitting, 5, 5)]
    [InlineData(ParticleSystemStopBehavior.StopEmittingAndClear, 0, 0)]
    public void Stop_ends_emission_and_keeps_or_clears_the_particles(ParticleSystemStopBehavior behavior, int rightAfter, int afterMoreFrames)
    {
        var ps = NewSystem(rate: 10);
        Step(5);
        // An explicit Stop reports stopped at once and sets Time back to 0, even with live
        // particles left. That differs from a cycle that runs out, which stays in the playing
        // state until its last particle dies.
        ps.Stop(stopBehavior: behavior);
        Assert.Equal(rightAfter, ps.ParticleCount);
        Assert.True(ps.IsStopped);
        Assert.False(ps.IsPlaying);
        Assert.Equal(0f, ps.Time);
        Step(5);
        Assert.Equal(afterMoreFrames, ps.ParticleCount);
    }

    [Fact]
    public void Kept_particles_still_move_and_expire_after_stop()
    {
        // A cone angle of 0 sends the particle straight along +Z, so its distance can be read from
        // Position.Z alone.
        var ps = NewSystem(rate: 0, lifetime: 0.5f, setup: p => p.ShapeAngle = 0);
        ps.Emit(1);
        ps.Stop();
        Step(2, 0.2f);
        var buffer = new Particle[1];
        Assert.Equal(1, ps.GetParticles(buffer));
        Assert.Equal(2f, buffer[0].Position.Z, 3); // speed 5 for 0.4 s
        Step(1, 0.2f);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void Pause_freezes_particles_and_time_and_play_resumes()
    {
        // The lifetime is short on purpose. Ten unpaused frames would outlast 0.35 s and replace
        // the particles, so an unchanged count and Time show that ageing and emission both stood
        // still.
        var ps = NewSystem(rate: 10, lifetime: 0.35f);
        Step(3);
        int count = ps.ParticleCount;
        float time = ps.Time;
        ps.Pause();
        Step(10);
        Assert.True(ps.IsPaused);
        Assert.Equal(count, ps.ParticleCount);
        Assert.Equal(time, ps.Time);

        ps.Play();
        Step(1);
        Assert.True(ps.IsPlaying);
        // Time goes on from the paused value plus one frame, so Play after Pause does not start a
        // new cycle.
        Assert.Equal(time + Dt, ps.Time, 4);
    }

    [Fact]
    public void Clear_removes_particles_but_keeps_playing()
    {
        var ps = NewSystem(rate: 10);
        Step(5);
        ps.Clear();
        Assert.Equal(0, ps.ParticleCount);
        Step(2);
        Assert.Equal(2, ps.ParticleCount);
    }

    [Fact]
    public void Play_on_awake_can_be_held_back_by_a_component_enabled_before_it()
    {
        var obj = new SceneObject("Fx");
        obj.SetActive(false);
        // The order of the two AddComponent calls matters: the holder's OnEnable has to run before
        // the system's. The Stop made there must then outweigh play on awake, which this system
        // keeps at its default.
        var holder = obj.AddComponent<StopsSiblingSystem>();
        var ps = obj.AddComponent<ParticleSystem>();
        obj.SetActive(true);
        Step(5);
        Assert.True(ps.IsStopped);
        Assert.Equal(0, ps.ParticleCount);
        Assert.True(holder.Stopped);

        var plain = NewSystem();
        Assert.True(plain.IsPlaying);
        var idle = NewSystem(playOnAwake: false);
        Assert.True(idle.IsStopped);
    }

    [Fact]
    public void Deactivating_clears_and_reactivating_plays_afresh()
    {
        var ps = NewSystem(rate: 10);
        Step(5);
        // Switching the object off drops the 5 particles at once, with no frame between. Switching
        // it on starts from Time 0 instead of resuming at 0.5 s.
        ps.SceneObject.SetActive(false);
        Assert.Equal(0, ps.ParticleCount);
        ps.SceneObject.SetActive(true);
        Assert.True(ps.IsPlaying);
        Assert.Equal(0f, ps.Time);
    }

    [Theory]
    [InlineData(false, 1f, 6)]
    [InlineData(false, 0.5f, 3)]
    [InlineData(false, 0f, 0)]
    [InlineData(true, 0f, 6)]
    [InlineData(true, 0.5f, 6)]
    public void Scaled_time_drives_the_system_unless_it_uses_unscaled_time(bool unscaled, float timeScale, int expected)
    {
        var ps = NewSystem(rate: 10, setup: p => p.UseUnscaledTime = unscaled);
        // Six frames make 0.6 s of unscaled time. At scale 0.5 that is 0.3 s and 3 particles; a
        // system on unscaled time gets 6 whatever the scale, even at 0.
        Time.TimeScale = timeScale;
        Step(6);
        Assert.Equal(expected, ps.ParticleCount);
    }

    [Fact]
    public void Play_and_stop_reach_child_systems_unless_told_otherwise()
    {
        var parent = NewSystem(playOnAwake: false);
        var childObj = new SceneObject("Child");
        childObj.Transform.SetParent(parent.Transform);
        // The child object stays inactive for the whole test, so its state can change only through
        // the parent's Play and Stop. The first call leaves children out, and the next two use the
        // default, which reaches them.
        childObj.SetActive(false);
        var child = childObj.AddComponent<ParticleSystem>();
        child.PlayOnAwake = false;

        parent.Play(withChildren: false);
        Assert.True(child.IsStopped);
        parent.Play();
        Assert.True(child.IsPlaying);
        parent.Stop();
        Assert.True(child.IsStopped);
    }

    [Fact]
    public void World_space_particles_stay_behind_when_the_system_moves_local_ones_follow()
    {
        // Both systems have zero start speed, so a particle's world position can change only
        // through the object's move. It stays at the origin in world space and goes to x = 10 in
        // local space.
        var world = NewSystem(rate: 0, setup: p => { p.SimulationSpace = ParticleSystemSimulationSpace.World; p.StartSpeed = 0; });
        var local = NewSystem(rate: 0, setup: p => p.StartSpeed = 0);
        world.Emit(1);
        local.Emit(1);
        world.Transform.Position = new Vector3(10, 0, 0);
        local.Transform.Position = new Vector3(10, 0, 0);
        Step(1);
        var buffer = new Particle[1];
        world.GetParticles(buffer);
        Assert.Equal(Vector3.Zero, world.WorldPosition(buffer[0]));
        local.GetParticles(buffer);
        Assert.Equal(new Vector3(10, 0, 0), local.WorldPosition(buffer[0]));
    }

    [Fact]
    public void Gravity_pulls_by_its_modifier()
    {
        var ps = NewSystem(rate: 0, setup: p => { p.StartSpeed = 0; p.GravityModifier = 2; });
        ps.Emit(1);
        // Two frames of 0.25 s make 0.5 s under twice the normal gravity, so the fall speed is
        // 9.81.
        Step(2, 0.25f);
        var buffer = new Particle[1];
        ps.GetParticles(buffer);
        Assert.Equal(-9.81f * 2 * 0.5f, buffer[0].Velocity.Y, 3);
        Assert.True(buffer[0].Position.Y < 0);
    }

    [Fact]
    public void New_particles_carry_the_start_settings_and_emit_inside_the_cone()
    {
        // A fixed seed makes the 50 random directions the same on each run.
        EngineRandom.InitState(7);
        var red = new Color(1, 0, 0, 0.5f);
        var ps = NewSystem(rate: 0, setup: p =>
        {
            p.StartSize = 0.3f;
            p.StartColor = red;
            p.StartLifetime = 2;
            p.StartSpeed = 4;
            p.ShapeAngle = 30;
        });
        ps.Emit(50);
        var buffer = new Particle[50];
        Assert.Equal(50, ps.GetParticles(buffer));
        foreach (var p in buffer)
        {
            Assert.Equal(0.3f, p.Size);
            Assert.Equal(red, p.Color);
            Assert.Equal(2f, p.Lifetime);
            Assert.Equal(4f, p.Velocity.Length(), 3);
            // The angle is measured from +Z, the cone's axis, and converted to degrees. The extra
            // 0.01 leaves room for rounding in the arc cosine.
            float angle = MathF.Acos(Vector3.Normalize(p.Velocity).Z) / Mathf.Deg2Rad;
            Assert.InRange(angle, 0f, 30.01f);
        }
    }

    [Theory]
    [InlineData("Duration", 0f)]
    [InlineData("EmissionRate", -1f)]
    [InlineData("StartLifetime", float.NaN)]
    [InlineData("StartSize", -0.5f)]
    [InlineData("ShapeAngle", 181f)]
    public void Bad_settings_are_refused_with_the_object_named(string property, float value)
    {
        var ps = NewSystem();
        // The property is looked up by its name in the test data, so renaming one breaks its row
        // at run time, not when compiling. SetValue wraps what the setter throws in a
        // TargetInvocationException, which is why the real exception is taken from InnerException.
        var setter = typeof(ParticleSystem).GetProperty(property)!;
        var e = Assert.Throws<System.Reflection.TargetInvocationException>(() => setter.SetValue(ps, value));
        var inner = Assert.IsType<ArgumentOutOfRangeException>(e.InnerException);
        Assert.Contains("\"Fx\"", inner.Message);
    }

    [Fact]
    public void A_copy_gets_the_settings_and_states_but_none_of_the_live_particles()
    {
        var ps = NewSystem(rate: 20, setup: p => p.StartSize = 0.25f);
        var animator = ps.SceneObject.AddComponent<Animator>();
        animator.AddClip(new AnimationClip("Idle") { Length = 1 });
        Step(5);

        var copy = EngineObject.Instantiate(ps.SceneObject);
        var copyPs = copy.GetComponent<ParticleSystem>()!;
        Assert.Equal(0, copyPs.ParticleCount);
        Assert.True(copyPs.IsPlaying);
        Assert.Equal(0.25f, copyPs.StartSize);
        Assert.Equal(20f, copyPs.EmissionRate);
        Assert.Equal("Idle", copy.GetComponent<Animator>()!.CurrentStateName);
        // The original had 10 particles after 0.5 s at 20 per second. One more frame adds 2 to
        // both systems, so the copy emits by its own count and starts from none.
        Step(1);
        Assert.Equal(2, copyPs.ParticleCount);
        Assert.Equal(12, ps.ParticleCount);
    }

    private sealed class StopsSiblingSystem : Behaviour
    {
        /// <summary>
        /// Set after Stop has returned, so the test can tell that this component really ran and
        /// that the system was not idle for some other reason.
        /// </summary>
        public bool Stopped;

        protected override void OnEnable()
        {
            // Runs before the system's own OnEnable: the system exists but has not been enabled yet.
            GetComponent<ParticleSystem>()!.Stop();
            Stopped = true;
        }
    }
}

using System.Numerics;

namespace Velmor;

/// <summary>How <see cref="ParticleSystem.Stop"/> treats the particles already out.</summary>
public enum ParticleSystemStopBehavior
{
    /// <summary>Stop emitting and remove every live particle at once.</summary>
    StopEmittingAndClear,
    /// <summary>Stop emitting; live particles go on until their lifetime ends.</summary>
    StopEmitting,
}

/// <summary>Where particles live once emitted.</summary>
public enum ParticleSystemSimulationSpace
{
    /// <summary>Relative to the system's transform: they move along when it moves.</summary>
    Local,
    /// <summary>In the world: they stay where they were emitted when the system moves.</summary>
    World,
}

/// <summary>One live particle. Position and velocity are in the system's simulation space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    /// <summary>Seconds since it was emitted.</summary>
    public float Age;
    /// <summary>Seconds it lives in all.</summary>
    public float Lifetime;
    public float Size;
    public Color Color;
}

/// <summary>
/// Emits particles from its object's position into a cone around its forward axis, at a rate per second while it
/// plays, for <see cref="Duration"/> seconds per cycle (again and again when <see cref="Loop"/> is set). Particles
/// move by their velocity and the gravity share, and die at the end of their lifetime. The simulation runs on the
/// CPU in the frame's animation step, by game time unless <see cref="UseUnscaledTime"/> is set.
/// </summary>
public class ParticleSystem : Behaviour
{
    const float Gravity = 9.81f;

    static List<ParticleSystem> s_enabled => s_enabledInWorld.Value;

    static readonly WorldLocal<List<ParticleSystem>> s_enabledInWorld = new(() => new());
    static readonly List<ParticleSystem> s_stepping = new();

    enum State { Stopped, Playing, Paused }

    float duration = 5f, startLifetime = 5f, startSpeed = 5f, startSize = 1f, emissionRate = 10f, shapeAngle = 25f, startDelay;
    int maxParticles = 1000;

    [NonSerialized] readonly List<Particle> particles = new();
    [NonSerialized] State state;
    [NonSerialized] float time;
    [NonSerialized] double emitDebt;
    [NonSerialized] float delayLeft;
    // PlayOnAwake starts the system when it is enabled, unless a script already played, stopped or paused it
    // since it was last disabled: a component enabled before this one may hold it back.
    [NonSerialized] bool autoPlayArmed = true;

    /// <summary>Play as soon as the system is enabled (each time its object becomes active).</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Start a new cycle at the end of each <see cref="Duration"/>.</summary>
    public bool Loop { get; set; } = true;

    /// <summary>Seconds of one emission cycle.</summary>
    public float Duration
    {
        get => duration;
        set => duration = Positive(value, nameof(Duration));
    }

    /// <summary>Seconds between <see cref="Play"/> and the start of the first cycle.</summary>
    public float StartDelay
    {
        get => startDelay;
        set => startDelay = NotNegative(value, nameof(StartDelay));
    }

    /// <summary>Whether the system emits at all; off, it still plays and its live particles go on.</summary>
    public bool EmissionEnabled { get; set; } = true;

    /// <summary>Particles emitted per second while playing.</summary>
    public float EmissionRate
    {
        get => emissionRate;
        set => emissionRate = NotNegative(value, nameof(EmissionRate));
    }

    /// <summary>Seconds a new particle lives.</summary>
    public float StartLifetime
    {
        get => startLifetime;
        set => startLifetime = NotNegative(value, nameof(StartLifetime));
    }

    /// <summary>Units per second a new particle moves.</summary>
    public float StartSpeed
    {
        get => startSpeed;
        set => startSpeed = Finite(value, nameof(StartSpeed));
    }

    /// <summary>Width and height of a new particle, in world units.</summary>
    public float StartSize
    {
        get => startSize;
        set => startSize = NotNegative(value, nameof(StartSize));
    }

    public Color StartColor { get; set; } = Color.White;

    /// <summary>Share of gravity (9.81 units/s² downwards) that pulls the particles; 0 is none.</summary>
    public float GravityModifier { get; set; }

    /// <summary>Live particles at most; emission waits while the system is full.</summary>
    public int MaxParticles
    {
        get => maxParticles;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value), value, $"MaxParticles of \"{ObjectName}\" must be 0 or more");
            maxParticles = value;
            if (particles.Count > value) particles.RemoveRange(value, particles.Count - value);
        }
    }

    /// <summary>Half-angle in degrees of the emission cone around the forward axis; 0 emits straight ahead.</summary>
    public float ShapeAngle
    {
        get => shapeAngle;
        set
        {
            if (!(value >= 0 && value <= 180)) throw new ArgumentOutOfRangeException(nameof(value), value, $"ShapeAngle of \"{ObjectName}\" must be between 0 and 180 degrees");
            shapeAngle = value;
        }
    }

    public ParticleSystemSimulationSpace SimulationSpace { get; set; } = ParticleSystemSimulationSpace.Local;

    /// <summary>What the particles are drawn with; null draws plain coloured squares. Its shader may cut them (see "Particles/UIMaskParticle").</summary>
    public Material? Material { get; set; }

    /// <summary>Simulate by real frame time, so the effect goes on while the game is paused by the time scale.</summary>
    public bool UseUnscaledTime { get; set; }

    public bool IsPlaying => state == State.Playing;
    public bool IsPaused => state == State.Paused;
    public bool IsStopped => state == State.Stopped;

    /// <summary>Playing and still within its emission time (a looping system always is).</summary>
    public bool IsEmitting => state == State.Playing && (Loop || time < duration);

    public int ParticleCount => particles.Count;

    /// <summary>Seconds into the current cycle.</summary>
    public float Time => time;

    /// <summary>Whether any particle is live, or the system is still playing.</summary>
    public bool IsAlive() => particles.Count > 0 || state == State.Playing;

    /// <summary>Starts, or resumes after <see cref="Pause"/>; a system that is playing goes on as it was.</summary>
    public void Play(bool withChildren = true) => ForEach(withChildren, static ps => ps.PlaySelf());

    /// <summary>Stops emitting; with <see cref="ParticleSystemStopBehavior.StopEmittingAndClear"/> also removes the live particles.</summary>
    public void Stop(bool withChildren = true, ParticleSystemStopBehavior stopBehavior = ParticleSystemStopBehavior.StopEmitting) =>
        ForEach(withChildren, ps => ps.StopSelf(stopBehavior == ParticleSystemStopBehavior.StopEmittingAndClear));

    /// <summary>Freezes the system and its particles where they are, until <see cref="Play"/>.</summary>
    public void Pause(bool withChildren = true) => ForEach(withChildren, static ps =>
    {
        ps.autoPlayArmed = false;
        if (ps.state == State.Playing) ps.state = State.Paused;
    });

    /// <summary>Removes every live particle; whether the system plays does not change.</summary>
    public void Clear(bool withChildren = true) => ForEach(withChildren, static ps => ps.particles.Clear());

    /// <summary>Emits <paramref name="count"/> particles now, whatever the state (as many as fit under <see cref="MaxParticles"/>).</summary>
    public void Emit(int count)
    {
        if (count < 0) throw new ArgumentOutOfRangeException(nameof(count), count, "cannot emit a negative number of particles");
        for (int i = 0; i < count && particles.Count < maxParticles; i++) Spawn();
    }

    /// <summary>Copies the live particles into <paramref name="buffer"/>; returns how many were copied.</summary>
    public int GetParticles(Particle[] buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        int n = Math.Min(buffer.Length, particles.Count);
        particles.CopyTo(0, buffer, 0, n);
        return n;
    }

    /// <summary>Where a particle is in the world, whatever the simulation space.</summary>
    public Vector3 WorldPosition(in Particle particle) =>
        SimulationSpace == ParticleSystemSimulationSpace.World ? particle.Position : Transform.TransformPoint(particle.Position);

    internal static IReadOnlyList<ParticleSystem> AllEnabled => s_enabled;

    internal List<Particle> LiveParticles => particles;

    protected override void OnEnable()
    {
        s_enabled.Add(this);
        if (PlayOnAwake && autoPlayArmed) PlaySelf();
    }

    protected override void OnDisable()
    {
        s_enabled.Remove(this);
        // A disabled effect shows nothing; it starts afresh when enabled again.
        particles.Clear();
        state = State.Stopped;
        time = 0;
        emitDebt = 0;
        autoPlayArmed = true;
    }

    protected override void OnDestroy() => s_enabled.Remove(this);

    void PlaySelf()
    {
        autoPlayArmed = false;
        if (state == State.Playing) return;
        if (state == State.Stopped)
        {
            time = 0;
            emitDebt = 0;
            delayLeft = startDelay;
        }
        state = State.Playing;
    }

    void StopSelf(bool clear)
    {
        autoPlayArmed = false;
        state = State.Stopped;
        time = 0;
        emitDebt = 0;
        if (clear) particles.Clear();
    }

    void ForEach(bool withChildren, Action<ParticleSystem> action)
    {
        action(this);
        if (!withChildren || SceneObject is null) return;
        foreach (var child in SceneObject.GetComponentsInChildren<ParticleSystem>(includeInactive: true))
        {
            if (!ReferenceEquals(child, this)) action(child);
        }
    }

    /// <summary>Advances by <paramref name="dt"/> seconds: ages, moves and removes particles, then emits.</summary>
    internal void Simulate(float dt)
    {
        if (state == State.Paused || dt <= 0) return;
        var gravity = new Vector3(0, -Gravity * GravityModifier, 0);
        if (SimulationSpace == ParticleSystemSimulationSpace.Local && GravityModifier != 0) gravity = Transform.InverseTransformDirection(gravity);
        int alive = 0;
        for (int i = 0; i < particles.Count; i++)
        {
            var p = particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) continue;
            p.Velocity += gravity * dt;
            p.Position += p.Velocity * dt;
            particles[alive++] = p;
        }
        particles.RemoveRange(alive, particles.Count - alive);

        if (state != State.Playing) return;
        if (delayLeft > 0)
        {
            float waited = MathF.Min(delayLeft, dt);
            delayLeft -= waited;
            dt -= waited;
            if (dt <= 0) return;
        }
        float emitting;
        if (Loop)
        {
            emitting = dt;
            time = (time + dt) % duration;
        }
        else
        {
            emitting = MathF.Max(0, MathF.Min(dt, duration - time));
            time = MathF.Min(duration, time + dt);
        }
        if (EmissionEnabled) emitDebt += (double)emissionRate * emitting;
        // The small tolerance keeps float frame times (0.1 s × 10 per second) from losing a particle to rounding.
        int due = (int)Math.Floor(emitDebt + 1e-6);
        emitDebt = Math.Max(0, emitDebt - due);
        for (int i = 0; i < due && particles.Count < maxParticles; i++) Spawn();
        if (particles.Count >= maxParticles) emitDebt = 0;
        // A cycle that has ended with its last particle gone is over.
        if (!Loop && time >= duration && particles.Count == 0) state = State.Stopped;
    }

    void Spawn()
    {
        // A uniform direction inside the cone: cos of the polar angle uniform in [cos angle, 1].
        float cosAngle = MathF.Cos(shapeAngle * Mathf.Deg2Rad);
        float cosTheta = 1f - EngineRandom.Value * (1f - cosAngle);
        float sinTheta = MathF.Sqrt(MathF.Max(0, 1 - cosTheta * cosTheta));
        float phi = EngineRandom.Range(0f, MathF.Tau);
        var direction = new Vector3(sinTheta * MathF.Cos(phi), sinTheta * MathF.Sin(phi), cosTheta);
        var world = SimulationSpace == ParticleSystemSimulationSpace.World;
        particles.Add(new Particle
        {
            Position = world ? Transform.Position : Vector3.Zero,
            Velocity = (world ? Transform.TransformDirection(direction) : direction) * startSpeed,
            Lifetime = startLifetime,
            Size = startSize,
            Color = StartColor,
        });
    }

    string ObjectName => SceneObject is { } so ? so.Name : Name;

    float Positive(float value, string property) => value > 0 && float.IsFinite(value)
        ? value
        : throw new ArgumentOutOfRangeException(property, value, $"{property} of \"{ObjectName}\" must be greater than 0");

    float NotNegative(float value, string property) => value >= 0 && float.IsFinite(value)
        ? value
        : throw new ArgumentOutOfRangeException(property, value, $"{property} of \"{ObjectName}\" must be 0 or more");

    float Finite(float value, string property) => float.IsFinite(value)
        ? value
        : throw new ArgumentOutOfRangeException(property, value, $"{property} of \"{ObjectName}\" must be a finite number");

    /// <summary>Step 5 of the frame, after Update.</summary>
    internal static void StepAll()
    {
        if (s_enabled.Count == 0) return;
        s_stepping.Clear();
        s_stepping.AddRange(s_enabled);
        foreach (var ps in s_stepping)
        {
            if (!ps.IsActiveAndEnabled) continue;
            try { ps.Simulate(ps.UseUnscaledTime ? global::Velmor.Time.UnscaledDeltaTime : global::Velmor.Time.DeltaTime); }
            catch (Exception e) { EngineLog.LogException(e, ps); }
        }
        s_stepping.Clear();
    }
}

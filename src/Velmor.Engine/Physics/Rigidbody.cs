using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Velmor;

/// <summary>
/// Puts the colliders of its scene object under simulation: gravity, forces, contacts. The transform follows the
/// body after every fixed step; moving the transform from code places the body there. Disabling it leaves the
/// colliders static.
/// </summary>
[DisallowMultipleComponent]
public sealed class Rigidbody : Behaviour
{
    [SerializeField] float mass = 1f;
    [SerializeField] float drag;
    [SerializeField] float angularDrag = 0.05f;
    [SerializeField] bool useGravity = true;
    [SerializeField] bool isKinematic;
    [SerializeField] RigidbodyConstraints constraints;

    [NonSerialized] internal PhysicsBody? body;
    [NonSerialized] internal Vector3 pendingVelocity, pendingAngularVelocity;

    public float Mass
    {
        get => mass;
        set
        {
            if (!(value > 0) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, $"Mass of \"{Name}\" must be a positive number");
            mass = value;
            if (Live() is { } jb && body!.Motion == MotionType.Dynamic) jb.SetMassInertia(mass);
        }
    }

    /// <summary>Linear drag: each step the velocity is divided by 1 + drag × the fixed step.</summary>
    public float Drag { get => drag; set { drag = MathF.Max(0, value); Settings(); } }
    public float AngularDrag { get => angularDrag; set { angularDrag = MathF.Max(0, value); Settings(); } }
    public bool UseGravity { get => useGravity; set { useGravity = value; Settings(); } }
    public RigidbodyConstraints Constraints { get => constraints; set { constraints = value; Settings(); } }

    /// <summary>A kinematic body is moved only by its transform (or <see cref="MovePosition"/>) and pushes dynamic ones.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            body?.MarkDirty();
        }
    }

    public Vector3 Velocity
    {
        get => Dynamic() is { } jb ? jb.Velocity.V() : pendingVelocity;
        set
        {
            if (Dynamic() is { } jb)
            {
                jb.Velocity = value.J();
                jb.SetActivationState(true);
            }
            else pendingVelocity = value;
        }
    }

    /// <summary>In radians per second, in world space.</summary>
    public Vector3 AngularVelocity
    {
        get => Dynamic() is { } jb ? jb.AngularVelocity.V() : pendingAngularVelocity;
        set
        {
            if (Dynamic() is { } jb)
            {
                jb.AngularVelocity = value.J();
                jb.SetActivationState(true);
            }
            else pendingAngularVelocity = value;
        }
    }

    public Vector3 Position => Live() is { } jb ? jb.Position.V() : Transform.Position;
    public Quaternion Rotation => Live() is { } jb ? jb.Orientation.Q() : Transform.Rotation;

    /// <summary>At rest and no longer simulated until something touches or moves it.</summary>
    public bool IsSleeping => Dynamic() is { } jb && !jb.IsActive;

    public void Sleep() => Dynamic()?.SetActivationState(false);
    public void WakeUp() => Dynamic()?.SetActivationState(true);

    /// <summary>
    /// Pushes the body. Forces and accelerations (and gravity) act over the next fixed step and show in
    /// <see cref="Velocity"/> after the step that follows it; impulses and velocity changes at once.
    /// </summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (Dynamic() is not { } jb || !Finite(force)) return;
        var f = force.J();
        switch (mode)
        {
            case ForceMode.Force: jb.AddForce(in f, true); break;
            case ForceMode.Acceleration: f *= mass; jb.AddForce(in f, true); break;
            case ForceMode.Impulse: jb.ApplyImpulse(in f, true); break;
            default: jb.Velocity += f; jb.SetActivationState(true); break;
        }
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    /// <summary>A force at a world point: it also turns the body.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (Dynamic() is not { } jb || !Finite(force) || !Finite(position)) return;
        var f = force.J();
        var p = position.J();
        switch (mode)
        {
            case ForceMode.Force: jb.AddForce(in f, in p, true); break;
            case ForceMode.Acceleration: f *= mass; jb.AddForce(in f, in p, true); break;
            case ForceMode.Impulse: jb.ApplyImpulse(in f, in p, true); break;
            default: f *= mass; jb.ApplyImpulse(in f, in p, true); break;
        }
    }

    /// <summary>A torque in world space; impulses and velocity changes take effect over the next fixed step.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (Dynamic() is not { } jb || !Finite(torque)) return;
        float dt = MathF.Max(Time.FixedDeltaTime, 1e-4f);
        switch (mode)
        {
            case ForceMode.Force: jb.Torque += torque.J(); break;
            case ForceMode.Impulse: jb.Torque += (torque / dt).J(); break;
            case ForceMode.Acceleration: jb.AngularVelocity += (torque * dt).J(); break;
            default: jb.AngularVelocity += torque.J(); break;
        }
        jb.SetActivationState(true);
    }

    /// <summary>Places the body (and its transform) at once; meant for kinematic bodies.</summary>
    public void MovePosition(Vector3 position) => Transform.Position = position;

    public void MoveRotation(Quaternion rotation) => Transform.Rotation = rotation;

    protected override void OnEnable() => PhysicsScene.Current.AddRigidbody(this);

    protected override void OnDisable() => PhysicsScene.RemoveRigidbody(this);

    static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    void Settings()
    {
        if (Live() is not null) body!.ApplySettings(this);
    }

    Jitter2.Dynamics.RigidBody? Live()
    {
        if (body is null) return null;
        PhysicsScene.Current.Sync();
        return body?.Jitter;
    }

    Jitter2.Dynamics.RigidBody? Dynamic() => Live() is { } jb && body!.Motion == MotionType.Dynamic ? jb : null;
}

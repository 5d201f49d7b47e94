/*
 * Keeps one scene object's Jitter2 body in step with its colliders, rigidbody and transform.
 * Changes to colliders or the rigidbody only mark the body dirty; the scene's next Sync calls
 * Rebuild, which drops the old Jitter2 body and makes a new one. When transforms have changed,
 * Sync also calls PullTransform, and after a step the scene calls PushTransform on the awake
 * dynamic bodies. The synced pose and scale hold what was last exchanged with the transform, so
 * each side can tell an outside move from its own write.
 */
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Velmor;

/// <summary>
/// The Jitter2 body of one scene object: the shapes of its colliders, moved by its rigidbody or, without one,
/// static (kinematic for a character controller). The body's pose is the transform's position and rotation.
/// </summary>
sealed class PhysicsBody
{
    readonly PhysicsScene scene;
    public readonly SceneObject Owner;
    public readonly List<Collider> Colliders = new(1);
    public Rigidbody? Rigidbody;
    /// <summary>Null while the body is out of the world (no placeable pose, or waiting to be built).</summary>
    public JRigidBody? Jitter;
    public bool Dirty;
    /// <summary>
    /// Position in the scene's body list, kept current by the scene's swap removal; -1 once
    /// unregistered.
    /// </summary>
    public int Index = -1;
    /// <summary>
    /// Decides which of the scene's lists holds the body, so it may change only while the body is
    /// out of the world, between Drop and BodyPlaced.
    /// </summary>
    public MotionType Motion;
    Vector3 syncedPosition, syncedScale;
    Quaternion syncedRotation;
    bool warnedStaticOnly;

    public PhysicsBody(PhysicsScene scene, SceneObject owner)
    {
        this.scene = scene;
        Owner = owner;
    }

    public bool IsEmpty => Colliders.Count == 0 && Rigidbody is null;

    public void MarkDirty() => scene.MarkDirty(this);

    /// <summary>Makes the Jitter2 body again from the colliders and the rigidbody; velocities carry over.</summary>
    public void Rebuild()
    {
        Dirty = false;
        // Velocities are read before Drop clears Jitter. With no body in the world they come from
        // the rigidbody's pending values, which an earlier Drop may have stored.
        JVector velocity = default, angular = default;
        if (Jitter is { } old)
        {
            velocity = old.Velocity;
            angular = old.AngularVelocity;
            Drop();
        }
        else if (Rigidbody is { } pending)
        {
            velocity = pending.pendingVelocity.J();
            angular = pending.pendingAngularVelocity.J();
        }
        if (IsEmpty || scene.IsDisposed) return;

        var t = Owner.Transform;
        // Recorded before the placeable test, so a body at an unplaceable pose is not rebuilt on
        // each Sync but waits until its transform changes.
        syncedPosition = t.Position;
        syncedRotation = t.Rotation;
        syncedScale = t.LossyScale;
        if (!JitterMath.Placeable(syncedPosition)) return;

        var world = scene.World;
        var body = world.CreateRigidBody();
        body.Tag = this;
        bool staticOnly = false, controller = false;
        foreach (var c in Colliders)
        {
            var list = c.BuildShapes(syncedScale);
            if (list.Count == 0) continue;
            try
            {
                // Preserve leaves mass and inertia alone while shapes are added; SetMassInertia
                // below sets them once, when all shapes are in.
                body.AddShapes(list, MassInertiaUpdateMode.Preserve);
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException)
            {
                EngineLog.LogError($"{c.GetType().Name} of \"{Owner.Name}\" cannot be placed in the physics world: {e.Message}", c);
                // Only the failing collider is left out; the loop goes on and the body is still
                // built from the others.
                c.ForgetShapes();
                continue;
            }
            staticOnly |= c.StaticOnly;
            controller |= c is CharacterController;
        }
        body.Position = syncedPosition.J();
        body.Orientation = syncedRotation.J();
        Jitter = body;

        if (Rigidbody is { } rb)
        {
            bool kinematic = rb.IsKinematic || controller;
            if (staticOnly && !kinematic)
            {
                if (!warnedStaticOnly) EngineLog.LogWarning($"\"{Owner.Name}\" has a MeshCollider and a moving Rigidbody; it is moved as a kinematic body", rb);
                warnedStaticOnly = true;
                kinematic = true;
            }
            Motion = kinematic ? MotionType.Kinematic : MotionType.Dynamic;
            body.MotionType = Motion;
            if (Motion == MotionType.Dynamic) body.SetMassInertia(MathF.Max(rb.Mass, 1e-7f));
            ApplySettings(rb);
            if (Motion == MotionType.Dynamic)
            {
                body.Velocity = velocity;
                body.AngularVelocity = angular;
            }
        }
        else
        {
            Motion = controller ? MotionType.Kinematic : MotionType.Static;
            body.MotionType = Motion;
        }
        // Comes last because the scene picks its list by Motion, which is settled only now.
        scene.BodyPlaced(this);
    }

    public void ApplySettings(Rigidbody rb)
    {
        if (Jitter is not { } body || Motion != MotionType.Dynamic) return;
        body.AffectedByGravity = rb.UseGravity;
        float dt = MathF.Max(Time.FixedDeltaTime, 1e-4f);
        // Drag 50 with a step of 0.02 gives 1 - 1 / (1 + 1) = 0.5, so half the speed is lost per
        // step; zero or negative drag gives 0. The value depends on the step length at the time of
        // this call.
        body.Damping = (Damping(rb.Drag, dt), Damping(rb.AngularDrag, dt));
        body.AllowedMotion = Allowed(rb.Constraints);
    }

    // Drag d slows a body by v' = v / (1 + d dt) each step.
    static float Damping(float drag, float dt) => drag <= 0 ? 0 : Math.Clamp(1 - 1 / (1 + drag * dt), 0, 1);

    /// <summary>
    /// Starts from free motion and clears one axis per frozen flag: FreezePositionX with
    /// FreezeRotationZ leaves linear Y and Z and angular X and Y.
    /// </summary>
    static MotionAxes Allowed(RigidbodyConstraints c)
    {
        var axes = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) axes &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) axes &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) axes &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) axes &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) axes &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) axes &= ~MotionAxes.AngularZ;
        return axes;
    }

    /// <summary>Takes the body out of the Jitter2 world.</summary>
    public void Drop()
    {
        if (Jitter is not { } body) return;
        if (Rigidbody is { } rb && Motion == MotionType.Dynamic)
        {
            // Saved on the rigidbody so that the next Rebuild, which finds no Jitter2 body, can
            // restore the motion.
            rb.pendingVelocity = body.Velocity.V();
            rb.pendingAngularVelocity = body.AngularVelocity.V();
        }
        Jitter = null;
        scene.BodyDropped(this);
        if (!scene.IsDisposed && body.IsValid) scene.World.Remove(body);
        foreach (var c in Colliders) c.ForgetShapes();
    }

    /// <summary>Moves the body where its transform was put since the last look; a new scale makes new shapes.</summary>
    public void PullTransform()
    {
        var t = Owner.Transform;
        var position = t.Position;
        var rotation = t.Rotation;
        // Exact comparison is enough, since the synced values were read from this same transform.
        // Scale matters only to shapes, so a body without colliders ignores it here.
        if (position == syncedPosition && rotation == syncedRotation && (Colliders.Count == 0 || t.LossyScale == syncedScale)) return;
        if (Jitter is not { } body || t.LossyScale != syncedScale || !JitterMath.Placeable(position))
        {
            Rebuild();
            return;
        }
        syncedPosition = position;
        syncedRotation = rotation;
        body.Position = position.J();
        body.Orientation = rotation.J();
    }

    /// <summary>Writes a simulated pose back to the transform.</summary>
    public void PushTransform()
    {
        if (Jitter is not { } body) return;
        var t = Owner.Transform;
        t.SetPositionAndRotation(body.Position.V(), body.Orientation.Q());
        // Read back from the transform instead of copied from the body, because a parent's
        // transform can round the stored pose; otherwise the next PullTransform could see a move
        // that nobody made.
        syncedPosition = t.Position;
        syncedRotation = t.Rotation;
    }
}

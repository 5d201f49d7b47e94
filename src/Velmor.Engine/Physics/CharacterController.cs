using Jitter2.Collision.Shapes;

namespace Velmor;

/// <summary>
/// An upright capsule moved by <see cref="Move"/>: it stops at solid colliders and slides along them, climbs steps
/// up to <see cref="StepOffset"/> and slopes up to <see cref="SlopeLimit"/>, and keeps <see cref="SkinWidth"/> from
/// surfaces. It is not pushed by forces; rigidbodies collide with it like with a kinematic body.
/// </summary>
[DisallowMultipleComponent]
public sealed class CharacterController : Collider
{
    const int MaxSlides = 5;

    [SerializeField] Vector3 center;
    [SerializeField] float radius = 0.5f;
    [SerializeField] float height = 2f;
    [SerializeField] float slopeLimit = 45f;
    [SerializeField] float stepOffset = 0.3f;
    [SerializeField] float skinWidth = 0.08f;
    [SerializeField] float minMoveDistance = 0.001f;

    [NonSerialized] CollisionFlags collisionFlags;
    [NonSerialized] Vector3 velocity;
    [NonSerialized] float fallSpeed;
    [NonSerialized] readonly List<Hit> hits = new(), stepHits = new();

    readonly record struct Hit(Collider Collider, Vector3 Point, Vector3 Normal, Vector3 Direction, float Length);

    public Vector3 Center { get => center; set { center = value; Changed(); } }
    public float Radius { get => radius; set { radius = MathF.Max(0, value); Changed(); } }
    public float Height { get => height; set { height = MathF.Max(0, value); Changed(); } }
    /// <summary>The steepest slope, in degrees, the controller walks up.</summary>
    public float SlopeLimit { get => slopeLimit; set => slopeLimit = Math.Clamp(value, 0, 180); }
    /// <summary>The highest step the controller climbs.</summary>
    public float StepOffset { get => stepOffset; set => stepOffset = MathF.Max(0, value); }
    public float SkinWidth { get => skinWidth; set => skinWidth = MathF.Max(0.0001f, value); }
    /// <summary>Moves shorter than this are not made.</summary>
    public float MinMoveDistance { get => minMoveDistance; set => minMoveDistance = MathF.Max(0, value); }

    /// <summary>Touched ground during the last move.</summary>
    public bool IsGrounded => (collisionFlags & CollisionFlags.Below) != 0;
    public CollisionFlags CollisionFlags => collisionFlags;
    /// <summary>The distance of the last move over the frame time.</summary>
    public Vector3 Velocity => velocity;

    internal override void CreateShapes(List<RigidBodyShape> into, Vector3 scale)
    {
        Geometry(scale, out float r, out float half);
        var offset = center * scale;
        if (offset == Vector3.Zero) into.Add(new CapsuleProxy(this, r, half * 2));
        else AddPlaced(into, this, new CapsuleShape(r, half * 2), offset, null);
    }

    void Geometry(Vector3 scale, out float r, out float half)
    {
        r = Positive(radius * MaxAbs(scale.X, scale.Z));
        half = MathF.Max(0, height * MathF.Abs(scale.Y) * 0.5f - r);
    }

    /// <summary>Moves by <paramref name="motion"/> as far as the colliders allow; reports where it touched them.</summary>
    public CollisionFlags Move(Vector3 motion)
    {
        var scene = PhysicsScene.Current;
        var t = Transform;
        var start = t.Position;
        if (!IsActiveAndEnabled || !float.IsFinite(motion.X) || !float.IsFinite(motion.Y) || !float.IsFinite(motion.Z)) return collisionFlags = CollisionFlags.None;
        scene.Sync();
        if (motion.Length() < minMoveDistance)
        {
            velocity = Vector3.Zero;
            return collisionFlags;
        }
        var scale = t.LossyScale;
        Geometry(scale, out float r, out float half);
        var offset = Vector3.Transform(center * scale, t.Rotation);
        var c = start + offset;
        c += scene.CapsulePenetration(c, r, half, this);

        var horizontal = new Vector3(motion.X, 0, motion.Z);
        hits.Clear();
        var end = Attempt(scene, c, horizontal, motion.Y, 0, r, half, hits, out var flags, out bool blocked, out _);
        // Blocked on the way: try climbing a step. It counts when it got farther without sinking and stands on something.
        if (stepOffset > 0 && blocked && motion.Y <= 0)
        {
            stepHits.Clear();
            var stepped = Attempt(scene, c, horizontal, motion.Y, stepOffset, r, half, stepHits, out var steppedFlags, out _, out float groundY);
            float rise = groundY - (c.Y - half - r);
            if (stepped.Y > c.Y - 1e-4f && (steppedFlags & CollisionFlags.Below) != 0 && rise <= stepOffset + 1e-3f
                && Flat(stepped - c).Length() > Flat(end - c).Length() + 1e-4f)
            {
                end = stepped;
                flags = steppedFlags;
                hits.Clear();
                hits.AddRange(stepHits);
            }
        }

        var position = end - offset;
        t.Position = position;
        scene.Sync();
        collisionFlags = flags;
        velocity = Time.DeltaTime > 0 ? (position - start) / Time.DeltaTime : Vector3.Zero;
        ReportHits();
        return flags;
    }

    /// <summary>Moves at <paramref name="speed"/> (units per second) along the ground, falling under gravity.</summary>
    public bool SimpleMove(Vector3 speed)
    {
        float dt = Time.DeltaTime;
        fallSpeed = IsGrounded ? 0 : fallSpeed + Physics.Gravity.Y * dt;
        Move(new Vector3(speed.X * dt, (fallSpeed + Physics.Gravity.Y * dt) * dt, speed.Z * dt));
        return IsGrounded;
    }

    bool Walkable(Vector3 normal) => normal.Y >= MathF.Cos(slopeLimit * Mathf.Deg2Rad) - 1e-4f;

    static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    Vector3 Attempt(PhysicsScene scene, Vector3 c, Vector3 horizontal, float vertical, float step, float r, float half, List<Hit> into,
        out CollisionFlags flags, out bool blocked, out float groundY)
    {
        flags = CollisionFlags.None;
        groundY = float.NegativeInfinity;
        float up = 0;
        if (step > 0)
        {
            up = scene.CapsuleSweep(c, r, half, Mathf.Up, step + skinWidth, this, out var ceiling) ? MathF.Max(0, ceiling.Distance - skinWidth) : step;
            up = MathF.Min(up, step);
            c.Y += up;
        }
        int before = into.Count;
        c = Slide(scene, c, horizontal, false, r, half, into, ref flags);
        blocked = into.Count > before;
        int landing = into.Count;
        c = Slide(scene, c, new Vector3(0, vertical - up, 0), true, r, half, into, ref flags);
        for (int i = landing; i < into.Count; i++) groundY = MathF.Max(groundY, into[i].Point.Y);
        return c;
    }

    Vector3 Slide(PhysicsScene scene, Vector3 c, Vector3 move, bool vertical, float r, float half, List<Hit> into, ref CollisionFlags flags)
    {
        for (int i = 0; i < MaxSlides; i++)
        {
            float distance = move.Length();
            if (distance < 1e-6f) break;
            var dir = move / distance;
            if (!scene.CapsuleSweep(c, r, half, dir, distance + skinWidth, this, out var hit))
            {
                c += move;
                break;
            }
            if (hit.Normal == Vector3.Zero) break; // still overlapping after the push out: stay
            var n = hit.Normal;
            // Keep the skin along the normal, not along the motion, so a slanting approach stops as far away.
            float approach = MathF.Max(-Vector3.Dot(dir, n), 0.1f);
            float travel = Math.Clamp(hit.Distance - skinWidth / approach, 0, distance);
            c += dir * travel;
            float left = distance - travel;
            bool below = hit.Point.Y <= c.Y - half + 1e-3f;
            if (below) flags |= CollisionFlags.Below;
            else if (hit.Point.Y >= c.Y + half - 1e-3f) flags |= CollisionFlags.Above;
            else flags |= CollisionFlags.Sides;
            into.Add(new Hit(hit.Collider!, hit.Point, n, dir, left));

            // An edge gives a slanted contact normal even where both its faces are steep: only real faces are slopes.
            bool walkable = Walkable(n) && (vertical || IsFace(scene, hit.Point, n));
            // Landed: on walkable ground, or on an edge whose top is walkable (the rim of a step).
            if (vertical && dir.Y < 0 && below && (walkable || EdgeSupported(scene, c, hit.Point))) break;
            var plane = n;
            if (!vertical && !walkable)
            {
                // Too steep to climb: a wall, whatever its tilt.
                var flat = Flat(n);
                if (flat.LengthSquared() > 1e-8f) plane = Vector3.Normalize(flat);
            }
            var rest = dir * left;
            move = rest - Vector3.Dot(rest, plane) * plane;
        }
        return c;
    }

    bool IsFace(PhysicsScene scene, Vector3 point, Vector3 normal) =>
        scene.Raycast(point + normal * 0.02f, -normal, out var face, 0.04f, scene.SolidLayers(this), QueryTriggerInteraction.Ignore, this)
        && Vector3.Dot(face.Normal, normal) > 0.99f;

    // Looks just past the contact, away from the capsule's axis, for a walkable top under it.
    bool EdgeSupported(PhysicsScene scene, Vector3 c, Vector3 point)
    {
        var outward = Flat(point - c);
        if (outward.LengthSquared() < 1e-10f) return false;
        var probe = point + Vector3.Normalize(outward) * 0.01f + new Vector3(0, 0.05f, 0);
        return scene.Raycast(probe, -Mathf.Up, out var ground, 0.1f, scene.SolidLayers(this), QueryTriggerInteraction.Ignore, this) && Walkable(ground.Normal);
    }

    void ReportHits()
    {
        if (hits.Count == 0 || !PhysicsScene.HasListener(SceneObject, BehaviourPhases.ControllerHit)) return;
        var list = SceneObject.components;
        foreach (var h in hits.ToArray())
        {
            if (h.Collider.destroyed) continue;
            var record = new ControllerColliderHit(this, h.Collider, h.Point, h.Normal, h.Direction, h.Length);
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] is Behaviour { running: true, destroyed: false } b && (b.phases & BehaviourPhases.ControllerHit) != 0)
                    b.CallControllerColliderHit(record);
            }
        }
    }
}

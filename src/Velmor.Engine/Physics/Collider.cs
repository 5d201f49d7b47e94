using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Velmor;

/// <summary>
/// A solid or trigger volume of a scene object. Without a <see cref="Rigidbody"/> on the same object it is static:
/// it does not fall, but moving its transform moves it. A disabled collider, or one on an inactive object, is out
/// of the physics world.
/// </summary>
public abstract class Collider : Behaviour
{
    [SerializeField] bool isTrigger;

    [NonSerialized] internal PhysicsBody? body;
    // Built for the scale in shapesScale; attached to the Jitter body while the collider is in the world.
    [NonSerialized] internal readonly List<RigidBodyShape> shapes = new();
    [NonSerialized] Vector3 shapesScale;
    [NonSerialized] bool shapesBuilt;

    /// <summary>A trigger reports overlaps (OnTriggerEnter/Stay/Exit) and stops nothing.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set => isTrigger = value;
    }

    /// <summary>The rigidbody that moves this collider, or null for a static one.</summary>
    public Rigidbody? AttachedRigidbody => body?.Rigidbody;

    /// <summary>World-space box around the collider; empty while it is disabled.</summary>
    public Bounds Bounds
    {
        get
        {
            if (!IsActiveAndEnabled) return default;
            var shapes = ShapesForQueries();
            Pose(out var position, out var orientation);
            bool any = false;
            var all = new JBoundingBox();
            foreach (var shape in shapes)
            {
                shape.CalculateBoundingBox(in orientation, in position, out var box);
                all = any ? JBoundingBox.CreateMerged(in all, in box) : box;
                any = true;
            }
            return any ? JitterMath.ToBounds(all) : new Bounds(Transform.Position, Vector3.Zero);
        }
    }

    /// <summary>The point of the collider nearest to <paramref name="position"/>; the position itself when it is inside.</summary>
    public Vector3 ClosestPoint(Vector3 position)
    {
        var shapes = ShapesForQueries();
        Pose(out var bodyPosition, out var orientation);
        var point = SupportPrimitives.CreatePoint();
        var identity = JQuaternion.Identity;
        var p = position.J();
        float best = float.PositiveInfinity;
        var nearest = position;
        foreach (var shape in shapes)
        {
            var s = shape;
            if (!NarrowPhase.Distance(in point, in s, in identity, in orientation, in p, in bodyPosition, out _, out var onShape, out _, out float distance))
                return position;
            if (distance < best)
            {
                best = distance;
                nearest = onShape.V();
            }
        }
        return nearest;
    }

    /// <summary>Casts a ray against this collider alone, ignoring every other collider and the trigger setting.</summary>
    public bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance)
    {
        hitInfo = default;
        if (!IsActiveAndEnabled || ray.Direction == Vector3.Zero) return false;
        var shapes = ShapesForQueries();
        Pose(out var bodyPosition, out var orientation);
        var relative = ray.Origin.J() - bodyPosition;
        var worldDirection = ray.Direction.J();
        var origin = JVector.ConjugatedTransform(in relative, in orientation);
        var direction = JVector.ConjugatedTransform(in worldDirection, in orientation);
        float best = float.PositiveInfinity;
        JVector bestNormal = default;
        foreach (var shape in shapes)
        {
            if (shape.LocalRayCast(in origin, in direction, out var normal, out float lambda) && lambda <= maxDistance && lambda < best && normal.LengthSquared() > 0)
            {
                best = lambda;
                bestNormal = normal;
            }
        }
        if (float.IsPositiveInfinity(best)) return false;
        hitInfo = new RaycastHit
        {
            Point = ray.GetPoint(best),
            Normal = JVector.Transform(in bestNormal, in orientation).V(),
            Distance = best,
            Collider = this,
        };
        return true;
    }

    // ---- lifecycle: in the world while enabled on an active object ----

    protected sealed override void OnEnable() => PhysicsScene.Current.AddCollider(this);

    protected sealed override void OnDisable() => PhysicsScene.RemoveCollider(this);

    /// <summary>Shape settings changed: the shapes are made again before the next step or query.</summary>
    protected void Changed()
    {
        shapesBuilt = false;
        body?.MarkDirty();
    }

    /// <summary>Adds the Jitter2 shapes of this collider, in the frame of its scene object scaled by <paramref name="scale"/>.</summary>
    internal abstract void CreateShapes(List<RigidBodyShape> into, Vector3 scale);

    /// <summary>True for shapes that cannot move with a dynamic body (triangle meshes).</summary>
    internal virtual bool StaticOnly => false;

    /// <summary>The shapes left with the Jitter2 body; the next question builds loose ones.</summary>
    internal void ForgetShapes()
    {
        shapes.Clear();
        shapesBuilt = false;
    }

    internal List<RigidBodyShape> BuildShapes(Vector3 scale)
    {
        shapes.Clear();
        CreateShapes(shapes, scale);
        shapesScale = scale;
        shapesBuilt = true;
        return shapes;
    }

    // Shapes for geometric questions; a collider out of the world builds loose ones for its current scale.
    internal List<RigidBodyShape> ShapesForQueries()
    {
        PhysicsScene.Current.Sync();
        var scale = Transform.LossyScale;
        if (!shapesBuilt || (body?.Jitter is null && scale != shapesScale)) BuildShapes(scale);
        return shapes;
    }

    internal void Pose(out JVector position, out JQuaternion orientation)
    {
        if (body?.Jitter is { } jb)
        {
            position = jb.Position;
            orientation = jb.Orientation;
            return;
        }
        var t = Transform;
        position = t.Position.J();
        orientation = t.Rotation.J();
    }

    /// <summary>The shape of one collider placed at its centre, turned by <paramref name="rotation"/> when given.</summary>
    internal static void AddPlaced(List<RigidBodyShape> into, Collider owner, RigidBodyShape bare, Vector3 offset, Quaternion? rotation) =>
        into.Add(new OffsetProxy(owner, bare, offset.J(), rotation is { } r ? JitterMath.Rotation(r) : JMatrix.Identity));

    internal static float MaxAbs(float a, float b) => MathF.Max(MathF.Abs(a), MathF.Abs(b));

    internal static Vector3 Abs(Vector3 v) => Vector3.Abs(v);

    // Jitter2 refuses shapes of zero size; a collider squashed flat keeps a sliver.
    internal static float Positive(float v) => MathF.Max(v, 1e-4f);
}

/// <summary>A box given by its centre and size in the object's space.</summary>
public sealed class BoxCollider : Collider
{
    [SerializeField] Vector3 center;
    [SerializeField] Vector3 size = Vector3.One;

    public Vector3 Center { get => center; set { center = value; Changed(); } }
    public Vector3 Size { get => size; set { size = value; Changed(); } }

    internal override void CreateShapes(List<RigidBodyShape> into, Vector3 scale)
    {
        var s = Abs(size * scale);
        var dims = new JVector(Positive(s.X), Positive(s.Y), Positive(s.Z));
        var offset = center * scale;
        if (offset == Vector3.Zero) into.Add(new BoxProxy(this, dims));
        else AddPlaced(into, this, new BoxShape(dims), offset, null);
    }
}

/// <summary>A sphere; a non-uniform scale takes its largest axis.</summary>
public sealed class SphereCollider : Collider
{
    [SerializeField] Vector3 center;
    [SerializeField] float radius = 0.5f;

    public Vector3 Center { get => center; set { center = value; Changed(); } }
    public float Radius { get => radius; set { radius = value; Changed(); } }

    internal override void CreateShapes(List<RigidBodyShape> into, Vector3 scale)
    {
        float r = Positive(radius * MathF.Max(MaxAbs(scale.X, scale.Y), MathF.Abs(scale.Z)));
        var offset = center * scale;
        if (offset == Vector3.Zero) into.Add(new SphereProxy(this, r));
        else AddPlaced(into, this, new SphereShape(r), offset, null);
    }
}

/// <summary>A capsule: <see cref="Height"/> from end to end, along the X (0), Y (1) or Z (2) axis.</summary>
public sealed class CapsuleCollider : Collider
{
    [SerializeField] Vector3 center;
    [SerializeField] float radius = 0.5f;
    [SerializeField] float height = 2f;
    [SerializeField] int direction = 1;

    public Vector3 Center { get => center; set { center = value; Changed(); } }
    public float Radius { get => radius; set { radius = value; Changed(); } }
    public float Height { get => height; set { height = value; Changed(); } }

    public int Direction
    {
        get => direction;
        set
        {
            if (value is < 0 or > 2) throw new ArgumentOutOfRangeException(nameof(value), value, "Capsule direction must be 0 (X), 1 (Y) or 2 (Z)");
            direction = value;
            Changed();
        }
    }

    internal override void CreateShapes(List<RigidBodyShape> into, Vector3 scale)
    {
        float axisScale = direction switch { 0 => scale.X, 2 => scale.Z, _ => scale.Y };
        float sideScale = direction switch { 0 => MaxAbs(scale.Y, scale.Z), 2 => MaxAbs(scale.X, scale.Y), _ => MaxAbs(scale.X, scale.Z) };
        float r = Positive(radius * sideScale);
        float length = MathF.Max(0, height * MathF.Abs(axisScale) - 2 * r);
        // Jitter2's capsule runs along Y; the other axes turn it.
        Quaternion? turn = direction switch
        {
            0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2),
            2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2),
            _ => null,
        };
        var offset = center * scale;
        if (offset == Vector3.Zero && turn is null) into.Add(new CapsuleProxy(this, r, length));
        else AddPlaced(into, this, new CapsuleShape(r, length), offset, turn);
    }
}

/// <summary>A static triangle mesh (ground, piers, walls). On a moving rigidbody it is kinematic.</summary>
public sealed class MeshCollider : Collider
{
    [SerializeField] Mesh? sharedMesh;

    public Mesh? SharedMesh { get => sharedMesh; set { sharedMesh = value; Changed(); } }

    internal override bool StaticOnly => true;

    internal override void CreateShapes(List<RigidBodyShape> into, Vector3 scale)
    {
        if (sharedMesh is null || sharedMesh.IsDestroyed) return;
        var source = sharedMesh.Vertices;
        var indices = sharedMesh.Triangles;
        if (source.Length == 0 || indices.Length < 3) return;
        var vertices = new JVector[source.Length];
        for (int i = 0; i < source.Length; i++) vertices[i] = (source[i] * scale).J();
        TriangleMesh mesh;
        try
        {
            mesh = new TriangleMesh(vertices, indices.AsSpan(0, indices.Length - indices.Length % 3), ignoreDegenerated: true);
        }
        catch (Exception e) when (e is ArgumentException or IndexOutOfRangeException or InvalidOperationException)
        {
            EngineLog.LogError($"MeshCollider of \"{Name}\": mesh \"{sharedMesh.Name}\" cannot be used: {e.Message}", this);
            return;
        }
        for (int i = 0; i < mesh.Indices.Length; i++) into.Add(new TriangleProxy(this, mesh, i));
    }
}

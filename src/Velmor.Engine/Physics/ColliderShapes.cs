using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Velmor;

/// <summary>A Jitter2 shape that knows the collider it was made for; every shape in the world is one.</summary>
interface IColliderShape
{
    Collider Owner { get; }
}

sealed class BoxProxy(Collider owner, JVector size) : BoxShape(size), IColliderShape
{
    public Collider Owner => owner;
}

sealed class SphereProxy(Collider owner, float radius) : SphereShape(radius), IColliderShape
{
    public Collider Owner => owner;
}

sealed class CapsuleProxy(Collider owner, float radius, float length) : CapsuleShape(radius, length), IColliderShape
{
    public Collider Owner => owner;
}

/// <summary>A shape moved or turned away from its body's origin (a collider's centre, a capsule's axis).</summary>
sealed class OffsetProxy(Collider owner, RigidBodyShape shape, JVector translation, JMatrix rotation)
    : TransformedShape(shape, translation, rotation), IColliderShape
{
    public Collider Owner => owner;
}

sealed class TriangleProxy(Collider owner, TriangleMesh mesh, int index) : TriangleShape(mesh, index), IColliderShape
{
    public Collider Owner => owner;
}

/// <summary>Conversions between the engine's System.Numerics types and Jitter2's own.</summary>
static class JitterMath
{
    public static JVector J(this Vector3 v) => new(v.X, v.Y, v.Z);
    public static Vector3 V(this JVector v) => new(v.X, v.Y, v.Z);
    public static JQuaternion J(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static Quaternion Q(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static JMatrix Rotation(Quaternion q)
    {
        var jq = q.J();
        return JMatrix.CreateFromQuaternion(jq);
    }

    public static Bounds ToBounds(in JBoundingBox box)
    {
        var b = new Bounds();
        b.SetMinMax(box.Min.V(), box.Max.V());
        return b;
    }

    /// <summary>Large or broken coordinates stay out of the world: the broad phase cannot place them.</summary>
    public static bool Placeable(Vector3 p) =>
        float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z) && MathF.Abs(p.X) < 1e7f && MathF.Abs(p.Y) < 1e7f && MathF.Abs(p.Z) < 1e7f;
}

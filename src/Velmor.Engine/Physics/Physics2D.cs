namespace Velmor;

/// <summary>A 2D shape in its object's XY plane, for point picks and rays; it takes part in no simulation.</summary>
public abstract class Collider2D : Behaviour
{
    [SerializeField] bool isTrigger;
    [SerializeField] Vector2 offset;

    public bool IsTrigger { get => isTrigger; set => isTrigger = value; }
    public Vector2 Offset { get => offset; set => offset = value; }

    /// <summary>Whether the world point lies inside or on the shape.</summary>
    public bool OverlapPoint(Vector2 point) => IsActiveAndEnabled && Contains(Local(point));

    /// <summary>The point in the shape's own space (offset removed, object scale and rotation undone).</summary>
    internal Vector2 Local(Vector2 world)
    {
        var t = Transform;
        var p = t.InverseTransformPoint(new Vector3(world, t.Position.Z));
        return new Vector2(p.X, p.Y) - offset;
    }

    internal abstract bool Contains(Vector2 local);

    /// <summary>Entry of a ray given in the shape's space: the ray parameter and the outward normal there.</summary>
    internal abstract bool Enter(Vector2 origin, Vector2 direction, out float t, out Vector2 normal);

    protected sealed override void OnEnable() => Physics2D.Colliders.Add(this);

    protected sealed override void OnDisable() => Physics2D.Colliders.Remove(this);
}

public sealed class BoxCollider2D : Collider2D
{
    [SerializeField] Vector2 size = Vector2.One;

    public Vector2 Size { get => size; set => size = value; }

    internal override bool Contains(Vector2 p) => MathF.Abs(p.X) <= MathF.Abs(size.X) * 0.5f && MathF.Abs(p.Y) <= MathF.Abs(size.Y) * 0.5f;

    internal override bool Enter(Vector2 o, Vector2 d, out float t, out Vector2 normal)
    {
        var half = Vector2.Abs(size) * 0.5f;
        float near = float.NegativeInfinity, far = float.PositiveInfinity;
        normal = default;
        for (int axis = 0; axis < 2; axis++)
        {
            float oa = axis == 0 ? o.X : o.Y, da = axis == 0 ? d.X : d.Y, h = axis == 0 ? half.X : half.Y;
            if (MathF.Abs(da) < 1e-12f)
            {
                if (MathF.Abs(oa) > h) { t = 0; return false; }
                continue;
            }
            float t1 = (-h - oa) / da, t2 = (h - oa) / da;
            float sign = -1;
            if (t1 > t2) { (t1, t2) = (t2, t1); sign = 1; }
            if (t1 > near)
            {
                near = t1;
                normal = axis == 0 ? new Vector2(sign, 0) : new Vector2(0, sign);
            }
            far = MathF.Min(far, t2);
            if (near > far) { t = 0; return false; }
        }
        t = near;
        return near >= 0;
    }
}

/// <summary>A circle; a non-uniform scale takes its larger axis.</summary>
public sealed class CircleCollider2D : Collider2D
{
    [SerializeField] float radius = 0.5f;

    public float Radius { get => radius; set => radius = value; }

    // In the shape's space the scale is undone, so the circle is measured in world units and scaled back.
    float LocalRadius(out Vector2 squash)
    {
        var s = Transform.LossyScale;
        float sx = MathF.Abs(s.X), sy = MathF.Abs(s.Y), world = radius * MathF.Max(sx, sy);
        squash = new Vector2(sx, sy);
        return world;
    }

    internal override bool Contains(Vector2 p)
    {
        float r = LocalRadius(out var squash);
        return (p * squash).LengthSquared() <= r * r;
    }

    internal override bool Enter(Vector2 o, Vector2 d, out float t, out Vector2 normal)
    {
        float r = LocalRadius(out var squash);
        o *= squash;
        var dw = d * squash;
        float a = Vector2.Dot(dw, dw), b = Vector2.Dot(o, dw), c = Vector2.Dot(o, o) - r * r;
        float disc = b * b - a * c;
        t = 0;
        normal = default;
        if (a < 1e-12f || disc < 0) return false;
        t = (-b - MathF.Sqrt(disc)) / a;
        if (t < 0) return false;
        var hit = o + dw * t;
        normal = hit.LengthSquared() > 0 ? Vector2.Normalize(hit) : Vector2.Zero;
        return true;
    }
}

/// <summary>What a 2D query hit; false (and no collider) when it hit nothing.</summary>
public struct RaycastHit2D
{
    public Collider2D? Collider;
    public Vector2 Point;
    public Vector2 Normal;
    public float Distance;

    public readonly Transform? Transform => Collider is { } c ? c.Transform : null;

    public static implicit operator bool(RaycastHit2D hit) => hit.Collider is not null;
}

/// <summary>2D point and ray queries against <see cref="Collider2D"/>s in their objects' XY planes.</summary>
public static class Physics2D
{
    public const int DefaultRaycastLayers = Physics.DefaultRaycastLayers;
    public const int AllLayers = Physics.AllLayers;

    sealed class State
    {
        public readonly List<Collider2D> Colliders = new();
        public bool QueriesHitTriggers = true;
    }

    static readonly WorldLocal<State> local = new(() => new State());

    internal static List<Collider2D> Colliders => local.Value.Colliders;

    public static bool QueriesHitTriggers
    {
        get => local.Value.QueriesHitTriggers;
        set => local.Value.QueriesHitTriggers = value;
    }

    /// <summary>
    /// Casts a ray in the XY plane. A zero direction is a point cast: the first collider (in the order they were
    /// enabled) that contains the origin. A ray that starts inside a collider hits it at distance 0.
    /// </summary>
    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        var best = new RaycastHit2D { Distance = float.PositiveInfinity };
        float length = direction.Length();
        var unit = length > 1e-12f ? direction / length : Vector2.Zero;
        foreach (var c in Colliders)
        {
            if (!Accepts(c, layerMask)) continue;
            var localOrigin = c.Local(origin);
            if (c.Contains(localOrigin))
            {
                return new RaycastHit2D { Collider = c, Point = origin, Normal = -unit, Distance = 0 };
            }
            if (unit == Vector2.Zero) continue;
            var localDirection = c.Local(origin + unit) - localOrigin;
            if (!c.Enter(localOrigin, localDirection, out float t, out var localNormal) || t > distance || t >= best.Distance) continue;
            var point = origin + unit * t;
            var wn = c.Transform.TransformDirection(new Vector3(localNormal, 0));
            var n = new Vector2(wn.X, wn.Y);
            best = new RaycastHit2D { Collider = c, Point = point, Normal = n.LengthSquared() > 0 ? Vector2.Normalize(n) : n, Distance = t };
        }
        return best.Collider is null ? default : best;
    }

    /// <summary>The first collider (in the order they were enabled) containing the point, or null.</summary>
    public static Collider2D? OverlapPoint(Vector2 point, int layerMask = DefaultRaycastLayers)
    {
        foreach (var c in Colliders)
        {
            if (Accepts(c, layerMask) && c.Contains(c.Local(point))) return c;
        }
        return null;
    }

    static bool Accepts(Collider2D c, int layerMask) =>
        !c.destroyed && (layerMask & (1 << c.SceneObject.Layer)) != 0 && (QueriesHitTriggers || !c.IsTrigger);
}

/*
 * Stores an axis-aligned box as a centre and half-sizes and answers containment, overlap,
 * nearest-point and ray queries. Min and Max are computed on each read, and changes to them go
 * through SetMinMax, which turns two corners back into the stored form.
 */
using System.Globalization;

namespace Velmor;

/// <summary>An axis-aligned box given by its centre and size.</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Vector3 Center;
    /// <summary>
    /// Half the size on each axis. Negative values are not refused; they put Min above Max, and
    /// Contains is then false for any point.
    /// </summary>
    Vector3 extents;

    public Bounds(Vector3 center, Vector3 size)
    {
        Center = center;
        extents = size * 0.5f;
    }

    public Vector3 Size { readonly get => extents * 2f; set => extents = value * 0.5f; }
    public Vector3 Extents { readonly get => extents; set => extents = value; }
    public Vector3 Min { readonly get => Center - extents; set => SetMinMax(value, Max); }
    public Vector3 Max { readonly get => Center + extents; set => SetMinMax(Min, value); }

    public void SetMinMax(Vector3 min, Vector3 max)
    {
        // From 1 to 5 on an axis the half-size is 2 and the centre 1 + 2 = 3.
        extents = (max - min) * 0.5f;
        Center = min + extents;
    }

    /// <summary>Whether the point lies inside or on the surface.</summary>
    public readonly bool Contains(Vector3 point)
    {
        Vector3 min = Min, max = Max;
        return point.X >= min.X && point.X <= max.X && point.Y >= min.Y && point.Y <= max.Y && point.Z >= min.Z && point.Z <= max.Z;
    }

    /// <summary>
    /// A default box is a point at the origin, so growing one also takes in the origin; start from
    /// the first point instead.
    /// </summary>
    public void Encapsulate(Vector3 point) => SetMinMax(Vector3.Min(Min, point), Vector3.Max(Max, point));

    public void Encapsulate(Bounds other)
    {
        Encapsulate(other.Min);
        Encapsulate(other.Max);
    }

    /// <summary>
    /// The amount is added to the full size: 2 moves each face out by 1, and a negative amount
    /// shrinks the box.
    /// </summary>
    public void Expand(float amount) => extents += new Vector3(amount * 0.5f);

    public readonly bool Intersects(Bounds other)
    {
        Vector3 aMin = Min, aMax = Max, bMin = other.Min, bMax = other.Max;
        // Boxes that only touch count as intersecting.
        return aMin.X <= bMax.X && aMax.X >= bMin.X && aMin.Y <= bMax.Y && aMax.Y >= bMin.Y && aMin.Z <= bMax.Z && aMax.Z >= bMin.Z;
    }

    public readonly Vector3 ClosestPoint(Vector3 point) => Vector3.Clamp(point, Min, Max);

    /// <summary>Slab test; distance along the ray to the first hit, or false when the ray misses.</summary>
    public readonly bool IntersectRay(Ray ray, out float distance)
    {
        float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity;
        Vector3 min = Min, max = Max;
        for (int i = 0; i < 3; i++)
        {
            float o = i == 0 ? ray.Origin.X : i == 1 ? ray.Origin.Y : ray.Origin.Z;
            float d = i == 0 ? ray.Direction.X : i == 1 ? ray.Direction.Y : ray.Direction.Z;
            float lo = i == 0 ? min.X : i == 1 ? min.Y : min.Z;
            float hi = i == 0 ? max.X : i == 1 ? max.Y : max.Z;
            // The ray runs along this slab, so dividing would give infinity or NaN. It can only
            // hit if its origin lies between the two planes.
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < lo || o > hi) { distance = 0; return false; }
                continue;
            }
            float t1 = (lo - o) / d, t2 = (hi - o) / d;
            // A negative direction meets the high plane first, so the pair is sorted into entry
            // and exit.
            if (t1 > t2) (t1, t2) = (t2, t1);
            tmin = MathF.Max(tmin, t1);
            tmax = MathF.Min(tmax, t2);
            // The ray has left one slab before entering another: x from 1 to 3 and y from 4 to 6
            // share no distance.
            if (tmin > tmax) { distance = 0; return false; }
        }
        // A negative exit puts the box behind the origin. A negative entry alone means the origin
        // is inside, which gives 0. Distances are in multiples of the direction's length.
        if (tmax < 0) { distance = 0; return false; }
        distance = tmin < 0 ? 0 : tmin;
        return true;
    }

    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);
    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);
    public readonly bool Equals(Bounds o) => Center == o.Center && extents == o.extents;
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(Center, extents);
    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture, "Center: {0}, Extents: {1}", Center, extents);
}

/*
 * Stores a corner and a size as given, and derives edges, corners and hit tests from them. Width
 * and height may be negative: the edge getters take the smaller and larger of both ends, and
 * Contains and Overlaps use those edges, so they work either way. The normalised conversions and
 * equality use the raw fields instead, so for them the sign matters.
 */
using System.Globalization;

namespace Velmor;

/// <summary>An axis-aligned 2D rectangle given by its minimum corner and size.</summary>
public struct Rect : IEquatable<Rect>
{
    public float X, Y, Width, Height;

    public Rect(float x, float y, float width, float height)
    {
        X = x; Y = y; Width = width; Height = height;
    }

    public Rect(Vector2 position, Vector2 size) : this(position.X, position.Y, size.X, size.Y) { }

    public static Rect Zero => default;

    /// <summary>
    /// Swapped corners are kept as a negative size, not reordered.
    /// </summary>
    public static Rect MinMaxRect(float xmin, float ymin, float xmax, float ymax) => new(xmin, ymin, xmax - xmin, ymax - ymin);

    public Vector2 Position { readonly get => new(X, Y); set { X = value.X; Y = value.Y; } }
    public Vector2 Size { readonly get => new(Width, Height); set { Width = value.X; Height = value.Y; } }
    public Vector2 Center
    {
        readonly get => new(X + Width / 2f, Y + Height / 2f);
        set { X = value.X - Width / 2f; Y = value.Y - Height / 2f; }
    }
    public Vector2 Min { readonly get => new(XMin, YMin); set { XMin = value.X; YMin = value.Y; } }
    public Vector2 Max { readonly get => new(XMax, YMax); set { XMax = value.X; YMax = value.Y; } }

    // Setting one edge keeps the opposite edge where it is.
    public float XMin { readonly get => MathF.Min(X, X + Width); set { float xmax = XMax; X = value; Width = xmax - X; } }
    /// <summary>
    /// The far edge is read before Y changes, as it depends on Y: with Y 2 and Height 4, YMin = 3
    /// leaves YMax at 6 and Height becomes 3.
    /// </summary>
    public float YMin { readonly get => MathF.Min(Y, Y + Height); set { float ymax = YMax; Y = value; Height = ymax - Y; } }
    public float XMax { readonly get => MathF.Max(X, X + Width); set => Width = value - X; }
    public float YMax { readonly get => MathF.Max(Y, Y + Height); set => Height = value - Y; }

    /// <summary>Whether the point lies inside; min edges are inclusive, max edges exclusive.</summary>
    public readonly bool Contains(Vector2 point) => point.X >= XMin && point.X < XMax && point.Y >= YMin && point.Y < YMax;
    public readonly bool Contains(Vector3 point) => Contains(new Vector2(point.X, point.Y));

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not overlap.
    /// </summary>
    public readonly bool Overlaps(Rect other) => other.XMax > XMin && other.XMin < XMax && other.YMax > YMin && other.YMin < YMax;

    public static Vector2 NormalizedToPoint(Rect r, Vector2 normalized) =>
        new(r.X + r.Width * normalized.X, r.Y + r.Height * normalized.Y);

    /// <summary>
    /// A zero size yields 0 instead of a division by zero; points outside are clamped to 0..1, so
    /// NormalizedToPoint cannot bring them back.
    /// </summary>
    public static Vector2 PointToNormalized(Rect r, Vector2 point) =>
        new(r.Width == 0 ? 0 : Math.Clamp((point.X - r.X) / r.Width, 0f, 1f), r.Height == 0 ? 0 : Math.Clamp((point.Y - r.Y) / r.Height, 0f, 1f));

    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
    public readonly bool Equals(Rect o) => X == o.X && Y == o.Y && Width == o.Width && Height == o.Height;
    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Width, Height);
    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture, "(x:{0:F2}, y:{1:F2}, width:{2:F2}, height:{3:F2})", X, Y, Width, Height);
}

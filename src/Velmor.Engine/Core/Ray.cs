/*
 * Finds points along a ray as origin plus unit direction times distance, so GetPoint measures in
 * units of length.
 */
namespace Velmor;

/// <summary>A half-line; the direction is kept normalised.</summary>
public struct Ray
{
    public Vector3 Origin;
    Vector3 direction;

    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        this.direction = Normalize(direction);
    }

    public Vector3 Direction { readonly get => direction; set => direction = Normalize(value); }

    public readonly Vector3 GetPoint(float distance) => Origin + direction * distance;

    static Vector3 Normalize(Vector3 v)
    {
        float len = v.Length();
        // Too short a vector becomes zero rather than NaN; GetPoint then stays at the origin.
        return len > 1e-12f ? v / len : Vector3.Zero;
    }

    public override readonly string ToString() => $"Origin: {Origin}, Dir: {direction}";
}

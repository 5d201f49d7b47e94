using System.Numerics;

namespace Velmor;

/// <summary>
/// Draws a line through its points as a flat ribbon that faces the camera. The width and the colour run from the
/// start values to the end values along the line's length; the material's colour tints it and its main texture is
/// stretched along it. Points are in world space, or in the object's own space when <see cref="UseWorldSpace"/> is
/// off (then the line moves, turns and scales with the object).
/// </summary>
public class LineRenderer : Renderer
{
    Vector3[] positions = new Vector3[2];
    int positionCount = 2;
    float startWidth = 1f, endWidth = 1f, widthMultiplier = 1f;

    public bool UseWorldSpace { get; set; } = true;

    /// <summary>Joins the last point back to the first.</summary>
    public bool Loop { get; set; }

    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White;

    public float StartWidth
    {
        get => startWidth;
        set => startWidth = CheckWidth(value);
    }

    public float EndWidth
    {
        get => endWidth;
        set => endWidth = CheckWidth(value);
    }

    /// <summary>Scales both widths.</summary>
    public float WidthMultiplier
    {
        get => widthMultiplier;
        set => widthMultiplier = CheckWidth(value);
    }

    /// <summary>How many points the line has; new points start at the origin, points beyond the count are dropped.</summary>
    public int PositionCount
    {
        get => positionCount;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value), value, $"a line on \"{Name}\" cannot have fewer than 0 points");
            if (value > positions.Length) Array.Resize(ref positions, Math.Max(value, positions.Length * 2));
            for (int i = positionCount; i < value; i++) positions[i] = Vector3.Zero;
            positionCount = value;
        }
    }

    public void SetPosition(int index, Vector3 position)
    {
        CheckIndex(index);
        positions[index] = position;
    }

    public Vector3 GetPosition(int index)
    {
        CheckIndex(index);
        return positions[index];
    }

    /// <summary>A copy of the points; setting it is <see cref="SetPositions"/> (content files list them this way).</summary>
    public Vector3[] Positions
    {
        get => positions.AsSpan(0, positionCount).ToArray();
        set => SetPositions(value);
    }

    /// <summary>Sets the count to the array's length and copies the points.</summary>
    public void SetPositions(Vector3[] newPositions)
    {
        ArgumentNullException.ThrowIfNull(newPositions);
        PositionCount = newPositions.Length;
        newPositions.CopyTo(positions, 0);
    }

    /// <summary>Copies up to the array's length of points into it; returns how many it copied.</summary>
    public int GetPositions(Vector3[] into)
    {
        ArgumentNullException.ThrowIfNull(into);
        int n = Math.Min(into.Length, positionCount);
        Array.Copy(positions, into, n);
        return n;
    }

    public override Bounds Bounds
    {
        get
        {
            if (positionCount == 0) return new Bounds(Transform.Position, Vector3.Zero);
            var toWorld = Transform.LocalToWorldMatrix;
            var b = new Bounds(Point(0, toWorld), Vector3.Zero);
            for (int i = 1; i < positionCount; i++) b.Encapsulate(Point(i, toWorld));
            float pad = MathF.Max(startWidth, endWidth) * widthMultiplier;
            b.Expand(pad);
            return b;
        }
    }

    /// <summary>
    /// Writes the ribbon as seen from <paramref name="eye"/> (or along <paramref name="viewDirection"/> for an
    /// orthographic camera): two vertices per point, two triangles per segment. Returns the number of vertices.
    /// </summary>
    internal int WriteRibbon(DrawList list, Vector3 eye, Vector3? viewDirection, out int firstVertex, out int firstIndex, out int indexCount)
    {
        firstVertex = firstIndex = indexCount = 0;
        int n = positionCount;
        if (n < 2) return 0;
        bool closed = Loop && n > 2;
        int points = closed ? n + 1 : n;
        var toWorld = Transform.LocalToWorldMatrix;

        float total = 0;
        var previous = Point(0, toWorld);
        for (int i = 1; i < points; i++)
        {
            var p = Point(i % n, toWorld);
            total += Vector3.Distance(previous, p);
            previous = p;
        }

        var vertices = list.AppendVertices(points * 2, out firstVertex);
        float along = 0;
        previous = Point(0, toWorld);
        for (int i = 0; i < points; i++)
        {
            var p = Point(i % n, toWorld);
            if (i > 0) along += Vector3.Distance(previous, p);
            float t = total > 0 ? along / total : (float)i / (points - 1);
            // The tangent at a point averages its two segments, so joints neither gap nor overlap much.
            var before = i > 0 ? Point((i - 1) % n, toWorld) : closed ? Point(n - 1, toWorld) : p;
            var after = i < points - 1 ? Point((i + 1) % n, toWorld) : closed ? Point(1, toWorld) : p;
            var tangent = after - before;
            var view = viewDirection ?? p - eye;
            var side = Vector3.Cross(tangent, view);
            float length = side.Length();
            side = length > 1e-12f ? side / length : Vector3.Zero;
            float half = 0.5f * widthMultiplier * (startWidth + (endWidth - startWidth) * t);
            var color = Texture2D.ToColor32(Color.LerpUnclamped(StartColor, EndColor, t));
            vertices[2 * i] = new UIVertex(p + side * half, color, new Vector2(t, 1));
            vertices[2 * i + 1] = new UIVertex(p - side * half, color, new Vector2(t, 0));
            previous = p;
        }

        int segments = points - 1;
        var indices = list.AppendIndices(segments * 6, out firstIndex);
        for (int s = 0; s < segments; s++)
        {
            int v = 2 * s, k = 6 * s;
            indices[k] = v; indices[k + 1] = v + 2; indices[k + 2] = v + 3;
            indices[k + 3] = v + 3; indices[k + 4] = v + 1; indices[k + 5] = v;
        }
        indexCount = segments * 6;
        return points * 2;
    }

    Vector3 Point(int i, in Matrix4x4 toWorld) => UseWorldSpace ? positions[i] : Vector3.Transform(positions[i], toWorld);

    void CheckIndex(int index)
    {
        if ((uint)index >= (uint)positionCount)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"the line on \"{Name}\" has {positionCount} points");
    }

    float CheckWidth(float value)
    {
        if (!float.IsFinite(value) || value < 0) throw new ArgumentOutOfRangeException(nameof(value), value, $"a line width on \"{Name}\" must be 0 or more");
        return value;
    }
}

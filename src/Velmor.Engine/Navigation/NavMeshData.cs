using System.Buffers.Binary;
using System.Numerics;

namespace Velmor;

/// <summary>
/// A baked navigation mesh: walkable triangles in world space, each with an area (0 to 31), and a bounding-volume
/// tree over them so that the nearest point to a position is found without looking at every triangle.
/// Stored in bundles as "&lt;scene&gt;.navmesh" beside the scene it was baked from.
/// </summary>
public sealed class NavMeshData : EngineObject
{
    public const string Extension = ".navmesh";
    const uint Magic = 0x56414E56; // "VNAV" read as a little-endian number
    const int Version = 1;
    const int LeafSize = 4;

    readonly Vector3[] vertices;
    readonly int[] indices;
    readonly byte[] areas;
    // The tree: node i spans [min, max]; a leaf holds triangles order[first .. first + count), an inner node
    // (count 0) has its children at first and first + 1.
    readonly Vector3[] nodeMin, nodeMax;
    readonly int[] nodeFirst, nodeCount;
    readonly int[] order;
    int nodes;

    /// <summary>Triangles as three vertex indices each; <paramref name="areas"/> holds one area per triangle.</summary>
    public NavMeshData(Vector3[] vertices, int[] triangles, byte[] areas)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(triangles);
        ArgumentNullException.ThrowIfNull(areas);
        if (triangles.Length % 3 != 0) throw new ArgumentException($"{triangles.Length} indices are not whole triangles", nameof(triangles));
        if (areas.Length != triangles.Length / 3) throw new ArgumentException($"{areas.Length} areas for {triangles.Length / 3} triangles", nameof(areas));
        foreach (var v in vertices)
            if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z)) throw new ArgumentException("a vertex is not a finite point", nameof(vertices));
        foreach (int i in triangles)
            if ((uint)i >= (uint)vertices.Length) throw new ArgumentException($"index {i} is outside the {vertices.Length} vertices", nameof(triangles));
        foreach (byte a in areas)
            if (a >= NavMesh.AreaCount) throw new ArgumentException($"area {a} is not below {NavMesh.AreaCount}", nameof(areas));
        this.vertices = (Vector3[])vertices.Clone();
        indices = (int[])triangles.Clone();
        this.areas = (byte[])areas.Clone();
        Name = "NavMesh";

        int count = TriangleCount;
        order = new int[count];
        for (int i = 0; i < count; i++) order[i] = i;
        // A tree with at most one leaf per triangle has fewer than twice as many nodes.
        int capacity = 2 * count + 1;
        nodeMin = new Vector3[capacity];
        nodeMax = new Vector3[capacity];
        nodeFirst = new int[capacity];
        nodeCount = new int[capacity];
        var centroids = new Vector3[count];
        for (int t = 0; t < count; t++) centroids[t] = (V(t, 0) + V(t, 1) + V(t, 2)) / 3f;
        nodes = 1;
        Build(0, 0, count, centroids);
    }

    public int TriangleCount => indices.Length / 3;
    public Vector3[] Vertices => (Vector3[])vertices.Clone();
    public int[] Triangles => (int[])indices.Clone();
    public byte[] Areas => (byte[])areas.Clone();

    /// <summary>Corner <paramref name="corner"/> of triangle <paramref name="t"/>.</summary>
    Vector3 V(int t, int corner) => vertices[indices[3 * t + corner]];

    void Build(int node, int first, int count, Vector3[] centroids)
    {
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        var cmin = min;
        var cmax = max;
        for (int i = first; i < first + count; i++)
        {
            int t = order[i];
            for (int k = 0; k < 3; k++)
            {
                min = Vector3.Min(min, V(t, k));
                max = Vector3.Max(max, V(t, k));
            }
            cmin = Vector3.Min(cmin, centroids[t]);
            cmax = Vector3.Max(cmax, centroids[t]);
        }
        nodeMin[node] = count > 0 ? min : Vector3.Zero;
        nodeMax[node] = count > 0 ? max : Vector3.Zero;
        var extent = cmax - cmin;
        if (count <= LeafSize || extent.X + extent.Y + extent.Z <= 0)
        {
            nodeFirst[node] = first;
            nodeCount[node] = count;
            return;
        }
        int axis = extent.X >= extent.Y && extent.X >= extent.Z ? 0 : extent.Y >= extent.Z ? 1 : 2;
        // Halves by count around the median centroid: the tree stays balanced whatever the triangle sizes.
        int half = count / 2;
        SelectNth(first, first + count - 1, first + half, axis, centroids);
        int left = nodes;
        nodes += 2;
        nodeFirst[node] = left;
        nodeCount[node] = 0;
        Build(left, first, half, centroids);
        Build(left + 1, first + half, count - half, centroids);
    }

    /// <summary>Reorders order[lo..hi] so that position n holds what sorting by the axis would put there.</summary>
    void SelectNth(int lo, int hi, int n, int axis, Vector3[] centroids)
    {
        while (lo < hi)
        {
            float pivot = Axis(centroids[order[(lo + hi) >>> 1]], axis);
            int i = lo, j = hi;
            while (i <= j)
            {
                while (Axis(centroids[order[i]], axis) < pivot) i++;
                while (Axis(centroids[order[j]], axis) > pivot) j--;
                if (i <= j)
                {
                    (order[i], order[j]) = (order[j], order[i]);
                    i++;
                    j--;
                }
            }
            if (n <= j) hi = j;
            else if (n >= i) lo = i;
            else return;
        }
    }

    static float Axis(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    public Bounds Bounds
    {
        get
        {
            if (TriangleCount == 0) return default;
            var b = new Bounds();
            b.SetMinMax(nodeMin[0], nodeMax[0]);
            return b;
        }
    }

    /// <summary>
    /// The nearest point of a triangle whose area is in <paramref name="areaMask"/> to <paramref name="source"/>,
    /// no farther than <paramref name="maxDistance"/>. Allocation-free.
    /// </summary>
    public bool SamplePosition(Vector3 source, out NavMeshHit hit, float maxDistance, int areaMask)
    {
        hit = default;
        hit.Distance = float.PositiveInfinity;
        if (TriangleCount == 0 || !(maxDistance >= 0)) return false;
        float best = maxDistance * maxDistance;
        int bestTriangle = -1;
        Vector3 bestPoint = default;
        Span<int> stack = stackalloc int[64];
        int top = 0;
        stack[top++] = 0;
        while (top > 0)
        {
            int node = stack[--top];
            if (BoxDistanceSquared(source, node) > best) continue;
            int count = nodeCount[node];
            if (count > 0)
            {
                for (int i = nodeFirst[node], end = i + count; i < end; i++)
                {
                    int t = order[i];
                    if ((areaMask & (1 << areas[t])) == 0) continue;
                    var p = ClosestPointOnTriangle(source, V(t, 0), V(t, 1), V(t, 2));
                    float d = Vector3.DistanceSquared(source, p);
                    if (d <= best)
                    {
                        best = d;
                        bestTriangle = t;
                        bestPoint = p;
                    }
                }
                continue;
            }
            int a = nodeFirst[node], b = a + 1;
            // The nearer child goes on top, so it is searched first and prunes the other.
            float da = BoxDistanceSquared(source, a), db = BoxDistanceSquared(source, b);
            if (top + 2 > stack.Length) return Fallback(source, out hit, maxDistance, areaMask);
            if (da <= db) { stack[top++] = b; stack[top++] = a; }
            else { stack[top++] = a; stack[top++] = b; }
        }
        if (bestTriangle < 0) return false;
        hit = Hit(bestTriangle, bestPoint, MathF.Sqrt(best));
        return true;
    }

    NavMeshHit Hit(int t, Vector3 point, float distance)
    {
        var n = Vector3.Cross(V(t, 1) - V(t, 0), V(t, 2) - V(t, 0));
        return new NavMeshHit
        {
            Position = point,
            Normal = n.LengthSquared() > 0 ? Vector3.Normalize(n) : Mathf.Up,
            Distance = distance,
            Mask = 1 << areas[t],
            Hit = true,
        };
    }

    /// <summary>The same answer by looking at every triangle; the tree's depth never calls for it, benchmarks compare with it.</summary>
    public bool SamplePositionByScan(Vector3 source, out NavMeshHit hit, float maxDistance, int areaMask) =>
        Fallback(source, out hit, maxDistance, areaMask);

    bool Fallback(Vector3 source, out NavMeshHit hit, float maxDistance, int areaMask)
    {
        hit = default;
        hit.Distance = float.PositiveInfinity;
        if (!(maxDistance >= 0)) return false;
        float best = maxDistance * maxDistance;
        int bestTriangle = -1;
        Vector3 bestPoint = default;
        for (int t = 0; t < TriangleCount; t++)
        {
            if ((areaMask & (1 << areas[t])) == 0) continue;
            var p = ClosestPointOnTriangle(source, V(t, 0), V(t, 1), V(t, 2));
            float d = Vector3.DistanceSquared(source, p);
            if (d <= best)
            {
                best = d;
                bestTriangle = t;
                bestPoint = p;
            }
        }
        if (bestTriangle < 0) return false;
        hit = Hit(bestTriangle, bestPoint, MathF.Sqrt(best));
        return true;
    }

    float BoxDistanceSquared(Vector3 p, int node)
    {
        var d = Vector3.Max(Vector3.Max(nodeMin[node] - p, p - nodeMax[node]), Vector3.Zero);
        return d.LengthSquared();
    }

    /// <summary>The point of triangle abc nearest to p (by its Voronoi regions: corners, edges, face).</summary>
    internal static Vector3 ClosestPointOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a;
        var ac = c - a;
        var ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0 && d2 <= 0) return a;
        var bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0 && d4 <= d3) return b;
        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0 && d1 >= 0 && d3 <= 0) return a + ab * (d1 / (d1 - d3));
        var cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0 && d5 <= d6) return c;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0 && d2 >= 0 && d6 <= 0) return a + ac * (d2 / (d2 - d6));
        float va = d3 * d6 - d5 * d4;
        if (va <= 0 && d4 - d3 >= 0 && d5 - d6 >= 0) return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));
        float denom = va + vb + vc;
        if (!(MathF.Abs(denom) > 0)) return a; // a degenerate triangle: its first corner
        float v = vb / denom, w = vc / denom;
        return a + ab * v + ac * w;
    }

    // ---- the stored form ----

    /// <summary>"VNAV", version, counts, then vertices, indices and areas, little-endian.</summary>
    public byte[] ToBytes()
    {
        int count = TriangleCount;
        var bytes = new byte[16 + vertices.Length * 12 + indices.Length * 4 + count];
        var span = bytes.AsSpan();
        BinaryPrimitives.WriteUInt32LittleEndian(span, Magic);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], Version);
        BinaryPrimitives.WriteInt32LittleEndian(span[8..], vertices.Length);
        BinaryPrimitives.WriteInt32LittleEndian(span[12..], count);
        int at = 16;
        foreach (var v in vertices)
        {
            BinaryPrimitives.WriteSingleLittleEndian(span[at..], v.X);
            BinaryPrimitives.WriteSingleLittleEndian(span[(at + 4)..], v.Y);
            BinaryPrimitives.WriteSingleLittleEndian(span[(at + 8)..], v.Z);
            at += 12;
        }
        foreach (int i in indices)
        {
            BinaryPrimitives.WriteInt32LittleEndian(span[at..], i);
            at += 4;
        }
        areas.CopyTo(span[at..]);
        return bytes;
    }

    /// <summary>Reads the stored form; a damaged file throws <see cref="InvalidDataException"/> naming it.</summary>
    public static NavMeshData FromBytes(byte[] bytes, string assetName)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var span = bytes.AsSpan();
        if (span.Length < 16 || BinaryPrimitives.ReadUInt32LittleEndian(span) != Magic)
            throw new InvalidDataException($"{assetName}: not a navigation mesh");
        int version = BinaryPrimitives.ReadInt32LittleEndian(span[4..]);
        if (version != Version) throw new InvalidDataException($"{assetName}: navigation mesh version {version} is not supported (this engine reads {Version})");
        int vertexCount = BinaryPrimitives.ReadInt32LittleEndian(span[8..]);
        int count = BinaryPrimitives.ReadInt32LittleEndian(span[12..]);
        long expected = 16L + vertexCount * 12L + count * 13L;
        if (vertexCount < 0 || count < 0 || expected != span.Length)
            throw new InvalidDataException($"{assetName}: the navigation mesh says {vertexCount} vertices and {count} triangles but holds {span.Length} bytes");
        var vertices = new Vector3[vertexCount];
        int at = 16;
        for (int i = 0; i < vertexCount; i++, at += 12)
            vertices[i] = new Vector3(BinaryPrimitives.ReadSingleLittleEndian(span[at..]), BinaryPrimitives.ReadSingleLittleEndian(span[(at + 4)..]), BinaryPrimitives.ReadSingleLittleEndian(span[(at + 8)..]));
        var indices = new int[count * 3];
        for (int i = 0; i < indices.Length; i++, at += 4) indices[i] = BinaryPrimitives.ReadInt32LittleEndian(span[at..]);
        var areas = span[at..].ToArray();
        try { return new NavMeshData(vertices, indices, areas) { Name = Path.GetFileNameWithoutExtension(assetName) }; }
        catch (ArgumentException e) { throw new InvalidDataException($"{assetName}: {e.Message}", e); }
    }
}

/// <summary>Where <see cref="NavMesh.SamplePosition"/> found the mesh. <see cref="Hit"/> is false for the empty result.</summary>
public struct NavMeshHit
{
    public Vector3 Position;
    public Vector3 Normal;
    public float Distance;
    /// <summary>The area of the triangle found, as a mask (1 &lt;&lt; area).</summary>
    public int Mask;
    public bool Hit;
}

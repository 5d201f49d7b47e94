using System.Numerics;

namespace Velmor;

/// <summary>
/// The built-in primitive meshes, in the usual sizes: a unit cube, a sphere of radius 0.5, a capsule of height
/// 2 and radius 0.5 and a cylinder of height 2 along Y, a 10 × 10 plane facing up, and a unit quad facing −Z.
/// </summary>
public static class Primitives
{
    private static Dictionary<PrimitiveType, Mesh> s_shared => s_sharedInWorld.Value;
    static readonly WorldLocal<Dictionary<PrimitiveType, Mesh>> s_sharedInWorld = new(() => new());

    /// <summary>The shared mesh of a primitive (created once; do not edit it).</summary>
    public static Mesh GetMesh(PrimitiveType type)
    {
        if (s_shared.TryGetValue(type, out var mesh) && mesh) return mesh;
        mesh = CreateMesh(type);
        s_shared[type] = mesh;
        return mesh;
    }

    /// <summary>A new scene object drawing the primitive with the default material.</summary>
    public static SceneObject CreateObject(PrimitiveType type)
    {
        var obj = new SceneObject(type.ToString());
        obj.AddComponent<MeshFilter>().SharedMesh = GetMesh(type);
        obj.AddComponent<MeshRenderer>();
        return obj;
    }

    /// <summary>A new mesh with the primitive's geometry.</summary>
    public static Mesh CreateMesh(PrimitiveType type)
    {
        var b = new Builder();
        switch (type)
        {
            case PrimitiveType.Cube: Cube(b); break;
            case PrimitiveType.Sphere: Sphere(b, 24, 16); break;
            case PrimitiveType.Capsule: Capsule(b, 24, 8); break;
            case PrimitiveType.Cylinder: Cylinder(b, 24); break;
            case PrimitiveType.Plane: Grid(b, 10, 10, 10); break;
            case PrimitiveType.Quad: Quad(b); break;
            default: throw new ArgumentOutOfRangeException(nameof(type), type, "unknown primitive");
        }
        var mesh = new Mesh { Name = type.ToString() };
        mesh.SetGeometry(b.Vertices.ToArray(), b.Normals.ToArray(), b.Uvs.ToArray(), b.Triangles.ToArray());
        return mesh;
    }

    private sealed class Builder
    {
        public readonly List<Vector3> Vertices = new();
        public readonly List<Vector3> Normals = new();
        public readonly List<Vector2> Uvs = new();
        public readonly List<int> Triangles = new();

        public int Add(Vector3 p, Vector3 n, Vector2 uv)
        {
            Vertices.Add(p);
            Normals.Add(n);
            Uvs.Add(uv);
            return Vertices.Count - 1;
        }

        /// <summary>Adds the triangle, swapping two corners when needed so that it faces along <paramref name="outward"/>.</summary>
        public void Triangle(int a, int b, int c, Vector3 outward)
        {
            var n = Vector3.Cross(Vertices[b] - Vertices[a], Vertices[c] - Vertices[a]);
            if (Vector3.Dot(n, outward) < 0) (b, c) = (c, b);
            Triangles.Add(a); Triangles.Add(b); Triangles.Add(c);
        }

        /// <summary>A quad of corners a, b, c, d going around its edge.</summary>
        public void Quad(int a, int b, int c, int d, Vector3 outward)
        {
            Triangle(a, b, c, outward);
            Triangle(a, c, d, outward);
        }
    }

    private static void Cube(Builder b)
    {
        Vector3[] normals = { Vector3.UnitZ, -Vector3.UnitZ, Mathf.Up, -Mathf.Up, Vector3.UnitX, -Vector3.UnitX };
        foreach (var n in normals)
        {
            // Two axes spanning the face.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.Cross(Mathf.Up, n);
            var v = Vector3.Cross(n, u);
            var center = n * 0.5f;
            int i0 = b.Add(center - u * 0.5f - v * 0.5f, n, new Vector2(0, 0));
            int i1 = b.Add(center + u * 0.5f - v * 0.5f, n, new Vector2(1, 0));
            int i2 = b.Add(center + u * 0.5f + v * 0.5f, n, new Vector2(1, 1));
            int i3 = b.Add(center - u * 0.5f + v * 0.5f, n, new Vector2(0, 1));
            b.Quad(i0, i1, i2, i3, n);
        }
    }

    private static void Quad(Builder b)
    {
        var n = -Vector3.UnitZ;
        int i0 = b.Add(new Vector3(-0.5f, -0.5f, 0), n, new Vector2(0, 0));
        int i1 = b.Add(new Vector3(0.5f, -0.5f, 0), n, new Vector2(1, 0));
        int i2 = b.Add(new Vector3(0.5f, 0.5f, 0), n, new Vector2(1, 1));
        int i3 = b.Add(new Vector3(-0.5f, 0.5f, 0), n, new Vector2(0, 1));
        b.Quad(i0, i1, i2, i3, n);
    }

    private static void Grid(Builder b, float size, int cellsX, int cellsZ)
    {
        int start = b.Vertices.Count;
        for (int z = 0; z <= cellsZ; z++)
            for (int x = 0; x <= cellsX; x++)
                b.Add(new Vector3(size * ((float)x / cellsX - 0.5f), 0, size * ((float)z / cellsZ - 0.5f)), Mathf.Up,
                    new Vector2(1 - (float)x / cellsX, 1 - (float)z / cellsZ));
        for (int z = 0; z < cellsZ; z++)
            for (int x = 0; x < cellsX; x++)
            {
                int i = start + z * (cellsX + 1) + x;
                b.Quad(i, i + 1, i + cellsX + 2, i + cellsX + 1, Mathf.Up);
            }
    }

    private static void Sphere(Builder b, int segments, int rings) =>
        Lathe(b, segments, Enumerable.Range(0, rings + 1).Select(r =>
        {
            float phi = MathF.PI * r / rings; // 0 at the top
            return (Radius: 0.5f * MathF.Sin(phi), Y: 0.5f * MathF.Cos(phi), Normal: new Vector2(MathF.Sin(phi), MathF.Cos(phi)));
        }).ToArray());

    private static void Capsule(Builder b, int segments, int capRings)
    {
        var profile = new List<(float, float, Vector2)>();
        for (int r = 0; r <= capRings; r++)
        {
            float phi = MathF.PI / 2 * r / capRings;
            profile.Add((0.5f * MathF.Sin(phi), 0.5f + 0.5f * MathF.Cos(phi), new Vector2(MathF.Sin(phi), MathF.Cos(phi))));
        }
        for (int r = 0; r <= capRings; r++)
        {
            float phi = MathF.PI / 2 + MathF.PI / 2 * r / capRings;
            profile.Add((0.5f * MathF.Sin(phi), -0.5f + 0.5f * MathF.Cos(phi), new Vector2(MathF.Sin(phi), MathF.Cos(phi))));
        }
        Lathe(b, segments, profile.ToArray());
    }

    private static void Cylinder(Builder b, int segments)
    {
        Lathe(b, segments, new[] { (0.5f, 1f, Vector2.UnitX), (0.5f, -1f, Vector2.UnitX) });
        foreach (float y in new[] { 1f, -1f })
        {
            var n = new Vector3(0, y, 0);
            int center = b.Add(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
            int first = b.Vertices.Count;
            for (int s = 0; s <= segments; s++)
            {
                float a = 2 * MathF.PI * s / segments;
                b.Add(new Vector3(0.5f * MathF.Cos(a), y, 0.5f * MathF.Sin(a)), n, new Vector2(0.5f + 0.5f * MathF.Cos(a), 0.5f + 0.5f * MathF.Sin(a)));
            }
            for (int s = 0; s < segments; s++) b.Triangle(center, first + s, first + s + 1, n);
        }
    }

    /// <summary>Revolves a profile (radius, height, normal in the radius-height plane) around the Y axis, top to bottom.</summary>
    private static void Lathe(Builder b, int segments, (float Radius, float Y, Vector2 Normal)[] profile)
    {
        int start = b.Vertices.Count;
        for (int r = 0; r < profile.Length; r++)
        {
            var (radius, y, n2) = profile[r];
            for (int s = 0; s <= segments; s++)
            {
                float a = 2 * MathF.PI * s / segments;
                float cos = MathF.Cos(a), sin = MathF.Sin(a);
                var normal = Vector3.Normalize(new Vector3(n2.X * cos, n2.Y, n2.X * sin));
                b.Add(new Vector3(radius * cos, y, radius * sin), normal, new Vector2((float)s / segments, 1 - (float)r / (profile.Length - 1)));
            }
        }
        int row = segments + 1;
        for (int r = 0; r < profile.Length - 1; r++)
            for (int s = 0; s < segments; s++)
            {
                int i = start + r * row + s;
                int a = i, c = i + row + 1;
                var outward = b.Normals[a] + b.Normals[i + 1] + b.Normals[c] + b.Normals[i + row];
                // Degenerate triangles at the poles are skipped.
                if (profile[r].Radius > 1e-5f) b.Triangle(a, i + 1, c, outward);
                if (profile[r + 1].Radius > 1e-5f) b.Triangle(a, c, i + row, outward);
            }
    }
}

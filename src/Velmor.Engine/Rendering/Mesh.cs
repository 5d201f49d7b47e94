/*
 * Stores triangle geometry as parallel arrays, where entry i of the normals, UVs and colours
 * belongs to vertex i. The array properties copy on both get and set, while the spans expose the
 * stored arrays without copying. Vertices have to be set first, because the other setters check
 * their input against the current vertex count. Each change to the arrays raises Version, which is
 * how a renderer learns that its copy is out of date.
 */
using System.Numerics;

namespace Velmor;

public enum PrimitiveType { Sphere, Capsule, Cylinder, Cube, Plane, Quad }

/// <summary>
/// Triangle geometry. Triangles wind clockwise when seen from their front side (the engine is left-handed),
/// so cross(b − a, c − a) points out of the surface.
/// </summary>
public class Mesh : EngineObject
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private Vector2[] _uv = Array.Empty<Vector2>();
    private Color[] _colors = Array.Empty<Color>();
    private int[] _triangles = Array.Empty<int>();

    public Mesh() => Name = "Mesh";

    /// <summary>Bumped whenever geometry changes, so a renderer knows to rebuild its copy.</summary>
    public int Version { get; private set; }
    /// <summary>
    /// Can be set by hand, but setting the vertices or calling RecalculateBounds overwrites it.
    /// Setting it does not raise Version.
    /// </summary>
    public Bounds Bounds { get; set; }
    public bool IsReadable => true;

    public Vector3[] Vertices
    {
        get => (Vector3[])_vertices.Clone();
        set { _vertices = (Vector3[])(value ?? throw new ArgumentNullException(nameof(value))).Clone(); RecalculateBounds(); Version++; }
    }

    public Vector3[] Normals
    {
        get => (Vector3[])_normals.Clone();
        set { _normals = CheckLength(value, nameof(Normals)); Version++; }
    }

    public Vector2[] Uv
    {
        get => (Vector2[])_uv.Clone();
        set { _uv = CheckLength(value, nameof(Uv)); Version++; }
    }

    public Color[] Colors
    {
        get => (Color[])_colors.Clone();
        set { _colors = CheckLength(value, nameof(Colors)); Version++; }
    }

    public int[] Triangles
    {
        get => (int[])_triangles.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            // All checks run before the assignment, so a rejected list leaves the old triangles
            // and Version as they were.
            if (value.Length % 3 != 0) throw new ArgumentException($"{Name}: triangle list length {value.Length} is not a multiple of 3", nameof(value));
            // The cast to uint tests both ends at once: -1 becomes 4294967295, which is beyond any
            // vertex count.
            foreach (int i in value)
                if ((uint)i >= (uint)_vertices.Length)
                    throw new ArgumentException($"{Name}: triangle index {i} is out of range for {_vertices.Length} vertices", nameof(value));
            _triangles = (int[])value.Clone();
            Version++;
        }
    }

    public int VertexCount => _vertices.Length;

    // What a renderer backend draws, read in place (the array properties copy); Version says when it changed.
    public ReadOnlySpan<Vector3> VertexSpan => _vertices;
    public ReadOnlySpan<Vector3> NormalSpan => _normals;
    public ReadOnlySpan<Vector2> UvSpan => _uv;
    public ReadOnlySpan<Color> ColorSpan => _colors;
    public ReadOnlySpan<int> TriangleSpan => _triangles;

    public void SetVertices(IList<Vector3> vertices) => Vertices = vertices.ToArray();
    public void SetNormals(IList<Vector3> normals) => Normals = normals.ToArray();
    /// <summary>
    /// Only channel 0 is stored; a call for another channel changes nothing.
    /// </summary>
    public void SetUVs(int channel, IList<Vector2> uvs) { if (channel == 0) Uv = uvs.ToArray(); }
    public void SetTriangles(IList<int> triangles, int submesh) => Triangles = triangles.ToArray();
    public int[] GetTriangles(int submesh) => Triangles;

    public void Clear()
    {
        _vertices = Array.Empty<Vector3>();
        _normals = Array.Empty<Vector3>();
        _uv = Array.Empty<Vector2>();
        _colors = Array.Empty<Color>();
        _triangles = Array.Empty<int>();
        Bounds = default;
        // Version keeps counting up instead of restarting, so an emptied mesh also counts as
        // changed.
        Version++;
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { Bounds = default; return; }
        // Starting from the first vertex rather than zero keeps the origin out of the box.
        // Vertices (-1, 0, 0) and (3, 2, 0) give centre (1, 1, 0) and size (4, 2, 0).
        Vector3 min = _vertices[0], max = _vertices[0];
        foreach (var v in _vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        Bounds = new Bounds((min + max) / 2, max - min);
    }

    /// <summary>Smooth normals: each vertex gets the normalised sum of its triangles' face normals.</summary>
    public void RecalculateNormals()
    {
        var normals = new Vector3[_vertices.Length];
        for (int t = 0; t + 2 < _triangles.Length; t += 3)
        {
            int a = _triangles[t], b = _triangles[t + 1], c = _triangles[t + 2];
            // The cross product is left unnormalised: its length is twice the triangle's area, so
            // larger triangles pull a shared vertex's normal further their way.
            var n = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            normals[a] += n; normals[b] += n; normals[c] += n;
        }
        // A vertex in no triangle, or whose face normals cancel out, has a zero sum; normalising
        // that would give NaN, so it gets the up vector.
        for (int i = 0; i < normals.Length; i++)
            normals[i] = normals[i].LengthSquared() > 0 ? Vector3.Normalize(normals[i]) : Mathf.Up;
        _normals = normals;
        Version++;
    }

    private T[] CheckLength<T>(T[] value, string what)
    {
        ArgumentNullException.ThrowIfNull(value);
        // An empty array is accepted and clears the attribute. With 4 vertices, lengths 0 and 4
        // pass and 3 throws.
        if (value.Length != 0 && value.Length != _vertices.Length)
            throw new ArgumentException($"{Name}: {what} has {value.Length} entries for {_vertices.Length} vertices", what);
        return (T[])value.Clone();
    }

    /// <summary>
    /// Takes the arrays over without copying or checking them. The caller must pass matching
    /// lengths and valid indices, and must not write to the arrays afterwards, since that would
    /// change the mesh without raising Version.
    /// </summary>
    internal void SetGeometry(Vector3[] vertices, Vector3[] normals, Vector2[] uv, int[] triangles)
    {
        _vertices = vertices;
        _normals = normals;
        _uv = uv;
        _triangles = triangles;
        RecalculateBounds();
        Version++;
    }
}

using System.Numerics;

namespace Velmor;

/// <summary>Geometry a graphic builds for itself: vertices in its rectangle's local space and triangles.</summary>
public sealed class VertexHelper
{
    private readonly List<UIVertex> _verts = new();
    private readonly List<int> _indices = new();

    public int CurrentVertCount => _verts.Count;
    public int CurrentIndexCount => _indices.Count;

    internal IReadOnlyList<UIVertex> Vertices => _verts;
    internal IReadOnlyList<int> Indices => _indices;
    internal ReadOnlySpan<UIVertex> VertexSpan => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_verts);
    internal ReadOnlySpan<int> IndexSpan => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_indices);

    public void Clear()
    {
        _verts.Clear();
        _indices.Clear();
    }

    public void AddVert(Vector3 position, Color32 color, Vector2 uv0) => _verts.Add(new UIVertex(position, color, uv0));

    public void AddVert(UIVertex v) => _verts.Add(v);

    public void AddTriangle(int a, int b, int c)
    {
        int n = _verts.Count;
        if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n)
            throw new ArgumentOutOfRangeException(nameof(a), $"triangle ({a}, {b}, {c}) refers past the {n} vertices");
        _indices.Add(a); _indices.Add(b); _indices.Add(c);
    }

    /// <summary>Adds four vertices (top-left, top-right, bottom-right, bottom-left or any order around) as two triangles.</summary>
    public void AddUIVertexQuad(UIVertex[] quad)
    {
        if (quad is null || quad.Length < 4) throw new ArgumentException("a quad needs four vertices", nameof(quad));
        int start = _verts.Count;
        for (int i = 0; i < 4; i++) _verts.Add(quad[i]);
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    internal void AddQuad(UIVertex a, UIVertex b, UIVertex c, UIVertex d)
    {
        int start = _verts.Count;
        _verts.Add(a); _verts.Add(b); _verts.Add(c); _verts.Add(d);
        _indices.Add(start); _indices.Add(start + 1); _indices.Add(start + 2);
        _indices.Add(start + 2); _indices.Add(start + 3); _indices.Add(start);
    }

    /// <summary>Adds quads of four vertices each (as <see cref="AddQuad"/> does), copied in one go.</summary>
    internal void AddQuads(ReadOnlySpan<UIVertex> quads)
    {
        int quadCount = quads.Length / 4;
        int start = _verts.Count, firstIndex = _indices.Count;
        System.Runtime.InteropServices.CollectionsMarshal.SetCount(_verts, start + quadCount * 4);
        quads[..(quadCount * 4)].CopyTo(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_verts)[start..]);
        System.Runtime.InteropServices.CollectionsMarshal.SetCount(_indices, firstIndex + quadCount * 6);
        var indices = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_indices)[firstIndex..];
        for (int q = 0, v = start; q < quadCount; q++, v += 4)
        {
            var six = indices.Slice(q * 6, 6);
            six[0] = v; six[1] = v + 1; six[2] = v + 2;
            six[3] = v + 2; six[4] = v + 3; six[5] = v;
        }
    }

    public void PopulateUIVertex(ref UIVertex vertex, int index) => vertex = _verts[index];

    public void SetUIVertex(UIVertex vertex, int index) => _verts[index] = vertex;

    public void GetUIVertexStream(List<UIVertex> stream)
    {
        stream.Clear();
        foreach (int i in _indices) stream.Add(_verts[i]);
    }

    /// <summary>Rebuilds from a triangle list stream (three vertices per triangle).</summary>
    public void AddUIVertexTriangleStream(List<UIVertex> stream)
    {
        int start = _verts.Count;
        _verts.AddRange(stream);
        for (int i = 0; i + 2 < stream.Count; i += 3) { _indices.Add(start + i); _indices.Add(start + i + 1); _indices.Add(start + i + 2); }
    }
}

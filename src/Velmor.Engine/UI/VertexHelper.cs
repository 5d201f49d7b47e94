/*
 * Collects the mesh of one graphic in two growing arrays: vertices, and indices that name them
 * three to a triangle. Code outside the assembly adds vertices first and then triangles over them,
 * while the internal quad methods reserve room once and write both arrays directly. Two counts
 * mark how much of each array is in use, so reading, bounds checks and the exposed views go by the
 * counts and not by the array lengths. Clearing resets the counts and keeps the arrays, so
 * refilling a graphic of the same size allocates nothing here.
 */
using System.Numerics;

namespace Velmor;

/// <summary>Geometry a graphic builds for itself: vertices in its rectangle's local space and triangles.</summary>
public sealed class VertexHelper
{
    // Arrays with counts rather than lists: every graphic keeps one of these, and drawing reads them each frame.
    private UIVertex[] _verts = [];
    private int[] _indices = [];
    private int _vertCount, _indexCount;

    public int CurrentVertCount => _vertCount;
    public int CurrentIndexCount => _indexCount;

    internal IReadOnlyList<UIVertex> Vertices => new ArraySegment<UIVertex>(_verts, 0, _vertCount);
    internal IReadOnlyList<int> Indices => new ArraySegment<int>(_indices, 0, _indexCount);
    /// <summary>
    /// The span looks straight into the current array. Adding geometry may move the vertices to a
    /// larger array, so take the span again after any change.
    /// </summary>
    internal ReadOnlySpan<UIVertex> VertexSpan => new(_verts, 0, _vertCount);
    internal ReadOnlySpan<int> IndexSpan => new(_indices, 0, _indexCount);

    public void Clear()
    {
        _vertCount = 0;
        _indexCount = 0;
    }

    /// <summary>Room for <paramref name="vertices"/> and <paramref name="indices"/> more; returns where the new vertices start.</summary>
    private int Grow(int vertices, int indices)
    {
        // Doubling keeps repeated single adds cheap, and the Math.Max covers the empty start,
        // where twice zero is still zero. With length 4 and 4 vertices in use, one more gives
        // max(5, 8) = 8. The counts stay as they are: callers write first and then advance them.
        if (_vertCount + vertices > _verts.Length) Array.Resize(ref _verts, Math.Max(_vertCount + vertices, _verts.Length * 2));
        if (_indexCount + indices > _indices.Length) Array.Resize(ref _indices, Math.Max(_indexCount + indices, _indices.Length * 2));
        return _vertCount;
    }

    public void AddVert(Vector3 position, Color32 color, Vector2 uv0) => AddVert(new UIVertex(position, color, uv0));

    public void AddVert(UIVertex v)
    {
        Grow(1, 0);
        _verts[_vertCount++] = v;
    }

    public void AddTriangle(int a, int b, int c)
    {
        int n = _vertCount;
        // The casts to uint turn a negative index into a huge number, so one comparison covers
        // both ends. The check runs before any write, so a refused triangle leaves the indices
        // unchanged.
        if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n)
            throw new ArgumentOutOfRangeException(nameof(a), $"triangle ({a}, {b}, {c}) refers past the {n} vertices");
        Grow(0, 3);
        _indices[_indexCount++] = a; _indices[_indexCount++] = b; _indices[_indexCount++] = c;
    }

    /// <summary>Adds four vertices (top-left, top-right, bottom-right, bottom-left or any order around) as two triangles.</summary>
    public void AddUIVertexQuad(UIVertex[] quad)
    {
        if (quad is null || quad.Length < 4) throw new ArgumentException("a quad needs four vertices", nameof(quad));
        int start = _vertCount;
        for (int i = 0; i < 4; i++) AddVert(quad[i]);
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    internal void AddQuad(UIVertex a, UIVertex b, UIVertex c, UIVertex d)
    {
        // Grow may replace both arrays, so the index span below must be taken after it.
        int start = Grow(4, 6);
        _verts[start] = a; _verts[start + 1] = b; _verts[start + 2] = c; _verts[start + 3] = d;
        _vertCount += 4;
        QuadIndices(_indices.AsSpan(_indexCount, 6), start);
        _indexCount += 6;
    }

    private static void QuadIndices(Span<int> six, int v)
    {
        six[0] = v; six[1] = v + 1; six[2] = v + 2;
        six[3] = v + 2; six[4] = v + 3; six[5] = v;
    }

    /// <summary>Adds quads of four vertices each (as <see cref="AddQuad"/> does), copied in one go.</summary>
    internal void AddQuads(ReadOnlySpan<UIVertex> quads)
    {
        // One to three vertices left over at the end are ignored: 10 vertices give 2 quads, 8
        // copied vertices and 12 indices.
        int quadCount = quads.Length / 4;
        int start = Grow(quadCount * 4, quadCount * 6);
        quads[..(quadCount * 4)].CopyTo(_verts.AsSpan(start));
        _vertCount += quadCount * 4;
        var indices = _indices.AsSpan(_indexCount, quadCount * 6);
        for (int q = 0; q < quadCount; q++) QuadIndices(indices.Slice(q * 6, 6), start + q * 4);
        _indexCount += quadCount * 6;
    }

    public void PopulateUIVertex(ref UIVertex vertex, int index) => vertex = _verts[CheckVertex(index)];

    public void SetUIVertex(UIVertex vertex, int index) => _verts[CheckVertex(index)] = vertex;

    /// <summary>
    /// Compares with the count because the array usually has spare slots, holding stale or default
    /// vertices, beyond it.
    /// </summary>
    private int CheckVertex(int index) =>
        (uint)index < (uint)_vertCount ? index : throw new ArgumentOutOfRangeException(nameof(index), index, $"there are {_vertCount} vertices");

    public void GetUIVertexStream(List<UIVertex> stream)
    {
        // Drops what the list held, then writes one vertex per index, so shared corners are
        // repeated: a quad of 4 vertices becomes 6 entries.
        stream.Clear();
        for (int i = 0; i < _indexCount; i++) stream.Add(_verts[_indices[i]]);
    }

    /// <summary>Rebuilds from a triangle list stream (three vertices per triangle).</summary>
    public void AddUIVertexTriangleStream(List<UIVertex> stream)
    {
        // Appends after the vertices already present. All of the stream's vertices are copied, but
        // only whole triangles get indices: 7 vertices add 7 vertices and 6 indices.
        int start = Grow(stream.Count, stream.Count - stream.Count % 3);
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(stream).CopyTo(_verts.AsSpan(start));
        _vertCount += stream.Count;
        for (int i = 0; i + 2 < stream.Count; i += 3)
        {
            _indices[_indexCount++] = start + i; _indices[_indexCount++] = start + i + 1; _indices[_indexCount++] = start + i + 2;
        }
    }
}

using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Velmor.Desktop;

/// <summary>
/// Collects UI quads, glyphs, particles and line ribbons that share a texture into one vertex buffer and draws them
/// with one call. Vertices are transformed and tinted here, in managed code, and uploaded once per batch: no native
/// call per vertex. The caller flushes before anything that changes GL state (clip, depth, target, view).
/// Every batch of a frame goes into GPU buffers of its own, and a frame does not touch the buffers of the frame
/// before: writing into a buffer that a draw still reads would make the driver wait for that draw.
/// </summary>
internal sealed unsafe class TriangleBatch : IDisposable
{
    [StructLayout(LayoutKind.Sequential, Pack = 1)]
    private struct Vertex
    {
        public Vector3 Position;
        public Vector2 Uv;
        public Color32 Color;
    }

    // 16-bit indices: a batch holds at most this many vertices.
    private const int MaxVertices = 65535;
    // Draws join a batch while it stays this small: a frame's buffers are kept for the frame after, and a few
    // batches more cost far less than buffers sized for the biggest.
    private const int BatchVertices = 16384;
    private const int GlFloat = 0x1406, GlUnsignedByte = 0x1401;

    private Vertex[] _vertices = new Vertex[4096];
    private ushort[] _indices = new ushort[6144];
    private int _vertexCount, _indexCount;
    private uint _texture;
    private Matrix4x4 _mvp = Matrix4x4.Identity;

    private sealed class GpuBuffers
    {
        public uint Vao, Vbo, Ebo;
        public int VertexCapacity, IndexCapacity;
    }

    // rlgl's own program, which the window has compiled already: a program of our own would be a second one for the
    // driver to compile and keep, with the same arithmetic.
    private uint _program;
    private int _mvpLocation, _textureLocation, _diffuseLocation;
    // Two sets of buffers, for this frame and the last; each batch of a frame takes the next buffers of its set.
    private readonly List<GpuBuffers>[] _frames = [new(), new()];
    private int _frame, _used;

    /// <summary>Draw calls issued since the counter was last reset (tests and benchmarks read it).</summary>
    public int DrawCalls { get; set; }

    public bool Pending => _indexCount > 0;

    /// <summary>Starts a frame: its batches go into the buffers the last frame did not use.</summary>
    public void BeginFrame()
    {
        Flush();
        _frame ^= 1;
        _used = 0;
    }

    /// <summary>Matrices for what follows (engine convention: row vectors).</summary>
    public void SetMatrices(in Matrix4x4 view, in Matrix4x4 projection)
    {
        Flush();
        // The program multiplies column vectors: the transpose of ours.
        _mvp = Matrix4x4.Transpose(view * projection);
    }

    /// <summary>
    /// Adds triangles; positions go through <paramref name="toWorld"/>, colours are multiplied by the tint. Triangles
    /// with an index outside <paramref name="verts"/> are left out.
    /// </summary>
    public void Add(ReadOnlySpan<UIVertex> verts, ReadOnlySpan<int> indices, in Matrix4x4 toWorld, Color tint, uint texture)
    {
        if (indices.Length < 3 || verts.Length == 0) return;
        if (texture != _texture && _indexCount > 0) Flush();
        _texture = texture;
        if (verts.Length > MaxVertices)
        {
            AddUnshared(verts, indices, toWorld, tint);
            return;
        }
        if (_vertexCount > 0 && _vertexCount + verts.Length > BatchVertices) Flush();
        int baseVertex = _vertexCount;
        Reserve(verts.Length, indices.Length - indices.Length % 3);
        bool identity = toWorld.IsIdentity;
        bool white = tint == Color.White;
        var into = _vertices.AsSpan(baseVertex, verts.Length);
        for (int i = 0; i < verts.Length; i++)
        {
            ref readonly var v = ref verts[i];
            ref var o = ref into[i];
            o.Position = identity ? v.Position : Vector3.Transform(v.Position, toWorld);
            o.Uv = v.Uv0;
            o.Color = white ? v.Color : Tinted(v.Color, tint);
        }
        _vertexCount += verts.Length;
        uint count = (uint)verts.Length;
        for (int t = 0; t + 2 < indices.Length; t += 3)
        {
            int a = indices[t], b = indices[t + 1], c = indices[t + 2];
            if ((uint)a >= count || (uint)b >= count || (uint)c >= count) continue;
            // UI triangles are wound clockwise on screen; culling is off for UI, the order only has to be consistent.
            _indices[_indexCount++] = (ushort)(baseVertex + c);
            _indices[_indexCount++] = (ushort)(baseVertex + b);
            _indices[_indexCount++] = (ushort)(baseVertex + a);
        }
    }

    /// <summary>A draw too big for one batch: three vertices of its own per triangle, over as many batches as it takes.</summary>
    private void AddUnshared(ReadOnlySpan<UIVertex> verts, ReadOnlySpan<int> indices, in Matrix4x4 toWorld, Color tint)
    {
        for (int t = 0; t + 2 < indices.Length; t += 3)
        {
            int a = indices[t], b = indices[t + 1], c = indices[t + 2];
            if ((uint)a >= (uint)verts.Length || (uint)b >= (uint)verts.Length || (uint)c >= (uint)verts.Length) continue;
            if (_vertexCount + 3 > MaxVertices) Flush();
            Reserve(3, 3);
            foreach (int i in (ReadOnlySpan<int>)[c, b, a])
            {
                ref readonly var v = ref verts[i];
                _vertices[_vertexCount] = new Vertex { Position = Vector3.Transform(v.Position, toWorld), Uv = v.Uv0, Color = Tinted(v.Color, tint) };
                _indices[_indexCount++] = (ushort)_vertexCount++;
            }
        }
    }

    private static Color32 Tinted(Color32 c, Color tint) => new(Mul(c.R, tint.R), Mul(c.G, tint.G), Mul(c.B, tint.B), Mul(c.A, tint.A));

    private static byte Mul(byte a, float b) => (byte)Math.Clamp(MathF.Round(a * b), 0, 255);

    private void Reserve(int vertices, int indices)
    {
        if (_vertexCount + vertices > _vertices.Length) Array.Resize(ref _vertices, Math.Max(_vertices.Length * 2, _vertexCount + vertices));
        if (_indexCount + indices > _indices.Length) Array.Resize(ref _indices, Math.Max(_indices.Length * 2, _indexCount + indices));
    }

    /// <summary>Draws what is collected, in one call.</summary>
    public void Flush()
    {
        if (_indexCount == 0)
        {
            _vertexCount = 0;
            return;
        }
        var gpu = NextBuffers();
        Rlgl.EnableVertexArray(gpu.Vao);
        fixed (Vertex* v = _vertices)
        fixed (ushort* i = _indices)
        {
            Rlgl.UpdateVertexBuffer(gpu.Vbo, v, _vertexCount * sizeof(Vertex), 0);
            Rlgl.UpdateVertexBufferElements(gpu.Ebo, i, _indexCount * sizeof(ushort), 0);
        }
        Rlgl.EnableShader(_program);
        Rlgl.SetUniformMatrix(_mvpLocation, _mvp);
        int unit = 0;
        Rlgl.SetUniform(_textureLocation, &unit, (int)ShaderUniformDataType.Int, 1);
        var white = Vector4.One;
        Rlgl.SetUniform(_diffuseLocation, &white, (int)ShaderUniformDataType.Vec4, 1);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(_texture);
        Rlgl.DrawVertexArrayElements(0, _indexCount, null);
        Rlgl.DisableTexture();
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        DrawCalls++;
        _vertexCount = 0;
        _indexCount = 0;
    }

    /// <summary>The program, and the next unused buffers of this frame, big enough for what is collected.</summary>
    private GpuBuffers NextBuffers()
    {
        if (_program == 0)
        {
            // Its attributes are bound at rlgl's fixed locations: position 0, texture coordinates 1, colour 3.
            _program = Rlgl.GetShaderIdDefault();
            int* locations = Rlgl.GetShaderLocsDefault();
            _mvpLocation = locations[(int)ShaderLocationIndex.MatrixMvp];
            _textureLocation = locations[(int)ShaderLocationIndex.MapAlbedo];
            _diffuseLocation = locations[(int)ShaderLocationIndex.ColorDiffuse];
        }
        var sets = _frames[_frame];
        if (_used == sets.Count) sets.Add(new GpuBuffers());
        var gpu = sets[_used++];
        if (gpu.Vao != 0 && gpu.VertexCapacity >= _vertexCount && gpu.IndexCapacity >= _indexCount) return gpu;
        if (gpu.Vao == 0) gpu.Vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(gpu.Vao);
        if (gpu.Vbo != 0) Rlgl.UnloadVertexBuffer(gpu.Vbo);
        if (gpu.Ebo != 0) Rlgl.UnloadVertexBuffer(gpu.Ebo);
        // Sized to what this batch needs (doubled), not to the biggest: a frame may have many small batches.
        gpu.VertexCapacity = (int)Math.Max(256, System.Numerics.BitOperations.RoundUpToPowerOf2((uint)_vertexCount));
        gpu.IndexCapacity = (int)Math.Max(384, System.Numerics.BitOperations.RoundUpToPowerOf2((uint)_indexCount));
        gpu.Vbo = Rlgl.LoadVertexBuffer(null, gpu.VertexCapacity * sizeof(Vertex), true);
        Rlgl.SetVertexAttribute(0, 3, GlFloat, false, sizeof(Vertex), 0);
        Rlgl.EnableVertexAttribute(0);
        Rlgl.SetVertexAttribute(1, 2, GlFloat, false, sizeof(Vertex), 12);
        Rlgl.EnableVertexAttribute(1);
        Rlgl.SetVertexAttribute(3, 4, GlUnsignedByte, true, sizeof(Vertex), 20);
        Rlgl.EnableVertexAttribute(3);
        gpu.Ebo = Rlgl.LoadVertexBufferElement(null, gpu.IndexCapacity * sizeof(ushort), true);
        Rlgl.DisableVertexArray();
        return gpu;
    }

    public void Dispose()
    {
        foreach (var sets in _frames)
        {
            foreach (var gpu in sets)
            {
                if (gpu.Vbo != 0) Rlgl.UnloadVertexBuffer(gpu.Vbo);
                if (gpu.Ebo != 0) Rlgl.UnloadVertexBuffer(gpu.Ebo);
                if (gpu.Vao != 0) Rlgl.UnloadVertexArray(gpu.Vao);
            }
            sets.Clear();
        }
        _program = 0;
    }
}

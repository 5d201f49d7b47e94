using System.Numerics;
using Raylib_cs;

namespace Velmor.Desktop;

/// <summary>
/// Draws the engine's draw list into the window, command by command: clears and views set the viewport and
/// matrices, meshes are lit per vertex by the view's light and drawn instanced while one mesh follows another
/// (<see cref="MeshBatch"/>; a mesh whose material has the clip shader draws nothing outside its "_ClipRect"),
/// UI geometry, glyph runs, particles and lines are triangles from the list's buffers, batched while texture, clip
/// and state stay the same (<see cref="TriangleBatch"/>), debug lines are GL lines, clip rectangles become scissor
/// rectangles. Targets switch between the screen and the framebuffers of render textures; blits draw a texture over
/// an area through the material's GLSL program (<see cref="ShaderPrograms"/>). GL state changes only where a draw
/// asks for different state than the one before.
/// </summary>
internal sealed class RaylibRenderer : IRenderer, IDisposable
{
    private readonly GpuTextures _textures = new();
    private readonly RenderTargets _targets = new();
    private readonly ShaderPrograms _programs = new();
    private readonly TriangleBatch _triangles = new();
    private readonly MeshBatch _meshes = new();
    private DrawState _state;
    private readonly Func<Texture?, uint> _textureId;

    public RaylibRenderer() => _textureId = TextureId;

    /// <summary>Draw calls of the batches in the last frame.</summary>
    public int LastDrawCalls { get; private set; }

    /// <summary>Draws whatever any batch holds; call before changing GL state.</summary>
    private void Flush()
    {
        _triangles.Flush();
        _meshes.Flush();
        Draw.Flush();
    }

    public void Render(DrawList frame)
    {
        // Every frame starts from the same state: depth test off, depth writes on, back faces culled, no scissor.
        Flush();
        _triangles.BeginFrame();
        _triangles.DrawCalls = _meshes.DrawCalls = 0;
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableScissorTest();
        Rlgl.DisableFramebuffer();
        _state = DrawState.DepthWrite | DrawState.CullBackFaces;
        var commands = frame.Commands;
        for (int c = 0; c < commands.Length; c++)
        {
            var cmd = commands[c];
            switch (cmd.Kind)
            {
                case DrawCommandKind.Target:
                    Flush();
                    if (frame.Targets[cmd.Index] is { } target && target) Rlgl.EnableFramebuffer(_targets.Get(target).Id);
                    else Rlgl.DisableFramebuffer();
                    break;
                case DrawCommandKind.Clear:
                    Clear(frame.Clears[cmd.Index]);
                    break;
                case DrawCommandKind.View:
                    SetView(frame.Views[cmd.Index]);
                    break;
                case DrawCommandKind.Blit:
                    Blit(frame, frame.Blits[cmd.Index]);
                    break;
                case DrawCommandKind.Mesh:
                    c = DrawMeshes(frame, commands, c) - 1;
                    break;
                case DrawCommandKind.Geometry or DrawCommandKind.GlyphRun or DrawCommandKind.Particles or DrawCommandKind.Line:
                    c = DrawTriangles(frame, commands, c) - 1;
                    break;
                case DrawCommandKind.DebugLine:
                {
                    ref readonly var l = ref frame.Lines[cmd.Index];
                    Apply(l.State);
                    _triangles.Flush();
                    _meshes.Flush();
                    Draw.Line(l.Start, l.End, l.Color, _textures.Get(null));
                    break;
                }
                case DrawCommandKind.Clip:
                {
                    // Whole pixels that the rectangle touches; an empty one cuts everything.
                    var r = frame.Clips[cmd.Index];
                    int x0 = (int)MathF.Floor(r.XMin), y0 = (int)MathF.Floor(r.YMin);
                    int x1 = (int)MathF.Ceiling(r.XMax), y1 = (int)MathF.Ceiling(r.YMax);
                    Flush();
                    Rlgl.EnableScissorTest();
                    Rlgl.Scissor(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
                    break;
                }
                case DrawCommandKind.NoClip:
                    Flush();
                    Rlgl.DisableScissorTest();
                    break;
            }
        }
        Flush();
        LastDrawCalls = _triangles.DrawCalls + _meshes.DrawCalls;
        Rlgl.DisableFramebuffer();
        Rlgl.DisableScissorTest();
        Apply(DrawState.DepthWrite | DrawState.CullBackFaces);
        _textures.Collect();
        _meshes.Collect();
        _targets.Collect();
    }

    private SortKey[] _order = new SortKey[64];

    /// <summary>Mesh draws grouped by what they share (mesh, texture, lighting, clip rectangle), then in their own order.</summary>
    private readonly record struct SortKey(int Mesh, uint Texture, bool Lit, Vector4? Clip, int Command) : IComparable<SortKey>
    {
        public int CompareTo(SortKey other)
        {
            int c = Mesh.CompareTo(other.Mesh);
            if (c == 0) c = Texture.CompareTo(other.Texture);
            if (c == 0) c = Lit.CompareTo(other.Lit);
            if (c == 0) c = Compare(Clip, other.Clip);
            return c != 0 ? c : Command.CompareTo(other.Command);
        }

        private static int Compare(Vector4? a, Vector4? b)
        {
            if (a is not { } x || b is not { } y) return a.HasValue.CompareTo(b.HasValue);
            int c = x.X.CompareTo(y.X);
            if (c == 0) c = x.Y.CompareTo(y.Y);
            if (c == 0) c = x.Z.CompareTo(y.Z);
            return c != 0 ? c : x.W.CompareTo(y.W);
        }
    }

    /// <summary>
    /// The world rectangle a mesh's material clips it to (its "_ClipRect" as it is now, zero when unset), or null
    /// for a material without the clip shader.
    /// </summary>
    private static Vector4? ClipOf(Material material)
    {
        var shader = material.Shader;
        if (!shader || shader.Name != Velmor.Shader.ClipRectParticlesName) return null;
        return material.TryGetShaderValue("_ClipRect", out var v) ? v.Value : Vector4.Zero;
    }

    /// <summary>
    /// Draws the mesh command at <paramref name="first"/> and the ones after it that share its state; returns the index
    /// of the first command not drawn. Opaque meshes (depth tested and written) look the same in any order, so a run
    /// of them is grouped by mesh, texture, lighting and clip rectangle first: each group becomes one instanced call. See-through ones
    /// keep their far-to-near order.
    /// </summary>
    private int DrawMeshes(DrawList frame, ReadOnlySpan<DrawCommand> commands, int first)
    {
        var state = frame.Meshes[commands[first].Index].State;
        Apply(state);
        _triangles.Flush();
        int end = first + 1;
        while (end < commands.Length && commands[end].Kind == DrawCommandKind.Mesh && frame.Meshes[commands[end].Index].State == state) end++;
        const DrawState opaque = DrawState.DepthTest | DrawState.DepthWrite;
        if ((state & opaque) != opaque)
        {
            for (int c = first; c < end; c++)
            {
                ref readonly var m = ref frame.Meshes[commands[c].Index];
                _meshes.Add(m.Mesh, m.Model, m.Tint, _textures.Get(m.Texture), m.Lit, ClipOf(m.Material));
            }
            return end;
        }
        int count = end - first;
        if (_order.Length < count) Array.Resize(ref _order, Math.Max(count, _order.Length * 2));
        for (int c = first; c < end; c++)
        {
            ref readonly var m = ref frame.Meshes[commands[c].Index];
            _order[c - first] = new SortKey(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(m.Mesh), _textures.Get(m.Texture), m.Lit, ClipOf(m.Material), c);
        }
        var order = _order.AsSpan(0, count);
        order.Sort();
        foreach (var key in order)
        {
            ref readonly var m = ref frame.Meshes[commands[key.Command].Index];
            _meshes.Add(m.Mesh, m.Model, m.Tint, key.Texture, m.Lit, key.Clip);
        }
        return end;
    }

    private static bool IsTriangles(DrawCommandKind kind) =>
        kind is DrawCommandKind.Geometry or DrawCommandKind.GlyphRun or DrawCommandKind.Particles or DrawCommandKind.Line;

    /// <summary>
    /// Draws the triangle command at <paramref name="first"/> and the triangle commands right after it; returns the
    /// index of the first command not drawn. A canvas is thousands of these in a row, mostly of one texture and state,
    /// so the texture is looked up again only when it changes.
    /// </summary>
    private int DrawTriangles(DrawList frame, ReadOnlySpan<DrawCommand> commands, int first)
    {
        _meshes.Flush();
        var triangles = frame.Triangles;
        Velmor.Texture2D? lastTexture = null;
        uint texture = 0;
        bool looked = false;
        int c = first;
        for (; c < commands.Length && IsTriangles(commands[c].Kind); c++)
        {
            ref readonly var t = ref triangles[commands[c].Index];
            Apply(t.State);
            if (!looked || !ReferenceEquals(t.Texture, lastTexture))
            {
                texture = _textures.Get(t.Texture);
                lastTexture = t.Texture;
                looked = true;
            }
            if (t.Material is { } material && _programs.For(material.Shader) is { } program) DrawThrough(frame, t, program, texture);
            else _triangles.Add(frame.VerticesOf(t), frame.IndicesOf(t), t.ToWorld, t.Tint, texture);
        }
        return c;
    }

    /// <summary>GL texture of an engine texture: an uploaded image, or the colour buffer of a render texture.</summary>
    private uint TextureId(Texture? texture) => texture switch
    {
        RenderTexture rt when rt => _targets.Get(rt).Texture.Id,
        Velmor.Texture2D t2 when t2 => _textures.Get(t2),
        _ => Rlgl.GetTextureIdDefault(),
    };

    /// <summary>
    /// The source over the blit's area, replacing what is there. The program is bound first and its samplers set
    /// after the last flush, since rlgl forgets extra samplers at every flush.
    /// </summary>
    private void Blit(DrawList frame, in BlitDraw blit)
    {
        Flush();
        Apply(DrawState.None);
        var a = blit.Area;
        Rlgl.Viewport(a.X, a.Y, a.Width, a.Height);
        Draw.SetMatrices(Matrix4x4.Identity, Projection.Orthographic(0, 1, 0, 1, -1, 1));
        uint source = TextureId(blit.Source);
        var program = _programs.For(blit.Material?.Shader);
        Rlgl.DisableColorBlend();
        if (program is not null) Raylib.BeginShaderMode(program.Shader);
        Draw.Prepare(DrawMode.Triangles, source);
        if (program is not null)
            ShaderPrograms.SetValues(program, new Vector2(blit.Source.Width, blit.Source.Height), (frame, blit),
                static (s, name) => Find(s.frame.ValuesOf(s.blit), name), _textureId);
        Draw.UnitQuad(source);
        Draw.Flush();
        if (program is not null) Raylib.EndShaderMode();
        Rlgl.EnableColorBlend();
    }

    private static ShaderValue? Find(ReadOnlySpan<ShaderValue> values, string name)
    {
        foreach (var v in values)
            if (v.Name == name) return v;
        return null;
    }

    /// <summary>Triangles through their material's program, with the material's values (and the globals) as they are now.</summary>
    private void DrawThrough(DrawList frame, in TriangleDraw t, ShaderPrograms.Program program, uint texture)
    {
        Flush();
        Raylib.BeginShaderMode(program.Shader);
        Draw.Prepare(DrawMode.Triangles, texture);
        var size = t.Texture is { } tex ? new Vector2(tex.Width, tex.Height) : Vector2.One;
        ShaderPrograms.SetValues(program, size, t.Material!, static (m, name) => m.TryGetShaderValue(name, out var v) ? v : null, _textureId);
        Draw.Triangles(frame.VerticesOf(t), frame.IndicesOf(t), t.ToWorld, t.Tint, texture);
        Draw.Flush();
        Raylib.EndShaderMode();
    }

    private void Clear(in DrawClear clear)
    {
        var a = clear.Area;
        Flush();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(a.X, a.Y, a.Width, a.Height);
        if ((clear.Buffers & ClearBuffers.Color) != 0)
        {
            // Clears depth with the colour, as the screen clear does.
            var c = clear.Color;
            Rlgl.ClearColor(Byte(c.R), Byte(c.G), Byte(c.B), 255);
            Rlgl.ClearScreenBuffers();
        }
        else if ((clear.Buffers & ClearBuffers.Depth) != 0) GlNative.ClearDepth();
        Rlgl.DisableScissorTest();
    }

    private void SetView(in DrawView view)
    {
        var v = view.Viewport;
        Flush();
        Rlgl.Viewport(v.X, v.Y, v.Width, v.Height);
        Draw.SetMatrices(view.View, view.Projection);
        _triangles.SetMatrices(view.View, view.Projection);
        _meshes.SetView(view.View, view.Projection,
            new Lighting(view.LightDirection, Draw.ToLinear(view.LightColor), Draw.ToLinear(view.Ambient)));
    }

    /// <summary>Changes the GL state that differs from what the last draw used (drawing what is batched first).</summary>
    private void Apply(DrawState state)
    {
        var changed = state ^ _state;
        if (changed == 0) return;
        Flush();
        if ((changed & DrawState.DepthTest) != 0)
        {
            if ((state & DrawState.DepthTest) != 0) Rlgl.EnableDepthTest();
            else Rlgl.DisableDepthTest();
        }
        if ((changed & DrawState.DepthWrite) != 0)
        {
            if ((state & DrawState.DepthWrite) != 0) Rlgl.EnableDepthMask();
            else Rlgl.DisableDepthMask();
        }
        if ((changed & DrawState.CullBackFaces) != 0)
        {
            if ((state & DrawState.CullBackFaces) != 0) Rlgl.EnableBackfaceCulling();
            else Rlgl.DisableBackfaceCulling();
        }
        _state = state;
    }

    private static byte Byte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);

    public void Dispose()
    {
        _meshes.Dispose();
        _triangles.Dispose();
        _programs.Dispose();
        _targets.Dispose();
        _textures.Dispose();
    }
}

using System.Numerics;
using Raylib_cs;

namespace Velmor.Desktop;

/// <summary>
/// Draws the engine's draw list into the window, command by command: clears and views set the viewport and
/// matrices, meshes are lit per vertex by the view's light, UI geometry, glyph runs and particles are triangles from
/// the list's buffers, debug lines are GL lines, clip rectangles become scissor rectangles. GL state changes only where a draw asks for
/// different state than the one before.
/// </summary>
internal sealed class RaylibRenderer : IRenderer, IDisposable
{
    private readonly GpuTextures _textures = new();
    private DrawState _state;
    private Lighting _lighting;
    private bool _toScreen = true;

    public void Render(DrawList frame)
    {
        // Every frame starts from the same state: depth test off, depth writes on, back faces culled, no scissor.
        Draw.Flush();
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableScissorTest();
        _state = DrawState.DepthWrite | DrawState.CullBackFaces;
        _toScreen = true;
        foreach (var cmd in frame.Commands)
        {
            switch (cmd.Kind)
            {
                case DrawCommandKind.Target:
                    // Only the screen for now: no engine feature draws into a texture yet.
                    _toScreen = frame.Targets[cmd.Index] is null;
                    break;
                case DrawCommandKind.Clear when _toScreen:
                    Clear(frame.Clears[cmd.Index]);
                    break;
                case DrawCommandKind.View when _toScreen:
                    SetView(frame.Views[cmd.Index]);
                    break;
                case DrawCommandKind.Mesh when _toScreen:
                {
                    ref readonly var m = ref frame.Meshes[cmd.Index];
                    Apply(m.State);
                    Draw.Mesh(m.Mesh, m.Model, m.Tint, _textures.Get(m.Texture), m.Lit, _lighting);
                    break;
                }
                case DrawCommandKind.Geometry or DrawCommandKind.GlyphRun or DrawCommandKind.Particles when _toScreen:
                {
                    ref readonly var t = ref frame.Triangles[cmd.Index];
                    Apply(t.State);
                    Draw.Triangles(frame.VerticesOf(t), frame.IndicesOf(t), t.ToWorld, t.Tint, _textures.Get(t.Texture));
                    break;
                }
                case DrawCommandKind.Line when _toScreen:
                {
                    ref readonly var l = ref frame.Lines[cmd.Index];
                    Apply(l.State);
                    Draw.Line(l.Start, l.End, l.Color, _textures.Get(null));
                    break;
                }
                case DrawCommandKind.Clip when _toScreen:
                {
                    // Whole pixels that the rectangle touches; an empty one cuts everything.
                    var r = frame.Clips[cmd.Index];
                    int x0 = (int)MathF.Floor(r.XMin), y0 = (int)MathF.Floor(r.YMin);
                    int x1 = (int)MathF.Ceiling(r.XMax), y1 = (int)MathF.Ceiling(r.YMax);
                    Draw.Flush();
                    Rlgl.EnableScissorTest();
                    Rlgl.Scissor(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
                    break;
                }
                case DrawCommandKind.NoClip when _toScreen:
                    Draw.Flush();
                    Rlgl.DisableScissorTest();
                    break;
            }
        }
        Draw.Flush();
        Rlgl.DisableScissorTest();
        Apply(DrawState.DepthWrite | DrawState.CullBackFaces);
        _textures.Collect();
    }

    private static void Clear(in DrawClear clear)
    {
        var a = clear.Area;
        Draw.Flush();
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
        Draw.Flush();
        Rlgl.Viewport(v.X, v.Y, v.Width, v.Height);
        Draw.SetMatrices(view.View, view.Projection);
        _lighting = new Lighting(view.LightDirection, Draw.ToLinear(view.LightColor), Draw.ToLinear(view.Ambient));
    }

    /// <summary>Changes the GL state that differs from what the last draw used (drawing what is batched first).</summary>
    private void Apply(DrawState state)
    {
        var changed = state ^ _state;
        if (changed == 0) return;
        Draw.Flush();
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

    public void Dispose() => _textures.Dispose();
}

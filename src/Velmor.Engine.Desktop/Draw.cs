using System.Numerics;
using Raylib_cs;

namespace Velmor.Desktop;

/// <summary>Immediate-mode drawing through rlgl with the engine's matrices and vertex data.</summary>
internal static class Draw
{
    private static (DrawMode Mode, uint Texture)? s_current;

    /// <summary>
    /// Starts vertices of a mode and texture. rlgl gives a new draw call the default texture when the mode
    /// changes, so a change of either flushes the batch first and then sets mode and texture in that order.
    /// </summary>
    private static void Begin(DrawMode mode, uint texture)
    {
        if (s_current != (mode, texture))
        {
            Rlgl.DrawRenderBatchActive();
            s_current = (mode, texture);
        }
        Rlgl.Begin(mode);
        Rlgl.SetTexture(texture);
    }

    /// <summary>
    /// Makes the next vertices of this mode and texture join the current batch without another flush, so shader
    /// samplers set after this call (rlgl forgets them at every flush) are still bound when the batch draws.
    /// </summary>
    public static void Prepare(DrawMode mode, uint texture)
    {
        if (s_current == (mode, texture)) return;
        Rlgl.DrawRenderBatchActive();
        s_current = (mode, texture);
    }

    /// <summary>The unit square (0,0)–(1,1) with matching texture coordinates, in white.</summary>
    public static void UnitQuad(uint texture)
    {
        Begin(DrawMode.Triangles, texture);
        Rlgl.Color4ub(255, 255, 255, 255);
        Corner(0, 0); Corner(1, 0); Corner(1, 1);
        Corner(0, 0); Corner(1, 1); Corner(0, 1);
        Rlgl.End();

        static void Corner(float x, float y)
        {
            Rlgl.TexCoord2f(x, y);
            Rlgl.Vertex3f(x, y, 0);
        }
    }

    /// <summary>Draws what is batched; call before changing GL state (viewport, depth, blending).</summary>
    public static void Flush()
    {
        Rlgl.DrawRenderBatchActive();
        s_current = null;
    }

    /// <summary>Sets the matrices for what follows (engine convention: row vectors).</summary>
    public static void SetMatrices(Matrix4x4 view, Matrix4x4 projection)
    {
        Flush();
        // raylib keeps matrices with the translation in the fourth column: the transpose of ours.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
    }

    public static Vector3 ToLinear(Color c) => new(c.R, c.G, c.B);

    /// <summary>A one-pixel GL line in world space.</summary>
    public static void Line(Vector3 start, Vector3 end, Color color, uint texture)
    {
        Begin(DrawMode.Lines, texture);
        Rlgl.Color4ub(ToByte(color.R), ToByte(color.G), ToByte(color.B), ToByte(color.A));
        Rlgl.Vertex3f(start.X, start.Y, start.Z);
        Rlgl.Vertex3f(end.X, end.Y, end.Z);
        Rlgl.End();
    }

    /// <summary>
    /// Triangles through rlgl's own batch, for draws whose program rlgl binds (effect shaders); the rest goes
    /// through <see cref="TriangleBatch"/>. Positions go through <paramref name="toWorld"/>, colours are multiplied by the tint.
    /// </summary>
    public static void Triangles(ReadOnlySpan<UIVertex> verts, ReadOnlySpan<int> indices, Matrix4x4 toWorld, Color tint, uint texture)
    {
        if (indices.Length < 3) return;
        Begin(DrawMode.Triangles, texture);
        for (int t = 0; t + 2 < indices.Length; t += 3)
        {
            // UI triangles are wound clockwise on screen; culling is off for UI, the order only has to be consistent.
            for (int k = 2; k >= 0; k--)
            {
                var v = verts[indices[t + k]];
                var p = Vector3.Transform(v.Position, toWorld);
                Rlgl.Color4ub(Mul(v.Color.R, tint.R), Mul(v.Color.G, tint.G), Mul(v.Color.B, tint.B), Mul(v.Color.A, tint.A));
                Rlgl.TexCoord2f(v.Uv0.X, v.Uv0.Y);
                Rlgl.Vertex3f(p.X, p.Y, p.Z);
            }
        }
        Rlgl.End();
    }

    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);

    private static byte Mul(byte a, float b) => (byte)Math.Clamp(MathF.Round(a * b), 0, 255);
}

/// <summary>One directional light plus ambient, in world space.</summary>
internal readonly record struct Lighting(Vector3 Direction, Vector3 Color, Vector3 Ambient);

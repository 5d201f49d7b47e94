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

    /// <summary>
    /// Draws a mesh with per-vertex directional lighting computed here: ambient + diffuse × max(0, n·l).
    /// Engine triangles wind clockwise on screen when seen from the front; GL's front faces wind counter-clockwise,
    /// so each triangle is sent with its last two corners swapped.
    /// </summary>
    public static void Mesh(Velmor.Mesh mesh, Matrix4x4 model, Color tint, uint texture, bool lit, in Lighting light)
    {
        var vertices = mesh.VertexSpan;
        var normals = mesh.NormalSpan;
        var uvs = mesh.UvSpan;
        var colors = mesh.ColorSpan;
        var triangles = mesh.TriangleSpan;
        if (triangles.Length == 0) return;
        Matrix4x4.Invert(model, out var inverse);
        var normalMatrix = Matrix4x4.Transpose(inverse);
        Begin(DrawMode.Triangles, texture);
        for (int t = 0; t + 2 < triangles.Length; t += 3)
        {
            for (int k = 0; k < 3; k++)
            {
                int i = triangles[t + (3 - k) % 3];
                var p = Vector3.Transform(vertices[i], model);
                var c = tint;
                if (colors.Length > i) c = c * colors[i];
                Vector3 rgb = ToLinear(c);
                if (lit)
                {
                    var n = normals.Length > i ? Vector3.Normalize(Vector3.TransformNormal(normals[i], normalMatrix)) : Mathf.Up;
                    float diffuse = MathF.Max(0, Vector3.Dot(n, -light.Direction));
                    rgb *= light.Ambient + light.Color * diffuse;
                }
                Rlgl.Color4ub(ToByte(rgb.X), ToByte(rgb.Y), ToByte(rgb.Z), ToByte(c.A));
                var uv = uvs.Length > i ? uvs[i] : Vector2.Zero;
                Rlgl.TexCoord2f(uv.X, uv.Y);
                Rlgl.Vertex3f(p.X, p.Y, p.Z);
            }
        }
        Rlgl.End();
    }

    /// <summary>Draws UI triangles; positions go through <paramref name="toWorld"/>, colours are multiplied by the tint.</summary>
    public static void Line(Vector3 start, Vector3 end, Color color, uint texture)
    {
        Begin(DrawMode.Lines, texture);
        Rlgl.Color4ub(ToByte(color.R), ToByte(color.G), ToByte(color.B), ToByte(color.A));
        Rlgl.Vertex3f(start.X, start.Y, start.Z);
        Rlgl.Vertex3f(end.X, end.Y, end.Z);
        Rlgl.End();
    }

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

using System.Numerics;

namespace Velmor;

/// <summary>
/// Projection matrices in the engine's matrix convention (System.Numerics: row vectors, v × M). Camera space
/// looks down −Z (the camera's forward is flipped when going from world to camera space), and clip depth
/// runs from −1 at the near plane to +1 at the far plane.
/// </summary>
public static class Projection
{
    /// <param name="fieldOfView">vertical field of view in degrees</param>
    public static Matrix4x4 Perspective(float fieldOfView, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fieldOfView * MathF.PI / 360f);
        var m = new Matrix4x4
        {
            M11 = f / aspect,
            M22 = f,
            M33 = (far + near) / (near - far),
            M34 = -1f,
            M43 = 2f * far * near / (near - far),
        };
        return m;
    }

    public static Matrix4x4 Orthographic(float left, float right, float bottom, float top, float near, float far)
    {
        var m = Matrix4x4.Identity;
        m.M11 = 2f / (right - left);
        m.M22 = 2f / (top - bottom);
        m.M33 = -2f / (far - near);
        m.M41 = -(right + left) / (right - left);
        m.M42 = -(top + bottom) / (top - bottom);
        m.M43 = -(far + near) / (far - near);
        return m;
    }

    /// <summary>Projects a point: clip coordinates divided by w.</summary>
    public static Vector3 ToNdc(Vector3 point, Matrix4x4 viewProjection, out float w)
    {
        var clip = Vector4.Transform(new Vector4(point, 1), viewProjection);
        w = clip.W;
        float inv = MathF.Abs(clip.W) < 1e-12f ? 0 : 1f / clip.W;
        return new Vector3(clip.X * inv, clip.Y * inv, clip.Z * inv);
    }

    /// <summary>Unprojects normalised device coordinates through an inverse matrix.</summary>
    public static Vector3 FromNdc(Vector3 ndc, Matrix4x4 inverse)
    {
        var p = Vector4.Transform(new Vector4(ndc, 1), inverse);
        return new Vector3(p.X, p.Y, p.Z) / p.W;
    }

    /// <summary>Row-wise linear blend of two matrices.</summary>
    public static Matrix4x4 Lerp(Matrix4x4 from, Matrix4x4 to, float t) => Matrix4x4.Lerp(from, to, Math.Clamp(t, 0f, 1f));
}

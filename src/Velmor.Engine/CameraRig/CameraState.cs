using System.Numerics;

namespace Velmor;

/// <summary>The stages of a virtual camera's pipeline, in the order they run each frame.</summary>
public enum CameraStage
{
    /// <summary>Positions the camera (transposer, framing follower).</summary>
    Body,
    /// <summary>Orients the camera (composer, hard look-at).</summary>
    Aim,
    /// <summary>Shake and noise; no stage component of its own yet, extensions still hear it.</summary>
    Noise,
    /// <summary>After every stage: the last chance to correct the state.</summary>
    Finalize,
}

/// <summary>
/// The lens of a virtual camera: what the rig writes to the real camera. <see cref="Orthographic"/> is read from the
/// camera and never written back, so a projection switch on the camera stays the camera's own business.
/// </summary>
public struct LensSettings
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView;
    public float OrthographicSize;
    public float NearClipPlane;
    public float FarClipPlane;
    /// <summary>Roll about the view axis in degrees.</summary>
    public float Dutch;
    public bool Orthographic;

    public LensSettings(float fieldOfView, float orthographicSize, float nearClipPlane, float farClipPlane, float dutch)
    {
        FieldOfView = fieldOfView;
        OrthographicSize = orthographicSize;
        NearClipPlane = nearClipPlane;
        FarClipPlane = farClipPlane;
        Dutch = dutch;
        Orthographic = false;
    }

    /// <summary>A camera's defaults: 40° field of view, size 10, planes 0.1 and 5000.</summary>
    public static LensSettings Default => new(40f, 10f, 0.1f, 5000f, 0f);

    /// <summary>The lens settings a camera has now (no dutch: a camera has no roll of its own).</summary>
    public static LensSettings FromCamera(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        return new LensSettings(camera.FieldOfView, camera.OrthographicSize, camera.NearClipPlane, camera.FarClipPlane, 0f)
        {
            Orthographic = camera.Orthographic,
        };
    }

    /// <summary>Each setting blended linearly; the projection kind switches at the halfway point.</summary>
    public static LensSettings Lerp(in LensSettings a, in LensSettings b, float t) => new(
        Mathf.Lerp(a.FieldOfView, b.FieldOfView, t),
        Mathf.Lerp(a.OrthographicSize, b.OrthographicSize, t),
        Mathf.Lerp(a.NearClipPlane, b.NearClipPlane, t),
        Mathf.Lerp(a.FarClipPlane, b.FarClipPlane, t),
        Mathf.Lerp(a.Dutch, b.Dutch, t))
    {
        Orthographic = t < 0.5f ? a.Orthographic : b.Orthographic,
    };

    public override readonly string ToString() =>
        $"fov {FieldOfView}, size {OrthographicSize}, near {NearClipPlane}, far {FarClipPlane}, dutch {Dutch}{(Orthographic ? ", orthographic" : "")}";
}

/// <summary>
/// What a virtual camera computed this frame. The body stage writes the raw position, the aim stage the raw
/// orientation; extensions add corrections on top, so a later frame starts again from the raw values.
/// </summary>
public struct CameraState
{
    public LensSettings Lens;
    /// <summary>The up direction the stages keep to (the brain's world up).</summary>
    public Vector3 ReferenceUp;
    /// <summary>The point the camera looks at; meaningful only while <see cref="HasLookAt"/>.</summary>
    public Vector3 ReferenceLookAt;
    public bool HasLookAt;
    public Vector3 RawPosition;
    public Quaternion RawOrientation;
    /// <summary>Added to the raw position by extensions (obstacle avoidance).</summary>
    public Vector3 PositionCorrection;
    public Quaternion OrientationCorrection;
    /// <summary>How good the shot is, 1 by default; extensions scale it.</summary>
    public float ShotQuality;

    /// <summary>A state at a position and orientation with no look-at target.</summary>
    public static CameraState Default => new()
    {
        Lens = LensSettings.Default,
        ReferenceUp = Mathf.Up,
        RawOrientation = Quaternion.Identity,
        OrientationCorrection = Quaternion.Identity,
        ShotQuality = 1f,
    };

    public readonly Vector3 CorrectedPosition => RawPosition + PositionCorrection;
    public readonly Quaternion CorrectedOrientation => Quaternion.Normalize(RawOrientation * OrientationCorrection);
    /// <summary>Where the real camera goes.</summary>
    public readonly Vector3 FinalPosition => CorrectedPosition;
    /// <summary>The corrected orientation rolled by the lens's dutch angle.</summary>
    public readonly Quaternion FinalOrientation
    {
        get
        {
            var q = CorrectedOrientation;
            if (MathF.Abs(Lens.Dutch) < 1e-4f) return q;
            return Quaternion.Normalize(q * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Lens.Dutch * MathF.PI / 180f));
        }
    }

    /// <summary>
    /// The state between <paramref name="a"/> and <paramref name="b"/>: positions and lens blended linearly, orientations
    /// spherically. The look-at point is blended while both have one.
    /// </summary>
    public static CameraState Lerp(in CameraState a, in CameraState b, float t)
    {
        t = Mathf.Clamp01(t);
        var s = new CameraState
        {
            Lens = LensSettings.Lerp(a.Lens, b.Lens, t),
            ReferenceUp = Vector3.Normalize(Vector3.Lerp(a.ReferenceUp, b.ReferenceUp, t) + new Vector3(0, 1e-6f, 0)),
            HasLookAt = a.HasLookAt || b.HasLookAt,
            ReferenceLookAt = a.HasLookAt && b.HasLookAt ? Vector3.Lerp(a.ReferenceLookAt, b.ReferenceLookAt, t)
                : a.HasLookAt ? a.ReferenceLookAt : b.ReferenceLookAt,
            RawPosition = Vector3.Lerp(a.RawPosition, b.RawPosition, t),
            RawOrientation = Quaternion.Slerp(a.RawOrientation, b.RawOrientation, t),
            PositionCorrection = Vector3.Lerp(a.PositionCorrection, b.PositionCorrection, t),
            OrientationCorrection = Quaternion.Slerp(a.OrientationCorrection, b.OrientationCorrection, t),
            ShotQuality = Mathf.Lerp(a.ShotQuality, b.ShotQuality, t),
        };
        return s;
    }
}

/// <summary>
/// The damping every stage of the rig uses: a change is covered to 99% within the damping time, whatever the frame rate.
/// </summary>
public static class CameraDamper
{
    const float Epsilon = 1e-4f;
    static readonly float Ln100 = MathF.Log(100f);

    /// <summary>
    /// The part of <paramref name="initial"/> to apply in a frame of <paramref name="deltaTime"/> seconds. A value
    /// below 0.0001 or a damping time below that is applied whole; a frame shorter than that applies nothing.
    /// </summary>
    public static float Damp(float initial, float dampTime, float deltaTime)
    {
        if (dampTime < Epsilon || MathF.Abs(initial) < Epsilon) return initial;
        if (deltaTime < Epsilon) return 0f;
        return initial * (1f - MathF.Exp(-Ln100 * deltaTime / dampTime));
    }

    /// <summary>Each component damped on its own.</summary>
    public static Vector3 Damp(Vector3 initial, float dampTime, float deltaTime) =>
        new(Damp(initial.X, dampTime, deltaTime), Damp(initial.Y, dampTime, deltaTime), Damp(initial.Z, dampTime, deltaTime));

    /// <summary>Each component with its own damping time.</summary>
    public static Vector3 Damp(Vector3 initial, Vector3 dampTime, float deltaTime) =>
        new(Damp(initial.X, dampTime.X, deltaTime), Damp(initial.Y, dampTime.Y, deltaTime), Damp(initial.Z, dampTime.Z, deltaTime));
}

using System.Numerics;

namespace Velmor;

/// <summary>A stage of a virtual camera's pipeline, placed on the camera's object: one body and one aim at most.</summary>
public abstract class CameraRigComponent : Behaviour
{
    public abstract CameraStage Stage { get; }

    /// <summary>Writes this stage's part of the state; <paramref name="deltaTime"/> is negative when there is no previous frame.</summary>
    public abstract void MutateCameraState(VirtualCamera vcam, ref CameraState state, float deltaTime);
}

/// <summary>How a transposer reads its offset.</summary>
public enum TransposerBinding
{
    /// <summary>The offset is in world axes.</summary>
    WorldSpace,
    /// <summary>The offset turns with the target about the world up axis.</summary>
    LockToTargetWithWorldUp,
    /// <summary>The offset is in the target's own axes.</summary>
    LockToTarget,
}

/// <summary>Body: keeps the camera at a fixed offset from the follow target, with per-axis damping.</summary>
public class Transposer : CameraRigComponent
{
    public TransposerBinding BindingMode = TransposerBinding.LockToTargetWithWorldUp;
    public Vector3 FollowOffset = new(0, 0, -10);
    /// <summary>Seconds to cover 99% of a change along each axis of the binding; 0 follows at once.</summary>
    public float XDamping = 1f, YDamping = 1f, ZDamping = 1f;

    public override CameraStage Stage => CameraStage.Body;

    public override void MutateCameraState(VirtualCamera vcam, ref CameraState state, float deltaTime)
    {
        if (vcam.Follow is not { } follow || !follow) return;
        var frame = BindingFrame(follow, state.ReferenceUp);
        var desired = follow.Position + Vector3.Transform(FollowOffset, frame);
        if (deltaTime >= 0)
        {
            // Damped in the binding's axes, so the damping times keep their meaning when the target turns.
            var inverse = Quaternion.Inverse(frame);
            var delta = Vector3.Transform(desired - state.RawPosition, inverse);
            delta = CameraDamper.Damp(delta, new Vector3(XDamping, YDamping, ZDamping), deltaTime);
            desired = state.RawPosition + Vector3.Transform(delta, frame);
        }
        state.RawPosition = desired;
    }

    Quaternion BindingFrame(Transform follow, Vector3 up)
    {
        switch (BindingMode)
        {
            case TransposerBinding.LockToTarget:
                return follow.Rotation;
            case TransposerBinding.LockToTargetWithWorldUp:
            {
                var forward = follow.Forward;
                forward -= up * Vector3.Dot(forward, up);
                return forward.LengthSquared() < 1e-8f ? Quaternion.Identity : Mathf.LookRotation(forward, up);
            }
            default:
                return Quaternion.Identity;
        }
    }
}

/// <summary>
/// Body: keeps the follow target at a screen position and a distance along the camera's view, moving the camera
/// without turning it. Inside the dead zone the target may drift without the camera moving.
/// </summary>
public class FramingTransposer : CameraRigComponent
{
    public float CameraDistance = 10f;
    /// <summary>Where the target sits on screen, 0 to 1 from the left and from the bottom.</summary>
    public float ScreenX = 0.5f, ScreenY = 0.5f;
    /// <summary>Width and height of the dead zone, in parts of the screen.</summary>
    public float DeadZoneWidth, DeadZoneHeight;
    public float XDamping = 1f, YDamping = 1f, ZDamping = 1f;

    public override CameraStage Stage => CameraStage.Body;

    public override void MutateCameraState(VirtualCamera vcam, ref CameraState state, float deltaTime)
    {
        if (vcam.Follow is not { } follow || !follow) return;
        var rotation = state.RawOrientation;
        var inverse = Quaternion.Inverse(rotation);
        var local = Vector3.Transform(follow.Position - state.RawPosition, inverse);

        // Half the visible extent at the target's distance.
        float halfHeight = state.Lens.Orthographic
            ? state.Lens.OrthographicSize
            : CameraDistance * MathF.Tan(state.Lens.FieldOfView * MathF.PI / 360f);
        float aspect = Screen.Height > 0 ? (float)Screen.Width / Screen.Height : 1f;
        float halfWidth = halfHeight * aspect;
        var desired = new Vector3((ScreenX - 0.5f) * 2f * halfWidth, (ScreenY - 0.5f) * 2f * halfHeight, CameraDistance);
        var delta = local - desired;
        if (deltaTime >= 0)
        {
            delta.X = OutsideDeadZone(delta.X, DeadZoneWidth * halfWidth);
            delta.Y = OutsideDeadZone(delta.Y, DeadZoneHeight * halfHeight);
            delta = CameraDamper.Damp(delta, new Vector3(XDamping, YDamping, ZDamping), deltaTime);
        }
        state.RawPosition += Vector3.Transform(delta, rotation);
    }

    static float OutsideDeadZone(float offset, float halfZone) =>
        offset > halfZone ? offset - halfZone : offset < -halfZone ? offset + halfZone : 0f;
}

/// <summary>
/// Aim: turns the camera so that the look-at target sits at a screen position; inside the dead zone the target may
/// drift without the camera turning, outside it the camera turns with the given damping.
/// </summary>
public class Composer : CameraRigComponent
{
    public float ScreenX = 0.5f, ScreenY = 0.5f;
    public float DeadZoneWidth, DeadZoneHeight;
    /// <summary>Seconds to cover 99% of a turn, sideways and up and down.</summary>
    public float HorizontalDamping = 0.5f, VerticalDamping = 0.5f;

    public override CameraStage Stage => CameraStage.Aim;

    public override void MutateCameraState(VirtualCamera vcam, ref CameraState state, float deltaTime)
    {
        if (!state.HasLookAt) return;
        var toTarget = state.ReferenceLookAt - state.CorrectedPosition;
        if (toTarget.LengthSquared() < 1e-8f) return;
        var up = state.ReferenceUp;
        float vfov = state.Lens.FieldOfView;
        float aspect = Screen.Height > 0 ? (float)Screen.Width / Screen.Height : 1f;
        float tanHalfV = MathF.Tan(vfov * MathF.PI / 360f), tanHalfH = tanHalfV * aspect;
        float hfov = 2f * MathF.Atan(tanHalfH) * 180f / MathF.PI;

        // Where the target is now, as yaw and pitch from the camera's current view.
        var current = state.RawOrientation;
        var local = Vector3.Transform(toTarget, Quaternion.Inverse(current));
        float yaw = MathF.Atan2(local.X, local.Z) * 180f / MathF.PI;
        float pitch = MathF.Atan2(local.Y, MathF.Sqrt(local.X * local.X + local.Z * local.Z)) * 180f / MathF.PI;
        // Where it should be: the angles under that screen point.
        float wantYaw = MathF.Atan((ScreenX - 0.5f) * 2f * tanHalfH) * 180f / MathF.PI;
        float wantPitch = MathF.Atan((ScreenY - 0.5f) * 2f * tanHalfV) * 180f / MathF.PI;
        float turnYaw = yaw - wantYaw, turnPitch = pitch - wantPitch;
        if (deltaTime >= 0)
        {
            turnYaw = OutsideDeadZone(turnYaw, DeadZoneWidth * hfov * 0.5f);
            turnPitch = OutsideDeadZone(turnPitch, DeadZoneHeight * vfov * 0.5f);
            turnYaw = CameraDamper.Damp(turnYaw, HorizontalDamping, deltaTime);
            turnPitch = CameraDamper.Damp(turnPitch, VerticalDamping, deltaTime);
        }
        else
        {
            // No previous view: aim straight at the target first, then offset to the screen position.
            current = Mathf.LookRotation(toTarget, up);
            turnYaw = -wantYaw;
            turnPitch = -wantPitch;
        }
        // Yaw about world up keeps the horizon level; pitch about the camera's own right axis.
        var yawTurn = Quaternion.CreateFromAxisAngle(up, turnYaw * MathF.PI / 180f);
        var turned = Quaternion.Normalize(yawTurn * current);
        var right = Vector3.Transform(Vector3.UnitX, turned);
        var pitchTurn = Quaternion.CreateFromAxisAngle(right, -turnPitch * MathF.PI / 180f);
        var result = Quaternion.Normalize(pitchTurn * turned);
        // Rebuild from forward and up so no roll creeps in.
        state.RawOrientation = Mathf.LookRotation(Vector3.Transform(Vector3.UnitZ, result), up);
    }

    static float OutsideDeadZone(float offset, float halfZone) =>
        offset > halfZone ? offset - halfZone : offset < -halfZone ? offset + halfZone : 0f;
}

/// <summary>Aim: looks straight at the look-at target.</summary>
public class HardLookAt : CameraRigComponent
{
    public override CameraStage Stage => CameraStage.Aim;

    public override void MutateCameraState(VirtualCamera vcam, ref CameraState state, float deltaTime)
    {
        if (!state.HasLookAt) return;
        var toTarget = state.ReferenceLookAt - state.CorrectedPosition;
        if (toTarget.LengthSquared() < 1e-8f) return;
        state.RawOrientation = Mathf.LookRotation(toTarget, state.ReferenceUp);
    }
}

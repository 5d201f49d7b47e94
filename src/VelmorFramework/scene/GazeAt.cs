using System.Numerics;
using Velmor;

namespace VelmorFramework;

/// <summary>
/// Turns a character's head towards <see cref="lookAtTarget"/> in the animator's look-at pass: the weight blends
/// towards 1 while the target is near, in front within <see cref="degree"/> and not turned away, else towards 0,
/// at <see cref="ikLerpSpeed"/>; the look point sits at the target's height above the character, kept between
/// <see cref="min_neck_height"/> and <see cref="max_neck_height"/>.
/// </summary>
public class GazeAt : Behaviour, IAnimatorIKHandler
{
    public Transform? lookAtTarget;
    public Transform? leftHandTarget;
    public Transform? rightHandTarget;
    public Transform? leftFootTarget;
    public Transform? rightFootTarget;
    public float degree = 45f;
    public float min_neck_height = 0.2f;
    public float max_neck_height = 1.2f;
    public float max_distance_gaze = 3f;
    public bool checking = true;
    public float ikWeight;
    public float targetIkWeight;
    public float ikLerpSpeed = 2f;
    [NonSerialized] Animator? _animator;

    protected override void Start() => _animator = GetComponent<Animator>();

    /// <summary>Switches looking on or off.</summary>
    public void Trigger(bool _checking) => checking = _checking;

    /// <summary>The point looked at: above the target's ground position, at the character's height plus the clamped height difference.</summary>
    public Vector3 LookPoint()
    {
        var target = lookAtTarget!.Position;
        var origin = Transform.Position;
        float h = Math.Clamp(target.Y - origin.Y, min_neck_height, max_neck_height);
        return new Vector3(target.X, origin.Y + h, target.Z);
    }

    /// <summary>1 while the target is close, not turned away and within <see cref="degree"/> of the character's forward direction.</summary>
    public float Aim()
    {
        var target = lookAtTarget!;
        var origin = Transform.Position;
        var toTarget = target.Position - origin;
        if (toTarget.Length() > max_distance_gaze || Vector3.Dot(target.Forward, toTarget) > 0) return 0f;
        var flat = new Vector3(toTarget.X, 0, toTarget.Z);
        return Mathf.Angle(Transform.Forward, flat) <= degree ? 1f : 0f;
    }

    /// <summary>The animator's look-at pass: blends the weight and sets the look point.</summary>
    public void OnAnimatorIK(int layerIndex)
    {
        if (lookAtTarget is null || !lookAtTarget || !checking || _animator is null || !_animator) return;
        float a = Aim();
        targetIkWeight = a;
        ikWeight = Mathf.Lerp(ikWeight, a, Time.DeltaTime * ikLerpSpeed);
        _animator.SetLookAtWeight(ikWeight);
        if (ikWeight > 0) _animator.SetLookAtPosition(LookPoint());
    }
}

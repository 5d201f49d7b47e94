using Velmor;
using Velmor.Lua;

namespace VelmorFramework;

/// <summary>
/// Holds the particle effects and animations of its object and its descendants still for <see cref="delayTime"/>
/// seconds of game time each time it is enabled, then lets them play. Descendants are found once, when the
/// component is created, inactive ones included: while an effect is being activated its children are not active
/// yet, and a part switched on later is held as well.
/// </summary>
public class Delay : Behaviour
{
    /// <summary>Seconds of game time to hold; a time scale of 0 holds them until it changes.</summary>
    public float delayTime = 1f;

    private ParticleSystem? ps;
    private Animator? animator;
    private ParticleSystem[] childrenPSArray = [];
    private Animator[] childrenAnimatorArray = [];

    protected override void Awake()
    {
        ps = GetComponent<ParticleSystem>();
        animator = GetComponent<Animator>();
        childrenPSArray = GetComponentsInChildren<ParticleSystem>(includeInactive: true);
        childrenAnimatorArray = GetComponentsInChildren<Animator>(includeInactive: true);
    }

    protected override void OnEnable()
    {
        if (ps) ps!.Stop();
        foreach (var child in childrenPSArray)
        {
            if (child) child.Stop();
        }
        if (animator) animator!.Speed = 0f;
        foreach (var child in childrenAnimatorArray)
        {
            if (child) child.Speed = 0f;
        }
        // Enabled again before the release came: the hold starts over rather than ending at the earlier time.
        CancelInvoke(nameof(Release));
        Invoke(nameof(Release), delayTime);
    }

    private void Release()
    {
        if (ps) ps!.Play();
        foreach (var child in childrenPSArray)
        {
            if (child) child.Play();
        }
        if (animator) animator!.Speed = 1f;
        foreach (var child in childrenAnimatorArray)
        {
            if (child) child.Speed = 1f;
        }
    }
}

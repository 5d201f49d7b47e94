using Velmor;
using Velmor.Lua;

namespace VelmorFramework;

/// <summary>How long effects and animations last, and a float tween for scripts.</summary>
public static partial class LuaHelper
{
    /// <summary>
    /// The particle systems of the active subtree of <paramref name="go"/> (its own first), then its own system once
    /// more when it has one: callers that sum or stop them all expect that last entry.
    /// </summary>
    public static ParticleSystem[] GetAllParticleSystem(SceneObject go)
    {
        var all = new List<ParticleSystem>(Alive(go, nameof(GetAllParticleSystem)).GetComponentsInChildren<ParticleSystem>());
        if (go.GetComponent<ParticleSystem>() is { } own) all.Add(own);
        return all.ToArray();
    }

    /// <summary>
    /// Seconds until the effect is over: the longest of the emitting systems' start delay plus lifetime (plus the
    /// duration when it emits continuously); −1 as soon as an emitting system loops, for it never ends; 0 for none.
    /// </summary>
    public static float ParticleSystemLength(ParticleSystem[]? particleSystems)
    {
        float longest = 0;
        if (particleSystems is null) return 0;
        foreach (var ps in particleSystems)
        {
            if (ps is null || !ps || !ps.EmissionEnabled) continue;
            if (ps.Loop) return -1;
            float length = ps.EmissionRate <= 0
                ? ps.StartDelay + ps.StartLifetime
                : ps.StartDelay + MathF.Max(ps.Duration, ps.StartLifetime);
            longest = MathF.Max(longest, length);
        }
        return longest;
    }

    /// <summary>Seconds of the first clip of the animator named <paramref name="animName"/>; 0 when it has none.</summary>
    public static float GetAnimationLength(Animator animator, string animName)
    {
        foreach (var clip in Alive(animator, nameof(GetAnimationLength)).Clips)
            if (clip && clip.Name == animName) return clip.Length;
        return 0;
    }

    /// <summary>Tweens a float linearly, calling <paramref name="fun"/> with the value at every step.</summary>
    public static Tween TweenToHelper(LuaFunction fun, float startValue, float endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(fun);
        return Tweens.Float(startValue, endValue, duration, value => ScriptCall.Run(fun, value)).SetEase(Ease.Linear);
    }
}

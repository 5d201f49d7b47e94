/*
 * Steps a KernelWorld frame by frame to check when Delay stops and restarts the particle systems
 * and animators under its object. Effect builds a parent and child with both kinds of component,
 * and its AssertHeld and AssertReleased state the two conditions. The timing tests step to one
 * frame short of the release, check, then step once more, so an error of one frame in either
 * direction shows. Other cases enable the Delay again, change the time scale, hide or destroy the
 * child, and repeat the set-up from Lua.
 */
using Velmor;
using Velmor.Lua;

namespace VelmorFramework.Tests;

/// <summary>Delay on an effect: particle systems and animators of the object and its children held, then released.</summary>
public class DelayTests
{
    private const int HoldFrames = 30; // 0.5 s at 60 frames per second

    /// <summary>An effect "Fx" with a system and an animator, a child "Spark" with both, and the Delay.</summary>
    private sealed class Effect
    {
        public readonly SceneObject Root = new("Fx");
        public readonly SceneObject Child = new("Spark");
        public readonly ParticleSystem RootPs, ChildPs;
        public readonly Animator RootAnimator, ChildAnimator;
        public readonly Delay Delay;

        /// <summary>
        /// delayTime defaults to exactly HoldFrames frames, so tests can count in frames.
        /// </summary>
        public Effect(bool delayFirst = false, bool childActive = true, float delayTime = HoldFrames * KernelWorld.FrameTime)
        {
            // Built while inactive so that Delay is not enabled until every component and
            // delayTime are in place; the SetActive(true) at the end starts the hold.
            Root.SetActive(false);
            Child.Transform.SetParent(Root.Transform);
            Child.SetActive(childActive);
            // In a prefab the Delay may come before the components it holds.
            Delay = delayFirst ? Root.AddComponent<Delay>() : null!;
            RootPs = Root.AddComponent<ParticleSystem>();
            RootAnimator = Root.AddComponent<Animator>();
            RootAnimator.AddClip(Clip());
            ChildPs = Child.AddComponent<ParticleSystem>();
            ChildAnimator = Child.AddComponent<Animator>();
            ChildAnimator.AddClip(Clip());
            if (!delayFirst) Delay = Root.AddComponent<Delay>();
            Delay.delayTime = delayTime;
            Root.SetActive(true);
        }

        private static AnimationClip Clip()
        {
            var clip = new AnimationClip("Spin") { Loop = true };
            // A turn of 90 degrees a second, so any playing during the hold would show in the
            // root's angle.
            clip.SetCurve("", "localEulerAngles.y", AnimationCurve.Linear(0, 0, 4, 360));
            return clip;
        }

        public ParticleSystem[] Systems => [RootPs, ChildPs];
        public Animator[] Animators => [RootAnimator, ChildAnimator];

        public void AssertHeld()
        {
            Assert.All(Systems, ps => Assert.True(ps.IsStopped, ps.SceneObject.Name + " should be stopped"));
            // Animators are held by a speed of zero, not by being disabled.
            Assert.All(Animators, a => Assert.Equal(0f, a.Speed));
        }

        public void AssertReleased()
        {
            Assert.All(Systems, ps => Assert.True(ps.IsPlaying, ps.SceneObject.Name + " should play"));
            Assert.All(Animators, a => Assert.Equal(1f, a.Speed));
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Systems_and_animators_are_held_for_the_delay_then_released(bool delayFirst)
    {
        using var world = new KernelWorld();
        var fx = new Effect(delayFirst);

        // 29 frames leave the hold in force; the 30th, stepped below, ends it.
        world.Step(HoldFrames - 1);
        fx.AssertHeld();
        Assert.Equal(0, fx.RootPs.ParticleCount + fx.ChildPs.ParticleCount);
        Assert.Equal(0f, fx.RootAnimator.NormalizedTime);
        Assert.Equal(0f, fx.Root.Transform.LocalEulerAngles.Y, 3);

        world.Step();
        fx.AssertReleased();
        world.Step(60);
        Assert.True(fx.RootPs.ParticleCount > 0);
        Assert.True(fx.Root.Transform.LocalEulerAngles.Y > 0);
    }

    [Fact]
    public void The_default_delay_is_one_second()
    {
        using var world = new KernelWorld();
        // Created active, so the hold begins at once: 59 frames are still held and the 60th
        // releases.
        var root = new SceneObject("Fx", typeof(ParticleSystem), typeof(Delay));
        Assert.Equal(1f, root.GetComponent<Delay>()!.delayTime);
        world.Step(59);
        Assert.True(root.GetComponent<ParticleSystem>()!.IsStopped);
        world.Step();
        Assert.True(root.GetComponent<ParticleSystem>()!.IsPlaying);
    }

    [Fact]
    public void Enabling_again_holds_again_for_the_whole_delay()
    {
        using var world = new KernelWorld();
        var fx = new Effect();
        world.Step(HoldFrames + 10);
        fx.AssertReleased();

        fx.Delay.Enabled = false;
        // Disabling the Delay after its release must not stop anything again.
        world.Step(5);
        fx.AssertReleased();
        fx.Delay.Enabled = true;
        // The hold applies as soon as Enabled is set, with no frame in between.
        fx.AssertHeld();
        world.Step(HoldFrames - 1);
        fx.AssertHeld();
        world.Step();
        fx.AssertReleased();
    }

    [Fact]
    public void Enabling_again_before_the_release_starts_the_hold_over()
    {
        using var world = new KernelWorld();
        var fx = new Effect();
        world.Step(20);
        fx.Delay.Enabled = false;
        world.Step(5);
        fx.Delay.Enabled = true;

        // The first hold would have ended 5 frames from now.
        world.Step(HoldFrames - 1);
        fx.AssertHeld();
        world.Step();
        fx.AssertReleased();
    }

    [Fact]
    public void Reactivating_the_effect_holds_it_again()
    {
        using var world = new KernelWorld();
        var fx = new Effect();
        world.Step(HoldFrames + 10);
        fx.Root.SetActive(false);
        world.Step(5);
        fx.Root.SetActive(true);
        fx.AssertHeld();
        world.Step(HoldFrames);
        fx.AssertReleased();
    }

    [Fact]
    public void Children_inactive_when_the_delay_was_created_are_held_and_released_too()
    {
        using var world = new KernelWorld();
        var fx = new Effect(childActive: false);
        world.Step(10);
        fx.Child.SetActive(true);
        world.Step(5);
        Assert.True(fx.ChildPs.IsStopped);
        Assert.Equal(0, fx.ChildPs.ParticleCount);
        Assert.Equal(0f, fx.ChildAnimator.Speed);

        // 10 + 5 + 15 frames make 30 counted from when the effect was activated. A child shown
        // late is released with the rest and gets no hold of its own.
        world.Step(HoldFrames - 15);
        fx.AssertReleased();
    }

    [Fact]
    public void A_time_scale_of_zero_keeps_them_held()
    {
        using var world = new KernelWorld();
        var fx = new Effect();
        Velmor.Time.TimeScale = 0;
        // Two seconds' worth of frames pass, but the delay counts scaled time, so none of it is
        // used up and a full hold is still needed afterwards.
        world.Step(HoldFrames * 4);
        fx.AssertHeld();

        Velmor.Time.TimeScale = 1;
        world.Step(HoldFrames);
        fx.AssertReleased();
    }

    [Fact]
    public void A_destroyed_child_is_skipped_at_release()
    {
        using var world = new KernelWorld();
        var fx = new Effect();
        // Destroyed during the hold, so the release must pass over its components without raising.
        EngineObject.Destroy(fx.Child);
        world.Step(HoldFrames);
        Assert.True(fx.RootPs.IsPlaying);
        Assert.DoesNotContain(world.EngineLines, l => l.Type == LogType.Exception);
    }

    [Fact]
    public void Scripts_set_the_delay_and_drive_systems_animators_and_keyframe_events()
    {
        using var world = new KernelWorld();
        using var lua = new LuaState();

        // The components are added while the object is inactive, as in Effect, so that delayTime
        // is set before the hold starts.
        lua.DoString("""
            local V = Velmor
            fx = V.SceneObject("Fx")
            fx:SetActive(false)
            ps = fx:AddComponent(typeof(V.ParticleSystem))
            ps.EmissionRate = 60
            animator = fx:AddComponent(typeof(V.Animator))
            local clip = V.AnimationClip("Swing")
            clip:SetCurve("", "localPosition.x", V.AnimationCurve.Linear(0, 0, 1, 10))
            clip:AddEvent(0.25, "OnEvent", "hit")
            animator:AddClip(clip)
            hits = 0
            fx:AddComponent(typeof(VelmorFramework.AnimationEvent)):AddEventListener("hit", function() hits = hits + 1 end)
            fx:AddComponent(typeof(VelmorFramework.Delay)).delayTime = 0.5
            fx:SetActive(true)
            """);
        world.Step(HoldFrames - 1);
        Assert.Equal([true, 0.0, 0L], lua.DoString("return ps.IsStopped, animator.Speed, hits"));

        // The release comes on the first of these frames, leaving the clip a little under half a
        // second: past its event at 0.25 s and short of its end at 1 s, so there is one hit.
        world.Step(30);
        Assert.Equal([true, 1.0, 1L, "Swing"], lua.DoString("return ps.IsPlaying, animator.Speed, hits, animator.CurrentStateName"));
        Assert.True((long)lua.DoString("return ps.ParticleCount")[0]! > 0);

        lua.DoString("ps:Stop(true, Velmor.ParticleSystemStopBehavior.StopEmittingAndClear)");
        Assert.Equal([true, 0L], lua.DoString("return ps.IsStopped, ps.ParticleCount"));
        lua.DoString("""
            ps:Play(false)
            animator:Play("Swing", 0, 0)
            animator.UpdateMode = Velmor.AnimatorUpdateMode.UnscaledTime
            Velmor.Time.TimeScale = 0
            """);
        // At a time scale of zero the unscaled animator still moves on 20 frames, a third of a
        // second. It passes the event again for a second hit and brings x to about 3.3, while the
        // particle system, on scaled time, emits nothing.
        world.Step(20);
        Assert.Equal([true, 2L, 0L], lua.DoString("return ps.IsPlaying, hits, ps.ParticleCount"));
        Assert.True((double)lua.DoString("return fx.Transform.LocalPosition.X")[0]! > 3);
    }
}

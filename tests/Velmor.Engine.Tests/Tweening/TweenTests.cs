/*
 * Checks tweens by advancing engine frames with Step and comparing the values their setters
 * received. The expected numbers show that one step moves time by 0.1 s: a 0.4 s tween reports
 * four values. Tweens come from the Tweens factory or from the extensions on transforms and
 * images, and their options are chained before the first step. Where a test compares values midway
 * it sets a linear ease, so they follow from elapsed time over duration. The last tests call
 * EaseCurves.Evaluate directly, without frames.
 */
using System.Numerics;

namespace Velmor.Engine.Tests.Tweening;

public class TweenTests : EngineTestBase
{
    /// <summary>
    /// A plain object that is no engine type, so the colour tweens can reach it through the getter
    /// and setter alone.
    /// </summary>
    private sealed class Swatch
    {
        public Color Color = new(1, 0, 0, 1);
    }

    [Fact]
    public void A_float_tween_reports_each_eased_step_and_completes_once()
    {
        var steps = new List<float>();
        int completed = 0;
        var tween = Tweens.Float(10, 20, 0.4f, steps.Add).SetEase(Ease.Linear).OnComplete(() => completed++);

        // The tween ends on the fourth step; the two extra ones show that neither the setter nor
        // the completion callback runs again.
        Step(6);

        Assert.Equal([12.5f, 15f, 17.5f, 20f], steps.Select(v => MathF.Round(v, 3)));
        Assert.Equal(1, completed);
        Assert.False(tween.IsActive);
        Assert.True(tween.IsComplete);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void Kill_stops_where_it_is_and_kill_with_complete_jumps_to_the_end()
    {
        float a = 0, b = 0;
        int completions = 0;
        var ta = Tweens.To(() => a, v => a = v, 1, 1).SetEase(Ease.Linear).OnComplete(() => completions++);
        var tb = Tweens.To(() => b, v => b = v, 1, 1).SetEase(Ease.Linear).OnComplete(() => completions++);

        // After 0.3 s of 1 s both values stand at 0.3. The plain kill leaves a there and skips its
        // callback, while complete: true writes the end value to b and runs its callback, so the
        // shared counter ends at 1.
        Step(3);
        ta.Kill();
        tb.Kill(complete: true);
        Step(10);

        Assert.Equal(0.3f, a, 3);
        Assert.Equal(1f, b);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void Local_moves_tween_all_axes_or_only_one()
    {
        var all = new SceneObject("all").Transform;
        var one = new SceneObject("one").Transform;
        one.LocalPosition = new Vector3(1, 2, 3);

        all.TweenLocalMove(new Vector3(2, 4, 6), 0.2f).SetEase(Ease.Linear);
        one.TweenLocalMoveY(12, 0.2f).SetEase(Ease.Linear);
        // One step is half of 0.2 s, so the full move stands at (1, 2, 3) and the Y move at 7,
        // halfway from 2 to 12.
        Step();
        // Another writer changes X meanwhile; the one-axis tween leaves it alone.
        one.LocalPosition = one.LocalPosition with { X = -5 };
        Assert.Equal(new Vector3(1, 2, 3), all.LocalPosition);
        Step(2);

        Assert.Equal(new Vector3(2, 4, 6), all.LocalPosition);
        Assert.Equal(new Vector3(-5, 12, 3), one.LocalPosition);
        // A finished tween no longer counts for its target, so there is nothing left to kill.
        Assert.True(Tweens.Kill(all) == 0);
    }

    [Fact]
    public void Start_values_are_read_when_the_tween_starts_after_its_delay()
    {
        var t = new SceneObject("delayed").Transform;
        t.TweenLocalMoveX(10, 0.2f).SetEase(Ease.Linear).SetDelay(0.2f);

        // This step falls inside the delay, and X moves to 5 while the tween still waits. Two
        // steps later 0.3 s have passed, 0.1 s of them in the tween: 5 + (10 - 5) * 0.5 = 7.5. A
        // start value read at creation would give 5.
        Step();
        t.LocalPosition = new Vector3(5, 0, 0);
        Step(2);
        Assert.Equal(7.5f, t.LocalPosition.X, 3);
        Step(2);
        Assert.Equal(10f, t.LocalPosition.X);
    }

    [Fact]
    public void A_colour_fade_works_on_any_colour_property()
    {
        var swatch = new Swatch();
        var fade = Tweens.ToAlpha(() => swatch.Color, c => swatch.Color = c, 0, 0.2f).SetEase(Ease.Linear);
        var tint = new Swatch();
        Tweens.ToColor(() => tint.Color, c => tint.Color = c, new Color(0, 0, 1, 0.5f), 0.2f).SetEase(Ease.Linear);

        // Half the time takes alpha from 1 to 0.5 and must leave red, green and blue as they were.
        Step();
        Assert.Equal(new Color(1, 0, 0, 0.5f), swatch.Color);
        Step();
        Assert.Equal(new Color(1, 0, 0, 0), swatch.Color);
        Assert.Equal(new Color(0, 0, 1, 0.5f), tint.Color);
        Assert.True(fade.IsComplete);
    }

    [Fact]
    public void An_image_fades_and_tints_and_is_killed_with_its_target()
    {
        var image = new SceneObject("image", typeof(RectTransform)).AddComponent<Image>();
        image.Color = new Color(1, 1, 1, 1);
        image.TweenFade(0, 0.2f).SetEase(Ease.Linear);

        Step();
        Assert.Equal(0.5f, image.Color.A, 4);
        Assert.True(Tweens.IsTweening(image));
        // Kill returns how many tweens it stopped for the image. Alpha then holds at 0.5 through a
        // step that would otherwise have brought it to 0.
        Assert.Equal(1, Tweens.Kill(image));
        Step();
        Assert.Equal(0.5f, image.Color.A, 4);

        image.TweenColor(new Color(0, 0, 0, 1), 0.1f).SetEase(Ease.Linear);
        Step();
        Assert.Equal(new Color(0, 0, 0, 1), image.Color);
    }

    [Fact]
    public void Unscaled_tweens_play_through_a_paused_time_scale()
    {
        float scaled = 0, unscaled = 0;
        Tweens.To(() => scaled, v => scaled = v, 1, 0.2f);
        Tweens.To(() => unscaled, v => unscaled = v, 1, 0.2f).SetUpdate(ignoreTimeScale: true);
        Time.TimeScale = 0;

        // Three unscaled steps give 0.3 s, enough for the 0.2 s tween to end, while the scaled one
        // gets no time at all. No ease is set because just the end points are compared.
        Step(3);

        Assert.Equal(0f, scaled);
        Assert.Equal(1f, unscaled);
    }

    [Fact]
    public void Safe_mode_kills_tweens_of_destroyed_targets_and_failing_tweens_and_the_others_go_on()
    {
        Tweens.Init(recycleAllByDefault: false, useSafeMode: true, logBehaviour: LogBehaviour.ErrorsOnly);
        var doomed = new SceneObject("doomed").Transform;
        var gone = doomed.TweenLocalMoveX(5, 1);
        var broken = Tweens.Float(0, 1, 1, _ => throw new InvalidOperationException("setter failed"));
        float healthy = 0;
        Tweens.To(() => healthy, v => healthy = v, 1, 0.3f);

        EngineObject.Destroy(doomed.SceneObject);
        // Four steps outlast the healthy tween's 0.3 s, so its end value proves that neither the
        // destroyed target nor the throwing setter stopped the update of the others.
        Step(4);

        Assert.False(gone.IsActive);
        Assert.False(broken.IsActive);
        Assert.Equal(1f, healthy);
        // Errors only: the failing tween is reported, the destroyed target is not.
        Assert.Single(Logs, l => l.Type == LogType.Error && l.Condition.Contains("setter failed"));
        Assert.DoesNotContain(Logs, l => l.Type == LogType.Warning);
    }

    [Fact]
    public void Without_safe_mode_a_failing_tween_reaches_the_engine()
    {
        Tweens.Init(recycleAllByDefault: false, useSafeMode: false, logBehaviour: LogBehaviour.Default);
        Tweens.Float(0, 1, 1, _ => throw new InvalidOperationException("setter failed"));

        // The exception may leave Step or be logged by the engine; either passes, as long as it is
        // not swallowed. Record.Exception keeps a throw from ending the test before the log is
        // read.
        var thrown = Record.Exception(() => Step());
        var reported = Logs.Any(l => l.Type == LogType.Exception && l.Condition.Contains("setter failed"));
        Assert.True(thrown is InvalidOperationException || reported);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Recycling_reuses_killed_tweens_only_when_on(bool recycle)
    {
        Tweens.Init(recycleAllByDefault: recycle, useSafeMode: true, logBehaviour: LogBehaviour.ErrorsOnly);
        var first = Tweens.Float(0, 1, 0.1f, _ => { });
        // The first tween ends within these steps and is free for reuse when the second is
        // requested. With recycling on, a reference kept to a finished tween can therefore come to
        // mean a new one.
        Step(2);

        var second = Tweens.Float(0, 1, 0.1f, _ => { });

        Assert.Equal(recycle, ReferenceEquals(first, second));
        Assert.True(second.IsActive);
    }

    [Fact]
    public void A_tween_made_in_a_completion_callback_plays_from_the_next_frame()
    {
        var values = new List<float>();
        Tweens.Float(0, 1, 0.1f, _ => { })
            .OnComplete(() => Tweens.Float(0, 1, 0.2f, values.Add).SetEase(Ease.Linear));

        // The outer tween ends in this frame and its callback makes the inner one, which must not
        // advance in the same update. Two later steps then cover its 0.2 s.
        Step();
        Assert.Empty(values);
        Step(2);
        Assert.Equal([0.5f, 1f], values);
    }

    /// <summary>
    /// Read from the enum itself, so an added ease joins the theory without a change here.
    /// </summary>
    public static TheoryData<Ease> AllEases => new(Enum.GetValues<Ease>());

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_zero_and_ends_at_one(Ease ease)
    {
        Assert.Equal(0f, EaseCurves.Evaluate(ease, 0f), 4);
        Assert.Equal(1f, EaseCurves.Evaluate(ease, 1f), 4);
        // Just short of the end the curve must already be near 1, which catches one that gets
        // there by a special case for t = 1 alone.
        Assert.Equal(1f, EaseCurves.Evaluate(ease, 0.99999f), 2);
    }

    /// <summary>
    /// InQuad at 0.5 gives 0.5 * 0.5 = 0.25 and OutQuad mirrors it: 1 - 0.25 = 0.75. The Back pair
    /// mirrors in the same way, 1 - 1.0876975 = -0.0876975, so eased values may leave the range 0
    /// to 1.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutCubic, 0.5f, 0.5f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    public void Eases_follow_their_curves(Ease ease, float t, float expected)
    {
        Assert.Equal(expected, EaseCurves.Evaluate(ease, t), 4);
    }

    [Fact]
    public void Back_ease_out_overshoots_the_end_before_settling()
    {
        // Samples t from 0.01 to 0.99 and keeps the highest value, which should pass the end by
        // about a tenth.
        float peak = Enumerable.Range(1, 99).Max(i => EaseCurves.Evaluate(Ease.OutBack, i / 100f));
        Assert.InRange(peak, 1.09f, 1.11f);
    }
}

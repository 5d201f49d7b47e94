using System.Numerics;

namespace Velmor;

/// <summary>Tweens of engine objects' properties; each tween's target is the object, for <see cref="Tweens.Kill"/>.</summary>
public static class TweenExtensions
{
    /// <summary>Moves the local position to <paramref name="endValue"/>; <paramref name="snapping"/> rounds to whole units.</summary>
    public static Tween TweenLocalMove(this Transform transform, Vector3 endValue, float duration, bool snapping = false)
    {
        Vector3 from = default;
        return Tweens.Create(transform, duration, () => from = transform.LocalPosition, t =>
        {
            var p = from + (endValue - from) * t;
            transform.LocalPosition = snapping ? Round(p) : p;
        });
    }

    public static Tween TweenLocalMoveX(this Transform transform, float endValue, float duration, bool snapping = false) =>
        LocalMoveAxis(transform, 0, endValue, duration, snapping);

    public static Tween TweenLocalMoveY(this Transform transform, float endValue, float duration, bool snapping = false) =>
        LocalMoveAxis(transform, 1, endValue, duration, snapping);

    public static Tween TweenLocalMoveZ(this Transform transform, float endValue, float duration, bool snapping = false) =>
        LocalMoveAxis(transform, 2, endValue, duration, snapping);

    // Only the one axis is written; the others keep whatever they are set to meanwhile.
    private static Tween LocalMoveAxis(Transform transform, int axis, float endValue, float duration, bool snapping)
    {
        float from = 0f;
        return Tweens.Create(transform, duration, () => from = transform.LocalPosition[axis], t =>
        {
            var value = from + (endValue - from) * t;
            var p = transform.LocalPosition;
            p[axis] = snapping ? MathF.Round(value) : value;
            transform.LocalPosition = p;
        });
    }

    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z));
}

/// <summary>Colour tweens of UI graphics (images, texts); each tween's target is the graphic.</summary>
public static class GraphicTweenExtensions
{
    public static Tween TweenColor(this Graphic graphic, Color endValue, float duration) =>
        Tweens.ToColor(() => graphic.Color, c => graphic.Color = c, endValue, duration).SetTarget(graphic);

    /// <summary>Fades the alpha only, leaving the tint alone.</summary>
    public static Tween TweenFade(this Graphic graphic, float endAlpha, float duration) =>
        Tweens.ToAlpha(() => graphic.Color, c => graphic.Color = c, endAlpha, duration).SetTarget(graphic);
}

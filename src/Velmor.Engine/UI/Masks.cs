using System.Numerics;

namespace Velmor;

/// <summary>
/// Clips the graphics under it to its rectangle, and pointer events too: a pointer outside the rectangle
/// does not reach them.
/// </summary>
public class RectMask2D : Behaviour, ICanvasRaycastFilter
{
    public virtual bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) =>
        !IsActiveAndEnabled || Transform is not RectTransform rt || RectTransformUtility.RectangleContainsScreenPoint(rt, screenPoint, eventCamera);

    /// <summary>The rectangle's screen-space bounds (world space of a screen-space canvas).</summary>
    internal Rect WorldBounds()
    {
        if (Transform is not RectTransform rt) return default;
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        float x0 = corners.Min(c => c.X), x1 = corners.Max(c => c.X), y0 = corners.Min(c => c.Y), y1 = corners.Max(c => c.Y);
        return Rect.MinMaxRect(x0, y0, x1, y1);
    }
}

/// <summary>
/// Clips the graphics under it to the rectangle of its object (the shape of its graphic is not used), and
/// optionally hides its own graphic while still catching pointer events with it.
/// </summary>
public class Mask : RectMask2D
{
    public bool ShowMaskGraphic { get; set; } = true;
}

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
        // The corners of GetWorldCorners, without its array: the canvas pass asks every frame.
        var r = rt.Rect;
        var m = rt.LocalToWorldMatrix;
        var a = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m);
        var b = Vector3.Transform(new Vector3(r.XMin, r.YMax, 0), m);
        var c = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        var d = Vector3.Transform(new Vector3(r.XMax, r.YMin, 0), m);
        var min = Vector3.Min(Vector3.Min(a, b), Vector3.Min(c, d));
        var max = Vector3.Max(Vector3.Max(a, b), Vector3.Max(c, d));
        return Rect.MinMaxRect(min.X, min.Y, max.X, max.Y);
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

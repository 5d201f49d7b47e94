using System.Numerics;

namespace Velmor;

/// <summary>
/// Clips the graphics under it to its rectangle, and pointer events too: a pointer outside the rectangle does not
/// reach them, and graphics wholly outside it are neither drawn nor hit. Masks inside masks clip to the overlap.
/// The clip is drawn as a scissor rectangle, so a rotated mask clips to the screen-aligned bounds of its rectangle.
/// </summary>
public class RectMask2D : Behaviour, ICanvasRaycastFilter
{
    public virtual bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) =>
        !IsActiveAndEnabled || !MaskEnabled() || Transform is not RectTransform rt || RectTransformUtility.RectangleContainsScreenPoint(rt, screenPoint, eventCamera);

    /// <summary>Whether it clips at all.</summary>
    public virtual bool MaskEnabled() => IsActiveAndEnabled;
}

/// <summary>
/// Clips the graphics under it to the rectangle of its graphic (an <see cref="Image"/> beside it; without a graphic it
/// clips nothing), and optionally hides that graphic while still catching pointer events with it.
/// </summary>
public class Mask : RectMask2D
{
    public bool ShowMaskGraphic { get; set; } = true;

    /// <summary>The graphic whose rectangle clips: the first enabled one on the same object.</summary>
    public Graphic? Graphic
    {
        get
        {
            var components = SceneObject.components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is Graphic { IsActiveAndEnabled: true } g) return g;
            return null;
        }
    }

    public override bool MaskEnabled() => IsActiveAndEnabled && Graphic is not null;
}

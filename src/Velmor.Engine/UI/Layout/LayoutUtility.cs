/*
 * Answers how much room a rectangle asks for on an axis, by scanning its components anew on each
 * call; no result is kept here. The size getters all end in Get, which settles one property among
 * the live layout elements. It reads whatever the elements hold at that moment, so LayoutRebuilder
 * calculates an axis from the children up before groups read their children's sizes through here.
 * LayoutRebuilder also uses IsLive to choose which components take part in a pass.
 */
namespace Velmor;

/// <summary>
/// Reads the layout sizes of a rectangle from the layout elements on it (texts, images, groups, layout elements).
/// Nothing set means 0; the preferred size is never below the minimum.
/// </summary>
public static class LayoutUtility
{
    internal enum Property { MinWidth, PreferredWidth, FlexibleWidth, MinHeight, PreferredHeight, FlexibleHeight }

    public static float GetMinWidth(RectTransform rect) => Get(rect, Property.MinWidth);
    public static float GetMinHeight(RectTransform rect) => Get(rect, Property.MinHeight);
    public static float GetFlexibleWidth(RectTransform rect) => Get(rect, Property.FlexibleWidth);
    public static float GetFlexibleHeight(RectTransform rect) => Get(rect, Property.FlexibleHeight);

    /// <summary>
    /// Minimum and preferred are settled separately and may come from different elements: a minimum
    /// of 120 on one and a preferred 80 on another give 120.
    /// </summary>
    public static float GetPreferredWidth(RectTransform rect) => MathF.Max(Get(rect, Property.MinWidth), Get(rect, Property.PreferredWidth));
    public static float GetPreferredHeight(RectTransform rect) => MathF.Max(Get(rect, Property.MinHeight), Get(rect, Property.PreferredHeight));

    public static float GetMinSize(RectTransform rect, RectTransform.Axis axis) => axis == RectTransform.Axis.Horizontal ? GetMinWidth(rect) : GetMinHeight(rect);
    public static float GetPreferredSize(RectTransform rect, RectTransform.Axis axis) => axis == RectTransform.Axis.Horizontal ? GetPreferredWidth(rect) : GetPreferredHeight(rect);
    public static float GetFlexibleSize(RectTransform rect, RectTransform.Axis axis) => axis == RectTransform.Axis.Horizontal ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    /// <summary>
    /// Axis 0 is horizontal; any other value reads the vertical property.
    /// </summary>
    internal static float GetMinSize(RectTransform rect, int axis) => Get(rect, axis == 0 ? Property.MinWidth : Property.MinHeight);
    internal static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);
    internal static float GetFlexibleSize(RectTransform rect, int axis) => Get(rect, axis == 0 ? Property.FlexibleWidth : Property.FlexibleHeight);

    /// <summary>The winning value of the enabled layout elements on the rectangle: highest priority, then largest.</summary>
    internal static float Get(RectTransform rect, Property property)
    {
        ArgumentNullException.ThrowIfNull(rect);
        float best = 0;
        // Starts at the lowest priority so that elements with negative priorities can still win.
        int bestPriority = int.MinValue;
        // Read in place: this runs for every child of every group rebuilt and must not allocate.
        var components = rect.SceneObject.components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not ILayoutElement element || !IsLive(components[i])) continue;
            int priority = element.LayoutPriority;
            if (priority < bestPriority) continue;
            float value = property switch
            {
                Property.MinWidth => element.MinWidth,
                Property.PreferredWidth => element.PreferredWidth,
                Property.FlexibleWidth => element.FlexibleWidth,
                Property.MinHeight => element.MinHeight,
                Property.PreferredHeight => element.PreferredHeight,
                _ => element.FlexibleHeight,
            };
            // Skipped before bestPriority rises, so an element without an opinion does not hide
            // lower ones: −1 at priority 1 leaves 80 at priority 0 standing. A 0 does count as an
            // opinion and would beat that 80.
            if (value < 0 || float.IsNaN(value)) continue;
            // A higher priority replaces the value even when smaller: 50 at priority 1 beats 80 at
            // priority 0, whichever comes first.
            if (priority > bestPriority) { best = value; bestPriority = priority; }
            else if (value > best) best = value;
        }
        return best;
    }

    /// <summary>
    /// A component that is not a Behaviour has no enabled state to test, so it counts until
    /// destroyed.
    /// </summary>
    internal static bool IsLive(Component c) => !c.destroyed && (c is not Behaviour b || b.IsActiveAndEnabled);
}

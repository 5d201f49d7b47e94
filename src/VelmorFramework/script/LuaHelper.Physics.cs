using System.Numerics;
using Velmor;

namespace VelmorFramework;

/// <summary>Ray casts for scripts, and whether the pointer is over the UI.</summary>
public static partial class LuaHelper
{
    /// <summary>Whether the pointer is over a UI element of the current event system (false without one).</summary>
    public static bool CheckRayOverObject() => EventSystem.IsPointerOverUI();

    /// <summary>
    /// Casts against the default ray-cast layers up to <paramref name="distance"/> and shows the ray in red for a
    /// second; the hit is empty (no collider) when nothing is hit.
    /// </summary>
    public static RaycastHit RaycastRay(Ray ray, float distance)
    {
        Physics.Raycast(ray, out var hit, distance, Physics.DefaultRaycastLayers);
        Velmor.Debug.DrawRay(ray.Origin, ray.Direction * distance, Color.Red, 1f);
        return hit;
    }

    /// <summary>
    /// Casts without a length limit against the one layer named; the layer number is taken modulo 32 before the
    /// shift, so an unknown name (−1) selects layer 31.
    /// </summary>
    public static RaycastHit RaycastRayWithMask(Ray ray, string layerName)
    {
        int mask = 1 << (LayerMask.NameToLayer(layerName) % 32);
        Physics.Raycast(ray, out var hit, float.PositiveInfinity, mask);
        return hit;
    }

    /// <summary>A 2D point cast where the pointer is, seen through <paramref name="guiCamera"/>.</summary>
    public static RaycastHit2D Raycast2D(Camera guiCamera)
    {
        if (guiCamera is null || !guiCamera) throw new ArgumentNullException(nameof(guiCamera), "Raycast2D: the camera is nil or destroyed");
        var world = guiCamera.ScreenToWorldPoint(Input.MousePosition);
        return Physics2D.Raycast(new Vector2(world.X, world.Y), Vector2.Zero);
    }
}

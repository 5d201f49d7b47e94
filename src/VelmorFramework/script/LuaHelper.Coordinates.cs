using System.Numerics;
using Velmor;

namespace VelmorFramework;

/// <summary>Conversions between world, screen and canvas points with the main camera.</summary>
public static partial class LuaHelper
{
    public static Vector3 WorldToScreenPoint(Vector3 position) => MainCamera(nameof(WorldToScreenPoint)).WorldToScreenPoint(position);

    public static Vector3 ScreenToWorldPoint(Vector3 position) => MainCamera(nameof(ScreenToWorldPoint)).ScreenToWorldPoint(position);

    public static Vector3 WorldToCanvasPoint(Canvas canvas, Vector3 position) => WorldToCanvasPoint(canvas, position, null);

    /// <summary>
    /// Where a world position shows on a canvas: its screen point under <paramref name="camera"/> (the main camera when
    /// nil), taken back into the world by the canvas's camera, at the depth of the canvas rectangle. An overlay canvas
    /// has no camera: its world space is the screen's.
    /// </summary>
    public static Vector3 WorldToCanvasPoint(Canvas canvas, Vector3 position, Camera? camera)
    {
        if (canvas is null || !canvas) throw new ArgumentNullException(nameof(canvas), "WorldToCanvasPoint: the canvas is nil or destroyed");
        var from = camera is not null && camera ? camera : MainCamera(nameof(WorldToCanvasPoint));
        var screen = from.WorldToScreenPoint(position);
        var canvasCamera = canvas.RenderMode == RenderMode.ScreenSpaceOverlay ? null : canvas.WorldCamera;
        var world = canvasCamera is not null && canvasCamera ? canvasCamera.ScreenToWorldPoint(screen) : screen;
        float z = canvas.Transform is RectTransform rt ? rt.AnchoredPosition3D.Z : canvas.Transform.LocalPosition.Z;
        return new Vector3(world.X, world.Y, z);
    }

    public static Vector3 WorldToUIPoint(Canvas canvas, SceneObject worldGo)
    {
        if (worldGo is null || !worldGo) throw new ArgumentNullException(nameof(worldGo), "WorldToUIPoint: the object is nil or destroyed");
        return WorldToCanvasPoint(canvas, worldGo.Transform.Position);
    }

    static Camera MainCamera(string operation) => Camera.Main
        ?? throw new InvalidOperationException($"{operation}: there is no main camera (an enabled camera on an object tagged \"MainCamera\")");
}

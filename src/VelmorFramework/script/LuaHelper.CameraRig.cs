using Velmor;

namespace VelmorFramework;

/// <summary>The virtual-camera rig, as scripts reach it.</summary>
public static partial class LuaHelper
{
    /// <summary>
    /// Makes the default blend of the rig's brain on <paramref name="cam"/>'s object an ease-in-out of
    /// <paramref name="dt"/> seconds.
    /// </summary>
    /// <exception cref="InvalidOperationException">the camera's object has no <see cref="CameraBrain"/></exception>
    public static void SetCameraRigEaseTime(Camera cam, float dt)
    {
        ArgumentNullException.ThrowIfNull(cam);
        var brain = cam.GetComponent<CameraBrain>()
            ?? throw new InvalidOperationException($"SetCameraRigEaseTime: camera \"{cam.SceneObject.Name}\" has no CameraBrain");
        brain.DefaultBlend = new CameraBlendDefinition(CameraBlendStyle.EaseInOut, dt);
    }

    /// <summary>The rig's lens settings taken from <paramref name="cam"/>: field of view, orthographic size, clip planes.</summary>
    public static LensSettings GetLengthFromCamera(Camera cam)
    {
        ArgumentNullException.ThrowIfNull(cam);
        return LensSettings.FromCamera(cam);
    }
}

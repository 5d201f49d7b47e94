using Velmor;

namespace VelmorFramework;

/// <summary>Cameras, the screen, screen captures, time scale and the device's language.</summary>
public static partial class LuaHelper
{
    /// <summary>
    /// Sets how far <paramref name="camera"/> draws objects of one layer. A camera without a table gets 32 zeros
    /// (0 is the far plane) first; a layer outside the table is refused with an error line and changes nothing.
    /// </summary>
    public static void SetCameraLayerCullDistance(Camera camera, int layer, float distance)
    {
        var distances = Alive(camera, nameof(SetCameraLayerCullDistance)).LayerCullDistances;
        if (distances.Length == 0) distances = new float[32];
        if (layer >= 0 && layer <= distances.Length - 1)
        {
            distances[layer] = distance;
            camera.LayerCullDistances = distances;
        }
        else
        {
            EngineLog.LogError(string.Format("[LuaHelper]SetCameraLayerCullDistance失败，reason:不支持的layer:{0}", layer));
        }
    }

    /// <summary>
    /// The tracks of every output of the timeline that <paramref name="director"/> (a timeline director, or any
    /// component next to one) plays, in order; empty without a timeline.
    /// </summary>
    public static List<TrackAsset> GetPlayerPrefabBindingKeys(Component director)
    {
        var c = Alive(director, nameof(GetPlayerPrefabBindingKeys));
        var d = c as TimelineDirector ?? c.GetComponent<TimelineDirector>();
        var keys = new List<TrackAsset>();
        if (d?.Asset is { } asset && asset)
            foreach (var output in asset.Outputs) keys.Add(output.SourceObject);
        return keys;
    }

    public static FogMode GetLinearFog() => FogMode.Linear;

    /// <summary>Captures the screen at the end of this frame and hands it to <paramref name="onCapture"/> as a sprite.</summary>
    public static void CaptureCamera(Action<Sprite>? onCapture) => ScreenshotHelper.iCapture(onCapture);

    public static void SetAutoRotationLandscape() => AutoRotate(landscape: true);

    public static void SetAutoRotationPortrait() => AutoRotate(landscape: false);

    static void AutoRotate(bool landscape)
    {
        Screen.Orientation = ScreenOrientation.AutoRotation;
        Screen.AutorotateToLandscapeLeft = landscape;
        Screen.AutorotateToLandscapeRight = landscape;
        Screen.AutorotateToPortrait = !landscape;
        Screen.AutorotateToPortraitUpsideDown = !landscape;
    }

    public static void PauseGame() => Time.TimeScale = 0;

    public static void ResumeGame() => Time.TimeScale = 1;

    /// <summary>The name of the system language, such as "ChineseSimplified" or "English".</summary>
    public static string GetSystemLanguage() => Application.SystemLanguage.ToString();
}

using System.Numerics;

namespace Velmor.Client;

/// <summary>
/// The scene the client starts in: the persistent root object "GameManager" (the framework's entry component
/// goes on it, below), the main camera, a light, and the UI canvas with its event system. Until the
/// framework starts the game it shows the title screen.
/// </summary>
internal static class FirstScene
{
    public const string Name = "Start";

    public static void Build(Scene scene)
    {
        var gameManager = new SceneObject("GameManager");
        Scenes.DontDestroyOnLoad(gameManager);
        gameManager.AddComponent<VelmorFramework.Main>();

        var camera = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var cam = camera.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0.07f, 0.10f, 0.16f);
        camera.Transform.Position = new Vector3(0, 1.6f, -4.5f);
        camera.Transform.LookAt(new Vector3(0, 0.1f, 0));

        var light = new SceneObject("Directional Light");
        light.AddComponent<Light>().Type = LightType.Directional;
        light.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(-0.5f, 0.9f, 0);

        var canvas = new SceneObject("UI", typeof(RectTransform)) { Layer = LayerMask.NameToLayer("UI") };
        canvas.AddComponent<Canvas>().RenderMode = RenderMode.ScreenSpaceOverlay;
        var scaler = canvas.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1280, 720);
        // Never smaller than the 1280 × 720 the screens are laid out for: a window of another shape gains room
        // instead of squeezing fixed-width lists under the panels beside them.
        scaler.ScreenMatch = CanvasScaler.ScreenMatchMode.Expand;
        canvas.AddComponent<GraphicRaycaster>();
        new SceneObject("EventSystem").AddComponent<EventSystem>();

        TitleScreen.Create(canvas.Transform);
    }
}

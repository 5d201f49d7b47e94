using System.Collections;
using Velmor;
using Velmor.Lua;

namespace VelmorFramework;

/// <summary>
/// Switches scenes for scripts; registered as "SceneManager". The scene's bundle must be loaded first through the
/// resource manager (a scene key).
/// </summary>
public class SceneManager : VelmorManager
{
    /// <summary>
    /// Loads the scene, replacing the current one; then gives the main camera a <see cref="CameraScale"/> when it
    /// has none and calls <paramref name="func"/> with the new active scene. A scene that fails to load calls nothing.
    /// </summary>
    public void LoadSceneAsync(string sceneName, LuaFunction? func) => StartCoroutine(SwitchScene(sceneName, func));

    public Scene GetActiveScene() => Scenes.ActiveScene;

    IEnumerator SwitchScene(string sceneName, LuaFunction? func)
    {
        var before = Scenes.ActiveScene;
        var op = Scenes.LoadSceneAsync(sceneName);
        yield return op;
        var now = Scenes.ActiveScene;
        if (ReferenceEquals(now, before) || now.Name != sceneName) yield break; // the engine has reported why
        var mainCamera = SceneObject.FindWithTag("MainCamera");
        if (mainCamera is not null && mainCamera.GetComponent<CameraScale>() is null) mainCamera.AddComponent<CameraScale>();
        if (func is not null) ScriptCall.Run(func, now);
    }
}

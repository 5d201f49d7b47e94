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
    /// has none and calls <paramref name="func"/> with the new active scene. A scene that fails to load calls
    /// <paramref name="failFunc"/> with the reason (the load error the engine reported), when one is given.
    /// </summary>
    public void LoadSceneAsync(string sceneName, LuaFunction? func, LuaFunction? failFunc = null) =>
        StartCoroutine(SwitchScene(sceneName, func, failFunc));

    public Scene GetActiveScene() => Scenes.ActiveScene;

    IEnumerator SwitchScene(string sceneName, LuaFunction? func, LuaFunction? failFunc)
    {
        var before = Scenes.ActiveScene;
        Scene now;
        using (var errors = new LoadErrorCapture())
        {
            var op = Scenes.LoadSceneAsync(sceneName);
            yield return op;
            now = Scenes.ActiveScene;
            if (ReferenceEquals(now, before) || now.Name != sceneName)
            {
                // The engine has reported why, and game.log holds it.
                if (failFunc is not null)
                {
                    try { ScriptCall.Run(failFunc, errors.First ?? $"Scene \"{sceneName}\" cannot be loaded"); }
                    catch (Exception e) { Log.Instance.error("scene load failure callback error", e); }
                    finally { failFunc.Dispose(); }
                }
                yield break;
            }
        }
        failFunc?.Dispose();
        var mainCamera = SceneObject.FindWithTag("MainCamera");
        if (mainCamera is not null && mainCamera.GetComponent<CameraScale>() is null) mainCamera.AddComponent<CameraScale>();
        if (func is not null) ScriptCall.Run(func, now);
    }
}

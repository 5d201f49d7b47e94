using Velmor;

namespace VelmorFramework;

/// <summary>
/// Binds the tracks of the timeline director next to it to scene objects by track name, and the player tracks by
/// naming convention. The map of outputs by name is built on first use and never again: a timeline set on the
/// director later is not seen. Binding faults are written to the error log; nothing raises.
/// </summary>
public class PlayableDirectorExt : Behaviour
{
    public TimelineDirector? director;
    public Dictionary<string, PlayableBinding>? bindingDict;

    /// <summary>The director; null until one of the binding operations has run once.</summary>
    public TimelineDirector? GetDirector() => director;

    /// <summary>Binds the output named <paramref name="key"/> to <paramref name="go"/>.</summary>
    public void SetGenericBinding(string key, SceneObject? go)
    {
        if (Output(key, go) is not { } output) return;
        EngineLog.Log("______________");
        director!.SetGenericBinding(output.SourceObject, go);
    }

    /// <summary>As <see cref="SetGenericBinding"/>, with log lines; an output that expects no kind of object gets an animator on <paramref name="go"/> first.</summary>
    public void SetGenericBindingAuto(string key, SceneObject? go)
    {
        if (Output(key, go) is not { } output) return;
        EngineLog.Log("_______开始绑定_______");
        EngineLog.Log(output.StreamName);
        EngineLog.Log(go);
        if (output.OutputTargetType is null) checkToAddComponent(go!, output);
        director!.SetGenericBinding(output.SourceObject, go);
    }

    /// <summary>Binds every output to the scene object of the same name, after making sure it has an animator; outputs without one are skipped.</summary>
    public void AutoSetTimelineParam()
    {
        checkDict();
        if (director is null) return;
        foreach (var output in bindingDict!.Values)
        {
            var go = SceneObject.Find(output.StreamName);
            if (go is null) continue;
            checkToAddComponent(go, output);
            director.SetGenericBinding(output.SourceObject, go);
        }
    }

    /// <summary>
    /// Binds the player tracks: an output named "qiuyuanN" to "PlayerN/qiuyuan", one named "playerN" to "PlayerN"
    /// (every "qiuyuan" or "player" taken out of the name). A missing object is written to the error log.
    /// </summary>
    public void AutoSetCustomParam()
    {
        checkDict();
        if (director is null) return;
        foreach (var output in bindingDict!.Values)
        {
            var name = output.StreamName;
            string baseName, path;
            if (name.Contains("qiuyuan", StringComparison.Ordinal))
            {
                baseName = "Player" + name.Replace("qiuyuan", "", StringComparison.Ordinal);
                path = baseName + "/qiuyuan";
            }
            else if (name.Contains("player", StringComparison.Ordinal))
            {
                baseName = "Player" + name.Replace("player", "", StringComparison.Ordinal);
                path = baseName;
            }
            else continue;
            var go = SceneObject.Find(path);
            if (go is null)
            {
                EngineLog.LogError("没有找到" + name + "   " + baseName);
                continue;
            }
            checkToAddComponent(go, output);
            director.SetGenericBinding(output.SourceObject, go);
        }
    }

    /// <summary>Adds an animator to <paramref name="go"/> when it has none; always true (<paramref name="bind"/> is not used).</summary>
    public bool checkToAddComponent(SceneObject go, PlayableBinding bind)
    {
        if (go.GetComponent<Animator>() is null) go.AddComponent<Animator>();
        return true;
    }

    /// <summary>The output named <paramref name="key"/>, after the checks both binding operations make.</summary>
    PlayableBinding? Output(string key, SceneObject? go)
    {
        checkDict();
        if (go is null || !go)
        {
            EngineLog.LogError("timeline 绑定 空对象");
            return null;
        }
        if (director is null || !bindingDict!.TryGetValue(key, out var output))
        {
            EngineLog.LogError("timeline没有对应轨道 " + key);
            return null;
        }
        return output;
    }

    void checkDict()
    {
        if (bindingDict is not null) return;
        director = GetComponent<TimelineDirector>();
        bindingDict = new Dictionary<string, PlayableBinding>(StringComparer.Ordinal);
        if (director?.Asset is not { } asset || !asset) return;
        foreach (var output in asset.Outputs)
        {
            EngineLog.Log("timeline   " + output.StreamName);
            bindingDict.TryAdd(output.StreamName, output);
        }
    }
}

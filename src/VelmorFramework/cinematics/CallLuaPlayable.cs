using Velmor;
using Velmor.Lua;

namespace VelmorFramework;

/// <summary>A timeline clip that calls a script function when it starts and when it stops.</summary>
public class CallLuaPlayableAsset : PlayableAsset
{
    public string method = "PlayableFunctions.PlayDialogue";
    public string[] args = [];

    public override PlayableBehaviour CreateBehaviour(PlayableGraph graph, SceneObject owner) =>
        new CallLuaPlayable { method = method, args = (string[])args.Clone() };

    /// <summary><c>"method": "Cutscene.Say", "args": ["..."]</c></summary>
    protected override void Read(TimelineFields fields)
    {
        method = fields.Text(nameof(method), method) ?? method;
        args = fields.Texts(nameof(args));
    }
}

/// <summary>
/// Calls <see cref="method"/> with true and the arguments when its clip starts, and with false when it pauses or
/// ends; only while the game runs, and a stop only after a start (a second start, or a stop without a start,
/// calls nothing).
/// </summary>
public class CallLuaPlayable : PlayableBehaviour
{
    public string method = "";
    public string[] args = [];
    public bool m_playing;

    public override void OnBehaviourPlay(Playable playable, FrameData info)
    {
        if (!Application.IsPlaying || m_playing) return;
        m_playing = true;
        CallLuaFunction(true, method, args);
    }

    public override void OnBehaviourPause(Playable playable, FrameData info)
    {
        if (!Application.IsPlaying || !m_playing) return;
        m_playing = false;
        CallLuaFunction(false, method, args);
    }

    /// <summary>
    /// Calls the script function at the dotted path <paramref name="method"/> in protected mode with
    /// <paramref name="isPlay"/> and then every text of <paramref name="args"/>. A missing function is reported by
    /// the lookup and skipped; a script error is written to the error log.
    /// </summary>
    public static void CallLuaFunction(bool isPlay, string method, string[] args)
    {
        var state = Managers.Lua?.GetLuaState();
        if (state is null || state.IsDisposed) return;
        using var globals = state.Globals;
        using var function = globals.GetFunction(method);
        if (function is null) return;
        var all = new object?[args.Length + 1];
        all[0] = isPlay;
        for (int i = 0; i < args.Length; i++) all[i + 1] = args[i];
        if (!function.PCall(out var error, all)) EngineLog.LogError(error);
    }
}

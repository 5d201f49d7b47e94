/*
 * Creates a behaviour without settings that acts only when its clip starts playing; graph start
 * and pause are merely logged.
 */
using Velmor;

namespace VelmorFramework;

/// <summary>A timeline clip that switches the main camera through its <see cref="SwitchCamera"/> transition when it starts.</summary>
public class CameraPlayableAsset : PlayableAsset
{
    public override PlayableBehaviour CreateBehaviour(PlayableGraph graph, SceneObject owner) => new CameraPlayable();
}

public class CameraPlayable : PlayableBehaviour
{
    public override void OnGraphStart(Playable playable) => EngineLog.Log("进入OnGraphStart");

    public override void OnBehaviourPlay(Playable playable, FrameData info)
    {
        EngineLog.Log("进入OnBehaviourPlay");
        var main = SceneObject.FindWithTag("MainCamera");
        // Without a tagged object or its SwitchCamera the clip changes nothing. No flag remembers
        // an earlier start, so every further OnBehaviourPlay requests the switch again.
        if (main is not null && main.GetComponent<SwitchCamera>() is { } sw) sw.onSwtichCamera();
    }

    public override void OnBehaviourPause(Playable playable, FrameData info) => EngineLog.Log("进入OnBehaviourPause");
}

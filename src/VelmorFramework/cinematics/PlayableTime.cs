using Velmor;

namespace VelmorFramework;

/// <summary>A timeline clip that drives the game's time scale along <see cref="mCure"/> (normalised clip time 0–1 to a scale).</summary>
public class PlayableTimeAsset : PlayableAsset
{
    public AnimationCurve mCure = AnimationCurve.Linear(0, 1, 1, 1);

    public override PlayableBehaviour CreateBehaviour(PlayableGraph graph, SceneObject owner) => new PlayableTime { mCure = mCure };

    /// <summary><c>"mCure": [[0, 1], [0.5, 0.3], [1, 1]]</c></summary>
    protected override void Read(TimelineFields fields) => mCure = fields.Curve(nameof(mCure)) ?? mCure;
}

/// <summary>
/// Sets the time scale to 1 when the graph starts and when the clip pauses or ends; each frame of the clip it adds
/// the frame time to <see cref="curTime"/> and sets the scale from the curve at <see cref="curTime"/> ÷ <see cref="maxTime"/>.
/// <see cref="curTime"/> is not reset when the clip plays again in the same graph.
/// </summary>
public class PlayableTime : PlayableBehaviour
{
    public AnimationCurve? mCure;
    public float curTime;
    public float maxTime;

    public override void OnGraphStart(Playable playable) => Time.TimeScale = 1;

    public override void OnBehaviourPlay(Playable playable, FrameData info) => maxTime = (float)playable.GetDuration();

    public override void ProcessFrame(Playable playable, FrameData info, object? playerData)
    {
        curTime += info.DeltaTime;
        if (mCure is null || maxTime <= 0) return;
        float scale = mCure.Evaluate(curTime / maxTime);
        // A curve may dip below 0 between keys; the engine takes no negative scale.
        Time.TimeScale = float.IsFinite(scale) ? Math.Max(0f, scale) : 1f;
    }

    public override void OnBehaviourPause(Playable playable, FrameData info) => Time.TimeScale = 1;
}

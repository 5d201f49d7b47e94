using Velmor;

namespace VelmorFramework;

/// <summary>A track whose clips blend the game's time scale; its mixer restores the scale it found when the graph goes.</summary>
public class TimeDilationTrack : TrackAsset
{
    public override Type? DefaultClipType => typeof(TimeDilationClip);

    public override PlayableBehaviour CreateMixer(PlayableGraph graph, SceneObject owner, int inputCount) => new TimeDilationMixerBehaviour();
}

/// <summary>A clip of a time-dilation track: the scale it asks for at full weight.</summary>
public class TimeDilationClip : PlayableAsset
{
    public TimeDilationBehaviour template = new();

    public override PlayableBehaviour CreateBehaviour(PlayableGraph graph, SceneObject owner) => new TimeDilationBehaviour { timeScale = template.timeScale };

    /// <summary><c>"timeScale": 0.3</c></summary>
    protected override void Read(TimelineFields fields)
    {
        float scale = fields.Float(nameof(TimeDilationBehaviour.timeScale), 1f);
        template.timeScale = scale >= 0 ? scale : throw fields.Fault("timeScale", "a time scale is 0 or more");
    }
}

public class TimeDilationBehaviour : PlayableBehaviour
{
    public float timeScale = 1f;
}

/// <summary>
/// Each frame sets the time scale to Σ weight × clip scale + (1 − Σ weight) × the scale remembered when the mixer
/// was made; destroying the mixer puts that scale back.
/// </summary>
public class TimeDilationMixerBehaviour : PlayableBehaviour
{
    public float m_OldTimeScale = 1f;

    public override void OnPlayableCreate(Playable playable) => m_OldTimeScale = Time.TimeScale;

    public override void ProcessFrame(Playable playable, FrameData info, object? playerData)
    {
        float weights = 0, scaled = 0;
        int n = playable.GetInputCount();
        for (int i = 0; i < n; i++)
        {
            float w = playable.GetInputWeight(i);
            if (playable.GetInput(i).Behaviour is not TimeDilationBehaviour clip) continue;
            weights += w;
            scaled += w * clip.timeScale;
        }
        Time.TimeScale = Math.Max(0f, scaled + (1f - weights) * m_OldTimeScale);
    }

    public override void OnPlayableDestroy(Playable playable) => Time.TimeScale = m_OldTimeScale;
}

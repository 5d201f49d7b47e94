/*
 * Turns a timeline into a tree of playables, one mixer per unmuted track with the track's clips as
 * its inputs, and drives their behaviour hooks. The constructor builds the tree once; Evaluate
 * then moves it to a given time, PauseClips halts the playing clips and Destroy ends its use.
 * Start, play, pause, stop and destroy hooks go through Guard, and frame hooks have their own try
 * blocks, so an exception there is logged and the other playables still run. The playing flag on
 * each clip's playable is shared by Evaluate and PauseClips and pairs play hooks with pause hooks.
 */
namespace Velmor;

/// <summary>
/// The playables of one playback of a timeline: per track a mixer whose inputs are its clips' playables. Built
/// when the director starts playing, evaluated once a frame, destroyed when it stops.
/// </summary>
public sealed class PlayableGraph
{
    readonly Playable[] mixers;
    bool started, destroyed;

    internal PlayableGraph(TimelineDirector director, TimelineAsset timeline)
    {
        Director = director;
        Timeline = timeline;
        var owner = director.SceneObject;
        var tracks = timeline.Tracks;
        int count = 0;
        foreach (var t in tracks) if (!t.Muted) count++;
        // Muting is read only here, so a later change does not affect this graph. Indices skip
        // muted tracks: with A, B (muted) and C, output 1 is C.
        mixers = new Playable[count];
        int m = 0;
        foreach (var track in tracks)
        {
            if (track.Muted) continue;
            track.Prepare();
            var clips = track.Clips;
            var inputs = new Playable[clips.Count];
            for (int i = 0; i < clips.Count; i++)
            {
                inputs[i] = new Playable(this, clips[i].Asset.CreateBehaviour(this, owner), track, clips[i], []);
                inputs[i].Behaviour.OnPlayableCreate(inputs[i]);
            }
            var mixer = new Playable(this, track.CreateMixer(this, owner, inputs.Length), track, null, inputs);
            mixer.Behaviour.OnPlayableCreate(mixer);
            mixers[m++] = mixer;
        }
    }

    public TimelineDirector Director { get; }

    public TimelineAsset Timeline { get; }

    public bool IsValid => !destroyed;

    /// <summary>The mixers, one per track that is not muted, in track order.</summary>
    public int GetOutputCount() => mixers.Length;

    public Playable GetOutput(int index) => mixers[index];

    /// <summary>Sets the clips' weights and local times for <paramref name="time"/>, plays and pauses them, and runs their frames and then the mixer's.</summary>
    internal void Evaluate(double time, double previousTime, float deltaTime, bool looped, bool evaluating)
    {
        if (destroyed) return;
        // Start hooks wait for the first evaluation, when the whole tree exists. The flag survives
        // PauseClips, so resuming plays clips again without a second OnGraphStart.
        if (!started)
        {
            started = true;
            ForEach(static (p, _) => p.Behaviour.OnGraphStart(p));
        }
        for (int m = 0; m < mixers.Length; m++)
        {
            var mixer = mixers[m];
            // Looked up on each evaluation, so a changed binding takes effect at the next one.
            object? bound = Director.BoundTo(mixer.Track);
            int n = mixer.GetInputCount();
            for (int i = 0; i < n; i++)
            {
                var input = mixer.GetInput(i);
                var clip = input.Clip!;
                float w = clip.WeightAt(time);
                // Stored before the activity check, so the mixer also sees the current weight of a
                // clip that is not active.
                mixer.weights[i] = w;
                var frame = new FrameData(deltaTime, w, time, previousTime, looped, evaluating);
                if (!clip.IsActiveAt(time))
                {
                    if (input.playing)
                    {
                        // Set before the hook runs, so a hook that throws is not called again on
                        // the next frame.
                        input.playing = false;
                        Guard(input, frame, static (p, f) => p.Behaviour.OnBehaviourPause(p, f));
                    }
                    continue;
                }
                // Updated only while active; a pause hook still sees the local time of the last
                // active frame.
                input.time = clip.LocalTime(time);
                if (!input.playing)
                {
                    input.playing = true;
                    Guard(input, frame, static (p, f) => p.Behaviour.OnBehaviourPlay(p, f));
                }
                // If PrepareFrame throws, ProcessFrame is skipped for this clip in this evaluation
                // only.
                try
                {
                    input.Behaviour.PrepareFrame(input, frame);
                    input.Behaviour.ProcessFrame(input, frame, bound);
                }
                catch (Exception e) { Report(e, input); }
            }
            // The mixer runs last because its behaviour may read the weights and times just set on
            // its inputs.
            mixer.time = time;
            var mixFrame = new FrameData(deltaTime, 1f, time, previousTime, looped, evaluating);
            try
            {
                mixer.Behaviour.PrepareFrame(mixer, mixFrame);
                mixer.Behaviour.ProcessFrame(mixer, mixFrame, bound);
            }
            catch (Exception e) { Report(e, mixer); }
        }
    }

    /// <summary>Pauses every playing clip (the director paused or stops).</summary>
    internal void PauseClips(double time)
    {
        var frame = new FrameData(0, 0, time, time, false, false);
        foreach (var mixer in mixers)
        {
            for (int i = 0; i < mixer.GetInputCount(); i++)
            {
                var input = mixer.GetInput(i);
                if (!input.playing) continue;
                input.playing = false;
                Guard(input, frame, static (p, f) => p.Behaviour.OnBehaviourPause(p, f));
            }
        }
    }

    /// <summary>Pauses the clips, stops the graph and destroys its playables.</summary>
    internal void Destroy(double time)
    {
        if (destroyed) return;
        PauseClips(time);
        // A graph that was never evaluated gets no OnGraphStop, but its playables still get
        // OnPlayableDestroy.
        if (started) ForEach(static (p, _) => p.Behaviour.OnGraphStop(p));
        ForEach(static (p, _) => p.Behaviour.OnPlayableDestroy(p));
        // Set last, so IsValid is still true inside the stop and destroy hooks.
        destroyed = true;
    }

    void ForEach(Action<Playable, FrameData> hook)
    {
        // Inputs come before their mixer, the same order as in Evaluate.
        foreach (var mixer in mixers)
        {
            for (int i = 0; i < mixer.GetInputCount(); i++) Guard(mixer.GetInput(i), default, hook);
            Guard(mixer, default, hook);
        }
    }

    void Guard(Playable p, FrameData frame, Action<Playable, FrameData> hook)
    {
        try { hook(p, frame); }
        catch (Exception e) { Report(e, p); }
    }

    void Report(Exception e, Playable p)
    {
        var where = p.Clip is { } c ? $"clip \"{c.DisplayName}\" of track \"{p.Track.Name}\"" : $"track \"{p.Track.Name}\"";
        EngineLog.LogException(new InvalidOperationException($"timeline \"{Timeline.Name}\", {where}: {e.Message}", e), Director);
    }
}

/*
 * Exercises timelines from clip evaluation to file import. Most tests take a director and an empty
 * timeline from the Director helper, add tracks and clips, and then either set Time and call
 * Evaluate for one exact moment or call Play and step frames. A step without a given length
 * advances 0.1 s, on which the expected times rest. Journal clips write their hooks to a list
 * shared with the test, which makes the order of calls visible. The last group reads timelines
 * from JSON and checks the values or the error messages.
 */
namespace Velmor.Engine.Tests;

/// <summary>A clip that writes its hooks to a journal as "label:Hook".</summary>
public sealed class JournalAsset : PlayableAsset
{
    public string Label = "clip";
    public List<string> Journal = new();

    /// <summary>
    /// The behaviour gets the same list, not a copy, so the test reads what the graph wrote. The
    /// label is taken as it is when the behaviour is created.
    /// </summary>
    public override PlayableBehaviour CreateBehaviour(PlayableGraph graph, SceneObject owner) => new JournalBehaviour(Label, Journal);

    /// <summary>
    /// Called when the clip comes from a file; without a "label" entry it falls back to "clip".
    /// </summary>
    protected internal override void Read(TimelineFields fields) => Label = fields.Text("label", "clip")!;
}

public sealed class JournalBehaviour(string label, List<string> journal) : PlayableBehaviour
{
    public override void OnPlayableCreate(Playable playable) => journal.Add(label + ":Create");
    public override void OnPlayableDestroy(Playable playable) => journal.Add(label + ":Destroy");
    public override void OnGraphStart(Playable playable) => journal.Add(label + ":GraphStart");
    public override void OnGraphStop(Playable playable) => journal.Add(label + ":GraphStop");
    public override void OnBehaviourPlay(Playable playable, FrameData info) => journal.Add(label + ":Play");
    public override void OnBehaviourPause(Playable playable, FrameData info) => journal.Add(label + ":Pause");
    public override void ProcessFrame(Playable playable, FrameData info, object? playerData) => journal.Add($"{label}:Frame@{playable.GetTime():0.##}");
}

/// <summary>The timeline engine: clip weights and times, the director's clock and wrap modes, hooks, tracks, files.</summary>
public class TimelineTests : EngineTestBase
{
    /// <summary>
    /// The asset is assigned while still empty and the tests add tracks afterwards. That works as
    /// long as the graph is built no earlier than the first Play or Evaluate.
    /// </summary>
    static (TimelineDirector Director, TimelineAsset Timeline) Director(string name = "Director")
    {
        var go = new SceneObject(name);
        var director = go.AddComponent<TimelineDirector>();
        var timeline = new TimelineAsset("Cut");
        director.Asset = timeline;
        return (director, timeline);
    }

    // A eases in over 0.5 s and cross-fades into B over 1.5-2; B eases out over its last second.
    public static TheoryData<double, float, float> Weights => new()
    {
        { 0.0, 0f, 0f },
        { 0.25, 0.5f, 0f },
        { 1.0, 1f, 0f },
        { 1.6, 0.8f, 0.2f },
        { 1.75, 0.5f, 0.5f },
        { 2.0, 0f, 1f },
        { 2.5, 0f, 0.5f },
        { 2.9, 0f, 0.1f },
        { 3.0, 0f, 0f },
    };

    [Theory, MemberData(nameof(Weights))]
    public void Mixer_weights_follow_the_eases_and_the_cross_fade_of_overlapping_clips(double time, float a, float b)
    {
        // At 0.25 s A has 0.25 / 0.5 = 0.5. At 1.6 s B is 0.1 s into the 0.5 s overlap and gets
        // 0.2, leaving 0.8 to A. At 2.5 s half of B's closing second remains, so 0.5.
        var (director, timeline) = Director();
        var track = timeline.CreateTrack<PlayableTrack>("Script");
        track.AddClip(new JournalAsset { Label = "A" }, 0, 2).EaseIn = 0.5;
        track.AddClip(new JournalAsset { Label = "B" }, 1.5, 1.5).EaseOut = 1;
        timeline.Duration = 4;
        director.Time = time;
        // Evaluate applies the time just set without playing, and leaves a graph whose output can
        // be inspected.
        director.Evaluate();
        var mixer = director.Graph!.GetOutput(0);
        Assert.Equal(a, mixer.GetInputWeight(0), 4);
        Assert.Equal(b, mixer.GetInputWeight(1), 4);
    }

    // A clip from 2 s to 3 s (content 0-1, or 0.5-1.5 with a clip-in of 0.5); null: inactive there.
    public static TheoryData<ClipExtrapolation, ClipExtrapolation, double, double, double?> Extrapolations => new()
    {
        { ClipExtrapolation.None, ClipExtrapolation.None, 0, 3.25, null },
        { ClipExtrapolation.None, ClipExtrapolation.None, 0, 1.5, null },
        { ClipExtrapolation.None, ClipExtrapolation.None, 0, 2.5, 0.5 },
        { ClipExtrapolation.None, ClipExtrapolation.Hold, 0, 4.0, 1.0 },
        { ClipExtrapolation.None, ClipExtrapolation.Hold, 0.5, 9.0, 1.5 },
        { ClipExtrapolation.None, ClipExtrapolation.Loop, 0, 3.25, 0.25 },
        { ClipExtrapolation.None, ClipExtrapolation.Loop, 0, 4.5, 0.5 },
        { ClipExtrapolation.None, ClipExtrapolation.PingPong, 0, 3.25, 0.75 },
        { ClipExtrapolation.None, ClipExtrapolation.PingPong, 0, 4.25, 0.25 },
        { ClipExtrapolation.Hold, ClipExtrapolation.None, 0, 1.0, 0.0 },
        { ClipExtrapolation.Hold, ClipExtrapolation.None, 0.5, 0.0, 0.5 },
        { ClipExtrapolation.Loop, ClipExtrapolation.None, 0, 1.75, 0.75 },
        { ClipExtrapolation.Loop, ClipExtrapolation.None, 0, 0.5, 0.5 },
        { ClipExtrapolation.PingPong, ClipExtrapolation.None, 0, 1.75, 0.25 },
        { ClipExtrapolation.PingPong, ClipExtrapolation.None, 0, 0.75, 0.75 },
    };

    /// <summary>
    /// Worked for post modes at 3.25 s, which is 1.25 s into a one-second clip: Loop gives 1.25 - 1
    /// = 0.25 and PingPong runs back to 2 - 1.25 = 0.75. Before the clip, 1.75 s is -0.25: Loop
    /// counts back from the end to 0.75 and PingPong mirrors to 0.25. Hold after the end with a
    /// clip-in of 0.5 stays at 0.5 + 1 = 1.5.
    /// </summary>
    [Theory, MemberData(nameof(Extrapolations))]
    public void Each_extrapolation_mode_gives_the_clips_time_outside_its_span(ClipExtrapolation pre, ClipExtrapolation post, double clipIn, double time, double? expected)
    {
        var (director, timeline) = Director();
        var clip = timeline.CreateTrack<PlayableTrack>("Script").AddClip(new JournalAsset(), 2, 1);
        clip.ClipIn = clipIn;
        clip.PreExtrapolation = pre;
        clip.PostExtrapolation = post;
        // Set well beyond the clip's end at 3 s, so that times such as 9 s still lie inside the
        // timeline.
        timeline.Duration = 10;
        director.Time = time;
        director.Evaluate();
        var input = director.Graph!.GetOutput(0).GetInput(0);
        if (expected is null)
        {
            Assert.False(input.IsPlaying);
            // An inactive clip must also have no weight, otherwise a mixer would still blend it
            // in.
            Assert.Equal(0f, director.Graph.GetOutput(0).GetInputWeight(0));
            return;
        }
        Assert.True(input.IsPlaying);
        Assert.Equal(expected.Value, input.GetTime(), 6);
        // Extrapolated stretches play at full weight.
        Assert.Equal(1f, director.Graph.GetOutput(0).GetInputWeight(0));
    }

    [Fact]
    public void Extrapolation_reaches_only_as_far_as_the_neighbouring_clip()
    {
        var (director, timeline) = Director();
        var track = timeline.CreateTrack<PlayableTrack>("Script");
        var first = track.AddClip(new JournalAsset(), 0, 1);
        first.PostExtrapolation = ClipExtrapolation.Hold;
        track.AddClip(new JournalAsset(), 2, 1);
        // The gap runs from 1 s to 2 s. At 1.5 s the first clip is still held; at 2.5 s the second
        // has taken over and the hold must be over.
        director.Time = 1.5;
        director.Evaluate();
        Assert.True(director.Graph!.GetOutput(0).GetInput(0).IsPlaying);
        director.Time = 2.5;
        director.Evaluate();
        Assert.False(director.Graph.GetOutput(0).GetInput(0).IsPlaying);
        Assert.True(director.Graph.GetOutput(0).GetInput(1).IsPlaying);
    }

    [Theory]
    [InlineData(DirectorWrapMode.Hold, 2.0, PlayState.Playing, 0)]
    [InlineData(DirectorWrapMode.Loop, 0.5, PlayState.Playing, 0)]
    [InlineData(DirectorWrapMode.None, 0.0, PlayState.Stopped, 1)]
    public void At_the_end_hold_stays_loop_wraps_and_none_stops(DirectorWrapMode mode, double time, PlayState state, int stops)
    {
        var (director, timeline) = Director();
        timeline.CreateTrack<PlayableTrack>("Script").AddClip(new JournalAsset(), 0, 2);
        director.WrapMode = mode;
        int stopped = 0;
        director.stopped += _ => stopped++;
        director.Play();
        // Ten steps of 0.25 s make 2.5 s on a timeline that lasts 2 s, the end of its clip, as no
        // duration is set. Hold stays at 2, Loop wraps to 0.5, and None goes back to 0.
        Step(10, 0.25f);
        Assert.Equal(time, director.Time, 6);
        Assert.Equal(state, director.State);
        Assert.Equal(stops, stopped);
        // Stopping discards the graph, while a director that holds at its end keeps it and still
        // counts as playing.
        Assert.Equal(state == PlayState.Stopped, director.Graph is null);
    }

    [Fact]
    public void The_hooks_run_in_order_and_a_clips_end_counts_as_its_pause()
    {
        var (director, timeline) = Director();
        var journal = new List<string>();
        // The clip covers 0.1 to 0.3 s. The frames at 0.1 and 0.2 s log clip times 0 and 0.1, and
        // the one at 0.3 s logs the pause instead of a last frame, so the end is exclusive.
        timeline.CreateTrack<PlayableTrack>("Script").AddClip(new JournalAsset { Label = "A", Journal = journal }, 0.1, 0.2);
        timeline.Duration = 0.5;
        var events = new List<string>();
        director.played += _ => events.Add("played");
        director.stopped += _ => events.Add("stopped");
        director.Play();
        // Six steps reach 0.6 s, past the duration of 0.5, so the director stops by itself and the
        // journal ends with the graph's teardown.
        Step(6);
        Assert.Equal(["A:Create", "A:GraphStart", "A:Play", "A:Frame@0", "A:Frame@0.1", "A:Pause", "A:GraphStop", "A:Destroy"], journal);
        Assert.Equal(["played", "stopped"], events);
    }

    [Fact]
    public void Pause_keeps_the_time_and_pauses_the_clips_resume_goes_on_from_there()
    {
        var (director, timeline) = Director();
        var journal = new List<string>();
        timeline.CreateTrack<PlayableTrack>("Script").AddClip(new JournalAsset { Label = "A", Journal = journal }, 0, 5);
        var events = new List<string>();
        director.paused += _ => events.Add("paused");
        director.played += _ => events.Add("played");
        director.Play();
        Step(3);
        director.Pause();
        // These four steps must add nothing: 3 × 0.1 before the pause and 2 × 0.1 after resuming
        // make the final 0.5.
        Step(4);
        Assert.Equal(0.3, director.Time, 6);
        Assert.Equal(PlayState.Paused, director.State);
        director.Resume();
        Step(2);
        Assert.Equal(0.5, director.Time, 6);
        // Resuming is announced through the same event as playing, and the clip likewise gets a
        // second Play hook.
        Assert.Equal(["played", "paused", "played"], events);
        Assert.Equal(["A:Play", "A:Pause", "A:Play"], journal.Where(e => e.EndsWith("Play") || e.EndsWith("Pause")));
    }

    [Theory]
    [InlineData(DirectorUpdateMode.UnscaledGameTime, 0.5)]
    [InlineData(DirectorUpdateMode.GameTime, 0.0)]
    public void Under_a_time_scale_of_0_only_an_unscaled_director_plays_on(DirectorUpdateMode mode, double expected)
    {
        var (director, timeline) = Director();
        timeline.CreateTrack<PlayableTrack>("Script").AddClip(new JournalAsset(), 0, 5);
        director.UpdateMode = mode;
        Time.TimeScale = 0;
        director.Play();
        // Five steps of 0.1 s give 0.5 s of unscaled time, while scaled time stands still.
        Step(5);
        Assert.Equal(expected, director.Time, 6);
    }

    [Fact]
    public void Markers_fire_once_as_playback_passes_them_including_each_loop_and_reach_the_bound_object()
    {
        var (director, timeline) = Director();
        var signals = timeline.CreateTrack<SignalTrack>("Signals");
        signals.AddMarker(0, "Begin");
        signals.AddMarker(0.25, "Bell", "low");
        timeline.Duration = 1;
        director.WrapMode = DirectorWrapMode.Loop;
        var receiver = new SceneObject("Receiver").AddComponent<MarkerReceiver>();
        // A marker reaches the bound object as a call to the method bearing the marker's name.
        // "Begin" has no such method on the receiver, which is no error.
        director.SetGenericBinding(signals, receiver.SceneObject);
        var heard = new List<string>();
        director.SignalReceived += (_, name, p) => heard.Add(p is null ? name : name + ":" + p);
        director.Play();
        // 1.4 s of a one-second loop pass 0 and 0.25 twice. No step lands on 0.25, so the marker
        // fires for being passed between 0.2 and 0.3, and the one at 0 fires although playback
        // starts right on it.
        Step(14);
        Assert.Equal(["Begin", "Bell:low", "Begin", "Bell:low"], heard);
        Assert.Equal(["low", "low"], receiver.Bells);
    }

    public sealed class MarkerReceiver : Behaviour
    {
        public readonly List<string?> Bells = new();
        /// <summary>
        /// The name has to match the marker "Bell"; the parameter is the marker's own text.
        /// </summary>
        public void Bell(string? parameter) => Bells.Add(parameter);
    }

    [Fact]
    public void Activation_track_shows_its_object_while_a_clip_plays_and_puts_it_back_on_stop()
    {
        var (director, timeline) = Director();
        var boat = new SceneObject("Boat");
        boat.SetActive(false);
        var track = timeline.CreateTrack<ActivationTrack>("Boat");
        // The clip covers 0.2 to 0.5 s. The checks fall at 0.1 s (before), 0.3 s (inside) and 0.6
        // s (after).
        track.AddClip(new ActivationPlayableAsset(), 0.2, 0.3);
        timeline.Duration = 1;
        director.SetGenericBinding(track, boat);
        director.Play();
        Step(1);
        Assert.False(boat.ActiveSelf);
        Step(2);
        Assert.True(boat.ActiveSelf);
        Step(3);
        Assert.False(boat.ActiveSelf);
        boat.SetActive(false);
        // Moving the time back into the clip shows the boat again. Stopping in the middle of it
        // then has to return the boat to the inactive state it had before playing.
        director.Time = 0.3;
        Step(1);
        Assert.True(boat.ActiveSelf);
        director.Stop();
        Assert.False(boat.ActiveSelf);
    }

    [Fact]
    public void Animation_track_poses_the_bound_animators_object_over_what_the_animator_played()
    {
        var (director, timeline) = Director();
        var master = new SceneObject("Master");
        var animator = master.AddComponent<Animator>();
        var wave = new AnimationClip("Wave");
        // The empty path means the bound object itself. The curve rises from 0 to 2 over one
        // second, so content time 0.8 gives 1.6.
        wave.SetCurve("", "localPosition.y", AnimationCurve.Linear(0, 0, 1, 2));
        var track = timeline.CreateTrack<AnimationTrack>("Master");
        track.AddClip(new AnimationPlayableAsset { Clip = wave }, 0, 1).ClipIn = 0.5;
        director.SetGenericBinding(track, animator);
        director.Play();
        Step(3);
        // Content time 0.5 + 0.3 s.
        Assert.Equal(1.6f, master.Transform.LocalPosition.Y, 4);
    }

    [Fact]
    public void Audio_track_starts_its_sound_where_the_clip_starts_and_stops_it_at_the_end()
    {
        var (director, timeline) = Director();
        var source = new SceneObject("Bell").AddComponent<AudioSource>();
        // 44100 samples at 44100 per second make one second of silence, longer than the 0.3 s
        // clip, so the source falls silent because the clip ends and not because the sound runs
        // out.
        var bell = AudioClip.FromSamples("bell", new float[44100], 1, 44100);
        var track = timeline.CreateTrack<AudioTrack>("Bell");
        track.AddClip(new AudioPlayableAsset { Clip = bell }, 0.15, 0.3);
        timeline.Duration = 1;
        director.SetGenericBinding(track, source);
        director.Play();
        Step(1);
        Assert.False(source.IsPlaying);
        Step(1);
        Assert.True(source.IsPlaying);
        Assert.Same(bell, source.Clip);
        // The second step is at 0.2 s, 0.05 s after the clip's start, and the sound has to be at
        // that point rather than at its beginning.
        Assert.Equal(0.05f, source.Time, 3);
        Step(3);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Camera_shot_track_makes_its_camera_live_while_the_shot_plays_and_gives_back_the_priority()
    {
        var (director, timeline) = Director();
        var harbour = new SceneObject("HarbourCam").AddComponent<VirtualCamera>();
        harbour.Priority = 1;
        var follow = new SceneObject("FollowCam").AddComponent<VirtualCamera>();
        follow.Priority = 10;
        var brain = new SceneObject("Main Camera", typeof(Camera)).AddComponent<CameraBrain>();
        // A cut leaves no blend under way, so the active camera can be checked right after the
        // switch.
        brain.DefaultBlend = new CameraBlendDefinition(CameraBlendStyle.Cut, 0);
        timeline.CreateTrack<CameraShotTrack>("Shots").AddClip(new CameraShotAsset { VirtualCameraName = "HarbourCam" }, 0, 0.3);
        // Longer than the shot, so at 0.5 s the timeline is still running and the priority is
        // given back by the end of the shot, not by the director stopping.
        timeline.Duration = 0.6;
        director.Play();
        Step(2);
        Assert.Same(harbour, brain.ActiveVirtualCamera);
        Step(3);
        Assert.Equal(1, harbour.Priority);
        Assert.Same(follow, brain.ActiveVirtualCamera);
    }

    [Fact]
    public void Outputs_list_each_track_with_its_name_and_the_kind_of_object_it_expects()
    {
        var timeline = new TimelineAsset();
        var anim = timeline.CreateTrack<AnimationTrack>("Master");
        var script = timeline.CreateTrack<PlayableTrack>("Script");
        // Bindings compare by value. A script track expects no particular kind of object, hence
        // the null.
        Assert.Equal([new PlayableBinding("Master", anim, typeof(Animator)), new PlayableBinding("Script", script, null)], timeline.Outputs);
    }

    [Fact]
    public void Evaluating_a_built_graph_of_many_tracks_allocates_nothing()
    {
        var (director, timeline) = Director();
        var animator = new SceneObject("Rig").AddComponent<Animator>();
        var clip = new AnimationClip("Bob");
        clip.SetCurve("", "localPosition.y", AnimationCurve.Linear(0, 0, 1, 1));
        for (int t = 0; t < 20; t++)
        {
            var track = timeline.CreateTrack<AnimationTrack>("T" + t);
            // Clips start every 0.8 s and last 1 s, so neighbours overlap by 0.2 s and the mixers
            // have to cross-fade. The last one ends at 3.2 + 1 = 4.2 s.
            for (int c = 0; c < 5; c++) track.AddClip(new AnimationPlayableAsset { Clip = clip }, c * 0.8, 1);
            director.SetGenericBinding(track, animator);
        }
        var signals = timeline.CreateTrack<SignalTrack>("Signals");
        signals.AddMarker(1, "Nobody");
        director.WrapMode = DirectorWrapMode.Loop;
        director.Play();
        // These steps build and warm up the graph, so one-time allocations happen before the count
        // begins.
        Step(3);
        // Fifty steps cover 5 s, enough to run past the end at 4.2 s and wrap. The director is
        // stepped directly, which keeps the rest of the frame out of the measurement.
        Assert.Equal(0, Allocations.Of(() => { for (int i = 0; i < 50; i++) director.Step(0.1f); }));
    }

    /// <summary>
    /// "Wave" leaves out its duration and must take it from the last key at 2 s. The curves are
    /// written inline, so no other asset is needed to read the file.
    /// </summary>
    const string GoodFile = """
        {
          "duration": 3,
          "tracks": [
            {"type": "ActivationTrack", "name": "Boat", "clips": [{"start": 0.5, "duration": 1, "post": "Hold"}]},
            {"type": "AnimationTrack", "name": "Master", "clips": [{"name": "Wave", "start": 0, "easeIn": 0.2, "playable": {"clip": {"curves": [{"property": "localPosition.x", "keys": [[0, 0], [2, 4]]}]}}}]},
            {"type": "SignalTrack", "name": "Signals", "markers": [{"time": 1, "name": "Bell", "parameter": "x"}]},
            {"type": "PlayableTrack", "name": "Script", "muted": true, "clips": [{"start": 1, "duration": 1, "pre": "Loop", "playable": {"type": "Velmor.Engine.Tests.JournalAsset", "label": "L"}}]}
          ]
        }
        """;

    [Fact]
    public void A_timeline_file_reads_its_tracks_clips_markers_and_settings()
    {
        // The asset's name comes from the file name without its folder and extension, as the JSON
        // holds none.
        var timeline = (TimelineAsset)AssetImporter.Create(AssetTypes.Timeline, "Assets/Res/Quay/Arrive.timeline", GoodFile, new NoAssets()).Main;
        Assert.Equal("Arrive", timeline.Name);
        Assert.Equal(3, timeline.Duration);
        Assert.Equal(["Boat", "Master", "Signals", "Script"], timeline.Tracks.Select(t => t.Name));
        Assert.IsType<ActivationTrack>(timeline.Tracks[0]);
        Assert.Equal(ClipExtrapolation.Hold, timeline.Tracks[0].Clips[0].PostExtrapolation);
        var wave = timeline.Tracks[1].Clips[0];
        Assert.Equal(("Wave", 0.2, 2.0), (wave.DisplayName, wave.EaseIn, wave.Duration)); // duration: the animation's length
        Assert.Equal(new TimelineMarker(1, "Bell", "x"), ((SignalTrack)timeline.Tracks[2]).Markers[0]);
        Assert.True(timeline.Tracks[3].Muted);
        var script = timeline.Tracks[3].Clips[0];
        Assert.Equal(("L", ClipExtrapolation.Loop), (((JournalAsset)script.Asset).Label, script.PreExtrapolation));
        Assert.Equal(AssetTypes.Timeline, AssetTypes.ForFile("a/b.timeline"));
    }

    /// <summary>
    /// Pairs a faulty file with the pieces its message must contain. Keep the rest of a row valid,
    /// or another error may be reported first. "Camera" and "SceneObject" are real engine types of
    /// the wrong kind, so finding a type by name is not enough. A track without a name is reported
    /// by its index, and eases of 0.8 + 0.8 = 1.6 exceed a clip of 1 s.
    /// </summary>
    public static TheoryData<string, string[]> BadFiles => new()
    {
        { "[1]", ["Cut.timeline", "JSON object"] },
        { "{\"tracks\": 3}", ["Cut.timeline", "\"tracks\""] },
        { "{\"tracks\": [{\"type\": \"AudioTrack\"}]}", ["Cut.timeline", "track #0", "name"] },
        { "{\"tracks\": [{\"name\": \"Bell\", \"type\": \"Nonsense\"}]}", ["Cut.timeline", "track \"Bell\"", "\"Nonsense\" is not a kind of track"] },
        { "{\"tracks\": [{\"name\": \"Bell\", \"type\": \"Camera\"}]}", ["track \"Bell\"", "\"Camera\" is not a kind of track"] },
        { "{\"tracks\": [{\"name\": \"Bell\", \"type\": \"AudioTrack\", \"clips\": [{\"name\": \"Ring\", \"start\": 0, \"duration\": 1}]}]}", ["Cut.timeline", "track \"Bell\", clip \"Ring\"", "\"clip\""] },
        { "{\"tracks\": [{\"name\": \"Bell\", \"type\": \"AudioTrack\", \"clips\": [{\"name\": \"Ring\", \"duration\": 1, \"playable\": {\"clip\": {\"asset\": \"Assets/Res/none.wav\"}}}]}]}", ["track \"Bell\", clip \"Ring\"", "unknown asset \"Assets/Res/none.wav\""] },
        { "{\"tracks\": [{\"name\": \"S\", \"type\": \"PlayableTrack\", \"clips\": [{\"name\": \"Say\", \"duration\": 1}]}]}", ["track \"S\", clip \"Say\"", "no kind of clip of its own"] },
        { "{\"tracks\": [{\"name\": \"S\", \"type\": \"PlayableTrack\", \"clips\": [{\"name\": \"Say\", \"duration\": 1, \"playable\": {\"type\": \"SceneObject\"}}]}]}", ["clip \"Say\"", "\"SceneObject\" is not a kind of clip"] },
        { "{\"tracks\": [{\"name\": \"B\", \"type\": \"ActivationTrack\", \"clips\": [{\"name\": \"Show\", \"duration\": \"long\"}]}]}", ["track \"B\", clip \"Show\"", "\"duration\"", "number"] },
        { "{\"tracks\": [{\"name\": \"B\", \"type\": \"ActivationTrack\", \"clips\": [{\"name\": \"Show\"}]}]}", ["clip \"Show\"", "\"duration\""] },
        { "{\"tracks\": [{\"name\": \"B\", \"type\": \"ActivationTrack\", \"clips\": [{\"name\": \"Show\", \"duration\": 1, \"post\": \"Forever\"}]}]}", ["clip \"Show\"", "\"post\"", "Forever"] },
        { "{\"tracks\": [{\"name\": \"B\", \"type\": \"ActivationTrack\", \"clips\": [{\"name\": \"Show\", \"duration\": 1, \"easeIn\": 0.8, \"easeOut\": 0.8}]}]}", ["clip \"Show\"", "longer than the clip"] },
        { "{\"tracks\": [{\"name\": \"M\", \"type\": \"AnimationTrack\", \"clips\": [{\"name\": \"Wave\", \"playable\": {\"clip\": {\"curves\": [{\"property\": \"colour.r\", \"keys\": [[0, 1]]}]}}}]}]}", ["track \"M\", clip \"Wave\"", "colour.r"] },
        { "{\"tracks\": [{\"name\": \"Sig\", \"type\": \"SignalTrack\", \"markers\": [{\"time\": 1}]}]}", ["track \"Sig\"", "markers[0]", "a marker needs a name"] },
    };

    [Theory, MemberData(nameof(BadFiles))]
    public void A_malformed_timeline_is_refused_naming_the_file_the_track_and_the_clip(string json, string[] fragments)
    {
        var e = Assert.Throws<InvalidDataException>(() => AssetImporter.Create(AssetTypes.Timeline, "Assets/Res/Cut.timeline", json, new NoAssets()));
        // Only fragments are compared, which leaves the wording around them free to change.
        foreach (var f in fragments) Assert.Contains(f, e.Message);
    }

    /// <summary>
    /// Finds no asset whatever is asked for, which brings about the "unknown asset" error and
    /// proves that the good file needs none.
    /// </summary>
    sealed class NoAssets : IAssetResolver
    {
        public EngineObject? Resolve(string assetName, string? subAsset, Type wanted) => null;
    }

    [Fact]
    public void Destroying_a_playing_director_stops_its_graph()
    {
        var (director, timeline) = Director();
        var journal = new List<string>();
        timeline.CreateTrack<PlayableTrack>("Script").AddClip(new JournalAsset { Label = "A", Journal = journal }, 0, 5);
        director.Play();
        Step(1);
        EngineObject.Destroy(director.SceneObject);
        // The journal is read after a further frame, by which time the destruction must have taken
        // effect. The closing hooks come in the same order as in an ordinary stop.
        Step(1);
        Assert.Equal(["A:Pause", "A:GraphStop", "A:Destroy"], journal.TakeLast(3));
    }

    [Fact]
    public void Play_on_awake_starts_a_director_loaded_with_its_timeline()
    {
        var go = new SceneObject("Cut");
        // The object is inactive while the director gets its timeline, so that waking happens with
        // the asset in place. Activating it must start playback at once, with no Play call and no
        // frame in between.
        go.SetActive(false);
        var director = go.AddComponent<TimelineDirector>();
        var timeline = new TimelineAsset();
        timeline.CreateTrack<PlayableTrack>("Script").AddClip(new JournalAsset(), 0, 1);
        director.Asset = timeline;
        go.SetActive(true);
        Assert.Equal(PlayState.Playing, director.State);
    }
}

/*
 * Checks how timeline tracks get bound to scene objects, and what their clips do to scripts, the
 * game's time scale and the main camera as the timeline plays. Cut builds a director with named
 * tracks, a test adds clips, and Step moves the director on in fixed 0.125 s frames. Results are
 * read from the log, the recorded Lua calls, Time.TimeScale or the draw list of the last frame.
 * Time.TimeScale is static and shared between tests, so Dispose puts it back to 1. Clip times are
 * chosen against the frame length, and a different Dt would shift the frames on which clips start
 * and end.
 */
using Velmor;
using Velmor.Lua;
using VelmorFramework.Tests.Script;

namespace VelmorFramework.Tests.Cinematics;

/// <summary>Binding timeline outputs by name, the script, time-scale and camera clips, and the time-dilation track.</summary>
public sealed class TimelineBindingTests : IDisposable
{
    /// <summary>
    /// An eighth is exact in binary, so sums such as 0.25 and 0.625 carry no rounding and can be
    /// compared without a tolerance.
    /// </summary>
    const float Dt = 0.125f;
    readonly ScriptWorld _w = new();

    public void Dispose()
    {
        Time.TimeScale = 1;
        _w.Dispose();
    }

    void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) _w.Host.Step(Dt);
    }

    /// <summary>
    /// Both properties read the log again on each use, so a test sees lines added since its last
    /// check.
    /// </summary>
    string[] Logs => _w.Lines(LogType.Log);
    string[] Errors => _w.Lines(LogType.Error);

    /// <summary>
    /// The director runs on unscaled time so that clips which change Time.TimeScale, even to 0,
    /// can't slow or stop the timeline that drives them. Without names the timeline starts empty,
    /// and a test adds its own tracks.
    /// </summary>
    static (TimelineDirector Director, PlayableDirectorExt Ext, TimelineAsset Timeline) Cut(params string[] trackNames)
    {
        var go = new SceneObject("Cut");
        var director = go.AddComponent<TimelineDirector>();
        director.UpdateMode = DirectorUpdateMode.UnscaledGameTime;
        var timeline = new TimelineAsset("Arrive");
        foreach (var name in trackNames) timeline.CreateTrack<PlayableTrack>(name);
        director.Asset = timeline;
        return (director, go.AddComponent<PlayableDirectorExt>(), timeline);
    }

    // ---- binding ----

    [Fact]
    public void SetGenericBinding_binds_by_output_name_and_logs_each_output_once_when_the_map_is_built()
    {
        var (director, ext, timeline) = Cut("Boat", "Master");
        // The extension finds its director only on the first binding call, so there is none to
        // return yet.
        Assert.Null(ext.GetDirector());
        var boat = new SceneObject("BoatModel");
        ext.SetGenericBinding("Boat", boat);
        ext.SetGenericBinding("Master", boat);
        Assert.Same(director, ext.GetDirector());
        Assert.Same(boat, director.GetGenericBinding(timeline.Tracks[0]));
        Assert.Same(boat, director.GetGenericBinding(timeline.Tracks[1]));
        // The first call builds the map and logs both outputs. After that a successful binding
        // adds just the separator line, hence two names followed by two separators.
        Assert.Equal(["timeline   Boat", "timeline   Master", "______________", "______________"], Logs);
        Assert.Empty(Errors);
    }

    [Fact]
    public void SetGenericBinding_with_an_unknown_name_or_no_object_logs_an_error_and_binds_nothing()
    {
        var (director, ext, timeline) = Cut("Boat");
        ext.SetGenericBinding("Ferry", new SceneObject("Ferry"));
        ext.SetGenericBinding("Boat", null);
        Assert.Equal(["timeline没有对应轨道 Ferry", "timeline 绑定 空对象"], Errors);
        Assert.Null(director.GetGenericBinding(timeline.Tracks[0]));
        // The separator marks a successful binding, so its absence shows that both calls stopped
        // before binding.
        Assert.DoesNotContain("______________", Logs);
    }

    [Fact]
    public void Of_two_outputs_sharing_a_name_the_first_is_bound()
    {
        var (director, ext, timeline) = Cut("Boat", "Boat");
        var boat = new SceneObject("B");
        ext.SetGenericBinding("Boat", boat);
        Assert.Same(boat, director.GetGenericBinding(timeline.Tracks[0]));
        Assert.Null(director.GetGenericBinding(timeline.Tracks[1]));
        // Both outputs are logged while the map is built, although the name keeps leading to the
        // first one.
        Assert.Equal(2, Logs.Count(l => l == "timeline   Boat"));
    }

    [Fact]
    public void The_map_describes_the_first_timeline_even_after_the_director_gets_another()
    {
        var (director, ext, first) = Cut("Boat");
        ext.SetGenericBinding("Boat", new SceneObject("B"));
        var second = new TimelineAsset("Other");
        second.CreateTrack<PlayableTrack>("Gull");
        director.Asset = second;
        ext.SetGenericBinding("Gull", new SceneObject("G"));
        // The first binding call built the map from the "Arrive" timeline, and changing the asset
        // does not rebuild it. "Gull" is therefore looked up among the old names and not found.
        Assert.Equal(["timeline没有对应轨道 Gull"], Errors);
        Assert.Null(director.GetGenericBinding(second.Tracks[0]));
    }

    /// <summary>
    /// A PlayableTrack output asks for no particular kind of object, so its object is given an
    /// Animator yet is itself what gets bound. An AudioTrack output asks for an AudioSource, so no
    /// Animator is added.
    /// </summary>
    [Fact]
    public void SetGenericBindingAuto_logs_the_binding_and_adds_an_animator_only_for_outputs_that_expect_no_kind_of_object()
    {
        var (director, ext, timeline) = Cut("Script");
        var sound = timeline.CreateTrack<AudioTrack>("Bell");
        var a = new SceneObject("A");
        var b = new SceneObject("B");
        var source = b.AddComponent<AudioSource>();
        ext.SetGenericBindingAuto("Script", a);
        ext.SetGenericBindingAuto("Bell", b);
        Assert.NotNull(a.GetComponent<Animator>());
        Assert.Null(b.GetComponent<Animator>());
        Assert.Same(a, director.GetGenericBinding(timeline.Tracks[0]));
        // An object bound to a track that expects an audio source is bound through its source.
        Assert.Same(source, director.GetGenericBinding(sound));
        // Lines starting with "timeline" come from building the map and are filtered out, which
        // leaves three lines per binding: a header, the output name and the object.
        Assert.Equal(["_______开始绑定_______", "Script", "A (SceneObject)", "_______开始绑定_______", "Bell", "B (SceneObject)"], Logs.Where(l => !l.StartsWith("timeline", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The animation track ends up bound to the Animator added to the object of its name, not to
    /// the object. No object is called "Nobody", and that output is passed over without an error
    /// line.
    /// </summary>
    [Fact]
    public void AutoSetTimelineParam_binds_each_output_to_the_object_of_its_name_with_an_animator_and_skips_the_rest_silently()
    {
        var (director, ext, timeline) = Cut();
        var anim = timeline.CreateTrack<AnimationTrack>("HarbourMaster");
        var script = timeline.CreateTrack<PlayableTrack>("Nobody");
        var master = new SceneObject("HarbourMaster");
        ext.AutoSetTimelineParam();
        var animator = master.GetComponent<Animator>();
        Assert.NotNull(animator);
        Assert.Same(animator, director.GetGenericBinding(anim));
        Assert.Null(director.GetGenericBinding(script));
        Assert.Empty(Errors);
    }

    // Output name, the objects in the scene, the object it should bind (null: none) and the error line expected.
    public static TheoryData<string, string[], string?, string?> PlayerTracks => new()
    {
        { "player2", ["Player2"], "Player2", null },
        { "qiuyuan2", ["Player2", "Player2/qiuyuan"], "Player2/qiuyuan", null },
        { "qiuyuanplayer", ["Playerplayer", "Playerplayer/qiuyuan"], "Playerplayer/qiuyuan", null },
        { "player", ["Player"], "Player", null },
        { "player9", ["Player2"], null, "没有找到player9   Player9" },
        { "qiuyuan3", ["Player3"], null, "没有找到qiuyuan3   Player3" },
        { "Player2", ["Player2"], null, null },
    };

    /// <summary>
    /// A lower-case "player" prefix leads to the object "Player" plus the rest, so "player2" finds
    /// "Player2". A "qiuyuan" prefix leads to the child "qiuyuan" of that object, so
    /// "qiuyuanplayer" finds "Playerplayer/qiuyuan". When the object or child is missing, the error
    /// names the output and the player object. The prefix is case-sensitive: "Player2" as an output
    /// name matches neither form and is skipped without an error.
    /// </summary>
    [Theory, MemberData(nameof(PlayerTracks))]
    public void AutoSetCustomParam_binds_player_tracks_by_the_naming_convention(string output, string[] objects, string? expected, string? error)
    {
        var (director, ext, timeline) = Cut(output, "Other");
        var made = new Dictionary<string, SceneObject>();
        foreach (var path in objects)
        {
            int slash = path.LastIndexOf('/');
            var o = new SceneObject(slash < 0 ? path : path[(slash + 1)..]);
            // The parent is looked up by its path, so a case must list a parent before its
            // children.
            if (slash >= 0) o.Transform.SetParent(made[path[..slash]].Transform, false);
            made[path] = o;
        }
        ext.AutoSetCustomParam();
        var bound = director.GetGenericBinding(timeline.Tracks[0]);
        if (expected is null) Assert.Null(bound);
        else
        {
            Assert.Same(made[expected], bound);
            Assert.NotNull(made[expected].GetComponent<Animator>());
        }
        Assert.Equal(error is null ? [] : [error], Errors);
        // "Other" has neither prefix, so it must stay unbound, and the exact error list above
        // shows that it is skipped silently.
        Assert.Null(director.GetGenericBinding(timeline.Tracks[1]));
    }

    [Fact]
    public void GetPlayerPrefabBindingKeys_lists_the_track_of_every_output_in_order()
    {
        var (director, _, _) = Cut("Boat", "Master", "player2");
        _w.Lua.Globals["cut"] = director;
        Assert.Equal("Boat,Master,player2", _w.Run("""
            local names = {}
            local keys = H.GetPlayerPrefabBindingKeys(cut)
            for _, track in ipairs(keys) do names[#names + 1] = track.Name end
            return table.concat(names, ",")
            """));
        // A director without a timeline gives Lua an empty list, not nil, so scripts can take its
        // length without a check.
        director.Asset = null;
        Assert.Equal(0L, _w.Run("return #H.GetPlayerPrefabBindingKeys(cut)"));
    }

    // ---- script clips ----

    LuaState ManagerVm()
    {
        var vm = VelmorAppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua).GetLuaState()!;
        // Say joins its first argument, turned into text because it is a boolean, with the
        // remaining ones. select(2, ...) stands last in the table and so expands to all of them,
        // giving entries such as "true x".
        vm.DoString("""
            calls = {}
            Lines = { Say = function(...) calls[#calls + 1] = table.concat({ tostring(select(1, ...)), select(2, ...) }, " ") end }
            function Broken() error("the line is missing") end
            """, "setup");
        return vm;
    }

    /// <summary>
    /// Joining with '|' and dropping empty entries turns an empty call list into an empty array,
    /// not an array holding one empty string.
    /// </summary>
    static string[] Calls(LuaState vm) => ((string)vm.DoString("return table.concat(calls, '|')", "calls")[0]!).Split('|', StringSplitOptions.RemoveEmptyEntries);

    [Fact]
    public void A_script_clip_calls_its_function_with_true_and_its_texts_at_the_start_and_false_at_the_end()
    {
        var vm = ManagerVm();
        var (director, _, timeline) = Cut("Dialogue");
        // The clip covers 0.3 s to 0.6 s. Two frames reach 0.25 s, before it; the third reaches
        // 0.375 s, inside it; four more reach 0.875 s, past its end.
        timeline.Tracks[0].AddClip(new CallLuaPlayableAsset { method = "Lines.Say", args = ["<b>Ahoy</b>", "master"] }, 0.3, 0.3);
        timeline.Duration = 1;
        director.Play();
        Step(2);
        Assert.Empty(Calls(vm));
        Step(1);
        Assert.Equal(["true <b>Ahoy</b> master"], Calls(vm));
        Step(4);
        Assert.Equal(["true <b>Ahoy</b> master", "false <b>Ahoy</b> master"], Calls(vm));
    }

    [Fact]
    public void A_script_clip_pairs_its_stops_with_its_starts()
    {
        var vm = ManagerVm();
        var clip = new CallLuaPlayable { method = "Lines.Say", args = ["x"] };
        // A stop without a start is ignored, a second start while playing is ignored, and so is a
        // second stop. Five callbacks therefore make two calls.
        clip.OnBehaviourPause(null!, default);
        clip.OnBehaviourPlay(null!, default);
        clip.OnBehaviourPlay(null!, default);
        clip.OnBehaviourPause(null!, default);
        clip.OnBehaviourPause(null!, default);
        Assert.Equal(["true x", "false x"], Calls(vm));
    }

    [Fact]
    public void A_script_clip_scrubbed_while_the_game_is_not_running_calls_nothing()
    {
        // A world that no host runs: the game is not playing, as in an editor's preview.
        TestWorld.Fresh();
        new SceneObject(ManagerName.Game);
        var vm = ManagerVm();
        Assert.False(Application.IsPlaying);
        var clip = new CallLuaPlayable { method = "Lines.Say" };
        clip.OnBehaviourPlay(null!, default);
        clip.OnBehaviourPause(null!, default);
        Assert.Empty(Calls(vm));
        // The start was not recorded either, so the pause that followed had nothing to end.
        Assert.False(clip.m_playing);
    }

    [Fact]
    public void A_missing_function_is_reported_by_the_lookup_and_a_script_error_is_logged_neither_raises()
    {
        ManagerVm();
        CallLuaPlayable.CallLuaFunction(true, "Lines.Nope", []);
        CallLuaPlayable.CallLuaFunction(true, "Broken", []);
        // Each failed call leaves one error line and returns normally, so a broken script can't
        // stop the timeline.
        Assert.Equal(2, Errors.Length);
        Assert.Contains("Lines.Nope", Errors[0]);
        Assert.Contains("the line is missing", Errors[1]);
    }

    // ---- time scale ----

    [Fact]
    public void A_time_scale_clip_of_half_everywhere_halves_the_game_while_it_plays_and_restores_1_at_its_end()
    {
        var (director, _, timeline) = Cut("Slow");
        timeline.Tracks[0].AddClip(new PlayableTimeAsset { mCure = AnimationCurve.Linear(0, 0.5f, 1, 0.5f) }, 0, 0.5);
        timeline.Duration = 1;
        // 0.8 is neither the clip's scale nor 1, so the end of the test can tell that the clip
        // restores 1 and not the scale it found.
        Time.TimeScale = 0.8f;
        director.Play();
        Step(1);
        Assert.Equal(0.5f, Time.TimeScale);
        Step(2);
        Assert.Equal(0.5f, Time.TimeScale);
        // The fourth frame lands on 0.5 s, exactly the clip's end, which already counts as outside
        // the clip.
        Step(1);
        Assert.Equal(1f, Time.TimeScale);
        var behaviour = (PlayableTime)director.Graph!.GetOutput(0).GetInput(0).Behaviour;
        // maxTime is the clip's length in seconds, the span over which the curve is stretched.
        Assert.Equal(0.5f, behaviour.maxTime);
    }

    [Fact]
    public void The_time_scale_clip_follows_its_curve_over_its_time_and_keeps_counting_when_it_plays_again_in_the_same_graph()
    {
        var (director, _, timeline) = Cut("Slow");
        timeline.Tracks[0].AddClip(new PlayableTimeAsset { mCure = AnimationCurve.Linear(0, 1, 1, 0) }, 0, 0.5);
        timeline.Duration = 1;
        director.WrapMode = DirectorWrapMode.Loop;
        director.Play();
        Step(2);
        var behaviour = (PlayableTime)director.Graph!.GetOutput(0).GetInput(0).Behaviour;
        // Two frames add up to 0.25 s, half of the 0.5 s clip, and the falling line from 1 to 0
        // gives 0.5 there.
        Assert.Equal(0.25f, behaviour.curTime);
        Assert.Equal(0.5f, Time.TimeScale);
        Step(7); // 1.125 s: the second pass has begun
        Assert.True(director.Graph.GetOutput(0).GetInput(0).IsPlaying);
        // The count carries on from the first pass instead of starting at 0. 0.625 s is beyond the
        // clip's 0.5 s, so the curve is held at its last value, 0.
        Assert.Equal(0.625f, behaviour.curTime);
        Assert.Equal(0f, Time.TimeScale);
    }

    /// <summary>
    /// At 1.5 s the clips overlap and share the weight: 0.5 × 0.2 + 0.5 × 1 = 0.6. At 0.25 s the
    /// lone clip has eased in to 0.25, and the weight left over goes to the scale found at the
    /// start: 0.25 × 0 + 0.75 × 1 = 0.75.
    /// </summary>
    [Theory]
    [InlineData(1.5, 0.6f)]   // weights 0.5 and 0.5, scales 0.2 and 1
    [InlineData(0.25, 0.75f)] // one clip at weight 0.25 and scale 0 over a remembered 1
    public void The_dilation_mixer_sets_the_weighted_sum_of_its_clips_over_the_remembered_scale(double time, float expected)
    {
        var (director, _, timeline) = Cut();
        var track = timeline.CreateTrack<TimeDilationTrack>("Dilation");
        if (time > 1)
        {
            Add(track, 0, 2, 0.2f);
            Add(track, 1, 2, 1f);
        }
        else Add(track, 0, 2, 0f).EaseIn = 1;
        // Setting the time and evaluating samples the timeline at one point, so no host frame is
        // needed.
        director.Time = time;
        director.Evaluate();
        Assert.Equal(expected, Time.TimeScale, 5);
    }

    /// <summary>
    /// The nested initializer sets timeScale on the template the clip already holds; it does not
    /// create a new template.
    /// </summary>
    static TimelineClip Add(TrackAsset track, double start, double duration, float scale) =>
        track.AddClip(new TimeDilationClip { template = { timeScale = scale } }, start, duration);

    [Fact]
    public void The_dilation_mixer_restores_the_scale_it_found_when_its_graph_is_destroyed()
    {
        var (director, _, timeline) = Cut();
        Add(timeline.CreateTrack<TimeDilationTrack>("Dilation"), 0, 5, 0.1f);
        Time.TimeScale = 0.8f;
        director.Play();
        Step(2);
        Assert.Equal(0.1f, Time.TimeScale, 5);
        // Destroy is deferred, so the frame after it is needed for the graph to go and the mixer
        // to put back 0.8. This differs from the PlayableTime clip, which goes back to 1.
        EngineObject.Destroy(director.SceneObject);
        Step(1);
        Assert.Equal(0.8f, Time.TimeScale);
    }

    // ---- camera switch ----

    static SwitchCamera MainCamera()
    {
        var o = new SceneObject("Main Camera") { Tag = "MainCamera" };
        o.AddComponent<Camera>();
        var sw = o.AddComponent<SwitchCamera>();
        // The shader must be set before the first frame, by the end of which the transition
        // material exists.
        sw.shader = Shader.Find(Shader.CrossFadeName);
        return sw;
    }

    // Blits drawn into the snapshot texture, and blits through the transition material, in the last frame.
    (int Snapshots, int Fades) Blits(SwitchCamera sw)
    {
        // Commands are read in drawing order, and a blit belongs to the target set last before it.
        // Call this only after a frame has created renderTex: a null texture would match the null
        // target that the walk starts with.
        var list = _w.Host.DrawList;
        RenderTexture? target = null;
        int snaps = 0, fades = 0;
        foreach (var c in list.Commands)
        {
            if (c.Kind == DrawCommandKind.Target) target = list.Targets[c.Index];
            if (c.Kind != DrawCommandKind.Blit) continue;
            var blit = list.Blits[c.Index];
            if (ReferenceEquals(target, sw.renderTex)) snaps++;
            if (blit.Material is not null && ReferenceEquals(blit.Material, sw.material)) fades++;
        }
        return (snaps, fades);
    }

    [Fact]
    public void A_camera_clip_switches_the_main_camera_through_a_snapshot_and_logs_its_steps()
    {
        var sw = MainCamera();
        var (director, _, timeline) = Cut("Camera");
        // The clip covers 0.2 s to 0.4 s, so the first frame, at 0.125 s, draws nothing extra. The
        // second, at 0.25 s, takes the snapshot and already draws the fade.
        timeline.Tracks[0].AddClip(new CameraPlayableAsset(), 0.2, 0.2);
        timeline.Duration = 0.5;
        director.Play();
        Step(1);
        Assert.Equal((0, 0), Blits(sw));
        Step(1);
        Assert.Equal((1, 1), Blits(sw));
        Step(3);
        Assert.Equal(["进入OnGraphStart", "进入OnBehaviourPlay", "切换相机", "进入OnBehaviourPause"], Logs.Where(l => !l.StartsWith("Init", StringComparison.Ordinal)));
    }

    [Fact]
    public void Two_switches_in_one_frame_take_one_snapshot_and_the_fade_lasts_one_second_of_game_time()
    {
        var sw = MainCamera();
        Step(1);
        Assert.NotNull(sw.material);
        // The snapshot is kept at half the screen's width and height.
        Assert.Equal((Screen.Width >> 1, Screen.Height >> 1), (sw.renderTex!.Width, sw.renderTex.Height));
        sw.onSwtichCamera();
        sw.swtichCamera2(null);
        var frames = new List<(int, int)>();
        for (int i = 0; i < 10; i++)
        {
            Step(1);
            frames.Add(Blits(sw));
        }
        // Both requests fall before the same frame, so one snapshot serves them. One second at
        // 0.125 s per frame gives eight frames with a fade, then none.
        Assert.Equal([(1, 1), (0, 1), (0, 1), (0, 1), (0, 1), (0, 1), (0, 1), (0, 1), (0, 0), (0, 0)], frames);
        Assert.Equal(["切换相机", "切换相机2"], Logs.Where(l => l.StartsWith("切换", StringComparison.Ordinal)));
        Assert.True(sw.duration <= 0);
    }

    [Fact]
    public void The_transition_passes_the_snapshot_and_the_time_left_to_the_material()
    {
        var sw = MainCamera();
        Step(1);
        sw.onSwtichCamera();
        Step(3);
        Assert.Same(sw.renderTex, sw.material!.GetTexture("_LastTexture"));
        // _Duration counts down from 1: after three frames it is 1 - 3 × 0.125 = 0.625.
        Assert.Equal(1 - 3 * Dt, sw.material.GetFloat("_Duration"), 5);
    }

    // ---- files ----

    [Fact]
    public void The_framework_clips_and_the_dilation_track_read_from_a_timeline_file()
    {
        // Framework types are written with their namespace, while the engine's own PlayableTrack
        // is not. The dilation clip names no type, since its track decides it, and the curve is a
        // list of time and value pairs.
        const string json = """
            {"tracks": [
              {"type": "PlayableTrack", "name": "Script", "clips": [
                {"name": "Line", "start": 0, "duration": 2, "playable": {"type": "VelmorFramework.CallLuaPlayableAsset", "method": "Quay.Say", "args": ["a", "b"]}},
                {"name": "Slow", "start": 2, "duration": 1, "playable": {"type": "VelmorFramework.PlayableTimeAsset", "mCure": [[0, 1], [1, 0.25]]}},
                {"name": "Cut", "start": 3, "duration": 1, "playable": {"type": "VelmorFramework.CameraPlayableAsset"}}]},
              {"type": "VelmorFramework.TimeDilationTrack", "name": "Dilation", "clips": [{"name": "Boat", "start": 1, "duration": 2, "playable": {"timeScale": 0.3}}]}
            ]}
            """;
        var timeline = TimelineAsset.Parse(json, "Assets/Res/Quay/Arrive.timeline");
        var clips = timeline.Tracks[0].Clips;
        var line = (CallLuaPlayableAsset)clips[0].Asset;
        Assert.Equal("Quay.Say", line.method);
        Assert.Equal(["a", "b"], line.args);
        Assert.Equal(0.25f, ((PlayableTimeAsset)clips[1].Asset).mCure.Evaluate(1));
        Assert.IsType<CameraPlayableAsset>(clips[2].Asset);
        Assert.Equal(0.3f, ((TimeDilationClip)timeline.Tracks[1].Clips[0].Asset).template.timeScale);

        // A negative scale must be refused while the file is read. The message has to name the
        // file, track, clip and field, so that an author can find the entry.
        var bad = json.Replace("\"timeScale\": 0.3", "\"timeScale\": -1");
        var e = Assert.Throws<InvalidDataException>(() => TimelineAsset.Parse(bad, "Assets/Res/Quay/Arrive.timeline"));
        Assert.Contains("Arrive.timeline: track \"Dilation\", clip \"Boat\": \"timeScale\"", e.Message);
    }
}

/*
 * Checks how Manager loads assets from bundles, counts uses across dependencies, unloads at once
 * or after a delay, works through its queue of asynchronous requests and deals with broken or
 * missing content. A test writes small bundles, calls LoadCatalog and then loads by group name and
 * asset key. A load adds a use to the bundle and its dependencies and a release takes it back; at
 * zero uses the alive time decides when the bundle closes. Queued requests move on only as the
 * test steps frames, and their results are read from the recorder's list of calls.
 */
using Velmor;
using VelmorFramework;

namespace VelmorFramework.Tests.Resources;

public class LoadingTests : LoadingWorld
{
    /// <summary>A depends on B and C, both depend on D.</summary>
    void Diamond(int aliveMinutes = 0)
    {
        // The sizes use separate decimal places, so a sum tells which bundles went into it: 1234
        // is each of them once, and counting D twice would give 1238.
        Bundle("a", ["b", "c"], 1000, "UI/A1.png", "UI/A2.png");
        Bundle("b", ["d"], 200, "UI/B.png");
        Bundle("c", ["d"], 30, "UI/C.png");
        Bundle("d", [], 4, "UI/D.png");
        LoadCatalog();
        // The catalog must be loaded first, as the key is looked up there. Setting the time on one
        // asset of A also reaches B, C and D, and one minute is kept as 60 seconds.
        if (aliveMinutes != 0) Manager.SetAssetAliveTime("UI/A1.png", aliveMinutes);
    }

    [Fact]
    public void Two_loads_in_a_diamond_count_every_bundle_once_per_load_and_a_group_release_unloads_them_all()
    {
        Diamond();
        var t1 = Manager.LoadTexture("G", "UI/A1.png");
        var t2 = Manager.LoadTexture("G", "UI/A2.png");

        Assert.NotNull(t1);
        Assert.Equal("A2", t2!.Name);
        Assert.Equal(["a", "b", "c", "d"], OpenBundles());
        Assert.Equal(2, Manager.m_GroupAssetBundle["G"]["a"]);
        // D is reached through both B and C, yet a load counts it once: two loads make 2 and not
        // 4.
        Assert.Equal([2, 2, 2, 2], new[] { "a", "b", "c", "d" }.Select(Count));

        // The first flag destroys the loaded objects along with the bundles; the second, when
        // false, releases without the five second wait.
        Manager.UnloadAssetBundleByGroup("G", true, false);

        Assert.False(Manager.m_GroupAssetBundle.ContainsKey("G"));
        Assert.Equal([0, 0, 0, 0], new[] { "a", "b", "c", "d" }.Select(Count));
        Assert.Empty(OpenBundles());
        Assert.True(t1 == null); // destroyed with its bundle
        var lines = LogLines;
        // The warning is given when the walk meets a bundle for the second time, so a diamond sets
        // it off without any real cycle: D comes first through B and then through C.
        Assert.Single(lines, l => l == "WARN assetbundle loop depend abName:c, d");
        Assert.Contains("INFO [rmgr]unload by group groupName:G, abName:a, value:2 start", lines);
        Assert.Contains("INFO [rmgr]unload by group groupName:G, abName:a, value:2 end", lines);
        Assert.Contains("INFO [rmgr]unload asset assetName:d succ", lines);
        Assert.Contains("INFO [rmgr]unload group groupName:G", lines);
        Assert.Contains("DEBUG [rmgr]reference update add abName:d, value:2", lines);
    }

    [Fact]
    public void A_group_release_with_the_routine_drops_the_group_at_once_and_releases_five_seconds_later()
    {
        Diamond();
        Manager.LoadTexture("G", "UI/A1.png");
        Manager.UnloadAssetBundleByGroup("G");

        Assert.False(Manager.m_GroupAssetBundle.ContainsKey("G"));
        // 45 steps of 0.1 s make 4.5 s, short of the five seconds; the ten steps after the checks
        // bring it to 5.5 s.
        Step(45, 0.1f);
        Assert.True(Loaded("a"));
        Assert.Equal(1, Count("d"));
        Step(10, 0.1f);
        Assert.False(Loaded("a"));
        Assert.Equal(0, Count("d"));
    }

    [Fact]
    public void An_alive_time_of_one_minute_keeps_the_bundle_sixty_seconds_and_a_new_use_restarts_the_countdown()
    {
        Diamond(aliveMinutes: 1);
        Assert.Equal([60, 60, 60, 60], new[] { "a", "b", "c", "d" }.Select(n => Info(n).aliveSeconds));
        var tex = Manager.LoadTexture("G", "UI/A1.png")!;
        Manager.UnloadAssetBundle("a", true);
        // A's release brought its dependencies to zero uses as well, so all four wait in the list.
        Assert.Equal(4, Manager.delayClearList.Count);

        Step(200, 0.25f); // 50 s
        Assert.True(Loaded("a"));
        // Used again within the minute: it leaves the list; released again, a fresh minute starts.
        Manager.LoadTexture("G", "UI/A1.png");
        Step();
        Assert.Empty(Manager.delayClearList);
        Assert.Equal(0f, Info("a").ttl);
        Manager.UnloadAssetBundle("a", true);
        // More than 100 s have passed since the first release. Had its countdown gone on, the
        // bundle would have closed at 60 s.
        Step(220, 0.25f); // 55 s
        Assert.True(Loaded("a"));
        Assert.True(tex);
        // 55 s and 6 s make 61 s, just past the minute.
        Step(24, 0.25f); // 6 s more
        Assert.False(Loaded("a"));
        Assert.False(Loaded("d"));
        Assert.True(tex == null); // a delayed unload always takes the loaded objects with it
        Assert.Contains("INFO [rmgr]delay clear assetName:a", LogLines);
    }

    [Fact]
    public void A_negative_alive_time_keeps_the_bundle_loaded_at_zero_uses()
    {
        Diamond(aliveMinutes: -1);
        Manager.LoadTexture("G", "UI/A1.png");
        Manager.UnloadAssetBundleByGroup("G", true, false);
        Step(100, 1f);
        // The uses drop to zero as usual; only the closing is left out, even after 100 s.
        Assert.Equal([0, 0, 0, 0], new[] { "a", "b", "c", "d" }.Select(Count));
        Assert.Equal(["a", "b", "c", "d"], OpenBundles());
    }

    [Fact]
    public void Unloading_a_bundle_that_is_not_loaded_changes_no_count()
    {
        Diamond();
        Manager.LoadTexture("G", "UI/D.png");
        // D is a dependency of A but was loaded for itself. Were the release to walk A's
        // dependencies although A is not loaded, D would lose its only use.
        Manager.UnloadAssetBundle("a", true);
        Assert.Equal([0, 0, 0, 1], new[] { "a", "b", "c", "d" }.Select(Count));
    }

    [Fact]
    public void Three_queued_requests_start_in_successive_frames_each_after_the_previous_called_back()
    {
        Bundle("ui", [], "UI/One.png", "UI/Two.png", "UI/Three.png");
        LoadCatalog();
        Manager.LoadTexture("warm", "UI/One.png"); // bundle open: each request loads only its asset
        foreach (var key in new[] { "UI/One.png", "UI/Two.png", "UI/Three.png" })
            Manager.LoadTextureAsync("G", key, Recorder(key));
        var started = new List<int>();
        LoadAssetRequest? last = null;
        for (int i = 0; i < 40 && Calls().Count < 3; i++)
        {
            SetFrame();
            Step();
            // A new request object in LoadingRequest marks a start, and the frame is noted once
            // for each.
            if (Manager.LoadingRequest is { } r && r != last) { started.Add(Time.FrameCount); last = r; }
            Thread.Sleep(1);
        }
        var calls = Calls();
        Assert.Equal(["UI/One.png", "UI/Two.png", "UI/Three.png"], calls.Select(c => c.Split(' ')[0]));
        Assert.All(calls, c => Assert.Contains(" <asset> ", c));
        Assert.Equal(3, started.Count);
        // The recorder's number is stored before the step and FrameCount is read after it, so one
        // is added to make the two comparable.
        var calledAt = calls.Select(c => int.Parse(c.Split('@')[1]) + 1).ToArray();
        // The comparison is strict: a request may not start in the same frame in which the
        // previous one called back.
        Assert.True(started[1] > calledAt[0] && started[2] > calledAt[1], $"started {string.Join(",", started)} called {string.Join(",", calledAt)}");
        // Three queued loads and the one that opened the bundle make four uses, kept under their
        // own groups.
        Assert.Equal(4, Manager.m_GroupAssetBundle["G"]["ui"] + Manager.m_GroupAssetBundle["warm"]["ui"]);
        Assert.Null(Manager.LoadingRequest);
    }

    [Fact]
    public void A_queued_load_walks_the_diamond_counting_sizes_and_calls_back_with_the_asset()
    {
        Diamond();
        Manager.LoadPrefabAsync("G", "UI/A1.png", Recorder("prefab")); // no prefab of that name: nil
        Manager.LoadTextureAsync("G", "UI/A1.png", Recorder("tex"));
        var sizes = new List<int>();
        StepUntil(() =>
        {
            // Sampled before the calls are counted, so every frame in which a request is active
            // gives one value.
            if (Manager.LoadingRequest is { } r) sizes.Add(r.GetLoadedSize());
            return Calls().Count == 2;
        });
        Assert.Equal(["prefab nil UI/A1.png", "tex <asset> UI/A1.png"], Calls().Select(c => c.Split(" @")[0]));
        Assert.Equal(1234, sizes.Max()); // every bundle of the diamond once
        Assert.True(sizes.Count(v => v < 1234) > 0, "progress was seen before the end");
        // The prefab request found no asset but loaded the bundles all the same, so its uses count
        // beside those of the texture.
        Assert.Equal([2, 2, 2, 2], new[] { "a", "b", "c", "d" }.Select(Count));
        Assert.Contains("WARN assetbundle loop depend abName:c, d", LogLines);
    }

    [Fact]
    public void A_key_missing_from_the_catalog_calls_back_at_once_with_nil()
    {
        Bundle("ui", [], "UI/One.png");
        LoadCatalog();
        SetFrame();
        Manager.LoadSpriteAsync("G", "UI/Nope.png", Recorder("cb"));
        // No frame was stepped, so the call was made inside LoadSpriteAsync itself and the request
        // never entered the queue.
        Assert.Equal(["cb nil UI/Nope.png @0"], Calls());
        Assert.Empty(Manager.m_LoadRequests);
    }

    [Fact]
    public void A_missing_bundle_file_fails_its_load_and_the_next_queued_request_still_runs()
    {
        // Puts an entry into the catalog without writing a file, so the key is found and opening
        // the bundle is what fails.
        ListOnly("gone", [], "UI/Gone.png");
        Bundle("ui", [], "UI/One.png");
        LoadCatalog();

        Assert.Null(Manager.LoadTexture("G", "UI/Gone.png"));
        Manager.LoadTextureAsync("G", "UI/Gone.png", Recorder("gone"));
        Manager.LoadTextureAsync("G", "UI/One.png", Recorder("one"));
        // One call is all there will be: a queued load whose bundle fails does not call back, it
        // only logs a warning.
        StepUntil(() => Calls().Count == 1);

        Assert.StartsWith("one <asset>", Calls()[0]);
        var warnings = Warnings;
        Assert.Contains("load asset error, moduleName:G, abName:gone end", warnings);
        Assert.Contains("OnLoadAssetAsync error, abName:gone", warnings);
        Assert.Equal(1, Count("gone")); // the queued load's use stays counted
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("garbage")]
    public void A_damaged_bundle_fails_its_load_naming_it_frees_the_queue_and_leaves_other_counts(string damage)
    {
        Bundle("bad", [], "UI/Bad.png");
        Bundle("ui", [], "UI/One.png");
        LoadCatalog();
        var good = File.ReadAllBytes(BundlePath("bad"));
        // The file is damaged after the catalog was read, so its entry is still complete and the
        // failure comes from opening the bundle.
        WriteBundleFile("bad", damage == "truncated" ? good[..(good.Length / 2)] : "not a bundle"u8.ToArray());
        Manager.LoadTexture("keep", "UI/One.png");

        Assert.Null(Manager.LoadTexture("G", "UI/Bad.png"));
        Manager.LoadTextureAsync("G", "UI/Bad.png", Recorder("bad"));
        Manager.LoadTextureAsync("G", "UI/One.png", Recorder("one"));
        StepUntil(() => Calls().Count == 1);

        Assert.StartsWith("one <asset>", Calls()[0]);
        // One use from the "keep" group and one from the queued load; the damaged bundle has
        // changed neither.
        Assert.Equal(2, Count("ui"));
        Assert.False(Loaded("bad"));
        Assert.Contains(EngineLines, l => l.Contains(BundlePath("bad")) && l.Contains("cannot be read"));
        var warnings = Warnings;
        Assert.Contains("load asset error, moduleName:G, abName:bad end", warnings);
        Assert.Contains("OnLoadAssetAsync error, abName:bad", warnings);
    }

    [Fact]
    public void A_dependency_missing_from_the_catalog_fails_the_load_with_a_warning()
    {
        // "ghost" is named as a dependency but has no catalog entry of its own.
        Bundle("top", ["ghost"], "UI/Top.png");
        LoadCatalog();

        Assert.Null(Manager.LoadTexture("G", "UI/Top.png"));
        Manager.LoadTextureAsync("G", "UI/Top.png", Recorder("top"));
        // No callback will mark the end here, so the test waits for an empty queue with nothing
        // loading. Two more frames would reveal a late call.
        StepUntil(() => Manager.m_LoadRequests.Count == 0 && !Manager.isLoading);
        Step(2);

        Assert.Empty(Calls());
        var warnings = Warnings;
        Assert.Contains("该资源不在StreamingAssets.xml中, abName:ghost", warnings);
        Assert.Contains("load asset error, moduleName:G, abName:top end", warnings);
        Assert.Contains("OnLoadAssetAsync error, abName:top", warnings);
    }

    [Fact]
    public void A_request_whose_bundle_left_the_catalog_while_it_waited_fails_and_frees_the_queue()
    {
        Bundle("old", [], "UI/Old.png");
        LoadCatalog();
        Manager.LoadTextureAsync("G", "UI/Old.png", Recorder("old"));
        // No frame has been stepped since the request was queued, so it is still waiting when its
        // entry disappears.
        ClearCatalog();
        Bundle("new", [], "UI/New.png");
        LoadCatalog();
        Manager.LoadTextureAsync("G", "UI/New.png", Recorder("new"));

        StepUntil(() => Calls().Count == 1);

        Assert.StartsWith("new <asset>", Calls()[0]);
        Assert.Contains("OnLoadAssetAsync error, abName:old", Warnings);
    }

    [Fact]
    public void A_dependency_cycle_loads_with_the_loop_warning_and_releases_without_an_endless_walk()
    {
        Bundle("x", ["y"], "UI/X.png");
        Bundle("y", ["x"], "UI/Y.png");
        LoadCatalog();

        Assert.NotNull(Manager.LoadTexture("G", "UI/X.png"));
        Manager.LoadTextureAsync("G", "UI/Y.png", Recorder("y"));
        StepUntil(() => Calls().Count == 1);
        // The walk stops at a bundle it has already met, so each of the two loads counts X and Y
        // once, from whichever side it starts.
        Assert.Equal([2, 2], new[] { "x", "y" }.Select(Count));
        Manager.UnloadAssetBundleByGroup("G", true, false);
        Assert.Equal([0, 0], new[] { "x", "y" }.Select(Count));
        Assert.Empty(OpenBundles());
        Assert.Contains("WARN assetbundle loop depend abName:y, x", LogLines);
    }

    [Fact]
    public void A_queued_scene_key_calls_back_without_arguments_once_its_bundles_are_loaded()
    {
        Bundle("room", [], "Scenes/Room.scene");
        LoadCatalog();
        Manager.LoadSceneAsync("quay", "Scenes/Room.scene", Recorder("scene"));
        StepUntil(() => Calls().Count == 1);
        Assert.Equal("scene @nil", Calls()[0]); // no arguments at all
        Assert.True(Loaded("room"));
        // The queued load only makes the scene known by name; entering it is a separate step.
        Assert.True(Scenes.Exists("Room"));
    }

    [Fact]
    public void A_failing_script_callback_is_logged_and_the_queue_goes_on()
    {
        Bundle("ui", [], "UI/One.png", "UI/Two.png");
        LoadCatalog();
        // The chunk returns a function, so the error is raised when the manager calls back and not
        // while the chunk runs.
        var bad = (Velmor.Lua.LuaFunction)Lua.DoString("return function() error('boom') end")[0]!;
        Manager.LoadTextureAsync("G", "UI/One.png", bad);
        Manager.LoadTextureAsync("G", "UI/Two.png", Recorder("two"));
        // The first callback raises before it records anything, so the one call to wait for
        // belongs to the second request.
        StepUntil(() => Calls().Count == 1);
        Assert.Contains(LogLines, l => l.StartsWith("ERROR async load asset UI/One.png, call lua error") );
    }

    [Fact]
    public void Get_sprite_from_atlas_loads_nothing_before_the_atlas_is_loaded()
    {
        var w = new BundleWriter("atlas").Add("Assets/Res/Atlas/Icons.png", Png(4, 2), sprites: new SpriteSheet
        {
            Regions = { new SpriteRegion { Name = "coin", Rect = [0, 0, 2, 2] }, new SpriteRegion { Name = "gem", Rect = [2, 0, 2, 2] } },
        });
        WriteBundleFile("atlas", w.ToBytes());
        ListOnly("atlas", [], "Atlas/Icons.png");
        LoadCatalog();

        // The lookup searches atlases that are already loaded; a miss gives null and opens no
        // bundle.
        Assert.Null(Manager.GetSpriteFromAtlas("gem", "Atlas/Icons.png"));
        Assert.Empty(OpenBundles());

        Manager.LoadAtlasAsset("UI", "Atlas/Icons.png");
        Assert.Equal("gem", Manager.GetSpriteFromAtlas("gem", "Atlas/Icons.png")!.Name);
        Assert.Null(Manager.GetSpriteFromAtlas("Icons", "Atlas/Icons.png")); // the texture's name: not a sprite
        // The single use comes from LoadAtlasAsset; the sprite lookups add none.
        Assert.Equal(1, Count("atlas"));
    }

    [Fact]
    public void Re_reading_the_catalog_releases_every_loaded_bundle_by_its_alive_time()
    {
        Bundle("now", [], "UI/Now.png");
        Bundle("later", [], "UI/Later.png");
        Bundle("kept", [], "UI/Kept.png");
        LoadCatalog();
        Manager.SetAssetAliveTime("UI/Later.png", 1);
        Manager.SetAssetAliveTime("UI/Kept.png", -1);
        var tex = Manager.LoadTexture("G", "UI/Now.png");
        Manager.LoadTexture("G", "UI/Now.png");
        Manager.LoadTexture("G", "UI/Later.png");
        // InitResources replaces the catalog's records, so the old ones are held here to see what
        // becomes of them.
        var kept = Info("kept");
        Manager.LoadTexture("G", "UI/Kept.png");
        var later = Info("later");

        Manager.InitResources();
        // A second read right away must not release the old records again; their counts are
        // checked to be exactly 0.
        Manager.InitResources();

        Assert.True(tex); // released without destroying what was loaded
        Assert.Equal(0, later.m_ReferencedCount);
        // Each record follows its own alive time: "now" closes at once, "later" starts its minute
        // and "kept" stays open at zero uses.
        Assert.Contains(later, Manager.delayClearList);
        Assert.Equal(0, kept.m_ReferencedCount);
        Assert.True(kept.m_AssetBundle);
        Assert.Equal(["kept", "later"], OpenBundles());
        Assert.Empty(Manager.m_GroupAssetBundle);
        // The dropped record still finishes its countdown.
        Step(244, 0.25f); // 61 s
        Assert.Equal(["kept"], OpenBundles());

        // The new catalog's records open their files again, also the one kept open from before.
        var again = Manager.LoadTexture("G", "UI/Kept.png");
        Assert.NotNull(again);
        Assert.True(Info("kept").m_AssetBundle);
        // The new record has a bundle object of its own and does not take over the one the old
        // record still holds.
        Assert.NotSame(kept.m_AssetBundle, Info("kept").m_AssetBundle);
        Manager.LoadTextureAsync("G", "UI/Later.png", Recorder("later"));
        StepUntil(() => Calls().Count == 1);
        Assert.StartsWith("later <asset>", Calls()[0]);
        Assert.Equal(["kept", "later"], OpenBundles());
    }

    [Fact]
    public void Shader_variants_are_warmed_up_on_load()
    {
        var w = new BundleWriter("svc").Add("Assets/Res/Shaders/Warm.shadervariants", """{"variants": [{"shader": "Custom/Glass"}, {"shader": "Standard", "keywords": ["FOG"]}]}""");
        WriteBundleFile("svc", w.ToBytes());
        ListOnly("svc", [], "Shaders/Warm.shadervariants");
        LoadCatalog();
        var svc = Manager.LoadShaderVariantCollection("G", "Shaders/Warm.shadervariants")!;
        Assert.True(svc.IsWarmedUp);
        // An unknown key gives null and the "failed" line, with no exception.
        Assert.Null(Manager.LoadShaderVariantCollection("G", "Shaders/None.shadervariants"));
        var lines = LogLines;
        // The 2 matches the two variants written into the collection above.
        Assert.Contains("INFO svc warmed up,Shaders/Warm.shadervariants,2", lines);
        Assert.Contains("INFO svc warmed up failed", lines);
    }
}

using System.Text;
using BenchmarkDotNet.Attributes;
using Velmor;

namespace Velmor.Benchmarks;

/// <summary>
/// A timeline of 100 tracks with 10 clips each (40 animation tracks posing 40 animators, 30 activation tracks, 30
/// signal tracks with markers heard through the director's event, the clips easing and cross-fading): one frame of
/// evaluation, which should allocate nothing once the graph is built; and building (and destroying) its graph of
/// 1,100 playables against instantiating (and destroying) a prefab of 1,101 objects. (A marker delivered to a bound
/// object as a message goes through SendMessage, which allocates for its reflection call; that is left out.)
/// </summary>
[MemoryDiagnoser]
public class TimelineBenchmarks
{
    const int Tracks = 100, ClipsPerTrack = 10;
    EngineHost host = null!;
    TimelineDirector director = null!;
    TimelineDirector builder = null!;
    SceneObject template = null!;
    int heard;

    [GlobalSetup]
    public void Setup()
    {
        TestWorld.Fresh();
        EngineLog.ConsoleOutput = false;
        host = new EngineHost(new EngineHostOptions { ScreenWidth = 1280, ScreenHeight = 720 });
        var timeline = new TimelineAsset("Bench");
        var clip = new AnimationClip("Bob");
        clip.SetCurve("", "localPosition.y", AnimationCurve.Linear(0, 0, 1, 1));
        clip.SetCurve("", "localEulerAngles.y", AnimationCurve.Linear(0, 0, 1, 90));
        var bindings = new List<(TrackAsset, EngineObject)>();
        for (int t = 0; t < Tracks; t++)
        {
            TrackAsset track;
            EngineObject? bound;
            if (t < 40)
            {
                track = timeline.CreateTrack<AnimationTrack>("Anim" + t);
                bound = new SceneObject("Actor" + t).AddComponent<Animator>();
                for (int c = 0; c < ClipsPerTrack; c++) Ease(track.AddClip(new AnimationPlayableAsset { Clip = clip }, c * 0.9, 1));
            }
            else if (t < 70)
            {
                track = timeline.CreateTrack<ActivationTrack>("Prop" + t);
                bound = new SceneObject("Prop" + t);
                for (int c = 0; c < ClipsPerTrack; c++) Ease(track.AddClip(new ActivationPlayableAsset(), c * 1.0, 0.6));
            }
            else
            {
                var signals = timeline.CreateTrack<SignalTrack>("Signals" + t);
                for (int c = 0; c < ClipsPerTrack; c++)
                {
                    signals.AddMarker(c * 0.95 + 0.1, "Mark");
                    Ease(signals.AddClip(new ActivationPlayableAsset(), c * 0.95, 0.5));
                }
                track = signals;
                continue;
            }
            bindings.Add((track, bound));
        }
        director = Director(timeline, bindings);
        director.WrapMode = DirectorWrapMode.Loop;
        director.SignalReceived += (_, _, _) => heard++;
        director.Play();
        builder = Director(timeline, bindings);
        for (int i = 0; i < 10; i++) host.Step(1f / 60);
        for (int i = 0; i < 120; i++) director.Step(1f / 60);
        if (director.Graph is null || director.Graph.GetOutputCount() != Tracks || heard == 0) throw new InvalidOperationException("the graph was not built or no marker fired");

        template = ObjectTreeReader.ReadPrefab(PrefabOf(Tracks, ClipsPerTrack), "Assets/Res/Bench/Tree.prefab", new NoAssets());
    }

    static void Ease(TimelineClip clip)
    {
        clip.EaseIn = 0.1;
        clip.EaseOut = 0.1;
    }

    static TimelineDirector Director(TimelineAsset timeline, List<(TrackAsset Track, EngineObject Bound)> bindings)
    {
        var d = new SceneObject("Director").AddComponent<TimelineDirector>();
        d.Asset = timeline;
        d.UpdateMode = DirectorUpdateMode.Manual;
        foreach (var (track, bound) in bindings) d.SetGenericBinding(track, bound);
        return d;
    }

    // A root with one child per track and one grandchild per clip: as many objects as the graph has playables, and one.
    static string PrefabOf(int children, int grandchildren)
    {
        var sb = new StringBuilder("{\"root\": {\"name\": \"Tree\", \"children\": [");
        for (int i = 0; i < children; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append("{\"name\": \"Track").Append(i).Append("\", \"children\": [");
            for (int j = 0; j < grandchildren; j++)
            {
                if (j > 0) sb.Append(',');
                sb.Append("{\"name\": \"Clip").Append(j).Append("\"}");
            }
            sb.Append("]}");
        }
        return sb.Append("]}}").ToString();
    }

    [Benchmark(Description = "evaluate 100 tracks x 10 clips, one frame")]
    public void Evaluate() => director.Step(1f / 60);

    [Benchmark(Description = "build and destroy the graph of 100 x 10 clips")]
    public void BuildGraph()
    {
        builder.Play();
        builder.Stop();
    }

    [Benchmark(Baseline = true, Description = "instantiate and destroy a prefab of 1,101 objects")]
    public void InstantiatePrefab() => EngineObject.DestroyImmediate(EngineObject.Instantiate(template));

    sealed class NoAssets : IAssetResolver
    {
        public EngineObject? Resolve(string assetName, string? subAsset, Type wanted) => null;
    }
}

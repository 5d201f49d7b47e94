using System.Numerics;
using BenchmarkDotNet.Attributes;
using Velmor;

namespace Velmor.Benchmarks;

/// <summary>
/// Building the draw list of a static scene: 1,000 meshes in front of one camera and a screen-space canvas of 1,000
/// images and 1,000 texts. Once warm it should allocate nothing. "build" is step 6 on its own (visibility, canvas
/// pass, camera pass); "engine frame" is the whole frame around it.
/// </summary>
[MemoryDiagnoser]
public class RenderBenchmarks
{
    const int Count = 1_000;

    EngineHost host = null!;
    FrameBuilder builder = null!;
    string persistent = null!;

    [GlobalSetup]
    public void Setup()
    {
        TestWorld.Fresh();
        EngineLog.ConsoleOutput = false;
        persistent = Path.Combine(Path.GetTempPath(), "velmor-bench-" + Guid.NewGuid().ToString("N"));
        host = new EngineHost(new EngineHostOptions { ScreenWidth = 1280, ScreenHeight = 720, PersistentDataPath = persistent });
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.Transform.LookAt(Vector3.UnitZ);
        new SceneObject("Sun").AddComponent<Light>();
        var glass = new Material(Shader.Find("Unlit/Color")!) { Color = new Color(1, 1, 1, 0.5f) };
        for (int i = 0; i < Count; i++)
        {
            var cube = Primitives.CreateObject(i % 2 == 0 ? PrimitiveType.Cube : PrimitiveType.Sphere);
            cube.Transform.Position = new Vector3(i % 40 - 20, i / 40 % 25 - 12, 30 + i % 7);
            // One in ten is see-through, so the far-to-near sort has work to do.
            if (i % 10 == 0) cube.GetComponent<MeshRenderer>()!.SharedMaterial = glass;
        }
        var canvas = new SceneObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        for (int i = 0; i < Count; i++)
        {
            var position = new Vector2(i % 40 * 30 - 600, i / 40 * 25 - 320);
            Element(canvas.Transform, "Image", position).AddComponent<Image>().Color = new Color(i % 3 / 2f, 0.5f, 1);
            var text = Element(canvas.Transform, "Text", position + new Vector2(0, 12)).AddComponent<Text>();
            text.Value = "灯 " + i;
            text.FontSize = 12;
        }
        builder = new FrameBuilder();
        for (int i = 0; i < 3; i++)
        {
            host.Step(1f / 60f);
            builder.Build(host);
        }
        // Every mesh in view and every text with a font, or the numbers would measure less than they say.
        if (builder.List.Meshes.Length != Count || builder.List.Triangles.Length != 2 * Count)
            throw new InvalidOperationException($"{builder.List.Meshes.Length} meshes and {builder.List.Triangles.Length} UI draws, expected {Count} and {2 * Count}");
    }

    static SceneObject Element(Transform parent, string name, Vector2 position)
    {
        var obj = new SceneObject(name, typeof(RectTransform));
        obj.Transform.SetParent(parent, false);
        var rt = (RectTransform)obj.Transform;
        // Tall enough for a 12 px line: a text whose line does not fit its rectangle draws nothing.
        rt.SizeDelta = new Vector2(28, 16);
        rt.AnchoredPosition = position;
        return obj;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        TestWorld.Fresh();
        try { Directory.Delete(persistent, true); }
        catch (IOException) { }
    }

    [Benchmark(Baseline = true, Description = "build")]
    public int Build() => builder.Build(host).Commands.Length;

    [Benchmark(Description = "engine frame")]
    public void EngineFrame() => host.Step(1f / 60f);
}

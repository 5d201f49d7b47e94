using System.Numerics;
using BenchmarkDotNet.Attributes;
using Velmor;
using Velmor.Desktop;
using VelmorFramework;

namespace Velmor.Benchmarks;

/// <summary>
/// The Gaussian blur image effect on the GPU, in a real 1280 × 720 window (run it under <c>xvfb-run -a</c> on a
/// machine without a display). One frame of a lit scene of 400 meshes is stepped, drawn, shown and waited for
/// (<see cref="DesktopHost.WaitForGpu"/>), so the time is the whole frame with its drawing. The baseline is the frame
/// without the effect; the blurred frames run the same frame through <see cref="GaussianBlur"/> with the quay's
/// settings (half size, two iterations, radius 2) and with the component's defaults (quarter size, one iteration).
/// The ratio column is the cost of the blur; a frame at 60 per second has 16.7 ms.
/// </summary>
[MemoryDiagnoser]
public class WindowBlurBenchmarks
{
    const float Dt = 1f / 60;
    DesktopHost desktop = null!;
    GaussianBlur blur = null!;

    [GlobalSetup]
    public void Setup()
    {
        TestWorld.Fresh();
        EngineLog.ConsoleOutput = false;
        try
        {
            desktop = new DesktopHost(new EngineHostOptions { ScreenWidth = 1280, ScreenHeight = 720 }, "blur bench", resizable: false);
        }
        catch (InvalidOperationException e)
        {
            throw new InvalidOperationException("the window benchmarks need a display: run them under xvfb-run -a", e);
        }
        Application.TargetFrameRate = 0;
        Application.VSync = false;

        var camera = new SceneObject("Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0.16f, 0.15f, 0.26f);
        camera.Transform.Position = new Vector3(0, 6, -14);
        camera.Transform.LookAt(new Vector3(0, 0, 6));
        new SceneObject("Sun").AddComponent<Light>().Transform.Rotation = Quaternion.CreateFromYawPitchRoll(-0.5f, 0.9f, 0);
        var materials = new[] { new Color(0.8f, 0.5f, 0.3f), new Color(0.3f, 0.5f, 0.8f), new Color(0.9f, 0.9f, 0.8f) }
            .Select(c => new Material(Shader.Find("Standard")!) { Color = c }).ToArray();
        for (int i = 0; i < 400; i++)
        {
            var shape = Primitives.CreateObject(i % 3 == 0 ? PrimitiveType.Sphere : PrimitiveType.Cube);
            shape.Transform.Position = new Vector3(i % 20 - 10, i / 20 % 4 * 1.2f, i / 80 * 3 + i % 5 * 0.3f);
            shape.GetComponent<MeshRenderer>()!.SharedMaterial = materials[i % materials.Length];
        }
        blur = camera.SceneObject.AddComponent<GaussianBlur>();
        blur._Material = GaussianBlur.CreateMaterial();
        blur.Enabled = false;
        // The shaders compile and the render-texture pool fills in the first frames.
        for (int i = 0; i < 10; i++) Frame(true, 1, 2);
    }

    [GlobalCleanup]
    public void Cleanup() => desktop.Dispose();

    void Frame(bool blurred, int downSample, int iterations)
    {
        blur.Enabled = blurred;
        blur.downSample = downSample;
        blur.iteration = iterations;
        blur.BlurRadius = 2;
        desktop.RunFrame(Dt);
        desktop.WaitForGpu();
    }

    [Benchmark(Baseline = true, Description = "frame without the effect")]
    public void Plain() => Frame(false, 1, 2);

    [Benchmark(Description = "frame blurred as the quay does (half size, 2 iterations)")]
    public void QuayBlur() => Frame(true, 1, 2);

    [Benchmark(Description = "frame blurred with the defaults (quarter size, 1 iteration)")]
    public void DefaultBlur() => Frame(true, 2, 1);
}

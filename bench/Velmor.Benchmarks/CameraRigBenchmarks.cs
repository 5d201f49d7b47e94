using System.Numerics;
using BenchmarkDotNet.Attributes;
using Velmor;
using VelmorFramework;

namespace Velmor.Benchmarks;

/// <summary>
/// One engine frame with 20 virtual cameras, each with a <see cref="CameraColliderWithEvent"/> (radius, walking
/// around obstacles, the shot rating), looking at a target among 2,000 box colliders; the brain blends between two of
/// them. Once warm a frame should allocate nothing. "rig only" is the frame without the collider extension.
/// </summary>
[MemoryDiagnoser]
public class CameraRigBenchmarks
{
    const int Colliders = 2_000, Cameras = 20;
    EngineHost host = null!;
    readonly List<CameraColliderWithEvent> extensions = new();
    int blocked;

    [GlobalSetup]
    public void Setup()
    {
        TestWorld.Fresh();
        EngineLog.ConsoleOutput = false;
        host = new EngineHost(new EngineHostOptions { ScreenWidth = 1280, ScreenHeight = 720 });
        var random = new Random(11);
        for (int i = 0; i < Colliders; i++)
        {
            var o = new SceneObject("Crate " + i);
            o.Transform.Position = new Vector3(random.NextSingle() * 120 - 60, random.NextSingle() * 6, random.NextSingle() * 120 - 60);
            o.AddComponent<BoxCollider>().Size = new Vector3(0.5f + random.NextSingle() * 2, 0.5f + random.NextSingle() * 3, 0.5f + random.NextSingle() * 2);
        }
        var main = new SceneObject("Main Camera") { Tag = "MainCamera" };
        main.AddComponent<Camera>();
        main.AddComponent<CameraBrain>().DefaultBlend = new CameraBlendDefinition(CameraBlendStyle.EaseInOut, 1000);
        var target = new SceneObject("Courier");
        target.Transform.Position = new Vector3(0, 1, 0);
        for (int i = 0; i < Cameras; i++)
        {
            var o = new SceneObject("Camera " + i);
            float angle = i * MathF.Tau / Cameras;
            o.Transform.Position = new Vector3(MathF.Cos(angle) * 14, 4 + i % 3, MathF.Sin(angle) * 14);
            var vcam = o.AddComponent<VirtualCamera>();
            vcam.LookAt = target.Transform;
            vcam.Priority = i;
            o.AddComponent<HardLookAt>();
            var collider = o.AddComponent<CameraColliderWithEvent>();
            collider.m_MaximumEffort = 4;
            collider.m_OptimalTargetDistance = 10;
            extensions.Add(collider);
        }
        for (int i = 0; i < 5; i++) host.Step(1f / 60);
        // The highest camera changes priority once: the rest of the run is a blend.
        ((VirtualCamera)SceneObject.Find("Camera 0")!.GetComponent<VirtualCamera>()!).Priority = 100;
        for (int i = 0; i < 5; i++) host.Step(1f / 60);
        blocked = extensions.Count(e => e.m_IsCollideObstacles);
        if (blocked == 0) throw new InvalidOperationException("no camera is blocked: the set-up measures the easy path only");
        Console.WriteLine($"// {blocked} of {Cameras} cameras blocked");
    }

    [Benchmark(Description = "frame with 20 cameras and their colliders")]
    public void Frame() => host.Step(1f / 60);

    [IterationSetup(Target = nameof(RigOnly))]
    public void Detach()
    {
        foreach (var e in extensions) e.Enabled = false;
    }

    [IterationCleanup(Target = nameof(RigOnly))]
    public void Attach()
    {
        foreach (var e in extensions) e.Enabled = true;
    }

    [Benchmark(Description = "rig only")]
    public void RigOnly() => host.Step(1f / 60);
}

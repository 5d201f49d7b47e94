using System.Numerics;
using BenchmarkDotNet.Attributes;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Velmor;

namespace Velmor.Benchmarks;

/// <summary>
/// 10,000 ray casts against 2,000 static box colliders, through <see cref="Physics.Raycast(Vector3, Vector3, out RaycastHit, float, int, QueryTriggerInteraction)"/>
/// and directly on a Jitter2 world holding the same boxes: the wrapper (layer and trigger filter, hit record)
/// should stay within 1.5x. Stored as one operation per ray.
/// </summary>
[MemoryDiagnoser]
public class PhysicsRaycastBenchmarks
{
    const int Colliders = 2_000, Rays = 10_000;
    World direct = null!;
    Vector3[] origins = null!, directions = null!;

    [GlobalSetup]
    public void Setup()
    {
        TestWorld.Fresh();
        var random = new Random(7);
        var boxes = new List<Bounds>();
        direct = new World();
        for (int i = 0; i < Colliders; i++)
        {
            var position = new Vector3(random.NextSingle() * 200 - 100, random.NextSingle() * 20, random.NextSingle() * 200 - 100);
            var size = new Vector3(0.5f + random.NextSingle() * 2.5f, 0.5f + random.NextSingle() * 2.5f, 0.5f + random.NextSingle() * 2.5f);
            var o = new SceneObject("Crate " + i);
            o.Transform.Position = position;
            o.AddComponent<BoxCollider>().Size = size;
            boxes.Add(new Bounds(position, size));

            var body = direct.CreateRigidBody();
            body.AddShape(new BoxShape(size.X, size.Y, size.Z));
            body.Position = new JVector(position.X, position.Y, position.Z);
            body.MotionType = MotionType.Static;
        }
        origins = new Vector3[Rays];
        directions = new Vector3[Rays];
        for (int i = 0; i < Rays; i++)
        {
            // Rays start outside every box: a ray from inside a collider does not hit it, while Jitter2 reports it at 0.
            do origins[i] = new Vector3(random.NextSingle() * 200 - 100, random.NextSingle() * 20, random.NextSingle() * 200 - 100);
            while (boxes.Exists(b => b.Contains(origins[i])));
            var d = new Vector3(random.NextSingle() * 2 - 1, random.NextSingle() * 0.4f - 0.2f, random.NextSingle() * 2 - 1);
            directions[i] = Vector3.Normalize(d);
        }
        Physics.SyncTransforms();
        int engineHits = Engine(), directHits = Direct();
        if (engineHits != directHits) throw new InvalidOperationException($"the engine hit {engineHits} times, Jitter2 directly {directHits}");
        Console.WriteLine($"// {engineHits} of {Rays} rays hit");
    }

    [GlobalCleanup]
    public void Cleanup() => direct.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = Rays)]
    public int Direct()
    {
        var tree = direct.DynamicTree;
        int hits = 0;
        for (int i = 0; i < Rays; i++)
        {
            var o = origins[i];
            var d = directions[i];
            if (tree.RayCast(new JVector(o.X, o.Y, o.Z), new JVector(d.X, d.Y, d.Z), 50f, null, null, out _, out _, out _)) hits++;
        }
        return hits;
    }

    [Benchmark(OperationsPerInvoke = Rays)]
    public int Engine()
    {
        int hits = 0;
        for (int i = 0; i < Rays; i++)
        {
            if (Physics.Raycast(origins[i], directions[i], out _, 50f)) hits++;
        }
        return hits;
    }
}

/// <summary>One fixed step of 500 rigidbodies falling onto a floor; once warm it should allocate nothing.</summary>
[MemoryDiagnoser]
public class PhysicsStepBenchmarks
{
    [GlobalSetup]
    public void Setup()
    {
        TestWorld.Fresh();
        var floor = new SceneObject("Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(100, 1, 100);
        for (int i = 0; i < 500; i++)
        {
            var o = new SceneObject("Ball " + i);
            o.Transform.Position = new Vector3(i % 10 * 1.5f - 7, 1 + i / 100 * 1.5f, i / 10 % 10 * 1.5f - 7);
            o.AddComponent<SphereCollider>().Radius = 0.5f;
            o.AddComponent<Rigidbody>();
        }
        for (int i = 0; i < 20; i++) Physics.Simulate(0.02f);
    }

    [Benchmark]
    public void FixedStep() => Physics.Simulate(0.02f);
}

using System.Numerics;
using BenchmarkDotNet.Attributes;
using Velmor;

namespace Velmor.Benchmarks;

/// <summary>
/// <see cref="NavMesh.SamplePosition"/> on a navigation mesh of 50,000 triangles (a bumpy terrain of 250 × 100 cells),
/// through its spatial index and by a scan over every triangle: the index should be at least 100x faster.
/// 1,000 queries from around the terrain, within 5 units; stored as one operation per query.
/// </summary>
[MemoryDiagnoser]
public class PhysicsNavMeshSampleBenchmarks
{
    const int Queries = 1_000;
    NavMeshData data = null!;
    Vector3[] sources = null!;

    [GlobalSetup]
    public void Setup()
    {
        TestWorld.Fresh();
        var random = new Random(7);
        int w = 250, d = 100;
        var vertices = new Vector3[(w + 1) * (d + 1)];
        for (int z = 0; z <= d; z++)
            for (int x = 0; x <= w; x++) vertices[z * (w + 1) + x] = new Vector3(x, random.NextSingle() * 1.5f, z);
        var triangles = new List<int>();
        var areas = new List<byte>();
        for (int z = 0; z < d; z++)
            for (int x = 0; x < w; x++)
            {
                int i = z * (w + 1) + x;
                triangles.AddRange([i, i + w + 1, i + 1, i + 1, i + w + 1, i + w + 2]);
                areas.AddRange([(byte)(x % 3), (byte)(z % 3)]);
            }
        data = new NavMeshData(vertices, triangles.ToArray(), areas.ToArray());
        if (data.TriangleCount != 50_000) throw new InvalidOperationException($"{data.TriangleCount} triangles");
        NavMesh.AddNavMeshData(data);
        sources = new Vector3[Queries];
        for (int i = 0; i < Queries; i++) sources[i] = new Vector3(random.NextSingle() * 260 - 5, random.NextSingle() * 6 - 1, random.NextSingle() * 110 - 5);
        int indexed = Indexed(), scanned = Scanned();
        if (indexed != scanned) throw new InvalidOperationException($"the index found {indexed} points, the scan {scanned}");
        Console.WriteLine($"// {indexed} of {Queries} queries found the mesh");
    }

    [Benchmark(OperationsPerInvoke = Queries)]
    public int Indexed()
    {
        int found = 0;
        for (int i = 0; i < sources.Length; i++)
            if (NavMesh.SamplePosition(sources[i], out _, 5f, NavMesh.AllAreas)) found++;
        return found;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Queries)]
    public int Scanned()
    {
        int found = 0;
        for (int i = 0; i < sources.Length; i++)
            if (data.SamplePositionByScan(sources[i], out _, 5f, NavMesh.AllAreas)) found++;
        return found;
    }
}

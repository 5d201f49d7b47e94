using System.Numerics;
using Velmor;

namespace VelmorFramework.Tests.Script;

public sealed class LuaHelperNavigationTests : IDisposable
{
    readonly ScriptWorld _w = new();

    public void Dispose() => _w.Dispose();

    public static TheoryData<string, string, Vector3> Cases => new()
    {
        { "inside: straight down", "Velmor.Vector3(1, 0.5, 2), 1, -1", new Vector3(1, 0, 2) },
        { "near: the edge", "Velmor.Vector3(4.5, 0, 1), 1, -1", new Vector3(4, 0, 1) },
        { "beyond the distance", "Velmor.Vector3(1, 3, 2), 2, -1", Vector3.Zero },
        { "an area the floor does not have", "Velmor.Vector3(1, 0.5, 2), 1, 4", Vector3.Zero },
        { "the floor's own area", "Velmor.Vector3(1, 0.5, 2), 1, 1", new Vector3(1, 0, 2) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void GetSamplePosition_answers_the_nearest_point_or_the_zero_vector(string _, string arguments, Vector3 expected)
    {
        // A floor 8 × 8 at y = 0, area 0.
        NavMesh.AddNavMeshData(new NavMeshData([new(-4, 0, -4), new(-4, 0, 4), new(4, 0, -4), new(4, 0, 4)], [0, 1, 2, 2, 1, 3], [0, 0]));
        var result = (Vector3)_w.Lua.DoString($"return VelmorFramework.LuaHelper.GetSamplePosition({arguments})", "sample")[0]!;
        Assert.Equal(expected, result);
    }
}

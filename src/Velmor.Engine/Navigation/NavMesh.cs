using System.Numerics;

namespace Velmor;

/// <summary>
/// The navigation meshes of the loaded scenes. A scene whose bundle holds a baked mesh for it ("&lt;scene&gt;.navmesh")
/// brings it when it loads and takes it away when it unloads; code may add meshes of its own. There is no path
/// finding: <see cref="SamplePosition"/> finds the nearest walkable point.
/// </summary>
public static class NavMesh
{
    /// <summary>Areas are numbered 0 to 31; a mask has bit n set for area n.</summary>
    public const int AreaCount = 32;
    public const int AllAreas = -1;
    /// <summary>The built-in areas: 0 "Walkable", 1 "Not Walkable" (left out when baking), 2 "Jump".</summary>
    public const int WalkableArea = 0, NotWalkableArea = 1, JumpArea = 2;

    static readonly string[] BuiltinAreaNames = ["Walkable", "Not Walkable", "Jump"];

    static List<(NavMeshData Data, Scene? Scene)> meshes => meshesInWorld.Value;
    static readonly WorldLocal<List<(NavMeshData Data, Scene? Scene)>> meshesInWorld = new(() => new());

    /// <summary>The area number of a built-in area name, or -1.</summary>
    public static int GetAreaFromName(string areaName) => Array.IndexOf(BuiltinAreaNames, areaName);

    /// <summary>How many meshes are in use.</summary>
    public static int Count => meshes.Count;

    /// <summary>Adds a mesh that stays until removed (or its scene unloads, when one is given).</summary>
    public static void AddNavMeshData(NavMeshData data, Scene? owner = null)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (meshes.Exists(m => ReferenceEquals(m.Data, data))) return;
        meshes.Add((data, owner));
    }

    public static bool RemoveNavMeshData(NavMeshData data) => meshes.RemoveAll(m => ReferenceEquals(m.Data, data)) > 0;

    public static void RemoveAllNavMeshData() => meshes.Clear();

    internal static void SceneUnloaded(Scene scene) => meshes.RemoveAll(m => m.Scene == scene);

    /// <summary>
    /// The nearest point of any mesh in use, on a triangle whose area is in <paramref name="areaMask"/>, within
    /// <paramref name="maxDistance"/> of <paramref name="sourcePosition"/>. False (and an empty hit) when there is none.
    /// </summary>
    public static bool SamplePosition(Vector3 sourcePosition, out NavMeshHit hit, float maxDistance, int areaMask)
    {
        hit = default;
        hit.Distance = float.PositiveInfinity;
        if (!float.IsFinite(sourcePosition.X) || !float.IsFinite(sourcePosition.Y) || !float.IsFinite(sourcePosition.Z)) return false;
        bool found = false;
        var list = meshes;
        for (int i = 0; i < list.Count; i++)
        {
            var data = list[i].Data;
            if (!data) continue;
            // Each next mesh only needs to beat what the ones before found.
            float limit = found ? hit.Distance : maxDistance;
            if (data.SamplePosition(sourcePosition, out var h, limit, areaMask) && (!found || h.Distance < hit.Distance))
            {
                hit = h;
                found = true;
            }
        }
        return found;
    }
}

/// <summary>Gives the walkable meshes of its object (and of its children without one of their own) an area when baking.</summary>
public class NavMeshArea : Component
{
    /// <summary>0 to 31; <see cref="NavMesh.NotWalkableArea"/> leaves the meshes out of the bake.</summary>
    public int Area;
}

using System.Numerics;

namespace Velmor;

/// <summary>How a navigation mesh is baked.</summary>
public sealed class NavMeshBuildSettings
{
    /// <summary>Steepest walkable slope in degrees: a triangle tilted further from level is left out.</summary>
    public float SlopeLimit { get; set; } = 45f;
    /// <summary>Layers whose meshes are baked.</summary>
    public int LayerMask { get; set; } = -1;
}

/// <summary>
/// Bakes a navigation mesh from the walkable static meshes of object trees: every active object marked static that
/// has a <see cref="MeshFilter"/> with a mesh, on a layer of the settings' mask, gives the triangles of its mesh in
/// world space whose upward face is within the slope limit, with the area of the nearest <see cref="NavMeshArea"/>
/// on it or above it (0 "Walkable" without one). The packer bakes every scene this way; the trees need not be in a
/// scene (a scene file read by <see cref="ObjectTreeReader"/> will do).
/// </summary>
public static class NavMeshBaker
{
    public static NavMeshData Bake(IEnumerable<SceneObject> roots, NavMeshBuildSettings? settings = null)
    {
        ArgumentNullException.ThrowIfNull(roots);
        settings ??= new NavMeshBuildSettings();
        if (!float.IsFinite(settings.SlopeLimit) || settings.SlopeLimit < 0 || settings.SlopeLimit > 90)
            throw new ArgumentOutOfRangeException(nameof(settings), settings.SlopeLimit, "the slope limit must be between 0 and 90 degrees");
        float minUp = MathF.Cos(settings.SlopeLimit * MathF.PI / 180f) - 1e-5f;
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        var areas = new List<byte>();
        foreach (var root in roots) Collect(root, NavMesh.WalkableArea, settings, minUp, vertices, triangles, areas);
        return new NavMeshData(vertices.ToArray(), triangles.ToArray(), areas.ToArray());
    }

    static void Collect(SceneObject o, int area, NavMeshBuildSettings settings, float minUp, List<Vector3> vertices, List<int> triangles, List<byte> areas)
    {
        if (!o || !o.ActiveSelf) return;
        if (o.GetComponent<NavMeshArea>() is { } a) area = a.Area;
        if (area is < 0 or >= NavMesh.AreaCount) throw new InvalidDataException($"object \"{o.Name}\": navigation area {area} is not between 0 and {NavMesh.AreaCount - 1}");
        if (o.IsStatic && area != NavMesh.NotWalkableArea && (settings.LayerMask & (1 << o.Layer)) != 0 && o.GetComponent<MeshFilter>()?.SharedMesh is { } mesh && mesh)
            AddMesh(mesh, o.Transform.LocalToWorldMatrix, (byte)area, minUp, vertices, triangles, areas);
        foreach (var child in o.Transform.Children) Collect(child.SceneObject, area, settings, minUp, vertices, triangles, areas);
    }

    static void AddMesh(Mesh mesh, Matrix4x4 toWorld, byte area, float minUp, List<Vector3> vertices, List<int> triangles, List<byte> areas)
    {
        var local = mesh.Vertices;
        var tris = mesh.Triangles;
        // A mirroring transform turns the winding over, and with it which side faces out.
        bool mirrored = toWorld.GetDeterminant() < 0;
        int first = vertices.Count;
        int used = 0;
        var map = new int[local.Length];
        Array.Fill(map, -1);
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            var a = Vector3.Transform(local[tris[t]], toWorld);
            var b = Vector3.Transform(local[tris[t + 1]], toWorld);
            var c = Vector3.Transform(local[tris[t + 2]], toWorld);
            var n = Vector3.Cross(b - a, c - a);
            if (mirrored) n = -n;
            float length = n.Length();
            if (!(length > 1e-12f) || n.Y / length < minUp) continue;
            for (int k = 0; k < 3; k++)
            {
                int v = tris[t + (mirrored ? 2 - k : k)];
                if (map[v] < 0)
                {
                    map[v] = first + used++;
                    vertices.Add(Vector3.Transform(local[v], toWorld));
                }
                triangles.Add(map[v]);
            }
            areas.Add(area);
        }
    }
}

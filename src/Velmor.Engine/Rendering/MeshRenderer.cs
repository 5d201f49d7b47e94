using System.Numerics;

namespace Velmor;

/// <summary>Whether a renderer casts shadows.</summary>
public enum ShadowCastingMode { Off, On, TwoSided, ShadowsOnly }

/// <summary>Base of components that draw something in the 3D scene.</summary>
public abstract class Renderer : Behaviour
{
    private static List<Renderer> s_all => s_allInWorld.Value;
    static readonly WorldLocal<List<Renderer>> s_allInWorld = new(() => new());
    private Material?[] _shared = { null };
    // A copy shares the material until it asks for its own.
    [NonSerialized] private bool _instanced;

    internal static IReadOnlyList<Renderer> All => s_all;

    public bool ReceiveShadows { get; set; } = true;
    public ShadowCastingMode ShadowCastingMode { get; set; } = ShadowCastingMode.On;
    public int SortingOrder { get; set; }
    public int SortingLayerId { get; set; }
    public string SortingLayerName { get; set; } = "Default";
    /// <summary>Index into <see cref="Lightmaps.Maps"/> of the baked light this renderer uses; -1 for none.</summary>
    public int LightmapIndex { get; set; } = -1;
    /// <summary>Scale (x, y) and offset (z, w) of this renderer's area in its lightmap.</summary>
    public Vector4 LightmapScaleOffset { get; set; } = new(1, 1, 0, 0);
    /// <summary>True when a camera drew it in the last frame.</summary>
    public bool IsVisible { get; internal set; }

    public Material? SharedMaterial
    {
        get => _shared.Length > 0 ? _shared[0] : null;
        set
        {
            if (_shared.Length == 0) _shared = new Material?[1];
            _shared[0] = value;
            _instanced = false;
        }
    }

    public Material?[] SharedMaterials
    {
        get => (Material?[])_shared.Clone();
        set { _shared = (Material?[])(value ?? Array.Empty<Material?>()).Clone(); _instanced = false; }
    }

    /// <summary>This renderer's own copy of its material, made on first access (changes do not touch the shared one).</summary>
    public Material Material
    {
        get
        {
            if (!_instanced || SharedMaterial is null)
            {
                var source = SharedMaterial ?? Material.DefaultMaterial;
                var copy = new Material(source) { Name = source.Name + " (Instance)" };
                SharedMaterial = copy;
                _instanced = true;
            }
            return SharedMaterial!;
        }
        set => SharedMaterial = value;
    }

    public Material[] Materials
    {
        get
        {
            if (!_instanced)
            {
                for (int i = 0; i < _shared.Length; i++)
                {
                    var source = _shared[i] ?? Material.DefaultMaterial;
                    _shared[i] = new Material(source) { Name = source.Name + " (Instance)" };
                }
                _instanced = true;
            }
            return _shared.Select(m => m!).ToArray();
        }
        set => SharedMaterials = value;
    }

    /// <summary>World-space bounds of what it draws.</summary>
    public abstract Bounds Bounds { get; }

    protected override void OnEnable()
    {
        if (!s_all.Contains(this)) s_all.Add(this);
    }

    protected override void OnDisable()
    {
        s_all.Remove(this);
        IsVisible = false;
    }

    protected override void OnDestroy() => s_all.Remove(this);
}

/// <summary>Holds the mesh that a <see cref="MeshRenderer"/> on the same object draws.</summary>
public class MeshFilter : Component
{
    private Mesh? _shared;
    [NonSerialized] private bool _owned;

    public Mesh? SharedMesh
    {
        get => _shared;
        set { _shared = value; _owned = false; }
    }

    /// <summary>This filter's own copy of its mesh, made on first access.</summary>
    public Mesh Mesh
    {
        get
        {
            if (_owned && _shared is not null && _shared) return _shared;
            var copy = new Mesh { Name = (_shared?.Name ?? "Mesh") + " Instance" };
            if (_shared is not null && _shared)
            {
                copy.Vertices = _shared.Vertices;
                copy.Normals = _shared.Normals;
                copy.Uv = _shared.Uv;
                copy.Colors = _shared.Colors;
                copy.Triangles = _shared.Triangles;
            }
            _shared = copy;
            _owned = true;
            return copy;
        }
        set => SharedMesh = value;
    }
}

/// <summary>
/// Draws the mesh of the object's <see cref="MeshFilter"/> with its material; on an object without a mesh, the glyphs
/// of its <see cref="TextMesh"/>.
/// </summary>
public class MeshRenderer : Renderer
{
    public override Bounds Bounds
    {
        get
        {
            var mesh = GetComponent<MeshFilter>()?.SharedMesh;
            if (mesh is null || !mesh)
                return GetComponent<TextMesh>() is { } text && text ? text.WorldBounds : new Bounds(Transform.Position, Vector3.Zero);
            var local = mesh.Bounds;
            var m = Transform.LocalToWorldMatrix;
            var b = new Bounds(Vector3.Transform(local.Center, m), Vector3.Zero);
            for (int i = 0; i < 8; i++)
            {
                var corner = local.Center + new Vector3(
                    (i & 1) == 0 ? -local.Extents.X : local.Extents.X,
                    (i & 2) == 0 ? -local.Extents.Y : local.Extents.Y,
                    (i & 4) == 0 ? -local.Extents.Z : local.Extents.Z);
                b.Encapsulate(Vector3.Transform(corner, m));
            }
            return b;
        }
    }
}

namespace Velmor;

/// <summary>
/// A scene file held by a bundle. While its bundle is loaded the scene can be loaded by its full asset name,
/// by its name below "Assets/Res/", or by its file name without extension.
/// </summary>
public sealed class SceneAsset : EngineObject
{
    readonly string json;
    readonly IAssetResolver resolver;
    List<SceneObject>? prepared;

    internal SceneAsset(string assetName, string json, IAssetResolver resolver)
    {
        AssetName = assetName;
        Name = Path.GetFileNameWithoutExtension(assetName);
        this.json = json;
        this.resolver = resolver;
    }

    public string AssetName { get; }

    /// <summary>Reads the objects now, so that a damaged file fails before the current scene is replaced.</summary>
    internal void Prepare()
    {
        prepared ??= ObjectTreeReader.ReadScene(json, AssetName, resolver);
    }

    /// <summary>Puts the objects into the scene being built and activates them (Awake, OnEnable).</summary>
    internal void Build(Scene scene)
    {
        var roots = prepared ?? ObjectTreeReader.ReadScene(json, AssetName, resolver);
        prepared = null;
        foreach (var root in roots) scene.AddRoot(root);
        // The packer bakes the scene's navigation mesh into its bundle; it is in use while the scene is loaded.
        // A damaged one is reported by the bundle, and the scene goes on without it.
        if (resolver.Resolve(AssetName + NavMeshData.Extension, null, typeof(NavMeshData)) is NavMeshData navMesh)
            NavMesh.AddNavMeshData(navMesh, scene);
        foreach (var root in roots) root.UpdateActiveInHierarchy(true);
    }

    protected override void OnDestroyed()
    {
        if (prepared is null) return;
        foreach (var root in prepared) DestroyImmediate(root);
        prepared = null;
    }
}

namespace Velmor;

/// <summary>A prefab or scene file that cannot be loaded: the file, the object path and the name at fault.</summary>
public sealed class ObjectTreeException(string file, string objectPath, string name, string problem)
    : Exception($"{file}: object \"{objectPath}\": {problem} \"{name}\"")
{
    public string File { get; } = file;
    public string ObjectPath { get; } = objectPath;
    /// <summary>The component type, asset, field or id that could not be resolved.</summary>
    public string FaultName { get; } = name;
}

/// <summary>Finds the assets that object trees and materials refer to by name.</summary>
public interface IAssetResolver
{
    /// <summary>
    /// The asset of full name <paramref name="assetName"/> (its sub-asset <paramref name="subAsset"/> when given)
    /// that fits <paramref name="wanted"/>, or null when there is none.
    /// </summary>
    EngineObject? Resolve(string assetName, string? subAsset, Type wanted);
}

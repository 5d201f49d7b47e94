using System.IO.Compression;
using System.Text;

namespace Velmor;

/// <summary>
/// Writes bundle files: a manifest and one payload entry per asset. Payloads that are already compressed
/// (images, Ogg) are stored as they are; the rest is deflated.
/// </summary>
public sealed class BundleWriter
{
    readonly BundleManifest manifest;
    readonly List<(string Entry, byte[] Data)> payloads = new();

    public BundleWriter(string bundleName, IEnumerable<string>? dependencies = null)
    {
        manifest = new BundleManifest { Name = bundleName, Dependencies = dependencies?.ToList() ?? new() };
    }

    /// <summary>Adds an asset; its type follows from the extension of its name unless given.</summary>
    public BundleWriter Add(string assetName, byte[] data, string? type = null, SpriteSheet? sprites = null)
    {
        ArgumentNullException.ThrowIfNull(assetName);
        ArgumentNullException.ThrowIfNull(data);
        type ??= AssetTypes.ForFile(assetName) ?? throw new ArgumentException($"\"{assetName}\" has no asset type for its extension", nameof(assetName));
        if (manifest.Assets.Any(a => a.Name == assetName)) throw new ArgumentException($"asset \"{assetName}\" is added twice", nameof(assetName));
        var entry = $"assets/{manifest.Assets.Count}{Path.GetExtension(assetName).ToLowerInvariant()}";
        manifest.Assets.Add(new BundleAsset { Name = assetName, Type = type, Entry = entry, Sprites = sprites });
        payloads.Add((entry, data));
        return this;
    }

    public BundleWriter Add(string assetName, string text, string? type = null) => Add(assetName, Encoding.UTF8.GetBytes(text), type);

    public BundleManifest Manifest => manifest;

    public void Write(Stream output)
    {
        using var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true);
        var m = zip.CreateEntry(BundleManifest.EntryName, CompressionLevel.Optimal);
        using (var s = m.Open()) s.Write(Encoding.UTF8.GetBytes(manifest.ToJson()));
        foreach (var (entry, data) in payloads)
        {
            var level = IsCompressed(entry) ? CompressionLevel.NoCompression : CompressionLevel.Optimal;
            var e = zip.CreateEntry(entry, level);
            using var s = e.Open();
            s.Write(data);
        }
    }

    public byte[] ToBytes()
    {
        using var ms = new MemoryStream();
        Write(ms);
        return ms.ToArray();
    }

    public void WriteFile(string path)
    {
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // Written beside and moved into place, so a reader never sees half a bundle.
        var temp = path + ".tmp";
        using (var f = File.Create(temp)) Write(f);
        File.Move(temp, path, overwrite: true);
    }

    static bool IsCompressed(string entry) => Path.GetExtension(entry) is ".png" or ".jpg" or ".jpeg" or ".ogg";
}

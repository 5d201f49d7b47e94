using System.IO.Compression;
using System.Security.Cryptography;
using System.Text.Json;
using VelmorFramework;

namespace Velmor.Pack;

/// <summary>What the dev-content step wrote: the pack's version, its file and the version file that names it.</summary>
public sealed record DevContentResult(string Version, string PackPath, string VersionPath, string ListPath, long Size, string Md5, int Entries)
{
    public string Report() => $"content pack {Version}: {Entries} entries, {Size} bytes -> {PackPath}";
}

/// <summary>
/// Turns a folder of downloadable content into the files the dev server hands out under "content/":
/// "content-&lt;version&gt;.zip" and "version.json" naming it. The version is a digest of the ZIP, so any change
/// to the sources is a new version and a game that has the old one downloads again. The archive is built the
/// same way every time (sorted names, one fixed time stamp), so unchanged sources keep their version. Beside the
/// pack lies "content-&lt;version&gt;.list", the signed content list naming the pack with its SHA-256, which the
/// game checks before it extracts a download.
/// </summary>
public static class DevContentPacker
{
    public const string Folder = "content";
    public const string VersionFile = "version.json";

    // ZIP time stamps start in 1980; any fixed moment keeps the archive reproducible.
    static readonly DateTimeOffset Stamp = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public static DevContentResult Run(string sourceDirectory, string serverRoot, ECDsa signingKey)
    {
        if (!Directory.Exists(sourceDirectory))
            throw new PackException($"{sourceDirectory}: no content folder");
        byte[] zip;
        int entries;
        try
        {
            (zip, entries) = BuildZip(sourceDirectory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PackException($"{sourceDirectory}: {e.Message}", e);
        }
        string version = Convert.ToHexStringLower(SHA256.HashData(zip))[..12];
        string md5 = Convert.ToBase64String(MD5.HashData(zip));
        string outDir = Path.Combine(serverRoot, Folder);
        string packName = $"content-{version}.zip";
        string packPath = Path.Combine(outDir, packName);
        string versionPath = Path.Combine(outDir, VersionFile);
        string listPath = Path.Combine(outDir, ListName(packName));

        Directory.CreateDirectory(outDir);
        // Written beside and moved in, so the server never serves half a pack or a version naming a missing one.
        WriteAtomically(packPath, zip);
        WriteAtomically(listPath, ContentList.Sign([(packName, zip)], signingKey));
        WriteAtomically(versionPath, JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, object>
        {
            ["version"] = version,
            ["pack"] = packName,
            ["size"] = zip.LongLength,
            ["md5"] = md5,
        }));
        foreach (var old in Directory.GetFiles(outDir, "content-*.*"))
            if (Path.GetFileName(old) is var name && name != packName && name != ListName(packName) && (name.EndsWith(".zip") || name.EndsWith(".list")))
                File.Delete(old);
        return new DevContentResult(version, packPath, versionPath, listPath, zip.LongLength, md5, entries);
    }

    /// <summary>"content-&lt;version&gt;.zip" is vouched for by "content-&lt;version&gt;.list".</summary>
    public static string ListName(string packName) => Path.ChangeExtension(packName, ".list");

    static void WriteAtomically(string path, byte[] bytes)
    {
        string temp = path + ".tmp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>Every folder's entry comes before the files inside it, as extractors that make folders from entries need.</summary>
    static (byte[] Zip, int Entries) BuildZip(string root)
    {
        using var buffer = new MemoryStream();
        int count = 0;
        using (var archive = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            void Add(string directory, string prefix)
            {
                foreach (var file in Sorted(Directory.GetFiles(directory)))
                {
                    var entry = archive.CreateEntry(prefix + Path.GetFileName(file), CompressionLevel.Optimal);
                    entry.LastWriteTime = Stamp;
                    using var output = entry.Open();
                    using var input = File.OpenRead(file);
                    input.CopyTo(output);
                    count++;
                }
                foreach (var sub in Sorted(Directory.GetDirectories(directory)))
                {
                    string name = prefix + Path.GetFileName(sub) + "/";
                    archive.CreateEntry(name).LastWriteTime = Stamp;
                    count++;
                    Add(sub, name);
                }
            }
            Add(root, "");
        }
        return (buffer.ToArray(), count);
    }

    // Hidden files (editor and system droppings) are not content.
    static IEnumerable<string> Sorted(string[] paths) =>
        paths.Where(p => !Path.GetFileName(p).StartsWith('.')).OrderBy(p => Path.GetFileName(p), StringComparer.Ordinal);
}

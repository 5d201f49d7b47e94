using System.Security.Cryptography;
using Velmor.Lua;
using Velmor.Lua.Loading;
using VelmorFramework;

namespace Velmor.Pack;

/// <summary>One file the packer wrote: its logical name, its stored name and size.</summary>
public sealed record PackedFile(string LogicalName, string StoredName, long Size);

public sealed class PackResult
{
    public required string OutputDirectory { get; init; }
    public List<PackedFile> Written { get; } = [];
    public List<string> RemovedStale { get; } = [];

    public IEnumerable<string> Report()
    {
        foreach (var f in Written) yield return $"wrote {f.LogicalName} -> {f.StoredName} ({f.Size} bytes)";
        foreach (var name in RemovedStale) yield return $"removed stale {name}";
        yield return $"packed {Written.Count} files into {OutputDirectory}";
    }
}

/// <summary>
/// Turns the game sources into the streaming-assets folder: every script compiled to bytecode under the stored
/// names of "Lua/..." and "Lua_32/...", the bundles, the catalog "StreamingAssets.xml", and the content list
/// "ContentList.txt" with the SHA-256 of each of them, signed with <paramref name="signingKey"/>; all under
/// stored names.
/// </summary>
public sealed class Packer(string sourceDirectory, string outputDirectory, ECDsa signingKey)
{
    const string StoredExt = ".ast";

    public PackResult Run()
    {
        var scriptsRoot = Path.Combine(sourceDirectory, "Lua");
        if (!Directory.Exists(scriptsRoot))
            throw new PackException($"{scriptsRoot}: no script folder (expected <source>/Lua)");

        // Compile everything before writing anything, so a broken script leaves the last good output in place.
        var outputs = new List<(string Logical, byte[] Bytes)>();
        foreach (var (relative, fullPath) in Scripts(scriptsRoot))
        {
            var bytecode = Compile(relative, fullPath);
            // Lua 5.4 bytecode writes sizes as variable-length numbers and checks only the integer and float
            // widths, so one dump serves 32-bit and 64-bit processes alike.
            outputs.Add(("Lua/" + relative, bytecode));
            outputs.Add(("Lua_32/" + relative, bytecode));
        }
        var bundles = BundlePacker.Pack(sourceDirectory);
        foreach (var b in bundles) outputs.Add((b.Name, b.File));
        outputs.Add((ResourceManager.CatalogName, BundlePacker.WriteCatalog(bundles)));
        // Written last: a run stopped halfway leaves files the old list does not vouch for, which the client refuses.
        outputs.Add((ContentList.FileName, ContentList.Sign(outputs, signingKey)));

        Directory.CreateDirectory(outputDirectory);
        var result = new PackResult { OutputDirectory = Path.GetFullPath(outputDirectory) };
        var written = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (logical, bytes) in outputs)
        {
            var stored = FileUtils.Md5Path(logical, StoredExt);
            File.WriteAllBytes(Path.Combine(outputDirectory, stored), bytes);
            written.Add(stored);
            result.Written.Add(new PackedFile(logical, stored, bytes.Length));
        }

        // A script deleted from the sources must not stay loadable from an earlier pack.
        foreach (var path in Directory.GetFiles(outputDirectory, "*" + StoredExt))
        {
            var name = Path.GetFileName(path);
            if (written.Contains(name)) continue;
            File.Delete(path);
            result.RemovedStale.Add(name);
        }
        return result;
    }

    /// <summary>Every ".lua" file under the script folder, by its path relative to it with "/" separators, sorted.</summary>
    static IEnumerable<(string Relative, string FullPath)> Scripts(string root) =>
        Directory.EnumerateFiles(root, "*.lua", SearchOption.AllDirectories)
            .Select(p => (Path.GetRelativePath(root, p).Replace(Path.DirectorySeparatorChar, '/'), p))
            .OrderBy(s => s.Item1, StringComparer.Ordinal);

    static byte[] Compile(string relative, string fullPath)
    {
        try
        {
            // The chunk is named as the loader names scripts, so run-time errors point at "UI/Title.lua:12:".
            return LuaCompiler.Compile(relative, File.ReadAllBytes(fullPath));
        }
        catch (LuaSyntaxException e)
        {
            var message = e.Message.StartsWith(relative + ":", StringComparison.Ordinal)
                ? fullPath + e.Message[relative.Length..]
                : fullPath + ": " + e.Message;
            throw new PackException(message, e);
        }
    }
}

using VelmorFramework;

namespace Velmor.Client;

/// <summary>
/// Where the packed game is: the streaming-assets folder the options name, or, for a plain run from a source tree,
/// the folder that run.sh packs ("out/StreamingAssets" at the repository's root). A folder holds the game when it
/// has the entry script under its packed name.
/// </summary>
internal static class PackedGame
{
    public const string RunShFolder = "out/StreamingAssets";

    public readonly record struct Found(string? Folder, string? Problem);

    /// <param name="searchSourceTree">no folder was asked for, so the one run.sh packs may stand in for the default</param>
    public static Found Find(string streamingAssets, bool searchSourceTree)
    {
        if (Holds(streamingAssets)) return new Found(streamingAssets, null);
        var looked = new List<string> { streamingAssets };
        if (searchSourceTree)
        {
            foreach (var root in SourceTrees())
            {
                var candidate = Path.GetFullPath(Path.Combine(root, RunShFolder));
                if (looked.Contains(candidate)) continue;
                if (Holds(candidate)) return new Found(candidate, null);
                looked.Add(candidate);
            }
        }
        var problem = "no packed game found; looked in " + string.Join(", ", looked) + ". Pack it with\n" +
                      "  dotnet run --project tools/Velmor.Pack -- --source game --out DIR\n" +
                      "and start the client with --streaming DIR (./run.sh packs into " + RunShFolder + ", which a plain run finds).";
        return new Found(null, problem);
    }

    /// <summary>
    /// The stored name of the entry script, <c>FileUtils.Md5Path("Lua/Main.lua", ".ast")</c>, written out: working it
    /// out here would load the system's crypto library on the main thread before the window opens, and the content
    /// check loads it on a worker meanwhile.
    /// </summary>
    public const string EntryScript = "0d3ddfebcf9c85b56fb284fecc0f88bd.ast";

    /// <summary>Whether the folder holds the packed entry script.</summary>
    public static bool Holds(string folder) => File.Exists(Path.Combine(folder, EntryScript));

    /// <summary>Repository roots (folders with Velmor.slnx) above the current folder and above the executable.</summary>
    static IEnumerable<string> SourceTrees()
    {
        foreach (var start in new[] { Environment.CurrentDirectory, AppContext.BaseDirectory })
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Velmor.slnx")))
                {
                    yield return dir.FullName;
                    break;
                }
    }
}

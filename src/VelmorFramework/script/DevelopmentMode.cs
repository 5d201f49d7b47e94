using Velmor;

namespace VelmorFramework;

/// <summary>
/// Development mode: the game's scripts are read as source from the game folder (<c>DIR/Lua/Main.lua</c> and the
/// rest, by the same relative names the packer hashes) instead of the packed bytecode, changed files are reloaded
/// while the game runs, and uncaught script errors show the error screen. The sources are the developer's own
/// files: they are not held to the signed content list, so this mode is only ever turned on by the host's command
/// line, never by content. Packed assets (bundles, the catalog) are still checked.
/// </summary>
public static class DevelopmentMode
{
    static readonly WorldValue<string?> sourceFolder = new(null);

    /// <summary>Whether the scripts come from the game folder's sources.</summary>
    public static bool IsOn => sourceFolder.Value is not null;

    /// <summary>The game folder whose "Lua/" holds the sources (absolute), or null.</summary>
    public static string? SourceFolder => sourceFolder.Value;

    /// <summary>The folder of the sources themselves: <see cref="SourceFolder"/>/Lua.</summary>
    public static string? ScriptFolder => sourceFolder.Value is { } dir ? Path.Combine(dir, "Lua") : null;

    /// <summary>
    /// Turns development mode on for the game folder <paramref name="gameFolder"/>, which must hold Lua/Main.lua;
    /// the error screen comes with it. Call before the script VM starts.
    /// </summary>
    /// <exception cref="DirectoryNotFoundException">no Lua/Main.lua under the folder</exception>
    public static void Enable(string gameFolder)
    {
        var full = Path.GetFullPath(gameFolder);
        if (!File.Exists(Path.Combine(full, "Lua", "Main.lua")))
            throw new DirectoryNotFoundException($"{gameFolder}: no Lua/Main.lua in it (name the game's source folder, the one that holds Lua/)");
        sourceFolder.Value = full;
        ErrorOverlay.IsOn = true;
    }

    /// <summary>The game folder to use when none is named: the first "game" with Lua/Main.lua in the folder or above it.</summary>
    public static string? FindGameFolder(string startFolder)
    {
        for (var dir = new DirectoryInfo(Path.GetFullPath(startFolder)); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Lua", "Main.lua"))) return dir.FullName;
            var game = Path.Combine(dir.FullName, "game");
            if (File.Exists(Path.Combine(game, "Lua", "Main.lua"))) return game;
        }
        return null;
    }
}

using System.Text;
using Velmor.Lua.Loading;

namespace VelmorFramework;

/// <summary>
/// The VM's script loader: scripts are found under their stored names in the script search directories and read
/// directly or through the host activity. In development mode the same names are looked up unhashed, as the
/// sources lie in the game folder ("Lua/Common/Palette.lua"), and read as they are.
/// </summary>
public class VelmorLuaFileUtils : LuaFileLoader
{
    private string? aesKey;

    /// <summary>Set for development mode: names are resolved unhashed and the files are not held to the content list.</summary>
    public bool ReadsSources { get; init; } = DevelopmentMode.IsOn;

    /// <summary>
    /// The key of encrypted scripts, built on first use from the script-key settings and cached; it is never stored.
    /// Scripts are read unencrypted (<see cref="AppConst.LuaEncryptMode"/> is off), so nothing reads it yet.
    /// </summary>
    public string AesKey => aesKey ??= CodecUtil.GetScriptKey();

    /// <summary>
    /// The bytes of a script, or null when no script directory holds it (the VM then reports "cannot open"). When
    /// the host requires signed content, a packed script that differs from the content list raises an error naming it.
    /// </summary>
    public override byte[]? ReadFile(string fileName)
    {
        var path = FindFile(fileName);
        if (path is null) return null;
        // The sources are read by the loader itself: scripts gain no access to the source folder.
        if (ReadsSources) return File.ReadAllBytes(path);
        var bytes = FileUtils.getFileContent(path);
        // A script error, so the message reaches the script and game.log as it stands.
        try { ContentIntegrity.Check(FileUtils.ScriptRelativePath(fileName), path, bytes); }
        catch (ContentIntegrityException e) { throw new Velmor.Lua.LuaException(e.Message, null, e); }
        return bytes;
    }

    public override string? FindFile(string fileName) => FileUtils.GetLuaFilePath(fileName, noMd5: ReadsSources);

    /// <summary>One line per place tried, with the logical name the stored name stands for.</summary>
    public override string FindFileError(string fileName)
    {
        var relative = FileUtils.ScriptRelativePath(fileName);
        var sb = new StringBuilder();
        foreach (var dir in FileUtils.luaSearchPaths)
        {
            if (ReadsSources) sb.Append("\n\tno file '").Append(Path.Combine(dir, relative)).Append('\'');
            else sb.Append("\n\tno file '").Append(Path.Combine(dir, FileUtils.Md5Path(relative, ".ast"))).Append("' (").Append(relative).Append(')');
        }
        if (FileUtils.luaSearchPaths.Count == 0) sb.Append("\n\tno script search path is set");
        return sb.ToString();
    }
}

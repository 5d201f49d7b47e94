using System.Text;
using Velmor.Lua.Loading;

namespace VelmorFramework;

/// <summary>
/// The VM's script loader: scripts are found under their stored names in the script search directories and read
/// directly or through the host activity.
/// </summary>
public class VelmorLuaFileUtils : LuaFileLoader
{
    /// <summary>The bytes of a script, or null when no script directory holds it (the VM then reports "cannot open").</summary>
    public override byte[]? ReadFile(string fileName) => FileUtils.ReadLuaFileBytes(fileName);

    public override string? FindFile(string fileName) => FileUtils.GetLuaFilePath(fileName);

    /// <summary>One line per place tried, with the logical name the stored name stands for.</summary>
    public override string FindFileError(string fileName)
    {
        var relative = FileUtils.ScriptRelativePath(fileName);
        var stored = FileUtils.Md5Path(relative, ".ast");
        var sb = new StringBuilder();
        foreach (var dir in FileUtils.luaSearchPaths)
            sb.Append("\n\tno file '").Append(Path.Combine(dir, stored)).Append("' (").Append(relative).Append(')');
        if (FileUtils.luaSearchPaths.Count == 0) sb.Append("\n\tno script search path is set");
        return sb.ToString();
    }
}

/*
 * Runs a Lua startup script against prepared files and checks the values that file, catalog and
 * Util calls give it. The test writes its inputs to the streaming folder first, starts and steps
 * the world so the script fills its global result table, then reads that table back from C#.
 */
using Velmor;
using VelmorFramework;

namespace VelmorFramework.Tests.Script;

/// <summary>File utilities, the catalog and Util as game scripts call them.</summary>
public sealed class ScriptAccessToFilesTests : IDisposable
{
    readonly StartupWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void Scripts_use_file_utilities_the_catalog_and_util_with_default_arguments()
    {
        // Both assets sit in one bundle of 100 + 20, and the expected total is 240 = 2 × 120, so
        // the bundle is counted once for each asset asked about.
        File.WriteAllText(Path.Combine(_w.Streaming, FileUtils.Md5Path("StreamingAssets.xml", ".ast")), """
            <bundles><b><bundleName>ui_title</bundleName><fileSize>100</fileSize><retainedSize>20</retainedSize>
              <files><f><fileName>t</fileName><assetName>Assets/Res/UI/Title.png</assetName></f>
                     <f><fileName>b</fileName><assetName>Assets/Res/UI/Button.png</assetName></f></files></b></bundles>
            """);
        // The final newline adds no empty line to the tail, which comes back newest first: three,
        // then two.
        File.WriteAllText(Path.Combine(_w.Streaming, FileUtils.Md5Path("notes.log", ".ast")), "one\ntwo\nthree\n");
        _w.Script("Main.lua", """
            local FileUtils, Util = VelmorFramework.FileUtils, VelmorFramework.Util
            local res = VelmorFramework.LuaHelper.GetResManager()
            res:InitResources()
            local tail = FileUtils.TailRead("notes.log", 2)
            result = {
              FileUtils.Md5Path("Lua/Main.lua", ".ast"),
              FileUtils.GetFilePath("notes.log") ~= nil,
              FileUtils.GetFilePath("missing.log") == nil,
              tail[1] .. "," .. tail[2] .. "," .. #tail,
              tostring(FileUtils.m_isUseLuaJit32),
              res:GetABName("UI/Title.png"),
              res:CalcAssetsSize({ "UI/Title.png", "UI/Button.png" }),
              Util.Int("12") + Util.Int(nil),
              Util.md5(""),
            }
            FileUtils.m_isUseLuaJit32 = true
            """);
        _w.Start();
        _w.Step(1);

        var state = _w.Lua.GetLuaState()!;
        // Explicit bounds fix the number of returned values at nine, whatever the entries hold.
        var result = state.DoString("return table.unpack(result, 1, 9)", "read");
        Assert.Equal(new object?[]
        {
            "0d3ddfebcf9c85b56fb284fecc0f88bd.ast", true, true, "three,two,2", "false", "ui_title", 240L, 12L,
            "d41d8cd98f00b204e9800998ecf8427e",
        }, result);
        // The script writes the flag after reading it, so its table holds "false" while C# now
        // sees true.
        Assert.True(FileUtils.m_isUseLuaJit32);
    }
}

namespace Velmor.Client.Tests;

/// <summary>Where a plain run looks for the packed game.</summary>
public sealed class PackedGameTests
{
    [Fact]
    public void The_entry_script_is_looked_for_under_the_name_the_packer_stores_it_by() =>
        Assert.Equal(PackedGame.EntryScript, VelmorFramework.FileUtils.Md5Path("Lua/Main.lua", ".ast"));
}

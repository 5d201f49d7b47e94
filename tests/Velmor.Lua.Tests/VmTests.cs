/*
 * Runs one chunk in a fresh state and checks that integers above 2^53 reach C# without rounding.
 */
namespace Velmor.Lua.Tests;

public class VmTests
{
    [Fact]
    public void RunsCodeAndReturnsResults()
    {
        using var s = new LuaState();
        var r = s.DoString("return 1 + 2, 'x', 2^53 + 1 == math.tointeger(2^53) + 1, 9007199254740993");
        Assert.Equal(3L, r[0]);
        Assert.Equal("x", r[1]);
        Assert.Equal(9007199254740993L, r[3]);
    }
}

/*
 * Covers the Util helpers that scripts call: number conversion, random numbers, time, scene
 * lookups, digests, paths, file text and memory clean-up. Each test gets its own StartupWorld,
 * which supplies the root, persistent and streaming folders the path and file tests work in. Most
 * tests call Util directly; the child-clearing test also steps a frame, and the memory test starts
 * the script VM first.
 */
using System.Globalization;
using Velmor;
using VelmorFramework;

namespace VelmorFramework.Tests.Script;

public sealed class UtilTests : IDisposable
{
    readonly StartupWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Halves go to the even neighbour: 12.5 gives 12 while 13.5 gives 14. Null counts as 0.
    /// </summary>
    public static TheoryData<object?, int> Ints => new()
    {
        { "12", 12 }, { null, 0 }, { 7L, 7 }, { 2.0, 2 }, { "-3", -3 }, { 12.5, 12 }, { 13.5, 14 },
    };

    [Theory]
    [MemberData(nameof(Ints))]
    public void Int_converts_numbers_and_numeric_text(object? value, int expected) => Assert.Equal(expected, Util.Int(value));

    /// <summary>
    /// 9007199254740993 is 2^53 + 1, which a double cannot hold, so a conversion that went through
    /// double would come out one off.
    /// </summary>
    [Theory]
    [InlineData("9007199254740993", 9007199254740993L)]
    [InlineData(null, 0L)]
    public void Long_converts_to_64_bits(string? value, long expected) => Assert.Equal(expected, Util.Long(value));

    /// <summary>
    /// The value becomes a float before it is rounded: 2.675 is then about 2.67499995 and gives
    /// 2.67. 0.125 and 0.375 are exact in binary, so they are true ties and go to the even digits
    /// 0.12 and 0.38.
    /// </summary>
    [Theory]
    [InlineData(1.005, 1.0f)]
    [InlineData(2.675, 2.67f)]
    [InlineData(2.5, 2.5f)]
    [InlineData(0.125, 0.12f)]
    [InlineData(0.375, 0.38f)]
    [InlineData(-1.234, -1.23f)]
    public void Float_rounds_the_float_value_to_two_places_ties_to_even(double value, float expected) =>
        Assert.Equal(expected, Util.Float(value));

    /// <summary>
    /// A fraction is accepted as a number but not as text: 12.5 converts above, whereas "1.5"
    /// throws.
    /// </summary>
    [Theory]
    [InlineData("twelve")]
    [InlineData("1.5")]
    public void Non_numeric_text_raises_the_conversion_error(string value) =>
        Assert.Throws<FormatException>(() => Util.Int(value));

    [Fact]
    public void Random_with_integers_excludes_max_and_floats_include_both_ends()
    {
        // With min equal to max the range is empty, and min comes back instead of an error.
        Assert.Equal(1, Util.Random(1, 1));
        EngineRandom.InitState(7);
        var ints = Enumerable.Range(0, 500).Select(_ => Util.Random(0, 3)).ToHashSet();
        // 500 draws must hit each of 0, 1 and 2 and must not produce the excluded 3.
        Assert.Equal([0, 1, 2], ints.Order());
        Assert.All(Enumerable.Range(0, 200), _ => Assert.InRange(Util.Random(0.5f, 0.75f), 0.5f, 0.75f));
    }

    [Fact]
    public void GetTimeStamp_is_GetTime_in_whole_seconds()
    {
        long before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        long ms = Util.GetTime();
        int s = Util.GetTimeStamp();
        Assert.InRange(ms, before, before + 5000);
        // The two calls read the clock separately, so a second may tick over in between: 1999 ms
        // may be followed by 2 s.
        Assert.InRange(s, (int)(ms / 1000), (int)(ms / 1000) + 1);
    }

    [Fact]
    public void Child_and_Peer_follow_paths()
    {
        var root = new SceneObject("root");
        var a = new SceneObject("a");
        a.Transform.SetParent(root.Transform);
        var b = new SceneObject("b");
        b.Transform.SetParent(root.Transform);
        var deep = new SceneObject("deep");
        deep.Transform.SetParent(b.Transform);

        Assert.Same(deep, Util.Child(root, "b/deep"));
        Assert.Same(deep, Util.Child(root.Transform, "b/deep"));
        Assert.Null(Util.Child(root, "c"));
        // Peer resolves the path from the parent: a sits under root, so "b/deep" is looked up
        // there. The root itself has no parent, hence the exception further down.
        Assert.Same(deep, Util.Peer(a, "b/deep"));
        Assert.Same(b, Util.Peer(a.Transform, "b"));
        Assert.Throws<InvalidOperationException>(() => Util.Peer(root, "a"));
        // The cast picks the SceneObject overload, since a bare null would fit the Transform one
        // as well.
        Assert.Throws<ArgumentNullException>(() => Util.Child((SceneObject)null!, "a"));
    }

    [Fact]
    public void ClearChild_destroys_every_child_and_ignores_nil()
    {
        var root = new SceneObject("root");
        for (int i = 0; i < 3; i++) new SceneObject("c" + i).Transform.SetParent(root.Transform);
        Util.ClearChild(root.Transform);
        Util.ClearChild(null);
        // The count is read after a frame, which gives the destroyed children time to leave the
        // parent.
        _w.Step(1);
        Assert.Equal(0, root.Transform.ChildCount);
    }

    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    public void md5_of_text_is_lower_case_hex(string text, string expected) => Assert.Equal(expected, Util.md5(text));

    [Fact]
    public void md5file_digests_the_bytes_and_wraps_failures()
    {
        var path = Path.Combine(_w.Root, "f.bin");
        File.WriteAllBytes(path, [1, 2, 3]);
        Assert.Equal("5289df737df57326fcdd22597afb1fac", Util.md5file(path));
        // Assert.Throws wants the exact type, so a FileNotFoundException passed on unwrapped would
        // fail here.
        var e = Assert.Throws<IOException>(() => Util.md5file(Path.Combine(_w.Root, "missing.bin")));
        Assert.StartsWith("md5file() fail, error:", e.Message);
    }

    [Fact]
    public void Paths_on_the_desktop()
    {
        Assert.Equal(_w.Persistent + "/kvtrm/", Util.DataPath);
        Assert.Equal("file://" + _w.Streaming + "/", Util.GetRelativePath());
        Assert.Equal(Application.DataPath + "/StreamingAssets/", Util.AppContentPath());
        Assert.Equal(0, Util.CheckRuntimeFile());
        Assert.True(Util.CheckEnvironment());
    }

    [Fact]
    public void GetFileText_reads_an_asset_file_or_gives_nil()
    {
        // The asset lies on disk under the name Md5Path makes, yet it is asked for by its plain
        // name through the search path.
        File.WriteAllText(Path.Combine(_w.Streaming, FileUtils.Md5Path("notes.txt", ".ast")), "harbour");
        FileUtils.AddSearchPath(_w.Streaming);
        Assert.Equal("harbour", Util.GetFileText("notes.txt"));
        Assert.Null(Util.GetFileText("none.txt"));
    }

    [Fact]
    public void ClearMemory_collects_the_script_VM_when_one_is_registered()
    {
        // No script VM has been started at this point, and the call must cope with that.
        Util.ClearMemory();
        _w.Script("Main.lua", "junk = {} for i = 1, 100000 do junk[i] = { i } end junk = nil");
        _w.Start();
        _w.Step(1);
        var state = _w.Lua.GetLuaState()!;
        int before = state.MemoryKB;
        // The script has dropped its 100,000 small tables, and no frame runs between the two
        // readings, so the drop has to come from this call.
        Util.ClearMemory();
        Assert.True(state.MemoryKB < before, $"{state.MemoryKB} KB after, {before} KB before");
    }
}

/*
 * Runs small Lua chunks in a started client to check which types a script can construct and which
 * exact error it gets for the others. The constructor starts the client with an empty Main.lua,
 * and the tests then share its Lua state through one property. The manager cases are parsed out of
 * the generated API listing, and a second test compares them with the managers that start-up
 * registers.
 */
using System.Text.RegularExpressions;
using Velmor;
using Velmor.Lua;
using Velmor.Lua.Generated;

namespace VelmorFramework.Tests.Script;

/// <summary>What the started client's scripts can and cannot construct, and the engine types they reach.</summary>
public sealed partial class ScriptSurfaceTests : IDisposable
{
    readonly StartupWorld _w = new();

    public ScriptSurfaceTests()
    {
        _w.Script("Main.lua", "");
        _w.Start();
        _w.Step(2);
    }

    public void Dispose() => _w.Dispose();

    LuaState Lua => _w.Lua.GetLuaState()!;

    /// <summary>
    /// Matches one class block: a header at column 0, then lines indented by two spaces, up to its
    /// "new: error" line. The next header is not indented, so a match cannot run on into another
    /// class. The back reference \1 requires the message to begin with the class's own path; group
    /// 3 is the text after "get it with ".
    /// </summary>
    [GeneratedRegex("^class (\\S+).*\\n(?:  .*\\n)*?  new: error \"(\\1 is a manager and cannot be constructed: get it with (.*))\"$", RegexOptions.Multiline)]
    private static partial Regex ManagerBlock();

    /// <summary>Every manager of the listing: its path, its error and the accessor the error names.</summary>
    public static TheoryData<string, string, string> Managers()
    {
        var data = new TheoryData<string, string, string>();
        foreach (Match m in ManagerBlock().Matches(LuaBindings_VelmorFramework.ApiListing["VelmorFramework"]))
            data.Add(m.Groups[1].Value, m.Groups[2].Value, m.Groups[3].Value);
        return data;
    }

    [Theory, MemberData(nameof(Managers))]
    public void A_manager_is_not_constructible_and_its_error_names_an_accessor_that_gives_it(string path, string message, string accessor)
    {
        var e = Assert.Throws<LuaException>(() => Lua.DoString($"local m = {path}()", "make"));
        Assert.Equal("make:1: " + message, e.Message);
        // IsType wants the exact runtime type, so an accessor that gives a subclass fails.
        var r = Lua.DoString($"return {accessor}, typeof({path})", "get");
        Assert.IsType((Type)r[1]!, r[0]);
    }

    [Fact]
    public void Every_exported_manager_that_start_up_registers_refuses_construction()
    {
        var listing = LuaBindings_VelmorFramework.ApiListing["VelmorFramework"];
        var refused = Managers().Select(row => (string)row[0]).ToHashSet();
        // Turns each registered name into its manager's runtime type. The line break before
        // "class" and the space after the name make the listing match whole names only.
        var exported = StartUpCommand.RegistrationOrder
            .Select(name => VelmorAppFacade.Instance.GetManager<object>(name)!.GetType().FullName!)
            .Where(type => listing.Contains("\nclass " + type + " ", StringComparison.Ordinal))
            .ToList();
        // Assert.All passes on an empty list, so this keeps the test from succeeding with nothing
        // checked.
        Assert.NotEmpty(exported);
        Assert.All(exported, type => Assert.Contains(type, refused));
    }

    [Theory]
    [InlineData("Velmor.Canvas()", "Velmor.Canvas is a component and cannot be constructed: use go:AddComponent(typeof(Velmor.Canvas))")]
    [InlineData("Velmor.Camera.New()", "Velmor.Camera is a component and cannot be constructed: use go:AddComponent(typeof(Velmor.Camera))")]
    [InlineData("VelmorFramework.Delay()", "VelmorFramework.Delay is a component and cannot be constructed: use go:AddComponent(typeof(VelmorFramework.Delay))")]
    [InlineData("Velmor.RectTransform()",
        "Velmor.RectTransform is a component and cannot be constructed: every scene object has its transform (go.Transform); Velmor.SceneObject(name, typeof(Velmor.RectTransform)) makes one with a RectTransform")]
    public void Components_are_added_not_constructed(string call, string message)
    {
        var e = Assert.Throws<LuaException>(() => Lua.DoString($"local c = {call}", "make"));
        Assert.Equal("make:1: " + message, e.Message);
    }

    [Fact]
    public void Values_and_plain_classes_stay_constructible()
    {
        var r = Lua.DoString("""
            local request = VelmorFramework.Network.Cluster.Request(1, 2, "login", "{}")
            return Velmor.Vector3(1, 2, 3).Y, Velmor.AnimationClip("Swing").Name, request:GetCommand(), Velmor.SceneObject("x").Name
            """, "make");
        Assert.Equal(new object?[] { 2.0, "Swing", "login", "x" }, r);
    }

    [Fact]
    public void A_script_reads_and_sets_a_cameras_field_of_view_and_a_touch()
    {
        var r = Lua.DoString("""
            local cam = Velmor.SceneObject("eye"):AddComponent(typeof(Velmor.Camera))
            cam.FieldOfView = 35
            cam.SceneObject.Tag = "MainCamera"
            return cam.FieldOfView, Velmor.Camera.Main == cam, Velmor.CameraClearFlags.SolidColor, Velmor.Input.TouchCount
            """, "camera");
        // Whole numbers from the enum and the touch count arrive as long, the field of view as
        // double.
        Assert.Equal(new object?[] { 35.0, true, (long)CameraClearFlags.SolidColor, 0L }, r);
    }
}

/*
 * Checks the engine's types from the script side: each test runs a chunk with DoString and
 * compares the values it returns with an object array. Lua integers arrive as long and floats as
 * double, so 1L and 1.0 in the expected arrays are different results. For failures, the tests
 * match the LuaException text, which starts with the chunk name given to DoString and the line in
 * that chunk. The VM is created after the host and disposed before the world is reset.
 */
namespace Velmor.Lua.Tests;

/// <summary>Engine types as scripts see them: scene objects, components, destroyed objects, colours.</summary>
public class EngineBindingTests : IDisposable
{
    readonly EngineHost _host;
    readonly LuaState _lua;

    public EngineBindingTests()
    {
        TestWorld.Fresh();
        EngineLog.ConsoleOutput = false;
        _host = new EngineHost(new EngineHostOptions());
        _lua = new LuaState();
    }

    public void Dispose()
    {
        _lua.Dispose();
        TestWorld.Fresh();
    }

    [Fact]
    public void SceneObjectsComponentsAndTypes()
    {
        var r = _lua.DoString("""
            local go = Velmor.SceneObject("hero")
            go.Tag = "Player"
            local t = go.Transform
            t.Position = Velmor.Vector3(1, 2, 3)
            local child = Velmor.SceneObject("hand")
            child.Transform:SetParent(t, false)
            local b = go:AddComponent(typeof(Velmor.Behaviour))
            return go.Name, t.ChildCount, t:GetChild(0).SceneObject.Name, Velmor.SceneObject.FindWithTag("Player") == go,
                   b.SceneObject == go, child.Transform.Position.X, b.Enabled
            """);
        // The hand was never moved, so its local position is zero, and SetParent with false keeps
        // it so under the new parent. Its world X is therefore the hero's, 1.0.
        Assert.Equal(new object?[] { "hero", 1L, "hand", true, true, 1.0, true }, r);
    }

    [Fact]
    public void DestroyedObjectRaisesAnErrorNamingTheType()
    {
        var e = Assert.Throws<LuaException>(() => _lua.DoString("""
            local go = Velmor.SceneObject("doomed")
            Velmor.EngineObject.DestroyImmediate(go)
            return go.Name
            """, "destroy"));
        Assert.Equal("destroy:3: cannot access 'Name': the SceneObject has been destroyed", e.Message);
        // Destroying the scene object takes its Transform with it. The script still holds t, and
        // the error names the Transform and the method called, not the object that was passed to
        // DestroyImmediate.
        var inherited = Assert.Throws<LuaException>(() => _lua.DoString("""
            local go = Velmor.SceneObject("doomed")
            local t = go.Transform
            Velmor.SceneObject.DestroyImmediate(go)
            t:SetAsFirstSibling()
            """, "destroy"));
        Assert.Equal("destroy:4: cannot access 'SetAsFirstSibling': the Transform has been destroyed", inherited.Message);
        // a value-type property is set natively from the value's bytes: the check holds there too
        var setter = Assert.Throws<LuaException>(() => _lua.DoString("""
            local t = Velmor.SceneObject("doomed").Transform
            Velmor.SceneObject.DestroyImmediate(t.SceneObject)
            t.LocalPosition = Velmor.Vector3(1, 2, 3)
            """, "destroy"));
        Assert.Equal("destroy:3: cannot access 'LocalPosition': the Transform has been destroyed", setter.Message);
    }

    [Fact]
    public void ColoursAndRectsAreValues()
    {
        var r = _lua.DoString("""
            local c = Velmor.Color(1, 0.5, 0) * 0.5 + Velmor.Color.Black
            local rect = Velmor.Rect(0, 0, 10, 20)
            return c.G, c.A, rect:Contains(Velmor.Vector2(5, 5)), rect.Center.Y, Velmor.Color.Red == Velmor.Color(1, 0, 0, 1)
            """);
        // Halving gives G 0.25 and alpha 0.5, as alpha is 1 when left out. Adding Black brings its
        // alpha of 1, which makes 1.5: the operators do not clamp. The last value shows that ==
        // compares contents, since the two reds are made separately.
        Assert.Equal(new object?[] { 0.25, 1.5, true, 10.0, true }, r);
    }

    [Fact]
    public void StaticServicesOverloadsAndParams()
    {
        // One step before the script runs makes Time.FrameCount 1.
        _host.Step(0.1f);
        var r = _lua.DoString("""
            return Velmor.Mathf.Clamp(15, 0, 10), math.type(Velmor.Mathf.Clamp(15, 0, 10)), Velmor.Mathf.Clamp(0.5, 0, 0.25),
                   Velmor.LayerMask.GetMask("UI", "Water"), Velmor.Time.FrameCount, Velmor.Matrix4x4.Identity.M44
            """);
        // Clamp keeps the kind of number it is given: integers give the integer 10, while 0.5
        // selects a float overload and gives 0.25. The mask 48 is 32 + 16, one bit for each of the
        // two names passed as separate arguments.
        Assert.Equal(new object?[] { 10L, "integer", 0.25, 48L, 1L, 1.0 }, r);
    }

    /// <summary>
    /// The enum member reaches the script as a plain integer, which comes back as a long; hence the
    /// cast on the expected side.
    /// </summary>
    [Fact]
    public void EnumsAreIntegerTables() =>
        Assert.Equal((long)KeyCode.Space, _lua.DoString("return Velmor.KeyCode.Space")[0]);

    /// <summary>
    /// Each row holds a construction attempt and the message expected after the position. Calling
    /// the type and calling New must be refused alike, and Transform has its own advice because it
    /// cannot be added either: the object already has one.
    /// </summary>
    public static TheoryData<string, string> RefusedConstructors => new()
    {
        { "Velmor.Behaviour()", "Velmor.Behaviour is a component and cannot be constructed: use go:AddComponent(typeof(Velmor.Behaviour))" },
        { "Velmor.Behaviour.New()", "Velmor.Behaviour is a component and cannot be constructed: use go:AddComponent(typeof(Velmor.Behaviour))" },
        { "Velmor.Transform()", "Velmor.Transform is a component and cannot be constructed: every scene object has one (go.Transform)" },
    };

    [Theory, MemberData(nameof(RefusedConstructors))]
    public void ComponentsAreNotConstructible(string call, string message)
    {
        var e = Assert.Throws<LuaException>(() => _lua.DoString("local x = 1\nlocal made = " + call, "ctor"));
        Assert.Equal("ctor:2: " + message, e.Message);
        // scene objects and values still are
        Assert.Equal(new object?[] { "made", 3.0 }, _lua.DoString("return Velmor.SceneObject('made').Name, Velmor.Vector3(1, 2, 3).Z"));
    }

    [Fact]
    public void InstantiateCopiesATreeForScripts()
    {
        var r = _lua.DoString("""
            local template = Velmor.SceneObject("crate")
            Velmor.SceneObject("lid").Transform:SetParent(template.Transform, false)
            local parent = Velmor.SceneObject("shelf")
            local a = Velmor.EngineObject.Instantiate(template)
            local b = Velmor.SceneObject.Instantiate(template, parent.Transform)
            local c = Velmor.EngineObject.Instantiate(template, Velmor.Vector3(1, 2, 3), Velmor.Quaternion.Identity)
            local d = Velmor.EngineObject.Instantiate(template.Transform, Velmor.Vector3(0, 5, 0), Velmor.Quaternion.Identity, parent.Transform)
            return a.Name, a.Transform.ChildCount, a ~= template, b.Transform.Parent == parent.Transform, c.Transform.Position.Y,
                   d.SceneObject.Name, d.Parent == parent.Transform, d.Position.Y
            """);
        // The copy d was made from a Transform, so Instantiate returns a Transform and the script
        // goes through SceneObject to get the name. The shelf stands at the origin, which leaves d
        // at Y 5 under its parent.
        Assert.Equal(new object?[] { "crate(Clone)", 1L, true, true, 2.0, "crate(Clone)", true, 5.0 }, r);
        // A number fits none of the overloads, so the call has to fail as a bad first argument.
        var e = Assert.Throws<LuaException>(() => _lua.DoString("Velmor.EngineObject.Instantiate(42)", "copy"));
        Assert.StartsWith("copy:1: bad argument #1 to 'Instantiate'", e.Message);
    }

    [Fact]
    public void GenericMethodsAreBoundOnlyWhenTheArgumentsGiveTheTypeParameter()
    {
        var r = _lua.DoString("""
            local Dog = Velmor.Lua.Tests.Fixtures.Dog
            local rex = Dog("rex")
            return Velmor.Lua.Tests.Fixtures.Animal.Same(rex) == rex, Dog.Same(rex):Speak()
            """);
        // The "woof" shows that Same hands back the same Dog: the override still runs although the
        // parameter is bound as Animal.
        Assert.Equal(new object?[] { true, "woof" }, r);
        var e = Assert.Throws<LuaException>(() => _lua.DoString("return Velmor.Lua.Tests.Fixtures.Animal.Make()", "make"));
        // An unbound method looks to the script like any name that does not exist, so the error
        // comes from the lookup of Make, before a call is made.
        Assert.Equal("make:1: field or property 'Make' does not exist on Velmor.Lua.Tests.Fixtures.Animal", e.Message);
    }
}

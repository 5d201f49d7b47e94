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
        var inherited = Assert.Throws<LuaException>(() => _lua.DoString("""
            local go = Velmor.SceneObject("doomed")
            local t = go.Transform
            Velmor.SceneObject.DestroyImmediate(go)
            t:SetAsFirstSibling()
            """, "destroy"));
        Assert.Equal("destroy:4: cannot access 'SetAsFirstSibling': the Transform has been destroyed", inherited.Message);
    }

    [Fact]
    public void ColoursAndRectsAreValues()
    {
        var r = _lua.DoString("""
            local c = Velmor.Color(1, 0.5, 0) * 0.5 + Velmor.Color.Black
            local rect = Velmor.Rect(0, 0, 10, 20)
            return c.G, c.A, rect:Contains(Velmor.Vector2(5, 5)), rect.Center.Y, Velmor.Color.Red == Velmor.Color(1, 0, 0, 1)
            """);
        Assert.Equal(new object?[] { 0.25, 1.5, true, 10.0, true }, r);
    }

    [Fact]
    public void StaticServicesOverloadsAndParams()
    {
        _host.Step(0.1f);
        var r = _lua.DoString("""
            return Velmor.Mathf.Clamp(15, 0, 10), math.type(Velmor.Mathf.Clamp(15, 0, 10)), Velmor.Mathf.Clamp(0.5, 0, 0.25),
                   Velmor.LayerMask.GetMask("UI", "Water"), Velmor.Time.FrameCount, Velmor.Matrix4x4.Identity.M44
            """);
        Assert.Equal(new object?[] { 10L, "integer", 0.25, 48L, 1L, 1.0 }, r);
    }

    [Fact]
    public void EnumsAreIntegerTables() =>
        Assert.Equal((long)KeyCode.Space, _lua.DoString("return Velmor.KeyCode.Space")[0]);
}

/*
 * Checks which renderers a camera draws and what they are told about it. The constructor prepares
 * the test world, then the host, then a camera at the origin looking along +Z; xUnit repeats this
 * for each test case. A test places a cube, steps the host and compares the draw list with
 * IsVisible or with the log of a Probe.
 */
using System.Numerics;

namespace Velmor.Tests.Rendering;

public sealed class VisibilityTests
{
    private readonly EngineHost _host;
    private readonly Camera _camera;

    public VisibilityTests()
    {
        TestWorld.Fresh();
        _host = new EngineHost(new EngineHostOptions { ScreenWidth = 800, ScreenHeight = 600, Backends = TestWorld.Backends() });
        _camera = new SceneObject("Camera").AddComponent<Camera>();
        _camera.Transform.LookAt(Vector3.UnitZ);
    }

    /// <summary>
    /// Logs callbacks in the order they arrive, with the name of the camera that is current during
    /// the render callback.
    /// </summary>
    private sealed class Probe : Behaviour, IWillRenderObjectHandler, IVisibilityHandler
    {
        public readonly List<string> Log = new();
        public void OnWillRenderObject() => Log.Add("will render by " + Camera.Current?.Name);
        public void OnBecameVisible() => Log.Add("visible");
        public void OnBecameInvisible() => Log.Add("invisible");
    }

    [Theory]
    [InlineData(0, 0, 5, true)]
    [InlineData(0, 0, -5, false)]      // behind the camera
    [InlineData(30, 0, 5, false)]      // far to the right
    [InlineData(3.6f, 0, 5, true)]     // only its edge inside the view
    [InlineData(0, 0, 2000, false)]    // beyond the far plane
    public void A_renderer_is_seen_when_its_bounds_touch_the_view(float x, float y, float z, bool seen)
    {
        var cube = Primitives.CreateObject(PrimitiveType.Cube);
        cube.Transform.Position = new Vector3(x, y, z);
        _host.Step(0.016f);
        // The draw list and the IsVisible flag must agree, since a renderer could be culled
        // correctly and still report the wrong state.
        Assert.Equal(seen, Drawn.Of(_host.DrawList).Any(d => d.Source == cube.GetComponent<MeshRenderer>()));
        Assert.Equal(seen, cube.GetComponent<MeshRenderer>()!.IsVisible);
    }

    [Fact]
    public void Callbacks_follow_the_object_in_and_out_of_view()
    {
        var cube = Primitives.CreateObject(PrimitiveType.Cube);
        cube.Transform.Position = new Vector3(0, 0, 5);
        var probe = cube.AddComponent<Probe>();
        _host.Step(0.016f);
        _host.Step(0.016f);
        cube.Transform.Position = new Vector3(0, 0, -5);
        _host.Step(0.016f);
        // Frame one gives the first two entries, frame two just the render callback, and frame
        // three, behind the camera, just "invisible". Becoming visible is thus reported on the
        // change and after the render callback, not per frame.
        Assert.Equal(new[] { "will render by Camera", "visible", "will render by Camera", "invisible" }, probe.Log);
    }

    [Fact]
    public void The_culling_mask_hides_layers()
    {
        var cube = Primitives.CreateObject(PrimitiveType.Cube);
        cube.Transform.Position = new Vector3(0, 0, 5);
        cube.Layer = LayerMask.NameToLayer("Water");
        // NameToLayer gives the layer's index and GetMask its bit. The complement leaves out that
        // one layer, and -1 below has every bit set, so the cube returns.
        _camera.CullingMask = ~LayerMask.GetMask("Water");
        _host.Step(0.016f);
        Assert.Empty(Drawn.Of(_host.DrawList));
        _camera.CullingMask = -1;
        _host.Step(0.016f);
        Assert.Single(Drawn.Of(_host.DrawList));
    }
}

/*
 * Checks that a UIParticleMask clips the effects and meshes below it to the rectangle of its view.
 * The constructor builds the scene without a mask; a test then adds one, usually through Mask(),
 * which collects and clips at once, so the first assertions need no frame. Tests about later
 * changes move or add objects, run frames with _w.Step and look again. AssertClipped is the shared
 * check of the shader and the rectangle on a material.
 */
using System.Numerics;
using Velmor;
using VelmorFramework.Tests.Script;

namespace VelmorFramework.Tests.UI;

/// <summary>
/// An 800 × 600 screen with an overlay canvas (world units are screen pixels): a scroll view 200 × 100 in the
/// middle, so its mask spans x 300..500 and y 250..350, whose content holds a spark effect (a particle system with a
/// textured material shared with an effect outside the view) and a mesh.
/// </summary>
public sealed class UIParticleMaskTests : IDisposable
{
    /// <summary>
    /// Order is left, bottom, right, top: 400 ± 100 across and 300 ± 50 up, as in the mask's
    /// ClipRect.
    /// </summary>
    static readonly Vector4 Middle = new(300, 250, 500, 350);

    /// <summary>
    /// Field initialisers run in textual order and before the constructor body, so the world exists
    /// before the texture below and before the first scene object.
    /// </summary>
    readonly ScriptWorld _w = new();
    readonly RectTransform _view;
    readonly RectTransform _content;
    readonly ParticleSystem _sparks;
    readonly ParticleSystem _outside;
    readonly MeshRenderer _mesh;
    /// <summary>
    /// One instance is given to both effects, so a test can tell a copy made for the mask from a
    /// change to the material itself.
    /// </summary>
    readonly Material _shared;
    readonly Texture2D _spark = new(2, 2) { Name = "spark" };

    public UIParticleMaskTests()
    {
        var canvas = new SceneObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        var view = new SceneObject("Parcels", typeof(RectTransform));
        view.Transform.SetParent(canvas.Transform, false);
        _view = (RectTransform)view.Transform;
        _view.SizeDelta = new Vector2(200, 100);
        view.AddComponent<Image>();
        view.AddComponent<Mask>();
        var content = new SceneObject("Content", typeof(RectTransform));
        content.Transform.SetParent(view.Transform, false);
        _content = (RectTransform)content.Transform;
        // The content is 300 taller than the view, which leaves something to scroll vertically.
        _content.SizeDelta = new Vector2(200, 400);
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Content = _content;
        scroll.Viewport = _view;
        scroll.Horizontal = false;
        // The colour is deliberately not white: a copy that lost it would look like the plain
        // material an effect without one gets.
        _shared = new Material(Shader.Find("Particles/Standard Unlit")!) { MainTexture = _spark, Color = new Color(1, 0.5f, 0, 1) };
        _sparks = Effect("sparks", _content);
        // Hangs on the canvas and not on the view, so it is the control that must keep the shared
        // material.
        _outside = Effect("outside", canvas.Transform);
        var mesh = Primitives.CreateObject(PrimitiveType.Cube);
        mesh.Transform.SetParent(_content, false);
        _mesh = mesh.GetComponent<MeshRenderer>()!;
    }

    public void Dispose() => _w.Dispose();

    ParticleSystem Effect(string name, Transform parent)
    {
        var obj = new SceneObject(name, typeof(RectTransform));
        obj.Transform.SetParent(parent, false);
        var ps = obj.AddComponent<ParticleSystem>();
        ps.Material = _shared;
        return ps;
    }

    /// <summary>
    /// Called by each test after its own changes to the scene, because adding the component already
    /// replaces the materials it finds.
    /// </summary>
    UIParticleMask Mask() => _view.SceneObject.AddComponent<UIParticleMask>();

    static void AssertClipped(Material? m, Vector4 rect)
    {
        Assert.NotNull(m);
        Assert.Equal(Shader.ClipRectParticlesName, m!.Shader.Name);
        // Compared without a tolerance, which holds for the overlay canvas because its edges are
        // whole pixels.
        Assert.Equal(rect, m.GetVector("_ClipRect"));
    }

    [Fact]
    public void Every_effect_and_mesh_below_gets_its_own_clipped_material_and_the_shared_one_stays_as_it_was()
    {
        var mask = Mask();
        Assert.Equal(Middle, mask.ClipRect);
        AssertClipped(_sparks.Material, Middle);
        AssertClipped(_mesh.SharedMaterial, Middle);
        Assert.NotSame(_shared, _sparks.Material);
        // the copy keeps what the effect looked like
        Assert.Same(_spark, _sparks.Material!.MainTexture);
        Assert.Equal(new Color(1, 0.5f, 0, 1), _sparks.Material.Color);
        Assert.Same(_shared, _outside.Material);
        Assert.Equal("Particles/Standard Unlit", _shared.Shader.Name);
        // The property belongs to the clipping shader, so its absence shows that the shared
        // material was not switched over.
        Assert.False(_shared.HasProperty("_ClipRect"));
        // The comparison includes the order: sparks were put under the content before the mesh.
        // The outside effect's material must not be listed.
        Assert.Equal([_sparks.Material!, _mesh.SharedMaterial!], mask.Materials);
    }

    [Fact]
    public void An_effect_without_a_material_gets_a_plain_clipped_one()
    {
        // Has to come before Mask(), which would otherwise find the shared material and copy that.
        _sparks.Material = null;
        Mask();
        AssertClipped(_sparks.Material, Middle);
        Assert.Equal(Color.White, _sparks.Material!.Color);
    }

    [Fact]
    public void The_rectangle_follows_the_view_on_a_scroll_and_only_then()
    {
        var mask = Mask();
        _w.Step(3);
        // Moving the view alone raises no scroll, so the old rectangle must survive the three
        // frames that follow.
        _view.AnchoredPosition = new Vector2(-100, 40);
        _w.Step(3);
        Assert.Equal(Middle, _sparks.Material!.GetVector("_ClipRect"));
        // Moving the content is what the scroll view reports, and one frame later the mask has
        // read the view's corners again.
        _content.AnchoredPosition = new Vector2(0, 60);
        _w.Step();
        // Middle shifted by (-100, 40): 300 - 100, 250 + 40, 500 - 100, 350 + 40.
        var moved = new Vector4(200, 290, 400, 390);
        Assert.Equal(moved, mask.ClipRect);
        AssertClipped(_sparks.Material, moved);
        AssertClipped(_mesh.SharedMaterial, moved);
    }

    [Fact]
    public void The_content_gaining_an_effect_collects_once_and_not_on_every_later_frame()
    {
        var mask = Mask();
        _w.Step(3);
        var kept = _sparks.Material;
        var late = Effect("late", _content);
        _w.Step();
        AssertClipped(late.Material, Middle);
        Assert.NotSame(_shared, late.Material);
        // collected before: the same material, not another copy
        Assert.Same(kept, _sparks.Material);
        // Sparks, mesh and the late effect; a repeated entry for the sparks would make it four.
        Assert.Equal(3, mask.Materials.Count);
        // A material put back by hand stays: nothing collects again while the child count holds.
        late.Material = _shared;
        _w.Step(5);
        Assert.Same(_shared, late.Material);
    }

    [Fact]
    public void An_effect_that_leaves_the_content_drops_out_of_the_list()
    {
        var mask = Mask();
        _w.Step();
        // Taken before the effect is destroyed, so the list can still be searched for it
        // afterwards.
        var gone = _sparks.Material;
        EngineObject.Destroy(_sparks.SceneObject);
        _w.Step(2);
        Assert.DoesNotContain(gone, mask.Materials);
        Assert.Equal([_mesh.SharedMaterial!], mask.Materials);
    }

    public static TheoryData<bool> OnAScrollView => new() { true, false };

    [Theory, MemberData(nameof(OnAScrollView))]
    public void A_mask_made_with_its_camera_canvas_takes_the_rectangle_again_once_the_canvas_is_placed(bool onScrollView)
    {
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        var canvas = _view.SceneObject.Transform.Parent!.SceneObject.GetComponent<Canvas>()!;
        // The canvas changes over and the mask is added with no frame in between, so the first
        // rectangle is taken before the canvas has been placed in front of the camera.
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = camera;
        canvas.PlaneDistance = 10;
        var frame = _view;
        if (!onScrollView)
        {
            // a plain frame with the effect, no scroll rectangle to hear from
            frame = (RectTransform)new SceneObject("Frame", typeof(RectTransform)).Transform;
            frame.SetParent(canvas.Transform, false);
            frame.SizeDelta = new Vector2(200, 100);
            _sparks.Transform.SetParent(frame, false);
        }
        var mask = frame.SceneObject.AddComponent<UIParticleMask>();
        var before = mask.ClipRect;
        _w.Step(3);
        var corners = new Vector3[4];
        // Corner 0 is the bottom left and corner 2 the top right, which together give the
        // rectangle's minimum and maximum.
        frame.GetWorldCorners(corners);
        var placed = new Vector4(corners[0].X, corners[0].Y, corners[2].X, corners[2].Y);
        // Without this the next check would prove nothing, since a rectangle that was never taken
        // again would pass too.
        Assert.NotEqual(before, placed);
        Assert.Equal(placed, mask.ClipRect);
        AssertClipped(_sparks.Material, placed);
        // centred on the camera's axis
        Assert.Equal(0, placed.X + placed.Z, 3);
        Assert.True(placed.Z > placed.X && placed.W > placed.Y);
    }

    [Fact]
    public void Destroying_the_mask_stops_listening_to_the_scroll()
    {
        var mask = Mask();
        var scroll = _view.SceneObject.GetComponent<ScrollRect>()!;
        // Compared as a difference, so the test doesn't depend on how many others listen to the
        // scroll view.
        int listening = scroll.OnValueChanged.ListenerCount;
        EngineObject.Destroy(mask);
        _w.Step();
        Assert.Equal(listening - 1, scroll.OnValueChanged.ListenerCount);
    }
}

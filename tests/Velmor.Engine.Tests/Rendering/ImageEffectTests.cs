/*
 * Runs frames through the headless host and compares the recorded draw list, as text, with what
 * image effects, render targets and blits should leave in it. Effects added to a camera's object
 * write their calls to the static Journal and blit, while Describe turns the list's targets, views
 * and blits into lines. Temporary textures carry their pool number and size in their names, so the
 * expected strings also pin down which texture is handed on and which is reused. Other tests call
 * the pool, the global shader values and Blit directly, without reading the list.
 */
using Velmor.Engine.Tests;

namespace Velmor.Tests.Rendering;

/// <summary>Image effects, render targets and blits as the headless draw list records them (800 × 600).</summary>
public sealed class ImageEffectTests : EngineTestBase
{
    /// <summary>
    /// Static because effects are created through AddComponent and have no reference to the test.
    /// The test class constructor clears it, and xUnit builds a new instance for each test, so
    /// entries do not leak from one test to the next.
    /// </summary>
    static readonly List<string> Journal = new();

    /// <summary>Records its call, then draws its source through its material with "_Step" set to its name's length.</summary>
    sealed class Effect : Behaviour, IRenderImageHandler
    {
        /// <summary>
        /// May stay null; the blit is then recorded without a material and Describe prints it as
        /// "copy".
        /// </summary>
        public Material? Material;

        public void OnRenderImage(RenderTexture source, RenderTexture? destination)
        {
            // Journalled before the blit, so the call is on record even if the blit throws.
            Journal.Add($"{Name}: {Label(source)} -> {Label(destination)}");
            Material?.SetFloat("_Step", 1);
            Graphics.Blit(source, destination, Material);
        }

        /// <summary>
        /// Hides the inherited Name, so several effects on one scene object can each have their own
        /// label in the journal.
        /// </summary>
        public new string Name { get; set; } = "";
    }

    /// <summary>
    /// A null texture stands for the screen, both as an effect's destination and as a recorded
    /// target.
    /// </summary>
    static string Label(Texture? t) => t is null ? "screen" : t.Name;

    /// <summary>Targets and blits of the list as text, with the blit areas and the values each blit's material reads.</summary>
    static List<string> Describe(DrawList list, params string[] values)
    {
        var lines = new List<string>();
        foreach (var cmd in list.Commands)
        {
            // Only targets, views and blits become lines; other kinds of command are skipped, so
            // expected lists need not mention the scene's own draws.
            switch (cmd.Kind)
            {
                case DrawCommandKind.Target:
                    lines.Add($"target {Label(list.Targets[cmd.Index])}");
                    break;
                case DrawCommandKind.View:
                    lines.Add($"view {list.Views[cmd.Index].Camera?.Name ?? "screen"} {list.Views[cmd.Index].Viewport}");
                    break;
                case DrawCommandKind.Blit:
                    var b = list.Blits[cmd.Index];
                    var read = new List<string>();
                    // Keeps only the values asked for, in the order the list gives them. A float
                    // is printed from its X component alone, such as "_Step=1"; other kinds print
                    // the whole vector.
                    foreach (var v in list.ValuesOf(b))
                        if (values.Contains(v.Name)) read.Add($"{v.Name}={(v.Kind == ShaderValueKind.Float ? v.Value.X : v.Value)}");
                    // With no matching value the joined text is empty, and TrimEnd removes the
                    // space left before it.
                    lines.Add($"blit {Label(b.Source)} via {b.Material?.Name ?? "copy"} over {b.Area} {string.Join(" ", read)}".TrimEnd());
                    break;
            }
        }
        return lines;
    }

    static Camera NewCamera(string name)
    {
        var camera = new SceneObject(name).AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        return camera;
    }

    public ImageEffectTests() => Journal.Clear();

    [Fact]
    public void Effects_run_in_component_order_each_turning_its_source_into_the_next_one_s_and_the_last_reaches_the_screen()
    {
        var camera = NewCamera("Cam");
        // The right half and lower part of an 800 × 600 screen: X = 0.5 × 800 = 400, Y = 0, size
        // 400 × 300. The camera's temporary has that size with its own origin at 0, so the offset
        // of 400 appears only in the final blit.
        camera.Rect = new Rect(0.5f, 0, 0.5f, 0.5f);
        var first = camera.SceneObject.AddComponent<Effect>();
        first.Name = "first";
        first.Material = new Material(Shader.Find(Shader.GaussianBlurName)!) { Name = "blur" };
        var off = camera.SceneObject.AddComponent<Effect>();
        off.Name = "off";
        // Sits between the two enabled effects, so the chain must pass over it: "second" has to
        // read what "first" wrote, and "off" must not appear in the journal.
        off.Enabled = false;
        var second = camera.SceneObject.AddComponent<Effect>();
        second.Name = "second";
        Host.Step(Dt);

        // The camera draws into a temporary of its own size; the first effect's result is another one.
        Assert.Equal(["first: TempBuffer 1 400x300 -> TempBuffer 2 400x300", "second: TempBuffer 2 400x300 -> screen"], Journal);
        Assert.Equal([
            "target screen",
            "target TempBuffer 1 400x300",
            "view Cam PixelRect { X = 0, Y = 0, Width = 400, Height = 300 }",
            "target TempBuffer 2 400x300",
            "blit TempBuffer 1 400x300 via blur over PixelRect { X = 0, Y = 0, Width = 400, Height = 300 } _Step=1",
            // The last one lands on the camera's part of the screen.
            "target screen",
            "blit TempBuffer 2 400x300 via copy over PixelRect { X = 400, Y = 0, Width = 400, Height = 300 }",
            "target screen",
            "view screen PixelRect { X = 0, Y = 0, Width = 800, Height = 600 }",
        ], Describe(Host.DrawList, "_Step"));
        // Both temporaries must be back in the pool once the frame is drawn.
        Assert.Equal(0, RenderTexture.TemporariesInUse);

        // The next frame takes the same textures from the pool.
        Journal.Clear();
        Host.Step(Dt);
        Assert.Equal(["first: TempBuffer 1 400x300 -> TempBuffer 2 400x300", "second: TempBuffer 2 400x300 -> screen"], Journal);
        // Two pooled textures after two frames show that the second frame allocated none of its
        // own.
        Assert.Equal(2, RenderTexture.TemporariesPooled);
    }

    sealed class TwoPass : Behaviour, IRenderImageHandler
    {
        public Material Material = new(Shader.Find(Shader.GaussianBlurName)!);

        public void OnRenderImage(RenderTexture source, RenderTexture? destination)
        {
            // Taken while the source is still in use, so it must be a different texture: 800 × 600
            // halves to 400 × 300, which is "TempBuffer 2" in the expected lines.
            var half = RenderTexture.GetTemporary(source.Width / 2, source.Height / 2);
            Material.SetVector("_offsets", new Vector4(0, 2, 0, 0));
            Graphics.Blit(source, half, Material);
            // Changes the same material between two recorded blits. The first must still show <0,
            // 2, 0, 0>, so a blit has to capture its values when it is called and not when the
            // list is read.
            Material.SetVector("_offsets", new Vector4(2, 0, 0, 0));
            Graphics.Blit(half, destination, Material);
            // Released straight after the blit that reads it was recorded; the list still names it
            // as that blit's source.
            RenderTexture.ReleaseTemporary(half);
        }
    }

    [Fact]
    public void Each_blit_reads_the_material_values_of_its_moment_and_the_globals_the_material_does_not_set()
    {
        // The material never sets this one, so both blits must pick it up from the globals.
        Shader.SetGlobalFloat("_GlobalCameraDist", 3.5f);
        Shader.SetGlobalVector("_offsets", new Vector4(9, 9, 9, 9)); // the material's own value wins
        var camera = NewCamera("Cam");
        camera.SceneObject.AddComponent<TwoPass>();
        Host.Step(Dt);

        var lines = Describe(Host.DrawList, "_offsets", "_GlobalCameraDist").Where(l => l.StartsWith("blit")).ToList();
        Assert.Equal([
            "blit TempBuffer 1 800x600 via Hidden/GaussianBlur over PixelRect { X = 0, Y = 0, Width = 400, Height = 300 } _offsets=<0, 2, 0, 0> _GlobalCameraDist=3.5",
            "blit TempBuffer 2 400x300 via Hidden/GaussianBlur over PixelRect { X = 0, Y = 0, Width = 800, Height = 600 } _offsets=<2, 0, 0, 0> _GlobalCameraDist=3.5",
        ], lines);
    }

    [Fact]
    public void A_camera_with_a_target_texture_draws_into_it_and_its_rect_is_a_part_of_the_texture()
    {
        var target = new RenderTexture(256, 128) { Name = "Snapshot" };
        var camera = NewCamera("Cam");
        camera.TargetTexture = target;
        camera.Rect = new Rect(0, 0, 0.5f, 1);
        // The rect is scaled by the texture and not by the screen: half of 256 is 128 wide, and
        // the full height is 128.
        Assert.Equal(new Rect(0, 0, 128, 128), camera.PixelRect);
        Host.Step(Dt);
        var lines = Describe(Host.DrawList);
        // The fourth line matters as much as the second: after the camera is done, the target must
        // return to the screen.
        Assert.Equal(["target screen", "target Snapshot", "view Cam PixelRect { X = 0, Y = 0, Width = 128, Height = 128 }", "target screen"],
            lines.Take(4).ToList());
    }

    [Fact]
    public void Temporary_textures_are_reused_while_their_shape_matches_and_dropped_after_waiting_unused()
    {
        var a = RenderTexture.GetTemporary(64, 32);
        RenderTexture.ReleaseTemporary(a);
        Assert.Same(a, RenderTexture.GetTemporary(64, 32));
        // The first texture is in use again at this point, so an equal request must yield another
        // one.
        var b = RenderTexture.GetTemporary(64, 32);
        Assert.NotSame(a, b);
        Assert.NotSame(a, RenderTexture.GetTemporary(64, 32, 24));
        // A size reduced to nothing is still a texture.
        Assert.Equal((1, 1), (RenderTexture.GetTemporary(0, -3).Width, RenderTexture.GetTemporary(0, -3).Height));
        // The second release of the same texture must do no harm. This one goes back to the pool
        // while b is kept.
        RenderTexture.ReleaseTemporary(a);
        RenderTexture.ReleaseTemporary(a);
        RenderTexture.ReleaseTemporary(new RenderTexture(8, 8)); // not from the pool: ignored
        // One frame longer than the pool keeps an unused texture. The released one is then
        // destroyed and converts to false, while b was never released and must survive.
        Step(RenderTexture.PoolKeepFrames + 1);
        Assert.False(a);
        Assert.True(b);
    }

    [Fact]
    public void A_blit_outside_the_drawing_of_a_frame_is_refused()
    {
        // No frame is being drawn here, so the call must throw, and its message must point to the
        // callback where blits are allowed.
        var e = Assert.Throws<InvalidOperationException>(() => Graphics.Blit(new RenderTexture(4, 4), null));
        Assert.Contains("OnRenderImage", e.Message);
    }

    sealed class Thrower : Behaviour, IRenderImageHandler
    {
        /// <summary>
        /// Throws before any blit, so nothing is written to the destination it was given.
        /// </summary>
        public void OnRenderImage(RenderTexture source, RenderTexture? destination) => throw new InvalidOperationException("effect broke");
    }

    [Fact]
    public void A_failing_effect_is_reported_and_the_next_effects_and_frames_go_on()
    {
        var camera = NewCamera("Cam");
        camera.SceneObject.AddComponent<Thrower>();
        var after = camera.SceneObject.AddComponent<Effect>();
        after.Name = "after";
        Step(2);
        // One entry per frame: "after" runs in both frames although the effect ahead of it throws
        // each time.
        Assert.Equal(2, Journal.Count);
        Assert.Contains(Logs, l => l.Type == LogType.Exception && l.Condition.Contains("effect broke"));
        // The temporaries must be returned on the failing path too, otherwise each frame would
        // leave some in use.
        Assert.Equal(0, RenderTexture.TemporariesInUse);
    }

    [Fact]
    public void Global_values_keep_their_kind_and_a_material_s_own_value_shadows_the_global()
    {
        Shader.SetGlobalFloat("_Fade", 0.25f);
        Shader.SetGlobalColor("_Tint", new Color(1, 0, 0, 1));
        var texture = new Texture2D(2, 2);
        Shader.SetGlobalTexture("_Noise", texture);
        Assert.Equal(0.25f, Shader.GetGlobalFloat("_Fade"));
        Assert.Equal(new Color(1, 0, 0, 1), Shader.GetGlobalColor("_Tint"));
        Assert.Same(texture, Shader.GetGlobalTexture("_Noise"));
        // A global that was never set reads as zero and does not throw.
        Assert.Equal(0f, Shader.GetGlobalFloat("_Missing"));

        var material = new Material(Shader.Find("Unlit/Color")!);
        // The material has no "_Fade" yet, so the lookup falls through to the global 0.25. Once
        // SetFloat gives it 0.75, its own value is found first. A name set in neither place
        // returns false.
        Assert.True(material.TryGetShaderValue("_Fade", out var fromGlobal));
        Assert.Equal(0.25f, fromGlobal.Value.X);
        material.SetFloat("_Fade", 0.75f);
        Assert.True(material.TryGetShaderValue("_Fade", out var own));
        Assert.Equal(0.75f, own.Value.X);
        Assert.False(material.TryGetShaderValue("_Missing", out _));
    }
}

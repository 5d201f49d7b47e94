using System.Numerics;
using Velmor;
using Velmor.Lua;
using VelmorFramework;

namespace VelmorFramework.Tests.Script;

/// <summary>The script helper library as scripts call it: each case runs from Lua in a headless world (800 × 600).</summary>
public sealed class LuaHelperTests : IDisposable
{
    ScriptWorld _w = new();

    public void Dispose() => _w.Dispose();

    object?[] All(string lua) => _w.Lua.DoString("local H, V = VelmorFramework.LuaHelper, Velmor " + lua, "test");

    // ---- text and numbers ----

    [Theory]
    [InlineData("9007199254740993", "9007199254740993")]            // 2^53 + 1: no double holds it
    [InlineData("math.tointeger(2^53) + 1", "9007199254740993")]
    [InlineData("math.mininteger", "-9223372036854775808")]
    [InlineData("-42", "-42")]
    public void LongToString_gives_the_exact_digits(string number, string expected) =>
        Assert.Equal(expected, _w.Run($"return H.LongToString({number})"));

    [Fact]
    public void StringRelaceAll_replaces_every_occurrence_and_the_version_is_the_clients()
    {
        Assert.Equal("b-b-b", _w.Run("return H.StringRelaceAll('a-a-a', 'a', 'b')"));
        Assert.Equal("1.10.0.1", _w.Run("return H.GetClientVersion()"));
    }

    [Fact]
    public void CalculateLengthOfText_sums_the_plain_advances_at_the_texts_size()
    {
        var r = All("""
            local text = V.SceneObject('label', typeof(V.RectTransform)):AddComponent(typeof(V.Text))
            text.FontSize = 20
            local a, b, ab = H.CalculateLengthOfText(text, 'a'), H.CalculateLengthOfText(text, 'b'), H.CalculateLengthOfText(text, 'ab')
            local wide, narrow = H.CalculateLengthOfText(text, 'WWW'), H.CalculateLengthOfText(text, 'iii')
            text.FontStyle = V.FontStyle.Bold
            local bold = H.CalculateLengthOfText(text, 'ab')
            text.FontStyle = V.FontStyle.Normal
            text.FontSize = 40
            return a, b, ab, wide, narrow, bold, H.CalculateLengthOfText(text, 'ab'), H.CalculateLengthOfText(text, '')
            """);
        long a = (long)r[0]!, b = (long)r[1]!, ab = (long)r[2]!;
        Assert.True(a > 0 && b > 0);
        Assert.Equal(a + b, ab);
        Assert.True((long)r[3]! > (long)r[4]!);
        Assert.Equal(ab, (long)r[5]!);                 // bold measures like plain
        Assert.InRange((long)r[6]!, 2 * ab - 2, 2 * ab + 2);
        Assert.Equal(0L, r[7]);
    }

    // ---- clipboard and mail ----

    [Theory]
    [InlineData(RuntimePlatform.LinuxPlayer, "x")]
    [InlineData(RuntimePlatform.WindowsPlayer, "x")]
    [InlineData(RuntimePlatform.Android, "")]
    public void GetCopyBuffer_reads_the_clipboard_on_desktop_and_gives_nothing_on_a_device(RuntimePlatform platform, string expected)
    {
        _w.Dispose();
        _w = new ScriptWorld(platform: platform);
        Assert.Equal(expected, _w.Run("H.SetCopyBuffer('x') return H.GetCopyBuffer()"));
        Assert.Equal("x", Clipboard.Text);
        Assert.Equal(expected == "" ? [] : ["剪贴板内容x"], _w.Lines(LogType.Log).Where(l => l.StartsWith("剪贴板内容")));
    }

    [Fact]
    public void GotoEmail_opens_the_escaped_mail_address()
    {
        _w.Run("H.GotoEmail('post@velmor.example', 'Lost parcel', 'Where is 42?')");
        Assert.Equal(["mailto:post@velmor.example?subject=Lost%20parcel&body=Where%20is%2042?"], _w.Urls.Opened);
    }

    // ---- script functions ----

    [Fact]
    public void OnCallLuaFunc_passes_the_bytes_and_OnJsonCallFunc_the_text_each_with_its_warning()
    {
        var r = All("""
            local bytes, json
            H.OnCallLuaFunc('a\0b', function(d) bytes = d end)
            H.OnCallLuaFunc('', nil)
            H.OnJsonCallFunc('{"hp":1}', function(d) json = d end)
            return bytes, json
            """);
        Assert.Equal("a\0b", r[0]);
        Assert.Equal("{\"hp\":1}", r[1]);
        Assert.Equal(["OnCallLuaFunc length:>>3", "OnCallLuaFunc length:>>0", "OnJsonCallback data:>>{\"hp\":1} lenght:>>8"], _w.Warnings());
    }

    [Fact]
    public void The_localisation_hook_is_kept_and_readable()
    {
        Assert.Equal(true, _w.Run("""
            local function hook(text, key) end
            H.SetAutoLocationTextAction(hook)
            local same = H.autoTextLocationAction == hook
            H.autoTextLocationAction = nil
            return same and H.autoTextLocationAction == nil
            """));
    }

    [Theory]
    [InlineData("VelmorFramework.Util", "VelmorFramework.Util")]
    [InlineData("VelmorFramework.Network.SocketClient", "VelmorFramework.Network.SocketClient")]
    [InlineData("Velmor.SceneObject", null)]      // the engine's, not the framework's own code
    [InlineData("System.IO.File", null)]
    [InlineData("", null)]
    public void GetType_finds_only_the_frameworks_own_classes(string name, string? expected) =>
        Assert.Equal(expected, (_w.Run($"return H.GetType('{name}')") as Type)?.FullName);

    // ---- scene objects ----

    [Fact]
    public void GetChildByName_returns_the_object_itself_then_searches_its_active_subtree_parents_first()
    {
        var r = All("""
            local function at(name, parent) local o = V.SceneObject(name) if parent then o.Transform:SetParent(parent.Transform, false) end return o end
            local hero = at('hero')
            local a = at('a', hero)
            local twin = at('hero', a)
            local deep = at('x', at('a1', a))
            local shallow = at('x', hero)
            local bag = at('bag', hero)
            at('coin', bag)
            bag:SetActive(false)
            return H.GetChildByName(hero, 'hero') == hero, H.GetChildByName(hero, 'x') == deep, H.GetChildByName(hero, 'coin'),
                   H.GetChildByName(a, 'hero') == twin, H.GetChildByName(hero, 'none')
            """);
        Assert.Equal([true, true, null, true, null], r);
    }

    [Fact]
    public void Children_are_listed_in_order_and_objects_copied_in_both_forms()
    {
        var r = All("""
            local row = V.SceneObject('row')
            for i = 1, 3 do V.SceneObject('cell' .. i).Transform:SetParent(row.Transform, false) end
            local list, array = H.GetChildren(row), H.GetChildrenAsArray(row)
            local loose = H.Instantiate(list[1])
            local placed = H.Instantiate(list[1], row.Transform)
            return list[1].Name .. list[2].Name .. list[3].Name, #array, array[3].Name, loose.Name, loose.Transform.Parent, placed.Transform.Parent == row.Transform, H.GetChildren(row).Count
            """);
        Assert.Equal(["cell1cell2cell3", 3L, "cell3", "cell1(Clone)", null, true, 4L], r);
    }

    [Fact]
    public void ObjectIsNull_is_true_for_nil_and_destroyed_objects()
    {
        Assert.Equal([true, true, false, false], All("""
            local gone, kept = V.SceneObject('gone'), V.SceneObject('kept')
            V.EngineObject.DestroyImmediate(gone)
            return H.ObjectIsNull(nil), H.ObjectIsNull(gone), H.ObjectIsNull(kept), H.ObjectIsNull(V.Vector3.One)
            """));
    }

    [Fact]
    public void Materials_reach_the_images_and_texts_of_the_active_subtree_only()
    {
        var r = All("""
            local function ui(name, parent, kind)
              local o = V.SceneObject(name, typeof(V.RectTransform))
              if parent then o.Transform:SetParent(parent.Transform, false) end
              return o, o:AddComponent(kind)
            end
            local root, rootImage = ui('panel', nil, typeof(V.Image))
            local child, childImage = ui('icon', root, typeof(V.Image))
            local hidden, hiddenImage = ui('hidden', root, typeof(V.Image))
            local _, label = ui('label', root, typeof(V.Text))
            hidden:SetActive(false)
            local glow, ink = V.Material(V.Shader.Find('UI/Default')), V.Material(V.Shader.Find('UI/Default'))
            H.SetChildrenImageMaterial(root, glow)
            H.SetChildrenTextMaterial(root, ink)
            H.MaterialSetFloat(glow, 0.5, '_Strength')
            H.MaterialSetTexture(glow, V.Texture2D(2, 2), '_Mask')
            return rootImage.Material == glow, childImage.Material == glow, hiddenImage.Material == glow, label.Material == ink,
                   glow:GetFloat('_Strength'), glow:GetTexture('_Mask').Width
            """);
        Assert.Equal([true, true, false, true, 0.5, 2L], r);
    }

    [Fact]
    public void GetPreferredSizeHeight_lays_the_rectangle_out_at_once_and_gives_its_preferred_height()
    {
        var list = new SceneObject("list", typeof(RectTransform));
        var column = list.AddComponent<VerticalLayoutGroup>();
        column.Padding = new RectOffset(0, 0, 5, 7);
        column.Spacing = 4;
        var rows = new List<LayoutElement>();
        foreach (var height in new[] { 30f, 50f })
        {
            var row = new SceneObject("row", typeof(RectTransform));
            row.Transform.SetParent(list.Transform, false);
            var element = row.AddComponent<LayoutElement>();
            element.PreferredHeight = height;
            rows.Add(element);
        }
        _w.Lua.Globals["list"] = list;
        Assert.Equal(96.0, Convert.ToDouble(_w.Run("return H.GetPreferredSizeHeight(list)")));
        rows[1].PreferredHeight = 80;       // no frame between the change and the call
        Assert.Equal(126.0, Convert.ToDouble(_w.Run("return H.GetPreferredSizeHeight(list)")));
        var error = (string)_w.Run("local ok, err = pcall(H.GetPreferredSizeHeight, V.SceneObject('plain')) return err")!;
        Assert.Contains("GetPreferredSizeHeight: \"plain\" has no RectTransform", error);
    }

    [Fact]
    public void The_small_factories_give_new_values()
    {
        Assert.Equal([0L, 0L, true, 3.0], All("""
            local a, b = H.GetList(), H.GetList()
            a:Add(V.Vector2(1, 2))
            return H.GetTexture2DList().Count, b.Count, a ~= b, H.GetVector2(3, 4).X
            """));
    }

    // ---- particles, animation, tweens ----

    const string Particles = """
        local function fx(loop, emission, rate, delay, lifetime, duration)
          local p = V.SceneObject('fx'):AddComponent(typeof(V.ParticleSystem))
          p.Loop, p.EmissionEnabled, p.EmissionRate, p.StartDelay, p.StartLifetime, p.Duration = loop, emission, rate, delay, lifetime, duration
          return p
        end
        """;

    public static TheoryData<string, string, double> Lengths => new()
    {
        { "an empty array", "", 0 },
        { "emitting: delay + max(duration, lifetime)", "fx(false, true, 10, 0.5, 2, 3)", 3.5 },
        { "a burst of rate 0: delay + lifetime", "fx(false, true, 0, 0.5, 2, 3)", 2.5 },
        { "the longest of several", "fx(false, true, 10, 0.5, 2, 3), fx(false, true, 10, 0, 5, 1)", 5 },
        { "one looping system, whatever the others", "fx(false, true, 10, 0, 9, 9), fx(true, true, 10, 0, 1, 1), fx(false, true, 10, 0, 20, 1)", -1 },
        { "a looping system with its emission off is skipped", "fx(true, false, 10, 0, 1, 1), fx(false, true, 10, 0.5, 2, 3)", 3.5 },
        { "only systems with emission off", "fx(false, false, 10, 0, 7, 7)", 0 },
    };

    [Theory]
    [MemberData(nameof(Lengths))]
    public void ParticleSystemLength_of_the_systems_given(string why, string systems, double expected) =>
        Assert.True(expected == Convert.ToDouble(_w.Run(Particles + $"\nreturn H.ParticleSystemLength({{ {systems} }})")), why);

    [Fact]
    public void GetAllParticleSystem_lists_the_active_subtree_then_the_objects_own_system_again()
    {
        Assert.Equal([3L, "root", "spark", "root"], All("""
            local root = V.SceneObject('root')
            local spark, hidden = V.SceneObject('spark'), V.SceneObject('hidden')
            spark.Transform:SetParent(root.Transform, false)
            hidden.Transform:SetParent(root.Transform, false)
            for _, o in ipairs({ root, spark, hidden }) do o:AddComponent(typeof(V.ParticleSystem)) end
            hidden:SetActive(false)
            local all = H.GetAllParticleSystem(root)
            return #all, all[1].SceneObject.Name, all[2].SceneObject.Name, all[3].SceneObject.Name
            """));
    }

    [Fact]
    public void GetAnimationLength_is_the_length_of_the_first_clip_of_that_name()
    {
        Assert.Equal([1.5, 0.0], All("""
            local animator = V.SceneObject('courier'):AddComponent(typeof(V.Animator))
            local walk, wave, other = V.AnimationClip('Walk'), V.AnimationClip('Wave'), V.AnimationClip('Wave')
            walk.Length, wave.Length, other.Length = 2, 1.5, 4
            animator:AddState('walking', walk)
            animator:AddState('greeting', wave)
            animator:AddState('greeting again', other)
            return H.GetAnimationLength(animator, 'Wave'), H.GetAnimationLength(animator, 'Run')
            """));
    }

    [Fact]
    public void TweenToHelper_calls_the_function_with_linear_values_until_the_end()
    {
        _w.Run("value = nil tween = H.TweenToHelper(function(v) value = v end, 10, 20, 1)");
        _w.Step(30);
        Assert.Equal(15, Convert.ToDouble(_w.Run("return value")), 1);
        _w.Step(40);
        Assert.Equal(20.0, Convert.ToDouble(_w.Run("return value")));
        Assert.Equal(false, _w.Run("return tween.IsActive"));
    }

    // ---- camera, screen, time ----

    public static TheoryData<int, bool> CullLayers => new() { { 0, true }, { 31, true }, { 32, false }, { -1, false } };

    [Theory]
    [MemberData(nameof(CullLayers))]
    public void SetCameraLayerCullDistance_accepts_layers_of_the_table_only(int layer, bool accepted)
    {
        var r = All($"""
            local cam = V.SceneObject('eye'):AddComponent(typeof(V.Camera))
            H.SetCameraLayerCullDistance(cam, {layer}, 70)
            local d = cam.LayerCullDistances
            local sum = 0 for i = 1, #d do sum = sum + d[i] end
            return #d, sum
            """);
        Assert.Equal(32L, r[0]);
        Assert.Equal(accepted ? 70.0 : 0.0, Convert.ToDouble(r[1]));
        string[] refusal = [$"[LuaHelper]SetCameraLayerCullDistance失败，reason:不支持的layer:{layer}"];
        Assert.Equal(accepted ? [] : refusal, _w.Lines(LogType.Error));
    }

    [Fact]
    public void SetCameraLayerCullDistance_gives_a_camera_without_a_table_32_entries_first()
    {
        var r = All("""
            local cam = V.SceneObject('eye'):AddComponent(typeof(V.Camera))
            cam.LayerCullDistances = {}
            H.SetCameraLayerCullDistance(cam, 5, 12)
            local d = cam.LayerCullDistances
            return #d, d[6]
            """);
        Assert.Equal([32L, 12.0], r);
    }

    [Fact]
    public void Pause_orientation_language_and_fog_set_the_engines_settings()
    {
        _w.Run("H.PauseGame() H.SetAutoRotationLandscape()");
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal((ScreenOrientation.AutoRotation, true, true, false, false), (Screen.Orientation, Screen.AutorotateToLandscapeLeft,
            Screen.AutorotateToLandscapeRight, Screen.AutorotateToPortrait, Screen.AutorotateToPortraitUpsideDown));
        _w.Run("H.ResumeGame() H.SetAutoRotationPortrait()");
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal((false, false, true, true), (Screen.AutorotateToLandscapeLeft, Screen.AutorotateToLandscapeRight,
            Screen.AutorotateToPortrait, Screen.AutorotateToPortraitUpsideDown));
        Assert.Equal(Application.SystemLanguage.ToString(), _w.Run("return H.GetSystemLanguage()"));
        Assert.Equal((long)FogMode.Linear, _w.Run("return H.GetLinearFog()"));
    }

    // ---- coordinates ----

    const string Eyes = """
        local function eye(name, x, y)
          local cam = V.SceneObject(name):AddComponent(typeof(V.Camera))
          cam.Transform.Position = V.Vector3(x, y, 0)
          return cam
        end
        local main = eye('main', 0, 0)
        main.SceneObject.Tag = 'MainCamera'
        local overlay = V.SceneObject('hud', typeof(V.RectTransform)):AddComponent(typeof(V.Canvas))
        local sign = V.SceneObject('sign', typeof(V.RectTransform)):AddComponent(typeof(V.Canvas))
        sign.RenderMode = V.RenderMode.WorldSpace
        sign.WorldCamera = eye('sign camera', 100, 0)
        sign.Transform.AnchoredPosition3D = V.Vector3(0, 0, 3)
        local target = V.SceneObject('target')
        target.Transform.Position = V.Vector3(0, 0, 10)
        local function xyz(v) return string.format('%.1f %.1f %.1f', v.X, v.Y, v.Z) end
        """;

    [Fact]
    public void World_points_go_to_the_screen_and_onto_canvases_through_their_cameras()
    {
        var r = All(Eyes + "\n" + """
            return xyz(H.WorldToScreenPoint(V.Vector3(0, 0, 10))), xyz(H.ScreenToWorldPoint(V.Vector3(400, 300, 10))),
                   xyz(H.WorldToCanvasPoint(overlay, V.Vector3(0, 0, 10))), xyz(H.WorldToCanvasPoint(sign, V.Vector3(0, 0, 10))),
                   xyz(H.WorldToCanvasPoint(overlay, V.Vector3(0, 5, 10), eye('high', 0, 5))), xyz(H.WorldToUIPoint(sign, target))
            """);
        Assert.Equal(["400.0 300.0 10.0", "0.0 0.0 10.0", "400.0 300.0 0.0", "100.0 0.0 3.0", "400.0 300.0 0.0", "100.0 0.0 3.0"], r);
    }

    [Fact]
    public void Without_a_main_camera_the_conversion_says_so()
    {
        var error = (string)_w.Run("local ok, err = pcall(H.WorldToScreenPoint, V.Vector3.One) return err")!;
        Assert.Contains("WorldToScreenPoint: there is no main camera", error);
    }
}

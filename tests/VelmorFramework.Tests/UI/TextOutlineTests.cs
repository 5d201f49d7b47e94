/*
 * Verifies TextOutline, which gives a 3D text a child with a second TextMesh that is drawn behind
 * it in the outline colour. Sign builds a configured text with its outline and activates it last;
 * the child appears with the next stepped frame, so tests that inspect it call _w.Step() first.
 * MainCamera supplies the view by which pixels are converted into world units and is created
 * before that step. Later changes to the text reach the copy through UpdateView.
 */
using System.Numerics;
using Velmor;
using VelmorFramework;
using VelmorFramework.Tests.Script;

namespace VelmorFramework.Tests.UI;

/// <summary>The outline copy of a 3D text: how it is made, where it stands and what it copies.</summary>
public sealed class TextOutlineTests : IDisposable
{
    /// <summary>
    /// Not readonly, because the screen size is fixed when the world is created and the step test
    /// replaces the world to get another size.
    /// </summary>
    ScriptWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>An orthographic main camera looking along +z showing 10 units of height: 10 / screen height units per pixel.</summary>
    static Camera MainCamera()
    {
        var obj = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var camera = obj.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 5;
        camera.Transform.Position = new Vector3(0, 0, -10);
        return camera;
    }

    static (TextMesh Text, TextOutline Outline) Sign(string text, Action<TextOutline>? setup = null)
    {
        var obj = new SceneObject("sign");
        obj.SetActive(false);
        obj.Transform.Position = new Vector3(1, 2, 0);
        var mesh = obj.AddComponent<TextMesh>();
        mesh.Text = text;
        mesh.FontSize = 32;
        mesh.CharacterSize = 0.25f;
        mesh.Anchor = TextAnchor.MiddleCenter;
        mesh.Alignment = TextAlignment.Right;
        mesh.Color = new Color(1, 1, 1, 0.5f);
        // The renderer is not added explicitly; it has to come with the TextMesh.
        var renderer = obj.GetComponent<MeshRenderer>()!;
        // The queue, the sorting layer and the half-transparent colour are values that the tests
        // can recognise again on the copy or in its derived settings.
        renderer.SharedMaterial = new Material(Shader.Find("UI/Default Font")!) { RenderQueue = 3000 };
        renderer.SortingLayerId = 7;
        renderer.SortingLayerName = "Signs";
        var outline = obj.AddComponent<TextOutline>();
        setup?.Invoke(outline);
        obj.SetActive(true);
        return (mesh, outline);
    }

    [Fact]
    public void Before_the_first_frame_a_child_copy_is_made_behind_the_text_in_the_outline_colour()
    {
        MainCamera();
        var (text, outline) = Sign("Harbour 码头", o => o.outlineColor = new Color(0, 0, 0, 1));
        // Kept from before the step, so that the checks below can tell the text's own material
        // from the one given to the copy.
        var own = text.GetComponent<MeshRenderer>()!.SharedMaterial!;
        _w.Step();
        var child = Assert.Single(text.Transform.Children);
        Assert.Equal("outline", child.SceneObject.Name);
        Assert.Equal(Vector3.One, child.LocalScale);
        var copy = child.SceneObject.GetComponent<TextMesh>()!;
        Assert.Equal((text.Text, text.Anchor, text.Alignment, text.CharacterSize, text.FontSize, text.FontStyle, text.RichText, text.TabSize, text.LineSpacing, text.OffsetZ),
            (copy.Text, copy.Anchor, copy.Alignment, copy.CharacterSize, copy.FontSize, copy.FontStyle, copy.RichText, copy.TabSize, copy.LineSpacing, copy.OffsetZ));
        // The alpha is the square of the text's.
        var expected = new Color(0, 0, 0, 0.25f);
        // The result is also written back to the public outlineColor field: an alpha of 1 set by
        // the test has become 0.5 × 0.5 = 0.25.
        Assert.Equal(expected, outline.outlineColor);
        Assert.Equal(expected, copy.Color);
        var renderer = copy.GetComponent<MeshRenderer>()!;
        var material = renderer.SharedMaterial!;
        Assert.NotSame(own, material);
        Assert.Equal(own.Shader, material.Shader);
        // One below the text's queue of 3000, so the copy is drawn first and the text covers it.
        Assert.Equal(2999, material.RenderQueue);
        Assert.Equal(expected, material.GetColor("_Color"));
        // The outline colour goes into a separate material; tinting the shared one would recolour
        // the text as well.
        Assert.Equal(Color.White, own.GetColor("_Color"));
        Assert.Equal((ShadowCastingMode.Off, false, 7, "Signs"), (renderer.ShadowCastingMode, renderer.ReceiveShadows, renderer.SortingLayerId, renderer.SortingLayerName));
    }

    /// <summary>
    /// Either side can trigger the doubling: 900 × 1100 exceeds 1024 by its height alone, while
    /// 1024 × 1024 does not exceed it. Without the flag the size has no effect.
    /// </summary>
    public static TheoryData<int, int, bool, int, float> Steps => new()
    {
        { 1920, 1080, true, 1024, 0.02f },
        { 1920, 1080, false, 1024, 0.01f },
        { 800, 600, true, 1024, 0.01f },
        // Only a side larger than the limit counts.
        { 1024, 1024, true, 1024, 0.01f },
        { 900, 1100, true, 1024, 0.02f },
    };

    [Theory, MemberData(nameof(Steps))]
    public void The_step_doubles_on_a_screen_larger_than_the_limit_when_asked_for(int width, int height, bool dependant, int limit, float step)
    {
        // The world made with the test instance is disposed of before another is created; Dispose
        // later ends the replacement.
        _w.Dispose();
        _w = new ScriptWorld(width, height);
        var (_, outline) = Sign("x", o => { o.resolutionDependant = dependant; o.doubleResolution = limit; });
        // Read without stepping a frame, so the step must be known as soon as the object is
        // active.
        Assert.Equal(step, outline.Step, 1e-6f);
    }

    [Fact]
    public void The_copy_stands_one_step_up_on_screen_from_the_text()
    {
        MainCamera();
        var (text, _) = Sign("up", o => o.pixelSize = 6);
        _w.Step();
        var child = text.Transform.GetChild(0);
        // 600 pixels show 10 units: 6 pixels are 0.1 units.
        var moved = child.Position - text.Transform.Position;
        Assert.Equal(0, moved.X, 1e-4f);
        // World positions are compared because the text stands at (1, 2, 0). The shift is straight
        // up, the direction that GetOffset gives for 0.
        Assert.Equal(0.1f, moved.Y, 1e-4f);
        Assert.Equal(0, moved.Z, 1e-4f);
    }

    [Fact]
    public void UpdateView_copies_a_changed_text_to_the_copy_and_a_missing_text_is_reported_not_thrown()
    {
        MainCamera();
        var (text, outline) = Sign("old");
        _w.Step();
        text.Text = "new words";
        text.FontSize = 12;
        // Full alpha keeps the squared factor at 1, so the new outline colour should reach the
        // copy unchanged.
        text.Color = new Color(1, 1, 1, 1);
        outline.outlineColor = new Color(0, 0, 1, 1);
        var copy = text.Transform.GetChild(0).SceneObject.GetComponent<TextMesh>()!;
        // Changing the text does not touch the copy until UpdateView is called.
        Assert.Equal("old", copy.Text);
        outline.UpdateView();
        Assert.Equal(("new words", 12, new Color(0, 0, 1, 1)), (copy.Text, copy.FontSize, copy.Color));
        Assert.Equal(new Color(0, 0, 1, 1), copy.GetComponent<MeshRenderer>()!.SharedMaterial!.GetColor("_Color"));

        var bare = new SceneObject("bare");
        // This object has no TextMesh to copy, so a warning naming the object and the missing
        // component is expected, and no child.
        bare.AddComponent<TextOutline>();
        _w.Step();
        Assert.Contains(_w.EngineLines, l => l.Type == LogType.Warning && l.Text.Contains("\"bare\"") && l.Text.Contains("TextMesh"));
        Assert.Empty(bare.Transform.Children);
    }

    /// <summary>
    /// The index is reduced by % 8 and goes clockwise from straight up: 13 % 8 is 5, which is down
    /// and left. In C# the remainder keeps the sign of the dividend, so -3 stays -3 and matches no
    /// direction, while -8 gives 0 and points up.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1)]
    [InlineData(1, 1, 1)]
    [InlineData(2, 1, 0)]
    [InlineData(3, 1, -1)]
    [InlineData(4, 0, -1)]
    [InlineData(5, -1, -1)]
    [InlineData(6, -1, 0)]
    [InlineData(7, -1, 1)]
    [InlineData(8, 0, 1)]
    [InlineData(13, -1, -1)]
    [InlineData(-3, 0, 0)]
    [InlineData(-8, 0, 1)]
    public void Offsets_go_round_the_eight_directions_and_a_negative_remainder_gives_none(int i, float x, float y) =>
        Assert.Equal(new Vector3(x, y, 0), TextOutline.GetOffset(i));
}

/*
 * Reads a settings window from prefab text, copies it under a live canvas and checks that each
 * control kept its fields and still works. The path is ObjectTreeReader, then Instantiate, then
 * one frame, after which the copy is inspected and clicked through the simulated pointer. The
 * template is kept beside the copy, so the test can tell whether the two share state.
 */
using System.Numerics;

namespace Velmor.Tests.UI;

/// <summary>The controls as content files describe them: read from a prefab, copied, and working.</summary>
public sealed class ControlContentTests
{
    /// <summary>
    /// A ref points to an id within the same text. Ids 11, 31, 41 and 51 belong to objects, while
    /// the fields want a graphic, a rectangle or a text, so the reader has to find the fitting
    /// component on the object. Those objects are children of the control that names them and come
    /// later in the text, so refs must also work forwards.
    /// </summary>
    const string Prefab = """
        {"root": {"id": 1, "name": "Settings", "transform": {"type": "RectTransform", "fields": {"SizeDelta": [800, 600]}},
          "components": [{"type": "ToggleGroup", "id": 2, "fields": {"AllowSwitchOff": false}}],
          "children": [
            {"id": 10, "name": "Sound", "transform": {"type": "RectTransform", "fields": {"AnchoredPosition": [-200, 200], "SizeDelta": [100, 100]}},
             "components": [{"type": "Image"}, {"type": "Toggle", "fields": {"Group": {"ref": 2}, "IsOn": true, "Graphic": {"ref": 11}}}],
             "children": [{"id": 11, "name": "Check", "transform": {"type": "RectTransform"}, "components": [{"type": "Image", "fields": {"RaycastTarget": false}}]}]},
            {"id": 20, "name": "Music", "transform": {"type": "RectTransform", "fields": {"AnchoredPosition": [0, 200], "SizeDelta": [100, 100]}},
             "components": [{"type": "Image"}, {"type": "Toggle", "fields": {"Group": {"ref": 2}}}]},
            {"name": "Volume", "transform": {"type": "RectTransform", "fields": {"AnchoredPosition": [0, 0], "SizeDelta": [400, 40]}},
             "components": [{"type": "Image"}, {"type": "Slider", "fields": {"MaxValue": 10, "WholeNumbers": true, "Value": 7, "Direction": "RightToLeft", "FillRect": {"ref": 31}}}],
             "children": [{"id": 31, "name": "Fill", "transform": {"type": "RectTransform"}, "components": [{"type": "Image"}]}]},
            {"name": "Quit", "transform": {"type": "RectTransform", "fields": {"AnchoredPosition": [0, -100], "SizeDelta": [100, 40]}},
             "components": [{"type": "Image"}, {"type": "Button", "fields": {"Interactable": false,
               "Colors": {"DisabledColor": "#80808080", "FadeDuration": 0}}}]},
            {"name": "Window", "transform": {"type": "RectTransform", "fields": {"AnchoredPosition": [200, 200], "SizeDelta": [200, 40]}},
             "components": [{"type": "Image"}, {"type": "Dropdown", "fields": {"CaptionText": {"ref": 41},
               "Options": [{"Text": "1280 × 720"}, {"Text": "1920 × 1080"}], "Value": 1}}],
             "children": [{"id": 41, "name": "Label", "transform": {"type": "RectTransform"}, "components": [{"type": "Text"}]}]},
            {"name": "Secret", "transform": {"type": "RectTransform", "fields": {"AnchoredPosition": [0, -200], "SizeDelta": [200, 40]}},
             "components": [{"type": "Image"}, {"type": "InputField", "fields": {"TextComponent": {"ref": 51}, "ContentType": "Password",
               "CharacterLimit": 4, "Value": "abcdef"}}],
             "children": [{"id": 51, "name": "Text", "transform": {"type": "RectTransform"}, "components": [{"type": "Text"}]}]}
          ]}}
        """;

    /// <summary>
    /// The prefab links its parts by id and names no outside asset, so a resolver that finds
    /// nothing is enough.
    /// </summary>
    sealed class NoAssets : IAssetResolver
    {
        public EngineObject? Resolve(string assetName, string? subAsset, Type wanted) => null;
    }

    [Fact]
    public void A_prefab_s_controls_keep_their_settings_in_a_copy_and_work()
    {
        var w = new ControlWorld();
        // Set before reading, because the prefab's Text components name no font of their own.
        Font.Default = TestFonts.Load();
        var template = ObjectTreeReader.ReadPrefab(Prefab, "Assets/Res/UI/Settings.prefab", new NoAssets());
        // The copy goes under the world's canvas, whose raycaster lets the simulated pointer reach
        // it.
        var copy = EngineObject.Instantiate(template, w.Canvas.Transform);
        w.Step();

        var sound = copy.Transform.Find("Sound")!.GetComponent<Toggle>()!;
        var music = copy.Transform.Find("Music")!.GetComponent<Toggle>()!;
        // The copy's toggle must point to the copy's own group; a ref left on the template's group
        // would fail here.
        Assert.Same(copy.GetComponent<ToggleGroup>(), sound.Group);
        Assert.True(sound.IsOn);
        Assert.True(sound.Graphic!.Enabled);
        // The root is centred on the canvas, so Music's offset (0, 200) from (400, 300) puts it at
        // (400, 500). The group allows no switching off and keeps one toggle on, so turning Music
        // on turns Sound off.
        w.Click(new Vector2(400, 500)); // Music
        Assert.Equal((false, true), (sound.IsOn, music.IsOn));
        Assert.False(sound.Graphic.Enabled);

        var volume = copy.Transform.Find("Volume")!.GetComponent<Slider>()!;
        Assert.Equal((7f, Slider.SliderDirection.RightToLeft), (volume.Value, volume.Direction));
        // Value 7 of 10 fills 0.7 of the slider. Running right to left, the fill ends at the right
        // edge and so starts at 1 - 0.7 = 0.3.
        Assert.Equal(1 - 0.7f, volume.FillRect!.AnchorMin.X, 3);
        Assert.Same(copy.Transform.Find("Volume/Fill"), volume.FillRect);

        var quit = copy.Transform.Find("Quit")!.GetComponent<Button>()!;
        // The button is not interactable, so it shows its disabled colour: hex 80 is 128, in all
        // four channels. With a fade duration of 0 the colour is there at once instead of part of
        // the way.
        Assert.Equal(new Color(128 / 255f, 128 / 255f, 128 / 255f, 128 / 255f), quit.TargetGraphic!.StateColor);

        var window = copy.Transform.Find("Window")!.GetComponent<Dropdown>()!;
        Assert.Equal(1, window.Value);
        Assert.Equal("1920 × 1080", window.CaptionText!.Value);
        // The copy's options are its own.
        window.Options[0].Text = "800 × 600";
        // The edit went to an entry, not to the list, so this also fails if the list was copied
        // but its entries are shared.
        Assert.Equal("1280 × 720", template.Transform.Find("Window")!.GetComponent<Dropdown>()!.Options[0].Text);

        var secret = copy.Transform.Find("Secret")!.GetComponent<InputField>()!;
        // The limit of 4 cuts "abcdef" to "abcd". The value keeps the real characters; only the
        // text component shows one asterisk for each.
        Assert.Equal("abcd", secret.Value);
        Assert.Equal("****", secret.TextComponent!.Value);
    }
}

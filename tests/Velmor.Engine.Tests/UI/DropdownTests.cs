/*
 * Drives a Dropdown through its whole life: caption, opening, choosing, closing by several ways,
 * and a template it cannot use. The constructor builds the scene once for each test and steps a
 * frame, and the tests then click at fixed screen points or call Show and Hide. Two records tell
 * what happened: the values sent by OnValueChanged, and the clicks that reached the button lying
 * where the second row opens. The pixel positions of the rows follow from the sizes set in the
 * constructor, so changing one means changing the other.
 */
using System.Numerics;

namespace Velmor.Tests.UI;

/// <summary>
/// A drop-down at screen x 300..500, y 380..420 with a caption; its template hangs below it (x 300..500, from y 380
/// down 150) and holds one 40-high item with a label. A button of the main canvas, drawn after the drop-down, lies where the second row opens.
/// </summary>
public sealed class DropdownTests
{
    readonly ControlWorld _w = new();
    readonly Dropdown _dropdown;
    readonly Text _caption;
    readonly List<int> _events = new();
    int _buttonClicks;

    public DropdownTests()
    {
        Font.Default = TestFonts.Load();
        var go = _w.Rect("Dropdown", new Vector2(0, 100), new Vector2(200, 40));
        _caption = Label(go.Transform, "Label");
        // The drop-down's centre is at y 400, so the offset of -20 is its lower edge, y 380. With
        // the pivot moved to the top, the template hangs from there down to y 230.
        var template = _w.Rect("Template", new Vector2(0, -20), new Vector2(200, 150), go.Transform);
        var templateRect = (RectTransform)template.Transform;
        templateRect.Pivot = new Vector2(0.5f, 1);
        var content = TopRow(_w.Rect("Content", Vector2.Zero, new Vector2(0, 40), template.Transform, image: false));
        var item = TopRow(_w.Rect("Item", Vector2.Zero, new Vector2(0, 40), content.Transform));
        item.AddComponent<Toggle>();
        var itemLabel = Label(item.Transform, "Item Label");

        // Added once the template tree is complete, then given its parts before the first frame.
        _dropdown = go.AddComponent<Dropdown>();
        _dropdown.Template = templateRect;
        _dropdown.CaptionText = _caption;
        _dropdown.ItemText = itemLabel;
        _dropdown.AddOptions(["Parcels", "Chat", "Couriers"]);
        // Added after the options, so the record holds only the changes a test makes.
        _dropdown.OnValueChanged.AddListener(_events.Add);
        // Made after the drop-down, so it is drawn over it: only the list's own canvas lifts the list above it.
        var behind = _w.Rect("Behind", new Vector2(0, 20), new Vector2(200, 40)).AddComponent<Button>();
        behind.OnClick.AddListener(() => _buttonClicks++);
        _w.Step();
    }

    /// <summary>
    /// Pins a rectangle to its parent's top edge at the parent's full width. The anchors span the
    /// width, so a size of (0, 40) means no extra width and 40 high.
    /// </summary>
    static SceneObject TopRow(SceneObject o)
    {
        var rt = (RectTransform)o.Transform;
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        rt.AnchoredPosition = Vector2.Zero;
        return o;
    }

    /// <summary>
    /// Makes a text that fills its parent. It is no raycast target, so the pointer hits the graphic
    /// behind it, the row or the drop-down itself.
    /// </summary>
    static Text Label(Transform parent, string name)
    {
        var obj = new SceneObject(name, typeof(RectTransform));
        obj.Transform.SetParent(parent, false);
        var rt = (RectTransform)obj.Transform;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        var text = obj.AddComponent<Text>();
        text.RaycastTarget = false;
        return text;
    }

    static readonly Vector2 OnDropdown = new(400, 400);
    /// <summary>
    /// Rows are 40 high from y 380 down, so their centres are at 360, 320 and 280. Row 1 at y 320
    /// is also the centre of the button behind, which covers y 300 to 340.
    /// </summary>
    static Vector2 Row(int i) => new(400, 360 - 40 * i);

    /// <summary>
    /// Looked up by name on each use, since the list exists only while open; null when there is
    /// none.
    /// </summary>
    SceneObject? List => _dropdown.SceneObject.Transform.Find("Dropdown List")?.SceneObject;

    [Fact]
    public void The_caption_shows_the_chosen_option_and_the_template_stays_hidden()
    {
        Assert.Equal("Parcels", _caption.Value);
        Assert.False(_dropdown.Template!.SceneObject.ActiveSelf);
        _dropdown.Value = 2;
        Assert.Equal("Couriers", _caption.Value);
        // There are three options, so 9 is out of range. The value stays at the last one, 2, and
        // no second event is sent.
        _dropdown.Value = 9;
        Assert.Equal(2, _dropdown.Value);
        Assert.Equal([2], _events);
    }

    [Fact]
    public void A_click_opens_the_list_above_everything_with_one_row_per_option()
    {
        _w.Click(OnDropdown);
        Assert.True(_dropdown.IsExpanded);
        var list = List!;
        Assert.True(list.ActiveInHierarchy);
        var canvas = list.GetComponent<Canvas>()!;
        Assert.True(canvas.OverrideSorting);
        Assert.Equal(Dropdown.ListSortingOrder, canvas.SortingOrder);
        var rows = list.GetComponentsInChildren<Toggle>().Where(t => t.SceneObject.ActiveInHierarchy).ToList();
        Assert.Equal(["Parcels", "Chat", "Couriers"], rows.Select(r => r.GetComponentInChildren<Text>()!.Value));
        // The row of the current value, 0, is the one switched on.
        Assert.Equal([true, false, false], rows.Select(r => r.IsOn));
        // The list shrank to its three rows.
        Assert.Equal(120, ((RectTransform)list.Transform).Rect.Height, 1);
    }

    [Fact]
    public void Choosing_a_row_sets_the_value_and_closes_the_list_and_the_button_beneath_gets_nothing()
    {
        _w.Click(OnDropdown);
        // The row and the button share this point, so the click counter shows which of them got
        // the click.
        _w.Click(Row(1));
        Assert.Equal(1, _dropdown.Value);
        Assert.Equal([1], _events);
        Assert.Equal("Chat", _caption.Value);
        Assert.False(_dropdown.IsExpanded);
        Assert.Equal(0, _buttonClicks);
        // The drop-down counts as closed right after the click; the list and its blocker are
        // looked for only after one more frame.
        _w.Step();
        Assert.Null(List);
        Assert.Null(_w.Canvas.Transform.Find("Blocker"));
        // Closed, the button beneath is reachable again.
        _w.Click(Row(1));
        Assert.Equal(1, _buttonClicks);
    }

    [Fact]
    public void A_click_outside_closes_the_list_without_a_change_and_reaches_nothing_else()
    {
        _w.Click(OnDropdown);
        Assert.True(_dropdown.IsExpanded);
        // Far from both the list and the drop-down. The list closes, but the value stays and no
        // event is sent.
        _w.Click(new Vector2(400, 100));
        Assert.False(_dropdown.IsExpanded);
        Assert.Empty(_events);
        Assert.Equal(0, _dropdown.Value);

        // Clicking the drop-down again while it is open closes it too; Escape does as well.
        _w.Click(OnDropdown);
        // The same point that opened the list; it must close it and not open it anew.
        _w.Click(OnDropdown);
        Assert.False(_dropdown.IsExpanded);
        _w.Click(OnDropdown);
        _w.Key(KeyCode.Escape);
        Assert.False(_dropdown.IsExpanded);
        Assert.Equal(0, _buttonClicks);
    }

    [Fact]
    public void Options_are_cleared_and_added_with_images_and_show_and_hide_work_by_code()
    {
        var sprite = Sprite.Create(new Texture2D(4, 4), new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));
        var captionImage = _w.Rect("Icon", Vector2.Zero, new Vector2(20, 20), _dropdown.Transform).GetComponent<Image>()!;
        _dropdown.CaptionImage = captionImage;
        _dropdown.ClearOptions();
        // With no options left there is nothing to show: the caption becomes empty and the image
        // is switched off.
        Assert.Equal("", _caption.Value);
        Assert.False(captionImage.Enabled);
        _dropdown.AddOptions([new Dropdown.OptionData("Pets", sprite), new Dropdown.OptionData("Quay")]);
        Assert.Equal("Pets", _caption.Value);
        Assert.Same(sprite, captionImage.Sprite);
        _dropdown.Value = 1;
        // "Quay" has no sprite, so the image is switched off instead of keeping the one from
        // "Pets".
        Assert.False(captionImage.Enabled);
        // No frame runs between these calls, so IsExpanded must change within Show and Hide
        // themselves.
        _dropdown.Show();
        Assert.True(_dropdown.IsExpanded);
        _dropdown.Hide();
        Assert.False(_dropdown.IsExpanded);
    }

    [Fact]
    public void A_template_without_an_item_is_reported_and_nothing_opens()
    {
        var bare = _w.Rect("Bare", new Vector2(0, -200), new Vector2(100, 40)).AddComponent<Dropdown>();
        // This template has an image but no toggle below it, so there is no item to make rows
        // from. Show must log an error with the drop-down's name and leave it closed.
        bare.Template = (RectTransform)_w.Rect("Empty", Vector2.Zero, new Vector2(100, 100), bare.Transform).Transform;
        bare.Show();
        Assert.False(bare.IsExpanded);
        Assert.Contains(_w.Logs, l => l.Type == LogType.Error && l.Text.Contains("Bare") && l.Text.Contains("no item"));
    }
}

/*
 * Drives a text field the way a user would and checks its value, caret, selection, clipboard use
 * and events. The constructor builds a canvas with the field, its two labels and a second graphic,
 * and hands the simulated input to the engine host. Helpers put mouse, key and text input into
 * that backend, and the field sees it when the host steps a frame, so input without a following
 * step has no effect yet. Most tests click the field first, since typing without the focus is
 * lost. Values set by code are checked without a step.
 */
using System.Numerics;

namespace Velmor.Tests.UI;

/// <summary>A text field on a real canvas, driven by simulated mouse and typed text, frame by frame.</summary>
public sealed class InputFieldTests
{
    /// <summary>
    /// With the canvas centred on the screen, its middle is at (400, 300), the point the tests
    /// click to hit the field.
    /// </summary>
    private const int W = 800, H = 600;
    private readonly EngineHost _host;
    /// <summary>
    /// The host reads from this same instance, so changes made here between steps are what the next
    /// frame sees.
    /// </summary>
    private readonly SimulatedInputBackend _input = new();
    private readonly InputField _field;
    private readonly Text _text;
    private readonly Text _placeholder;
    private readonly Image _other;
    /// <summary>
    /// Callbacks in the order they fired, written as "kind:value", so one comparison checks kind,
    /// value and order together.
    /// </summary>
    private readonly List<string> _events = new();

    public InputFieldTests()
    {
        TestWorld.Fresh();
        // Set before the labels are built, because Label gives them no font of their own.
        Font.Default = TestFonts.Load();
        _host = new EngineHost(new EngineHostOptions { ScreenWidth = W, ScreenHeight = H, Backends = TestWorld.Backends(_input) });
        var canvas = new SceneObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        new SceneObject("EventSystem").AddComponent<EventSystem>();

        // The field covers x 200..600, y 270..330 (screen, from the bottom); another graphic lies below it.
        var fieldObject = Rect("Field", canvas.Transform, new Vector2(0, 0), new Vector2(400, 60));
        fieldObject.AddComponent<Image>();
        _text = Label(fieldObject.Transform, "Text");
        _placeholder = Label(fieldObject.Transform, "Placeholder");
        _placeholder.Value = "courier's name";
        _field = fieldObject.AddComponent<InputField>();
        _field.TextComponent = _text;
        _field.Placeholder = _placeholder;
        _field.OnValueChanged.AddListener(v => _events.Add("changed:" + v));
        _field.OnEndEdit.AddListener(v => _events.Add("end:" + v));
        _field.OnSubmit.AddListener(v => _events.Add("submit:" + v));
        // Centred 200 below the middle, this covers x 300..500 and y 70..130, so a click at (400,
        // 100) hits it and misses the field.
        _other = Rect("Other", canvas.Transform, new Vector2(0, -200), new Vector2(200, 60)).AddComponent<Image>();
        // One frame before any input, so that the tests start from a scene that has already run.
        Step();
    }

    private static SceneObject Rect(string name, Transform parent, Vector2 anchored, Vector2 size)
    {
        var obj = new SceneObject(name, typeof(RectTransform));
        obj.Transform.SetParent(parent, false);
        var rt = (RectTransform)obj.Transform;
        rt.SizeDelta = size;
        rt.AnchoredPosition = anchored;
        return obj;
    }

    private static Text Label(Transform parent, string name)
    {
        var obj = new SceneObject(name, typeof(RectTransform));
        obj.Transform.SetParent(parent, false);
        var rt = (RectTransform)obj.Transform;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        // With the anchors stretched over the parent, a size delta of -20 makes the label 20
        // narrower than the field: 380 wide, inset by 10 on both sides.
        rt.SizeDelta = new Vector2(-20, 0);
        var text = obj.AddComponent<Text>();
        text.FontSize = 24;
        text.Alignment = TextAnchor.MiddleLeft;
        // The labels lie on top of the field's image; left as raycast targets they could take the
        // press meant for the field.
        text.RaycastTarget = false;
        return text;
    }

    private void Step() => _host.Step(1f / 60f);

    private void ClickAt(float x, float y)
    {
        // Callers give y from the bottom of the screen while the backend counts from the top, so y
        // 100 becomes 500. The move, the press and the release get a frame each, so that the
        // pointer is in place before the button goes down.
        _input.MousePosition = new Vector2(x, H - y);
        Step();
        _input.SetMouseButton(0, true);
        Step();
        _input.SetMouseButton(0, false);
        Step();
    }

    private void Type(string text)
    {
        // The whole string arrives within a single frame, which is why a test that types a word
        // sees one change event and not one per letter.
        _input.Type(text);
        Step();
    }

    private void Key(KeyCode key)
    {
        // Press and release fall in different frames, so the key is seen held for one frame and a
        // repeated call counts as a new press.
        _input.SetKey(key, true);
        Step();
        _input.SetKey(key, false);
        Step();
    }

    /// <summary>
    /// Looked up by name on each use, under the text's own transform, so its anchored position can
    /// be compared with positions from the text generator.
    /// </summary>
    private RectTransform Caret => (RectTransform)_text.Transform.Find("Caret")!;

    [Fact]
    public void Typing_reaches_the_field_only_after_a_click_gives_it_the_focus()
    {
        // Input without the focus must be dropped and not kept for later: the value after the
        // click is "Ada", not "lostAda".
        Type("lost");
        Assert.Equal("", _field.Value);
        Assert.True(_placeholder.Enabled);

        ClickAt(400, 300);
        Assert.True(_field.IsFocused);
        Assert.Same(_field.SceneObject, EventSystem.Current!.CurrentSelectedObject);
        Type("Ada");
        Assert.Equal("Ada", _field.Value);
        Assert.Equal("Ada", _text.Value);
        Assert.False(_placeholder.Enabled);
        Assert.Equal(3, _field.CaretPosition);
        // The single entry also shows that the text typed before the click raised no event.
        Assert.Equal(new[] { "changed:Ada" }, _events);
    }

    // Typed text arrives as characters; "\b" is backspace, "\n" return. Keys are pressed after the text.
    public static TheoryData<string, KeyCode[], string, int> Edits => new()
    {
        { "林小港", [], "林小港", 3 },
        { "Ada\b\bnna", [], "Anna", 4 },
        { "\b\bab", [], "ab", 2 },                                     // backspace at the start does nothing
        { "abc", [KeyCode.LeftArrow, KeyCode.LeftArrow], "abc", 1 },
        { "abc", [KeyCode.Home, KeyCode.Delete], "bc", 0 },
        { "abc", [KeyCode.Delete], "abc", 3 },                          // delete at the end does nothing
        { "a😀b", [KeyCode.LeftArrow, KeyCode.LeftArrow], "a😀b", 1 },  // the arrow steps over a whole emoji
        { "a😀\b", [], "a", 1 },                                       // backspace removes both halves
        { "tab\there\u0007", [], "tabhere", 7 },                       // control characters are dropped
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void Typed_characters_backspace_and_keys_edit_at_the_caret(string typed, KeyCode[] keys, string expected, int caret)
    {
        ClickAt(400, 300);
        Type(typed);
        // Each key takes its own two frames after the typed text has been applied. For "abc" and
        // two left arrows the caret goes 3, 2, 1.
        foreach (var key in keys) Key(key);
        Assert.Equal(expected, _field.Value);
        // The caret counts UTF-16 units, and the emoji takes two. In "a😀b" it starts at 4 and the
        // arrows move it to 3 and then 1, never to 2, which would lie inside the emoji.
        Assert.Equal(caret, _field.CaretPosition);
    }

    [Fact]
    public void Typing_in_the_middle_inserts_at_the_caret_and_the_caret_is_drawn_there()
    {
        // Without blinking, the check that the caret is shown does not depend on which frame it
        // runs in.
        _field.CaretBlinkRate = 0;
        ClickAt(400, 300);
        Assert.True(Caret.SceneObject.ActiveSelf);
        float atStart = Caret.AnchoredPosition.X;
        Type("Hbor");
        float afterFour = Caret.AnchoredPosition.X;
        Assert.True(afterFour > atStart + 20, $"caret at {afterFour}, started at {atStart}");
        // Three steps left from 4 put the caret at 1, just behind the "H", so "ar" goes in there
        // and leaves the caret at 3.
        Key(KeyCode.LeftArrow);
        Key(KeyCode.LeftArrow);
        Key(KeyCode.LeftArrow);
        Type("ar");
        Assert.Equal("Harbor", _field.Value);
        Assert.Equal(3, _field.CaretPosition);
        // The caret sits where the fourth character begins in the drawn text.
        _text.Rebuild();
        var drawn = _text.CachedTextGenerator.Characters;
        // Index 3 is the "b" of "Harbor"; both positions are in the text's own space, so they can
        // be compared directly.
        Assert.Equal(drawn[3].CursorPos.X, Caret.AnchoredPosition.X, 2);
        Assert.True(Caret.AnchoredPosition.X < afterFour + 30);
    }

    [Fact]
    public void The_caret_blinks_while_focused_and_is_hidden_without_the_focus()
    {
        _field.CaretBlinkRate = 1; // half a second on, half off
        ClickAt(400, 300);
        var seen = new HashSet<bool>();
        // Seventy frames of 1/60 second last about 1.17 seconds, longer than one full blink, so
        // both states must turn up wherever the cycle starts.
        for (int i = 0; i < 70; i++)
        {
            Step();
            seen.Add(Caret.SceneObject.ActiveSelf);
        }
        Assert.Equal(new HashSet<bool> { true, false }, seen);

        _field.DeactivateInputField();
        // Forty frames last about 0.67 seconds, longer than the half second off, so a blink that
        // kept running would show the caret within the loop.
        for (int i = 0; i < 40; i++)
        {
            Step();
            Assert.False(Caret.SceneObject.ActiveSelf);
        }
    }

    [Fact]
    public void Return_submits_and_ends_the_edit_and_later_typing_is_ignored()
    {
        ClickAt(400, 300);
        // The return comes in the middle of one frame's text: what precedes it is kept and
        // submitted, and "Bob" behind it must be dropped although it arrived in the same frame.
        Type("Ada\nBob");
        Assert.Equal("Ada", _field.Value);
        Assert.False(_field.IsFocused);
        Assert.Null(EventSystem.Current!.CurrentSelectedObject);
        // The order is part of the contract: listeners hear the change first, then the submit,
        // then the end of the edit.
        Assert.Equal(new[] { "changed:Ada", "submit:Ada", "end:Ada" }, _events);
        Type("x");
        Assert.Equal("Ada", _field.Value);
    }

    [Fact]
    public void Pressing_another_graphic_takes_the_focus_away()
    {
        ClickAt(400, 300);
        Type("Ada");
        ClickAt(400, 100);
        // Confirms that the other graphic could receive the press at all, without which the lost
        // focus would prove little.
        Assert.True(_other.RaycastTarget);
        Assert.False(_field.IsFocused);
        Assert.Equal("end:Ada", _events.Last());
        Type("x");
        Assert.Equal("Ada", _field.Value);
    }

    [Fact]
    public void The_character_limit_holds_for_typing_and_for_text_set_by_code()
    {
        _field.CharacterLimit = 4;
        ClickAt(400, 300);
        Type("abcdef");
        Assert.Equal("abcd", _field.Value);
        // The new value has one unit of room and is shorter than the old caret position of 4. The
        // emoji needs two units and is skipped, but the "d" behind it still fits, and lands at the
        // end.
        _field.Value = "abc";
        Type("😀d");                // no room for both halves of the emoji
        Assert.Equal("abcd", _field.Value);
        // This is five UTF-16 units long. A plain cut at four would leave half of the emoji, so
        // the result has three units, below the limit.
        _field.Value = "xyz😀";  // the cut would split the emoji: it goes whole
        Assert.Equal("xyz", _field.Value);
        // Null is taken as empty text: the placeholder returns and a change event with an empty
        // value is raised.
        _field.Value = null!;
        Assert.Equal("", _field.Value);
        Assert.True(_placeholder.Enabled);
        Assert.Equal("changed:", _events.Last());
    }

    // All of a case's input arrives before one frame: "^a" is Ctrl+A, "←" the left arrow, "\b" Backspace as the
    // window types it, anything else typed text.
    [Theory]
    [InlineData("^a\b", "", 0)]
    [InlineData("\b^a", "Ad", 2)]
    [InlineData("^ax", "x", 1)]
    [InlineData("←←\b", "da", 0)]
    [InlineData("^a^c\bquay", "quay", 4)]
    [InlineData("b←←c", "Adcab", 3)]
    public void Shortcuts_and_typing_within_one_frame_act_in_the_order_they_came(string input, string expected, int caret)
    {
        // Each case starts from "Ada" with the caret at 3. For "b←←c" the text becomes "Adab" with
        // the caret at 4, the arrows bring it to 2, and "c" goes in there: "Adcab", caret 3.
        // Handling all text before all keys would give another result.
        ClickAt(400, 300);
        Type("Ada");
        for (int i = 0; i < input.Length; i++)
        {
            switch (input[i])
            {
                case '^':
                    _input.SetKey(KeyCode.LeftControl, true);
                    // The index moves on here to take the letter behind "^", so the loop does not
                    // type that letter as well. Control is down just around this tap, which keeps
                    // it from turning the following characters into shortcuts.
                    _input.Tap(input[++i] switch { 'a' => KeyCode.A, 'c' => KeyCode.C, _ => throw new ArgumentException(input) });
                    _input.SetKey(KeyCode.LeftControl, false);
                    break;
                case '←': _input.Tap(KeyCode.LeftArrow); break;
                default: _input.Type(input[i].ToString()); break;
            }
        }
        // The first frame handles the queued input; the second brings none, and the result must
        // still stand after it.
        Step();
        Step();
        Assert.Equal((expected, caret), (_field.Value, _field.CaretPosition));
    }

    private void Chord(KeyCode modifier, params KeyCode[] keys)
    {
        // The modifier goes down a frame before the first key and up after the last. Each key has
        // a frame of its own, so the same key given twice, as in pasting twice, acts twice.
        _input.SetKey(modifier, true);
        Step();
        foreach (var key in keys)
        {
            _input.Tap(key);
            Step();
        }
        _input.SetKey(modifier, false);
        Step();
    }

    /// <summary>The screen x of the caret place before character <paramref name="index"/> of the drawn text.</summary>
    private float ScreenXBefore(int index)
    {
        // Brings the generated characters up to date with the text, since their positions are read
        // on the next lines.
        _text.Rebuild();
        var chars = _text.CachedTextGenerator.Characters;
        return 400 + chars[index].CursorPos.X + 1; // the text's pivot is at the screen's centre
    }

    [Fact]
    public void A_password_never_reaches_the_displayed_text_nor_the_clipboard()
    {
        _field.ContentType = InputField.ContentKind.Password;
        Clipboard.Text = "before";
        ClickAt(400, 300);
        // Typed one letter per frame with a check after each, so a letter shown in the clear for
        // even one frame would be caught.
        foreach (char c in "s3cret")
        {
            Type(c.ToString());
            Assert.Matches("^\\**$", _text.Value);
        }
        Assert.Equal("s3cret", _field.Value);
        Assert.Equal("******", _text.Value);
        // Selects the last two characters, so that copy and cut have something they could take;
        // both must leave clipboard and value as they were.
        Chord(KeyCode.LeftShift, KeyCode.LeftArrow, KeyCode.LeftArrow);
        Chord(KeyCode.LeftControl, KeyCode.C);
        Chord(KeyCode.LeftControl, KeyCode.X);
        Assert.Equal("before", Clipboard.Text);
        Assert.Equal("s3cret", _field.Value);
        _field.Value = "hunter2";
        Assert.Equal("*******", _text.Value);
        // The display must follow at once: no frame is stepped between this change and the check.
        _field.AsteriskChar = '•';
        Assert.Equal("•••••••", _text.Value);
        // Back to standard, the text shows again.
        _field.ContentType = InputField.ContentKind.Standard;
        Assert.Equal("hunter2", _text.Value);
    }

    [Fact]
    public void Paste_inserts_the_clipboard_at_the_caret_as_far_as_the_limit_allows()
    {
        _field.CharacterLimit = 6;
        ClickAt(400, 300);
        Type("abcd");
        Key(KeyCode.LeftArrow);
        Key(KeyCode.LeftArrow);
        // Drops the events of the typing, so the list checked below holds those of the paste
        // alone.
        _events.Clear();
        Clipboard.Text = "港口\nXYZ";
        // Four of six units are used, leaving room for two. The two Chinese characters fill it at
        // caret 2, the rest of the clipboard is left out, and one event covers the whole paste.
        Chord(KeyCode.LeftControl, KeyCode.V);
        Assert.Equal("ab港口cd", _field.Value);
        Assert.Equal(4, _field.CaretPosition);
        Assert.Equal(["changed:ab港口cd"], _events);
        // Full: nothing more goes in.
        Chord(KeyCode.LeftControl, KeyCode.V);
        Assert.Equal("ab港口cd", _field.Value);
    }

    [Fact]
    public void Shift_and_the_arrows_select_and_cut_takes_the_selection_to_the_clipboard()
    {
        ClickAt(400, 300);
        Type("harbour");
        Chord(KeyCode.LeftShift, KeyCode.LeftArrow, KeyCode.LeftArrow, KeyCode.LeftArrow);
        // The anchor stays where the selection began, at 7, while the caret moves three places to
        // 4, so the anchor may be the larger of the two.
        Assert.Equal((7, 4), (_field.SelectionAnchorPosition, _field.CaretPosition));
        Assert.True(_text.Transform.Parent!.Find("Selection")!.SceneObject.ActiveSelf);
        Chord(KeyCode.LeftControl, KeyCode.X);
        Assert.Equal("harb", _field.Value);
        Assert.Equal("our", Clipboard.Text);
        Assert.False(_field.HasSelection);
        // The first paste gives "harbour" again and the second adds another "our", as the caret
        // ends up behind what was pasted.
        Chord(KeyCode.LeftControl, KeyCode.V, KeyCode.V);
        Assert.Equal("harbourour", _field.Value);

        // Select all, copy, and typing replaces the selection.
        Chord(KeyCode.LeftControl, KeyCode.A, KeyCode.C);
        Assert.Equal("harbourour", Clipboard.Text);
        Type("quay");
        Assert.Equal("quay", _field.Value);
        // Shift+Home selects back to the start; Backspace removes the selection; an arrow alone collapses it.
        Key(KeyCode.LeftArrow);
        Chord(KeyCode.LeftShift, KeyCode.Home);
        Assert.Equal((3, 0), (_field.SelectionAnchorPosition, _field.CaretPosition));
        // The arrow moves the caret to the right end of the selection, 3, and not one place on
        // from the caret, which would be 1.
        Key(KeyCode.RightArrow);
        Assert.Equal((3, 3), (_field.SelectionAnchorPosition, _field.CaretPosition));
        Chord(KeyCode.LeftShift, KeyCode.Home);
        // The selection covers "qua", which goes as a whole and leaves "y".
        Type("\b");
        Assert.Equal("y", _field.Value);
    }

    [Fact]
    public void A_press_puts_the_caret_under_the_pointer_and_a_drag_selects()
    {
        ClickAt(400, 300);
        Type("abcdefgh");
        float x2 = ScreenXBefore(2), x5 = ScreenXBefore(5);
        ClickAt(x5, 300);
        Assert.Equal(5, _field.CaretPosition);
        Assert.False(_field.HasSelection);

        // The pointer is moved with the button up first, so that the press starts at place 2;
        // moving and pressing together with the drag would blur where the anchor belongs.
        _input.MousePosition = new Vector2(x2, H - 300);
        Step();
        _input.SetMouseButton(0, true);
        Step();
        for (int i = 1; i <= 4; i++)
        {
            // Four moves, each a quarter of the way, bring the pointer exactly to place 5 at the
            // last one.
            _input.MousePosition = new Vector2(x2 + (x5 - x2) * i / 4, H - 300);
            Step();
        }
        _input.SetMouseButton(0, false);
        Step();
        Assert.Equal((2, 5), (_field.SelectionAnchorPosition, _field.CaretPosition));
        // The selection from 2 to 5 is "cde", and typing replaces it.
        Type("X");
        Assert.Equal("abXfgh", _field.Value);
    }

    /// <summary>Content type, what is typed, what the field keeps.</summary>
    public static TheoryData<InputField.ContentKind, string, string> ContentCases => new()
    {
        { InputField.ContentKind.Standard, "-1.5a b", "-1.5a b" },
        { InputField.ContentKind.IntegerNumber, "-12a3-4.5", "-12345" },
        { InputField.ContentKind.IntegerNumber, "7-", "7" },
        { InputField.ContentKind.DecimalNumber, "-1.5.2x", "-1.52" },
        { InputField.ContentKind.DecimalNumber, ".5-", ".5" },
    };

    [Theory, MemberData(nameof(ContentCases))]
    public void The_content_type_filters_what_is_typed_and_what_is_set(InputField.ContentKind kind, string typed, string kept)
    {
        _field.ContentType = kind;
        ClickAt(400, 300);
        // The integer case "-12a3-4.5" keeps the leading minus and the digits and drops the
        // letter, the second minus and the point. In "-1.5.2x" the first point stays and the
        // second goes.
        Type(typed);
        Assert.Equal(kept, _field.Value);
        // Text set by code takes another way in than typed text but must pass the same filter.
        _field.Value = typed;
        Assert.Equal(kept, _field.Value);
    }

    [Fact]
    public void A_sign_cannot_go_behind_digits_nor_digits_before_the_sign()
    {
        _field.ContentType = InputField.ContentKind.IntegerNumber;
        ClickAt(400, 300);
        Type("-5");
        Key(KeyCode.Home);
        // The caret is before the minus. The "3" is refused because a digit would precede the
        // sign, and the "-" because there is one already.
        Type("3-");
        Assert.Equal("-5", _field.Value);
    }

    [Fact]
    public void A_field_that_is_not_interactable_takes_no_focus()
    {
        _field.Interactable = false;
        ClickAt(400, 300);
        Assert.False(_field.IsFocused);
        Type("x");
        Assert.Equal("", _field.Value);
    }
}

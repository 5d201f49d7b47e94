using System.Numerics;

namespace Velmor;

/// <summary>
/// A one-line text field. A click gives it the focus (it becomes the event system's selected object); while
/// focused it takes the characters typed each frame from <see cref="Input.InputString"/>, Backspace and Delete
/// remove a character, the arrows, Home and End move the caret, and Return ends the edit. The text is shown in
/// <see cref="TextComponent"/>, the <see cref="Placeholder"/> while the text is empty. No IME composition.
/// </summary>
public class InputField : Behaviour, IPointerClickHandler, ISelectHandler, IDeselectHandler
{
    private string _value = "";
    private string _reported = "";
    private int _caret;
    private bool _focused;
    private float _focusTime;
    private Text? _textComponent;
    [NonSerialized] private Image? _caretImage;
    [NonSerialized] private TextGenerator? _caretLayout;

    /// <summary>Where the text is drawn. Rich-text tags are shown as typed, not interpreted.</summary>
    public Text? TextComponent
    {
        get => _textComponent is not null && _textComponent ? _textComponent : null;
        set
        {
            _textComponent = value;
            if (value is null) return;
            value.SupportRichText = false;
            value.Value = _value;
        }
    }

    /// <summary>Shown instead of the text while the text is empty.</summary>
    public Graphic? Placeholder { get; set; }

    /// <summary>The text (a member cannot share the class's name, hence not "Text"). Setting it puts the caret at its end.</summary>
    public string Value
    {
        get => _value;
        set => SetValue(value ?? "", notify: true);
    }

    /// <summary>At most this many characters (UTF-16 units); 0 for no limit. Longer text set by code is cut.</summary>
    public int CharacterLimit { get; set; }

    public bool IsFocused => _focused;

    /// <summary>The caret, as an index into <see cref="Value"/> from 0 (before the first character) to its length.</summary>
    public int CaretPosition
    {
        get => _caret;
        set => _caret = SnapToCharacter(Math.Clamp(value, 0, _value.Length));
    }

    public Color CaretColor { get; set; } = Color.White;
    public float CaretWidth { get; set; } = 2f;
    /// <summary>Blinks per second; 0 keeps the caret on.</summary>
    public float CaretBlinkRate { get; set; } = 0.85f;

    /// <summary>The event of a field's changed text.</summary>
    public class OnChangeEvent : StringEvent { }
    /// <summary>The event of a field's text at the end of an edit or at a submit.</summary>
    public class SubmitEvent : StringEvent { }

    /// <summary>Hears the new text after a change: once per frame for what was typed in it, and on every set.</summary>
    [field: NonSerialized] public OnChangeEvent OnValueChanged { get; } = new();
    /// <summary>Hears the text when the field loses the focus.</summary>
    [field: NonSerialized] public SubmitEvent OnEndEdit { get; } = new();
    /// <summary>Hears the text when Return is pressed in the field (before it loses the focus).</summary>
    [field: NonSerialized] public SubmitEvent OnSubmit { get; } = new();

    /// <summary>Whether the caret is drawn this frame (focused, and in the lit half of a blink).</summary>
    public bool CaretVisible => _focused && (CaretBlinkRate <= 0 || (int)((Time.UnscaledTime - _focusTime) * CaretBlinkRate * 2) % 2 == 0);

    public void OnPointerClick(PointerEventData eventData) => ActivateInputField();

    public void OnSelect(BaseEventData eventData) => Focus();

    public void OnDeselect(BaseEventData eventData) => Unfocus();

    /// <summary>Gives the field the focus, with the caret at the end of the text.</summary>
    public void ActivateInputField()
    {
        if (EventSystem.Current is { } events && !ReferenceEquals(events.CurrentSelectedObject, SceneObject))
            events.SetSelectedObject(SceneObject);
        else Focus();
    }

    /// <summary>Takes the focus away; <see cref="OnEndEdit"/> runs when the field had it.</summary>
    public void DeactivateInputField()
    {
        if (EventSystem.Current is { } events && ReferenceEquals(events.CurrentSelectedObject, SceneObject))
            events.SetSelectedObject(null);
        else Unfocus();
    }

    private void Focus()
    {
        if (_focused) return;
        _focused = true;
        _focusTime = Time.UnscaledTime;
        _caret = _value.Length;
        Refresh();
    }

    private void Unfocus()
    {
        if (!_focused) return;
        _focused = false;
        Refresh();
        OnEndEdit.Invoke(_value);
    }

    protected override void OnEnable() => Refresh();

    protected override void OnDisable()
    {
        DeactivateInputField();
        if (_caretImage is not null && _caretImage) _caretImage.SceneObject.SetActive(false);
    }

    protected override void Update()
    {
        if (_focused) ProcessKeys();
        Refresh();
    }

    private void ProcessKeys()
    {
        _reported = _value;
        EditKeys();
        ReportChange();
    }

    private void EditKeys()
    {
        string typed = Input.InputString;
        foreach (char c in typed)
        {
            if (!_focused) return;
            switch (c)
            {
                case '\b':
                    if (_caret > 0)
                    {
                        int from = _caret - 1;
                        if (from > 0 && char.IsLowSurrogate(_value[from]) && char.IsHighSurrogate(_value[from - 1])) from--;
                        Edit(_value.Remove(from, _caret - from), from);
                    }
                    break;
                case '\n' or '\r':
                    // Listeners of the change hear it before the submit.
                    ReportChange();
                    OnSubmit.Invoke(_value);
                    DeactivateInputField();
                    return;
                default:
                    if (!char.IsControl(c)) Insert(c);
                    break;
            }
        }
        if (Input.GetKeyDown(KeyCode.Delete) && _caret < _value.Length)
        {
            int count = _caret + 1 < _value.Length && char.IsHighSurrogate(_value[_caret]) && char.IsLowSurrogate(_value[_caret + 1]) ? 2 : 1;
            Edit(_value.Remove(_caret, count), _caret);
        }
        if (Input.GetKeyDown(KeyCode.LeftArrow) && _caret > 0) CaretPosition = _caret - 1;
        if (Input.GetKeyDown(KeyCode.RightArrow) && _caret < _value.Length) CaretPosition = StepRight(_caret);
        if (Input.GetKeyDown(KeyCode.Home)) _caret = 0;
        if (Input.GetKeyDown(KeyCode.End)) _caret = _value.Length;
        if (Input.GetKeyDown(KeyCode.Escape)) DeactivateInputField();
    }

    private void ReportChange()
    {
        if (_value == _reported) return;
        _reported = _value;
        OnValueChanged.Invoke(_value);
    }

    private void Insert(char c)
    {
        // A character made of two halves goes in whole or not at all.
        if (char.IsLowSurrogate(c) && (_caret == 0 || !char.IsHighSurrogate(_value[_caret - 1]))) return;
        int room = CharacterLimit > 0 ? CharacterLimit - _value.Length : int.MaxValue;
        if (room < (char.IsHighSurrogate(c) ? 2 : 1)) return;
        Edit(_value.Insert(_caret, c.ToString()), _caret + 1);
    }

    private void Edit(string text, int caret)
    {
        _value = text;
        _caret = caret;
        _focusTime = Time.UnscaledTime; // the caret stays lit while typing
        if (TextComponent is { } t) t.Value = _value;
    }

    private void SetValue(string text, bool notify)
    {
        if (CharacterLimit > 0 && text.Length > CharacterLimit) text = text[..SnapToCharacter(CharacterLimit, text)];
        if (text == _value) return;
        _value = text;
        _caret = _value.Length;
        Refresh();
        if (notify) OnValueChanged.Invoke(_value);
    }

    private int StepRight(int at) =>
        at + 1 < _value.Length && char.IsHighSurrogate(_value[at]) && char.IsLowSurrogate(_value[at + 1]) ? at + 2 : at + 1;

    // Never between the two halves of a surrogate pair.
    private int SnapToCharacter(int at) => SnapToCharacter(at, _value);

    private static int SnapToCharacter(int at, string text) =>
        at > 0 && at < text.Length && char.IsLowSurrogate(text[at]) && char.IsHighSurrogate(text[at - 1]) ? at - 1 : at;

    private void Refresh()
    {
        var text = TextComponent;
        if (text is not null) text.Value = _value;
        if (Placeholder is { } placeholder && placeholder) placeholder.Enabled = _value.Length == 0;
        if (text is null) return;
        var caret = CaretImage(text);
        bool visible = CaretVisible && IsActiveAndEnabled;
        if (caret.SceneObject.ActiveSelf != visible) caret.SceneObject.SetActive(visible);
        if (!visible) return;
        caret.Color = CaretColor;
        var rect = (RectTransform)caret.Transform;
        var textRect = text.RectTransform.Rect;
        float height = text.FontSize * 1.2f;
        rect.SizeDelta = new Vector2(CaretWidth, height);
        rect.AnchoredPosition = new Vector2(CaretX(text, textRect), textRect.Center.Y);
    }

    /// <summary>The caret's x in the text rectangle's local space (from its pivot).</summary>
    private float CaretX(Text text, Rect rect)
    {
        var layout = _caretLayout ??= new TextGenerator();
        var settings = text.GetGenerationSettings(new Vector2(rect.Width, rect.Height));
        settings.HorizontalOverflow = HorizontalWrapMode.Overflow;
        settings.VerticalOverflow = VerticalWrapMode.Overflow;
        if (layout.Populate(_value, settings) && layout.CharacterCount > 0)
        {
            var chars = layout.Characters;
            if (_caret < chars.Count) return chars[_caret].CursorPos.X;
            var last = chars[chars.Count - 1];
            return last.CursorPos.X + last.CharWidth;
        }
        // Empty text: where the alignment starts a line.
        return ((int)text.Alignment % 3) switch
        {
            0 => rect.XMin,
            1 => rect.Center.X,
            _ => rect.XMax,
        };
    }

    private Image CaretImage(Text text)
    {
        if (_caretImage is not null && _caretImage && ReferenceEquals(_caretImage.Transform.Parent, text.Transform)) return _caretImage;
        var go = new SceneObject("Caret", typeof(RectTransform)) { Layer = text.SceneObject.Layer };
        go.Transform.SetParent(text.Transform, false);
        var rt = (RectTransform)go.Transform;
        // Anchored at the text's pivot, so positions are in the text rectangle's local space.
        rt.AnchorMin = rt.AnchorMax = text.RectTransform.Pivot;
        rt.Pivot = new Vector2(0, 0.5f);
        _caretImage = go.AddComponent<Image>();
        _caretImage.RaycastTarget = false;
        go.SetActive(false);
        return _caretImage;
    }
}

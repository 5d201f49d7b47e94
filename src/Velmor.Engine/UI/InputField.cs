using System.Numerics;
using System.Text;

namespace Velmor;

/// <summary>
/// A one-line text field. Pressing it gives it the focus (it becomes the event system's selected object); while
/// focused it takes the characters typed and the editing keys pressed each frame in the order they came (text
/// composed by an input method arrives whole), Backspace and Delete remove a character or the selection, the arrows, Home and End
/// move the caret (with Shift they extend the selection), Ctrl+A selects everything, Ctrl+C/X/V copy, cut and paste
/// through <see cref="Clipboard"/>, and Return ends the edit. A press in the focused field puts the caret under the
/// pointer and dragging selects. What may be typed follows <see cref="ContentType"/>. The text is shown in
/// <see cref="TextComponent"/> (a password as <see cref="AsteriskChar"/>s only), the <see cref="Placeholder"/>
/// while the text is empty.
/// </summary>
public class InputField : Selectable, IPointerClickHandler, IBeginDragHandler, IDragHandler
{
    /// <summary>What the field accepts.</summary>
    public enum ContentKind
    {
        /// <summary>Any printable character.</summary>
        Standard,
        /// <summary>Digits, with one minus sign in front.</summary>
        IntegerNumber,
        /// <summary>Digits with one decimal point, and one minus sign in front.</summary>
        DecimalNumber,
        /// <summary>Any printable character, shown as asterisks and never copied or cut.</summary>
        Password,
    }

    /// <summary>The event of a field's changed text.</summary>
    public class OnChangeEvent : StringEvent { }
    /// <summary>The event of a field's text at the end of an edit or at a submit.</summary>
    public class SubmitEvent : StringEvent { }

    private string _value = "";
    [NonSerialized] private string _reported = "";
    [NonSerialized] private int _caret;
    [NonSerialized] private int _anchor;
    [NonSerialized] private bool _focused;
    [NonSerialized] private float _focusTime;
    private Text? _textComponent;
    private ContentKind _contentType;
    private char _asteriskChar = '*';
    [NonSerialized] private Image? _caretImage;
    [NonSerialized] private Image? _selectionImage;
    [NonSerialized] private TextGenerator? _caretLayout;
    [NonSerialized] private string _shownText = "";

    /// <summary>Where the text is drawn. Rich-text tags are shown as typed, not interpreted.</summary>
    public Text? TextComponent
    {
        get => _textComponent is not null && _textComponent ? _textComponent : null;
        set
        {
            _textComponent = value;
            if (value is null) return;
            value.SupportRichText = false;
            value.Value = Shown;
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

    /// <summary>Sets the text without calling the change listeners.</summary>
    public void SetValueWithoutNotify(string value) => SetValue(value ?? "", notify: false);

    /// <summary>At most this many characters (UTF-16 units); 0 for no limit. Longer text set by code is cut.</summary>
    public int CharacterLimit { get; set; }

    /// <summary>What may be typed; text set by code (and the text already there when it changes) is filtered too.</summary>
    public ContentKind ContentType
    {
        get => _contentType;
        set
        {
            _contentType = value;
            SetValue(_value, notify: true, force: true);
        }
    }

    /// <summary>The character a password is shown with.</summary>
    public char AsteriskChar
    {
        get => _asteriskChar;
        set
        {
            _asteriskChar = value;
            Refresh();
        }
    }

    public bool IsFocused => _focused;

    /// <summary>The caret, as an index into <see cref="Value"/> from 0 (before the first character) to its length. Setting it clears the selection.</summary>
    public int CaretPosition
    {
        get => _caret;
        set => _anchor = _caret = Snap(value);
    }

    /// <summary>The other end of the selection; equal to the caret when nothing is selected.</summary>
    public int SelectionAnchorPosition
    {
        get => _anchor;
        set => _anchor = Snap(value);
    }

    public bool HasSelection => _anchor != _caret;

    public Color CaretColor { get; set; } = Color.White;
    public float CaretWidth { get; set; } = 2f;
    /// <summary>Blinks per second; 0 keeps the caret on.</summary>
    public float CaretBlinkRate { get; set; } = 0.85f;
    /// <summary>The colour drawn behind selected text.</summary>
    public Color SelectionColor { get; set; } = new(0.66f, 0.81f, 1f, 0.75f);

    /// <summary>Hears the new text after a change: once per frame for what was typed or pasted, and on every set.</summary>
    [field: NonSerialized] public OnChangeEvent OnValueChanged { get; } = new();
    /// <summary>Hears the text when the field loses the focus.</summary>
    [field: NonSerialized] public SubmitEvent OnEndEdit { get; } = new();
    /// <summary>Hears the text when Return is pressed in the field (before it loses the focus).</summary>
    [field: NonSerialized] public SubmitEvent OnSubmit { get; } = new();

    /// <summary>Whether the caret is drawn this frame (focused, and in the lit half of a blink).</summary>
    public bool CaretVisible => _focused && (CaretBlinkRate <= 0 || (int)((Time.UnscaledTime - _focusTime) * CaretBlinkRate * 2) % 2 == 0);

    /// <summary>What the text component shows: the text, or as many asterisks as it has characters (made once per change).</summary>
    private string Shown
    {
        get
        {
            if (_contentType != ContentKind.Password) return _value;
            if (_shownText.Length != _value.Length || (_shownText.Length > 0 && _shownText[0] != _asteriskChar))
                _shownText = new string(_asteriskChar, _value.Length);
            return _shownText;
        }
    }

    private int SelectionStart => Math.Min(_anchor, _caret);
    private int SelectionEnd => Math.Max(_anchor, _caret);

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == PointerEventData.InputButton.Left && IsInteractable()) ActivateInputField();
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        Focus();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        base.OnDeselect(eventData);
        Unfocus();
    }

    /// <summary>The press that gives the focus puts the caret at the end; a press in the focused field puts it under the pointer.</summary>
    public override void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left) return;
        bool hadFocus = _focused;
        base.OnPointerDown(eventData);
        if (!hadFocus || !_focused) return;
        int at = IndexAt(eventData.Position, eventData.PressEventCamera);
        if (Shift) _caret = at;
        else CaretPosition = at;
        _focusTime = Time.UnscaledTime;
        Refresh();
    }

    /// <summary>A drag selects from where it was pressed to the pointer.</summary>
    public void OnBeginDrag(PointerEventData eventData)
    {
        if (!_focused || eventData.Button != PointerEventData.InputButton.Left) return;
        _anchor = IndexAt(eventData.PressPosition, eventData.PressEventCamera);
        _caret = IndexAt(eventData.Position, eventData.PressEventCamera);
        Refresh();
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!_focused || eventData.Button != PointerEventData.InputButton.Left) return;
        _caret = IndexAt(eventData.Position, eventData.PressEventCamera);
        _focusTime = Time.UnscaledTime;
        Refresh();
    }

    /// <summary>Gives the field the focus, with the caret at the end of the text.</summary>
    public void ActivateInputField()
    {
        if (!IsInteractable()) return;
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

    /// <summary>Selects the whole text.</summary>
    public void SelectAll()
    {
        _anchor = 0;
        _caret = _value.Length;
        Refresh();
    }

    private void Focus()
    {
        if (_focused || !IsInteractable()) return;
        _focused = true;
        _focusTime = Time.UnscaledTime;
        _anchor = _caret = _value.Length;
        Refresh();
    }

    private void Unfocus()
    {
        if (!_focused) return;
        _focused = false;
        _anchor = _caret;
        Refresh();
        OnEndEdit.Invoke(_value);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Refresh();
    }

    protected override void OnDisable()
    {
        DeactivateInputField();
        base.OnDisable();
        if (_caretImage is not null && _caretImage) _caretImage.SceneObject.SetActive(false);
        if (_selectionImage is not null && _selectionImage) _selectionImage.SceneObject.SetActive(false);
    }

    protected override void Update()
    {
        base.Update();
        if (_focused && !IsInteractable()) DeactivateInputField();
        if (_focused) ProcessKeys();
        Refresh();
    }

    private static bool Shift => Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);

    private static bool Control =>
        Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl) || Input.GetKey(KeyCode.LeftCommand) || Input.GetKey(KeyCode.RightCommand);

    private void ProcessKeys()
    {
        _reported = _value;
        EditKeys();
        ReportChange();
    }

    // Typed characters and editing keys in the order they came: Ctrl+A then Backspace within one frame clears the
    // field, Backspace then Ctrl+A selects what is left.
    private void EditKeys()
    {
        foreach (var e in Input.KeyboardEvents)
        {
            if (!_focused) return;
            if (e.Type is InputEventType.Text)
            {
                if (!Typed(e.Char)) return;
            }
            else EditKey(e.Key);
        }
    }

    /// <summary>One typed character; false when it submitted the field.</summary>
    private bool Typed(char c)
    {
        switch (c)
        {
            case '\b':
                if (HasSelection) DeleteSelection();
                else if (_caret > 0)
                {
                    int from = _caret - 1;
                    if (from > 0 && char.IsLowSurrogate(_value[from]) && char.IsHighSurrogate(_value[from - 1])) from--;
                    Edit(_value.Remove(from, _caret - from), from);
                }
                return true;
            case '\n' or '\r':
                // Listeners of the change hear it before the submit.
                ReportChange();
                OnSubmit.Invoke(_value);
                DeactivateInputField();
                return false;
            default:
                Insert(c);
                return true;
        }
    }

    private void EditKey(KeyCode key)
    {
        bool shift = Shift;
        switch (key)
        {
            case KeyCode.A when Control: SelectAll(); break;
            case KeyCode.C when Control: Copy(); break;
            case KeyCode.X when Control: Cut(); break;
            case KeyCode.V when Control: Paste(); break;
            case KeyCode.Delete:
                if (HasSelection) DeleteSelection();
                else if (_caret < _value.Length) Edit(_value.Remove(_caret, StepRight(_caret) - _caret), _caret);
                break;
            case KeyCode.LeftArrow: MoveCaret(!shift && HasSelection ? SelectionStart : StepLeft(_caret), shift); break;
            case KeyCode.RightArrow: MoveCaret(!shift && HasSelection ? SelectionEnd : StepRight(_caret), shift); break;
            case KeyCode.Home: MoveCaret(0, shift); break;
            case KeyCode.End: MoveCaret(_value.Length, shift); break;
            case KeyCode.Escape: DeactivateInputField(); break;
        }
    }

    private void MoveCaret(int to, bool extend)
    {
        _caret = Snap(to);
        if (!extend) _anchor = _caret;
        _focusTime = Time.UnscaledTime;
    }

    /// <summary>Copies the selection; a password is never copied.</summary>
    private void Copy()
    {
        if (!HasSelection || _contentType == ContentKind.Password) return;
        Clipboard.Text = _value[SelectionStart..SelectionEnd];
    }

    private void Cut()
    {
        if (!HasSelection || _contentType == ContentKind.Password) return;
        Copy();
        DeleteSelection();
    }

    /// <summary>Puts the clipboard's text in place of the selection, as far as the content type and the limit let it.</summary>
    private void Paste()
    {
        string pasted = Clipboard.Text;
        if (pasted.Length == 0) return;
        DeleteSelection();
        foreach (char c in pasted) Insert(c);
    }

    private void DeleteSelection()
    {
        if (!HasSelection) return;
        int start = SelectionStart;
        Edit(_value.Remove(start, SelectionEnd - start), start);
    }

    private void ReportChange()
    {
        if (_value == _reported) return;
        _reported = _value;
        OnValueChanged.Invoke(_value);
    }

    /// <summary>Types one character at the caret (in place of the selection), when it is allowed and fits.</summary>
    private void Insert(char c)
    {
        if (char.IsControl(c)) return;
        // A character made of two halves goes in whole or not at all.
        if (char.IsLowSurrogate(c) && (_caret == 0 || !char.IsHighSurrogate(_value[_caret - 1]))) return;
        if (HasSelection)
        {
            if (!Allowed(c, _value.Remove(SelectionStart, SelectionEnd - SelectionStart), SelectionStart)) return;
            DeleteSelection();
        }
        if (!Allowed(c, _value, _caret)) return;
        int room = CharacterLimit > 0 ? CharacterLimit - _value.Length : int.MaxValue;
        if (room < (char.IsHighSurrogate(c) ? 2 : 1)) return;
        Edit(_value.Insert(_caret, c.ToString()), _caret + 1);
    }

    /// <summary>Whether <paramref name="c"/> may go into <paramref name="text"/> at <paramref name="at"/> under the content type.</summary>
    private bool Allowed(char c, string text, int at)
    {
        switch (_contentType)
        {
            case ContentKind.IntegerNumber:
            case ContentKind.DecimalNumber:
                if (c is >= '0' and <= '9') return !(at == 0 && text.StartsWith('-'));
                if (c == '-') return at == 0 && !text.StartsWith('-');
                return c == '.' && _contentType == ContentKind.DecimalNumber && !text.Contains('.') && !(at == 0 && text.StartsWith('-'));
            default:
                return !char.IsControl(c);
        }
    }

    private void Edit(string text, int caret)
    {
        _value = text;
        _anchor = _caret = caret;
        _focusTime = Time.UnscaledTime; // the caret stays lit while typing
        if (TextComponent is { } t) t.Value = Shown;
    }

    private void SetValue(string text, bool notify, bool force = false)
    {
        if (_contentType is ContentKind.IntegerNumber or ContentKind.DecimalNumber || text.Any(char.IsControl)) text = Filter(text);
        if (CharacterLimit > 0 && text.Length > CharacterLimit) text = text[..SnapToCharacter(CharacterLimit, text)];
        if (text == _value && !force) return;
        bool changed = text != _value;
        _value = text;
        _anchor = _caret = _value.Length;
        Refresh();
        if (notify && changed) OnValueChanged.Invoke(_value);
    }

    /// <summary>The characters of <paramref name="text"/> that the content type lets in, in order.</summary>
    private string Filter(string text)
    {
        var kept = new StringBuilder(text.Length);
        foreach (char c in text)
            if (Allowed(c, kept.ToString(), kept.Length)) kept.Append(c);
        return kept.ToString();
    }

    private int StepLeft(int at) =>
        at >= 2 && char.IsLowSurrogate(_value[at - 1]) && char.IsHighSurrogate(_value[at - 2]) ? at - 2 : Math.Max(0, at - 1);

    private int StepRight(int at) =>
        at + 1 < _value.Length && char.IsHighSurrogate(_value[at]) && char.IsLowSurrogate(_value[at + 1]) ? at + 2 : Math.Min(_value.Length, at + 1);

    // Never between the two halves of a surrogate pair.
    private int Snap(int at) => SnapToCharacter(Math.Clamp(at, 0, _value.Length), _value);

    private static int SnapToCharacter(int at, string text) =>
        at > 0 && at < text.Length && char.IsLowSurrogate(text[at]) && char.IsHighSurrogate(text[at - 1]) ? at - 1 : at;

    private void Refresh()
    {
        var text = TextComponent;
        var shown = Shown;
        if (text is not null && !ReferenceEquals(text.Value, shown) && text.Value != shown) text.Value = shown;
        if (Placeholder is { } placeholder && placeholder) placeholder.Enabled = _value.Length == 0;
        if (text is null) return;
        var textRect = text.RectTransform.Rect;
        bool active = IsActiveAndEnabled;

        var caret = CaretImage(text);
        bool visible = CaretVisible && active;
        if (caret.SceneObject.ActiveSelf != visible) caret.SceneObject.SetActive(visible);
        if (visible)
        {
            caret.Color = CaretColor;
            var rect = (RectTransform)caret.Transform;
            rect.SizeDelta = new Vector2(CaretWidth, text.FontSize * 1.2f);
            rect.AnchoredPosition = new Vector2(XOf(_caret, text, textRect), textRect.Center.Y);
        }

        bool selecting = _focused && HasSelection && active;
        if (!selecting)
        {
            if (_selectionImage is not null && _selectionImage && _selectionImage.SceneObject.ActiveSelf) _selectionImage.SceneObject.SetActive(false);
            return;
        }
        var selection = SelectionImage(text);
        if (!selection.SceneObject.ActiveSelf) selection.SceneObject.SetActive(true);
        selection.Color = SelectionColor;
        float x0 = XOf(SelectionStart, text, textRect), x1 = XOf(SelectionEnd, text, textRect);
        var local = text.Transform.LocalPosition;
        var highlight = (RectTransform)selection.Transform;
        highlight.SizeDelta = new Vector2(x1 - x0, text.FontSize * 1.2f);
        highlight.AnchoredPosition = new Vector2(local.X + x0, local.Y + textRect.Center.Y);
    }

    /// <summary>The x of a caret before character <paramref name="index"/>, in the text rectangle's local space (from its pivot).</summary>
    private float XOf(int index, Text text, Rect rect)
    {
        var layout = Layout(text, rect);
        if (layout is not null)
        {
            var chars = layout.Characters;
            if (index < chars.Count) return chars[index].CursorPos.X;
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

    /// <summary>The shown text laid out on one line, or null when it is empty.</summary>
    private TextGenerator? Layout(Text text, Rect rect)
    {
        var layout = _caretLayout ??= new TextGenerator();
        var settings = text.GetGenerationSettings(new Vector2(rect.Width, rect.Height));
        settings.HorizontalOverflow = HorizontalWrapMode.Overflow;
        settings.VerticalOverflow = VerticalWrapMode.Overflow;
        return layout.Populate(Shown, settings) && layout.CharacterCount > 0 ? layout : null;
    }

    /// <summary>The caret position nearest to a screen point: before the first character whose middle lies right of it.</summary>
    private int IndexAt(Vector2 screenPoint, Camera? camera)
    {
        var text = TextComponent;
        if (text is null || !RectTransformUtility.ScreenPointToLocalPointInRectangle(text.RectTransform, screenPoint, camera, out var local))
            return _value.Length;
        var layout = Layout(text, text.RectTransform.Rect);
        if (layout is null) return 0;
        var chars = layout.Characters;
        int count = Math.Min(chars.Count, _value.Length);
        for (int i = 0; i < count; i++)
            if (local.X < chars[i].CursorPos.X + chars[i].CharWidth / 2) return Snap(i);
        return _value.Length;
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

    /// <summary>The highlight behind the selected text: a sibling drawn just before the text, placed in the parent's space.</summary>
    private Image SelectionImage(Text text)
    {
        var parent = text.Transform.Parent;
        if (_selectionImage is not null && _selectionImage && ReferenceEquals(_selectionImage.Transform.Parent, parent))
        {
            int textIndex = text.Transform.GetSiblingIndex();
            if (_selectionImage.Transform.GetSiblingIndex() != textIndex - 1) _selectionImage.Transform.SetSiblingIndex(textIndex);
            return _selectionImage;
        }
        var go = new SceneObject("Selection", typeof(RectTransform)) { Layer = text.SceneObject.Layer };
        go.Transform.SetParent(parent, false);
        go.Transform.SetSiblingIndex(text.Transform.GetSiblingIndex());
        var rt = (RectTransform)go.Transform;
        var pivot = parent is RectTransform p ? p.Pivot : new Vector2(0.5f, 0.5f);
        // Anchored at the parent's pivot, so positions are in the parent's local space, where the text's pivot is its local position.
        rt.AnchorMin = rt.AnchorMax = pivot;
        rt.Pivot = new Vector2(0, 0.5f);
        _selectionImage = go.AddComponent<Image>();
        _selectionImage.RaycastTarget = false;
        go.SetActive(false);
        return _selectionImage;
    }
}

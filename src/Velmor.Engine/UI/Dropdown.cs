using System.Numerics;

namespace Velmor;

/// <summary>
/// A control that picks one of a list of options; <see cref="Value"/> is the index of the chosen one, shown in
/// <see cref="CaptionText"/> and <see cref="CaptionImage"/>. A click opens the list: a copy of the inactive
/// <see cref="Template"/> drawn above everything else (its own canvas, sorting order 30000), with one copy of the
/// template's item (the toggle inside it) per option, stacked downwards. Choosing an item sets the value and closes
/// the list; a click anywhere outside it, or Escape, closes it too.
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler, ISubmitHandler
{
    /// <summary>The event of a drop-down's new index.</summary>
    public class DropdownEvent : IntEvent { }

    /// <summary>One option: a text, an image, or both.</summary>
    [Serializable]
    public class OptionData
    {
        public OptionData() { }
        public OptionData(string text) => Text = text;
        public OptionData(Sprite image) => Image = image;
        public OptionData(string text, Sprite? image)
        {
            Text = text;
            Image = image;
        }

        public string Text { get; set; } = "";
        public Sprite? Image { get; set; }
    }

    /// <summary>The list is drawn at this sorting order, the catcher of outside clicks just below it.</summary>
    public const int ListSortingOrder = 30000;

    private int _value;
    private List<OptionData> _options = new();
    private RectTransform? _template;
    [NonSerialized] private SceneObject? _list, _blocker;
    [NonSerialized] private readonly List<Toggle> _items = new();

    [field: NonSerialized] public DropdownEvent OnValueChanged { get; } = new();

    /// <summary>The object copied to make the open list; it is kept inactive.</summary>
    public RectTransform? Template
    {
        get => _template is not null && _template ? _template : null;
        set
        {
            _template = value;
            if (value is not null && value && value.SceneObject.ActiveSelf) value.SceneObject.SetActive(false);
        }
    }
    public Text? CaptionText { get; set; }
    public Image? CaptionImage { get; set; }
    /// <summary>The text inside the template's item that shows an option's text.</summary>
    public Text? ItemText { get; set; }
    /// <summary>The image inside the template's item that shows an option's image.</summary>
    public Image? ItemImage { get; set; }

    public List<OptionData> Options
    {
        get => _options;
        set
        {
            _options = value ?? new();
            RefreshShownValue();
        }
    }

    /// <summary>The index of the chosen option (0 when there are none); setting it calls the listeners when it changes.</summary>
    public int Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public void SetValueWithoutNotify(int value) => Set(value, notify: false);

    /// <summary>Whether the list is open.</summary>
    public bool IsExpanded => _list is not null && _list;

    private void Set(int value, bool notify)
    {
        value = Math.Clamp(value, 0, Math.Max(0, _options.Count - 1));
        if (_value == value) return;
        _value = value;
        RefreshShownValue();
        if (notify) OnValueChanged.Invoke(value);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (Template is { } t && t.SceneObject.ActiveSelf) t.SceneObject.SetActive(false);
        RefreshShownValue();
    }

    protected override void OnDisable()
    {
        Hide();
        base.OnDisable();
    }

    protected override void Update()
    {
        base.Update();
        if (IsExpanded && Input.GetKeyDown(KeyCode.Escape)) Hide();
    }

    /// <summary>Shows the chosen option in the caption (the image is hidden when the option has none).</summary>
    public void RefreshShownValue()
    {
        var option = _value < _options.Count ? _options[_value] : null;
        if (CaptionText is { } text && text) text.Value = option?.Text ?? "";
        if (CaptionImage is { } image && image)
        {
            image.Sprite = option?.Image;
            image.Enabled = option?.Image is not null;
        }
    }

    public void AddOptions(List<OptionData> options)
    {
        ArgumentNullException.ThrowIfNull(options);
        _options.AddRange(options.Where(o => o is not null));
        RefreshShownValue();
    }

    public void AddOptions(List<string> options)
    {
        ArgumentNullException.ThrowIfNull(options);
        _options.AddRange(options.Select(o => new OptionData(o ?? "")));
        RefreshShownValue();
    }

    public void AddOptions(List<Sprite> options)
    {
        ArgumentNullException.ThrowIfNull(options);
        _options.AddRange(options.Select(o => new OptionData("", o)));
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        _options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == PointerEventData.InputButton.Left) Show();
    }

    public virtual void OnSubmit(BaseEventData eventData) => Show();

    /// <summary>Opens the list (nothing when it is open, the control is not interactable, or it has no template).</summary>
    public void Show()
    {
        if (IsExpanded || !IsInteractable() || Template is not { } template || !template) return;
        var item = template.SceneObject.GetComponentInChildren<Toggle>(includeInactive: true);
        if (item is null)
        {
            EngineLog.LogError($"Dropdown {SceneObject.Name}: the template has no item (a Toggle inside it)");
            return;
        }
        var rootCanvas = GetComponentInParent<Canvas>()?.RootCanvas;
        if (rootCanvas is null) return;
        var textPath = PathFrom(item.Transform, ItemText?.Transform);
        var imagePath = PathFrom(item.Transform, ItemImage?.Transform);
        var itemPath = PathFrom(template, item.Transform)!;

        var list = EngineObject.Instantiate(template.SceneObject, template.Parent);
        list.Name = "Dropdown List";
        var canvas = list.GetComponent<Canvas>() ?? list.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = ListSortingOrder;
        if (list.GetComponent<GraphicRaycaster>() is null) list.AddComponent<GraphicRaycaster>();

        var itemTemplate = Follow(list.Transform, itemPath)!;
        var content = (RectTransform)itemTemplate.Parent!;
        float itemHeight = ((RectTransform)itemTemplate).Rect.Height;
        var itemStart = ((RectTransform)itemTemplate).AnchoredPosition;
        _items.Clear();
        for (int i = 0; i < _options.Count; i++)
        {
            var copy = EngineObject.Instantiate(itemTemplate.SceneObject, content);
            copy.Name = $"Item {i}: {_options[i].Text}";
            copy.SetActive(true);
            var rt = (RectTransform)copy.Transform;
            rt.AnchoredPosition = itemStart - new Vector2(0, itemHeight * i);
            if (Follow(copy.Transform, textPath)?.GetComponent<Text>() is { } label) label.Value = _options[i].Text;
            if (Follow(copy.Transform, imagePath)?.GetComponent<Image>() is { } picture)
            {
                picture.Sprite = _options[i].Image;
                picture.Enabled = _options[i].Image is not null;
            }
            var toggle = copy.GetComponent<Toggle>()!;
            toggle.Group = null;
            toggle.SetIsOnWithoutNotify(i == _value);
            int index = i;
            toggle.OnValueChanged.AddListener(_ => OnSelectItem(index));
            _items.Add(toggle);
        }
        // The copied template item was only a pattern.
        itemTemplate.SceneObject.SetActive(false);
        EngineObject.Destroy(itemTemplate.SceneObject);

        // The content grows by the added rows; a list longer than its rows shrinks to them.
        float grown = itemHeight * (_options.Count - 1);
        content.SizeDelta += new Vector2(0, grown);
        if (content.Parent is RectTransform view && view.Rect.Height - content.Rect.Height is var spare and > 0)
            ((RectTransform)list.Transform).SizeDelta -= new Vector2(0, spare);

        _blocker = CreateBlocker(rootCanvas);
        list.SetActive(true);
        _list = list;
    }

    /// <summary>Closes the list; the control becomes the selected object again.</summary>
    public void Hide()
    {
        if (_list is not null && _list)
        {
            _list.SetActive(false);
            EngineObject.Destroy(_list);
        }
        if (_blocker is not null && _blocker)
        {
            _blocker.SetActive(false);
            EngineObject.Destroy(_blocker);
        }
        _list = _blocker = null;
        _items.Clear();
        if (IsActiveAndEnabled) Select();
    }

    private void OnSelectItem(int index)
    {
        Value = index;
        Hide();
    }

    /// <summary>A clear full-screen button just below the list: a click outside the list lands on it and closes the list.</summary>
    private SceneObject CreateBlocker(Canvas rootCanvas)
    {
        var blocker = new SceneObject("Blocker", typeof(RectTransform)) { Layer = SceneObject.Layer };
        blocker.Transform.SetParent(rootCanvas.Transform, false);
        var rt = (RectTransform)blocker.Transform;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        var canvas = blocker.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = ListSortingOrder - 1;
        blocker.AddComponent<GraphicRaycaster>();
        // The button first, without a tint, so it never colours the clear image.
        var button = blocker.AddComponent<Button>();
        button.Transition = TransitionKind.None;
        blocker.AddComponent<Image>().Color = Color.Clear;
        button.OnClick.AddListener(Hide);
        return blocker;
    }

    /// <summary>Child indexes from <paramref name="root"/> down to <paramref name="target"/>, or null when it is not under it.</summary>
    private static List<int>? PathFrom(Transform root, Transform? target)
    {
        if (target is null) return null;
        var path = new List<int>();
        for (var t = target; t is not null; t = t.Parent)
        {
            if (ReferenceEquals(t, root))
            {
                path.Reverse();
                return path;
            }
            path.Add(t.GetSiblingIndex());
        }
        return null;
    }

    private static Transform? Follow(Transform root, List<int>? path)
    {
        if (path is null) return null;
        var t = root;
        foreach (int i in path)
        {
            if (i >= t.ChildCount) return null;
            t = t.GetChild(i);
        }
        return t;
    }
}

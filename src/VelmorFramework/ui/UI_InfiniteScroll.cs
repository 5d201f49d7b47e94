using System.Numerics;
using Velmor;

namespace VelmorFramework;

/// <summary>
/// Turns a scroll view over a fixed set of items into an endless loop along its one axis. The items keep the
/// places the layout components gave them until the first scroll; then the layout is switched off, and an item
/// more than half the loop's length out on one side moves by the whole loop to the other side.
/// </summary>
public class UI_InfiniteScroll : Behaviour
{
    public bool InitByUser;
    [NonSerialized] ScrollRect? _scrollRect;
    [NonSerialized] ContentSizeFitter? _contentSizeFitter;
    [NonSerialized] VerticalLayoutGroup? _verticalLayoutGroup;
    [NonSerialized] HorizontalLayoutGroup? _horizontalLayoutGroup;
    [NonSerialized] GridLayoutGroup? _gridLayoutGroup;
    [NonSerialized] bool _isVertical;
    [NonSerialized] bool _isHorizontal;
    [NonSerialized] float _disableMarginX;
    [NonSerialized] float _disableMarginY;
    [NonSerialized] bool _hasDisabledGridComponents;
    [NonSerialized] readonly List<RectTransform> items = [];
    [NonSerialized] Vector2 _newAnchoredPosition;
    [NonSerialized] float _treshold = 100;
    [NonSerialized] int _itemCount;
    [NonSerialized] float _recordOffsetX;
    [NonSerialized] float _recordOffsetY;
    // Fewer than two items give no spacing to loop by: the view stays as laid out.
    [NonSerialized] bool _cannotLoop;
    [NonSerialized] readonly Action<Vector2> _onScroll;

    public UI_InfiniteScroll() => _onScroll = OnScroll;

    /// <summary>The first scroll has happened and the layout components are off.</summary>
    public bool IsLooping => _hasDisabledGridComponents;

    // Run before the first frame rather than at creation, so a script that adds the component can still set InitByUser.
    protected override void Start()
    {
        if (!InitByUser) Init();
    }

    public void Init()
    {
        _scrollRect = SceneObject.GetComponent<ScrollRect>();
        if (_scrollRect is null)
        {
            EngineLog.LogError($"UI_InfiniteScroll => No ScrollRect component found on \"{Name}\"");
            return;
        }
        _scrollRect.OnValueChanged.RemoveListener(_onScroll);
        _scrollRect.OnValueChanged.AddListener(_onScroll);
        _scrollRect.MovementType = ScrollRect.Movement.Unrestricted;
        items.Clear();
        var content = _scrollRect.Content;
        if (content is not null && content)
        {
            // The spacing is measured from the layout, so it must have run before the first scroll.
            LayoutRebuilder.ForceRebuildLayoutImmediate(content);
            for (int i = 0; i < content.ChildCount; i++)
                if (content.GetChild(i) is RectTransform rt) items.Add(rt);
            var go = content.SceneObject;
            _verticalLayoutGroup = go.GetComponent<VerticalLayoutGroup>();
            _horizontalLayoutGroup = go.GetComponent<HorizontalLayoutGroup>();
            _gridLayoutGroup = go.GetComponent<GridLayoutGroup>();
            _contentSizeFitter = go.GetComponent<ContentSizeFitter>();
        }
        _isHorizontal = _scrollRect.Horizontal;
        _isVertical = _scrollRect.Vertical;
        if (_isHorizontal && _isVertical)
        {
            EngineLog.LogError("UI_InfiniteScroll doesn't support scrolling in both directions, plase choose one direction (horizontal or vertical)");
            _scrollRect.OnValueChanged.RemoveListener(_onScroll);
            return;
        }
        _itemCount = content is not null && content ? content.ChildCount : 0;
    }

    void DisableGridComponents()
    {
        _hasDisabledGridComponents = true;
        if (items.Count < 2)
        {
            _cannotLoop = true;
            EngineLog.LogWarning($"UI_InfiniteScroll \"{Name}\": {items.Count} item(s) give no spacing to loop by; the view scrolls without looping");
            return;
        }
        if (_isVertical)
        {
            _recordOffsetY = items[0].AnchoredPosition.Y - items[1].AnchoredPosition.Y;
            _disableMarginY = _recordOffsetY * _itemCount * 0.5f;
        }
        if (_isHorizontal)
        {
            _recordOffsetX = items[1].AnchoredPosition.X - items[0].AnchoredPosition.X;
            _disableMarginX = _recordOffsetX * _itemCount * 0.5f;
        }
        if (_verticalLayoutGroup is not null) _verticalLayoutGroup.Enabled = false;
        if (_horizontalLayoutGroup is not null) _horizontalLayoutGroup.Enabled = false;
        if (_contentSizeFitter is not null) _contentSizeFitter.Enabled = false;
        if (_gridLayoutGroup is not null) _gridLayoutGroup.Enabled = false;
    }

    public void OnScroll(Vector2 pos)
    {
        if (_scrollRect is null || !_scrollRect) return;
        if (!_hasDisabledGridComponents) DisableGridComponents();
        if (_cannotLoop) return;
        var content = _scrollRect.Content;
        if (content is null || !content) return;
        var view = _scrollRect.Transform;
        foreach (var item in items)
        {
            if (!item) continue;
            var p = view.InverseTransformPoint(item.Position);
            if (_isHorizontal)
            {
                if (p.X > _disableMarginX + _treshold)
                {
                    _newAnchoredPosition = item.AnchoredPosition;
                    _newAnchoredPosition.X -= _recordOffsetX * _itemCount;
                    item.AnchoredPosition = _newAnchoredPosition;
                    content.GetChild(content.ChildCount - 1).SetAsFirstSibling();
                }
                else if (p.X < -_disableMarginX)
                {
                    _newAnchoredPosition = item.AnchoredPosition;
                    _newAnchoredPosition.X += _recordOffsetX * _itemCount;
                    item.AnchoredPosition = _newAnchoredPosition;
                    content.GetChild(0).SetAsLastSibling();
                }
            }
            if (_isVertical)
            {
                if (p.Y > _disableMarginY + _treshold)
                {
                    _newAnchoredPosition = item.AnchoredPosition;
                    _newAnchoredPosition.Y -= _recordOffsetY * _itemCount;
                    item.AnchoredPosition = _newAnchoredPosition;
                    content.GetChild(content.ChildCount - 1).SetAsFirstSibling();
                }
                else if (p.Y < -_disableMarginY)
                {
                    _newAnchoredPosition = item.AnchoredPosition;
                    _newAnchoredPosition.Y += _recordOffsetY * _itemCount;
                    item.AnchoredPosition = _newAnchoredPosition;
                    content.GetChild(0).SetAsLastSibling();
                }
            }
        }
    }
}

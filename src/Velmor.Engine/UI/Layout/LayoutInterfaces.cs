namespace Velmor;

/// <summary>
/// Something that tells layout how big it wants to be. Values below 0 mean "no opinion"; among the elements of one
/// rectangle the highest priority that has an opinion wins, and within one priority the largest value.
/// Horizontal inputs are asked for first, vertical ones after the widths are set (a wrapped text's height
/// depends on its width).
/// </summary>
public interface ILayoutElement
{
    void CalculateLayoutInputHorizontal();
    void CalculateLayoutInputVertical();
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
    int LayoutPriority { get; }
}

/// <summary>Sets rectangles: widths first, then heights.</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}

/// <summary>A controller that places and sizes the children of its rectangle.</summary>
public interface ILayoutGroup : ILayoutController { }

/// <summary>A controller that sizes its own rectangle; it runs before the groups of the same rectangle.</summary>
public interface ILayoutSelfController : ILayoutController { }

/// <summary>A child that a layout group leaves where it is.</summary>
public interface ILayoutIgnorer
{
    bool IgnoreLayout { get; }
}

/// <summary>Four insets in whole units, as layout groups pad their children.</summary>
public sealed class RectOffset
{
    private int _left, _right, _top, _bottom;
    // The group whose padding this is: changing a value lays it out again.
    [NonSerialized] internal LayoutGroup? owner;

    public RectOffset() { }

    public RectOffset(int left, int right, int top, int bottom)
    {
        _left = left;
        _right = right;
        _top = top;
        _bottom = bottom;
    }

    public int Left { get => _left; set => Set(ref _left, value); }
    public int Right { get => _right; set => Set(ref _right, value); }
    public int Top { get => _top; set => Set(ref _top, value); }
    public int Bottom { get => _bottom; set => Set(ref _bottom, value); }

    /// <summary>Left + right.</summary>
    public int Horizontal => _left + _right;

    /// <summary>Top + bottom.</summary>
    public int Vertical => _top + _bottom;

    private void Set(ref int field, int value)
    {
        if (field == value) return;
        field = value;
        owner?.SetDirty();
    }

    public override string ToString() => $"(left {_left}, right {_right}, top {_top}, bottom {_bottom})";
}

namespace Velmor;

/// <summary>
/// Base of the groups that place and size the children of their rectangle. Children that are inactive or ignore
/// layout are left alone. A group is itself a layout element: its sizes come from its children, so groups nest.
/// Positions count from the rectangle's left edge and, downwards, from its top edge; children are anchored there.
/// </summary>
public abstract class LayoutGroup : Behaviour, ILayoutElement, ILayoutGroup
{
    private RectOffset _padding = new();
    private TextAnchor _childAlignment = TextAnchor.UpperLeft;
    // Sizes the group asks for, per axis: [0] horizontal, [1] vertical.
    [NonSerialized] private readonly float[] _min = new float[2], _preferred = new float[2], _flexible = new float[2];
    [NonSerialized] private readonly List<RectTransform> _rectChildren = new();

    protected LayoutGroup() => _padding.owner = this;

    /// <summary>Space kept free inside the rectangle's edges.</summary>
    public RectOffset Padding
    {
        get => _padding;
        set
        {
            var v = value ?? new RectOffset();
            if (_padding.Left == v.Left && _padding.Right == v.Right && _padding.Top == v.Top && _padding.Bottom == v.Bottom) return;
            // Its own copy: a shared offset would lay out every group that holds it.
            _padding = new RectOffset(v.Left, v.Right, v.Top, v.Bottom) { owner = this };
            SetDirty();
        }
    }

    /// <summary>Where the children sit when they take less room than the rectangle has.</summary>
    public TextAnchor ChildAlignment { get => _childAlignment; set => Set(ref _childAlignment, value); }

    public RectTransform RectTransform => Transform as RectTransform
        ?? throw new InvalidOperationException($"{SceneObject.Name}: a layout group needs a RectTransform (create the object with typeof(RectTransform))");

    /// <summary>The children it lays out, in sibling order (as of the last horizontal calculation).</summary>
    protected List<RectTransform> RectChildren => _rectChildren;

    public float MinWidth => _min[0];
    public float PreferredWidth => _preferred[0];
    public float FlexibleWidth => _flexible[0];
    public float MinHeight => _min[1];
    public float PreferredHeight => _preferred[1];
    public float FlexibleHeight => _flexible[1];
    public virtual int LayoutPriority => 0;

    /// <summary>Collects the children it lays out; subclasses then work out the widths they need.</summary>
    public virtual void CalculateLayoutInputHorizontal()
    {
        _rectChildren.Clear();
        var children = Transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i] is not RectTransform child || child.destroyed || !child.SceneObject.ActiveInHierarchy) continue;
            if (LayoutRebuilder.IgnoresLayout(child)) continue;
            _rectChildren.Add(child);
        }
    }

    public abstract void CalculateLayoutInputVertical();
    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();

    /// <summary>Lays the group out again in the next pass.</summary>
    public void SetDirty()
    {
        if (Transform is RectTransform rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    protected override void OnEnable() => SetDirty();

    protected override void OnDisable() => SetDirty();

    protected void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetDirty();
    }

    protected void SetLayoutInputForAxis(float min, float preferred, float flexible, int axis)
    {
        _min[axis] = min;
        _preferred[axis] = preferred;
        _flexible[axis] = flexible;
    }

    protected float GetTotalMinSize(int axis) => _min[axis];
    protected float GetTotalPreferredSize(int axis) => _preferred[axis];
    protected float GetTotalFlexibleSize(int axis) => _flexible[axis];

    /// <summary>0, 0.5 or 1: where the alignment puts the children on the axis (vertical counts from the top).</summary>
    protected float GetAlignmentOnAxis(int axis)
    {
        int a = (int)_childAlignment;
        return axis == 0 ? a % 3 * 0.5f : a / 3 * 0.5f;
    }

    /// <summary>Inset of content <paramref name="requiredSpaceWithoutPadding"/> long on the axis, after the padding and the alignment.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        float required = requiredSpaceWithoutPadding + (axis == 0 ? _padding.Horizontal : _padding.Vertical);
        float available = Size(RectTransform, axis);
        float surplus = available - required;
        return (axis == 0 ? _padding.Left : _padding.Top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>Places a child on the axis; with a size, also sizes it.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float position, float size = float.NaN)
    {
        if (child.SetLayoutAxis(axis, position, size)) LayoutRebuilder.Resized(child, axis);
    }

    internal static float Size(RectTransform rect, int axis)
    {
        var r = rect.Rect;
        return axis == 0 ? r.Width : r.Height;
    }
}

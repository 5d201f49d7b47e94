using System.Numerics;

namespace Velmor;

/// <summary>
/// A transform with a rectangle, placed relative to its parent's rectangle. The anchors (0–1 of the parent's
/// rectangle) give a reference point and a stretch; the pivot (0–1 of its own rectangle) is the point that
/// sits at the anchored position. Its size is the anchors' span of the parent plus the size delta. The local
/// position is always the anchor reference point plus the anchored position, so when the parent's rectangle
/// changes the children keep their anchored positions and move with it.
/// </summary>
public sealed class RectTransform : Transform
{
    public enum Axis { Horizontal, Vertical }

    public enum Edge { Left, Right, Top, Bottom }

    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100, 100);
    private Vector2 _pivot = new(0.5f, 0.5f);

    /// <summary>Raised after its rectangle changed size or pivot.</summary>
    public event Action<RectTransform>? RectChanged;

    // The rectangle as last worked out, good while Transform.RectStamp is unchanged: moving thousands of rect
    // transforms a frame reads their parents' rectangles at every move.
    [NonSerialized] private Rect _rect;
    [NonSerialized] private int _rectStamp = -1;

    /// <summary>Layout pass bookkeeping (<see cref="LayoutRebuilder"/>): stale inputs, resized axes, queued as a root.</summary>
    [NonSerialized] internal LayoutFlags layoutFlags;

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set => Change(value, _anchorMax, _sizeDelta, _pivot, AnchoredPosition);
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set => Change(_anchorMin, value, _sizeDelta, _pivot, AnchoredPosition);
    }

    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set => Change(_anchorMin, _anchorMax, value, _pivot, AnchoredPosition);
    }

    public Vector2 Pivot
    {
        get => _pivot;
        set => Change(_anchorMin, _anchorMax, _sizeDelta, value, AnchoredPosition);
    }

    /// <summary>Position of the pivot relative to the anchor reference point.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            var local = LocalPosition;
            var reference = AnchorReference();
            return new Vector2(local.X - reference.X, local.Y - reference.Y);
        }
        set
        {
            var reference = AnchorReference();
            LocalPosition = new Vector3(reference.X + value.X, reference.Y + value.Y, LocalPosition.Z);
        }
    }

    public Vector3 AnchoredPosition3D
    {
        get
        {
            var a = AnchoredPosition;
            return new Vector3(a.X, a.Y, LocalPosition.Z);
        }
        set
        {
            var reference = AnchorReference();
            LocalPosition = new Vector3(reference.X + value.X, reference.Y + value.Y, value.Z);
        }
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offset = value - OffsetMin;
            Change(_anchorMin, _anchorMax, _sizeDelta - offset, _pivot, AnchoredPosition + offset * (Vector2.One - _pivot));
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offset = value - OffsetMax;
            Change(_anchorMin, _anchorMax, _sizeDelta + offset, _pivot, AnchoredPosition + offset * _pivot);
        }
    }

    /// <summary>The rectangle in local space: the pivot is at the origin.</summary>
    public Rect Rect
    {
        get
        {
            int stamp = RectStamp;
            if (_rectStamp == stamp) return _rect;
            _rect = RectIn(ParentRect());
            _rectStamp = stamp;
            return _rect;
        }
    }

    private Vector2 Size => SizeIn(ParentRect());

    private Vector2 SizeIn(Rect parent) => new Vector2(parent.Width, parent.Height) * (_anchorMax - _anchorMin) + _sizeDelta;

    private Rect RectIn(Rect parent)
    {
        var size = SizeIn(parent);
        return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
    }

    /// <summary>Corners in local space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetLocalCorners(Vector3[] corners)
    {
        if (corners is null || corners.Length < 4) throw new ArgumentException("corners needs room for 4 points", nameof(corners));
        var r = Rect;
        corners[0] = new Vector3(r.XMin, r.YMin, 0);
        corners[1] = new Vector3(r.XMin, r.YMax, 0);
        corners[2] = new Vector3(r.XMax, r.YMax, 0);
        corners[3] = new Vector3(r.XMax, r.YMin, 0);
    }

    /// <summary>Corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        GetLocalCorners(corners);
        var m = LocalToWorldMatrix;
        for (int i = 0; i < 4; i++) corners[i] = Vector3.Transform(corners[i], m);
    }

    /// <summary>Sets the size along one axis, keeping the anchors and the pivot's place.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var parent = ParentRect();
        int i = (int)axis;
        float parentSize = i == 0 ? parent.Width : parent.Height;
        float span = (i == 0 ? _anchorMax.X - _anchorMin.X : _anchorMax.Y - _anchorMin.Y) * parentSize;
        var delta = _sizeDelta;
        if (i == 0) delta.X = size - span; else delta.Y = size - span;
        SizeDelta = delta;
    }

    /// <summary>Anchors to one edge of the parent and places the rectangle at an inset from it with a size.</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        int axis = edge is Edge.Top or Edge.Bottom ? 1 : 0;
        bool end = edge is Edge.Top or Edge.Right;
        float anchor = end ? 1 : 0;
        var min = _anchorMin; var max = _anchorMax; var delta = _sizeDelta;
        if (axis == 0) { min.X = max.X = anchor; delta.X = size; } else { min.Y = max.Y = anchor; delta.Y = size; }
        Change(min, max, delta, _pivot, AnchoredPosition);
        var anchored = AnchoredPosition;
        float p = axis == 0 ? _pivot.X : _pivot.Y;
        float pos = end ? -inset - size * (1 - p) : inset + size * p;
        if (axis == 0) anchored.X = pos; else anchored.Y = pos;
        AnchoredPosition = anchored;
    }

    /// <summary>Reference point of the anchors in the parent's local space.</summary>
    private Vector2 AnchorReference() => AnchorReference(ParentRect());

    private Vector2 AnchorReference(Rect parent)
    {
        var anchor = _anchorMin + (_anchorMax - _anchorMin) * _pivot;
        return new Vector2(parent.X + parent.Width * anchor.X, parent.Y + parent.Height * anchor.Y);
    }

    /// <summary>The parent's rectangle, or an empty one at the origin when the parent is not a rect transform.</summary>
    private Rect ParentRect() => Parent is RectTransform p ? p.Rect : new Rect(0, 0, 0, 0);

    /// <summary>
    /// Applies a change of anchors, pivot or size, placing the pivot at <paramref name="anchored"/>, and lets every
    /// child rect transform keep its anchored position in the changed rectangle. Runs for every layout change, so
    /// it allocates nothing.
    /// </summary>
    private void Change(Vector2 anchorMin, Vector2 anchorMax, Vector2 sizeDelta, Vector2 pivot, Vector2 anchored)
    {
        var before = Rect;
        _anchorMin = anchorMin;
        _anchorMax = anchorMax;
        _sizeDelta = sizeDelta;
        _pivot = pivot;
        if (!before.Equals(RectIn(ParentRect()))) RectStamp++;
        AnchoredPosition = anchored;
        var after = Rect;
        if (before.Equals(after)) return;
        ChildrenFollow(before, after);
        RaiseRectChanged();
    }

    /// <summary>The parent's rectangle went from <paramref name="before"/> to <paramref name="after"/>: keep the anchored position.</summary>
    private void ParentChanged(Rect before, Rect after)
    {
        var local = LocalPosition;
        var oldReference = AnchorReference(before);
        var anchored = new Vector2(local.X - oldReference.X, local.Y - oldReference.Y);
        var reference = AnchorReference(after);
        LocalPosition = new Vector3(reference.X + anchored.X, reference.Y + anchored.Y, local.Z);
        var mine = RectIn(before);
        var now = RectIn(after);
        if (mine.Equals(now)) return;
        ChildrenFollow(mine, now);
        RaiseRectChanged();
    }

    private void ChildrenFollow(Rect before, Rect after)
    {
        var list = children;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is RectTransform child && !child.destroyed) child.ParentChanged(before, after);
    }

    private void RaiseRectChanged()
    {
        // A new size changes what lies under a pointer as a move does.
        Transform.ChangeStamp++;
        RectChanged?.Invoke(this);
        LayoutRebuilder.OnRectChanged(this);
    }

    /// <summary>
    /// Places the rectangle along one axis from its parent's left (x) or top (y) edge, as a layout group does: anchors
    /// on that edge, <paramref name="inset"/> from it, <paramref name="size"/> long (its current size when NaN).
    /// True when its size on that axis changed.
    /// </summary>
    internal bool SetLayoutAxis(int axis, float inset, float size)
    {
        var current = Size;
        float old = axis == 0 ? current.X : current.Y;
        if (float.IsNaN(size)) size = old;
        var min = _anchorMin; var max = _anchorMax; var delta = _sizeDelta;
        var anchored = AnchoredPosition;
        if (axis == 0)
        {
            min.X = max.X = 0;
            delta.X = size;
            anchored.X = inset + size * _pivot.X;
        }
        else
        {
            min.Y = max.Y = 1;
            delta.Y = size;
            anchored.Y = -inset - size * (1 - _pivot.Y);
        }
        if (min == _anchorMin && max == _anchorMax && delta == _sizeDelta)
        {
            if (anchored != AnchoredPosition) AnchoredPosition = anchored;
            return false;
        }
        Change(min, max, delta, _pivot, anchored);
        return old != size;
    }

    /// <summary>A child was added, removed or moved: the layout above it is out of date.</summary>
    protected override void OnChildrenChanged() => LayoutRebuilder.MarkLayoutForRebuild(this);

    /// <summary>Notifies children after this rectangle was resized by someone else (a canvas following the screen).</summary>
    internal void SetRectDirect(Vector2 anchorMin, Vector2 anchorMax, Vector2 sizeDelta, Vector2 pivot, Vector2 anchoredPosition) =>
        Change(anchorMin, anchorMax, sizeDelta, pivot, anchoredPosition);
}

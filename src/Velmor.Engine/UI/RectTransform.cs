using System.Numerics;

namespace Velmor;

/// <summary>
/// A transform with a rectangle, placed relative to its parent's rectangle. The anchors (0–1 of the parent's
/// rectangle) give a reference point and a stretch; the pivot (0–1 of its own rectangle) is the point that
/// sits at the anchored position. Its size is the anchors' span of the parent plus the size delta. The local
/// position is always the anchor reference point plus the anchored position, so when the parent's rectangle
/// changes the children keep their anchored positions and move with it.
/// </summary>
public class RectTransform : Transform
{
    public enum Axis { Horizontal, Vertical }

    public enum Edge { Left, Right, Top, Bottom }

    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100, 100);
    private Vector2 _pivot = new(0.5f, 0.5f);

    /// <summary>Raised after its rectangle changed size or pivot.</summary>
    public event Action<RectTransform>? RectChanged;

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set => Change(() => _anchorMin = value);
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set => Change(() => _anchorMax = value);
    }

    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set => Change(() => _sizeDelta = value);
    }

    public Vector2 Pivot
    {
        get => _pivot;
        set => Change(() => _pivot = value);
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
            var anchored = AnchoredPosition;
            Change(() => _sizeDelta -= offset, keep: anchored + offset * (Vector2.One - _pivot));
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offset = value - OffsetMax;
            var anchored = AnchoredPosition;
            Change(() => _sizeDelta += offset, keep: anchored + offset * _pivot);
        }
    }

    /// <summary>The rectangle in local space: the pivot is at the origin.</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    private Vector2 Size
    {
        get
        {
            var parent = ParentRect();
            return new Vector2(parent.Width, parent.Height) * (_anchorMax - _anchorMin) + _sizeDelta;
        }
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
        Change(() => { _anchorMin = min; _anchorMax = max; _sizeDelta = delta; });
        var anchored = AnchoredPosition;
        float p = axis == 0 ? _pivot.X : _pivot.Y;
        float pos = end ? -inset - size * (1 - p) : inset + size * p;
        if (axis == 0) anchored.X = pos; else anchored.Y = pos;
        AnchoredPosition = anchored;
    }

    /// <summary>Reference point of the anchors in the parent's local space.</summary>
    private Vector2 AnchorReference()
    {
        var parent = ParentRect();
        var anchor = _anchorMin + (_anchorMax - _anchorMin) * _pivot;
        return new Vector2(parent.X + parent.Width * anchor.X, parent.Y + parent.Height * anchor.Y);
    }

    /// <summary>The parent's rectangle, or an empty one at the origin when the parent is not a rect transform.</summary>
    private Rect ParentRect() => Parent is RectTransform p ? p.Rect : new Rect(0, 0, 0, 0);

    /// <summary>
    /// Applies a change of anchors, pivot or size while keeping the anchored position (or the one given), and
    /// lets every child rect transform keep its anchored position in the changed rectangle.
    /// </summary>
    private void Change(Action apply, Vector2? keep = null)
    {
        var anchored = keep ?? AnchoredPosition;
        var before = Rect;
        var children = SnapshotChildren();
        apply();
        AnchoredPosition = anchored;
        RestoreChildren(children);
        if (!before.Equals(Rect)) RectChanged?.Invoke(this);
    }

    private sealed record ChildState(RectTransform Child, Vector3 Anchored, Rect Before, List<ChildState> Children);

    private List<ChildState> SnapshotChildren()
    {
        var list = new List<ChildState>();
        for (int i = 0; i < ChildCount; i++)
            if (GetChild(i) is RectTransform child)
                list.Add(new ChildState(child, child.AnchoredPosition3D, child.Rect, child.SnapshotChildren()));
        return list;
    }

    private static void RestoreChildren(List<ChildState> snapshot)
    {
        foreach (var state in snapshot)
        {
            var child = state.Child;
            if (!child) continue;
            child.AnchoredPosition3D = state.Anchored;
            RestoreChildren(state.Children);
            if (!state.Before.Equals(child.Rect)) child.RectChanged?.Invoke(child);
        }
    }

    /// <summary>Notifies children after this rectangle was resized by someone else (a canvas following the screen).</summary>
    internal void SetRectDirect(Vector2 anchorMin, Vector2 anchorMax, Vector2 sizeDelta, Vector2 pivot, Vector2 anchoredPosition)
    {
        Change(() => { _anchorMin = anchorMin; _anchorMax = anchorMax; _sizeDelta = sizeDelta; _pivot = pivot; }, keep: anchoredPosition);
    }
}

using System.Numerics;

namespace Velmor;

/// <summary>
/// Lays the children out in a grid of equal cells. Cells fill the start axis first (a row for horizontal, a column
/// for vertical) from the start corner; the constraint fixes the number of columns or rows, or lets the grid fit as
/// many cells across as its rectangle has room for. The whole grid sits in the rectangle by the child alignment.
/// </summary>
public class GridLayoutGroup : LayoutGroup
{
    public enum Corner { UpperLeft, UpperRight, LowerLeft, LowerRight }

    public enum Axis { Horizontal, Vertical }

    public enum Constraint { Flexible, FixedColumnCount, FixedRowCount }

    private Corner _startCorner;
    private Axis _startAxis;
    private Vector2 _cellSize = new(100, 100);
    private Vector2 _spacing;
    private Constraint _constraint;
    private int _constraintCount = 2;

    public Corner StartCorner { get => _startCorner; set => Set(ref _startCorner, value); }
    public Axis StartAxis { get => _startAxis; set => Set(ref _startAxis, value); }
    public Vector2 CellSize { get => _cellSize; set => Set(ref _cellSize, value); }
    public Vector2 Spacing { get => _spacing; set => Set(ref _spacing, value); }
    public Constraint ConstraintMode { get => _constraint; set => Set(ref _constraint, value); }

    /// <summary>Columns (or rows) of a fixed constraint; at least 1.</summary>
    public int ConstraintCount { get => _constraintCount; set => Set(ref _constraintCount, Math.Max(1, value)); }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        int n = RectChildren.Count;
        int minColumns, preferredColumns;
        switch (_constraint)
        {
            case Constraint.FixedColumnCount:
                minColumns = preferredColumns = _constraintCount;
                break;
            case Constraint.FixedRowCount:
                minColumns = preferredColumns = CeilDiv(n, _constraintCount);
                break;
            default:
                minColumns = 1;
                preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(n));
                break;
        }
        SetLayoutInputForAxis(Length(Padding.Horizontal, _cellSize.X, _spacing.X, minColumns),
            Length(Padding.Horizontal, _cellSize.X, _spacing.X, preferredColumns), -1, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        int n = RectChildren.Count;
        int rows = _constraint switch
        {
            Constraint.FixedColumnCount => CeilDiv(n, _constraintCount),
            Constraint.FixedRowCount => _constraintCount,
            // As many rows as it takes at the width it was given.
            _ => CeilDiv(n, CellsThatFit(Size(RectTransform, 0) - Padding.Horizontal, _cellSize.X, _spacing.X)),
        };
        float height = Length(Padding.Vertical, _cellSize.Y, _spacing.Y, rows);
        SetLayoutInputForAxis(height, height, -1, 1);
    }

    /// <summary>Columns only; the vertical step places both again once the height is final (it can decide the column count).</summary>
    public override void SetLayoutHorizontal() => SetCells(bothAxes: false);

    public override void SetLayoutVertical() => SetCells(bothAxes: true);

    private void SetCells(bool bothAxes)
    {
        var children = RectChildren;
        int n = children.Count;
        if (n == 0) return;
        float width = Size(RectTransform, 0), height = Size(RectTransform, 1);
        int countX, countY;
        switch (_constraint)
        {
            case Constraint.FixedColumnCount:
                countX = _constraintCount;
                countY = CeilDiv(n, countX);
                break;
            case Constraint.FixedRowCount:
                countY = _constraintCount;
                countX = CeilDiv(n, countY);
                break;
            default:
                countX = CellsThatFit(width - Padding.Horizontal, _cellSize.X, _spacing.X);
                countY = CellsThatFit(height - Padding.Vertical, _cellSize.Y, _spacing.Y);
                break;
        }
        int perLine, usedX, usedY;
        if (_startAxis == Axis.Horizontal)
        {
            perLine = countX;
            usedX = Math.Clamp(countX, 1, n);
            usedY = Math.Clamp(countY, 1, CeilDiv(n, perLine));
        }
        else
        {
            perLine = countY;
            usedY = Math.Clamp(countY, 1, n);
            usedX = Math.Clamp(countX, 1, CeilDiv(n, perLine));
        }
        float startX = GetStartOffset(0, usedX * _cellSize.X + (usedX - 1) * _spacing.X);
        float startY = GetStartOffset(1, usedY * _cellSize.Y + (usedY - 1) * _spacing.Y);
        bool fromRight = _startCorner is Corner.UpperRight or Corner.LowerRight;
        bool fromBottom = _startCorner is Corner.LowerLeft or Corner.LowerRight;
        for (int i = 0; i < n; i++)
        {
            int x, y;
            if (_startAxis == Axis.Horizontal) { x = i % perLine; y = i / perLine; }
            else { x = i / perLine; y = i % perLine; }
            if (fromRight) x = usedX - 1 - x;
            if (fromBottom) y = usedY - 1 - y;
            SetChildAlongAxis(children[i], 0, startX + (_cellSize.X + _spacing.X) * x, _cellSize.X);
            if (bothAxes) SetChildAlongAxis(children[i], 1, startY + (_cellSize.Y + _spacing.Y) * y, _cellSize.Y);
        }
    }

    private static float Length(float padding, float cell, float spacing, int count) => padding + (cell + spacing) * count - spacing;

    private static int CellsThatFit(float room, float cell, float spacing) =>
        cell + spacing <= 0 ? 1 : Math.Max(1, (int)MathF.Floor((room + spacing + 0.001f) / (cell + spacing)));

    private static int CeilDiv(int a, int b) => b <= 0 ? a : (a + b - 1) / b;
}

/*
 * Arranges a layout group's children in a grid of equal cells, each child getting exactly the cell
 * size. The horizontal input pass collects the children through the base class and reports a
 * width; the vertical input pass reports the height of the rows needed. The horizontal layout pass
 * only sizes the children, and the vertical one works out columns, rows and final positions. In
 * flexible mode the row count depends on the rect's current width, so the width has to be settled
 * before the vertical passes run. Property changes go through SetProperty, which queues a rebuild
 * only when the value differs.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Lays its children out as cells of one size in a grid, filling lines along
/// <see cref="StartAxis"/> from <see cref="StartCorner"/>. The number of columns or rows is fixed
/// by <see cref="Constraint"/> or follows from the rect's size.
/// </summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    /// <summary>
    /// The numbers matter: SetCellsAlongAxis takes the remainder by 2 as right and the quotient by
    /// 2 as lower.
    /// </summary>
    public enum Corner { UpperLeft = 0, UpperRight = 1, LowerLeft = 2, LowerRight = 3 }

    public enum Axis { Horizontal = 0, Vertical = 1 }

    public enum ConstraintMode { Flexible = 0, FixedColumnCount = 1, FixedRowCount = 2 }

    private Corner _startCorner;
    private Axis _startAxis;
    private Vector2 _cellSize = new(100, 100), _spacing;
    private ConstraintMode _constraint;
    /// <summary>
    /// Read only in the two fixed modes. The property's setter keeps it at 1 or more, which the
    /// divisions by it rely on.
    /// </summary>
    private int _constraintCount = 2;

    public Corner StartCorner { get => _startCorner; set => SetProperty(ref _startCorner, value); }

    public Axis StartAxis { get => _startAxis; set => SetProperty(ref _startAxis, value); }

    public Vector2 CellSize { get => _cellSize; set => SetProperty(ref _cellSize, value); }

    public Vector2 Spacing { get => _spacing; set => SetProperty(ref _spacing, value); }

    public ConstraintMode Constraint { get => _constraint; set => SetProperty(ref _constraint, value); }

    /// <summary>The fixed number of columns or rows; at least 1.</summary>
    public int ConstraintCount { get => _constraintCount; set => SetProperty(ref _constraintCount, Math.Max(1, value)); }

    /// <summary>
    /// Has to run before the other passes, since the base call fills the child list they read.
    /// </summary>
    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        int count = RectChildren.Count;
        int minColumns, preferredColumns;
        switch (_constraint)
        {
            case ConstraintMode.FixedColumnCount:
                minColumns = preferredColumns = _constraintCount;
                break;
            case ConstraintMode.FixedRowCount:
                // Division rounded up: 7 children in 3 rows give (7 + 2) / 3 = 3 columns.
                minColumns = preferredColumns = (count + _constraintCount - 1) / _constraintCount;
                break;
            default:
                minColumns = 1;
                // Prefers a roughly square grid: 10 children have a root of about 3.16, so 4
                // columns. The minimum stays at a single column.
                preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(count));
                break;
        }
        // Each column counts one spacing, and the last one is taken off again below: 3 columns of
        // 100 with spacing 10 give 330 - 10 = 320, plus padding.
        float step = _cellSize.X + _spacing.X;
        SetLayoutInputForAxis(Padding.Horizontal + step * minColumns - _spacing.X, Padding.Horizontal + step * preferredColumns - _spacing.X, -1, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        int count = RectChildren.Count;
        int minRows;
        switch (_constraint)
        {
            case ConstraintMode.FixedColumnCount:
                minRows = (count + _constraintCount - 1) / _constraintCount;
                break;
            case ConstraintMode.FixedRowCount:
                minRows = _constraintCount;
                break;
            default:
                // Uses the width the rect has now, so the horizontal layout must already be set.
                // At 350 wide without padding, cells of 100 and gaps of 10 fit 3 to a row, and 7
                // children need 3 rows.
                int perRow = CellsFitting(0);
                minRows = (count + perRow - 1) / perRow;
                break;
        }
        // The row count is settled by this point, so minimum and preferred height are the same.
        float space = Padding.Vertical + (_cellSize.Y + _spacing.Y) * minRows - _spacing.Y;
        SetLayoutInputForAxis(space, space, -1, 1);
    }

    public override void SetLayoutHorizontal() => SetCellsAlongAxis(0);

    public override void SetLayoutVertical() => SetCellsAlongAxis(1);

    /// <summary>How many cells fit across the rect on an axis (at least 1).</summary>
    private int CellsFitting(int axis)
    {
        float size = axis == 0 ? Rect.Size.X : Rect.Size.Y;
        float pad = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        float cell = axis == 0 ? _cellSize.X : _cellSize.Y, gap = axis == 0 ? _spacing.X : _spacing.Y;
        if (cell + gap <= 0) return int.MaxValue;
        // n cells have only n - 1 gaps, so one gap is added before dividing: 320 wide gives 330 /
        // 110 = 3. The 0.001 keeps rounding from losing a cell that fits exactly, and the lower
        // bound of 1 keeps callers from dividing by zero.
        return Math.Max(1, (int)MathF.Floor((size - pad + gap + 0.001f) / (cell + gap)));
    }

    private void SetCellsAlongAxis(int axis)
    {
        int count = RectChildren.Count;
        if (axis == 0)
        {
            // The horizontal pass sizes every cell; positions need both counts, so they wait for the vertical pass.
            foreach (var child in RectChildren)
            {
                SetChildAlongAxis(child, 0, 0, _cellSize.X);
                SetChildAlongAxis(child, 1, 0, _cellSize.Y);
            }
            return;
        }
        // Without children the clamps below would get an upper bound of 0 under a lower bound of
        // 1, and Math.Clamp throws on that.
        if (count == 0) return;
        int cellsX, cellsY;
        switch (_constraint)
        {
            case ConstraintMode.FixedColumnCount:
                cellsX = _constraintCount;
                cellsY = Math.Max(1, (count + cellsX - 1) / cellsX);
                break;
            case ConstraintMode.FixedRowCount:
                cellsY = _constraintCount;
                cellsX = Math.Max(1, (count + cellsY - 1) / cellsY);
                break;
            default:
                cellsX = CellsFitting(0);
                cellsY = CellsFitting(1);
                break;
        }
        // LowerRight (3) gives 1 and 1, LowerLeft (2) gives 0 and 1.
        int cornerX = (int)_startCorner % 2, cornerY = (int)_startCorner / 2;
        int perLine, actualX, actualY;
        if (_startAxis == Axis.Horizontal)
        {
            // perLine is where a line wraps, while actualX and actualY measure the block to be
            // aligned. With room for 4 columns but only 2 children, actualX is 2, so the alignment
            // works on two cells and not on four.
            perLine = Math.Max(1, cellsX);
            actualX = Math.Clamp(cellsX, 1, count);
            actualY = Math.Clamp(cellsY, 1, (count + perLine - 1) / perLine);
        }
        else
        {
            // The same with the axes swapped: lines are columns, and perLine counts rows.
            perLine = Math.Max(1, cellsY);
            actualY = Math.Clamp(cellsY, 1, count);
            actualX = Math.Clamp(cellsX, 1, (count + perLine - 1) / perLine);
        }
        // The block's size goes in without padding, because GetStartOffset adds it.
        float startX = GetStartOffset(0, actualX * _cellSize.X + (actualX - 1) * _spacing.X);
        float startY = GetStartOffset(1, actualY * _cellSize.Y + (actualY - 1) * _spacing.Y);
        for (int i = 0; i < count; i++)
        {
            int x, y;
            if (_startAxis == Axis.Horizontal)
            {
                // With 3 per line, child 5 lands in column 2 of row 1; the vertical branch swaps
                // the two.
                x = i % perLine;
                y = i / perLine;
            }
            else
            {
                x = i / perLine;
                y = i % perLine;
            }
            // Mirrors the index so filling begins at the chosen corner: with 3 columns, index 0
            // becomes column 2. A part-filled last line then leaves its gap on the far side.
            if (cornerX == 1) x = actualX - 1 - x;
            if (cornerY == 1) y = actualY - 1 - y;
            SetChildAlongAxis(RectChildren[i], 0, startX + (_cellSize.X + _spacing.X) * x, _cellSize.X);
            SetChildAlongAxis(RectChildren[i], 1, startY + (_cellSize.Y + _spacing.Y) * y, _cellSize.Y);
        }
    }
}

using System.Numerics;

namespace Stagehand.Engine.UI;

/// <summary>
/// Puts the children in cells of <see cref="cellSize"/>, row by row from the top-left (or column by
/// column with <see cref="startAxis"/> vertical). As many columns fit as the width allows, unless
/// <see cref="constraint"/> fixes the number of columns or rows. The block of cells sits by <see cref="LayoutGroup.childAlignment"/>.
/// </summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public enum Constraint { Flexible, FixedColumnCount, FixedRowCount }
    public enum Axis { Horizontal, Vertical }

    public Vector2 cellSize = new(100, 100);
    public Vector2 spacing;
    public Axis startAxis = Axis.Horizontal;
    public Constraint constraint = Constraint.Flexible;
    /// <summary>Columns or rows for the fixed constraints (at least 1).</summary>
    public int constraintCount = 2;

    protected override int SettingsHash() => HashCode.Combine(cellSize, spacing, (int)startAxis, (int)constraint, constraintCount);

    // Columns and rows for n cells in a rectangle of the given width and height.
    (int cols, int rows) Grid(int n, float width, float height)
    {
        if (n == 0) return (0, 0);
        int k = Math.Max(1, constraintCount);
        int cols, rows;
        switch (constraint)
        {
            case Constraint.FixedColumnCount: cols = Math.Min(k, n); rows = (n + cols - 1) / cols; break;
            case Constraint.FixedRowCount: rows = Math.Min(k, n); cols = (n + rows - 1) / rows; break;
            default:
                if (startAxis == Axis.Horizontal)
                {
                    cols = Math.Clamp(Fit(width - padding.horizontal, cellSize.X, spacing.X), 1, n);
                    rows = (n + cols - 1) / cols;
                }
                else
                {
                    rows = Math.Clamp(Fit(height - padding.vertical, cellSize.Y, spacing.Y), 1, n);
                    cols = (n + rows - 1) / rows;
                }
                break;
        }
        return (cols, rows);
    }

    static int Fit(float room, float cell, float gap) => cell + gap <= 0 ? int.MaxValue : (int)MathF.Floor((room + gap + 0.001f) / (cell + gap));

    public override float MinSize(int axis) => PreferredSize(axis);

    public override float PreferredSize(int axis)
    {
        CollectChildren();
        int n = children.Count;
        var rt = rectTransform;
        (int cols, int rows) = constraint == Constraint.Flexible && n > 0
            ? (axis == 0 ? ((int)MathF.Ceiling(MathF.Sqrt(n)), 0) : Grid(n, rt.rect.width, rt.rect.height))
            : Grid(n, rt.rect.width, rt.rect.height);
        if (axis == 0) return padding.horizontal + Span(cols, cellSize.X, spacing.X);
        return padding.vertical + Span(rows, cellSize.Y, spacing.Y);
    }

    static float Span(int count, float cell, float gap) => count <= 0 ? 0 : count * cell + (count - 1) * gap;

    protected override void Arrange(Vector2 size)
    {
        int n = children.Count;
        var (cols, rows) = Grid(n, size.X, size.Y);
        if (n == 0) return;
        float bw = Span(cols, cellSize.X, spacing.X), bh = Span(rows, cellSize.Y, spacing.Y);
        float x0 = padding.left + (size.X - padding.horizontal - bw) * LayoutSizes.Align(childAlignment, 0);
        float y0 = padding.top + (size.Y - padding.vertical - bh) * LayoutSizes.Align(childAlignment, 1);
        for (int i = 0; i < n; i++)
        {
            int col = startAxis == Axis.Horizontal ? i % cols : i / rows;
            int row = startAxis == Axis.Horizontal ? i / cols : i % rows;
            Place(children[i], x0 + col * (cellSize.X + spacing.X), y0 + row * (cellSize.Y + spacing.Y), cellSize);
        }
    }
}

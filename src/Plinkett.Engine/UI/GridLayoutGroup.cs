using System.Numerics;

namespace Plinkett.Engine.UI;

public enum GridCorner { UpperLeft, UpperRight, LowerLeft, LowerRight }

public enum GridAxis { Horizontal, Vertical }

public enum GridConstraint
{
    /// <summary>As many columns as fit in the width.</summary>
    Flexible,
    FixedColumnCount,
    FixedRowCount,
}

/// <summary>Lays the active children out in cells of one size, row by row (or column by column).</summary>
public sealed class GridLayoutGroup : Component
{
    public Vector2 cellSize = new(100f, 100f);
    public Vector2 spacing;
    public GridCorner startCorner = GridCorner.UpperLeft;
    public GridAxis startAxis = GridAxis.Horizontal;
    public GridConstraint constraint = GridConstraint.Flexible;
    public int constraintCount = 2;

    /// <summary>Margins inside the rectangle: left, right, top, bottom.</summary>
    public float paddingLeft, paddingRight, paddingTop, paddingBottom;

    /// <summary>Where the block of cells sits when it is smaller than the rectangle.</summary>
    public TextAnchor childAlignment = TextAnchor.UpperLeft;

    readonly List<RectTransform> _items = new();
    Settings _arranged;

    // The settings are plain fields, so the interface compares them with those of the last pass each frame.
    readonly record struct Settings(
        Vector2 CellSize, Vector2 Spacing, GridCorner StartCorner, GridAxis StartAxis, GridConstraint Constraint,
        int ConstraintCount, Vector4 Padding, TextAnchor ChildAlignment);

    Settings Current => new(cellSize, spacing, startCorner, startAxis, constraint, constraintCount,
        new Vector4(paddingLeft, paddingRight, paddingTop, paddingBottom), childAlignment);

    /// <summary>Whether a setting changed since the last arrangement.</summary>
    internal bool SettingsChanged() => Current != _arranged;

    public override void OnEnable() => UiChanges.Layout();

    public override void OnDisable() => UiChanges.Layout();

    /// <summary>Places the children; the canvas calls it at every layout pass, before laying them out.</summary>
    internal void Arrange(Rect own)
    {
        _arranged = Current;
        _items.Clear();
        var children = transform.Children;
        for (var c = 0; c < children.Count; c++)
        {
            var child = children[c];
            if (!child.gameObject.activeSelf) continue;
            var rt = child.gameObject.GetComponent<RectTransform>();
            if (rt != null) _items.Add(rt);
        }
        var n = _items.Count;
        if (n == 0) return;

        var (cols, rows) = Counts(own.size, n);
        var blockW = cols * cellSize.X + (cols - 1) * spacing.X;
        var blockH = rows * cellSize.Y + (rows - 1) * spacing.Y;
        var innerW = own.width - paddingLeft - paddingRight;
        var innerH = own.height - paddingTop - paddingBottom;
        var f = childAlignment.Fraction();
        // Offsets of the block's top-left corner from the rectangle's top-left corner (x right, y down).
        var startX = paddingLeft + (innerW - blockW) * f.X;
        var startY = paddingTop + (innerH - blockH) * (1f - f.Y);
        var flipX = startCorner is GridCorner.UpperRight or GridCorner.LowerRight;
        var flipY = startCorner is GridCorner.LowerLeft or GridCorner.LowerRight;

        for (var i = 0; i < n; i++)
        {
            int col, row;
            if (startAxis == GridAxis.Horizontal)
            {
                col = i % cols;
                row = i / cols;
            }
            else
            {
                row = i % rows;
                col = i / rows;
            }
            if (flipX) col = cols - 1 - col;
            if (flipY) row = rows - 1 - row;
            var x = startX + col * (cellSize.X + spacing.X);
            var y = startY + row * (cellSize.Y + spacing.Y);
            var rt = _items[i];
            rt.anchorMin = rt.anchorMax = new Vector2(0f, 1f);
            rt.sizeDelta = cellSize;
            rt.anchoredPosition = new Vector2(x + rt.pivot.X * cellSize.X, -y - (1f - rt.pivot.Y) * cellSize.Y);
        }
    }

    (int cols, int rows) Counts(Vector2 size, int n)
    {
        int cols, rows;
        switch (constraint)
        {
            case GridConstraint.FixedColumnCount:
                cols = Math.Max(1, constraintCount);
                rows = (n + cols - 1) / cols;
                break;
            case GridConstraint.FixedRowCount:
                rows = Math.Max(1, constraintCount);
                cols = (n + rows - 1) / rows;
                break;
            default:
                var width = size.X - paddingLeft - paddingRight;
                var step = cellSize.X + spacing.X;
                cols = step > 0 ? (int)MathF.Floor((width + spacing.X + 0.001f) / step) : n;
                cols = Math.Clamp(cols, 1, n);
                rows = (n + cols - 1) / cols;
                break;
        }
        // Filling column by column needs the row count first; with a column constraint it follows from it.
        if (startAxis == GridAxis.Vertical && constraint == GridConstraint.FixedColumnCount) rows = (n + cols - 1) / cols;
        return (Math.Min(cols, n), Math.Min(rows, n));
    }
}

using System.Numerics;

namespace Engine;

/// <summary>
/// Lays out the active children of its object in a grid of equal cells, row by row from
/// <see cref="StartCorner"/>, the block of cells held in that corner of its rectangle. Each child is
/// anchored at the top left of the rectangle and sized to a cell. The layout is redone every frame and
/// by the renderer before it draws; call <see cref="Arrange"/> to have it at once.
/// </summary>
[NeedsRectangleTransform]
public sealed class GridLayout : Behaviour
{
    int m_ConstraintCount = 2;

    public Vector2 CellSize { get; set; } = new(100, 100);

    public Vector2 Spacing { get; set; }

    public GridStartCorner StartCorner { get; set; } = GridStartCorner.UpperLeft;

    public GridConstraint Constraint { get; set; } = GridConstraint.Flexible;

    /// <summary>Columns or rows for a fixed constraint; fails with ArgumentOutOfRangeException below 1.</summary>
    public int ConstraintCount
    {
        get => m_ConstraintCount;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            m_ConstraintCount = value;
        }
    }

    protected internal override void OnEnable() => Arrange();

    public override void Update() => Arrange();

    /// <summary>Places the active children that have a rectangle transform; others are left alone.</summary>
    public void Arrange()
    {
        if (IsDestroyed || Transform is not RectangleTransform self) return;
        var cells = new List<RectangleTransform>();
        foreach (var child in self.Children)
            if (child is RectangleTransform rt && child.SceneObject.ActiveSelf && !child.SceneObject.IsPendingDestroy)
                cells.Add(rt);
        if (cells.Count == 0) return;

        var area = self.LocalRect;
        var step = CellSize + Spacing;
        int columns = Constraint switch
        {
            GridConstraint.FixedColumnCount => ConstraintCount,
            GridConstraint.FixedRowCount => (cells.Count + ConstraintCount - 1) / ConstraintCount,
            _ => step.X > 0 ? Math.Clamp((int)MathF.Floor((area.Width + Spacing.X) / step.X + 1e-4f), 1, cells.Count) : cells.Count,
        };
        int rows = Constraint == GridConstraint.FixedRowCount ? ConstraintCount : (cells.Count + columns - 1) / columns;

        bool right = StartCorner is GridStartCorner.UpperRight or GridStartCorner.LowerRight;
        bool lower = StartCorner is GridStartCorner.LowerLeft or GridStartCorner.LowerRight;
        float blockWidth = columns * CellSize.X + (columns - 1) * Spacing.X;
        float blockHeight = rows * CellSize.Y + (rows - 1) * Spacing.Y;
        float blockLeft = right ? area.X + area.Width - blockWidth : area.X;
        float blockTop = lower ? area.Y + blockHeight : area.Y + area.Height;
        var topLeft = new Vector2(area.X, area.Y + area.Height);

        for (int i = 0; i < cells.Count; i++)
        {
            int column = i % columns, row = i / columns;
            if (right) column = columns - 1 - column;
            if (lower) row = rows - 1 - row;
            var cellMin = new Vector2(blockLeft + column * step.X, blockTop - row * step.Y - CellSize.Y);
            var rt = cells[i];
            rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
            rt.SizeDelta = CellSize;
            rt.AnchoredPosition = cellMin + rt.Pivot * CellSize - topLeft;
        }
    }
}

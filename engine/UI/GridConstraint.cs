namespace Engine;

/// <summary>How a grid decides its number of columns.</summary>
public enum GridConstraint
{
    /// <summary>As many columns as fit in the rectangle's width (at least one).</summary>
    Flexible,
    FixedColumnCount,
    /// <summary>A fixed number of rows; the columns are as many as the children need.</summary>
    FixedRowCount,
}

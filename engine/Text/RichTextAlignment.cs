namespace Engine;

/// <summary>
/// Where a <see cref="RichTextLabel"/> places its text: one horizontal flag (the low byte) combined with
/// one vertical flag (the second byte). A value without a horizontal flag reads as left, without a
/// vertical flag as top. The numbering is fixed: stored scenes and font sets hold these numbers.
/// </summary>
[Flags]
public enum RichTextAlignment
{
    Left = 1,
    Center = 2,
    Right = 4,
    /// <summary>Lines (except a paragraph's last) stretched to the full width.</summary>
    Justified = 8,

    Top = 256,
    Middle = 512,
    Bottom = 1024,
    /// <summary>The first line's baseline on the rectangle's vertical centre.</summary>
    Baseline = 2048,

    TopLeft = Top | Left,
    TopCenter = Top | Center,
    TopRight = Top | Right,
    TopJustified = Top | Justified,
    MiddleLeft = Middle | Left,
    MiddleCenter = Middle | Center,
    MiddleRight = Middle | Right,
    MiddleJustified = Middle | Justified,
    MidlineLeft = MiddleLeft,
    MidlineCenter = MiddleCenter,
    MidlineRight = MiddleRight,
    MidlineJustified = MiddleJustified,
    BottomLeft = Bottom | Left,
    BottomCenter = Bottom | Center,
    BottomRight = Bottom | Right,
    BottomJustified = Bottom | Justified,
    BaselineLeft = Baseline | Left,
    BaselineCenter = Baseline | Center,
    BaselineRight = Baseline | Right,
    BaselineJustified = Baseline | Justified,
}

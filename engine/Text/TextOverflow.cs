namespace Engine;

/// <summary>What a label does with text that does not fit its rectangle.</summary>
public enum TextOverflow
{
    /// <summary>Drawn past the rectangle's edges.</summary>
    Overflow = 0,
    /// <summary>Lines below the rectangle are dropped; without wrapping, so are glyphs past its right edge.</summary>
    Truncate = 1,
    /// <summary>As <see cref="Truncate"/>, and the last line shown ends with "…" where text was cut.</summary>
    Ellipsis = 2,
}

namespace Engine;

/// <summary>One glyph of a laid-out text: where it goes (local units from the rectangle's top left
/// corner, y down), which pixels of which atlas page it shows, and its colour when a tag gave one
/// (otherwise the label's colour applies).</summary>
public readonly record struct GlyphQuad(
    AtlasPage Page, float X, float Y, float Width, float Height,
    int U, int V, int PixelWidth, int PixelHeight, Color Color, bool HasOwnColor);

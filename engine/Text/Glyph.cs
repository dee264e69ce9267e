namespace Engine;

/// <summary>A rasterised glyph: where it sits in its atlas page, where its bitmap goes relative to the
/// pen on the baseline (pixels, y down), and how far the pen moves. A blank glyph has no page.</summary>
internal readonly record struct Glyph(AtlasPage? Page, int X, int Y, int Width, int Height, int OffsetX, int OffsetY, float Advance);

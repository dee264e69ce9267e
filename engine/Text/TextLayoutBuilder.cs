namespace Engine;

/// <summary>Lays rich text out in a rectangle: markup, line breaking, alignment, truncation.</summary>
internal static class TextLayoutBuilder
{
    public static void Build(TextLayout layout, in TextLayoutSettings s)
    {
        layout.QuadList.Clear();
        layout.RectSize = s.RectSize;
        layout.NoFont = s.Font is null;
    }
}

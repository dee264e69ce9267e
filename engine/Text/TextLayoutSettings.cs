using System.Numerics;

namespace Engine;

/// <summary>Everything a layout depends on.</summary>
internal readonly record struct TextLayoutSettings(
    string Text, RichTextFont? Font, float FontSize, Vector2 RectSize, RichTextAlignment Alignment,
    float LineSpacing, bool WordWrap, TextOverflow Overflow, bool RichText);

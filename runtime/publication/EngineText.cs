using Engine;

namespace Zarvik.Runtime.Publication;

// What scripts reach of the engine: fonts and text labels.

[Publish(typeof(Font))]
[ScriptMethods(nameof(Font.FromFile), nameof(Font.HasCharacter))]
[ScriptReadOnly(nameof(Font.FaceIndex), nameof(Font.Default))]
static partial class FontScript;

[Publish(typeof(RichTextFont))]
[ScriptMethods(nameof(RichTextFont.Create))]
[ScriptReadOnly(nameof(RichTextFont.Font), nameof(RichTextFont.Default))]
static partial class RichTextFontScript;

[Publish(typeof(RichTextLabel))]
[ScriptMethods(nameof(RichTextLabel.Rebuild), nameof(RichTextLabel.ForceMeshUpdate))]
[ScriptReadOnly(nameof(RichTextLabel.RectSize), nameof(RichTextLabel.PreferredSize))]
[ScriptReadWrite(nameof(RichTextLabel.Text), nameof(RichTextLabel.Font), nameof(RichTextLabel.FontSize), nameof(RichTextLabel.LineSpacing),
    nameof(RichTextLabel.Alignment), nameof(RichTextLabel.Color), nameof(RichTextLabel.WordWrap), nameof(RichTextLabel.RichText),
    nameof(RichTextLabel.Overflow), nameof(RichTextLabel.Size), nameof(RichTextLabel.Enabled))]
[ScriptExtensions(typeof(TweenShortcuts), nameof(TweenShortcuts.FadeTo), nameof(TweenShortcuts.ColorTo))]
static partial class RichTextLabelScript;

[Publish(typeof(TextLabel))]
[ScriptMethods(nameof(TextLabel.ToRich))]
[ScriptReadOnly(nameof(TextLabel.RectSize))]
[ScriptReadWrite(nameof(TextLabel.Text), nameof(TextLabel.Font), nameof(TextLabel.FontSize), nameof(TextLabel.Alignment),
    nameof(TextLabel.LineSpacing), nameof(TextLabel.Color), nameof(TextLabel.Size), nameof(TextLabel.Enabled))]
[ScriptExtensions(typeof(TweenShortcuts), nameof(TweenShortcuts.FadeTo), nameof(TweenShortcuts.ColorTo))]
static partial class TextLabelScript;

[Publish(typeof(RichTextAlignment))]
static partial class RichTextAlignmentScript;

[Publish(typeof(TextAlignment))]
static partial class TextAlignmentScript;

[Publish(typeof(TextOverflow))]
static partial class TextOverflowScript;

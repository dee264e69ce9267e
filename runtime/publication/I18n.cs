using Corvane;

namespace Zarvik.Runtime.Publication;

// What scripts reach of the localisation: the core, its records and the localised components.

[Publish(typeof(LanguageCode))]
static partial class LanguageCodeScript;

[Publish(typeof(I18N))]
[ScriptMethods(nameof(I18N.setLanguage), nameof(I18N.getValue))]
[ScriptReadOnly(nameof(I18N.instance), nameof(I18N.gameLang), nameof(I18N.useCustomFonts), nameof(I18N.customFont))]
[ScriptEvents(nameof(I18N.OnLanguageChanged), nameof(I18N.OnFontChanged))]
static partial class I18NScript;

[Publish(typeof(I18NFonts))]
[ScriptConstructors]
[ScriptReadWrite(nameof(I18NFonts.lang), nameof(I18NFonts.customLineSpacing), nameof(I18NFonts.lineSpacing), nameof(I18NFonts.customFontSizeOffset),
    nameof(I18NFonts.fontSizeOffsetPercent), nameof(I18NFonts.customAlignment))]
static partial class I18NFontsScript;

[Publish(typeof(I18NImage))]
[ScriptMethods(nameof(I18NImage.AddImage), nameof(I18NImage.SetImage), nameof(I18NImage.ClearImages))]
static partial class I18NImageScript;

[Publish(typeof(I18NSprites))]
[ScriptConstructors]
[ScriptReadWrite(nameof(I18NSprites.language), nameof(I18NSprites.image))]
static partial class I18NSpritesScript;

[Publish(typeof(I18NSounds))]
[ScriptConstructors]
[ScriptReadWrite(nameof(I18NSounds.language), nameof(I18NSounds.clip))]
static partial class I18NSoundsScript;

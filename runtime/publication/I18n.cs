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
[ScriptReadWrite(nameof(I18NFonts.lang), nameof(I18NFonts.font), nameof(I18NFonts.tmp_font), nameof(I18NFonts.customLineSpacing), nameof(I18NFonts.lineSpacing),
    nameof(I18NFonts.customFontSizeOffset), nameof(I18NFonts.fontSizeOffsetPercent), nameof(I18NFonts.customAlignment), nameof(I18NFonts.alignment),
    nameof(I18NFonts.tmp_alignment))]
static partial class I18NFontsScript;

[Publish(typeof(I18NImage))]
[ScriptMethods(nameof(I18NImage.AddImage), nameof(I18NImage.SetImage), nameof(I18NImage.ClearImages))]
static partial class I18NImageScript;

[Publish(typeof(I18NSpine))]
[ScriptMethods(nameof(I18NSpine.AddSpine), nameof(I18NSpine.SetSpine), nameof(I18NSpine.ClearSpines))]
static partial class I18NSpineScript;

[Publish(typeof(I18NTMPText))]
[ScriptMethods(nameof(I18NTMPText.updateTranslation), nameof(I18NTMPText.OnInit))]
[ScriptReadWrite(nameof(I18NTMPText.hashString))]
static partial class I18NTMPTextScript;

[Publish(typeof(I18NSprites))]
[ScriptConstructors]
[ScriptReadWrite(nameof(I18NSprites.language), nameof(I18NSprites.image))]
static partial class I18NSpritesScript;

[Publish(typeof(I18NSpines))]
[ScriptConstructors]
[ScriptReadWrite(nameof(I18NSpines.language), nameof(I18NSpines.skeletonDataAsset))]
static partial class I18NSpinesScript;

[Publish(typeof(I18NSounds))]
[ScriptConstructors]
[ScriptReadWrite(nameof(I18NSounds.language), nameof(I18NSounds.clip))]
static partial class I18NSoundsScript;

[Publish(typeof(LuaLocalization))]
[ScriptMethods(nameof(LuaLocalization.UpdateText))]
[ScriptReadWrite(nameof(LuaLocalization.key))]
static partial class LuaLocalizationScript;

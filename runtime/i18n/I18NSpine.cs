using Engine;

namespace Corvane;

/// <summary>
/// Gives the skeletal animation of its scene object the skeleton data of the current language: the first entry
/// of <see cref="_spinesas"/> for that language, else <see cref="_defaultsa"/> (the animation's data at
/// initialisation unless authored). Only the data setting changes: the animation shows it from its next rebuild.
/// With no entries the animation is left alone. Initialises at its first enabling and from then on follows every
/// language change, enabled or not.
/// </summary>
public class I18NSpine : LanguageSwapped<SkeletonAnimation, SkeletonData, I18NSpines>
{
    public SkeletonData? _defaultsa;
    public I18NSpines?[]? _spinesas = [];

    protected override I18NSpines?[]? Entries { get => _spinesas; set => _spinesas = value; }
    protected override SkeletonData? Default { get => _defaultsa; set => _defaultsa = value; }
    protected override string EntryNoun => "skeleton";
    protected override string TargetNoun => "skeletal animation";
    protected override SkeletonData? Shown(SkeletonAnimation spine) => spine.SkeletonData;
    protected override void Show(SkeletonAnimation spine, SkeletonData? data) => spine.SkeletonData = data;

    /// <summary>Appends an entry; the animation's data changes at the next language change. Fails with
    /// InvalidOperationException when the entry list is absent.</summary>
    public void AddSpine(LanguageCode langCode, SkeletonData? skeletonDataAsset) => Add(langCode, skeletonDataAsset);

    /// <summary>Sets the data of every entry for <paramref name="langCode"/>, or appends one when there is none.
    /// Fails with InvalidOperationException when the entry list or an entry in it is absent.</summary>
    public void SetSpine(LanguageCode langCode, SkeletonData? skeletonDataAsset) => Set(langCode, skeletonDataAsset);

    public void ClearSpines() => Clear();
}

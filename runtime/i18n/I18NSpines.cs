using Engine;

namespace Corvane;

/// <summary>The skeleton an <see cref="I18NSpine"/> shows in one language.</summary>
public sealed class I18NSpines : ILanguageEntry<SkeletonData>
{
    public LanguageCode language;
    public SkeletonData? skeletonDataAsset;

    LanguageCode ILanguageEntry<SkeletonData>.Language { get => language; set => language = value; }
    SkeletonData? ILanguageEntry<SkeletonData>.Value { get => skeletonDataAsset; set => skeletonDataAsset = value; }
}

using Engine;

namespace Corvane;

/// <summary>The skeleton an <see cref="I18NSpine"/> shows in one language.</summary>
public sealed class I18NSpines
{
    public LanguageCode language;
    public SkeletonData? skeletonDataAsset;
}

using Engine;

namespace Corvane;

/// <summary>An audio clip for one language, for scripts that pick sounds by language.</summary>
public sealed class I18NSounds
{
    public LanguageCode language;
    public AudioClip? clip;
}

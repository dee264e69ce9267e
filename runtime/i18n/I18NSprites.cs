using Engine;

namespace Corvane;

/// <summary>The sprite an <see cref="I18NImage"/> shows in one language.</summary>
public sealed class I18NSprites
{
    public LanguageCode language;
    public Sprite? image;
}

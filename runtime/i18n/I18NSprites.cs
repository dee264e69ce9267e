using Engine;

namespace Corvane;

/// <summary>The sprite an <see cref="I18NImage"/> shows in one language.</summary>
public sealed class I18NSprites : ILanguageEntry<Sprite>
{
    public LanguageCode language;
    public Sprite? image;

    LanguageCode ILanguageEntry<Sprite>.Language { get => language; set => language = value; }
    Sprite? ILanguageEntry<Sprite>.Value { get => image; set => image = value; }
}

using Engine;

namespace Corvane;

/// <summary>
/// Makes the image of its scene object show the sprite of the current language: the first entry of
/// <see cref="_images"/> for that language, else <see cref="_defaultImage"/> (the sprite the image showed at
/// initialisation unless authored). With no entries the image is left alone. Initialises at its first enabling
/// and from then on follows every language change, enabled or not.
/// </summary>
public class I18NImage : LanguageSwapped<UiImage, Sprite, I18NSprites>
{
    public Sprite? _defaultImage;
    public I18NSprites?[]? _images = [];

    protected override I18NSprites?[]? Entries { get => _images; set => _images = value; }
    protected override Sprite? Default { get => _defaultImage; set => _defaultImage = value; }
    protected override string EntryNoun => "image";
    protected override string TargetNoun => "image component";
    protected override Sprite? Shown(UiImage image) => image.Sprite;
    protected override void Show(UiImage image, Sprite? sprite) => image.Sprite = sprite;

    protected override void Add(LanguageCode language, Sprite? sprite)
    {
        Log.Info(sprite?.ToString() ?? "null");
        base.Add(language, sprite);
    }

    /// <summary>Appends an entry; what the image shows changes at the next language change. Fails with
    /// InvalidOperationException when the entry list is absent.</summary>
    public void AddImage(LanguageCode langCode, Sprite? sprite) => Add(langCode, sprite);

    /// <summary>Sets the sprite of every entry for <paramref name="langCode"/>, or appends one when there is none.
    /// Fails with InvalidOperationException when the entry list or an entry in it is absent.</summary>
    public void SetImage(LanguageCode langCode, Sprite? sprite) => Set(langCode, sprite);

    public void ClearImages() => Clear();
}

using Engine;

namespace Corvane;

/// <summary>
/// Makes the image of its scene object show the sprite of the current language: the first entry of
/// <see cref="_images"/> for that language, else <see cref="_defaultImage"/> (the sprite the image showed at
/// initialisation unless authored). With no entries the image is left alone. Initialises at its first enabling
/// and from then on follows every language change, enabled or not.
/// </summary>
public class I18NImage : Behaviour
{
    bool _initialized;
    UiImage? _img;
    public Sprite? _defaultImage;
    public I18NSprites?[]? _images = [];

    I18N.LanguageChange? m_Handler;

    protected override void OnEnable()
    {
        if (_initialized) return;
        Initialize();
        UpdateFor(I18N.instance.gameLang);
    }

    void Initialize()
    {
        _img = GetComponent<UiImage>();
        if (IsNull(_defaultImage)) _defaultImage = Image.Sprite;
        _initialized = true;
        m_Handler = UpdateFor;
        I18N.OnLanguageChanged += m_Handler;
    }

    UiImage Image => !IsNull(_img) ? _img! : throw new InvalidOperationException($"{this}: its scene object has no image component");

    void UpdateFor(LanguageCode language)
    {
        if (_images is not { Length: > 0 }) return;
        var entry = Array.Find(_images, e => e is not null && e.language == language);
        Image.Sprite = entry is not null ? entry.image : _defaultImage;
    }

    /// <summary>Appends an entry; what the image shows changes at the next language change. Fails with
    /// InvalidOperationException when the entry list is absent.</summary>
    public void AddImage(LanguageCode langCode, Sprite? sprite)
    {
        Log.Info(sprite?.ToString() ?? "null");
        var old = Entries();
        var images = new I18NSprites?[old.Length + 1];
        old.CopyTo(images, 0);
        images[^1] = new I18NSprites { language = langCode, image = sprite };
        _images = images;
    }

    /// <summary>Sets the sprite of every entry for <paramref name="langCode"/>, or appends one when there is none.
    /// Fails with InvalidOperationException when the entry list or an entry in it is absent.</summary>
    public void SetImage(LanguageCode langCode, Sprite? sprite)
    {
        bool found = false;
        var images = Entries();
        for (int i = 0; i < images.Length; i++)
        {
            var entry = images[i] ?? throw new InvalidOperationException($"{this}: image entry {i} is empty");
            if (entry.language != langCode) continue;
            entry.image = sprite;
            found = true;
        }
        if (!found) AddImage(langCode, sprite);
    }

    public void ClearImages() => _images = [];

    I18NSprites?[] Entries() => _images ?? throw new InvalidOperationException($"{this}: it has no image entries");

    protected override void OnDestroy()
    {
        if (_initialized) I18N.OnLanguageChanged -= m_Handler;
    }
}

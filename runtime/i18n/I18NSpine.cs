using Engine;

namespace Corvane;

/// <summary>
/// Gives the skeletal animation of its scene object the skeleton data of the current language: the first entry
/// of <see cref="_spinesas"/> for that language, else <see cref="_defaultsa"/> (the animation's data at
/// initialisation unless authored). Only the data setting changes: the animation shows it from its next rebuild.
/// With no entries the animation is left alone. Initialises at its first enabling and from then on follows every
/// language change, enabled or not.
/// </summary>
public class I18NSpine : Behaviour
{
    bool _initialized;
    SkeletonAnimation? _spine;
    public SkeletonData? _defaultsa;
    public I18NSpines?[]? _spinesas = [];

    I18N.LanguageChange? m_Handler;

    protected override void OnEnable()
    {
        if (_initialized) return;
        Initialize();
        UpdateFor(I18N.instance.gameLang);
    }

    void Initialize()
    {
        _spine = GetComponent<SkeletonAnimation>();
        if (IsNull(_defaultsa)) _defaultsa = Spine.SkeletonData;
        _initialized = true;
        m_Handler = UpdateFor;
        I18N.OnLanguageChanged += m_Handler;
    }

    SkeletonAnimation Spine => !IsNull(_spine) ? _spine! : throw new InvalidOperationException($"{this}: its scene object has no skeletal animation");

    void UpdateFor(LanguageCode language)
    {
        if (_spinesas is not { Length: > 0 }) return;
        var entry = Array.Find(_spinesas, e => e is not null && e.language == language);
        Spine.SkeletonData = entry is not null ? entry.skeletonDataAsset : _defaultsa;
    }

    /// <summary>Appends an entry; the animation's data changes at the next language change. Fails with
    /// InvalidOperationException when the entry list is absent.</summary>
    public void AddSpine(LanguageCode langCode, SkeletonData? skeletonDataAsset)
    {
        var old = Entries();
        var spines = new I18NSpines?[old.Length + 1];
        old.CopyTo(spines, 0);
        spines[^1] = new I18NSpines { language = langCode, skeletonDataAsset = skeletonDataAsset };
        _spinesas = spines;
    }

    /// <summary>Sets the data of every entry for <paramref name="langCode"/>, or appends one when there is none.
    /// Fails with InvalidOperationException when the entry list or an entry in it is absent.</summary>
    public void SetSpine(LanguageCode langCode, SkeletonData? skeletonDataAsset)
    {
        bool found = false;
        var spines = Entries();
        for (int i = 0; i < spines.Length; i++)
        {
            var entry = spines[i] ?? throw new InvalidOperationException($"{this}: skeleton entry {i} is empty");
            if (entry.language != langCode) continue;
            entry.skeletonDataAsset = skeletonDataAsset;
            found = true;
        }
        if (!found) AddSpine(langCode, skeletonDataAsset);
    }

    public void ClearSpines() => _spinesas = [];

    I18NSpines?[] Entries() => _spinesas ?? throw new InvalidOperationException($"{this}: it has no skeleton entries");

    protected override void OnDestroy()
    {
        if (_initialized) I18N.OnLanguageChanged -= m_Handler;
    }
}

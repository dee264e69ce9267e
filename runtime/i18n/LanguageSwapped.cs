using Engine;

namespace Corvane;

/// <summary>An entry of a <see cref="LanguageSwapped{TTarget, TValue, TEntry}"/>: the value shown in one language.</summary>
public interface ILanguageEntry<TValue>
{
    LanguageCode Language { get; set; }
    TValue? Value { get; set; }
}

/// <summary>
/// Makes a component of its scene object show the value of the current language: the first entry for that language,
/// else the default (the component's value at initialisation unless authored). With no entries the component is left
/// alone. Initialises at its first enabling and from then on follows every language change, enabled or not. The
/// entries and the default are the subclass's own authored fields.
/// </summary>
public abstract class LanguageSwapped<TTarget, TValue, TEntry> : Behaviour
    where TTarget : Component where TValue : EngineObject where TEntry : class, ILanguageEntry<TValue>, new()
{
    bool _initialized;
    TTarget? m_Target;
    I18N.LanguageChange? m_Handler;

    /// <summary>The authored entries.</summary>
    protected abstract TEntry?[]? Entries { get; set; }

    /// <summary>The authored default.</summary>
    protected abstract TValue? Default { get; set; }

    /// <summary>What the entries hold, for error messages ("image").</summary>
    protected abstract string EntryNoun { get; }

    /// <summary>The component's missing part, for error messages ("image component").</summary>
    protected abstract string TargetNoun { get; }

    protected abstract TValue? Shown(TTarget target);

    protected abstract void Show(TTarget target, TValue? value);

    protected override void OnEnable()
    {
        if (_initialized) return;
        Initialize();
        UpdateFor(I18N.instance.gameLang);
    }

    void Initialize()
    {
        m_Target = GetComponent<TTarget>();
        if (EngineObject.IsNull(Default)) Default = Shown(Target);
        _initialized = true;
        m_Handler = UpdateFor;
        I18N.OnLanguageChanged += m_Handler;
    }

    TTarget Target => !EngineObject.IsNull(m_Target) ? m_Target! : throw new InvalidOperationException($"{this}: its scene object has no {TargetNoun}");

    void UpdateFor(LanguageCode language)
    {
        if (Entries is not { Length: > 0 } entries) return;
        var entry = Array.Find(entries, e => e is not null && e.Language == language);
        Show(Target, entry is not null ? entry.Value : Default);
    }

    /// <summary>Appends an entry; what is shown changes at the next language change. Fails with
    /// InvalidOperationException when the entry list is absent.</summary>
    protected virtual void Add(LanguageCode language, TValue? value)
    {
        var old = ExistingEntries();
        var entries = new TEntry?[old.Length + 1];
        old.CopyTo(entries, 0);
        entries[^1] = new TEntry { Language = language, Value = value };
        Entries = entries;
    }

    /// <summary>Sets the value of every entry for <paramref name="language"/>, or appends one when there is none.
    /// Fails with InvalidOperationException when the entry list or an entry in it is absent.</summary>
    protected void Set(LanguageCode language, TValue? value)
    {
        bool found = false;
        var entries = ExistingEntries();
        for (int i = 0; i < entries.Length; i++)
        {
            var entry = entries[i] ?? throw new InvalidOperationException($"{this}: {EntryNoun} entry {i} is empty");
            if (entry.Language != language) continue;
            entry.Value = value;
            found = true;
        }
        if (!found) Add(language, value);
    }

    protected void Clear() => Entries = [];

    TEntry?[] ExistingEntries() => Entries ?? throw new InvalidOperationException($"{this}: it has no {EntryNoun} entries");

    protected override void OnDestroy()
    {
        if (_initialized) I18N.OnLanguageChanged -= m_Handler;
    }
}

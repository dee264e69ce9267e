using Engine;

namespace Corvane;

/// <summary>
/// Makes the rich-text label of its scene object show the current language's text for <see cref="hashString"/>
/// (with <see cref="_params"/>) and, while custom fonts are on, take the language's font set: its font, line
/// spacing, size offset (from the label's own size) and alignment, each where the set switches it on; a language
/// without a set gives the label back its own. Initialises at its first enabling (or <see cref="OnInit"/>) and
/// from then on follows every change, enabled or not. Without a label it warns once and does nothing.
/// </summary>
public class I18NTMPText : Behaviour
{
    string _key = "";
    RichTextLabel? _text;
    bool _initialized;
    RichTextFont? _defaultFont;
    float _defaultLineSpacing;
    float _defaultFontSize;
    RichTextAlignment _defaultAlignment;
    public string hashString = "";
    public bool _dontOverwrite;
    public string[]? _params;

    I18N.LanguageChange? m_LanguageHandler;
    I18N.FontChange? m_FontHandler;

    protected override void OnEnable() => OnInit();

    /// <summary>Initialises and translates once; later calls do nothing. Fails as <see cref="I18N.instance"/> does.</summary>
    public void OnInit()
    {
        if (_initialized) return;
        Initialize();
        Translate();
    }

    /// <summary>Shows the text for <see cref="hashString"/> now (the argument changes nothing).</summary>
    public void updateTranslation(bool invalidateKey) => Translate();

    void Initialize()
    {
        _text = GetComponent<RichTextLabel>();
        if (_text is null)
        {
            Log.Warning($"{this}: Text component was not found!");
        }
        else
        {
            _defaultFont = _text.Font;
            _defaultLineSpacing = _text.LineSpacing;
            _defaultFontSize = _text.FontSize;
            _defaultAlignment = _text.Alignment;
            _key = _text.Text;
        }
        _initialized = true;
        var core = I18N.instance;
        if (core.useCustomFonts) ApplyFont(core.customFont);
        m_LanguageHandler = _ => Translate();
        m_FontHandler = ApplyFont;
        I18N.OnLanguageChanged += m_LanguageHandler;
        I18N.OnFontChanged += m_FontHandler;
        if (string.IsNullOrEmpty(hashString)) Log.Warning($"{this}: Translation key was not found! Found {_key}");
    }

    void Translate()
    {
        if (_text is null || string.IsNullOrEmpty(hashString)) return;
        _text.Text = I18N.instance.getValue(hashString, _params);
    }

    void ApplyFont(I18NFonts? f)
    {
        if (_dontOverwrite || _text is null) return;
        if (f is null)
        {
            _text.Font = _defaultFont;
            _text.LineSpacing = _defaultLineSpacing;
            _text.FontSize = _defaultFontSize;
            _text.Alignment = _defaultAlignment;
            return;
        }
        if (!IsNull(f.tmp_font)) _text.Font = f.tmp_font;
        if (f.customLineSpacing) _text.LineSpacing = f.lineSpacing;
        if (f.customFontSizeOffset)
        {
            float d = _defaultFontSize, p = f.fontSizeOffsetPercent;
            _text.FontSize = d + d * p / 100f;
        }
        if (f.customAlignment) _text.Alignment = f.tmp_alignment;
    }

    protected override void OnDestroy()
    {
        if (!_initialized) return;
        I18N.OnLanguageChanged -= m_LanguageHandler;
        I18N.OnFontChanged -= m_FontHandler;
    }
}

namespace Corvane;

/// <summary>
/// The language file: comma-separated text, one row per key. Lines end at "\r\n", "\n" or "\r"; empty lines
/// are dropped. The first line is the header: each caption that is exactly a <see cref="LanguageCode"/> name
/// recognises that language, in caption order. Lines beginning with "#" are comments; every other line, the
/// header included, is a row "key,text1,text2,..." where the k-th recognised language takes cell k + 1
/// (counting recognised captions, not columns). There is no quoting: a text holds no comma. An empty text is
/// kept as " "; extra cells are ignored; a later row replaces an earlier one with the same key.
/// </summary>
public sealed class LanguageFile
{
    readonly Dictionary<string, string>[] m_Texts;

    LanguageFile(List<LanguageCode> languages, Dictionary<string, string>[] texts)
    {
        Languages = languages;
        m_Texts = texts;
    }

    /// <summary>The recognised languages, in the header's order (a caption given twice counts twice).</summary>
    public IReadOnlyList<LanguageCode> Languages { get; }

    /// <summary>The texts of <paramref name="code"/> by key; empty for a language the header does not name.</summary>
    public IReadOnlyDictionary<string, string> TextsOf(LanguageCode code) =>
        LanguageCodes.IndexOf(code) is var i and >= 0 ? m_Texts[i] : Empty;

    static readonly Dictionary<string, string> Empty = new();

    /// <summary>Reads a language file. Fails with FormatException, naming the line, for a row with fewer cells
    /// than the key and one text per recognised language.</summary>
    public static LanguageFile Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var languages = new List<LanguageCode>();
        var texts = new Dictionary<string, string>[LanguageCodes.All.Count];
        for (int i = 0; i < texts.Length; i++) texts[i] = new Dictionary<string, string>(StringComparer.Ordinal);
        int[] targets = [];
        bool header = true;
        int lineNumber = 0, pos = 0;
        while (pos < text.Length)
        {
            int end = text.AsSpan(pos).IndexOfAny('\r', '\n');
            if (end < 0) end = text.Length; else end += pos;
            var line = text.AsSpan(pos, end - pos);
            lineNumber++;
            pos = end < text.Length && text[end] == '\r' && end + 1 < text.Length && text[end + 1] == '\n' ? end + 2 : end + 1;
            if (line.IsEmpty) continue;
            if (header)
            {
                header = false;
                foreach (var range in line.Split(','))
                    if (LanguageCodes.TryFromName(line[range].ToString(), out var code)) languages.Add(code);
                targets = languages.Select(LanguageCodes.IndexOf).ToArray();
            }
            if (line[0] == '#') continue;
            ReadRow(line, lineNumber, targets, texts);
        }
        return new LanguageFile(languages, texts);
    }

    static void ReadRow(ReadOnlySpan<char> line, int lineNumber, int[] targets, Dictionary<string, string>[] texts)
    {
        int comma = line.IndexOf(',');
        var key = (comma < 0 ? line : line[..comma]).ToString();
        var rest = comma < 0 ? ReadOnlySpan<char>.Empty : line[(comma + 1)..];
        bool more = comma >= 0;
        for (int k = 0; k < targets.Length; k++)
        {
            if (!more)
                throw new FormatException($"line {lineNumber}: the row '{key}' has {k + 1} cell(s); the header names {targets.Length} language(s), so a row needs {targets.Length + 1}");
            comma = rest.IndexOf(',');
            var cell = comma < 0 ? rest : rest[..comma];
            more = comma >= 0;
            if (more) rest = rest[(comma + 1)..];
            texts[targets[k]][key] = cell.IsEmpty ? " " : cell.ToString();
        }
    }
}

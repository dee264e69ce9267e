using System.Text;
using Corvane;

namespace Zarvik.Fuzz;

/// <summary>The language file: comma-separated rows, one per key, under a header of language captions (language
/// files arrive in downloaded bundles).</summary>
internal sealed class LanguageFileTarget : FuzzTarget
{
    public override string Name => "language";
    public override string Description => "LanguageFile.Parse of language files";
    public override IReadOnlyList<byte[]> Dictionary => Tokens(",", "\n", "\r\n", "\r", "#", "#key", "EN", "ZH", "ZH_TW", "JP", ",,");

    public override void Run(byte[] input)
    {
        LanguageFile file;
        try { file = LanguageFile.Parse(Encoding.UTF8.GetString(input)); }
        catch (FormatException e) { throw new RejectedInput(e.Message); }
        // What the reader promises its callers: no text is empty or spans a cell or a line.
        foreach (var language in file.Languages)
            foreach (var (key, text) in file.TextsOf(language))
                if (text.Length == 0 || text.AsSpan().IndexOfAny(",\r\n") >= 0 || key.AsSpan().IndexOfAny("\r\n") >= 0)
                    throw new InvalidOperationException($"the row '{key}' of {language} reads as \"{text}\"");
    }
}

using Corvane;
using Xunit;

namespace Tests.Runtime;

public class LanguageFileTests
{
    /// <summary>The file's tables as "LANG:key=text" entries, languages in declaration order, keys sorted.</summary>
    static string Tables(LanguageFile file) => string.Join("; ", LanguageCodes.All.SelectMany(code =>
        file.TextsOf(code).OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => $"{code}:{p.Key}={p.Value}")));

    [Theory]
    // the header without "#" is a row too: its first caption becomes a key
    [InlineData("key,EN,ZH\nhello,Hello,你好", "EN,ZH", "ZH:hello=你好; ZH:key=ZH; EN:hello=Hello; EN:key=EN")]
    // a commented header still names the languages and gives no texts; so does any "#" line
    [InlineData("#key,EN,ZH\nhello,Hello,你好\n#hello,x,y\nbye,Bye,再见", "EN,ZH", "ZH:bye=再见; ZH:hello=你好; EN:bye=Bye; EN:hello=Hello")]
    // a language counts by recognised captions: EN after an unknown caption reads cell 2
    [InlineData("#key,FR,EN\nhello,Bonjour,Hello", "EN", "EN:hello=Bonjour")]
    // an empty text is a single space
    [InlineData("#key,ZH,EN\ngreeting,,Hello", "ZH,EN", "ZH:greeting= ; EN:greeting=Hello")]
    // captions are case-sensitive and untrimmed; a text may hold braces and "\n" as two characters
    [InlineData("#key,en, EN,ZH_TW\nk,{0} \\n 好", "ZH_TW", "ZH_TW:k={0} \\n 好")]
    // extra cells are ignored; a later row replaces an earlier one
    [InlineData("#key,EN\nk,one,extra\nk,two", "EN", "EN:k=two")]
    // a header without languages: every row is only a key
    [InlineData("#key\nk", "", "")]
    [InlineData("", "", "")]
    public void A_file_gives_the_tables_of_its_recognised_languages(string text, string languages, string tables)
    {
        var file = LanguageFile.Parse(text);
        Assert.Equal(languages, string.Join(",", file.Languages));
        Assert.Equal(tables, Tables(file));
    }

    [Fact]
    public void Every_line_break_style_and_blank_lines_give_the_same_tables()
    {
        var lines = new[] { "#key,EN,ZH", "a,A,甲", "b,B,乙", "#c,C,丙", "d,D,丁" };
        var expected = Tables(LanguageFile.Parse(string.Join("\n", lines)));
        var mixed = "#key,EN,ZH\r\na,A,甲\n\n\rb,B,乙\r\r\n#c,C,丙\r\n\r\nd,D,丁\r\n";
        Assert.Equal(expected, Tables(LanguageFile.Parse(mixed)));
        Assert.Equal(expected, Tables(LanguageFile.Parse(string.Join("\r", lines))));
    }

    [Fact]
    public void A_row_short_of_a_text_is_an_error_naming_its_line()
    {
        var e = Assert.Throws<FormatException>(() => LanguageFile.Parse("#key,EN,ZH,ZH_TW\n\nok,a,b,c\nshort,a,b\n"));
        Assert.StartsWith("line 4: the row 'short' has 3 cell(s)", e.Message);
    }
}

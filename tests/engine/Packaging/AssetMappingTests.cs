/*
 * Checks that the text written by AssetMapping is sorted by path, one "path|bundle" line per
 * entry, and that reading it restores the same pairs. Fields that would break that line format
 * must be refused while writing.
 */
using Engine;
using Xunit;

namespace Tests.Engine;

public class AssetMappingTests
{
    [Fact]
    public void A_written_mapping_reads_back_as_its_entries()
    {
        (string, string)[] entries =
        [
            ("Assets/res/ui/b.png", "ui.assetbundle"),
            ("Assets/res/ui/a b.png", "ui.assetbundle"),
            ("Assets/res/中文/字.txt", "text.assetbundle"),
        ];
        // The entries are deliberately out of order, "b.png" before "a b.png", so the expected
        // text proves that Write sorts them.
        var text = AssetMapping.Write(entries);
        Assert.Equal("Assets/res/ui/a b.png|ui.assetbundle\nAssets/res/ui/b.png|ui.assetbundle\nAssets/res/中文/字.txt|text.assetbundle\n", text);

        var read = new Dictionary<string, string>();
        AssetMapping.Read(text, read);
        Assert.Equal(entries.ToDictionary(e => e.Item1, e => e.Item2), read);
    }

    [Theory]
    [InlineData("Assets/res/a|b.png", "x.assetbundle")]
    [InlineData("Assets/res/a\nb.png", "x.assetbundle")]
    [InlineData("Assets/res/a.png\r", "x.assetbundle")]
    [InlineData("Assets/res/a.png", "")]
    public void A_field_that_would_not_read_back_is_refused(string path, string bundle) =>
        Assert.Throws<ArgumentException>(() => AssetMapping.Write([(path, bundle)]));
}

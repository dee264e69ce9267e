/*
 * Checks the manifest text format from both sides: lines built by UpdateManifestFormat itself, and
 * a whole manifest that UpdateManifest builds from a folder. The Read helper gathers what the
 * callback-based reader reports, so the tests can compare the header, the entries and the rejected
 * lines as plain values. The format is a header line of version code, version and channel-like
 * third field, followed by one line per file with name, hash, size and a flag, split by "|".
 */
using System.Security.Cryptography;
using System.Text;
using Engine;
using Tests.Support;
using Xunit;
using Zarvik.Bundler;

namespace Tests.Engine;

public class UpdateManifestFormatTests
{
    static (UpdateManifestFormat.Header header, List<UpdateManifestFormat.Entry> entries, List<int> badSizes) Read(string text)
    {
        // The reader pushes its results through two callbacks. Collecting the line number of a bad
        // size, and dropping the callback's second argument, lets a test assert which line was
        // rejected.
        var entries = new List<UpdateManifestFormat.Entry>();
        var bad = new List<int>();
        var header = UpdateManifestFormat.Read(text, entries.Add, (number, _) => bad.Add(number));
        return (header, entries, bad);
    }

    // A size reads with the leniency of the version code: blanks around it and a leading sign.
    [Theory]
    [InlineData("42", 42L)]
    [InlineData("+42", 42L)]
    [InlineData(" 42 ", 42L)]
    [InlineData(" +42", 42L)]
    [InlineData("-0", 0L)]
    [InlineData("-1", null)]
    [InlineData("4 2", null)]
    [InlineData("", null)]
    [InlineData("0x2a", null)]
    public void A_size_reads_like_the_version_code(string number, long? expected)
    {
        // The same number text is tried as an entry's size and, when it is valid, as the header's
        // version code, so the two parsers cannot drift apart unnoticed.
        var line = $"file.bin|0123456789abcdef|{number}|False\n";
        if (expected is null)
        {
            var (_, none, bad) = Read("1|v|c\n" + line);
            Assert.Empty(none);
            Assert.Equal([2], bad);
            return;
        }
        var (header, entries, _) = Read($"{number}|v|c\n" + line);
        Assert.Equal((int)expected, header.VersionCode);
        Assert.Equal((ulong)expected, Assert.Single(entries).Size);
    }

    /// <summary>
    /// 18446744073709551615 is 2^64 - 1, which a signed 64-bit parse would reject. The text also
    /// ends without a newline, so the last line must count even when unterminated.
    /// </summary>
    [Fact]
    public void A_size_of_64_bits_is_read_whole() =>
        Assert.Equal(ulong.MaxValue, Assert.Single(Read("1|v|c\nbig|h|18446744073709551615|True").entries).Size);

    // What the bundler writes for a folder, the shell reads back: every name, hash and size, in the bundler's order.
    [Fact]
    public void The_bundlers_manifest_reads_back_as_the_files_it_lists()
    {
        using var folder = new TempFolder();
        var files = new Dictionary<string, string>
        {
            ["ui/panel one.png"] = "spaces stay",
            ["ui/中文.txt"] = "名字",
            ["a.bin"] = "",
            ["deep/er/x.lua"] = "return 1",
        };
        foreach (var (name, content) in files) folder.Write(name, content);
        folder.Write(".git/HEAD", "hidden, left out");

        // A negative version code and a version with a space go in, to show that the header
        // carries both unchanged.
        var text = UpdateManifest.Build(folder.Path, -3, "1.0 beta", "main", exclude: null, out var count);
        var (header, entries, bad) = Read(text);

        Assert.Equal(new UpdateManifestFormat.Header(-3, "1.0 beta", "main"), header);
        Assert.Empty(bad);
        // Four files are expected although five were written, because .git/HEAD is left out.
        Assert.Equal(files.Count, count);
        // Ordinal order gives a.bin, deep/er/x.lua, ui/panel one.png, ui/中文.txt, whatever the
        // order of writing or the current culture.
        Assert.Equal(files.Keys.Order(StringComparer.Ordinal), entries.Select(e => e.Name));
        foreach (var e in entries)
        {
            var bytes = Encoding.UTF8.GetBytes(files[e.Name]);
            // The hash field holds the first 16 hex digits of the MD5, in lower case, taken over
            // the file's bytes.
            Assert.Equal(Convert.ToHexStringLower(MD5.HashData(bytes))[..16], e.Hash);
            // Size counts bytes, not characters: "名字" is 2 characters but 6 bytes in UTF-8, and
            // the empty a.bin gives 0.
            Assert.Equal((ulong)bytes.Length, e.Size);
            Assert.False(e.Optional);
        }
    }

    [Fact]
    public void Written_lines_read_back_and_fields_they_cannot_carry_are_refused()
    {
        // The second entry has an empty hash and a size of 0, which must survive the round trip as
        // they are.
        var text = UpdateManifestFormat.HeaderLine(7, "seven", "beta") + UpdateManifestFormat.EntryLine("x/y.txt", "00ff00ff00ff00ff", 12, optional: true)
            + UpdateManifestFormat.EntryLine("z.txt", "", 0, optional: false);
        var (header, entries, _) = Read(text);
        Assert.Equal(new UpdateManifestFormat.Header(7, "seven", "beta"), header);
        Assert.Equal([new("x/y.txt", "00ff00ff00ff00ff", 12, true), new("z.txt", "", 0, false)], entries);

        // "|" would split a field, and a line break would split or trim the line, so writing must
        // throw instead of producing text that reads back differently.
        foreach (var bad in new[] { "a|b", "a\nb", "a\r" })
        {
            Assert.Throws<ArgumentException>(() => UpdateManifestFormat.EntryLine(bad, "h", 1, false));
            Assert.Throws<ArgumentException>(() => UpdateManifestFormat.HeaderLine(1, "v", bad));
        }
    }
}

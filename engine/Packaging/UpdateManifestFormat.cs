using System.Globalization;
using System.Security.Cryptography;

namespace Engine;

/// <summary>
/// The update manifest text, read by the shell and written by the bundler. UTF-8, split into lines at line feeds
/// only and into fields at "|", fields verbatim. Line 1 is the header "versionCode|versionName|channel" (more fields
/// are ignored); each later line of exactly four fields is a file "name|hash|size|optional", any other line is
/// skipped. Both numbers allow surrounding blanks and a leading sign; optional is true only for "True". A file's
/// hash is the first 16 lowercase hex digits of its MD5 digest.
/// </summary>
public static class UpdateManifestFormat
{
    public const char Separator = '|';
    public const int HashLength = 16;
    public const string True = "True";
    public const string False = "False";

    const NumberStyles Lenient = NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign;

    /// <summary>The header line's fields.</summary>
    public readonly record struct Header(int VersionCode, string VersionName, string Channel);

    /// <summary>One file line's fields.</summary>
    public readonly record struct Entry(string Name, string Hash, ulong Size, bool Optional);

    /// <summary>Reads <paramref name="text"/>: returns the header and hands every file line to <paramref name="entry"/> in
    /// text order; a line whose size is not a 64-bit whole number goes to <paramref name="badSize"/> (its 1-based number
    /// and text) instead. Fails with FormatException when the header cannot be read: fewer than three fields or a
    /// version code that is not a 32-bit integer (empty text included).</summary>
    public static Header Read(string text, Action<Entry> entry, Action<int, string>? badSize = null)
    {
        ArgumentNullException.ThrowIfNull(text);
        var rest = text.AsSpan();
        var first = NextLine(ref rest);
        int bar1 = first.IndexOf(Separator), bar2 = bar1 < 0 ? -1 : first[(bar1 + 1)..].IndexOf(Separator);
        if (bar2 < 0 || !int.TryParse(first[..bar1], Lenient, CultureInfo.InvariantCulture, out var code))
            throw new FormatException($"the manifest header \"{first}\" is not \"versionCode|versionName|channel\"");
        var afterName = first[(bar1 + 1 + bar2 + 1)..];
        var end = afterName.IndexOf(Separator);
        var header = new Header(code, first.Slice(bar1 + 1, bar2).ToString(), (end < 0 ? afterName : afterName[..end]).ToString());

        for (int number = 2; !rest.IsEmpty; number++)
        {
            var line = NextLine(ref rest);
            // Exactly four fields: three bars.
            if (line.Count(Separator) != 3) continue;
            int a = line.IndexOf(Separator);
            int b = a + 1 + line[(a + 1)..].IndexOf(Separator);
            int c = b + 1 + line[(b + 1)..].IndexOf(Separator);
            if (!ulong.TryParse(line[(b + 1)..c], Lenient, CultureInfo.InvariantCulture, out var size))
            {
                badSize?.Invoke(number, line.ToString());
                continue;
            }
            entry(new Entry(line[..a].ToString(), line[(a + 1)..b].ToString(), size, line[(c + 1)..].SequenceEqual(True)));
        }
        return header;
    }

    /// <summary>The number of lines of <paramref name="text"/> after the header: an upper bound on its files.</summary>
    public static int LinesAfterHeader(string text) => text.AsSpan().Count('\n');

    static ReadOnlySpan<char> NextLine(ref ReadOnlySpan<char> rest)
    {
        var feed = rest.IndexOf('\n');
        if (feed < 0)
        {
            var last = rest;
            rest = default;
            return last;
        }
        var line = rest[..feed];
        rest = rest[(feed + 1)..];
        return line;
    }

    /// <summary>The header line, ended by a line feed. Fails with ArgumentException for a field <see cref="CanCarry"/> refuses.</summary>
    public static string HeaderLine(int versionCode, string versionName, string channel)
    {
        Check(versionName, nameof(versionName));
        Check(channel, nameof(channel));
        return string.Create(CultureInfo.InvariantCulture, $"{versionCode}|{versionName}|{channel}\n");
    }

    /// <summary>A file line, ended by a line feed. Fails with ArgumentException for a field <see cref="CanCarry"/> refuses.</summary>
    public static string EntryLine(string name, string hash, ulong size, bool optional)
    {
        Check(name, nameof(name));
        Check(hash, nameof(hash));
        return string.Create(CultureInfo.InvariantCulture, $"{name}|{hash}|{size}|{(optional ? True : False)}\n");
    }

    /// <summary>Whether a field reads back as written: it holds no "|" and no line end (a carriage return would stay
    /// part of the field).</summary>
    public static bool CanCarry(string field) => field.IndexOfAny([Separator, '\n', '\r']) < 0;

    static void Check(string field, string name)
    {
        ArgumentNullException.ThrowIfNull(field, name);
        if (!CanCarry(field)) throw new ArgumentException($"\"{field.ReplaceLineEndings(" ")}\" holds \"|\" or a line end, which a manifest line cannot carry", name);
    }

    /// <summary>The hash of the bytes <paramref name="stream"/> reads to its end. Fails as the stream's reads do.</summary>
    public static string HashOf(Stream stream) => Convert.ToHexStringLower(MD5.HashData(stream), 0, HashLength / 2);

    /// <summary>The hash within a full MD5 digest in lowercase hex (its first 16 digits); "" for a shorter text.</summary>
    public static string HashOfDigest(string hexDigest) => hexDigest.Length < HashLength ? "" : hexDigest[..HashLength];
}

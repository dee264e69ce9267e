namespace Engine;

/// <summary>
/// The asset mapping file: which bundle holds each asset. UTF-8 lines "asset path|bundle name" ended by line feeds;
/// a carriage return before a line feed is dropped, a lone one is part of its field. No header, comments, escaping
/// or trimming; empty lines are skipped, fields after the second ignored, and a later line for a path wins.
/// </summary>
public static class AssetMapping
{
    public const char Separator = '|';

    /// <summary>Adds the lines of <paramref name="text"/> to <paramref name="mapping"/>; a line with fewer than two fields
    /// is logged as an error and skipped. Never fails.</summary>
    public static void Read(string text, Dictionary<string, string> mapping)
    {
        foreach (var line in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (line.Length == 0) continue;
            var fields = line.Split(Separator);
            if (fields.Length < 2)
            {
                Log.Error("splitArr length < 2 : " + line);
                continue;
            }
            mapping[fields[0]] = fields[1];
        }
    }

    /// <summary>The mapping text of <paramref name="entries"/>: one line each, sorted ordinally. Fails with
    /// ArgumentException for an empty field or one that <see cref="CanCarry"/> refuses.</summary>
    public static string Write(IEnumerable<(string AssetPath, string Bundle)> entries)
    {
        var lines = new List<string>();
        foreach (var (path, bundle) in entries)
        {
            foreach (var field in new[] { path, bundle })
                if (string.IsNullOrEmpty(field) || !CanCarry(field))
                    throw new ArgumentException($"\"{field}\" cannot be a field of a mapping line", nameof(entries));
            lines.Add(path + Separator + bundle + "\n");
        }
        lines.Sort(StringComparer.Ordinal);
        return string.Concat(lines);
    }

    /// <summary>Whether a field reads back as it was written: it holds no "|" and no line end.</summary>
    public static bool CanCarry(string field) => field.IndexOfAny([Separator, '\n', '\r']) < 0;
}

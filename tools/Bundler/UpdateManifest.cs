using System.Security.Cryptography;
using System.Text;
using Zarvik.Runtime;

namespace Zarvik.Bundler;

/// <summary>
/// The update manifest of a folder: the header "versionCode|versionName|channel", then one line
/// "name|hash|size|False" per file (name relative to the folder with "/" separators, sorted ordinally;
/// hash the first 16 lowercase hex digits of the file's MD5), every line ended by a line feed.
/// Hidden files and folders (a name part starting with ".") are left out.
/// </summary>
public static class UpdateManifest
{
    /// <summary>The manifest text of <paramref name="dir"/>, leaving out the file <paramref name="exclude"/> and its signature
    /// (the manifest itself when it is written into the folder). Fails with BundlerException for a missing folder, an
    /// unreadable file, or a name or header field the line format cannot carry ("|" or a line end).</summary>
    public static string Build(string dir, int versionCode, string versionName, string channel, string? exclude, out int fileCount)
    {
        if (!Directory.Exists(dir)) throw new BundlerException($"folder {dir} does not exist");
        CheckField("version name", versionName);
        CheckField("channel", channel);
        var root = Path.GetFullPath(dir);
        var skip = exclude is null ? [] : new[] { Path.GetFullPath(exclude), Path.GetFullPath(exclude) + ManifestSignature.Suffix };

        var text = new StringBuilder().Append($"{versionCode}|{versionName}|{channel}\n");
        fileCount = 0;
        try
        {
            var options = new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = 0, IgnoreInaccessible = false };
            var files = Directory.EnumerateFiles(root, "*", options)
                .Where(f => !skip.Contains(f))
                .Select(f => (Full: f, Name: Path.GetRelativePath(root, f).Replace(Path.DirectorySeparatorChar, '/')))
                .Where(f => !f.Name.Split('/').Any(part => part.StartsWith('.')))
                .OrderBy(f => f.Name, StringComparer.Ordinal);
            foreach (var (full, name) in files)
            {
                CheckField("file name", name);
                using var stream = File.OpenRead(full);
                var hash = Convert.ToHexStringLower(MD5.HashData(stream), 0, 8);
                text.Append($"{name}|{hash}|{stream.Length}|False\n");
                fileCount++;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new BundlerException($"cannot read {dir}: {e.Message}", e);
        }
        return text.ToString();
    }

    /// <summary>Whether a field survives the line format, which splits at "|" and line feeds (a carriage return
    /// would stay part of the field when read back).</summary>
    public static bool CanCarry(string value) => value.IndexOfAny(['|', '\n', '\r']) < 0;

    static void CheckField(string what, string value)
    {
        if (!CanCarry(value))
            throw new BundlerException($"{what} \"{value.ReplaceLineEndings(" ")}\" holds \"|\" or a line end, which the manifest cannot carry");
    }
}

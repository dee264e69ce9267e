using System.Text;
using Engine;

namespace Zarvik.Bundler;

/// <summary>
/// The update manifest of a folder (<see cref="UpdateManifestFormat"/>): the header, then one line per file, not
/// optional, with its name relative to the folder ("/" separators), sorted ordinally. Hidden files and folders are
/// left out (<see cref="SourceFiles"/>).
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
        var skip = exclude is null ? [] : new[] { Path.GetFullPath(exclude), Path.GetFullPath(exclude) + UpdateManifestSignature.Suffix };

        var text = new StringBuilder(UpdateManifestFormat.HeaderLine(versionCode, versionName, channel));
        fileCount = 0;
        try
        {
            foreach (var (full, name) in SourceFiles.List(root, "*").Where(f => !skip.Contains(f.File)))
            {
                CheckField("file name", name);
                using var stream = File.OpenRead(full);
                text.Append(UpdateManifestFormat.EntryLine(name, UpdateManifestFormat.HashOf(stream), (ulong)stream.Length, optional: false));
                fileCount++;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new BundlerException($"cannot read {dir}: {e.Message}", e);
        }
        return text.ToString();
    }

    static void CheckField(string what, string value)
    {
        if (!UpdateManifestFormat.CanCarry(value))
            throw new BundlerException($"{what} \"{value.ReplaceLineEndings(" ")}\" holds \"|\" or a line end, which the manifest cannot carry");
    }
}

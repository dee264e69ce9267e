using Engine;
using Zarvik.Runtime;

namespace Corvane;

/// <summary>Where the language file comes from: the asset manager (a counted load, kept for the process). In the
/// development mode the asset manager loads nothing, so the loose file of the data folder is read instead.</summary>
internal static class LanguageFileSource
{
    /// <summary>The text asset at <paramref name="path"/>, or null when there is none (or it is not text). Fails as
    /// <see cref="AssetManager.LoadOrRetain"/> does for a path the bundle mapping does not know.</summary>
    public static TextAsset? Load(string path)
    {
        var assets = AssetManager.Instance;
        var asset = assets.LoadOrRetain(path) as TextAsset;
        if (asset is not null || AssetManager.BundleMode) return asset;
        var formatted = assets.FormatAssetPath(path);
        return assets.DetectType(formatted) == typeof(TextAsset) ? ReadLoose(formatted) : null;
    }

    static TextAsset? ReadLoose(string assetPath)
    {
        const string prefix = "Assets/";
        if (!assetPath.StartsWith(prefix, StringComparison.Ordinal) || Engine.Application.DataPath.Length == 0) return null;
        var root = Path.GetFullPath(Engine.Application.DataPath);
        var full = Path.GetFullPath(Path.Combine(root, assetPath[prefix.Length..]));
        // the file stays inside the data folder
        if (!full.StartsWith(Path.TrimEndingDirectorySeparator(root) + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(full)) return null;
        try
        {
            return new TextAsset(File.ReadAllBytes(full), Path.GetFileName(full));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"I18N: cannot read the language file {full}: {e.Message}");
            return null;
        }
    }
}

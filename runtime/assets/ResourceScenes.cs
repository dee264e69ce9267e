using Engine;

namespace Zarvik.Runtime;

/// <summary>
/// The game's scenes kept as assets, "res/scenes/NAME.scene.json" (NAME may hold folders): in bundle mode from the
/// bundle the mapping names for "Assets/res/scenes/NAME.scene.json", found through the search paths, so a downloaded
/// bundle wins over the packaged one; in editor mode from the loose file of the data folder.
/// </summary>
public sealed class ResourceScenes(string dataFolder) : ISceneSource
{
    public const string Folder = "res/scenes/";

    /// <summary>The asset path of a scene name; null for a name that cannot be one (empty, absolute, "..", "\").</summary>
    public static string? AssetPath(string name)
    {
        if (string.IsNullOrEmpty(name) || name.Contains('\\') || name.StartsWith('/') || name.Split('/').Any(p => p is "" or "." or ".."))
            return null;
        return "Assets/" + Folder + name + SceneAsset.Extension;
    }

    public bool Contains(string name) => AssetPath(name) is { } path && (Bundled
        ? !string.IsNullOrEmpty(AssetManager.Instance.GetAssetBundleName(path))
        : File.Exists(LooseFile(path)));

    /// <summary>Fails with ArgumentException when the scene is not there and with SceneFormatException when its
    /// bundle does not open or its file cannot be read as a scene.</summary>
    public SceneDefinition Get(string name)
    {
        var path = AssetPath(name) ?? throw new ArgumentException($"no scene named '{name}'", nameof(name));
        if (!Bundled)
        {
            string text;
            try { text = File.ReadAllText(LooseFile(path)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new SceneFormatException($"scene '{name}': {e.Message}", e);
            }
            return SceneDefinition.Parse(text, name);
        }
        var bundleName = AssetManager.Instance.GetAssetBundleName(path);
        if (string.IsNullOrEmpty(bundleName)) throw new ArgumentException($"no scene named '{name}'", nameof(name));
        // Read afresh on every load and the bundle given back at once: the scene's own assets hold their bundles.
        var bundles = AssetBundleManager.Instance;
        var bundle = bundles.LoadOrRetain(bundleName);
        try
        {
            var scene = bundle?.LoadAsset<SceneAsset>(path)
                ?? throw new SceneFormatException($"scene '{name}': {path} cannot be read from the bundle {bundleName}");
            return new SceneDefinition(name, scene.Definition.Objects);
        }
        finally
        {
            bundles.UnloadOrRelease(bundleName, false);
        }
    }

    static bool Bundled => AssetManager.BundleMode;

    string LooseFile(string assetPath) => Path.Combine(dataFolder, assetPath["Assets/".Length..]);
}

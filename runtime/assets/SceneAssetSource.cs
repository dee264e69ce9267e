using Engine;

namespace Zarvik.Runtime;

/// <summary>Where the scenes' {"asset": path} values come from: the asset manager in bundle mode (one
/// reference per path, held for the process), loose files of the data folder in editor mode.</summary>
public sealed class SceneAssetSource(string dataFolder) : IAssetSource
{
    readonly FileAssetSource m_Loose = new(dataFolder);
    readonly Dictionary<(string, Type), EngineObject> m_Held = new();

    public EngineObject? Load(string path, Type type)
    {
        if (!AssetManager.BundleMode) return m_Loose.Load(path, type);
        if (m_Held.TryGetValue((path, type), out var held) && !held.IsDestroyed) return held;
        var asset = AssetManager.Instance.LoadOrRetain(path.StartsWith("Assets/", StringComparison.Ordinal) ? path : "Assets/" + path, type);
        // The manager holds one object per path, so an image named as a sprite before may be asked for as a texture, or the other way round.
        asset = asset switch
        {
            Sprite s when type == typeof(Texture2D) => s.Texture,
            Texture2D t when type == typeof(Sprite) => Sprite.FromTexture(t),
            _ => asset,
        };
        if (asset is not null) m_Held[(path, type)] = asset;
        return asset;
    }
}

namespace Engine;

/// <summary>A scene file (".scene.json" under res/) kept as an asset, so scenes travel in bundles and updates like
/// any other asset. The definition is read when the asset is made; a load by name gives it the requested name.</summary>
public sealed class SceneAsset : EngineObject
{
    public const string Extension = ".scene.json";

    /// <summary>Reads the scene; fails with SceneFormatException naming it for text that is not a valid scene.</summary>
    public SceneAsset(string json, string name)
    {
        Name = name;
        Definition = SceneDefinition.Parse(json, name);
    }

    public SceneDefinition Definition { get; }
}

namespace Engine;

/// <summary>The scenes a game can load by name: scene files of a folder and scenes defined in code.</summary>
public sealed class SceneLibrary
{
    public const string FileSuffix = ".scene.json";

    readonly Dictionary<string, Func<SceneDefinition>> m_Scenes = new(StringComparer.Ordinal);

    /// <summary>Adds every "NAME.scene.json" of <paramref name="folder"/> under NAME; a missing folder adds nothing.</summary>
    public void AddFolder(string folder)
    {
        if (!Directory.Exists(folder)) return;
        foreach (var file in Directory.GetFiles(folder, "*" + FileSuffix))
        {
            var name = Path.GetFileName(file)[..^FileSuffix.Length];
            m_Scenes[name] = () => SceneDefinition.Parse(File.ReadAllText(file), name);
        }
    }

    /// <summary>Adds (or replaces) a scene defined in code.</summary>
    public void Add(SceneDefinition scene) => m_Scenes[scene.Name] = () => scene;

    /// <summary>Adds the scene unless one of that name exists.</summary>
    public void AddIfMissing(SceneDefinition scene) => m_Scenes.TryAdd(scene.Name, () => scene);

    public bool Contains(string name) => m_Scenes.ContainsKey(name);

    public IEnumerable<string> Names => m_Scenes.Keys;

    /// <summary>The scene's definition, read afresh from its file. Fails with ArgumentException for an
    /// unknown name and with SceneFormatException for a file that is not a valid scene.</summary>
    public SceneDefinition Get(string name)
    {
        if (!m_Scenes.TryGetValue(name, out var get)) throw new ArgumentException($"no scene named '{name}'", nameof(name));
        return get();
    }
}

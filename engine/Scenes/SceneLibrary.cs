namespace Engine;

/// <summary>The scenes a game can load by name: those of its sources (asked first, in the order added), then the
/// library's own: scene files of a folder and scenes defined in code.</summary>
public sealed class SceneLibrary
{
    public const string FileSuffix = ".scene.json";

    readonly Dictionary<string, Func<SceneDefinition>> m_Scenes = new(StringComparer.Ordinal);
    readonly List<ISceneSource> m_Sources = new();

    /// <summary>Adds a source that is asked before the scenes already listed and after the sources added before it.</summary>
    public void AddSource(ISceneSource source) => m_Sources.Add(source ?? throw new ArgumentNullException(nameof(source)));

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

    public bool Contains(string name) => m_Sources.Any(s => s.Contains(name)) || m_Scenes.ContainsKey(name);

    /// <summary>The names of the library's own scenes (a source's scenes are found by name only).</summary>
    public IEnumerable<string> Names => m_Scenes.Keys;

    /// <summary>The scene's definition, read afresh from the first source that has it, else from the library's own
    /// list. Fails with ArgumentException for an unknown name and with SceneFormatException for a scene that
    /// cannot be read.</summary>
    public SceneDefinition Get(string name)
    {
        foreach (var source in m_Sources)
            if (source.Contains(name)) return source.Get(name);
        if (!m_Scenes.TryGetValue(name, out var get)) throw new ArgumentException($"no scene named '{name}'"); // no parameter name: scripts read this message
        return get();
    }
}

namespace Engine;

/// <summary>A loaded scene: a name and its root objects in order.</summary>
public sealed class Scene
{
    readonly List<SceneObject> m_Roots = new();

    internal Scene(string name, World world, bool keepAlive = false)
    {
        Name = name;
        World = world;
        IsKeepAlive = keepAlive;
    }

    public string Name { get; }

    public World World { get; }

    /// <summary>True for the scene that holds the objects kept alive across scene loads.</summary>
    public bool IsKeepAlive { get; }

    public IReadOnlyList<SceneObject> RootObjects => m_Roots;

    internal void AddRoot(SceneObject o) { if (!m_Roots.Contains(o)) m_Roots.Add(o); }

    internal void RemoveRoot(SceneObject o) => m_Roots.Remove(o);

    public override string ToString() => Name;
}

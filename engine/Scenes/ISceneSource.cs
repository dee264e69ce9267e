namespace Engine;

/// <summary>Scenes that come from somewhere other than the library's own list (a game's assets), asked before it.</summary>
public interface ISceneSource
{
    /// <summary>Whether the source has a scene named <paramref name="name"/>; never fails.</summary>
    bool Contains(string name);

    /// <summary>The scene, read afresh. Fails with SceneFormatException when it is there but cannot be read.</summary>
    SceneDefinition Get(string name);
}

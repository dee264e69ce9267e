namespace Engine;

/// <summary>The 2D physics of a world: stepped by the world once per frame, before the per-frame callbacks.</summary>
public sealed class Physics2DWorld
{
    internal Physics2DWorld(World world) => World = world;

    public World World { get; }

    internal void Step(float deltaTime) { }
}

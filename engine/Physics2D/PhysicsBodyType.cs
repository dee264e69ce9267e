namespace Engine;

/// <summary>How a body moves: by forces and collisions, only by its velocity, or not at all.</summary>
public enum PhysicsBodyType
{
    Dynamic,
    Kinematic,
    Static,
}

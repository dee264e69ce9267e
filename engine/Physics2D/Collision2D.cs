using System.Numerics;

namespace Engine;

/// <summary>
/// Two shapes that started touching, seen from one of them (<see cref="Shape"/>). Contact points are world
/// positions in pixels; <see cref="RelativeVelocity"/> is this side's velocity minus the other's at the contact,
/// in pixels per second, taken before the simulation resolved the contact; <see cref="Normal"/> is a unit
/// vector pointing from the other shape towards this one.
/// </summary>
public sealed record class Collision2D(
    PhysicsShape2D OtherShape,
    SceneObject OtherObject,
    PhysicsShape2D Shape,
    IReadOnlyList<Vector2> Contacts,
    Vector2 RelativeVelocity,
    Vector2 Normal);

using System.Numerics;

namespace Engine;

/// <summary>A pair of shapes that started touching during a step, copied out of the simulation's contact
/// (which is reused) so that it can be reported after the step. <see cref="Normal"/> points from A to B.</summary>
internal readonly record struct ContactStart(
    PhysicsShape2D A,
    PhysicsShape2D B,
    bool IsTrigger,
    Vector2[] Points,
    Vector2 Normal,
    Vector2 VelocityA,
    Vector2 VelocityB);

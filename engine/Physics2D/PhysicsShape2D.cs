using System.Numerics;
using AetherShape = nkast.Aether.Physics2D.Collision.Shapes.Shape;
using Fixture = nkast.Aether.Physics2D.Dynamics.Fixture;

namespace Engine;

/// <summary>
/// A collision shape of its object. It moves with the nearest simulated <see cref="PhysicsBody2D"/> on its
/// object or a parent; without one it stands still. It is in the simulation while enabled. Its geometry,
/// including the object's scale and its place under the body, is read when it enters the simulation and
/// whenever one of its properties is set.
/// </summary>
public abstract class PhysicsShape2D : Behaviour
{
    Vector2 m_Offset;
    bool m_IsTrigger;
    float m_Friction = 0.2f;
    float m_Restitution;

    internal bool Registered;
    internal bool Placed;
    internal PhysicsBody2D? Owner;
    internal SimulatedBody? OwnBody;
    internal Fixture? Fixture;

    /// <summary>Centre of the shape in its object's local pixels.</summary>
    public Vector2 Offset
    {
        get => m_Offset;
        set { m_Offset = value; Rebuild(); }
    }

    /// <summary>A trigger reports overlaps (<see cref="ITriggerEnter2DHandler"/>) and pushes nothing.</summary>
    public bool IsTrigger
    {
        get => m_IsTrigger;
        set { m_IsTrigger = value; Rebuild(); }
    }

    /// <summary>Coulomb friction, 0 for ice. Fails with ArgumentOutOfRangeException when negative or not a number.</summary>
    public float Friction
    {
        get => m_Friction;
        set { m_Friction = NonNegative(value); Rebuild(); }
    }

    /// <summary>Bounciness: 0 stops, 1 bounces back at full speed. Fails with ArgumentOutOfRangeException when negative or not a number.</summary>
    public float Restitution
    {
        get => m_Restitution;
        set { m_Restitution = NonNegative(value); Rebuild(); }
    }

    /// <summary>The body this shape moves with; null while it stands still on its own or is out of the simulation.</summary>
    public PhysicsBody2D? AttachedBody => Owner;

    /// <summary>True while the shape takes part in collisions.</summary>
    public bool IsSimulated => Fixture is not null;

    /// <summary>The shape in the simulation's units, <paramref name="toBody"/> mapping this object's local pixels
    /// to the carrying body's local pixels; null when it is too small to collide.</summary>
    internal abstract AetherShape? CreateShape(Matrix4x4 toBody, float density);

    protected void Rebuild()
    {
        if (Registered) SceneObject.World.Physics2D.Rebuild(this);
    }

    protected internal override void OnEnable() => SceneObject.World.Physics2D.Add(this);

    protected internal override void OnDisable() => SceneObject.World.Physics2D.Remove(this);

    protected internal override void OnDestroy() => SceneObject.World.Physics2D.Remove(this);

    protected static float Positive(float value, [System.Runtime.CompilerServices.CallerMemberName] string name = "") =>
        value > 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(name, value, "must be a positive number");

    static float NonNegative(float value, [System.Runtime.CompilerServices.CallerMemberName] string name = "") =>
        value >= 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(name, value, "must be zero or more");
}

using System.Numerics;
using AetherBody = nkast.Aether.Physics2D.Dynamics.Body;
using AetherBodyType = nkast.Aether.Physics2D.Dynamics.BodyType;

namespace Engine;

/// <summary>
/// Makes its object move with the 2D simulation, carrying the shapes of its object and of its children
/// (down to a nearer body). It is in the simulation while enabled. Units are pixels, seconds, kilograms and
/// degrees; angles turn counter-clockwise.
/// </summary>
public sealed class PhysicsBody2D : Behaviour
{
    PhysicsBodyType m_BodyType = PhysicsBodyType.Dynamic;
    float m_Mass;
    float m_Density = 1;
    float m_GravityScale = 1;
    Vector2 m_Velocity;
    float m_AngularVelocity;
    bool m_FixedRotation;
    bool m_IsBullet;
    float m_LinearDamping;
    float m_AngularDamping;

    internal SimulatedBody? Simulated;

    /// <summary>Force added by scripts since the last step; it acts during every sub-step of the next step.</summary>
    internal Vector2 PendingForce;

    public PhysicsBodyType BodyType
    {
        get => m_BodyType;
        set
        {
            m_BodyType = value;
            if (Simulated is null) return;
            Simulated.Body.BodyType = ToSimulation(value);
            SceneObject.World.Physics2D.RefreshMass(this);
        }
    }

    /// <summary>Mass in kilograms; 0 takes it from <see cref="Density"/> and the shapes' areas.
    /// Fails with ArgumentOutOfRangeException when negative or not a number.</summary>
    public float Mass
    {
        get => m_Mass;
        set
        {
            m_Mass = value >= 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(Mass), value, "must be zero or more");
            if (Simulated is not null) SceneObject.World.Physics2D.RefreshMass(this);
        }
    }

    /// <summary>Kilograms per square of 100 by 100 pixels, used when <see cref="Mass"/> is 0.
    /// Fails with ArgumentOutOfRangeException unless positive.</summary>
    public float Density
    {
        get => m_Density;
        set
        {
            m_Density = value > 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(Density), value, "must be a positive number");
            if (Simulated is not null) SceneObject.World.Physics2D.RefreshMass(this);
        }
    }

    /// <summary>How strongly the world's gravity pulls: 1 fully, 0 not at all, negative upwards.
    /// Fails with ArgumentOutOfRangeException when not a finite number.</summary>
    public float GravityScale
    {
        get => m_GravityScale;
        set
        {
            m_GravityScale = float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(GravityScale), value, "must be a finite number");
            if (Simulated is not null) Simulated.Body.IgnoreGravity = m_GravityScale != 1;
        }
    }

    /// <summary>Linear velocity in pixels per second.</summary>
    public Vector2 Velocity
    {
        get => Simulated is null ? m_Velocity : PhysicsUnits.ToPixels(Simulated.Body.LinearVelocity);
        set
        {
            m_Velocity = value;
            if (Simulated is not null) Simulated.Body.LinearVelocity = PhysicsUnits.ToMetres(value);
        }
    }

    /// <summary>Angular velocity in degrees per second, counter-clockwise.</summary>
    public float AngularVelocity
    {
        get => Simulated is null ? m_AngularVelocity : PhysicsUnits.ToDegrees(Simulated.Body.AngularVelocity);
        set
        {
            m_AngularVelocity = value;
            if (Simulated is not null) Simulated.Body.AngularVelocity = PhysicsUnits.ToRadians(value);
        }
    }

    /// <summary>A body with fixed rotation never turns.</summary>
    public bool FixedRotation
    {
        get => m_FixedRotation;
        set
        {
            m_FixedRotation = value;
            if (Simulated is not null) Simulated.Body.FixedRotation = value;
        }
    }

    /// <summary>Fast bodies marked as bullets are kept from passing through other moving bodies.</summary>
    public bool IsBullet
    {
        get => m_IsBullet;
        set
        {
            m_IsBullet = value;
            if (Simulated is not null) Simulated.Body.IsBullet = value;
        }
    }

    /// <summary>Slows the linear velocity down over time. Fails with ArgumentOutOfRangeException when negative.</summary>
    public float LinearDamping
    {
        get => m_LinearDamping;
        set
        {
            m_LinearDamping = value >= 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(LinearDamping), value, "must be zero or more");
            if (Simulated is not null) Simulated.Body.LinearDamping = value;
        }
    }

    /// <summary>Slows the turning down over time. Fails with ArgumentOutOfRangeException when negative.</summary>
    public float AngularDamping
    {
        get => m_AngularDamping;
        set
        {
            m_AngularDamping = value >= 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(AngularDamping), value, "must be zero or more");
            if (Simulated is not null) Simulated.Body.AngularDamping = value;
        }
    }

    /// <summary>True while the body is in the simulation.</summary>
    public bool IsSimulated => Simulated is not null;

    /// <summary>Pushes the body's centre of mass with <paramref name="force"/> (kilogram pixels per second squared)
    /// during the next physics step. Only dynamic bodies react.</summary>
    public void AddForce(Vector2 force) => PendingForce += force;

    /// <summary>Changes the body's velocity at once by <paramref name="impulse"/> (kilogram pixels per second) over
    /// its mass. Only dynamic bodies react; a body out of the simulation ignores it with a warning.</summary>
    public void AddImpulse(Vector2 impulse)
    {
        if (Simulated is null)
        {
            Log.Warning($"impulse on \"{Name}\" ignored: its body is not in the simulation");
            return;
        }
        Simulated.Body.ApplyLinearImpulse(PhysicsUnits.ToMetres(impulse));
    }

    protected internal override void OnEnable() => SceneObject.World.Physics2D.Add(this);

    protected internal override void OnDisable() => SceneObject.World.Physics2D.Remove(this);

    protected internal override void OnDestroy() => SceneObject.World.Physics2D.Remove(this);

    /// <summary>Gives a new simulation body this component's settings and motion.</summary>
    internal void Configure(AetherBody body)
    {
        body.Tag = this;
        body.FixedRotation = m_FixedRotation;
        body.IsBullet = m_IsBullet;
        body.LinearDamping = m_LinearDamping;
        body.AngularDamping = m_AngularDamping;
        body.IgnoreGravity = m_GravityScale != 1;
        body.LinearVelocity = PhysicsUnits.ToMetres(m_Velocity);
        body.AngularVelocity = PhysicsUnits.ToRadians(m_AngularVelocity);
    }

    /// <summary>Keeps the simulation's motion while the body is out of it, to resume with.</summary>
    internal void KeepMotion()
    {
        if (Simulated is null) return;
        m_Velocity = Velocity;
        m_AngularVelocity = AngularVelocity;
    }

    internal static AetherBodyType ToSimulation(PhysicsBodyType type) => type switch
    {
        PhysicsBodyType.Kinematic => AetherBodyType.Kinematic,
        PhysicsBodyType.Static => AetherBodyType.Static,
        _ => AetherBodyType.Dynamic,
    };
}

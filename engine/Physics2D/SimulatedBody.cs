using AetherBody = nkast.Aether.Physics2D.Dynamics.Body;
using AetherBodyType = nkast.Aether.Physics2D.Dynamics.BodyType;

namespace Engine;

/// <summary>A body of the simulation and the component whose transform it stands for, with the pose both last agreed on.</summary>
internal sealed class SimulatedBody
{
    readonly Component m_Owner;
    Pose2D m_Synced;

    public SimulatedBody(AetherBody body, Component owner)
    {
        Body = body;
        m_Owner = owner;
        m_Synced = Pose2D.Of(owner.Transform);
    }

    public AetherBody Body { get; }

    // Read through the owner: an object may swap its transform for another kind.
    public Transform Follows => m_Owner.Transform;

    /// <summary>Teleports the body to its transform when something other than the simulation moved it.</summary>
    public void PushIfMoved()
    {
        var now = Pose2D.Of(Follows);
        if (now.IsNear(m_Synced)) return;
        Body.SetTransform(PhysicsUnits.ToMetres(now.Position), PhysicsUnits.ToRadians(now.Angle));
        if (Body.BodyType != AetherBodyType.Static) Body.Awake = true;
        m_Synced = now;
    }

    /// <summary>Moves the transform to where the simulation put the body.</summary>
    public void PullIntoTransform()
    {
        new Pose2D(PhysicsUnits.ToPixels(Body.Position), PhysicsUnits.ToDegrees(Body.Rotation)).ApplyTo(Follows);
        // Read back what the transform holds, so that float noise does not look like a script's move.
        m_Synced = Pose2D.Of(Follows);
    }
}

using System.Numerics;
using AetherBodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AetherWorld = nkast.Aether.Physics2D.Dynamics.World;
using Contact = nkast.Aether.Physics2D.Dynamics.Contacts.Contact;

namespace Engine;

/// <summary>
/// The 2D physics of a world: stepped by the world once per frame, before the per-frame callbacks. It runs
/// in fixed steps of <see cref="FixedTimeStep"/>, at most <see cref="MaxSubSteps"/> a frame. Before stepping,
/// transforms moved by anything but the simulation are pushed into it; afterwards moving bodies' positions
/// and Z rotations are written back, then the shapes that started touching are reported
/// (<see cref="ICollisionEnter2DHandler"/>, <see cref="ITriggerEnter2DHandler"/>), once per pair and step.
/// </summary>
public sealed class Physics2DWorld
{
    /// <summary>The simulation works in metres; this many pixels make one.</summary>
    public const float PixelsPerMetre = 100f;

    readonly AetherWorld m_Simulation;
    readonly List<PhysicsBody2D> m_Bodies = new();
    readonly List<PhysicsShape2D> m_Shapes = new();
    readonly List<ContactStart> m_Started = new();
    readonly HashSet<(int, int)> m_StartedPairs = new();
    Vector2 m_Gravity = new(0, -9.81f * PixelsPerMetre);
    float m_FixedTimeStep = 1f / 60;
    int m_MaxSubSteps = 8;
    double m_Accumulator;

    internal Physics2DWorld(World world)
    {
        World = world;
        m_Simulation = new AetherWorld(PhysicsUnits.ToMetres(m_Gravity));
        m_Simulation.ContactManager.BeginContact = OnBeginContact;
    }

    public World World { get; }

    /// <summary>Gravity in pixels per second squared; by default 9.81 m/s² downwards.</summary>
    public Vector2 Gravity
    {
        get => m_Gravity;
        set
        {
            m_Gravity = value;
            m_Simulation.Gravity = PhysicsUnits.ToMetres(value);
        }
    }

    /// <summary>Seconds of one simulation step. Fails with ArgumentOutOfRangeException unless positive.</summary>
    public float FixedTimeStep
    {
        get => m_FixedTimeStep;
        set => m_FixedTimeStep = value > 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(FixedTimeStep), value, "must be a positive number of seconds");
    }

    /// <summary>Most steps run in one frame; a longer frame's remaining time is dropped, so that a slow frame
    /// slows the simulation down instead of making the next frame slower still. Fails with
    /// ArgumentOutOfRangeException below 1.</summary>
    public int MaxSubSteps
    {
        get => m_MaxSubSteps;
        set => m_MaxSubSteps = value >= 1 ? value : throw new ArgumentOutOfRangeException(nameof(MaxSubSteps), value, "must be 1 or more");
    }

    /// <summary>Bodies in the simulation, counting one for each shape that stands still on its own.</summary>
    public int BodyCount => m_Simulation.BodyList.Count;

    // ---- stepping ----

    internal void Step(float deltaTime)
    {
        if (!(deltaTime > 0)) return;
        m_Accumulator += deltaTime;
        // Frame times summed as floats fall a hair short of whole steps.
        double due = m_FixedTimeStep * (1 - 1e-4);
        int steps = 0;
        try
        {
            while (m_Accumulator >= due && steps < m_MaxSubSteps)
            {
                if (steps == 0) BeforeSteps();
                SubStep();
                m_Accumulator -= m_FixedTimeStep;
                steps++;
            }
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        m_Accumulator = m_Accumulator < due ? Math.Max(0, m_Accumulator) : m_Accumulator % m_FixedTimeStep;
        if (steps == 0) return;
        AfterSteps();
    }

    void BeforeSteps()
    {
        foreach (var shape in m_Shapes.ToArray()) Rehome(shape);
        foreach (var body in m_Bodies) body.Simulated!.PushIfMoved();
        foreach (var shape in m_Shapes) shape.OwnBody?.PushIfMoved();
        m_Started.Clear();
        m_StartedPairs.Clear();
    }

    void SubStep()
    {
        foreach (var b in m_Bodies)
        {
            var body = b.Simulated!.Body;
            if (body.BodyType != AetherBodyType.Dynamic) continue;
            if (b.PendingForce != Vector2.Zero) body.ApplyForce(PhysicsUnits.ToMetres(b.PendingForce));
            // The simulation only knows full gravity or none; other scales are pushed as a force.
            if (b.GravityScale is not (0 or 1) && body.Awake)
                body.ApplyForce(PhysicsUnits.ToMetres(m_Gravity * (b.GravityScale * body.Mass)));
        }
        m_Simulation.Step(m_FixedTimeStep);
    }

    void AfterSteps()
    {
        foreach (var b in m_Bodies)
        {
            b.PendingForce = Vector2.Zero;
            if (b.Simulated!.Body.BodyType != AetherBodyType.Static) b.Simulated.PullIntoTransform();
        }
        if (m_Started.Count == 0) return;
        var started = m_Started.ToArray();
        m_Started.Clear();
        foreach (var c in started) Report(c);
    }

    // Runs inside the simulation's step: only copies what is needed, the handlers run after the step.
    bool OnBeginContact(Contact contact)
    {
        if (contact.FixtureA.Tag is not PhysicsShape2D a || contact.FixtureB.Tag is not PhysicsShape2D b) return true;
        if (!m_StartedPairs.Add(a.InstanceId < b.InstanceId ? (a.InstanceId, b.InstanceId) : (b.InstanceId, a.InstanceId))) return true;
        bool trigger = contact.FixtureA.IsSensor || contact.FixtureB.IsSensor;
        var points = Array.Empty<Vector2>();
        var normal = Vector2.Zero;
        int count = contact.Manifold.PointCount;
        if (!trigger && count > 0)
        {
            contact.GetWorldManifold(out var n, out var worldPoints);
            normal = new Vector2(n.X, n.Y);
            points = new Vector2[count];
            for (int i = 0; i < count; i++) points[i] = PhysicsUnits.ToPixels(worldPoints[i]);
        }
        var at = points.Length > 0 ? PhysicsUnits.ToMetres(points.Aggregate(Vector2.Zero, (s, p) => s + p) / points.Length) : contact.FixtureA.Body.WorldCenter;
        var velocityA = PhysicsUnits.ToPixels(contact.FixtureA.Body.GetLinearVelocityFromWorldPoint(at));
        var velocityB = PhysicsUnits.ToPixels(contact.FixtureB.Body.GetLinearVelocityFromWorldPoint(at));
        m_Started.Add(new ContactStart(a, b, trigger, points, normal, velocityA, velocityB));
        return true;
    }

    void Report(ContactStart c)
    {
        if (c.IsTrigger)
        {
            Deliver<ITriggerEnter2DHandler>(c.A, h => h.OnTriggerEnter2D(c.B));
            Deliver<ITriggerEnter2DHandler>(c.B, h => h.OnTriggerEnter2D(c.A));
            return;
        }
        var forA = new Collision2D(c.B, c.B.SceneObject, c.A, c.Points, c.VelocityA - c.VelocityB, -c.Normal);
        var forB = new Collision2D(c.A, c.A.SceneObject, c.B, c.Points, c.VelocityB - c.VelocityA, c.Normal);
        Deliver<ICollisionEnter2DHandler>(c.A, h => h.OnCollisionEnter2D(forA));
        Deliver<ICollisionEnter2DHandler>(c.B, h => h.OnCollisionEnter2D(forB));
    }

    /// <summary>Calls the handlers on the shape's object and, when the shape sits on a child, on its body's object.</summary>
    static void Deliver<T>(PhysicsShape2D shape, Action<T> call) where T : class
    {
        var own = shape.SceneObject;
        DeliverTo(own, call);
        if (shape.Owner is { } body && body.SceneObject != own) DeliverTo(body.SceneObject, call);
    }

    static void DeliverTo<T>(SceneObject o, Action<T> call) where T : class
    {
        if (o.IsDestroyed) return;
        foreach (var handler in o.GetComponents<T>())
        {
            if (handler is Behaviour { IsActiveAndEnabled: false }) continue;
            World.Invoke(() => call(handler));
        }
    }

    // ---- bodies ----

    internal void Add(PhysicsBody2D b)
    {
        if (b.Simulated is not null) return;
        var pose = Pose2D.Of(b.Transform);
        var body = m_Simulation.CreateBody(PhysicsUnits.ToMetres(pose.Position), PhysicsUnits.ToRadians(pose.Angle), PhysicsBody2D.ToSimulation(b.BodyType));
        b.Configure(body);
        b.Simulated = new SimulatedBody(body, b);
        m_Bodies.Add(b);
        RefreshMass(b);
        foreach (var shape in m_Shapes.ToArray()) Rehome(shape);
    }

    internal void Remove(PhysicsBody2D b)
    {
        if (b.Simulated is null) return;
        b.KeepMotion();
        // Removing the body removes its fixtures with it.
        foreach (var shape in m_Shapes)
            if (shape.Owner == b) { shape.Fixture = null; shape.Owner = null; shape.Placed = false; }
        m_Simulation.Remove(b.Simulated.Body);
        b.Simulated = null;
        b.PendingForce = Vector2.Zero;
        m_Bodies.Remove(b);
        foreach (var shape in m_Shapes.ToArray()) Rehome(shape);
    }

    /// <summary>Sets the mass from the density, then scales the shapes' densities to an explicit mass, so
    /// that the rotational inertia stays consistent with it.</summary>
    internal void RefreshMass(PhysicsBody2D b)
    {
        if (b.Simulated?.Body is not { BodyType: AetherBodyType.Dynamic } body) return;
        foreach (var f in body.FixtureList) f.Shape.Density = b.Density;
        body.ResetMassData();
        if (b.Mass <= 0) return;
        if (body.FixtureList.Count == 0 || body.Mass <= 0) { body.Mass = b.Mass; return; }
        float factor = b.Mass / body.Mass;
        foreach (var f in body.FixtureList) f.Shape.Density *= factor;
        body.ResetMassData();
    }

    // ---- shapes ----

    internal void Add(PhysicsShape2D s)
    {
        if (s.Registered) return;
        s.Registered = true;
        m_Shapes.Add(s);
        Place(s, OwnerOf(s));
    }

    internal void Remove(PhysicsShape2D s)
    {
        if (!s.Registered) return;
        Unplace(s);
        m_Shapes.Remove(s);
        s.Registered = false;
    }

    internal void Rebuild(PhysicsShape2D s)
    {
        if (!s.Registered) return;
        Unplace(s);
        Place(s, OwnerOf(s));
    }

    /// <summary>Moves a shape to the body that now carries it (bodies come and go, objects change parents).</summary>
    void Rehome(PhysicsShape2D s)
    {
        var owner = OwnerOf(s);
        if (s.Placed && owner == s.Owner) return;
        Unplace(s);
        Place(s, owner);
    }

    static PhysicsBody2D? OwnerOf(PhysicsShape2D s)
    {
        for (var t = s.Transform; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<PhysicsBody2D>() is { IsSimulated: true } b) return b;
        return null;
    }

    void Place(PhysicsShape2D s, PhysicsBody2D? owner)
    {
        s.Placed = true;
        s.Owner = owner;
        SimulatedBody carrier;
        if (owner is not null) carrier = owner.Simulated!;
        else
        {
            var pose = Pose2D.Of(s.Transform);
            var body = m_Simulation.CreateBody(PhysicsUnits.ToMetres(pose.Position), PhysicsUnits.ToRadians(pose.Angle), AetherBodyType.Static);
            body.Tag = s;
            carrier = s.OwnBody = new SimulatedBody(body, s);
        }
        Matrix4x4.Invert(Pose2D.Of(carrier.Follows).Matrix, out var fromWorld);
        try
        {
            var shape = s.CreateShape(s.Transform.LocalToWorld * fromWorld, owner?.Density ?? 1);
            if (shape is null) Log.Warning($"{s.GetType().Name} on \"{s.Name}\" is too small to collide");
            else
            {
                var fixture = carrier.Body.CreateFixture(shape);
                fixture.IsSensor = s.IsTrigger;
                fixture.Friction = s.Friction;
                fixture.Restitution = s.Restitution;
                fixture.Tag = s;
                s.Fixture = fixture;
            }
        }
        catch (Exception e)
        {
            Log.Error($"{s.GetType().Name} on \"{s.Name}\" cannot enter the physics: {e.Message}");
        }
        if (owner is not null) RefreshMass(owner);
    }

    void Unplace(PhysicsShape2D s)
    {
        if (!s.Placed) return;
        if (s.Fixture is { } fixture && s.Owner?.Simulated is { } carrier)
        {
            carrier.Body.Remove(fixture);
            RefreshMass(s.Owner);
        }
        if (s.OwnBody is { } own) m_Simulation.Remove(own.Body);
        s.OwnBody = null;
        s.Fixture = null;
        s.Owner = null;
        s.Placed = false;
    }
}

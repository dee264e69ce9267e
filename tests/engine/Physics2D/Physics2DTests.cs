/*
 * Runs the 2D physics through whole shell frames and checks contacts, triggers, pose write-back,
 * gravity, forces, step limits and scene file loading. Tests build scene objects from shapes and
 * bodies, advance time with m_Shell.Frames, then read transforms, velocities or the lists kept by
 * Recorder components. Lengths are in pixels, with 100 to the metre, so gravity is 981 px/s².
 * xUnit makes a new instance of the class for each test, which gives every test its own shell,
 * disposed afterwards.
 */
using System.Numerics;
using Engine;
using Tests.Support;
using Xunit;

namespace Tests.Engine;

public class Physics2DTests : IDisposable
{
    /// <summary>
    /// Frames of this length advance the physics by one fixed step, so 60 frames make one second
    /// and the expected values can be worked out by hand.
    /// </summary>
    const float Dt = 1f / 60;
    readonly ShellFixture m_Shell = new();

    public void Dispose() => m_Shell.Dispose();

    /// <summary>Records what the physics reports to its object, with the frame it came in.</summary>
    public class Recorder : Behaviour, ICollisionEnter2DHandler, ITriggerEnter2DHandler
    {
        /// <summary>
        /// The frame number is stored with the hit so that a test can check when a contact came as
        /// well as what it touched.
        /// </summary>
        public readonly List<(int frame, Collision2D hit)> Hits = new();
        public readonly List<PhysicsShape2D> Triggers = new();

        public void OnCollisionEnter2D(Collision2D collision) => Hits.Add((FrameTime.FrameCount, collision));
        public void OnTriggerEnter2D(PhysicsShape2D other) => Triggers.Add(other);
    }

    /// <summary>
    /// Throws from inside the physics callback, to show that one broken handler does not keep the
    /// others from hearing.
    /// </summary>
    public class Thrower : Behaviour, ICollisionEnter2DHandler
    {
        public void OnCollisionEnter2D(Collision2D collision) => throw new InvalidOperationException("handler broke");
    }

    /// <summary>A 1000 by 20 pixel floor whose top is at y = 10.</summary>
    static SceneObject Ground()
    {
        var o = new SceneObject("ground");
        // The shape is centred on the object, which stays at the origin, so half the height of 20
        // puts the top at 10. There is no PhysicsBody2D, so the floor does not fall.
        o.AddComponent<BoxShape2D>().Size = new Vector2(1000, 20);
        return o;
    }

    /// <summary>A 50 pixel dynamic box whose bottom is 165 pixels above the floor.</summary>
    static (SceneObject o, PhysicsBody2D body) FallingBox(float y = 200)
    {
        var o = new SceneObject("box");
        o.Transform.LocalPosition = new Vector3(0, y, 0);
        o.AddComponent<BoxShape2D>().Size = new Vector2(50, 50);
        return (o, o.AddComponent<PhysicsBody2D>());
    }

    [Fact]
    public void A_falling_box_lands_on_the_ground_once_and_both_sides_hear_of_it()
    {
        var ground = Ground();
        var groundLog = ground.AddComponent<Recorder>();
        var (box, _) = FallingBox();
        var boxLog = box.AddComponent<Recorder>();

        // Two seconds: the fall takes about 35 frames, and the rest leaves time to settle and
        // would reveal a second, unwanted report.
        m_Shell.Frames(120, Dt);

        var (frame, hit) = Assert.Single(boxLog.Hits);
        Assert.Same(ground, hit.OtherObject);
        Assert.Same(ground.GetComponent<BoxShape2D>(), hit.OtherShape);
        Assert.Same(box.GetComponent<BoxShape2D>(), hit.Shape);
        Assert.InRange(frame, 30, 40); // 1.65 m of free fall take 0.58 s
        Assert.NotEmpty(hit.Contacts);
        Assert.All(hit.Contacts, p =>
        {
            // Contacts must lie near the floor's top at 10 and within the box's half width of 25,
            // with a few pixels allowed for the solver.
            Assert.InRange(p.Y, 7, 13);
            Assert.InRange(p.X, -27, 27);
        });
        Assert.InRange(hit.RelativeVelocity.Y, -620, -520); // sqrt(2 g h) = 569 px/s
        Assert.InRange(MathF.Abs(hit.RelativeVelocity.X), 0, 1);
        // In the box's report the normal points up, from the floor towards the box. The floor's
        // report below must carry the exact negative of both the normal and the velocity.
        Assert.True(Vector2.Distance(new Vector2(0, 1), hit.Normal) < 1e-3f, $"normal {hit.Normal}");

        var (_, seen) = Assert.Single(groundLog.Hits);
        Assert.Same(box, seen.OtherObject);
        Assert.Equal(-hit.RelativeVelocity, seen.RelativeVelocity);
        Assert.Equal(-hit.Normal, seen.Normal);

        Assert.InRange(box.Transform.Position.Y, 33, 37); // resting: 10 + 25
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_the_other_handlers_still_hear()
    {
        Ground();
        var (box, _) = FallingBox();
        // Thrower is added ahead of Recorder, so a dispatch that stopped at the first exception in
        // component order would leave the log empty.
        box.AddComponent<Thrower>();
        var log = box.AddComponent<Recorder>();

        m_Shell.Frames(60, Dt);

        Assert.Single(log.Hits);
        Assert.Contains(m_Shell.Logs.Texts(LogLevel.Error), t => t.Contains("handler broke"));
    }

    [Fact]
    public void A_body_under_a_turned_parent_writes_its_world_pose_back_and_follows_a_script_move()
    {
        var parent = new SceneObject("parent");
        parent.Transform.LocalPosition = new Vector3(300, 100, 5);
        parent.Transform.LocalEulerAngles = new Vector3(0, 0, 30);
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform);
        child.AddComponent<CircleShape2D>().Radius = 10;
        var body = child.AddComponent<PhysicsBody2D>();
        // Without gravity the motion is exact: 120 px/s for one second moves x from 300 to 420
        // while y stays at 100. The velocity is in world axes, so the parent's 30 degree turn must
        // not bend the path.
        body.GravityScale = 0;
        body.Velocity = new Vector2(120, 0);
        body.AngularVelocity = 90;

        m_Shell.Frames(60, Dt);

        AssertNear(new Vector2(420, 100), child.Transform.Position);
        Assert.Equal(5, child.Transform.Position.Z, 3);
        Assert.Equal(90, child.Transform.LocalEulerAngles.Z, 1); // 30 + 90 in the world, less the parent's 30

        // A position set by script between frames must move the body too, not be overwritten by
        // its old pose. The velocity is kept, so one frame adds 120 / 60 = 2 pixels to x.
        child.Transform.Position = new Vector3(0, 500, 5);
        m_Shell.Frames(1, Dt);

        AssertNear(new Vector2(2, 500), child.Transform.Position);
    }

    /// <summary>
    /// Picks what gets switched off: the falling box's shape, the floor's shape, or the whole box
    /// object.
    /// </summary>
    public enum Switch { BoxShape, GroundShape, BoxObject }

    [Theory]
    [InlineData(Switch.BoxShape)]
    [InlineData(Switch.GroundShape)]
    [InlineData(Switch.BoxObject)]
    public void A_disabled_shape_makes_no_contact_until_enabled_again(Switch what)
    {
        var ground = Ground();
        var groundLog = ground.AddComponent<Recorder>();
        var (box, _) = FallingBox();
        var boxLog = box.AddComponent<Recorder>();
        Action<bool> set = what switch
        {
            Switch.BoxShape => on => box.GetComponent<BoxShape2D>()!.Enabled = on,
            Switch.GroundShape => on => ground.GetComponent<BoxShape2D>()!.Enabled = on,
            _ => on => box.SetActive(on),
        };

        set(false);
        // Twenty steps drop a falling box by about 57 of its 165 pixels, so the shape is back on
        // before contact is due and exactly one landing must follow.
        m_Shell.Frames(20, Dt);
        set(true);
        m_Shell.Frames(100, Dt);
        Assert.Single(boxLog.Hits);

        // Lifting the box clear of the floor before switching off gives it a second fall, in which
        // neither log may gain a hit.
        box.Transform.Position = new Vector3(0, 200, 0);
        set(false);
        m_Shell.Frames(120, Dt);

        Assert.Single(boxLog.Hits);
        Assert.Single(groundLog.Hits);
        // An inactive object is not simulated and stays where it is, so the fall through the floor
        // is checked only for the two shape cases.
        if (what != Switch.BoxObject) Assert.True(box.Transform.Position.Y < -100, "the box falls through");
    }

    [Fact]
    public void A_destroyed_object_leaves_the_physics_world()
    {
        var ground = Ground();
        var (box, _) = FallingBox();
        var boxLog = box.AddComponent<Recorder>();
        // The floor counts as a body although it has a shape and no PhysicsBody2D, and both are
        // counted before any frame has run.
        Assert.Equal(2, m_Shell.World.Physics2D.BodyCount);

        EngineObject.Destroy(ground);
        m_Shell.Frames(120, Dt);

        Assert.Equal(1, m_Shell.World.Physics2D.BodyCount);
        Assert.Empty(boxLog.Hits);
        Assert.True(box.Transform.Position.Y < -100);

        EngineObject.Destroy(box);
        // Destruction waits for the end of a frame, so one frame must run before the count can
        // drop to 0.
        m_Shell.Frames(1, Dt);
        Assert.Equal(0, m_Shell.World.Physics2D.BodyCount);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(-2f)]
    public void Gravity_pulls_in_proportion_to_the_gravity_scale(float scale)
    {
        var (box, body) = FallingBox();
        body.GravityScale = scale;

        m_Shell.Frames(60, Dt);

        // Sixty fixed steps of semi-implicit Euler: g dt² n(n+1)/2.
        float drop = 981f * Dt * Dt * 60 * 61 / 2 * scale;
        // At scale 1 the drop is 981 / 3600 * 1830, about 498.7 pixels, which ends near y =
        // -298.7. Scale 0 leaves the box at 200, and -2 lifts it by about 997.
        Assert.Equal(200 - drop, box.Transform.Position.Y, 0.5f);
        Assert.Equal(0, box.Transform.Position.X, 3);
    }

    [Theory]
    [InlineData(0f, 1f, 100f)]  // 100 by 100 pixels at density 1 weigh 1 kg
    [InlineData(0f, 4f, 25f)]
    [InlineData(2f, 4f, 50f)]   // an explicit mass wins over the density
    public void An_impulse_changes_the_velocity_by_itself_over_the_mass(float mass, float density, float expected)
    {
        var o = new SceneObject("heavy");
        o.AddComponent<BoxShape2D>();
        var body = o.AddComponent<PhysicsBody2D>();
        body.GravityScale = 0;
        body.Density = density;
        // A mass of 0 means the mass comes from density and area: density 4 gives 4 kg and 100 / 4
        // = 25. With a mass of 2 set, the same density is ignored and the result is 50.
        body.Mass = mass;

        // No frame runs before the velocity is read, so the impulse must take effect at once.
        body.AddImpulse(new Vector2(100, 0));

        Assert.Equal(expected, body.Velocity.X, 2);
    }

    [Fact]
    public void A_force_acts_through_every_step_of_the_next_frame_only()
    {
        var o = new SceneObject("pushed");
        o.AddComponent<BoxShape2D>(); // 1 kg
        var body = o.AddComponent<PhysicsBody2D>();
        body.GravityScale = 0;

        body.AddForce(new Vector2(100, 0));
        // Each frame is two steps long. A force held for both steps of the first frame gives 100 *
        // 2 / 60 = 3.33 px/s; acting for a single step would give 1.67, and lasting into the
        // second frame 6.67.
        m_Shell.Frames(1, 2 * Dt);
        m_Shell.Frames(1, 2 * Dt);

        Assert.Equal(100 * 2 * Dt, body.Velocity.X, 3);
    }

    [Fact]
    public void A_long_frame_runs_at_most_the_allowed_steps()
    {
        var (_, body) = FallingBox(10_000);
        m_Shell.World.Physics2D.MaxSubSteps = 8;

        // One second would need 60 steps, but the cap of 8 leaves a speed of 981 * 8 / 60 = 130.8
        // px/s downwards.
        m_Shell.Frames(1, 1f);

        Assert.Equal(-981f * 8 * Dt, body.Velocity.Y, 1);
    }

    [Fact]
    public void A_shape_on_a_child_moves_with_the_parents_body_and_reports_to_both_objects()
    {
        Ground();
        var root = new SceneObject("root");
        root.Transform.LocalPosition = new Vector3(0, 200, 0);
        // The root has a body but no shape of its own. The circle on its child is what holds it
        // up, so the body must adopt shapes from below in the hierarchy.
        root.AddComponent<PhysicsBody2D>();
        var rootLog = root.AddComponent<Recorder>();
        var foot = new SceneObject("foot");
        foot.Transform.SetParent(root.Transform);
        foot.Transform.LocalPosition = new Vector3(0, -40, 0);
        foot.AddComponent<CircleShape2D>().Radius = 10;
        var footLog = foot.AddComponent<Recorder>();

        m_Shell.Frames(120, Dt);

        Assert.Same(root.GetComponent<PhysicsBody2D>(), foot.GetComponent<CircleShape2D>()!.AttachedBody);
        // The centre of the foot rests one radius above the floor's top: 10 + 10 = 20.
        Assert.InRange(foot.Transform.Position.Y, 18, 22); // the foot rests on the floor
        Assert.Single(footLog.Hits);
        // The root hears of the same contact, and the report still names the foot's circle as the
        // shape that touched.
        Assert.Same(foot.GetComponent<CircleShape2D>(), Assert.Single(rootLog.Hits).hit.Shape);
    }

    [Fact]
    public void A_trigger_reports_the_overlap_and_lets_the_box_through()
    {
        var gate = Ground();
        var shape = gate.GetComponent<BoxShape2D>()!;
        shape.IsTrigger = true;
        var gateLog = gate.AddComponent<Recorder>();
        var (box, _) = FallingBox();
        var boxLog = box.AddComponent<Recorder>();

        m_Shell.Frames(120, Dt);

        // Each side is handed the other's shape, once. No collision is reported, and the box ends
        // far below the floor.
        Assert.Same(shape, Assert.Single(boxLog.Triggers));
        Assert.Same(box.GetComponent<BoxShape2D>(), Assert.Single(gateLog.Triggers));
        Assert.Empty(boxLog.Hits);
        Assert.True(box.Transform.Position.Y < -100);
    }

    [Fact]
    public void A_scene_file_authors_bodies_and_shapes()
    {
        m_Shell.Scenes.Add(SceneDefinition.Parse("""
            { "objects": [
              { "name": "floor", "components": [ { "type": "Engine.BoxShape2D", "fields": { "size": [1000, 20], "friction": 0.5 } } ] },
              { "name": "ball", "position": [0, 200], "components": [
                { "type": "Engine.CircleShape2D", "fields": { "radius": 25, "offset": [0, 0] } },
                { "type": "Engine.PhysicsBody2D", "fields": { "bodyType": "Dynamic", "mass": 3, "fixedRotation": true, "velocity": [60, 0] } } ] },
              { "name": "lift", "position": [400, 100], "components": [
                { "type": "Engine.BoxShape2D" },
                { "type": "Engine.PhysicsBody2D", "fields": { "bodyType": "Kinematic", "velocity": [0, 30] } } ] }
            ] }
            """, "phys"));
        m_Shell.World.LoadSceneNow("phys");

        // In one second the ball lands after about 35 frames and comes to rest, while the lift
        // keeps its steady speed throughout.
        m_Shell.Frames(60, Dt);

        var ball = m_Shell.World.FindObject("ball")!;
        Assert.Equal(3, ball.GetComponent<PhysicsBody2D>()!.Mass);
        // The ball flies at 60 px/s for more than half a second before touching the floor, so it
        // passes x = 20 even if friction then slows it.
        Assert.True(ball.Transform.Position.X > 20);
        Assert.InRange(ball.Transform.Position.Y, 33, 37);
        // Sliding over a floor with friction would set a free ball rolling; fixedRotation must
        // keep the angle at 0.
        Assert.Equal(0, ball.Transform.LocalEulerAngles.Z, 3);
        // A kinematic body ignores gravity and follows its velocity: 100 + 30 * 1 = 130.
        Assert.Equal(130, m_Shell.World.FindObject("lift")!.Transform.Position.Y, 0.5f);
    }

    /// <summary>
    /// Compares x and y within a distance and leaves z out, since the simulation works in the
    /// plane.
    /// </summary>
    static void AssertNear(Vector2 expected, Vector3 actual, float tolerance = 0.5f) =>
        Assert.True(Vector2.Distance(expected, new Vector2(actual.X, actual.Y)) <= tolerance, $"expected {expected}, got {actual}");
}

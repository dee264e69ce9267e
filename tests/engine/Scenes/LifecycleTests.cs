/*
 * Checks when behaviours are created, enabled, started, updated, disabled and destroyed, and how
 * scene loads, searches and parenting treat the objects that carry them. Probe components write
 * each callback into one static journal, and the tests compare that journal after driving the
 * world frame by frame. The journal outlives a single test, so the constructor empties it before
 * each one. Each test also gets its own shell, which Dispose tears down.
 */
using Engine;
using Tests.Support;
using Xunit;

namespace Tests.Engine;

public class LifecycleTests : IDisposable
{
    readonly ShellFixture m_Shell = new();

    public void Dispose() => m_Shell.Dispose();

    /// <summary>Records every callback it gets, in order, into a shared journal.</summary>
    public class Probe : Behaviour
    {
        public static readonly List<string> Journal = new();
        /// <summary>
        /// Setting the tag after AddComponent on an active object comes too late for creation and
        /// enabling, which are journaled under "p". Later callbacks use the new tag.
        /// </summary>
        public string Tag = "p";
        public Action? OnUpdate;

        void Note(string what) => Journal.Add($"{Tag}.{what}");
        protected internal override void OnCreate() => Note("create");
        protected internal override void OnEnable() => Note("enable");
        protected internal override void OnStart() => Note("start");
        /// <summary>
        /// The note is written before the hook runs, so an update whose hook throws still appears
        /// in the journal.
        /// </summary>
        public override void Update() { Note("update"); OnUpdate?.Invoke(); }
        protected internal override void OnDisable() => Note("disable");
        protected internal override void OnDestroy() => Note("destroy");
    }

    /// <summary>
    /// xUnit constructs the class anew for every test and runs the tests of one class one after
    /// another, so clearing here cannot disturb a running test.
    /// </summary>
    public LifecycleTests() => Probe.Journal.Clear();

    [Fact]
    public void Callbacks_come_in_lifecycle_order_and_destruction_waits_for_the_end_of_the_frame()
    {
        var o = new SceneObject("o");
        var p = o.AddComponent<Probe>();
        // On an active object, creation and enabling happen inside AddComponent. OnStart waits for
        // the first frame and comes right before the first update.
        Assert.Equal(["p.create", "p.enable"], Probe.Journal);

        // The frame is split into its two halves here so that Destroy can be called between the
        // update and the clean-up in EndFrame.
        m_Shell.World.BeginFrame(0.016f);
        EngineObject.Destroy(o);
        Assert.False(EngineObject.IsNull(o)); // still alive during the frame
        m_Shell.World.EndFrame();

        Assert.Equal(["p.create", "p.enable", "p.start", "p.update", "p.disable", "p.destroy"], Probe.Journal);
        Assert.True(EngineObject.IsNull(o));
        Assert.True(EngineObject.IsNull(p));
        Assert.Null(m_Shell.World.FindObject("o"));
    }

    [Fact]
    public void A_behaviour_added_during_a_frame_starts_on_the_next_frame()
    {
        var o = new SceneObject("o");
        var first = o.AddComponent<Probe>();
        first.Tag = "a";
        first.OnUpdate = () =>
        {
            // The length check makes this add a second probe once only; without it another would
            // be added on every update.
            if (o.GetComponent<Probe>() is { } p && o.GetComponents<Probe>().Length == 1) o.AddComponent<Probe>().Tag = "b";
        };
        m_Shell.Frames(1);
        Assert.DoesNotContain("b.start", Probe.Journal);
        Assert.DoesNotContain("b.update", Probe.Journal);
        m_Shell.Frames(1);
        Assert.Contains("b.start", Probe.Journal);
        Assert.Contains("b.update", Probe.Journal);
    }

    [Fact]
    public void An_inactive_object_creates_its_behaviours_when_it_first_becomes_active()
    {
        var parent = new SceneObject("parent");
        parent.SetActive(false);
        var child = new SceneObject("child");
        // The child is active itself, but its parent is not, and that alone must hold back
        // creation.
        child.Transform.SetParent(parent.Transform);
        child.AddComponent<Probe>();
        m_Shell.Frames(1);
        Assert.Empty(Probe.Journal);

        parent.SetActive(true);
        Assert.Equal(["p.create", "p.enable"], Probe.Journal);
        // Switching the parent off reaches the child's behaviour as a disable, without destroying
        // it.
        parent.SetActive(false);
        Assert.Equal("p.disable", Probe.Journal[^1]);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_the_other_behaviours_still_run()
    {
        var o = new SceneObject("o");
        o.AddComponent<Probe>().OnUpdate = () => throw new InvalidOperationException("kaboom");
        o.AddComponent<Probe>().Tag = "q";
        m_Shell.Frames(2);
        // Two frames give two updates of "q" and two logged errors, so a throwing behaviour
        // neither stops its neighbour nor is itself switched off after the first failure.
        Assert.Equal(2, Probe.Journal.Count(j => j == "q.update"));
        Assert.Equal(2, m_Shell.Logs.Texts(LogLevel.Error).Count(t => t.Contains("kaboom")));
    }

    [Fact]
    public void Kept_alive_objects_survive_a_scene_load_and_the_rest_is_destroyed()
    {
        m_Shell.Scenes.Add(new SceneDefinition("next", [new ObjectDefinition { Name = "fresh" }]));
        var kept = new SceneObject("kept");
        var keptChild = new SceneObject("keptChild");
        keptChild.Transform.SetParent(kept.Transform);
        // KeepAlive is called on the parent alone; the child must survive through its place in the
        // hierarchy.
        kept.KeepAlive();
        var dropped = new SceneObject("dropped");
        dropped.AddComponent<Probe>();

        m_Shell.World.LoadScene("next");
        // LoadScene only asks for the change, and the frame carries it out, destroying "dropped"
        // on the way.
        m_Shell.Frames(1);

        Assert.False(EngineObject.IsNull(kept));
        Assert.False(EngineObject.IsNull(keptChild));
        Assert.True(EngineObject.IsNull(dropped));
        Assert.Equal("p.destroy", Probe.Journal[^1]);
        Assert.NotNull(m_Shell.World.FindObject("fresh"));
        // An unknown name must be refused at the call itself, not in a later frame.
        Assert.Throws<ArgumentException>(() => m_Shell.World.LoadScene("nowhere"));
    }

    [Fact]
    public void FindFirst_skips_inactive_objects_and_what_is_about_to_be_destroyed()
    {
        var hidden = new SceneObject("hidden");
        hidden.AddComponent<Probe>().Tag = "hidden";
        hidden.SetActive(false);
        var doomed = new SceneObject("doomed");
        doomed.AddComponent<Probe>().Tag = "doomed";
        // No frame runs after this, so the object still exists, but the search must already pass
        // over it.
        EngineObject.Destroy(doomed);
        Assert.Null(m_Shell.World.FindFirst<Probe>());

        var live = new SceneObject("live").AddComponent<Probe>();
        Assert.Same(live, m_Shell.World.FindFirst<Probe>());
    }

    [Fact]
    public void Parenting_refuses_cycles_and_world_positions_compose()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        b.Transform.SetParent(a.Transform);
        // b is already a child of a, so this would close a loop that no walk up the parents could
        // leave.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));

        a.Transform.LocalPosition = new(10, 0, 0);
        a.Transform.LocalEulerAngles = new(0, 0, 90);
        a.Transform.LocalScale = new(2, 2, 1);
        b.Transform.LocalPosition = new(5, 0, 0);
        // From the inside out: (5, 0) is scaled by 2 to (10, 0), turned by 90 degrees to (0, 10),
        // then moved by a's position to (10, 10).
        var p = b.Transform.Position;
        Assert.Equal(10f, p.X, 3);
        Assert.Equal(10f, p.Y, 3);
        Assert.Same(b.Transform, a.Transform.Find("b"));
    }
}

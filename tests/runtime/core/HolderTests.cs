/*
 * Tests the two holders that create a shared object on first use: Singleton for plain classes and
 * MonoSingleton for components. Counted and Service are small subclasses that record their Init
 * and Dispose calls. The holders are static and outlive a test, so the tests reset the records
 * first and release or destroy what they made at the end.
 */
using Engine;
using Tests.Support;
using Xunit;
using Zarvik.Runtime;

namespace Tests.Runtime;

public class HolderTests : IDisposable
{
    readonly ShellFixture m_Shell = new();

    public void Dispose() => m_Shell.Dispose();

    public class Counted : Singleton<Counted>
    {
        /// <summary>
        /// Static, because the counts have to span several instances; the test sets them to zero
        /// before use.
        /// </summary>
        public static int Inits, Disposes;
        public static bool FailInit, FailDispose;
        public Counted? seenFromInit;

        public override void Init()
        {
            Inits++;
            // This works only if the holder stores the object before it calls Init; otherwise the
            // access would create another object, whose Init would do the same without end.
            seenFromInit = Instance; // reaching the holder from Init gives the same object
            if (FailInit) throw new InvalidOperationException("init failed");
        }

        public override void Dispose()
        {
            Disposes++;
            if (FailDispose) throw new InvalidOperationException("dispose failed");
        }
    }

    [Fact]
    public void Singleton_creates_once_inits_once_and_a_release_makes_the_next_instance_fresh()
    {
        Counted.Inits = Counted.Disposes = 0;
        Counted.FailInit = Counted.FailDispose = false;
        Singleton<Counted>.Release(); // empty holder: nothing happens
        Assert.Equal(0, Counted.Disposes);

        var first = Counted.Instance;
        Assert.Same(first, Counted.Instance);
        Assert.Same(first, first.seenFromInit);
        Assert.Equal(1, Counted.Inits);

        Singleton<Counted>.Release();
        var second = Counted.Instance;
        Assert.NotSame(first, second);
        // The second instance brings Inits to 2, while Disposes is 1 from the single release of a
        // filled holder.
        Assert.Equal((2, 1), (Counted.Inits, Counted.Disposes));

        Counted.FailDispose = true;
        // Dispose throws before the holder is emptied, so the same object is still there and a
        // later Release can succeed.
        Assert.Throws<InvalidOperationException>(Singleton<Counted>.Release);
        Assert.Same(second, Counted.Instance); // the holder keeps it
        Counted.FailDispose = false;
        Singleton<Counted>.Release();

        Counted.FailInit = true;
        // The object is stored before Init throws. The next access therefore finds a filled holder
        // and skips Init, which leaves Inits at 3.
        Assert.Throws<InvalidOperationException>(() => Counted.Instance);
        Counted.FailInit = false;
        var kept = Counted.Instance; // held despite the failed Init, which does not run again
        Assert.Equal(3, Counted.Inits);
        Assert.Same(kept, Counted.Instance);
        Singleton<Counted>.Release();
    }

    public class Service : MonoSingleton<Service>
    {
        public static readonly List<string> Events = new();
        /// <summary>
        /// Records the parent at the moment Init runs, which makes the order of Init and parenting
        /// visible.
        /// </summary>
        public override void Init() => Events.Add($"init parent={Transform.Parent?.SceneObject.Name ?? "none"}");
    }

    [Fact]
    public void MonoSingleton_creates_its_service_under_Boot_and_recreates_it_after_destruction()
    {
        Service.Events.Clear();
        var s = Service.Instance!;
        Assert.Equal(["init parent=none"], Service.Events); // Init runs before the parenting
        Assert.Equal("Service", s.SceneObject.Name);
        var boot = s.Transform.Parent!.SceneObject;
        Assert.Equal("Boot", boot.Name);
        Assert.True(boot.Scene.IsKeepAlive);
        Assert.Same(s, Service.Instance);

        s.DestroySelf();
        m_Shell.Frames(1);
        // The C# reference itself is not null after destruction, so EngineObject.IsNull has to be
        // asked.
        Assert.True(EngineObject.IsNull(s));
        var again = Service.Instance!;
        Assert.NotSame(s, again);
        // Only the service was destroyed; its Boot parent lives on and is used again instead of a
        // second one being made.
        Assert.Same(boot, again.Transform.Parent!.SceneObject);
        again.DestroySelf();
        m_Shell.Frames(1);
    }

    [Fact]
    public void MonoSingleton_uses_a_service_placed_in_the_scene_and_creates_nothing_outside_a_running_game()
    {
        // Outside a running game the access returns null and must leave no object behind, which
        // the search by name confirms.
        Application.IsPlaying = false;
        Assert.Null(Service.Instance);
        Assert.Null(m_Shell.World.FindObject("Service"));

        Application.IsPlaying = true;
        var placed = new SceneObject("placed").AddComponent<Service>();
        Assert.Same(placed, Service.Instance);
        // A component found in the scene is taken as it is, so no Boot object is created for it.
        Assert.Null(m_Shell.World.FindObject("Boot"));
        placed.DestroySelf();
        m_Shell.Frames(1);
    }

    [Fact]
    public void A_second_service_component_still_runs_Init_but_the_first_stays_held()
    {
        Service.Events.Clear();
        var held = Service.Instance!;
        var extra = new SceneObject("designer").AddComponent<Service>();
        // One Init comes from the service made by Instance, the other from AddComponent. The
        // second component is kept alive across scenes but does not take the first one's place.
        Assert.Equal(2, Service.Events.Count);
        Assert.Same(held, Service.Instance);
        Assert.True(extra.SceneObject.Scene.IsKeepAlive);
        held.DestroySelf();
        EngineObject.Destroy(extra.SceneObject);
        m_Shell.Frames(1);
    }
}

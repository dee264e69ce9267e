/*
 * Drives AssetBundleManager against bundles written to disk for each test, checking its reference
 * counts, load queue, sweep and manifest handling. xUnit builds a new instance of the class for
 * each test, so each gets its own ShellFixture, whose packaged folder and captured log the helpers
 * read. Bundles are written before the manager's Instance is first touched, since reaching it
 * without a readable manifest throws. Requests mostly use bare bundle names while the cache is
 * keyed by full path, and Full and Count bridge the two. Asynchronous tests play the part of the
 * frame loop by calling Update themselves.
 */
using Engine;
using Tests.Support;
using Xunit;
using Zarvik.Runtime;

namespace Tests.Runtime;

public class AssetBundleManagerTests : IDisposable
{
    readonly ShellFixture m_Shell = new();

    public void Dispose() => m_Shell.Dispose();

    /// <summary>A depends on B and C, B on C; D and E stand alone.</summary>
    void WriteAbc() => BundleFixture.Write(m_Shell,
        new()
        {
            ["a.assetbundle"] = new() { ["Assets/res/a.txt"] = "a" },
            ["b.assetbundle"] = new() { ["Assets/res/b.txt"] = "b" },
            ["c.assetbundle"] = new() { ["Assets/res/c.txt"] = "c" },
            ["d.assetbundle"] = new() { ["Assets/res/d.txt"] = "d" },
            ["e.assetbundle"] = new() { ["Assets/res/e.txt"] = "e" },
        },
        new() { ["a.assetbundle"] = ["b.assetbundle", "c.assetbundle"], ["b.assetbundle"] = ["c.assetbundle"] });

    string Full(string name) => Path.Combine(m_Shell.PackagedPath, name);

    /// <summary>
    /// A missing entry reads as 0, so a result of 0 alone can't tell a closed bundle from one still
    /// cached with no references; tests that care also look at Cache or at the log.
    /// </summary>
    int Count(string name) => AssetBundleManager.Instance.Cache.TryGetValue(Full(name), out var i) ? i.rc : 0;

    /// <summary>
    /// Keeps log order, which makes the result the order of closing. GetFileName cuts both the log
    /// prefix and the folder, leaving the bare bundle name.
    /// </summary>
    string[] Unloads() => m_Shell.Logs.Texts(LogLevel.Info).Where(t => t.StartsWith("[AssetBundleManager] Unload: ")).Select(t => Path.GetFileName(t)).ToArray();

    [Fact]
    public void A_bundle_and_its_dependencies_are_counted_per_route_and_released_along_the_same_routes()
    {
        WriteAbc();
        var m = AssetBundleManager.Instance;
        Assert.NotNull(m.LoadOrRetain("a.assetbundle"));
        // C stands at 2 because it is reached twice: directly from A, and again through B.
        Assert.Equal((1, 1, 2), (Count("a.assetbundle"), Count("b.assetbundle"), Count("c.assetbundle")));

        m.UnloadOrRelease("a.assetbundle", false);
        // B closes before C because C has two references to lose: B falls from 1 to 0 at its only
        // release, while C goes from 2 to 1 and closes at the second. A comes last, after
        // everything it depends on.
        Assert.Equal(["b.assetbundle", "c.assetbundle", "a.assetbundle"], Unloads());
        Assert.Empty(m.Cache);
    }

    [Fact]
    public void The_last_release_closes_the_bundle_and_forgets_its_name()
    {
        WriteAbc();
        var m = AssetBundleManager.Instance;
        var d = m.LoadOrRetain("d.assetbundle")!;
        m.LoadOrRetain("d.assetbundle");
        // The lower-case path finds the asset that was written as "Assets/res/d.txt".
        var text = d.LoadAsset<TextAsset>("assets/res/d.txt")!;
        m.UnloadOrRelease("d.assetbundle", true);
        // Asking for the objects to be destroyed has no effect on the count: two loads need two
        // releases, so the first only goes from 2 to 1.
        Assert.Equal(1, Count("d.assetbundle"));
        m.UnloadOrRelease("d.assetbundle", true);
        Assert.Equal(0, Count("d.assetbundle"));
        Assert.True(text.IsDestroyed); // closed with its objects
        m.UnloadOrRelease("d.assetbundle", true);
        Assert.Contains("Unload AssetBundle target not exist: d.assetbundle", m_Shell.Logs.Texts(LogLevel.Info));
    }

    [Fact]
    public void Dependencies_are_closed_without_destroying_their_objects()
    {
        WriteAbc();
        var m = AssetBundleManager.Instance;
        var a = m.LoadOrRetain("a.assetbundle")!;
        var own = a.LoadAsset<TextAsset>("assets/res/a.txt")!;
        // The manager hands back A alone, so the open C is picked out of the engine's list of
        // loaded bundles.
        var ofDependency = AssetBundle.GetAllLoadedAssetBundles().First(b => b.FilePath.EndsWith("c.assetbundle")).LoadAsset<TextAsset>("assets/res/c.txt")!;
        // The true applies to the named bundle only. C is closed by the same call, yet the text
        // taken from it stays usable.
        m.UnloadOrRelease("a.assetbundle", true);
        Assert.True(own.IsDestroyed);
        Assert.False(ofDependency.IsDestroyed);
    }

    [Fact]
    public void Counts_reach_zero_and_below_and_the_sweep_closes_those_bundles()
    {
        WriteAbc();
        var m = AssetBundleManager.Instance;
        m.Load(Full("d.assetbundle"));
        m.Load(Full("e.assetbundle"));
        // Release lowers the count without closing: D goes 1, 0, -1 and keeps its cache entry
        // until the sweep. E still has its one reference, so it survives.
        m.Release(Full("d.assetbundle"), true);
        m.Release(Full("d.assetbundle"), true);
        Assert.Equal(-1, Count("d.assetbundle"));
        m.UnloadOrRelease("d.assetbundle", false); // opened by full path: the name is unknown
        Assert.Contains("Unload AssetBundle target not exist: d.assetbundle", m_Shell.Logs.Texts(LogLevel.Info));
        m.UnloadUnusedAssetBundles();
        Assert.Equal([Full("e.assetbundle")], m.Cache.Keys);
    }

    [Fact]
    public void An_asynchronous_request_reports_once_its_target_and_dependencies_are_open()
    {
        WriteAbc();
        var m = AssetBundleManager.Instance;
        var calls = new List<(string path, AssetBundle? ab, int rc)>();
        m.LoadAsync("a.assetbundle", (p, ab, rc) => calls.Add((p, ab, rc)));
        Assert.Equal(4, m.QueuedCount); // C, then B's C and B, then A: one task per route
        // The frame limit turns a load that never finishes into a failed assertion instead of a
        // hung test. Both counts are checked because a task leaves the queue when its open starts,
        // well before it is done.
        for (int frame = 0; frame < 60 && m.QueuedCount + m.LoadingCount > 0; frame++)
        {
            int queued = m.QueuedCount;
            m.Update();
            Assert.True(queued - m.QueuedCount <= 1); // at most one start per frame
            Thread.Sleep(5);
        }
        // Four tasks were queued, but only the requested bundle calls back; its dependencies
        // finish silently.
        var call = Assert.Single(calls);
        Assert.Equal(Full("a.assetbundle"), call.path);
        Assert.NotNull(call.ab);
        Assert.Equal(1, call.rc);
        Assert.True(m.HasFullLoaded("a.assetbundle"));

        // Everything held: every task is dropped and nobody is called.
        m.LoadAsync("a.assetbundle", (p, ab, rc) => calls.Add((p, ab, rc)));
        // Ten frames are more than the four routes need, even at one task per frame.
        for (int frame = 0; frame < 10; frame++) m.Update();
        Assert.Single(calls);
    }

    [Fact]
    public void Two_requests_for_a_bundle_in_flight_both_get_their_callback_from_one_open()
    {
        // A large bundle, so its open is still in flight when the second task is taken a frame later.
        BundleFixture.Write(m_Shell, new() { ["big.assetbundle"] = new() { ["Assets/res/big.txt"] = new string('x', 32 * 1024 * 1024) } });
        var m = AssetBundleManager.Instance;
        int calls = 0;
        m.LoadAsync("big.assetbundle", (_, ab, _) => { if (ab is not null) calls++; });
        m.LoadAsync("big.assetbundle", (_, ab, _) => { if (ab is not null) calls++; });
        // The first Update starts the open; the second takes the other task, which must join that
        // open instead of starting its own.
        m.Update();
        m.Update();
        Assert.Equal(1, m.LoadingCount); // one open for both
        for (int frame = 0; frame < 400 && calls < 2; frame++)
        {
            m.Update();
            Thread.Sleep(5);
        }
        Assert.Equal(2, calls);
        Assert.DoesNotContain(m_Shell.Logs.Lines, l => l.level == LogLevel.Error);
    }

    [Fact]
    public void At_most_five_opens_are_in_flight_and_one_starts_per_frame()
    {
        // Large bundles keep their opens in flight for the few frames this looks at.
        var big = new string('y', 12 * 1024 * 1024);
        BundleFixture.Write(m_Shell, Enumerable.Range(1, 6).ToDictionary(i => $"big{i}.assetbundle", i => new Dictionary<string, string> { [$"Assets/res/big{i}.txt"] = big }));
        var m = AssetBundleManager.Instance;
        // A null callback is accepted; these loads are followed through the counters alone.
        for (int i = 1; i <= 6; i++) m.LoadAsync($"big{i}.assetbundle", null);
        for (int frame = 1; frame <= 6; frame++)
        {
            m.Update();
            // Frames 1 to 5 each add an open, giving 1 to 5. Frame 6 finds all five slots taken,
            // so the count stays at 5.
            Assert.Equal(Math.Min(frame, 5), m.LoadingCount);
        }
        Assert.Equal(1, m.QueuedCount); // the sixth waits for a free slot
        for (int frame = 0; frame < 400 && m.QueuedCount + m.LoadingCount > 0; frame++)
        {
            m.Update();
            Thread.Sleep(5);
        }
        Assert.Equal(6, m.Cache.Count);
    }

    [Fact]
    public void Dump_lists_the_names_and_counts_in_one_entry()
    {
        WriteAbc();
        var m = AssetBundleManager.Instance;
        m.LoadOrRetain("d.assetbundle");
        m.LoadOrRetain("e.assetbundle");
        m.LoadOrRetain("e.assetbundle");
        m.Dump();
        // The total counts bundles, not references: 2, although three loads were made. The first
        // name follows the total with no break, and each bundle's entry ends in a newline.
        Assert.Contains("[AssetBundleManager] 总共有2个AB包d.assetbundle rc: 1\ne.assetbundle rc: 2\n", m_Shell.Logs.Texts(LogLevel.Info));
    }

    [Fact]
    public void Without_its_manifest_the_manager_fails_until_the_manifest_can_be_read()
    {
        FileUtils.Instance.AddSearchPath(m_Shell.PackagedPath);
        Assert.Throws<InvalidOperationException>(() => AssetBundleManager.Instance);
        // The failed first access still leaves the instance in place, so this one returns it
        // without reading the manifest again. Loads keep throwing until InitManifest succeeds.
        var m = AssetBundleManager.Instance; // held all the same
        Assert.Throws<InvalidOperationException>(() => m.LoadOrRetain("d.assetbundle"));
        WriteAbc();
        m.InitManifest();
        Assert.NotNull(m.LoadOrRetain("d.assetbundle"));
        // Releasing the singleton is refused with an exception, and the same manager stays in use
        // afterwards.
        Assert.Throws<NotImplementedException>(Singleton<AssetBundleManager>.Release);
        Assert.Same(m, AssetBundleManager.Instance);
    }
}

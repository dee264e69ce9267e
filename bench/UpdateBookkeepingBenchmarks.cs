using BenchmarkDotNet.Attributes;
using Engine;
using Zarvik.Runtime;

namespace Bench;

/// <summary>The update run's bookkeeping as its files finish: each file's last progress report and its completion,
/// as the downloader makes them, for 10,000 and 100,000 files. Linear work shows as ten times the time for ten
/// times the files.</summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 2, iterationCount: 15, invocationCount: 1)]
public class UpdateBookkeepingBenchmarks
{
    [Params(10_000, 100_000)]
    public int Files { get; set; }

    string m_Writable = "";
    BenchUpdater? m_Bench;
    Updater? m_Updater;
    List<Updater.AssetInfo> m_List = new();
    string[] m_Urls = [];
    (int done, int total) m_LastProgress;

    const string Root = "http://127.0.0.1:1/v2/";

    [GlobalSetup]
    public void Setup()
    {
        m_Writable = Directory.CreateTempSubdirectory("bookkeeping-bench").FullName;
        m_Bench = new BenchUpdater();
        m_Updater = m_Bench.Updater;
        m_Updater.remoteRootUrl = Root;
        m_Updater.progressHandler = (done, total) => m_LastProgress = (done, total);
        m_List = Enumerable.Range(0, Files).Select(i => new Updater.AssetInfo($"d{i % 100}/f{i}.bin", $"{i:x16}", 10, false)).ToList();
        m_Urls = m_List.Select(a => Root + a.name).ToArray();
    }

    /// <summary>A run planned with every file queued and none reported yet.</summary>
    [IterationSetup]
    public void Plan()
    {
        SettingsStore.Shared = new SettingsStore(null);
        m_Updater!.Reset();
        m_Updater.PlanDownloads(Root, m_List, m_Writable, (_, _, _) => { });
    }

    [Benchmark]
    public int FinishEveryFile()
    {
        var updater = m_Updater!;
        foreach (var url in m_Urls)
        {
            updater.onTaskProgres(url, 10, 1f);
            updater.onTaskCompleted(url);
        }
        return updater.downloadCount;
    }

    /// <summary>Fails with InvalidOperationException unless every file was counted, its hash stored and the sums reported.</summary>
    public void Check()
    {
        Plan();
        if (FinishEveryFile() != Files || !m_Updater!.finished) throw new InvalidOperationException("not every file was counted");
        for (int i = 0; i < Files; i += 997)
            if (SettingsStore.Shared.GetString(m_List[i].name) != m_List[i].hash) throw new InvalidOperationException($"{m_List[i].name} has no stored hash");
        if (m_LastProgress != (Files * 10, Files * 10)) throw new InvalidOperationException($"progress ended at {m_LastProgress}");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_Bench?.Dispose();
        Directory.Delete(m_Writable, recursive: true);
    }
}

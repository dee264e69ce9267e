using System.Text;
using BenchmarkDotNet.Attributes;
using Engine;
using Zarvik.Runtime;

namespace Bench;

/// <summary>A remote manifest of 100,000 files against a packaged one that differs in every tenth hash: parse the
/// remote text and collect the download list, against only splitting the same text into its lines and fields.</summary>
[MemoryDiagnoser]
public class UpdateManifestBenchmarks
{
    public const int Files = 100_000;
    public const int Changed = Files / 10;

    string m_Remote = "";
    BenchUpdater? m_Bench;
    Updater? m_Updater;

    static string Name(int i) => $"res/d{i / 1000}/file{i}.bin";
    static string Hash(int i, int version) => $"{i:x8}{version:x8}";

    [GlobalSetup]
    public void Setup()
    {
        m_Bench = new BenchUpdater();
        StringBuilder local = new("1|1.0|main\n"), remote = new("2|2.0|main\n");
        for (int i = 0; i < Files; i++)
        {
            local.Append($"{Name(i)}|{Hash(i, 1)}|{1000 + i}|False\n");
            remote.Append($"{Name(i)}|{Hash(i, i % 10 == 0 ? 2 : 1)}|{1000 + i}|False\n");
        }
        m_Remote = remote.ToString();
        m_Updater = m_Bench.Updater;
        m_Updater.localManifest = m_Updater.LoadManifest(local.ToString());
    }

    /// <summary>Splits the text at line feeds and every line at "|": the least a reader of this format does.</summary>
    [Benchmark(Baseline = true)]
    public int SplitOnly()
    {
        int fields = 0;
        foreach (var line in m_Remote.Split('\n')) fields += line.Split('|').Length;
        return fields;
    }

    /// <summary>The update run's planning: parse the remote manifest and collect what differs from the installed files.</summary>
    [Benchmark]
    public int ParseAndCollect()
    {
        var updater = m_Updater!;
        updater.remoteManifest = updater.LoadManifest(m_Remote);
        return updater.CollectDownloadList(null).Count;
    }

    /// <summary>Fails with InvalidOperationException unless the last parse read every entry and collected exactly
    /// the changed files, in manifest order, with their new hashes.</summary>
    public void Check()
    {
        if (ParseAndCollect() != Changed) throw new InvalidOperationException("the download list has the wrong length");
        var remote = m_Updater!.remoteManifest;
        if (remote.versionCode != 2 || remote.assets.Count != Files) throw new InvalidOperationException("the manifest was not read whole");
        var list = m_Updater.CollectDownloadList(null);
        for (int k = 0; k < Changed; k++)
        {
            var i = k * 10;
            if (list[k].name != Name(i) || list[k].hash != Hash(i, 2) || list[k].size != (ulong)(1000 + i))
                throw new InvalidOperationException($"download list entry {k} is {list[k].name}, not {Name(i)}");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => m_Bench?.Dispose();
}

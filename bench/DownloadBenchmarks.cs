using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Engine;
using Zarvik.Runtime;
using Zarvik.UpdateServer;

namespace Bench;

/// <summary>Files from the update server on loopback: the shell's downloader with five transfers at a time, against
/// curl fetching the same URLs five at a time. Many small files show the downloader's own cost per file, stepped
/// in a tight loop; few large ones are bandwidth-bound, with the downloader stepped once per frame at 60
/// frames a second. Every file fetched is compared byte for byte with the one served.</summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 1, iterationCount: 10, invocationCount: 1)]
public class DownloadBenchmarks
{
    public enum FileSet
    {
        /// <summary>200 files of 256 KiB, the downloader stepped in a loop.</summary>
        ManySmall,

        /// <summary>20 files of 16 MiB, the downloader stepped at 60 frames a second.</summary>
        FewLarge,
    }

    const double FrameRate = 60;

    [ParamsAllValues]
    public FileSet Set { get; set; }

    public int Files => Set == FileSet.ManySmall ? 200 : 20;
    int FileSize => Set == FileSet.ManySmall ? 256 * 1024 : 16 * 1024 * 1024;

    string m_Served = "";
    string m_Target = "";
    string m_Url = "";
    readonly CancellationTokenSource m_Stop = new();
    Task<int>? m_Server;
    World? m_World;

    static string Name(int i) => $"f{i:D3}.bin";

    [GlobalSetup]
    public void Setup()
    {
        m_Served = Directory.CreateTempSubdirectory("download-bench-served").FullName;
        m_Target = Directory.CreateTempSubdirectory("download-bench-target").FullName;
        var data = new byte[FileSize];
        new Random(3).NextBytes(data);
        for (int i = 0; i < Files; i++)
        {
            // Each file starts differently, so that a body saved under the wrong name is caught too.
            BitConverter.TryWriteBytes(data, i);
            File.WriteAllBytes(Path.Combine(m_Served, Name(i)), data);
        }
        var output = new StringWriter();
        m_Server = UpdateServerCommand.RunAsync([m_Served, "--port", "0"], output, TextWriter.Null, m_Stop.Token);
        for (int i = 0; i < 400 && !output.ToString().Contains("http://"); i++) Thread.Sleep(25);
        var text = output.ToString();
        m_Url = text[text.IndexOf("http://", StringComparison.Ordinal)..].Trim();

        Engine.Application.IsPlaying = true;
        m_World = new World();
        World.Current = m_World;
    }

    [IterationSetup]
    public void Clean()
    {
        foreach (var f in Directory.GetFiles(m_Target)) File.Delete(f);
    }

    /// <summary>Fails with InvalidOperationException unless every file fetched is the one served, byte for byte.</summary>
    [IterationCleanup]
    public void Verify()
    {
        for (int i = 0; i < Files; i++)
        {
            var fetched = Path.Combine(m_Target, Name(i));
            if (!File.Exists(fetched)) throw new InvalidOperationException($"{Name(i)} was not fetched");
            var bytes = File.ReadAllBytes(fetched);
            if (!bytes.AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(m_Served, Name(i)))))
                throw new InvalidOperationException($"{Name(i)} differs from the file served ({bytes.Length} of {FileSize} bytes)");
        }
    }

    [Benchmark(Baseline = true)]
    public int CurlParallel()
    {
        var psi = new ProcessStartInfo("curl") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[] { "--silent", "--fail", "--parallel", "--parallel-max", "5" }) psi.ArgumentList.Add(a);
        for (int i = 0; i < Files; i++)
        {
            psi.ArgumentList.Add("-o");
            psi.ArgumentList.Add(Path.Combine(m_Target, Name(i)));
            psi.ArgumentList.Add(m_Url + Name(i));
        }
        using var curl = Process.Start(psi)!;
        curl.WaitForExit();
        if (curl.ExitCode != 0) throw new InvalidOperationException("curl failed: " + curl.StandardError.ReadToEnd());
        return Files;
    }

    [Benchmark]
    public int Downloader()
    {
        var downloader = MonoSingleton<Zarvik.Runtime.Downloader>.Instance!;
        int reported = 0;
        downloader.onCompleted = _ => reported++;
        downloader.onError = (url, error) => throw new InvalidOperationException($"{url}: {error}");
        downloader.SetMaxTask(5);
        for (int i = 0; i < Files; i++) downloader.AddTask(m_Url + Name(i), Path.Combine(m_Target, Name(i)), "");
        var clock = Stopwatch.StartNew();
        while (reported < Files)
        {
            downloader.Update();
            if (Set == FileSet.ManySmall)
            {
                Thread.Yield();
                continue;
            }
            // Sleep to the next frame boundary, as a frame loop does; a step that overran waits for the next one.
            var next = TimeSpan.FromSeconds(Math.Floor(clock.Elapsed.TotalSeconds * FrameRate + 1) / FrameRate);
            var wait = next - clock.Elapsed;
            if (wait > TimeSpan.Zero) Thread.Sleep(wait);
        }
        return reported;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_Stop.Cancel();
        m_Server?.Wait(TimeSpan.FromSeconds(10));
        m_World?.Shutdown();
        Directory.Delete(m_Served, recursive: true);
        Directory.Delete(m_Target, recursive: true);
    }
}

using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Engine;
using Zarvik.Runtime;
using Zarvik.UpdateServer;

namespace Bench;

/// <summary>200 files of 256 KiB from the update server on loopback: the shell's downloader with five
/// transfers at a time, against curl fetching the same URLs five at a time.</summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 1, iterationCount: 5, invocationCount: 1)]
public class DownloadBenchmarks
{
    public const int Files = 200;
    public const int FileSize = 256 * 1024;
    string m_Served = "";
    string m_Target = "";
    string m_Url = "";
    CancellationTokenSource m_Stop = new();
    Task<int>? m_Server;
    World? m_World;

    [GlobalSetup]
    public void Setup()
    {
        m_Served = Directory.CreateTempSubdirectory("download-bench-served").FullName;
        m_Target = Directory.CreateTempSubdirectory("download-bench-target").FullName;
        var data = new byte[FileSize];
        new Random(3).NextBytes(data);
        for (int i = 0; i < Files; i++) File.WriteAllBytes(Path.Combine(m_Served, $"f{i:D3}.bin"), data);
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

    [Benchmark(Baseline = true)]
    public int CurlParallel()
    {
        var psi = new ProcessStartInfo("curl") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[] { "--silent", "--fail", "--parallel", "--parallel-max", "5" }) psi.ArgumentList.Add(a);
        for (int i = 0; i < Files; i++)
        {
            psi.ArgumentList.Add("-o");
            psi.ArgumentList.Add(Path.Combine(m_Target, $"f{i:D3}.bin"));
            psi.ArgumentList.Add($"{m_Url}f{i:D3}.bin");
        }
        using var curl = Process.Start(psi)!;
        curl.WaitForExit();
        if (curl.ExitCode != 0) throw new InvalidOperationException("curl failed: " + curl.StandardError.ReadToEnd());
        return Directory.GetFiles(m_Target).Length;
    }

    [Benchmark]
    public int Downloader()
    {
        var downloader = MonoSingleton<Zarvik.Runtime.Downloader>.Instance!;
        int reported = 0;
        downloader.onCompleted = _ => reported++;
        downloader.onError = (url, error) => throw new InvalidOperationException($"{url}: {error}");
        downloader.SetMaxTask(5);
        for (int i = 0; i < Files; i++) downloader.AddTask($"{m_Url}f{i:D3}.bin", Path.Combine(m_Target, $"f{i:D3}.bin"), "");
        while (reported < Files)
        {
            downloader.Update(); // as the frame pump steps it; no frame pacing here
            Thread.Yield();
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

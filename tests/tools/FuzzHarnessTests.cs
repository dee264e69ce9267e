/*
 * Runs the built fuzz program as a child process on its harness-check target, so its aborts and
 * hangs stay out of the test process, and checks the exit status, the table row and the saved
 * inputs.
 */
using System.Diagnostics;
using Tests.Support;
using Xunit;

namespace Tests.Tools;

public class FuzzHarnessTests
{
    static (int exitCode, string stdout) Fuzz(params string[] args)
    {
        // The name of the parent of the test's output folder is the build configuration, so the
        // fuzz build of the same configuration is used.
        var configuration = new DirectoryInfo(Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory)).Parent!.Name;
        var dll = Path.Combine(ShellProgram.RepoRoot, "tools", "Fuzz", "bin", configuration, "net10.0", "fuzz.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both pipes are read while the program runs; one left unread could fill up and block it
        // until the time limit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("fuzz did not finish within 60 s");
        }
        return (p.ExitCode, stdout.Result);
    }

    [Fact]
    public void Aborts_hangs_and_crashes_are_counted_and_saved_and_the_inputs_after_them_still_run()
    {
        using var dir = new TempFolder();
        string[] seeds = ["abort", "fine", "hang", "crash", "refuse", "fine again"];
        for (int i = 0; i < seeds.Length; i++) dir.Write($"seeds/harness-check/{i}", seeds[i]);

        var (exitCode, stdout) = Fuzz("harness-check", "--inputs", "6", "--time-limit", "1000",
            "--seeds", Path.Combine(dir.Path, "seeds"), "--out", Path.Combine(dir.Path, "out"));

        Assert.Equal(1, exitCode);
        var row = stdout.Split('\n').Single(l => l.StartsWith("harness-check ")).Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // The sixth input, refuse, falls in none of the last three columns.
        Assert.Equal(["6", "2", "2", "1"], row[1..5]); // inputs, accepted, crashes, hangs
        var saved = Directory.GetFiles(Path.Combine(dir.Path, "out", "harness-check"), "*.bin")
            .Select(f => (Path.GetFileName(f).Split('-')[0], File.ReadAllText(f))).Order().ToArray();
        Assert.Equal([("crash", "abort"), ("crash", "crash"), ("hang", "hang")], saved);
    }
}

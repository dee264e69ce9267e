using System.Diagnostics;

namespace Tests.Support;

/// <summary>Runs the built desktop program as a separate process.</summary>
public static class ShellProgram
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    /// <summary>The repository this test assembly was built from.</summary>
    public static string RepoRoot { get; } = FindRoot();

    static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Shell.slnx"))) return dir.FullName;
        throw new InvalidOperationException("the repository root (Shell.slnx) is not above the test assembly");
    }

    static string Program()
    {
        // The program is built in the same configuration as the tests.
        var configuration = new DirectoryInfo(Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory)).Parent!.Name;
        var dll = Path.Combine(RepoRoot, "desktop", "bin", configuration, "net10.0", "shell.dll");
        if (!File.Exists(dll)) throw new FileNotFoundException("build the desktop program first", dll);
        return dll;
    }

    /// <param name="environment">variables to set (a null value removes one) for this run only</param>
    public static Result Run(IEnumerable<string> args, int timeoutSeconds = 60, IReadOnlyDictionary<string, string?>? environment = null)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Program());
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>()) psi.Environment[name] = value;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the shell did not exit within {timeoutSeconds} s\n{stderr.Result}");
        }
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>Runs the program and answers its output: every line of standard output is given to
    /// <paramref name="reply"/>, and a line it returns is written to the program's standard input.</summary>
    public static Result RunConversation(IEnumerable<string> args, Func<string, string?> reply, int timeoutSeconds = 60)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false,
        };
        psi.ArgumentList.Add(Program());
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = new System.Text.StringBuilder();
        var reader = Task.Run(() =>
        {
            while (p.StandardOutput.ReadLine() is { } line)
            {
                stdout.AppendLine(line);
                if (reply(line) is { } answer)
                {
                    p.StandardInput.WriteLine(answer);
                    p.StandardInput.Flush();
                }
            }
        });
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the shell did not exit within {timeoutSeconds} s\n{stdout}\n{stderr.Result}");
        }
        reader.Wait();
        return new Result(p.ExitCode, stdout.ToString(), stderr.Result);
    }

    /// <summary>Runs the program and kills it (SIGKILL: no clean-up of any kind) <paramref name="delay"/> after it printed
    /// a line starting with <paramref name="line"/>; <c>Killed</c> is false when it had ended by then.</summary>
    public static (Result Result, bool Killed) RunAndKill(IEnumerable<string> args, string line, TimeSpan delay, int timeoutSeconds = 60)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Program());
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = new System.Text.StringBuilder();
        var seen = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var reader = Task.Run(() =>
        {
            while (p.StandardOutput.ReadLine() is { } text)
            {
                stdout.AppendLine(text);
                if (text.StartsWith(line, StringComparison.Ordinal)) seen.TrySetResult();
            }
            seen.TrySetResult();
        });
        if (!seen.Task.Wait(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the shell did not print \"{line}\" within {timeoutSeconds} s\n{stderr.Result}");
        }
        bool killed = !p.WaitForExit(delay);
        if (killed) p.Kill();
        p.WaitForExit();
        reader.Wait();
        return (new Result(p.ExitCode, stdout.ToString(), stderr.Result), killed);
    }

    /// <summary>A frame the program drew, read back from its PNG screenshot.</summary>
    public sealed class Frame(StbImageSharp.ImageResult image)
    {
        /// <summary>The screenshot <paramref name="png"/>.</summary>
        public static Frame Read(string png) =>
            new(StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(png), StbImageSharp.ColorComponents.RedGreenBlue));

        public int Width => image.Width;
        public int Height => image.Height;

        public (int r, int g, int b) Pixel(int x, int y)
        {
            int i = (y * image.Width + x) * 3;
            return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        }
    }

    /// <summary>Runs the fixture game tests/fixtures/<paramref name="fixture"/> in a 320x240 window for
    /// <paramref name="frames"/> frames (with the options <paramref name="extra"/>) and returns its last frame.
    /// Needs a display (./test gives one).</summary>
    public static Frame Screenshot(string fixture, int frames, params string[] extra) => ScreenshotWithOutput(fixture, frames, extra).Frame;

    /// <summary><see cref="Screenshot"/> with the program's output.</summary>
    public static (Frame Frame, Result Output) ScreenshotWithOutput(string fixture, int frames, params string[] extra) =>
        ScreenshotOf(Path.Combine(RepoRoot, "tests", "fixtures", fixture), "320x240", frames, extra);

    /// <summary>Runs the game of <paramref name="data"/> from its loose files in a window of <paramref name="size"/>
    /// ("WxH") for <paramref name="frames"/> frames and returns its last frame with the program's output. Needs a display.</summary>
    public static (Frame Frame, Result Output) ScreenshotOf(string data, string size, int frames, params string[] extra)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            throw new InvalidOperationException("this test needs a display: run it through ./test (xvfb-run)");
        var root = Path.Combine(Path.GetTempPath(), "shell-shot-" + Guid.NewGuid().ToString("N")[..12]);
        try
        {
            var shot = Path.Combine(root, "shot.png");
            var r = Run([.. Folders(root, data), "--size", size, "--frames", frames.ToString(), "--screenshot", shot, .. extra]);
            if (r.ExitCode != 0) throw new InvalidOperationException($"the shell exited with {r.ExitCode}: {r.Stderr}");
            return (new Frame(StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(shot), StbImageSharp.ColorComponents.RedGreenBlue)), r);
        }
        finally
        {
            if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>The folder options of an isolated run below <paramref name="root"/>.</summary>
    public static string[] Folders(string root, string data) =>
    [
        "--data", data,
        "--packaged", Path.Combine(root, "packaged"),
        "--writable", Path.Combine(root, "writable"),
        "--prefs", Path.Combine(root, "settings", "prefs.json"),
    ];
}

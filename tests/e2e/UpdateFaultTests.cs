using System.Security.Cryptography;
using System.Text.RegularExpressions;
using Engine;
using Tests.Support;
using Xunit;
using Zarvik.Bundler;
using Zarvik.UpdateServer;

namespace Tests.EndToEnd;

/// <summary>
/// The real program updating from a server that misbehaves, or killed in the middle of a run: whatever happens, no
/// file of the writable folder under its real name is partial or wrong (only ".temp" files may be), what the
/// settings store records as installed is installed, and a second run against a sound server ends with every file
/// the game sees byte-identical to the server's and the new version code stored.
/// </summary>
public class UpdateFaultTests(UpdateFaultTests.Versions versions) : IClassFixture<UpdateFaultTests.Versions>
{
    const string Launcher = """
        local updater = CS.Zarvik.Runtime.Updater.Instance
        updater.remoteRootUrl = CS.Zarvik.Runtime.PlatformBridge.CallFunc("shell.Desktop", "getUpdateUrl", "")
        updater.remoteManifestPath = "manifest.bytes"
        updater.localManifestPath = "manifest.bytes"
        local run = CS.Engine.World.Current.Tasks:Start(updater:StartUpdate(nil))
        print("update started")
        local reported = false
        function update(dt)
          if run.IsDone and not reported then
            reported = true
            local motd = CS.Zarvik.Runtime.AssetManager.Instance:LoadOrRetain("conf/motd.txt").Text
            print(string.format("finished=%s error=%s version=%d motd=%s", tostring(updater.finished),
              tostring(updater.errorCode), updater:GetCurrentVersionCode(), motd))
            CS.Engine.Application.Quit()
          end
          return 0
        end
        """;

    /// <summary>Version 1 installed as the packaged folder, version 2 served (its manifest signed): four of its five
    /// asset bundles differ from version 1's, one of them large enough to be cut or dropped mid-body.</summary>
    public sealed class Versions : IDisposable
    {
        readonly TempFolder m_Root = new();

        public Versions()
        {
            var keys = Path.Combine(m_Root.Path, "keys");
            Assert.Equal(0, BundlerCommand.Run(["keygen", keys], TextWriter.Null, TextWriter.Null));
            PublicKey = Path.Combine(keys, ManifestSigner.PublicKeyFile);
            Data = Game("v1", 1);
            Packaged = Bundle(Data, "packaged", 1, []);
            Served = Bundle(Game("v2", 2), "served", 2, ["--sign-key", Path.Combine(keys, ManifestSigner.PrivateKeyFile)]);
        }

        public string Data { get; }
        public string Packaged { get; }
        public string Served { get; }
        public string PublicKey { get; }

        string Game(string name, int version)
        {
            m_Root.Write(name + "/LuaScripts/client/launcher.lua", Launcher);
            m_Root.Write(name + "/res/conf/motd.txt", version == 1 ? "version one" : "version two");
            m_Root.Write(name + "/res/ui/same.txt", "unchanged");
            m_Root.Write(name + "/res/a/one.txt", $"one of version {version}");
            m_Root.Write(name + "/res/b/two.txt", $"two of version {version}");
            var random = new Random(version);
            m_Root.Write(name + "/res/big/big.txt", new string(Enumerable.Range(0, 400_000).Select(_ => (char)random.Next('a', 'z' + 1)).ToArray()));
            return Path.Combine(m_Root.Path, name);
        }

        string Bundle(string data, string folder, int version, string[] sign)
        {
            var packaged = Path.Combine(m_Root.Path, folder);
            Assert.Equal(0, BundlerCommand.Run(["build", data, packaged], TextWriter.Null, TextWriter.Null));
            Assert.Equal(0, BundlerCommand.Run(["manifest", packaged, "--version-code", version.ToString(), "--out", Path.Combine(packaged, "manifest.bytes"), .. sign],
                TextWriter.Null, TextWriter.Null));
            return packaged;
        }

        public void Dispose() => m_Root.Dispose();
    }

    /// <summary>A fault of the server, the flags that make it, and whether the run it hits fails.</summary>
    public static TheoryData<string, string[], bool> Faults => new()
    {
        { "dropped files", ["--drop-rate", "1", "--fault-paths", "*.assetbundle"], true },
        { "dropped manifest", ["--drop-rate", "1", "--fault-paths", "manifest.bytes"], true },
        { "error status of files", ["--error-rate", "1", "--error-status", "503", "--error-paths", "*.assetbundle"], true },
        { "no signature (404)", ["--error-rate", "1", "--error-status", "404", "--error-paths", "manifest.bytes.sig"], true },
        { "truncated files", ["--truncate-rate", "1", "--fault-paths", "*.assetbundle"], true },
        { "truncated manifest", ["--truncate-rate", "1", "--fault-paths", "manifest.bytes"], true },
        { "corrupted files", ["--corrupt-rate", "1", "--fault-paths", "*.assetbundle"], true },
        { "corrupted manifest", ["--corrupt-rate", "1", "--fault-paths", "manifest.bytes"], true },
        { "every first request fails", ["--fail-first", "1"], true },
        { "the first request of each file fails", ["--fail-first", "1", "--error-paths", "*.assetbundle"], true },
        { "a mix on files", ["--seed", "7", "--error-rate", "0.3", "--drop-rate", "0.3", "--truncate-rate", "0.3", "--corrupt-rate", "0.3", "--fault-paths", "*.assetbundle"], true },
        { "latency", ["--latency", "150"], false },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task A_faulty_server_leaves_no_wrong_file_and_the_next_run_completes(string fault, string[] flags, bool fails)
    {
        using var install = new TempFolder();

        if (!fails)
        {
            await AssertRunsComplete(install, flags, fault);
            return;
        }
        var first = await RunAgainst(install, flags);
        Assert.True(first.ExitCode == 0, $"{fault}: {first.Stderr}");
        // A failed run writes no version code; files that did arrive may already show.
        Assert.Matches(@"\nfinished=true error=(?!nil )\S.* version=1 motd=version (one|two)\n$", first.Stdout);
        AssertNothingWrong(install, fault);

        await AssertRunsComplete(install, [], fault);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public async Task Killing_the_program_at_a_random_moment_of_a_run_leaves_no_wrong_file(int attempt)
    {
        using var install = new TempFolder();
        // A run against this server lasts about 450 ms: the manifest and its signature for 250, then the files in parallel.
        var delay = TimeSpan.FromMilliseconds(Random.Shared.Next(0, 450));
        var what = $"attempt {attempt}, killed {delay.TotalMilliseconds} ms after the run started";

        var (url, stop, server) = Serve(versions.Served, "--latency", "120");
        try
        {
            var (result, killed) = ShellProgram.RunAndKill(Arguments(install, url), "update started", delay);
            Assert.True(killed || result.ExitCode == 0, $"{what}: {result.Stderr}");
        }
        finally
        {
            await Stop(stop, server);
        }
        AssertNothingWrong(install, what);

        await AssertRunsComplete(install, [], what);
    }

    async Task<ShellProgram.Result> RunAgainst(TempFolder install, string[] flags)
    {
        var (url, stop, server) = Serve(versions.Served, flags);
        try { return ShellProgram.Run(Arguments(install, url), timeoutSeconds: 90); }
        finally { await Stop(stop, server); }
    }

    /// <summary>Runs against the server with <paramref name="flags"/> and checks that the run completes the update.</summary>
    async Task AssertRunsComplete(TempFolder install, string[] flags, string what)
    {
        var run = await RunAgainst(install, flags);
        Assert.True(run.ExitCode == 0, $"{what}: {run.Stderr}");
        Assert.EndsWith("finished=true error=nil version=2 motd=version two\n", run.Stdout);
        Assert.Equal(2, new SettingsStore(Prefs(install)).GetInt("VersionCode"));
        foreach (var name in ServedNames())
        {
            var installed = File.Exists(Writable(install, name)) ? Writable(install, name) : Path.Combine(versions.Packaged, name);
            Assert.True(File.Exists(installed), $"{what}: {name} is missing");
            Assert.True(File.ReadAllBytes(installed).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(versions.Served, name))), $"{what}: {name} differs from the server's");
        }
    }

    /// <summary>Every file under its real name is the server's, byte for byte; every file the store records is in
    /// place with that hash; the store's file itself was never left half-written.</summary>
    void AssertNothingWrong(TempFolder install, string what)
    {
        var writable = Path.Combine(install.Path, "writable");
        foreach (var file in Directory.EnumerateFiles(writable, "*", SearchOption.AllDirectories))
        {
            var name = Path.GetRelativePath(writable, file).Replace(Path.DirectorySeparatorChar, '/');
            if (name.EndsWith(".temp", StringComparison.Ordinal)) continue;
            var served = Path.Combine(versions.Served, name);
            Assert.True(File.Exists(served), $"{what}: {name} is not a file of the server");
            Assert.True(File.ReadAllBytes(file).AsSpan().SequenceEqual(File.ReadAllBytes(served)), $"{what}: {name} is partial or corrupt");
        }
        Assert.False(File.Exists(Prefs(install) + ".corrupt"), $"{what}: the settings store was left unreadable");
        var store = new SettingsStore(Prefs(install));
        foreach (var name in ServedNames().Where(n => n.EndsWith(".assetbundle", StringComparison.Ordinal)))
        {
            var recorded = store.GetString(name, "");
            if (recorded.Length == 0) continue;
            var path = File.Exists(Writable(install, name)) ? Writable(install, name) : Path.Combine(versions.Packaged, name);
            Assert.Equal(recorded, Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(path)))[..16]);
        }
    }

    IEnumerable<string> ServedNames() =>
        Directory.EnumerateFiles(versions.Served).Select(Path.GetFileName).Where(n => !n!.EndsWith(".sig", StringComparison.Ordinal)
            && !n.StartsWith('.'))!;

    static string Writable(TempFolder install, string name) => Path.Combine(install.Path, "writable", name);

    static string Prefs(TempFolder install) => Path.Combine(install.Path, "settings", "prefs.json");

    string[] Arguments(TempFolder install, string url)
    {
        var folders = ShellProgram.Folders(install.Path, versions.Data);
        folders[3] = versions.Packaged;
        return [.. folders, "--headless", "--frames", "1800", "--update-url", url, "--update-public-key", versions.PublicKey];
    }

    /// <summary>Runs the update server on a free port; returns its root URL.</summary>
    static (string url, CancellationTokenSource stop, Task<int> server) Serve(string folder, params string[] flags)
    {
        var output = new StringWriter();
        var stop = new CancellationTokenSource();
        var server = UpdateServerCommand.RunAsync([folder, .. flags, "--port", "0"], output, TextWriter.Null, stop.Token);
        for (int i = 0; i < 400; i++)
        {
            var match = Regex.Match(output.ToString(), @"http://127\.0\.0\.1:\d+/");
            if (match.Success) return (match.Value, stop, server);
            if (server.IsCompleted) break;
            Thread.Sleep(25);
        }
        throw new InvalidOperationException("the update server did not start: " + output);
    }

    static async Task Stop(CancellationTokenSource stop, Task<int> server)
    {
        stop.Cancel();
        await server.WaitAsync(TimeSpan.FromSeconds(10));
        stop.Dispose();
    }
}

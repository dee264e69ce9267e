/*
 * Plays a game update from end to end: version 1 is bundled as installed, version 2 is bundled,
 * signed and served on loopback, and the shell program runs a Lua launcher that updates and prints
 * the outcome. The tests vary the server or the signing key and compare that printed report. Keys,
 * data, bundles and the game's writable folder all live under m_Root, so two runs within a test
 * share what was downloaded. The server has to be up before the game starts and is stopped after
 * the game has ended.
 */
using Tests.Support;
using Xunit;
using Zarvik.Bundler;
using Zarvik.UpdateServer;

namespace Tests.EndToEnd;

/// <summary>The real program updating a bundled game from the update server on loopback.</summary>
public class HotUpdateTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the folder and the keys in it are
    /// never shared between tests.
    /// </summary>
    readonly TempFolder m_Root = new();
    readonly string m_Keys;

    public HotUpdateTests()
    {
        // The program is told this key pair's public key: the tests do not depend on the checkout's development pair.
        m_Keys = Path.Combine(m_Root.Path, "keys");
        Assert.Equal(0, BundlerCommand.Run(["keygen", m_Keys], TextWriter.Null, TextWriter.Null));
    }

    /// <summary>
    /// Names a file that the constructor's keygen has written; RunGame hands the program the public
    /// half of the same pair.
    /// </summary>
    string PrivateKey => Path.Combine(m_Keys, ManifestSigner.PrivateKeyFile);

    /// <summary>
    /// The update runs as a task and update(dt) polls it once a frame; `reported` keeps the line
    /// from being printed twice. The text is loaded after the task is done, so motd shows which
    /// version's assets are really in use, not just which version number is claimed. `bytes` is the
    /// last progress value and stays 0 if no progress was reported, and `error=nil` means success.
    /// </summary>
    const string Launcher = """
        local updater = CS.Zarvik.Runtime.Updater.Instance
        updater.remoteRootUrl = CS.Zarvik.Runtime.PlatformBridge.CallFunc("shell.Desktop", "getUpdateUrl", "")
        updater.remoteManifestPath = "manifest.bytes"
        updater.localManifestPath = "manifest.bytes"
        local last = 0
        updater.progressHandler = function(done, total) last = done end
        local run = CS.Engine.World.Current.Tasks:Start(updater:StartUpdate(nil))
        local reported = false
        function update(dt)
          if run.IsDone and not reported then
            reported = true
            local text = CS.Zarvik.Runtime.AssetManager.Instance:LoadOrRetain("conf/motd.txt").Text
            print(string.format("finished=%s error=%s files=%d bytes=%d version=%d motd=%s", tostring(updater.finished),
              tostring(updater.errorCode), updater.downloadCount, last, updater:GetCurrentVersionCode(), text))
            CS.Engine.Application.Quit()
          end
          return 0
        end
        """;

    /// <summary>
    /// Writes a loose game folder. The launcher and other.txt are the same for both versions and
    /// only motd.txt differs, which is why a successful update is expected to fetch one file.
    /// </summary>
    string Data(string name, string motd)
    {
        var data = Path.Combine(m_Root.Path, name);
        m_Root.Write(name + "/LuaScripts/client/launcher.lua", Launcher);
        m_Root.Write(name + "/res/conf/motd.txt", motd);
        m_Root.Write(name + "/res/ui/other.txt", "unchanged");
        return data;
    }

    /// <summary>Version 1 bundled as the installed packaged folder, version 2 as the folder a server serves, its
    /// manifest signed with <paramref name="signKey"/> (default: the key pair the program is told of).</summary>
    (string packaged, string served) TwoVersions(string? signKey = null)
    {
        var packaged = Path.Combine(m_Root.Path, "packaged");
        // The installed version needs no signature here; the served one is signed because the
        // program checks what it downloads. The loose v1 folder stays in place, and the tests pass
        // it to RunGame as the data folder.
        Bundle(Data("v1", "version one"), packaged, 1, []);
        var served = Path.Combine(m_Root.Path, "served");
        Bundle(Data("v2", "version two"), served, 2, ["--sign-key", signKey ?? PrivateKey]);
        return (packaged, served);
    }

    /// <summary>
    /// The manifest is made after the build and written into the same folder, so one folder holds
    /// all that is installed or served. The sign arguments reach the manifest command alone: the
    /// signature belongs to the manifest, not to the bundles.
    /// </summary>
    static void Bundle(string data, string packaged, int version, string[] sign)
    {
        Assert.Equal(0, BundlerCommand.Run(["build", data, packaged], TextWriter.Null, TextWriter.Null));
        Assert.Equal(0, BundlerCommand.Run(["manifest", packaged, "--version-code", version.ToString(), "--out", Path.Combine(packaged, "manifest.bytes"), .. sign],
            TextWriter.Null, TextWriter.Null));
    }

    /// <summary>Runs the update server on a free port for the test's duration; returns its root URL.</summary>
    static (string url, CancellationTokenSource stop, Task<int> server) Serve(params string[] args)
    {
        var output = new StringWriter();
        var stop = new CancellationTokenSource();
        var server = UpdateServerCommand.RunAsync([.. args, "--port", "0"], output, TextWriter.Null, stop.Token);
        for (int i = 0; i < 200; i++)
        {
            var ready = output.ToString();
            var at = ready.IndexOf("http://", StringComparison.Ordinal);
            if (at >= 0) return (ready[at..].Trim(), stop, server);
            if (server.IsCompleted) break;
            Thread.Sleep(25);
        }
        throw new InvalidOperationException("the update server did not start: " + output);
    }

    /// <summary>
    /// Runs the game to its end and returns its output. Slot 3 of the folder arguments is replaced
    /// by the packaged bundle folder. The launcher quits by itself; the 1800 frames and the 90
    /// seconds bound a run in which it does not.
    /// </summary>
    ShellProgram.Result RunGame(string data, string packaged, string url)
    {
        var folders = ShellProgram.Folders(m_Root.Path, data);
        folders[3] = packaged;
        return ShellProgram.Run([.. folders, "--headless", "--frames", "1800", "--update-url", url,
            "--update-public-key", Path.Combine(m_Keys, ManifestSigner.PublicKeyFile)], timeoutSeconds: 90);
    }

    [Fact]
    public void A_bundle_sealed_with_the_bundle_key_but_signed_with_another_key_never_runs()
    {
        // The bundle key sits in the program, so anyone can seal a bundle; the manifest's signature is what they lack.
        var other = Path.Combine(m_Root.Path, "other-keys");
        Assert.Equal(0, BundlerCommand.Run(["keygen", other], TextWriter.Null, TextWriter.Null));
        // Version 2 is signed with the other pair's private key, while RunGame still names the
        // public key from m_Keys, so the signature cannot match.
        var (packaged, served) = TwoVersions(Path.Combine(other, ManifestSigner.PrivateKeyFile));
        var (url, stop, server) = Serve(served);
        var r = RunGame(Path.Combine(m_Root.Path, "v1"), packaged, url);
        stop.Cancel();
        server.Wait(TimeSpan.FromSeconds(10));

        Assert.True(r.ExitCode == 0, r.Stderr);
        // A refused manifest is reported as a failed manifest download and is no crash: the exit
        // code is 0 and version 1 goes on running with its own text.
        Assert.StartsWith("finished=true error=download manifest failed files=0 bytes=0 version=1 motd=version one", r.Stdout);
        // An empty writable folder shows that nothing of the refused version was kept for a later
        // start. GetFiles throws if the folder is missing, so the program must have created it.
        Assert.Empty(Directory.GetFiles(Path.Combine(m_Root.Path, "writable"), "*", SearchOption.AllDirectories));
    }

    [Fact]
    public void The_game_downloads_the_changed_bundle_then_a_failing_server_leaves_it_to_the_next_run()
    {
        var (packaged, served) = TwoVersions();

        // The first request of every bundle fails: the run ends with the failures recorded and no version written.
        var (url, stop, server) = Serve(served, "--fail-first", "1", "--error-paths", "*.assetbundle", "--error-status", "503");
        var failed = RunGame(Path.Combine(m_Root.Path, "v1"), packaged, url);
        Assert.True(failed.ExitCode == 0, failed.Stderr);
        Assert.StartsWith("finished=true error=", failed.Stdout);
        Assert.Contains("version=1 motd=version one", failed.Stdout);
        // The error's wording is left open; what matters is that one is reported while version and
        // text both stay at 1.
        Assert.DoesNotContain("error=nil", failed.Stdout);

        // The second attempt of each name succeeds: only the changed bundle is fetched, the version is written.
        var ok = RunGame(Path.Combine(m_Root.Path, "v1"), packaged, url);
        Assert.True(ok.ExitCode == 0, ok.Stderr);
        // The byte count depends on the size of the bundle, so the pattern accepts any number.
        // files=1 shows that the unchanged bundles were not fetched.
        Assert.Matches(@"^finished=true error=nil files=1 bytes=\d+ version=2 motd=version two\n$", ok.Stdout);
        stop.Cancel();
        server.Wait(TimeSpan.FromSeconds(10));
    }

    [Fact]
    public void A_server_that_drops_every_connection_ends_the_run_cleanly()
    {
        var (packaged, served) = TwoVersions();
        // A drop rate of 1 loses every connection, so even the manifest cannot arrive. The
        // launcher therefore reports the same manifest error as for a bad signature, and version 1
        // carries on.
        var (url, stop, server) = Serve(served, "--drop-rate", "1");
        var r = RunGame(Path.Combine(m_Root.Path, "v1"), packaged, url);
        stop.Cancel();
        server.Wait(TimeSpan.FromSeconds(10));
        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.StartsWith("finished=true error=download manifest failed files=0", r.Stdout);
        Assert.Contains("version=1 motd=version one", r.Stdout);
    }

    [Fact]
    public void Any_static_http_server_serves_the_same_folder()
    {
        const string nginx = "/usr/sbin/nginx";
        // A missing nginx fails the test instead of skipping it, and the message says how to get
        // it.
        Assert.True(File.Exists(nginx), "nginx is needed: ./test installs it (apt-get install nginx-light)");
        var (packaged, served) = TwoVersions();

        var prefix = Directory.CreateDirectory(Path.Combine(m_Root.Path, "nginx")).FullName;
        // The port is chosen beforehand because it has to be written into the configuration.
        int port = Tests.Support.LocalHttpServer.FreePort();
        // `daemon off` keeps nginx as the direct child process, so that it can be killed below.
        // The pid file and the error log go under the test's own prefix, and `root` serves the
        // bundle folder as plain files.
        File.WriteAllText(Path.Combine(prefix, "nginx.conf"), string.Join("\n",
            "daemon off;",
            $"pid {prefix}/nginx.pid;",
            $"error_log {prefix}/error.log;",
            "events { }",
            "http {",
            "  access_log off;",
            $"  server {{ listen 127.0.0.1:{port}; root {served}; }}",
            "}"));
        var psi = new System.Diagnostics.ProcessStartInfo(nginx) { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-p", prefix, "-c", Path.Combine(prefix, "nginx.conf") }) psi.ArgumentList.Add(a);
        using var server = System.Diagnostics.Process.Start(psi)!;
        try
        {
            // Connecting is the sign of readiness here, as there is no printed line to wait for;
            // without it the game could ask for the manifest too early.
            WaitForPort(port);
            var r = RunGame(Path.Combine(m_Root.Path, "v1"), packaged, $"http://127.0.0.1:{port}/");
            Assert.True(r.ExitCode == 0, r.Stderr);
            Assert.Matches(@"^finished=true error=nil files=1 bytes=\d+ version=2 motd=version two\n$", r.Stdout);
        }
        finally
        {
            // nginx serves requests from worker processes under the first one, so the whole tree
            // is killed. The finally block does this after a failed assertion too.
            server.Kill(entireProcessTree: true);
        }
    }

    // Shows the scene "greeting", updates, restarts; the restarted script reports what the scene says then.
    const string RestartingLauncher = """
        local version = "VERSION"
        local function says() return CS.Engine.SceneObject.Find("Greeting"):GetComponent("Engine.RichTextLabel").Text end
        local launcher = CS.Launcher.Instance
        CS.Zarvik.Runtime.Director.Instance:RunScene("greeting")
        local frames = 0
        if launcher.restart then
          function update(dt)
            frames = frames + 1
            if frames == 2 then
              print("after: script " .. version .. ", scene " .. says())
              CS.Engine.Application.Quit()
            end
            return 0
          end
          return
        end
        local updater = CS.Zarvik.Runtime.Updater.Instance
        updater.remoteRootUrl = CS.Zarvik.Runtime.PlatformBridge.CallFunc("shell.Desktop", "getUpdateUrl", "")
        updater.remoteManifestPath = "manifest.bytes"
        updater.localManifestPath = "manifest.bytes"
        local run = CS.Engine.World.Current.Tasks:Start(updater:StartUpdate(nil))
        function update(dt)
          frames = frames + 1
          if frames == 2 then print("before: script " .. version .. ", scene " .. says()) end
          if frames > 2 and run.IsDone then
            print("update: error=" .. tostring(updater.errorCode) .. " files=" .. updater.downloadCount)
            launcher:Restart()
            run = { IsDone = false }
          end
          return 0
        end
        """;

    /// <summary>
    /// Puts the version into both the script and the scene's label, so each report can tell an
    /// updated script from an updated scene. The launcher runs twice in one process. The first pass
    /// updates, restarts, and swaps `run` for a table that is never done, so that it does not
    /// restart again. The second finds `launcher.restart` set, reports on its second frame and
    /// quits without starting another update.
    /// </summary>
    string SceneData(string version)
    {
        m_Root.Write(version + "/LuaScripts/client/launcher.lua", RestartingLauncher.Replace("VERSION", version));
        // The version is pasted into the JSON unescaped, so it must not contain quotes or
        // backslashes.
        m_Root.Write(version + "/res/scenes/greeting.scene.json",
            "{ \"objects\": [ { \"name\": \"Greeting\", \"components\": [ { \"type\": \"Engine.RichTextLabel\", \"fields\": { \"text\": \"" + version + "\" } } ] } ] }");
        return Path.Combine(m_Root.Path, version);
    }

    [Fact]
    public void A_scene_changed_in_the_next_version_reaches_the_player_after_the_update_and_a_restart_in_the_same_run()
    {
        var packaged = Path.Combine(m_Root.Path, "packaged");
        Bundle(SceneData("v1"), packaged, 1, []);
        var served = Path.Combine(m_Root.Path, "served");
        Bundle(SceneData("v2"), served, 2, ["--sign-key", PrivateKey]);
        var (url, stop, server) = Serve(served);
        // One call covers both passes: the restart happens inside the running program, so all
        // three lines arrive in a single output.
        var r = RunGame(Path.Combine(m_Root.Path, "v1"), packaged, url);
        stop.Cancel();
        server.Wait(TimeSpan.FromSeconds(10));

        Assert.True(r.ExitCode == 0, r.Stderr);
        // the script bundle and the scene bundle changed; the mapping and the dependency manifest did not
        Assert.Equal("before: script v1, scene v1\nupdate: error=nil files=2\nafter: script v2, scene v2\n", r.Stdout);
        // The new scene bundle must also be on disk in the writable folder, where a later start
        // can find it.
        Assert.True(File.Exists(Path.Combine(m_Root.Path, "writable", "scenes.assetbundle")));
    }

    /// <summary>
    /// Tries to connect up to 200 times, pausing 25 ms after each refusal, so it allows at least
    /// five seconds. Every attempt uses a new client, disposed at once, and the first success
    /// returns.
    /// </summary>
    static void WaitForPort(int port)
    {
        for (int i = 0; i < 200; i++)
        {
            try
            {
                using var client = new System.Net.Sockets.TcpClient();
                client.Connect("127.0.0.1", port);
                return;
            }
            catch (System.Net.Sockets.SocketException) { Thread.Sleep(25); }
        }
        throw new TimeoutException($"nothing listens on port {port}");
    }

    /// <summary>
    /// xUnit calls this after each test, whether it passed or failed. The folder is the one
    /// resource the class itself holds; servers are stopped by the tests that start them.
    /// </summary>
    public void Dispose() => m_Root.Dispose();
}

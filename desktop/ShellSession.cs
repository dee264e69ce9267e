using Desktop.Input;
using Engine;
using Zarvik.Runtime;
using Application = Engine.Application;

namespace Desktop;

/// <summary>Sets the engine up from the command line: folders, identity, log, settings store, crash
/// reports, the error screen of a window and the world with the game's scenes, booted into its first scene.</summary>
internal sealed class ShellSession : IDisposable
{
    readonly FileLogSink? m_FileLog;
    readonly DeveloperConsole? m_Console;
    readonly ErrorScreen? m_ErrorScreen;
    readonly SourceWatch? m_Watch;
    readonly ShellOptions m_Options;

    /// <summary>Prepares everything; fails with ShellStartException for a setup the program cannot run with.</summary>
    public ShellSession(ShellOptions o)
    {
        m_Options = o;
        if (!Directory.Exists(o.DataDir)) throw new ShellStartException($"the data folder {o.DataDir} does not exist");
        var missing = NativeModules.MissingPackages();
        if (missing.Count > 0)
            throw new ShellStartException($"the Lua modules of {string.Join(", ", missing)} are not installed: run  apt-get install {string.Join(' ', missing)}");

        Directory.CreateDirectory(o.WritableDir);
        var settingsDir = Path.GetDirectoryName(o.PrefsFile)!;
        Directory.CreateDirectory(settingsDir);

        Application.DataPath = o.DataDir;
        Application.PackagedDataPath = o.PackagedDir;
        Application.WritableDataPath = o.WritableDir;
        Application.Identifier = o.Identifier;
        Application.Version = o.Game.Version ?? "";
        if (o.Game.FrameRate is { } rate) Application.TargetFrameRate = rate;
        Application.Platform = Application.DefaultPlatform(o.Editor);
        Application.IsPlaying = true;
        if (o.SystemLanguage is { } language) Application.SystemLanguage = language;

        Log.KeepOn = o.KeepLog;
        if (!o.Quiet)
        {
            m_Console = new DeveloperConsole(Console.Error);
            Log.AddObserver(m_Console);
        }
        if (!o.Headless)
        {
            m_ErrorScreen = new ErrorScreen();
            Log.AddObserver(m_ErrorScreen);
        }
        try
        {
            m_FileLog = new FileLogSink(Path.Combine(settingsDir, "engine.log"));
            Log.AddSink(m_FileLog);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"the engine log file cannot be written: {e.Message}");
        }
        CrashReporter.ReportsFolder = Path.Combine(settingsDir, "reports");
        SettingsStore.Shared = new SettingsStore(o.PrefsFile);
        Log.Info($"game \"{o.Title}\" ({o.Identifier}, version {(o.Game.Version ?? "not given")}), designed for {o.DesignWidth}x{o.DesignHeight}: "
            + $"data {o.DataDir}, writable {o.WritableDir}, settings {o.PrefsFile}");

        if (o.UpdatePublicKey is not null) ManifestSignature.SetPublicKey(o.UpdatePublicKey);
        DesktopHostPlatform.RegisterFunctions(o);
        foreach (var m in o.Messages) DesktopHostPlatform.Post(m, ScriptedInput);
        DesktopHostPlatform.ListenToStandardInput(ScriptedInput);

        // The load mode is decided here, once: bundles when the packaged folder has them, else (and with --loose)
        // the loose files of the data folder, as in development.
        bool bundled = !o.Loose && File.Exists(Path.Combine(o.PackagedDir, BundleManifest.FileName));
        AssetManager.loadMode = bundled ? AssetManager.AssetLoadMode.AssetBundle : AssetManager.AssetLoadMode.Editor;
        if (!bundled && !o.Loose && !o.Quiet) Console.Error.WriteLine($"note: no bundles in {o.PackagedDir}: scripts and assets come from {o.DataDir}");
        if (o.Watch) m_Watch = StartWatch(o);

        ComponentTypes.Register(typeof(Launcher).Assembly);
        var scenes = new SceneLibrary();
        scenes.AddFolder(ScenesFolder);
        scenes.AddIfMissing(BootScene.BuiltIn());
        World = new World(scenes, new SceneAssetSource(o.DataDir));
        World.Current = World;
        try
        {
            World.LoadSceneNow(BootScene.Name);
        }
        catch (SceneFormatException e)
        {
            throw new ShellStartException(e.Message);
        }
        // Added after boot: the first scene is the program's own, read before any bundle can be. From here on the
        // game's scenes under res/scenes (downloaded, then packaged) come before those of scenes/.
        scenes.AddSource(new ResourceScenes(o.DataDir));
    }

    public World World { get; }

    /// <summary>The window's error screen; null under --headless, where nothing is drawn.</summary>
    public ErrorScreen? ErrorScreen => m_ErrorScreen;

    string ScenesFolder => Path.Combine(m_Options.DataDir, "scenes");

    /// <summary>Between two frames: restarts the game in place once --watch has seen a script or scene file change.</summary>
    public void AfterFrame()
    {
        m_ErrorScreen?.EndFrame();
        if (m_Watch?.TakeSettled() is not { } changed) return;
        if (!m_Options.Quiet) Console.Error.WriteLine($"watch: {changed} changed: the game restarts");
        m_Console?.NewRun();
        m_ErrorScreen?.NewRun();
        Restart();
    }

    /// <summary>Starts the game afresh in place, as a relaunch would: every object goes (the kept-alive ones and the
    /// services on them too), the scene files are read again and the boot scene is loaded, whose new boot component
    /// releases the old Lua engine and brings up a fresh Lua state at its start-up. A boot scene that cannot be
    /// loaded is logged and the game waits for the next change.</summary>
    void Restart()
    {
        World.Shutdown();
        World.Tweens.KillAll(); // tweens of no scene object would call into the old state
        World.Scenes.AddFolder(ScenesFolder);
        try
        {
            World.LoadSceneNow(BootScene.Name);
        }
        catch (SceneFormatException e)
        {
            Log.Error($"the game cannot restart: {e.Message}; it restarts at the next change");
        }
    }

    // Only loose files can be watched: bundles would need a rebuild, which --watch leaves to ./bundle and a new run.
    static SourceWatch? StartWatch(ShellOptions o)
    {
        if (AssetManager.BundleMode)
        {
            Console.Error.WriteLine($"note: --watch is off: the game runs from the bundles in {o.PackagedDir}, and --watch follows "
                + $"loose files only (add --loose to run from {o.DataDir} and watch it)");
            return null;
        }
        try
        {
            return new SourceWatch(o.DataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"note: --watch is off: {o.DataDir} cannot be watched ({e.Message})");
            return null;
        }
    }

    /// <summary>Input given as host messages to "shell.Input".</summary>
    public ScriptedInput ScriptedInput { get; } = new();

    public void Dispose()
    {
        m_Watch?.Dispose();
        World.Shutdown(); // destroy callbacks may still write settings
        if (World.Current == World) World.Current = null;
        // Nothing the store does may keep the program from exiting: its failure is reported, the exit
        // status stays the run's. The line goes to standard error directly, as the log may be off.
        try { SettingsStore.Shared.Save(); }
        catch (Exception e)
        {
            if (e is not (IOException or UnauthorizedAccessException)) CrashReporter.ReportException(e);
            Console.Error.WriteLine($"error: the settings store could not be saved ({e.GetType().Name}): {e.Message}");
        }
        if (m_Console is not null)
        {
            Log.RemoveObserver(m_Console);
            m_Console.Dispose();
        }
        if (m_ErrorScreen is not null) Log.RemoveObserver(m_ErrorScreen);
        if (m_FileLog is not null)
        {
            Log.RemoveSink(m_FileLog);
            m_FileLog.Dispose();
        }
    }
}

/// <summary>The program cannot run with this setup; the message says why.</summary>
internal sealed class ShellStartException(string message) : Exception(message);

namespace Engine;

/// <summary>
/// The running game: the loaded scenes, the scene of objects kept alive across loads, every
/// behaviour's lifecycle, the frame-stepped tasks and the deferred destruction. The host drives
/// it with <see cref="BeginFrame"/>, then draws, then <see cref="AfterRender"/> and <see cref="EndFrame"/>.
/// </summary>
public sealed class World
{
    readonly List<Scene> m_Loaded = new();
    readonly List<Behaviour> m_Behaviours = new();
    readonly List<Behaviour> m_Frame = new();
    readonly List<EngineObject> m_DestroyQueue = new();
    readonly List<Component> m_Suspended = new();
    int m_SuspendHooks;
    string? m_PendingScene;

    public World(SceneLibrary? scenes = null, IAssetSource? assets = null)
    {
        Scenes = scenes ?? new SceneLibrary();
        Assets = assets ?? new FileAssetSource(Application.DataPath);
        KeepAliveScene = new Scene("KeepAlive", this, keepAlive: true);
        Physics2D = new Physics2DWorld(this);
        m_Loaded.Add(new Scene("Untitled", this));
    }

    /// <summary>The world the program runs; objects created with <c>new SceneObject()</c> join it.</summary>
    public static World? Current { get; set; }

    public SceneLibrary Scenes { get; }

    public IAssetSource Assets { get; }

    public FrameTasks Tasks { get; } = new();

    public Physics2DWorld Physics2D { get; }

    public TweenRunner Tweens { get; } = new();

    /// <summary>The clocks of the playing audio sources and the commands for the host's audio device.</summary>
    public AudioPlayback Audio { get; } = new();

    public Scene KeepAliveScene { get; }

    /// <summary>The scene new objects go to: the one loaded last.</summary>
    public Scene ActiveScene => m_Loaded[^1];

    /// <summary>The loaded scenes, then the scene of objects kept alive.</summary>
    public IEnumerable<Scene> AllScenes => m_Loaded.Append(KeepAliveScene);

    public IReadOnlyList<Scene> LoadedScenes => m_Loaded;

    /// <summary>Frames begun in this world.</summary>
    public int FrameCount { get; private set; }

    // ---- frame ----

    /// <summary>Runs the first half of a frame: the audio sources' clocks, first-frame callbacks, the host platform's
    /// messages, the physics step, per-frame callbacks, the tasks, then the tweens. Behaviours added during the frame wait for the next one.</summary>
    public void BeginFrame(float deltaTime)
    {
        FrameCount++;
        FrameTime.DeltaTime = deltaTime;
        FrameTime.FrameCount = FrameCount;
        FrameTime.Time += deltaTime;
        Audio.Step(deltaTime);

        m_Frame.Clear();
        m_Frame.AddRange(m_Behaviours);
        foreach (var b in m_Frame)
        {
            if (!b.IsOn || b.Started || b.IsDestroyed) continue;
            b.Started = true;
            Invoke(b.OnStart);
        }
        HostPlatform.DeliverPosted();
        Physics2D.Step(deltaTime);
        foreach (var b in m_Frame)
            if (b.IsOn && b.Started && !b.IsDestroyed) Invoke(b.Update);
        Tasks.Step();
        Tweens.Step(deltaTime);
    }

    /// <summary>Calls the after-render callbacks of the behaviours that share an object with a drawing camera.</summary>
    public void AfterRender(RenderTarget source, RenderTarget destination)
    {
        foreach (var camera in FindAll<Camera>().ToList()) // callbacks may change the hierarchy
        {
            if (!camera.Enabled) continue;
            foreach (var c in camera.SceneObject.Components.ToArray())
                if (c is Behaviour { IsOn: true } b && !b.IsDestroyed)
                    Invoke(() => b.OnAfterRender(source, destination));
        }
    }

    /// <summary>Ends the frame: destroys what was asked for, then loads a requested scene.</summary>
    public void EndFrame()
    {
        while (m_DestroyQueue.Count > 0)
        {
            var batch = m_DestroyQueue.ToArray();
            m_DestroyQueue.Clear();
            foreach (var o in batch) o.DestroyNow();
        }
        if (m_PendingScene is { } name)
        {
            m_PendingScene = null;
            try { LoadSceneNow(name); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    /// <summary>A whole frame without drawing.</summary>
    public void RunFrame(float deltaTime)
    {
        BeginFrame(deltaTime);
        EndFrame();
    }

    // ---- scenes ----

    /// <summary>Replaces all loaded scenes by the scene <paramref name="name"/> at the end of this frame;
    /// objects kept alive stay. Fails with ArgumentException for an unknown scene name.</summary>
    public void LoadScene(string name)
    {
        if (!Scenes.Contains(name)) throw new ArgumentException($"no scene named '{name}'"); // no parameter name: scripts read this message
        m_PendingScene = name;
    }

    /// <summary>Loads a scene at once in single mode. Fails with ArgumentException for an unknown name and
    /// with SceneFormatException for a scene that cannot be built; the loaded scenes are then kept.</summary>
    public Scene LoadSceneNow(string name)
    {
        var definition = Scenes.Get(name);
        var loaded = new Scene(name, this);
        var outer = LoadingScene;
        LoadingScene = name;
        SuspendHooks();
        try
        {
            SceneLoader.Build(definition, loaded, this);
            ReplaceLoaded(loaded);
        }
        finally
        {
            ResumeHooks();
            LoadingScene = outer;
        }
        return loaded;
    }

    /// <summary>The scene <see cref="LoadSceneNow"/> is loading (building its objects, then running their creation
    /// hooks), or null: a failure logged meanwhile leaves that scene broken.</summary>
    public string? LoadingScene { get; private set; }

    /// <summary>Destroys every object of the loaded scenes at once (their behaviours get their disable and destroy
    /// callbacks) and leaves one empty scene; objects kept alive stay.</summary>
    public void UnloadScenes() => ReplaceLoaded(new Scene("Untitled", this));

    void ReplaceLoaded(Scene scene)
    {
        foreach (var old in m_Loaded.ToArray())
            foreach (var root in old.RootObjects.ToArray())
                root.DestroyNow();
        m_Loaded.Clear();
        m_Loaded.Add(scene);
    }

    /// <summary>Ends the world: every object of every scene, the kept-alive ones included, is destroyed at once
    /// (their behaviours get their disable and destroy callbacks) and the tasks are disposed.</summary>
    public void Shutdown()
    {
        foreach (var scene in AllScenes.ToArray())
            foreach (var root in scene.RootObjects.ToArray())
                root.DestroyNow();
        m_DestroyQueue.Clear();
        Tasks.Clear();
    }

    // ---- queries ----

    /// <summary>The first component of type <typeparamref name="T"/> on an active object of the loaded
    /// scenes (kept-alive objects included), skipping what is about to be destroyed; null when none.</summary>
    public T? FindFirst<T>() where T : class => FindAll<T>().FirstOrDefault();

    public IEnumerable<T> FindAll<T>() where T : class
    {
        foreach (var o in ActiveObjects())
            foreach (var c in o.Components)
                if (c is T t && !c.IsDestroyed && !c.IsPendingDestroy) yield return t;
    }

    /// <summary>The first active object named <paramref name="name"/>, or null.</summary>
    public SceneObject? FindObject(string name) => ActiveObjects().FirstOrDefault(o => o.Name == name);

    /// <summary>Active, live objects of every loaded scene in hierarchy order.</summary>
    public IEnumerable<SceneObject> ActiveObjects()
    {
        foreach (var scene in AllScenes)
            foreach (var root in scene.RootObjects.ToArray())
                foreach (var o in root.ActiveHierarchy())
                    yield return o;
    }

    // ---- lifecycle plumbing ----

    internal void KeepAlive(SceneObject o)
    {
        var root = o;
        while (root.Transform.Parent is { } p) root = p.SceneObject;
        if (root.Scene.IsKeepAlive) return;
        root.Scene.RemoveRoot(root);
        root.SetSceneRecursive(KeepAliveScene);
        KeepAliveScene.AddRoot(root);
    }

    internal void QueueDestroy(EngineObject o)
    {
        o.IsPendingDestroy = true;
        m_DestroyQueue.Add(o);
    }

    internal void SuspendHooks() => m_SuspendHooks++;

    internal void ResumeHooks()
    {
        if (--m_SuspendHooks > 0) return;
        var pending = m_Suspended.ToArray();
        m_Suspended.Clear();
        foreach (var c in pending) Awaken(c);
    }

    internal void Awaken(Component c)
    {
        if (c is not Behaviour b || b.Created || b.IsDestroyed) return;
        if (m_SuspendHooks > 0) { m_Suspended.Add(c); return; }
        if (!b.SceneObject.ActiveInHierarchy) return;
        b.Created = true;
        m_Behaviours.Add(b);
        Invoke(b.OnCreate);
        RefreshEnabled(b);
    }

    internal void RefreshEnabled(Behaviour b)
    {
        if (!b.Created || b.IsDestroyed) return;
        bool on = b.Enabled && b.SceneObject.ActiveInHierarchy;
        if (on == b.IsOn) return;
        b.IsOn = on;
        Invoke(on ? b.OnEnable : b.OnDisable);
    }

    internal void RefreshActivation(SceneObject o)
    {
        foreach (var c in o.Components.ToArray())
        {
            if (c is not Behaviour b) continue;
            if (!b.Created) { if (o.ActiveInHierarchy) Awaken(b); }
            else RefreshEnabled(b);
        }
        foreach (var child in o.Transform.Children.ToArray()) RefreshActivation(child.SceneObject);
    }

    internal void Teardown(SceneObject o)
    {
        foreach (var c in o.Components.ToArray())
            if (c is not Transform) Teardown(c);
    }

    internal void Teardown(Component c)
    {
        if (c is not Behaviour b || !b.Created) return;
        if (b.IsOn) { b.IsOn = false; Invoke(b.OnDisable); }
        Invoke(b.OnDestroy);
        m_Behaviours.Remove(b);
    }

    /// <summary>Runs an engine callback; an exception it throws is logged and reported, and the caller goes on.</summary>
    public static void Invoke(Action callback)
    {
        try { callback(); }
        catch (Exception e) { Log.CallbackException(e, callback.Target as EngineObject); }
    }
}

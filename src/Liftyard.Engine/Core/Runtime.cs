using System.Reflection;

namespace Liftyard.Engine;

/// <summary>A part of the runtime that hooks into the frame loop (physics, audio, UI, rendering...).</summary>
public interface IEngineSystem
{
    /// <summary>Once per fixed step, after the components' fixed updates.</summary>
    void FixedStep(float dt) { }
    /// <summary>After input is read, before any component update of the frame.</summary>
    void BeginFrame() { }
    /// <summary>After the after-all-updates pass.</summary>
    void AfterLateUpdate() { }
    /// <summary>Before the scene's objects are torn down.</summary>
    void SceneUnloading(Scene scene) { }
    /// <summary>After a new scene has been activated.</summary>
    void SceneLoaded(Scene scene) { }
    /// <summary>An object (or a component of it) is about to be destroyed.</summary>
    void ObjectDestroying(GameObject go) { }
    void Shutdown() { }
}

/// <summary>Draws a frame. The desktop window supplies one; headless runs have none.</summary>
public interface IFrameRenderer
{
    /// <summary>Render every active camera, then the immediate-mode GUI and the UI.</summary>
    void RenderFrame(Runtime engine);
}

/// <summary>The runtime: owns the scenes, the frame loop, time, input, the store and the systems.
/// One engine runs per thread; game code reaches it through the static facades.</summary>
public sealed partial class Runtime : IDisposable
{
    [ThreadStatic] static Runtime? current;
    public static Runtime Current => current ?? throw new InvalidOperationException("no engine is running on this thread");
    public static Runtime? CurrentOrNull => current;

    public Clock Clock { get; } = new();
    public InputState Input { get; } = new();
    public InputRegistryState Registry { get; } = new();
    public IKeyValueStore Prefs { get; set; }
    public LogSink Log { get; }
    public ISceneSource? SceneSource { get; set; }
    public IFrameRenderer? Renderer { get; set; }
    public AppServices App { get; }
    /// <summary>Outside services (localization, ads, radio, calendar...): the host registers them, tests fake them.</summary>
    public ServiceRegistry Services { get; } = new();
    /// <summary>Screen point (pixels, bottom-left origin) of the centre of a UI object, for scripted clicks; the UI sets it.</summary>
    public Func<GameObject, Vector2?>? UiLocator { get; set; }
    /// <summary>True while running without a window or audio device.</summary>
    public bool Headless { get; }

    Scene? activeScene;
    readonly Scene persistent = new("DontDestroyOnLoad") { isLoaded = true };
    readonly List<Component> live = new();
    Component[] liveSnapshot = Array.Empty<Component>();
    bool liveDirty = true;
    readonly List<Component> startQueue = new();
    readonly List<(EngineObject obj, float at)> destroyQueue = new();
    internal readonly List<Coroutine> Coroutines = new();
    readonly List<IEngineSystem> systems = new();
    // the systems as they stood when the last one was added: the frame walks this without copying
    IEngineSystem[] systemsNow = Array.Empty<IEngineSystem>();
    readonly Dictionary<Type, IEngineSystem> systemsByType = new();
    (string name, bool loadingScreen)? pendingLoad;
    float fixedAccumulator;

    public Runtime(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        Headless = options.Headless;
        Log = new LogSink(options.LogFile, options.EchoLogToConsole);
        Prefs = options.Prefs ?? new MemoryPrefStore();
        App = new AppServices(options.DataDirectory);
        SceneSource = options.SceneSource;
        MakeCurrent();
    }

    /// <summary>Binds this engine to the calling thread (tests that hop threads call it again).</summary>
    public void MakeCurrent() => current = this;

    public Scene ActiveScene => activeScene ??= NewEmptyScene("Untitled");
    public Scene PersistentScene => persistent;
    public string ActiveSceneName => activeScene?.name ?? "";
    /// <summary>True for one frame after a load was requested with the loading screen, so the window can show it.</summary>
    public bool ShowingLoadingScreen { get; private set; }
    public string? LoadingSceneName => pendingLoad?.name;

    Scene NewEmptyScene(string name) => new(name) { isLoaded = true };

    // ---------------- systems ----------------
    public T GetSystem<T>() where T : class, IEngineSystem, new()
    {
        if (systemsByType.TryGetValue(typeof(T), out var s)) return (T)s;
        var created = new T();
        AddSystem(created);
        return created;
    }
    public T? FindSystem<T>() where T : class, IEngineSystem
        => systemsByType.TryGetValue(typeof(T), out var s) ? (T)s : systems.OfType<T>().FirstOrDefault();
    public void AddSystem(IEngineSystem system)
    {
        systems.Add(system);
        systemsNow = systems.ToArray();
        systemsByType[system.GetType()] = system;
    }
    public IReadOnlyList<IEngineSystem> Systems => systems;

    // ---------------- registration ----------------
    internal void Register(Component c) { live.Add(c); liveDirty = true; }
    internal void Unregister(Component c) { live.Remove(c); liveDirty = true; }
    internal void QueueStart(Component c) => startQueue.Add(c);

    Component[] Live()
    {
        if (liveDirty) { liveSnapshot = live.ToArray(); liveDirty = false; }
        return liveSnapshot;
    }

    /// <summary>Enabled components on active objects, in the order they were enabled.</summary>
    public IReadOnlyList<Component> LiveComponents => Live();

    // ---------------- the frame ----------------
    /// <summary>Runs one whole frame of <paramref name="dt"/> seconds of real time.</summary>
    public void Frame(float dt)
    {
        MakeCurrent();
        ShowingLoadingScreen = false;
        Clock.BeginFrame(dt);
        Input.BeginFrame();
        Registry.BeginFrame();
        foreach (var s in systemsNow) s.BeginFrame();
        RunStarts();

        // fixed steps for the elapsed game time
        fixedAccumulator += Clock.deltaTime;
        int steps = 0;
        float fdt = Clock.fixedDeltaTime;
        while (fixedAccumulator >= fdt - 1e-7f && steps < Clock.maxFixedStepsPerFrame)
        {
            fixedAccumulator -= fdt;
            steps++;
            Clock.inFixedStep = true;
            foreach (var c in Live()) if (c.enableCalled && Overrides.FixedUpdate(c)) Guard(c, "FixedUpdate", c.FixedUpdate);
            foreach (var s in systemsNow) s.FixedStep(fdt);
            Clock.fixedTime += fdt;
            Clock.inFixedStep = false;
            RunStarts();
        }
        if (steps == Clock.maxFixedStepsPerFrame) fixedAccumulator = 0f; // too slow to catch up: drop the backlog

        Registry.RaiseUpdate();
        foreach (var c in Live()) if (c.enableCalled && Overrides.Update(c)) Guard(c, "Update", c.Update);
        RunCoroutines();
        foreach (var c in Live()) if (c.enableCalled && Overrides.LateUpdate(c)) Guard(c, "LateUpdate", c.LateUpdate);
        foreach (var s in systemsNow) s.AfterLateUpdate();

        if (Renderer != null) Renderer.RenderFrame(this);
        else GuiPass();

        ProcessDestroys();
        Clock.frameCount++;
        if (pendingLoad is { } load)
        {
            pendingLoad = null;
            LoadSceneNow(load.name);
        }
    }

    /// <summary>Runs <paramref name="frames"/> frames at a fixed frame time (1/60 s unless told).</summary>
    public void RunFrames(int frames, float dt = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) Frame(dt);
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of game time have passed.</summary>
    public void RunSeconds(float seconds, float dt = 1f / 60f)
    {
        int n = (int)MathF.Ceiling(seconds / dt - 1e-4f);
        RunFrames(n, dt);
    }

    void RunStarts()
    {
        while (startQueue.Count > 0)
        {
            var batch = startQueue.ToArray();
            startQueue.Clear();
            foreach (var c in batch)
            {
                c.startQueued = false;
                if (c.started || c.isDestroyed || !c.enableCalled) continue;
                c.started = true;
                Guard(c, "Start", c.Start);
            }
        }
    }

    void RunCoroutines()
    {
        if (Coroutines.Count == 0) return;
        var batch = Coroutines.ToArray();
        foreach (var co in batch)
        {
            if (!co.Advance()) Coroutines.Remove(co);
        }
        Coroutines.RemoveAll(c => c.isDone);
    }

    /// <summary>The immediate-mode GUI pass: every live component's OnGUI. Renderers call it after the cameras.</summary>
    public void GuiPass()
    {
        GuiFrameStarted?.Invoke();
        foreach (var c in Live()) if (c.enableCalled && Overrides.OnGUI(c)) Guard(c, "OnGUI", c.OnGUI);
    }

    /// <summary>Raised at the start of each immediate-mode GUI pass (the GUI clears its draw list).</summary>
    public event Action? GuiFrameStarted;

    internal void Guard(Component c, string what, Action call)
    {
        try { call(); }
        catch (Exception ex) { ReportException(c, what, ex); }
    }

    internal void ReportException(Component c, string what, Exception ex)
    {
        var inner = ex is TargetInvocationException { InnerException: { } ie } ? ie : ex;
        string where = c.HasOwner ? c.transform.GetPath() : "?";
        Log.Write($"Exception in {c.GetType().Name}.{what} on {where}: {inner.GetType().Name}: {inner.Message}");
        LastException = inner;
        ExceptionCount++;
    }

    /// <summary>How many component calls threw since the engine started (tests assert it stays 0).</summary>
    public int ExceptionCount { get; private set; }
    public Exception? LastException { get; private set; }

    // ---------------- destroy ----------------
    internal void ScheduleDestroy(EngineObject obj, float delay)
    {
        if (destroyQueue.Any(d => ReferenceEquals(d.obj, obj))) return;
        destroyQueue.Add((obj, Clock.time + delay));
    }

    void ProcessDestroys()
    {
        if (destroyQueue.Count == 0) return;
        var due = destroyQueue.Where(d => d.at <= Clock.time + 1e-6f).ToList();
        foreach (var d in due) destroyQueue.Remove(d);
        foreach (var d in due) DestroyNow(d.obj);
    }

    internal void DestroyNow(EngineObject obj)
    {
        if (obj.isDestroyed) return;
        switch (obj)
        {
            case GameObject go: DestroyObject(go); break;
            case Transform t: DestroyObject(t.gameObject); break;
            case Component c:
                Lifecycle.Destroy(c);
                c.gameObject.RemoveComponentInstance(c);
                break;
        }
    }

    void DestroyObject(GameObject go)
    {
        foreach (var s in systemsNow) s.ObjectDestroying(go);
        // children first, so a parent's OnDestroy sees its children already gone
        foreach (var ch in go.transform.Children.ToArray()) DestroyObject(ch.gameObject);
        foreach (var c in go.Components.ToArray()) Lifecycle.Destroy(c);
        go.isDestroyed = true;
        if (go.transform.parent == null) go.scene?.RemoveRoot(go);
        go.transform.DetachForDestroy();
    }

    /// <summary>Moves an object built outside the running scene (a prefab built on request) into it, under
    /// <paramref name="parent"/> or as a root, and makes its creation calls as a copy would get them.</summary>
    internal void Adopt(GameObject root, Transform? parent, Vector3? position, Quaternion? rotation)
    {
        root.scene?.RemoveRoot(root);
        if (parent != null)
        {
            root.transform.SetParentDetached(parent);
            root.MoveToScene(parent.gameObject.scene);
        }
        else root.SetSceneRoot(ActiveScene);
        if (position is Vector3 p) root.transform.position = p;
        if (rotation is Quaternion r) root.transform.rotation = r;
        root.ComputeActiveSilently();
        if (!root.IsLive) return;
        foreach (var go in new[] { root }.Concat(root.transform.EnumerateDescendants().Select(t => t.gameObject)).ToList())
        {
            if (!go.activeInHierarchy || go.isDestroyed) continue;
            foreach (var c in go.Components.ToArray()) Lifecycle.Activate(c);
        }
    }

    internal void KeepAcrossLoads(GameObject root)
    {
        if (root.scene == persistent) return;
        root.SetSceneRoot(persistent);
    }

    // ---------------- scenes ----------------
    /// <summary>Replaces the running scene with an empty one of this name (tests build their objects in code).</summary>
    public Scene NewScene(string name)
    {
        UnloadActive();
        activeScene = NewEmptyScene(name);
        foreach (var s in systemsNow) s.SceneLoaded(activeScene);
        return activeScene;
    }

    /// <summary>Asks for a scene load between frames.</summary>
    public void RequestLoad(string sceneName, bool loadingScreen)
    {
        pendingLoad = (sceneName, loadingScreen);
        if (loadingScreen) ShowingLoadingScreen = true;
    }

    /// <summary>Builds and activates a scene now. On a bad scene the error is logged, returned,
    /// and the running scene stays as it was.</summary>
    public SceneLoadException? LoadSceneNow(string sceneName)
    {
        if (SceneSource == null)
        {
            var e = new SceneLoadException(sceneName, 0, "no scene source is configured");
            Log.Write($"Scene load failed: {e.Message}");
            return e;
        }
        Scene built;
        try { built = SceneSource.Build(sceneName); }
        catch (SceneLoadException e)
        {
            Log.Write($"Scene load failed: {e.Message}");
            LastSceneError = e;
            return e;
        }
        catch (Exception ex)
        {
            var e = new SceneLoadException(sceneName, 0, ex.Message);
            Log.Write($"Scene load failed: {e.Message}");
            LastSceneError = e;
            return e;
        }
        ActivateScene(built);
        return null;
    }

    public SceneLoadException? LastSceneError { get; private set; }

    /// <summary>Makes a built scene the running one: unloads the old, then creation calls for every object, then starts on the next frame.</summary>
    public void ActivateScene(Scene built)
    {
        UnloadActive();
        activeScene = built;
        built.isLoaded = true;
        foreach (var root in built.GetRootGameObjects().ToArray()) root.ComputeActiveSilently();
        foreach (var go in built.AllObjects().ToList())
        {
            if (!go.activeInHierarchy || go.isDestroyed) continue;
            foreach (var c in go.Components.ToArray()) Lifecycle.Activate(c);
        }
        foreach (var s in systemsNow) s.SceneLoaded(built);
        Log.Write($"Scene loaded: {built.name}");
    }

    void UnloadActive()
    {
        if (activeScene == null) return;
        var old = activeScene;
        foreach (var s in systemsNow) s.SceneUnloading(old);
        foreach (var root in old.GetRootGameObjects().ToArray()) DestroyObject(root);
        destroyQueue.RemoveAll(d => d.obj.isDestroyed);
        old.isLoaded = false;
        activeScene = null;
    }

    // ---------------- finding ----------------
    IEnumerable<GameObject> LoadedObjects()
    {
        if (activeScene != null) foreach (var g in activeScene.AllObjects()) yield return g;
        foreach (var g in persistent.AllObjects()) yield return g;
    }

    internal GameObject? FindObject(string nameOrPath)
    {
        if (nameOrPath.Contains('/')) return FindByPath(nameOrPath, includeInactive: false);
        foreach (var g in LoadedObjects()) if (g.activeInHierarchy && g.name == nameOrPath) return g;
        return null;
    }

    /// <summary>Finds an object by path including inactive ones (scripted input and tools use it).</summary>
    public GameObject? FindByPath(string path, bool includeInactive = true)
    {
        var trimmed = path.TrimStart('/');
        int slash = trimmed.IndexOf('/');
        string rootName = slash < 0 ? trimmed : trimmed[..slash];
        string rest = slash < 0 ? "" : trimmed[(slash + 1)..];
        foreach (var scene in new[] { activeScene, persistent })
        {
            if (scene == null) continue;
            foreach (var r in scene.GetRootGameObjects())
            {
                if (r.name != rootName) continue;
                var t = rest.Length == 0 ? r.transform : r.transform.Find(rest);
                if (t != null && (includeInactive || t.gameObject.activeInHierarchy)) return t.gameObject;
            }
        }
        return null;
    }

    internal IEnumerable<GameObject> FindByTag(string tag)
    {
        foreach (var g in LoadedObjects()) if (g.activeInHierarchy && g.tag == tag) yield return g;
    }

    internal IEnumerable<T> AllComponents<T>(bool includeInactive) where T : class
    {
        foreach (var g in LoadedObjects())
        {
            if (!includeInactive && !g.activeInHierarchy) continue;
            var list = g.Components;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is T t && !list[i].isDestroyed && (includeInactive || list[i].enabled)) yield return t;
        }
    }

    public void Dispose()
    {
        UnloadActive();
        foreach (var root in persistent.GetRootGameObjects().ToArray()) DestroyObject(root);
        foreach (var s in systemsNow) s.Shutdown();
        Services.DisposeAll();
        (Prefs as IDisposable)?.Dispose();
        Log.Dispose();
        if (current == this) current = null;
    }
}

public sealed class EngineOptions
{
    public bool Headless { get; init; } = true;
    public string? LogFile { get; init; }
    public bool EchoLogToConsole { get; init; }
    public IKeyValueStore? Prefs { get; init; }
    public string? DataDirectory { get; init; }
    public ISceneSource? SceneSource { get; init; }
}

/// <summary>Which lifecycle calls a component type really overrides, so empty ones cost nothing per frame.</summary>
internal static class Overrides
{
    sealed record Info(bool Fixed, bool Update, bool Late, bool Gui);
    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Info> cache = new();

    static Info Get(Type t) => cache.GetOrAdd(t, static type => new Info(
        Has(type, "FixedUpdate"), Has(type, "Update"), Has(type, "LateUpdate"), Has(type, "OnGUI")));

    static bool Has(Type t, string method)
    {
        var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(Component);
    }

    public static bool FixedUpdate(Component c) => Get(c.GetType()).Fixed;
    public static bool Update(Component c) => Get(c.GetType()).Update;
    public static bool LateUpdate(Component c) => Get(c.GetType()).Late;
    public static bool OnGUI(Component c) => Get(c.GetType()).Gui;
}

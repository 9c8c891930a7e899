using System.Diagnostics;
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
    /// <summary>The runtime's one random source; seeded from the options (`--seed N`) or, when none is given, from the clock.</summary>
    public RandomSource Random { get; }
    /// <summary>Screen point (pixels, bottom-left origin) of the centre of a UI object, for scripted clicks; the UI sets it.</summary>
    public Func<GameObject, Vector2?>? UiLocator { get; set; }
    /// <summary>True while running without a window or audio device.</summary>
    public bool Headless { get; }

    Scene? activeScene;
    readonly Scene persistent = new("DontDestroyOnLoad") { isLoaded = true };
    readonly List<Component> live = new();
    Component[] liveSnapshot = Array.Empty<Component>();
    bool liveDirty = true;
    // enabled components that override each per-frame call, in the order they were enabled
    readonly PhaseList fixedList = new(), updateList = new(), lateList = new(), guiList = new();
    readonly List<Component> startQueue = new();
    readonly List<(EngineObject obj, double at)> destroyQueue = new();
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
        Random = new RandomSource(options.Seed ?? Environment.TickCount);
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
    internal void Register(Component c)
    {
        live.Add(c); liveDirty = true;
        var calls = Overrides.Of(c);
        if (calls == 0) return;
        if ((calls & Overrides.Ui) != 0) GetSystem<UiEventSystem>().Track(c, true);
        if ((calls & Overrides.Fixed) != 0) fixedList.Add(c);
        if ((calls & Overrides.Update) != 0) updateList.Add(c);
        if ((calls & Overrides.Late) != 0) lateList.Add(c);
        if ((calls & Overrides.Gui) != 0) guiList.Add(c);
    }

    internal void Unregister(Component c)
    {
        live.Remove(c); liveDirty = true;
        var calls = Overrides.Of(c);
        if (calls == 0) return;
        if ((calls & Overrides.Ui) != 0) FindSystem<UiEventSystem>()?.Track(c, false);
        if ((calls & Overrides.Fixed) != 0) fixedList.Remove(c);
        if ((calls & Overrides.Update) != 0) updateList.Remove(c);
        if ((calls & Overrides.Late) != 0) lateList.Remove(c);
        if ((calls & Overrides.Gui) != 0) guiList.Remove(c);
    }
    internal void QueueStart(Component c) => startQueue.Add(c);

    Component[] Live()
    {
        if (liveDirty) { liveSnapshot = live.ToArray(); liveDirty = false; }
        return liveSnapshot;
    }

    /// <summary>Enabled components on active objects, in the order they were enabled.</summary>
    public IReadOnlyList<Component> LiveComponents => Live();
    /// <summary>True when some live component draws in the immediate-mode GUI pass.</summary>
    public bool HasGuiComponents => guiList.Count > 0;

    /// <summary>Components of one per-frame call. The frame walks a copy taken when the list last changed, so
    /// components enabled during a pass wait for the next one and nothing is copied on a quiet frame.</summary>
    sealed class PhaseList
    {
        readonly List<Component> items = new();
        Component[] snapshot = Array.Empty<Component>();
        bool dirty;
        public int Count => items.Count;
        public void Add(Component c) { items.Add(c); dirty = true; }
        public void Remove(Component c) { if (items.Remove(c)) dirty = true; }
        public Component[] Snapshot()
        {
            if (dirty) { snapshot = items.ToArray(); dirty = false; }
            return snapshot;
        }
    }

    enum Call { FixedUpdate, Update, LateUpdate, OnGUI }

    void RunPhase(PhaseList list, Call call)
    {
        var arr = list.Snapshot();
        for (int i = 0; i < arr.Length; i++)
        {
            var c = arr[i];
            if (!c.enableCalled) continue; // disabled earlier in this pass
            try
            {
                switch (call)
                {
                    case Call.FixedUpdate: c.FixedUpdate(); break;
                    case Call.Update: c.Update(); break;
                    case Call.LateUpdate: c.LateUpdate(); break;
                    default: c.OnGUI(); break;
                }
            }
            catch (Exception ex) { ReportException(c, call.ToString(), ex); }
        }
    }

    // ---------------- the frame ----------------
    /// <summary>Runs one whole frame of <paramref name="dt"/> seconds of real time.</summary>
    public void Frame(float dt)
    {
        MakeCurrent();
        var tm = Timings;
        long t0 = Stopwatch.GetTimestamp();
        tm.fixedComponents = tm.fixedSystems = 0;
        tm.fixedSteps = 0;
        if (tm.BySystem) tm.ClearSystems();
        ShowingLoadingScreen = false;
        Clock.BeginFrame(dt);
        Input.BeginFrame();
        Registry.BeginFrame();
        if (tm.BySystem) TimedBegin(tm);
        else foreach (var s in systemsNow) s.BeginFrame();
        RunStarts();
        long t1 = Stopwatch.GetTimestamp();
        tm.begin = t1 - t0;

        // fixed steps for the elapsed game time
        fixedAccumulator += Clock.deltaTime;
        int steps = 0;
        float fdt = Clock.fixedDeltaTime;
        while (fixedAccumulator >= fdt - 1e-7f && steps < Clock.maxFixedStepsPerFrame)
        {
            fixedAccumulator -= fdt;
            steps++;
            Clock.inFixedStep = true;
            long f0 = Stopwatch.GetTimestamp();
            RunPhase(fixedList, Call.FixedUpdate);
            long f1 = Stopwatch.GetTimestamp();
            tm.fixedComponents += f1 - f0;
            if (tm.BySystem) TimedFixedSteps(tm, fdt);
            else foreach (var s in systemsNow) s.FixedStep(fdt);
            tm.fixedSystems += Stopwatch.GetTimestamp() - f1;
            Clock.FixedStepDone(fdt);
            Clock.inFixedStep = false;
            RunStarts();
        }
        tm.fixedSteps = steps;
        if (steps == Clock.maxFixedStepsPerFrame) fixedAccumulator = 0f; // too slow to catch up: drop the backlog

        long t2 = Stopwatch.GetTimestamp();
        tm.fixedTotal = t2 - t1;
        Registry.RaiseUpdate();
        RunPhase(updateList, Call.Update);
        RunCoroutines();
        long t3 = Stopwatch.GetTimestamp();
        tm.update = t3 - t2;
        RunPhase(lateList, Call.LateUpdate);
        long t4 = Stopwatch.GetTimestamp();
        tm.lateUpdate = t4 - t3;
        if (tm.BySystem) TimedAfterLate(tm);
        else foreach (var s in systemsNow) s.AfterLateUpdate();
        long t5 = Stopwatch.GetTimestamp();
        tm.afterLate = t5 - t4;

        if (Renderer != null) Renderer.RenderFrame(this);
        else GuiPass();
        long t6 = Stopwatch.GetTimestamp();
        tm.render = t6 - t5;

        ProcessDestroys();
        Clock.frameCount++;
        if (pendingLoad is { } load)
        {
            pendingLoad = null;
            // a scene that cannot be built sends the player back to the fallback (the main menu), which shows why
            if (LoadSceneNow(load.name) != null && FallbackScene is { Length: > 0 } fallback && fallback != load.name)
            {
                var failed = LastSceneError;
                if (LoadSceneNow(fallback) == null) LastSceneError = failed;
            }
        }
        tm.total = Stopwatch.GetTimestamp() - t0;
    }

    /// <summary>Where the last frame's time went (stopwatch ticks), for the frame-time readout and the benchmarks.</summary>
    public FrameTimings Timings { get; } = new();

    void TimedFixedSteps(FrameTimings tm, float fdt)
    {
        tm.Fit(systemsNow.Length);
        for (int i = 0; i < systemsNow.Length; i++)
        {
            long a = Stopwatch.GetTimestamp(), b = GC.GetAllocatedBytesForCurrentThread();
            systemsNow[i].FixedStep(fdt);
            tm.systemFixed[i] += Stopwatch.GetTimestamp() - a;
            tm.systemBytes[i] += GC.GetAllocatedBytesForCurrentThread() - b;
        }
    }

    void TimedBegin(FrameTimings tm)
    {
        tm.Fit(systemsNow.Length);
        for (int i = 0; i < systemsNow.Length; i++)
        {
            long a = Stopwatch.GetTimestamp(), b = GC.GetAllocatedBytesForCurrentThread();
            systemsNow[i].BeginFrame();
            tm.systemBegin[i] = Stopwatch.GetTimestamp() - a;
            tm.systemBytes[i] += GC.GetAllocatedBytesForCurrentThread() - b;
        }
    }

    void TimedAfterLate(FrameTimings tm)
    {
        tm.Fit(systemsNow.Length);
        for (int i = 0; i < systemsNow.Length; i++)
        {
            long a = Stopwatch.GetTimestamp(), b = GC.GetAllocatedBytesForCurrentThread();
            systemsNow[i].AfterLateUpdate();
            tm.systemAfterLate[i] = Stopwatch.GetTimestamp() - a;
            tm.systemBytes[i] += GC.GetAllocatedBytesForCurrentThread() - b;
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

    readonly List<Coroutine> coroutineBatch = new();

    void RunCoroutines()
    {
        if (Coroutines.Count == 0) return;
        // sequences started during this pass wait for the next frame
        coroutineBatch.AddRange(Coroutines);
        foreach (var co in coroutineBatch)
        {
            if (!co.Advance()) Coroutines.Remove(co);
        }
        coroutineBatch.Clear();
        Coroutines.RemoveAll(static c => c.isDone);
    }

    /// <summary>The immediate-mode GUI pass: every live component's OnGUI. Renderers call it after the cameras.</summary>
    public void GuiPass()
    {
        GuiFrameStarted?.Invoke();
        if (guiList.Count > 0) RunPhase(guiList, Call.OnGUI);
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
        destroyQueue.Add((obj, Clock.timeAsDouble + delay));
    }

    void ProcessDestroys()
    {
        if (destroyQueue.Count == 0) return;
        var due = destroyQueue.Where(d => d.at <= Clock.timeAsDouble + 1e-6).ToList();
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
        SceneStartsFresh();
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
        loadingNow = sceneName;
        ReportLoadProgress(0f);
        try { built = SceneSource.Build(sceneName); }
        catch (SceneLoadException e)
        {
            Log.Write($"Scene load failed: {e.Message}");
            LastSceneError = e;
            loadingNow = null;
            return e;
        }
        catch (Exception ex)
        {
            var e = new SceneLoadException(sceneName, 0, ex.Message);
            Log.Write($"Scene load failed: {e.Message}");
            LastSceneError = e;
            loadingNow = null;
            return e;
        }
        ReportLoadProgress(0.7f);
        try { ActivateScene(built); }
        finally { loadingNow = null; }
        return null;
    }

    public SceneLoadException? LastSceneError { get; private set; }

    /// <summary>Forgets the last scene error once the player has been shown it.</summary>
    public void ClearSceneError() => LastSceneError = null;

    /// <summary>The scene a requested load falls back to when the requested one cannot be built (none when empty).</summary>
    public string? FallbackScene { get; set; }

    /// <summary>Told how far a scene load has got (0..1) while it runs, so the window can draw the loading screen
    /// between its steps.</summary>
    public Action<string, float>? LoadProgress { get; set; }
    string? loadingNow;

    internal void ReportLoadProgress(float fraction)
    {
        if (LoadProgress == null || loadingNow == null) return;
        try { LoadProgress(loadingNow, Math.Clamp(fraction, 0f, 1f)); }
        catch (Exception ex) { Log.Write($"Loading screen failed: {ex.Message}"); LoadProgress = null; }
    }

    /// <summary>Makes a built scene the running one: unloads the old, then creation calls for every object, then starts on the next frame.</summary>
    public void ActivateScene(Scene built)
    {
        UnloadActive();
        activeScene = built;
        built.isLoaded = true;
        foreach (var root in built.GetRootGameObjects().ToArray()) root.ComputeActiveSilently();
        var all = built.AllObjects().ToList();
        for (int i = 0; i < all.Count; i++)
        {
            var go = all[i];
            if ((i & 127) == 127) ReportLoadProgress(0.7f + 0.3f * i / all.Count);
            if (!go.activeInHierarchy || go.isDestroyed) continue;
            foreach (var c in go.Components.ToArray()) Lifecycle.Activate(c);
        }
        ReportLoadProgress(1f);
        SceneStartsFresh();
        foreach (var s in systemsNow) s.SceneLoaded(built);
        Log.Write($"Scene loaded: {built.name}");
    }

    /// <summary>A scene starts its fixed steps in the same rhythm whatever ran before it: with the backlog of
    /// the scene before carried over, a level played after the menu's odd frame or after other levels stepped its
    /// physics at other moments of its frames, and the same driving ended a little differently.</summary>
    void SceneStartsFresh()
    {
        fixedAccumulator = 0f;
        Clock.SceneActivated();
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
        return activeScene?.FirstActiveNamed(nameOrPath) ?? persistent.FirstActiveNamed(nameOrPath);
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

    /// <summary>The active objects tagged <paramref name="tag"/>, active scene first, into <paramref name="results"/>
    /// (cleared first). The whole answer is gathered before the caller sees any of it, so a caller may retag or destroy
    /// what it finds.</summary>
    internal void FindByTag(string tag, List<GameObject> results)
    {
        results.Clear();
        if (activeScene != null) AddTagged(activeScene, tag, results);
        AddTagged(persistent, tag, results);
    }

    static void AddTagged(Scene scene, string tag, List<GameObject> results)
    {
        var list = scene.Tagged(tag);
        for (int i = 0; i < list.Count; i++)
        {
            var g = list[i];
            if (g.activeInHierarchy && !g.isDestroyed && g.scene == scene && g.tag == tag) results.Add(g);
        }
    }

    internal GameObject? FindFirstByTag(string tag) => FirstTagged(activeScene, tag) ?? FirstTagged(persistent, tag);

    static GameObject? FirstTagged(Scene? scene, string tag)
    {
        if (scene == null) return null;
        foreach (var g in scene.Tagged(tag))
            if (g.activeInHierarchy && !g.isDestroyed && g.scene == scene && g.tag == tag) return g;
        return null;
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

/// <summary>The parts of one frame in stopwatch ticks (<see cref="Stopwatch.Frequency"/> a second). With
/// <see cref="BySystem"/> set, the fixed steps and the after-late pass are also timed system by system, in the
/// order of <see cref="Runtime.Systems"/> (the fixed figures add up over the frame's steps).</summary>
public sealed class FrameTimings
{
    public long begin, fixedTotal, fixedComponents, fixedSystems, update, lateUpdate, afterLate, render, total;
    public int fixedSteps;
    public bool BySystem;
    public long[] systemBegin = Array.Empty<long>(), systemFixed = Array.Empty<long>(), systemAfterLate = Array.Empty<long>();
    /// <summary>Bytes each system allocated in the frame (with <see cref="BySystem"/>).</summary>
    public long[] systemBytes = Array.Empty<long>();

    public static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    internal void Fit(int systems)
    {
        if (systemFixed.Length != systems) { systemBegin = new long[systems]; systemFixed = new long[systems]; systemAfterLate = new long[systems]; systemBytes = new long[systems]; }
    }

    /// <summary>Clears the per-system sums (the frame starts them again).</summary>
    internal void ClearSystems() { Array.Clear(systemBegin); Array.Clear(systemFixed); Array.Clear(systemAfterLate); Array.Clear(systemBytes); }
}

public sealed class EngineOptions
{
    public bool Headless { get; init; } = true;
    public string? LogFile { get; init; }
    public bool EchoLogToConsole { get; init; }
    public IKeyValueStore? Prefs { get; init; }
    public string? DataDirectory { get; init; }
    public ISceneSource? SceneSource { get; init; }
    /// <summary>The random seed; null picks one from the clock.</summary>
    public int? Seed { get; init; }
}

/// <summary>Which lifecycle calls a component type really overrides, so empty ones cost nothing per frame.</summary>
internal static class Overrides
{
    /// <summary>Ui: canvases and selectables, which the UI keeps lists of instead of searching the scene.</summary>
    public const int Fixed = 1, Update = 2, Late = 4, Gui = 8, Ui = 16;
    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, int> cache = new();

    /// <summary>The calls of this component's type as flags; looked up once per enable and disable, not per frame.</summary>
    public static int Of(Component c) => cache.GetOrAdd(c.GetType(), static type =>
        (Has(type, "FixedUpdate") ? Fixed : 0) | (Has(type, "Update") ? Update : 0)
        | (Has(type, "LateUpdate") ? Late : 0) | (Has(type, "OnGUI") ? Gui : 0)
        | (typeof(Canvas).IsAssignableFrom(type) || typeof(Selectable).IsAssignableFrom(type) ? Ui : 0));

    static bool Has(Type t, string method)
    {
        var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(Component);
    }
}

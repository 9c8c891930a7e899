using System.Numerics;
using Liftyard.Desktop.Platform;
using Liftyard.Desktop.Rendering;
using Liftyard.Engine;
using Rl = Raylib_cs;
using static Raylib_cs.Raylib;

namespace Liftyard.Desktop;

/// <summary>How the window starts.</summary>
public sealed class WindowOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string Title { get; init; } = "Liftyard";
    /// <summary>Quality levels that ask for anti-aliasing get it (tests that compare exact pixels turn it off).</summary>
    public bool Msaa { get; init; } = true;
    public bool Resizable { get; init; } = true;
    public bool Hidden { get; init; }
    public bool Audio { get; init; } = true;
    /// <summary>No frame-rate cap and no vertical sync, whatever the game or the settings ask (for measuring).</summary>
    public bool Uncapped { get; init; }
    public string? DataDirectory { get; init; }
}

/// <summary>The game window: the Raylib window, the engine's renderer, input, audio and platform services, and the
/// frame loop that runs <see cref="Runtime.Frame"/> with real frame times under the frame-rate cap.</summary>
public sealed class DesktopHost : IDisposable
{
    readonly DesktopInput input = new();
    readonly DesktopPlatform platform = new();
    SceneRenderer? renderer;
    int appliedCap = int.MinValue;
    public Runtime Engine { get; }
    public bool HasAudio { get; private set; }

    bool uncapped;
    int framesRun;
    /// <summary>How long the start scene's load runs before the loading screen is drawn.</summary>
    const int StartLoadingScreenAfterMs = 400;

    DesktopHost(Runtime engine) => Engine = engine;

    /// <summary>Opens the window. Null (with a message on stderr) when there is no display to open it on.</summary>
    public static DesktopHost? Open(WindowOptions options, EngineOptions? engineOptions = null, Liftyard.Engine.Scenes.GameSettings? settings = null)
        => Open(options, () => (engineOptions, settings));

    /// <summary>Opens the window, then asks <paramref name="ready"/> for the engine's options and the settings: the
    /// caller can have them made on other threads while the window opens (the start does).</summary>
    public static DesktopHost? Open(WindowOptions options, Func<(EngineOptions? engine, Liftyard.Engine.Scenes.GameSettings? settings)> ready)
    {
        if (DisplayProbe.Problem(Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")) is { } problem)
        {
            Console.Error.WriteLine($"Liftyard: {problem}");
            return null;
        }
        SetTraceLogLevel(Rl.TraceLogLevel.Warning);
        var flags = (options.Resizable ? Rl.ConfigFlags.ResizableWindow : 0) | (options.Hidden ? Rl.ConfigFlags.HiddenWindow : 0);
        // the window is single-sampled: the levels that anti-alias draw into a multisampled target of their own
        bool msaa = options.Msaa;
        SetConfigFlags(flags);
        InitWindow(options.Width, options.Height, options.Title);
        if (!IsWindowReady())
        {
            Console.Error.WriteLine("Liftyard: the window could not be opened on this display; try --headless");
            return null;
        }
        SetExitKey(Rl.KeyboardKey.Null); // Escape belongs to the game's menus

        var (engineOptions, settings) = ready();
        var eo = engineOptions ?? new EngineOptions();
        var engine = new Runtime(new EngineOptions
        {
            Headless = false, LogFile = eo.LogFile, EchoLogToConsole = eo.EchoLogToConsole, Prefs = eo.Prefs,
            DataDirectory = options.DataDirectory ?? eo.DataDirectory, SceneSource = eo.SceneSource, Seed = eo.Seed,
        });
        var host = new DesktopHost(engine) { uncapped = options.Uncapped };
        host.input.Settings = settings;
        // a scene that cannot be built sends the player back to the start scene (the main menu), which shows why
        if (settings != null && settings.StartScene.Length > 0) engine.FallbackScene = settings.StartScene;
        host.input.Taps = TapWatcher.Open(Environment.GetEnvironmentVariable("DISPLAY"));
        try { host.renderer = new SceneRenderer(msaa); }
        catch (InvalidOperationException ex)
        {
            Console.Error.WriteLine($"Liftyard: {ex.Message}; try --headless");
            engine.Dispose();
            CloseWindow();
            return null;
        }
        host.renderer.Uncapped = options.Uncapped;
        engine.Renderer = host.renderer;
        var drawn = host.renderer;
        // the start's own load shows the loading screen only once it has taken a while: the window is new and
        // empty, and a quick start goes straight to its first frame rather than paying for loading pictures
        var startLoad = new System.Diagnostics.Stopwatch();
        bool shownAtStart = false;
        engine.LoadProgress = (scene, progress) =>
        {
            if (host.framesRun == 0)
            {
                if (progress <= 0f) { startLoad.Restart(); return; }
                if (!shownAtStart && (progress >= 1f || startLoad.ElapsedMilliseconds < StartLoadingScreenAfterMs)) return;
                shownAtStart = true;
            }
            drawn.DrawLoadingProgress(engine, scene, progress);
        };
        var world = engine.GetSystem<RenderWorld>();
        world.Backend = host.renderer;
        world.Quality.MaxSupportedLevel = host.renderer.MaxSupportedLevel;
        world.Textures.AssetFolder = AssetPaths.Find("textures");
        engine.App.Platform = host.platform;
        // outside services the window game talks to: the system browser and the network
        engine.Services.Register<Liftyard.Engine.Services.IUrlOpener>(new Liftyard.Engine.Services.SystemUrlOpener());
        engine.Services.Register<Liftyard.Engine.Services.IWebRequests>(new Liftyard.Engine.Services.HttpWebRequests());
        if (options.Audio) host.HasAudio = Audio.DesktopAudio.Attach(engine);
        engine.Input.screenWidth = GetScreenWidth();
        engine.Input.screenHeight = GetScreenHeight();
        return host;
    }

    internal SceneRenderer Renderer => renderer!;

    /// <summary>Runs one frame: input, the engine's frame (which draws), audio.</summary>
    public void Step(float? fixedDt = null)
    {
        framesRun++;
        ApplyFrameCap();
        float dt = fixedDt ?? GetFrameTime();
        if (dt <= 0) dt = 1f / 60f;
        input.Poll(Engine, dt);
        // a locked cursor is let go with Escape, so the menus stay reachable with the mouse
        if (Engine.App.CursorLocked && Engine.Input.GetKeyDown(KeyCode.Escape)) Engine.App.SetCursorLocked(false);
        Engine.Frame(dt);
        Engine.Input.EndFrame();
    }

    public bool ShouldClose => WindowShouldClose() || Engine.App.QuitRequested || platform.QuitAsked;

    /// <summary>The loop until the window closes or the game quits; <paramref name="maxFrames"/> stops it early.</summary>
    public void Run(int maxFrames = -1)
    {
        for (int n = 0; !ShouldClose && (maxFrames < 0 || n < maxFrames); n++) Step();
    }

    /// <summary>The cap: <see cref="Application.targetFrameRate"/> when positive; 0 runs as fast as it can; the
    /// default (-1) is 60 frames a second unless the display's vertical sync paces the loop.</summary>
    void ApplyFrameCap()
    {
        int t = Engine.App.targetFrameRate;
        int want = uncapped ? 0 : t > 0 ? t : t == 0 ? 0 : (Engine.GetSystem<RenderWorld>().Quality.vSyncCount > 0 ? 0 : 60);
        if (want == appliedCap) return;
        appliedCap = want;
        SetTargetFPS(want);
    }

    /// <summary>The finished picture of the next frame.</summary>
    public Texture2D CaptureNextFrame()
    {
        Texture2D? shot = null;
        renderer!.RequestScreenCapture(t => shot = t);
        Step();
        return shot ?? throw new InvalidOperationException("the frame was not drawn");
    }

    public void Dispose()
    {
        input.Taps?.Dispose();
        input.Taps = null;
        Engine.Dispose();
        Audio.DesktopAudio.Detach();
        renderer?.Dispose();
        renderer = null;
        if (IsWindowReady()) CloseWindow();
    }
}

/// <summary>Finds the game's assets folder from the executable or the working directory.</summary>
public static class AssetPaths
{
    public static string? Root()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
            {
                var a = Path.Combine(d.FullName, "assets");
                if (Directory.Exists(a) && (File.Exists(Path.Combine(d.FullName, "Liftyard.sln")) || Directory.Exists(Path.Combine(a, "scenes")))) return a;
            }
        }
        return null;
    }

    public static string? Find(string sub)
    {
        var r = Root();
        if (r == null) return null;
        var p = Path.Combine(r, sub);
        return Directory.Exists(p) ? p : null;
    }
}

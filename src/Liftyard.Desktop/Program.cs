using Liftyard.Desktop.Sandbox;
using Liftyard.Engine;
using Liftyard.Engine.Headless;
using Liftyard.Engine.Scenes;

namespace Liftyard.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Contains("--headless")) return HeadlessRunner.Run(args);
        return RunWindow(args);
    }

    /// <summary>Options: --size WxH, --quality 0..5, --frames N (then quit), --screenshot FILE.png (after the frames),
    /// --no-shadows, --no-inset, --no-audio, --scene NAME, --assets DIR, --data-dir DIR.</summary>
    static int RunWindow(string[] args)
    {
        string? Opt(string name) { int i = Array.IndexOf(args, name); return i >= 0 && i + 1 < args.Length ? args[i + 1] : null; }
        int w = 1280, h = 720;
        if (Opt("--size") is { } size && size.Split('x') is [var sw, var sh] && int.TryParse(sw, out var pw) && int.TryParse(sh, out var ph) && pw > 0 && ph > 0)
        { w = pw; h = ph; }
        int frames = int.TryParse(Opt("--frames"), out var f) ? f : -1;
        AssetSceneSource? source = null;
        try { source = new AssetSceneSource(Opt("--assets")); }
        catch (Exception e) when (e is SceneLoadException or DirectoryNotFoundException or IOException)
        {
            Console.Error.WriteLine($"Liftyard: {e.Message}; starting the built-in test warehouse");
        }
        using var host = DesktopHost.Open(new WindowOptions
        {
            Width = w, Height = h, Audio = !args.Contains("--no-audio"), DataDirectory = Opt("--data-dir"),
        }, new EngineOptions
        {
            EchoLogToConsole = true, SceneSource = source,
            LogFile = Path.Combine(AppServices.ResolveDataDirectory(Opt("--data-dir")), "liftyard.log"),
        }, source?.Settings);
        if (host == null) return 3;
        var engine = host.Engine;
        // the player's progress and settings, kept in the data folder
        FilePrefStore.Attach(engine);
        source?.Settings?.ApplyTo(engine);
        if (int.TryParse(Opt("--quality"), out var q)) QualitySettings.SetQualityLevel(q);
        StartScene(engine, Opt("--scene") ?? source?.Settings?.StartScene, !args.Contains("--no-shadows"), !args.Contains("--no-inset"));
        var shotPath = Opt("--screenshot");
        if (shotPath != null && frames < 0) frames = 30;
        host.Run(shotPath != null ? Math.Max(0, frames - 1) : frames);
        if (shotPath != null)
        {
            var shot = host.CaptureNextFrame();
            var dir = Path.GetDirectoryName(Path.GetFullPath(shotPath));
            if (dir != null) Directory.CreateDirectory(dir);
            File.WriteAllBytes(shotPath, shot.EncodeToPNG());
            Console.WriteLine($"screenshot written: {shotPath}");
        }
        return 0;
    }

    /// <summary>The scene named on the command line or by the settings; the built-in test warehouse when it
    /// cannot be loaded (the loader has logged why).</summary>
    static void StartScene(Runtime engine, string? name, bool shadows, bool inset)
    {
        if (!string.IsNullOrEmpty(name) && engine.SceneSource != null && engine.LoadSceneNow(name) == null)
        {
            if (!shadows)
                foreach (var l in engine.GetSystem<RenderWorld>().Lights) l.shadows = LightShadows.None;
            if (!inset)
                foreach (var c in engine.GetSystem<RenderWorld>().Cameras.ToArray()) if (c.rect.width < 1f || c.rect.height < 1f) c.enabled = false;
            return;
        }
        if (!string.IsNullOrEmpty(name)) engine.Log.Write($"Scene {name} is not available; starting the built-in test warehouse");
        TestWarehouse.Build(engine, shadows, inset);
    }
}

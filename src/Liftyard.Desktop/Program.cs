using Liftyard.Desktop.Sandbox;
using Liftyard.Engine;
using Liftyard.Engine.Headless;

namespace Liftyard.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Contains("--headless")) return HeadlessRunner.Run(args);
        return RunWindow(args);
    }

    /// <summary>Options: --size WxH, --quality 0..5, --frames N (then quit), --screenshot FILE.png (after the frames),
    /// --no-shadows, --no-inset, --no-audio, --scene NAME, --data-dir DIR.</summary>
    static int RunWindow(string[] args)
    {
        string? Opt(string name) { int i = Array.IndexOf(args, name); return i >= 0 && i + 1 < args.Length ? args[i + 1] : null; }
        int w = 1280, h = 720;
        if (Opt("--size") is { } size && size.Split('x') is [var sw, var sh] && int.TryParse(sw, out var pw) && int.TryParse(sh, out var ph) && pw > 0 && ph > 0)
        { w = pw; h = ph; }
        int frames = int.TryParse(Opt("--frames"), out var f) ? f : -1;
        using var host = DesktopHost.Open(new WindowOptions
        {
            Width = w, Height = h, Audio = !args.Contains("--no-audio"), DataDirectory = Opt("--data-dir"),
        }, new EngineOptions { EchoLogToConsole = true });
        if (host == null) return 3;
        var engine = host.Engine;
        if (int.TryParse(Opt("--quality"), out var q)) QualitySettings.SetQualityLevel(q);
        StartScene(engine, Opt("--scene"), !args.Contains("--no-shadows"), !args.Contains("--no-inset"));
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

    /// <summary>The scene named on the command line, else the test warehouse.</summary>
    static void StartScene(Runtime engine, string? name, bool shadows, bool inset)
    {
        if (name != null && engine.SceneSource != null && engine.LoadSceneNow(name) == null) return;
        if (name != null && name != TestWarehouse.SceneName) engine.Log.Write($"Scene {name} is not available; starting the test warehouse");
        TestWarehouse.Build(engine, shadows, inset);
    }
}

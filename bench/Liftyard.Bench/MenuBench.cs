/*
 * Times the waits a player meets, in growing order of realism: engine only, whole game process,
 * then a real window. Run takes the samples through MenuStartHeadless, LevelPressHeadless,
 * ProcessToFirstFrame and Window, reduces them with BenchContext.Stats and writes one table row
 * per measure. The last two need a display and are replaced by a note without one. Each level
 * press is timed over two frames, the one that handles the press and the load and the one that
 * first runs the level.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using Liftyard.Desktop;
using Liftyard.Engine;
using Liftyard.Engine.Scenes;
using Liftyard.Game;

namespace Liftyard.Bench;

/// <summary>How long the player waits: from starting the game to the first drawn frame of the main menu, and from
/// pressing a level button to the first frame of the level's scene (the load behind the loading screen included).</summary>
public sealed class MenuBench : IBenchmark
{
    public string Name => "menus";

    /// <summary>
    /// Must be the exact name the engine reports for the loaded scene, since LevelPressHeadless
    /// compares the two.
    /// </summary>
    const string LevelScene = "Level1_8";

    public string Run(BenchContext ctx)
    {
        // Stats picks an actual sample by rounded index. For 10 runs the median is the fifth
        // smallest and the p90 the ninth; for 3 runs the p90 is simply the slowest.
        int samples = ctx.Quick ? 3 : 10;
        var sb = new StringBuilder();
        sb.AppendLine("## menus");
        sb.AppendLine();
        string load = File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "?";
        sb.AppendLine($"Milliseconds, median and 90th percentile of {samples} runs unless said. The level button stores \"LevelsValue1\" = Level1 and");
        sb.AppendLine($"loads \"{LevelScene}\" through `SceneLoader`, as a career level button does; the time runs from the press to the end of the");
        sb.AppendLine("first frame of the loaded scene (the frame of the press, the load, then the scene's first frame).");
        sb.AppendLine();
        sb.AppendLine("| measure | median ms | p90 ms |");
        sb.AppendLine("|---|---:|---:|");

        // headless: the engine, the scene file, the creation calls and one frame
        double cold = MenuStartHeadless();
        sb.AppendLine($"| start to first menu frame, headless, first in the process (type scan, JIT) | {cold:F0} | |");
        // Has to follow the cold start above, which has already loaded and compiled the menu's
        // path; these samples leave that cost out.
        var warm = Enumerable.Range(0, samples).Select(_ => MenuStartHeadless()).ToList();
        var w = BenchContext.Stats(warm);
        sb.AppendLine($"| start to first menu frame, headless, warm | {w.median:F1} | {w.p90:F1} |");
        var press = Enumerable.Range(0, samples).Select(_ => LevelPressHeadless()).ToList();
        var p = BenchContext.Stats(press);
        sb.AppendLine($"| level button to first level frame, headless | {p.median:F1} | {p.p90:F1} |");

        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            // Fewer runs than the in-process measures, since each one starts a whole new process.
            // With five, the p90 is the slowest.
            var proc = Enumerable.Range(0, ctx.Quick ? 2 : 5).Select(_ => ProcessToFirstFrame()).ToList();
            var pr = BenchContext.Stats(proc);
            sb.AppendLine($"| start of the game process to its first menu frame, window under Xvfb ({proc.Count} runs) | {pr.median:F0} | {pr.p90:F0} |");
            // the ahead-of-time build scripts/play.sh starts, when it has been made
            var root = Path.GetDirectoryName(Liftyard.Engine.Scenes.AssetPaths.FindAssetsDirectory() ?? "");
            // The build is looked for beside the assets folder: /repo/assets leads to
            // /repo/out/game/Liftyard.dll. If no assets folder is found, the empty path has no
            // parent, root is null and the row is left out.
            var r2r = root == null ? null : Path.Combine(root, "out", "game", "Liftyard.dll");
            if (r2r != null && File.Exists(r2r))
            {
                var aot = Enumerable.Range(0, ctx.Quick ? 2 : 5).Select(_ => ProcessToFirstFrame(r2r)).ToList();
                var ar = BenchContext.Stats(aot);
                sb.AppendLine($"| the same, ahead-of-time build (out/game, as scripts/play.sh starts it; {aot.Count} runs) | {ar.median:F0} | {ar.p90:F0} |");
            }
            // One window serves all presses, so the opening time is a single sample and has no
            // p90.
            var (first, presses) = Window(samples);
            sb.AppendLine($"| window open to first drawn menu frame, in process | {first:F0} | |");
            var wp = BenchContext.Stats(presses);
            sb.AppendLine($"| level button to first drawn level frame, window (loading screen drawn during the load) | {wp.median:F0} | {wp.p90:F0} |");
        }
        else sb.AppendLine("| window figures | not measured: no display (run under xvfb-run) | |");
        sb.AppendLine();
        sb.AppendLine($"Machine: {Environment.ProcessorCount} logical CPUs, {RuntimeInformation.OSDescription}, .NET {Environment.Version}; load average {load} when measuring began.");
        return sb.ToString();
    }

    /// <summary>
    /// Makes a new store per call, so each headless runtime starts from the same preferences
    /// whatever an earlier sample wrote.
    /// </summary>
    static MemoryPrefStore AnsweredStore()
    {
        var store = new MemoryPrefStore();
        store.SetInt(PrefKeys.TestG, 1); // past the first-run page, as every start after the first
        return store;
    }

    static double MenuStartHeadless()
    {
        // Starts before the asset source is made, so building it counts as part of the start. The
        // time is read before the using declaration disposes the runtime, so teardown is not
        // counted.
        var sw = Stopwatch.StartNew();
        var source = new AssetSceneSource();
        using var rt = new Runtime(new EngineOptions { SceneSource = source, Prefs = AnsweredStore() });
        source.Settings?.ApplyTo(rt);
        if (rt.LoadSceneNow("MainMenu") is { } e) throw e;
        rt.Frame(1f / 60f);
        return sw.Elapsed.TotalMilliseconds;
    }

    static double LevelPressHeadless()
    {
        var source = new AssetSceneSource();
        using var rt = new Runtime(new EngineOptions { SceneSource = source, Prefs = AnsweredStore() });
        source.Settings?.ApplyTo(rt);
        if (rt.LoadSceneNow("MainMenu") is { } e) throw e;
        // Lets the menu run a few frames first, so that its own start-up stays out of the level's
        // figure.
        rt.RunFrames(3);
        var sw = Stopwatch.StartNew();
        PrefStore.SetString(PrefKeys.LevelsValue1, "Level1");
        SceneLoader.LoadLevel(LevelScene);
        rt.Frame(1f / 60f);
        // The load must have finished within the first frame. Otherwise the next frame would not
        // be the level's, and the sample would time something else, so it throws.
        if (rt.ActiveSceneName != LevelScene) throw new InvalidOperationException($"{LevelScene} did not load");
        rt.Frame(1f / 60f);
        return sw.Elapsed.TotalMilliseconds;
    }

    /// <summary>The game started as a player starts it, until its first menu frame is on screen: the process runs one
    /// frame and quits, so the figure includes its exit (a few milliseconds).</summary>
    static double ProcessToFirstFrame(string? build = null)
    {
        // Without a given build this runs the assembly that holds DesktopHost, started through the
        // dotnet command like the other one.
        var dll = build ?? typeof(DesktopHost).Assembly.Location;
        // A new data folder for each run keeps saved state from one start out of the next. The
        // finally block removes it even when the run fails.
        var data = Directory.CreateTempSubdirectory("ly-menu-bench-").FullName;
        try
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            // Passing TestG=1 does for the child process what AnsweredStore does in process.
            // ArgumentList passes each item as one argument, so paths with spaces need no quoting.
            foreach (var a in new[] { dll, "--scene", "MainMenu", "--frames", "1", "--no-audio", "--data-dir", data, "--set", "TestG=1" }) psi.ArgumentList.Add(a);
            var sw = Stopwatch.StartNew();
            using var p = Process.Start(psi)!;
            // Read to the end before waiting: a child blocked on a full output pipe would never
            // exit, and WaitForExit would never return.
            p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            // A crash at start could look like a very fast run, so a non-zero exit code throws
            // instead of yielding a sample.
            if (p.ExitCode != 0) throw new InvalidOperationException("the game exited with " + p.ExitCode + ": " + p.StandardError.ReadToEnd());
            return sw.Elapsed.TotalMilliseconds;
        }
        finally { Directory.Delete(data, true); }
    }

    static (double first, List<double> presses) Window(int samples)
    {
        var source = new AssetSceneSource();
        // Starts after the asset source exists, so unlike the headless figure this one covers the
        // window, the engine, the scene load and one frame.
        var sw = Stopwatch.StartNew();
        using var host = DesktopHost.Open(new WindowOptions { Width = 1280, Height = 720, Audio = false, Resizable = false },
            new EngineOptions { SceneSource = source, Prefs = AnsweredStore() }, source.Settings)
            ?? throw new InvalidOperationException("the window did not open");
        var rt = host.Engine;
        source.Settings?.ApplyTo(rt);
        if (rt.LoadSceneNow("MainMenu") is { } e) throw e;
        host.Step(1f / 60f);
        double first = sw.Elapsed.TotalMilliseconds;
        var presses = new List<double>();
        for (int i = 0; i < samples; i++)
        {
            // The previous press left the level loaded, so each round goes back to the menu and
            // runs five untimed frames before the clock restarts.
            if (rt.LoadSceneNow("MainMenu") is { } e2) throw e2;
            for (int k = 0; k < 5; k++) host.Step(1f / 60f);
            sw.Restart();
            PrefStore.SetString(PrefKeys.LevelsValue1, "Level1");
            SceneLoader.LoadLevel(LevelScene);
            // The first step handles the press and the load, the second draws the level; both
            // belong to the wait.
            host.Step(1f / 60f);
            host.Step(1f / 60f);
            presses.Add(sw.Elapsed.TotalMilliseconds);
        }
        return (first, presses);
    }
}

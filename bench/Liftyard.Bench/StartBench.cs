/*
 * Measures how long the game takes to start and to load scenes, and returns the figures as
 * Markdown tables. Run starts real game processes through StartOnce, which turns one log line and
 * the wall clock into a Sample, and reduces those samples to medians; FreshLoads repeats that for
 * the scenes, and RepeatLoads loads the same scenes inside this process without a window. The
 * process figures need a DISPLAY variable and a build in out/game; without either, the report says
 * so and goes straight on to the repeat loads. Data folders are temporary, and the method that
 * creates them deletes them in a finally block.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Liftyard.Engine;
using Liftyard.Engine.Scenes;

namespace Liftyard.Bench;

/// <summary>How long a player waits for the game: the whole process from its start to the first drawn frame of the
/// main menu (the ahead-of-time build scripts/play.sh starts, against the plain build and, given
/// LIFTYARD_START_BASELINE=path/to/Liftyard.dll, against another build, in turns within one run), and every scene's
/// fresh load (the first in a new game process, as the start scene, in the window) with its first frame, beside a
/// repeat load in a running process (headless).</summary>
public sealed partial class StartBench : IBenchmark
{
    public string Name => "start";

    /// <summary>
    /// StartOnce reads the groups by number: 1 window open, 2 scene ready, 3 load time, 4 first
    /// frame. Group 3 sits in an optional part, so a line without it still matches and only that
    /// figure is missing.
    /// </summary>
    [GeneratedRegex(@"Start: window open (-?\d+) ms, start scene ready (-?\d+) ms(?: \(loaded in (\d+) ms\))?, first frame drawn (-?\d+) ms")]
    private static partial Regex StartLine();

    /// <summary>One start of the game: its own figures from the log's "Start:" line and the wall clock around it.</summary>
    sealed record Sample(double Wall, double Window, double Ready, double Load, double Frame);

    public string Run(BenchContext ctx)
    {
        var sb = new StringBuilder();
        sb.AppendLine("## start");
        sb.AppendLine();
        // Read before any game process starts, because the benchmark's own work raises the load
        // average too.
        string load = File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "?";
        var root = ctx.RepoRoot;
        var aot = Path.Combine(root, "out", "game", "Liftyard.dll");
        // The plain build is found through the assembly this benchmark itself has loaded, so it
        // needs no path of its own.
        var plain = typeof(Liftyard.Desktop.DesktopHost).Assembly.Location;
        bool window = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        if (!window) sb.AppendLine("Process figures not measured: no display (run under xvfb-run).");
        else if (!File.Exists(aot)) sb.AppendLine("Process figures not measured: no ahead-of-time build in out/game (scripts/play.sh makes it).");
        else
        {
            int runs = ctx.Quick ? 2 : 9;
            var builds = new List<(string label, string dll)> { ("ahead-of-time build (out/game, as scripts/play.sh starts it)", aot), ("plain build", plain) };
            // A baseline path that is empty or does not exist is left out without a message, and
            // the table then has two rows.
            if (Environment.GetEnvironmentVariable("LIFTYARD_START_BASELINE") is { Length: > 0 } baseline && File.Exists(baseline))
                builds.Add(("baseline build (" + baseline + ")", baseline));
            // results and dataDirs run parallel to builds by index. Each build has its own data
            // folder, so nothing one build stores can change another's start.
            var results = builds.Select(_ => new List<Sample>()).ToList();
            var dataDirs = builds.Select(_ => Directory.CreateTempSubdirectory("ly-start-bench-").FullName).ToList();
            try
            {
                // one start each first, so every build meets a data folder that exists (a returning player)
                for (int b = 0; b < builds.Count; b++) StartOnce(builds[b].dll, "MainMenu", dataDirs[b]);
                // Builds take turns inside each round (0, 1, 2, 0, 1, 2), so a slow spell on the
                // machine falls on all of them and not on one build's whole series.
                for (int i = 0; i < runs; i++)
                    for (int b = 0; b < builds.Count; b++) results[b].Add(StartOnce(builds[b].dll, "MainMenu", dataDirs[b]));
            }
            finally { foreach (var d in dataDirs) Directory.Delete(d, true); }
            sb.AppendLine($"The game started {runs} times per build, the builds in turns, each run to the main menu's first drawn frame in a");
            sb.AppendLine("1280x720 window under Xvfb (Mesa software GL), no sound device, a data folder from an earlier start. Figures after the");
            sb.AppendLine("process started, from the log's \"Start:\" line; the whole process includes its exit. Medians (10th-90th percentile).");
            sb.AppendLine();
            sb.AppendLine("| build | window open ms | start scene loaded in ms | first frame drawn ms | whole process ms | ratio to the first |");
            sb.AppendLine("|---|---:|---:|---:|---:|---:|");
            // builds[0] is the ahead-of-time build, so its own row shows 1.00. With 500 ms there
            // and 800 ms for the plain build, the plain row shows 1.60, meaning slower.
            double first = Median(results[0].Select(r => r.Frame));
            for (int b = 0; b < builds.Count; b++)
            {
                var r = results[b];
                sb.AppendLine($"| {builds[b].label} | {Median(r.Select(x => x.Window)):F0} | {Ms(Median(r.Select(x => x.Load)))} | " +
                              $"{Spread(r.Select(x => x.Frame))} | {Median(r.Select(x => x.Wall)):F0} | {Median(r.Select(x => x.Frame)) / first:F2} |");
            }
            sb.AppendLine();
            FreshLoads(sb, aot, ctx.Quick);
        }
        RepeatLoads(sb, ctx.Quick);
        sb.AppendLine();
        sb.AppendLine($"Machine: {Environment.ProcessorCount} logical CPUs, .NET {Environment.Version}; load average {load} when measuring began, " +
                      $"{(File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "?")} at the end (other work on the machine raises the figures).");
        return sb.ToString();
    }

    static void FreshLoads(StringBuilder sb, string aot, bool quick)
    {
        int runs = quick ? 1 : 3;
        sb.AppendLine($"Each scene as the start scene of a new game process (the ahead-of-time build, window as above; median of {runs}): the");
        sb.AppendLine("load (scene file, prefabs, creation calls; its loading screen, drawn only once a start's load runs long) and the");
        sb.AppendLine("first frame after it (meshes and textures go to the graphics driver then).");
        sb.AppendLine();
        sb.AppendLine("| scene | fresh load ms | first frame ms |");
        sb.AppendLine("|---|---:|---:|");
        var data = Directory.CreateTempSubdirectory("ly-start-bench-").FullName;
        try
        {
            // This start is thrown away: it fills the data folder, so the first scene in the table
            // meets the same conditions as the later ones.
            StartOnce(aot, "MainMenu", data);
            foreach (var scene in Scenes(quick))
            {
                // ToList matters here: the query is lazy, and without it each of the two medians
                // below would start the game all over again.
                var r = Enumerable.Range(0, runs).Select(_ => StartOnce(aot, scene, data)).ToList();
                // Frame and Ready are both counted from the process start, so their difference is
                // the first frame alone: ready at 620 ms and drawn at 700 ms gives 80 ms.
                sb.AppendLine($"| {scene} | {Median(r.Select(x => x.Load)):F0} | {Median(r.Select(x => x.Frame - x.Ready)):F0} |");
            }
        }
        finally { Directory.Delete(data, true); }
        sb.AppendLine();
    }

    static void RepeatLoads(StringBuilder sb, bool quick)
    {
        int runs = quick ? 2 : 5;
        sb.AppendLine($"Each scene loaded again in a running process (headless, after one load of it; median of {runs}), for comparison:");
        sb.AppendLine();
        sb.AppendLine("| scene | repeat load ms |");
        sb.AppendLine("|---|---:|");
        var source = new AssetSceneSource();
        foreach (var scene in Scenes(quick))
        {
            // Each scene gets a new store and runtime, with the same TestG value that StartOnce
            // passes on the command line.
            var store = new MemoryPrefStore();
            store.SetInt("TestG", 1);
            using var rt = new Runtime(new EngineOptions { SceneSource = source, Prefs = store, Seed = 1 });
            source.Settings?.ApplyTo(rt);
            // The untimed first load. LoadSceneNow returns an error instead of throwing it, so a
            // failing scene gets its own row and the others still run; a failure in the timed
            // loads below ends the benchmark.
            if (rt.LoadSceneNow(scene) is { } e) { sb.AppendLine($"| {scene} | fails: {e.Message} |"); continue; }
            var times = new List<double>();
            for (int i = 0; i < runs; i++)
            {
                var sw = Stopwatch.StartNew();
                if (rt.LoadSceneNow(scene) is { } e2) throw e2;
                times.Add(sw.Elapsed.TotalMilliseconds);
            }
            sb.AppendLine($"| {scene} | {Median(times):F1} |");
        }
    }

    static IEnumerable<string> Scenes(bool quick)
    {
        var dir = Path.Combine(AssetPaths.FindAssetsDirectory() ?? throw new DirectoryNotFoundException("no assets folder"), "scenes");
        // The file system promises no order, so the ordinal sort keeps the rows stable and makes
        // quick mode pick the same two scenes each time.
        var all = Directory.GetFiles(dir, "*.yaml").Select(Path.GetFileNameWithoutExtension).OfType<string>().Order(StringComparer.Ordinal).ToList();
        return quick ? all.Take(2) : all;
    }

    static Sample StartOnce(string dll, string scene, string dataDir)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { dll, "--scene", scene, "--frames", "1", "--no-audio", "--data-dir", dataDir, "--set", "TestG=1" }) psi.ArgumentList.Add(a);
        // Started before the process is, so Wall takes in the runtime's start and the game's exit
        // as well.
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        // Standard error is drained in the background while standard output is read. Reading them
        // one after the other could hang both processes once the child filled the pipe nobody was
        // reading.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        double wall = sw.Elapsed.TotalMilliseconds;
        if (p.ExitCode != 0) throw new InvalidOperationException($"{scene}: the game exited with {p.ExitCode}: {err.Result}");
        // Both streams are searched, so it does not matter which of them the log goes to.
        var m = StartLine().Match(output + err.Result);
        if (!m.Success) throw new InvalidOperationException($"{scene}: no \"Start:\" line with the load time in the game's output ({dll})");
        // a build from before the load time was logged leaves it out
        double F(int g) => m.Groups[g].Success ? double.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture) : double.NaN;
        // The arguments follow Sample's order after Wall. A line with 180, 420, 150 and 460 ms
        // gives Window 180, Ready 420, Load 150 and Frame 460.
        return new Sample(wall, F(1), F(2), F(3), F(4));
    }

    static double Median(IEnumerable<double> xs) => BenchContext.Stats(xs.ToList()).median;
    /// <summary>
    /// NaN marks a load time the log line did not contain.
    /// </summary>
    static string Ms(double v) => double.IsNaN(v) ? "not logged" : v.ToString("F0", CultureInfo.InvariantCulture);

    static string Spread(IEnumerable<double> xs)
    {
        var (median, p10, p90) = BenchContext.Stats(xs.ToList());
        return $"{median:F0} ({p10:F0}-{p90:F0})";
    }
}

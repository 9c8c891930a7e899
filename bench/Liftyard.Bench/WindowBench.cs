/*
 * Times the game's real window by stepping it by hand and taking medians of the wall time per
 * step. One host and one engine serve the whole run: the main table goes through scenes and
 * quality levels, then Ratios compares the game with MinimalRenderer, and Costs switches parts of
 * the warehouse off in turn. Each of them loads its scene first and then calls SetLevel, which
 * must come after the load. The command-line switches --probe, --costs-only, --no-ratio and
 * --no-costs choose the sections, and quick mode leaves Costs out.
 */
using System.Diagnostics;
using System.Text;
using Liftyard.Desktop;
using Liftyard.Engine;
using Liftyard.Engine.Scenes;

namespace Liftyard.Bench;

/// <summary>The playable scenes in the real window at 1280x720 with the frame-rate cap off, at every quality
/// level: frames per second from the median frame. With LIFTYARD_SHOTS set to a folder, also saves one
/// screenshot per scene and level for comparing looks. Needs a display: run it under xvfb-run.</summary>
public sealed class WindowBench : IBenchmark
{
    public string Name => "window";
    /// <summary>
    /// Used by both the main table and Ratios; Costs names its own scene.
    /// </summary>
    static readonly string[] Scenes = { "Warehouse", "MachineryTest" };

    /// <summary>
    /// The process id in the folder name keeps runs side by side apart. The inner Run disposes the
    /// window before it returns, so the folder is deleted only after the host has let go of it. A
    /// failed deletion is ignored so that it cannot replace the report or an earlier exception.
    /// </summary>
    public string Run(BenchContext ctx)
    {
        string data = Path.Combine(Path.GetTempPath(), $"liftyard-window-bench-{Environment.ProcessId}");
        try { return Run(ctx, data); }
        finally { try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { } }
    }

    string Run(BenchContext ctx, string data)
    {
        var sb = new StringBuilder();
        sb.AppendLine("## window");
        sb.AppendLine();
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            sb.AppendLine("Not measured: no display (run under `xvfb-run -a -s \"-screen 0 1280x720x24\"`).");
            return sb.ToString();
        }
        // Costs and Ratios use half of each count per round: 20 warm-up and 100 timed frames in a
        // full run, 5 and 15 in a quick one.
        int warm = ctx.Quick ? 10 : 40, frames = ctx.Quick ? 30 : 200;
        string? shots = Environment.GetEnvironmentVariable("LIFTYARD_SHOTS");
        var source = new AssetSceneSource(null);
        // a fresh data folder: no stored settings, so every run plays the same scene (no weather roll, default level)
        using var host = DesktopHost.Open(new WindowOptions { Width = 1280, Height = 720, Audio = false, Resizable = false, DataDirectory = data },
            new EngineOptions { SceneSource = source }, source.Settings)
            ?? throw new InvalidOperationException("the window did not open");
        var rt = host.Engine;
        source.Settings?.ApplyTo(rt);
        // the same picture every run: fixed rolls, no weather (the yardstick draws no rain either)
        rt.Random.Reseed(12);
        // Set before the first scene loads, so that scene already finds it.
        rt.Prefs.SetInt(Liftyard.Game.PrefKeys.WeatherToggle, 0);
        string load = File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "unknown";
        sb.AppendLine($"1280x720 under Xvfb (Mesa software GL, {Environment.ProcessorCount} cores), frame-rate cap off, start view of each scene (no weather), "
                      + $"{frames} frames per level after {warm} warm-up frames. Load average {load} when measuring began.");
        sb.AppendLine();
        sb.AppendLine("| scene | " + string.Join(" | ", QualityState.Presets.Select(p => p.name)) + " |");
        sb.AppendLine("|---|" + string.Concat(QualityState.Presets.Select(_ => "---:|")));
        bool probe = Environment.GetCommandLineArgs().Contains("--probe");
        var passRows = new List<string>();
        // --costs-only empties this loop, which leaves the main table without rows and passRows
        // empty; Ratios and Costs still follow their own switches.
        foreach (var scene in Environment.GetCommandLineArgs().Contains("--costs-only") ? Array.Empty<string>() : Scenes)
        {
            if (rt.LoadSceneNow(scene) is { } err) throw err;
            var cells = new List<string>();
            for (int level = 0; level < QualityState.Presets.Count; level++)
            {
                // Followed by the warm-up, so the work of changing level stays out of the samples.
                SetLevel(host, level);
                for (int i = 0; i < warm; i++) host.Step(1f / 60f);
                var samples = new List<double>(frames);
                for (int i = 0; i < frames; i++)
                {
                    // Set again before each step, because game code running in the step before may
                    // have put a cap back, and a capped frame would measure waiting.
                    rt.App.targetFrameRate = 0;
                    var sw = Stopwatch.StartNew();
                    host.Step(1f / 60f);
                    samples.Add(sw.Elapsed.TotalMilliseconds);
                }
                var (med, _, p90) = BenchContext.Stats(samples);
                // Frames per second come from the median frame, not from the total time: 12.5 ms
                // gives "80 (12.5 ms)", and a few slow frames hardly move it.
                cells.Add($"{1000.0 / med:0} ({med:0.0} ms)");
                Console.WriteLine($"{scene} level {level}: median {med:0.00} ms, p90 {p90:0.00} ms");
                // The probe and the screenshot come after the samples, as the probe's waits and
                // the capture would slow the timed frames.
                if (probe) Probe(host, scene, level, frames / 2, passRows);
                if (!string.IsNullOrEmpty(shots))
                {
                    Directory.CreateDirectory(shots);
                    File.WriteAllBytes(Path.Combine(shots, $"{scene}-q{level}.png"), host.CaptureNextFrame().EncodeToPNG());
                }
            }
            sb.AppendLine($"| {scene} | " + string.Join(" | ", cells) + " |");
        }
        // Rows are added only by Probe, so this table appears only with --probe.
        if (passRows.Count > 0)
        {
            sb.AppendLine();
            sb.AppendLine("Where a frame's time goes (`--probe`): each pass waited for on the GPU before the next, milliseconds per frame; the waits");
            sb.AppendLine("stop the driver overlapping passes, so the sum is more than the frame time above. \"game\" is the engine's frame outside drawing.");
            sb.AppendLine();
            sb.AppendLine("| scene | level | " + string.Join(" | ", Liftyard.Desktop.Rendering.PassProbe.Names) + " | game |");
            sb.AppendLine("|---|---|" + string.Concat(Liftyard.Desktop.Rendering.PassProbe.Names.Select(_ => "---:|")) + "---:|");
            foreach (var row in passRows) sb.AppendLine(row);
        }
        if (!Environment.GetCommandLineArgs().Contains("--no-ratio")) Ratios(sb, host, warm, frames);
        if (!ctx.Quick && !Environment.GetCommandLineArgs().Contains("--no-costs")) Costs(sb, host, warm, frames);
        return sb.ToString();
    }

    /// <summary>What each part of a Medium frame of the warehouse costs: the frame time with it switched off, as a
    /// share of the whole frame measured in turn with it (rounds alternate so a drift in the machine's speed
    /// touches both alike).</summary>
    static void Costs(StringBuilder sb, DesktopHost host, int warm, int frames)
    {
        var rt = host.Engine;
        if (rt.LoadSceneNow("Warehouse") is { } err) throw err;
        SetLevel(host, 2);
        var world = rt.GetSystem<RenderWorld>();
        // Taken while the lights are on. The on actions work from this array, so they still reach
        // lights that world.Lights may no longer list once they are disabled.
        var lights = world.Lights.ToArray();
        // Each entry is a pair of opposite actions, and on must undo off completely, since the
        // rounds switch back and forth. The off actions loop over copies, so the world's lists may
        // change meanwhile. The sun is taken out by disabling the directional light itself.
        var parts = new (string name, Action off, Action on)[]
        {
            ("sun shadows", () => { foreach (var l in world.Lights.ToArray()) l.enabled = l.type != LightType.Directional; }, () => { foreach (var l in lights) l.enabled = true; }),
            ("sky (solid colour instead)", () => { foreach (var c in world.Cameras.ToArray()) c.clearFlags = CameraClearFlags.SolidColor; }, () => { foreach (var c in world.Cameras.ToArray()) c.clearFlags = CameraClearFlags.Skybox; }),
            ("lamps", () => { foreach (var l in world.Lights.ToArray()) if (l.type != LightType.Directional) l.enabled = false; }, () => { foreach (var l in lights) l.enabled = true; }),
            ("canvas UI", () => SetCanvases(rt, false), () => SetCanvases(rt, true)),
        };
        // Steps the game in whatever state on or off has just left it. The untimed steps first let
        // the switch take effect.
        double Median()
        {
            for (int i = 0; i < warm / 2; i++) { rt.App.targetFrameRate = 0; host.Step(1f / 60f); }
            var samples = new List<double>(frames / 2);
            for (int i = 0; i < frames / 2; i++)
            {
                rt.App.targetFrameRate = 0;
                var sw = Stopwatch.StartNew();
                host.Step(1f / 60f);
                samples.Add(sw.Elapsed.TotalMilliseconds);
            }
            return BenchContext.Stats(samples).median;
        }
        sb.AppendLine();
        sb.AppendLine("Warehouse at Medium, what each part costs: the frame with the part switched off against the whole frame, three alternating rounds each.");
        sb.AppendLine();
        sb.AppendLine("| part switched off | whole frame ms | without it ms | frame rate × |");
        sb.AppendLine("|---|---:|---:|---:|");
        foreach (var (name, off, on) in parts)
        {
            var with = new List<double>(); var without = new List<double>();
            for (int round = 0; round < 3; round++)
            {
                on(); with.Add(Median());
                off(); without.Add(Median());
            }
            // Puts the part back before the next one is tested, so just one part is missing at a
            // time.
            on();
            // Each is the median of three round medians: 10.0, 10.4 and 12.0 give 10.4, so one
            // disturbed round does not decide the row.
            double a = BenchContext.Stats(with).median, b = BenchContext.Stats(without).median;
            Console.WriteLine($"shadow maps kept so far: {host.Renderer.ShadowMapsReused} of {rt.Clock.frameCount} frames");
            // The last column is the gain in frame rate: 12.0 ms whole and 9.0 ms without the part
            // gives 1.33.
            sb.AppendLine($"| {name} | {a:0.0} | {b:0.0} | {a / b:0.00} |");
            Console.WriteLine($"{name}: {a:0.0} -> {b:0.0} ms");
        }
    }

    /// <summary>The game's frame against the minimal Raylib-cs renderer drawing the same meshes from the same
    /// view with one shadow map of the level's size, in the same window, rounds alternating.</summary>
    static void Ratios(StringBuilder sb, DesktopHost host, int warm, int frames)
    {
        var rt = host.Engine;
        // Disposed when this method returns, while the window it draws in is still open; the
        // caller owns the host.
        using var minimal = new MinimalRenderer();
        sb.AppendLine();
        sb.AppendLine("Against a minimal Raylib-cs renderer (bench/Liftyard.Bench/MinimalRenderer.cs): the same meshes in the same batches from the");
        sb.AppendLine("same camera, a plain lit shader, one sun shadow map of the level's size redrawn every frame, no sky, lamps, fog, GUI or");
        sb.AppendLine("anti-aliasing. Same window, three alternating rounds, medians.");
        sb.AppendLine();
        sb.AppendLine("| scene | level | game ms | minimal ms | ratio | minimal's batches / triangles |");
        sb.AppendLine("|---|---|---:|---:|---:|---:|");
        foreach (var scene in Scenes)
        {
            if (rt.LoadSceneNow(scene) is { } err) throw err;
            // Indexes into QualityState.Presets, whose names label the rows.
            foreach (int level in new[] { 2, 3 })
            {
                SetLevel(host, level);
                var q = QualityState.Presets[level];
                var world = rt.GetSystem<RenderWorld>();
                double Game()
                {
                    for (int i = 0; i < warm / 2; i++) { rt.App.targetFrameRate = 0; host.Step(1f / 60f); }
                    var t = new List<double>();
                    for (int i = 0; i < frames / 2; i++)
                    {
                        rt.App.targetFrameRate = 0;
                        var sw = Stopwatch.StartNew(); host.Step(1f / 60f); t.Add(sw.Elapsed.TotalMilliseconds);
                    }
                    return BenchContext.Stats(t).median;
                }
                double Minimal()
                {
                    // Takes the first active camera that draws to the screen; one with a target
                    // texture would show another view. First throws if there is none.
                    var cam = world.CamerasInDrawOrder().First(c => c.isActiveAndEnabled && c.targetTexture == null);
                    // Captured again in each round, because the game's steps in between have moved
                    // the scene on. This happens before the clock starts, so the capture is not
                    // part of the minimal renderer's time.
                    minimal.Capture(world);
                    if (Environment.GetEnvironmentVariable("LIFTYARD_SHOTS") is { Length: > 0 } dir)
                        minimal.ShotPath = Path.Combine(dir, $"minimal-{scene}-q{level}.png");
                    // Shadow size and distance come from the same preset the game is running at,
                    // which keeps the two shadow maps comparable.
                    for (int i = 0; i < warm / 2; i++) minimal.Frame(cam, world.Sun, q.shadowResolution, q.shadowDistance);
                    var t = new List<double>();
                    for (int i = 0; i < frames / 2; i++)
                    {
                        var sw = Stopwatch.StartNew(); minimal.Frame(cam, world.Sun, q.shadowResolution, q.shadowDistance); t.Add(sw.Elapsed.TotalMilliseconds);
                    }
                    return BenchContext.Stats(t).median;
                }
                var g = new List<double>(); var m = new List<double>();
                // Game and minimal frames alternate round by round, so a change in the machine's
                // speed touches both.
                for (int round = 0; round < 3; round++) { g.Add(Game()); m.Add(Minimal()); }
                double gm = BenchContext.Stats(g).median, mm = BenchContext.Stats(m).median;
                // Above 1 the game is the slower one: 12.0 ms against 8.0 ms gives 1.50x.
                sb.AppendLine($"| {scene} | {q.name} | {gm:0.0} | {mm:0.0} | {gm / mm:0.00}x | {minimal.Batches} / {minimal.Triangles} |");
                Console.WriteLine($"{scene} {q.name}: game {gm:0.0} ms, minimal {mm:0.0} ms");
            }
        }
    }

    /// <summary>Puts the window on a quality level once the scene has started: the scenes' settings panel applies the
    /// stored level in its first frame, which would otherwise overrule the one asked for.</summary>
    static void SetLevel(DesktopHost host, int level)
    {
        var rt = host.Engine;
        // These two steps let the scene's own start-up code apply its stored level before the
        // wanted one is set.
        for (int i = 0; i < 2; i++) { rt.App.targetFrameRate = 0; host.Step(1f / 60f); }
        QualitySettings.SetQualityLevel(level);
        rt.App.targetFrameRate = 0;
        host.Step(1f / 60f);
        // Checked after one more step, so a scene that changes the level again stops the run
        // instead of filling a column with another level's figures.
        if (QualitySettings.GetQualityLevel() != level)
            throw new InvalidOperationException($"the scene put the quality back to level {QualitySettings.GetQualityLevel()} after {level} was asked for");
    }

    /// <summary>The frame split by pass, each waited for on the GPU.</summary>
    static void Probe(DesktopHost host, string scene, int level, int frames, List<string> rows)
    {
        var rt = host.Engine;
        var probe = new Liftyard.Desktop.Rendering.PassProbe();
        // The renderer reports its passes to this object until it is set back to null below; left
        // in place, it would slow the later measurements.
        host.Renderer.Probe = probe;
        double total = 0;
        for (int i = 0; i < frames; i++)
        {
            rt.App.targetFrameRate = 0;
            var sw = Stopwatch.StartNew();
            host.Step(1f / 60f);
            total += sw.Elapsed.TotalMilliseconds;
        }
        host.Renderer.Probe = null;
        double drawn = probe.TotalMs.Sum();
        var cells = Enumerable.Range(0, Liftyard.Desktop.Rendering.PassProbe.Names.Length).Select(i => $"{probe.Average(i):0.00}").ToList();
        // What remains of the step time after all passes is the game's share: 100 frames taking
        // 1500 ms, with 1200 ms in passes, gives 3.00 ms per frame.
        cells.Add($"{(total - drawn) / frames:0.00}");
        rows.Add($"| {scene} | {QualityState.Presets[level].name} | " + string.Join(" | ", cells) + " |");
        var r = host.Renderer;
        Console.WriteLine($"  draws {r.DrawCallsLastFrame}, instanced sets {r.InstanceSetsLastFrame} ({r.InstancesLastFrame} copies), shadow casters {r.ShadowCastersLastFrame}, shadow maps kept {r.ShadowMapsReused}, samples {r.SamplesLastFrame}");
        Console.WriteLine($"  passes: " + string.Join(", ", Liftyard.Desktop.Rendering.PassProbe.Names.Select((n, i) => $"{n} {probe.Average(i):0.00}")) + $", game {(total - drawn) / frames:0.00} ms");
    }

    /// <summary>
    /// Covers the active scene and the persistent one, and the true argument includes canvases on
    /// inactive objects. Switching on enables every canvas found, whatever its state was before.
    /// </summary>
    static void SetCanvases(Runtime rt, bool on)
    {
        foreach (var root in rt.ActiveScene.GetRootGameObjects().Concat(rt.PersistentScene.GetRootGameObjects()))
            foreach (var c in root.GetComponentsInChildren<Canvas>(true)) c.enabled = on;
    }
}

/*
 * Measures the free-roam scenes and appends three markdown tables to one StringBuilder, so the
 * order of calls in Run is the order of the report. The first table times loading and counts scene
 * contents; the other two time a car drive on each map, headless and then in a window. Headless
 * and Windowed share Drive, which takes the step as a delegate so that the same sequence of
 * actions runs on either host. The window table is replaced by a note when no display is set.
 */
using System.Diagnostics;
using System.Text;
using Liftyard.Desktop;
using Liftyard.Engine;
using Liftyard.Engine.Headless;
using Liftyard.Engine.Scenes;
using Liftyard.Game;
using Liftyard.Packages.Vehicle;

namespace Liftyard.Bench;

/// <summary>The free-roam scenes: load time of each, and frames per second of each map headless and in the real
/// window with the car driving down a road from the map's second fast-travel spot; tree instances and draws per frame.</summary>
public sealed class FreeroamBench : IBenchmark
{
    public string Name => "freeroam";
    static readonly string[] Maps = { "Freeroom_map1", "Freeroom_map2", "Freeroom_map3", "Freeroom_map4" };
    /// <summary>
    /// Static fields are initialised in textual order, so this must stay below Maps; above it, Maps
    /// would still be null here.
    /// </summary>
    static readonly string[] Scenes = Maps.Append("Freeroom_Car").ToArray();

    public string Run(BenchContext ctx)
    {
        var sb = new StringBuilder();
        sb.AppendLine("## freeroam");
        sb.AppendLine();
        string load = File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "unknown";
        sb.AppendLine($"{Environment.ProcessorCount} cores, load average {load} when measuring began.");
        sb.AppendLine();
        sb.AppendLine("| scene | load ms (first, then median of 3) | objects | tree instances | instanced sets |");
        sb.AppendLine("|---|---:|---:|---:|---:|");
        foreach (var scene in Scenes)
        {
            var times = new List<double>();
            int objects = 0, trees = 0, sets = 0;
            // The first load is reported apart from the later three because it can carry one-off
            // costs such as JIT compilation. Quick mode makes only that first load.
            for (int i = 0; i < (ctx.Quick ? 1 : 4); i++)
            {
                using var s = new HeadlessSession();
                // Started after the session is built, so the figure covers the scene load and one
                // frame, not the engine's creation.
                var sw = Stopwatch.StartNew();
                s.LoadScene(scene);
                s.Step(1); // creation and start calls, the terrain's build included
                times.Add(sw.Elapsed.TotalMilliseconds);
                objects = CountObjects(s.Runtime);
                var w = s.Runtime.GetSystem<InstancedMeshWorld>();
                // A scene with no active terrain counts as 0 trees.
                trees = Terrain.activeTerrain?.terrainData.treeInstances.Length ?? 0;
                sets = w.Sets.Count;
            }
            var rest = times.Skip(1).ToList();
            // Times of 812, 250, 240 and 230 give "812 / 240". With a single load there is no
            // second figure.
            string later = rest.Count > 0 ? $" / {BenchContext.Stats(rest).median:0}" : "";
            sb.AppendLine($"| {scene} | {times[0]:0}{later} | {objects} | {trees} | {sets} |");
        }
        sb.AppendLine();
        sb.AppendLine("Headless, the car driving from the map's second fast-travel spot down its road, frames of 1/60 s:");
        sb.AppendLine();
        sb.AppendLine("| map | frames | median ms | frames/s | p90 ms | car km/h at the end |");
        sb.AppendLine("|---|---:|---:|---:|---:|---:|");
        foreach (var map in Maps) Headless(sb, map, ctx.Quick ? 60 : 600);
        sb.AppendLine();
        // Returns early, so the headless tables are still reported on a machine without a display.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            sb.AppendLine("Windowed: not measured (no display; run under `xvfb-run -a -s \"-screen 0 1280x720x24\"`).");
            return sb.ToString();
        }
        sb.AppendLine("Windowed, 1280x720 under Xvfb (Mesa software GL), default quality, cap off, chase view, the same drive "
                      + "(draws and instanced copies per frame; the shadow pass not counted):");
        sb.AppendLine();
        sb.AppendLine("| map | frames | median ms | frames/s | p10 ms | p90 ms | draws | instanced copies | instanced draws | car km/h |");
        sb.AppendLine("|---|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
        foreach (var map in Maps) Windowed(sb, map, ctx.Quick ? 10 : 60, ctx.Quick ? 30 : 300);
        return sb.ToString();
    }

    static int CountObjects(Runtime rt)
    {
        int n = 0;
        // Counts the node itself and then recurses: a root with two children, one of which has a
        // child of its own, gives 4.
        void Walk(Transform t) { n++; for (int i = 0; i < t.childCount; i++) Walk(t.GetChild(i)); }
        foreach (var r in rt.ActiveScene.GetRootGameObjects()) Walk(r.transform);
        return n;
    }

    /// <summary>Fast-travels to the map's second spot, gets in the car and holds the gas.</summary>
    static CarController Drive(Action step)
    {
        // Frames run before the lookup and again after the fast travel, so each stage has been
        // stepped before the next relies on it. A missing object or component ends the benchmark
        // with a null reference exception.
        for (int i = 0; i < 5; i++) step();
        GameObject.Find("Checkpoints")!.GetComponent<Checkpoint_freeroom>()!.FastTravel("Map23");
        for (int i = 0; i < 5; i++) step();
        var car = GameObject.Find(CarCopies.Name(0))!.GetComponent<CarController>()!;
        var door = car.GetComponent<Car_enter_exit>()!;
        // Entry is allowed by setting the flag directly, and the button is held for one step and
        // then released, which gives a single press.
        door.canEnter = true;
        door.EnterButton!.pressed = true;
        step();
        door.EnterButton.pressed = false;
        // Set once and left alone: the timed loops only step the engine, so the throttle stays at
        // full for the whole measurement.
        car.overrideInput = true;
        car.throttleInput = 1f;
        car.handbrakeInput = 0f; // parked until now: the parking brake was on
        return car;
    }

    /// <summary>
    /// Times each step right after Drive, with no warm-up frames in between, so the car's
    /// acceleration is part of the samples.
    /// </summary>
    static void Headless(StringBuilder sb, string map, int frames)
    {
        using var s = new HeadlessSession();
        s.LoadScene(map);
        var car = Drive(() => s.Step());
        var ms = new List<double>(frames);
        for (int i = 0; i < frames; i++)
        {
            var sw = Stopwatch.StartNew();
            s.Step();
            ms.Add(sw.Elapsed.TotalMilliseconds);
        }
        var (med, _, p90) = BenchContext.Stats(ms);
        // The rate comes from the median, not the mean, so a few slow frames barely move it: a 4
        // ms median shows as 250 frames/s.
        sb.AppendLine($"| {map} | {frames} | {med:0.00} | {1000 / med:0} | {p90:0.00} | {car.speed:0} |");
    }

    static void Windowed(StringBuilder sb, string map, int warm, int frames)
    {
        var source = new AssetSceneSource(null);
        using var host = DesktopHost.Open(new WindowOptions { Width = 1280, Height = 720, Audio = false, Resizable = false },
            new EngineOptions { SceneSource = source }, source.Settings)
            ?? throw new InvalidOperationException("the window did not open");
        var rt = host.Engine;
        source.Settings?.ApplyTo(rt);
        // LoadSceneNow hands back a failure as a value, so it has to be thrown here or the drive
        // would start without its map.
        if (rt.LoadSceneNow(map) is { } err) throw err;
        void Step() => host.Step(1f / 60f);
        var car = Drive(Step);
        // Lifts the frame cap before the warm-up; with a cap, the samples would include time spent
        // waiting.
        rt.App.targetFrameRate = 0;
        // The car is already under throttle here, so timing starts further down the road than in
        // the headless table.
        for (int i = 0; i < warm; i++) Step();
        var ms = new List<double>(frames);
        int draws = 0, instances = 0, sets = 0;
        for (int i = 0; i < frames; i++)
        {
            var sw = Stopwatch.StartNew();
            Step();
            ms.Add(sw.Elapsed.TotalMilliseconds);
            // These counters describe the last frame only, so they are added up after each step.
            // The row divides by the frame count in integers: 45,299 draws over 300 frames shows
            // as 150.
            draws += host.Renderer.DrawCallsLastFrame; instances += host.Renderer.InstancesLastFrame; sets += host.Renderer.InstanceSetsLastFrame;
        }
        var (med, p10, p90) = BenchContext.Stats(ms);
        sb.AppendLine($"| {map} | {frames} | {med:0.00} | {1000 / med:0} | {p10:0.00} | {p90:0.00} | {draws / frames} | {instances / frames} | {sets / frames} | {car.speed:0} |");
    }
}

/*
 * Measures the career scenes in two ways: the time to load each group with its first level, and
 * the frame rate and allocation of chosen heavy levels while something moves in them. Run writes
 * the report in order, and levels whose scene is missing are left out of the later sections. Each
 * measurement builds its own runtime with its own preference store, which is how the level gets
 * selected, while one scene source is shared by them all. The driving methods follow one order:
 * load, run a few frames, enter the truck, start its engine, set the forced controls, let it
 * settle, then time. WorkCabTruck times its own loop because its controls change during the run;
 * the other driving methods end in Measure.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using Liftyard.Engine;
using Liftyard.Engine.Scenes;
using Liftyard.Game;

namespace Liftyard.Bench;

/// <summary>The career's group scenes: how long each takes to load with its level set up (the scene file, the
/// creation and start calls and the first frame), and headless frames a second of the heaviest level while its
/// truck drives a circle with its forks raised.</summary>
public sealed class CareerBench : IBenchmark
{
    public string Name => "career";

    /// <summary>
    /// Run reads the first level out of the name, so an entry must be the word Level, the first
    /// level's number, an underscore and then the rest.
    /// </summary>
    static readonly string[] Groups = { "Level1_8", "Level9_16", "Level17_24", "Level25_32", "Level33_40", "Level41_48", "Level49_56", "Level57_64" };
    /// <summary>The level with the most task pallets and shelf work of the built groups.</summary>
    const string Heaviest = "Level8";

    public string Run(BenchContext ctx)
    {
        int samples = ctx.Quick ? 3 : 15;
        var sb = new StringBuilder();
        // The first field of /proc/loadavg, read before any measuring so that the benchmark's own
        // work does not raise it. Where that file does not exist the report shows a question mark.
        string load = File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "?";
        sb.AppendLine("## career");
        sb.AppendLine();
        sb.AppendLine($"Load of each group scene with its first level selected: from the load request to the end of its first frame");
        sb.AppendLine($"(scene file, prefabs, creation and start calls, level set-up, one frame), headless, median and 90th percentile of {samples}");
        sb.AppendLine("loads after one warm-up load. Groups not built yet are listed as such.");
        sb.AppendLine();
        sb.AppendLine("| group scene | objects | median ms | p90 ms |");
        sb.AppendLine("|---|---:|---:|---:|");
        // Shared by every runtime below, so whatever it keeps between builds is already there for
        // later loads.
        var source = new AssetSceneSource();
        foreach (var g in Groups)
        {
            // A missing group still gets a row, which keeps the table the same length whatever has
            // been built.
            if (!source.Exists(g)) { sb.AppendLine($"| {g} | not built yet | | |"); continue; }
            // Takes the digits between the fifth character and the underscore: Level9_16 gives
            // g[5..6], which is 9, and Level17_24 gives g[5..7], which is 17.
            int first = int.Parse(g[5..g.IndexOf('_')]);
            // The warm-up load: its time is thrown away, but its object count is the one shown in
            // the row.
            LoadOnce(source, g, first, out int objects);
            // ToList runs the loads here, once each; without it the query would be lazy and each
            // later pass over it would load the scenes again.
            var times = Enumerable.Range(0, samples).Select(_ => LoadOnce(source, g, first, out _)).ToList();
            var st = BenchContext.Stats(times);
            sb.AppendLine($"| {g} | {objects} | {st.median:F1} | {st.p90:F1} |");
        }
        sb.AppendLine();

        int frames = ctx.Quick ? 300 : 3000;
        // This section is not behind an Exists check as the later ones are, so Level1_8 has to be
        // loadable for the report to be finished.
        var (fps, bytes) = Drive(source, frames);
        sb.AppendLine($"Heaviest level ({Heaviest} in Level1_8: three task pallets, racks with stock, the truck, the worker, HUD, banner and");
        sb.AppendLine($"pause menu): {frames} headless frames of 1/60 s with the truck driving a circle, forks raised.");
        sb.AppendLine();
        sb.AppendLine("| measure | value |");
        sb.AppendLine("|---|---:|");
        sb.AppendLine($"| frames per second | {fps:F0} |");
        sb.AppendLine($"| allocated per frame | {bytes:F0} B |");
        sb.AppendLine();
        if (source.Exists("Level9_16"))
        {
            var (pfps, pbytes) = Drive(source, "Level9_16", 16, frames);
            Figures(sb, $"Heaviest level of the packing hall (Level16 in Level9_16: three task pallets, both conveyor lines and both wrappers,",
                $"the roller door, the truck): {frames} headless frames with the truck driving a circle, forks raised.", pfps, pbytes);
        }
        if (source.Exists("Level41_48"))
        {
            var (vfps, vbytes) = WorkTurretTruck(source, frames);
            Figures(sb, $"Heaviest level of the narrow-aisle store (Level47 in Level41_48: 48 rack bays with their stock, three task pallets,",
                $"the turret truck): {frames} headless frames with the truck at an aisle's mouth raising its mast and travelling its head.", vfps, vbytes);
        }
        if (source.Exists("Level33_40"))
        {
            var (tfps, tbytes) = WorkTelehandler(source, frames);
            Figures(sb, $"Heaviest level of the builders' yard (Level37 in Level33_40: the house, its scaffold and terrain with its woods, two brick",
                $"pallets, the telehandler): {frames} headless frames with the truck driving a circle while its boom rises and falls.", tfps, tbytes);
        }
        if (source.Exists("Level25_32"))
        {
            var (rfps, rbytes) = WorkReachTruck(source, frames);
            Figures(sb, "Heaviest level of the high-bay store (Level31 in Level25_32: 36 rack bays, 164 stock loads, three task pallets, the",
                $"reach truck): {frames} headless frames with the truck shuttling at an aisle's head, its mast rising and its carriage reaching.", rfps, rbytes);
        }
        if (source.Exists("Level49_56"))
        {
            var (wfps, wbytes) = DriveTelehandler(source, "Level49_56", 55, frames);
            Figures(sb, "Heaviest level of the winter yard (Level55 in Level49_56: the storm's 6000 flakes over the yard's 4000, four task",
                $"pallets, the cold store's racks and stock, the telehandler): {frames} headless frames with the telehandler driving a circle on the snow.", wfps, wbytes);
        }
        if (source.Exists("Level57_64"))
        {
            var (dfps, dbytes) = Drive(source, "Level57_64", 64, frames);
            Figures(sb, "Heaviest level of the distribution centre (Level64 in Level57_64: five task pallets, the packing line, both aisles with",
                $"their stock, the dock and trailer, the yard): {frames} headless frames with the forklift driving a circle, forks raised.", dfps, dbytes);
        }
        if (source.Exists("Level17_24"))
        {
            var (pfps, pbytes) = WorkPalletTruck(source, frames);
            Figures(sb, "Heaviest level of the loading dock (Level21 in Level17_24: two trailers on their wheels at the doors, the ready",
                $"pallets, the back store's stock, the dock camera's inset view, the pallet truck): {frames} headless frames with the truck driving a circle, forks up.", pfps, pbytes);
            // DuskFlight caps the frames at 1800 itself, and the text below repeats the same cap:
            // of 3000 requested frames 1800 are run and reported, while a quick run's 300 pass
            // unchanged. Change both together.
            var (ffps, fbytes) = DuskFlight(source, frames);
            Figures(sb, "The loading dock's dusk flight (Level24: the camera flying, three pallet trucks and a tractor moving, the dusk light):",
                $"{Math.Min(frames, 1800)} headless frames of the flight.", ffps, fbytes);
        }
        sb.AppendLine($"Machine: {Environment.ProcessorCount} logical CPUs, {RuntimeInformation.OSDescription}, .NET {Environment.Version}; load average {load} when measuring began.");
        return sb.ToString();
    }

    /// <summary>A level's figures: what was run, then frames a second and bytes allocated a frame.</summary>
    static void Figures(StringBuilder sb, string what, string how, double fps, double bytes)
    {
        sb.AppendLine(what);
        sb.AppendLine(how);
        sb.AppendLine();
        sb.AppendLine("| measure | value |");
        sb.AppendLine("|---|---:|");
        sb.AppendLine($"| frames per second | {fps:F0} |");
        sb.AppendLine($"| allocated per frame | {bytes:F0} B |");
        sb.AppendLine();
    }

    /// <summary>
    /// Makes an in-memory preference store that holds just the selected level, in the form
    /// LevelName.Of gives. A new one per runtime means that preferences the game writes in one
    /// measurement cannot change the next.
    /// </summary>
    static MemoryPrefStore Store(int level)
    {
        var store = new MemoryPrefStore();
        store.SetString(PrefKeys.LevelsValue1, LevelName.Of(level));
        return store;
    }

    /// <summary>
    /// Loads the scene once in a new runtime and returns the milliseconds for the load plus its
    /// first frame. Creating the runtime and applying the settings come before the clock starts,
    /// and counting the objects comes after it has been read, so neither is in the figure. A load
    /// error comes back as a value and is thrown here, which ends the benchmark.
    /// </summary>
    static double LoadOnce(AssetSceneSource source, string scene, int level, out int objects)
    {
        using var rt = new Runtime(new EngineOptions { SceneSource = source, Prefs = Store(level) });
        source.Settings?.ApplyTo(rt);
        var sw = Stopwatch.StartNew();
        if (rt.LoadSceneNow(scene) is { } e) throw e;
        rt.Frame(1f / 60f);
        double ms = sw.Elapsed.TotalMilliseconds;
        // Counts the transforms under each root, inactive ones included, as one per object. The
        // first frame has already run, so objects made during it are counted too.
        objects = rt.ActiveScene.GetRootGameObjects().Sum(g => g.GetComponentsInChildren<Transform>(true).Length);
        return ms;
    }

    /// <summary>
    /// The level number must lie within the scene's group and match the Heaviest constant that the
    /// report names.
    /// </summary>
    static (double fps, double bytesPerFrame) Drive(AssetSceneSource source, int frames) => Drive(source, "Level1_8", 8, frames);

    /// <summary>
    /// Drives the forklift in a steady circle with its forks raised and measures that. The scene
    /// must have a root object called Forklift with a Forklift_01 on it, or the lookup fails with
    /// an exception.
    /// </summary>
    static (double fps, double bytesPerFrame) Drive(AssetSceneSource source, string scene, int level, int frames)
    {
        using var rt = new Runtime(new EngineOptions { SceneSource = source, Prefs = Store(level) });
        source.Settings?.ApplyTo(rt);
        if (rt.LoadSceneNow(scene) is { } e) throw e;
        rt.RunFrames(5);
        var f = GameObject.Find("/Forklift")!.GetComponent<Forklift_01>()!;
        // Entry is allowed by setting the flag directly, so the worker need not be brought to the
        // truck first.
        f.canEnter = true;
        f.EnterExit("Enter");
        f.StartEngine();
        // A fixed wait for the engine to start before the controls are touched.
        rt.RunSeconds(3f);
        rt.Registry.Force("Up", true);
        rt.RunSeconds(2f);
        // Null takes the forced value off again, so the lift button is held for the two seconds
        // above and not during the measurement.
        rt.Registry.Force("Up", null);
        // Both axes stay forced until the runtime is disposed. Constant throttle with constant
        // steering is what makes the circle, and it keeps the truck within a small area however
        // many frames are run.
        rt.Registry.ForceAxis("Vertical", 0.5f);
        rt.Registry.ForceAxis("Horizontal", 0.5f);
        // Sixty unmeasured frames let the truck get up to speed, so the pull-away is not part of
        // the average.
        rt.RunFrames(60);
        return Measure(rt, frames);
    }

    /// <summary>
    /// The same sequence as Drive for the telehandler, through its Forklift_Telehandler component
    /// and without a lifting phase: the machine only drives its circle.
    /// </summary>
    static (double fps, double bytesPerFrame) DriveTelehandler(AssetSceneSource source, string scene, int level, int frames)
    {
        using var rt = new Runtime(new EngineOptions { SceneSource = source, Prefs = Store(level) });
        source.Settings?.ApplyTo(rt);
        if (rt.LoadSceneNow(scene) is { } e) throw e;
        rt.RunFrames(5);
        var f = GameObject.Find("/Telehandler")!.GetComponent<Forklift_Telehandler>()!;
        f.canEnter = true;
        f.EnterExit("Enter");
        f.StartEngine();
        rt.RunSeconds(3f);
        rt.Registry.ForceAxis("Vertical", 0.5f);
        rt.Registry.ForceAxis("Horizontal", 0.5f);
        rt.RunFrames(60);
        return Measure(rt, frames);
    }

    /// <summary>
    /// Holds Up for the whole run and switches the head's direction every 300 frames. A full run of
    /// 3000 frames makes ten stretches, five each way; a quick run of 300 is a single stretch with
    /// Right held.
    /// </summary>
    static (double fps, double bytesPerFrame) WorkTurretTruck(AssetSceneSource source, int frames)
        => WorkCabTruck(source, "Level41_48", 47, "/VnaTruck", frames, 300, rt => rt.Registry.Force("Up", true), (rt, on) =>
        {
            // the head runs to one end and back while the mast climbs
            rt.Registry.Force(on ? "Right" : "Left", true);
            // The opposite button is released in the same switch, before the next frame runs, so
            // no frame sees both held.
            rt.Registry.Force(on ? "Left" : "Right", null);
        });

    /// <summary>
    /// Keeps the truck circling by the two axes set once, while the boom buttons swap every 300
    /// frames. A quick run of 300 frames therefore only raises the boom; the lowering needs a
    /// longer run.
    /// </summary>
    static (double fps, double bytesPerFrame) WorkTelehandler(AssetSceneSource source, int frames)
        => WorkCabTruck(source, "Level33_40", 37, "/Telehandler", frames, 300, rt =>
        {
            rt.Registry.ForceAxis("Vertical", 0.3f);
            rt.Registry.ForceAxis("Horizontal", 0.6f);
        }, (rt, on) =>
        {
            // the boom goes up for five seconds, then down
            rt.Registry.Force(on ? "Up1" : "Down1", true);
            rt.Registry.Force(on ? "Down1" : "Up1", null);
        });

    /// <summary>
    /// Switches every 150 frames, half the period of the other two trucks, so that even a quick run
    /// of 300 frames has one stretch forwards and one back.
    /// </summary>
    static (double fps, double bytesPerFrame) WorkReachTruck(AssetSceneSource source, int frames)
        => WorkCabTruck(source, "Level25_32", 31, "/ReachTruck", frames, 150, rt => rt.Registry.Force("Up", true), (rt, on) =>
        {
            // a metre or so on and back, the carriage out and in, while the mast climbs
            rt.Registry.ForceAxis("Vertical", on ? 0.4f : -0.4f);
            // Drive direction and carriage change at the same switch: RotateD goes with the
            // forward stretch and RotateU with the backward one.
            rt.Registry.Force(on ? "RotateD" : "RotateU", true);
            rt.Registry.Force(on ? "RotateU" : "RotateD", null);
        });

    /// <summary>A group scene's level with its cab truck entered and started: <paramref name="setup"/> sets the
    /// controls held throughout, then the frames are timed while <paramref name="work"/> switches the others every
    /// <paramref name="period"/> frames (on, off, on...).</summary>
    static (double fps, double bytesPerFrame) WorkCabTruck(AssetSceneSource source, string scene, int level, string truck,
        int frames, int period, Action<Runtime> setup, Action<Runtime, bool> work)
    {
        using var rt = new Runtime(new EngineOptions { SceneSource = source, Prefs = Store(level) });
        source.Settings?.ApplyTo(rt);
        if (rt.LoadSceneNow(scene) is { } e) throw e;
        rt.RunFrames(5);
        // The truck is reached through CabTruck, so the path given must lead to an object with
        // that component, or one derived from it.
        var f = GameObject.Find(truck)!.GetComponent<CabTruck>()!;
        f.canEnter = true;
        f.EnterExit("Enter");
        f.StartEngine();
        rt.RunSeconds(3f);
        // Set before the settling frames, so the held controls have taken effect by the time the
        // clock starts.
        setup(rt);
        rt.RunFrames(60);
        // Counts what this thread allocates, and only this thread. The calls to work lie between
        // the two readings, so their cost is in both figures.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        // Runs exactly the requested number of frames in stretches of one period, the last cut
        // short if need be: 1000 frames with a period of 300 run as 300, 300, 300 and 100. The
        // period must be above zero.
        for (int i = 0; i < frames; i += period)
        {
            // Even stretches are on and odd ones off: with a period of 150, i = 0 gives on, 150
            // gives off and 300 gives on again.
            work(rt, (i / period) % 2 == 0);
            rt.RunFrames(Math.Min(period, frames - i));
        }
        double s = sw.Elapsed.TotalSeconds;
        long after = GC.GetAllocatedBytesForCurrentThread();
        return (frames / s, (after - before) / (double)frames);
    }

    /// <summary>
    /// Level 21 of the dock with the pallet truck: forks raised for two seconds, then a steady
    /// circle. Apart from the component and the level it follows Drive.
    /// </summary>
    static (double fps, double bytesPerFrame) WorkPalletTruck(AssetSceneSource source, int frames)
    {
        using var rt = new Runtime(new EngineOptions { SceneSource = source, Prefs = Store(21) });
        source.Settings?.ApplyTo(rt);
        if (rt.LoadSceneNow("Level17_24") is { } e) throw e;
        rt.RunFrames(5);
        var f = GameObject.Find("/PalletTruck")!.GetComponent<Forklift_Pallet_truck>()!;
        f.canEnter = true;
        f.EnterExit("Enter");
        f.StartEngine();
        rt.RunSeconds(3f);
        rt.Registry.Force("Up", true);
        rt.RunSeconds(2f);
        rt.Registry.Force("Up", null);
        // The throttle is negative here, unlike in the other circles, so this truck drives round
        // the opposite way along its length.
        rt.Registry.ForceAxis("Vertical", -0.4f);
        rt.Registry.ForceAxis("Horizontal", 0.5f);
        rt.RunFrames(60);
        return Measure(rt, frames);
    }

    /// <summary>
    /// No truck is entered and no control is forced: what moves is moved by the level itself. It
    /// needs only the load and sixty settling frames before the timing.
    /// </summary>
    static (double fps, double bytesPerFrame) DuskFlight(AssetSceneSource source, int frames)
    {
        using var rt = new Runtime(new EngineOptions { SceneSource = source, Prefs = Store(24) });
        source.Settings?.ApplyTo(rt);
        if (rt.LoadSceneNow("Level17_24") is { } e) throw e;
        rt.RunFrames(60);
        // The cap limits the timed part to half a minute of game time at 60 frames a second.
        return Measure(rt, Math.Min(frames, 1800));
    }

    /// <summary>
    /// Times a block of frames on a runtime that is already loaded and settled, and returns
    /// averages over the block, not medians: 3000 frames in 1.5 s give 2000 a second. Allocation is
    /// read for the calling thread only, so work done on other threads does not show in it. The
    /// frame count must be above zero.
    /// </summary>
    static (double fps, double bytesPerFrame) Measure(Runtime rt, int frames)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        rt.RunFrames(frames);
        double s = sw.Elapsed.TotalSeconds;
        long after = GC.GetAllocatedBytesForCurrentThread();
        return (frames / s, (after - before) / (double)frames);
    }
}

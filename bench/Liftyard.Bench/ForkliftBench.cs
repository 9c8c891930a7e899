/*
 * Runs the Warehouse scene with the forklift at work, first headless and then, if there is a
 * display, in a real window, and reports where the frame time goes. Both runs use the same pieces:
 * Drive gets the truck going, Work sets the controls for a numbered frame, and a FrameProbe added
 * to the runtime takes time marks inside the frame. Work has to be called before each step, and
 * the probe's figures read after it, since the next frame overwrites them. The optional
 * screenshots are taken before the timed part and finish by reloading the scene.
 */
using System.Diagnostics;
using System.Text;
using Liftyard.Desktop;
using Liftyard.Engine;
using Liftyard.Engine.Headless;
using Liftyard.Engine.Scenes;
using Liftyard.Game;

namespace Liftyard.Bench;

/// <summary>The playable warehouse with the forklift driving back and forth while its mast goes up and down:
/// frames per second headless, peak memory, and in the real window (under Xvfb) the cost of a frame split into
/// physics, components and rendering. With LIFTYARD_SHOTS set to a folder, the windowed run also saves
/// screenshots: the truck from outside, the worker in third person and each cab view.</summary>
public sealed class ForkliftBench : IBenchmark
{
    public string Name => "forklift";

    /// <summary>Timestamps taken from the frame loop's own hooks: after input (BeginFrame), after every
    /// physics step (FixedStep, the last system to step) and after the late updates (AfterLateUpdate).</summary>
    sealed class FrameProbe : IEngineSystem
    {
        readonly Stopwatch clock = Stopwatch.StartNew();
        /// <summary>
        /// The start of the frame stays fixed, while the last mark moves on with each physics step,
        /// so each span begins where the one before ended.
        /// </summary>
        double begin, lastMark;
        /// <summary>
        /// These hold the latest frame only. With input done at 10.0 ms, physics steps ending at
        /// 10.4 and 10.9 and the late updates at 12.1, physics is 0.9, components 1.2 and inside
        /// 2.1.
        /// </summary>
        public double physicsMs, componentsMs, insideMs;
        double Now => clock.Elapsed.TotalMilliseconds;
        public void BeginFrame() { begin = lastMark = Now; physicsMs = 0; }
        /// <summary>
        /// Adds up, because a frame may hold several physics steps. In a frame with none the mark
        /// stays at the start, and the component span then covers everything from there to the late
        /// updates.
        /// </summary>
        public void FixedStep(float dt) { double n = Now; physicsMs += n - lastMark; lastMark = n; }
        public void AfterLateUpdate() { double n = Now; componentsMs = n - lastMark; insideMs = n - begin; }
    }

    /// <summary>Gets in, starts the engine and waits for the start sound.</summary>
    internal static Forklift_01 Drive(Runtime rt, Action step)
    {
        // The caller passes in how to step, so the same start-up serves the headless session and
        // the window.
        var f = rt.FindByPath("/Forklift")!.GetComponent<Forklift_01>()!;
        f.canEnter = true;
        f.EnterExit("Enter");
        f.StartEngine();
        // Waits until the motor's sound plays, for at most 200 steps. With no motor sound set, the
        // null counts as playing and the loop ends at once.
        for (int i = 0; i < 200 && !(f.motor?.isPlaying ?? true); i++) step();
        return f;
    }

    /// <summary>The work pattern of frame <paramref name="i"/>: forwards and backwards in 4 s halves, a gentle
    /// weave, the mast up for 3 s and down for 3 s.</summary>
    internal static void Work(Runtime rt, Forklift_01 f, int i)
    {
        // The frame number is the only clock, at 60 to the second, so a run repeats the same
        // timetable however fast the machine is.
        float t = i / 60f;
        // At 3.9 s the division gives 0 and the truck goes ahead; at 4 s it gives 1 and it goes
        // back. The full cycle is 8 s, or 480 frames.
        bool ahead = (int)(t / 4f) % 2 == 0;
        // Speed along the truck's own nose, negative when it rolls backwards, so it compares
        // directly with the signed target.
        float fwd = Vector3.Dot(f.rb!.velocity, f.transform.forward);
        float want = ahead ? 1.5f : -1.5f;
        // Throttle in proportion to the missing speed: from rest towards 1.5 the product is 1.2,
        // held to 0.8; at 1.0 it is 0.4, and at the target 0. Just after a change of direction it
        // works against the motion and brakes the truck.
        rt.Registry.ForceAxis("Vertical", Math.Clamp((want - fwd) * 0.8f, -0.8f, 0.8f));
        // The sine makes the weave, and the second term steers against the distance from the line
        // x = 0: one unit to the side adds 0.3 the other way. Without it the truck could drift off
        // its lane over a long run.
        rt.Registry.ForceAxis("Horizontal", 0.25f * MathF.Sin(t * 0.9f) - 0.3f * f.transform.position.X);
        bool up = (int)(t / 3f) % 2 == 0;
        // One of the two is held at all times, so the mast controls are busy in each measured
        // frame.
        rt.Registry.Force("Up", up);
        rt.Registry.Force("Down", !up);
    }

    public string Run(BenchContext ctx)
    {
        int warm = ctx.Quick ? 30 : 120, frames = ctx.Quick ? 120 : 1800;
        var sb = new StringBuilder();
        sb.AppendLine("## forklift");
        sb.AppendLine();
        sb.AppendLine($"Scene Warehouse (forklift, worker, 5 pallets, 9 rack bays, cab and foot UI), the truck driving forward and back "
                      + $"with a weave while the mast rises and lowers; {frames} frames of 1/60 s after {warm} warm-up frames, {Environment.ProcessorCount} cores.");
        sb.AppendLine();
        Headless(sb, warm, frames);
        Windowed(sb, warm, ctx.Quick ? 60 : 600);
        return sb.ToString();
    }

    static void Headless(StringBuilder sb, int warm, int frames)
    {
        using var s = new HeadlessSession();
        s.LoadScene("Warehouse");
        var rt = s.Runtime;
        var probe = new FrameProbe();
        // Added after the scene is loaded, because the physics marks are right only if the probe
        // steps after the other systems.
        rt.AddSystem(probe);
        var f = Drive(rt, () => s.Step());
        for (int i = 0; i < warm; i++) { Work(rt, f, i); s.Step(); }
        // Sized in advance so that the lists do not grow, and so do not allocate, inside the
        // measured loop.
        var whole = new List<double>(frames);
        var phys = new List<double>(frames);
        var comp = new List<double>(frames);
        long alloc0 = GC.GetAllocatedBytesForCurrentThread();
        var all = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            // The numbering carries on from the warm-up, so the work pattern continues without a
            // jump.
            Work(rt, f, warm + i);
            var sw = Stopwatch.StartNew();
            s.Step();
            whole.Add(sw.Elapsed.TotalMilliseconds);
            phys.Add(probe.physicsMs);
            comp.Add(probe.componentsMs);
        }
        // Wall clock over the whole loop, including Work and the bookkeeping, whereas the
        // per-frame list holds the step alone. The two rates therefore differ a little.
        double seconds = all.Elapsed.TotalSeconds;
        long perFrame = (GC.GetAllocatedBytesForCurrentThread() - alloc0) / frames;
        var proc = Process.GetCurrentProcess();
        // The peak belongs to the process and not to this run: benchmarks that ran earlier in the
        // same process can have set it.
        proc.Refresh();
        var (wm, w10, w90) = BenchContext.Stats(whole);
        sb.AppendLine("Headless (no window, no sound device):");
        sb.AppendLine();
        sb.AppendLine("| measure | value |");
        sb.AppendLine("|---|---:|");
        sb.AppendLine($"| frames per second (all frames, wall clock) | {frames / seconds:0} |");
        sb.AppendLine($"| frame ms median / p10 / p90 | {wm:0.000} / {w10:0.000} / {w90:0.000} |");
        sb.AppendLine($"| of it physics steps, median ms | {BenchContext.Stats(phys).median:0.000} |");
        sb.AppendLine($"| of it components and UI updates, median ms | {BenchContext.Stats(comp).median:0.000} |");
        sb.AppendLine($"| allocated per frame | {perFrame} B |");
        sb.AppendLine($"| managed heap after the run | {GC.GetTotalMemory(false) / 1048576.0:0.0} MiB |");
        sb.AppendLine($"| peak working set of the process so far | {proc.PeakWorkingSet64 / 1048576.0:0.0} MiB |");
        // The distance is the change in z from the starting place at -12, not the path driven: an
        // end at z = -9.5 prints 2.5.
        sb.AppendLine($"| truck travelled, mast at the end | {f.transform.position.Z - (-12f):0.0} m from the start, first stage z {f.loader1!.localPosition.Z:0.00} |");
        sb.AppendLine();
    }

    static void Windowed(StringBuilder sb, int warm, int frames)
    {
        // Without a display the section is one line of text and the headless figures above still
        // stand.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            sb.AppendLine("Windowed: not measured (no display; run under `xvfb-run -a -s \"-screen 0 1280x720x24\"`).");
            return;
        }
        var source = new AssetSceneSource(null);
        using var host = DesktopHost.Open(new WindowOptions { Width = 1280, Height = 720, Audio = false, Resizable = false },
            new EngineOptions { SceneSource = source }, source.Settings)
            ?? throw new InvalidOperationException("the window did not open");
        var rt = host.Engine;
        source.Settings?.ApplyTo(rt);
        rt.App.targetFrameRate = 0;
        if (rt.LoadSceneNow("Warehouse") is { } err) throw err;
        void Step() => host.Step(1f / 60f);
        string? shots = Environment.GetEnvironmentVariable("LIFTYARD_SHOTS");
        // Done before the probe is added and before Drive, so none of its frames are counted and
        // the timed run begins from the reloaded scene.
        if (!string.IsNullOrEmpty(shots)) Screenshots(host, shots);

        var probe = new FrameProbe();
        rt.AddSystem(probe);
        var f = Drive(rt, Step);
        rt.App.targetFrameRate = 0;   // the truck caps the game at 60 when it starts; measure uncapped
        for (int i = 0; i < warm; i++) { Work(rt, f, i); Step(); }
        var whole = new List<double>(frames);
        var phys = new List<double>(frames);
        var comp = new List<double>(frames);
        var rest = new List<double>(frames);
        for (int i = 0; i < frames; i++)
        {
            Work(rt, f, warm + i);
            var sw = Stopwatch.StartNew();
            Step();
            double ms = sw.Elapsed.TotalMilliseconds;
            // What the probe did not see, before its first mark and after its last, is put down to
            // rendering: a 16.0 ms frame with 2.1 inside leaves 13.9. Each column's median is
            // taken on its own, so the parts need not add up to the whole.
            whole.Add(ms); phys.Add(probe.physicsMs); comp.Add(probe.componentsMs); rest.Add(ms - probe.insideMs);
        }
        var proc = Process.GetCurrentProcess();
        proc.Refresh();
        var (wm, w10, w90) = BenchContext.Stats(whole);
        sb.AppendLine($"Windowed, 1280x720 under Xvfb (Mesa software GL), default quality, frame-rate cap off, {frames} frames, seat view:");
        sb.AppendLine();
        sb.AppendLine("| part of the frame | median ms | p90 ms |");
        sb.AppendLine("|---|---:|---:|");
        sb.AppendLine($"| whole frame | {wm:0.00} | {w90:0.00} |");
        sb.AppendLine($"| physics steps | {BenchContext.Stats(phys).median:0.00} | {BenchContext.Stats(phys).p90:0.00} |");
        sb.AppendLine($"| components and UI updates | {BenchContext.Stats(comp).median:0.00} | {BenchContext.Stats(comp).p90:0.00} |");
        sb.AppendLine($"| rendering, GUI, swap (and input) | {BenchContext.Stats(rest).median:0.00} | {BenchContext.Stats(rest).p90:0.00} |");
        sb.AppendLine();
        // Derived from the median frame, so a few slow frames hardly move it: 12.5 ms gives 80.
        // The headless figure is an average over wall clock instead.
        sb.AppendLine($"Frames per second in the window: {1000.0 / wm:0}. Peak working set with the window: {proc.PeakWorkingSet64 / 1048576.0:0.0} MiB.");
    }

    /// <summary>The truck from outside, the worker in third person, and the three cab views with a pallet on the forks.</summary>
    static void Screenshots(DesktopHost host, string folder)
    {
        Directory.CreateDirectory(folder);
        var rt = host.Engine;
        void Save(string name) => File.WriteAllBytes(Path.Combine(folder, name), host.CaptureNextFrame().EncodeToPNG());
        void Steps(int n) { for (int i = 0; i < n; i++) host.Step(1f / 60f); }
        var worker = rt.FindByPath("/FPS")!;
        var f = rt.FindByPath("/Forklift")!.GetComponent<Forklift_01>()!;
        void Place(Vector3 at, Vector3 lookAt)
        {
            var d = lookAt - at;
            // Turns the worker about the vertical axis only; the height difference is ignored. Yaw
            // 0 looks along +z, so X comes first in Atan2: from (-3.6, -7.6) towards (0, -12) the
            // offset is 3.6 and -4.4, which gives about 141 degrees.
            worker.transform.SetPositionAndRotation(at, Quat.Euler(0, MathF.Atan2(d.X, d.Z) * Mathf.Rad2Deg, 0));
            Steps(20);
        }

        Place(new Vector3(-3.6f, 0.02f, -7.6f), new Vector3(0, 0, -12f));
        Save("forklift-outside.png");

        // Switched on only for the third-person picture and set back to 0 after it, so the cab
        // views are taken without it.
        PrefStore.SetInt("WorkerToggle", 1);
        Place(new Vector3(-3.6f, 0.02f, -8.6f), new Vector3(0, 0, -12f));
        // A button press is forced on for two frames and then released. The same press after the
        // picture switches back.
        rt.Registry.Force("CamWorker", true); Steps(2); rt.Registry.Force("CamWorker", null);
        rt.Input.SetKey(KeyCode.W, true); Steps(25); rt.Input.SetKey(KeyCode.W, false);
        Steps(10);
        Save("forklift-worker.png");
        rt.Registry.Force("CamWorker", true); Steps(2); rt.Registry.Force("CamWorker", null);
        PrefStore.SetInt("WorkerToggle", 0);

        // in the cab: drive under the pallet, lift it half a metre and look through each view
        f.canEnter = true;
        f.EnterExit("Enter");
        f.StartEngine();
        Steps(120);
        // Creeps forward until the truck reaches z = -9.25. From -12 at the target speed of 0.9
        // that takes about 3 s, or some 180 frames; the limit of 600 ends the loop if the truck
        // gets stuck.
        for (int i = 0; i < 600 && f.transform.position.Z < -9.25f; i++)
        {
            float fwd = Vector3.Dot(f.rb!.velocity, f.transform.forward);
            rt.Registry.ForceAxis("Vertical", Math.Clamp((0.9f - fwd) * 0.8f, -0.6f, 0.6f));
            // Steers only against the sideways offset, with no weave, so the forks come in
            // straight at the pallet.
            rt.Registry.ForceAxis("Horizontal", -0.9f * f.transform.position.X);
            Steps(1);
        }
        // Forced to zero and not released, so the truck gets no throttle or steering while the
        // lift runs and the pictures are taken. The 60 frames let it come to rest.
        rt.Registry.ForceAxis("Vertical", 0f); rt.Registry.ForceAxis("Horizontal", 0f);
        Steps(60);
        rt.Registry.Force("Up", true); Steps(150); rt.Registry.Force("Up", null);
        Steps(5);
        // Saves the current view first and then presses Cam for one frame to go to the next. The
        // three frames after the press let the new view settle before it is saved.
        for (int view = 1; view <= 3; view++)
        {
            Save($"forklift-view{view}.png");
            rt.Registry.Force("Cam", true); Steps(1); rt.Registry.Force("Cam", null); Steps(3);
        }
        f.EnterExit("Exit");
        // Puts the truck, the pallet and the worker back to the scene's own state for the timed
        // run. The objects held here belong to the old scene, so Drive looks the truck up afresh.
        rt.LoadSceneNow("Warehouse");
    }
}

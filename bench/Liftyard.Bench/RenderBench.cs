/*
 * Measures frames of the test warehouse in a real window, going through the quality presets in one
 * host and one scene. For each level Run steps the host through warm-up frames, times the counted
 * ones, collects the renderer's own stage times, and then has CamerasOnly redraw the cameras alone
 * to find their share of the allocations. Without a display it returns a short note instead of
 * opening a window.
 */
using System.Diagnostics;
using System.Text;
using Liftyard.Desktop;
using Liftyard.Desktop.Sandbox;
using Liftyard.Engine;

namespace Liftyard.Bench;

/// <summary>Frame time of the test warehouse in the real window at 1280x720, at each quality level, with the
/// frame-rate cap off. Needs a display: run it under xvfb-run.</summary>
public sealed class RenderBench : IBenchmark
{
    public string Name => "render";

    public string Run(BenchContext ctx)
    {
        var sb = new StringBuilder();
        sb.AppendLine("## render");
        sb.AppendLine();
        // Checked before the window is opened, so a run without a display still yields a section
        // and doesn't fail.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            sb.AppendLine("Not measured: no display (run under `xvfb-run -a -s \"-screen 0 1280x720x24\"`).");
            return sb.ToString();
        }
        int warm = ctx.Quick ? 10 : 30, frames = ctx.Quick ? 30 : 150;
        using var host = DesktopHost.Open(new WindowOptions { Width = 1280, Height = 720, Audio = false, Resizable = false })
            ?? throw new InvalidOperationException("the window did not open");
        var engine = host.Engine;
        // Lifts the cap, which would otherwise pad each frame with waiting and hide its real cost.
        engine.App.targetFrameRate = 0;
        TestWarehouse.Build(engine);
        sb.AppendLine($"Test warehouse ({engine.GetSystem<RenderWorld>().Renderers.Count} renderers, 4 lamps, sun with soft shadows, inset camera), "
                      + $"1280x720 under Xvfb (Mesa software GL, {Environment.ProcessorCount} cores), {frames} frames per level after {warm} warm-up frames.");
        sb.AppendLine("Whole frame: input, engine update, both cameras, shadow pass, GUI, overlays and swap. Copies of one mesh and material");
        string load = File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "unknown";
        sb.AppendLine($"share a draw, so draws/frame counts batches. Load average {load} when measuring began (other work widens the spread).");
        sb.AppendLine();
        sb.AppendLine("| level | median ms | p10 ms | p90 ms | draws/frame | shadow casters | cameras / GUI+overlays / present, median ms | allocated per frame | of it by the cameras |");
        sb.AppendLine("|---|---:|---:|---:|---:|---:|---:|---:|---:|");
        for (int level = 0; level < QualityState.Presets.Count; level++)
        {
            QualitySettings.SetQualityLevel(level);
            // The first frames after a level change may carry one-time work for the new settings,
            // so they are stepped but not recorded.
            for (int i = 0; i < warm; i++) host.Step(1f / 60f);
            // The lists are presized so they don't grow in the loop, which would add to the
            // allocations counted below.
            var samples = new List<double>(frames);
            var cams = new List<double>(frames); var gui = new List<double>(frames); var present = new List<double>(frames);
            // The counter covers the current thread, so what other threads allocate isn't in the
            // per-frame figure.
            long alloc0 = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < frames; i++)
            {
                var sw = Stopwatch.StartNew();
                host.Step(1f / 60f);
                samples.Add(sw.Elapsed.TotalMilliseconds);
                // These describe the frame just stepped and must be read before the next Step.
                cams.Add(host.Renderer.CamerasMs); gui.Add(host.Renderer.OverlaysMs); present.Add(host.Renderer.PresentMs);
            }
            // Whole-number division over all timed frames: 4,500 bytes over 150 frames gives 30 B,
            // and less than one byte per frame shows as 0.
            long perFrame = (GC.GetAllocatedBytesForCurrentThread() - alloc0) / frames;
            // Taken from the last timed frame, not averaged, and read before CamerasOnly makes the
            // renderer draw again.
            int draws = host.Renderer.DrawCallsLastFrame, casters = host.Renderer.ShadowCastersLastFrame;
            var (camMs, camBytes) = CamerasOnly(host, 20);
            // Each stage has its own median, so the three need not add up to the frame's median.
            double cm = BenchContext.Stats(cams).median, gm = BenchContext.Stats(gui).median, pm = BenchContext.Stats(present).median;
            var (med, p10, p90) = BenchContext.Stats(samples);
            sb.AppendLine($"| {QualityState.Presets[level].name} | {med:0.00} | {p10:0.00} | {p90:0.00} | {draws} | {casters} | {cm:0.00} / {gm:0.00} / {pm:0.00} | {perFrame} B | {camBytes} B |");
        }
        return sb.ToString();
    }

    /// <summary>Time and bytes allocated per frame by drawing the cameras alone (shadow pass included), without
    /// the rest of the frame (game update, GUI, overlays, swap).</summary>
    static (double ms, long bytes) CamerasOnly(DesktopHost host, int frames)
    {
        var engine = host.Engine;
        // The camera list is fixed in an array before the counter and the clock start, so finding
        // and ordering the cameras isn't charged to drawing them.
        var cams = engine.GetSystem<RenderWorld>().CamerasInDrawOrder().ToArray();
        long a = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        // Draws without stepping the engine or swapping, so the scene stays as the last timed
        // frame left it.
        for (int i = 0; i < frames; i++) foreach (var c in cams) host.Renderer.RenderCamera(engine, c);
        // Both results are averages per frame, not medians; the byte count is rounded down.
        return (sw.Elapsed.TotalMilliseconds / frames, (GC.GetAllocatedBytesForCurrentThread() - a) / frames);
    }
}

/*
 * Runs the vehicle yard headless with all five trucks occupied and their engines on, and reports
 * frame times, allocations and memory. Run enters each truck, lets the scene settle, and then
 * calls the local Work before each step to force the input that all the trucks share. Warm-up and
 * measurement form one continuous drive, so the timed frames begin with everything already moving.
 */
using System.Diagnostics;
using System.Text;
using Liftyard.Engine;
using Liftyard.Engine.Headless;
using Liftyard.Game;

namespace Liftyard.Bench;

/// <summary>The vehicle yard with every truck driven at once: the counterbalance forklift, the reach truck, the
/// turret truck, the pallet truck and the telehandler each back and forth in its lane with its mast, boom or
/// forks working, and the trailer's axles answering the same device axes. Frames per second headless and
/// allocations per frame, beside the single-forklift figures.</summary>
public sealed class YardBench : IBenchmark
{
    public string Name => "yard";

    static string Load() => File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "unknown";

    /// <summary>
    /// The forklift must stay first: it is driven through Forklift_01, and Skip(1) below treats the
    /// rest as CabTruck.
    /// </summary>
    static readonly string[] Trucks = { "/Forklift", "/ReachTruck", "/VnaTruck", "/PalletTruck", "/Telehandler" };

    public string Run(BenchContext ctx)
    {
        int warm = ctx.Quick ? 30 : 120, frames = ctx.Quick ? 120 : 1800;
        string loadAtStart = Load();
        using var s = new HeadlessSession();
        s.LoadScene("VehicleYard");
        var rt = s.Runtime;
        // The order counts: canEnter is set before entering is asked for, and the engine is
        // started from inside. The other trucks follow the same steps.
        var forklift = rt.FindByPath("/Forklift")!.GetComponent<Forklift_01>()!;
        forklift.canEnter = true; forklift.EnterExit("Enter"); forklift.StartEngine();
        var cabs = new List<CabTruck>();
        foreach (var path in Trucks.Skip(1))
        {
            var t = rt.FindByPath(path)!.GetComponent<CabTruck>()!;
            t.canEnter = true; t.EnterExit("Enter"); t.StartEngine();
            cabs.Add(t);
        }
        // Two seconds of steps without forced input, before the driving begins.
        for (int i = 0; i < 120; i++) s.Step();
        void Work(int i)
        {
            // every truck reads the same registry: forwards and backwards in 3 s halves, the hydraulics up then down
            float t = i / 60f;
            // At 4.5 s, 4.5 / 3 truncates to 1, which is odd, so the trucks reverse at -0.5. The
            // hydraulics change every 4 s instead, so lifting and lowering each happen in both
            // directions of travel.
            bool ahead = (int)(t / 3f) % 2 == 0;
            rt.Registry.ForceAxis("Vertical", ahead ? 0.5f : -0.5f);
            rt.Registry.ForceAxis("Horizontal", 0.15f * MathF.Sin(t));
            bool up = (int)(t / 4f) % 2 == 0;
            rt.Registry.Force("Up", up);
            rt.Registry.Force("Down", !up);
            rt.Registry.Force("Left", (int)(t / 2f) % 2 == 0);
        }
        for (int i = 0; i < warm; i++) { Work(i); s.Step(); }
        var whole = new List<double>(frames);
        // Read after the list has been given its full capacity, so its growth is not counted as
        // the game's allocation.
        long alloc0 = GC.GetAllocatedBytesForCurrentThread();
        var all = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            // The index goes on from the warm-up, so the input does not jump back to its start.
            Work(warm + i);
            var sw = Stopwatch.StartNew();
            s.Step();
            whole.Add(sw.Elapsed.TotalMilliseconds);
        }
        // The whole loop's time, including Work, so the frames per second can differ a little from
        // what the median step suggests.
        double seconds = all.Elapsed.TotalSeconds;
        long perFrame = (GC.GetAllocatedBytesForCurrentThread() - alloc0) / frames;
        var proc = Process.GetCurrentProcess();
        proc.Refresh();
        var (wm, w10, w90) = BenchContext.Stats(whole);
        var sb = new StringBuilder();
        sb.AppendLine("## yard");
        sb.AppendLine();
        sb.AppendLine($"Scene VehicleYard ({s.Runtime.ActiveScene.GetRootGameObjects().Count} root objects: six vehicles, worker, 7 pallets, 15 rack bays, dock, ramp, cab UIs), "
                      + $"all five trucks driven at once, forwards and back with their hydraulics working, the trailer's axles on the same axes; "
                      + $"{frames} frames of 1/60 s after {warm} warm-up frames, {Environment.ProcessorCount} cores. The single-forklift figures are under ## forklift.");
        sb.AppendLine();
        sb.AppendLine("| measure | value |");
        sb.AppendLine("|---|---:|");
        sb.AppendLine($"| frames per second (all frames, wall clock) | {frames / seconds:0} |");
        sb.AppendLine($"| frame ms median / p10 / p90 | {wm:0.000} / {w10:0.000} / {w90:0.000} |");
        sb.AppendLine($"| allocated per frame | {perFrame} B |");
        // Passing false forces no collection, so garbage not yet collected is part of this figure.
        sb.AppendLine($"| managed heap after the run | {GC.GetTotalMemory(false) / 1048576.0:0.0} MiB |");
        sb.AppendLine($"| peak working set of the process so far | {proc.PeakWorkingSet64 / 1048576.0:0.0} MiB |");
        sb.AppendLine($"| game exceptions during the run | {rt.ExceptionCount} |");
        sb.AppendLine();
        sb.AppendLine($"Load average {loadAtStart} at the start, {Load()} at the end (other work on the machine lowers the figures).");
        return sb.ToString();
    }
}

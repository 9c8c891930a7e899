/*
 * Measures headless frame cost for each scene file and turns it into one markdown table. Run finds
 * the scenes, calls Measure once idle and once more driving when HasForklift sees a truck, then
 * prints the collected rows. Measure repeats its timing in a fresh session per run and returns the
 * fastest. In each run the order matters: load, start the drive, warm up, switch on per-system
 * timing, then start the clock and the allocation counter.
 */
using System.Diagnostics;
using System.Text;
using Liftyard.Engine;
using Liftyard.Engine.Headless;
using Liftyard.Game;

namespace Liftyard.Bench;

/// <summary>Headless frames per second of every scene in assets/scenes, idle and (where there is a forklift) with
/// the truck driving the forklift bench's pattern, with the bytes allocated per frame and where a frame's time
/// goes: component calls, each engine system, and the rest of the frame loop.</summary>
public sealed class FramesBench : IBenchmark
{
    public string Name => "frames";

    sealed record Row(string scene, string mode, double fps, double medianUs, long bytes, string profile);

    public string Run(BenchContext ctx)
    {
        int warm = ctx.Quick ? 60 : 300, frames = ctx.Quick ? 300 : 3000, runs = ctx.Quick ? 1 : 3;
        // GetFiles promises no order, so the ordinal sort keeps the table's rows in the same order
        // from run to run.
        var scenes = Directory.GetFiles(Path.Combine(ctx.RepoRoot, "assets", "scenes"), "*.yaml")
            .Select(Path.GetFileNameWithoutExtension).OrderBy(n => n, StringComparer.Ordinal).ToList();
        string load = Load();
        var rows = new List<Row>();
        foreach (var scene in scenes)
        {
            rows.Add(Measure(scene!, drive: false, warm, frames, runs));
            if (HasForklift(scene!)) rows.Add(Measure(scene!, drive: true, warm, frames, runs));
            Console.WriteLine($"{rows[^1].scene} {rows[^1].mode}: {rows[^1].fps:0} frames/s");
        }
        var sb = new StringBuilder();
        sb.AppendLine("## frames");
        sb.AppendLine();
        sb.AppendLine($"Headless frames of 1/60 s (no window, no sound device), {frames} frames after {warm} warm-up frames, best of {runs} runs "
                      + $"(frames per second from the wall clock over all frames). \"driving\": the forklift driven as in the forklift bench. "
                      + $"{Environment.ProcessorCount} logical CPUs; load average {load} at the start, {Load()} at the end (other work on the machine lowers the figures).");
        sb.AppendLine();
        sb.AppendLine("| scene | mode | frames/s | median µs | allocated per frame | where a frame's time goes, µs (median frame's share) |");
        sb.AppendLine("|---|---|---:|---:|---:|---|");
        foreach (var r in rows) sb.AppendLine($"| {r.scene} | {r.mode} | {r.fps:0} | {r.medianUs:0} | {r.bytes} B | {r.profile} |");
        return sb.ToString();
    }

    /// <summary>
    /// Takes the first field of /proc/loadavg, the one-minute average: "0.52 0.58 0.59 1/467 12345"
    /// gives "0.52". Systems without that file report "unknown".
    /// </summary>
    static string Load() => File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "unknown";

    /// <summary>
    /// Loads the scene in a throwaway session, outside the timed code. The truck counts only if it
    /// sits at the path /Forklift and carries the component.
    /// </summary>
    static bool HasForklift(string scene)
    {
        using var s = new HeadlessSession();
        s.LoadScene(scene);
        return s.Runtime.FindByPath("/Forklift")?.GetComponent<Forklift_01>() != null;
    }

    static Row Measure(string scene, bool drive, int warm, int frames, int runs)
    {
        Row? best = null;
        for (int run = 0; run < runs; run++)
        {
            using var s = new HeadlessSession();
            s.LoadScene(scene);
            var rt = s.Runtime;
            Forklift_01? f = drive ? ForkliftBench.Drive(rt, () => s.Step()) : null;
            for (int i = 0; i < warm; i++) { if (f != null) ForkliftBench.Work(rt, f, i); s.Step(); }
            var tm = rt.Timings;
            int n = rt.Systems.Count;
            // One flat array: slots 0 to 3 hold the component phases and the frame total, followed
            // by three blocks of n for begin, fixed and after-late. With n = 5, the fixed time of
            // system 2 is in slot 4 + 5 + 2 = 11.
            var sums = new double[4 + 3 * n];
            var bytesBy = new long[n];
            var whole = new List<double>(frames);
            tm.BySystem = true;
            // Ten untimed frames run with per-system timing already on, before the clock and byte
            // counter start.
            for (int i = 0; i < 10; i++) s.Step();
            // Clears garbage from loading and warm-up, so that its collection is less likely to
            // land in the timed frames.
            GC.Collect();
            // Counts this thread's allocations only. The sample list was given its full capacity
            // earlier, so adding to it does not grow it inside the count.
            long alloc0 = GC.GetAllocatedBytesForCurrentThread();
            var all = Stopwatch.StartNew();
            for (int i = 0; i < frames; i++)
            {
                // The index continues from the warm-up, so the driving pattern does not restart.
                // This call is outside the per-frame timestamps but inside the overall clock and
                // the byte count.
                if (f != null) ForkliftBench.Work(rt, f, warm + i);
                long a = Stopwatch.GetTimestamp();
                s.Step();
                whole.Add(FrameTimings.Ms(Stopwatch.GetTimestamp() - a) * 1000);
                sums[0] += tm.fixedComponents; sums[1] += tm.update; sums[2] += tm.lateUpdate; sums[3] += tm.total;
                for (int k = 0; k < n && k < tm.systemFixed.Length; k++)
                {
                    sums[4 + k] += tm.systemBegin[k]; sums[4 + n + k] += tm.systemFixed[k]; sums[4 + 2 * n + k] += tm.systemAfterLate[k];
                    bytesBy[k] += tm.systemBytes[k];
                }
            }
            double seconds = all.Elapsed.TotalSeconds;
            // Integer division drops the fraction: 2999 bytes over 3000 frames shows as 0 B.
            long bytes = (GC.GetAllocatedBytesForCurrentThread() - alloc0) / frames;
            // Turns a tick sum over the run into mean microseconds per frame. With a 1 GHz
            // stopwatch, 4,500,000 ticks over 3000 frames is 1500 ticks, or 1.5 µs.
            double Us(double ticks) => FrameTimings.Ms((long)(ticks / frames)) * 1000;
            var parts = new List<(string, double)>
            {
                ("FixedUpdate", Us(sums[0])), ("Update", Us(sums[1])), ("LateUpdate", Us(sums[2])),
            };
            double named = sums[0] + sums[1] + sums[2];
            for (int k = 0; k < n; k++)
            {
                string sys = rt.Systems[k].GetType().Name.Replace("System", "").Replace("State", "");
                double b = sums[4 + k], fx = sums[4 + n + k], al = sums[4 + 2 * n + k];
                // Added before the 2% test, so a small system is left out of the profile without
                // its time swelling "rest".
                named += b + fx + al;
                if (b + fx + al > 0.02 * sums[3]) parts.Add(($"{sys}", Us(b + fx + al)));
                if (bytesBy[k] / frames > 64) Console.WriteLine($"  {sys} allocates {bytesBy[k] / frames} B a frame");
            }
            parts.Add(("rest", Us(sums[3] - named)));
            string profile = string.Join(", ", parts.Where(p => p.Item2 >= 1).Select(p => $"{p.Item1} {p.Item2:0}"));
            var (med, _, _) = BenchContext.Stats(whole);
            var row = new Row(scene, drive ? "driving" : "idle", frames / seconds, med, bytes, profile);
            // The whole row is replaced, so speed, median, bytes and profile come from the same
            // run.
            if (best == null || row.fps > best.fps) best = row;
        }
        return best!;
    }
}

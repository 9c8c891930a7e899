/*
 * Times the frame that takes a screenshot, for two picture sizes in four formats, and reports a
 * Markdown table row for each pair. Run walks the pairs and hands each to Measure, which starts a
 * fresh headless runtime on an emptied data folder, so no files or log lines carry over from the
 * pair before. Within a pair the captures go strictly one after another: request, timed frame,
 * then a wait until the log says the file is written. The temp folder carries the process id, and
 * Run deletes it at the end even when a measurement throws.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using Liftyard.Engine;
using Liftyard.Game;

namespace Liftyard.Bench;

/// <summary>What one screenshot costs the frame: render into the off-screen target, read back, encode and hand the
/// bytes to the writer thread, per size and format. The file itself is written off the main thread.</summary>
public sealed class CaptureBench : IBenchmark
{
    public string Name => "capture";

    public string Run(BenchContext ctx)
    {
        int samples = ctx.Quick ? 3 : 15;
        var dir = Path.Combine(Path.GetTempPath(), "ly-capture-bench-" + Environment.ProcessId);
        var sb = new StringBuilder();
        sb.AppendLine("## capture");
        sb.AppendLine();
        sb.AppendLine($"Main-thread milliseconds per screenshot (the whole frame that takes it), median and 90th percentile of {samples}");
        sb.AppendLine("captures after two warm-up captures, headless engine (the read-back copies the engine's own target, no GPU).");
        sb.AppendLine("The writer thread's time to put the file on disk is not part of the frame; it is shown for comparison.");
        sb.AppendLine();
        sb.AppendLine("| size | format | file bytes | frame median ms | frame p90 ms | writer median ms |");
        sb.AppendLine("|---|---|---:|---:|---:|---:|");
        try
        {
            foreach (var (w, h) in new[] { (1280, 720), (1920, 1080) })
                foreach (var f in new[] { PhotoVideoBase.Format.RAW, PhotoVideoBase.Format.JPG, PhotoVideoBase.Format.PNG, PhotoVideoBase.Format.PPM })
                {
                    var (frame, writer, bytes) = Measure(dir, w, h, f, samples);
                    sb.AppendLine($"| {w}x{h} | {f} | {bytes:N0} | {frame.median:F2} | {frame.p90:F2} | {writer:F2} |");
                }
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
        sb.AppendLine();
        string load = File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "?";
        sb.AppendLine($"Machine: {Environment.ProcessorCount} logical CPUs, {RuntimeInformation.OSDescription}, .NET {Environment.Version}; load average {load} while measuring.");
        return sb.ToString();
    }

    static ((double median, double p10, double p90) frame, double writerMs, long bytes) Measure(string dir, int w, int h, PhotoVideoBase.Format f, int samples)
    {
        // Starting from an empty folder matters for the size read at the end: the only pictures
        // there are then of this size and format.
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        using var rt = new Runtime(new EngineOptions { DataDirectory = dir });
        rt.NewScene("Bench");
        var cam = new GameObject("Main Camera");
        cam.AddComponent<Camera>().clearFlags = CameraClearFlags.SolidColor;
        var p = cam.AddComponent<PhotoVideo>();
        p.captureWidth = w; p.captureHeight = h; p.format = f;
        var written = new List<double>();
        var times = new List<double>();
        var sw = new Stopwatch();
        // Passes 0 and 1 are the warm-up: they run in full but their times are dropped, so 15
        // samples take 17 captures.
        for (int i = 0; i < samples + 2; i++)
        {
            // The request is made before the clock restarts, so only the frame that follows it is
            // timed.
            p.CaptureScreenshot();
            sw.Restart();
            rt.Frame(1f / 60f);
            double ms = sw.Elapsed.TotalMilliseconds;
            if (i >= 2) times.Add(ms);
            // wait for this picture's writer, so the next frame is not measured against a busy disk
            var writeClock = Stopwatch.StartNew();
            while (rt.Log.Lines.Count(l => l.StartsWith("Wrote screenshot ")) < i + 1 && writeClock.ElapsedMilliseconds < 30000) Thread.Sleep(1);
            // The log keeps the lines of earlier captures, warm-ups included, so pass i waits for
            // i + 1 of them: pass 4 waits for the fifth. The time runs from the end of the frame
            // and is polled with 1 ms sleeps, so it is no finer than that. The wait gives up after
            // 30 seconds.
            if (i >= 2) written.Add(writeClock.Elapsed.TotalMilliseconds);
        }
        // One file stands for them all, whichever the directory listing gives first.
        long bytes = new FileInfo(Directory.GetFiles(Path.Combine(dir, "screenshots"))[0]).Length;
        return (BenchContext.Stats(times), BenchContext.Stats(written).median, bytes);
    }
}

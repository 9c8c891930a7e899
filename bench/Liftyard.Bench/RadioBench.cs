/*
 * Reports what the radio costs in decoding time and in memory over a long play. Decode runs a
 * decoder over an in-memory tone, with or without the resampling into an AudioStream, and LongPlay
 * runs the complete player against a local test station while draining its output as fast as it
 * fills. Run takes medians of the first and start and end readings of the second, and formats both
 * as markdown tables.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using Liftyard.Engine;
using Liftyard.Packages.Radio;
using Liftyard.Packages.Tests.Radio;

namespace Liftyard.Bench;

/// <summary>The radio's cost: decoder time per second of sound for MP3 and Ogg Vorbis, and the memory of a long play
/// through the whole player (local station, HTTP, decoder thread, buffer, mixer) run faster than real time.</summary>
public sealed class RadioBench : IBenchmark
{
    public string Name => "radio";

    public string Run(BenchContext ctx)
    {
        var sb = new StringBuilder();
        sb.AppendLine("## radio");
        sb.AppendLine();
        sb.AppendLine("Decoding a 440 Hz tone (6 s, 44.1 kHz mono; MP3 at 64 kbit/s by lame, Ogg Vorbis at quality 0 by oggenc) from memory,");
        sb.AppendLine("milliseconds of one core per second of sound, median of 9 runs; then the resampling into the player's stereo buffer.");
        sb.AppendLine();
        sb.AppendLine("| format | decode ms per s of sound | decode + resample ms per s | real-time factor |");
        sb.AppendLine("|---|---:|---:|---:|");
        int runs = ctx.Quick ? 3 : 9;
        foreach (var (name, bytes) in new[] { ("MP3", ToneFiles.Mp3), ("Ogg Vorbis", ToneFiles.Ogg) })
        {
            // The two variants take turns within each run, so a busy moment on the machine tends
            // to touch both figures alike.
            var dec = new List<double>(); var all = new List<double>();
            for (int i = 0; i < runs; i++)
            {
                dec.Add(Decode(bytes, name == "MP3", false));
                all.Add(Decode(bytes, name == "MP3", true));
            }
            double d = BenchContext.Stats(dec).median, a = BenchContext.Stats(all).median;
            // The factor is a second of sound over the time spent on it: 5 ms per second gives
            // 200x.
            sb.AppendLine($"| {name} | {d:F2} | {a:F2} | {1000 / a:F0}x |");
        }
        sb.AppendLine();

        double minutes = ctx.Quick ? 1 : 20;
        var (played, wall, heapStart, heapEnd, setStart, setEnd, connections) = LongPlay(minutes);
        sb.AppendLine($"A long play through the player: {played / 60:F1} minutes of MP3 sound with now-playing blocks from a station on 127.0.0.1,");
        sb.AppendLine($"played in {wall:F1} s (the output taken as fast as the decoder fills it).");
        sb.AppendLine();
        sb.AppendLine("| | at 1 minute | at the end | growth |");
        sb.AppendLine("|---|---:|---:|---:|");
        // The format gives growth an explicit plus sign, so a shrinking heap is told from a
        // growing one.
        sb.AppendLine($"| managed heap after a full collection | {heapStart / 1024.0:F0} KiB | {heapEnd / 1024.0:F0} KiB | {(heapEnd - heapStart) / 1024.0:+0;-0} KiB |");
        sb.AppendLine($"| process working set | {setStart / 1048576.0:F1} MiB | {setEnd / 1048576.0:F1} MiB | {(setEnd - setStart) / 1048576.0:+0.0;-0.0} MiB |");
        sb.AppendLine($"| connections | | {connections} | |");
        sb.AppendLine();
        string load = File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "?";
        sb.AppendLine($"Machine: {Environment.ProcessorCount} logical CPUs, {RuntimeInformation.OSDescription}, .NET {Environment.Version}; load average {load} while measuring.");
        return sb.ToString();
    }

    /// <summary>Milliseconds per second of sound.</summary>
    static double Decode(byte[] file, bool mp3, bool resample)
    {
        // There is room for 30 s, so the six-second tone fits although nothing drains the stream.
        // It is created before the clock starts, in both variants.
        var sink = new AudioStream(bufferSeconds: 30, prebufferSeconds: 0);
        var buf = new float[4608];
        long samples = 0; int rate, ch;
        // Started before the reader is opened, so parsing the headers is part of the cost.
        var sw = Stopwatch.StartNew();
        if (mp3)
        {
            using var f = new NLayer.MpegFile(new MemoryStream(file));
            rate = f.SampleRate; ch = f.Channels;
            // ReadSamples returns the number of floats over all channels and 0 at the end. The
            // last block may be short, so n of them are passed on, not the whole buffer.
            for (int n; (n = f.ReadSamples(buf, 0, buf.Length)) > 0;) { samples += n; if (resample) sink.Write(buf.AsSpan(0, n), ch, rate, default); }
        }
        else
        {
            using var v = new NVorbis.VorbisReader(new MemoryStream(file), true);
            rate = v.SampleRate; ch = v.Channels;
            for (int n; (n = v.ReadSamples(buf, 0, buf.Length)) > 0;) { samples += n; if (resample) sink.Write(buf.AsSpan(0, n), ch, rate, default); }
        }
        // Floats divided by channels and rate give the length: 264,600 mono floats at 44,100 Hz
        // are 6 s, so 30 ms of decoding comes out as 5 ms per second. The cast avoids integer
        // division.
        double seconds = (double)samples / ch / rate;
        return sw.Elapsed.TotalMilliseconds / seconds;
    }

    static (double played, double wall, long heapStart, long heapEnd, long setStart, long setEnd, int connections) LongPlay(double minutes)
    {
        // The using declarations unwind in reverse, so the radio goes first, then the runtime, and
        // the station it listens to last.
        using var station = new TestStation();
        using var rt = new Runtime();
        rt.NewScene("Bench");
        using var radio = new InternetRadio();
        radio.SetStations(new[] { new RadioStation("Bench FM", station.Url("/mp3")) });
        radio.Play();
        var audio = rt.GetSystem<AudioSystem>();
        var sw = Stopwatch.StartNew();
        long heapStart = 0, setStart = 0;
        double target = minutes * 60, played = 0;
        // The ten-minute limit on real time ends the loop if the stream stalls; the report then
        // shows the shorter time played.
        while (played < target && sw.Elapsed.TotalMinutes < 10)
        {
            // take whatever is buffered, as a fast sound device would
            radio.Output.Drain(radio.Output.BufferedSeconds);
            played = radio.Output.FramesPlayed / (double)radio.Output.SampleRate;
            // The baseline waits for a minute of sound, when decoder and buffers are already
            // allocated, so growth reflects the long play and not the start-up. Zero marks it as
            // not yet taken.
            if (heapStart == 0 && played >= 60)
            {
                heapStart = GC.GetTotalMemory(true);
                setStart = Process.GetCurrentProcess().WorkingSet64;
            }
            // Yields between drains so that the decoder thread can refill the buffer.
            Thread.Sleep(1);
        }
        // Read before the last forced collection, which therefore doesn't count as playing time.
        double wall = sw.Elapsed.TotalSeconds;
        long heapEnd = GC.GetTotalMemory(true), setEnd = Process.GetCurrentProcess().WorkingSet64;
        // If the play ended before one minute there is no baseline, so the end values stand in and
        // growth shows as zero.
        if (heapStart == 0) { heapStart = heapEnd; setStart = setEnd; }
        radio.Stop();
        return (played, wall, heapStart, heapEnd, setStart, setEnd, radio.Connections);
    }
}

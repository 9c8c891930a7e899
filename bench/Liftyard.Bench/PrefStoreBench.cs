/*
 * Compares the game's preference store with two whole-file rewriters by operations per second,
 * then times single writes and the opening of a long log. Run gives all three stores the same keys
 * and hands Reads, Changed and Unchanged to PerSecond, which turns each loop into a median rate.
 * WriteLatency and OpenTime then open stores of their own in separate directories under the same
 * temporary root. Changed writes alter the contents, so the stores are refilled before the next
 * row. The root is deleted at the end, also after a failure.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Liftyard.Engine;

namespace Liftyard.Bench;

/// <summary>Reads, changed writes and unchanged writes per second of the game's store, beside a naive store
/// that rewrites one whole file on every write; both measured in the same run.</summary>
public sealed class PrefStoreBench : IBenchmark
{
    public string Name => "prefstore";
    /// <summary>
    /// Must stay a power of two, because the loops use i &amp; (Keys - 1) as a cheap remainder:
    /// with 64 the mask is 63, and i = 65 picks key 1.
    /// </summary>
    const int Keys = 64;

    public string Run(BenchContext ctx)
    {
        int samples = ctx.Quick ? 3 : 9;
        int fileOps = ctx.Quick ? 2_000 : 50_000;
        // The rewriting stores get far fewer operations because each write costs them a whole
        // file; the results are rates, so they stay comparable. The syncing one gets a tenth of
        // this again, 100 in a full run.
        int naiveOps = ctx.Quick ? 50 : 1_000;
        int readOps = ctx.Quick ? 100_000 : 2_000_000;
        var root = Path.Combine(Path.GetTempPath(), "liftyard-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        try
        {
            var keys = Enumerable.Range(0, Keys).Select(i => "Key" + i).ToArray();
            var rows = new List<(string what, double file, double naive, double synced)>();

            // Declared inside the try block, so it is disposed before the finally block deletes
            // its directory.
            using var store = FilePrefStore.Open(Path.Combine(root, "file"), _ => { });
            var naive = new NaiveFileStore(Path.Combine(root, "naive.txt"), sync: false);
            var synced = new NaiveFileStore(Path.Combine(root, "synced.txt"), sync: true);
            var all = new IKeyValueStore[] { store, naive, synced };
            foreach (var s in all)
                for (int i = 0; i < Keys; i++) s.SetInt(keys[i], i);

            rows.Add(("reads", PerSecond(samples, readOps, n => Reads(store, keys, n)), PerSecond(samples, readOps, n => Reads(naive, keys, n)),
                PerSecond(samples, readOps, n => Reads(synced, keys, n))));
            // Starts above the filled values 0 to 63 and is passed by reference through all three
            // stores, so it keeps rising and no write repeats the value a key holds. A full run
            // takes it to about 466,000, far from overflow.
            int stamp = 1000;
            rows.Add(("changed writes", PerSecond(samples, fileOps, n => Changed(store, keys, n, ref stamp)),
                PerSecond(samples, naiveOps, n => Changed(naive, keys, n, ref stamp)), PerSecond(samples, naiveOps / 10, n => Changed(synced, keys, n, ref stamp))));
            // Puts the small starting values back, so the stores have equal contents and the
            // rewritten files equal size in the next row.
            foreach (var s in all)
                for (int i = 0; i < Keys; i++) s.SetInt(keys[i], i);
            rows.Add(("unchanged writes", PerSecond(samples, fileOps * 10, n => Unchanged(store, keys, n)),
                PerSecond(samples, naiveOps, n => Unchanged(naive, keys, n)), PerSecond(samples, naiveOps / 10, n => Unchanged(synced, keys, n))));

            double openMs = OpenTime(root, ctx.Quick ? 5_000 : 100_000, samples);
            var latencyTime = TimeSpan.FromSeconds(ctx.Quick ? 0.5 : 4);
            // The two runs differ in the sync switch and their directory, so the gap between them
            // is what syncing costs the caller.
            var withSync = WriteLatency(root, latencyTime, skipSync: false);
            var unsynced = WriteLatency(root, latencyTime, skipSync: true);

            var sb = new StringBuilder();
            sb.AppendLine("## prefstore");
            sb.AppendLine();
            sb.AppendLine($"{Keys} int keys. Median of {samples} samples, operations per second (higher is better), all from this run.");
            sb.AppendLine("The game's store appends one checksummed record per changed write and syncs to disk on a background thread;");
            sb.AppendLine("\"rewrite\" rewrites one whole file per write; \"rewrite+sync\" also syncs that file to disk before returning.");
            sb.AppendLine();
            sb.AppendLine("| operation | game store | rewrite | ratio | rewrite+sync | ratio |");
            sb.AppendLine("|---|---:|---:|---:|---:|---:|");
            foreach (var (what, f, n, y) in rows)
                sb.AppendLine($"| {what} | {Fmt(f)} | {Fmt(n)} | {Ratio(f, n)} | {Fmt(y)} | {Ratio(f, y)} |");
            sb.AppendLine();
            sb.AppendLine("Time one changed write holds the caller (the frame): frames of 20 writes of 200-character texts, 2 ms apart,");
            sb.AppendLine("while the background thread syncs and folds; the second row skips the syncs, as a control for what they cost the frame.");
            sb.AppendLine();
            sb.AppendLine("| background work | folds | median | 99th percentile | worst |");
            sb.AppendLine("|---|---:|---:|---:|---:|");
            sb.AppendLine($"| syncs and folds | {withSync.folds} | {Us(withSync.p50)} | {Us(withSync.p99)} | {Us(withSync.max)} |");
            sb.AppendLine($"| folds, syncs skipped | {unsynced.folds} | {Us(unsynced.p50)} | {Us(unsynced.p99)} | {Us(unsynced.max)} |");
            sb.AppendLine();
            sb.AppendLine($"Opening a store whose log holds {(ctx.Quick ? 5_000 : 100_000):N0} records over {Keys} keys: {openMs.ToString("0.0", CultureInfo.InvariantCulture)} ms (median).");
            sb.AppendLine();
            string load = File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "unknown";
            sb.AppendLine($"Machine: {Environment.ProcessorCount} logical CPUs, {System.Runtime.InteropServices.RuntimeInformation.OSDescription}, .NET {Environment.Version}; load average {load} while measuring.");
            return sb.ToString();
        }
        finally
        {
            // A directory that can't be removed for an I/O reason is left behind rather than
            // losing the finished report.
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Receives the sum of the reads, so the JIT can't discard the loop as having no effect. The
    /// value is not reported, so wrap-around doesn't matter.
    /// </summary>
    static int sink;

    static void Reads(IKeyValueStore s, string[] keys, int n)
    {
        int acc = 0;
        for (int i = 0; i < n; i++) acc += s.GetInt(keys[i & (Keys - 1)]);
        sink += acc;
    }

    static void Changed(IKeyValueStore s, string[] keys, int n, ref int stamp)
    {
        for (int i = 0; i < n; i++) s.SetInt(keys[i & (Keys - 1)], stamp++);
    }

    /// <summary>
    /// Writes back what it has just read, so the rate includes one read per write.
    /// </summary>
    static void Unchanged(IKeyValueStore s, string[] keys, int n)
    {
        for (int i = 0; i < n; i++)
        {
            var k = keys[i & (Keys - 1)];
            s.SetInt(k, s.GetInt(k));
        }
    }

    /// <summary>
    /// Runs the body once with a tenth of the operations, at least one, to warm it up, then returns
    /// the median rate. An op count of 50,000 finished in 0.1 s gives 500,000 per second.
    /// </summary>
    static double PerSecond(int samples, int ops, Action<int> body)
    {
        body(Math.Max(1, ops / 10)); // warm-up
        var rates = new List<double>();
        for (int i = 0; i < samples; i++)
        {
            var sw = Stopwatch.StartNew();
            body(ops);
            rates.Add(ops / sw.Elapsed.TotalSeconds);
        }
        return BenchContext.Stats(rates).median;
    }

    /// <summary>Latency of single changed writes with the default background work (syncs, and folds every 256 KB):
    /// frames of 20 writes of 200-character texts with 2 ms between them, for the given time.</summary>
    static (double p50, double p99, double max, int folds) WriteLatency(string root, TimeSpan duration, bool skipSync)
    {
        // Separate directories keep the second run from opening the log the first one left.
        using var s = FilePrefStore.Open(Path.Combine(root, skipSync ? "latency-nosync" : "latency"), _ => { }, new FilePrefStoreOptions { SkipDiskSync = skipSync });
        var times = new List<double>();
        int folds = 0;
        string? log = s.CurrentLogPath;
        var payload = new string('x', 200);
        var clock = Stopwatch.StartNew();
        for (int i = 0; clock.Elapsed < duration; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            // The appended counter makes each text new, so the store can't treat the write as
            // unchanged.
            s.SetString("Key" + (i & (Keys - 1)), payload + i);
            times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            // A fold is recognised by the log path having changed since the last write; several
            // changes between two writes would count once.
            if (s.CurrentLogPath != log) { folds++; log = s.CurrentLogPath; }
            // Pauses after writes 19, 39 and so on, outside the timed span, which mimics frames
            // and gives the background thread time to work.
            if (i % 20 == 19) Thread.Sleep(2);
        }
        times.Sort();
        // Percentiles are taken by index in the sorted list: of 1000 samples the median is element
        // 500 and the 99th percentile element 990. At least one sample is needed.
        return (times[times.Count / 2], times[(int)(times.Count * 0.99)], times[^1], folds);
    }

    /// <summary>
    /// Takes milliseconds: 0.0123 becomes "12.3 µs".
    /// </summary>
    static string Us(double ms) => (ms * 1000).ToString("0.0", CultureInfo.InvariantCulture) + " µs";

    static double OpenTime(string root, int records, int samples)
    {
        var dir = Path.Combine(root, "open");
        // A huge threshold keeps every record in the log, the worst case an open can meet.
        var keep = new FilePrefStoreOptions { CompactAfterBytes = long.MaxValue / 8 };
        // Each value differs from the key's last one, so every write adds a record. The store is
        // closed before timing starts, so the opens meet a finished log.
        using (var s = FilePrefStore.Open(dir, _ => { }, keep))
            for (int i = 0; i < records; i++) s.SetInt("Key" + (i % Keys), i);
        var times = new List<double>();
        // The lambda also disposes the store, so the figure covers open and close, and the next
        // sample starts from a closed store.
        for (int i = 0; i < samples; i++)
            times.Add(BenchContext.TimeMs(() => { using var s = FilePrefStore.Open(dir, _ => { }, keep); }));
        return BenchContext.Stats(times).median;
    }

    /// <summary>
    /// One decimal below 10, none from there on: 2.5 gives "2.5x" and 123.4 gives "123x".
    /// </summary>
    static string Ratio(double a, double b) => (a / b).ToString(a / b >= 10 ? "0" : "0.0", CultureInfo.InvariantCulture) + "x";

    /// <summary>
    /// Scales by size: 1,234,567 prints "1.23 M", 45,600 "45.6 k" and 999 "999".
    /// </summary>
    static string Fmt(double v) => v >= 1e6
        ? (v / 1e6).ToString("0.00", CultureInfo.InvariantCulture) + " M"
        : v >= 1e3 ? (v / 1e3).ToString("0.0", CultureInfo.InvariantCulture) + " k" : v.ToString("0", CultureInfo.InvariantCulture);

    /// <summary>The simple way: keep a dictionary and write the whole file on every write.</summary>
    sealed class NaiveFileStore : IKeyValueStore
    {
        readonly string path;
        readonly bool sync;
        /// <summary>
        /// Answers all reads; the file is written but not read back, so an instance starts empty
        /// whatever is on disk.
        /// </summary>
        readonly MemoryPrefStore mem = new();
        public NaiveFileStore(string path, bool sync) { this.path = path; this.sync = sync; }

        public int GetInt(string key) => mem.GetInt(key);
        public float GetFloat(string key) => mem.GetFloat(key);
        public string GetString(string key) => mem.GetString(key);
        public bool HasKey(string key) => mem.HasKey(key);
        public IReadOnlyDictionary<string, object> Snapshot() => mem.Snapshot();
        /// <summary>
        /// Saves without comparing old and new value, so an unchanged write costs as much as a
        /// changed one.
        /// </summary>
        public void SetInt(string key, int value) { mem.SetInt(key, value); Save(); }
        public void SetFloat(string key, float value) { mem.SetFloat(key, value); Save(); }
        public void SetString(string key, string value) { mem.SetString(key, value); Save(); }
        public void DeleteAll() { mem.DeleteAll(); Save(); }

        void Save()
        {
            var sb = new StringBuilder();
            foreach (var (k, v) in mem.Snapshot()) sb.Append(k).Append('=').Append(Convert.ToString(v, CultureInfo.InvariantCulture)).Append('\n');
            // Create truncates the existing file, so each save replaces the whole contents.
            using var fs = new FileStream(path, FileMode.Create, FileAccess.Write);
            var bytes = Encoding.UTF8.GetBytes(sb.ToString());
            fs.Write(bytes);
            // Flush(true) makes the system push the file to disk before returning; without it the
            // data may still sit in the system's cache when the call ends.
            if (sync) fs.Flush(true);
        }
    }
}

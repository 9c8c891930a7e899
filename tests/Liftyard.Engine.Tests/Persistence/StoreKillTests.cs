using System.Diagnostics;
using Liftyard.StoreChild;

namespace Liftyard.Engine.Tests.Persistence;

/// <summary>Kills a writing game process at random moments and checks that every write it finished is still there.</summary>
public class StoreKillTests
{
    const int Chains = 8;
    const int RunsPerChain = 5;

    [Fact]
    public void Every_finished_write_survives_a_kill_at_any_moment()
    {
        var child = typeof(ChildOps).Assembly.Location;
        Assert.True(File.Exists(Path.ChangeExtension(child, ".runtimeconfig.json")), "the child program was not built beside the tests");
        var failures = new System.Collections.Concurrent.ConcurrentQueue<string>();
        int writesChecked = 0, runsWithWrites = 0;

        // Chains run side by side; each chain is one data folder killed again and again.
        Parallel.For(0, Chains, new ParallelOptions { MaxDegreeOfParallelism = Chains }, chain =>
        {
            using var dir = new TempDir();
            var rng = new Random(4000 + chain);
            int seed = 77 + chain;
            IReadOnlyDictionary<string, object> state = new Dictionary<string, object>();
            long next = 0;
            for (int run = 0; run < RunsPerChain; run++)
            {
                // Most kills land among the writes; some land while the child starts up or opens the store.
                bool early = rng.Next(5) == 0;
                var reported = RunAndKill(child, dir.Path, seed, next, early, TimeSpan.FromMilliseconds(early ? rng.Next(0, 150) : rng.Next(0, 80)));
                // What the folder may hold: the state after the last reported write, or after the one that was
                // under way when the kill came (it may have returned without the line being printed).
                long last = reported.Count > 0 ? reported[^1] : next - 1;
                var model = new MemoryPrefStore();
                foreach (var (k, v) in state) Put(model, k, v);
                for (long i = next; i <= last; i++) ChildOps.Apply(model, ChildOps.At(seed, i));
                var afterReported = Copy(model.Snapshot());
                ChildOps.Apply(model, ChildOps.At(seed, last + 1));
                var afterInFlight = Copy(model.Snapshot());

                var opener = new StoreOpener();
                using var store = opener.Open(dir.Path);
                var actual = Copy(store.Snapshot());
                string where = $"chain {chain} run {run} (writes {next}..{last} reported)";
                if (store.IsReadOnly) failures.Enqueue($"{where}: store opened read-only");
                if (Same(actual, afterInFlight)) next = last + 2;
                else if (Same(actual, afterReported)) next = last + 1;
                else { failures.Enqueue($"{where}: store holds {Show(actual)}, expected {Show(afterReported)}"); break; }
                state = actual;
                Interlocked.Add(ref writesChecked, reported.Count);
                if (reported.Count > 0) Interlocked.Increment(ref runsWithWrites);
            }
        });

        Assert.True(failures.IsEmpty, string.Join("\n", failures));
        // The kills must land among the writes, not only before the store opened.
        Assert.True(runsWithWrites >= Chains * RunsPerChain / 3, $"only {runsWithWrites} runs got to write");
        Assert.True(writesChecked > 0);
    }

    [Fact]
    public void A_second_game_process_reads_a_copy_while_the_first_writes()
    {
        var child = typeof(ChildOps).Assembly.Location;
        using var dir = new TempDir();
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { child, dir.Path, "5", "0" }) psi.ArgumentList.Add(a);
        using var p = new Process { StartInfo = psi };
        using var wrote = new ManualResetEventSlim();
        p.OutputDataReceived += (_, e) => { if (e.Data == "100.") wrote.Set(); };
        p.ErrorDataReceived += (_, _) => { };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            Assert.True(wrote.Wait(TimeSpan.FromSeconds(30)), "the child did not start writing");
            var opener = new StoreOpener();
            using var copy = opener.Open(dir.Path);
            Assert.True(copy.IsReadOnly);
            Assert.Contains(opener.Lines, l => l.Contains("in use by another game"));
        }
        finally
        {
            try { p.Kill(); } catch (InvalidOperationException) { }
            p.WaitForExit();
        }
        // With the first game gone, the store is writable again.
        using var after = new StoreOpener().Open(dir.Path);
        Assert.False(after.IsReadOnly);
    }

    /// <summary>Starts the child, kills it (SIGKILL) after the delay, counted from its start or from the moment its
    /// store is open, and returns the writes it said were finished.</summary>
    static List<long> RunAndKill(string childDll, string dataDir, int seed, long start, bool fromStart, TimeSpan delay)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(childDll);
        psi.ArgumentList.Add(dataDir);
        psi.ArgumentList.Add(seed.ToString());
        psi.ArgumentList.Add(start.ToString());
        var lines = new List<string>();
        using var p = new Process { StartInfo = psi };
        using var ready = new ManualResetEventSlim();
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            if (e.Data == "ready.") ready.Set();
            lock (lines) lines.Add(e.Data);
        };
        p.ErrorDataReceived += (_, _) => { };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        // A loaded machine can take a while to start the child; a run waits for it rather than guess.
        if (!fromStart) ready.Wait(TimeSpan.FromSeconds(20));
        Thread.Sleep(delay);
        try { p.Kill(); } catch (InvalidOperationException) { }
        p.WaitForExit();
        var done = new List<long>();
        lock (lines)
            foreach (var l in lines)
                // Only whole lines count; "ready." is not a write.
                if (l.EndsWith('.') && long.TryParse(l.AsSpan(0, l.Length - 1), out long i)) done.Add(i);
        return done;
    }

    static void Put(IKeyValueStore s, string k, object v)
    {
        switch (v)
        {
            case int i: s.SetInt(k, i); break;
            case float f: s.SetFloat(k, f); break;
            default: s.SetString(k, (string)v); break;
        }
    }

    static Dictionary<string, object> Copy(IReadOnlyDictionary<string, object> d) => new(d, StringComparer.Ordinal);

    static bool Same(Dictionary<string, object> a, Dictionary<string, object> b) =>
        a.Count == b.Count && a.All(p => b.TryGetValue(p.Key, out var v) && v.Equals(p.Value));

    static string Show(Dictionary<string, object> d) =>
        "{" + string.Join(", ", d.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => $"{p.Key}={p.Value}")) + "}";
}

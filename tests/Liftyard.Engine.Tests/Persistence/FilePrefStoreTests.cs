/*
 * Checks FilePrefStore against real files in temporary folders: value rules, durability, damage,
 * locking, background folding and refused writes. Many tests apply a list of ops to the store,
 * work out the expected state from the same list with StateAfter, and compare the two with
 * AssertSame. StoreOpener opens the stores and collects the lines they report, and Damage picks
 * the damage reports from them. A store holds its folder's lock until it is disposed, so a test
 * must close one before it reopens the folder for writing. The damage tests work on copies made by
 * CopyFolder, which keeps the first folder intact for the next trial.
 */
using static Liftyard.Engine.Tests.Persistence.WriteModel;

namespace Liftyard.Engine.Tests.Persistence;

public class FilePrefStoreTests
{
    [Fact]
    public void Values_follow_the_type_rules()
    {
        using var dir = new TempDir();
        using var s = new StoreOpener().Open(dir.Path);

        Assert.Equal(0, s.GetInt("Money"));
        Assert.Equal(0f, s.GetFloat("Opacity"));
        Assert.Equal("", s.GetString("LevelsValue1"));
        Assert.False(s.HasKey("Money"));

        s.SetInt("Money", 1500);
        s.SetFloat("Opacity", 0.5f);
        s.SetString("LevelsValue1", "Level12");
        Assert.Equal(1500, s.GetInt("Money"));
        Assert.Equal(0.5f, s.GetFloat("Opacity"));
        Assert.Equal("Level12", s.GetString("LevelsValue1"));
        Assert.True(s.HasKey("Money"));

        // Keys are case-sensitive.
        Assert.False(s.HasKey("money"));
        Assert.Equal(0, s.GetInt("MONEY"));

        // A key holds one type: the last write decides, and reading it as another type gives the absent value.
        s.SetFloat("Money", 2.5f);
        Assert.Equal(0, s.GetInt("Money"));
        Assert.Equal(2.5f, s.GetFloat("Money"));
        Assert.Equal("", s.GetString("Money"));

        // Non-ASCII keys are refused and change nothing.
        Assert.Throws<ArgumentException>(() => s.SetInt("Mönëy", 1));
        Assert.Throws<ArgumentException>(() => s.SetString("钥匙", "x"));
        Assert.False(s.HasKey("Mönëy"));
        // Three keys are left: Money, Opacity and LevelsValue1. Money counts once although it has
        // been both an int and a float, and the refused keys add nothing.
        Assert.Equal(3, s.Snapshot().Count);

        // String values may hold any text, and a null one is stored as empty.
        s.SetString("Name", "Pусский 中文 한국어");
        Assert.Equal("Pусский 中文 한국어", s.GetString("Name"));
        s.SetString("Name", null!);
        Assert.True(s.HasKey("Name"));
        Assert.Equal("", s.GetString("Name"));
    }

    [Fact]
    public void Reopening_keeps_every_value_and_its_type()
    {
        using var dir = new TempDir();
        var open = new StoreOpener();
        // Chosen for the edges of the record format: the lowest int, NaN, negative zero, an empty
        // string, an empty key, a string longer than a 16-bit length can count, and Switch, which
        // changes its type halfway.
        var ops = new Op[]
        {
            new SetI("Level1", 1), new SetI("Level2_score", 20000), new SetI("Neg", int.MinValue),
            new SetF("masterVolume", 0.8f), new SetF("NaN", float.NaN), new SetF("NegZero", -0f),
            new SetS("LevelsValue1", "Level9"), new SetS("Empty", ""), new SetS("Long", new string('x', 70000)),
            new SetS("Words", "Română Türkçe 日本語"), new SetI("Switch", 3), new SetS("Switch", "now a string"),
            new SetI("", 7),
        };
        // The store is disposed at the end of this statement, which frees the lock for the next
        // open.
        using (var s = open.Open(dir.Path)) foreach (var op in ops) Apply(s, op);
        using (var s = open.Open(dir.Path))
        {
            AssertSame(StateAfter(ops), s.Snapshot(), "after one reopen");
            s.SetInt("Money", 10);
        }
        using (var s = open.Open(dir.Path))
        {
            Assert.Equal(10, s.GetInt("Money"));
            Assert.Equal("now a string", s.GetString("Switch"));
            // NaN never equals itself under the == operator, so it needs IsNaN.
            Assert.True(float.IsNaN(s.GetFloat("NaN")));
        }
        // The same opener served all three opens, so this shows that none of them reported
        // anything.
        Assert.Empty(open.Lines);
    }

    [Fact]
    public void Delete_all_is_durable_and_later_writes_are_kept()
    {
        using var dir = new TempDir();
        var open = new StoreOpener();
        using (var s = open.Open(dir.Path))
        {
            s.SetInt("Money", 5000);
            s.SetInt("Level3", 1);
            s.SetString("LevelsValue1", "Level3");
            // The clear falls between writes on purpose: the three keys before it must stay gone
            // after a reopen, while TutorialMainMenu, written after it, must come back.
            s.DeleteAll();
            Assert.Empty(s.Snapshot());
            Assert.Equal(0, s.GetInt("Money"));
            s.SetInt("TutorialMainMenu", 1);
        }
        using (var s = open.Open(dir.Path))
        {
            AssertSame(new Dictionary<string, object> { ["TutorialMainMenu"] = 1 }, s.Snapshot(), "after delete all and reopen");
            s.DeleteAll();
        }
        using (var s = open.Open(dir.Path)) Assert.Empty(s.Snapshot());
    }

    [Fact]
    public void Unchanged_writes_touch_no_file()
    {
        using var dir = new TempDir();
        using var s = new StoreOpener().Open(dir.Path);
        s.SetInt("Fork", 1);
        s.SetFloat("Opacity", 255f);
        s.SetFloat("NaN", float.NaN);
        s.SetString("LevelsValue1", "Level4");
        // Both figures are taken after the first write of each key, so whatever is added from here
        // on comes from the loop.
        long records = s.RecordsAppended;
        long length = new FileInfo(s.CurrentLogPath!).Length;

        for (int frame = 0; frame < 1000; frame++)
        {
            s.SetInt("Fork", 1);
            s.SetFloat("Opacity", 255f);
            // NaN is the hard case: compared as a number it would differ from itself and add a
            // record on every frame. It has to be compared by its bits.
            s.SetFloat("NaN", float.NaN);
            s.SetString("LevelsValue1", "Level4");
        }
        Assert.Equal(records, s.RecordsAppended);
        Assert.Equal(length, new FileInfo(s.CurrentLogPath!).Length);

        // Another type, or another float bit pattern, is a change.
        s.SetInt("Opacity", 255);
        s.SetFloat("Fork", 1f);
        s.SetFloat("NaN", -0f);
        Assert.Equal(records + 3, s.RecordsAppended);
        Assert.True(new FileInfo(s.CurrentLogPath!).Length > length);
    }

    [Fact]
    public void Delete_all_on_an_empty_store_writes_nothing()
    {
        using var dir = new TempDir();
        using var s = new StoreOpener().Open(dir.Path);
        s.DeleteAll();
        Assert.Equal(0, s.RecordsAppended);
    }

    /// <summary>
    /// The Clear in the middle makes the expected state shrink as well as grow. After four ops
    /// there are three keys with Money at 250, after five there are none, and at the end there are
    /// four with Money as the float 1.5.
    /// </summary>
    static readonly Op[] SmallStore =
    {
        new SetI("Money", 100), new SetS("LevelsValue1", "Level1"), new SetF("masterVolume", 0.5f),
        new SetI("Money", 250), new Clear(), new SetI("Level1", 1), new SetS("Name", "Türkçe"),
        new SetF("Money", 1.5f), new SetI("Level2", 1),
    };

    /// <summary>Writes the ops into a fresh store and returns the log's length after each of them.</summary>
    static (string logPath, long[] ends) WriteLog(string dataDir, Op[] ops)
    {
        // No background folding while the log is measured.
        var open = new StoreOpener();
        // The size limit is out of reach and the sync delay is an hour, so the log stays one file
        // that grows only by the ops below.
        using var s = open.Open(dataDir, new FilePrefStoreOptions { CompactAfterBytes = long.MaxValue / 8, SyncDelay = TimeSpan.FromHours(1) });
        var ends = new long[ops.Length];
        for (int i = 0; i < ops.Length; i++)
        {
            Apply(s, ops[i]);
            // This relies on a record being in the file by the time the setter returns. The length
            // after op i is then the offset where its record ends.
            ends[i] = new FileInfo(s.CurrentLogPath!).Length;
        }
        // The path is read before the store is disposed, and the log is closed by the time the
        // caller reads it.
        return (s.CurrentLogPath!, ends);
    }

    /// <summary>
    /// Copies only the files directly in the folder and overwrites those already there. Callers use
    /// it both after the store has closed and while it is still open.
    /// </summary>
    static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        // The lock file is held while a store is open; a copy does not need it.
        foreach (var f in Directory.GetFiles(from))
            if (Path.GetFileName(f) != "lock") File.Copy(f, Path.Combine(to, Path.GetFileName(f)), true);
    }

    [Fact]
    public void A_log_cut_at_any_byte_keeps_the_writes_before_the_cut()
    {
        using var dir = new TempDir();
        var (logPath, ends) = WriteLog(dir.Path, SmallStore);
        var full = File.ReadAllBytes(logPath);
        var logName = Path.GetFileName(logPath);

        // Each cut gets a fresh copy, because opening a damaged store repairs it and would spoil
        // the next trial.
        for (int cut = 0; cut < full.Length; cut++)
        {
            using var trial = new TempDir();
            CopyFolder(dir.StoreFolder, trial.StoreFolder);
            File.WriteAllBytes(Path.Combine(trial.StoreFolder, logName), full[..cut]);
            // A record survives if its last byte lies before the cut. If the first three records
            // end at 30, 60 and 90, a cut at 60 keeps two writes and so does a cut at 89.
            int whole = ends.Count(e => e <= cut);
            var open = new StoreOpener();
            using (var s = open.Open(trial.Path, StoreOpener.NoSync))
            {
                AssertSame(StateAfter(SmallStore.Take(whole)), s.Snapshot(), $"cut at byte {cut}");
                // A cut at 0, at 8 or just after a record is expected to pass without a report.
                // Any other cut must give exactly one.
                bool atBoundary = cut == 0 || cut == 8 || ends.Contains(cut);
                Assert.Equal(atBoundary ? 0 : 1, open.Damage().Length);
                // Written to the repaired log with the cut as its value, so that the second open
                // can prove this write was kept and belongs to this trial.
                s.SetInt("After", cut);
            }
            // The damage is repaired on open: later writes stay readable and nothing is reported again
            // (checked on a sample of the cuts to keep the test quick).
            if (cut % 5 != 0) continue;
            // A new opener starts with no lines, so the check below sees only what the second open
            // reports.
            var again = new StoreOpener();
            using (var s = again.Open(trial.Path, StoreOpener.NoSync))
            {
                Assert.Equal(cut, s.GetInt("After"));
                Assert.Empty(again.Lines);
            }
        }
    }

    [Fact]
    public void A_corrupt_byte_keeps_the_writes_before_it()
    {
        using var dir = new TempDir();
        var (logPath, ends) = WriteLog(dir.Path, SmallStore);
        var full = File.ReadAllBytes(logPath);
        var logName = Path.GetFileName(logPath);
        // The fixed seed makes a failing trial repeat with the same byte and the same change.
        var rng = new Random(20261223);

        for (int trialNo = 0; trialNo < 60; trialNo++)
        {
            int at = rng.Next(full.Length);
            var bytes = (byte[])full.Clone();
            // The mask runs from 1 to 255 and is never 0, so the byte is sure to change.
            bytes[at] ^= (byte)rng.Next(1, 256);
            using var trial = new TempDir();
            CopyFolder(dir.StoreFolder, trial.StoreFolder);
            File.WriteAllBytes(Path.Combine(trial.StoreFolder, logName), bytes);

            // Every record wholly before the damaged one survives; the damaged one and all after it go.
            int whole = ends.Count(e => e <= at);
            var open = new StoreOpener();
            using var s = open.Open(trial.Path, StoreOpener.NoSync);
            // A record ending at offset 60 holds bytes up to 59. Damage at 60 therefore hits the
            // next record, and e <= at counts the earlier one as whole.
            AssertSame(StateAfter(SmallStore.Take(whole)), s.Snapshot(), $"byte {at} damaged");
            Assert.Single(open.Damage());
        }
    }

    [Fact]
    public void A_damaged_snapshot_still_opens_with_correct_values()
    {
        using var dir = new TempDir();
        var open = new StoreOpener();
        var ops = Enumerable.Range(0, 12).Select(i => (Op)new SetI("Key" + i, i * 10)).ToArray();
        using (var s = open.Open(dir.Path))
        {
            foreach (var op in ops) Apply(s, op);
            // Folding moves the twelve values into the snapshot, so the cuts below strike the only
            // place that holds them.
            Assert.True(s.CompactNow());
        }
        var expected = StateAfter(ops);
        var snap = File.ReadAllBytes(Path.Combine(dir.StoreFolder, "prefs.snapshot"));

        for (int cut = 0; cut < snap.Length; cut += 3)
        {
            using var trial = new TempDir();
            CopyFolder(dir.StoreFolder, trial.StoreFolder);
            File.WriteAllBytes(Path.Combine(trial.StoreFolder, "prefs.snapshot"), snap[..cut]);
            var o = new StoreOpener();
            using var s = o.Open(trial.Path, StoreOpener.NoSync);
            // Keys may be missing after a cut, but none may be wrong. The lookup throws for a key
            // that was never written, so an invented one fails too.
            foreach (var (k, v) in s.Snapshot()) Assert.Equal(expected[k], v);
            Assert.Single(o.Damage());
        }
    }

    [Fact]
    public void A_log_already_folded_into_the_snapshot_is_not_replayed_twice()
    {
        // The crash point between installing a snapshot and deleting the log it covers.
        using var dir = new TempDir();
        var open = new StoreOpener();
        string oldLog;
        byte[] oldBytes;
        using (var s = open.Open(dir.Path))
        {
            s.SetInt("Money", 100);
            s.SetInt("Money", 200);
            oldLog = s.CurrentLogPath!;
            // The bytes must be saved now, because CompactNow deletes this log.
            oldBytes = File.ReadAllBytes(oldLog);
            Assert.True(s.CompactNow());
            Assert.False(File.Exists(oldLog));
            s.SetInt("Level1", 1);
        }
        // Both Money writes are in the snapshot already. The store has to recognise the old log as
        // covered and skip it without calling it damaged.
        File.WriteAllBytes(oldLog, oldBytes);
        // A half-written temporary snapshot is left as well. It must be neither loaded nor
        // reported.
        File.WriteAllBytes(Path.Combine(dir.StoreFolder, "prefs.snapshot.tmp"), new byte[] { 1, 2, 3 });
        using (var s = open.Open(dir.Path))
            AssertSame(new Dictionary<string, object> { ["Money"] = 200, ["Level1"] = 1 }, s.Snapshot(), "old log restored beside the snapshot");
        Assert.Empty(open.Damage());
    }

    [Theory]
    [InlineData(4, true)]   // the second log carries on from the last whole write: its writes are kept
    [InlineData(5, false)]  // write 4 was lost in the damage: the later log must not be mixed in
    public void Writes_after_a_gap_are_not_applied(int firstSeqOfSecondLog, bool keptSecond)
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir.StoreFolder);
        // Builds a log by hand so that the test can choose the sequence numbers, which the store
        // would otherwise assign itself. Encode takes the buffer by reference and returns the new
        // end, so both b and n carry over from one record to the next.
        byte[] Log(params (ulong seq, string key, int value)[] recs)
        {
            var b = new byte[64];
            StoreFormat.Header(StoreFormat.LogKind).CopyTo(b, 0);
            int n = StoreFormat.HeaderLength;
            foreach (var (seq, key, value) in recs) n = StoreFormat.Encode(ref b, n, RecordOp.SetInt, seq, key, PrefValue.Of(value));
            return b[..n];
        }
        var first = Log((1, "A", 1), (2, "B", 2), (3, "C", 3), (4, "D", 4));
        // Dropping the last three bytes tears record 4, so D is lost and the last whole write is
        // number 3.
        File.WriteAllBytes(Path.Combine(dir.StoreFolder, "prefs.1.log"), first[..^3]);
        ulong s2 = (ulong)firstSeqOfSecondLog;
        // Starting at 4, this log follows straight on from 3, so E is added and A becomes 6.
        // Starting at 5 leaves write 4 missing, and neither record may be applied.
        File.WriteAllBytes(Path.Combine(dir.StoreFolder, "prefs.2.log"), Log((s2, "E", 5), (s2 + 1, "A", 6)));

        var open = new StoreOpener();
        using var s = open.Open(dir.Path);
        var expected = keptSecond
            ? new Dictionary<string, object> { ["A"] = 6, ["B"] = 2, ["C"] = 3, ["E"] = 5 }
            : new Dictionary<string, object> { ["A"] = 1, ["B"] = 2, ["C"] = 3 };
        AssertSame(expected, s.Snapshot(), "two logs with a torn first one");
        // The torn first log is one report. Refusing the second log adds another.
        Assert.Equal(keptSecond ? 1 : 2, open.Damage().Length);
    }

    [Fact]
    public void A_second_game_on_the_same_folder_gets_a_read_only_copy()
    {
        using var dir = new TempDir();
        // Separate openers keep the lines of the owner and the copy apart.
        var first = new StoreOpener();
        var second = new StoreOpener();
        using (var a = first.Open(dir.Path))
        {
            a.SetInt("Money", 700);
            using (var b = second.Open(dir.Path))
            {
                Assert.True(b.IsReadOnly);
                Assert.Contains(second.Lines, l => l.Contains("read-only") && l.Contains("in use by another game"));
                Assert.Equal(700, b.GetInt("Money"));
                // The copy accepts writes and reads them back, but only in memory. The last check
                // of this test shows that Money is still 700 on disk.
                b.SetInt("Money", 1);
                b.SetInt("Other", 2);
                Assert.Equal(1, b.GetInt("Money"));
                // The owner must still be able to write while a copy is open.
                a.SetInt("Level1", 1);
            }
            Assert.False(a.IsReadOnly);
        }
        using var c = first.Open(dir.Path);
        Assert.False(c.IsReadOnly);
        AssertSame(new Dictionary<string, object> { ["Money"] = 700, ["Level1"] = 1 }, c.Snapshot(), "the copy's changes stay in its session");
    }

    [Fact]
    public void A_read_only_copy_taken_while_the_owner_writes_and_folds_is_a_whole_state()
    {
        using var dir = new TempDir();
        var owner = new StoreOpener();
        // The tiny size limit and the 1 ms delay make the owner fold again and again, so that
        // copies are likely to be taken in the middle of a fold.
        using var a = owner.Open(dir.Path, new FilePrefStoreOptions { CompactAfterBytes = 256, SyncDelay = TimeSpan.FromMilliseconds(1), SkipDiskSync = true });
        a.SetInt("Counter", 0);
        a.SetInt("Mirror", 0);
        using var stopWriting = new CancellationTokenSource();
        // The last round for which both writes had returned. The writer thread sets it and the
        // test thread reads it, hence the Volatile calls on both sides.
        int returned = 0;
        var writer = new Thread(() =>
        {
            // Counter leads and Mirror follows, so any prefix of the writes has Mirror equal to Counter or one behind.
            for (int i = 1; !stopWriting.IsCancellationRequested; i++)
            {
                a.SetInt("Counter", i);
                a.SetInt("Mirror", i);
                Volatile.Write(ref returned, i);
            }
        });
        writer.Start();
        try
        {
            for (int n = 0; n < 40; n++)
            {
                // This has to be read before the copy is opened, since only writes finished by
                // then are promised to be in it. With 50 here, Counter 52 and Mirror 51 pass,
                // while Counter 49 or a Mirror of 50 beside Counter 52 fails.
                int before = Volatile.Read(ref returned);
                var reader = new StoreOpener();
                using var b = reader.Open(dir.Path);
                Assert.True(b.IsReadOnly);
                int counter = b.GetInt("Counter"), mirror = b.GetInt("Mirror");
                Assert.True(mirror == counter || mirror == counter - 1, $"copy {n}: Counter {counter}, Mirror {mirror}");
                // Every write that had returned before the copy was opened is in it.
                Assert.True(counter >= before, $"copy {n}: Counter {counter}, but {before} was written before it opened");
                // One line is allowed for each copy, so a damage report on top of the read-only
                // notice would fail the test.
                Assert.Single(reader.Lines);
            }
        }
        finally
        {
            // The writer must have ended before the store it uses is disposed at the end of the
            // method. Being in the finally block, this also holds when a check above fails.
            stopWriting.Cancel();
            writer.Join();
        }
    }

    [Fact]
    public void A_folder_that_cannot_be_made_leaves_a_working_store_in_memory()
    {
        using var dir = new TempDir();
        // An ordinary file stands where a parent folder is needed, so the data folder cannot be
        // created below it.
        var blocker = Path.Combine(dir.Path, "not-a-folder");
        File.WriteAllText(blocker, "x");
        var open = new StoreOpener();
        using var s = open.Open(Path.Combine(blocker, "data"));
        Assert.True(s.IsReadOnly);
        Assert.Single(open.Lines);
        s.SetInt("Money", 3);
        Assert.Equal(3, s.GetInt("Money"));
    }

    [Fact]
    public void A_lock_refused_for_another_reason_than_a_second_game_is_reported_as_it_is()
    {
        using var dir = new TempDir();
        var open = new StoreOpener();
        using (var first = open.Open(dir.Path)) first.SetInt("Money", 9);
        // the lock's place taken by a folder: nothing holds the store, but its lock cannot be opened
        File.Delete(Path.Combine(dir.StoreFolder, "lock"));
        Directory.CreateDirectory(Path.Combine(dir.StoreFolder, "lock"));
        var again = new StoreOpener();
        using var s = again.Open(dir.Path);
        Assert.True(s.IsReadOnly);
        // Without the lock the store gives up writing, but it still loads what is on disk.
        Assert.Equal(9, s.GetInt("Money"));
        var line = Assert.Single(again.Lines);
        Assert.Contains("cannot take the lock", line);
        Assert.DoesNotContain("another game", line);
    }

    [Fact]
    public void Folding_in_the_background_keeps_every_value()
    {
        using var dir = new TempDir();
        var open = new StoreOpener();
        // With a limit of 512 bytes, 3000 ops fill the log many times over and folding runs
        // alongside the writes.
        var options = new FilePrefStoreOptions { CompactAfterBytes = 512, SyncDelay = TimeSpan.FromMilliseconds(1) };
        var ops = new List<Op>();
        var rng = new Random(7);
        using (var s = open.Open(dir.Path, options))
        {
            string firstLog = s.CurrentLogPath!;
            for (int i = 0; i < 3000; i++)
            {
                // About one op in forty clears the store. The rest share twenty keys, so most
                // writes replace an earlier value, and i makes each value unique.
                Op op = rng.Next(40) == 0 ? new Clear() : new SetI("K" + rng.Next(20), i);
                ops.Add(op);
                Apply(s, op);
            }
            // A changed log path proves that at least one fold took place. Without this wait the
            // test could pass with no folding at all.
            WaitUntil(() => s.CurrentLogPath != firstLog);
            AssertSame(StateAfter(ops), s.Snapshot(), "in memory");
        }
        using (var s = open.Open(dir.Path)) AssertSame(StateAfter(ops), s.Snapshot(), "after reopen");
        Assert.Empty(open.Damage());
        Assert.True(Directory.GetFiles(dir.StoreFolder, "prefs.*.log").Length <= 2);
    }

    [Fact]
    public void The_runtime_closes_the_store_it_was_given()
    {
        using var dir = new TempDir();
        var open = new StoreOpener();
        using (var rt = new Runtime(new EngineOptions { Prefs = open.Open(dir.Path) }))
        {
            // The static PrefStore reaches the store through the live runtime, so these calls must
            // stay inside its using block.
            PrefStore.SetInt("Money", 42);
            Assert.Equal(42, PrefStore.GetInt("Money"));
        }
        // Disposed with the runtime: the lock is free again and the value is on disk.
        using var s = open.Open(dir.Path);
        Assert.False(s.IsReadOnly);
        Assert.Equal(42, s.GetInt("Money"));
    }

    [Fact]
    public void Writes_the_disk_refused_are_saved_once_it_takes_them_again()
    {
        using var dir = new TempDir();
        var open = new StoreOpener();
        // Stands for a full disk. The hook below reads it, possibly from a background thread, so
        // it is accessed through Volatile.
        bool full = false;
        var options = new FilePrefStoreOptions { SyncDelay = TimeSpan.FromMilliseconds(1), RetryDelay = TimeSpan.FromMilliseconds(5) };
        using (var s = open.Open(dir.Path, options))
        {
            s.SetInt("Money", 100);
            // The hook refuses an operation by returning true. It is set after the first write, so
            // Money = 100 is already on disk.
            s.RefuseIo = _ => Volatile.Read(ref full);
            Volatile.Write(ref full, true);
            s.SetInt("Money", 200);
            s.SetString("LevelsValue1", "Level2");
            // The setters do not throw when the disk refuses. The store marks itself faulted and
            // goes on serving the new values from memory.
            Assert.True(s.IsFaulted);
            Assert.Equal(200, s.GetInt("Money"));
            // Thirty milliseconds leave room for several retries at 5 ms each. The failure must
            // still be reported only once.
            Thread.Sleep(30); // retries meet a full disk too
            Assert.True(s.IsFaulted);
            Assert.Single(open.Lines, l => l.Contains("failed"));

            // Were the game killed now, the disk would give back the writes before the refused one.
            using (var crashed = new TempDir())
            {
                CopyFolder(dir.StoreFolder, crashed.StoreFolder);
                var o = new StoreOpener();
                using var c = o.Open(crashed.Path);
                AssertSame(new Dictionary<string, object> { ["Money"] = 100 }, c.Snapshot(), "a copy taken while the disk was full");
                Assert.Single(o.Damage());
            }

            Volatile.Write(ref full, false);
            // No call from the test triggers the recovery: the store's own retry has to notice
            // that the disk takes writes again.
            WaitUntil(() => !s.IsFaulted);
            s.SetInt("Level2", 1);
        }
        using (var s = open.Open(dir.Path))
            AssertSame(new Dictionary<string, object> { ["Money"] = 200, ["LevelsValue1"] = "Level2", ["Level2"] = 1 }, s.Snapshot(), "after the disk recovered");
        Assert.Empty(open.Damage());
    }

    [Fact]
    public void Closing_while_the_disk_refused_writes_saves_them_if_it_can()
    {
        using var dir = new TempDir();
        var open = new StoreOpener();
        bool full = true;
        // The hour's delay rules out a retry during the test, so only closing the store can save
        // the value.
        using (var s = open.Open(dir.Path, new FilePrefStoreOptions { RetryDelay = TimeSpan.FromHours(1) }))
        {
            s.RefuseIo = _ => Volatile.Read(ref full);
            s.SetInt("Money", 300);
            Assert.True(s.IsFaulted);
            // The disk must be free again before the block ends, because disposing makes the last
            // attempt.
            Volatile.Write(ref full, false);
        }
        using (var s = open.Open(dir.Path)) Assert.Equal(300, s.GetInt("Money"));
    }

    [Fact]
    public void Attach_makes_the_store_the_runtimes_own()
    {
        using var dir = new TempDir();
        using (var rt = new Runtime(new EngineOptions { DataDirectory = dir.Path }))
        {
            var store = FilePrefStore.Attach(rt);
            // Attach has replaced the runtime's own preferences, so the static PrefStore calls now
            // write to this store and the runtime closes it.
            Assert.Same(store, rt.Prefs);
            Assert.StartsWith(dir.Path, store.Folder);
            PrefStore.SetString("LevelsValue1", "Level5");
        }
        using var again = new StoreOpener().Open(dir.Path);
        Assert.Equal("Level5", again.GetString("LevelsValue1"));
    }

    /// <summary>
    /// Polls every 2 ms and fails after ten seconds, so a stuck background task ends as a failed
    /// test and not as a hang. A condition that already holds returns at once.
    /// </summary>
    static void WaitUntil(Func<bool> done)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < until, "background work did not finish");
            Thread.Sleep(2);
        }
    }
}

/*
 * Opens stores whose files have been renamed, emptied, swapped, replaced by an endless device or
 * cut short, and checks what is kept and what is reported. The usual path is to write a healthy
 * store, close it, change a file by hand and open the folder again. Closing first matters, because
 * an open store holds the lock and a second one would only get a read-only copy.
 */
using Liftyard.Engine.Headless;

namespace Liftyard.Engine.Tests.Persistence;

public sealed class StoreHostileFileTests
{
    [Fact]
    public void A_log_number_at_the_top_of_its_range_starts_again_without_losing_a_write()
    {
        using var dir = new TempDir();
        var open = new StoreOpener();
        using (var s = open.Open(dir.Path))
        {
            s.SetInt("Money", 100);
            s.SetString("Name", "Yard");
        }
        var log = Directory.GetFiles(dir.StoreFolder, "prefs.*.log").Single();
        // With the highest int as its number, this log leaves no larger one for its successor.
        File.Move(log, Path.Combine(dir.StoreFolder, $"prefs.{int.MaxValue}.log"));
        using (var s = open.Open(dir.Path))
        {
            Assert.Equal(100, s.GetInt("Money"));
            s.SetInt("Money", 250);
            // Folding needs a new log here. The numbering must go back to 1, and the later write
            // of Level must still count as newer than the snapshot.
            Assert.True(s.CompactNow());
            s.SetInt("Level", 3);
        }
        Assert.Equal(new[] { "prefs.1.log" }, Directory.GetFiles(dir.StoreFolder, "prefs.*.log").Select(Path.GetFileName));
        using (var s = open.Open(dir.Path))
        {
            Assert.Equal(250, s.GetInt("Money"));
            Assert.Equal(3, s.GetInt("Level"));
            Assert.Equal("Yard", s.GetString("Name"));
        }
    }

    [Fact]
    public void An_emptied_snapshot_does_not_replay_later_writes_onto_nothing()
    {
        using var dir = new TempDir();
        var open = new StoreOpener();
        using (var s = open.Open(dir.Path))
        {
            s.SetInt("Level1", 3);
            s.SetInt("Money", 500);
            Assert.True(s.CompactNow());
            s.SetInt("Money", 450); // a purchase: only meaningful on top of the 500
        }
        // The snapshot held Level1 and Money = 500, and the remaining log holds only the later
        // Money = 450.
        File.WriteAllBytes(Path.Combine(dir.StoreFolder, "prefs.snapshot"), Array.Empty<byte>());
        using (var s = open.Open(dir.Path))
        {
            // either the whole history or none of it: never "450 money and no levels"
            Assert.False(s.HasKey("Money"));
            Assert.Contains(open.Lines, l => l.Contains("prefs.snapshot is damaged (it is empty)"));
            Assert.Contains(open.Lines, l => l.Contains("dropped"));
        }
    }

    [Fact]
    public void Another_stores_log_with_matching_numbers_is_not_taken_for_ours()
    {
        using var mine = new TempDir();
        using var theirs = new TempDir();
        var open = new StoreOpener();
        using (var s = open.Open(mine.Path)) { s.SetInt("Money", 100); s.SetInt("Level1", 2); }
        using (var s = open.Open(theirs.Path))
        {
            // Four writes against our two: their third and fourth, Money = 999999 and Cars = 7,
            // are the ones that would fit on after ours.
            s.SetInt("Money", 1); s.SetInt("Level1", 1); s.SetInt("Money", 999999); s.SetInt("Cars", 7);
        }
        // their log carries on from our sequence numbers: by numbers alone it would look like our next writes
        var theirLog = Directory.GetFiles(theirs.StoreFolder, "prefs.*.log").Single();
        var ourLog = Directory.GetFiles(mine.StoreFolder, "prefs.*.log").Single();
        // Splitting prefs.N.log at the dots leaves the number at index 1. One higher makes the
        // foreign log look like the next in line.
        int next = int.Parse(Path.GetFileName(ourLog).Split('.')[1]) + 1;
        File.Copy(theirLog, Path.Combine(mine.StoreFolder, $"prefs.{next}.log"));
        var again = new StoreOpener();
        using (var s = again.Open(mine.Path))
        {
            Assert.Equal(100, s.GetInt("Money"));
            Assert.Equal(2, s.GetInt("Level1"));
            Assert.False(s.HasKey("Cars"));
        }
        Assert.Contains(again.Lines, l => l.Contains("sealed for another store"));
    }

    [Fact]
    public void A_store_file_that_never_ends_is_not_read_and_not_overwritten()
    {
        // Systems without this device pass here without checking anything.
        if (!File.Exists("/dev/zero")) return;
        using var dir = new TempDir();
        Directory.CreateDirectory(dir.StoreFolder);
        var snap = Path.Combine(dir.StoreFolder, "prefs.snapshot");
        File.CreateSymbolicLink(snap, "/dev/zero");
        var open = new StoreOpener();
        using (var s = open.Open(dir.Path))
        {
            s.SetInt("Money", 5);
            Assert.Equal(5, s.GetInt("Money"));
        }
        Assert.Contains(open.Lines, l => l.Contains("larger than") && l.Contains("in memory only"));
        // The link is still in place, so the store did not put a snapshot of its own over it.
        Assert.Equal("/dev/zero", new FileInfo(snap).LinkTarget);
    }

    [Fact]
    public void The_stores_damage_reports_reach_the_headless_output()
    {
        using var dir = new TempDir();
        var open = new StoreOpener();
        using (var s = open.Open(dir.Path)) s.SetInt("Money", 100);
        var log = Directory.GetFiles(dir.StoreFolder, "prefs.*.log").Single();
        var bytes = File.ReadAllBytes(log);
        // Two missing bytes tear the only record in the log.
        File.WriteAllBytes(log, bytes[..^2]);
        var o = new StringWriter();
        var e = new StringWriter();
        Assert.Equal(0, HeadlessRunner.Run(new[] { "--headless", "--scene", "TestBasic", "--frames", "1", "--data-dir", dir.Path }, o, e));
        // The report goes to the normal output, not the error writer, and the run still ends with
        // exit code 0.
        Assert.Contains("Store: prefs.1.log is damaged", o.ToString());
    }
}

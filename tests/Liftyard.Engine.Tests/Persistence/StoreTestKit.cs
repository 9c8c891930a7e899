/*
 * Gives store tests a scratch folder, an opener that captures log lines, and a model to check
 * results against. WriteModel.Apply works on an IKeyValueStore, so the op list that drives the
 * store under test can be replayed by StateAfter into a MemoryPrefStore. AssertSame then compares
 * the two snapshots.
 */
namespace Liftyard.Engine.Tests.Persistence;

/// <summary>A scratch data directory that removes itself.</summary>
sealed class TempDir : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "liftyard-store-" + Guid.NewGuid().ToString("N"));
    public TempDir() => Directory.CreateDirectory(Path);
    public string StoreFolder => System.IO.Path.Combine(Path, FilePrefStore.FolderName);
    public void Dispose()
    {
        // Only IOException is swallowed: a file still held open leaves the folder behind instead
        // of failing the test.
        try { Directory.Delete(Path, true); } catch (IOException) { }
    }
}

/// <summary>Opens stores with their log lines captured, and without background folding unless asked.</summary>
sealed class StoreOpener
{
    public readonly List<string> Lines = new();
    public static readonly FilePrefStoreOptions Quiet = new() { CompactAfterBytes = long.MaxValue / 8, SyncDelay = TimeSpan.FromMilliseconds(5) };
    /// <summary>For tests that open a great many stores to check replay: the OS keeps the files, no disk syncs.</summary>
    public static readonly FilePrefStoreOptions NoSync = new() { CompactAfterBytes = long.MaxValue / 8, SyncDelay = TimeSpan.FromMilliseconds(5), SkipDiskSync = true };

    public FilePrefStore Open(string dataDir, FilePrefStoreOptions? options = null) =>
        FilePrefStore.Open(dataDir, line => { lock (Lines) Lines.Add(line); }, options ?? Quiet);

    /// <summary>
    /// Matches the store's log wording, case included, so rewording those messages there would make
    /// this come back empty.
    /// </summary>
    public string[] Damage() { lock (Lines) return Lines.Where(l => l.Contains("damaged") || l.Contains("dropped")).ToArray(); }
}

/// <summary>A list of writes and the state they leave, to compare a reopened store against.</summary>
static class WriteModel
{
    public abstract record Op;
    public sealed record SetI(string Key, int Value) : Op;
    public sealed record SetF(string Key, float Value) : Op;
    public sealed record SetS(string Key, string Value) : Op;
    public sealed record Clear : Op;

    public static void Apply(IKeyValueStore s, Op op)
    {
        switch (op)
        {
            case SetI i: s.SetInt(i.Key, i.Value); break;
            case SetF f: s.SetFloat(f.Key, f.Value); break;
            case SetS t: s.SetString(t.Key, t.Value); break;
            // An op that is none of the three sets counts as Clear, so a new record type needs its
            // own case or it wipes the store.
            default: s.DeleteAll(); break;
        }
    }

    public static Dictionary<string, object> StateAfter(IEnumerable<Op> ops)
    {
        var m = new MemoryPrefStore();
        foreach (var op in ops) Apply(m, op);
        return new Dictionary<string, object>(m.Snapshot());
    }

    public static void AssertSame(IReadOnlyDictionary<string, object> expected, IReadOnlyDictionary<string, object> actual, string because)
    {
        var e = string.Join(", ", expected.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => $"{p.Key}={Show(p.Value)}"));
        var a = string.Join(", ", actual.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => $"{p.Key}={Show(p.Value)}"));
        Assert.True(e == a, $"{because}\nexpected: {e}\nactual:   {a}");
    }

    /// <summary>
    /// The prefix keeps types apart: int 1 shows as i1, string "1" as '1'. Floats show their bits,
    /// 1f as f3f800000, so the comparison is exact and 0 differs from -0.
    /// </summary>
    static string Show(object v) => v switch
    {
        float f => "f" + BitConverter.SingleToInt32Bits(f).ToString("x8"),
        string s => "'" + s + "'",
        _ => "i" + v,
    };
}

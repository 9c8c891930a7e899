using System.Globalization;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Liftyard.Engine;

/// <summary>Tuning of <see cref="FilePrefStore"/>'s background work; the defaults suit the game.</summary>
public sealed class FilePrefStoreOptions
{
    /// <summary>Once the record log grows past this (or four times the snapshot, if larger), it is folded into a fresh snapshot.</summary>
    public long CompactAfterBytes { get; init; } = 256 * 1024;
    /// <summary>How long the background thread lets a burst of writes gather before one sync to disk.</summary>
    public TimeSpan SyncDelay { get; init; } = TimeSpan.FromMilliseconds(250);
    /// <summary>How long to wait before trying again after the disk refused a write.</summary>
    public TimeSpan RetryDelay { get; init; } = TimeSpan.FromSeconds(5);
    /// <summary>Leaves syncing to the OS (tests of replay that open thousands of stores; a kill is survived without it).</summary>
    internal bool SkipDiskSync { get; init; }
}

/// <summary>
/// The persistent store on disk. Reads answer from memory. Every write that changes a value is appended,
/// with a checksum, to a record log by one plain write to the OS before the call returns, so it survives the
/// process being killed at any moment afterwards; syncing to disk and folding the log into a snapshot happen
/// on a background thread. A damaged file keeps every write before the damage and the store still opens.
/// A second game on the same folder gets a read-only copy.
/// </summary>
/// <remarks>
/// Files in the store folder: <c>prefs.snapshot</c> (the state up to a sequence number, written to a temp
/// file, synced, then renamed over the old one), <c>prefs.N.log</c> (records after it, numbered writes), and
/// <c>lock</c>. Replay applies records in sequence order and never applies a write whose predecessor is
/// missing, so what survives damage is always a prefix of the writes. A log is retired only after a snapshot
/// covering it is on disk. The snapshot and <c>prefs.id</c> hold the store's identity, which seals the checksums
/// of its logs: a log copied in from another store's folder reads as not ours, even when its numbers follow on.
/// Logs written before seals existed are read as they always were.
/// </remarks>
public sealed class FilePrefStore : IKeyValueStore, IDisposable
{
    public const string FolderName = "prefs";
    const string SnapshotName = "prefs.snapshot";
    const string LockName = "lock";
    const string DamagedCopyName = "last-damaged.bin";
    const string IdName = "prefs.id";

    readonly object gate = new();
    readonly object compactGate = new();
    // Reads go straight to this map from any thread; every change also holds the gate, so a copy taken under
    // the gate is a consistent state.
    readonly System.Collections.Concurrent.ConcurrentDictionary<string, PrefValue> values = new(StringComparer.Ordinal);
    readonly Action<string> log;
    readonly FilePrefStoreOptions options;

    SafeFileHandle? lockHandle;
    SafeFileHandle? logHandle;
    int logIndex;
    long logLength;
    long snapshotLength;
    ulong seq;
    // The current log cannot take more records (damaged, or the disk refused one): writes stay in memory
    // until a compaction has put everything into a new snapshot and log.
    bool faulted;
    // Records written while a compaction runs; they go into the new log as well (sealed for it).
    List<(RecordOp op, ulong seq, string? key, PrefValue value)>? captured;
    // The store's identity, and the seal of the log being appended to (0 for a log from before seals).
    ulong storeId;
    uint logSeal;
    byte[] buf = new byte[256];
    bool compactWanted;
    bool writeFailureLogged;
    bool compactFailureLogged;
    int syncWanted;
    long recordsAppended;

    Thread? worker;
    readonly AutoResetEvent wake = new(false);
    readonly ManualResetEventSlim stop = new(false);
    bool disposed;

    /// <summary>Lets tests make the disk refuse a step ("append" or "snapshot") to exercise the recovery path.</summary>
    internal Func<string, bool>? RefuseIo;
    internal bool IsFaulted { get { lock (gate) return faulted; } }

    FilePrefStore(string folder, Action<string> log, FilePrefStoreOptions options)
    {
        Folder = folder;
        this.log = log;
        this.options = options;
    }

    /// <summary>The folder holding the store files.</summary>
    public string Folder { get; }
    /// <summary>True when changes of this session are kept in memory only (another game holds the store, or the folder cannot be written).</summary>
    public bool IsReadOnly { get; private set; }
    /// <summary>Records appended to the log since the store was opened.</summary>
    public long RecordsAppended { get { lock (gate) return recordsAppended; } }
    /// <summary>The log file that takes the next record (null when none does).</summary>
    public string? CurrentLogPath { get { lock (gate) return logHandle == null ? null : LogPath(logIndex); } }

    /// <summary>Opens (or creates) the store in <paramref name="dataDirectory"/>/prefs. Never fails: a store that
    /// cannot be used on disk still works in memory, and says so in the log.</summary>
    public static FilePrefStore Open(string dataDirectory, Action<string>? log = null, FilePrefStoreOptions? options = null)
    {
        var store = new FilePrefStore(Path.Combine(Path.GetFullPath(dataDirectory), FolderName), log ?? DefaultLog(), options ?? new FilePrefStoreOptions());
        store.Start();
        return store;
    }

    /// <summary>Opens the store in the runtime's data directory, logging to the runtime's log, and makes it the
    /// runtime's store (closed when the runtime is disposed).</summary>
    public static FilePrefStore Attach(Runtime runtime, FilePrefStoreOptions? options = null)
    {
        var store = Open(runtime.App.DataDirectory, runtime.Log.Write, options);
        (runtime.Prefs as IDisposable)?.Dispose();
        runtime.Prefs = store;
        return store;
    }

    static Action<string> DefaultLog()
    {
        var sink = Runtime.CurrentOrNull?.Log;
        return sink != null ? sink.Write : Console.WriteLine;
    }

    // ---- reads and writes ----

    public int GetInt(string key) => values.TryGetValue(key, out var v) && v.Kind == PrefKind.Int ? v.Int : 0;
    public float GetFloat(string key) => values.TryGetValue(key, out var v) && v.Kind == PrefKind.Float ? v.Float : 0f;
    public string GetString(string key) => values.TryGetValue(key, out var v) && v.Kind == PrefKind.String ? v.Text ?? "" : "";
    public bool HasKey(string key) => key != null && values.ContainsKey(key);

    public void SetInt(string key, int value) => Write(key, RecordOp.SetInt, PrefValue.Of(value));
    public void SetFloat(string key, float value) => Write(key, RecordOp.SetFloat, PrefValue.Of(value));
    public void SetString(string key, string value) => Write(key, RecordOp.SetString, PrefValue.Of(value ?? ""));

    public void DeleteAll()
    {
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            if (values.IsEmpty) return;
            values.Clear();
            seq++;
            Persist(RecordOp.Clear, null, default);
            // Fold at once so the old values leave the disk too.
            compactWanted = true;
            wake.Set();
        }
    }

    public IReadOnlyDictionary<string, object> Snapshot()
    {
        lock (gate)
        {
            var d = new Dictionary<string, object>(values.Count, StringComparer.Ordinal);
            foreach (var (k, v) in values) d[k] = v.Boxed;
            return d;
        }
    }

    void Write(string key, RecordOp op, PrefValue value)
    {
        PrefKeyRules.Check(key);
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            // Per-frame signals write the same value over and over; those cost nothing.
            if (values.TryGetValue(key, out var old) && old.Equals(value)) return;
            values[key] = value;
            seq++;
            Persist(op, key, value);
        }
    }

    /// <summary>Appends the record for the write just made (caller holds the gate).</summary>
    void Persist(RecordOp op, string? key, in PrefValue value)
    {
        if (IsReadOnly) return;
        int n = StoreFormat.Encode(ref buf, 0, op, seq, key, value, seal: logSeal);
        captured?.Add((op, seq, key, value));
        if (faulted || logHandle == null) return;
        try
        {
            if (RefuseIo?.Invoke("append") == true)
            {
                // A disk that fills up mid-record leaves half of it behind.
                RandomAccess.Write(logHandle, buf.AsSpan(0, n / 2), logLength);
                throw new IOException("no space left on device");
            }
            RandomAccess.Write(logHandle, buf.AsSpan(0, n), logLength);
            logLength += n;
            recordsAppended++;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            faulted = true;
            if (!writeFailureLogged) log($"Store: a write to {Path.GetFileName(LogPath(logIndex))} failed ({e.Message}); changes are kept in memory and saved again when the disk allows");
            writeFailureLogged = true;
            wake.Set();
            return;
        }
        if (!compactWanted && logLength > Math.Max(options.CompactAfterBytes, 4 * snapshotLength))
        {
            compactWanted = true;
            wake.Set();
        }
        else if (Interlocked.Exchange(ref syncWanted, 1) == 0) wake.Set();
    }

    // ---- opening ----

    void Start()
    {
        try { Directory.CreateDirectory(Folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            IsReadOnly = true;
            log($"Store: cannot create {Folder} ({e.Message}); changes of this session are kept in memory only");
            return;
        }
        bool lockedOut = false;
        string? lockProblem = null;
        try { lockHandle = File.OpenHandle(Path.Combine(Folder, LockName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            IsReadOnly = lockedOut = true;
            // a sharing refusal means another game holds the store; anything else (a read-only disk, no rights) is said as it is
            if (e.GetType() != typeof(IOException) || !IsSharingRefusal(e)) lockProblem = e.Message;
        }

        bool damaged = LoadWithRetries(out int lastIndex, out long lastLogLength, out int logCount);
        if (IsReadOnly)
        {
            if (lockedOut)
                log(lockProblem == null
                    ? $"Store: {Folder} is in use by another game; this one starts from a read-only copy of {values.Count} keys and keeps its changes for this session only"
                    : $"Store: cannot take the lock in {Folder} ({lockProblem}); this session starts from a read-only copy of {values.Count} keys and keeps its changes in memory only");
            return;
        }
        TryDelete(Path.Combine(Folder, SnapshotName + ".tmp"));
        SettleIdentity();
        logSeal = lastLogSealed ? StoreFormat.SealOf(storeId) : 0;
        logIndex = lastIndex;
        if (damaged || lastIndex == 0 || lastLogLength < StoreFormat.HeaderLength)
        {
            // Never append behind damage (or to a log without its header): put what was read into a clean
            // snapshot and a new log first.
            faulted = true;
            if (!Compact() && damaged) log("Store: the damaged files could not be replaced yet; changes are kept in memory and saved when the disk allows");
        }
        else
        {
            try
            {
                logHandle = File.OpenHandle(LogPath(lastIndex), FileMode.Open, FileAccess.Write, FileShare.Read);
                logLength = lastLogLength;
                compactWanted = logCount > 1 || logLength > Math.Max(options.CompactAfterBytes, 4 * snapshotLength);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                faulted = true;
                log($"Store: cannot open {Path.GetFileName(LogPath(lastIndex))} for writing ({e.Message}); changes are kept in memory and saved when the disk allows");
            }
        }
        worker = new Thread(Run) { IsBackground = true, Name = "Liftyard store" };
        worker.Start();
        if (compactWanted || faulted) wake.Set();
    }

    // EWOULDBLOCK / EAGAIN from the lock, and the sharing violation of Windows
    static bool IsSharingRefusal(Exception e) => (e.HResult & 0xFFFF) is 11 or 32 or 33;

    bool LoadWithRetries(out int lastIndex, out long lastLogLength, out int logCount)
    {
        for (int attempt = 0; ; attempt++)
        {
            loadReport.Clear();
            try
            {
                bool damaged = Load(out lastIndex, out lastLogLength, out logCount);
                // A read-only reader can catch the owner between two steps of a snapshot fold; a second look
                // usually finds the files whole.
                if (damaged && IsReadOnly && attempt < ReadOnlyAttempts) { Thread.Sleep(2); continue; }
                foreach (var line in loadReport) log(line);
                return damaged;
            }
            catch (Exception e) when (IsReadOnly && attempt < ReadOnlyAttempts && e is FileNotFoundException or DirectoryNotFoundException)
            {
                Thread.Sleep(2);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Files that cannot be read are never overwritten: this session runs on an empty store in memory.
                values.Clear();
                lastIndex = 0; lastLogLength = 0; logCount = 0;
                if (!IsReadOnly) log($"Store: cannot read {Folder} ({e.Message}); this session starts without saved values and keeps its changes in memory only");
                IsReadOnly = true;
                return false;
            }
        }
    }

    readonly List<string> loadReport = new();
    const int ReadOnlyAttempts = 50;

    /// <summary>Reads the snapshot and the logs into memory. Returns true when anything was damaged.</summary>
    bool Load(out int lastIndex, out long lastLogLength, out int logCount)
    {
        var state = new Dictionary<string, PrefValue>(StringComparer.Ordinal);
        bool damaged = false;
        ulong snapshotId = 0;
        ulong applied = 0;
        // With the snapshot's own sequence number lost, the first log record is taken as it comes.
        bool sequenceKnown = true;
        snapshotLength = 0;

        string snapPath = Path.Combine(Folder, SnapshotName);
        if (File.Exists(snapPath))
        {
            var bytes = ReadStoreFile(snapPath);
            snapshotLength = bytes.Length;
            var recs = StoreFormat.Decode(bytes, StoreFormat.SnapshotKind, out int goodEnd, out var problem);
            int i = 0, sets = 0;
            bool complete = false;
            if (recs.Count > 0 && recs[0].Op == RecordOp.SnapshotBegin) { applied = recs[0].Seq; i = 1; }
            else
            {
                // The writes the snapshot held are gone. Logs that carry on from them would rebuild a state that
                // never existed (later values on top of nothing), so only a log that starts at the first write is kept.
                problem ??= bytes.Length == 0 ? "it is empty" : "it does not start with a snapshot marker";
            }
            for (; i < recs.Count; i++)
            {
                var r = recs[i];
                if (r.Op is RecordOp.SetInt or RecordOp.SetFloat or RecordOp.SetString) { state[r.Key] = r.Value; sets++; continue; }
                if (r.Op == RecordOp.StoreId && i == 1) { snapshotId = r.Id; continue; }
                if (r.Op == RecordOp.SnapshotEnd && r.Seq == applied && r.Count == sets && i == recs.Count - 1 && problem == null) { complete = true; break; }
                problem ??= "it holds a record out of place";
                break;
            }
            if (!complete)
            {
                problem ??= "it ends before its closing marker";
                damaged = true;
                ReportDamage(snapPath, bytes, problem, sets, bytes.Length - goodEnd);
            }
        }

        // the identity that seals the logs: the snapshot's, else the one kept beside it
        storeId = snapshotId != 0 ? snapshotId : ReadIdFile();
        uint seal = StoreFormat.SealOf(storeId);
        lastLogSealed = false;
        var logs = ListLogs();
        logCount = logs.Count;
        lastIndex = logs.Count > 0 ? logs[^1].index : 0;
        lastLogLength = 0;
        string? gapAt = null;
        foreach (var (index, path) in logs)
        {
            var bytes = ReadStoreFile(path);
            var recs = StoreFormat.Decode(bytes, StoreFormat.LogKind, out int goodEnd, out var problem, seal);
            lastLogSealed = StoreFormat.IsSealed(bytes);
            int kept = 0;
            foreach (var r in recs)
            {
                if (r.Seq <= applied && sequenceKnown) continue;
                if (r.Seq != applied + 1 && sequenceKnown) { gapAt = path; break; }
                if (r.Op == RecordOp.Clear) state.Clear();
                else if (r.Op is RecordOp.SetInt or RecordOp.SetFloat or RecordOp.SetString) state[r.Key] = r.Value;
                else { problem ??= "it holds a snapshot marker"; goodEnd = 0; break; }
                applied = r.Seq;
                sequenceKnown = true;
                kept++;
            }
            if (gapAt != null) break;
            if (problem != null)
            {
                damaged = true;
                ReportDamage(path, bytes, problem, kept, bytes.Length - goodEnd);
            }
            lastLogLength = bytes.Length == 0 ? 0 : goodEnd;
        }
        if (gapAt != null)
        {
            damaged = true;
            int skipped = logs.Count - logs.FindIndex(l => l.path == gapAt);
            loadReport.Add($"Store: {skipped} log file(s) from {Path.GetFileName(gapAt)} on were dropped: writes before them are missing, so keeping later ones would mix old and new values");
        }
        values.Clear();
        foreach (var (k, v) in state) values[k] = v;
        seq = applied;
        return damaged;
    }

    bool lastLogSealed;

    ulong ReadIdFile()
    {
        try
        {
            var path = Path.Combine(Folder, IdName);
            if (!File.Exists(path) || new FileInfo(path).Length > 64) return 0;
            return ulong.TryParse(File.ReadAllText(path).Trim(), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var id) ? id : 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return 0; }
    }

    /// <summary>Gives the store its identity when it has none (a new store, or one from before seals), and keeps
    /// the file beside the snapshot in step with it.</summary>
    void SettleIdentity()
    {
        if (storeId == 0) storeId = (ulong)Random.Shared.NextInt64(1, long.MaxValue);
        if (ReadIdFile() == storeId) return;
        try
        {
            var tmp = Path.Combine(Folder, IdName + ".tmp");
            File.WriteAllText(tmp, storeId.ToString("x16", CultureInfo.InvariantCulture));
            File.Move(tmp, Path.Combine(Folder, IdName), overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Largest store file read; the game's own are a few kilobytes. A bigger one (or a device that never
    /// ends) is not read at all, so the session runs in memory and the files stay as they are.</summary>
    internal const int MaxFileBytes = 64 << 20;

    static byte[] ReadStoreFile(string path)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.SequentialScan);
        using var ms = new MemoryStream();
        var buf = new byte[1 << 16];
        int n;
        while ((n = fs.Read(buf, 0, buf.Length)) > 0)
        {
            ms.Write(buf, 0, n);
            if (ms.Length > MaxFileBytes) throw new IOException($"{Path.GetFileName(path)} is larger than {MaxFileBytes >> 20} MB, which is not a file this game wrote");
        }
        return ms.ToArray();
    }

    void ReportDamage(string path, byte[] bytes, string problem, int kept, int droppedBytes)
    {
        loadReport.Add($"Store: {Path.GetFileName(path)} is damaged ({problem}); kept the {kept} records before the damage and dropped the last {droppedBytes} bytes");
        if (IsReadOnly) return;
        // One copy of the latest damaged file, for anyone who wants to look at it.
        try { File.WriteAllBytes(Path.Combine(Folder, DamagedCopyName), bytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    List<(int index, string path)> ListLogs()
    {
        var list = new List<(int, string)>();
        foreach (var path in Directory.EnumerateFiles(Folder, "prefs.*.log"))
        {
            var name = Path.GetFileName(path);
            if (name.Length <= "prefs..log".Length || !name.StartsWith("prefs.", StringComparison.Ordinal) || !name.EndsWith(".log", StringComparison.Ordinal)) continue;
            var mid = name["prefs.".Length..^".log".Length];
            if (int.TryParse(mid, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0) list.Add((n, path));
        }
        list.Sort((a, b) => a.Item1.CompareTo(b.Item1));
        return list;
    }

    /// <summary>The highest log number; the next fold after it starts again from 1.</summary>
    internal const int MaxLogIndex = int.MaxValue - 1;

    string LogPath(int index) => Path.Combine(Folder, $"prefs.{index.ToString(CultureInfo.InvariantCulture)}.log");

    // ---- background work ----

    void Run()
    {
        while (true)
        {
            bool retry;
            lock (gate) retry = faulted;
            wake.WaitOne(retry ? options.RetryDelay : Timeout.InfiniteTimeSpan);
            if (stop.IsSet) break;
            // Let a burst of writes finish so they share one sync.
            if (stop.Wait(options.SyncDelay)) break;
            Interlocked.Exchange(ref syncWanted, 0);
            SyncLog();
            bool compact;
            lock (gate) compact = compactWanted || faulted;
            if (compact) Compact();
        }
    }

    void SyncLog()
    {
        // Only this thread (or Dispose, after it has stopped) swaps or closes the log handle.
        SafeFileHandle? h;
        lock (gate) h = faulted ? null : logHandle;
        if (h == null) return;
        try { Flush(h); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            lock (gate) compactWanted = true;
        }
    }

    /// <summary>Writes the whole state as a new snapshot, moves appends to a new log and retires the old logs.
    /// Runs on the background thread, or while opening before that thread exists.</summary>
    bool Compact()
    {
        lock (compactGate) return CompactOnce();
    }

    /// <summary>Folds the log into a snapshot now (tools, tests and benchmarks).</summary>
    internal bool CompactNow() => Compact();

    bool CompactOnce()
    {
        Dictionary<string, PrefValue> copy;
        ulong at;
        int freshIndex;
        lock (gate)
        {
            copy = new Dictionary<string, PrefValue>(values, StringComparer.Ordinal);
            at = seq;
            captured = new();
            compactWanted = false;
            // a log number at the top of its range starts again from 1: the fold leaves no other log behind
            freshIndex = logIndex >= MaxLogIndex ? 1 : logIndex + 1;
        }
        SafeFileHandle? fresh = null;
        try
        {
            WriteSnapshot(copy, at);
            fresh = CreateLog(freshIndex);
            SafeFileHandle? old;
            lock (gate)
            {
                long len = StoreFormat.HeaderLength;
                uint freshSeal = StoreFormat.SealOf(storeId);
                var one = new byte[256];
                foreach (var (op, rseq, key, value) in captured!)
                {
                    int n = StoreFormat.Encode(ref one, 0, op, rseq, key, value, seal: freshSeal);
                    RandomAccess.Write(fresh, one.AsSpan(0, n), len);
                    len += n;
                }
                logSeal = freshSeal;
                old = logHandle;
                logHandle = fresh;
                fresh = null;
                logIndex = freshIndex;
                logLength = len;
                captured = null;
                faulted = false;
                writeFailureLogged = false;
                compactFailureLogged = false;
            }
            // Closing can take a moment with much unsynced data; the frame need not wait for it.
            old?.Dispose();
            foreach (var (index, path) in ListLogs())
                if (index != freshIndex) TryDelete(path);
            SyncFolder(Folder);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            lock (gate)
            {
                captured = null;
                if (!compactFailureLogged) log($"Store: could not write a fresh snapshot ({e.Message}); the current files stay in use and it is tried again later");
                compactFailureLogged = true;
            }
            if (fresh != null)
            {
                fresh.Dispose();
                TryDelete(LogPath(freshIndex));
            }
            return false;
        }
    }

    void WriteSnapshot(Dictionary<string, PrefValue> state, ulong at)
    {
        var bytes = new byte[4096];
        StoreFormat.Header(StoreFormat.SnapshotKind).CopyTo(bytes, 0);
        int n = StoreFormat.HeaderLength;
        n = StoreFormat.Encode(ref bytes, n, RecordOp.SnapshotBegin, at, null, default, (uint)state.Count);
        n = StoreFormat.Encode(ref bytes, n, RecordOp.StoreId, at, null, default, id: storeId);
        foreach (var (k, v) in state)
        {
            var op = v.Kind switch { PrefKind.Int => RecordOp.SetInt, PrefKind.Float => RecordOp.SetFloat, _ => RecordOp.SetString };
            n = StoreFormat.Encode(ref bytes, n, op, at, k, v);
        }
        n = StoreFormat.Encode(ref bytes, n, RecordOp.SnapshotEnd, at, null, default, (uint)state.Count);

        if (RefuseIo?.Invoke("snapshot") == true) throw new IOException("no space left on device");
        string tmp = Path.Combine(Folder, SnapshotName + ".tmp");
        using (var h = File.OpenHandle(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            RandomAccess.Write(h, bytes.AsSpan(0, n), 0);
            Flush(h);
        }
        File.Move(tmp, Path.Combine(Folder, SnapshotName), overwrite: true);
        SyncFolder(Folder);
        lock (gate) snapshotLength = n;
    }

    SafeFileHandle CreateLog(int index)
    {
        var h = File.OpenHandle(LogPath(index), FileMode.Create, FileAccess.Write, FileShare.Read);
        try
        {
            RandomAccess.Write(h, StoreFormat.Header(StoreFormat.LogKind, sealedRecords: true), 0);
            Flush(h);
            SyncFolder(Folder);
            return h;
        }
        catch
        {
            h.Dispose();
            throw;
        }
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Makes a rename or a new file in the folder itself durable (POSIX; Windows needs no such step).</summary>
    void Flush(SafeFileHandle h)
    {
        if (!options.SkipDiskSync) RandomAccess.FlushToDisk(h);
    }

    void SyncFolder(string folder)
    {
        if (OperatingSystem.IsWindows() || options.SkipDiskSync) return;
        try
        {
            int fd = open(folder, 0);
            if (fd < 0) return;
            fsync(fd);
            close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [DllImport("libc", SetLastError = true)] static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
    [DllImport("libc", SetLastError = true)] static extern int fsync(int fd);
    [DllImport("libc", SetLastError = true)] static extern int close(int fd);

    public void Dispose()
    {
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
        }
        stop.Set();
        wake.Set();
        worker?.Join();
        bool retry;
        lock (gate) retry = faulted && !IsReadOnly;
        // A last try to save what the disk refused earlier.
        if (retry) Compact();
        lock (gate)
        {
            if (logHandle != null)
            {
                try { Flush(logHandle); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
                logHandle.Dispose();
                logHandle = null;
            }
        }
        lockHandle?.Dispose();
        lockHandle = null;
        wake.Dispose();
        stop.Dispose();
    }
}

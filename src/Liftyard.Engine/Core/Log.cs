/*
 * Collects log lines in memory and copies each to the console and a file as configured. Game code
 * calls Log.Write, which passes the line to the running runtime's LogSink, or straight to the
 * console when there is no runtime.
 */
namespace Liftyard.Engine;

/// <summary>The plain-text log: one level, one line per message, to the console and a log file.</summary>
public sealed class LogSink : IDisposable
{
    /// <summary>
    /// Guards the kept lines and the file writer, so threads can write and read at once.
    /// </summary>
    readonly object gate = new();
    readonly List<string> lines = new();
    StreamWriter? file;
    readonly bool echo;
    public const int MaxKeptLines = 20000;

    public LogSink(string? filePath, bool echoToConsole)
    {
        echo = echoToConsole;
        if (filePath != null)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(filePath))!);
                file = new StreamWriter(new FileStream(filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            }
            catch (Exception ex)
            {
                Console.Error.WriteLine($"log file {filePath} could not be opened: {ex.Message}");
            }
        }
    }

    public event Action<string>? LineWritten;

    public void Write(string line)
    {
        lock (gate)
        {
            // Drops the oldest half in one go instead of one line per write: at 20000 lines, 10000
            // go and the new one makes 10001.
            if (lines.Count >= MaxKeptLines) lines.RemoveRange(0, MaxKeptLines / 2);
            lines.Add(line);
            if (echo) Console.WriteLine(line);
            // After an I/O error the file is given up, while memory and console logging go on.
            try { file?.WriteLine(line); } catch (IOException) { file = null; }
        }
        // Raised outside the lock, so a slow handler does not hold up other writers.
        LineWritten?.Invoke(line);
    }

    /// <summary>The lines written so far (the newest <see cref="MaxKeptLines"/> at most).</summary>
    public IReadOnlyList<string> Lines { get { lock (gate) return lines.ToArray(); } }

    public bool Contains(string line) { lock (gate) return lines.Contains(line); }

    public void Dispose()
    {
        lock (gate) { file?.Dispose(); file = null; }
    }
}

/// <summary>Game code writes its diagnostic lines here.</summary>
public static class Log
{
    public static void Write(string line)
    {
        var e = Runtime.CurrentOrNull;
        if (e != null) e.Log.Write(line);
        else Console.WriteLine(line);
    }
    public static void Write(object? value) => Write(value?.ToString() ?? "Null");
}

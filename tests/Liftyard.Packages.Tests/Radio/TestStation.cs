using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Liftyard.Packages.Tests.Radio;

/// <summary>Tone files made once per test run: a 440 Hz sine written as WAV and encoded by the encoders that the
/// set-up script installs (lame for MP3, oggenc for Ogg Vorbis).</summary>
public static class ToneFiles
{
    public const float Frequency = 440f;
    public const string Title = "Yard Tone", Artist = "Test Band";
    static readonly Lazy<(byte[] mp3, byte[] ogg)> files = new(Make);
    public static byte[] Mp3 => files.Value.mp3;
    public static byte[] Ogg => files.Value.ogg;

    static (byte[], byte[]) Make()
    {
        var dir = Path.Combine(Path.GetTempPath(), "ly-tone-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        var wav = Path.Combine(dir, "tone.wav");
        File.WriteAllBytes(wav, Wav(6f, 44100));
        // no tags and no info frame: a station sends bare frames, so the looped file is one endless stream
        Run("lame", $"--quiet -t -b 64 \"{wav}\" \"{dir}/tone.mp3\"");
        Run("oggenc", $"-Q -q 0 -t \"{Title}\" -a \"{Artist}\" -o \"{dir}/tone.ogg\" \"{wav}\"");
        var made = (File.ReadAllBytes(Path.Combine(dir, "tone.mp3")), File.ReadAllBytes(Path.Combine(dir, "tone.ogg")));
        Directory.Delete(dir, true);
        return made;
    }

    static void Run(string tool, string args)
    {
        Process p;
        try { p = Process.Start(new ProcessStartInfo(tool, args) { RedirectStandardError = true, UseShellExecute = false })!; }
        catch (System.ComponentModel.Win32Exception)
        {
            throw new InvalidOperationException($"{tool} is missing: scripts/setup.sh installs it (Debian packages lame and vorbis-tools)");
        }
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{tool} failed: {err}");
    }

    static byte[] Wav(float seconds, int rate)
    {
        int n = (int)(seconds * rate);
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(36 + n * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(n * 2);
        for (int i = 0; i < n; i++) w.Write((short)(MathF.Sin(MathF.Tau * Frequency * i / rate) * 16000));
        w.Flush();
        return ms.ToArray();
    }
}

/// <summary>A radio station on 127.0.0.1 (a free port): /mp3 loops the MP3 tone with now-playing blocks, /ogg sends
/// the Ogg tone again and again as a chained stream, /html answers a web page, /missing answers 404.
/// <see cref="DropAll"/> cuts every open connection, as a failing network would.</summary>
public sealed class TestStation : IDisposable
{
    public const int MetaInt = 2048;
    public const string StreamTitle = "Test Band - Yard Tone";
    readonly TcpListener listener;
    readonly List<TcpClient> open = new();
    readonly CancellationTokenSource stop = new();
    int connections;
    public int Port { get; }
    public int Connections => Volatile.Read(ref connections);
    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    public TestStation()
    {
        listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        _ = ToneFiles.Mp3; // encode before the first listener waits on it
        new Thread(Accept) { IsBackground = true }.Start();
    }

    /// <summary>A port where nothing listens.</summary>
    public static int DeadPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int p = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return p;
    }

    void Accept()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient c;
            try { c = listener.AcceptTcpClient(); }
            catch (Exception) { return; }
            lock (open) open.Add(c);
            Interlocked.Increment(ref connections);
            new Thread(() => Serve(c)) { IsBackground = true }.Start();
        }
    }

    void Serve(TcpClient c)
    {
        try
        {
            using var s = c.GetStream();
            var reader = new StreamReader(s, Encoding.ASCII, false, 1024, leaveOpen: true);
            var first = reader.ReadLine() ?? "";
            bool wantsMeta = false;
            for (string? l; !string.IsNullOrEmpty(l = reader.ReadLine());)
                if (l.StartsWith("Icy-MetaData:", StringComparison.OrdinalIgnoreCase) && l.EndsWith("1")) wantsMeta = true;
            var path = first.Split(' ').ElementAtOrDefault(1) ?? "/";
            switch (path)
            {
                case "/mp3":
                    Head(s, "audio/mpeg", wantsMeta ? $"icy-metaint: {MetaInt}\r\nicy-name: Test FM\r\n" : "");
                    Loop(s, ToneFiles.Mp3, wantsMeta);
                    break;
                case "/ogg":
                    Head(s, "application/ogg", "");
                    // a chained stream, as servers send it: each repeat is a new logical stream with its own serial
                    for (uint serial = 1; !stop.IsCancellationRequested; serial++) s.Write(WithSerial(ToneFiles.Ogg, serial));
                    break;
                case "/html":
                    var page = Encoding.UTF8.GetBytes("<html><body>Our station moved</body></html>");
                    Head(s, "text/html; charset=utf-8", $"Content-Length: {page.Length}\r\n");
                    s.Write(page);
                    break;
                default:
                    s.Write(Encoding.ASCII.GetBytes("HTTP/1.0 404 Not Found\r\nContent-Length: 0\r\n\r\n"));
                    break;
            }
        }
        catch (Exception) { /* the player went away or the test cut the line */ }
        finally { lock (open) open.Remove(c); c.Dispose(); }
    }

    static void Head(Stream s, string type, string extra)
        => s.Write(Encoding.ASCII.GetBytes($"HTTP/1.0 200 OK\r\nContent-Type: {type}\r\n{extra}\r\n"));

    void Loop(Stream s, byte[] file, bool meta)
    {
        int untilMeta = MetaInt;
        var block = MetaBlock(StreamTitle);
        while (!stop.IsCancellationRequested)
        {
            int at = 0;
            while (at < file.Length)
            {
                int n = meta ? Math.Min(untilMeta, file.Length - at) : Math.Min(4096, file.Length - at);
                s.Write(file, at, n);
                at += n;
                if (!meta) continue;
                untilMeta -= n;
                if (untilMeta == 0) { s.Write(block); untilMeta = MetaInt; }
            }
        }
    }

    /// <summary>The Ogg file with every page's stream serial replaced (and its checksum made again).</summary>
    static byte[] WithSerial(byte[] ogg, uint serial)
    {
        var b = (byte[])ogg.Clone();
        for (int at = 0; at + 27 <= b.Length;)
        {
            int segs = b[at + 26], len = 27 + segs;
            for (int i = 0; i < segs; i++) len += b[at + 27 + i];
            BitConverter.TryWriteBytes(b.AsSpan(at + 14, 4), serial);
            b.AsSpan(at + 22, 4).Clear();
            BitConverter.TryWriteBytes(b.AsSpan(at + 22, 4), OggCrc(b.AsSpan(at, len)));
            at += len;
        }
        return b;
    }

    static uint OggCrc(ReadOnlySpan<byte> page)
    {
        uint crc = 0;
        foreach (var x in page)
        {
            crc ^= (uint)x << 24;
            for (int k = 0; k < 8; k++) crc = (crc & 0x80000000) != 0 ? (crc << 1) ^ 0x04C11DB7 : crc << 1;
        }
        return crc;
    }

    static byte[] MetaBlock(string title)
    {
        var text = Encoding.UTF8.GetBytes($"StreamTitle='{title}';");
        int len = (text.Length + 15) / 16;
        var b = new byte[1 + len * 16];
        b[0] = (byte)len;
        text.CopyTo(b, 1);
        return b;
    }

    /// <summary>Cuts every open connection at once.</summary>
    public void DropAll()
    {
        lock (open)
        {
            foreach (var c in open) { try { c.Client.LingerState = new LingerOption(true, 0); c.Client.Close(); } catch (Exception) { } }
            open.Clear();
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        DropAll();
    }
}

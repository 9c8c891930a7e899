using System.Net;
using System.Net.Http.Headers;
using Liftyard.Engine;

namespace Liftyard.Packages.Radio;

public enum RadioState { Stopped, Connecting, Buffering, Playing, Reconnecting, Failed }

/// <summary>The internet-radio player: a station list, play, stop, next, previous and volume, the station's name and
/// the title it is playing. Found through <c>GameServices</c>; the game's radio panel drives it.</summary>
public interface IInternetRadio : IDisposable
{
    IReadOnlyList<RadioStation> Stations { get; }
    int CurrentIndex { get; }
    RadioStation? Current { get; }
    RadioState State { get; }
    /// <summary>One line for the panel: what the player is doing, or why it cannot play.</summary>
    string Message { get; }
    /// <summary>What the station says it is playing now (its stream's title), or empty.</summary>
    string NowPlaying { get; }
    float Volume { get; set; }
    bool IsPlaying { get; }
    /// <summary>Replaces the stations that come from the settings file (the player's own stay after them).</summary>
    void SetStations(IEnumerable<RadioStation> fromSettings);
    /// <summary>Adds a station of the player's own and keeps it in the store; the reason when it cannot be added.</summary>
    string? AddStation(string name, string url);
    bool RemoveStation(int index);
    void Play();
    void Play(int index);
    void Stop();
    void Next();
    void Previous();
    /// <summary>The scene object that owns the radio (the first radio player of the run); copies leave it alone.</summary>
    object? Owner { get; set; }
}

/// <summary>Plays MP3 (NLayer) and Ogg Vorbis (NVorbis) streams over HTTP. A thread per playing station reads and
/// decodes into a fixed-size <see cref="AudioStream"/> the mixer plays from, reconnects when the connection drops
/// and tells in <see cref="Message"/> why a station cannot be played.</summary>
public sealed class InternetRadio : IInternetRadio
{
    static readonly HttpClient http = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = true, MaxAutomaticRedirections = 5, ConnectTimeout = TimeSpan.FromSeconds(8),
        AutomaticDecompression = DecompressionMethods.None,
    }) { Timeout = Timeout.InfiniteTimeSpan };

    readonly List<RadioStation> fromSettings = new();
    readonly List<RadioStation> own = new();
    readonly AudioStream output;
    AudioSystem? audio;
    LogSink? log; // the station's thread has no engine of its own to log through
    CancellationTokenSource? session;
    Thread? worker;
    volatile RadioState state = RadioState.Stopped;
    volatile string message = "Radio off";
    volatile string nowPlaying = "";
    int current;
    /// <summary>How many times a dropped station is called again before the radio gives up.</summary>
    public int MaxReconnects { get; set; } = 6;
    /// <summary>Seconds without a byte from the station before the connection counts as dropped.</summary>
    public TimeSpan StallTimeout { get; set; } = TimeSpan.FromSeconds(10);
    /// <summary>Connections made so far (a reconnect counts again).</summary>
    public int Connections => connections;
    int connections;

    public InternetRadio(AudioStream? output = null)
    {
        this.output = output ?? new AudioStream();
        own.AddRange(RadioStations.LoadPlayerStations());
        joined = null;
    }

    /// <summary>The sound the radio plays into (tests and meters read it).</summary>
    public AudioStream Output => output;

    // the joined list is made again only when either part changes (it is read every frame by the radio panel)
    List<RadioStation>? joined;
    public IReadOnlyList<RadioStation> Stations => joined ??= fromSettings.Concat(own).ToList();
    public int CurrentIndex => Stations.Count == 0 ? -1 : Math.Clamp(current, 0, Stations.Count - 1);
    public RadioStation? Current => CurrentIndex < 0 ? null : Stations[CurrentIndex];
    public RadioState State => state;
    public string Message => message;
    public string NowPlaying => nowPlaying;
    public bool IsPlaying => state is RadioState.Connecting or RadioState.Buffering or RadioState.Playing or RadioState.Reconnecting;
    public float Volume { get => output.volume; set => output.volume = value; }

    public void SetStations(IEnumerable<RadioStation> stations)
    {
        var name = Current?.Url;
        fromSettings.Clear();
        fromSettings.AddRange(stations);
        joined = null;
        if (name != null) { int i = Stations.ToList().FindIndex(s => s.Url == name); if (i >= 0) current = i; }
    }

    public string? AddStation(string name, string url)
    {
        var why = RadioStations.Check(name, url);
        if (why != null) return why;
        url = url.Trim();
        if (Stations.Any(s => string.Equals(s.Url, url, StringComparison.OrdinalIgnoreCase))) return "That station is already in the list";
        if (own.Count >= RadioStations.MaxPlayerStations) return $"The list holds at most {RadioStations.MaxPlayerStations} stations of your own";
        own.Add(new RadioStation(name.Trim(), url, true));
        joined = null;
        RadioStations.SavePlayerStations(own);
        return null;
    }

    public bool RemoveStation(int index)
    {
        var list = Stations;
        if (index < 0 || index >= list.Count || !list[index].AddedByPlayer) return false;
        if (index == CurrentIndex) Stop();
        own.Remove(list[index]);
        joined = null;
        RadioStations.SavePlayerStations(own);
        if (current > index) current--;
        return true;
    }

    public object? Owner { get; set; }

    public void Play() => Play(CurrentIndex);

    public void Play(int index)
    {
        var list = Stations;
        if (list.Count == 0) { state = RadioState.Failed; message = "No stations yet: add one"; return; }
        current = ((index % list.Count) + list.Count) % list.Count;
        StopWorker();
        var station = list[current];
        Attach();
        log = Runtime.CurrentOrNull?.Log;
        output.Clear();
        nowPlaying = "";
        state = RadioState.Connecting;
        message = $"Connecting to {station.Name}…";
        var cts = new CancellationTokenSource();
        session = cts;
        worker = new Thread(() => Run(station, cts.Token)) { IsBackground = true, Name = "radio " + station.Name };
        worker.Start();
    }

    public void Stop()
    {
        StopWorker();
        output.Clear();
        nowPlaying = "";
        state = RadioState.Stopped;
        message = "Radio off";
    }

    public void Next() { if (Stations.Count > 0) Play(CurrentIndex + 1); }
    public void Previous() { if (Stations.Count > 0) Play(CurrentIndex - 1); }

    void Attach()
    {
        var a = Runtime.CurrentOrNull?.GetSystem<AudioSystem>();
        if (a == null || a == audio) return;
        audio?.RemoveStream(output);
        audio = a;
        audio.AddStream(output);
    }

    void StopWorker()
    {
        session?.Cancel();
        // the thread leaves within a read time-out; it only touches its own connection and the fixed buffer
        worker?.Join(TimeSpan.FromSeconds(2));
        session?.Dispose();
        session = null; worker = null;
    }

    public void Dispose()
    {
        StopWorker();
        audio?.RemoveStream(output);
        audio = null;
    }

    // ---------------------------------------------------------------- the station's thread

    void Run(RadioStation station, CancellationToken cancel)
    {
        int failures = 0;
        var heard = new Heard();
        while (!cancel.IsCancellationRequested)
        {
            string? lost;
            try
            {
                heard.now = false;
                Connect(station, cancel, heard, out lost);
                if (heard.now) failures = 0;
                if (lost == null) return; // a fault that another try does not mend: the message says why
            }
            catch (OperationCanceledException) when (cancel.IsCancellationRequested) { return; }
            catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException or TimeoutException or ObjectDisposedException)
            {
                lost = Reason(e);
                if (heard.now) failures = 0;
            }
            if (cancel.IsCancellationRequested) return;
            if (!heard.ever)
            {
                Fail($"{station.Name} does not answer ({lost})");
                return;
            }
            failures++;
            if (failures > MaxReconnects)
            {
                Fail($"Lost {station.Name} ({lost}); gave up after {MaxReconnects} tries");
                return;
            }
            state = RadioState.Reconnecting;
            message = $"Connection to {station.Name} lost ({lost}); reconnecting, try {failures} of {MaxReconnects}…";
            if (cancel.WaitHandle.WaitOne(TimeSpan.FromSeconds(Math.Min(8, 0.5 * (1 << Math.Min(failures - 1, 4)))))) return;
        }
    }

    /// <summary>Whether this connection and any connection of the session brought sound.</summary>
    sealed class Heard { public bool now, ever; }

    void Fail(string why)
    {
        state = RadioState.Failed;
        message = why;
        if (log != null) log.Write("Radio: " + why); else Log.Write("Radio: " + why);
    }

    static string Reason(Exception e) => e switch
    {
        HttpRequestException { InnerException: System.Net.Sockets.SocketException s } => s.SocketErrorCode switch
        {
            System.Net.Sockets.SocketError.ConnectionRefused => "connection refused",
            System.Net.Sockets.SocketError.HostNotFound or System.Net.Sockets.SocketError.TryAgain or System.Net.Sockets.SocketError.NoData => "no such server",
            System.Net.Sockets.SocketError.TimedOut => "no answer in time",
            _ => s.Message,
        },
        OperationCanceledException or TimeoutException => "no answer in time",
        EndOfStreamException => "the station stopped sending",
        _ => e.Message,
    };

    /// <summary>One connection. <paramref name="lost"/> is why it ended when another try may
    /// help, null when it must not be tried again (not audio, a refusal, a format that cannot be played).</summary>
    void Connect(RadioStation station, CancellationToken cancel, Heard heard, out string? lost)
    {
        lost = null;
        Interlocked.Increment(ref connections);
        using var conn = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        using var req = new HttpRequestMessage(HttpMethod.Get, station.Url);
        req.Headers.Add("Icy-MetaData", "1");
        req.Headers.UserAgent.Add(new ProductInfoHeaderValue("Liftyard", "1.0"));
        conn.CancelAfter(TimeSpan.FromSeconds(10)); // for the answer's headers
        using var resp = http.Send(req, HttpCompletionOption.ResponseHeadersRead, conn.Token);
        conn.CancelAfter(Timeout.InfiniteTimeSpan);
        if (!resp.IsSuccessStatusCode)
        {
            var text = $"{station.Name} answered {(int)resp.StatusCode} {resp.ReasonPhrase}";
            // a server error may pass; a missing or forbidden stream does not
            if ((int)resp.StatusCode >= 500 && heard.ever) { lost = text; return; }
            Fail(text);
            return;
        }
        var type = resp.Content.Headers.ContentType?.MediaType?.ToLowerInvariant() ?? "";
        int metaInt = resp.Headers.TryGetValues("icy-metaint", out var mi) && int.TryParse(mi.FirstOrDefault(), out var m) && m > 0 ? m : 0;
        using var body = resp.Content.ReadAsStream(conn.Token);
        using var watched = new StallGuard(body, StallTimeout, conn);
        Stream audioBytes = watched;
        IcyStream? icy = null;
        if (metaInt > 0)
        {
            icy = new IcyStream(watched, metaInt);
            icy.TitleChanged += t => nowPlaying = t;
            audioBytes = icy;
        }
        var head = new byte[4];
        int got = ReadAtLeast(audioBytes, head);
        if (got == 0) { lost = "the station sent nothing"; return; }
        var kind = Detect(type, head.AsSpan(0, got));
        if (kind == null)
        {
            Fail($"{station.Name} is not an audio stream (it sent {(type.Length == 0 ? "no content type" : type)})");
            return;
        }
        if (kind == "unsupported")
        {
            Fail($"{station.Name} sends {type}; the radio plays MP3 and Ogg Vorbis");
            return;
        }
        var stream = new PrefixedStream(head.AsSpan(0, got).ToArray(), audioBytes);
        state = RadioState.Buffering;
        message = $"Buffering {station.Name}…";
        void Sound() { heard.now = true; heard.ever = true; }
        try
        {
            if (kind == "mp3") DecodeMp3(stream, cancel, Sound, station);
            else DecodeVorbis(stream, cancel, Sound, station);
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or InvalidOperationException or IndexOutOfRangeException or NotSupportedException)
        {
            if (!heard.now)
            {
                Fail($"{station.Name} cannot be played: {e.Message}");
                return;
            }
            lost = "the stream broke off";
        }
        if (cancel.IsCancellationRequested) return;
        lost ??= watched.Stalled ? "no sound for " + StallTimeout.TotalSeconds + " s" : "the station stopped sending";
        if (!heard.ever) { Fail($"{station.Name} sent no sound that could be played"); lost = null; }
    }

    void Playing(RadioStation station)
    {
        if (state == RadioState.Playing) return;
        state = RadioState.Playing;
        message = $"Playing {station.Name}";
    }

    void DecodeMp3(Stream s, CancellationToken cancel, Action sound, RadioStation station)
    {
        // forward only: given a seekable stream the decoder walks to its end first to learn its length
        using var mp = new NLayer.MpegFile(new ForwardStream(s));
        var buf = new float[4608];
        while (!cancel.IsCancellationRequested)
        {
            int n = mp.ReadSamples(buf, 0, buf.Length);
            if (n <= 0) return;
            sound();
            if (!output.Write(buf.AsSpan(0, n), mp.Channels, mp.SampleRate, cancel)) return;
            if (output.IsFlowing) Playing(station);
        }
    }

    void DecodeVorbis(Stream s, CancellationToken cancel, Action sound, RadioStation station)
    {
        using var vr = new NVorbis.VorbisReader(new WindowedStream(s), true);
        TakeTags(vr);
        var buf = new float[4096];
        while (!cancel.IsCancellationRequested)
        {
            int n = vr.ReadSamples(buf, 0, buf.Length - buf.Length % vr.Channels);
            if (n <= 0)
            {
                // a chained stream: the next song comes with its own headers and titles
                if (!vr.FindNextStream()) return;
                vr.SwitchStreams(vr.Streams.Count - 1);
                TakeTags(vr);
                continue;
            }
            sound();
            if (!output.Write(buf.AsSpan(0, n), vr.Channels, vr.SampleRate, cancel)) return;
            if (output.IsFlowing) Playing(station);
        }
    }

    void TakeTags(NVorbis.VorbisReader vr)
    {
        var t = vr.Tags;
        string title = t?.Title ?? "", artist = t?.Artist ?? "";
        var line = artist.Length > 0 && title.Length > 0 ? $"{artist} - {title}" : title.Length > 0 ? title : artist;
        if (line.Length > 0) nowPlaying = line;
    }

    static int ReadAtLeast(Stream s, byte[] buf)
    {
        int got = 0;
        while (got < buf.Length)
        {
            int n = s.Read(buf, got, buf.Length - got);
            if (n <= 0) break;
            got += n;
        }
        return got;
    }

    /// <summary>"mp3", "ogg", "unsupported" (audio of another kind) or null (not audio) from the content type and the first bytes.</summary>
    public static string? Detect(string contentType, ReadOnlySpan<byte> head)
    {
        bool ogg = head.Length >= 4 && head[0] == 'O' && head[1] == 'g' && head[2] == 'g' && head[3] == 'S';
        bool mp3 = (head.Length >= 3 && head[0] == 'I' && head[1] == 'D' && head[2] == '3') || (head.Length >= 2 && head[0] == 0xFF && (head[1] & 0xE0) == 0xE0 && (head[1] & 0x06) != 0);
        switch (contentType)
        {
            case "audio/mpeg" or "audio/mp3" or "audio/mpeg3" or "audio/x-mpeg" or "audio/x-mp3" or "audio/mpg": return "mp3";
            case "application/ogg" or "audio/ogg" or "audio/x-ogg" or "audio/vorbis" or "audio/x-vorbis" or "audio/x-vorbis+ogg" or "application/x-ogg": return "ogg";
        }
        if (contentType.StartsWith("text/") || contentType.Contains("json") || contentType.Contains("xml") || contentType.StartsWith("image/") || contentType.StartsWith("video/"))
            return null;
        if (contentType.StartsWith("audio/")) return ogg ? "ogg" : mp3 ? "mp3" : "unsupported";
        return ogg ? "ogg" : mp3 ? "mp3" : null;
    }

    /// <summary>A stream that only goes forward and says where it is, as the MP3 decoder wants a live stream.</summary>
    sealed class ForwardStream : ReadOnlyStream
    {
        readonly Stream inner; long read;
        public ForwardStream(Stream inner) => this.inner = inner;
        public override int Read(Span<byte> buffer) { int n = inner.Read(buffer); read += n; return n; }
        public override long Position { get => read; set => throw new NotSupportedException(); }
    }

    /// <summary>Gives back bytes already read (to tell the format) before the rest of the stream.</summary>
    sealed class PrefixedStream : ReadOnlyStream
    {
        readonly byte[] prefix; int at; readonly Stream rest;
        public PrefixedStream(byte[] prefix, Stream rest) { this.prefix = prefix; this.rest = rest; }
        public override int Read(Span<byte> buffer)
        {
            if (at < prefix.Length)
            {
                int n = Math.Min(buffer.Length, prefix.Length - at);
                prefix.AsSpan(at, n).CopyTo(buffer);
                at += n;
                return n;
            }
            return rest.Read(buffer);
        }
    }

    /// <summary>Ends a connection that stops sending: a read that waits longer than the time-out cancels it.</summary>
    sealed class StallGuard : ReadOnlyStream
    {
        readonly Stream inner; readonly TimeSpan timeout; readonly CancellationTokenSource conn;
        public bool Stalled { get; private set; }
        public StallGuard(Stream inner, TimeSpan timeout, CancellationTokenSource conn) { this.inner = inner; this.timeout = timeout; this.conn = conn; }
        readonly byte[] scratch = new byte[16 * 1024];
        public override int Read(Span<byte> buffer)
        {
            int want = Math.Min(buffer.Length, scratch.Length);
            var t = inner.ReadAsync(scratch, 0, want, conn.Token);
            try
            {
                if (!t.Wait(timeout)) { Stalled = true; conn.Cancel(); throw new IOException("no data"); }
            }
            catch (AggregateException e) when (e.InnerException != null) { throw e.InnerException; }
            int n = t.Result;
            scratch.AsSpan(0, n).CopyTo(buffer);
            return n;
        }
    }
}

namespace Liftyard.Engine.Services;

/// <summary>A plain web GET that runs beside the frame loop, with a time-out. A timed sequence can wait on it
/// (<c>yield return request;</c>); afterwards <see cref="isDone"/> is true and either <see cref="text"/> or
/// <see cref="error"/> is set. Only http and https addresses are fetched.</summary>
public sealed class WebGet : YieldInstruction, IDisposable
{
    static readonly HttpClient shared = new(new SocketsHttpHandler { AllowAutoRedirect = true, MaxAutomaticRedirections = 5 })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };
    /// <summary>Largest body kept, so a wrong address cannot fill the memory.</summary>
    public const int MaxBodyBytes = 1 << 20;

    readonly CancellationTokenSource cancel = new();
    volatile bool done;
    public string url { get; }
    public TimeSpan timeout { get; }
    public bool isDone => done;
    /// <summary>The HTTP status (0 when no answer came).</summary>
    public int responseCode { get; private set; }
    public string? text { get; private set; }
    public string? error { get; private set; }
    public bool succeeded => done && error == null;

    WebGet(string url, TimeSpan timeout) { this.url = url; this.timeout = timeout; }

    /// <summary>Starts a GET; the default time-out is 10 seconds.</summary>
    public static WebGet Start(string url, TimeSpan? timeout = null)
    {
        var req = new WebGet(url, timeout ?? TimeSpan.FromSeconds(10));
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u) || (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps))
        {
            req.Finish(0, null, "only http and https addresses can be fetched");
            return req;
        }
        _ = req.Run(u);
        return req;
    }

    async Task Run(Uri u)
    {
        cancel.CancelAfter(timeout);
        try
        {
            using var resp = await shared.GetAsync(u, HttpCompletionOption.ResponseHeadersRead, cancel.Token).ConfigureAwait(false);
            int code = (int)resp.StatusCode;
            await using var body = await resp.Content.ReadAsStreamAsync(cancel.Token).ConfigureAwait(false);
            var buf = new MemoryStream();
            var chunk = new byte[16384];
            int n;
            while ((n = await body.ReadAsync(chunk, cancel.Token).ConfigureAwait(false)) > 0)
            {
                if (buf.Length + n > MaxBodyBytes) { Finish(code, null, "the answer is too large"); return; }
                buf.Write(chunk, 0, n);
            }
            var s = System.Text.Encoding.UTF8.GetString(buf.GetBuffer(), 0, (int)buf.Length);
            Finish(code, s, resp.IsSuccessStatusCode ? null : $"HTTP {code}");
        }
        // the time-out can surface as a cancel, or as a broken read or connect: name it the same way
        catch (Exception ex) when (cancel.IsCancellationRequested && ex is OperationCanceledException or HttpRequestException or IOException)
        {
            Finish(0, null, $"no answer within {timeout.TotalSeconds:0.#} s");
        }
        catch (OperationCanceledException) { Finish(0, null, "the request was stopped"); }
        catch (HttpRequestException ex) { Finish(0, null, ex.Message); }
        catch (IOException ex) { Finish(0, null, ex.Message); }
    }

    void Finish(int code, string? body, string? err)
    {
        responseCode = code; text = body; error = err;
        done = true;
    }

    /// <summary>Blocks until done (tools and tests; game code waits in a timed sequence instead).</summary>
    public bool Wait(TimeSpan max)
    {
        var until = DateTime.UtcNow + max;
        while (!done && DateTime.UtcNow < until) Thread.Sleep(5);
        return done;
    }

    public void Abort() => cancel.Cancel();
    internal override bool KeepWaiting(Runtime engine) => !done;
    public void Dispose() { cancel.Cancel(); cancel.Dispose(); }
}

/*
 * Checks which addresses UrlOpener accepts and how it passes them to a program, and how WebGet
 * reports success, a timeout and a refused address. The other side is played locally, by a shell
 * script in a temporary folder or a listener on the loopback address. A Runtime is created where a
 * test reads the log or needs frames to drive a coroutine.
 */
using System.Net;
using System.Net.Sockets;
using Liftyard.Engine;
using Liftyard.Engine.Services;

namespace Liftyard.Desktop.Tests;

public sealed class UrlOpenerTests
{
    /// <summary>
    /// A null expectation means refused. Accepted addresses come back trimmed and normalised, so a
    /// bare host gains its final slash. "$(reboot)" may pass because the address is handed over as
    /// an argument, not as shell text.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/page?x=1", "https://example.org/page?x=1")]
    [InlineData("http://example.org", "http://example.org/")]
    [InlineData("  https://example.org/a  ", "https://example.org/a")]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("ftp://example.org/", null)]
    [InlineData("https://example.org/a b", null)]
    [InlineData("https://example.org/\n--help", null)]
    [InlineData("https://example.org/$(reboot)", "https://example.org/$(reboot)")]
    [InlineData("--new-window", null)]
    [InlineData("", null)]
    [InlineData("example.org", null)]
    public void OnlyPlainWebAddressesPass(string url, string? expected) => Assert.Equal(expected, UrlOpener.Validate(url));

    [Fact]
    public void TheAddressReachesTheOpenerAsOneArgumentWithoutAShell()
    {
        using var rt = new Runtime();
        var dir = Path.Combine(Path.GetTempPath(), "liftyard-open-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var script = Path.Combine(dir, "opener.sh");
        var record = Path.Combine(dir, "args.txt");
        // The script records its argument count and first argument, so an address split at ";" or
        // "&", or with "$(id)" expanded, would show up in the file.
        File.WriteAllText(script, $"#!/bin/sh\nprintf '%s\\n' \"$#\" \"$1\" > '{record}'\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        try
        {
            Assert.True(UrlOpener.Open("https://example.org/?q=a;b&c=$(id)", script));
            // The opener runs as a separate process, so the file is awaited for about two seconds.
            // The redirection creates it before printf writes, hence the short extra pause.
            for (int i = 0; i < 200 && !File.Exists(record); i++) Thread.Sleep(10);
            Thread.Sleep(50);
            var lines = File.ReadAllLines(record);
            Assert.Equal("1", lines[0]);
            Assert.Equal("https://example.org/?q=a;b&c=$(id)", lines[1]);
            Assert.False(UrlOpener.Open("file:///etc/passwd", script));
            // A program that cannot be started gives false and a log line, not an exception.
            Assert.False(UrlOpener.Open("https://example.org/", Path.Combine(dir, "missing")));
            Assert.Contains(rt.Log.Lines, l => l.StartsWith("Could not open"));
        }
        finally { Directory.Delete(dir, true); }
    }
}

public sealed class WebGetTests
{
    [Fact]
    public async Task FetchesTextFromALocalServer()
    {
        // Port 0 lets the system pick a free port, which is known only after Start.
        using var server = new TcpListener(IPAddress.Loopback, 0);
        server.Start();
        int port = ((IPEndPoint)server.LocalEndpoint).Port;
        var serve = Task.Run(async () =>
        {
            using var c = await server.AcceptTcpClientAsync();
            var s = c.GetStream();
            var buf = new byte[4096];
            // Waits for the request to begin arriving; its content is not examined.
            _ = await s.ReadAtLeastAsync(buf, 1, throwOnEndOfStream: false);
            var body = "online"u8.ToArray();
            await s.WriteAsync(System.Text.Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n"));
            await s.WriteAsync(body);
        });
        using var req = WebGet.Start($"http://127.0.0.1:{port}/check", TimeSpan.FromSeconds(5));
        Assert.True(req.Wait(TimeSpan.FromSeconds(10)));
        Assert.True(req.succeeded, req.error);
        Assert.Equal(200, req.responseCode);
        Assert.Equal("online", req.text);
        // Awaiting the server task brings any exception from its side into the test.
        await serve.WaitAsync(TimeSpan.FromSeconds(5));
    }

    [Fact]
    public void ASilentServerTimesOutWithAnError()
    {
        // No connection is accepted in code, but the system still completes the connect for a
        // listening socket, so the client is left waiting for an answer.
        using var server = new TcpListener(IPAddress.Loopback, 0);
        server.Start();
        int port = ((IPEndPoint)server.LocalEndpoint).Port;
        using var req = WebGet.Start($"http://127.0.0.1:{port}/", TimeSpan.FromMilliseconds(300));
        // True means the request ended by itself, through its own 300 ms limit and not this longer
        // wait.
        Assert.True(req.Wait(TimeSpan.FromSeconds(10)));
        Assert.False(req.succeeded);
        Assert.Contains("no answer", req.error);
    }

    [Fact]
    public void ATimedSequenceWaitsForTheAnswer()
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        var probe = new GameObject("Probe").AddComponent<Probe>();
        rt.RunFrames(1);
        // Frames drive the coroutine, and the pauses give the request real time to finish; the
        // loop is bounded so that a stuck request fails the assertion below.
        for (int i = 0; i < 200 && probe.result == null; i++) { rt.RunFrames(1); Thread.Sleep(5); }
        Assert.Equal("refused", probe.result);
    }

    sealed class Probe : Component
    {
        public string? result;
        protected override void Start() => StartCoroutine(Run());
        System.Collections.IEnumerator Run()
        {
            var req = WebGet.Start("gopher://example.org/");
            // The coroutine resumes here once the request is done, so a null result means it is
            // still waiting.
            yield return req;
            result = req.error != null ? "refused" : "fetched";
        }
    }
}

/*
 * Runs the NetWarning component in a tiny scene against real loopback sockets, so answers,
 * refusals and time-outs come from the network stack and not from a mock. Start registers a
 * ConnectivityCheck for one address and loads the scene; the tests then run frames with short
 * sleeps until the warning or the log changes. The log is the shared signal: a failed check writes
 * a line starting with "No connection:", which Failures counts and WarningShownAfterCheck waits
 * for. Server plays the answering and the hanging side, ClosedPort the refusing one.
 */
using System.Net;
using System.Net.Sockets;
using Liftyard.Engine;
using Liftyard.Engine.Scenes;
using Liftyard.Packages.Online;

namespace Liftyard.Game.Tests;

/// <summary>The connectivity warning against a local server that answers, one that refuses, and one that hangs.</summary>
public class NetWarningTests
{
    const string Scene = """
        objects:
          - name: Warning
            active: false
          - name: Check
            components:
              - NetWarning: { ConnetionErrorText: /Warning }
        """;

    /// <summary>
    /// Accepts connections on a background task from construction until Dispose. Port 0 lets the
    /// system pick a free port, which Port reads back once the listener has started.
    /// </summary>
    sealed class Server : IDisposable
    {
        readonly TcpListener listener = new(IPAddress.Loopback, 0);
        readonly bool answer;
        readonly List<TcpClient> held = new();   // hung connections stay open (not left to the collector to close)
        /// <summary>
        /// Written by the accept loop and read by the test's thread, hence the interlocked
        /// increment.
        /// </summary>
        int served;
        public int Served => served;
        public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;
        public Server(bool answer)
        {
            this.answer = answer;
            listener.Start();
            _ = Task.Run(Loop);
        }
        /// <summary>
        /// Has no exit condition of its own: stopping the listener makes the pending accept throw,
        /// and the two catches turn that into a normal end.
        /// </summary>
        async Task Loop()
        {
            try
            {
                while (true)
                {
                    var c = await listener.AcceptTcpClientAsync();
                    Interlocked.Increment(ref served);
                    if (!answer) { lock (held) held.Add(c); continue; }   // hangs: open, and no answer
                    using (c)
                    {
                        var s = c.GetStream();
                        var buf = new byte[4096];
                        _ = await s.ReadAsync(buf);   // the request line is enough; its contents do not matter
                        var body = "ok"u8.ToArray();
                        // Content-Length is taken from the body, 2 bytes for "ok", so the client
                        // knows where the answer ends.
                        await s.WriteAsync(System.Text.Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n"));
                        await s.WriteAsync(body);
                    }
                }
            }
            catch (ObjectDisposedException) { }
            catch (SocketException) { }
        }
        /// <summary>
        /// Stops accepting first, then closes the held connections. The lock is shared with the
        /// loop, which may be adding one at that moment.
        /// </summary>
        public void Dispose()
        {
            listener.Stop();
            lock (held) foreach (var c in held) c.Dispose();
        }
    }

    /// <summary>
    /// Binds a port chosen by the system and releases it at once, which gives a number with no
    /// listener behind it, so connecting there is refused.
    /// </summary>
    static int ClosedPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int p = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return p;
    }

    static Runtime Start(string url, float timeout)
    {
        var rt = new Runtime(new EngineOptions { SceneSource = AssetSceneSource.FromTexts(new Dictionary<string, string> { ["scenes/Net.yaml"] = Scene }) });
        // The service has to be in place before the scene loads, because the scene's NetWarning
        // does its check through it.
        rt.Services.Register<IConnectivityCheck>(new ConnectivityCheck(url, TimeSpan.FromSeconds(timeout)));
        Assert.Null(rt.LoadSceneNow("Net"));
        return rt;
    }

    static int Failures(Runtime rt) => rt.Log.Lines.Count(l => l.StartsWith("No connection:"));

    /// <summary>Steps frames until the scene's check has failed once more, then tells whether the warning shows.</summary>
    static bool WarningShownAfterCheck(Runtime rt, int waitMs = 8000)
    {
        int before = Failures(rt);
        var until = DateTime.UtcNow.AddMilliseconds(waitMs);
        // The check runs in real time, not in frame time, so each frame is followed by a short
        // sleep. If the wait runs out, the warning's present state is returned all the same.
        while (Failures(rt) == before && DateTime.UtcNow < until) { rt.RunFrames(1); Thread.Sleep(5); }
        return rt.FindByPath("/Warning")!.activeSelf;
    }

    [Fact]
    public void An_answering_server_keeps_the_warning_hidden()
    {
        using var server = new Server(answer: true);
        using var rt = Start($"http://127.0.0.1:{server.Port}/", 3f);
        var warning = rt.FindByPath("/Warning")!;
        warning.SetActive(true);                   // shown by hand: the check hides it again
        var until = DateTime.UtcNow.AddSeconds(5);
        while (warning.activeSelf && DateTime.UtcNow < until) { rt.RunFrames(1); Thread.Sleep(5); }
        Assert.False(warning.activeSelf);
        // One connection for one scene start: the check does not repeat after a good answer.
        Assert.Equal(1, server.Served);
    }

    [Fact]
    public void A_refused_connection_shows_the_warning_and_retry_reloads_the_scene_and_checks_again()
    {
        using var rt = Start($"http://127.0.0.1:{ClosedPort()}/", 3f);
        Assert.True(WarningShownAfterCheck(rt));
        var first = rt.FindByPath("/Check")!.GetComponent<NetWarning>();
        first!.TryAgain();
        rt.RunFrames(2);
        var second = rt.FindByPath("/Check")!.GetComponent<NetWarning>();
        // A different component instance shows that the scene was rebuilt, not just the warning
        // hidden.
        Assert.NotSame(first, second);
        Assert.False(rt.FindByPath("/Warning")!.activeSelf);   // a fresh scene: hidden until its own check answers
        Assert.True(WarningShownAfterCheck(rt));
        // The log belongs to the runtime and outlives the reload, so it holds one failure from
        // each scene.
        Assert.Equal(2, Failures(rt));
    }

    [Fact]
    public void A_server_that_never_answers_shows_the_warning_after_the_time_out()
    {
        using var server = new Server(answer: false);
        // Half a second for the check's time-out, far below the 8 seconds the helper waits, so the
        // log line comes from the time-out itself.
        using var rt = Start($"http://127.0.0.1:{server.Port}/", 0.5f);
        Assert.True(WarningShownAfterCheck(rt));
        Assert.Contains(rt.Log.Lines, l => l.StartsWith("No connection:") && l.Contains("no answer within"));
    }
}

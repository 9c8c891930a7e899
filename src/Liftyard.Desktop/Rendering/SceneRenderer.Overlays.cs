using System.Numerics;
using System.Reflection;
using Liftyard.Engine;
using Rl = Raylib_cs;
using Rlgl = Raylib_cs.Rlgl;
using static Raylib_cs.Raylib;

namespace Liftyard.Desktop.Rendering;

// Screen overlays found in this assembly, drawn over the cameras in their order, and screen captures.
internal sealed unsafe partial class SceneRenderer
{
    void DiscoverOverlays()
    {
        // overlays written anywhere in this assembly appear without being listed here
        foreach (var t in typeof(SceneRenderer).Assembly.GetTypes())
        {
            if (t.IsAbstract || t.IsInterface || !typeof(IScreenOverlay).IsAssignableFrom(t)) continue;
            if (t.GetConstructor(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance, Type.EmptyTypes) == null) continue;
            if (t == typeof(LoadingScreen)) continue;
            try { overlays.Add((IScreenOverlay)Activator.CreateInstance(t, nonPublic: true)!); }
            catch (Exception ex) { Console.Error.WriteLine($"overlay {t.Name} could not start: {ex.Message}"); }
        }
    }

    IEnumerable<IScreenOverlay> AllOverlays()
    {
        // discovered ones plus any added by hand, each once, lower order first
        var list = new List<IScreenOverlay>(overlays);
        foreach (var o in ScreenOverlays.All) if (!list.Any(x => x.GetType() == o.GetType())) list.Add(o);
        list.Sort((a, b) => a.Order.CompareTo(b.Order));
        return list;
    }

    List<IScreenOverlay>? overlayOrder;
    int overlayAddCount = -1;
    readonly LoadingScreen loadingScreen = new();
    readonly System.Diagnostics.Stopwatch loadingClock = System.Diagnostics.Stopwatch.StartNew();
    double lastLoadingDraw = double.NegativeInfinity;

    /// <summary>Draws the loading screen with how far the running scene load has got. Called from inside the load,
    /// at most about thirty times a second (and always at its start and end).</summary>
    public void DrawLoadingProgress(Runtime engine, string scene, float progress)
    {
        double now = loadingClock.Elapsed.TotalSeconds;
        if (progress > 0f && progress < 1f && now - lastLoadingDraw < 1.0 / 30.0) return;
        lastLoadingDraw = now;
        loadingScreen.Progress = progress;
        BeginDrawing();
        int w = GetRenderWidth(), h = GetRenderHeight();
        loadingScreen.Draw(engine, w, h);
        // a picture asked for during the load is of the loading screen
        if (captureRequests.Count > 0 && progress > 0f && progress < 1f)
        {
            Rlgl.DrawRenderBatchActive(); // the bar is still in the draw batch until it is flushed
            var shot = CaptureScreen(w, h);
            var pending = captureRequests.ToArray();
            captureRequests.Clear();
            foreach (var p in pending) p(shot);
        }
        EndDrawing();
        loadingScreen.Progress = null;
    }

    /// <summary>Asks for the finished picture of the next frame (GUI and overlays included).</summary>
    public void RequestScreenCapture(Action<Texture2D> done) => captureRequests.Add(done);
}

using System.Collections.Concurrent;

namespace Liftyard.Desktop.Tests;

/// <summary>Runs window work on one thread of its own: the graphics context (and the engine) belong to the
/// thread that opened the window, while the test runner may move a test between threads.</summary>
public sealed class WindowThread : IDisposable
{
    readonly BlockingCollection<Action> work = new();
    readonly Thread thread;

    public WindowThread()
    {
        thread = new Thread(() => { foreach (var a in work.GetConsumingEnumerable()) a(); }) { IsBackground = true, Name = "window" };
        thread.Start();
    }

    public T Run<T>(Func<T> f)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        work.Add(() =>
        {
            try { done.SetResult(f()); }
            catch (Exception e) { done.SetException(e); }
        });
        return done.Task.GetAwaiter().GetResult();
    }

    public void Run(Action a) => Run(() => { a(); return 0; });

    public void Dispose() { work.CompleteAdding(); thread.Join(TimeSpan.FromSeconds(10)); }

    static readonly Lazy<bool> hasDisplay = new(() => Platform.DisplayProbe.Problem(
        Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")) == null);
    /// <summary>A window can be opened here (a display is named and answers).</summary>
    public static bool HasDisplay => hasDisplay.Value;
}

/// <summary>A test that needs a display; without any display it is skipped with the reason.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (!WindowThread.HasDisplay) Skip = "no display: run the window tests under a virtual screen (scripts/test.sh uses xvfb-run)";
    }
}

public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (!WindowThread.HasDisplay) Skip = "no display: run the window tests under a virtual screen (scripts/test.sh uses xvfb-run)";
    }
}

/// <summary>Only one window can be open per process, so every test that opens one joins this collection.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection : ICollectionFixture<WindowThread>
{
    public const string Name = "Window";
}

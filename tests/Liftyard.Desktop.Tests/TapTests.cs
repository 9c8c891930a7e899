using System.Diagnostics;
using System.Numerics;
using Liftyard.Engine;

namespace Liftyard.Desktop.Tests;

/// <summary>Clicks sent to the real window through the display, the way a mouse or touchpad makes them.</summary>
[Collection(WindowCollection.Name)]
public sealed class TapTests
{
    readonly WindowThread window;
    public TapTests(WindowThread window) => this.window = window;

    static void Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        Assert.True(p.WaitForExit(10_000), "xdotool did not finish");
        Assert.True(p.ExitCode == 0, $"xdotool {string.Join(' ', args)}: {p.StandardError.ReadToEnd()}");
    }

    [DisplayFact]
    public void A_tap_pressed_and_released_between_two_frames_clicks_once() => window.Run(() =>
    {
        string title = "Liftyard tap " + Guid.NewGuid().ToString("N");
        using var host = DesktopHost.Open(new WindowOptions { Width = 320, Height = 240, Audio = false, Msaa = false, Resizable = false, Title = title })
                         ?? throw new InvalidOperationException("the window did not open");
        var engine = host.Engine;
        engine.NewScene("Tap");
        var canvas = UiFactory.Canvas("UI");
        var button = UiFactory.Button(canvas.transform, "Press", "Press");
        button.GetComponent<RectTransform>()!.Stretch();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        for (int i = 0; i < 5; i++) host.Step(1f / 60f);

        // press and release sent together, with no frame in between: the window's button state never sees them
        Xdotool("search", "--sync", "--name", title, "mousemove", "--window", "%1", "160", "120");
        for (int i = 0; i < 3; i++) host.Step(1f / 60f);
        Xdotool("click", "1");
        for (int i = 0; i < 5; i++) host.Step(1f / 60f);
        Assert.Equal(1, clicks);

        // a press held over several frames is one click as well, not one more for the tap watcher
        Xdotool("mousedown", "1");
        for (int i = 0; i < 3; i++) host.Step(1f / 60f);
        Xdotool("mouseup", "1");
        for (int i = 0; i < 5; i++) host.Step(1f / 60f);
        Assert.Equal(2, clicks);
    });
}

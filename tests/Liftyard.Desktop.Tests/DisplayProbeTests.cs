/*
 * Covers the case where no window can open, at two levels. DisplayProbe.Problem is called directly
 * with display settings and returns either an explanation or null; the built game is also started
 * as a child process with unusable settings and must end with exit code 3 and name --headless on
 * standard error. The failing cases pass their own display values, so the machine's desktop has no
 * say; the passing case reads the real DISPLAY.
 */
using System.Diagnostics;
using Liftyard.Desktop.Platform;

namespace Liftyard.Desktop.Tests;

public sealed class DisplayProbeTests
{
    // nothing listens on display 987: neither its socket nor its port exists
    const string Unreachable = ":987";

    [Theory]
    [InlineData(null, null, "no display found")]
    [InlineData("", "", "no display found")]
    [InlineData(null, "wayland-0", "needs an X display")]
    [InlineData(Unreachable, null, "cannot be reached")]
    public void A_window_that_cannot_open_is_explained_with_the_way_to_run_without_one(string? display, string? wayland, string why)
    {
        var problem = DisplayProbe.Problem(display, wayland);
        Assert.NotNull(problem);
        Assert.Contains(why, problem);
        Assert.Contains("--headless", problem);
    }

    [DisplayFact]
    public void The_display_the_tests_run_on_passes()
        => Assert.Null(DisplayProbe.Problem(Environment.GetEnvironmentVariable("DISPLAY"), null));

    [Theory]
    [InlineData(Unreachable, null)]
    [InlineData(null, "wayland-0")]
    [InlineData(null, null)]
    public async Task The_game_without_a_usable_display_exits_with_the_message_instead_of_crashing(string? display, string? wayland)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Liftyard.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        foreach (var a in new[] { "--frames", "1", "--no-audio", "--data-dir", Path.Combine(Path.GetTempPath(), "liftyard-probe-" + Guid.NewGuid().ToString("N")) })
            psi.ArgumentList.Add(a);
        // The child starts with a copy of this process's environment, so both variables are
        // removed first: a null in the test data then means unset.
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        if (display != null) psi.Environment["DISPLAY"] = display;
        if (wayland != null) psi.Environment["WAYLAND_DISPLAY"] = wayland;
        using var p = Process.Start(psi)!;
        // Both pipes are read while the child runs, because a full pipe would block it until the
        // 60-second cancellation.
        var err = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await p.WaitForExitAsync(cts.Token);
        Assert.Equal(3, p.ExitCode);
        Assert.Contains("--headless", await err);
    }
}

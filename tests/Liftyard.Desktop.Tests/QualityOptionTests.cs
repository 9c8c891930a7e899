using System.Diagnostics;
using Liftyard.Engine;

namespace Liftyard.Desktop.Tests;

/// <summary>The window's --quality option in a scene whose settings panel applies the stored level as it starts:
/// the run keeps the level asked for, and the settings remember it.</summary>
public sealed class QualityOptionTests
{
    [DisplayTheory]
    [InlineData(0)]
    [InlineData(4)]
    public async Task The_quality_asked_for_on_the_command_line_holds_in_a_scene_with_a_settings_panel(int level)
    {
        var data = Path.Combine(Path.GetTempPath(), "liftyard-quality-" + Guid.NewGuid().ToString("N"));
        try
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Liftyard.dll"));
            foreach (var a in new[] { "--scene", "Warehouse", "--quality", level.ToString(), "--frames", "5", "--no-audio", "--size", "320x240", "--data-dir", data })
                psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var err = p.StandardError.ReadToEndAsync();
            var output = p.StandardOutput.ReadToEndAsync();
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(120));
            await p.WaitForExitAsync(cts.Token);
            Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {await err}");
            // the scene's panel stores the level it applied as it started
            using var store = FilePrefStore.Open(data);
            Assert.Equal(level, store.GetInt("Videosettings"));
        }
        finally { try { Directory.Delete(data, true); } catch (IOException) { } }
    }
}

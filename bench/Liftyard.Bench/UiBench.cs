/*
 * Builds a large UI in a headless runtime and times two things apart: whole engine frames with a
 * moving pointer, and building the draw list alone. Run sets up the objects, warms up, then takes
 * samples of many frames each and divides time and allocated bytes by the frame count. Setup,
 * warm-up and sampling share one runtime and one UI, so the object count and the draw commands in
 * the report describe what was measured.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Liftyard.Engine;

namespace Liftyard.Bench;

/// <summary>What the UI costs per frame: the widget gallery plus a 64-button level grid (about 330 UI objects),
/// with the pointer moving over it. Headless, so only the engine side (layout, routing, tints, draw list).</summary>
public sealed class UiBench : IBenchmark
{
    public string Name => "ui";

    public string Run(BenchContext ctx)
    {
        int samples = ctx.Quick ? 3 : 9;
        int frames = ctx.Quick ? 100 : 1000;
        using var rt = new Runtime();
        rt.NewScene("Bench");
        // Matches the 1920 and 1080 at which the pointer's path wraps below, so the pointer stays
        // on the screen.
        rt.Input.screenWidth = 1920; rt.Input.screenHeight = 1080;
        UiGallery.Build();
        var levels = UiFactory.Canvas("Levels", 1);
        var grid = UiFactory.Object("LevelList", levels.transform);
        UiFactory.Rect(grid).Stretch(40, 40, 40, 40);
        var g = grid.AddComponent<GridLayoutGroup>();
        g.cellSize = new Vector2(140, 60); g.spacing = new Vector2(8, 8);
        // The template has no parent, so it is not one of the grid's cells; it is destroyed once
        // the 64 copies exist.
        var template = UiFactory.Button(null, "Level", "Level");
        for (int i = 1; i <= 64; i++)
        {
            var b = EngineObject.Instantiate(template.gameObject, grid.transform);
            b.GetComponentInChildren<Text>()!.text = "Level " + i;
        }
        EngineObject.Destroy(template.gameObject);
        var ui = rt.GetSystem<UiEventSystem>();
        // warm up, so the figures are of optimised code
        for (int f = 0; f < 300; f++) { rt.Input.SetPointer(new Vector2(f * 7 % 1920, f * 3 % 1080), f / 30 % 2 == 1); rt.Frame(1f / 60f); ui.BuildDrawList(); }
        // Counted after the warm-up frames, with the template's destruction already asked for.
        int objects = rt.LiveComponents.Count(c => c is RectTransform);

        var frameMs = new List<double>();
        var drawMs = new List<double>();
        long frameBytes = 0, drawBytes = 0;
        for (int s = 0; s < samples; s++)
        {
            // The counter covers the current thread only. frameBytes and drawBytes are overwritten
            // in each sample, so the report shows the allocations of the last one, while the times
            // are medians over all samples.
            long before = GC.GetAllocatedBytesForCurrentThread();
            frameMs.Add(BenchContext.TimeMs(() =>
            {
                for (int f = 0; f < frames; f++)
                {
                    // the pointer sweeps across the screen, pressing every other 30 frames
                    rt.Input.SetPointer(new Vector2(f * 7 % 1920, f * 3 % 1080), f / 30 % 2 == 1);
                    rt.Frame(1f / 60f);
                }
            }) / frames);
            frameBytes = (GC.GetAllocatedBytesForCurrentThread() - before) / frames;
            before = GC.GetAllocatedBytesForCurrentThread();
            // No frame runs between these calls, so the list is built again and again from the UI
            // as the last frame left it.
            drawMs.Add(BenchContext.TimeMs(() => { for (int f = 0; f < frames; f++) ui.BuildDrawList(); }) / frames);
            drawBytes = (GC.GetAllocatedBytesForCurrentThread() - before) / frames;
        }
        int commands = ui.BuildDrawList().Count;

        var (fm, f10, f90) = BenchContext.Stats(frameMs);
        var (dm, d10, d90) = BenchContext.Stats(drawMs);
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.AppendLine("## ui");
        sb.AppendLine();
        sb.AppendLine(string.Create(inv, $"The widget gallery and a 64-button level grid on a 1920×1080 window: {objects} UI rectangles, {commands} draw commands."));
        sb.AppendLine(string.Create(inv, $"Median of {samples} samples of {frames} frames each (10th–90th percentile in brackets), headless, with the pointer moving and pressing."));
        sb.AppendLine();
        sb.AppendLine("| per frame | time | allocated |");
        sb.AppendLine("|---|---:|---:|");
        // Times are kept in milliseconds and shown in microseconds: 0.25 becomes 250 µs.
        sb.AppendLine(string.Create(inv, $"| whole engine frame (layout, pointer routing, tints) | {fm * 1000:0} µs ({f10 * 1000:0}–{f90 * 1000:0}) | {frameBytes / 1024.0:0.0} KiB |"));
        sb.AppendLine(string.Create(inv, $"| building the draw list (layout + every graphic) | {dm * 1000:0} µs ({d10 * 1000:0}–{d90 * 1000:0}) | {drawBytes / 1024.0:0.0} KiB |"));
        sb.AppendLine();
        sb.AppendLine(string.Create(inv, $"Machine: {Environment.ProcessorCount} logical CPUs, {System.Runtime.InteropServices.RuntimeInformation.OSDescription}, .NET {Environment.Version}."));
        return sb.ToString();
    }
}

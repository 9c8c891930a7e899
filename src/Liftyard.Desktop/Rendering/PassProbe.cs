using System.Diagnostics;
using Rlgl = Raylib_cs.Rlgl;

namespace Liftyard.Desktop.Rendering;

/// <summary>Where a window frame's time goes: each pass is waited for on the GPU before the next starts, so its
/// milliseconds are its own. For measuring only: the waits keep the driver from overlapping passes.</summary>
internal sealed class PassProbe
{
    public static readonly string[] Names = { "shadow map", "clear", "opaque", "instanced sets", "sky", "transparent", "resolve / scale", "GUI and overlays", "present" };
    public const int Shadow = 0, Clear = 1, Opaque = 2, Instances = 3, Sky = 4, Transparent = 5, Resolve = 6, Gui = 7, Present = 8;
    public readonly double[] TotalMs = new double[Names.Length];
    public int Frames;
    readonly Stopwatch clock = new();

    public void Reset() { Array.Clear(TotalMs); Frames = 0; }

    /// <summary>Starts timing from here (the GPU finished what came before).</summary>
    public void Start()
    {
        Rlgl.DrawRenderBatchActive();
        if (Gl.Available) Gl.Finish();
        clock.Restart();
    }

    /// <summary>Charges the time since the last mark to a pass, once the GPU has done it.</summary>
    public void Mark(int pass)
    {
        Rlgl.DrawRenderBatchActive();
        if (Gl.Available) Gl.Finish();
        TotalMs[pass] += clock.Elapsed.TotalMilliseconds;
        clock.Restart();
    }

    public double Average(int pass) => Frames == 0 ? 0 : TotalMs[pass] / Frames;
}

using System.Numerics;
using Liftyard.Engine;
using Rl = Raylib_cs;
using static Raylib_cs.Raylib;

namespace Liftyard.Desktop.Rendering;

/// <summary>Shown over the last picture while a scene loads.</summary>
internal sealed class LoadingScreen : IScreenOverlay
{
    public int Order => 10000;

    public void Draw(Runtime engine, int w, int h)
    {
        DrawRectangleGradientV(0, 0, w, h, new Rl.Color(18, 22, 30, 255), new Rl.Color(40, 46, 58, 255));
        int size = Math.Max(18, h / 18);
        const string text = "Loading";
        int tw = MeasureText(text, size);
        DrawText(text, (w - tw) / 2, h / 2 - size, size, new Rl.Color(240, 200, 40, 255));
        int barW = w / 3, barH = Math.Max(4, h / 90);
        int bx = (w - barW) / 2, by = h / 2 + size / 2;
        DrawRectangle(bx, by, barW, barH, new Rl.Color(70, 76, 90, 255));
        float phase = (float)(GetTime() % 1.2) / 1.2f;
        DrawRectangle(bx + (int)(phase * (barW - barW / 4)), by, barW / 4, barH, new Rl.Color(240, 200, 40, 255));
    }
}

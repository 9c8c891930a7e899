using System.Numerics;
using Liftyard.Engine;
using Rl = Raylib_cs;
using static Raylib_cs.Raylib;

namespace Liftyard.Desktop.Rendering;

/// <summary>Shown over the last picture while a scene loads.</summary>
internal sealed class LoadingScreen : IScreenOverlay
{
    public int Order => 10000;
    /// <summary>How far the load has got, 0..1; null while it has not begun (the bar then sweeps).</summary>
    public float? Progress { get; set; }

    public void Draw(Runtime engine, int w, int h)
    {
        DrawRectangleGradientV(0, 0, w, h, new Rl.Color(18, 22, 30, 255), new Rl.Color(40, 46, 58, 255));
        int size = Math.Max(18, h / 18);
        const string text = "Loading";
        Centred(engine, text, w, h / 2 - size, size, new Rl.Color(240, 200, 40, 255));
        int barW = w / 3, barH = Math.Max(4, h / 90);
        int bx = (w - barW) / 2, by = h / 2 + size / 2;
        DrawRectangle(bx, by, barW, barH, new Rl.Color(70, 76, 90, 255));
        if (Progress is float p)
        {
            DrawRectangle(bx, by, (int)(barW * Math.Clamp(p, 0f, 1f)), barH, new Rl.Color(240, 200, 40, 255));
            var pct = $"{(int)(p * 100f)} %";
            int ps = Math.Max(14, size / 2);
            Centred(engine, pct, w, by + barH + ps / 2, ps, new Rl.Color(200, 204, 212, 255));
            return;
        }
        float phase = (float)(GetTime() % 1.2) / 1.2f;
        DrawRectangle(bx + (int)(phase * (barW - barW / 4)), by, barW / 4, barH, new Rl.Color(240, 200, 40, 255));
    }

    /// <summary>One line centred across the window at <paramref name="top"/>, in the game's UI font (the window
    /// library's own font when the UI fonts cannot be had).</summary>
    static void Centred(Runtime engine, string text, int w, int top, int size, Rl.Color color)
    {
        try
        {
            var fonts = engine.GetSystem<Ui.UiDrawResources>().Painter(engine).Fonts;
            fonts.Require(text);
            fonts.EnsureBuilt();
            if (fonts.HasTexture)
            {
                float tw = TextLayout.Measure(text, size, fonts);
                fonts.DrawLine(text, new Vector2((w - tw) / 2f, top), size, color);
                return;
            }
        }
        catch (Exception ex) when (ex is InvalidOperationException or IOException) { }
        DrawText(text, (w - MeasureText(text, size)) / 2, top, size, color);
    }
}

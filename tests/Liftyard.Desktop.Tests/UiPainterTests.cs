using System.Numerics;
using Liftyard.Desktop.Ui;
using Liftyard.Engine;

namespace Liftyard.Desktop.Tests;

/// <summary>Solid panels are drawn from the white spot of the glyph atlas (one texture for panels and text): they
/// must still come out exactly their colour, next to text that still draws.</summary>
[Collection(WindowCollection.Name)]
public sealed class UiPainterTests
{
    readonly WindowThread window;
    public UiPainterTests(WindowThread window) => this.window = window;

    /// <summary>Paints a list the test hands it, in the frame after, then lets go of it.</summary>
    sealed class ListOverlay : IScreenOverlay
    {
        public static UiDrawList? Pending;
        public int Order => 300;
        public void Draw(Runtime engine, int screenWidth, int screenHeight)
        {
            if (Pending is not { } list) return;
            engine.GetSystem<UiDrawResources>().Painter(engine).Paint(list, screenHeight);
        }
    }

    [DisplayTheory]
    [InlineData(0.8f, 0.4f, 0.2f)]
    [InlineData(1f, 1f, 1f)]
    [InlineData(0.02f, 0.5f, 0.98f)]
    public void PanelsBesideTextKeepTheirExactColour(float r, float g, float b) => window.Run(() =>
    {
        using var host = DesktopHost.Open(new WindowOptions { Width = 320, Height = 240, Audio = false, Msaa = false, Resizable = false })
                         ?? throw new InvalidOperationException("the window did not open");
        var engine = host.Engine;
        engine.NewScene("Panels");
        var cam = new GameObject("Cam").AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = Color.Black;
        var list = new UiDrawList();
        // panel, text over it, a second panel after the text: each change of kind used to change texture
        list.AddRect(new Rect(10, 10, 140, 100), new Color(r, g, b, 1f));
        list.AddText("Pallets 0/3", new Vector2(20, 200), 28, Color.White, null, null);
        list.AddRect(new Rect(170, 10, 140, 100), new Color(r, g, b, 1f));
        ScreenOverlays.Add(new ListOverlay());
        ListOverlay.Pending = list;
        try
        {
            var shot = host.CaptureNextFrame();
            var d = shot.GetRawTextureData();
            (int, int, int) Px(int x, int y) { int i = (y * shot.width + x) * 3; return (d[i], d[i + 1], d[i + 2]); }
            var want = ((int)MathF.Round(r * 255), (int)MathF.Round(g * 255), (int)MathF.Round(b * 255));
            foreach (var (x, y) in new[] { (12, 12), (80, 60), (148, 108), (172, 12), (240, 60), (308, 108) })
            {
                var (pr, pg, pb) = Px(x, y);
                Assert.True(Math.Abs(pr - want.Item1) <= 1 && Math.Abs(pg - want.Item2) <= 1 && Math.Abs(pb - want.Item3) <= 1,
                    $"panel pixel ({x},{y}) is {(pr, pg, pb)}, want {want}");
            }
            int ink = 0;
            for (int y = 160; y < 205; y++) for (int x = 15; x < 200; x++) if (Px(x, y).Item1 > 200) ink++;
            Assert.True(ink > 100, $"the text drew {ink} bright pixels");
            var painter = engine.GetSystem<UiDrawResources>().Painter(engine);
            Assert.True(painter.Fonts.WhiteSpot(out _, out _), "the glyph atlas has no white spot for panels");
        }
        finally { ListOverlay.Pending = null; }
    });
}

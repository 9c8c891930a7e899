using System.Numerics;
using Liftyard.Desktop.Ui;
using Liftyard.Engine;

namespace Liftyard.Desktop.Tests;

/// <summary>The UI gallery drawn by the real window (under Xvfb), read back and looked at pixel by pixel.
/// The pictures are kept in /work/tools/shots (or $LIFTYARD_SHOTS) for a person to look at.</summary>
[Collection(WindowCollection.Name)]
public sealed class UiScreenshotTests
{
    readonly WindowThread window;
    public UiScreenshotTests(WindowThread window) => this.window = window;

    static readonly string ShotDir = Environment.GetEnvironmentVariable("LIFTYARD_SHOTS") ?? "/work/tools/shots";

    static void Save(Texture2D shot, string name)
    {
        Directory.CreateDirectory(ShotDir);
        File.WriteAllBytes(Path.Combine(ShotDir, name), shot.EncodeToPNG());
    }

    /// <summary>A pixel at a screen point (origin bottom-left, as the capture's rows run).</summary>
    static (int r, int g, int b) Px(Texture2D t, Vector2 p)
    {
        var d = t.GetRawTextureData();
        int i = ((int)p.Y * t.width + (int)p.X) * 3;
        return (d[i], d[i + 1], d[i + 2]);
    }

    static int CountBright(Texture2D t, Rect r)
    {
        int n = 0;
        for (int y = Math.Max(0, (int)r.y); y < Math.Min(t.height, (int)r.yMax); y++)
            for (int x = Math.Max(0, (int)r.x); x < Math.Min(t.width, (int)r.xMax); x++)
                if (Px(t, new Vector2(x, y)) is var (pr, pg, pb) && pr > 200 && pg > 200 && pb > 200) n++;
        return n;
    }

    [DisplayFact]
    public void The_gallery_draws_every_widget_and_every_glyph_of_the_twelve_language_names() => window.Run(() =>
    {
        using var host = DesktopHost.Open(new WindowOptions { Width = 1280, Height = 720, Audio = false, Resizable = false })
                         ?? throw new InvalidOperationException("the window did not open");
        var rt = host.Engine;
        rt.NewScene("UiGallery");
        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(0.92f, 0.93f, 0.95f, 1f); // light, so the dark-blue frame readout shows on top
        var g = UiGallery.Build();
        for (int i = 0; i < 12; i++) host.Step(); // past the tints' fades
        var shot = host.CaptureNextFrame();
        Save(shot, "ui-gallery.png");

        // every character of the language names comes from an installed font, none is a box
        var fonts = rt.GetSystem<UiDrawResources>().Painter(rt).Fonts;
        Assert.Empty(fonts.MissingFonts);
        Assert.Empty(fonts.MissingCharacters);
        Assert.True(fonts.HasTexture);
        Assert.DoesNotContain(rt.Log.Lines, l => l.StartsWith("Font missing") || l.StartsWith("No installed font") || l.StartsWith("Overlay"));
        Assert.Equal(0, rt.ExceptionCount);

        // each name left white ink in its cell
        foreach (var label in g.languages)
            Assert.True(CountBright(shot, label.rectTransform.ScreenRect()) > 40, label.text + " drew no glyphs");

        // the Japanese flag's disc is red, the French flag has its blue band
        var jp = Px(shot, rt.UiLocator!(g.flags[11].gameObject)!.Value);
        Assert.True(jp.r > 150 && jp.g < 60 && jp.b < 80, $"Japanese flag centre is {jp}");
        var fr = g.flags[1].rectTransform.ScreenRect();
        var blue = Px(shot, new Vector2(fr.x + 5, fr.center.Y));
        Assert.True(blue.b > 120 && blue.r < 40, $"French flag hoist is {blue}");

        // the disabled button is dimmed against the working one
        var play = Px(shot, rt.UiLocator!(g.play.gameObject)!.Value + new Vector2(-60, 14));
        var off = Px(shot, rt.UiLocator!(g.disabled.gameObject)!.Value + new Vector2(-60, 14));
        Assert.True(play.r > 240 && off.r < play.r - 30, $"play {play}, disabled {off}");

        // the wheel's red top mark has turned clockwise with the wheel (35° right of the top)
        var centre = rt.UiLocator!(g.wheel.gameObject)!.Value;
        float rim = 75f * 54f / 64f; // the mark sits on the rim, 54 of 64 texels out
        var mark = Px(shot, centre + new Vector2(MathF.Sin(35f * MathF.PI / 180f), MathF.Cos(35f * MathF.PI / 180f)) * rim);
        Assert.True(mark.r > 150 && mark.g < 90, $"wheel mark is {mark}");
        var top = Px(shot, centre + new Vector2(0, rim));
        Assert.False(top.r > 150 && top.g < 90, "the mark is still at the top");

        // the immediate-mode readout along the top edge, dark blue over the light background
        int ink = 0;
        for (int x = 0; x < 200; x++)
            for (int y = 706; y < 720; y++)
                if (Px(shot, new Vector2(x, y)) is var (r, gg, b) && b > 60 && b > r + 40) ink++;
        Assert.True(ink > 20, "the frame readout did not draw");

        // the open list draws over everything
        g.quality.Show();
        host.Step();
        var open = host.CaptureNextFrame();
        Save(open, "ui-gallery-dropdown.png");
        Assert.True(CountBright(open, g.quality.ListObject!.GetComponent<RectTransform>()!.ScreenRect()) > 1000);
        g.quality.Hide();

        // the keyboard stand-in: a bar along the bottom with what has been typed
        var keyboard = TouchScreenKeyboard.Open("Îți mulțumim 谢谢");
        host.Step();
        var typed = host.CaptureNextFrame();
        Save(typed, "ui-keyboard.png");
        var barColour = Px(typed, new Vector2(4, 4));
        Assert.True(barColour.r < 60 && barColour.g < 60, $"keyboard bar is {barColour}");
        int dark = 0;
        for (int x = 20; x < 400; x++)
            for (int y = 14; y < 42; y++)
                if (Px(typed, new Vector2(x, y)) is var (r2, g2, b2) && r2 < 90 && g2 < 90 && b2 < 90) dark++;
        Assert.True(dark > 150, "the typed text did not draw on the bar");
        Assert.Empty(fonts.MissingCharacters);
        keyboard.active = false;
    });
}

using System.Numerics;
using Liftyard.Desktop.Ui;
using Liftyard.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Liftyard.Desktop.Tests;

/// <summary>Draws the UI gallery in a real window (under Xvfb) and looks at the pixels.</summary>
[Collection("Window")]
public class UiScreenshotTests
{
    const int W = 1280, H = 720;
    static readonly string ShotDir = Environment.GetEnvironmentVariable("LIFTYARD_SHOTS") ?? "/work/tools/shots";

    static Raylib_cs.Image Render(Runtime rt)
    {
        // two frames, so the picture read back is the one just drawn
        for (int i = 0; i < 2; i++)
        {
            rt.Frame(1f / 60f);
            BeginDrawing();
            ClearBackground(new Raylib_cs.Color(235, 238, 242, 255));
            new ImGuiOverlay().Draw(rt, W, H);
            new CanvasOverlay().Draw(rt, W, H);
            EndDrawing();
        }
        return LoadImageFromScreen();
    }

    static void Save(Raylib_cs.Image img, string name)
    {
        Directory.CreateDirectory(ShotDir);
        ExportImage(img, Path.Combine(ShotDir, name));
    }

    /// <summary>A screen pixel at an engine point (origin bottom-left).</summary>
    static Raylib_cs.Color At(Raylib_cs.Image img, Vector2 p) => GetImageColor(img, (int)p.X, img.Height - 1 - (int)p.Y);

    static int CountBright(Raylib_cs.Image img, Rect r)
    {
        int n = 0;
        for (int y = (int)r.y; y < (int)r.yMax; y++)
            for (int x = (int)r.x; x < (int)r.xMax; x++)
            {
                var c = GetImageColor(img, x, img.Height - 1 - y);
                if (c.R > 200 && c.G > 200 && c.B > 200) n++;
            }
        return n;
    }

    [Fact]
    public void The_gallery_draws_every_widget_and_every_glyph_of_the_twelve_language_names()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "window tests need a screen: run them through scripts/test.sh (Xvfb)");
        using var rt = new Runtime();
        rt.NewScene("UiGallery");
        rt.Input.screenWidth = W; rt.Input.screenHeight = H;
        SetTraceLogLevel(TraceLogLevel.Warning);
        InitWindow(W, H, "Liftyard UI gallery");
        try
        {
            Assert.True(IsWindowReady());
            var g = UiGallery.Build();
            rt.RunFrames(12); // past the tints' fades
            var shot = Render(rt);
            Save(shot, "ui-gallery.png");

            // every character of the language names comes from an installed font, none is a box
            var fonts = rt.GetSystem<UiDrawResources>().Painter(rt).Fonts;
            Assert.Empty(fonts.MissingFonts);
            foreach (var name in UiGallery.LanguageNames)
                foreach (var ch in name.EnumerateRunes())
                    Assert.True(fonts.Covers(ch.Value), $"{name}: U+{ch.Value:X4} has no font");
            Assert.Empty(fonts.MissingCharacters);
            Assert.DoesNotContain(rt.Log.Lines, l => l.StartsWith("Font missing") || l.StartsWith("No installed font"));
            Assert.Equal(0, rt.ExceptionCount);

            // each name left white ink in its cell
            foreach (var label in g.languages)
                Assert.True(CountBright(shot, label.rectTransform.ScreenRect()) > 40, label.text + " drew no glyphs");

            // the Japanese flag's disc is red, the French flag has its blue band
            var jp = At(shot, rt.UiLocator!(g.flags[11].gameObject)!.Value);
            Assert.True(jp.R > 150 && jp.G < 60 && jp.B < 80, $"Japanese flag centre is {jp}");
            var fr = g.flags[1].rectTransform.ScreenRect();
            var blue = At(shot, new Vector2(fr.x + 5, fr.center.Y));
            Assert.True(blue.B > 120 && blue.R < 40, $"French flag hoist is {blue}");

            // the disabled button is dimmed against the working one
            var play = At(shot, rt.UiLocator!(g.play.gameObject)!.Value + new Vector2(-60, 14));
            var off = At(shot, rt.UiLocator!(g.disabled.gameObject)!.Value + new Vector2(-60, 14));
            Assert.True(play.R > 240 && off.R < play.R - 30, $"play {play}, disabled {off}");

            // the wheel's red top mark has turned clockwise with the wheel (35° to the right of the top)
            var centre = rt.UiLocator!(g.wheel.gameObject)!.Value;
            float rMark = 75f * 54f / 64f; // the mark sits on the rim, 54 of 64 texels out
            var mark = centre + new Vector2(MathF.Sin(35f * MathF.PI / 180f), MathF.Cos(35f * MathF.PI / 180f)) * rMark;
            var red = At(shot, mark);
            Assert.True(red.R > 150 && red.G < 90, $"wheel mark is {red}");
            var unturned = At(shot, centre + new Vector2(0, rMark));
            Assert.False(unturned.R > 150 && unturned.G < 90, "the mark is still at the top");

            // the immediate-mode readout along the top edge, dark blue on the light strip
            int ink = 0;
            for (int x = 0; x < 200; x++) for (int y = 0; y < 14; y++) { var p = GetImageColor(shot, x, y); if (p.B > 60 && p.R < 120 && p.B > p.R + 40) ink++; }
            Assert.True(ink > 20, "the frame readout did not draw");

            UnloadImage(shot);

            // the open list draws over everything
            g.quality.Show();
            var open = Render(rt);
            Save(open, "ui-gallery-dropdown.png");
            var list = g.quality.ListObject!;
            Assert.True(CountBright(open, list.GetComponent<RectTransform>()!.ScreenRect()) > 1000);
            UnloadImage(open);
        }
        finally
        {
            rt.GetSystem<UiDrawResources>().Shutdown();
            CloseWindow();
        }
    }
}

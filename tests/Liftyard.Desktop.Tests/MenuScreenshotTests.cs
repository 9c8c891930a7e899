/*
 * Drives the real main menu in a real window and checks what reaches the screen. Each test opens
 * its own host with an in-memory preference store, loads a scene, steps frames so that scripts and
 * layout run, then captures a picture or inspects the scene. The panel tests share the Panels
 * table: Open replays a row's steps on the MenuController, and TextPixels then counts light pixels
 * inside the panel's rectangle as proof that its text was drawn. The other tests cover a level
 * that fails to load and the progress bar shown during a load.
 */
using System.Numerics;
using Liftyard.Engine;
using Liftyard.Engine.Scenes;
using Liftyard.Game;

namespace Liftyard.Desktop.Tests;

/// <summary>Every panel of the main menu drawn by the real window over its warehouse, kept as pictures in
/// /work/tools/shots (or $LIFTYARD_SHOTS) for a person to look at. $LIFTYARD_MENU_SIZE (e.g. 1920x1080) draws
/// them at another window size.</summary>
[Collection(WindowCollection.Name)]
public sealed class MenuScreenshotTests
{
    readonly WindowThread window;
    public MenuScreenshotTests(WindowThread window) => this.window = window;

    /// <summary>
    /// Only an unset variable selects the default folder.
    /// </summary>
    static readonly string ShotDir = Environment.GetEnvironmentVariable("LIFTYARD_SHOTS") ?? "/work/tools/shots";

    /// <summary>Each panel and the menu's own handlers that open it from the main menu.</summary>
    static readonly (string panel, string[] steps)[] Panels =
    {
        ("MenuDefault", new string[0]),
        ("Settings", new[] { "Options" }),
        ("GraphicsSettings", new[] { "Options", "Graphics" }),
        ("SoundSettings", new[] { "Options", "Sound" }),
        ("GameplaySettings", new[] { "Options", "Gameplay" }),
        ("ControlsSettings", new[] { "Options", "Gameplay", "Controls" }),
        ("ControlsSettings1", new[] { "Options", "Gameplay", "Controls1" }),
        ("Reset", new[] { "Options", "ResetAll" }),
        ("SelectgameSingleplayer", new[] { "Single" }),
        ("LevelsSingleplayer", new[] { "Single", "=singleplayer" }),
        ("FreeroomSingleplayer1", new[] { "Freeroom", "~Freeroom1" }),
        ("SelectgameTutorial", new[] { "Tutorial" }),
        ("SelectgameCoop", new[] { "Coop" }),
        ("News", new[] { "News" }),
        ("Reward", new[] { "Reward" }),
        ("Social", new[] { "Social" }),
        ("GraphicsSettings1", new[] { "!first" }),
    };

    /// <summary>Back to the main column, then the menu's own handlers that lead to a panel.</summary>
    static void Open(MenuController menu, string[] steps)
    {
        // Every row starts from the main column, so a panel left open by the row before cannot
        // show in this picture or lead the steps astray.
        menu.GoBackToMainMenu();
        MenuUi.Hide(menu.Background, menu.GraphicsSettings1, menu.ControlsSettings, menu.ControlsSettings1);
        foreach (var step in steps)
        {
            // The first character picks the handler and is cut off: "=singleplayer" becomes
            // TypegameDialog("singleplayer") and "~Freeroom1" becomes FreeroomSelect("Freeroom1").
            // "!first" swaps two panels directly with no handler involved, and a step without a
            // mark is passed whole to MouseClick.
            if (step.StartsWith('=')) menu.TypegameDialog(step[1..]);
            else if (step.StartsWith('~')) menu.FreeroomSelect(step[1..]);
            else if (step == "!first") { MenuUi.Hide(menu.MenuDefault); MenuUi.Show(menu.GraphicsSettings1); }
            else menu.MouseClick(step);
        }
    }

    /// <summary>Near-white pixels (the panels' text) inside a panel's rectangle, every second row and column.</summary>
    static int TextPixels(Texture2D shot, Rect r)
    {
        int light = 0;
        // The inset of 4 pixels keeps the panel's edge out of the count. Stepping by two both ways
        // visits about a quarter of the pixels, so a count of 60 stands for roughly 240 on screen.
        for (int y = (int)r.y + 4; y < (int)r.yMax - 4; y += 2)
            for (int x = (int)r.x + 4; x < (int)r.xMax - 4; x += 2)
                if (Px(shot, x, y) is var (pr, pg, pb) && pr > 200 && pg > 200 && pb > 200) light++;
        return light;
    }

    static (int r, int g, int b) Px(Texture2D t, int x, int y)
    {
        var d = t.GetRawTextureData();
        // Three bytes per pixel, rows packed without gaps: in a picture 1280 wide, x = 10 and y =
        // 2 give (2 * 1280 + 10) * 3 = 7710.
        int i = (y * t.width + x) * 3;
        return (d[i], d[i + 1], d[i + 2]);
    }

    [DisplayFact]
    public void Every_main_menu_panel_draws_its_texts_over_the_lit_warehouse() => window.Run(() =>
    {
        int w = 1280, h = 720;
        // A value that does not split into exactly two parts at the "x" leaves 1280x720 in force;
        // two parts that are not whole numbers make the test throw.
        if (Environment.GetEnvironmentVariable("LIFTYARD_MENU_SIZE") is { } size && size.Split('x') is [var sw, var sh]) { w = int.Parse(sw); h = int.Parse(sh); }
        var store = new MemoryPrefStore();
        store.SetInt(PrefKeys.TestG, 1);
        store.SetInt(PrefKeys.TutorialTest, 1);
        store.SetInt(PrefKeys.Money, 12500);
        using var host = DesktopHost.Open(new WindowOptions { Width = w, Height = h, Audio = false, Resizable = false },
                                          new EngineOptions { SceneSource = new AssetSceneSource(), Prefs = store })
                         ?? throw new InvalidOperationException("the window did not open");
        var rt = host.Engine;
        Assert.Null(rt.LoadSceneNow("MainMenu"));
        for (int i = 0; i < 4; i++) host.Step();
        var menu = GameObject.Find("/Menu")!.GetComponent<MenuController>()!;
        Directory.CreateDirectory(ShotDir);
        foreach (var (panel, steps) in Panels)
        {
            Open(menu, steps);
            // The handlers only change the menu's state; these frames give the panel time to
            // settle before the capture.
            for (int i = 0; i < 8; i++) host.Step();
            var shot = host.CaptureNextFrame();
            File.WriteAllBytes(Path.Combine(ShotDir, $"menu-{panel}{(w == 1280 ? "" : "-" + w)}.png"), shot.EncodeToPNG());
            // Read after the steps, so the rectangle matches the layout in the picture.
            var r = Runtime.Current.FindByPath("/Canvas/" + panel)!.GetComponent<RectTransform>()!.ScreenRect();
            int light = TextPixels(shot, r);
            Assert.True(light > 60, $"{panel} drew {light} text pixels");
        }
        // A panel can look right although a script failed on the way, so the engine's own count is
        // checked after the last one.
        Assert.Equal(0, rt.ExceptionCount);
    });

    /// <summary>The same panels in each of the twelve languages, drawn by the window: every label drawn inside its box
    /// (measured from the text layout, as the text-fit check does) and the panel's texts on screen. The pictures go
    /// to $LIFTYARD_SHOTS as lang-&lt;Language&gt;-&lt;panel&gt;.png when it is set.</summary>
    [DisplayFact]
    public void Every_main_menu_panel_draws_and_fits_in_every_language() => window.Run(() =>
    {
        var store = new MemoryPrefStore();
        store.SetInt(PrefKeys.TestG, 1);
        store.SetInt(PrefKeys.TutorialTest, 1);
        store.SetInt(PrefKeys.Money, 12500);
        using var host = DesktopHost.Open(new WindowOptions { Width = 1280, Height = 720, Audio = false, Resizable = false },
                                          new EngineOptions { SceneSource = new AssetSceneSource(), Prefs = store })
                         ?? throw new InvalidOperationException("the window did not open");
        var rt = host.Engine;
        Directory.CreateDirectory(ShotDir);
        var problems = new List<string>();
        foreach (var language in Liftyard.Packages.Localization.LanguageService.Order)
        {
            // Registered before the scene loads, so that the menu starts with this language; the
            // menu is loaded afresh for each one.
            rt.Services.Register<Liftyard.Packages.Localization.ILocalizer>(new Liftyard.Packages.Localization.LanguageService(
                TextFitTests.Shipped, new Liftyard.Packages.Localization.MemoryLanguageChoice(language)));
            Assert.Null(rt.LoadSceneNow("MainMenu"));
            for (int i = 0; i < 3; i++) host.Step();
            var menu = GameObject.Find("/Menu")!.GetComponent<MenuController>()!;
            foreach (var (panel, steps) in Panels)
            {
                Open(menu, steps);
                host.Step();   // laid out and drawn; the capture draws it once more
                var shot = host.CaptureNextFrame();
                // 204 pictures: kept only when asked for
                if (Environment.GetEnvironmentVariable("LIFTYARD_SHOTS") != null)
                    File.WriteAllBytes(Path.Combine(ShotDir, $"lang-{language}-{panel}.png"), shot.EncodeToPNG());
                var go = Runtime.Current.FindByPath("/Canvas/" + panel)!;
                var found = new List<string>();
                TextFitTests.Measure(go, found);
                // Misfits are gathered with their language and reported together at the end,
                // whereas too few text pixels stop the run at once.
                problems.AddRange(found.Select(p => $"{language}: {p}"));
                var r = go.GetComponent<RectTransform>()!.ScreenRect();
                int light = TextPixels(shot, r);
                Assert.True(light > 60, $"{language} {panel} drew {light} text pixels");
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems.Take(40)));
        Assert.Equal(0, rt.ExceptionCount);
    });

    [DisplayFact]
    public void A_scene_that_cannot_be_built_brings_the_window_back_to_the_menu_with_the_reason() => window.Run(() =>
    {
        var store = new MemoryPrefStore();
        store.SetInt(PrefKeys.TestG, 1);
        store.SetInt(PrefKeys.TutorialTest, 1);
        var source = new AssetSceneSource();
        using var host = DesktopHost.Open(new WindowOptions { Width = 1280, Height = 720, Audio = false, Resizable = false },
                                          new EngineOptions { SceneSource = source, Prefs = store }, source.Settings)
                         ?? throw new InvalidOperationException("the window did not open");
        var rt = host.Engine;
        // Starting from a level that does load means that ending in MainMenu must come from the
        // failed request.
        Assert.Null(rt.LoadSceneNow("Level1_8"));
        host.Step();
        SceneLoader.LoadLevel("Level99_106");
        // LoadLevel raises nothing here; the failure shows up over the following frames as a
        // changed scene and a notice.
        for (int i = 0; i < 3; i++) host.Step();
        Assert.Equal("MainMenu", rt.ActiveSceneName);
        Assert.True(rt.FindByPath("/Canvas/LoadError")!.activeInHierarchy, "the notice shows");
        var why = rt.FindByPath("/Canvas/LoadError/Body")!.GetComponent<Text>()!.text;
        Assert.Contains("Level99_106", why);
    });

    [DisplayFact]
    public void A_level_started_from_the_menu_draws_the_loading_screen_with_its_progress_during_the_load() => window.Run(() =>
    {
        var store = new MemoryPrefStore();
        store.SetInt(PrefKeys.TestG, 1);
        using var host = DesktopHost.Open(new WindowOptions { Width = 1280, Height = 720, Audio = false, Resizable = false },
                                          new EngineOptions { SceneSource = new AssetSceneSource(), Prefs = store })
                         ?? throw new InvalidOperationException("the window did not open");
        var rt = host.Engine;
        Assert.Null(rt.LoadSceneNow("MainMenu"));
        for (int i = 0; i < 3; i++) host.Step();
        Texture2D? during = null;
        float asked = -1f;
        var draw = rt.LoadProgress!;
        // Wraps the engine's progress callback, which must already be set. The real drawing runs
        // first, then the first report of 0.3 or more requests one capture; asked turns
        // non-negative there and blocks further requests.
        rt.LoadProgress = (scene, f) =>
        {
            draw(scene, f);
            if (asked < 0f && f >= 0.3f) { asked = f; host.Renderer.RequestScreenCapture(t => during = t); }
        };
        PrefStore.SetString(PrefKeys.LevelsValue1, "Level1");
        SceneLoader.LoadLevel("Level1_8");
        // This single step carries out the whole load, so the wrapper above runs inside it and the
        // capture must have arrived when it returns.
        host.Step();
        Assert.Equal("Level1_8", rt.ActiveSceneName);
        Assert.NotNull(during);
        Directory.CreateDirectory(ShotDir);
        File.WriteAllBytes(Path.Combine(ShotDir, "menu-loading.png"), during!.EncodeToPNG());
        // the bar under the word (its middle row, counted from the bottom as the picture's rows run): amber up to
        // the progress, grey after it
        int H = during.height, size = Math.Max(18, H / 18), barH = Math.Max(4, H / 90);
        // At 1280x720 the word is 40 high and the bar 8, so the row is 720 - (360 + 20 + 4) = 336,
        // and the bar runs from x = 427 up to 853.
        int barY = H - (H / 2 + size / 2 + barH / 2), x0 = (during.width - during.width / 3) / 2, x1 = x0 + during.width / 3;
        int amber = 0;
        for (int x = x0; x < x1; x++)
            if (Px(during, x, barY) is var (r, g, b) && r > 200 && g > 160 && b < 90) amber++;
        float filled = amber / (float)(x1 - x0);
        // The range is wide because the load reports progress in steps; it rejects an empty bar
        // and a full one.
        Assert.InRange(filled, 0.2f, 0.97f);
    });
}

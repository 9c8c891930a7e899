/*
 * Loads scenes headlessly in each language, opens their panels one at a time and compares the
 * laid-out text with the label boxes. Cases pairs languages with scenes, the test method prepares
 * a session and walks the objects that Panels yields, and Measure adds its findings to one shared
 * list and returns how many labels it looked at. A frame must run between switching a panel on and
 * measuring it, so that the boxes are laid out. The label count keeps a scene whose panels were
 * not found from passing with nothing measured.
 */
using Liftyard.Desktop.Ui;
using Liftyard.Engine;
using Liftyard.Engine.Headless;
using Liftyard.Engine.Scenes;
using Liftyard.Game;
using Liftyard.Packages.Localization;

namespace Liftyard.Desktop.Tests;

/// <summary>Every label of the main menu and of a scene's pause menu fits its box at 1280x720 in every language,
/// measured with the game's real font chain: no line wider than its label, no line cut off below it, and every
/// character of every language drawn by a font (none shown as a box).</summary>
public class TextFitTests
{
    /// <summary>
    /// Shared by the cases. Its log messages are dropped, because Measure asks Covers about each
    /// character itself.
    /// </summary>
    static readonly FontAtlas Atlas = new(_ => { });
    internal static readonly LanguageLibrary Shipped = LanguageLibrary.Load(Liftyard.Engine.Scenes.AssetPaths.FindAssetsDirectory()!);

    public static TheoryData<SupportedLanguages, string> Cases()
    {
        var d = new TheoryData<SupportedLanguages, string>();
        foreach (var l in LanguageService.Order)
            foreach (var scene in new[] { "MainMenu", "Tutorial", "Level1_8", "MachineryTest", "Freeroom_Car", "Level9_16", "Level17_24",
                                         "Level25_32", "Level33_40", "Level41_48", "Level49_56", "Level57_64", "Freeroom_map2" }) d.Add(l, scene);
        return d;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_label_fits_its_box_in_every_language(SupportedLanguages language, string scene)
    {
        var store = new MemoryPrefStore();
        store.SetInt("TestG", 1);
        store.SetString("LevelsValue1", "Level8");
        using var s = new HeadlessSession(new HeadlessOptions { Prefs = store, Seed = 1 });
        // Registered before the scene loads, so text filled in during loading is already in the
        // language under test.
        s.Runtime.Services.Register<ILocalizer>(new LanguageService(Shipped, new MemoryLanguageChoice(language)));
        s.Runtime.Input.screenWidth = 1280;
        s.Runtime.Input.screenHeight = 720;
        s.LoadScene(scene);
        s.Step(3);

        var problems = new List<string>();
        int measured = 0;
        // each panel shown on its own (and each page of a paged one), laid out, then its labels measured
        foreach (var panel in Panels(s.Runtime, scene))
        {
            // A panel without a "Pages" child gives an empty array, not null, so the loops below
            // need no special case.
            var pages = panel.transform.Find("Pages")?.Children.ToArray() ?? Array.Empty<Transform>();
            var parent = panel.transform.parent?.gameObject;
            bool parentWas = parent?.activeSelf ?? true, was = panel.activeSelf;
            // A panel under a switched-off holder would stay hidden even when active itself, so
            // the holder is opened too. A parent that is a Canvas is left as it is.
            if (parent != null && parent.GetComponent<Canvas>() == null) parent.SetActive(true);
            panel.SetActive(true);
            // The single null entry runs the body once for a panel without pages; the inner loop
            // then has nothing to switch.
            foreach (var page in pages.Length > 0 ? pages : new Transform?[] { null })
            {
                foreach (var other in pages) other.gameObject.SetActive(other == page);
                s.Step(1);
                measured += Measure(panel, problems);
            }
            // Put back before the next panel opens, so panels are measured one by one rather than
            // stacked.
            panel.SetActive(was);
            if (parent != null && parent.GetComponent<Canvas>() == null) parent.SetActive(parentWas);
        }
        Assert.True(measured > 10, $"{scene}: only {measured} labels were measured; the panels were not found");
        // Forty messages at most are printed, but a single problem is enough to fail.
        Assert.True(problems.Count == 0, $"{language} {scene}:\n" + string.Join("\n", problems.Take(40)));
    }

    static IEnumerable<GameObject> Panels(Runtime rt, string scene)
    {
        var roots = scene switch
        {
            "MainMenu" => new[] { "/Canvas", "/MenuExtras" },
            "Tutorial" => new[] { "/TutorialUI", "/TaskDone" },
            // a level or free-play scene: its HUD, banners and result panels, and the cab's own screen
            _ => rt.ActiveScene.GetRootGameObjects().Where(g => g.GetComponent<Canvas>() != null && g.name != "PauseMenu")
                .Select(g => g.transform.GetPath())
                .Concat(EngineObject.FindObjectsOfType<Canvas>(true).Where(c => c.gameObject.name == "CabUI").Select(c => c.transform.GetPath()))
                .ToArray(),
        };
        // The caller steps the engine between yields, so the children are copied first in case a
        // frame changes the list. A root path that is not found throws here, while the pause
        // windows below are skipped when absent.
        foreach (var r in roots)
            foreach (var c in rt.FindByPath(r)!.transform.Children.ToArray()) yield return c.gameObject;
        if (scene != "MainMenu")
            foreach (var w in new[] { "/PauseMenu/Panel/Window", "/PauseMenu/Info/Window", "/PauseMenu/Controls/Window" })
                if (rt.FindByPath(w) is { } win) yield return win;
    }

    /// <summary>
    /// Blank labels are neither counted nor checked. A label whose box has no width or height is
    /// counted and has its characters checked, but its fit is not judged.
    /// </summary>
    internal static int Measure(GameObject panel, List<string> problems)
    {
        int n = 0;
        foreach (var t in panel.GetComponentsInChildren<Text>(includeInactive: false))
        {
            if (t.text.Trim().Length == 0) continue;
            n++;
            foreach (var r in t.text.EnumerateRunes())
                if (!System.Text.Rune.IsWhiteSpace(r) && !Atlas.Covers(r.Value)) problems.Add($"{t.transform.GetPath()}: no font for U+{r.Value:X4} in '{t.text}'");
            var box = t.rectTransform.rect;
            if (box.width <= 0 || box.height <= 0) continue;
            int size = t.ShownFontSize(Atlas);
            bool wrap = t.horizontalOverflow == HorizontalWrapMode.Wrap;
            // The lines the whole text needs at the shown size, against the lines the label really
            // shows: 4 needed and 3 shown means one is cut off.
            var all = TextLayout.BreakLines(t.text, size, box.width, wrap, Atlas);
            var shown = t.Lines(Atlas);
            // A line spacing of zero or less counts as 1.
            float lineHeight = Atlas.LineHeight(size) * (t.lineSpacing <= 0 ? 1f : t.lineSpacing);
            // Text allowed to overflow loses no lines, so its height is compared instead, with one
            // pixel of tolerance: 3 lines of 24 make 72, which is reported in a box 70 high but
            // not in one 71 high.
            if (shown.Count < all.Count)
                problems.Add($"{t.transform.GetPath()}: {all.Count - shown.Count} line(s) cut off at size {size} in '{Short(t.text)}'");
            else if (t.verticalOverflow == VerticalWrapMode.Overflow && all.Count > 1 && all.Count * lineHeight > box.height + 1f)
                problems.Add($"{t.transform.GetPath()}: {all.Count} lines taller than {box.height:F0} in '{Short(t.text)}'");
            foreach (var (line, width) in all)
                if (width > box.width + 1f)
                    problems.Add($"{t.transform.GetPath()}: '{Short(line)}' is {width:F0} wide in {box.width:F0} at size {size}");
        }
        return n;
    }

    /// <summary>
    /// The cut comes before the line breaks are replaced, so the result can be longer than 53
    /// characters.
    /// </summary>
    static string Short(string s) => s.Length > 50 ? s[..50].Replace("\n", " / ") + "..." : s.Replace("\n", " / ");
}

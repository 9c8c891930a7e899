/*
 * Builds real scenes in a headless session at a given window size, then measures the screen
 * rectangles of the UI in them. Load makes the session and steps it before anything is measured;
 * Spills walks a panel through Descendants and gives one line of text for each part that sticks
 * out. The tests switch panels and pages on in turn, gather those lines in a list and assert on it
 * only at the end, so one failing run names each problem it met. Screen y grows upwards here, so a
 * rectangle's y is its lower edge.
 */
using Liftyard.Engine;
using Liftyard.Engine.Headless;

namespace Liftyard.Game.Tests;

/// <summary>The menus' layout at the two window sizes players use most: every panel keeps its rows, texts and
/// buttons inside itself and on screen, and no panel runs under the title bar.</summary>
[Collection(MenuSceneCollection.Name)]
public class MenuLayoutTests
{
    /// <summary>
    /// The window size is set before the scene loads, and two frames run afterwards, so callers
    /// measure a scene that has already been stepped at that size. The caller disposes the session.
    /// </summary>
    static HeadlessSession Load(string scene, int w, int h)
    {
        var store = new MemoryPrefStore();
        store.SetInt(PrefKeys.TestG, 1);
        var s = new HeadlessSession(new HeadlessOptions { Prefs = store });
        s.Runtime.Input.screenWidth = w;
        s.Runtime.Input.screenHeight = h;
        s.LoadScene(scene);
        s.Step(2);
        return s;
    }

    /// <summary>
    /// Walks depth first, parent before children, leaving out the starting transform itself. An
    /// inactive child is skipped with its whole subtree, so hidden pages and rows are not measured.
    /// </summary>
    static IEnumerable<Transform> Descendants(Transform t)
    {
        foreach (var c in t.Children)
        {
            if (!c.gameObject.activeInHierarchy) continue;
            yield return c;
            foreach (var d in Descendants(c)) yield return d;
        }
    }

    /// <summary>Each drawn part below <paramref name="panel"/> that lies outside it (a pixel of slack).</summary>
    static IEnumerable<string> Spills(GameObject panel, int w, int h)
    {
        // Being an iterator, this measures while it is enumerated. The callers pass it straight to
        // AddRange, which reads the layout before the next page or panel is switched.
        var box = panel.GetComponent<RectTransform>()!.ScreenRect();
        if (box.x < -1 || box.y < -1 || box.xMax > w + 1 || box.yMax > h + 1) yield return $"{panel.name} is off screen: {box}";
        foreach (var t in Descendants(panel.transform))
        {
            if (t.gameObject.GetComponent<Graphic>() is not { } g || t.gameObject.GetComponent<RectTransform>() is not { } rt) continue;
            // A fully transparent image draws nothing, so it may reach outside. Its children are
            // still checked, because Descendants yields them on their own.
            if (g is Image { color.a: <= 0f }) continue;
            var r = rt.ScreenRect();
            if (r.x < box.x - 1 || r.y < box.y - 1 || r.xMax > box.xMax + 1 || r.yMax > box.yMax + 1)
                yield return $"{t.GetPath()} {r} is outside {panel.name} {box}";
        }
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void Every_main_menu_panel_fits_inside_itself_and_below_the_title_bar(int w, int h)
    {
        using var s = Load("MainMenu", w, h);
        var canvas = GameObject.Find("/Canvas")!.transform;
        var bar = GameObject.Find("/Canvas/TopBar")!.GetComponent<RectTransform>()!.ScreenRect();
        var problems = new List<string>();
        var panels = canvas.Children.Select(c => c.gameObject)
            .Where(g => g.GetComponent<VerticalLayoutGroup>() != null || g.name is "Tutorial" or "Confirmationbox" or "Loading").ToList();
        // Keeps the test from passing on an empty or shortened search: at least 26 panels must be
        // found.
        Assert.True(panels.Count > 25);
        // Start with the panels hidden, so that each is laid out and measured alone.
        foreach (var p in panels) p.SetActive(false);
        foreach (var p in panels)
        {
            p.SetActive(true);
            // the vehicle pages of the control layout take turns in one place
            foreach (var page in p.transform.Find("Pages")?.Children.ToArray() ?? Array.Empty<Transform>())
            {
                foreach (var other in p.transform.Find("Pages")!.Children) other.gameObject.SetActive(other == page);
                s.Step(1);
                problems.AddRange(Spills(p, w, h));
            }
            // A panel without Pages is measured only here. One with pages still shows its last
            // page and is measured a second time, which is why the report below drops duplicates.
            s.Step(1);
            problems.AddRange(Spills(p, w, h));
            var r = p.GetComponent<RectTransform>()!.ScreenRect();
            // With y growing upwards, bar.y is the title bar's lower edge, and the panel's top may
            // pass it by one pixel at most.
            if (r.yMax > bar.y + 1) problems.Add($"{p.name} runs under the title bar");
            p.SetActive(false);
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems.Distinct()));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void The_pause_panel_the_help_and_the_control_layout_fit_inside_their_windows(int w, int h)
    {
        using var s = Load("Warehouse", w, h);
        var problems = new List<string>();
        foreach (var path in new[] { "/PauseMenu/Panel/Window", "/PauseMenu/Info/Window", "/PauseMenu/Controls/Window" })
        {
            var win = s.Runtime.FindByPath(path)!;
            win.transform.parent!.gameObject.SetActive(true);
            // A window without Pages stands in as its own single page: the loop runs once and the
            // inner loop has nothing to switch.
            foreach (var page in win.transform.Find("Pages")?.Children.ToArray() ?? new[] { win.transform })
            {
                foreach (var other in win.transform.Find("Pages")?.Children ?? Enumerable.Empty<Transform>()) other.gameObject.SetActive(other == page);
                s.Step(1);
                problems.AddRange(Spills(win, w, h));
            }
            win.transform.parent!.gameObject.SetActive(false);
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Theory]
    [InlineData("Warehouse", 1280, 720)]
    [InlineData("MachineryTest", 1280, 720)]
    [InlineData("MachineryTest", 1920, 1080)]
    public void The_menu_button_covers_nothing_else_on_screen(string scene, int w, int h)
    {
        using var s = Load(scene, w, h);
        s.Step(10);
        var button = s.Runtime.FindByPath("/PauseMenu/Overlay/PauseButton")!.GetComponent<RectTransform>()!.ScreenRect();
        var pause = s.Runtime.FindByPath("/PauseMenu")!.transform;
        var covered = new List<string>();
        foreach (var g in EngineObject.FindObjectsOfType<Graphic>())
        {
            if (!g.isActiveAndEnabled || g.transform.IsChildOf(pause)) continue;
            // Nearly transparent images and empty texts show nothing, so lying over the button
            // does not count.
            if (g is Image { color.a: <= 0.01f } || g is Text { text.Length: 0 }) continue;
            var r = g.rectTransform.ScreenRect();
            if (r.width >= w * 0.5f || r.height >= h * 0.5f) continue; // full-screen layers and groups
            // Two rectangles overlap when they cross on both axes; the one-pixel slack lets
            // neighbours touch. With a button from x 100 to 200, a graphic ending at 101 is clear
            // of it and one ending at 102 is not.
            if (r.xMax > button.x + 1 && r.x < button.xMax - 1 && r.yMax > button.y + 1 && r.y < button.yMax - 1)
                covered.Add($"{g.transform.GetPath()} {r}");
        }
        Assert.True(covered.Count == 0, "the Menu button overlaps: " + string.Join(", ", covered));
    }
}

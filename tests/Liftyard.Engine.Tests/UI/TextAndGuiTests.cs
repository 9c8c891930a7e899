/*
 * Checks how text is broken into lines, placed in its box and turned into draw commands, for
 * canvas labels and for immediate-mode ones. The layout tests call TextLayout directly; the label
 * tests read the commands that UiEventSystem or ImGuiState produce. Mono replaces real font
 * metrics where a result depends on character widths, so that those can be counted by hand. Draw
 * commands place text with y growing upwards, while layout lines and GUI rectangles count down
 * from the top.
 */
using System.Numerics;
using Liftyard.Engine;
using static Liftyard.Engine.Tests.UI.UiTestKit;

namespace Liftyard.Engine.Tests.UI;

public class TextAndGuiTests
{
    /// <summary>Every character 10 units wide at size 10, lines 10 high: easy to reason about.</summary>
    sealed class Mono : ITextMetrics
    {
        public int Version => 1;
        /// <summary>
        /// The character is ignored: width depends on the size alone, so a line is as wide as its
        /// character count times the size.
        /// </summary>
        public float Advance(int cp, float size) => size;
        public float LineHeight(float size) => size;
    }

    /// <summary>
    /// At 10 a character, "one two" takes 70 of 75 and fits. Three wide characters fill 30 exactly,
    /// so a line may be as wide as the box. "over at 2" would fit in 95 at 90, but "2 m" may not be
    /// split, so the break moves back before the number; with "mice" it stays after it.
    /// </summary>
    [Theory]
    [InlineData("one two three", 75f, true, new[] { "one two", "three" })]
    [InlineData("one two three", 75f, false, new[] { "one two three" })]
    [InlineData("abcdefghij", 45f, true, new[] { "abcd", "efgh", "ij" })]   // a word wider than the box breaks
    [InlineData("中文日本語한국어", 30f, true, new[] { "中文日", "本語한", "국어" })] // no spaces needed between wide characters
    [InlineData("a\nb c", 100f, true, new[] { "a", "b c" })]
    [InlineData("over at 2 m it", 95f, true, new[] { "over at", "2 m it" })]          // a number keeps its unit
    [InlineData("lift 3.5 t now", 95f, true, new[] { "lift", "3.5 t now" })]
    [InlineData("over at 2 mice", 95f, true, new[] { "over at 2", "mice" })]          // a word, not a unit
    public void Lines_break_at_spaces_and_between_wide_characters(string text, float width, bool wrap, string[] expected)
    {
        var lines = TextLayout.BreakLines(text, 10, width, wrap, new Mono());
        Assert.Equal(expected, lines.Select(l => l.text));
    }

    [Fact]
    public void Alignment_truncation_and_best_fit_place_the_lines_in_the_box()
    {
        var m = new Mono();
        // "ab cd" fills the width of 50 exactly and "ef" goes to a second line; two lines of 10
        // fit in the height of 25.
        var lines = TextLayout.Layout("ab cd ef", 10, 50, 25, TextAnchor.LowerRight, wrap: true, truncate: true, 1f, m);
        Assert.Equal(new[] { "ab cd", }, lines.Select(l => l.text).Take(1));
        Assert.Equal(2, lines.Count);                              // the third line does not fit in 25
        Assert.Equal(0f, lines[0].x);
        // "ef" is 20 wide, leaving 30 on its left.
        Assert.Equal(30f, lines[1].x);                             // "ef" right-aligned
        Assert.Equal(5f, lines[0].y);                              // block of 20 sits on the bottom of 25
        // A box 3 high is less than one line of 10, yet truncation keeps one line.
        Assert.Single(TextLayout.Layout("ab cd ef", 10, 50, 3, TextAnchor.UpperLeft, true, true, 1f, m)); // the first line always shows
        // Six characters at size 7 take 42 of the 45 available, while size 8 would need 48.
        Assert.Equal(7, TextLayout.BestFitSize("Română", 2, 40, 45, 40, false, 1f, m));
    }

    [Fact]
    public void A_label_draws_its_lines_in_screen_pixels_with_the_canvas_scale()
    {
        using var rt = NewEngine();
        rt.Input.screenWidth = 2560; rt.Input.screenHeight = 1440;
        // The metrics must be in place before the draw list is built, since lines are broken with
        // them.
        rt.GetSystem<UiEventSystem>().Metrics = new Mono();
        var c = UiFactory.Canvas("Canvas");
        var t = UiFactory.Text(c.transform, "Title", "Deutsch Italiano", 20, TextAnchor.UpperLeft);
        var r = t.rectTransform;
        r.anchorMin = r.anchorMax = r.pivot = new Vector2(0f, 1f);  // top-left corner
        r.sizeDelta = new Vector2(200, 100);
        var runs = rt.GetSystem<UiEventSystem>().BuildDrawList().Commands.Where(cmd => cmd.kind == UiDrawKind.Text).ToList();
        Assert.Equal(new[] { "Deutsch", "Italiano" }, runs.Select(x => x.text));
        Assert.Equal(new Vector2(0, 1440), runs[0].textPosition);
        // Size 20 at a canvas scale of 2 gives lines of 40 pixels. The whole text would need 320
        // units of the 200 available, so it breaks, and the second line starts 40 below the
        // screen's top.
        Assert.Equal(new Vector2(0, 1440 - 40), runs[1].textPosition);
        Assert.Equal(40f, runs[0].fontSize);
    }

    [Fact]
    public void An_outline_draws_four_offset_copies_beneath_its_label()
    {
        using var rt = NewEngine();
        rt.Input.screenWidth = 2560; rt.Input.screenHeight = 1440;
        var c = UiFactory.Canvas("Canvas");
        var t = UiFactory.Text(c.transform, "Speed", "12 km/h", 20, TextAnchor.UpperLeft, Color.White);
        t.color = new Color(1, 1, 1, 0.5f);
        var o = t.gameObject.AddComponent<Outline>();
        o.effectDistance = new Vector2(2, -2);
        var runs = rt.GetSystem<UiEventSystem>().BuildDrawList().Commands.Where(x => x.source == t).ToList();
        Assert.Equal(5, runs.Count);
        // Later commands draw on top, so the label itself has to be the last of the five.
        var own = runs[^1];
        Assert.Equal(new Color(1, 1, 1, 0.5f), own.color);
        // A set is used because the order of the four copies does not matter; two copies at the
        // same offset would shrink it and fail the comparison. A distance of 2 at scale 2 gives 4
        // pixels.
        var offsets = runs.Take(4).Select(r => r.textPosition - own.textPosition).ToHashSet();
        Assert.Equal(new HashSet<Vector2> { new(4, -4), new(-4, -4), new(4, 4), new(-4, 4) }, offsets); // canvas scale 2
        // The copies are expected at half the label's own alpha of 0.5, so a half-faded label does
        // not keep a strong outline.
        Assert.All(runs.Take(4), r => Assert.Equal(new Color(0, 0, 0, 0.25f), r.color));
        o.enabled = false;
        Assert.Single(rt.GetSystem<UiEventSystem>().BuildDrawList().Commands, x => x.source == t);
    }

    sealed class FrameTime : Component
    {
        protected internal override void OnGUI()
        {
            // Integer division drops the fraction: 720 * 2 / 100 is 14, the font size checked
            // below.
            int h = Screen.height * 2 / 100;
            var style = new GUIStyle { alignment = TextAnchor.UpperLeft, fontSize = h };
            style.normal.textColor = new Color(0f, 0f, 0.5f, 1f);
            // The invariant culture keeps the decimal point on machines whose language writes a
            // comma. The fixed 60 fps makes the text the same on every run.
            GUI.Label(new Rect(0, 0, Screen.width, h), string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:0.0} ms ({1:0.} fps)", 1000f / 60f, 60f), style);
        }
    }

    [Fact]
    public void An_immediate_mode_label_is_recorded_each_gui_pass_from_the_top_left()
    {
        using var rt = NewEngine();
        var readout = new GameObject("FPS").AddComponent<FrameTime>();
        rt.RunFrames(1);
        var list = rt.GetSystem<ImGuiState>().DrawList;
        var run = Assert.Single(list.Commands);
        Assert.Equal("16.7 ms (60 fps)", run.text);
        // y = 0 in the GUI rectangle is the top of the screen, which the draw list records as 720.
        Assert.Equal(new Vector2(0, 720), run.textPosition);      // the top of the screen
        Assert.Equal(14f, run.fontSize);
        Assert.Equal(new Color(0f, 0f, 0.5f, 1f), run.color);
        rt.RunFrames(2);
        Assert.Single(rt.GetSystem<ImGuiState>().DrawList.Commands);  // not piling up frame after frame
        readout.enabled = false;
        rt.RunFrames(1);
        // Once the component is off, OnGUI no longer runs, and the list must be emptied and not
        // keep the last label.
        Assert.Empty(rt.GetSystem<ImGuiState>().DrawList.Commands);
    }
}

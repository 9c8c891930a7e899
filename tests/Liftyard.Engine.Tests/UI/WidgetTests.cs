using System.Numerics;
using Liftyard.Engine;
using static Liftyard.Engine.Tests.UI.UiTestKit;

namespace Liftyard.Engine.Tests.UI;

public class WidgetTests
{
    /// <summary>A menu-like handler bound the way scene files bind them.</summary>
    public sealed class Menu : Component
    {
        /// <summary>
        /// PersistentCall finds the methods below by name, so renaming one compiles but breaks the
        /// tests that bind it.
        /// </summary>
        public readonly List<string> calls = new();
        public void MouseClick(string what) => calls.Add("click " + what);
        public void VolumeSlider(float v) => calls.Add($"volume {v:0.0}");
        public void SetQuality(int i) => calls.Add($"quality {i}");
    }

    /// <summary>
    /// The slider starts at min and sits at the canvas centre, x = 640. Its 424 px less 12 at each
    /// end leave the handle's centre 400 px of travel, from x = 440 to 840; the pixel positions in
    /// the slider tests rest on this.
    /// </summary>
    static Slider TrackSlider(Transform parent, float min, float max, bool whole)
    {
        var s = UiFactory.Slider(parent, "Volume", min, max, min);
        UiFactory.Place(s.gameObject, new(0.5f, 0.5f), Vector2.Zero, new(424, 40)); // handle area 400 px: x 240..640..1040 minus margins
        s.wholeNumbers = whole;
        return s;
    }

    [Fact]
    public void A_slider_drag_raises_its_handler_once_per_real_change()
    {
        using var rt = NewEngine();
        var c = PixelCanvas();
        var menu = new GameObject("Menu").AddComponent<Menu>();
        var s = TrackSlider(c.transform, 0, 10, whole: true);
        // With dynamic set, the handler receives the slider's new value; the button test passes a
        // fixed argument instead.
        s.onValueChanged.calls.Add(new PersistentCall { target = menu.gameObject, component = "Menu", method = "VolumeSlider", dynamic = true });
        var seen = new List<float>();
        s.onValueChanged.AddListener(seen.Add);
        rt.RunFrames(1);

        // the handle slides over 400 px from x = 440: 40 px per step
        Down(rt, new Vector2(440, 360));               // at the start: already 0, no event
        Move(rt, new Vector2(445, 360));               // still rounds to 0
        // (520 - 440) / 400 * 10 = 2. Five pixels further gives 2.125, which rounds to the same
        // step, and x = 1200 gives 19, which is clamped to 10.
        Move(rt, new Vector2(520, 360));               // 2
        Move(rt, new Vector2(525, 360));               // still 2
        Move(rt, new Vector2(1200, 360));              // past the end: 10
        Up(rt, new Vector2(1200, 360));
        Assert.Equal(new[] { 2f, 10f }, seen);
        Assert.Equal(new[] { "volume 2.0", "volume 10.0" }, menu.calls);

        s.value = 10;                                  // no change, no event
        s.value = 3.4f;                                // code changes raise it too, rounded
        s.SetValueWithoutNotify(7);
        // The 3 is 3.4 rounded; the 7 is missing because SetValueWithoutNotify stores the value
        // without telling the listeners.
        Assert.Equal(new[] { 2f, 10f, 3f }, seen);
        Assert.Equal(7f, s.value);
        s.maxValue = 5;                                // a smaller range pulls the value in
        Assert.Equal(5f, s.value);
        // The pull from 7 to 5 is a change like any other, so it is reported although no one set
        // the value itself.
        Assert.Equal(5f, seen[^1]);
    }

    [Fact]
    public void A_slider_shows_its_value_in_fill_and_handle_and_keeps_the_grip_on_its_handle()
    {
        using var rt = NewEngine();
        var c = PixelCanvas();
        var s = TrackSlider(c.transform, 0, 1, whole: false);
        s.SetValueWithoutNotify(0.25f);
        rt.RunFrames(1);
        // On a 0 to 1 range the fill's right anchor equals the value.
        Assert.Equal(0.25f, s.fillRect!.anchorMax.X, 4);
        var handle = CentreOf(rt, s.handleRect!.gameObject);
        // A quarter of the 400 px travel is 100 px past the start at x = 440.
        Assert.Equal(440 + 100, handle.X, 2);

        // pressing 6 px right of the handle's centre does not jump the value
        Down(rt, handle + new Vector2(6, 0));
        Assert.Equal(0.25f, s.value, 4);
        // The drag covers 46 - 6 = 40 px, a tenth of the travel, so 0.25 becomes 0.35. If the grip
        // offset were dropped at the press, the handle would centre on the pointer and give 0.365.
        Move(rt, handle + new Vector2(46, 0));
        Up(rt, handle + new Vector2(46, 0));
        Assert.Equal(0.35f, s.value, 3);
    }

    [Fact]
    public void A_dropdown_raises_its_handler_only_when_the_choice_changes()
    {
        using var rt = NewEngine();
        var c = PixelCanvas();
        var menu = new GameObject("Menu").AddComponent<Menu>();
        var d = UiFactory.Dropdown(c.transform, "Quality", new[] { "Very low", "Low", "Medium" });
        UiFactory.Place(d.gameObject, new(0.5f, 0.5f), new(0, 100), new(240, 40));
        d.onValueChanged.calls.Add(new PersistentCall { target = menu.gameObject, component = "Menu", method = "SetQuality", dynamic = true });
        rt.RunFrames(1);

        Click(rt, d.gameObject);
        Assert.True(d.IsExpanded);
        // The list is read only after the click has opened it, and its children follow the order
        // of the options, so child 2 is "Medium".
        var item2 = d.ListObject!.transform.GetChild(2).gameObject;
        Click(rt, item2);
        Assert.False(d.IsExpanded);
        Assert.Equal(2, d.value);
        Assert.Equal("Medium", d.captionText!.text);

        Click(rt, d.gameObject);                                      // the same choice again: nothing to report
        Click(rt, d.ListObject!.transform.GetChild(2).gameObject);
        Click(rt, d.gameObject);                                      // a press outside the list closes it unchanged
        Click(rt, new Vector2(50, 50));
        Assert.False(d.IsExpanded);
        // Three openings yield one call: picking the current option again and closing from outside
        // both leave the value at 2.
        Assert.Equal(new[] { "quality 2" }, menu.calls);

        d.value = 99;                                                 // out of range is clamped to the last option
        // 99 is clamped to 2, the value already held, so the list of calls does not grow.
        Assert.Equal(new[] { "quality 2" }, menu.calls);
        d.value = 0;
        Assert.Equal(new[] { "quality 2", "quality 0" }, menu.calls);

        d.options[0].text = "Très bas";                               // a text replaced by index shows at once
        rt.RunFrames(1);
        // Option 0 is the current choice, so its new text must reach the caption without any
        // change of value.
        Assert.Equal("Très bas", d.captionText.text);
        // An index past the options throws here, unlike a value out of range, which is clamped.
        Assert.Throws<ArgumentOutOfRangeException>(() => d.options[5].text = "x");
    }

    [Fact]
    public void A_disabled_button_shows_its_disabled_colour_and_ignores_clicks()
    {
        using var rt = NewEngine();
        var c = PixelCanvas();
        var menu = new GameObject("Menu").AddComponent<Menu>();
        var b = UiFactory.Button(c.transform, "Options", "Options");
        UiFactory.Place(b.gameObject, new(0.5f, 0.5f), Vector2.Zero, new(200, 60));
        b.onClick.calls.Add(new PersistentCall { target = menu.gameObject, component = "Menu", method = "MouseClick", argument = "Options" });
        b.colors.disabledColor = new Color(0.5f, 0.5f, 0.5f, 0.5f);
        var img = (Image)b.targetGraphic!;
        img.color = new Color(1f, 0.8f, 0.2f, 1f);
        rt.RunFrames(1);
        // In the normal state the tint leaves the image's own colour as it is.
        Assert.Equal(img.color, img.drawnColor);

        b.interactable = false;
        rt.RunSeconds(0.2f);                                          // past the tint's fade
        // The tint multiplies the image's colour channel by channel: (1, 0.8, 0.2, 1) times 0.5
        // gives (0.5, 0.4, 0.1, 0.5), while img.color keeps its value.
        Assert.Equal(new Color(0.5f, 0.4f, 0.1f, 0.5f), img.drawnColor);
        // Checks the command that goes to drawing as well, so the tint cannot stop at the
        // property.
        var drawn = rt.GetSystem<UiEventSystem>().BuildDrawList().Commands.First(cmd => cmd.source == img);
        Assert.Equal(new Color(0.5f, 0.4f, 0.1f, 0.5f), drawn.color);
        Click(rt, b.gameObject);
        Assert.Empty(menu.calls);
        // A disabled button does not react, but it still takes the press, so a click does not fall
        // through to the world behind it.
        Assert.True(UiInput.IsPointerConsumed);                      // still not the world's press

        b.interactable = true;
        Click(rt, b.gameObject);
        Assert.Equal(new[] { "click Options" }, menu.calls);
        rt.RunSeconds(0.2f);
        Assert.Equal(img.color * b.colors.highlightedColor, img.drawnColor); // the pointer still rests on it
        // Moving the released pointer off the button ends the highlight; the frames inside
        // RunSeconds pick up the move and finish the fade.
        rt.Input.SetPointer(new Vector2(10, 10), false);
        rt.RunSeconds(0.2f);
        Assert.Equal(img.color, img.drawnColor);
    }

    [Fact]
    public void A_colour_block_from_a_scene_file_is_a_value_each_copy_keeps()
    {
        using var rt = NewEngine();
        // The scene text is kept in memory under the key SceneFile gives for "T", which is how
        // LoadSceneNow("T") finds it.
        var files = new Dictionary<string, string>
        {
            [Liftyard.Engine.Scenes.AssetSceneSource.SceneFile("T")] = """
                objects:
                  - name: Canvas
                    components: [ RectTransform, Canvas ]
                    children:
                      - name: Engine
                        components:
                          - RectTransform
                          - Image
                          - Button: { targetGraphic: ., colors: { normalColor: "#FF0000", fadeDuration: 0 } }
                """,
        };
        rt.SceneSource = Liftyard.Engine.Scenes.AssetSceneSource.FromTexts(files);
        Assert.Null(rt.LoadSceneNow("T"));
        var b = rt.FindByPath("/Canvas/Engine")!.GetComponent<Button>()!;
        Assert.Equal(Color.Red, b.colors.normalColor);
        Assert.Equal(ColorBlock.defaultColorBlock.disabledColor, b.colors.disabledColor); // the rest keep their defaults
        var copy = EngineObject.Instantiate(b.gameObject, b.transform.parent).GetComponent<Button>()!;
        // Changes a local block and assigns it back; the source button must stay red, which shows
        // that Instantiate did not leave the two sharing one block.
        var cb = copy.colors;
        cb.normalColor = Color.Green;                   // the engine turned on: only this button goes green
        copy.colors = cb;
        // One frame is enough for the colours to settle because the scene text sets fadeDuration
        // to 0.
        rt.RunFrames(1);
        Assert.Equal(Color.Red, b.colors.normalColor);
        Assert.Equal(Color.Red, b.targetGraphic!.drawnColor);
        // Red and green at the same time also show that the copy's targetGraphic is its own Image
        // and not the source's.
        Assert.Equal(Color.Green, copy.targetGraphic!.drawnColor);
    }

    [Fact]
    public void A_canvas_group_that_is_not_interactable_disables_its_buttons()
    {
        using var rt = NewEngine();
        var c = PixelCanvas();
        var group = c.gameObject.AddComponent<CanvasGroup>();
        // The group sits on the canvas and the button below it, so the block must come from an
        // ancestor; the button's own interactable is not touched.
        group.interactable = false;
        var b = UiFactory.Button(c.transform, "Play", "Play");
        UiFactory.Place(b.gameObject, new(0.5f, 0.5f), Vector2.Zero, new(200, 60));
        int clicks = 0;
        b.onClick.AddListener(() => clicks++);
        rt.RunFrames(1);
        Click(rt, b.gameObject);
        Assert.Equal(0, clicks);
        // No extra frame is needed before the click, since Click runs frames of its own and the
        // press already meets the new setting.
        group.interactable = true;
        Click(rt, b.gameObject);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Toggles_flip_on_click_and_a_group_keeps_one_on()
    {
        using var rt = NewEngine();
        var c = PixelCanvas();
        var group = c.gameObject.AddComponent<ToggleGroup>();
        var a = UiFactory.Toggle(c.transform, "A", "Shadows", isOn: true);
        var b = UiFactory.Toggle(c.transform, "B", "Mirrors", isOn: false);
        UiFactory.Place(a.gameObject, new(0.5f, 0.5f), new(0, 50), new(300, 40));
        UiFactory.Place(b.gameObject, new(0.5f, 0.5f), new(0, -50), new(300, 40));
        a.group = group; b.group = group;
        var free = UiFactory.Toggle(c.transform, "Free", "Fps", isOn: false);
        UiFactory.Place(free.gameObject, new(0.5f, 0.5f), new(0, -150), new(300, 40));
        // The listeners are added after the group is set up, so the list holds only what the
        // clicks cause.
        var changes = new List<string>();
        a.onValueChanged.AddListener(v => changes.Add($"A {v}"));
        b.onValueChanged.AddListener(v => changes.Add($"B {v}"));
        free.onValueChanged.AddListener(v => changes.Add($"Free {v}"));
        rt.RunFrames(1);

        Click(rt, b.gameObject);
        Assert.True(b.isOn); Assert.False(a.isOn);
        Click(rt, b.gameObject);                       // the one that is on stays on
        Assert.True(b.isOn);
        Click(rt, free.gameObject);
        Click(rt, free.gameObject);
        // The first click gives two entries, A going off before B reports on; the second gives
        // none. Free belongs to no group, so it can be switched off again.
        Assert.Equal(new[] { "A False", "B True", "Free True", "Free False" }, changes);
        Assert.Equal(Color.Clear, free.graphic!.tint); // the check mark hides while off
    }

    /// <summary>
    /// Three steps put the stops at 0, 0.5 and 1, with the borders halfway between them at 0.25 and
    /// 0.75. For example 0.26 * 2 = 0.52 rounds to 1, and 1 / 2 = 0.5, while 0.2 * 2 = 0.4 rounds
    /// to 0.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 0f)]
    [InlineData(0.26f, 0.5f)]
    [InlineData(0.74f, 0.5f)]
    [InlineData(0.8f, 1f)]
    public void A_stepped_scrollbar_snaps_to_its_stops(float asked, float expected)
    {
        using var rt = NewEngine();
        var c = PixelCanvas();
        var sb = UiFactory.Scrollbar(c.transform, "Gear", steps: 3, size: 0.3f);
        sb.value = asked;
        Assert.Equal(expected, sb.value);
    }

    [Fact]
    public void A_press_on_the_gear_track_moves_the_handle_to_that_stop_once()
    {
        using var rt = NewEngine();
        var c = PixelCanvas();
        var sb = UiFactory.Scrollbar(c.transform, "Gear", steps: 3, size: 0.3f);
        UiFactory.Place(sb.gameObject, new(0.5f, 0.5f), Vector2.Zero, new(40, 308)); // track 300 px high: y 210..510
        // Screen y grows upward here, so a press near y = 510 asks for 1 and one near y = 210 for
        // 0.
        sb.direction = SliderDirection.BottomToTop;
        var values = new List<float>();
        sb.onValueChanged.AddListener(values.Add);
        rt.RunFrames(1);
        Click(rt, new Vector2(640, 500));     // near the top: gear 1
        Down(rt, new Vector2(640, 360));      // the middle stop
        // Ten pixels are too few to reach another stop, so the press alone reports 0.5, and
        // neither the drag nor the release repeats it.
        Move(rt, new Vector2(640, 370));
        Up(rt, new Vector2(640, 370));
        Assert.Equal(new[] { 1f, 0.5f }, values);
    }

    [Fact]
    public void An_input_field_takes_typing_and_reports_the_end_of_the_edit()
    {
        using var rt = NewEngine();
        var c = PixelCanvas();
        var f = UiFactory.InputField(c.transform, "Name", "Your name");
        UiFactory.Place(f.gameObject, new(0.5f, 0.5f), Vector2.Zero, new(300, 40));
        f.characterLimit = 8;
        var ended = new List<string>();
        f.onEndEdit.AddListener(ended.Add);
        rt.RunFrames(1);
        Assert.True(f.placeholder!.enabled);

        Click(rt, f.gameObject);
        Assert.True(f.isFocused);
        // The text arrives as one frame's typing: ten characters, of which the limit keeps the
        // first eight.
        rt.Input.typed = "Ana Maria!"; rt.Frame(1f / 60f); rt.Input.EndFrame();
        Assert.Equal("Ana Mari", f.text);            // held to the limit
        // Backspace leaves "Ana Mar", which Return then commits as the end of the edit.
        rt.Input.TapKey(KeyCode.Backspace); rt.Frame(1f / 60f);
        rt.Input.TapKey(KeyCode.Return); rt.Frame(1f / 60f);
        Assert.False(f.isFocused);
        Assert.Equal(new[] { "Ana Mar" }, ended);
        Assert.Equal("Ana Mar", f.textComponent!.text);

        Click(rt, f.gameObject);                      // Escape puts the old text back
        rt.Input.typed = "xyz"; rt.Frame(1f / 60f); rt.Input.EndFrame();
        rt.Input.TapKey(KeyCode.Escape); rt.Frame(1f / 60f);
        Assert.Equal("Ana Mar", f.text);
        Click(rt, f.gameObject);                      // a press elsewhere ends the edit as well
        Click(rt, new Vector2(20, 20));
        // Return, Escape and the press outside each end one edit and report the text that stands
        // then; after Escape that is the restored text, not "xyz".
        Assert.Equal(new[] { "Ana Mar", "Ana Mar", "Ana Mar" }, ended);
    }

    [Fact]
    public void The_keyboard_stand_in_collects_typing_until_enter()
    {
        using var rt = NewEngine();
        var k = TouchScreenKeyboard.Open("", TouchScreenKeyboardType.Default);
        Assert.True(TouchScreenKeyboard.visible);
        rt.Input.typed = "hi"; rt.Frame(1f / 60f); rt.Input.EndFrame();
        // No canvas is built in this test, yet the typed text must appear in the UI draw list
        // while the keyboard is open.
        Assert.Contains(rt.GetSystem<UiEventSystem>().BuildDrawList().Texts(), t => t == "hi");
        rt.Input.TapKey(KeyCode.Return); rt.Frame(1f / 60f);
        Assert.Equal("hi", k.text);
        Assert.Equal(TouchScreenKeyboard.Status.Done, k.status);
        Assert.False(TouchScreenKeyboard.visible);
    }

    [Fact]
    public void Values_bound_before_the_scene_runs_raise_no_handlers()
    {
        using var rt = NewEngine();
        // Objects are put into this scene by passing it to their constructor, and it stays
        // inactive until ActivateScene below.
        var building = new Scene("Menu");                 // a scene still being built, like a scene file's
        var go = new GameObject("Slider", building);
        var s = go.AddComponent<Slider>();
        // One counter serves the slider, the toggle and the dropdown, so a single early event from
        // any of them shows.
        int raised = 0;
        s.onValueChanged.AddListener(_ => raised++);
        // The 3 has to survive until the range is known; clamping it at once to a smaller maximum
        // would lose it.
        s.value = 3; s.maxValue = 5;                     // a file may give the value before the range
        var t = go.AddComponent<Toggle>();
        t.onValueChanged.AddListener(_ => raised++);
        t.isOn = false;
        var d = new GameObject("Dropdown", building).AddComponent<Dropdown>();
        d.onValueChanged.AddListener(_ => raised++);
        d.value = 2;                                     // ... or the choice before the options
        d.options.AddRange(new[] { new OptionData("a"), new OptionData("b"), new OptionData("c") });
        Assert.Equal(0, raised);
        Assert.Equal(3f, s.value);
        rt.ActivateScene(building);
        // On activation the index is kept, since 2 is a valid choice among the three options added
        // after it.
        Assert.Equal(2, d.value);
        s.value = 4;
        // The count reaches 1 only through the change from 3 to 4, which shows that the listeners
        // work once the scene runs and that activating it raised nothing.
        Assert.Equal(1, raised);
    }
}

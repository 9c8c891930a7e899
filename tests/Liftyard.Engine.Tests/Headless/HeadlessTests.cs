/*
 * Drives whole scenes through HeadlessSession without a window. A test loads a scene, hands over
 * an input script or single actions, steps a number of frames and then reads the objects, the log
 * or the stored values. Script lines are tied to frame numbers, counted from 1 over the life of
 * the session, so the expected positions follow from frames of 1/60 s. Malformed lines fail when
 * they are parsed, while clicks and drags that cannot be made fail in the frame they are due.
 * Scenes come by name or from text held in the test.
 */
using System.Numerics;
using Liftyard.Engine;
using Liftyard.Engine.Headless;
using Liftyard.Engine.Scenes;
using Liftyard.Engine.Tests.Scenes;

namespace Liftyard.Engine.Tests.Headless;

public class HeadlessTests
{
    /// <summary>
    /// A line is a frame number and an action. The lines need not be in frame order: the release at
    /// 40 stands before the axis at 20. An action counts from its own frame, so Up is down in
    /// frames 10 to 39, which is 30 frames.
    /// </summary>
    const string BasicScript = """
        # raise the mover for 30 frames, push it sideways for 10, and press twice
        10 hold Up
        40 release Up
        20 axis Horizontal 0.5
        30 axis Horizontal clear
        50 key E
        55 keydown Space     # Actionare
        60 keyup Space
        """;

    [Fact]
    public void A_scripted_run_of_the_basic_scene_moves_and_counts_what_it_should()
    {
        using var session = new HeadlessSession();
        session.LoadScene("TestBasic");
        session.UseScript(InputScript.Parse(BasicScript, "basic.txt"));
        // Runs well past the last action at frame 60, so a button or axis that was not let go
        // would carry the mover beyond the expected place.
        session.Step(100);

        var mover = GameObject.Find("Mover")!.transform.position;
        Assert.Equal(1.5f, mover.Y, 3);         // 0.5 + 2 units/s for 30 frames of 1/60 s
        Assert.Equal(1f / 6f, mover.X, 3);      // half an axis for 10 frames
        Assert.Equal(1.5f, PrefStore.GetFloat("TestBasicMoverY"), 3);
        // One press comes from key E and one from Space, so both keys must lead to the same
        // action.
        Assert.Equal(2, PrefStore.GetInt("TestBasicPresses"));
        Assert.Equal("Presses: 2", GameObject.Find("Help/Presses")!.GetComponent<Text>()!.text);
        var log = session.Runtime.Log.Lines;
        Assert.Contains("TestBasic ready", log);
        Assert.Equal(2, log.Count(l => l == "Press counted"));
        Assert.Equal(3, session.Runtime.ActiveScene.GetRootGameObjects().Count(g => g.name.StartsWith("Marker", StringComparison.Ordinal)));
        Assert.Equal(100, session.FramesRun);
        Assert.Equal(0, session.Runtime.ExceptionCount);
    }

    [Fact]
    public void Keys_from_the_settings_drive_the_registry_in_a_headless_run()
    {
        using var session = new HeadlessSession();
        session.LoadScene("TestBasic");
        session.UseScript(InputScript.Parse("1 keydown D\n31 keyup D\n"));
        session.Step(40);
        // D is down in frames 1 to 30, and 30 frames of 1/60 s at 2 units a second make 1 unit.
        Assert.Equal(1f, GameObject.Find("Mover")!.transform.position.X, 3);
    }

    [Fact]
    public void Tilt_comes_from_tilt_lines_and_tilt_keys_and_is_left_alone_otherwise()
    {
        using var session = new HeadlessSession();
        session.LoadScene("TestBasic");
        var input = session.Runtime.Input;
        input.acceleration = new Vector3(0.2f, -1f, 0f); // set by code: kept
        session.Step(2);
        Assert.Equal(0.2f, input.acceleration.X);

        // Two frames have already run, so frame 3 is the next one. The steps below cover frames 3
        // and 4 with the scripted tilt, 5 and 6 with the key down, and 7 with the key up again.
        session.UseScript(InputScript.Parse("3 tilt -0.3\n5 keydown Period\n7 keyup Period\n"));
        session.Step(2);
        Assert.Equal(-0.3f, input.acceleration.X);
        session.Step(2);
        // While the key is down it overrides the scripted tilt with the amount from the settings.
        Assert.Equal(session.Settings!.TiltAmount, input.acceleration.X);
        session.Step(1);
        Assert.Equal(-0.3f, input.acceleration.X); // back to the scripted tilt once the key is up
    }

    public static TheoryData<string, string> BadScripts => new()
    {
        { "10 hold", "in.txt:1: usage: FRAME hold BUTTON" },
        { "# fine\n\nten hold Up", "in.txt:3: a line starts with its frame number" },
        { "0 hold Up", "in.txt:1: a line starts with its frame number (1 or more), got '0'" },
        { "5 jump", "in.txt:1: unknown verb 'jump'" },
        { "5", "in.txt:1: a verb is missing" },
        { "5 key Entr", "in.txt:1: unknown key 'Entr'" },
        { "5 key 3", "in.txt:1: unknown key '3'" },
        { "5 axis Horizontal fast", "in.txt:1: the axis value must be a number, got 'fast'" },
        { "5 drag /A 0.1 0.9,0.5", "in.txt:1: a point is written x,y" },
        { "5 drag /A 0.1,0.5 0.9,0.5 0", "in.txt:1: the drag's frame count must be 1 or more" },
        { "5 tilt left", "in.txt:1: the tilt must be a number" },
        { "5 type   # nothing", "in.txt:1: usage: FRAME type TEXT" },
    };

    [Theory, MemberData(nameof(BadScripts))]
    public void A_bad_input_line_is_reported_with_its_file_and_line(string text, string expected)
    {
        // Parsing alone must throw; no session or scene is needed to find these mistakes.
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse(text, "in.txt"));
        Assert.Contains(expected, e.Message);
    }

    /// <summary>
    /// Builds a scene whose Canvas is a plain object carrying a probe, with no UI components. Where
    /// an object lies on screen is thus up to the UiLocator that a test sets. The caller owns the
    /// session and disposes it.
    /// </summary>
    static HeadlessSession PointerSession()
    {
        var session = new HeadlessSession(new HeadlessOptions
        {
            Source = SceneFileTests.Source("Ui", """
                scene: Ui
                objects:
                  - name: Canvas
                    components: [ FixturePointerProbe ]
                    children:
                      - name: Button
                      - name: Slider
                """),
        });
        session.LoadScene("Ui");
        return session;
    }

    [Fact]
    public void A_click_presses_at_the_located_point_and_releases_on_the_next_frame()
    {
        using var session = PointerSession();
        var located = new List<string>();
        // Records each lookup as well as answering it, so the test can show that one click asks
        // for its target's place once.
        session.Runtime.UiLocator = go => { located.Add(go.name); return new Vector2(300, 200); };
        session.UseScript(InputScript.Parse("3 click /Canvas/Button"));
        session.Step(5);
        var probe = GameObject.Find("Canvas")!.GetComponent<FixturePointerProbe>()!;
        // The probe adds one entry per frame, so index 2 is frame 3, the frame of the click, and
        // index 3 is the frame after it.
        var seen = probe.seen;
        Assert.Equal(new[] { "Button" }, located);
        Assert.Equal((new Vector2(300, 200), true, true, false), (seen[2].pos, seen[2].held, seen[2].down, seen[2].up));
        Assert.Equal((false, false, true), (seen[3].held, seen[3].down, seen[3].up));
        Assert.False(seen[4].held);
        Assert.All(probe.deltas, d => Assert.Equal(Vector2.Zero, d)); // a tap is no motion
    }

    [Fact]
    public void A_drag_reports_its_motion_frame_by_frame()
    {
        using var session = PointerSession();
        session.Runtime.UiLocator = _ => Vector2.Zero;
        // The drag's end points are fractions of the target's rectangle, so the slider needs a
        // size: across a width of 200, going from 0 to 1 is a motion of 200.
        session.Runtime.ActiveScene.GetRootGameObjects()[0].transform.Find("Slider")!.gameObject.AddComponent<RectTransform>().sizeDelta = new Vector2(200, 20);
        session.UseScript(InputScript.Parse("2 drag /Canvas/Slider 0,0.5 1,0.5 4"));
        session.Step(8);
        var probe = GameObject.Find("Canvas")!.GetComponent<FixturePointerProbe>()!;
        // Skips frame 1 and takes frames 2 to 7: the press, four frames of motion and the release.
        var xs = probe.seen.Skip(1).Take(6).Select(s => s.pos.X).ToArray();
        Assert.Equal(200f, xs[^1] - xs[0], 3);
        // 200 units over 4 frames make 50 a frame. The press and the release add no motion of
        // their own, hence the zeros at both ends.
        Assert.Equal(new[] { 0f, 50f, 50f, 50f, 50f, 0f }, probe.deltas.Skip(1).Take(6).Select(d => MathF.Round(d.X, 3)));
    }

    /// <summary>
    /// A scene with real widgets whose events are bound to FixtureMenu in the file. The button
    /// passes the fixed argument Graphics, while the dynamic bindings pass on the widget's own
    /// value: the typed text or the slider's position.
    /// </summary>
    const string MenuScene = """
        scene: Menu
        objects:
          - name: Menu
            components: [ FixtureMenu ]
          - name: Canvas
            components: [ RectTransform, Canvas ]
            children:
              - name: Options
                components:
                  - RectTransform: { anchoredPosition: [0, 100], sizeDelta: [200, 60] }
                  - Image
                  - Button: { onClick: [ { target: /Menu, call: FixtureMenu.Options, arg: Graphics } ] }
              - name: Name
                components:
                  - RectTransform: { anchoredPosition: [0, -200], sizeDelta: [300, 40] }
                  - Image
                  - InputField: { onEndEdit: [ { target: /Menu, call: FixtureMenu.Options, dynamic: true } ] }
              - name: Volume
                components:
                  - RectTransform: { anchoredPosition: [0, -100], sizeDelta: [400, 30] }
                  - Image
                  - Slider: { onValueChanged: [ { target: /Menu, call: FixtureMenu.Volume, dynamic: true } ] }
        """;

    [Fact]
    public void Clicks_and_drags_reach_the_widgets_of_a_scene_file_and_their_bound_handlers()
    {
        using var session = new HeadlessSession(new HeadlessOptions { Source = SceneFileTests.Source("Menu", MenuScene) });
        session.LoadScene("Menu");
        // The click at 20 gives the name field the focus, so the text typed at 23 goes there, and
        // Return at 25 ends the edit and fires its handler. The two spaces in the name must
        // survive the parsing.
        session.UseScript(InputScript.Parse("""
            3 click /Canvas/Options
            10 drag /Canvas/Volume 0.25,0.5 0.75,0.5 5
            20 click /Canvas/Name
            23 type Forklift  Fred
            25 key Return
            """));
        session.Step(30);

        var calls = GameObject.Find("Menu")!.GetComponent<FixtureMenu>()!.calls;
        Assert.Equal("Options:Graphics", calls[0]);
        Assert.Equal("Options:Forklift  Fred", calls[^1]);
        // The button makes the first call and the name field the last, so those between are the
        // slider's. Cutting the prefix leaves the number, and the invariant culture reads its
        // decimal point the same way on every machine.
        var volumes = calls.Skip(1).SkipLast(1).Select(c => float.Parse(c["Volume:".Length..], System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        Assert.Equal(0.25f, volumes[0], 3);   // the press lands a quarter along the track
        Assert.Equal(0.75f, volumes[^1], 3);  // and the drag ends three quarters along
        Assert.True(volumes.Length >= 4, string.Join(", ", volumes));
        // Strictly rising, so a handler called twice with the same value fails the test as well.
        Assert.True(volumes.Zip(volumes.Skip(1)).All(p => p.Second > p.First));
        Assert.Equal(0.75f, GameObject.Find("Canvas/Volume")!.GetComponent<Slider>()!.value, 3);
        Assert.Equal(0, session.Runtime.ExceptionCount);
    }

    [Theory]
    [InlineData("2 click /Canvas/Button", false, "in.txt:1: click at frame 2: scene Ui has no UI to click on")]
    [InlineData("2 click /Canvas/Nothing", true, "in.txt:1: click at frame 2: no object '/Canvas/Nothing' in scene Ui")]
    [InlineData("2 click /Canvas/Button", true, "in.txt:1: click at frame 2: '/Canvas/Button' is not on screen")]
    [InlineData("2 drag /Canvas/Slider 0,0 1,1", false, "in.txt:1: drag at frame 2: scene Ui has no UI to drag on")]
    [InlineData("2 drag /Canvas/Slider 0,0 1,1", true, "in.txt:1: drag at frame 2: '/Canvas/Slider' is not on screen")]
    public void A_click_that_cannot_be_made_stops_the_run_with_a_clear_error(string line, bool withUi, string expected)
    {
        using var session = PointerSession();
        // Without a locator the scene counts as having no UI. With one that answers null, the
        // object exists but has no place on screen. A missing object is reported as missing and
        // not as off screen.
        if (withUi) session.Runtime.UiLocator = _ => null;
        session.UseScript(InputScript.Parse(line, "in.txt"));
        var e = Assert.Throws<InputScriptException>(() => session.Step(3));
        Assert.Equal(expected, e.Message);
        // The action is due in frame 2 and throws before that frame is counted, so only frame 1
        // has run.
        Assert.Equal(1, session.FramesRun);
    }

    [Fact]
    public void Actions_asked_for_in_code_happen_before_the_next_frame()
    {
        using var session = new HeadlessSession();
        session.LoadScene("TestBasic");
        session.Step(5);
        // Do takes a script line without its frame number. The action is queued and applies from
        // the next frame stepped.
        session.Do("hold Up");
        int frames = session.RunUntil(() => GameObject.Find("Mover")!.transform.position.Y >= 1f, 60, "the mover rising");
        Assert.Equal(15, frames); // half a unit at 2 units a second
        session.Do("release Up");
        // Up was released before these frames, so ten more of them must leave the mover at 1.
        session.Step(10);
        Assert.Equal(1f, GameObject.Find("Mover")!.transform.position.Y, 3);

        var e = Assert.Throws<TimeoutException>(() => session.RunUntil(() => false, 3, "nothing"));
        // The session's count goes on through all the calls: 5 + 15 + 10 + 3 = 33.
        Assert.Equal("nothing did not hold within 3 frames (at frame 33)", e.Message);
        // The line is well formed, so Do accepts it, and the missing object comes to light only
        // when frame 34 is stepped. The message quotes the call in place of a file name.
        session.Do("click /Nowhere");
        Assert.Contains("Do(\"click /Nowhere\"):1: click at frame 34: no object '/Nowhere'", Assert.Throws<InputScriptException>(() => session.Step()).Message);
        // An unknown verb is refused by Do itself, before any frame runs.
        Assert.Throws<InputScriptException>(() => session.Do("jump"));
    }

    [Fact]
    public void A_scene_load_during_a_run_reaches_the_next_scene()
    {
        using var session = new HeadlessSession(new HeadlessOptions
        {
            Source = AssetSceneSource.FromTexts(new Dictionary<string, string>
            {
                ["scenes/A.yaml"] = "objects:\n  - { name: InA }\n",
                ["scenes/B.yaml"] = "objects:\n  - { name: InB, components: [ LogLine: { message: B started } ] }\n",
            }),
        });
        session.LoadScene("A");
        session.Step(1);
        // Asks for B while A is running and leaves the switch to the stepped frames. Neither text
        // has a scene line, so the name checked below does not come from the text.
        SceneLoader.LoadLevel("B");
        session.Step(2);
        Assert.Equal("B", session.Runtime.ActiveSceneName);
        // The line is logged by a component of B, which shows that the new scene was started and
        // not just made active.
        Assert.Contains("B started", session.Runtime.Log.Lines);
    }
}

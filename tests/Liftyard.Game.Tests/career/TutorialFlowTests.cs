/*
 * Checks the step logic of the tutorials on hand-made objects instead of the game's own scenes.
 * Each test opens a Runtime and a new scene, builds plain objects, wires them into one tutorial
 * component, then writes the values the component watches and runs frames so that it can react.
 * Course and Walk are the fixtures for the two lessons: they keep the component with its objects
 * and boil the outcome down to a string or a count. The hint test also opens one preference folder
 * twice, so that stored progress meets a fresh runtime.
 */
using Liftyard.Engine;

namespace Liftyard.Game.Tests;

/// <summary>The tutorials' state machines: the checkpoint course, the walking tasks, the help pages and the
/// main menu's one-time hints.</summary>
public class TutorialFlowTests
{
    static GameObject Obj(string name, bool active = false) { var g = new GameObject(name); g.SetActive(active); return g; }

    /// <summary>
    /// A driving lesson reduced to its component and eleven named objects. Contacts are written
    /// straight into the component's counters, so neither colliders nor a moving truck are needed.
    /// </summary>
    sealed class Course
    {
        public readonly Tutorial t;
        /// <summary>
        /// Keyed by object name, because Shown reports these names and the expected strings in the
        /// test rows are made of them.
        /// </summary>
        public readonly Dictionary<string, GameObject> o = new();
        public Course()
        {
            t = new GameObject("Truck").AddComponent<Tutorial>();
            // Final1 and TutorialM1 start active and the rest hidden, which is the picture
            // expected at step 0.
            foreach (var n in new[] { "Final1", "Final2", "Final3", "Final4", "Final5", "TutorialM1", "TutorialM2", "TutorialM3", "TutorialM4", "TutorialM41", "TutorialM42" })
                o[n] = Obj(n, n is "Final1" or "TutorialM1");
            t.Final1 = o["Final1"]; t.Final2 = o["Final2"]; t.Final3 = o["Final3"]; t.Final4 = o["Final4"]; t.Final5 = o["Final5"];
            t.TutorialM1 = o["TutorialM1"]; t.TutorialM2 = o["TutorialM2"]; t.TutorialM3 = o["TutorialM3"];
            t.TutorialM4 = o["TutorialM4"]; t.TutorialM41 = o["TutorialM41"]; t.TutorialM42 = o["TutorialM42"];
        }
        /// <summary>Drives into checkpoint k with <paramref name="contacts"/> colliders for one frame, then out.</summary>
        public void Pass(Runtime rt, int k, int contacts = 2)
        {
            // The contact lasts for exactly one frame, and the frame after it runs with the count
            // at zero. Without that second half an old contact would still be standing when a
            // later checkpoint is tried.
            Set(k, contacts); rt.RunFrames(1);
            Set(k, 0); rt.RunFrames(1);
        }
        /// <summary>
        /// The counters are numbered one behind the checkpoints: checkpoint 1 is collisionCount,
        /// checkpoint 2 is collisionCount1, and so on to checkpoint 4. Another k sets nothing.
        /// </summary>
        void Set(int k, int n) { switch (k) { case 1: t.collisionCount = n; break; case 2: t.collisionCount1 = n; break; case 3: t.collisionCount2 = n; break; case 4: t.collisionCount3 = n; break; } }
        /// <summary>
        /// Sorted by name, so an expected string has to list its names in that order, whatever
        /// order they were switched on in.
        /// </summary>
        public string Shown => string.Join(",", o.Where(kv => kv.Value.activeSelf).Select(kv => kv.Key).OrderBy(s => s));
    }

    /// <summary>
    /// Each row replays its checkpoints in order with the same contact count. In the row 1, 3 the
    /// first pass leads to step 1, which waits for checkpoint 2, so checkpoint 3 leaves both the
    /// step and the objects alone. Passing 1, 2, 3 twice counts on to step 6 instead of starting
    /// over.
    /// </summary>
    [Theory]
    // checkpoints passed, one contact count for all, the step reached, what shows then
    [InlineData(new int[0], 2, 0, "Final1,TutorialM1")]
    [InlineData(new[] { 2 }, 2, 0, "Final1,TutorialM1")]                       // out of turn: nothing
    [InlineData(new[] { 1 }, 1, 0, "Final1,TutorialM1")]                       // one collider does not count
    [InlineData(new[] { 1 }, 2, 1, "Final2,TutorialM1")]
    [InlineData(new[] { 1, 3 }, 2, 1, "Final2,TutorialM1")]
    [InlineData(new[] { 1, 2, 3 }, 2, 3, "Final4,TutorialM2")]
    [InlineData(new[] { 1, 2, 3, 1 }, 2, 4, "Final2,TutorialM2")]              // checkpoint 1 again leads on
    [InlineData(new[] { 1, 2, 3, 1, 2, 3 }, 2, 6, "TutorialM4,TutorialM41,TutorialM42")]
    [InlineData(new[] { 1, 2, 3, 1, 2, 3, 4 }, 2, 7, "TutorialM4,TutorialM42")]
    [InlineData(new[] { 1, 2, 3, 1, 2, 3, 4, 1, 2 }, 2, 7, "TutorialM4,TutorialM42")]   // the end stays the end
    public void The_course_moves_on_only_through_the_next_checkpoint(int[] passed, int contacts, int step, string shown)
    {
        using var rt = new Runtime();
        rt.NewScene("Tutorial");
        var c = new Course();
        // One frame without contacts comes first; for the row with no checkpoints it is the whole
        // run.
        rt.RunFrames(1);
        foreach (var k in passed) c.Pass(rt, k, contacts);
        Assert.Equal(step, c.t.nr);
        Assert.Equal(shown, c.Shown);
    }

    [Fact]
    public void Standing_in_every_checkpoint_at_once_runs_the_steps_in_turn_within_one_frame()
    {
        using var rt = new Runtime();
        rt.NewScene("Tutorial");
        var c = new Course();
        // The counts stay at 2 throughout the frame, so each step finds its condition already met
        // when its turn comes. The fourth counter is not set, which leaves step 6 as the furthest
        // one within reach.
        c.t.collisionCount = c.t.collisionCount1 = c.t.collisionCount2 = 2;
        rt.RunFrames(1);
        Assert.Equal(6, c.t.nr);    // 1, 2, 3, then 1, 2, 3 again: checkpoint 4 is tested last, and was not reached
    }

    /// <summary>
    /// The walking lesson's fixture. An inactive FPS object stands for a worker who is seated in
    /// the truck, so getting in and out is played by switching that object off and on.
    /// </summary>
    sealed class Walk
    {
        public readonly Tutorial1 t;
        public readonly GameObject fps, final1, final2, final, volume;
        public readonly Text[] tasks;
        public readonly Player_Script player;
        public Walk()
        {
            fps = new GameObject("FPS");
            player = fps.AddComponent<Player_Script>();
            t = new GameObject("TutorialFlow").AddComponent<Tutorial1>();
            // Final1 and Final2 start hidden, so seeing them active later proves that the flow
            // switched them on; Final starts visible so that its hiding at the end can be seen.
            final1 = Obj("Final1"); final2 = Obj("Final2"); final = Obj("Final", true);
            volume = Obj("Tutorial_1", true);
            tasks = Enumerable.Range(1, 4).Select(i => new GameObject("Task" + i).AddComponent<Text>()).ToArray();
            t.Final1 = final1; t.Final2 = final2; t.Final = final; t.FPS = fps; t.Tutorial_1 = volume; t.ScriptPlayer = player;
            t.Task1 = tasks[0]; t.Task2 = tasks[1]; t.Task3 = tasks[2]; t.Task4 = tasks[3];
        }
        /// <summary>
        /// Counts exact matches with the Done colour. It tells how many tasks are ticked, not which
        /// ones.
        /// </summary>
        public int Green => tasks.Count(x => x.color == Tutorial1.Done);
    }

    [Fact]
    public void The_walking_tasks_turn_green_in_order_and_the_end_point_waits_for_the_truck_tasks()
    {
        using var rt = new Runtime();
        rt.NewScene("Tutorial1");
        var w = new Walk();
        rt.RunFrames(1);
        Assert.True(w.final1.activeSelf);

        w.t.collisionCount1 = 1;                       // the end point first: nothing
        rt.RunFrames(1);
        Assert.Equal(0, w.Green);
        // Cleared before the next stage, or the early contact would still be there when the end
        // point does begin to count.
        w.t.collisionCount1 = 0;

        w.t.collisionCount = 1;                        // one contact is enough on foot
        rt.RunFrames(1);
        Assert.Equal(1, w.Green);
        Assert.False(w.final1.activeSelf);
        Assert.Equal(Tutorial1.FirstVolumeParked, w.volume.transform.localPosition);
        w.t.collisionCount = 0;

        w.t.collisionCount1 = 1;                       // still too early
        rt.RunFrames(1);
        Assert.Equal(1, w.Green);
        w.t.collisionCount1 = 0;

        w.fps.SetActive(false);                        // seated in the truck
        rt.RunFrames(1);
        Assert.Equal(2, w.Green);
        // The third task needs the worker active again after having been away; the same active
        // state before boarding ticked nothing.
        w.fps.SetActive(true);                         // out again
        rt.RunFrames(1);
        Assert.Equal(3, w.Green);
        Assert.True(w.final2.activeSelf);

        w.t.collisionCount1 = 1;
        rt.RunFrames(2);
        Assert.Equal(4, w.Green);
        Assert.True(w.t.Finished);
        Assert.False(w.final2.activeSelf);
        Assert.False(w.final.activeSelf);
        Assert.True(w.player.StopPlayer);
        // The step number ends at 3 while four tasks are green, so the two must not be used for
        // one another.
        Assert.Equal(3, w.t.nr);
    }

    [Theory]
    // the page, and which of the eight objects show (T=touch, W=wheel, F=fork, P=pedals; "" = none)
    [InlineData(0, "")]
    [InlineData(1, "T")]
    [InlineData(2, "W")]
    [InlineData(3, "F")]
    [InlineData(4, "P")]
    [InlineData(5, "")]
    public void Each_help_page_shows_its_highlight_and_explanation_only(int page, string shown)
    {
        using var rt = new Runtime();
        rt.NewScene("Tutorial");
        var ui = new GameObject("Help").AddComponent<Tutorial_UI>();
        var objs = new Dictionary<char, GameObject[]>();
        // Both objects of each pair start visible, so a hidden one was hidden by the page logic.
        // Index 0 holds the "_B" object and index 1 the plain one.
        foreach (var k in "TWFP") objs[k] = new[] { Obj(k + "_B", true), Obj(k.ToString(), true) };
        ui.Touch_B = objs['T'][0]; ui.Touch = objs['T'][1]; ui.Wheel_B = objs['W'][0]; ui.Wheel = objs['W'][1];
        ui.Fork_B = objs['F'][0]; ui.Fork = objs['F'][1]; ui.Pedals_B = objs['P'][0]; ui.Pedals = objs['P'][1];
        ui.nr = page;
        rt.RunFrames(1);
        // An empty string contains none of the letters, so pages 0 and 5 expect all eight objects
        // hidden.
        foreach (var (k, pair) in objs)
            Assert.All(pair, g => Assert.Equal(shown.Contains(k), g.activeSelf));
    }

    [Fact]
    public void Paging_past_the_last_page_changes_nothing_and_skip_hides_everything()
    {
        using var rt = new Runtime();
        rt.NewScene("Tutorial");
        var ui = new GameObject("Help").AddComponent<Tutorial_UI>();
        var pedals = Obj("Pedals"); ui.Pedals = pedals;
        var touch = Obj("Touch"); ui.Touch = touch;
        ui.nr = 4; rt.RunFrames(1);
        Assert.True(pedals.activeSelf);
        ui.Next(); rt.RunFrames(1);                    // 5: nothing shows
        Assert.False(pedals.activeSelf);
        // Switched on by hand as a probe: page 5 would hide it again on its next frame, so its
        // survival on page 6 shows that an out-of-range page touches nothing.
        pedals.SetActive(true);
        ui.Next(); rt.RunFrames(1);                    // 6: out of range, left as it is
        Assert.Equal(6, ui.nr);
        Assert.True(pedals.activeSelf);
        ui.Back(); rt.RunFrames(1);
        Assert.False(pedals.activeSelf);
        // Puts a page on show first, so that Skip has something to hide.
        ui.nr = 1; rt.RunFrames(1);
        Assert.True(touch.activeSelf);
        ui.Skip(); rt.RunFrames(1);
        Assert.False(touch.activeSelf);
        Assert.Equal(0, ui.nr);
    }

    /// <summary>
    /// Builds the menu as it opens, with the default page on and the single-player page off, and
    /// both hints hidden. No frame has run on return, so a caller can still change the pages first.
    /// </summary>
    static Tutorial_UI_MainMenu Hints(out GameObject mode, out GameObject mode1, out GameObject hintT, out GameObject hintF)
    {
        mode = Obj("MenuDefault", true); mode1 = Obj("SelectgameSingleplayer", false);
        hintT = Obj("HintModes"); hintF = Obj("HintFreeroam");
        var h = new GameObject("Hints").AddComponent<Tutorial_UI_MainMenu>();
        h.MainMenuMode = mode; h.MainMenuMode1 = mode1; h.MainMenuT = hintT; h.MainMenuF = hintF;
        return h;
    }

    [Fact]
    public void The_two_hints_show_once_each_across_two_runs_on_one_data_folder()
    {
        // The random name keeps runs from sharing stored progress. The folder is deleted at the
        // end, and an IOException there is swallowed so that a failed clean-up does not fail the
        // test.
        var dir = Path.Combine(Path.GetTempPath(), "ly-hints-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The runtime is declared second and so is disposed before the store it uses; both are
            // closed before the folder is opened again.
            using (var store = FilePrefStore.Open(dir))
            using (var rt = new Runtime(new EngineOptions { Prefs = store }))
            {
                rt.NewScene("MainMenu");
                var h = Hints(out var mode, out var mode1, out var hintT, out var hintF);
                rt.RunFrames(1);
                Assert.Equal(1, PrefStore.GetInt(Tutorial_UI_MainMenu.Key));
                Assert.True(hintT.activeSelf);
                h.HideT(); rt.RunFrames(1);
                Assert.False(hintT.activeSelf);       // closed for this visit
                h.Next();                              // the player took the hint
                mode.SetActive(false); mode1.SetActive(true);
                rt.RunFrames(1);
                Assert.True(hintF.activeSelf);
                h.Next(); rt.RunFrames(1);
                Assert.False(hintF.activeSelf);
                // The first hint stored 1, and the two Next calls bring it to 3. HideT lies
                // between them and does not count as a step.
                Assert.Equal(3, PrefStore.GetInt(Tutorial_UI_MainMenu.Key));
            }
            using (var store = FilePrefStore.Open(dir))
            using (var rt = new Runtime(new EngineOptions { Prefs = store }))
            {
                rt.NewScene("MainMenu");
                var h = Hints(out _, out var mode1, out var hintT, out var hintF);
                // Both pages are active now, so either hint would have its page if it were still
                // due.
                mode1.SetActive(true);
                rt.RunFrames(2);
                Assert.False(hintT.activeSelf);
                Assert.False(hintF.activeSelf);
                h.Next(); rt.RunFrames(1);             // 4 is set back to 3 and stored
                Assert.Equal(3, h.TutorialMainMenu);
                Assert.Equal(3, PrefStore.GetInt(Tutorial_UI_MainMenu.Key));
                h.Reset(); rt.RunFrames(1);
                Assert.True(hintT.activeSelf);         // started again: the first hint is back on its page
                Assert.Equal(1, PrefStore.GetInt(Tutorial_UI_MainMenu.Key));
            }
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }
}

/*
 * Tests the way from the level list through a result to the next level's setup, with what each
 * step leaves in PrefStore. Most tests create a Runtime, seed PrefStore, build the objects by hand
 * and run a frame before they read the outcome. PrefStore and PrefKeys tie the classes together:
 * the lists read unlock flags and scores and store the selection, Saver writes flags and scores,
 * and the setup components read the selection. The static PrefStore calls come after the test has
 * its Runtime, so keep that order. The season test at the end drives the real menu through a
 * HeadlessSession instead of hand-built objects.
 */
using Liftyard.Engine;
using Liftyard.Engine.Headless;

namespace Liftyard.Game.Tests.career;

/// <summary>A level list built in code: the button template (tagged, hidden, with its label and three hidden
/// stars), the panel, the loading overlays and the spacer the buttons go into.</summary>
sealed class ListRig<T> where T : LevelSelect, new()
{
    /// <summary>
    /// The type parameter lets the same rig drive both LevelManagerV1 and the older LevelManager,
    /// which answer a press differently.
    /// </summary>
    public readonly T List;
    public readonly GameObject Panel, Background, Loading, Template, Spacer;

    /// <summary>
    /// Builds the whole scene but runs no frame: the spacer is still empty when this returns, so a
    /// test calls rt.Frame before Button, Stars or Press. The levels keep the order given, which is
    /// also their index in LevelList.
    /// </summary>
    public ListRig(Runtime rt, params (string text, int unlocked)[] levels)
    {
        rt.NewScene("MainMenu");
        Panel = new GameObject("Levels");
        Background = new GameObject("Background"); Background.SetActive(false);
        Loading = new GameObject("Loading"); Loading.SetActive(false);
        Spacer = new GameObject("Spacer");
        // The tag is set along with the hidden state below, so the template stays distinct from
        // the buttons made from it, which land under Spacer.
        Template = new GameObject("LevelButton") { tag = LevelSelect.ButtonTag };
        Template.AddComponent<Button>();
        var lb = Template.AddComponent<LevelButton>();
        lb.LevelText = Child("Number").AddComponent<Text>();
        lb.Star1 = Child("Star1"); lb.Star2 = Child("Star2"); lb.Star3 = Child("Star3");
        lb.Lock = Child("Lock");
        foreach (var s in new[] { lb.Star1, lb.Star2, lb.Star3 }) s.SetActive(false);
        Template.SetActive(false);

        // The list's references are assigned after AddComponent, so they are in place by the first
        // frame but not while the component is being added.
        var host = new GameObject("LevelManager");
        List = host.AddComponent<T>();
        List.LevelsSingleplayer = Panel; List.Background = Background; List.Loading = Loading;
        List.levelButton = Template; List.Spacer = Spacer.transform;
        // One flag fills two fields: 1 gives an unlocked, interactable entry, any other number an
        // entry that is not interactable.
        foreach (var (text, unlocked) in levels)
            List.LevelList.Add(new LevelSelect.Level { LevelText = text, UnLocked = unlocked, IsInteractable = unlocked == 1 });
    }

    /// <summary>
    /// Parents the new object to Template, so Template has to be assigned before the first call.
    /// Passing false keeps the child's local pose rather than its world pose.
    /// </summary>
    GameObject Child(string name)
    {
        var g = new GameObject(name);
        g.transform.SetParent(Template.transform, false);
        return g;
    }

    /// <summary>
    /// Looks under Spacer with inactive objects included, so the template is not found. Single
    /// throws when no button or more than one carries the label, which makes a missing or doubled
    /// button fail the test here.
    /// </summary>
    public LevelButton Button(string text) =>
        Spacer.GetComponentsInChildren<LevelButton>(true).Single(b => b.LevelText!.text == text);

    /// <summary>
    /// Counts how many stars are switched on, not which ones. It reads activeSelf, so a hidden
    /// parent does not change the count.
    /// </summary>
    public int Stars(string text)
    {
        var b = Button(text);
        return (b.Star1!.activeSelf ? 1 : 0) + (b.Star2!.activeSelf ? 1 : 0) + (b.Star3!.activeSelf ? 1 : 0);
    }

    public void Press(string text) => Button(text).GetComponent<Button>()!.Press();
}

public class LevelSelectTests
{
    /// <summary>
    /// All 64 levels with only the first unlocked by the scene; a test that needs another one open
    /// has to store its flag.
    /// </summary>
    static ListRig<LevelManagerV1> Career(Runtime rt) =>
        new(rt, Enumerable.Range(1, 64).Select(n => (n.ToString(), n == 1 ? 1 : 0)).ToArray());

    /// <summary>
    /// The rows sit on the edges: 4999 shows nothing and 5000 the first star, 10000 the second, and
    /// 15000 still two, so the third needs more than another 5000.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(4999, 0)]
    [InlineData(5000, 1)]
    [InlineData(10000, 2)]
    [InlineData(15000, 2)]
    [InlineData(20000, 3)]
    public void The_best_score_shows_its_stars(int score, int stars)
    {
        using var rt = new Runtime();
        // A stored flag for level 1 marks the store as already started, so the list does not write
        // its initial flags during this test.
        PrefStore.SetInt(PrefKeys.Level(1), 1);
        // Level 3 is locked in this list, so the stars are shown to depend on the score alone and
        // not on the lock.
        PrefStore.SetInt(PrefKeys.LevelScore(3), score);
        var rig = Career(rt);
        rt.Frame(1f / 60f);
        Assert.Equal(stars, rig.Stars("3"));
        // One button for each level and nothing else under the spacer, the template included.
        Assert.Equal(64, rig.Spacer.transform.childCount);
    }

    /// <summary>
    /// A level is open when either its stored flag or its scene flag is exactly 1. The row with 2
    /// stored would open under a test for "not zero".
    /// </summary>
    [Theory]
    [InlineData(0, 1, true)]   // unlocked by the scene: a stored 0 does not lock it again
    [InlineData(1, 0, true)]   // opened by a finished level
    [InlineData(2, 0, false)]  // only 1 unlocks
    [InlineData(0, 0, false)]
    public void Only_a_stored_1_unlocks_and_nothing_stored_locks(int stored, int sceneFlag, bool open)
    {
        using var rt = new Runtime();
        PrefStore.SetInt(PrefKeys.Level(1), 1);
        PrefStore.SetInt(PrefKeys.Level(5), stored);
        // Level 5 is the second entry, so its data is read back below as LevelList[1].
        var rig = new ListRig<LevelManagerV1>(rt, ("1", 1), ("5", sceneFlag));
        rt.Frame(1f / 60f);
        rt.Frame(1f / 60f);
        var b = rig.Button("5");
        Assert.Equal(open ? 1 : 0, b.unlocked);
        Assert.Equal(open, b.GetComponent<Button>()!.interactable);
        Assert.Equal(!open, b.Lock!.activeSelf);
        // The list's own entry has to follow the stored flag too: in the row (1, 0) the rig fills
        // it in as not interactable, and it must have turned true by now.
        Assert.Equal(open, rig.List.LevelList[1].IsInteractable);
        // pressing a locked button does nothing
        rig.Press("5");
        Assert.Equal(open ? "Level5" : "", PrefStore.GetString(PrefKeys.LevelsValue1));
    }

    /// <summary>
    /// Two runtimes share one store, as two visits to the menu would. The presence of the level 1
    /// key decides whether a list writes initial flags, so the second list must leave the first
    /// one's values as they are.
    /// </summary>
    [Fact]
    public void The_first_list_built_writes_every_initial_flag_once_and_later_lists_never_rewrite_them()
    {
        // Created outside the first runtime's block, so the stored keys outlive that runtime.
        var store = new MemoryPrefStore();
        using (var rt = new Runtime(new EngineOptions { Prefs = store }))
        {
            new ListRig<LevelManagerV1>(rt, ("1", 1), ("2", 0), ("3", 1));
            rt.Frame(1f / 60f);
            Assert.Equal(new[] { 1, 0, 1 }, new[] { 1, 2, 3 }.Select(n => PrefStore.GetInt(PrefKeys.Level(n))));
            // GetInt also gives 0 for a key that is absent, so only HasKey proves that the locked
            // level's 0 was written.
            Assert.True(PrefStore.HasKey(PrefKeys.Level(2)));
            // the template itself is hidden, so it writes no key of its own
            Assert.False(PrefStore.HasKey("Level"));
            // level 2 is finished before the next visit
            PrefStore.SetInt(PrefKeys.Level(2), 1);
        }

        // the next visit, with the scene's flags changed meanwhile
        using var rt2 = new Runtime(new EngineOptions { Prefs = store });
        // Level 3's scene flag drops from 1 to 0 and level 4 is new. The stored 1 for level 3 must
        // survive, and level 4 must open from its scene flag without gaining a key.
        var again = new ListRig<LevelManagerV1>(rt2, ("1", 1), ("2", 0), ("3", 0), ("4", 1));
        rt2.Frame(1f / 60f);
        Assert.Equal(1, PrefStore.GetInt(PrefKeys.Level(2)));
        Assert.Equal(1, PrefStore.GetInt(PrefKeys.Level(3)));
        // with "Level1" stored an absent key is not written: the button keeps its scene flag
        Assert.False(PrefStore.HasKey(PrefKeys.Level(4)));
        Assert.Equal(1, again.Button("4").unlocked);
    }

    /// <summary>
    /// Removing the level 1 key is what matters for the next start: without it, the next list built
    /// writes the initial flags again. No frame runs after DeleteAll, so the keys are checked just
    /// as it leaves them.
    /// </summary>
    [Fact]
    public void Delete_all_returns_the_list_to_its_first_start()
    {
        using var rt = new Runtime();
        PrefStore.SetInt(PrefKeys.Level(1), 1);
        PrefStore.SetInt(PrefKeys.Level(2), 1);
        PrefStore.SetInt(PrefKeys.Money, 900);
        var rig = new ListRig<LevelManagerV1>(rt, ("1", 1), ("2", 0));
        rt.Frame(1f / 60f);
        rig.List.DeleteAll();
        Assert.False(PrefStore.HasKey(PrefKeys.Level(1)));
        Assert.Equal(0, PrefStore.GetInt(PrefKeys.Money));
    }

    /// <summary>
    /// Levels go to scenes by eights. For 40, (40 - 1) / 8 gives 4 whole groups before it, so its
    /// scene starts at 4 * 8 + 1 = 33 and is Level33_40. The rows take both ends of a group where
    /// an off-by-one would show, such as 8 and 9.
    /// </summary>
    [Theory]
    [InlineData("1", "Level1_8")]
    [InlineData("8", "Level1_8")]
    [InlineData("9", "Level9_16")]
    [InlineData("16", "Level9_16")]
    [InlineData("17", "Level17_24")]
    [InlineData("24", "Level17_24")]
    [InlineData("25", "Level25_32")]
    [InlineData("40", "Level33_40")]
    [InlineData("41", "Level41_48")]
    [InlineData("56", "Level49_56")]
    [InlineData("57", "Level57_64")]
    [InlineData("64", "Level57_64")]
    [InlineData("X", "Level1_8")]    // no number: the list keeps its 0 and loads the first group
    [InlineData("100", "Level1_8")]  // too long to be a level name
    public void A_press_stores_the_level_and_loads_its_group_scene(string text, string scene)
    {
        using var rt = new Runtime();
        // Nothing is stored beforehand: the scene flag of 1 alone opens the button, so the press
        // goes through.
        var rig = new ListRig<LevelManagerV1>(rt, (text, 1));
        rt.Frame(1f / 60f);
        rig.Press(text);
        // The label is stored as it stands, even when it yields no usable number: "X" is kept as
        // "LevelX" while the first group loads.
        Assert.Equal("Level" + text, PrefStore.GetString(PrefKeys.LevelsValue1));
        // No frame runs after the press, so this reads the load that has been requested and not
        // yet the active scene.
        Assert.Equal(scene, rt.LoadingSceneName);
        Assert.True(rt.ShowingLoadingScreen);
        Assert.False(rig.Panel.activeSelf);
        Assert.True(rig.Background.activeSelf && rig.Loading.activeSelf);
    }

    /// <summary>
    /// 65 is a proper number, unlike "X" or "100", so it does not fall back to the first group: no
    /// group covers it, and the panel has to stay open because no scene will replace it.
    /// </summary>
    [Fact]
    public void A_level_above_64_loads_nothing_and_the_list_stays()
    {
        using var rt = new Runtime();
        var rig = new ListRig<LevelManagerV1>(rt, ("65", 1));
        rt.Frame(1f / 60f);
        rig.Press("65");
        Assert.Null(rt.LoadingSceneName);
        Assert.True(rig.Panel.activeSelf);
        Assert.False(rig.Loading.activeSelf);
    }

    /// <summary>
    /// LevelManager builds the scene name from the level alone, "Level2", with no group scene. Such
    /// a scene does not need a stored selection, so the key must remain absent.
    /// </summary>
    [Fact]
    public void The_older_list_loads_the_level_scene_itself_and_leaves_the_selection_alone()
    {
        using var rt = new Runtime();
        var rig = new ListRig<LevelManager>(rt, ("1", 1), ("2", 1));
        rt.Frame(1f / 60f);
        rig.Press("2");
        Assert.Equal("Level2", rt.LoadingSceneName);
        Assert.False(PrefStore.HasKey(PrefKeys.LevelsValue1));
        Assert.False(rig.Panel.activeSelf);
    }
}

/// <summary>
/// Saver takes its level number from the active scene's name, so each test names the scene before
/// adding the component. SetScore is called directly, with no frame in between.
/// </summary>
public class SaverTests
{
    /// <summary>
    /// In the opened column 0 means that no level should open, and the check for it is skipped. The
    /// row for level 56 relies on the check that key 57 is absent.
    /// </summary>
    [Theory]
    [InlineData("Level5", 10000, 6, 10000)]
    [InlineData("Level56", 20000, 0, 20000)]   // the last level opens nothing beyond the list
    public void A_result_opens_the_next_level_raises_the_score_and_goes_back(string scene, int score, int opened, int stored)
    {
        using var rt = new Runtime();
        rt.NewScene(scene);
        var saver = new GameObject("Saver").AddComponent<Saver>();
        saver.SetScore(score);
        // Cuts off the five letters of "Level": "Level56" leaves "56".
        int n = int.Parse(scene[5..]);
        Assert.Equal(n, saver.CurrentLevel);
        if (opened > 0) Assert.Equal(1, PrefStore.GetInt(PrefKeys.Level(opened)));
        Assert.False(PrefStore.HasKey(PrefKeys.Level(57)));
        Assert.Equal(stored, PrefStore.GetInt(PrefKeys.LevelScore(n)));
        Assert.Equal("LevelManager", rt.LoadingSceneName);
        Assert.False(rt.ShowingLoadingScreen); // straight back, no loading screen
    }

    /// <summary>
    /// The score and the unlocking are independent: 5000 does not replace 20000, yet level 4 still
    /// opens.
    /// </summary>
    [Fact]
    public void A_lower_result_keeps_the_best_score()
    {
        using var rt = new Runtime();
        rt.NewScene("Level3");
        PrefStore.SetInt(PrefKeys.LevelScore(3), 20000);
        new GameObject("Saver").AddComponent<Saver>().SetScore(5000);
        Assert.Equal(20000, PrefStore.GetInt(PrefKeys.LevelScore(3)));
        Assert.Equal(1, PrefStore.GetInt(PrefKeys.Level(4)));
    }

    /// <summary>
    /// "Level1_8" begins like a level name, but "1_8" is no number. Were it read as level 1, the
    /// result would open level 2, which is why that key is checked.
    /// </summary>
    [Fact]
    public void A_scene_that_is_no_level_stores_nothing_and_stays()
    {
        using var rt = new Runtime();
        rt.NewScene("Level1_8");
        new GameObject("Saver").AddComponent<Saver>().SetScore(20000);
        Assert.False(PrefStore.HasKey(PrefKeys.Level(2)));
        Assert.Null(rt.LoadingSceneName);
    }
}

/// <summary>
/// Covers the components that arrange a group scene for the level stored under LevelsValue1. The
/// selection is stored before the first frame, since that frame does the setup.
/// </summary>
public class LevelSetupTests
{
    /// <summary>
    /// LevelSC is the number of levels before this scene's group: level 10 less 8 is 2, the second
    /// entry, index 1. That entry holds position (1, 0.5, 2), a turn of 90 * 2 = 180 degrees and
    /// objects 6 to 11.
    /// </summary>
    [Fact]
    public void The_selected_level_places_the_truck_and_the_worker_and_shows_its_objects()
    {
        using var rt = new Runtime();
        rt.NewScene("Level9_16");
        PrefStore.SetString(PrefKeys.LevelsValue1, "Level10");
        var truck = new GameObject("Forklift");
        var worker = new GameObject("FPS");
        // Turned away on purpose, so the test can tell that the setup resets the worker's
        // rotation.
        worker.transform.rotation = Quat.Euler(0, 70, 0);
        // Six objects for each of the two entries, all hidden, so whatever is shown afterwards was
        // shown by the setup.
        var objects = Enumerable.Range(0, 12).Select(i => { var g = new GameObject("O" + i); g.SetActive(false); return g; }).ToArray();
        var setup = new GameObject("Setup").AddComponent<Level_Active>();
        setup.LevelSC = 8;
        setup.Forklift = truck; setup.FPS = worker;
        for (int r = 0; r < 2; r++)
            setup.LevelList.Add(new Level_Active.Levels
            {
                forklift = new Vector3(r, 0.5f, 2), forkliftR = 90 * (r + 1), fps = new Vector3(-3, 0, r),
                lowdesign = objects[r * 6], mediudesign = objects[r * 6 + 1], highdesign = objects[r * 6 + 2],
                conterpallet = objects[r * 6 + 3], finish = objects[r * 6 + 4], design = objects[r * 6 + 5],
            });
        rt.Frame(1f / 60f);

        Assert.Equal(new Vector3(1, 0.5f, 2), truck.transform.localPosition);
        Assert.Equal(180f, truck.transform.eulerAngles.Y, 2);
        Assert.Equal(new Vector3(-3, 0, 1), worker.transform.localPosition);
        // The dot product with the identity is 1 when there is no rotation. Left at 70 degrees it
        // would be cos 35, about 0.82, and the difference about -0.18.
        Assert.Equal(0f, Quaternion.Dot(worker.transform.localRotation, Quaternion.Identity) - 1f, 4);
        Assert.All(objects[6..], o => Assert.True(o.activeSelf));
        Assert.All(objects[..6], o => Assert.False(o.activeSelf));
    }

    /// <summary>
    /// The list has a single entry, so neither selection matches one. The setup must leave the
    /// truck at the origin and the object hidden, and report it in the log rather than throw.
    /// </summary>
    [Theory]
    [InlineData("Level12")]   // a level of another group
    [InlineData("")]          // nothing selected
    public void A_selection_outside_the_group_sets_nothing_up_and_says_so(string level)
    {
        using var rt = new Runtime();
        rt.NewScene("Level1_8");
        PrefStore.SetString(PrefKeys.LevelsValue1, level);
        var truck = new GameObject("Forklift");
        var shown = new GameObject("Pallets"); shown.SetActive(false);
        var setup = new GameObject("Setup").AddComponent<Level_Active>();
        setup.Forklift = truck;
        setup.LevelList.Add(new Level_Active.Levels { forklift = new Vector3(5, 0, 5), conterpallet = shown });
        rt.Frame(1f / 60f);
        Assert.Equal(Vector3.Zero, truck.transform.position);
        Assert.False(shown.activeSelf);
        Assert.Equal(0, rt.ExceptionCount);
        Assert.Contains(rt.Log.Lines, l => l.Contains("is not a level of this scene"));
    }

    /// <summary>
    /// Fills a Level17_24 component with objects that start shown, except Cameral24. Hiding is most
    /// of what the component does, so a group still shown was left on or switched on by it.
    /// </summary>
    sealed class DockRig
    {
        public readonly Level17_24 Setup;
        public readonly GameObject[] L17_19, L20, L21, L22, L23, Cams, Canvas;
        public readonly GameObject Pallet1R, Pallet2R, BCamera, FPS, Cameral24, CanvasFPS;

        public DockRig(Runtime rt, string level)
        {
            rt.NewScene("Level17_24");
            // The selection is in the store before the component exists, so it can be read as
            // early as the component likes.
            PrefStore.SetString(PrefKeys.LevelsValue1, level);
            GameObject[] Group(string n, bool on) => Enumerable.Range(0, 2).Select(i => { var g = new GameObject(n + i); g.SetActive(on); return g; }).ToArray();
            L17_19 = Group("L17_19", true); L20 = Group("L20", true); L21 = Group("L21", true);
            L22 = Group("L22", true); L23 = Group("L23", true); Cams = Group("Cam", true); Canvas = Group("Canvas", true);
            Pallet1R = new GameObject("Pallet1R"); Pallet2R = new GameObject("Pallet2R");
            BCamera = new GameObject("BCamera"); FPS = new GameObject("FPS");
            Cameral24 = new GameObject("Cameral24"); Cameral24.SetActive(false);
            CanvasFPS = new GameObject("CanvasFPS");
            Setup = new GameObject("Setup").AddComponent<Level17_24>();
            Setup.L17_19 = L17_19.ToList<GameObject?>(); Setup.L20 = L20.ToList<GameObject?>(); Setup.L21 = L21.ToList<GameObject?>();
            Setup.L22 = L22.ToList<GameObject?>(); Setup.L23 = L23.ToList<GameObject?>();
            Setup.Camera = Cams.ToList<GameObject?>(); Setup.Canvas = Canvas.ToList<GameObject?>();
            Setup.Pallet1R = Pallet1R; Setup.Pallet2R = Pallet2R; Setup.BCamera = BCamera; Setup.FPS = FPS;
            Setup.Cameral24 = Cameral24; Setup.CanvasFPS = CanvasFPS;
        }

        /// <summary>
        /// Names the groups whose objects are all on, in a fixed order, so one string comparison
        /// covers them together. A group with one object off is left out. Cam is included, so an
        /// expected "L20" also says that the cameras are off.
        /// </summary>
        public string Shown() => string.Join(" ", new (string, GameObject[])[]
            { ("L17_19", L17_19), ("L20", L20), ("L21", L21), ("L22", L22), ("L23", L23), ("Cam", Cams) }
            .Where(g => g.Item2.All(o => o.activeSelf)).Select(g => g.Item1));
    }

    /// <summary>
    /// Level 16 lies outside this scene and ends with every listed group hidden. Level 24 shares
    /// the objects of 17 to 19 but differs in the checks below: both pallets, FPS and Canvas are
    /// off and Cameral24 is on.
    /// </summary>
    [Theory]
    [InlineData("Level16", "")]
    [InlineData("Level17", "L17_19")]
    [InlineData("Level19", "L17_19")]
    [InlineData("Level20", "L20")]
    [InlineData("Level21", "L21")]
    [InlineData("Level22", "L22")]
    [InlineData("Level23", "L23")]
    [InlineData("Level24", "L17_19")]
    public void The_dock_shows_each_levels_objects(string level, string shown)
    {
        using var rt = new Runtime();
        var d = new DockRig(rt, level);
        rt.Frame(1f / 60f);
        Assert.Equal(shown, d.Shown());
        bool readyGone = level is "Level22" or "Level23" or "Level24";
        Assert.Equal(!readyGone, d.Pallet1R.activeSelf);
        Assert.Equal(!readyGone, d.Pallet2R.activeSelf);
        bool flight = level == "Level24";
        Assert.Equal(!flight, d.FPS.activeSelf);
        Assert.Equal(flight, d.Cameral24.activeSelf);
        Assert.All(d.Canvas, c => Assert.Equal(!flight, c.activeSelf));
    }

    /// <summary>
    /// Hiding once at the start would pass a single frame, so both objects are switched on again
    /// after the first and read after the second. Level 22 is the control: there nothing turns them
    /// off.
    /// </summary>
    [Theory]
    [InlineData("Level23", false, true)]
    [InlineData("Level24", true, false)]
    [InlineData("Level22", true, true)]
    public void Every_frame_the_dock_keeps_the_back_camera_off_in_23_and_the_worker_controls_off_in_24(string level, bool bcam, bool fpsCanvas)
    {
        using var rt = new Runtime();
        var d = new DockRig(rt, level);
        rt.Frame(1f / 60f);
        d.BCamera.SetActive(true);
        d.CanvasFPS.SetActive(true);   // something else shows them again
        rt.Frame(1f / 60f);
        Assert.Equal(bcam, d.BCamera.activeSelf);
        Assert.Equal(fpsCanvas, d.CanvasFPS.activeSelf);
    }

    /// <summary>
    /// Level 47 is in the same scene and must leave both objects as they were built, play shown and
    /// title hidden.
    /// </summary>
    [Theory]
    [InlineData("Level48", true)]
    [InlineData("Level47", false)]
    public void Level_48_trades_the_play_interface_for_the_showpiece(string level, bool showpiece)
    {
        using var rt = new Runtime();
        rt.NewScene("Level41_48");
        PrefStore.SetString(PrefKeys.LevelsValue1, level);
        var play = new GameObject("Play");
        var title = new GameObject("Title"); title.SetActive(false);
        var setup = new GameObject("Setup").AddComponent<Level48>();
        setup.Canvas.Add(play); setup.CanvasT.Add(title);
        rt.Frame(1f / 60f);
        Assert.Equal(!showpiece, play.activeSelf);
        Assert.Equal(showpiece, title.activeSelf);
    }

    /// <summary>
    /// An empty component to put on the snow object. It is private to this class, so Level56 can
    /// only reach it through its base type, whatever the component is.
    /// </summary>
    sealed class Snowfall : Component { }

    /// <summary>
    /// Level 55 is the control row: weather, interface, light and sky all have to keep their
    /// starting state.
    /// </summary>
    [Theory]
    [InlineData("Level56", true)]
    [InlineData("Level55", false)]
    public void Level_56_stops_the_snow_and_clears_the_sky(string level, bool morning)
    {
        using var rt = new Runtime();
        rt.NewScene("Level49_56");
        PrefStore.SetString(PrefKeys.LevelsValue1, level);
        var play = new GameObject("Play");
        var title = new GameObject("Title"); title.SetActive(false);
        var snow = new GameObject("Snow");
        var weather = snow.AddComponent<Snowfall>();
        var sun = new GameObject("Sun").AddComponent<Light>();
        // Set below the 1 expected for level 56, so a change in the light can be seen.
        sun.intensity = 0.3f;
        var clear = new Material("clear_sky", new Color(0.4f, 0.6f, 0.9f));
        var setup = new GameObject("Setup").AddComponent<Level56>();
        setup.Canvas.Add(play); setup.CanvasT.Add(title);
        setup.Snow = snow; setup.Light = sun; setup.skybox1 = clear;
        rt.Frame(1f / 60f);
        Assert.Equal(!morning, weather.enabled);
        Assert.Equal(!morning, play.activeSelf);
        Assert.Equal(morning, title.activeSelf);
        Assert.Equal(morning ? 1f : 0.3f, sun.intensity);
        Assert.Equal(morning, RenderSettings.skybox == clear);
    }
}

/// <summary>The season pages of the real main menu.</summary>
public class SeasonPageTests
{
    /// <summary>
    /// The three pages hold 24 + 24 + 16 = 64 buttons. Each level must have its successor on the
    /// same page, because the test looks there for the next button as the locked one.
    /// </summary>
    [Theory]
    [InlineData(1, 24)]
    [InlineData(30, 24)]
    [InlineData(60, 16)]
    public void Each_season_lists_its_levels_with_locks_and_stars(int level, int buttons)
    {
        // Seeded before the session starts, so the menu finds these values when it first loads.
        var store = new MemoryPrefStore();
        store.SetInt(PrefKeys.TestG, 1);
        store.SetInt(PrefKeys.TutorialTest, 1);
        store.SetInt(PrefKeys.Level(1), 1);
        store.SetInt(PrefKeys.Level(level), 1);
        // 10000 is exactly the two-star score, so the second star must be on and the third off.
        store.SetInt(PrefKeys.LevelScore(level), 10000);
        using var s = new HeadlessSession(new HeadlessOptions { Prefs = store });
        MainMenuPages.OpenSeason(s, level);
        var list = s.Runtime.FindByPath($"/Canvas/{MainMenuPages.Page(level)}/LevelList")!;
        // Called without the flag for inactive objects, so only buttons that are showing count and
        // a hidden template does not.
        var shown = list.GetComponentsInChildren<LevelButton>();
        Assert.Equal(buttons, shown.Length);

        var open = shown.Single(b => b.LevelText!.text == level.ToString());
        Assert.True(open.GetComponent<Button>()!.interactable);
        Assert.False(open.Lock!.activeSelf);
        Assert.True(open.Star2!.activeSelf && !open.Star3!.activeSelf);
        var next = shown.Single(b => b.LevelText!.text == (level + 1).ToString());
        Assert.False(next.GetComponent<Button>()!.interactable);
        Assert.True(next.Lock!.activeSelf);
        Assert.False(next.Star1!.activeSelf);
        Assert.Equal(0, s.Runtime.ExceptionCount);
    }
}

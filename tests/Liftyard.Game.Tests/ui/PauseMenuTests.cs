/*
 * Plays the pause menu through simulated clicks, keys and drags in the Warehouse scene, and tests
 * single menu components on small hand-built objects. The scene tests go through Warehouse, Click
 * and Shown: start a session, act on a UI path, let two frames pass, then read visibility, time
 * scale, stored preferences and the live objects. The fixture tests build their object inactive,
 * set its fields and only then activate it, so the component starts with its values in place.
 * PrefStore, Time, AudioListener and QualitySettings are static and are read for the runtime in
 * use, so a test sets up its session or runtime before touching them.
 */
using Liftyard.Engine;
using Liftyard.Engine.Headless;

namespace Liftyard.Game.Tests;

/// <summary>The in-game pause menu over a driving scene, the settings it applies and stores at scene start, and
/// the next-level action of the career menu.</summary>
[Collection(MenuSceneCollection.Name)]
public class PauseMenuTests
{
    const string Panel = "/PauseMenu/Panel/Window/";
    const string Left = Panel + "Columns/Left/";
    const string Right = Panel + "Columns/Right/";

    static HeadlessSession Warehouse(IKeyValueStore? store = null, string? dataDir = null)
    {
        // A data folder wins: Prefs is then null, a passed store is ignored and the settings live
        // in that folder. Otherwise the given store is used, or a fresh one in memory so that
        // tests do not share settings.
        var s = new HeadlessSession(new HeadlessOptions { Prefs = dataDir == null ? store ?? new MemoryPrefStore() : null, DataDirectory = dataDir });
        s.LoadScene("Warehouse");
        s.Step(2);
        return s;
    }

    /// <summary>
    /// The two frames let the click take effect before the caller looks at the result.
    /// </summary>
    static void Click(HeadlessSession s, string path) { s.Do("click " + path); s.Step(2); }
    /// <summary>
    /// Asks for activeInHierarchy, so an object under a hidden parent counts as not shown. The path
    /// must exist, or the call throws.
    /// </summary>
    static bool Shown(string path) => Runtime.Current.FindByPath(path)!.activeInHierarchy;

    [Fact]
    public void A_scene_starts_by_storing_every_setting_of_its_panel_and_confirms_it_for_two_seconds()
    {
        using var s = Warehouse();
        // Every integer setting but InvertPalletTruck must have a key after the start, although
        // the store began empty.
        foreach (var k in PrefKeys.IntSettings.Where(k => k != PrefKeys.InvertPalletTruck)) Assert.True(PrefStore.HasKey(k), k);
        foreach (var k in PrefKeys.FloatSettings) Assert.True(PrefStore.HasKey(k), k);
        Assert.Equal(0.8f, PrefStore.GetFloat(PrefKeys.masterVolume), 3); // the volume the panel shows is the one in force
        Assert.Equal(0.8f, AudioListener.volume, 3);
        Assert.Equal(3, PrefStore.GetInt(PrefKeys.Videosettings));
        Assert.True(Shown("/PauseMenu/Confirmation"));
        // The confirmation's two seconds must be over within these 125 frames.
        s.Step(125);
        Assert.False(Shown("/PauseMenu/Confirmation"));
        // The frame-time readout is off unless a setting turns it on.
        Assert.False(GameObject.Find("/PauseMenu")!.GetComponent<fps_limit_60>()!.enabled);
    }

    [Fact]
    public void Escape_or_the_menu_button_pauses_into_the_settings_and_resume_or_Escape_goes_back_to_the_game()
    {
        using var s = Warehouse();
        Assert.True(Shown("/FPS/FootUI"));
        s.Do("key Escape");
        s.Step(2);
        Assert.True(Shown("/PauseMenu/Panel"));
        Assert.False(Shown("/PauseMenu/Overlay"));
        Assert.False(Shown("/FPS/FootUI"));
        Assert.Equal(0f, Time.timeScale);
        var worker = GameObject.Find("/FPS")!.transform.position;
        // W is held through 30 paused frames and released before the game resumes, so the key
        // cannot move the worker later in the test.
        s.Do("keydown W");
        s.Step(30);
        s.Do("keyup W");
        s.Step(1);
        Assert.True(Vector3.Distance(worker, GameObject.Find("/FPS")!.transform.position) < 1e-3f, "nothing moves while paused");
        s.Do("key Escape");
        s.Step(2);
        Assert.False(Shown("/PauseMenu/Panel"));
        Assert.True(Shown("/FPS/FootUI"));
        Assert.Equal(1f, Time.timeScale);

        // The second way in: the button pauses just as Escape does.
        Click(s, "/PauseMenu/Overlay/PauseButton");
        Assert.True(Shown("/PauseMenu/Panel"));
        Click(s, Panel + "Actions/Help");
        Assert.True(Shown("/PauseMenu/Info"));
        Assert.False(Shown("/PauseMenu/Panel"));
        Click(s, "/PauseMenu/Info/Window/Footer/Close");
        Assert.False(Shown("/PauseMenu/Info"));
        // Closing the help goes straight back to the game, with the overlay shown and time
        // running, and not to the settings it was opened from.
        Assert.True(Shown("/PauseMenu/Overlay"));
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void The_control_layout_page_of_the_pause_menu_changes_the_forklift_at_once_and_goes_back_to_the_settings()
    {
        using var s = Warehouse();
        var forklift = GameObject.Find("/Forklift")!.GetComponent<Forklift_01>()!;
        // The forklift starts with the steering wheel set, so the switch to the joystick below is
        // a real change.
        Assert.True(forklift.SteeringSet);
        Click(s, "/PauseMenu/Overlay/PauseButton");
        Click(s, Panel + "Actions/Controls");
        Assert.True(Shown("/PauseMenu/Controls"));
        Assert.False(Shown("/PauseMenu/Panel"));
        Assert.Equal(0f, Time.timeScale);
        Click(s, "/PauseMenu/Controls/Window/Pages/Forklift/Steering/Options/Joystick");
        Click(s, "/PauseMenu/Controls/Window/Pages/Forklift/Gear/Options/On");
        Assert.False(forklift.Joystik); // not before apply
        Click(s, "/PauseMenu/Controls/Window/Footer/Apply");
        // Apply stores the choices as numbers, Joystick as 4 and gear On as 2, and changes the
        // live forklift in the same step, without a scene reload.
        Assert.Equal(4, PrefStore.GetInt("ControlForklift"));
        Assert.Equal(2, PrefStore.GetInt("GearForklift"));
        Assert.True(forklift.Joystik);
        Assert.False(forklift.SteeringSet);
        Assert.True(forklift.GearSet);
        // Back returns to the settings panel, still in the pause; Escape from there resumes the
        // game.
        Click(s, "/PauseMenu/Controls/Window/Footer/Back");
        Assert.True(Shown("/PauseMenu/Panel"));
        s.Do("key Escape");
        s.Step(2);
        Assert.False(Shown("/PauseMenu/Panel"));
        Assert.Equal(1f, Time.timeScale);
    }

    /// <summary>
    /// Restart loads the Warehouse again, so in that case the time scale is what tells the paused
    /// scene from the fresh one.
    /// </summary>
    [Theory]
    [InlineData("MainMenu", "MainMenu")]
    [InlineData("Restart", "Warehouse")]
    public void Leaving_through_the_panel_loads_its_scene_and_lets_time_run_again(string button, string scene)
    {
        using var s = Warehouse(new MemoryPrefStore());
        PrefStore.SetInt(PrefKeys.TestG, 1);
        Click(s, "/PauseMenu/Overlay/PauseButton");
        Click(s, Panel + "Actions/" + button);
        s.Step(1);
        Assert.Equal(scene, s.Runtime.ActiveSceneName);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void Settings_stored_by_one_run_are_applied_by_the_next_run_on_the_same_data_folder()
    {
        // Three sessions follow one another on one temporary folder. Each is disposed before the
        // next opens it, so a setting can only be carried over by what was stored there.
        var dir = Directory.CreateTempSubdirectory("liftyard-settings-").FullName;
        try
        {
            using (var s = Warehouse(dataDir: dir))
            {
                Click(s, "/PauseMenu/Overlay/PauseButton");
                Click(s, Left + "Quality/Choice");
                // The open list hangs under the PauseMenu object, not under the dropdown. Items
                // count from 0, so Item1 gives quality level 1.
                Click(s, GameObject.Find("/PauseMenu")!.transform.GetPath() + "/DropdownList/Item1");
                Click(s, Left + "Switches/Shadows");
                Click(s, Left + "Switches/FrameTime");
                // Drags the volume from the middle of the bar to a fifth of its width in 4 steps.
                // The exact value depends on the bar's geometry, so the next run checks only that
                // it lies between 0 and 0.5, below the usual 0.8.
                s.Do($"drag {Right}Master/Bar 0.5,0.5 0.2,0.5 4");
                s.Step(8);
                Click(s, Panel + "Footer/Apply");
                Assert.Equal(1, QualitySettings.GetQualityLevel());
            }
            using (var s = Warehouse(dataDir: dir))
            {
                Assert.Equal(1, QualitySettings.GetQualityLevel());
                Assert.Equal(1, Runtime.Current.FindByPath(Left + "Quality/Choice")!.GetComponent<Dropdown>()!.value);
                // The stored switch has to reach the scene's light, not just the toggle in the
                // panel.
                Assert.Equal(LightShadows.None, GameObject.Find("/Sun")!.GetComponent<Light>()!.shadows);
                Assert.True(GameObject.Find("/PauseMenu")!.GetComponent<fps_limit_60>()!.enabled);
                Assert.InRange(AudioListener.volume, 0f, 0.5f);
                Assert.Equal(AudioListener.volume, PrefStore.GetFloat(PrefKeys.masterVolume), 4);
            }
            // The third run opens the main menu, whose own settings page must show the same stored
            // values as the pause menu.
            using (var s = new HeadlessSession(new HeadlessOptions { DataDirectory = dir }))
            {
                s.LoadScene("MainMenu");
                s.Step(2);
                Assert.Equal(1, QualitySettings.GetQualityLevel());
                Assert.False(Runtime.Current.FindByPath("/Canvas/GraphicsSettings/Switches/Shadows")!.GetComponent<Toggle>()!.isOn);
                Assert.True(Runtime.Current.FindByPath("/Canvas/GraphicsSettings/Switches/FrameTime")!.GetComponent<Toggle>()!.isOn);
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Loaded_sensitivity_and_opacity_survive_the_start_up_apply_and_the_labels_follow_their_sliders()
    {
        // Stored before the scene starts. The start-up apply writes the panel's controls back to
        // the store, so a control that was not filled first would overwrite these two values.
        var store = new MemoryPrefStore();
        store.SetFloat(PrefKeys.masterSen, 1.1f);
        store.SetFloat(PrefKeys.Opacity, 0.6f);
        using var s = Warehouse(store);
        // the loader writes "1" and setting the slider runs the panel's own handler, which shows one decimal
        Assert.Equal("1.1", Runtime.Current.FindByPath(Right + "Sensitivity/Value")!.GetComponent<Text>()!.text);
        Assert.Equal(0.6f, Runtime.Current.FindByPath(Right + "Opacity/Bar")!.GetComponent<Slider>()!.value, 4);
        Assert.Equal(1.1f, PrefStore.GetFloat(PrefKeys.masterSen), 4); // the start-up apply keeps the loaded value
        Assert.Equal(0.6f, PrefStore.GetFloat(PrefKeys.Opacity), 4);
        // Assigning value runs the slider's change handler at once, so the label is right without
        // stepping a frame.
        Runtime.Current.FindByPath(Right + "Sensitivity/Bar")!.GetComponent<Slider>()!.value = 2.5f;
        Assert.Equal("2.5", Runtime.Current.FindByPath(Right + "Sensitivity/Value")!.GetComponent<Text>()!.text);
    }

    [Fact]
    public void A_scene_that_cannot_be_loaded_returns_to_the_menu_which_says_why()
    {
        var store = new MemoryPrefStore();
        store.SetInt(PrefKeys.TestG, 1);
        using var s = Warehouse(store);
        // Has to be set before the failing load, since it names the scene to go to instead.
        s.Runtime.FallbackScene = "MainMenu";
        SceneLoader.LoadLevel("Level57_64_missing");
        s.Step(3);
        Assert.Equal("MainMenu", s.Runtime.ActiveSceneName);
        Assert.True(Shown("/Canvas/LoadError"));
        Assert.Contains("Level57_64_missing", Runtime.Current.FindByPath("/Canvas/LoadError/Body")!.GetComponent<Text>()!.text);
        s.Do("click /Canvas/LoadError/Footer/Close");
        s.Step(2);
        Assert.False(Shown("/Canvas/LoadError"));
        // Closing the message also clears the stored error, so it is not left for a later visit to
        // the menu.
        Assert.Null(SceneLoader.LastError);
    }

    // ---------------- the career menu's next level, on a small fixture ----------------
    static (Runtime rt, ButtonLevels menu) Career(string? stored, int lastLevel = 16)
    {
        var rt = new Runtime();
        rt.NewScene("Level9_16");
        if (stored != null) PrefStore.SetString(PrefKeys.LevelsValue1, stored);
        var go = new GameObject("PauseMenu");
        // Kept inactive while the fields are set, so the component's start-up code sees the scene
        // names and the last level.
        go.SetActive(false);
        var m = go.AddComponent<ButtonLevels>();
        m.SceneNextL = "Level9_16"; m.SceneNextL1 = "Level17_24"; m.LastLevel = lastLevel;
        go.SetActive(true);
        return (rt, m);
    }

    /// <summary>
    /// The number after "Level" goes up by one and is compared with the last level, 16: Level12
    /// becomes Level13 and stays in Level9_16, while Level16 becomes Level17, past the limit, and
    /// moves on to Level17_24.
    /// </summary>
    [Theory]
    [InlineData("Level9", "Level10", "Level9_16")]
    [InlineData("Level12", "Level13", "Level9_16")]
    [InlineData("Level16", "Level17", "Level17_24")]
    [InlineData("Levelx2", "Level1", "Level9_16")]   // not digits: 0, then the next
    public void Next_level_stores_the_following_level_and_loads_the_scene_that_holds_it(string stored, string next, string scene)
    {
        var (rt, m) = Career(stored);
        using var _ = rt;
        m.TypegameDialog("NextL");
        Assert.Equal(next, PrefStore.GetString(PrefKeys.LevelsValue1));
        // No frame has run since the call, so the load is still pending and its name is read from
        // LoadingSceneName.
        Assert.Equal(scene, rt.LoadingSceneName);
    }

    [Fact]
    public void An_odd_sized_level_name_keeps_the_counter_where_it_was()
    {
        var (rt, m) = Career("Level100");
        using var _ = rt;
        // Level100 has three digits and is not taken over, so counting goes on from this 20: the
        // next level is 21, which is past 16 and belongs to the second scene.
        m.LevelS = 20;
        m.TypegameDialog("NextL");
        Assert.Equal("Level21", PrefStore.GetString(PrefKeys.LevelsValue1));
        Assert.Equal("Level17_24", rt.LoadingSceneName);
    }

    [Theory]
    [InlineData(0, "L")]
    [InlineData(1, "M")]
    [InlineData(2, "H")]
    [InlineData(5, "")]   // outside 0..2: the six objects stay as they were
    public void The_texture_detail_shows_exactly_its_two_sets(int texture, string shown)
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        var go = new GameObject("PauseMenu");
        go.SetActive(false);
        var m = go.AddComponent<ButtonTutorial>();
        var sets = new Dictionary<string, GameObject>();
        foreach (var n in new[] { "H", "M", "L", "HD", "MD", "LD" }) sets[n] = new GameObject("texture" + n);
        m.textureH = sets["H"]; m.textureM = sets["M"]; m.textureL = sets["L"]; m.textureHD = sets["HD"]; m.textureMD = sets["MD"]; m.textureLD = sets["LD"];
        m.Texture1 = texture;
        go.SetActive(true);
        rt.RunFrames(1);
        // The letter picks an object and its D partner: "L" expects textureL and textureLD active
        // and the other four hidden. New objects start active, so for 5 all six are expected to be
        // active still.
        foreach (var (n, obj) in sets)
            Assert.Equal(shown == "" || n.StartsWith(shown), obj.activeSelf);
        // The number is stored as given, even the 5 that matches no set.
        Assert.Equal(texture, PrefStore.GetInt(PrefKeys.Texturesettings));
    }

    [Fact]
    public void The_frame_time_readout_converges_on_the_frame_time_and_starts_a_tenth_of_the_way()
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        var fps = new GameObject("Canvas").AddComponent<fps_limit_60>();
        // One frame of 20 ms moves the reading a tenth of the way up from zero: 2.0 ms, shown as
        // 1000 / 2 = 500 fps. After 200 more frames it has settled on 20.0 ms, or 50 fps.
        rt.Frame(0.02f);
        Assert.Equal("2.0 ms (500 fps)", fps.Text);
        rt.RunFrames(200, 0.02f);
        Assert.Equal("20.0 ms (50 fps)", fps.Text);
    }

    /// <summary>
    /// With a stored volume the result is 0.8 * 0.5 = 0.4. Without one the factor is not applied
    /// either, and the source keeps the 0.9 it was given.
    /// </summary>
    [Theory]
    [InlineData(true, 0.5f, 0.8f, 0.4f)]
    [InlineData(false, 0.5f, 0.8f, 0.9f)]   // nothing stored: the sound keeps its own volume
    public void An_effect_sound_takes_the_stored_effects_volume_times_its_factor(bool stored, float factor, float sfx, float expected)
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        if (stored) PrefStore.SetFloat(PrefKeys.masterVolumeSFX, sfx);
        var go = new GameObject("Beeper");
        go.SetActive(false);
        var src = go.AddComponent<AudioSource>();
        src.volume = 0.9f;
        go.AddComponent<SFXSoundQorv>().Multiplication = factor;
        go.SetActive(true);
        rt.RunFrames(1);
        Assert.Equal(expected, src.volume, 4);
    }
}

/// <summary>The reduced scene-start loader fills only quality, texture, the readout switch and the master volume.</summary>
public class ReducedLoaderTests
{
    [Fact]
    public void The_reduced_loader_fills_quality_texture_readout_and_master_volume_and_nothing_else()
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        // The stored values differ from what the controls below start with (quality 1 against 3,
        // texture 0 against 2, readout on against off, volume 0.3 against 0.8), so a control the
        // loader missed would show.
        PrefStore.SetInt(PrefKeys.Videosettings, 1);
        PrefStore.SetInt(PrefKeys.Texturesettings, 0);
        PrefStore.SetInt(PrefKeys.masterfps, 1);
        PrefStore.SetInt(PrefKeys.mastershadows, 0);
        PrefStore.SetFloat(PrefKeys.masterVolume, 0.3f);
        PrefStore.SetFloat(PrefKeys.masterSen, 4f);
        PrefStore.SetInt(PrefKeys.Money, 70);
        var quality = UiFactory.Dropdown(null, "Quality", QualitySettings.names);
        quality.SetValueWithoutNotify(3);
        var texture = UiFactory.Dropdown(null, "Texture", new[] { "Low", "Medium", "High" });
        texture.SetValueWithoutNotify(2);
        var fps = UiFactory.Toggle(null, "Fps", "Readout", false);
        var shadows = UiFactory.Toggle(null, "Shadows", "Shadows", true);
        var volume = UiFactory.Slider(null, "Volume", 0, 1, 0.8f);
        // The two texture objects start the wrong way round for texture 0: the loader must show
        // the low one and hide the high one.
        var low = new GameObject("textureL"); low.SetActive(false);
        var high = new GameObject("textureH");
        var go = new GameObject("PauseMenu");
        go.SetActive(false);
        var menu = go.AddComponent<ButtonTutorial>();
        // Menu and loader share the same controls. The loader has to fill them before the menu's
        // start-up apply reads them, or the apply would store the old 3, 2 and 0.8 over the saved
        // settings.
        menu.QualityDropDown = quality; menu.TextureDropDown = texture; menu.fpsToggle = fps; menu.ShadowsToggle = shadows;
        menu.volumeSlider = volume; menu.Quality1 = 3; menu.Texture1 = 2;
        var loader = go.AddComponent<Init_LoadPreferencesF>();
        loader.canUse = true; loader.menuController = menu; loader.QualityDropDown = quality; loader.TextureDropDown = texture;
        loader.fpsToggle = fps; loader.volumeSlider = volume; loader.textureL = low; loader.textureH = high;
        // Activated only when both components are fully wired, because their start-up work begins
        // here.
        go.SetActive(true);
        rt.RunFrames(1);
        Assert.Equal(1, quality.value);
        Assert.Equal(0, texture.value);
        Assert.True(fps.isOn);
        Assert.True(shadows.isOn);          // shadows are not the reduced loader's
        Assert.Equal(0.3f, volume.value, 4);
        Assert.True(low.activeSelf);
        Assert.False(high.activeSelf);
        Assert.Equal(70, loader.Money);
        // the pause menu's start-up apply stored what the loader put in its controls
        Assert.Equal(1, PrefStore.GetInt(PrefKeys.Videosettings));
        Assert.Equal(1, QualitySettings.GetQualityLevel());
        // It was stored as 0, but the loader left the shadows toggle on, so the apply wrote 1 over
        // it.
        Assert.Equal(1, PrefStore.GetInt(PrefKeys.mastershadows));
        Assert.Equal(0.3f, PrefStore.GetFloat(PrefKeys.masterVolume), 4);
    }
}

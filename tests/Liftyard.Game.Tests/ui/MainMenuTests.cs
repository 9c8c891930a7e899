/*
 * Plays the main menu as a user would, with clicks, drags and the Escape key in a headless
 * session, and checks panels, menu codes and stored settings. Menu prepares the store, loads the
 * scene and steps it; Click, Escape and Choose each send input and then let frames pass, so a
 * check can follow at once. Tests that need a restart make the store themselves and open a second
 * session on it. Paths start at /Canvas for what is drawn, while /Menu holds the MenuController
 * whose menuNumber says which screen is open.
 */
using Liftyard.Engine;
using Liftyard.Engine.Headless;
using Liftyard.Packages.Calendar;

namespace Liftyard.Game.Tests;

/// <summary>Scripted runs through the real main menu: first start, the screens and their way back, the
/// setting groups, delete all, and the daily reward.</summary>
[Collection(MenuSceneCollection.Name)]
public class MainMenuTests
{
    /// <summary>The menu with the first start already answered, unless <paramref name="firstStart"/>.</summary>
    static HeadlessSession Menu(IKeyValueStore? store = null, bool firstStart = false, Func<DateTime>? clock = null)
    {
        store ??= new MemoryPrefStore();
        // An existing value is left alone, so a second session on the same store starts from what
        // the first one left there.
        if (!firstStart && !store.HasKey(PrefKeys.TestG)) store.SetInt(PrefKeys.TestG, 1);
        var s = new HeadlessSession(new HeadlessOptions { Prefs = store });
        // Registered before the scene loads, so the menu meets the calendar with the test's clock
        // from its first frame.
        if (clock != null) s.Runtime.Services.Register<IRewardCalendar>(new RewardCalendar(clock: clock));
        s.LoadScene("MainMenu");
        s.Step(2);
        return s;
    }

    /// <summary>
    /// Looked up anew on each use, because confirming the first-start screen loads the scene again
    /// and replaces the object; a kept reference would point at the old menu.
    /// </summary>
    static MenuController Controller => GameObject.Find("/Menu")!.GetComponent<MenuController>()!;
    /// <summary>
    /// Uses activeInHierarchy, so a panel that is switched on under a hidden parent counts as not
    /// shown.
    /// </summary>
    static bool Shown(string path) => Runtime.Current.FindByPath(path)!.activeInHierarchy;

    static void Click(HeadlessSession s, string path)
    {
        s.Do("click " + path);
        s.Step(2);
    }

    static void Escape(HeadlessSession s)
    {
        s.Do("key Escape");
        s.Step(2);
    }

    [Fact]
    public void First_start_asks_for_quality_and_texture_before_the_menu_then_reloads_with_them()
    {
        using var s = Menu(firstStart: true);
        Assert.True(Shown("/Canvas/GraphicsSettings1"));
        Assert.False(Shown("/Canvas/MenuDefault"));
        Assert.False(Shown("/Canvas/Tutorial"));
        // The flag is set as soon as the questions appear, before anything has been confirmed.
        Assert.Equal(1, PrefStore.GetInt(PrefKeys.TestG));

        // confirming with a choice still on "Choose..." says so and stores nothing
        Click(s, "/Canvas/GraphicsSettings1/Footer/Confirm");
        Assert.True(Shown("/Canvas/GraphicsSettings1/Message"));
        Assert.False(PrefStore.HasKey(PrefKeys.Videosettings));
        Assert.Equal("MainMenu", s.Runtime.ActiveSceneName);

        // Low is the third entry: the stored level is one less than the list index
        Choose(s, "/Canvas/GraphicsSettings1/Quality/Choice", 2);
        // Entry 0 is "Choose...", so entry 1 is stored as 0, in the same way as quality entry 2 is
        // stored as 1.
        Choose(s, "/Canvas/GraphicsSettings1/Texture/Choice", 1);
        var before = GameObject.Find("/Menu");
        Click(s, "/Canvas/GraphicsSettings1/Footer/Confirm");
        Assert.Equal(1, PrefStore.GetInt(PrefKeys.Videosettings));
        Assert.Equal(0, PrefStore.GetInt(PrefKeys.Texturesettings));
        Assert.NotSame(before, GameObject.Find("/Menu")); // the menu scene was loaded again
        s.Step(2);
        Assert.Equal(1, QualitySettings.GetQualityLevel());
        Assert.True(Shown("/Canvas/MenuDefault"));
        Assert.False(Shown("/Canvas/GraphicsSettings1"));
        Assert.True(Shown("/Canvas/Tutorial"));
        // The dropdown in the options has index 1 for stored level 1, so its index equals the
        // level, unlike the first-start list, which is one higher.
        Assert.Equal(1, Runtime.Current.FindByPath("/Canvas/GraphicsSettings/Quality/Choice")!.GetComponent<Dropdown>()!.value);
    }

    /// <summary>Opens a dropdown with a click and clicks one of its entries.</summary>
    static void Choose(HeadlessSession s, string dropdown, int index)
    {
        Click(s, dropdown);
        // The list is read after the click that opens it, and the entry's path is built from that
        // object because its place in the scene is not fixed here.
        var list = Runtime.Current.FindByPath(dropdown)!.GetComponent<Dropdown>()!.ListObject;
        Assert.NotNull(list);
        Click(s, list!.transform.GetPath() + "/Item" + index);
        Assert.Equal(index, Runtime.Current.FindByPath(dropdown)!.GetComponent<Dropdown>()!.value);
    }

    /// <summary>
    /// Codes are shared between panels, such as 7 for the tutorial, free-roam and PvP choices, so a
    /// row names the panel as well. Escape follows the codes and not the clicks: the career list is
    /// two clicks deep, yet leads straight back to code 1.
    /// </summary>
    public static TheoryData<string[], int, string, int, string> Screens => new()
    {
        // clicks from the main menu, the code they reach, the panel shown, the code Escape leads to, the panel then shown
        { new[] { "MenuDefault/Options" }, 2, "Settings", 1, "MenuDefault" },
        { new[] { "MenuDefault/Options", "Settings/Graphics" }, 3, "GraphicsSettings", 2, "Settings" },
        { new[] { "MenuDefault/Options", "Settings/Sound" }, 4, "SoundSettings", 2, "Settings" },
        { new[] { "MenuDefault/Options", "Settings/Gameplay" }, 5, "GameplaySettings", 2, "Settings" },
        { new[] { "MenuDefault/Options", "Settings/Gameplay", "GameplaySettings/ControlScreens/Controls" }, 6, "ControlsSettings", 5, "GameplaySettings" },
        { new[] { "MenuDefault/Options", "Settings/Gameplay", "GameplaySettings/ControlScreens/Keyboard" }, 6, "ControlsSettings1", 5, "GameplaySettings" },
        { new[] { "MenuDefault/Options", "Settings/ResetAll" }, 10, "Reset", 2, "Settings" },
        { new[] { "MenuDefault/Tutorial" }, 7, "SelectgameTutorial", 1, "MenuDefault" },
        { new[] { "MenuDefault/FreeRoam" }, 7, "SelectgameSingleplayer", 1, "MenuDefault" },
        { new[] { "MenuDefault/Modes/PvP" }, 7, "SelectgamePvP", 1, "MenuDefault" },
        { new[] { "MenuDefault/News" }, 8, "News", 1, "MenuDefault" },
        { new[] { "MenuDefault/Reward" }, 8, "Reward", 1, "MenuDefault" },
        { new[] { "MenuDefault/Social" }, 8, "Social", 1, "MenuDefault" },
        { new[] { "MenuDefault/Career", "SelectgameSingleplayer/Career" }, 9, "LevelsSingleplayer", 1, "MenuDefault" },
        { new[] { "MenuDefault/FreeRoam", "SelectgameSingleplayer/Maps/Map3" }, 7, "FreeroomSingleplayer3", 1, "MenuDefault" },
    };

    [Theory, MemberData(nameof(Screens))]
    public void Each_screen_is_reached_by_its_buttons_and_Escape_goes_back_one_step(string[] clicks, int code, string panel, int backCode, string backPanel)
    {
        using var s = Menu();
        foreach (var c in clicks) Click(s, "/Canvas/" + c);
        Assert.Equal(code, Controller.menuNumber);
        Assert.True(Shown("/Canvas/" + panel), panel + " shown");
        var click = GameObject.Find("/Menu")!.GetComponent<AudioSource>()!;
        // The clicks that led here used the same audio source. Stopping it means that a sound
        // playing afterwards can only come from Escape.
        click.Stop();
        Escape(s);
        Assert.Equal(backCode, Controller.menuNumber);
        Assert.True(Shown("/Canvas/" + backPanel), backPanel + " shown after Escape");
        Assert.False(Shown("/Canvas/" + panel), panel + " hidden after Escape");
        Assert.True(click.isPlaying, "Escape plays the click");
        if (backCode == 1) Assert.False(Shown("/Canvas/Background"), "the menu is not left dimmed");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Each_free_roam_button_opens_the_map_it_names(int map)
    {
        using var s = Menu();
        Click(s, "/Canvas/MenuDefault/FreeRoam");
        // The label is read before the click and compared with the title of the panel that opens,
        // so a button wired to the wrong map fails even though some panel appears.
        string label = Runtime.Current.FindByPath($"/Canvas/SelectgameSingleplayer/Maps/Map{map}/Label")!.GetComponent<Text>()!.text;
        Click(s, $"/Canvas/SelectgameSingleplayer/Maps/Map{map}");
        var panel = Runtime.Current.FindByPath($"/Canvas/FreeroomSingleplayer{map}")!;
        Assert.True(panel.activeInHierarchy);
        Assert.Equal(panel.transform.Find("Title")!.GetComponent<Text>()!.text, label);
    }

    [Fact]
    public void Escape_on_the_main_menu_does_nothing_and_plays_no_click()
    {
        using var s = Menu();
        Escape(s);
        Assert.Equal(1, Controller.menuNumber);
        Assert.True(Shown("/Canvas/MenuDefault"));
        // No button has been pressed in this session, so a playing source could only be the click
        // of an Escape that should have been ignored.
        Assert.False(GameObject.Find("/Menu")!.GetComponent<AudioSource>()!.isPlaying);
    }

    [Fact]
    public void Graphics_applied_and_left_with_Escape_are_stored_and_every_settings_page_is_saved_on_the_way_out()
    {
        using var s = Menu();
        Click(s, "/Canvas/MenuDefault/Options");
        Click(s, "/Canvas/Settings/Graphics");
        Choose(s, "/Canvas/GraphicsSettings/Quality/Choice", 1);
        Assert.Equal(1, QualitySettings.GetQualityLevel()); // the picture changes at once
        // A click flips a switch: shadows start on and are stored as 0, the frame time starts off
        // and is stored as 1.
        Click(s, "/Canvas/GraphicsSettings/Switches/Shadows");
        Click(s, "/Canvas/GraphicsSettings/Switches/FrameTime");
        Click(s, "/Canvas/GraphicsSettings/Footer/Apply");
        Assert.Equal(1, PrefStore.GetInt(PrefKeys.Videosettings));
        Assert.Equal(0, PrefStore.GetInt(PrefKeys.mastershadows));
        Assert.Equal(1, PrefStore.GetInt(PrefKeys.masterfps));
        Assert.True(Shown("/Canvas/Confirmationbox"));
        // Long enough for the confirmation box to close by itself, which it must do before the
        // next switch is clicked.
        s.Step(130);
        Assert.False(Shown("/Canvas/Confirmationbox"));

        // moved but not applied: Escape back to the options saves it too
        Click(s, "/Canvas/GraphicsSettings/Switches/Mirrors");
        // No Apply comes before this; leaving the page is what stores the mirrors switch as 0.
        Escape(s);
        Assert.Equal(0, PrefStore.GetInt(PrefKeys.MirrorToggle));
        Assert.Equal(2, Controller.menuNumber);
        Escape(s);
        Assert.Equal(1, Controller.menuNumber);
    }

    [Fact]
    public void The_effects_volume_waits_for_apply_while_the_master_volume_changes_at_once()
    {
        using var s = Menu();
        Click(s, "/Canvas/MenuDefault/Options");
        Click(s, "/Canvas/Settings/Sound");
        // Drags from the middle of the bar to one tenth of its width. The check below allows up to
        // 0.25, as the exact stopping point is not what is tested.
        s.Do("drag /Canvas/SoundSettings/Master/Bar 0.5,0.5 0.1,0.5 4");
        s.Step(8);
        s.Do("drag /Canvas/SoundSettings/Effects/Bar 0.5,0.5 0.3,0.5 4");
        s.Step(8);
        Assert.InRange(AudioListener.volume, 0f, 0.25f);
        Assert.Equal(MenuUi.OneDecimal(AudioListener.volume), Runtime.Current.FindByPath("/Canvas/SoundSettings/Master/Value")!.GetComponent<Text>()!.text);
        // The effects slider has already been moved, but the store still holds the default of 0.8
        // until Apply is clicked.
        Assert.Equal(0.8f, PrefStore.GetFloat(PrefKeys.masterVolumeSFX), 3);
        Click(s, "/Canvas/SoundSettings/Footer/Apply");
        Assert.InRange(PrefStore.GetFloat(PrefKeys.masterVolumeSFX), 0.1f, 0.5f);
        Assert.Equal(AudioListener.volume, PrefStore.GetFloat(PrefKeys.masterVolume));
    }

    /// <summary>
    /// The type of an expected value matters: the test reads an int with GetInt and anything else
    /// with GetFloat, so a float setting has to be written as 2f and not as 2.
    /// </summary>
    public static TheoryData<string, string, (string key, object value)[]> Resets => new()
    {
        { "GraphicsSettings", "Texture", new (string, object)[] { (PrefKeys.Videosettings, 3), (PrefKeys.Texturesettings, 2), (PrefKeys.mastershadows, 0), (PrefKeys.masterfps, 0), (PrefKeys.WorkerToggle, 0) } },
        { "SoundSettings", "Audio", new (string, object)[] { (PrefKeys.masterVolume, 0.8f), (PrefKeys.masterVolumeSFX, 0.8f), (PrefKeys.masterVolumeRadio, 0.8f) } },
        { "GameplaySettings", "Graphics", new (string, object)[] { (PrefKeys.masterSen, 2f), (PrefKeys.Opacity, 1f), (PrefKeys.InvertPalletTruck, 0) } },
    };

    [Theory, MemberData(nameof(Resets))]
    public void Each_group_resets_to_the_menu_defaults_and_stores_them(string panel, string _, (string key, object value)[] expected)
    {
        // The starting values all differ from the expected defaults, for example quality 0 against
        // 3 and opacity 0.4 against 1, so a reset that skips a key is caught.
        var store = new MemoryPrefStore();
        store.SetInt(PrefKeys.Videosettings, 0); store.SetInt(PrefKeys.Texturesettings, 0);
        store.SetInt(PrefKeys.mastershadows, 1); store.SetInt(PrefKeys.masterfps, 1); store.SetInt(PrefKeys.WorkerToggle, 1);
        store.SetFloat(PrefKeys.masterVolume, 0.2f); store.SetFloat(PrefKeys.masterVolumeSFX, 0.1f); store.SetFloat(PrefKeys.masterVolumeRadio, 0.3f);
        store.SetFloat(PrefKeys.masterSen, 4.5f); store.SetFloat(PrefKeys.Opacity, 0.4f); store.SetInt(PrefKeys.InvertPalletTruck, 1);
        using var s = Menu(store);
        // Opens the page through the controller instead of clicks; the names passed are the
        // controller's own, so GraphicsSettings becomes "Graphics".
        Controller.MouseClick("Options");
        Controller.MouseClick(panel switch { "GraphicsSettings" => "Graphics", "SoundSettings" => "Sound", _ => "Gameplay" });
        s.Step(1);
        Click(s, $"/Canvas/{panel}/Footer/Reset");
        foreach (var (key, value) in expected)
        {
            if (value is int i) Assert.Equal(i, PrefStore.GetInt(key));
            else Assert.Equal((float)value, PrefStore.GetFloat(key), 3);
        }
        if (panel == "GameplaySettings") Assert.Equal("2.0", Runtime.Current.FindByPath("/Canvas/GameplaySettings/Sensitivity/Value")!.GetComponent<Text>()!.text);
        // The reset has to reach the running quality level too, not just the stored number.
        if (panel == "GraphicsSettings") Assert.Equal(3, QualitySettings.GetQualityLevel());
    }

    [Fact]
    public void On_a_fresh_install_the_menu_stores_default_volumes_and_controls_but_no_quality()
    {
        using var s = Menu();
        foreach (var k in new[] { PrefKeys.masterVolume, PrefKeys.masterVolumeSFX, PrefKeys.masterVolumeRadio }) Assert.Equal(0.8f, PrefStore.GetFloat(k), 3);
        Assert.Equal(2f, PrefStore.GetFloat(PrefKeys.masterSen));
        Assert.Equal(1f, PrefStore.GetFloat(PrefKeys.Opacity));
        Assert.Equal(0, PrefStore.GetInt(PrefKeys.InvertPalletTruck));
        Assert.True(PrefStore.HasKey(PrefKeys.InvertPalletTruck));
        // Quality and texture are stored on confirm, apply or reset. This store has the first
        // start marked as answered without such a choice, so the keys stay absent.
        Assert.False(PrefStore.HasKey(PrefKeys.Videosettings));
        Assert.False(PrefStore.HasKey(PrefKeys.Texturesettings));
        Assert.Equal(3, s.Runtime.Log.Lines.Count(l => l == "masterVolume 0.8")); // the audio reset ran once per missing volume
    }

    [Fact]
    public void Delete_all_asks_first_then_clears_everything_and_the_menu_starts_as_on_a_first_start()
    {
        var store = new MemoryPrefStore();
        store.SetInt(PrefKeys.Money, 4200);
        store.SetInt(PrefKeys.Level(1), 1);
        store.SetInt(PrefKeys.Level(2), 1);
        store.SetInt(PrefKeys.TutorialTest, 1);
        using var s = Menu(store);
        Assert.Equal("4200", Runtime.Current.FindByPath("/Canvas/TopBar/Money/Value")!.GetComponent<Text>()!.text);
        Click(s, "/Canvas/MenuDefault/Options");
        Click(s, "/Canvas/Settings/ResetAll");
        // Keep must leave the money alone and return to the settings, so the same question can be
        // opened again for the real deletion.
        Click(s, "/Canvas/Reset/Footer/Keep");
        Assert.Equal(4200, PrefStore.GetInt(PrefKeys.Money));
        Assert.True(Shown("/Canvas/Settings"));

        Click(s, "/Canvas/Settings/ResetAll");
        Click(s, "/Canvas/Reset/Footer/Delete");
        // Two further frames on top of those in Click, so the menu has started again before its
        // screens are checked.
        s.Step(2);
        Assert.False(store.HasKey(PrefKeys.Money));
        Assert.False(store.HasKey(PrefKeys.Level(1)));
        Assert.False(store.HasKey(PrefKeys.TutorialTest));
        // The first-start flag was deleted with everything else, which brings the quality and
        // texture questions back.
        Assert.True(Shown("/Canvas/GraphicsSettings1"));
        Assert.Equal("0", Runtime.Current.FindByPath("/Canvas/TopBar/Money/Value")!.GetComponent<Text>()!.text);
    }

    [Fact]
    public void The_tutorial_prompt_shows_on_the_menu_until_answered_and_then_never_again_with_the_first_hint_after_it()
    {
        var store = new MemoryPrefStore();
        using (var s = Menu(store))
        {
            Assert.True(Shown("/Canvas/Tutorial"));
            Assert.False(Shown("/MenuExtras/HintModes"), "the first hint waits while the tutorial is offered");
            Click(s, "/Canvas/MenuDefault/Options");
            // The prompt belongs to the main menu: it hides on other screens and returns with
            // Escape as long as it is unanswered.
            Assert.False(Shown("/Canvas/Tutorial"));
            Escape(s);
            Assert.True(Shown("/Canvas/Tutorial"));
            // Later counts as an answer. It stores TutorialTest as 1, and the second session below
            // reads that to keep the prompt away.
            Click(s, "/Canvas/Tutorial/Buttons/Later");
            Assert.False(Shown("/Canvas/Tutorial"));
            Assert.Equal(1, PrefStore.GetInt(PrefKeys.TutorialTest));
            Assert.True(Shown("/MenuExtras/HintModes"), "once the offer is answered the first hint shows");
        }
        using (var s = Menu(store))
            Assert.False(Shown("/Canvas/Tutorial"));
    }

    [Fact]
    public void A_daily_reward_pays_once_and_its_claim_outlives_a_restart_and_a_clock_put_back()
    {
        var store = new MemoryPrefStore();
        store.SetInt(PrefKeys.Money, 1000);
        var today = new DateTime(2026, 3, 10, 9, 0, 0);
        // The lambdas capture this variable and not its value, so assigning it between sessions
        // moves the calendar's time.
        var clock = today;
        using (var s = Menu(store, clock: () => clock))
        {
            Click(s, "/Canvas/MenuDefault/Reward");
            // The amount is taken from the calendar itself, so the test still holds when the
            // reward values change.
            int value = RewardCalendars.Current.ValueOf(1);
            Assert.Equal(RewardCalendars.Current.Format(value), Runtime.Current.FindByPath("/Canvas/Reward/Calendar/Day1/Value")!.GetComponent<Text>()!.text);
            Click(s, "/Canvas/Reward/Calendar/Day1");
            Assert.Equal(1000 + value, PrefStore.GetInt(PrefKeys.Money));
            Assert.Equal(MenuUi.Plain(1000 + value), Runtime.Current.FindByPath("/Canvas/TopBar/Money/Value")!.GetComponent<Text>()!.text);
            Click(s, "/Canvas/Reward/Calendar/Day1");
            // Day 1 is already claimed and day 2 is not due until tomorrow, so neither of these
            // clicks may change the money.
            Click(s, "/Canvas/Reward/Calendar/Day2");
            Assert.Equal(1000 + value, PrefStore.GetInt(PrefKeys.Money));
            Assert.Contains($"Click 1 {value}", s.Runtime.Log.Lines);
        }
        int afterFirst = store.GetInt(PrefKeys.Money);
        // Three days back, with a new calendar on the same store. The claim has to be known from
        // the store, and an earlier date must not open day 1 or day 2 again.
        clock = today.AddDays(-3);
        using (var s = Menu(store, clock: () => clock))
        {
            Click(s, "/Canvas/MenuDefault/Reward");
            Click(s, "/Canvas/Reward/Calendar/Day1");
            Click(s, "/Canvas/Reward/Calendar/Day2");
            Assert.Equal(afterFirst, PrefStore.GetInt(PrefKeys.Money));
            Assert.True(Runtime.Current.FindByPath("/Canvas/Reward/Calendar/Day1/Tick")!.activeSelf);
        }
        // One day after the first claim, counted from today and not from the clock put back. Day 2
        // is now due and adds its own value once.
        clock = today.AddDays(1);
        using (var s = Menu(store, clock: () => clock))
        {
            Click(s, "/Canvas/MenuDefault/Reward");
            Click(s, "/Canvas/Reward/Calendar/Day2");
            Assert.Equal(afterFirst + RewardCalendars.Current.ValueOf(2), PrefStore.GetInt(PrefKeys.Money));
        }
    }
}

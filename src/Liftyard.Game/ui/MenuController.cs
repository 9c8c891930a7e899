/*
 * Runs the main menu as a set of panels, with menuNumber recording the open screen so that Update
 * knows where Escape leads. Button handlers take a string, swap panels and set that number; the
 * GoBack methods hide whole groups of panels, whichever was open. Settings handlers change pending
 * fields, and the Apply methods write those fields and the toggles to the store. ResetButton puts
 * defaults into widgets and fields and then calls the matching apply. Scenes start through
 * SceneLoader after the loading panel is shown.
 */
using Liftyard.Engine;

namespace Liftyard.Game;

/// <summary>
/// The main menu: switches between its panels (one shown, the others hidden), keeps the graphics, sound and
/// gameplay settings the player is choosing and stores them on apply, resets each group to its defaults, starts
/// the tutorials and the free-roam maps, and opens the career level lists. Escape goes back one screen.
/// </summary>
public sealed class MenuController : Component
{
    /// <summary>
    /// ResetButton uses these defaults. Quality and texture are real levels here; for the first-run
    /// dropdowns it adds 1 to them.
    /// </summary>
    public int defaultQuality;
    public int defaultTexture;
    public float defaultVolume;
    public int defaultSensitivity;
    public float defaultOpacity;
    public bool defaultInvertY;
    public string SceneName = "Tutorial";
    public string SceneName1 = "Tutorial1";
    public string SceneName2 = "Freeroom_map1";
    public string SceneName3 = "Freeroom_map2";
    public string SceneName4 = "Freeroom_map3";
    public string SceneName5 = "Freeroom_map4";
    /// <summary>
    /// The numbers in these names do not follow the map numbers: SceneName2 to SceneName5 are
    /// free-roam choices 1 to 4, SceneName7 is choice 5, and SceneName6 is the menu scene that
    /// MainMenuRestart loads.
    /// </summary>
    public string SceneName7 = "Freeroom_Car";
    public string SceneName6 = "MainMenu";
    /// <summary>The screen now shown: 1 menu, 2 options, 3 graphics, 4 sound, 5 gameplay, 6 controls,
    /// 7 a game-type dialog, 8 news/reward/social, 9 level lists, 10 delete-all confirmation.</summary>
    public int menuNumber;
    public Text? MoneyText;
    /// <summary>
    /// GraphicsSettings is the options screen's graphics panel; GraphicsSettings1 is the first-run
    /// panel, closed by GoBackToMainMenu1 or MainMenuRestart.
    /// </summary>
    public GameObject? MenuDefault, Settings, Reset, GraphicsSettings, GraphicsSettings1, SoundSettings, GameplaySettings;
    public GameObject? ControlsSettings, ControlsSettings1, Confirmationbox;
    public GameObject? LevelsSingleplayer, LevelsSingleplayer1, LevelsSingleplayer2;
    public GameObject? FreeroomSingleplayer1, FreeroomSingleplayer2, FreeroomSingleplayer3, FreeroomSingleplayer4, FreeroomSingleplayer5;
    public GameObject? News, Background, Loading, Reward, Social, Tutorial;
    public GameObject? SelectgameTutorial, SelectgameFreeroom, SelectgameSingleplayer, SelectgameCommunitymods, SelectgamePvP, SelectgameCoop, SelectgameMultiplayer;
    /// <summary>
    /// Pending sensitivity and opacity. GameplayApply stores these fields without looking at the
    /// sliders, so code that moves a slider must keep them in step.
    /// </summary>
    public float controlSenFloat = 2f;
    public float Opacityfloat = 255f;
    /// <summary>
    /// Quality1 and Texture1 are read in two ways: SetQualityApply takes them as the level itself,
    /// SetQualityApply1 as the level plus 1. For level 2 they must hold 2 before the first and 3
    /// before the second.
    /// </summary>
    public int Quality1;
    public Dropdown? QualityDropDown;
    public int Texture1;
    public Dropdown? TextureDropDown;
    public Toggle? ShadowsToggle, fpsToggle, MirrorToggle, WeatherToggle, WorkerToggle, SuspensionFToggle;
    public Text? volumeText;
    public Slider? volumeSlider;
    public Text? volumeSFXText;
    public Slider? volumeSFXSlider;
    public Text? volumeRadioText;
    public Slider? volumeRadioSlider;
    public Toggle? InvertPalletTruckToggle;
    public Text? OpacityText;
    public Slider? OpacitySlider;
    public Text? controllerSenText;
    public Slider? controllerSenSlider;
    public Dropdown? QualityDropDownTest, TextureDropDownTest;
    public GameObject? MesajTest;
    /// <summary>
    /// The widgets ending in F are the first-run panel's own set, stored by SetQualityApply1, while
    /// those without it are stored by SetQualityApply.
    /// </summary>
    public Dropdown? QualityDropDownF, TextureDropDownF;
    public Toggle? ShadowsToggleF, fpsToggleF, MirrorToggleF, WeatherToggleF, WorkerToggleF, SuspensionFToggleF;

    GameObject?[] LevelLists => new[] { LevelsSingleplayer, LevelsSingleplayer1, LevelsSingleplayer2 };
    /// <summary>
    /// FreeroomSelect finds a panel by its position here, as TypeSezon does with LevelLists, so the
    /// order matters in both. Dialogs are compared as objects and may stand in any order.
    /// </summary>
    GameObject?[] FreeroomPanels => new[] { FreeroomSingleplayer1, FreeroomSingleplayer2, FreeroomSingleplayer3, FreeroomSingleplayer4, FreeroomSingleplayer5 };
    GameObject?[] Dialogs => new[] { SelectgameTutorial, SelectgameFreeroom, SelectgameSingleplayer, SelectgameCommunitymods, SelectgamePvP, SelectgameCoop, SelectgameMultiplayer };

    protected override void Start() => menuNumber = 1;

    protected override void Update()
    {
        // The balance is read from the store on each update, so the label follows a change made
        // anywhere without being told.
        MenuUi.SetText(MoneyText, MenuUi.Plain(PrefStore.GetInt(PrefKeys.Money)));
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            // The number is tested once per key press, so a press goes back a single screen. From
            // the controls panel three presses lead 6, 5, 2, 1, and the step from 5 to 2 also
            // saves the settings. Screen 1 has no case, so Escape does nothing there.
            switch (menuNumber)
            {
                case 2 or 7 or 8 or 9: GoBackToMainMenu(); ClickSound(); break;
                case 3 or 4 or 5 or 10: GoBackToOptionsMenu(); ClickSound(); break;
                case 6: GoBackToGameplaySettings(); ClickSound(); break;
            }
        }
        // Until the stored flag is 1, the tutorial hint shows only while the main menu is open and
        // the first-run panel is not. Once the flag is set this line no longer touches the object,
        // and TutorialTest has already hidden it.
        if (PrefStore.GetInt(PrefKeys.TutorialTest) != 1 && Tutorial != null)
            Tutorial.SetActive(!MenuUi.Shown(GraphicsSettings1) && MenuUi.Shown(MenuDefault));
    }

    // ---------------- navigation ----------------
    public void MouseClick(string buttonType)
    {
        // The strings must match exactly, including case; an unknown one leaves both panels and
        // menuNumber unchanged.
        switch (buttonType)
        {
            case "Controls": Swap(GameplaySettings, ControlsSettings, 6); break;
            // Both controls panels use 6, because GoBackToGameplaySettings closes either of them.
            case "Controls1": Swap(GameplaySettings, ControlsSettings1, 6); break;
            case "Graphics": Swap(Settings, GraphicsSettings, 3); break;
            case "Sound": Swap(Settings, SoundSettings, 4); break;
            case "Gameplay": Swap(Settings, GameplaySettings, 5); break;
            case "ResetAll": Swap(Settings, Reset, 10); break;
            case "Exit":
                Log.Write("YES QUIT!");
                Application.Quit();
                break;
            case "Options": Swap(MenuDefault, Settings, 2); break;
            case "News": Swap(MenuDefault, News, 8); break;
            case "Reward": Swap(MenuDefault, Reward, 8); break;
            case "Social": Swap(MenuDefault, Social, 8); break;
            case "Tutorial": OpenDialog(SelectgameTutorial); break;
            case "Freeroom":
                // OpenDialog hides only the main menu and the other dialogs, so an open map panel
                // has to be hidden here or it would stay on screen with the dialog.
                MenuUi.Hide(FreeroomPanels);
                OpenDialog(SelectgameSingleplayer);
                break;
            case "Single":
                MenuUi.Hide(FreeroomPanels);
                MenuUi.Hide(LevelLists);
                OpenDialog(SelectgameSingleplayer);
                break;
            case "Community": OpenDialog(SelectgameCommunitymods); break;
            case "PvP": OpenDialog(SelectgamePvP); break;
            case "Coop": OpenDialog(SelectgameCoop); break;
            case "Multiplayer": OpenDialog(SelectgameMultiplayer); break;
        }
    }

    /// <summary>
    /// Hides just the one panel it is given, so the caller must name the panel that is open. The
    /// code must match what Update's Escape switch expects for the new screen.
    /// </summary>
    void Swap(GameObject? hide, GameObject? show, int code)
    {
        MenuUi.Hide(hide);
        MenuUi.Show(show);
        menuNumber = code;
    }

    void OpenDialog(GameObject? dialog)
    {
        MenuUi.Hide(MenuDefault);
        // The wanted dialog is skipped, so it is not switched off and on again when it is already
        // open.
        foreach (var d in Dialogs) if (d != dialog) MenuUi.Hide(d);
        MenuUi.Show(dialog);
        menuNumber = 7;
    }

    public void TypegameDialog(string ButtonType)
    {
        switch (ButtonType)
        {
            case "tutorial": StartTutorial(SceneName); break;
            case "tutorial1": StartTutorial(SceneName1); break;
            case "freeroom1": StartFreeroom(SceneName2); break;
            case "freeroom2": StartFreeroom(SceneName3); break;
            case "freeroom3": StartFreeroom(SceneName4); break;
            case "freeroom4": StartFreeroom(SceneName5); break;
            case "freeroom5": StartFreeroom(SceneName7); break;
            case "singleplayer":
                // The other two level lists are hidden so that the first one stands alone;
                // TypeSezon then switches between the three.
                MenuUi.Hide(MenuDefault, SelectgameSingleplayer, LevelsSingleplayer1, LevelsSingleplayer2);
                MenuUi.Show(Background, LevelsSingleplayer);
                menuNumber = 9;
                break;
        }
    }

    void StartTutorial(string scene)
    {
        MenuUi.Hide(MenuDefault, SelectgameTutorial);
        MenuUi.Hide(LevelLists);
        ShowLoading(scene);
    }

    void StartFreeroom(string scene)
    {
        MenuUi.Hide(MenuDefault, SelectgameFreeroom);
        MenuUi.Hide(LevelLists);
        MenuUi.Hide(FreeroomPanels);
        ShowLoading(scene);
    }

    void ShowLoading(string scene)
    {
        // The loading panel is made visible before the load is requested, so it is already up when
        // loading begins.
        MenuUi.Show(Background, Loading);
        SceneLoader.LoadLevel(scene);
    }

    public void FreeroomSelect(string buttonType)
    {
        // Unknown names map to 0 and return before anything is hidden. "Freeroom3" gives 3 and
        // shows index 2, hiding the other four panels. menuNumber is left alone, so after a dialog
        // it is still 7 and Escape leads to the main menu.
        int n = buttonType switch { "Freeroom1" => 1, "Freeroom2" => 2, "Freeroom3" => 3, "Freeroom4" => 4, "Freeroom5" => 5, _ => 0 };
        if (n == 0) return;
        MenuUi.Hide(SelectgameFreeroom, SelectgameSingleplayer);
        var panels = FreeroomPanels;
        for (int i = 0; i < panels.Length; i++) panels[i]?.SetActive(i == n - 1);
    }

    public void TypeSezon(string ButtonType)
    {
        // These numbers are already array positions, unlike those in FreeroomSelect, so the
        // unknown case has to be -1: 0 is the first list.
        int n = ButtonType switch { "sezon1" => 0, "sezon2" => 1, "sezon3" => 2, _ => -1 };
        if (n < 0) return;
        var lists = LevelLists;
        for (int i = 0; i < lists.Length; i++) lists[i]?.SetActive(i == n);
    }

    // ---------------- back ----------------
    public void ClickNewGameDialog(string ButtonType)
    {
        if (ButtonType == "exit") GoBackToMainMenu();
    }

    public void ClickQuitOptions() => GoBackToMainMenu();
    public void ClickNoSaveDialog() => GoBackToMainMenu();

    public void GoBackToMainMenu()
    {
        // the level list dims the hall behind it; the menu itself stands on the bright hall
        MenuUi.Hide(Background);
        MenuUi.Show(MenuDefault);
        // Everything that may be open is hidden without asking which panel it was, so this one
        // method serves screens 2, 7, 8 and 9. A new panel reached from the main menu has to be
        // added here too. Nothing is stored on this path.
        MenuUi.Hide(Reset, Settings, GraphicsSettings, SoundSettings, GameplaySettings);
        MenuUi.Hide(LevelLists);
        MenuUi.Hide(FreeroomPanels);
        MenuUi.Hide(News, Reward, Social);
        MenuUi.Hide(Dialogs);
        menuNumber = 1;
    }

    /// <summary>Leaving the first-run panel.</summary>
    public void GoBackToMainMenu1()
    {
        MenuUi.Show(MenuDefault);
        MenuUi.Hide(Reset, Settings, GraphicsSettings1, SoundSettings, GameplaySettings);
        MenuUi.Hide(LevelLists);
        MenuUi.Hide(FreeroomSingleplayer1, FreeroomSingleplayer2, FreeroomSingleplayer3, FreeroomSingleplayer4);
        MenuUi.Hide(News);
        MenuUi.Hide(Dialogs);
        menuNumber = 1;
    }

    /// <summary>Back to the options panel; leaving a settings panel saves all three groups.</summary>
    public void GoBackToOptionsMenu()
    {
        MenuUi.Show(Settings);
        MenuUi.Hide(Reset, GraphicsSettings, SoundSettings, GameplaySettings);
        MenuUi.Hide(LevelLists);
        MenuUi.Hide(News, SelectgameTutorial);
        // The pending values are stored even if the player changed nothing, which is why
        // Init_LoadPreferences copies the stored ones into the fields first. Each of the three
        // calls also starts its own confirmation coroutine.
        GameplayApply();
        SetQualityApply();
        VolumeApply();
        menuNumber = 2;
    }

    public void GoBackToGameplaySettings()
    {
        MenuUi.Hide(ControlsSettings, ControlsSettings1);
        MenuUi.Hide(LevelLists);
        MenuUi.Hide(News, SelectgameTutorial);
        MenuUi.Show(GameplaySettings);
        menuNumber = 5;
    }

    // ---------------- settings handlers ----------------
    public void SetQuality(int qualityIndex)
    {
        Quality1 = qualityIndex;
        // The new level takes effect at once as a preview, but is stored only by an apply.
        // SetTexture just remembers its index.
        QualitySettings.SetQualityLevel(qualityIndex, true);
    }

    public void SetTexture(int textureIndex) => Texture1 = textureIndex;

    public void VolumeSlider(float volume)
    {
        // The master level lives in AudioListener.volume, from which VolumeApply stores it. The
        // SFX and radio handlers below only update their labels; their sliders are handed over at
        // the apply.
        AudioListener.volume = volume;
        MenuUi.SetText(volumeText, MenuUi.OneDecimal(volume));
    }

    public void VolumeSFXSlider(float volume) => MenuUi.SetText(volumeSFXText, MenuUi.OneDecimal(volume));
    public void VolumeRadioSlider(float volume) => MenuUi.SetText(volumeRadioText, MenuUi.OneDecimal(volume));

    public void ControllerSen()
    {
        // The value is taken from the slider and not from an argument, so the slider must already
        // stand at its new position when this runs.
        controlSenFloat = MenuUi.SliderValue(controllerSenSlider);
        MenuUi.SetText(controllerSenText, MenuUi.OneDecimal(controlSenFloat));
    }

    public void ControllerOpacity()
    {
        Opacityfloat = MenuUi.SliderValue(OpacitySlider);
        MenuUi.SetText(OpacityText, MenuUi.OneDecimal(Opacityfloat));
    }

    public void SetQualityApply()
    {
        MenuUi.StoreInt(PrefKeys.Videosettings, Quality1);
        MenuUi.StoreInt(PrefKeys.Texturesettings, Texture1);
        // The level is set again because Quality1 can change without SetQuality, as it does in
        // ResetButton.
        QualitySettings.SetQualityLevel(Quality1, true);
        StoreSwitches(ShadowsToggle, fpsToggle, MirrorToggle, WeatherToggle, WorkerToggle, SuspensionFToggle);
        StartCoroutine(MenuUi.Confirm(Confirmationbox));
    }

    /// <summary>The first-run panel's apply: its dropdowns carry a "none" entry first, so the level is the index less one.</summary>
    public void SetQualityApply1()
    {
        // Index 3 stands for level 2. Both fields must be at least 1 here, since the "none" entry
        // at index 0 would be stored as -1.
        MenuUi.StoreInt(PrefKeys.Videosettings, Quality1 - 1);
        MenuUi.StoreInt(PrefKeys.Texturesettings, Texture1 - 1);
        QualitySettings.SetQualityLevel(Quality1 - 1, true);
        StoreSwitches(ShadowsToggleF, fpsToggleF, MirrorToggleF, WeatherToggleF, WorkerToggleF, SuspensionFToggleF);
        StartCoroutine(MenuUi.Confirm(Confirmationbox));
    }

    /// <summary>
    /// Six parameters of one type: the order is shadows, fps, mirror, weather, worker, suspension,
    /// and a swapped pair would still compile but store under the wrong keys.
    /// </summary>
    static void StoreSwitches(Toggle? shadows, Toggle? fps, Toggle? mirror, Toggle? weather, Toggle? worker, Toggle? suspension)
    {
        MenuUi.StoreSwitch(PrefKeys.mastershadows, shadows);
        MenuUi.StoreSwitch(PrefKeys.masterfps, fps);
        MenuUi.StoreSwitch(PrefKeys.MirrorToggle, mirror);
        MenuUi.StoreSwitch(PrefKeys.WeatherToggle, weather);
        MenuUi.StoreSwitch(PrefKeys.WorkerToggle, worker);
        MenuUi.StoreSwitch(PrefKeys.SuspensionFToggle, suspension);
    }

    public void VolumeApply()
    {
        MenuUi.StoreVolumes(volumeSFXText, volumeSFXSlider, volumeRadioText, volumeRadioSlider);
        MenuUi.StoreFloat(PrefKeys.masterVolume, AudioListener.volume);
        StartCoroutine(MenuUi.Confirm(Confirmationbox));
    }

    public void GameplayApply()
    {
        // The inversion is read from its toggle at this moment, while sensitivity and opacity come
        // from the pending fields.
        MenuUi.StoreSwitch(PrefKeys.InvertPalletTruck, InvertPalletTruckToggle);
        MenuUi.StoreControls(controlSenFloat, Opacityfloat);
        StartCoroutine(MenuUi.Confirm(Confirmationbox));
    }

    /// <summary>
    /// The parameter hides the panel field of the same name inside this method. "Texture" resets
    /// the graphics panel, "TextureF" the first-run panel, "Audio" the volumes, and "Graphics" the
    /// gameplay values: sensitivity, opacity and inversion.
    /// </summary>
    public void ResetButton(string GraphicsSettings)
    {
        switch (GraphicsSettings)
        {
            case "Texture":
                MenuUi.SetDropdown(QualityDropDown, defaultQuality);
                MenuUi.SetDropdown(TextureDropDown, defaultTexture);
                // The first-run dropdowns are kept in step, one entry higher because of their
                // "none" entry: a default level of 2 selects index 3.
                MenuUi.SetDropdown(QualityDropDownF, defaultQuality + 1);
                MenuUi.SetDropdown(TextureDropDownF, defaultTexture + 1);
                foreach (var t in new[] { ShadowsToggle, fpsToggle, MirrorToggle, WeatherToggle, WorkerToggle, SuspensionFToggle }) MenuUi.SetToggle(t, false);
                // the dropdowns' handlers carry a change into Quality1 and Texture1; an unchanged one does not
                Quality1 = defaultQuality;
                // Both assignments must stay after the SetDropdown calls, whose handlers may write
                // an index of their own, and before the apply that stores the fields.
                Texture1 = defaultTexture;
                SetQualityApply();
                break;
            case "TextureF":
                MenuUi.SetDropdown(QualityDropDownF, defaultQuality + 1);
                MenuUi.SetDropdown(TextureDropDownF, defaultTexture + 1);
                foreach (var t in new[] { ShadowsToggleF, fpsToggleF, MirrorToggleF, WeatherToggleF, WorkerToggleF, SuspensionFToggleF }) MenuUi.SetToggle(t, false);
                // Here the fields keep the raised index, because SetQualityApply1 takes 1 off
                // again. With a default of 2 they hold 3 and level 2 is stored.
                Quality1 = defaultQuality + 1;
                Texture1 = defaultTexture + 1;
                SetQualityApply1();
                break;
            case "Audio":
                MenuUi.ResetVolumes(defaultVolume, volumeSlider, volumeText, volumeSFXSlider, volumeSFXText, volumeRadioSlider, volumeRadioText);
                VolumeApply();
                break;
            case "Graphics":
                MenuUi.SetText(controllerSenText, MenuUi.OneDecimal(defaultSensitivity));
                MenuUi.SetSlider(controllerSenSlider, defaultSensitivity);
                controlSenFloat = defaultSensitivity;
                MenuUi.SetText(OpacityText, MenuUi.OneDecimal(defaultOpacity));
                MenuUi.SetSlider(OpacitySlider, defaultOpacity);
                // Setting the field directly lets GameplayApply store the default even when the
                // slider was already there and its handler did not run.
                Opacityfloat = defaultOpacity;
                MenuUi.SetToggle(InvertPalletTruckToggle, false);
                GameplayApply();
                break;
        }
    }

    /// <summary>Clears every stored key (progress, money, settings, rewards) and closes the confirmation.</summary>
    public void DeleteAll()
    {
        // The tutorial flag goes as well, so Update can show the hint again, and the money label
        // falls to 0 on the next update.
        PrefStore.DeleteAll();
        MenuUi.Hide(Reset);
    }

    public void TutorialTest()
    {
        MenuUi.Hide(Tutorial);
        // Storing 1 keeps the hint away for good; without it Update would show it again whenever
        // the main menu is open.
        PrefStore.SetInt(PrefKeys.TutorialTest, 1);
    }

    /// <summary>The first-run panel's confirm: both choices must be made, then the menu reloads with them.</summary>
    public void MainMenuRestart()
    {
        // Index 0 is the "none" entry, and an unassigned dropdown counts as 0 too. If either is 0
        // the message is shown, and nothing is stored or loaded.
        if ((QualityDropDownTest?.value ?? 0) == 0 || (TextureDropDownTest?.value ?? 0) == 0)
        {
            MenuUi.Show(MesajTest);
            return;
        }
        // The choices must be stored before the scene loads, because the reloaded menu reads them
        // back from the store through Init_LoadPreferences.
        SetQualityApply1();
        MenuUi.Hide(GraphicsSettings1, MenuDefault, SelectgameTutorial);
        MenuUi.Hide(LevelLists);
        MenuUi.Hide(FreeroomSingleplayer1, FreeroomSingleplayer2, FreeroomSingleplayer3, FreeroomSingleplayer4);
        MenuUi.Show(Background, Loading);
        SceneLoader.LoadLevel(SceneName6);
    }

    /// <summary>
    /// Without an AudioSource on the same object the click is simply silent.
    /// </summary>
    public void ClickSound() => GetComponent<AudioSource>()?.Play();
}

using Liftyard.Engine;

namespace Liftyard.Game;

/// <summary>What the career and tutorial pause menus share: the settings panel's controls and their handlers,
/// the start-up apply, the confirmation box and the scene changes.</summary>
public abstract class PauseMenuBase : Component
{
    public int defaultQuality, defaultTexture;
    public float defaultVolume;
    public float defaultOpacity;
    public float defaultSensitivity;
    public string SceneName = "MainMenu";
    public string SceneNextL = "";
    public string SceneTutorial = "Tutorial";
    /// <summary>1 while no panel has been opened in this scene, 3 afterwards.</summary>
    public int menuNumber;
    public GameObject? GeneralSettingsCanvas;
    public GameObject? FPSCanvas, VNACanvas, CarCanvas;
    public GameObject? graphicsMenu, InfoMenu, confirmationMenu, load, Finich, Background;
    /// <summary>The control-layout page reached from the settings panel (a scene may have none).</summary>
    public GameObject? controlsMenu;
    public int Quality1;
    public Dropdown? QualityDropDown;
    public int Texture1;
    public Dropdown? TextureDropDown;
    public Text? volumeText;
    public Slider? volumeSlider;
    public Text? volumeSFXText;
    public Slider? volumeSFXSlider;
    public Text? volumeRadioText;
    public Slider? volumeRadioSlider;
    public Text? OpacityText;
    public Slider? OpacitySlider;
    public float Opacityfloat = 255f;
    public Text? SensitivityText;
    public Slider? SensitivitySlider;
    public float controlSenFloat = 2f;
    public GameObject? Canvas;
    public GameObject? textureH, textureM, textureL, textureHD, textureMD, textureLD;
    public Light? ShadowsL;

    protected abstract Toggle? Shadows { get; }
    protected abstract Toggle? Fps { get; }
    /// <summary>The mirror, worker, weather and suspension switches with their keys, in the order this menu stores them.</summary>
    protected abstract (string key, Toggle? toggle)[] OtherSwitches { get; }
    /// <summary>The on-screen control canvases hidden by "Settings" and shown again on resume.</summary>
    protected abstract GameObject?[] ControlCanvases { get; }
    /// <summary>The canvases every leaving action hides.</summary>
    protected abstract GameObject?[] LeavingCanvases { get; }

    protected override void Start()
    {
        menuNumber = 1;
        SetQualityApply();
    }

    /// <summary>Escape opens the settings panel during play and resumes the game while a panel is open.</summary>
    protected override void Update()
    {
        if (!Input.GetKeyDown(KeyCode.Escape)) return;
        if (PanelOpen) GoBackToGame();
        else MouseClick("Settings");
        ClickSound();
    }

    /// <summary>The settings or the information panel is on screen (the game is paused).</summary>
    public bool PanelOpen => MenuUi.Shown(graphicsMenu) || MenuUi.Shown(InfoMenu) || MenuUi.Shown(controlsMenu);

    // the game stands still behind an open panel; the scale is the engine's, so it is put back on leaving
    void Pause(bool paused) => Time.timeScale = paused ? 0f : 1f;

    protected override void OnDestroy()
    {
        if (Time.timeScale == 0f) Time.timeScale = 1f;
    }

    public void MouseClick(string buttonType)
    {
        switch (buttonType)
        {
            case "Settings":
                MenuUi.Hide(GeneralSettingsCanvas);
                MenuUi.Hide(ControlCanvases);
                MenuUi.Hide(InfoMenu);
                MenuUi.Show(graphicsMenu);
                menuNumber = 3;
                Pause(true);
                break;
            case "Info":
                MenuUi.Hide(GeneralSettingsCanvas, FPSCanvas, VNACanvas, graphicsMenu);
                MenuUi.Show(InfoMenu);
                menuNumber = 3;
                Pause(true);
                break;
            case "Info1":
                MenuUi.Hide(VNACanvas, InfoMenu, graphicsMenu);
                MenuUi.Show(GeneralSettingsCanvas, FPSCanvas);
                menuNumber = 3;
                Pause(false);
                break;
        }
    }

    public void GoBackToGame()
    {
        MenuUi.Show(ControlCanvases);
        MenuUi.Show(GeneralSettingsCanvas);
        MenuUi.Hide(graphicsMenu, InfoMenu, controlsMenu);
        Pause(false);
    }

    /// <summary>From the settings panel to the control-layout page.</summary>
    public void OpenControls()
    {
        if (controlsMenu == null) return;
        MenuUi.Hide(graphicsMenu, InfoMenu);
        MenuUi.Show(controlsMenu);
        menuNumber = 3;
        Pause(true);
    }

    /// <summary>Back from the control-layout page to the settings panel.</summary>
    public void CloseControls()
    {
        MenuUi.Hide(controlsMenu);
        MenuUi.Show(graphicsMenu);
    }

    /// <summary>Stores the control-layout page, and the vehicles of this scene take their new layout at once.</summary>
    public void ApplyControls()
    {
        GetComponent<Controll_UI>()?.ApplyValue();
        foreach (var f in FindObjectsOfType<Forklift_01>()) f.GetUI();
        foreach (var t in FindObjectsOfType<CabTruck>()) t.GetUI();
        StartCoroutine(MenuUi.Confirm(confirmationMenu, realTime: true));
    }

    public void TypegameDialog(string ButtonType)
    {
        string? scene = ButtonType switch
        {
            "Exit" => SceneName,
            "Restart" => SceneTutorial,
            "NextL" => NextLevelScene(),
            _ => null,
        };
        if (scene == null) return;
        Pause(false);
        MenuUi.Hide(Finich);
        MenuUi.Hide(LeavingCanvases);
        if (ButtonType == "Restart") MenuUi.Hide(GeneralSettingsCanvas);
        MenuUi.Show(Background, load);
        SceneLoader.LoadLevel(scene);
    }

    /// <summary>The scene "NextL" loads (a career menu also advances the stored level first).</summary>
    protected virtual string NextLevelScene() => SceneNextL;

    public void SetQuality(int qualityIndex)
    {
        Quality1 = qualityIndex;
        QualitySettings.SetQualityLevel(qualityIndex, true);
    }

    public void SetTexture(int textureIndex) => Texture1 = textureIndex;

    public void VolumeSlider(float volume)
    {
        AudioListener.volume = volume;
        MenuUi.SetText(volumeText, MenuUi.OneDecimal(volume));
    }

    public void VolumeSFXSlider(float volume) => MenuUi.SetText(volumeSFXText, MenuUi.OneDecimal(volume));
    public void VolumeRadioSlider(float volume) => MenuUi.SetText(volumeRadioText, MenuUi.OneDecimal(volume));

    public void ControllerSensitivity()
    {
        controlSenFloat = MenuUi.SliderValue(SensitivitySlider);
        MenuUi.SetText(SensitivityText, MenuUi.OneDecimal(controlSenFloat));
    }

    public void ControllerOpacity()
    {
        Opacityfloat = MenuUi.SliderValue(OpacitySlider);
        MenuUi.SetText(OpacityText, MenuUi.OneDecimal(Opacityfloat));
    }

    /// <summary>Applies and stores the panel: quality, texture set, shadows, the frame-time readout, the switches,
    /// the volumes, sensitivity and opacity. Runs at start, so a scene always plays with the stored settings.</summary>
    public void SetQualityApply()
    {
        MenuUi.StoreInt(PrefKeys.Videosettings, Quality1);
        QualitySettings.SetQualityLevel(Quality1, true);
        MenuUi.StoreInt(PrefKeys.Texturesettings, Texture1);
        MenuUi.ShowTextureSet(Texture1, textureH, textureM, textureL, textureHD, textureMD, textureLD);
        MenuUi.StoreSwitch(PrefKeys.mastershadows, Shadows);
        if (ShadowsL != null) ShadowsL.shadows = MenuUi.Switch(Shadows) == 1 ? LightShadows.Soft : LightShadows.None;
        MenuUi.StoreSwitch(PrefKeys.masterfps, Fps);
        if (Canvas != null && Canvas.GetComponent<fps_limit_60>() is { } readout) readout.enabled = MenuUi.Switch(Fps) == 1;
        foreach (var (key, toggle) in OtherSwitches) MenuUi.StoreSwitch(key, toggle);
        MenuUi.StoreFloat(PrefKeys.masterVolume, AudioListener.volume);
        MenuUi.StoreVolumes(volumeSFXText, volumeSFXSlider, volumeRadioText, volumeRadioSlider);
        MenuUi.StoreControls(controlSenFloat, Opacityfloat);
        StoreExtra();
        StartCoroutine(MenuUi.Confirm(confirmationMenu, realTime: true));
    }

    /// <summary>Anything a menu stores after the common settings (the career menu's pallet-truck switch).</summary>
    protected virtual void StoreExtra() { }

    /// <summary>The reset button ("Texture"): every control back to its default, then applied.</summary>
    public void ResetButton(string GraphicsMenu)
    {
        if (GraphicsMenu != "Texture") return;
        MenuUi.SetDropdown(QualityDropDown, defaultQuality);
        MenuUi.SetDropdown(TextureDropDown, defaultTexture);
        Quality1 = QualityDropDown?.value ?? defaultQuality;
        Texture1 = TextureDropDown?.value ?? defaultTexture;
        MenuUi.SetToggle(Shadows, false);
        MenuUi.SetToggle(Fps, false);
        foreach (var (_, toggle) in OtherSwitches) MenuUi.SetToggle(toggle, false);
        MenuUi.ResetVolumes(defaultVolume, volumeSlider, volumeText, volumeSFXSlider, volumeSFXText, volumeRadioSlider, volumeRadioText);
        MenuUi.SetSlider(OpacitySlider, defaultOpacity);
        MenuUi.SetText(OpacityText, MenuUi.OneDecimal(defaultOpacity));
        Opacityfloat = defaultOpacity;
        MenuUi.SetSlider(SensitivitySlider, defaultSensitivity);
        MenuUi.SetText(SensitivityText, MenuUi.OneDecimal(defaultSensitivity));
        controlSenFloat = defaultSensitivity;
        SetQualityApply();
    }

    public void ClickSound() => GetComponent<AudioSource>()?.Play();
}

/// <summary>The pause and settings menu of a career level scene: also the next-level action, which advances the
/// stored level, and the pallet-truck inversion switch where the scene offers it.</summary>
public sealed class ButtonLevels : PauseMenuBase
{
    public string? Level;
    public int LevelS;
    public int LastLevel;
    public string SceneNextL1 = "";
    public GameObject? LindeCanvas, PalletTCanvas;
    public Toggle? ShadowsToggle, fpsToggle, MirrorToggle, WeatherToggle, WorkerToggle, SuspensionFToggle;
    public bool InvertPalletTruck;
    public Toggle? InvertPalletTruckToggle;

    protected override Toggle? Shadows => ShadowsToggle;
    protected override Toggle? Fps => fpsToggle;
    protected override (string, Toggle?)[] OtherSwitches => new[]
    {
        (PrefKeys.MirrorToggle, MirrorToggle), (PrefKeys.WorkerToggle, WorkerToggle),
        (PrefKeys.WeatherToggle, WeatherToggle), (PrefKeys.SuspensionFToggle, SuspensionFToggle),
    };
    protected override GameObject?[] ControlCanvases => new[] { FPSCanvas, VNACanvas, LindeCanvas, PalletTCanvas, CarCanvas };
    protected override GameObject?[] LeavingCanvases => new[] { FPSCanvas, VNACanvas, CarCanvas, LindeCanvas, PalletTCanvas };

    protected override string NextLevelScene()
    {
        Level = PrefStore.GetString(PrefKeys.LevelsValue1);
        LevelS = LevelName.Parse(Level, LevelS);
        LevelS++;
        // after the career's last level no scene holds the next number: the selection stays on the last level
        if (LevelS <= LevelManagerV1.LastLevel) PrefStore.SetString(PrefKeys.LevelsValue1, LevelName.Of(LevelS));
        return LevelS > LastLevel ? SceneNextL1 : SceneNextL;
    }

    protected override void StoreExtra()
    {
        if (InvertPalletTruck) MenuUi.StoreSwitch(PrefKeys.InvertPalletTruck, InvertPalletTruckToggle);
    }
}

/// <summary>The pause and settings menu of the tutorials and the scenes with the reduced set: "NextL" goes
/// straight to its scene (the first career level by default).</summary>
public sealed class ButtonTutorial : PauseMenuBase
{
    public Toggle? ShadowsToggle, fpsToggle, MirrorToggle, WorkerToggle, WeatherToggle, SuspensionFToggle;

    public ButtonTutorial()
    {
        SceneNextL = "Level1";
        controlSenFloat = 1.1f;
    }

    protected override Toggle? Shadows => ShadowsToggle;
    protected override Toggle? Fps => fpsToggle;
    protected override (string, Toggle?)[] OtherSwitches => new[]
    {
        (PrefKeys.MirrorToggle, MirrorToggle), (PrefKeys.WorkerToggle, WorkerToggle),
        (PrefKeys.WeatherToggle, WeatherToggle), (PrefKeys.SuspensionFToggle, SuspensionFToggle),
    };
    protected override GameObject?[] ControlCanvases => new[] { FPSCanvas, VNACanvas, CarCanvas };
    protected override GameObject?[] LeavingCanvases => new[] { FPSCanvas, VNACanvas, CarCanvas };
}

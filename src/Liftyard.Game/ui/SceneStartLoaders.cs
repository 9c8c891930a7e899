using Liftyard.Engine;

namespace Liftyard.Game;

/// <summary>What the scene-start loaders share: copying stored settings into a pause menu's controls when the
/// scene's objects are created, before the pause menu's start-up apply stores them again.</summary>
public abstract class SettingsLoaderBase : Component
{
    public int Quality;
    public Dropdown? QualityDropDown;
    public int Texture;
    public Dropdown? TextureDropDown;
    public Text? volumeText;
    public Slider? volumeSlider;
    public bool canUse;
    public GameObject? textureH, textureM, textureL, textureHD, textureMD, textureLD;

    protected abstract PauseMenuBase? Menu { get; }

    protected void LoadQualityAndTexture()
    {
        if (PrefStore.HasKey(PrefKeys.Videosettings))
        {
            Quality = PrefStore.GetInt(PrefKeys.Videosettings);
            MenuUi.SetDropdown(QualityDropDown, Quality);
        }
        if (PrefStore.HasKey(PrefKeys.Texturesettings))
        {
            Texture = PrefStore.GetInt(PrefKeys.Texturesettings);
            MenuUi.SetDropdown(TextureDropDown, Texture);
            MenuUi.ShowTextureSet(Texture, textureH, textureM, textureL, textureHD, textureMD, textureLD);
        }
    }

    protected void LoadMasterVolume()
    {
        if (!PrefStore.HasKey(PrefKeys.masterVolume)) return;
        float v = PrefStore.GetFloat(PrefKeys.masterVolume);
        MenuUi.SetText(volumeText, MenuUi.OneDecimal(v));
        MenuUi.SetSlider(volumeSlider, v);
        AudioListener.volume = v;
    }

    protected static void LoadSlider(string key, Text? label, Slider? slider, bool wholeLabel)
    {
        if (!PrefStore.HasKey(key)) return;
        float v = PrefStore.GetFloat(key);
        MenuUi.SetText(label, wholeLabel ? MenuUi.Whole(v) : MenuUi.OneDecimal(v));
        MenuUi.SetSlider(slider, v);
    }

    /// <summary>A control's change handler runs only when its value changes, so the pause menu's pending values
    /// are set from the controls here: its start-up apply then stores what the controls show.</summary>
    protected void CarryIntoMenu(Slider? sensitivity, Slider? opacity)
    {
        var m = Menu;
        if (m == null) return;
        // nothing stored yet: the game starts at the volume the panel shows, so the start-up apply stores that
        if (!PrefStore.HasKey(PrefKeys.masterVolume) && volumeSlider != null) AudioListener.volume = volumeSlider.value;
        if (QualityDropDown != null) m.Quality1 = QualityDropDown.value;
        if (TextureDropDown != null) m.Texture1 = TextureDropDown.value;
        if (sensitivity != null && PrefStore.HasKey(PrefKeys.masterSen)) m.controlSenFloat = sensitivity.value;
        if (opacity != null && PrefStore.HasKey(PrefKeys.Opacity)) m.Opacityfloat = opacity.value;
    }
}

/// <summary>The loaders of the full pause panel: quality, texture, the six switches, three volumes, sensitivity, opacity.</summary>
public abstract class FullSettingsLoader : SettingsLoaderBase
{
    public Toggle? ShadowsToggle, fpsToggle, MirrorToggle, WorkerToggle, WeatherToggle, SuspensionFToggle;
    public Text? volumeSFXText;
    public Slider? volumeSFXSlider;
    public Text? volumeRadioText;
    public Slider? volumeRadioSlider;
    public Text? controllerText;
    public Slider? controllerSlider;
    public Text? OpacityText;
    public Slider? OpacitySlider;

    protected void LoadPanel()
    {
        LoadQualityAndTexture();
        MenuUi.LoadSwitch(PrefKeys.mastershadows, ShadowsToggle);
        MenuUi.LoadSwitch(PrefKeys.masterfps, fpsToggle);
        MenuUi.LoadSwitch(PrefKeys.MirrorToggle, MirrorToggle);
        MenuUi.LoadSwitch(PrefKeys.WorkerToggle, WorkerToggle);
        MenuUi.LoadSwitch(PrefKeys.WeatherToggle, WeatherToggle);
        MenuUi.LoadSwitch(PrefKeys.SuspensionFToggle, SuspensionFToggle);
        LoadMasterVolume();
        LoadSlider(PrefKeys.masterVolumeSFX, volumeSFXText, volumeSFXSlider, false);
        LoadSlider(PrefKeys.masterVolumeRadio, volumeRadioText, volumeRadioSlider, false);
        LoadSlider(PrefKeys.masterSen, controllerText, controllerSlider, true);
        LoadSlider(PrefKeys.Opacity, OpacityText, OpacitySlider, true);
    }
}

/// <summary>The career level scenes' loader: fills a <see cref="ButtonLevels"/> panel.</summary>
public sealed class Init_LoadPreferencesLevels : FullSettingsLoader
{
    public string? Level;
    public ButtonLevels? menuController;
    public bool InvertPalletTruck;
    public Toggle? InvertPalletTruckToggle;

    protected override PauseMenuBase? Menu => menuController;

    protected override void Awake()
    {
        Log.Write("Loading player prefs test");
        if (!canUse) return;
        if (PrefStore.HasKey(PrefKeys.LevelsValue1)) Level = PrefStore.GetString(PrefKeys.LevelsValue1);
        LoadPanel();
        if (InvertPalletTruck && PrefStore.HasKey(PrefKeys.InvertPalletTruck))
            MenuUi.SetToggle(InvertPalletTruckToggle, PrefStore.GetInt(PrefKeys.InvertPalletTruck) == 1);
        CarryIntoMenu(controllerSlider, OpacitySlider);
    }
}

/// <summary>The tutorial scenes' loader: fills a <see cref="ButtonTutorial"/> panel.</summary>
public sealed class Init_LoadPreferencesT : FullSettingsLoader
{
    public ButtonTutorial? menuController;

    protected override PauseMenuBase? Menu => menuController;

    protected override void Awake()
    {
        Log.Write("Loading player prefs test");
        if (!canUse) return;
        LoadPanel();
        CarryIntoMenu(controllerSlider, OpacitySlider);
    }
}

/// <summary>The reduced loader: quality, texture, the frame-time readout and the master volume only.</summary>
public sealed class Init_LoadPreferencesF : SettingsLoaderBase
{
    public int Money;
    public Toggle? fpsToggle;
    public ButtonTutorial? menuController;

    protected override PauseMenuBase? Menu => menuController;

    protected override void Awake()
    {
        Log.Write("Loading player prefs test");
        if (!canUse) return;
        if (PrefStore.HasKey(PrefKeys.Money)) Money = PrefStore.GetInt(PrefKeys.Money);
        LoadQualityAndTexture();
        MenuUi.LoadSwitch(PrefKeys.masterfps, fpsToggle);
        LoadMasterVolume();
        CarryIntoMenu(null, null);
    }
}

/// <summary>The frame-time readout: a smoothed frame time and frame rate in the top-left corner.</summary>
public sealed class fps_limit_60 : FrameTimeReadout { }

/// <summary>Sets the sound-effect volume of the audio source beside it from the stored effects volume at start.</summary>
public sealed class SFXSoundQorv : Component
{
    public float Multiplication = 1f;

    protected override void Start()
    {
        if (!PrefStore.HasKey(PrefKeys.masterVolumeSFX)) return;
        if (GetComponent<AudioSource>() is { } src) src.volume = PrefStore.GetFloat(PrefKeys.masterVolumeSFX) * Multiplication;
    }
}

/// <summary>Raises the on-screen keyboard when a text field's editing ends (the desktop has a real keyboard, so
/// the request only reaches a platform that has one).</summary>
public sealed class KeyboardManager : Component
{
    public InputField? inputField;

    protected override void Start() => inputField?.onEndEdit.AddListener(OpenKeyboard);

    protected override void OnDestroy() => inputField?.onEndEdit.RemoveListener(OpenKeyboard);

    void OpenKeyboard(string _) => TouchScreenKeyboard.Open("", TouchScreenKeyboardType.Default);
}

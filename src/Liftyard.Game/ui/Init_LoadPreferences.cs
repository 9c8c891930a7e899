/*
 * Copies stored preferences into the settings widgets and into the pending fields of
 * MenuController, so that a later save writes back what was loaded. Awake does the work in one
 * pass: it notes which keys exist, fills money, dropdowns and switches, then handles volumes,
 * sensitivity and opacity. Where one of those last values is missing it calls the menu's
 * ResetButton, which also writes to the store. LoadVolume serves the SFX and radio volumes, while
 * the master volume also drives AudioListener.
 */
using Liftyard.Engine;

namespace Liftyard.Game;

/// <summary>Fills the main menu's settings panels from the store when the menu is created. A missing volume,
/// sensitivity or opacity asks the menu to reset that group, which stores the defaults.</summary>
public sealed class Init_LoadPreferences : Component
{
    public int Money;
    public Text? MoneyText;
    public int Quality;
    public Dropdown? QualityDropDown;
    public int Texture;
    public Dropdown? TextureDropDown;
    public Toggle? ShadowsToggle, fpsToggle, MirrorToggle, WorkerToggle, WeatherToggle, SuspensionFToggle;
    public Text? volumeText;
    public Slider? volumeSlider;
    public Text? volumeSFXText;
    public Slider? volumeSFXSlider;
    public Text? volumeRadioText;
    public Slider? volumeRadioSlider;
    public Text? controllerText;
    public Slider? controllerSlider;
    public Text? OpacityText;
    public Slider? OpacitySlider;
    public bool InvertPalletTruck;
    public Toggle? InvertPalletTruckToggle;
    /// <summary>
    /// While this is false, Awake stops after its log line: nothing is loaded and no defaults are
    /// stored.
    /// </summary>
    public bool canUse;
    public MenuController? menuController;

    protected override void Awake()
    {
        Log.Write("Loading player prefs test");
        if (!canUse) return;
        // which groups are missing is decided from the store as it was, before any reset stores its defaults
        bool hasVolume = PrefStore.HasKey(PrefKeys.masterVolume), hasSfx = PrefStore.HasKey(PrefKeys.masterVolumeSFX);
        bool hasRadio = PrefStore.HasKey(PrefKeys.masterVolumeRadio), hasSen = PrefStore.HasKey(PrefKeys.masterSen);
        bool hasOpacity = PrefStore.HasKey(PrefKeys.Opacity);
        if (PrefStore.HasKey(PrefKeys.Money))
        {
            // When the key is missing, both the field and the label keep what they had; no zero is
            // written. Quality and texture below follow the same rule.
            Money = PrefStore.GetInt(PrefKeys.Money);
            MenuUi.SetText(MoneyText, MenuUi.Plain(Money));
        }
        if (PrefStore.HasKey(PrefKeys.Videosettings))
        {
            Quality = PrefStore.GetInt(PrefKeys.Videosettings);
            MenuUi.SetDropdown(QualityDropDown, Quality);
        }
        if (PrefStore.HasKey(PrefKeys.Texturesettings))
        {
            Texture = PrefStore.GetInt(PrefKeys.Texturesettings);
            MenuUi.SetDropdown(TextureDropDown, Texture);
        }
        // the menu's pending choices follow the stored ones even when a dropdown did not change
        if (menuController != null)
        {
            // SetQualityApply stores Quality1 and Texture1 as they stand, so they have to match
            // the dropdowns before the first save, or that save would replace the stored levels.
            if (QualityDropDown != null) menuController.Quality1 = QualityDropDown.value;
            if (TextureDropDown != null) menuController.Texture1 = TextureDropDown.value;
            // the menu runs with the stored quality from its first frame
            if (PrefStore.HasKey(PrefKeys.Videosettings)) QualitySettings.SetQualityLevel(Quality, true);
        }
        MenuUi.LoadSwitch(PrefKeys.mastershadows, ShadowsToggle);
        MenuUi.LoadSwitch(PrefKeys.masterfps, fpsToggle);
        MenuUi.LoadSwitch(PrefKeys.MirrorToggle, MirrorToggle);
        MenuUi.LoadSwitch(PrefKeys.WorkerToggle, WorkerToggle);
        MenuUi.LoadSwitch(PrefKeys.WeatherToggle, WeatherToggle);
        MenuUi.LoadSwitch(PrefKeys.SuspensionFToggle, SuspensionFToggle);

        if (hasVolume)
        {
            float v = PrefStore.GetFloat(PrefKeys.masterVolume);
            MenuUi.SetText(volumeText, MenuUi.OneDecimal(v));
            MenuUi.SetSlider(volumeSlider, v);
            // The listener is set directly and does not depend on the slider's handler.
            // VolumeApply later stores AudioListener.volume, so it must already hold the loaded
            // level.
            AudioListener.volume = v;
        }
        else menuController?.ResetButton("Audio");
        LoadVolume(hasSfx, PrefKeys.masterVolumeSFX, volumeSFXText, volumeSFXSlider);
        LoadVolume(hasRadio, PrefKeys.masterVolumeRadio, volumeRadioText, volumeRadioSlider);

        // Sensitivity and opacity share the reset group named "Graphics", which also switches the
        // pallet truck inversion off.
        if (hasSen)
        {
            float v = PrefStore.GetFloat(PrefKeys.masterSen);
            MenuUi.SetText(controllerText, MenuUi.Whole(v));
            MenuUi.SetSlider(controllerSlider, v);
            // GameplayApply saves this field and not the slider, so the loaded value has to be
            // copied here. Opacityfloat is treated the same way below.
            if (menuController != null) menuController.controlSenFloat = v;
        }
        else menuController?.ResetButton("Graphics");
        if (hasOpacity)
        {
            float v = PrefStore.GetFloat(PrefKeys.Opacity);
            MenuUi.SetText(OpacityText, MenuUi.Whole(v));
            MenuUi.SetSlider(OpacitySlider, v);
            if (menuController != null) menuController.Opacityfloat = v;
        }
        else menuController?.ResetButton("Graphics");
        // Both the InvertPalletTruck flag and a stored key are needed to touch the toggle. A
        // stored 1 turns it on and any other number turns it off.
        if (InvertPalletTruck && PrefStore.HasKey(PrefKeys.InvertPalletTruck))
            MenuUi.SetToggle(InvertPalletTruckToggle, PrefStore.GetInt(PrefKeys.InvertPalletTruck) == 1);
    }

    /// <summary>
    /// The caller passes in whether the key existed at the start, because an earlier reset may have
    /// created it since. Only label and slider are set here; the listener belongs to the master
    /// volume.
    /// </summary>
    void LoadVolume(bool stored, string key, Text? label, Slider? slider)
    {
        if (stored)
        {
            float v = PrefStore.GetFloat(key);
            MenuUi.SetText(label, MenuUi.OneDecimal(v));
            MenuUi.SetSlider(slider, v);
        }
        else menuController?.ResetButton("Audio");
    }
}

using System.Globalization;
using Liftyard.Engine;

namespace Liftyard.Game;

/// <summary>Small helpers the menus share: showing panels that may be missing from a scene, the number formats of
/// the settings labels, and switches stored as 1 and 0.</summary>
public static class MenuUi
{
    public static void Show(GameObject? go) => go?.SetActive(true);
    public static void Hide(GameObject? go) => go?.SetActive(false);
    public static void Show(params GameObject?[] gos) { foreach (var g in gos) g?.SetActive(true); }
    public static void Hide(params GameObject?[] gos) { foreach (var g in gos) g?.SetActive(false); }
    public static bool Shown(GameObject? go) => go != null && go.activeSelf;

    /// <summary>One decimal, as the volume, sensitivity, opacity and seat labels show values.</summary>
    public static string OneDecimal(float v) => v.ToString("0.0", CultureInfo.InvariantCulture);
    /// <summary>A whole number, as the mirror labels (and the loaders' sensitivity and opacity labels) show values.</summary>
    public static string Whole(float v) => v.ToString("0", CultureInfo.InvariantCulture);
    public static string Plain(int v) => v.ToString(CultureInfo.InvariantCulture);

    public static void SetText(Text? label, string text) { if (label != null) label.text = text; }

    public static int Switch(Toggle? t) => t != null && t.isOn ? 1 : 0;

    /// <summary>Stores a toggle as 1 or 0 and writes the value read back to the log.</summary>
    public static void StoreSwitch(string key, Toggle? t)
    {
        PrefStore.SetInt(key, Switch(t));
        Log.Write($"{key} {PrefStore.GetInt(key)}");
    }

    public static void StoreInt(string key, int v)
    {
        PrefStore.SetInt(key, v);
        Log.Write($"{key} {PrefStore.GetInt(key)}");
    }

    public static void StoreFloat(string key, float v, string? logName = null)
    {
        PrefStore.SetFloat(key, v);
        Log.Write($"{logName ?? key} {PrefStore.GetFloat(key).ToString(CultureInfo.InvariantCulture)}");
    }

    /// <summary>Shows the effects and radio sliders' values on their labels and stores them.</summary>
    public static void StoreVolumes(Text? sfxText, Slider? sfx, Text? radioText, Slider? radio)
    {
        float e = SliderValue(sfx);
        SetText(sfxText, OneDecimal(e));
        StoreFloat(PrefKeys.masterVolumeSFX, e);
        float r = SliderValue(radio);
        SetText(radioText, OneDecimal(r));
        StoreFloat(PrefKeys.masterVolumeRadio, r);
    }

    /// <summary>Stores the look sensitivity and the control opacity, each logged as read back.</summary>
    public static void StoreControls(float sensitivity, float opacity)
    {
        StoreFloat(PrefKeys.masterSen, sensitivity, "Sensitivity");
        StoreFloat(PrefKeys.Opacity, opacity, "Opacity");
    }

    /// <summary>The global volume and the three volume sliders and labels to one value.</summary>
    public static void ResetVolumes(float volume, Slider? master, Text? masterText, Slider? sfx, Text? sfxText, Slider? radio, Text? radioText)
    {
        AudioListener.volume = volume;
        foreach (var s in new[] { master, sfx, radio }) SetSlider(s, volume);
        foreach (var l in new[] { masterText, sfxText, radioText }) SetText(l, OneDecimal(volume));
    }

    /// <summary>Sets a stored switch on a toggle when the key exists: on only for 1.</summary>
    public static void LoadSwitch(string key, Toggle? t)
    {
        if (t != null && PrefStore.HasKey(key)) t.isOn = PrefStore.GetInt(key) == 1;
    }

    /// <summary>Shows the one texture set the index selects; another index leaves the six objects as they are.</summary>
    public static void ShowTextureSet(int index, GameObject? high, GameObject? medium, GameObject? low,
        GameObject? highD, GameObject? mediumD, GameObject? lowD)
    {
        if (index is < 0 or > 2) return;
        high?.SetActive(index == 2); highD?.SetActive(index == 2);
        medium?.SetActive(index == 1); mediumD?.SetActive(index == 1);
        low?.SetActive(index == 0); lowD?.SetActive(index == 0);
    }

    public static void SetDropdown(Dropdown? d, int v) { if (d != null) d.value = v; }
    public static void SetSlider(Slider? s, float v) { if (s != null) s.value = v; }
    public static float SliderValue(Slider? s) => s?.value ?? 0f;
    public static void SetToggle(Toggle? t, bool on) { if (t != null) t.isOn = on; }

    /// <summary>Shows a box for two seconds of game time; several may overlap, the last to end hides it.</summary>
    /// <param name="realTime">counts real seconds, for a menu that may be shown while the game is paused</param>
    public static System.Collections.IEnumerator Confirm(GameObject? box, bool realTime = false)
    {
        box?.SetActive(true);
        yield return realTime ? new WaitForSecondsRealtime(2f) : (YieldInstruction)new WaitForSeconds(2f);
        box?.SetActive(false);
    }
}

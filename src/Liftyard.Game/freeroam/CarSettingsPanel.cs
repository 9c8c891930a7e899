using System.Globalization;
using Liftyard.Engine;
using Liftyard.Packages.Localization;
using Liftyard.Packages.Vehicle;

namespace Liftyard.Game;

/// <summary>The car settings panel of the tuning pad: camber, suspension travel, springs and dampers per axle, the
/// exhaust flame, the gear selector, the shift and clutch points and the steering aids of the car on the pad (or the
/// one being driven). Every change goes onto the car at once; Save keeps the set-up for that car ("CarTuning" + its
/// number), Load takes the kept one back, Reset the car's own.</summary>
public sealed class CarSettingsPanel : Component
{
    /// <summary>The panel's window, shown by <see cref="Open"/>.</summary>
    public GameObject? window;
    /// <summary>One slider and one read-out per value, in the order of <see cref="CarTuning.Ranges"/>.</summary>
    public List<Slider> sliders = new();
    public List<Text> values = new();
    public Toggle? exhaustToggle;
    /// <summary>The gear selector button's label ("Gear selector on" while the driver shifts).</summary>
    public Text? gearSelectorText;
    public Text? message;
    /// <summary>The car to tune; when none is set, the driven car, else the first car in the scene.</summary>
    public CarController? car;

    [NotBound] CarController? tuned;
    [NotBound] bool filling;
    [NotBound] bool shownGearSelector;


    /// <summary>Opens the panel on the car that is there to be tuned.</summary>
    public void Open()
    {
        tuned = Target();
        if (window != null) window.SetActive(true);
        Fill();
        Say("");
    }

    public void Close() { if (window != null) window.SetActive(false); }
    public void OpenOrClose() { if (window != null && window.activeSelf) Close(); else Open(); }

    CarController? Target()
    {
        if (car != null && !car.isDestroyed) return car;
        CarController? first = null;
        foreach (var c in EngineObject.FindObjectsOfType<CarController>())
        {
            if (c.controls != null && c.controls.activeInHierarchy) return c;
            first ??= c;
        }
        return first;
    }

    void Fill()
    {
        filling = true;
        // the ranges come from the set-up itself, so the panel and the store always agree
        for (int i = 0; i < sliders.Count && i < CarTuning.Ranges.Length; i++)
        {
            var (_, min, max) = CarTuning.Ranges[i];
            sliders[i].minValue = min;
            sliders[i].maxValue = max;
        }
        var t = tuned?.tuning ?? new CarTuning();
        for (int i = 0; i < sliders.Count && i < CarTuning.Ranges.Length; i++) sliders[i].value = t[CarTuning.Ranges[i].key];
        if (exhaustToggle != null) exhaustToggle.isOn = t.exhaustFlame;
        filling = false;
        ShowValues();
        ShowGearSelector();
    }

    protected override void Update()
    {
        if (window == null || !window.activeInHierarchy) return;
        if (tuned == null || tuned.isDestroyed) { tuned = Target(); if (tuned == null) return; Fill(); }
        if (filling) return;
        // the sliders are read as they are dragged; a change goes onto the car at once
        var t = tuned.tuning;
        bool changed = false;
        for (int i = 0; i < sliders.Count && i < CarTuning.Ranges.Length; i++)
        {
            var key = CarTuning.Ranges[i].key;
            if (MathF.Abs(sliders[i].value - t[key]) > 1e-4f) { t = Changed(t, ref changed); t[key] = sliders[i].value; }
        }
        if (exhaustToggle != null && exhaustToggle.isOn != t.exhaustFlame) { t = Changed(t, ref changed); t.exhaustFlame = exhaustToggle.isOn; }
        if (changed) { tuned.ApplyTuning(t); ShowValues(); }
        if (shownGearSelector == CarSettings.useAutomaticGear) ShowGearSelector();
    }

    static CarTuning Changed(CarTuning t, ref bool changed)
    {
        if (!changed) { changed = true; return t.Clone(); }
        return t;
    }

    void ShowValues()
    {
        var t = tuned?.tuning ?? new CarTuning();
        for (int i = 0; i < values.Count && i < CarTuning.Ranges.Length; i++)
            if (values[i] != null) values[i].text = Format(CarTuning.Ranges[i].key, t[CarTuning.Ranges[i].key]);
    }

    /// <summary>A value as the panel shows it: degrees, centimetres, kN/m, N·s/m, rpm or per cent.</summary>
    public static string Format(string key, float v) => key switch
    {
        "fc" or "rc" => v.ToString("0.0", CultureInfo.InvariantCulture) + "°",
        "fs" or "rs" => (v * 100f).ToString("0", CultureInfo.InvariantCulture) + " cm",
        "fk" or "rk" => (v / 1000f).ToString("0.0", CultureInfo.InvariantCulture) + " kN/m",
        "fd" or "rd" => v.ToString("0", CultureInfo.InvariantCulture) + " Ns/m",
        "up" or "cl" => v.ToString("0", CultureInfo.InvariantCulture) + " rpm",
        _ => (v * 100f).ToString("0", CultureInfo.InvariantCulture) + " %",
    };

    /// <summary>Hands the gears to the driver (sequential, keys or buttons) or back to the automatic.</summary>
    public void ToggleGearSelector()
    {
        CarSettings.useAutomaticGear = !CarSettings.useAutomaticGear;
        ShowGearSelector();
    }

    void ShowGearSelector()
    {
        shownGearSelector = !CarSettings.useAutomaticGear;
        if (gearSelectorText != null)
            gearSelectorText.text = Localizer.GetText(shownGearSelector ? WordIDs.TransmissiononID : WordIDs.TransmissionoffID);
    }

    public void Save()
    {
        if (tuned == null) return;
        CarTuningStore.Save(tuned);
        Say(Localizer.GetPhrase("Set-up saved for this car"));
    }

    public void Load()
    {
        if (tuned == null) return;
        if (CarTuningStore.Load(tuned) is not { } kept) { Say(Localizer.GetPhrase("No set-up saved for this car yet")); return; }
        tuned.ApplyTuning(kept);
        Fill();
        Say(Localizer.GetPhrase("Saved set-up loaded"));
    }

    public void ResetTuning()
    {
        if (tuned == null) return;
        tuned.ApplyTuning(tuned.FactoryTuning);
        Fill();
        Say(Localizer.GetPhrase("The car's own set-up is back"));
    }

    void Say(string text) { if (message != null) message.text = text; }
}

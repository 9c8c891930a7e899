using System.Globalization;
using Liftyard.Engine;
using Liftyard.Packages.Vehicle;

namespace Liftyard.Game;

/// <summary>At the car scene's start: the car's control scheme, gear button and pedals from the control-layout page, and
/// the driving-behaviour preset chosen last; it also serves the behaviour buttons and the restart button of the car
/// settings panel.</summary>
public sealed class CarControlSetup : Component
{
    public GameObject? Canvas;
    /// <summary>The car's gear button (the object with its Button); the change-gear action goes to <see cref="car"/>.</summary>
    public GameObject? gearButton;
    public CarController? car;
    public int SliderCar;
    public GameObject? SliderCar1, SliderCar2;

    protected override void Start()
    {
        CarSettings.controllerType = CarControllerType.Mobile;
        var scheme = PrefStore.GetInt(ControlLayoutKeys.Car.Control) switch
        {
            0 or 1 => CarMobileController.SteeringWheel,
            2 => CarMobileController.TouchScreen,
            3 => CarMobileController.Gyro,
            4 => CarMobileController.Joystick,
            _ => (CarMobileController?)null,
        };
        if (scheme is { } s) CarSettings.mobileController = s;
        Canvas?.SetActive(false);
        CarSettings.SetBehavior(0);
        CarSettings.useAutomaticGear = true;
        CarSettings.SetBehavior(PrefStore.GetInt(PrefKeys.BehaviorCar));
        ApplyButtons();
    }

    /// <summary>The gear button and pedal set from "GearCar" and "SliderCar" (other values leave them as placed).</summary>
    void ApplyButtons()
    {
        car ??= FindCar();
        car?.ApplyBehavior(); // the package's own set-up of its buttons first
        switch (PrefStore.GetInt(ControlLayoutKeys.Car.Gear))
        {
            case 0 or 1: gearButton?.SetActive(false); break;
            case 2: gearButton?.SetActive(true); car?.ChangeGear(); break;
        }
        SliderCar = PrefStore.GetInt(ControlLayoutKeys.Car.Slider);
        switch (SliderCar)
        {
            case 0 or 1: SliderCar1?.SetActive(false); SliderCar2?.SetActive(true); break;
            case 2: SliderCar1?.SetActive(true); SliderCar2?.SetActive(false); break;
        }
    }

    static CarController? FindCar()
    {
        foreach (var o in GameObject.FindGameObjectsWithTag("Player"))
            if (o.activeInHierarchy && o.GetComponent<CarController>() is { } c) return c;
        return null;
    }

    /// <summary>A behaviour button of the car settings panel: applies the preset and keeps the choice.</summary>
    public void BehaviorButton(int index)
    {
        if (!CarSettings.SetBehavior(index)) { Log.Write($"CarControlSetup: no driving behaviour {index}"); return; }
        PrefStore.SetInt(PrefKeys.BehaviorCar, index);
    }

    public void RestartScene() => SceneLoader.LoadLevel("Freeroom_Car");
}

/// <summary>Connects the tuning panel's colour picker to the body paint of the car now present ("Body_SetCar_" + its
/// index), so picking a colour repaints it at once.</summary>
public sealed class CarPaintPicker : Component
{
    public bool getStartingColorFromMaterial;
    public ColorPicker? fcp;
    public Material? material;
    public GameObject[] Car = Array.Empty<GameObject>();
    public int nrcar;
    public string[] CarString = Array.Empty<string>();

    protected override void Start()
    {
        if (fcp == null) return;
        if (getStartingColorFromMaterial && material != null) fcp.color = material.color;
        fcp.onColorChange.AddListener(OnChangeColor);
    }

    protected override void Update()
    {
        Car = GameObject.FindGameObjectsWithTag("Player");
        int n = Math.Max(0, nrcar);
        if (CarString.Length < n) Array.Resize(ref CarString, n);
        for (int i = 0; i < n; i++) CarString[i] = CarCopies.Name(i);
        foreach (var c in Car)
        {
            int i = Array.IndexOf(CarString, c.name, 0, n);
            if (i < 0) continue;
            if (CarPaint.Body(i) is { } m) { material = m; carIndex = i; }
        }
    }

    /// <summary>Repaints the car present and keeps the colour for that car, so it comes back in every scene and after
    /// a restart.</summary>
    public void OnChangeColor(Color c)
    {
        if (material == null) return;
        material.color = c;
        if (carIndex >= 0) CarPaint.Store(carIndex, c);
    }

    int carIndex = -1;
}

/// <summary>The kept body paint of the free-roam cars: one "#rrggbb" key per car, put on the car's palette material
/// ("Body_SetCar_" + its index) when a copy of that car starts.</summary>
public static class CarPaint
{
    public static Material? Body(int car)
        => Runtime.Current.GetSystem<RenderWorld>().Materials.TryGet("Body_SetCar_" + car.ToString(CultureInfo.InvariantCulture), out var m) ? m : null;

    public static void Store(int car, Color c)
    {
        static int B(float v) => (int)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
        PrefStore.SetString(PrefKeys.CarPaint(car), $"#{B(c.r):x2}{B(c.g):x2}{B(c.b):x2}");
    }

    /// <summary>Puts the kept paint of the car on its material; a key that is not a colour is reported and left alone.</summary>
    public static void Apply(int car)
    {
        var key = PrefKeys.CarPaint(car);
        if (!PrefStore.HasKey(key) || Body(car) is not { } m) return;
        var text = PrefStore.GetString(key);
        if (TryParse(text, out var c)) { c.a = m.color.a; m.color = c; }
        else Log.Write($"CarPaint: the kept paint of car {car} ('{key}' = '{text}') is not a #rrggbb colour; the car keeps its own");
    }

    public static bool TryParse(string? text, out Color c)
    {
        c = default;
        if (text is not { Length: 7 } || text[0] != '#' || !int.TryParse(text.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v)) return false;
        c = new Color(((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f, 1f);
        return true;
    }
}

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
            var lib = Runtime.Current.GetSystem<RenderWorld>().Materials;
            if (lib.TryGet("Body_SetCar_" + i, out var m)) material = m;
        }
    }

    public void OnChangeColor(Color c)
    {
        if (material != null) material.color = c;
    }
}

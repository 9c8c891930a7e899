using Liftyard.Engine;
using Liftyard.Engine.Headless;
using Liftyard.Packages.Vehicle;

namespace Liftyard.Game.Tests.freeroam;

/// <summary>The car scene with the real physics and controls: a car bought with the money and kept, the tuning pad
/// opening the settings panel for a driven car, a swatch repainting the car (kept after a restart), and the gate
/// leading to the map.</summary>
public sealed class CarSceneTests
{
    [Fact]
    public void BuyACarDriveOntoThePadRepaintItAndLeaveThroughTheGate()
    {
        var store = new MemoryPrefStore();
        var s = new HeadlessSession(new HeadlessOptions { Prefs = store });
        PrefStore.SetInt(PrefKeys.Money, 7000);
        s.LoadScene("Freeroom_Car");
        s.Step(5);
        var selection = GameObject.Find("Cars")!.GetComponent<CarSelection>()!;
        Assert.Equal(0, selection.index);
        s.Do("key Tab");
        s.Step(2);
        var list = GameObject.Find("SelectUI");
        Assert.NotNull(list);
        s.Do("click /SelectUI/Panel/Next");
        s.Step(3);
        Assert.Equal(1, selection.index);
        Assert.NotNull(GameObject.Find(CarCopies.Name(1)));
        Assert.Null(GameObject.Find(CarCopies.Name(0)));
        Assert.Equal("6000", GameObject.Find("/SelectUI/Panel/Buy/Price")!.GetComponent<Text>()!.text);
        s.Do("click /SelectUI/Panel/Buy/Button");
        s.Step(2);
        Assert.Equal(1000, PrefStore.GetInt(PrefKeys.Money));
        Assert.Equal(1, PrefStore.GetInt(PrefKeys.CarUnlock(1)));
        Assert.Contains("Loading scene: Freeroom_Car", s.Runtime.Log.Lines);
        s.Step(5); // the car scene again: the bought car is the chosen one
        selection = GameObject.Find("Cars")!.GetComponent<CarSelection>()!;
        Assert.Equal(1, selection.index);

        // drive it onto the tuning pad: place the worker at its door, get in, go
        var car = GameObject.Find(CarCopies.Name(1))!;
        var door = car.GetComponent<Car_enter_exit>()!;
        Assert.True(door.canEnter);
        s.Do("key E");
        s.Step(2);
        Assert.True(door.enter);
        var panel = () => GameObject.Find("TuningUI");
        Assert.Null(panel());
        // the pad lies 16 m right and 20 m ahead: a fast-travel-free nudge puts the car in front of it, then drive on
        car.transform.SetPositionAndRotation(new Vector3(16, 0.1f, 10), Quaternion.Identity);
        s.Step(30);
        s.Do("keydown W");
        s.RunUntil(() => panel() != null, 60 * 8);
        s.Do("keyup W");
        s.Do("keydown S");
        s.Step(60);
        s.Do("keyup S");
        Assert.NotNull(panel());
        s.Do("click /TuningUI/Panel/Picker/Swatches/S5");
        s.Step(2);
        var paint = Material.Find("Body_SetCar_1").color;
        Assert.True(paint.g > 0.45f && paint.r < 0.3f, $"paint {paint}");
        Assert.True(CarPaint.TryParse(PrefStore.GetString(PrefKeys.CarPaint(1)), out var kept), "the paint is kept for car 1");
        Assert.True(MathF.Abs(kept.g - paint.g) < 0.01f && MathF.Abs(kept.r - paint.r) < 0.01f, $"kept {kept}, painted {paint}");
        s.Do("click /TuningUI/Panel/Behaviour2");
        s.Step(2);
        Assert.Equal(2, PrefStore.GetInt(PrefKeys.BehaviorCar));
        Assert.Equal("Drift", CarSettings.Behavior.name);

        // out of the car and through the gate
        s.Do("key Q");
        s.Step(3);
        var walker = GameObject.Find("Charater")!;
        Assert.Null(GameObject.Find("GateUI"));
        walker.transform.position = new Vector3(0, 0.05f, 58); // walked up to the gate
        GameObject.Find("FPS")!.transform.localPosition = Vector3.Zero;
        s.RunUntil(() => GameObject.Find("GateUI") != null, 120);
        Assert.NotNull(GameObject.Find("GateUI"));
        s.Do("click /GateUI/Window/Go");
        s.Step(3);
        Assert.Contains("Loading scene: Freeroom_map1", s.Runtime.Log.Lines);
        Assert.Equal(0, s.Runtime.ExceptionCount);
        s.Dispose();

        // the game started again: the car comes out of its palette in its own colour, then takes the kept paint
        using var again = new HeadlessSession(new HeadlessOptions { Prefs = store });
        Assert.False(MathF.Abs(Material.Find("Body_SetCar_1").color.g - paint.g) < 0.01f, "a fresh start has the palette's paint");
        again.LoadScene("Freeroom_map1");
        again.Step(3);
        Assert.NotNull(GameObject.Find(CarCopies.Name(1)));
        var back = Material.Find("Body_SetCar_1").color;
        Assert.True(MathF.Abs(back.g - paint.g) < 0.01f && MathF.Abs(back.r - paint.r) < 0.01f, $"after the restart {back}, painted {paint}");
        Assert.Equal(0, again.Runtime.ExceptionCount);
    }
}

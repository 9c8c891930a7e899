/*
 * Takes one car's tuning through change, Save, Reset, Load and a restart. Three headless sessions
 * run one after another on the same MemoryPrefStore, so the CarTuning0 line is what carries the
 * set-up from one to the next. The first drives onto the pad and works the panel, the second only
 * loads the scene and reads the car, and the third starts from a damaged line. Expected values
 * come from the car's FactoryTuning or from the numbers put in.
 */
using Liftyard.Engine;
using Liftyard.Engine.Headless;
using Liftyard.Packages.Vehicle;

namespace Liftyard.Game.Tests.freeroam;

/// <summary>The car settings panel on the tuning pad, in the real car scene: a change goes onto the car at once, Save
/// keeps it for that car, Reset brings the car's own back, Load the kept one, and the next visit finds the car tuned.</summary>
public sealed class CarSettingsPanelTests
{
    /// <summary>
    /// Needs a store in which car 0 is the chosen one. The car is put in front of the pad and
    /// driven on, because the panel opens through the zone; the wait allows 480 steps. The panel
    /// must still be open on return, as the paths used afterwards start at /TuningUI.
    /// </summary>
    static CarController DriveOntoThePad(HeadlessSession s)
    {
        s.LoadScene("Freeroom_Car");
        s.Step(5);
        var car = GameObject.Find(CarCopies.Name(0))!;
        s.Do("key E");
        s.Step(2);
        Assert.True(car.GetComponent<Car_enter_exit>()!.enter);
        car.transform.SetPositionAndRotation(new Vector3(16, 0.1f, 10), Quaternion.Identity);
        s.Step(30);
        s.Do("keydown W");
        s.RunUntil(() => GameObject.Find("TuningUI") != null, 60 * 8);
        s.Do("keyup W");
        s.Do("keydown S");
        s.Step(60);
        s.Do("keyup S");
        return car.GetComponent<CarController>()!;
    }

    static Slider Bar(string row) => GameObject.Find($"/TuningUI/CarSettings/Rows/{row}/Bar")!.GetComponent<Slider>()!;

    [Fact]
    public void A_set_up_goes_on_at_once_is_kept_for_the_car_and_comes_back_next_time()
    {
        var store = new MemoryPrefStore();
        using (var s = new HeadlessSession(new HeadlessOptions { Prefs = store }))
        {
            var car = DriveOntoThePad(s);
            // The reference for both the untouched values and the state after Reset.
            var factory = car.FactoryTuning;
            s.Do("click /TuningUI/Panel/Settings");
            s.Step(2);
            Assert.True(GameObject.Find("/TuningUI/CarSettings")!.activeInHierarchy);
            Assert.Equal(factory.shiftUpRPM, Bar("ShiftUp").value, 1);

            // Setting the slider's value is the whole gesture: no button is pressed before the car
            // is checked two steps later.
            Bar("FrontSuspension").value = 0.3f;          // dragged by the player
            Bar("ShiftUp").value = 5000f;
            Bar("CounterSteering").value = 0.8f;
            s.Do("click /TuningUI/CarSettings/Rows/Exhaust");
            s.Step(2);
            Assert.Equal(0.3f, car.wheelFL!.suspensionDistance, 3);
            // The front bar must leave the rear axle alone.
            Assert.Equal(factory.rearSuspension, car.wheelRL!.suspensionDistance, 3);
            Assert.Equal(5000f, car.shiftUpRPM, 1);
            Assert.True(car.tuning.exhaustFlame);
            // The bar works in metres and the label in centimetres, so 0.3 reads 30 cm.
            Assert.Equal("30 cm", GameObject.Find("/TuningUI/CarSettings/Rows/FrontSuspension/Value")!.GetComponent<Text>()!.text);
            Assert.False(store.HasKey("CarTuning0"));      // nothing kept before Save

            s.Do("click /TuningUI/CarSettings/Footer/Save");
            s.Step(2);
            Assert.Contains("up=5000", store.GetString("CarTuning0"));
            s.Do("click /TuningUI/CarSettings/Footer/Reset");
            s.Step(2);
            // Reset changes the car and the bars but not the kept line, or the Load that follows
            // could not bring 0.3 back.
            Assert.Equal(factory.frontSuspension, car.wheelFL.suspensionDistance, 3);
            Assert.Equal(factory.shiftUpRPM, Bar("ShiftUp").value, 1);
            s.Do("click /TuningUI/CarSettings/Footer/Load");
            s.Step(2);
            Assert.Equal(0.3f, car.wheelFL.suspensionDistance, 3);
            Assert.Equal(0.8f, Bar("CounterSteering").value, 3);
            s.Do("click /TuningUI/CarSettings/Footer/Exit");
            s.Step(2);
            // The closed panel is inactive, and FindByPath still returns it.
            Assert.False(s.Runtime.FindByPath("/TuningUI/CarSettings")!.activeSelf);
            Assert.Equal(0, s.Runtime.ExceptionCount);
        }

        // the next visit: the car comes into the scene with its kept set-up
        using (var s = new HeadlessSession(new HeadlessOptions { Prefs = store }))
        {
            s.LoadScene("Freeroom_Car");
            s.Step(5);
            var car = GameObject.Find(CarCopies.Name(0))!.GetComponent<CarController>()!;
            // Nobody opens the panel in this session, so the values can only have come from the
            // store while the scene was starting.
            Assert.Equal(0.3f, car.wheelFL!.suspensionDistance, 3);
            Assert.Equal(5000f, car.shiftUpRPM, 1);
        }

        // a damaged line: named in the log, its good parts kept, the rest the car's own
        store.SetString("CarTuning0", "fs=0.25;up=lots;fc=-99");
        using (var s = new HeadlessSession(new HeadlessOptions { Prefs = store }))
        {
            s.LoadScene("Freeroom_Car");
            s.Step(5);
            var car = GameObject.Find(CarCopies.Name(0))!.GetComponent<CarController>()!;
            // Each entry is judged by itself: fs=0.25 is used although the two after it are bad.
            Assert.Equal(0.25f, car.wheelFL!.suspensionDistance, 3);
            Assert.Equal(car.FactoryTuning.shiftUpRPM, car.shiftUpRPM, 1);
            // A number out of range is pulled to the nearest limit, here -99 to -6, whereas text
            // that is no number falls back to the factory value.
            Assert.Equal(-6f, car.tuning.frontCamber, 3);
            Assert.Contains(s.Runtime.Log.Lines, l => l.Contains("Car set-up \"CarTuning0\": the value of up is not a number"));
            Assert.Contains(s.Runtime.Log.Lines, l => l.Contains("fc = -99 is outside -6..2"));
            Assert.Equal(0, s.Runtime.ExceptionCount);
        }
    }
}

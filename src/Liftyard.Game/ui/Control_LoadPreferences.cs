/*
 * Shows the saved control settings of six vehicles on their buttons, sliders and labels, in a
 * single pass when the component awakes. ControlLayoutKeys supplies a set of store keys for each
 * vehicle, and Awake pairs every key with the matching fields. Button choices go through Mark,
 * which disables the chosen button and returns the stored number; seat and mirror values go
 * through Fill, which sets a label and its slider from one stored float. The class itself only
 * reads the store: it has no code that saves a change or refreshes the screen later.
 */
using Liftyard.Engine;

namespace Liftyard.Game;

/// <summary>Fills the control-layout screen from the store when it is created: marks the stored steering, gear and
/// pedal choice of every vehicle and sets the seat and mirror sliders with their labels.</summary>
public sealed class Control_LoadPreferences : Component
{
    /// <summary>
    /// The stored number exactly as Mark returns it, not an index into the array beside it: 2 here
    /// belongs to ControlForklift1[1].
    /// </summary>
    public int ControlForklift;
    /// <summary>
    /// Order matters, since the position in the array is what ties a button to its stored number.
    /// Empty slots are allowed, and a choice that falls on one marks nothing.
    /// </summary>
    public Button?[] ControlForklift1 = System.Array.Empty<Button?>();
    public int GearForklift;
    public Button?[] GearForklift1 = System.Array.Empty<Button?>();
    /// <summary>
    /// Despite its name this is a button choice, like the control and gear numbers above, and not
    /// the position of a Slider.
    /// </summary>
    public int SliderForklift;
    public Button?[] SliderForklift1 = System.Array.Empty<Button?>();
    /// <summary>
    /// From here each label is paired with the slider below it: Awake passes both to the same Fill
    /// call, so they show the same stored value.
    /// </summary>
    public Text? ChairForkliftXSliderT;
    public Slider? ChairForkliftXSlider;
    public Text? ChairForkliftYSliderT;
    public Slider? ChairForkliftYSlider;
    public Text? Mirror1ForkliftXSliderT;
    public Slider? Mirror1ForkliftXSlider;
    public Text? Mirror1ForkliftYSliderT;
    public Slider? Mirror1ForkliftYSlider;
    public Text? Mirror2ForkliftXSliderT;
    public Slider? Mirror2ForkliftXSlider;
    public Text? Mirror2ForkliftYSliderT;
    public Slider? Mirror2ForkliftYSlider;
    /// <summary>
    /// The same set of fields as for the forklift, with a seat and two mirrors, filled from the VNA
    /// keys.
    /// </summary>
    public int ControlVNA;
    public Button?[] ControlVNA1 = System.Array.Empty<Button?>();
    public int GearVNA;
    public Button?[] GearVNA1 = System.Array.Empty<Button?>();
    public int SliderVNA;
    public Button?[] SliderVNA1 = System.Array.Empty<Button?>();
    public Text? ChairVNAXSliderT;
    public Slider? ChairVNAXSlider;
    public Text? ChairVNAYSliderT;
    public Slider? ChairVNAYSlider;
    public Text? Mirror1VNAXSliderT;
    public Slider? Mirror1VNAXSlider;
    public Text? Mirror1VNAYSliderT;
    public Slider? Mirror1VNAYSlider;
    public Text? Mirror2VNAXSliderT;
    public Slider? Mirror2VNAXSlider;
    public Text? Mirror2VNAYSliderT;
    public Slider? Mirror2VNAYSlider;
    /// <summary>
    /// This vehicle has a seat but no mirror fields, so Awake makes no mirror calls for it.
    /// </summary>
    public int ControlPallet;
    public Button?[] ControlPallet1 = System.Array.Empty<Button?>();
    public int GearPallet;
    public Button?[] GearPallet1 = System.Array.Empty<Button?>();
    public int SliderPallet;
    public Button?[] SliderPallet1 = System.Array.Empty<Button?>();
    public Text? ChairPalletXSliderT;
    public Slider? ChairPalletXSlider;
    public Text? ChairPalletYSliderT;
    public Slider? ChairPalletYSlider;
    /// <summary>
    /// Only one mirror here. A second would need its label and slider fields, a key and two more
    /// Fill calls in Awake.
    /// </summary>
    public int ControlReachTruck;
    public Button?[] ControlReachTruck1 = System.Array.Empty<Button?>();
    public int GearReachTruck;
    public Button?[] GearReachTruck1 = System.Array.Empty<Button?>();
    public int SliderReachTruck;
    public Button?[] SliderReachTruck1 = System.Array.Empty<Button?>();
    public Text? ChairReachTruckXSliderT;
    public Slider? ChairReachTruckXSlider;
    public Text? ChairReachTruckYSliderT;
    public Slider? ChairReachTruckYSlider;
    public Text? Mirror1ReachTruckXSliderT;
    public Slider? Mirror1ReachTruckXSlider;
    public Text? Mirror1ReachTruckYSliderT;
    public Slider? Mirror1ReachTruckYSlider;
    /// <summary>
    /// Back to the full set, a seat and two mirrors; the car below has the same.
    /// </summary>
    public int ControlTelehandler;
    public Button?[] ControlTelehandler1 = System.Array.Empty<Button?>();
    public int GearTelehandler;
    public Button?[] GearTelehandler1 = System.Array.Empty<Button?>();
    public int SliderTelehandler;
    public Button?[] SliderTelehandler1 = System.Array.Empty<Button?>();
    public Text? ChairTelehandlerXSliderT;
    public Slider? ChairTelehandlerXSlider;
    public Text? ChairTelehandlerYSliderT;
    public Slider? ChairTelehandlerYSlider;
    public Text? Mirror1TelehandlerXSliderT;
    public Slider? Mirror1TelehandlerXSlider;
    public Text? Mirror1TelehandlerYSliderT;
    public Slider? Mirror1TelehandlerYSlider;
    public Text? Mirror2TelehandlerXSliderT;
    public Slider? Mirror2TelehandlerXSlider;
    public Text? Mirror2TelehandlerYSliderT;
    public Slider? Mirror2TelehandlerYSlider;
    public int ControlCar;
    public Button?[] ControlCar1 = System.Array.Empty<Button?>();
    public int GearCar;
    public Button?[] GearCar1 = System.Array.Empty<Button?>();
    public int SliderCar;
    public Button?[] SliderCar1 = System.Array.Empty<Button?>();
    public Text? ChairCarXSliderT;
    public Slider? ChairCarXSlider;
    public Text? ChairCarYSliderT;
    public Slider? ChairCarYSlider;
    public Text? Mirror1CarXSliderT;
    public Slider? Mirror1CarXSlider;
    public Text? Mirror1CarYSliderT;
    public Slider? Mirror1CarYSlider;
    public Text? Mirror2CarXSliderT;
    public Slider? Mirror2CarXSlider;
    public Text? Mirror2CarYSliderT;
    public Slider? Mirror2CarYSlider;

    /// <summary>
    /// Each block must keep key, label and slider of the same vehicle and axis together. The fields
    /// share their types, so the compiler will not notice a forklift key paired with a car slider,
    /// or X swapped with Y; the screen would just show the wrong value.
    /// </summary>
    protected override void Awake()
    {
        var forklift = ControlLayoutKeys.Forklift;
        ControlForklift = Mark(forklift.Control, ControlForklift1);
        GearForklift = Mark(forklift.Gear, GearForklift1);
        SliderForklift = Mark(forklift.Slider, SliderForklift1);
        // The ! only quiets the compiler's null check and tests nothing at run time, so every key
        // used in this method has to exist for its vehicle. The last argument picks the label's
        // format: true for a seat value.
        Fill(forklift.ChairX!, ChairForkliftXSliderT, ChairForkliftXSlider, true);
        Fill(forklift.ChairY!, ChairForkliftYSliderT, ChairForkliftYSlider, true);
        // Mirror values pass false, so their labels show whole numbers while the seat labels above
        // have one decimal.
        Fill(forklift.Mirror1X!, Mirror1ForkliftXSliderT, Mirror1ForkliftXSlider, false);
        Fill(forklift.Mirror1Y!, Mirror1ForkliftYSliderT, Mirror1ForkliftYSlider, false);
        Fill(forklift.Mirror2X!, Mirror2ForkliftXSliderT, Mirror2ForkliftXSlider, false);
        Fill(forklift.Mirror2Y!, Mirror2ForkliftYSliderT, Mirror2ForkliftYSlider, false);
        var vna = ControlLayoutKeys.VNA;
        ControlVNA = Mark(vna.Control, ControlVNA1);
        GearVNA = Mark(vna.Gear, GearVNA1);
        SliderVNA = Mark(vna.Slider, SliderVNA1);
        Fill(vna.ChairX!, ChairVNAXSliderT, ChairVNAXSlider, true);
        Fill(vna.ChairY!, ChairVNAYSliderT, ChairVNAYSlider, true);
        Fill(vna.Mirror1X!, Mirror1VNAXSliderT, Mirror1VNAXSlider, false);
        Fill(vna.Mirror1Y!, Mirror1VNAYSliderT, Mirror1VNAYSlider, false);
        Fill(vna.Mirror2X!, Mirror2VNAXSliderT, Mirror2VNAXSlider, false);
        Fill(vna.Mirror2Y!, Mirror2VNAYSliderT, Mirror2VNAYSlider, false);
        // Seat only: the two Fill calls below match the fields this vehicle has.
        var pallet = ControlLayoutKeys.Pallet;
        ControlPallet = Mark(pallet.Control, ControlPallet1);
        GearPallet = Mark(pallet.Gear, GearPallet1);
        SliderPallet = Mark(pallet.Slider, SliderPallet1);
        Fill(pallet.ChairX!, ChairPalletXSliderT, ChairPalletXSlider, true);
        Fill(pallet.ChairY!, ChairPalletYSliderT, ChairPalletYSlider, true);
        // Stops after the first mirror, as there are no fields for a second.
        var reachtruck = ControlLayoutKeys.ReachTruck;
        ControlReachTruck = Mark(reachtruck.Control, ControlReachTruck1);
        GearReachTruck = Mark(reachtruck.Gear, GearReachTruck1);
        SliderReachTruck = Mark(reachtruck.Slider, SliderReachTruck1);
        Fill(reachtruck.ChairX!, ChairReachTruckXSliderT, ChairReachTruckXSlider, true);
        Fill(reachtruck.ChairY!, ChairReachTruckYSliderT, ChairReachTruckYSlider, true);
        Fill(reachtruck.Mirror1X!, Mirror1ReachTruckXSliderT, Mirror1ReachTruckXSlider, false);
        Fill(reachtruck.Mirror1Y!, Mirror1ReachTruckYSliderT, Mirror1ReachTruckYSlider, false);
        var telehandler = ControlLayoutKeys.Telehandler;
        ControlTelehandler = Mark(telehandler.Control, ControlTelehandler1);
        GearTelehandler = Mark(telehandler.Gear, GearTelehandler1);
        SliderTelehandler = Mark(telehandler.Slider, SliderTelehandler1);
        Fill(telehandler.ChairX!, ChairTelehandlerXSliderT, ChairTelehandlerXSlider, true);
        Fill(telehandler.ChairY!, ChairTelehandlerYSliderT, ChairTelehandlerYSlider, true);
        Fill(telehandler.Mirror1X!, Mirror1TelehandlerXSliderT, Mirror1TelehandlerXSlider, false);
        Fill(telehandler.Mirror1Y!, Mirror1TelehandlerYSliderT, Mirror1TelehandlerYSlider, false);
        Fill(telehandler.Mirror2X!, Mirror2TelehandlerXSliderT, Mirror2TelehandlerXSlider, false);
        Fill(telehandler.Mirror2Y!, Mirror2TelehandlerYSliderT, Mirror2TelehandlerYSlider, false);
        // The last vehicle. The blocks do not depend on each other, so their order has no effect
        // on the result.
        var car = ControlLayoutKeys.Car;
        ControlCar = Mark(car.Control, ControlCar1);
        GearCar = Mark(car.Gear, GearCar1);
        SliderCar = Mark(car.Slider, SliderCar1);
        Fill(car.ChairX!, ChairCarXSliderT, ChairCarXSlider, true);
        Fill(car.ChairY!, ChairCarYSliderT, ChairCarYSlider, true);
        Fill(car.Mirror1X!, Mirror1CarXSliderT, Mirror1CarXSlider, false);
        Fill(car.Mirror1Y!, Mirror1CarYSliderT, Mirror1CarYSlider, false);
        Fill(car.Mirror2X!, Mirror2CarXSliderT, Mirror2CarXSlider, false);
        Fill(car.Mirror2Y!, Mirror2CarYSliderT, Mirror2CarYSlider, false);
    }

    /// <summary>Marks the button of the stored choice (the first for 0) as the current one. A stored value past the
    /// last button marks nothing.</summary>
    static int Mark(string key, Button?[] buttons)
    {
        int v = PrefStore.GetInt(key);
        // Stored choices count from 1 and the array from 0: 3 gives index 2 and 1 gives index 0.
        // Zero and negative numbers also give 0, so the index can't be negative and only the upper
        // end needs testing below.
        int i = v <= 0 ? 0 : v - 1;
        // Being disabled is the mark, and it also keeps the current choice from being clicked
        // again. No other button is enabled here, so the group must start out with its buttons
        // enabled, and a second call with another value would leave two marked.
        if (i < buttons.Length && buttons[i] != null) buttons[i]!.interactable = false;
        // The raw number goes back to the caller, even when it is 0 or past the last button, so
        // the field can hold a value that matches no array position.
        return v;
    }

    /// <summary>
    /// Shows one stored float in two places. The seat flag affects only the text.
    /// </summary>
    static void Fill(string key, Text? label, Slider? slider, bool seat)
    {
        float v = PrefStore.GetFloat(key);
        // The formatting is for display only: the slider below gets v itself, so it can stand
        // between two values the label is able to show.
        MenuUi.SetText(label, seat ? MenuUi.OneDecimal(v) : MenuUi.Whole(v));
        MenuUi.SetSlider(slider, v);
    }
}

/*
 * Holds the player's control choices for six vehicles in memory and writes them to PrefStore only
 * when they are applied. Start fills the pending integers through GearContolSet, the small setters
 * change them one at a time, and ApplyValue hands them to Store together with the current slider
 * positions. ArrowSet and UISet switch the tab marks and the pages by the same vehicle number, 1
 * to 6, but work separately from each other. The SetSlider methods only refresh labels and store
 * nothing.
 */
using Liftyard.Engine;

namespace Liftyard.Game;

/// <summary>The control-layout screen: six vehicle tabs, the pending steering, gear and pedal choice of each vehicle,
/// the seat and mirror sliders with their labels, and the apply that stores all six vehicles at once.</summary>
public sealed class Controll_UI : Component
{
    /// <summary>
    /// The order Forklift, VNA, Pallet, ReachTruck, Telehandler, Car gives the vehicle numbers 1 to
    /// 6. The arrows and pages below keep the same order, because ArrowSet and UISet find them by
    /// position alone.
    /// </summary>
    public Button? ForkliftSet, VNASet, PalletSet, ReachTruckSet, TelehandlerSet, CarSet;
    public GameObject? ForkliftSetArrow, VNASetArrow, PalletSetArrow, ReachTruckSetArrow, TelehandlerSetArrow, CarSetArrow;
    public GameObject? ForkliftSet_UI, VNASet_UI, PalletSet_UI, ReachTruckSet_UI, TelehandlerSet_UI, CarSet_UI;
    /// <summary>
    /// Each label is followed by the slider whose value it shows. The pairs are joined by hand in
    /// the SetSlider methods, so a new pair has to be added there and in the matching store call as
    /// well.
    /// </summary>
    public Text? ChairForkliftXText;
    public Slider? ChairForkliftXSlider;
    public Text? ChairForkliftYText;
    public Slider? ChairForkliftYSlider;
    public Text? Mirror1ForkliftXText;
    public Slider? Mirror1ForkliftXSlider;
    public Text? Mirror1ForkliftYText;
    public Slider? Mirror1ForkliftYSlider;
    public Text? Mirror2ForkliftXText;
    public Slider? Mirror2ForkliftXSlider;
    public Text? Mirror2ForkliftYText;
    public Slider? Mirror2ForkliftYSlider;
    public Text? ChairVNAXText;
    public Slider? ChairVNAXSlider;
    public Text? ChairVNAYText;
    public Slider? ChairVNAYSlider;
    public Text? Mirror1VNAXText;
    public Slider? Mirror1VNAXSlider;
    public Text? Mirror1VNAYText;
    public Slider? Mirror1VNAYSlider;
    public Text? Mirror2VNAXText;
    public Slider? Mirror2VNAXSlider;
    public Text? Mirror2VNAYText;
    public Slider? Mirror2VNAYSlider;
    /// <summary>
    /// The pallet truck has seat sliders only, so its label and store calls pass two sliders where
    /// the forklift passes six.
    /// </summary>
    public Text? ChairPalletXText;
    public Slider? ChairPalletXSlider;
    public Text? ChairPalletYText;
    public Slider? ChairPalletYSlider;
    public Text? ChairReachTruckXText;
    public Slider? ChairReachTruckXSlider;
    public Text? ChairReachTruckYText;
    public Slider? ChairReachTruckYSlider;
    /// <summary>
    /// The reach truck has a single mirror, which makes four sliders in all: seat X and Y, then
    /// mirror X and Y.
    /// </summary>
    public Text? Mirror1ReachTruckXText;
    public Slider? Mirror1ReachTruckXSlider;
    public Text? Mirror1ReachTruckYText;
    public Slider? Mirror1ReachTruckYSlider;
    public Text? ChairTelehandlerXText;
    public Slider? ChairTelehandlerXSlider;
    public Text? ChairTelehandlerYText;
    public Slider? ChairTelehandlerYSlider;
    public Text? Mirror1TelehandlerXText;
    public Slider? Mirror1TelehandlerXSlider;
    public Text? Mirror1TelehandlerYText;
    public Slider? Mirror1TelehandlerYSlider;
    public Text? Mirror2TelehandlerXText;
    public Slider? Mirror2TelehandlerXSlider;
    public Text? Mirror2TelehandlerYText;
    public Slider? Mirror2TelehandlerYSlider;
    public Text? ChairCarXText;
    public Slider? ChairCarXSlider;
    public Text? ChairCarYText;
    public Slider? ChairCarYSlider;
    public Text? Mirror1CarXText;
    public Slider? Mirror1CarXSlider;
    public Text? Mirror1CarYText;
    public Slider? Mirror1CarYSlider;
    public Text? Mirror2CarXText;
    public Slider? Mirror2CarXSlider;
    public Text? Mirror2CarYText;
    public Slider? Mirror2CarYSlider;
    /// <summary>
    /// Three pending choices per vehicle, kept here until an apply. Despite its name, a Slider
    /// number such as SliderForklift is the pedal choice and not a slider position; it is stored
    /// under the vehicle's Slider key, while the seat and mirror positions go under the keys in
    /// Sliders.
    /// </summary>
    public int ControlForklift, GearForklift, SliderForklift, ControlVNAnr, GearVNAnr, SliderVNAnr, ControlPalletnr, GearPalletnr, SliderPalletnr, ControlReachTrucknr, GearReachTrucknr, SliderReachTrucknr, ControlTelehandlernr, GearTelehandlernr, SliderTelehandlernr, ControlCarnr, GearCarnr, SliderCarnr;

    /// <summary>
    /// These three properties build a new array from the fields on each read. That is why ArrowSet
    /// and UISet take a local copy before their loops instead of reading the property six times.
    /// </summary>
    Button?[] Tabs => new[] { ForkliftSet, VNASet, PalletSet, ReachTruckSet, TelehandlerSet, CarSet };
    GameObject?[] Arrows => new[] { ForkliftSetArrow, VNASetArrow, PalletSetArrow, ReachTruckSetArrow, TelehandlerSetArrow, CarSetArrow };
    GameObject?[] Pages => new[] { ForkliftSet_UI, VNASet_UI, PalletSet_UI, ReachTruckSet_UI, TelehandlerSet_UI, CarSet_UI };

    /// <summary>
    /// The pending choices must be loaded before anything is applied, since Store writes all three
    /// numbers of a vehicle, including those the player did not touch.
    /// </summary>
    protected override void Start() => GearContolSet();

    /// <summary>Reloads the pending choices from the store (missing keys read 0).</summary>
    public void GearContolSet()
    {
        // Only the three integer choices of each vehicle are read back, replacing any unapplied
        // ones. Slider positions and labels are left as they are.
        ControlForklift = PrefStore.GetInt(ControlLayoutKeys.Forklift.Control); GearForklift = PrefStore.GetInt(ControlLayoutKeys.Forklift.Gear); SliderForklift = PrefStore.GetInt(ControlLayoutKeys.Forklift.Slider);
        ControlVNAnr = PrefStore.GetInt(ControlLayoutKeys.VNA.Control); GearVNAnr = PrefStore.GetInt(ControlLayoutKeys.VNA.Gear); SliderVNAnr = PrefStore.GetInt(ControlLayoutKeys.VNA.Slider);
        ControlPalletnr = PrefStore.GetInt(ControlLayoutKeys.Pallet.Control); GearPalletnr = PrefStore.GetInt(ControlLayoutKeys.Pallet.Gear); SliderPalletnr = PrefStore.GetInt(ControlLayoutKeys.Pallet.Slider);
        ControlReachTrucknr = PrefStore.GetInt(ControlLayoutKeys.ReachTruck.Control); GearReachTrucknr = PrefStore.GetInt(ControlLayoutKeys.ReachTruck.Gear); SliderReachTrucknr = PrefStore.GetInt(ControlLayoutKeys.ReachTruck.Slider);
        ControlTelehandlernr = PrefStore.GetInt(ControlLayoutKeys.Telehandler.Control); GearTelehandlernr = PrefStore.GetInt(ControlLayoutKeys.Telehandler.Gear); SliderTelehandlernr = PrefStore.GetInt(ControlLayoutKeys.Telehandler.Slider);
        ControlCarnr = PrefStore.GetInt(ControlLayoutKeys.Car.Control); GearCarnr = PrefStore.GetInt(ControlLayoutKeys.Car.Gear); SliderCarnr = PrefStore.GetInt(ControlLayoutKeys.Car.Slider);
    }

    /// <summary>Marks tab 1..6 as the current one.</summary>
    public void ArrowSet(int NrSet)
    {
        // A number outside 1 to 6 changes nothing, so the previous tab stays marked. Without this
        // check, 0 or 7 would match no index and leave the screen with no current tab.
        if (NrSet is < 1 or > 6) return;
        var tabs = Tabs; var arrows = Arrows;
        for (int i = 0; i < 6; i++)
        {
            // The current tab is made unclickable and the other five clickable. With NrSet 3,
            // index 2 is the pallet tab: its button is disabled and its arrow shown, while the
            // other arrows are hidden. Unassigned buttons and arrows are skipped.
            if (tabs[i] != null) tabs[i]!.interactable = i != NrSet - 1;
            arrows[i]?.SetActive(i == NrSet - 1);
        }
    }

    /// <summary>Shows the settings page of vehicle 1..6.</summary>
    public void UISet(int NrUI)
    {
        if (NrUI is < 1 or > 6) return;
        var pages = Pages;
        // One pass both shows the chosen page and hides the other five, so two pages cannot stay
        // open together. UISet(6) shows index 5, the car page. The tab marks do not follow; they
        // need ArrowSet with the same number.
        for (int i = 0; i < 6; i++) pages[i]?.SetActive(i == NrUI - 1);
    }

    /// <summary>
    /// The setters from here to SliderPedalsCar keep the number as given, without a range check,
    /// and nothing reaches the store until ApplyValue or that vehicle's own store method runs.
    /// SliderPedalsFork sets a pending choice, whereas the similarly named SliderFork writes to the
    /// store.
    /// </summary>
    public void ControlFork(int v) => ControlForklift = v;
    public void GearFork(int v) => GearForklift = v;
    public void SliderPedalsFork(int v) => SliderForklift = v;
    public void ControlVNA(int v) => ControlVNAnr = v;
    public void GearVNA(int v) => GearVNAnr = v;
    public void SliderPedalsVNA(int v) => SliderVNAnr = v;
    public void ControlPallet(int v) => ControlPalletnr = v;
    public void GearPallet(int v) => GearPalletnr = v;
    public void SliderPedalsPallet(int v) => SliderPalletnr = v;
    public void ControlReachTruck(int v) => ControlReachTrucknr = v;
    public void GearReachTruck(int v) => GearReachTrucknr = v;
    public void SliderPedalsReachTruck(int v) => SliderReachTrucknr = v;
    public void ControlTelehandler(int v) => ControlTelehandlernr = v;
    public void GearTelehandler(int v) => GearTelehandlernr = v;
    public void SliderPedalsTelehandler(int v) => SliderTelehandlernr = v;
    public void ControlCar(int v) => ControlCarnr = v;
    public void GearCar(int v) => GearCarnr = v;
    public void SliderPedalsCar(int v) => SliderCarnr = v;

    /// <summary>
    /// Seat X and Y must stay the first two pairs, because Labels picks the number format by
    /// position and not by name.
    /// </summary>
    public void SetSliderFork() => Labels((ChairForkliftXText, ChairForkliftXSlider), (ChairForkliftYText, ChairForkliftYSlider), (Mirror1ForkliftXText, Mirror1ForkliftXSlider), (Mirror1ForkliftYText, Mirror1ForkliftYSlider), (Mirror2ForkliftXText, Mirror2ForkliftXSlider), (Mirror2ForkliftYText, Mirror2ForkliftYSlider));
    public void SetSliderVNA() => Labels((ChairVNAXText, ChairVNAXSlider), (ChairVNAYText, ChairVNAYSlider), (Mirror1VNAXText, Mirror1VNAXSlider), (Mirror1VNAYText, Mirror1VNAYSlider), (Mirror2VNAXText, Mirror2VNAXSlider), (Mirror2VNAYText, Mirror2VNAYSlider));
    /// <summary>
    /// With only two pairs, both labels fall under the seat rule and show one decimal.
    /// </summary>
    public void SetSliderPallet() => Labels((ChairPalletXText, ChairPalletXSlider), (ChairPalletYText, ChairPalletYSlider));
    public void SetSliderReachTruck() => Labels((ChairReachTruckXText, ChairReachTruckXSlider), (ChairReachTruckYText, ChairReachTruckYSlider), (Mirror1ReachTruckXText, Mirror1ReachTruckXSlider), (Mirror1ReachTruckYText, Mirror1ReachTruckYSlider));
    public void SetSliderTelehandler() => Labels((ChairTelehandlerXText, ChairTelehandlerXSlider), (ChairTelehandlerYText, ChairTelehandlerYSlider), (Mirror1TelehandlerXText, Mirror1TelehandlerXSlider), (Mirror1TelehandlerYText, Mirror1TelehandlerYSlider), (Mirror2TelehandlerXText, Mirror2TelehandlerXSlider), (Mirror2TelehandlerYText, Mirror2TelehandlerYSlider));
    public void SetSliderCar() => Labels((ChairCarXText, ChairCarXSlider), (ChairCarYText, ChairCarYSlider), (Mirror1CarXText, Mirror1CarXSlider), (Mirror1CarYText, Mirror1CarYSlider), (Mirror2CarXText, Mirror2CarXSlider), (Mirror2CarYText, Mirror2CarYSlider));

    /// <summary>Each label shows its slider's value: the seat (the first two) with one decimal, the mirrors whole.</summary>
    static void Labels(params (Text? label, Slider? slider)[] rows)
    {
        for (int i = 0; i < rows.Length; i++)
        {
            float v = MenuUi.SliderValue(rows[i].slider);
            // The row index decides the format: rows 0 and 1 are the seat, rows 2 and up are
            // mirrors. For the reach truck's four rows, that gives two labels with one decimal and
            // two whole ones. Only the text is rounded; Store reads the slider again.
            MenuUi.SetText(rows[i].label, i < 2 ? MenuUi.OneDecimal(v) : MenuUi.Whole(v));
        }
    }

    /// <summary>Stores one vehicle: its three choices, then its sliders in the order of its keys (seat, then mirrors).</summary>
    static void Store(VehicleLayoutKeys keys, int control, int gear, int pedals, params Slider?[] sliders)
    {
        PrefStore.SetInt(keys.Control, control);
        PrefStore.SetInt(keys.Gear, gear);
        PrefStore.SetInt(keys.Slider, pedals);
        var floats = keys.Sliders;
        // Keys and sliders are paired by position, so the first float key receives seat X. The
        // loop ends at the shorter of the two lists, and any surplus key or slider is passed over
        // silently. Changing the order on one side would store values under the wrong keys.
        for (int i = 0; i < floats.Count && i < sliders.Length; i++) PrefStore.SetFloat(floats[i], MenuUi.SliderValue(sliders[i]));
    }

    /// <summary>The apply button: stores all six vehicles.</summary>
    public void ApplyValue()
    {
        // All six vehicles are written whichever page is open, so choices made on a page that is
        // now hidden are stored too.
        SliderFork(); SliderVNA(); SliderPallet(); SliderReachTruck(); SliderTelehandler(); SliderCar();
    }

    // one vehicle each, as the apply stores them
    public void SliderFork() => Store(ControlLayoutKeys.Forklift, ControlForklift, GearForklift, SliderForklift, ChairForkliftXSlider, ChairForkliftYSlider, Mirror1ForkliftXSlider, Mirror1ForkliftYSlider, Mirror2ForkliftXSlider, Mirror2ForkliftYSlider);
    /// <summary>
    /// The three integers go in as control, gear, pedals. They share one type, so the compiler
    /// would not notice two of them being swapped.
    /// </summary>
    public void SliderVNA() => Store(ControlLayoutKeys.VNA, ControlVNAnr, GearVNAnr, SliderVNAnr, ChairVNAXSlider, ChairVNAYSlider, Mirror1VNAXSlider, Mirror1VNAYSlider, Mirror2VNAXSlider, Mirror2VNAYSlider);
    public void SliderPallet() => Store(ControlLayoutKeys.Pallet, ControlPalletnr, GearPalletnr, SliderPalletnr, ChairPalletXSlider, ChairPalletYSlider);
    /// <summary>
    /// The four sliders follow the same order as in SetSliderReachTruck: seat X, seat Y, mirror X,
    /// mirror Y.
    /// </summary>
    public void SliderReachTruck() => Store(ControlLayoutKeys.ReachTruck, ControlReachTrucknr, GearReachTrucknr, SliderReachTrucknr, ChairReachTruckXSlider, ChairReachTruckYSlider, Mirror1ReachTruckXSlider, Mirror1ReachTruckYSlider);
    public void SliderTelehandler() => Store(ControlLayoutKeys.Telehandler, ControlTelehandlernr, GearTelehandlernr, SliderTelehandlernr, ChairTelehandlerXSlider, ChairTelehandlerYSlider, Mirror1TelehandlerXSlider, Mirror1TelehandlerYSlider, Mirror2TelehandlerXSlider, Mirror2TelehandlerYSlider);
    public void SliderCar() => Store(ControlLayoutKeys.Car, ControlCarnr, GearCarnr, SliderCarnr, ChairCarXSlider, ChairCarYSlider, Mirror1CarXSlider, Mirror1CarYSlider, Mirror2CarXSlider, Mirror2CarYSlider);
}

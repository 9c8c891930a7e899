using Liftyard.Engine;

namespace Liftyard.Game;

/// <summary>The control-layout screen: six vehicle tabs, the pending steering, gear and pedal choice of each vehicle,
/// the seat and mirror sliders with their labels, and the apply that stores all six vehicles at once.</summary>
public sealed class Controll_UI : Component
{
    public Button? ForkliftSet, VNASet, PalletSet, ReachTruckSet, TelehandlerSet, CarSet;
    public GameObject? ForkliftSetArrow, VNASetArrow, PalletSetArrow, ReachTruckSetArrow, TelehandlerSetArrow, CarSetArrow;
    public GameObject? ForkliftSet_UI, VNASet_UI, PalletSet_UI, ReachTruckSet_UI, TelehandlerSet_UI, CarSet_UI;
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
    public Text? ChairPalletXText;
    public Slider? ChairPalletXSlider;
    public Text? ChairPalletYText;
    public Slider? ChairPalletYSlider;
    public Text? ChairReachTruckXText;
    public Slider? ChairReachTruckXSlider;
    public Text? ChairReachTruckYText;
    public Slider? ChairReachTruckYSlider;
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
    public int ControlForklift, GearForklift, SliderForklift, ControlVNAnr, GearVNAnr, SliderVNAnr, ControlPalletnr, GearPalletnr, SliderPalletnr, ControlReachTrucknr, GearReachTrucknr, SliderReachTrucknr, ControlTelehandlernr, GearTelehandlernr, SliderTelehandlernr, ControlCarnr, GearCarnr, SliderCarnr;

    Button?[] Tabs => new[] { ForkliftSet, VNASet, PalletSet, ReachTruckSet, TelehandlerSet, CarSet };
    GameObject?[] Arrows => new[] { ForkliftSetArrow, VNASetArrow, PalletSetArrow, ReachTruckSetArrow, TelehandlerSetArrow, CarSetArrow };
    GameObject?[] Pages => new[] { ForkliftSet_UI, VNASet_UI, PalletSet_UI, ReachTruckSet_UI, TelehandlerSet_UI, CarSet_UI };

    protected override void Start() => GearContolSet();

    /// <summary>Reloads the pending choices from the store (missing keys read 0).</summary>
    public void GearContolSet()
    {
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
        if (NrSet is < 1 or > 6) return;
        var tabs = Tabs; var arrows = Arrows;
        for (int i = 0; i < 6; i++)
        {
            if (tabs[i] != null) tabs[i]!.interactable = i != NrSet - 1;
            arrows[i]?.SetActive(i == NrSet - 1);
        }
    }

    /// <summary>Shows the settings page of vehicle 1..6.</summary>
    public void UISet(int NrUI)
    {
        if (NrUI is < 1 or > 6) return;
        var pages = Pages;
        for (int i = 0; i < 6; i++) pages[i]?.SetActive(i == NrUI - 1);
    }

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

    public void SetSliderFork()
    {
        Label(ChairForkliftXText, ChairForkliftXSlider, true);
        Label(ChairForkliftYText, ChairForkliftYSlider, true);
        Label(Mirror1ForkliftXText, Mirror1ForkliftXSlider, false);
        Label(Mirror1ForkliftYText, Mirror1ForkliftYSlider, false);
        Label(Mirror2ForkliftXText, Mirror2ForkliftXSlider, false);
        Label(Mirror2ForkliftYText, Mirror2ForkliftYSlider, false);
    }
    public void SetSliderVNA()
    {
        Label(ChairVNAXText, ChairVNAXSlider, true);
        Label(ChairVNAYText, ChairVNAYSlider, true);
        Label(Mirror1VNAXText, Mirror1VNAXSlider, false);
        Label(Mirror1VNAYText, Mirror1VNAYSlider, false);
        Label(Mirror2VNAXText, Mirror2VNAXSlider, false);
        Label(Mirror2VNAYText, Mirror2VNAYSlider, false);
    }
    public void SetSliderPallet()
    {
        Label(ChairPalletXText, ChairPalletXSlider, true);
        Label(ChairPalletYText, ChairPalletYSlider, true);
    }
    public void SetSliderReachTruck()
    {
        Label(ChairReachTruckXText, ChairReachTruckXSlider, true);
        Label(ChairReachTruckYText, ChairReachTruckYSlider, true);
        Label(Mirror1ReachTruckXText, Mirror1ReachTruckXSlider, false);
        Label(Mirror1ReachTruckYText, Mirror1ReachTruckYSlider, false);
    }
    public void SetSliderTelehandler()
    {
        Label(ChairTelehandlerXText, ChairTelehandlerXSlider, true);
        Label(ChairTelehandlerYText, ChairTelehandlerYSlider, true);
        Label(Mirror1TelehandlerXText, Mirror1TelehandlerXSlider, false);
        Label(Mirror1TelehandlerYText, Mirror1TelehandlerYSlider, false);
        Label(Mirror2TelehandlerXText, Mirror2TelehandlerXSlider, false);
        Label(Mirror2TelehandlerYText, Mirror2TelehandlerYSlider, false);
    }
    public void SetSliderCar()
    {
        Label(ChairCarXText, ChairCarXSlider, true);
        Label(ChairCarYText, ChairCarYSlider, true);
        Label(Mirror1CarXText, Mirror1CarXSlider, false);
        Label(Mirror1CarYText, Mirror1CarYSlider, false);
        Label(Mirror2CarXText, Mirror2CarXSlider, false);
        Label(Mirror2CarYText, Mirror2CarYSlider, false);
    }

    static void Label(Text? label, Slider? slider, bool seat)
    {
        float v = MenuUi.SliderValue(slider);
        MenuUi.SetText(label, seat ? MenuUi.OneDecimal(v) : MenuUi.Whole(v));
    }

    /// <summary>The apply button: stores all six vehicles.</summary>
    public void ApplyValue()
    {
        SliderFork(); SliderVNA(); SliderPallet(); SliderReachTruck(); SliderTelehandler(); SliderCar();
    }

    public void SliderFork()
    {
        var k = ControlLayoutKeys.Forklift;
        PrefStore.SetInt(k.Control, ControlForklift);
        PrefStore.SetInt(k.Gear, GearForklift);
        PrefStore.SetInt(k.Slider, SliderForklift);
        PrefStore.SetFloat(k.ChairX!, MenuUi.SliderValue(ChairForkliftXSlider));
        PrefStore.SetFloat(k.ChairY!, MenuUi.SliderValue(ChairForkliftYSlider));
        PrefStore.SetFloat(k.Mirror1X!, MenuUi.SliderValue(Mirror1ForkliftXSlider));
        PrefStore.SetFloat(k.Mirror1Y!, MenuUi.SliderValue(Mirror1ForkliftYSlider));
        PrefStore.SetFloat(k.Mirror2X!, MenuUi.SliderValue(Mirror2ForkliftXSlider));
        PrefStore.SetFloat(k.Mirror2Y!, MenuUi.SliderValue(Mirror2ForkliftYSlider));
    }
    public void SliderVNA()
    {
        var k = ControlLayoutKeys.VNA;
        PrefStore.SetInt(k.Control, ControlVNAnr);
        PrefStore.SetInt(k.Gear, GearVNAnr);
        PrefStore.SetInt(k.Slider, SliderVNAnr);
        PrefStore.SetFloat(k.ChairX!, MenuUi.SliderValue(ChairVNAXSlider));
        PrefStore.SetFloat(k.ChairY!, MenuUi.SliderValue(ChairVNAYSlider));
        PrefStore.SetFloat(k.Mirror1X!, MenuUi.SliderValue(Mirror1VNAXSlider));
        PrefStore.SetFloat(k.Mirror1Y!, MenuUi.SliderValue(Mirror1VNAYSlider));
        PrefStore.SetFloat(k.Mirror2X!, MenuUi.SliderValue(Mirror2VNAXSlider));
        PrefStore.SetFloat(k.Mirror2Y!, MenuUi.SliderValue(Mirror2VNAYSlider));
    }
    public void SliderPallet()
    {
        var k = ControlLayoutKeys.Pallet;
        PrefStore.SetInt(k.Control, ControlPalletnr);
        PrefStore.SetInt(k.Gear, GearPalletnr);
        PrefStore.SetInt(k.Slider, SliderPalletnr);
        PrefStore.SetFloat(k.ChairX!, MenuUi.SliderValue(ChairPalletXSlider));
        PrefStore.SetFloat(k.ChairY!, MenuUi.SliderValue(ChairPalletYSlider));
    }
    public void SliderReachTruck()
    {
        var k = ControlLayoutKeys.ReachTruck;
        PrefStore.SetInt(k.Control, ControlReachTrucknr);
        PrefStore.SetInt(k.Gear, GearReachTrucknr);
        PrefStore.SetInt(k.Slider, SliderReachTrucknr);
        PrefStore.SetFloat(k.ChairX!, MenuUi.SliderValue(ChairReachTruckXSlider));
        PrefStore.SetFloat(k.ChairY!, MenuUi.SliderValue(ChairReachTruckYSlider));
        PrefStore.SetFloat(k.Mirror1X!, MenuUi.SliderValue(Mirror1ReachTruckXSlider));
        PrefStore.SetFloat(k.Mirror1Y!, MenuUi.SliderValue(Mirror1ReachTruckYSlider));
    }
    public void SliderTelehandler()
    {
        var k = ControlLayoutKeys.Telehandler;
        PrefStore.SetInt(k.Control, ControlTelehandlernr);
        PrefStore.SetInt(k.Gear, GearTelehandlernr);
        PrefStore.SetInt(k.Slider, SliderTelehandlernr);
        PrefStore.SetFloat(k.ChairX!, MenuUi.SliderValue(ChairTelehandlerXSlider));
        PrefStore.SetFloat(k.ChairY!, MenuUi.SliderValue(ChairTelehandlerYSlider));
        PrefStore.SetFloat(k.Mirror1X!, MenuUi.SliderValue(Mirror1TelehandlerXSlider));
        PrefStore.SetFloat(k.Mirror1Y!, MenuUi.SliderValue(Mirror1TelehandlerYSlider));
        PrefStore.SetFloat(k.Mirror2X!, MenuUi.SliderValue(Mirror2TelehandlerXSlider));
        PrefStore.SetFloat(k.Mirror2Y!, MenuUi.SliderValue(Mirror2TelehandlerYSlider));
    }
    public void SliderCar()
    {
        var k = ControlLayoutKeys.Car;
        PrefStore.SetInt(k.Control, ControlCarnr);
        PrefStore.SetInt(k.Gear, GearCarnr);
        PrefStore.SetInt(k.Slider, SliderCarnr);
        PrefStore.SetFloat(k.ChairX!, MenuUi.SliderValue(ChairCarXSlider));
        PrefStore.SetFloat(k.ChairY!, MenuUi.SliderValue(ChairCarYSlider));
        PrefStore.SetFloat(k.Mirror1X!, MenuUi.SliderValue(Mirror1CarXSlider));
        PrefStore.SetFloat(k.Mirror1Y!, MenuUi.SliderValue(Mirror1CarYSlider));
        PrefStore.SetFloat(k.Mirror2X!, MenuUi.SliderValue(Mirror2CarXSlider));
        PrefStore.SetFloat(k.Mirror2Y!, MenuUi.SliderValue(Mirror2CarYSlider));
    }
}

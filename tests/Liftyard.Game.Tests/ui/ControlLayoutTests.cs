/*
 * Clicks through the control-layout screen in a headless session and compares what ends up in an
 * in-memory store. OpenScreen takes a test from the main menu to the screen; Click and Btn then
 * find objects by scene path in the running session. The test creates the store and hands it in,
 * so it outlives a session, and a second session or a vehicle scene can read back what the first
 * one applied. Keys join a setting's prefix to a vehicle word, as in ControlVNA or ChairVNAX.
 */
using Liftyard.Engine;
using Liftyard.Engine.Headless;

namespace Liftyard.Game.Tests;

/// <summary>The control-layout screen of the main menu: tabs, choices, sliders, the apply that stores all six
/// vehicles, the screen filled back from the store, and the vehicles reading their layout when their scene starts.</summary>
[Collection(MenuSceneCollection.Name)]
public class ControlLayoutTests
{
    /// <summary>
    /// These words name the tabs and pages and also end the store keys. The first test picks its
    /// choices by position in this array, so a new order changes what its expectations mean.
    /// </summary>
    static readonly string[] Words = { "Forklift", "VNA", "Pallet", "ReachTruck", "Telehandler", "Car" };
    const string Screen = "/Canvas/ControlsSettings/";

    static HeadlessSession OpenScreen(IKeyValueStore store)
    {
        // Marks the first start as answered. Without it the menu opens on the quality and texture
        // questions, and the clicks below would not find their screens open.
        if (!store.HasKey(PrefKeys.TestG)) store.SetInt(PrefKeys.TestG, 1);
        var s = new HeadlessSession(new HeadlessOptions { Prefs = store });
        s.LoadScene("MainMenu");
        s.Step(2);
        foreach (var c in new[] { "MenuDefault/Options", "Settings/Gameplay", "GameplaySettings/ControlScreens/Controls" }) Click(s, "/Canvas/" + c);
        return s;
    }

    static void Click(HeadlessSession s, string path)
    {
        s.Do("click " + path);
        // Gives the press two frames to take effect, so callers can check or click again straight
        // away.
        s.Step(2);
    }

    static Button Btn(string path) => Runtime.Current.FindByPath(path)!.GetComponent<Button>()!;

    [Fact]
    public void A_layout_chosen_for_each_of_the_six_vehicles_is_stored_on_apply_and_shown_again_next_time()
    {
        var store = new MemoryPrefStore();
        // steering choice per vehicle, gear selector on for the even ones, long pedals for the odd ones
        string[] steering = { "Buttons", "Tilt", "Joystick", "Buttons", "Wheel", "Tilt" };
        using (var s = OpenScreen(store))
        {
            for (int i = 0; i < 6; i++)
            {
                var w = Words[i];
                Click(s, Screen + "Tabs/" + w);
                Assert.True(Runtime.Current.FindByPath(Screen + "Pages/" + w)!.activeSelf);
                // An open tab or chosen option is marked by making its button non-interactable, so
                // False means selected throughout these tests.
                Assert.False(Btn(Screen + "Tabs/" + w).interactable);
                Assert.True(Runtime.Current.FindByPath(Screen + $"Tabs/{w}/Arrow")!.activeSelf);
                Click(s, Screen + $"Pages/{w}/Steering/Options/{steering[i]}");
                Assert.False(Btn(Screen + $"Pages/{w}/Steering/Options/{steering[i]}").interactable); // marked as the choice
                if (i % 2 == 0) Click(s, Screen + $"Pages/{w}/Gear/Options/On");
                else Click(s, Screen + $"Pages/{w}/Pedals/Options/Long");
                s.Do($"drag {Screen}Pages/{w}/ChairX/Bar 0.5,0.5 0.75,0.5 3");
                // Lets the scripted drag finish before the next tab is clicked.
                s.Step(6);
            }
            // Car was opened last, so index 5 alone may keep its arrow; an arrow left on another
            // tab means that switching did not clear it.
            for (int i = 0; i < 6; i++) Assert.Equal(i == 5, Runtime.Current.FindByPath(Screen + $"Tabs/{Words[i]}/Arrow")!.activeSelf);
            Assert.False(store.HasKey("ControlForklift")); // nothing is stored before apply
            Click(s, Screen + "Footer/Apply");
        }
        // the wheel is already the marked choice on a fresh install, so its button cannot be pressed and 0 (also the wheel) stays
        int[] steeringValue = { 2, 3, 4, 2, 0, 3 };
        for (int i = 0; i < 6; i++)
        {
            var w = Words[i];
            Assert.Equal(steeringValue[i], store.GetInt("Control" + w));
            // Choosing On for the gear or Long for the pedals stores 2, while the one left alone
            // stores 0: the Forklift gets gear 2 and pedals 0, the VNA the reverse.
            Assert.Equal(i % 2 == 0 ? 2 : 0, store.GetInt("Gear" + w));
            Assert.Equal(i % 2 == 0 ? 0 : 2, store.GetInt("Slider" + w));
            Assert.InRange(store.GetFloat($"Chair{w}X"), 0.2f, 0.8f);
        }
        // 48 is eight keys for each of six vehicles, so settings that were never touched are
        // written too.
        Assert.Equal(48, ControlLayoutKeys.All.Count(store.HasKey)); // every key of all six vehicles is written

        using (var s = OpenScreen(store))
        {
            Click(s, Screen + "Tabs/VNA");
            Assert.False(Btn(Screen + "Pages/VNA/Steering/Options/Tilt").interactable);
            Assert.True(Btn(Screen + "Pages/VNA/Steering/Options/Wheel").interactable);
            var slider = Runtime.Current.FindByPath(Screen + "Pages/VNA/ChairX/Bar")!.GetComponent<Slider>()!;
            Assert.Equal(store.GetFloat("ChairVNAX"), slider.value, 4);
            Assert.Equal(MenuUi.OneDecimal(slider.value), Runtime.Current.FindByPath(Screen + "Pages/VNA/ChairX/Value")!.GetComponent<Text>()!.text);
            var c = GameObject.Find("/Menu")!.GetComponent<Controll_UI>()!;
            // 3 is Tilt for the VNA and 2 is gear On for the Forklift, both picked in the first
            // session. Pending choices starting at zero would wipe them on the next apply.
            Assert.Equal(3, c.ControlVNAnr); // the pending choices start from the stored ones
            Assert.Equal(2, c.GearForklift);
        }
    }

    [Fact]
    public void A_fresh_install_marks_the_first_choice_and_applying_untouched_choices_stores_zero()
    {
        var store = new MemoryPrefStore();
        using var s = OpenScreen(store);
        foreach (var w in Words)
        {
            Assert.False(Btn(Screen + $"Pages/{w}/Steering/Options/Wheel").interactable);
            Assert.False(Btn(Screen + $"Pages/{w}/Gear/Options/Off").interactable);
            Assert.True(Btn(Screen + $"Pages/{w}/Gear/Options/On").interactable);
        }
        Click(s, Screen + "Footer/Apply");
        foreach (var w in Words) Assert.Equal(0, store.GetInt("Control" + w));
        // A zero alone does not prove that apply wrote anything, so the key itself is checked as
        // well.
        Assert.True(store.HasKey("ControlCar"));
    }

    /// <summary>
    /// Stored choices count from 1, so 2 marks index 1, Buttons. 0 also means the first button, and
    /// 7 would be index 6 in a row of four.
    /// </summary>
    [Theory]
    [InlineData(7, -1)]   // past the last button: nothing marked, no fault
    [InlineData(2, 1)]
    [InlineData(0, 0)]
    public void A_stored_choice_marks_its_button_and_one_out_of_range_marks_none(int stored, int markedIndex)
    {
        var store = new MemoryPrefStore();
        store.SetInt("ControlPallet", stored);
        using var s = OpenScreen(store);
        string[] names = { "Wheel", "Buttons", "Tilt", "Joystick" };
        var marked = names.Where(n => !Btn(Screen + "Pages/Pallet/Steering/Options/" + n).interactable).ToArray();
        if (markedIndex < 0) Assert.Empty(marked);
        else Assert.Equal(new[] { names[markedIndex] }, marked);
        Assert.Equal(0, s.Runtime.ExceptionCount);
    }

    // scene object, key word, stored control, gear, pedals -> wheel, buttons, tilt, stick, gear selector, long pedals
    [Theory]
    [InlineData("/Forklift", "Forklift", 2, 2, 2, false, true, false, false, true, true)]
    [InlineData("/Forklift", "Forklift", 3, 1, 1, false, false, true, false, false, false)]
    [InlineData("/ReachTruck", "ReachTruck", 4, 2, 1, false, false, false, true, true, false)]
    [InlineData("/ReachTruck", "ReachTruck", 0, 0, 2, true, false, false, false, false, true)]
    [InlineData("/PalletTruck", "Pallet", 2, 2, 1, false, true, false, false, true, false)]
    [InlineData("/Telehandler", "Telehandler", 3, 1, 2, false, false, true, false, false, true)]
    [InlineData("/VnaTruck", "VNA", 4, 2, 2, false, false, false, true, true, true)]
    public void Each_vehicle_reads_its_own_layout_when_its_scene_starts(string obj, string word, int control, int gear, int pedals,
        bool wheel, bool buttons, bool tilt, bool stick, bool gearSelector, bool longPedals)
    {
        var store = new MemoryPrefStore();
        store.SetInt("Control" + word, control); store.SetInt("Gear" + word, gear); store.SetInt("Slider" + word, pedals);
        // another vehicle's layout must not leak into this one
        foreach (var other in Words.Where(w => w != word)) { store.SetInt("Control" + other, 4); store.SetInt("Gear" + other, 2); store.SetInt("Slider" + other, 2); }
        using var s = new HeadlessSession(new HeadlessOptions { Prefs = store });
        s.LoadScene("VehicleYard");
        s.Step(2);
        // Vehicles carry either Forklift_01 or CabTruck, two types with the same six fields, so
        // both are copied into one tuple for a single comparison. An object with neither throws
        // instead of passing unnoticed.
        var go = GameObject.Find(obj)!;
        (bool w, bool b, bool t, bool j, bool g, bool l) got = go.GetComponent<Forklift_01>() is { } f
            ? (f.SteeringSet, f.Button, f.Giroscop, f.Joystik, f.GearSet, f.LongShortPedal)
            : go.GetComponent<CabTruck>() is { } c ? (c.SteeringSet, c.Button, c.Giroscop, c.Joystik, c.GearSet, c.LongShortPedal)
            : throw new Xunit.Sdk.XunitException("no vehicle on " + obj);
        // Control 3, gear 1 and pedals 2, for example, must give tilt steering, no gear selector
        // and long pedals.
        Assert.Equal((wheel, buttons, tilt, stick, gearSelector, longPedals), got);
    }
}

/*
 * Checks how stored money moves through the free-roam components: a delivery pays it in, while the
 * map and car buttons spend it. Each test opens its own Runtime and scene, builds the component by
 * hand and wires its fields before running frames. Trigger contacts go straight to the handlers
 * through the Freeroam helpers, so no physics decides whether a contact happens. Results are read
 * from PrefStore, the labels and the active flags, mostly after a frame has run.
 */
using Liftyard.Engine;
using static Liftyard.Game.Tests.freeroam.Freeroam;

namespace Liftyard.Game.Tests.freeroam;

public sealed class DeliveryJobTests
{
    [Fact]
    public void TheThirdFinalMarkerPaysFiftyOnceResetsTheLoadsAndShowsOneJob()
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        PrefStore.SetInt(PrefKeys.Money, 120);
        var zone = new GameObject("Zone").AddComponent<Freeroom_money>();
        zone.MoneyText = Label();
        // Only Job2 starts shown. After the payment any job may be the lit one, so the test checks
        // that exactly one is lit and that currentIndex points at it.
        var jobs = Enumerable.Range(0, 4).Select(i => Obj("Job" + i, shown: i == 2)).ToArray();
        var yard = new GameObject("Yard");
        // The loads start 500 units out and turned 40 degrees, so the later checks pass only if
        // the reset writes both position and rotation.
        var loads = Enumerable.Range(0, 4).Select(i => { var l = Obj("Load" + i); l.transform.SetParent(yard.transform); l.transform.localPosition = new Vector3(500, 0, i); l.transform.rotation = Quat.Euler(0, 40, 0); return l; }).ToArray();
        zone.objectPool = jobs; zone.objectPool1 = loads;
        var markers = Enumerable.Range(0, 4).Select(_ => Other(Freeroom_money.FinalMarker)).ToArray();
        rt.RunFrames(1);
        Assert.Equal("120", zone.MoneyText.text);

        // Two markers and one pallet make three contacts but a count of two, so the money must
        // stay at 120. Counting by contact alone would already have paid here.
        Enter(zone, markers[0]); Enter(zone, markers[1]);
        Enter(zone, Other("Pallet")); // other objects do not count
        rt.RunFrames(2);
        Assert.Equal(120, PrefStore.GetInt(PrefKeys.Money));

        // The third marker completes the set: 120 + 50 = 170, and the count falls back to 0. The
        // markers never leave, so the five extra frames further down show that their continued
        // presence does not pay again.
        Enter(zone, markers[2]);
        rt.RunFrames(1);
        Assert.Equal(170, PrefStore.GetInt(PrefKeys.Money));
        Assert.Equal("170", zone.MoneyText.text);
        Assert.Equal(0, zone.collisionCount);
        Assert.Single(jobs, j => j.activeSelf);
        Assert.True(jobs[zone.currentIndex].activeSelf);
        for (int k = 0; k < 4; k++)
        {
            // Load k goes to home spot k, whichever job was done. The spots are local to the
            // loads' parent, hence localPosition.
            Assert.Equal(zone.positionArray[k], loads[k].transform.localPosition);
            Assert.Equal(Quaternion.Identity, loads[k].transform.localRotation);
        }
        rt.RunFrames(5);
        Assert.Equal(170, PrefStore.GetInt(PrefKeys.Money)); // once
        // The test never fills positionArray, so these two lines pin entries the component
        // supplies itself.
        Assert.Equal(new Vector3(49.539f, 49.359f, -10.987f), zone.positionArray[0]);
        Assert.Equal(new Vector3(83.470f, 49.375f, -71.810f), zone.positionArray[9]);
    }

    [Fact]
    public void MoreJobsThanHomeSpotsAreReportedAndStillPay()
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        var zone = new GameObject("Zone").AddComponent<Freeroom_money>();
        // Eleven jobs exceed the ten home positions by one, which must give a log line and not an
        // exception. No money is stored first, so the 50 expected below is the payment alone.
        zone.objectPool = Enumerable.Range(0, 11).Select(i => Obj("Job" + i)).ToArray();
        zone.objectPool1 = Enumerable.Range(0, 5).Select(i => Obj("Load" + i)).ToArray();
        rt.RunFrames(1);
        Assert.Contains(rt.Log.Lines, l => l.Contains("11 jobs but 10 home positions"));
        for (int i = 0; i < 3; i++) Enter(zone, Other(Freeroom_money.FinalMarker));
        rt.RunFrames(1);
        Assert.Equal(50, PrefStore.GetInt(PrefKeys.Money));
        Assert.Equal(0, rt.ExceptionCount);
    }

    /// <summary>
    /// A kind's markers hide once its count reaches two. In row four both counts reach 2, then one
    /// indicator1 leaves and both drop to 1, so both colours show. In the last row indicator2 goes
    /// 3 - 1 = 2, so red stays hidden.
    /// </summary>
    [Theory]
    // (entering indicator1, entering indicator2, leaving indicator1, leaving indicator2) -> green shown, red shown
    [InlineData(1, 0, 0, 0, true, true)]
    [InlineData(2, 0, 0, 0, false, true)]
    [InlineData(0, 2, 0, 0, true, false)]
    [InlineData(2, 2, 1, 0, true, true)]     // an indicator1 leaving also lowers the red count
    [InlineData(0, 0, 3, 0, true, true)]     // ... never below 0
    [InlineData(0, 3, 0, 1, true, false)]
    public void GuideMarkersHideWhileTwoOfTheirKindStandInPlace(int in1, int in2, int out1, int out2, bool green, bool red)
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        var p = new GameObject("Spot").AddComponent<Freeroom_pallet>();
        // Twelve green objects are two more than the component uses, so index 11 can show that the
        // surplus stays untouched even in rows where the first ten hide.
        p.Indicator_G = Enumerable.Range(0, 12).Select(i => Obj("G" + i)).ToArray();
        p.Indicator_R = Enumerable.Range(0, 10).Select(i => Obj("R" + i)).ToArray();
        for (int i = 0; i < in1; i++) Enter(p, Other("Pallet_indicator1"));
        for (int i = 0; i < in2; i++) Enter(p, Other("Pallet_indicator2"));
        // The leaving colliders are new objects, not the ones that entered. This works because
        // contacts are counted by name and not by identity.
        for (int i = 0; i < out1; i++) Exit(p, Other("Pallet_indicator1"));
        for (int i = 0; i < out2; i++) Exit(p, Other("Pallet_indicator2"));
        rt.RunFrames(1);
        Assert.True(p.collisionCount1 >= 0);
        Assert.All(p.Indicator_G.Take(10), g => Assert.Equal(green, g!.activeSelf));
        Assert.All(p.Indicator_R, r => Assert.Equal(red, r!.activeSelf));
        Assert.True(p.Indicator_G[11]!.activeSelf); // only the first ten are used
    }
}

public sealed class MapButtonTests
{
    /// <summary>
    /// Wires what the map buttons share. The map name, and the panels needed for buying, are left
    /// to the caller, who must set them before the first frame.
    /// </summary>
    static T Make<T>(int price) where T : MapButtonBase, new()
    {
        var b = new GameObject(typeof(T).Name).AddComponent<T>();
        b.MoneyUnlock = price;
        b.MoneyText = Label();
        b.Button = ButtonOn("Play");
        b.ButtonMoney = ButtonOn("Buy");
        b.TextPlay = Obj("TextPlay");
        b.TextMoney = Obj("TextMoney");
        return b;
    }

    /// <summary>
    /// Rows one and two fix the price boundary: 5000 buys at 5000, 4999 does not. The last column
    /// is read only for maps not bought; in bought rows the buy button must be unpressable whatever
    /// that column says.
    /// </summary>
    [Theory]
    // class, name field, stored money, price, stored map key (-1 absent) -> bought, buy pressable
    [InlineData("ButtonFreeroom", "Freeroom3", 5000, 5000, -1, false, true)]    // absent key: not bought; money = price: green
    [InlineData("ButtonFreeroom", "Freeroom3", 4999, 5000, 0, false, false)]
    [InlineData("ButtonFreeroom", "Freeroom3", 0, 5000, 1, true, false)]
    [InlineData("ButtonFreeroom", "Freeroom5", 9000, 100, 1, false, true)]    // not one of the four maps: never bought
    [InlineData("ButtonFreeroom1", "Freeroom1", 100, 100, 1, true, true)]
    [InlineData("ButtonFreeroom2", "", 300, 100, -1, false, true)]
    [InlineData("ButtonFreeroom4", "", 300, 100, 1, true, true)]
    public void ButtonsShowBoughtMapsAndPriceTheRest(string cls, string name, int money, int price, int key, bool bought, bool canBuy)
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        PrefStore.SetInt(PrefKeys.Money, money);
        MapButtonBase b = cls switch
        {
            "ButtonFreeroom" => Make<ButtonFreeroom>(price),
            "ButtonFreeroom1" => Make<ButtonFreeroom1>(price),
            "ButtonFreeroom2" => Make<ButtonFreeroom2>(price),
            _ => Make<ButtonFreeroom4>(price),
        };
        // Only these two classes are given a map name. The other two find their own key, which is
        // why their rows leave the name blank.
        if (b is ButtonFreeroom f) f.Freeroom = name;
        if (b is ButtonFreeroom1 f1) f1.Map = name;
        // A blank name falls through to the class, so ButtonFreeroom2 gives "Freeroom2" and
        // ButtonFreeroom4 gives "Freeroom4".
        string mapKey = name is "Freeroom1" or "Freeroom3" or "Freeroom5" ? name : cls == "ButtonFreeroom2" ? "Freeroom2" : "Freeroom4";
        // For Freeroom5 the 1 is stored under Freeroom1, so a button that fell back to another
        // map's key would wrongly look bought. A key of -1 writes nothing, which keeps "absent"
        // apart from a stored 0.
        if (key >= 0) PrefStore.SetInt(name == "Freeroom5" ? "Freeroom1" : mapKey, key);
        rt.RunFrames(1);
        Assert.Equal(bought, b.Button!.interactable);
        Assert.Equal(bought, b.TextPlay!.activeSelf);
        Assert.Equal(!bought, b.TextMoney!.activeSelf);
        Assert.Equal(!bought, b.ButtonMoney!.gameObject.activeSelf);
        if (bought) Assert.False(b.ButtonMoney.interactable, "a bought map is not for sale again");
        if (!bought)
        {
            Assert.Equal(price.ToString(), b.MoneyText!.text);
            Assert.Equal(canBuy, b.ButtonMoney!.interactable);
            Assert.Equal(canBuy ? Color.Green : Color.Red, b.MoneyText.color);
        }
    }

    [Fact]
    public void BuyingPaysMarksTheMapAndLoadsTheNextSceneButNotWithoutTheMoney()
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        PrefStore.SetInt(PrefKeys.Money, 2500);
        var b = Make<ButtonFreeroom1>(3000);
        b.Map = "Freeroom2"; b.MainMenu = false;
        b.UI = Obj("UI"); b.UIB = Obj("UIB", shown: false);
        rt.RunFrames(1);
        b.UnlockFreeroom(); // refused: the button would not be pressable
        Assert.Equal(2500, PrefStore.GetInt(PrefKeys.Money));
        // Checks for the key itself, since a refused purchase must not even leave a 0 behind.
        Assert.False(PrefStore.HasKey("Freeroom2"));
        // 3200 covers the price of 3000 and leaves 200.
        PrefStore.SetInt(PrefKeys.Money, 3200);
        rt.RunFrames(1);
        b.UnlockFreeroom();
        Assert.Equal(200, PrefStore.GetInt(PrefKeys.Money));
        Assert.Equal(1, PrefStore.GetInt("Freeroom2"));
        // a second press (the panel shown again before the scene changes) pays nothing
        PrefStore.SetInt(PrefKeys.Money, 5000);
        // With 5000 stored the map is affordable again, so only its being bought already can stop
        // a second charge. The money is then put back to 200 for the grant check below.
        b.UnlockFreeroom();
        Assert.Equal(5000, PrefStore.GetInt(PrefKeys.Money));
        PrefStore.SetInt(PrefKeys.Money, 200);
        Assert.False(b.UI.activeSelf);
        Assert.True(b.UIB.activeSelf);
        Assert.True(Loaded(rt, "Freeroom_Car"));

        // MoneyFreeroom gives instead of charging: 200 + 100000 = 100200, and the named map is
        // marked as bought.
        var grant = Make<ButtonFreeroom>(0);
        grant.Freeroom = "Freeroom4";
        rt.RunFrames(1);
        grant.MoneyFreeroom();
        Assert.Equal(100200, PrefStore.GetInt(PrefKeys.Money));
        Assert.Equal(1, PrefStore.GetInt("Freeroom4"));
    }
}

public sealed class CarBuyButtonTests
{
    [Fact]
    public void ThePriceFollowsTheCarShownBuyingKeepsTheCarAndAFreeCarIsOwned()
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        PrefStore.SetInt(PrefKeys.Money, 9000);
        var b = new GameObject("Buy").AddComponent<ButtonCarUnlocket>();
        // CarValue is indexed by car number: car 0 is free, car 1 costs 8000 and car 2 costs
        // 15000.
        b.nrcar = 3; b.CarValue = new[] { 0, 8000, 15000 }; b.UnlockCar = new int[3];
        b.MoneyText = Label(); b.ButtonMoney = ButtonOn("BuyButton");
        b.SetCarUI = Obj("SetCarUI"); b.ButtonUI = Obj("ButtonUI");
        rt.RunFrames(1);
        Assert.Equal("0", b.MoneyText.text); // no car shown: the last (initial) state stays

        // The button finds the shown car by its tag and takes the number from its name. Car 2
        // costs 15000 against 9000 stored, so the price is red and buying is refused.
        var car = new GameObject(CarCopies.Name(2)) { tag = "Player" };
        rt.RunFrames(1);
        Assert.Equal("15000", b.MoneyText.text);
        Assert.Equal(Color.Red, b.MoneyText.color);
        Assert.False(b.ButtonMoney.interactable);
        Assert.True(b.ButtonUI.activeSelf);
        Assert.False(b.SetCarUI.activeSelf);
        b.UnlockCarButton();
        Assert.False(PrefStore.HasKey("CarUnlock2"));

        // Renaming the one tagged object switches cars without ever having two present. The next
        // frame picks up car 1, and buying it leaves 9000 - 8000 = 1000.
        car.name = CarCopies.Name(1);
        rt.RunFrames(1);
        Assert.Equal("CarUnlock1", b.CarNr);
        Assert.True(b.ButtonMoney.interactable);
        b.UnlockCarButton();
        Assert.Equal(1000, PrefStore.GetInt(PrefKeys.Money));
        Assert.Equal(1, PrefStore.GetInt("CarUnlock1"));
        Assert.True(Loaded(rt, "Freeroom_Car"));
        // The panels are checked only after another frame has seen the stored unlock.
        rt.RunFrames(1);
        Assert.False(b.ButtonUI.activeSelf);
        Assert.True(b.SetCarUI.activeSelf);

        DestroyNow(car);
        rt.RunFrames(1);
        Assert.True(b.SetCarUI.activeSelf); // nothing shown: the state stays

        // the free first car is the player's without a purchase
        var first = new GameObject(CarCopies.Name(0)) { tag = "Player" };
        // One frame alone must store CarUnlock0. UnlockCarButton is not called and the 1000 stays
        // as it was.
        rt.RunFrames(1);
        Assert.Equal(1, PrefStore.GetInt("CarUnlock0"));
        Assert.False(b.ButtonUI.activeSelf);
        Assert.True(b.SetCarUI.activeSelf);
        Assert.Equal(1000, PrefStore.GetInt(PrefKeys.Money));
        DestroyNow(first);
    }

    static void DestroyNow(GameObject g) => EngineObject.Destroy(g);
}

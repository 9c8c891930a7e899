/*
 * Exercises the checkpoint and fast-travel panel, the map exit zone and getting in and out of a
 * car, on small hand-built scenes. Objects are created and wired first, then a frame runs so the
 * components can find what they need. After that the tests drive them with command words, trigger
 * contacts or button states, and check active flags, parents and positions. Cars are recognised by
 * the "Player" tag together with a numbered name from CarCopies, so test cars need both.
 */
using Liftyard.Engine;
using Liftyard.Packages.Vehicle;
using static Liftyard.Game.Tests.freeroam.Freeroam;

namespace Liftyard.Game.Tests.freeroam;

public sealed class CheckpointTests
{
    /// <summary>
    /// The defaults, four spots and three fast entries, are the full sizes; anything shorter is
    /// reported. Each value encodes its index (spot i at x = 10i, worker at 100 + i, car at 200 +
    /// i), so a position tells which entry was used. FPS starts away from the origin so that a
    /// later move shows.
    /// </summary>
    static Checkpoint_freeroom Make(int spots = 4, int fast = 3)
    {
        var cp = new GameObject("Checkpoints").AddComponent<Checkpoint_freeroom>();
        cp.FPS = Obj("FPS").transform;
        cp.FPS.position = new Vector3(5, 0, 5);
        cp.Checkpoint = Obj("Marker");
        cp.PositionCheckpoint = Enumerable.Range(0, spots).Select(i => new Vector3(i * 10, 1, 0)).ToArray();
        cp.FastList = Enumerable.Range(0, fast).Select(i => new Checkpoint_freeroom.Fast
        {
            NameFast = "Spot" + i, PositionFPS = new Vector3(100 + i, 0, 0), PositionCar = new Vector3(200 + i, 0, 0), PositionCarR = new Vector3(0, 90 * i, 0),
        }).ToList();
        cp.FPS1 = Obj("Walker");
        cp.FPSZero = new Vector3(0, 0.5f, 0);
        cp.UICanvas = Obj("UI"); cp.VehicleCanvas = Obj("Vehicle"); cp.FpsCanvas = Obj("Foot"); cp.CheckpointCanvas = Obj("Panel", false);
        return cp;
    }

    [Fact]
    public void TheMarkerParksPlacesAndParksAgainOnlyByItsOwnWords()
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        var cp = Make();
        rt.RunFrames(1);
        var m = cp.Checkpoint!;
        // The first frame parks the marker: hidden, and a child of FPS. Placing it must detach it,
        // or it would travel with the worker.
        Assert.Same(cp.FPS, m.transform.parent);
        Assert.False(m.activeSelf);
        // The number in the word is the list index, so Map2 picks PositionCheckpoint[2], which is
        // (20, 1, 0).
        cp.SetCheckponint("Map2");
        Assert.Null(m.transform.parent);
        Assert.Equal(new Vector3(20, 1, 0), m.transform.position);
        Assert.True(m.activeSelf);
        // None of these is a known word, including the usual spelling "RemoveCheckpoint". The
        // parking command is matched exactly as "RemoveCheckpont", so the spelling has to stay the
        // same on both sides.
        foreach (var word in new[] { "Remove", "RemoveCheckpoint", "Map4", "" }) cp.SetCheckponint(word);
        Assert.True(m.activeSelf);
        cp.SetCheckponint("RemoveCheckpont");
        Assert.Same(cp.FPS, m.transform.parent);
        // Entry 0 serves as the parked offset, local to FPS, and not as a place on the map.
        Assert.Equal(cp.PositionCheckpoint[0], m.transform.localPosition);
        Assert.False(m.activeSelf);

        cp.MouseClick("Checkpoint");
        Assert.True(cp.CheckpointCanvas!.activeSelf);
        Assert.False(cp.UICanvas!.activeSelf || cp.VehicleCanvas!.activeSelf || cp.FpsCanvas!.activeSelf);
        // "Close" is not a command; only "Back" brings the three canvases back.
        cp.MouseClick("Close");
        Assert.True(cp.CheckpointCanvas.activeSelf);
        cp.MouseClick("Back");
        Assert.False(cp.CheckpointCanvas.activeSelf);
        Assert.True(cp.UICanvas.activeSelf && cp.VehicleCanvas!.activeSelf && cp.FpsCanvas!.activeSelf);
    }

    /// <summary>
    /// These words do not follow list order: Map1, Map23 and Map4 lead to entries 0, 1 and 2. Map2
    /// and Map3 are valid for SetCheckponint but do nothing here, marked by -1.
    /// </summary>
    [Theory]
    [InlineData("Map1", 0)]
    [InlineData("Map23", 1)]
    [InlineData("Map4", 2)]
    [InlineData("Map2", -1)]
    [InlineData("Map3", -1)]
    public void FastTravelMovesTheLastShownCarAndTheWorker(string word, int entry)
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        var cp = Make();
        // Car 1 must win: it has a higher number than car 0, car 2 is inactive, and 7 is out of
        // range. The choice is made during a frame, so one has to run before FastTravel.
        var old = new GameObject(CarCopies.Name(0)) { tag = "Player" };
        var shown = new GameObject(CarCopies.Name(1)) { tag = "Player" };
        var hidden = new GameObject(CarCopies.Name(2)) { tag = "Player" }; hidden.SetActive(false);
        var far = new GameObject(CarCopies.Name(7)) { tag = "Player" };   // index not below the number of tagged objects
        rt.RunFrames(1);
        Assert.Same(shown, cp.Car);
        cp.FastTravel(word);
        if (entry < 0)
        {
            Assert.Equal(Vector3.Zero, shown.transform.position);
            return;
        }
        // For Map4, entry 2, the car lands at x = 202 turned 180 degrees and the worker at x =
        // 102.
        Assert.Equal(new Vector3(200 + entry, 0, 0), shown.transform.localPosition);
        Assert.Equal(90f * entry, shown.transform.eulerAngles.Y, 3);
        Assert.Equal(new Vector3(100 + entry, 0, 0), cp.FPS1!.transform.localPosition);
        // Two transforms are involved: FPS1 takes the map position, while FPS is set to the fixed
        // offset FPSZero.
        Assert.Equal(cp.FPSZero, cp.FPS!.localPosition);
        Assert.Equal(Vector3.Zero, old.transform.position);
        _ = far;
    }

    [Theory]
    [InlineData(3, 3, "PositionCheckpoint has 3 entries")]
    [InlineData(4, 2, "FastList has 2 entries")]
    public void ShortListsAreReportedAndTheirMissingSpotsDoNothing(int spots, int fast, string line)
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        var cp = Make(spots, fast);
        var car = new GameObject(CarCopies.Name(0)) { tag = "Player" };
        rt.RunFrames(1);
        Assert.Contains(rt.Log.Lines, l => l.Contains(line));
        // Map3 needs index 3 and Map4 needs entry 2, just the ones missing from the short lists.
        // Both calls run in both rows, but only the short list's effect is checked.
        cp.SetCheckponint("Map3");
        cp.FastTravel("Map4");
        Assert.Equal(0, rt.ExceptionCount);
        if (spots < 4) Assert.False(cp.Checkpoint!.activeSelf);
        if (fast < 3) Assert.Equal(Vector3.Zero, car.transform.position);
    }
}

public sealed class MapExitZoneTests
{
    [Fact]
    public void BackKeepsThePanelClosedUntilTheWorkerLeavesAndComesBack()
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        var zone = new GameObject("Exit").AddComponent<UI_map_Exit>();
        zone.SceneLoad = "Freeroom_Car";
        zone.MapUI = Obj("MapUI", false); zone.UI = Obj("UI"); zone.CharacterUI = Obj("Walk");
        zone.CarUI = new[] { Obj("CarUI1"), Obj("CarUI2") };
        zone.load = Obj("Load", false); zone.Background = Obj("Back", false);
        var fps = Other("FPS");
        // Only the worker opens the panel; a forklift in the zone does not.
        Enter(zone, Other("Forklift"));
        rt.RunFrames(1);
        Assert.False(zone.MapUI.activeSelf);
        Enter(zone, fps);
        rt.RunFrames(1);
        Assert.True(zone.MapUI.activeSelf);
        Assert.False(zone.UI.activeSelf || zone.CharacterUI.activeSelf || zone.CarUI[0]!.activeSelf);
        // The worker is still inside when "Back" closes the panel. Three frames without an exit
        // show that it does not reopen by itself; leaving and entering again is what re-arms it.
        zone.LoadFreeroom("Back");
        rt.RunFrames(3);
        Assert.False(zone.MapUI.activeSelf);
        Assert.True(zone.UI.activeSelf && zone.CarUI[1]!.activeSelf);
        Exit(zone, fps);
        rt.RunFrames(1);
        Enter(zone, fps);
        rt.RunFrames(1);
        Assert.True(zone.MapUI.activeSelf);
        // An unknown word leaves the panel open.
        zone.LoadFreeroom("Stay");
        Assert.True(zone.MapUI.activeSelf);
        zone.LoadFreeroom("LoadScene");
        Assert.True(zone.load.activeSelf && zone.Background.activeSelf);
        Assert.False(zone.MapUI.activeSelf);
        Assert.True(Loaded(rt, "Freeroom_Car"));
    }
}

public sealed class CarEnterExitTests
{
    sealed class Rig
    {
        public Car_enter_exit car = null!;
        public GameObject fps = null!, exitButton = null!, start = null!;
        public GameObject[] views = null!;
        public VehicleButton enterB = null!, exitB = null!;
        public Rigidbody rb = null!;
    }

    /// <summary>
    /// Builds a car with the shared controls around it and runs one frame, so callers get a rig
    /// whose lookups are done. Preferences the car should see from the start must be stored before
    /// this call.
    /// </summary>
    static Rig Make(Runtime rt)
    {
        var r = new Rig();
        var ui = new GameObject("UIController");
        ui.SetActive(false); // it looks the shared controls up when created, as on a scene load
        var g = ui.AddComponent<Car_enter_exit_global>();
        r.fps = Obj("FPS");
        g.FPS = r.fps;
        g.Charater = Obj("Charater");
        var enter = Obj("InteractCarButton", false);
        r.enterB = enter.AddComponent<VehicleButton>();
        g.Enterbutton = enter;
        r.start = Obj("StartButton");
        g.Startbutton = r.start;
        g.SelectCar = Obj("SelectCar", false); g.SelectCar1 = Obj("SelectCar1");
        // This button is never assigned to the car. The car must find it itself, which the test
        // checks through ExitButton.
        r.exitButton = new GameObject("Interact1_car") { tag = "CarUI" };
        r.exitB = r.exitButton.AddComponent<VehicleButton>();
        new GameObject("Pedals") { tag = "CarUI" }.SetActive(true);
        new GameObject("Walk") { tag = "FPSUI" }.SetActive(true);
        var carGo = new GameObject(CarCopies.Name(0)) { tag = "Player" };
        r.rb = carGo.AddComponent<Rigidbody>();
        r.rb.isKinematic = true;
        r.car = carGo.AddComponent<Car_enter_exit>();
        // Views 0 to 2 are the three cameras and 3 to 5 the mirrors.
        r.views = Enumerable.Range(0, 6).Select(i => Obj("View" + i, false)).ToArray();
        r.car.FCamera = r.views;
        var exitAt = Obj("ExitPosition");
        exitAt.transform.SetParent(carGo.transform);
        r.car.exitPosition = exitAt.transform;
        // Activated last, once the fields are set and the tagged objects exist; any earlier and
        // the lookup would miss some of them.
        ui.SetActive(true);
        rt.RunFrames(1);
        return r;
    }

    [Fact]
    public void GettingInCyclingViewsWithMirrorsInViewTwoAndGettingOut()
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        PrefStore.SetInt(PrefKeys.MirrorToggle, 1);
        var r = Make(rt);
        Assert.Same(r.exitB, r.car.ExitButton);
        Assert.False(r.car.enter);
        r.car.canEnter = true;
        // Held for a single frame, so later frames do not see it as still pressed.
        r.enterB.pressed = true;
        rt.RunFrames(1);
        r.enterB.pressed = false;
        Assert.True(r.car.enter);
        Assert.False(r.fps.activeSelf);
        Assert.Equal(1, r.car.cam);
        // cam is already 1, but the view objects are checked only after one more frame.
        rt.RunFrames(1);
        Assert.True(r.views[0].activeSelf);
        Assert.False(r.views[3].activeSelf);
        var camButton = new RegistryButton("Cam");
        InputRegistry.Register(camButton);
        // From view 1 the presses give 2, 3 and then 1 again. View n shows views[n - 1], and the
        // mirrors show only when n is 2.
        int[] expect = { 2, 3, 1 };
        foreach (var want in expect)
        {
            camButton.Pressed();
            rt.RunFrames(1);
            // Releasing between rounds makes each round a fresh press that moves on one view.
            camButton.Released();
            rt.RunFrames(2);
            Assert.Equal(want, r.car.cam);
            for (int i = 0; i < 3; i++) Assert.Equal(i == want - 1, r.views[i].activeSelf);
            for (int i = 3; i < 6; i++) Assert.Equal(want == 2, r.views[i].activeSelf);
        }
        r.exitB.pressed = true;
        r.car.canEnter = false; // the exit works whether or not the worker stands at the door
        rt.RunFrames(1);
        r.exitB.pressed = false;
        Assert.True(r.fps.activeSelf);
        Assert.False(r.car.enter);
        Assert.All(r.views, v => Assert.False(v.activeSelf));
    }

    [Fact]
    public void AWorkerHiddenInAnotherVehicleDoesNotDriveTheCar()
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        var r = Make(rt);
        // Getting into this car hides the worker too, so a hidden worker alone must not count as
        // sitting in it. The Cam press below would light a view if it did.
        r.fps.SetActive(false); // gone into the forklift: the body rides there, not in this car
        var camButton = new RegistryButton("Cam");
        InputRegistry.Register(camButton);
        camButton.Pressed(); rt.RunFrames(1); camButton.Released(); rt.RunFrames(1);
        Assert.False(r.car.enter);
        Assert.All(r.views, v => Assert.False(v.activeSelf));
    }
}

/*
 * Checks the free-roam helpers one at a time: car placing, the tuning zone, cab view, seat and
 * mirror sliders, tree lookup, control choices and paint. Each test makes its own Runtime with an
 * empty scene, adds just the objects the component needs, runs a few frames and reads the result.
 * Fields are filled in before the first frame, since the components act on them once frames run.
 * Obj, Other, Enter, Exit and Loaded come from the Freeroam helper class. Settings pass through
 * PrefStore and the static CarSettings, so several tests set those before the component starts.
 */
using Liftyard.Engine;
using Liftyard.Packages.Vehicle;
using static Liftyard.Game.Tests.freeroam.Freeroam;

namespace Liftyard.Game.Tests.freeroam;

public sealed class CarSpawnAndTuningZoneTests
{
    /// <summary>
    /// Follows the spawner through a change of car: it records where the present car stands,
    /// StopSpawn asks for a placing, the next frame sets the new car down there, and recording
    /// resumes. With nrcar at 3 it handles both copies used here, numbers 0 and 2.
    /// </summary>
    [Fact]
    public void ANewlyChosenCarIsSetDownOnceWhereTheOldOneStood()
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        var spawn = new GameObject("Spawner").AddComponent<Car_spawn>();
        spawn.nrcar = 3;
        spawn.Spawn = Obj("SpawnPoint").transform;
        var old = new GameObject(CarCopies.Name(0)) { tag = "Player" };
        old.transform.position = new Vector3(12, 0, -4);
        old.transform.rotation = Quat.Euler(0, 75, 0);
        new GameObject("FPS") { tag = "Player" }.transform.position = new Vector3(50, 0, 50); // the worker is not a car
        rt.RunFrames(2);
        Assert.Equal(new Vector3(12, 0, -4), spawn.CarVector);
        Assert.Equal(75f, spawn.CarVectorR.Y, 3);
        // The spawn point travels with the recorded position, so it is already in place when the
        // old car goes.
        Assert.Equal(new Vector3(12, 0, -4), spawn.Spawn.localPosition);

        EngineObject.Destroy(old);
        var chosen = new GameObject(CarCopies.Name(2)) { tag = "Player" };
        // Called after the old car is gone and the new one exists, and before a frame runs;
        // otherwise the new car's own position at the origin could be recorded over the old one.
        spawn.StopSpawn();
        rt.RunFrames(1);
        Assert.Equal(new Vector3(12, 0, -4), chosen.transform.localPosition);
        Assert.Equal(75f, chosen.transform.eulerAngles.Y, 3);
        Assert.True(spawn.stop);
        // Moving the car away proves the placing happens once: a second one would put it back at
        // (12, 0, -4).
        chosen.transform.position = new Vector3(30, 0, 0);
        rt.RunFrames(1);
        Assert.Equal(new Vector3(30, 0, 0), spawn.CarVector); // recording again
    }

    /// <summary>
    /// The panel needs two things together, a counted car in the zone and an inactive FPS object,
    /// which means the worker has got in. Losing the car closes it again.
    /// </summary>
    [Fact]
    public void TheTuningPanelOpensForAShownCarInTheZoneWithTheWorkerInIt()
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        var zone = new GameObject("Tuning").AddComponent<Car_modification>();
        zone.CarSetting = Obj("Panel", false);
        zone.FPS = Obj("FPS");
        var car = Other(CarCopies.Name(1), "Player", layer: 10);
        Enter(zone, Other("Crate", layer: 0));
        Enter(zone, Other("Hidden", layer: 10, shown: false));
        Enter(zone, car);
        rt.RunFrames(1);
        // Three objects entered but one counts: the crate is on layer 0 and the hidden object,
        // though on layer 10, is not shown.
        Assert.Equal(1, zone.collisionCount);
        Assert.False(zone.CarSetting.activeSelf); // the worker is on foot
        zone.FPS.SetActive(false);
        rt.RunFrames(1);
        Assert.True(zone.CarSetting.activeSelf);
        // FPS stays inactive here, so the closing is due to the car leaving alone.
        Exit(zone, car);
        rt.RunFrames(1);
        Assert.False(zone.CarSetting.activeSelf);
    }
}

public sealed class SeatMirrorAndLeafTests
{
    /// <summary>
    /// The resting view is the truck's heading plus currentXI as yaw, with currentYI as pitch.
    /// Dragging adds to it, and it is restored when the worker gets back in.
    /// </summary>
    [Fact]
    public void LookingClampsThePitchKeepsTheYawFreeAndRestoresTheRestingView()
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        PrefStore.SetFloat(PrefKeys.masterSen, 2f);
        var truck = Obj("Truck");
        truck.transform.rotation = Quat.Euler(0, 30, 0);
        var cam = Obj("View");
        var look = cam.AddComponent<CameraMoveV1>();
        look.forklift = truck.transform; look.camTransform = cam.transform; look.Camera = cam;
        look.FPS = Obj("FPS", false);
        look.currentXI = 10; look.currentYI = 5;
        var pad = Obj("JoyStick_Touch_Pad");
        pad.AddComponent<RectTransform>().sizeDelta = new Vector2(200, 200);
        look.joystick = pad.AddComponent<FloatingJoystick>();
        look.joystick.handleRange = 50;
        pad.transform.position = new Vector3(100, 100, 0);
        look.joystick.OnPointerDown(new PointerEventData { position = new Vector2(100, 100) });
        look.joystick.OnDrag(new PointerEventData { position = new Vector2(150, 50) }); // full right and down
        // The drag is (50, -50) from the centre with a handle range of 50, giving (1, -1), which
        // is cut to length 1: about 0.707 on each axis.
        Assert.Equal(new Vector2(1, -1) / MathF.Sqrt(2), look.joystick.Direction);
        // Four seconds of full drag are long enough to run the pitch into its stop. The yaw is
        // then measured over one more second, which shows that it goes on turning while the pitch
        // is held.
        rt.RunSeconds(4f);
        Assert.Equal(look.Y_ANGLE_MAX, look.currentY, 3);
        float yaw1 = Quat.ToEuler(cam.transform.rotation).Y;
        rt.RunSeconds(1f);
        // DeltaAngle takes the short way round, so a yaw passing 360 during that second does not
        // spoil the difference. About 28.3 degrees are expected.
        float turned = Mathf.DeltaAngle(yaw1, Quat.ToEuler(cam.transform.rotation).Y);
        Assert.InRange(turned, 20f, 40f); // 60 frames × 1/60 × 0.707 × 2 × 20
        // leave the cab, the truck turns, come back: the view rests relative to the truck
        look.joystick.OnPointerUp(new PointerEventData());
        // A frame has to run in each state, because the component can notice the worker leaving
        // and returning only while frames run.
        look.FPS.SetActive(true);
        truck.transform.rotation = Quat.Euler(0, 100, 0);
        rt.RunFrames(1);
        look.FPS.SetActive(false);
        rt.RunFrames(1);
        var e = Quat.ToEuler(cam.transform.rotation);
        // The truck now faces 100 and the resting yaw is 10, so 110; the earlier turning is gone.
        Assert.Equal(110f, e.Y, 2);
        Assert.Equal(5f, e.X, 2);
        // sensitivity is read every frame
        PrefStore.SetFloat(PrefKeys.masterSen, 0f);
        look.joystick.OnPointerDown(new PointerEventData { position = new Vector2(100, 100) });
        look.joystick.OnDrag(new PointerEventData { position = new Vector2(150, 100) });
        rt.RunFrames(10);
        // The pad is dragged fully right for ten frames, yet sensitivity 0 leaves the yaw where it
        // was.
        Assert.Equal(110f, Quat.ToEuler(cam.transform.rotation).Y, 2);
    }

    /// <summary>
    /// The X slider moves the seat along z and the Y slider moves it up, both multiplied by the
    /// scale and added to InitialChairView. In the last row z = -0.3 + 0.5 × 2 = 0.7 and y = 1.4 -
    /// 0.25 × 2 = 0.9. The sideways x keeps its starting value.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 0.2f, 1.4f, -0.3f)]
    [InlineData(0.5f, -0.25f, 1f, 0.2f, 1.15f, 0.2f)]
    [InlineData(0.5f, -0.25f, 2f, 0.2f, 0.9f, 0.7f)]
    public void SeatSlidersMoveTheEyeAlongAndUp(float sx, float sy, float scale, float x0, float y, float z)
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        var seat = Obj("Seat").transform;
        var look = Obj("View").AddComponent<CameraMoveV1>();
        look.player = seat; look.X = scale;
        look.InitialChairView = new Vector3(x0, 1.4f, -0.3f);
        look.ChairXSlider = new GameObject("SX").AddComponent<Slider>();
        look.ChairYSlider = new GameObject("SY").AddComponent<Slider>();
        // The lower limits are set before the values, since a slider holds its value within its
        // range and -0.25 has to get through.
        look.ChairXSlider.minValue = -2; look.ChairYSlider.minValue = -2;
        look.ChairXSlider.value = sx; look.ChairYSlider.value = sy;
        look.ViewChairMove();
        Assert.Equal(x0, seat.localPosition.X, 4);
        Assert.Equal(y, seat.localPosition.Y, 4);
        Assert.Equal(z, seat.localPosition.Z, 4);
    }

    /// <summary>
    /// Each slider is added to its base angle: 4 + 6 = 10 for X and 190 - 20 = 170 for Y. Z is not
    /// adjustable and follows the holder's own 12 degrees.
    /// </summary>
    [Fact]
    public void MirrorSlidersAimThePivotOnItsBaseAngles()
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        var holder = Obj("MirrorL");
        holder.transform.localEulerAngles = new Vector3(0, 0, 12);
        var set = holder.AddComponent<CameraRotateSet>();
        set.Pivot = Obj("Pivot").transform;
        set.localMirrorXSlider = 4; set.localMirrorYSlider = 190;
        set.MirrorXSlider = new GameObject("MX").AddComponent<Slider>();
        set.MirrorYSlider = new GameObject("MY").AddComponent<Slider>();
        set.MirrorXSlider.minValue = -30; set.MirrorXSlider.maxValue = 30;
        set.MirrorYSlider.minValue = -30; set.MirrorYSlider.maxValue = 30;
        set.MirrorXSlider.value = 6; set.MirrorYSlider.value = -20;
        set.ViewMirrorMove();
        var e = set.Pivot.localEulerAngles;
        Assert.Equal(10f, e.X, 2); Assert.Equal(170f, e.Y, 2); Assert.Equal(12f, e.Z, 2);
    }

    [Fact]
    public void TreeInstancesOfOneTemplateAreFoundOrTheMissOfTheTemplateIsLogged()
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        var go = new GameObject("Hills");
        // Kept inactive until the size, templates and scatters are filled in, so that the terrain
        // comes to life with all of them present.
        go.SetActive(false);
        var terrain = go.AddComponent<Terrain>();
        terrain.size = new Vector3(80, 4, 80); terrain.cellSize = 4; terrain.rimWidth = 0;
        terrain.treeTemplates.Add(new TreeTemplate { name = "Oak" });
        terrain.treeTemplates.Add(new TreeTemplate { name = "Fir", crown = TreeCrown.Conifer });
        terrain.trees.Add(new TreeScatter { template = "Oak", count = 12 });
        terrain.trees.Add(new TreeScatter { template = "Fir", count = 5 });
        go.SetActive(true);
        var oak = Terra_Follow.GetTreeInstances(terrain, "Oak");
        Assert.Equal(12, oak!.Length);
        Assert.Contains("12 instances of Oak found", rt.Log.Lines);
        // An unknown template gives null, not an empty array, and the log names both the template
        // and the terrain object. A missing terrain gives null as well.
        Assert.Null(Terra_Follow.GetTreeInstances(terrain, "Birch"));
        Assert.Contains(rt.Log.Lines, l => l.Contains("Birch") && l.Contains("not found") && l.Contains("Hills"));
        Assert.Null(Terra_Follow.GetTreeInstances(null, "Oak"));
        var tool = go.AddComponent<Terra_Follow>();
        tool.terrain = terrain; tool.treeTemplate = "Fir";
        tool.Refresh();
        Assert.Equal(5, tool.instances!.Length);
        // Fir is second in treeTemplates, so its instances carry index 1. This shows that Refresh
        // filtered by template and did not just count.
        Assert.All(tool.instances, t => Assert.Equal(1, t.prototypeIndex));
    }
}

public sealed class CarControlSetupTests
{
    /// <summary>
    /// For gear and pedals 2 means shown or long, while 0, 1 or no stored value means hidden or
    /// short. For the scheme, no stored value gives the steering wheel. A number out of range
    /// changes nothing, so the last row shows what was there beforehand.
    /// </summary>
    [Theory]
    // ControlCar, GearCar, SliderCar (-1 = absent) -> scheme, gear button shown, long pedals shown
    [InlineData(-1, -1, -1, CarMobileController.SteeringWheel, false, false)]
    [InlineData(1, 1, 1, CarMobileController.SteeringWheel, false, false)]
    [InlineData(2, 2, 2, CarMobileController.TouchScreen, true, true)]
    [InlineData(3, 0, 0, CarMobileController.Gyro, false, false)]
    [InlineData(4, 2, 1, CarMobileController.Joystick, true, false)]
    [InlineData(5, 3, 3, CarMobileController.Joystick, true, true)]   // out of range: the package and the scene keep theirs
    public void StoredChoicesSetTheSchemeGearButtonAndPedals(int control, int gear, int slider, CarMobileController scheme, bool gearShown, bool longShown)
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        // Preset to something other than the default, so the wheel rows prove a real change and
        // the out-of-range row has a value to keep.
        CarSettings.mobileController = CarMobileController.Joystick;
        if (control >= 0) PrefStore.SetInt("ControlCar", control);
        if (gear >= 0) PrefStore.SetInt("GearCar", gear);
        if (slider >= 0) PrefStore.SetInt("SliderCar", slider);
        var setup = new GameObject("Setup").AddComponent<CarControlSetup>();
        setup.Canvas = Obj("Settings");
        setup.gearButton = Obj("Gear");
        setup.SliderCar1 = Obj("LongPedals");
        setup.SliderCar2 = Obj("ShortPedals", false);
        rt.RunFrames(1);
        Assert.Equal(CarControllerType.Mobile, CarSettings.controllerType);
        Assert.Equal(scheme, CarSettings.mobileController);
        Assert.False(setup.Canvas.activeSelf);
        Assert.Equal(gearShown, setup.gearButton.activeSelf);
        Assert.Equal(longShown, setup.SliderCar1.activeSelf);
        // The short pedals start hidden, so finding them active proves that the setup switched
        // them on.
        if (slider is 0 or 1 or -1) Assert.True(setup.SliderCar2.activeSelf);
        Assert.True(CarSettings.useAutomaticGear);
    }

    [Fact]
    public void ABehaviourChosenOnThePanelIsKeptAndAppliedAtTheNextStart()
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        var setup = new GameObject("Setup").AddComponent<CarControlSetup>();
        rt.RunFrames(1);
        Assert.Equal(0, CarSettings.behaviorSelected);
        setup.BehaviorButton(2);
        Assert.Equal(2, PrefStore.GetInt(PrefKeys.BehaviorCar));
        Assert.Equal("Drift", CarSettings.Behavior.name);
        // There is no behaviour 9: the call is ignored and the stored 2 survives.
        setup.BehaviorButton(9);
        Assert.Equal(2, PrefStore.GetInt(PrefKeys.BehaviorCar));
        CarSettings.SetBehavior(1); // the scene changed it meanwhile
        CarSettings.useAutomaticGear = false;
        // A second component plays the next start. The stored 2 must win over the 1 set just
        // above, and the automatic gear must come back on.
        var again = new GameObject("Setup2").AddComponent<CarControlSetup>();
        rt.RunFrames(1);
        Assert.Equal(2, CarSettings.behaviorSelected);
        Assert.True(CarSettings.useAutomaticGear);
        setup.RestartScene();
        Assert.True(Loaded(rt, "Freeroom_Car"));
        _ = again;
    }

    /// <summary>
    /// The picker component looks for the car while frames run, so a colour picked before any car
    /// exists is dropped without error, and one picked after the car is found goes onto its body
    /// material and into the store. With nrcar at 4, car 3 is in reach.
    /// </summary>
    [Fact]
    public void PickingAColourRepaintsTheBodyOfTheCarPresent()
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        var picker = new GameObject("Picker").AddComponent<ColorPicker>();
        var paint = new GameObject("Paint").AddComponent<CarPaintPicker>();
        paint.fcp = picker; paint.nrcar = 4;
        rt.RunFrames(1);
        picker.color = new Color(0.2f, 0.8f, 0.3f); // no car yet: nothing to paint
        Assert.Null(paint.material);
        var car = new GameObject(CarCopies.Name(3)) { tag = "Player" };
        rt.RunFrames(1);
        // The very material that Find returns, not a copy, so painting it shows wherever that
        // material is used.
        Assert.Same(Material.Find("Body_SetCar_3"), paint.material);
        picker.color = new Color(0.9f, 0.5f, 0.1f);
        var c = Material.Find("Body_SetCar_3").color;
        Assert.Equal((0.9f, 0.5f, 0.1f), (MathF.Round(c.r, 3), MathF.Round(c.g, 3), MathF.Round(c.b, 3)));
        // the picker round-trips its colour through its sliders
        ColorPicker.ToHsv(new Color(0.9f, 0.5f, 0.1f), out var h, out var s, out var v);
        var back = ColorPicker.FromHsv(h, s, v);
        Assert.Equal(0.5f, back.g, 3);
        // Each channel is scaled to 255 and rounded: 229.5 to 230 (e6), 127.5 to 128 (80) and 25.5
        // to 26 (1a).
        Assert.Equal("#e6801a", PrefStore.GetString(PrefKeys.CarPaint(3)));
        _ = car;
    }

    /// <summary>
    /// Only # followed by exactly six hex digits, in either case, is a colour. The last two rows
    /// have the right length of seven, so they test the missing # and the minus sign, which a plain
    /// number parser might let through.
    /// </summary>
    [Theory]
    [InlineData("#2e8a3a", true)]
    [InlineData("#FFFFFF", true)]
    [InlineData("", false)]
    [InlineData("#12345", false)]
    [InlineData("#1234567", false)]
    [InlineData("#zz8a3a", false)]
    [InlineData("2e8a3a0", false)]
    [InlineData("#-12345", false)]
    public void AKeptPaintIsPutOnTheCarOnlyWhenItIsAColour(string kept, bool applied)
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        // Read before Apply, so that a refused text can be shown to leave the body's colour as it
        // was.
        var before = Material.Find("Body_SetCar_2").color;
        PrefStore.SetString(PrefKeys.CarPaint(2), kept);
        CarPaint.Apply(2);
        var after = Material.Find("Body_SetCar_2").color;
        if (applied)
        {
            Assert.True(CarPaint.TryParse(kept, out var c));
            Assert.Equal((c.r, c.g, c.b), (after.r, after.g, after.b));
        }
        else
        {
            Assert.Equal(before, after);
            // The log line names the key, so a damaged entry can be traced to its car.
            Assert.Contains(rt.Log.Lines, l => l.Contains("CarPaint2") && l.Contains("not a #rrggbb colour"));
        }
    }
}

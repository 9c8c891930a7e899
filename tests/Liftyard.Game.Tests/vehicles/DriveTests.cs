/*
 * Tests how a Forklift_01 drives and presents itself: torque and brakes, control layout,
 * suspension, engine cycle, beeper, speed display, steering and gear selector. Apart from the pure
 * engine pitch check, a test opens a Runtime and a scene first and then builds a ForkliftRig,
 * whose constructor creates the truck's objects. From there it takes one of two paths: it sets
 * fields or stored keys and calls a single controller method, or it sits in the cab, forces inputs
 * and lets frames run the controller. The expected numbers lean on the rig's settings (top speed
 * 4, torque 900, brake torque 2500, steer angle 40), so changing those in the rig breaks the
 * tables here.
 */
using Liftyard.Engine;

namespace Liftyard.Game.Tests;

public class DriveTests
{
    /// <summary>
    /// Written to both torques before the call. The law's own results here are 0, 450, 900, -900
    /// and 2500, so a 7 read afterwards means the controller did not touch that field.
    /// </summary>
    const float Unchanged = 7f;

    // gear set, gear value, throttle, speed → motor torque, brake torque (Unchanged = left as it was)
    public static TheoryData<bool, float, float, float, float, float> DriveLaw => new()
    {
        // no selector: the brake pedal drives backwards, no pedal holds the brakes
        { false, 0f, 1f, 0f, 900f, 0f },
        { false, 0f, 0.5f, 3.9f, 450f, 0f },
        { false, 0f, -1f, 0f, -900f, 0f },
        { false, 0f, 0f, 0f, 0f, 2500f },
        { false, 0f, 1f, 4f, 0f, 0f },        // at top speed: no torque (strictly below)
        { false, 0f, -1f, 5f, 0f, 0f },
        // forward
        { true, 0f, 1f, 0f, 900f, 0f },
        { true, 0f, -1f, 0f, 0f, 2500f },     // brake pedal brakes, never reverses
        { true, 0f, 0f, 0f, 0f, 2500f },
        { true, 0f, 1f, 4f, 0f, 0f },
        // reverse
        { true, 1f, 1f, 0f, -900f, 0f },
        { true, 1f, -1f, 0f, 0f, 2500f },
        { true, 1f, 0.5f, 4.5f, 0f, 0f },
        // neutral: brakes only
        { true, 0.5f, 1f, 0f, Unchanged, 2500f },
        // a selector value between the stops leaves everything alone
        { true, 0.25f, 1f, 0f, Unchanged, Unchanged },
        { true, 0.75f, -1f, 0f, Unchanged, Unchanged },
    };

    /// <summary>
    /// Calls the pedal law once per row, with no frame in between that could overwrite the inputs.
    /// Torque is throttle times 900 while speed is below 4: half throttle at 3.9 gives 450, full
    /// throttle at exactly 4 gives 0. With the selector in use, 0 is forward, 0.5 neutral and 1
    /// reverse, and reverse flips the sign to -900.
    /// </summary>
    [Theory, MemberData(nameof(DriveLaw))]
    public void Drive_law_sets_torque_and_brakes_on_all_wheels(bool gearSet, float gear, float throttle, float speed, float motor, float brake)
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        var rig = new ForkliftRig();
        foreach (var w in rig.Wheels) { w.motorTorque = Unchanged; w.brakeTorque = Unchanged; }
        rig.f.GearSet = gearSet;
        rig.f.GearValue = gear;
        rig.f.throttleInput = throttle;
        rig.f.currentSpeed = speed;
        rig.f.PedalValue1();
        foreach (var w in rig.Wheels)
        {
            Assert.Equal(motor, w.motorTorque, 3);
            Assert.Equal(brake, w.brakeTorque, 3);
        }
    }

    // Control, Gear, Slider keys (null = absent) → steering wheel, buttons, tilt, joystick, gear set, long pedal
    public static TheoryData<int?, int?, int?, bool[]> Schemes => new()
    {
        { null, null, null, new[] { true, false, false, false, false, false } },
        { 0, 0, 0, new[] { true, false, false, false, false, false } },
        { 1, 1, 1, new[] { true, false, false, false, false, false } },
        { 2, 2, 2, new[] { false, true, false, false, true, true } },
        { 3, 1, 2, new[] { false, false, true, false, false, true } },
        { 4, 2, 1, new[] { false, false, false, true, true, false } },
        // out of range: the authored defaults stay (all false here)
        { 5, 3, 7, new[] { false, false, false, false, false, false } },
        { -1, -1, -1, new[] { false, false, false, false, false, false } },
    };

    /// <summary>
    /// The three keys are independent: control picks the steering scheme, gear value 2 turns the
    /// selector on, slider value 2 picks the long pedal. Row 3, 1, 2 therefore gives tilt steering,
    /// no selector and the long pedal. An absent key, 0 and 1 give the same result for all three.
    /// </summary>
    [Theory, MemberData(nameof(Schemes))]
    public void Control_layout_keys_choose_the_scheme(int? control, int? gear, int? slider, bool[] want)
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        // A null leaves the key unstored, which is a different case from storing 0. The keys have
        // to be in place before GetUI reads them.
        if (control is int c) PrefStore.SetInt("ControlForklift", c);
        if (gear is int g) PrefStore.SetInt("GearForklift", g);
        if (slider is int s) PrefStore.SetInt("SliderForklift", s);
        var rig = new ForkliftRig();
        rig.f.GetUI();
        var f = rig.f;
        // The order here must match the order of the flags in the Schemes rows.
        Assert.Equal(want, new[] { f.SteeringSet, f.Button, f.Giroscop, f.Joystik, f.GearSet, f.LongShortPedal });
    }

    /// <summary>
    /// Complements the out-of-range rows of Schemes, where the flags start false and a controller
    /// that cleared them would pass as well. Starting from true shows that they are left alone.
    /// </summary>
    [Fact]
    public void Out_of_range_keys_keep_the_scheme_the_scene_authored()
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        PrefStore.SetInt("ControlForklift", 7);
        PrefStore.SetInt("GearForklift", 9);
        var rig = new ForkliftRig();
        rig.f.Joystik = true;
        rig.f.GearSet = true;
        rig.f.GetUI();
        Assert.True(rig.f.Joystik);
        Assert.True(rig.f.GearSet);
        Assert.False(rig.f.SteeringSet);
    }

    /// <summary>
    /// The columns are the four scheme flags, then the visibility expected of the wheel, button and
    /// joystick groups.
    /// </summary>
    [Theory]
    [InlineData(true, false, false, false, true, false, false)]
    [InlineData(false, true, false, false, false, true, false)]
    [InlineData(false, false, false, true, false, false, true)]
    [InlineData(false, false, true, false, false, false, false)]   // tilt hides all three
    [InlineData(true, false, false, true, true, false, false)]     // wheel wins over joystick
    public void Layout_shows_the_chosen_steering_group(bool wheel, bool buttons, bool tilt, bool stick, bool showWheel, bool showButtons, bool showStick)
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        var rig = new ForkliftRig();
        var f = rig.f;
        (f.SteeringSet, f.Button, f.Giroscop, f.Joystik) = (wheel, buttons, tilt, stick);
        // Set in every row, so the long pedal must show and the short one hide whichever steering
        // group is chosen.
        f.LongShortPedal = true;
        f.SetUIControl();
        Assert.Equal(new[] { showWheel, showButtons, showStick }, new[] { f.SteeringUI!.activeSelf, f.ButtonUI!.activeSelf, f.JoystickUI!.activeSelf });
        Assert.True(f.LongPedal!.activeSelf);
        Assert.False(f.ShortPedal!.activeSelf);
    }

    [Fact]
    public void No_scheme_flag_leaves_the_steering_groups_as_they_are()
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        var rig = new ForkliftRig();
        // Puts one group in the off state while the wheel group stays on, so the test catches a
        // layout that shows everything as well as one that hides everything. The pedals do not
        // depend on a scheme flag: with LongShortPedal false the short one is shown.
        rig.f.ButtonUI!.SetActive(false);
        rig.f.SetUIControl();
        Assert.True(rig.f.SteeringUI!.activeSelf);
        Assert.False(rig.f.ButtonUI.activeSelf);
        Assert.True(rig.f.ShortPedal!.activeSelf);
        Assert.False(rig.f.LongPedal!.activeSelf);
    }

    /// <summary>
    /// An absent key behaves like 0, giving 0.02 of travel and almost no damping. The values 1 and
    /// 3 both give the long travel, so the setting is not limited to 0 and 1.
    /// </summary>
    [Theory]
    [InlineData(null, 1e-4f, 0.02f, 0f)]
    [InlineData(0, 1e-4f, 0.02f, 0f)]
    [InlineData(1, 0.5f, 0.2f, 0.1f)]
    [InlineData(3, 0.5f, 0.2f, 0.1f)]
    public void Suspension_setting_reaches_all_four_wheels(int? toggle, float damping, float distance, float centreZ)
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        if (toggle is int t) PrefStore.SetInt("SuspensionFToggle", t);
        var rig = new ForkliftRig();
        rig.f.Suspension();
        foreach (var w in rig.Wheels)
        {
            Assert.Equal(damping, w.wheelDampingRate, 6);
            Assert.Equal(distance, w.suspensionDistance, 6);
            Assert.Equal(new Vector3(0, 0, centreZ), w.center);
        }
    }

    /// <summary>
    /// The rows fit 1 plus the larger of two shares, a quarter of speed over top speed and the
    /// hydraulic load, held between 1 and 3. For speed 2 of 4 with load 0.3 the shares are 0.125
    /// and 0.3, so the pitch is 1.3; adding both would give 1.425.
    /// </summary>
    [Theory]
    [InlineData(0f, 4f, 0f, 1f)]
    [InlineData(4f, 4f, 0f, 1.25f)]
    [InlineData(2f, 4f, 0.3f, 1.3f)]
    [InlineData(100f, 4f, 0f, 3f)]        // clamped at the top
    [InlineData(0f, 4f, -5f, 1f)]
    public void Engine_pitch_follows_speed_or_hydraulic_load(float speed, float top, float motorP, float pitch)
        => Assert.Equal(pitch, Forklift_01.EnginePitch(speed, top, motorP), 4);

    /// <summary>
    /// Walks one truck through the whole cycle, so each step depends on the one before. conter1
    /// reads 1 after the start click, 2 while the stop sound plays and 0 once it has ended.
    /// </summary>
    [Fact]
    public void Engine_starts_cranks_runs_stops_and_ignores_clicks_while_stopping()
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        var rig = new ForkliftRig();
        var f = rig.f;
        rt.RunFrames(1);
        rig.SitIn(rt);
        // Stays forced to the end, which makes the mast height a probe for live hydraulics: it
        // must hold at -0.68 before and during cranking, rise once the motor runs and freeze after
        // the stop.
        rt.Registry.Force("Up", true);
        f.throttleInput = 0f;

        rt.RunFrames(2);
        Assert.False(f.EngineOn);
        Assert.False(f.motor!.isPlaying);

        f.StartEngine();
        Assert.True(f.EngineOn);
        Assert.Equal(new Color(0, 1, 0, 1), f.Canvas[8]!.GetComponent<Liftyard.Engine.Button>()!.colors.normalColor);
        rt.RunFrames(3);
        // cranking: the start sound plays, nothing drives and the mast stays down
        Assert.Equal(1, f.conter1);
        Assert.True(f.start!.isPlaying);
        Assert.False(f.motor.isPlaying);
        Assert.Equal(-0.68f, f.loader1!.localPosition.Z, 4);

        // Added to the three frames already run, this carries the clock past the end of the start
        // clip.
        rt.RunSeconds(ForkliftRig.StartSeconds);
        Assert.True(f.motor.isPlaying);
        Assert.Equal(1f, f.motor.volume);
        Assert.True(f.loader1.localPosition.Z > -0.68f);
        // The engine runs but no pedal is pressed, so the drive law holds the brakes.
        Assert.All(rig.Wheels, w => Assert.Equal(2500f, w.brakeTorque));

        f.StartEngine();
        Assert.Equal(new Color(1, 0, 0, 1), f.Canvas[8]!.GetComponent<Liftyard.Engine.Button>()!.colors.normalColor);
        rt.RunFrames(1);
        Assert.Equal(2, f.conter1);
        Assert.False(f.motor.isPlaying);
        Assert.True(f.stop!.isPlaying);
        // Taken after the motor has stopped. Up is still forced, so an equal height at the end of
        // the stop sound shows that the lift is dead.
        float mast = f.loader1.localPosition.Z;

        f.StartEngine();   // third click, during the stop sound: ignored
        Assert.False(f.EngineOn);
        rt.RunSeconds(ForkliftRig.StopSeconds + 0.1f);
        // Both counters must be back at 0 here, and the click that follows starts the engine
        // again.
        Assert.Equal(0, f.conter);
        Assert.Equal(0, f.conter1);
        Assert.Equal(mast, f.loader1.localPosition.Z, 5);

        f.StartEngine();   // the first click after the stop sound starts again
        Assert.True(f.EngineOn);
        rt.RunFrames(1);
        Assert.True(f.start.isPlaying);
    }

    [Fact]
    public void Engine_off_drives_nothing_and_holds_the_brakes()
    {
        // a truck whose engine stops while the pedal was down must not drive on with the last torque
        using var rt = new Runtime();
        rt.NewScene("T");
        var rig = new ForkliftRig();
        rt.RunFrames(1);
        rig.SitIn(rt);
        // Both values are the opposite of what is expected, so the test passes only if the
        // controller writes torque and brakes while the engine is off.
        foreach (var w in rig.Wheels) { w.motorTorque = 123f; w.brakeTorque = 0f; }
        rt.RunFrames(5);
        Assert.All(rig.Wheels, w => Assert.Equal(0f, w.motorTorque));
        Assert.All(rig.Wheels, w => Assert.Equal(rig.f.brakeTorque, w.brakeTorque));
    }

    /// <summary>
    /// The limit is inclusive: -0.3 sounds and -0.29 does not. At -2 the volume is still 0.3, so it
    /// is switched and does not grow with speed.
    /// </summary>
    [Theory]
    [InlineData(-0.3f, 0.3f)]
    [InlineData(-0.29f, 0f)]
    [InlineData(-2f, 0.3f)]
    [InlineData(1f, 0f)]
    public void Reverse_beeper_sounds_from_minus_0_3(float forwardSpeed, float volume)
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        var rig = new ForkliftRig();
        rt.RunFrames(1);
        rig.SitIn(rt);
        // Turned to face along world X, so the beeper has to go by speed along the truck's own
        // forward axis; a reading of world Z would be about 0.
        rig.go.transform.rotation = Quat.Euler(0, 90, 0);
        rig.rb.velocity = rig.go.transform.forward * forwardSpeed;
        rt.RunFrames(1);
        Assert.Equal(volume, rig.f.revers!.volume, 4);
    }

    [Theory]
    [InlineData(1f, true)]
    [InlineData(1.01f, false)]
    [InlineData(0f, true)]
    public void Engine_button_hides_above_one_unit_per_second(float speed, bool shown)
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        var rig = new ForkliftRig();
        rt.RunFrames(1);
        rig.SitIn(rt);
        // The row at exactly 1 must still show the button, so nothing may add speed during the
        // frame; SitIn has switched gravity off.
        rig.rb.velocity = new Vector3(speed, 0, 0);
        rt.RunFrames(1);
        Assert.Equal(shown, rig.canvas[8].activeSelf);
        Assert.Equal(shown, rig.canvas[7].activeSelf);
        Assert.True(rig.canvas[9].activeSelf);
        Assert.True(rig.canvas[0].activeSelf);
        // shown in km/h: 1 m/s reads 3.60
        Assert.StartsWith("Speed: " + (speed * 3.6f).ToString("f2", System.Globalization.CultureInfo.InvariantCulture), rig.f.speedText!.text);
        // Number and unit are checked apart, which leaves the spacing between them free. A speed
        // of 1.01 reads 3.64.
        Assert.EndsWith("Km/h", rig.f.speedText.text);
    }

    [Fact]
    public void Steering_turns_only_the_rear_wheels_and_the_cab_wheel()
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        var rig = new ForkliftRig();
        rt.RunFrames(1);
        rig.SitIn(rt);
        rt.Registry.ForceAxis("Horizontal", 0.5f);
        rt.RunFrames(1);
        Assert.Equal(0.5f, rig.f.steerInput, 4);
        // Half input times the 40 degree limit, negated because the wheels that steer are at the
        // rear.
        Assert.Equal(-20f, rig.f.rearL!.steerAngle, 3);
        Assert.Equal(-20f, rig.f.rearR!.steerAngle, 3);
        Assert.Equal(0f, rig.f.frontL!.steerAngle);
        Assert.Equal(0f, rig.f.frontR!.steerAngle);
        // The cab wheel turns six degrees against each degree of the road wheels: -20 times -6 is
        // 120, less 180 gives -60 about z. The rotations are compared by the angle between them,
        // since one rotation can be written as several sets of Euler angles.
        var want = Quat.Euler(-53f, 180f, -20f * -6f - 180f);
        Assert.True(Quat.Angle(want, rig.f.SteeringWheelObj!.transform.localRotation) < 0.01f);
    }

    [Fact]
    public void Every_steering_source_is_summed_whatever_the_scheme()
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        var rig = new ForkliftRig();
        var right = new GameObject("R").AddComponent<Liftyard.Packages.Vehicle.VehicleButton>();
        // An axis name of its own lets the button be forced separately from Horizontal.
        right.keyAxis = "TestRight";
        rig.f.rightButton = right;
        rig.f.Joystik = true;
        rt.Registry.ForceAxis("TestRight", 1f);
        rt.Registry.ForceAxis("Horizontal", 0.25f);
        rt.RunFrames(30);
        // The button's 1 and the axis's 0.25 add up although the joystick scheme is chosen, and
        // the sum is not cut off at 1.
        Assert.Equal(1.25f, rig.f.steerInput, 3);
    }

    [Fact]
    public void Gear_selector_is_read_only_when_in_use()
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        var rig = new ForkliftRig();
        var bar = new GameObject("Gear").AddComponent<Scrollbar>();
        // Three steps put the stops at 0, 0.5 and 1, the values the drive law recognises.
        bar.numberOfSteps = 3;
        bar.value = 1f;
        rig.f.GearScrollbar = bar;
        rt.RunFrames(1);
        rig.SitIn(rt);
        rt.RunFrames(1);
        Assert.False(rig.gearUi.activeSelf);
        // The bar already stands at 1, so a 0 here shows that it is not read while GearSet is
        // false. One frame after the flag is set, both the value and the visible selector follow.
        Assert.Equal(0f, rig.f.GearValue);
        rig.f.GearSet = true;
        rt.RunFrames(1);
        Assert.True(rig.gearUi.activeSelf);
        Assert.Equal(1f, rig.f.GearValue);
    }
}

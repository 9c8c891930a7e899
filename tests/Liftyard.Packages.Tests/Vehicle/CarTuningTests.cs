/*
 * Checks a car's set-up from its stored text through to the way the car drives. CarTuningTests
 * works on plain values: it parses lines, sends a set-up through Save and Parse, and compares
 * camber grip figures. CarTuningDriveTests runs the simulation through CarRig and StepSteer and
 * mostly compares one run with another. Each run has its own rig, disposed before the next one is
 * built.
 */
using Liftyard.Packages.Vehicle;

namespace Liftyard.Packages.Tests;

public sealed class CarTuningTests
{
    /// <summary>
    /// A part that can't be read leaves the base value, here camber 0 and shift point 6200 from a
    /// new CarTuning. A number out of range is pulled to the nearest limit: -40 becomes -6 and 9000
    /// becomes 6600. Good parts of the same line still count.
    /// </summary>
    public static TheoryData<string, string[], float, float> StoredLines() => new()
    {
        // line, problems expected (starts of), front camber and shift point read back
        { "fc=-2.5;up=5800", new string[0], -2.5f, 5800f },
        { "fc=-2.5;zz=4;up=5800", new[] { "'zz=4' is not a setting" }, -2.5f, 5800f },
        { "fc=lots;up=5800", new[] { "the value of fc is not a number" }, 0f, 5800f },
        { "fc=-40;up=9000", new[] { "fc = -40 is outside -6..2", "up = 9000 is outside 4800..6600" }, -6f, 6600f },
        { "fc=NaN", new[] { "the value of fc is not a number" }, 0f, 6200f },
        { "garbage", new[] { "'garbage' is not a setting" }, 0f, 6200f },
        { "", new string[0], 0f, 6200f },
    };

    [Theory]
    [MemberData(nameof(StoredLines))]
    public void A_stored_set_up_is_read_over_the_cars_own_and_every_bad_part_is_named(string line, string[] expected, float camber, float shiftUp)
    {
        var problems = new List<string>();
        var t = CarTuning.Parse(line, new CarTuning(), problems);
        // Comparing the counts first catches extra problems, which the loop would pass over, and
        // keeps problems[i] in range. The order of the problems matters too.
        Assert.Equal(expected.Length, problems.Count);
        for (int i = 0; i < expected.Length; i++) Assert.StartsWith(expected[i], problems[i]);
        Assert.Equal(camber, t.frontCamber, 3);
        Assert.Equal(shiftUp, t.shiftUpRPM, 1);
    }

    [Fact]
    public void A_set_up_survives_its_store_line()
    {
        var t = new CarTuning { frontCamber = -2.25f, rearCamber = 1f, frontSuspension = 0.12f, rearSpring = 51000f, rearDamper = 4200f,
            exhaustFlame = true, shiftUpRPM = 5900f, launchRPM = 3300f, steeringHelper = 0.4f, counterSteering = 0.75f };
        var back = CarTuning.Parse(t.Save(), new CarTuning(), new List<string>());
        // A key added to Ranges is compared here by itself, but that proves little unless t gives
        // it a value other than the default.
        foreach (var (key, _, _) in CarTuning.Ranges) Assert.Equal(t[key], back[key], 3);
        Assert.True(back.exhaustFlame);
    }

    [Fact]
    public void Camber_grips_best_a_few_degrees_in_and_costs_drive_grip()
    {
        // Together these put the best side grip somewhere between -6 and -1 degrees, with 1 as the
        // figure for an upright wheel.
        Assert.True(CarTuning.CamberSideGrip(-3f) > CarTuning.CamberSideGrip(-1f));
        Assert.True(CarTuning.CamberSideGrip(-1f) > CarTuning.CamberSideGrip(0f));
        Assert.True(CarTuning.CamberSideGrip(-6f) < CarTuning.CamberSideGrip(-3f));
        Assert.True(CarTuning.CamberSideGrip(2f) < CarTuning.CamberSideGrip(0f));
        Assert.Equal(1f, CarTuning.CamberSideGrip(0f));
        Assert.True(CarTuning.CamberForwardGrip(-4f) < 1f);
    }
}

/// <summary>The set-up changes how the car drives, with the real physics.</summary>
public sealed class CarTuningDriveTests
{
    [Fact]
    public void The_steering_aids_catch_the_drift_setups_slide()
    {
        var loose = CarCorneringTests.StepSteer(2);
        var aided = CarCorneringTests.StepSteer(2, new CarTuning { steeringHelper = 1f, counterSteering = 1f,
            frontSuspension = 0.2f, rearSuspension = 0.2f, frontSpring = 26000f, rearSpring = 24000f, frontDamper = 2400f, rearDamper = 2200f });
        Assert.True(aided.slip < loose.slip - 3f, $"aided slid {aided.slip:F1}°, loose {loose.slip:F1}°");
        Assert.True(aided.turned > 15f, $"the aided car still turns ({aided.turned:F0}°)");
    }

    [Fact]
    public void Longer_travel_lifts_the_body_and_the_gearbox_shifts_where_it_is_told()
    {
        float Height(CarTuning? t, out int gearAt80)
        {
            using var rig = new CarRig(0);
            if (t != null) rig.car.ApplyTuning(t);
            // The body has to settle on the newly applied springs before its height is read, and
            // the height is read before the throttle makes the car squat.
            rig.rt.RunSeconds(2f);
            float y = rig.car.transform.position.Y;
            rig.car.throttleInput = 1f;
            while (rig.Kmh < 80f) rig.rt.RunFrames(1, 0.02f);
            gearAt80 = rig.car.currentGear;
            return y;
        }
        var own = new CarRig(0);
        var factory = own.car.FactoryTuning;
        own.Dispose();
        // Separate clones keep each run to one kind of change from the factory set-up, so a
        // difference in height or gear has one cause.
        var tall = factory.Clone();
        tall.frontSuspension = tall.rearSuspension = 0.32f;
        var early = factory.Clone();
        early.shiftUpRPM = 4800f;
        float yOwn = Height(null, out int gOwn), yTall = Height(tall, out _);
        Height(early, out int gEarly);
        Assert.True(yTall > yOwn + 0.03f, $"long travel sits at {yTall:F3}, the car's own at {yOwn:F3}");
        Assert.True(gEarly > gOwn, $"shifting at 4800 rpm: gear {gEarly} at 80 km/h, at the car's own point {gOwn}");
    }
}

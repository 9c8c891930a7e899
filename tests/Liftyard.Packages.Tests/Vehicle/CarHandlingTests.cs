using Liftyard.Packages.Vehicle;

namespace Liftyard.Packages.Tests;

// A road car of this size (1250 kg hatchback, about 100 kW): 0-100 km/h in 8-12 s, 180-220 km/h top,
// 100-0 km/h in 35-40 m. The presets move these within what such a car can do: Sport quicker and shorter
// to stop, Eco slower and held at 160 km/h, Drift loose at the rear.
// One class per measure, so the long runs go in parallel.

public sealed class CarAccelerationTests
{
    [Theory]
    [InlineData(0, 8f, 12.5f, 180f, 225f)]    // Standard
    [InlineData(1, 6.5f, 10f, 190f, 235f)]    // Sport
    [InlineData(2, 7f, 13f, 180f, 230f)]      // Drift
    [InlineData(3, 10f, 16f, 150f, 166f)]     // Eco: held at 160
    public void ZeroTo100AndTopSpeedPerPreset(int preset, float min100, float max100, float minTop, float maxTop)
    {
        using var rig = new CarRig(preset);
        var (t100, top) = rig.FullThrottle(70f);
        Assert.InRange(t100, min100, max100);
        Assert.InRange(top, minTop, maxTop);
        Assert.True(rig.car.currentGear >= (preset == 3 ? 4 : 5), $"top speed in gear {rig.car.currentGear}");
        Assert.True(rig.car.shiftsMade >= (preset == 3 ? 3 : 4), $"{rig.car.shiftsMade} shifts");
        Assert.InRange(rig.car.engineRPM, 3500f, rig.car.maxRPM);
    }
}

public sealed class CarBrakingTests
{
    [Theory]
    [InlineData(0, 33f, 42f)]
    [InlineData(1, 30f, 39f)]
    [InlineData(2, 33f, 45f)]
    [InlineData(3, 33f, 44f)]
    public void StoppingDistanceFrom100PerPreset(int preset, float min, float max)
    {
        using var rig = new CarRig(preset);
        float d = rig.StoppingDistanceFrom100();
        Assert.InRange(d, min, max);
        // ABS keeps it straight
        Assert.True(MathF.Abs(rig.car.transform.position.X) < 1f, $"drifted {rig.car.transform.position.X} m sideways");
    }
}

public sealed class CarCorneringTests
{
    /// <summary>At 70 km/h the steering goes to full lock for two seconds: how far the body slides (the angle between
    /// heading and travel), and how much it turned.</summary>
    internal static (float slip, float turned) StepSteer(int preset, CarTuning? tuning = null)
    {
        using var rig = new CarRig(preset);
        if (tuning != null) rig.car.ApplyTuning(tuning);
        rig.car.throttleInput = 1f;
        while (rig.Kmh < 70f) rig.rt.RunFrames(1, 0.02f);
        rig.car.throttleInput = 0.35f;
        float startYaw = Engine.Quat.ToEuler(rig.car.transform.rotation).Y, slip = 0f;
        rig.car.steerInput = 1f;
        for (int i = 0; i < 100; i++)
        {
            rig.rt.RunFrames(1, 0.02f);
            var v = rig.rb.velocity; v.Y = 0;
            var f = rig.car.transform.forward; f.Y = 0;
            if (v.Length() > 2f) slip = MathF.Max(slip, MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(v), Vector3.Normalize(f)), -1f, 1f)) * 57.2958f);
        }
        float turned = Engine.Mathf.DeltaAngle(startYaw, Engine.Quat.ToEuler(rig.car.transform.rotation).Y);
        Assert.True(MathF.Abs(Vector3.Dot(rig.car.transform.up, Vector3.UnitY)) > 0.9f, "rolled over");
        return (slip, turned);
    }

    [Fact]
    public void PresetsChangeHowTheCarTakesACorner()
    {
        var standard = StepSteer(0);
        var drift = StepSteer(2);
        var sport = StepSteer(1);
        // a right turn
        Assert.True(standard.turned > 25f, $"standard turned {standard.turned}");
        Assert.True(standard.slip < 9f, $"standard slid {standard.slip}°");
        Assert.True(sport.slip <= standard.slip + 1f, $"sport slid {sport.slip}° vs {standard.slip}°");
        Assert.True(drift.slip > standard.slip + 8f, $"drift slid only {drift.slip}° vs {standard.slip}°");
    }
}

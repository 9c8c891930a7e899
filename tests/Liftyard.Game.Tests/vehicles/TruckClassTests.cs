using Liftyard.Engine;

namespace Liftyard.Game.Tests;

/// <summary>The 3.5 t counterbalance truck against its class: the rated load at the rated load centre to full
/// height, a loaded restart on a 20 % grade, and the tilting-platform limits (it stays up at the class's
/// stacking limit and tips beyond it). Real scene, real physics, the truck's own controls.</summary>
public class TruckLiftTests
{
    [Theory]
    [InlineData(500f)]
    [InlineData(1500f)]
    [InlineData(3500f)]
    public void Lifts_the_load_to_full_height_on_the_flat_without_tipping(float kg)
    {
        using var r = new TruckClassRig();
        r.Load(kg);
        var start = r.truck.position;
        float worst = 0f, lowest = float.MaxValue;
        r.rt.Registry.Force("Up", true);
        for (int i = 0; i < 1000 && r.ForkHeight < 3.1f; i++)
        {
            r.s.Step();
            worst = MathF.Max(worst, r.Tilt);
            lowest = MathF.Min(lowest, r.PalletAboveForks);
        }
        r.rt.Registry.Force("Up", null);
        r.s.Step(100);
        Assert.True(r.ForkHeight > 3.1f, $"the forks stopped at {r.ForkHeight:F2} m");
        Assert.True(MathF.Abs(r.PalletAboveForks) < 0.03f && lowest > -0.05f, $"the load left the forks ({r.PalletAboveForks:F3}, lowest {lowest:F3})");
        Assert.True(worst < 3f, $"the truck pitched {worst:F1} degrees");
        Assert.True(r.AllWheelsDown, "a wheel lifted");
        Assert.True(Vector3.Distance(start, r.truck.position) < 0.05f, $"the standing truck moved {Vector3.Distance(start, r.truck.position):F3} m");
        Assert.Equal(0, r.rt.ExceptionCount);
    }

    [Fact]
    public void The_same_scripted_lift_ends_the_same_every_time()
    {
        (Vector3, Quaternion, Vector3) Run()
        {
            using var r = new TruckClassRig();
            r.Load(3500f);
            r.Hold("Up", () => r.ForkHeight > 2f, 800);
            r.s.Step(30);
            return (r.pallet.transform.position, r.pallet.transform.rotation, r.truck.position);
        }
        var a = Run();
        var b = Run();
        Assert.Equal(a, b);
    }
}

public class TruckGradeTests
{
    [Theory]
    [InlineData(2000f, 1.5f)]
    [InlineData(3500f, 1.0f)]   // the rated load: it climbs at walking pace
    public void Climbs_stops_and_restarts_on_a_20_percent_grade_loaded(float kg, float metresIn2s)
    {
        const float grade = 0.2f;
        float pitch = MathF.Atan(grade) * 180f / MathF.PI;
        var up = Quat.Euler(-pitch, 90f, 0f);
        // a ramp rising toward +x from the floor of the south-west corner
        var rampStart = new Vector3(-12f, 0f, -14f);
        const float length = 20f, thick = 0.6f;
        var rampCentre = rampStart - up.Rotate(new Vector3(0f, thick / 2f, -length / 2f));
        var onRamp = rampStart + up.Rotate(new Vector3(0f, 0.51f, 3f));
        using var r = new TruckClassRig(onRamp, 90f, rampAt: (rampCentre, up, new Vector3(3.5f, thick, length)));
        r.Load(kg);
        r.Hold("Up", () => r.ForkHeight > 0.3f, 200);
        var fwd = r.truck.forward;
        float Along() => Vector3.Dot(r.truck.position - rampStart, fwd);

        // standing on the brakes with the load: it holds
        float held = Along();
        r.s.Step(150);
        Assert.True(MathF.Abs(Along() - held) < 0.05f, $"rolled {Along() - held:F2} m on the brakes");

        // full throttle from standing: it starts up the grade at once and climbs
        float from = Along(), least = from;
        r.rt.Registry.ForceAxis("Vertical", 1f);
        for (int i = 0; i < 100; i++) { r.s.Step(); least = MathF.Min(least, Along()); }
        Assert.True(from - least < 0.1f, $"rolled back {from - least:F2} m before climbing");
        Assert.True(Along() - from > metresIn2s, $"climbed only {Along() - from:F2} m in 2 s");

        // stop on the grade, then restart
        r.rt.Registry.ForceAxis("Vertical", 0f);
        r.s.Step(100);
        float stopped = Along();
        r.s.Step(100);
        Assert.True(MathF.Abs(Along() - stopped) < 0.05f, $"crept {Along() - stopped:F2} m stopped on the grade");
        r.rt.Registry.ForceAxis("Vertical", 1f);
        least = stopped;
        for (int i = 0; i < 100; i++) { r.s.Step(); least = MathF.Min(least, Along()); }
        Assert.True(stopped - least < 0.1f && Along() - stopped > metresIn2s, $"restart: back {stopped - least:F2} m, up {Along() - stopped:F2} m");
        Assert.True(MathF.Abs(r.PalletAboveForks) < 0.05f, $"the load slid off: {r.PalletAboveForks:F2} at {r.truck.InverseTransformPoint(r.pallet.transform.position)}, along {Along():F1}");
        Assert.Equal(0, r.rt.ExceptionCount);
    }
}

public class TruckStabilityTests
{
    /// <summary>Tilts the platform (the gravity) sideways 1 % a second from level until the truck tips; the
    /// grade it tipped at, in percent, or <paramref name="stopAt"/> if it had not by then.</summary>
    static float LateralTipGrade(float kg, float forkHeight, float stopAt)
    {
        using var r = new TruckClassRig();
        r.Load(kg);
        r.Hold("Up", () => r.ForkHeight > forkHeight, 1200);
        r.s.Step(50);
        var side = r.truck.right;
        for (int i = 0; i < stopAt * 50; i++)
        {
            float percent = i / 50f;
            float a = MathF.Atan(percent / 100f);
            Physics.gravity = (-Vector3.UnitY * MathF.Cos(a) + side * MathF.Sin(a)) * 9.81f;
            r.s.Step();
            if (r.Tilt > 20f) return percent;
        }
        return stopAt;
    }

    [Theory]
    [InlineData(3500f, 3.1f, 6f)]     // rated load at full height: the 6 % lateral stacking limit
    [InlineData(2000f, 0.3f, 15f)]    // travelling with the load low: 15 % (+ 1.1 % per km/h, here standing)
    public void Stays_up_sideways_within_the_class_limits(float kg, float height, float limit)
    {
        float tipped = LateralTipGrade(kg, height, stopAt: limit + 1f);
        Assert.True(tipped > limit, $"tipped at {tipped:F1} % (the class stays up to {limit} %)");
    }

    [Fact]
    public void Tips_sideways_beyond_the_limit_with_the_rated_load_raised()
    {
        float tipped = LateralTipGrade(3500f, 3.1f, stopAt: 60f);
        Assert.True(tipped is > 6f and < 45f, $"tipped at {tipped:F1} %");
    }
}

/// <summary>A standing truck with no drive asked for stays put while the mast works.</summary>
public class ParkedTruckTests
{
    [Fact]
    public void A_parked_truck_does_not_move_in_60_s_while_the_forks_run_their_whole_range()
    {
        using var r = new TruckClassRig();
        var start = r.truck.position;
        float fastest = 0f;
        int frame = 0;
        void Run(string button, int frames)
        {
            r.rt.Registry.Force(button, true);
            for (int i = 0; i < frames; i++, frame++)
            {
                r.s.Step();
                var v = r.f.rb!.velocity;
                fastest = MathF.Max(fastest, new Vector2(v.X, v.Z).Length());
            }
            r.rt.Registry.Force(button, null);
        }
        // up to the top (16 s), tilt and shift both ways, down to the bottom (32 s at half speed)
        Run("Up", 1000);
        Run("RotateD", 200); Run("RotateU", 400);
        Run("Left", 150); Run("Right", 300);
        Run("Down", 1950);
        Assert.True(frame >= 60 * 60, $"{frame} frames");
        Assert.True(r.ForkHeight < 0.1f, $"the forks are still at {r.ForkHeight:F2} m");
        var moved = (r.truck.position - start) with { Y = 0f };
        Assert.True(moved.Length() < 0.01f, $"the truck crept {moved.Length():F3} m");
        Assert.True(fastest * 3.6f < 0.05f, $"the truck crept at up to {fastest * 3.6f:F3} km/h");
    }
}

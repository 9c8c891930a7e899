using Liftyard.Engine;

namespace Liftyard.Game.Tests;

/// <summary>The 3.5 t counterbalance truck on the tilting platform of the stability figures in WORLD.md, the
/// load strapped on as test loads are: it stands level on its wheels at the class's limit, and beyond it starts
/// to tip (heels more than 2 degrees against the platform: the steer axle or a drive wheel has come up).</summary>
public class CounterbalancePlatformTests
{
    /// <summary>Tilts the platform 1 % a second toward <paramref name="toward"/> (truck axes); returns whether it
    /// stood level all the way to <paramref name="limit"/>, the grade at which it started to tip, and the one at
    /// which it heeled past 20 degrees (went over); <paramref name="stopAt"/> when not. Without
    /// <paramref name="toOver"/> it stops once the truck has started to tip.</summary>
    static (bool stood, float lifted, float over) Tilt(TruckClassRig r, Vector3 toward, float limit, float stopAt, bool toOver = false)
    {
        var dir = r.truck.TransformDirection(toward);
        bool stood = true;
        float lifted = stopAt;
        try
        {
            for (int i = 0; i <= stopAt * 50; i++)
            {
                float percent = i / 50f;
                YardLoads.Platform(dir, percent);
                r.s.Step();
                if (r.Tilt > TipsAt && lifted == stopAt) lifted = percent;
                if (percent <= limit && r.Tilt > TipsAt) stood = false;
                if (!toOver && lifted < stopAt) return (stood, lifted, stopAt);
                if (r.Tilt > 20f) return (stood, lifted, percent);
            }
            return (stood, lifted, stopAt);
        }
        finally { YardLoads.Level(); }
    }

    const float TipsAt = 2f;

    [Theory]
    // load kg, fork height, mast tilted back, direction (truck axes), the class's limit (WORLD.md), tips by
    [InlineData(3500f, 3.1f, false, 0f, 1f, 4f, 15f)]      // forward stacking, rated load at full height (measured: the steer axle lifts at 8 %)
    [InlineData(3500f, 0.3f, true, 0f, 1f, 18f, 30f)]      // forward travel, rated load low, mast back (measured: tips at 20 %)
    [InlineData(3500f, 0.3f, false, 0f, 1f, 18f, 30f)]     // and with the mast upright
    [InlineData(3500f, 0.3f, false, 1f, 0f, 34.8f, 0f)]    // lateral travel, 15 % + 1.1 × 18 km/h, rated load low
    [InlineData(3500f, 0.3f, false, -1f, 0f, 34.8f, 0f)]
    [InlineData(0f, 0f, false, 1f, 0f, 15f, 45f)]          // lateral, empty: it leans over its steer axle's pivot (measured 29 %)
    [InlineData(0f, 0f, false, -1f, 0f, 15f, 45f)]
    public void Stands_at_the_class_limit_and_starts_to_tip_beyond(float kg, float height, bool back, float x, float z, float limit, float tipsBy)
    {
        using var r = new TruckClassRig();
        if (kg > 0f)
        {
            r.Load(kg);
            r.Hold("Up", () => r.ForkHeight > height, 1200);
            if (back) r.Hold("RotateU", () => false, 200);
            r.s.Step(50);
            r.StrapLoad();
        }
        var (stood, lifted, over) = Tilt(r, new Vector3(x, 0f, z), limit, stopAt: tipsBy > 0f ? 95f : limit + 0.5f);
        Assert.True(stood, $"started to tip at {lifted:F1} % (the class stands to {limit} %)");
        if (tipsBy > 0f) Assert.True(lifted > limit && lifted < tipsBy, $"started to tip at {lifted:F1} % (expected beyond {limit} % and before {tipsBy} %)");
        Assert.Equal(0, r.rt.ExceptionCount);
    }

    [Fact]
    public void Empty_it_leans_onto_the_steer_axle_stop_long_before_it_goes_over()
    {
        using var r = new TruckClassRig();
        var (_, lifted, over) = Tilt(r, Vector3.UnitX, 15f, stopAt: 95f, toOver: true);
        // a rigid frame would stand on four wheels to about 90 %; the pivoting axle lets it roll over its
        // stability triangle onto the 4 degree stop, where its full track holds it far longer
        Assert.True(lifted is > 15f and < 45f, $"it leaned over at {lifted:F1} %");
        Assert.True(over > lifted + 20f, $"went over at {over:F1} %, only just after leaning over at {lifted:F1} %");
    }
}

/// <summary>The tilt buttons turn the whole mast about its foot, as a real truck's tilt cylinders do.</summary>
public class CounterbalanceMastTiltTests
{
    [Theory]
    [InlineData("RotateU", -1f)]   // back: the fork heels come back toward the truck, the tips rise
    [InlineData("RotateD", 1f)]    // forward: out and down
    public void Tilting_turns_the_forks_about_the_mast_foot(string button, float sign)
    {
        using var r = new TruckClassRig();
        r.Hold("Up", () => r.ForkHeight > 1f, 600);
        var fork = r.f.RotateForkL!;
        Vector3 Heel() => r.truck.InverseTransformPoint(fork.position);
        Vector3 Tip() => r.truck.InverseTransformPoint(fork.TransformPoint(new Vector3(0f, 0f, 1.1f)));
        var heel = Heel(); var tip = Tip();
        r.Hold(button, () => false, 400);
        float tilt = r.f.mastTilt;
        Assert.True(MathF.Abs(tilt - 5f * sign) < 0.1f, $"the mast stopped at {tilt:F2} degrees");
        // the heel stands about 1 m above the mast foot: 5 degrees carry it some 9 cm along the truck
        float along = Heel().Z - heel.Z, tipRise = Tip().Y - tip.Y;
        Assert.True(along * sign > 0.06f, $"the fork heel moved {along:F3} m along the truck");
        Assert.True(tipRise * -sign > 0.05f, $"the fork tips moved {tipRise:F3} m up");
        Assert.True(MathF.Abs(Vec.Angle(fork.forward, r.truck.forward) - 5f) < 0.2f, "the forks turned with the mast");
        Assert.Equal(0, r.rt.ExceptionCount);
    }

    [Fact]
    public void The_training_truck_tilts_its_mast_the_same_way()
    {
        using var s = new Liftyard.Engine.Headless.HeadlessSession();
        s.LoadScene("Tutorial");
        var t = s.Runtime.FindByPath("/Forklift")!.GetComponent<Forkliftv2_Tutorial>()!;
        s.Step(5);
        t.canEnter = true;
        t.EnterExit("Enter");
        t.StartEngine();
        s.Step(60);
        s.Runtime.Registry.Force("Up", true);
        s.Step(300);
        s.Runtime.Registry.Force("Up", null);
        var fork = t.RotateForkL!;
        float heel = t.transform.InverseTransformPoint(fork.position).Z;
        s.Runtime.Registry.Force("RotateU", true);
        s.Step(400);
        s.Runtime.Registry.Force("RotateU", null);
        Assert.True(MathF.Abs(t.mastTilt + 5f) < 0.1f, $"the mast stopped at {t.mastTilt:F2} degrees");
        float back = heel - t.transform.InverseTransformPoint(fork.position).Z;
        Assert.True(back > 0.04f, $"the fork heel came back {back:F3} m with the mast");
        Assert.Equal(0, s.Runtime.ExceptionCount);
    }
}

/// <summary>The laden counterbalance truck stopping from top speed on the warehouse's open floor.</summary>
public class CounterbalanceBrakingTests
{
    [Fact]
    public void Stops_from_top_speed_with_its_rated_load_within_its_class_distance()
    {
        // heading east along the open south strip of the hall
        using var r = new TruckClassRig(new Vector3(-12f, 0.51f, -14.5f));
        r.Load(3500f);
        r.Hold("Up", () => r.ForkHeight > 0.3f, 200);
        r.s.Step(30);
        r.rt.Registry.ForceAxis("Vertical", 1f);
        r.s.RunUntil(() => r.f.currentSpeed > r.f.maxSpeed * 0.97f || r.truck.position.X > 2f, 900, "reaching top speed");
        float v = r.f.currentSpeed, from = r.truck.position.X;
        r.rt.Registry.ForceAxis("Vertical", 0f);
        float worst = 0f;
        r.s.RunUntil(() => { worst = MathF.Max(worst, r.Tilt); return r.f.currentSpeed < 0.05f; }, 900, "stopping");
        float distance = r.truck.position.X - from;
        // laden, the truck may brake only as hard as it stays on its steer axle (this one starts to tip forward
        // at about g × 0.13 m / 0.46 m = 2.8 m/s²), and laden trucks need about 12 m from 16 km/h in trade
        // practice: a 1.0 m/s² floor from the moment the pedal is let go
        float allowed = v * v / (2f * 1.0f);
        Assert.True(v > r.f.maxSpeed * 0.9f, $"only reached {v:F2} m/s of {r.f.maxSpeed}");
        Assert.True(distance < allowed, $"stopped in {distance:F2} m from {v:F2} m/s; the class allows {allowed:F2} m");
        Assert.True(MathF.Abs(r.PalletAboveForks) < 0.05f, $"the load slid on the forks: {r.PalletAboveForks:F3}");
        Assert.True(worst < 4f, $"the truck pitched {worst:F1} degrees over its front wheels braking");
        r.s.Step(50);
        Assert.True(r.Tilt < 2f, $"the truck did not come back onto its steer axle: {r.Tilt:F1} degrees");
        Assert.Equal(0, r.rt.ExceptionCount);
    }
}

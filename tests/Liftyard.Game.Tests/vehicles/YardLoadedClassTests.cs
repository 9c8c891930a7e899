using Liftyard.Engine;

namespace Liftyard.Game.Tests;

/// <summary>The reach truck, the turret truck and the pallet truck with their rated loads against the figures
/// of their classes (WORLD.md): on the tilting platform, stopping from top speed, and starting up a grade.</summary>
public class YardLoadedPlatformTests
{
    /// <summary>Heel against the platform past which a truck has started to tip.</summary>
    const float TipsAt = 3f;

    /// <summary>Tilts the platform 1 % a second toward <paramref name="toward"/> (truck axes); whether the truck
    /// stood level to <paramref name="limit"/>, and the grade at which it started to tip (heeled more than
    /// <see cref="TipsAt"/> against the platform), or <paramref name="stopAt"/>.</summary>
    static (bool stood, float tipped) Tilt(YardDriver d, Vector3 toward, float limit, float stopAt)
    {
        var dir = d.T.TransformDirection(toward);
        try
        {
            for (int i = 0; i <= stopAt * 50; i++)
            {
                float percent = i / 50f;
                YardLoads.Platform(dir, percent);
                d.s.Step();
                if (Vec.Angle(d.T.up, Vector3.UnitY) > TipsAt) return (percent > limit, percent);
            }
            return (true, stopAt);
        }
        finally { YardLoads.Level(); }
    }

    static YardDriver Loaded(string truck, float height) => truck switch
    {
        "reach" => YardLoads.Reach(height),
        "turret" => YardLoads.Turret(height),
        _ => YardLoads.PalletTruck(),
    };

    // The stacking limits (4 % forward, 6 % lateral with the load raised) and travel limits (18 % forward, 15 % +
    // 1.1 × top speed in km/h lateral with the load low) are WORLD.md's counterbalance figures, held for every
    // class; the reach truck's raised load is in YardClassTests, the pallet truck has its own table below. Where a
    // truck did not start to tip before the platform reached 95 % (its load low), only its standing is asserted;
    // the measured grades are noted.
    [Theory]
    // truck, fork height, direction (truck axes), the class's limit, tips by (0: only stands)
    [InlineData("reach", 0.3f, 0f, 1f, 18f, 0f)]          // forward travel, load low (tips at about 19 %)
    [InlineData("reach", 0.3f, 1f, 0f, 28.2f, 0f)]        // lateral travel, 15 % + 1.1 × 12 km/h (tips at about 29 %)
    [InlineData("turret", 6.5f, 0f, 1f, 4f, 90f)]         // forward stacking, rated load near the top (tips at about 66 %)
    [InlineData("turret", 6.5f, 1f, 0f, 6f, 60f)]         // lateral stacking (tips at about 37 %)
    [InlineData("turret", 0.3f, 0f, 1f, 18f, 0f)]         // forward travel
    [InlineData("turret", 0.3f, 1f, 0f, 26f, 0f)]         // lateral travel, 15 % + 1.1 × 10 km/h
    public void Stands_at_the_class_limit_and_starts_to_tip_beyond(string truck, float height, float x, float z, float limit, float tipsBy)
    {
        using var d = Loaded(truck, height);
        var load = truck == "reach" ? d.rt.FindByPath("/Pallet3")! : truck == "turret" ? d.rt.FindByPath("/Pallet6")! : d.pallet;
        // strapped on, as test loads are, so it cannot slide off before the truck tips
        load.AddComponent<FixedJoint>().connectedBody = d.truck.rb;
        d.s.Step(30);
        var (stood, tipped) = Tilt(d, new Vector3(x, 0f, z), limit, tipsBy > 0f ? tipsBy : limit + 0.5f);
        Assert.True(stood, $"started to tip at {tipped:F1} % (the class stands to {limit} %)");
        if (tipsBy > 0f) Assert.True(tipped < tipsBy, $"still standing at {tipsBy} %");
        Assert.Equal(0, d.rt.ExceptionCount);
    }
}

/// <summary>The pallet truck with its rated 2 t on the raised forks on the tilting platform. It stands on its drive
/// wheel and two load rollers, with a stabilising castor either side of the drive wheel that it leans onto, so it
/// tips about the line from a load roller to the castor on that side. As a platform test is set up, the load is
/// strapped on and every tyre has a block against its downhill face (unblocked, the braked truck slid 15 m down the
/// platform at 120 % without tipping: that, not the castors, was why it seemed to stand to 95 %).</summary>
public class PalletTruckPlatformTests
{
    [Theory]
    // direction (truck axes), the class's limit, the grade by which it must have gone over. Lateral travel is
    // 15 % + 1.1 × 9 km/h; toward the forks the travel figure 18 %. Measured: sideways it leans onto the castor
    // (about 3 degrees at the limit: its rollers' springs give), its high-side wheels come off at about 40 % and it
    // goes over at about 45 %; toward the forks it goes over at about 92 %.
    [InlineData(1f, 0f, 24.9f, 60f)]
    [InlineData(-1f, 0f, 24.9f, 60f)]
    [InlineData(0f, -1f, 18f, 100f)]
    public void Stays_on_its_wheels_at_the_class_limit_and_goes_over_beyond(float x, float z, float limit, float overBy)
    {
        using var d = YardLoads.PalletTruck();
        d.pallet.AddComponent<FixedJoint>().connectedBody = d.truck.rb;
        d.s.Step(30);
        var dir = d.T.TransformDirection(new Vector3(x, 0f, z));
        var blocks = new YardLoads.Chocks(d.truck, dir, 2000f);
        var wheels = YardLoads.Wheels(d.truck).ToList();
        float over = overBy;
        string atLimit = "";
        try
        {
            for (int i = 0; i <= overBy * 50; i++)
            {
                float percent = i / 50f;
                YardLoads.Platform(dir, percent);
                blocks.Push();
                d.s.Step();
                if (i == (int)(limit * 50))
                {
                    // every wheel still on the platform and carrying its part
                    var free = wheels.Where(w => !w.GetGroundHit(out var h) || h.force <= 0f).Select(w => w.gameObject.name).ToList();
                    atLimit = free.Count == 0 ? "" : $"at {limit} % these wheels had left the platform: {string.Join(", ", free)}";
                    Assert.True(Vec.Angle(d.T.up, Vector3.UnitY) < 5f, $"heeled {Vec.Angle(d.T.up, Vector3.UnitY):F1} degrees at {limit} %");
                }
                if (Vec.Angle(d.T.up, Vector3.UnitY) > 20f) { over = percent; break; }
            }
        }
        finally { YardLoads.Level(); }
        Assert.True(atLimit == "", atLimit);
        Assert.True(over > limit, $"went over at {over:F1} % (the class stays up to {limit} %)");
        Assert.True(over < overBy, $"still up at {overBy} %");
        Assert.True(blocks.Slid < 0.1f, $"the tyres pushed {blocks.Slid:F2} m into their blocks");
        Assert.Equal(0, d.rt.ExceptionCount);
    }
}

/// <summary>Each truck with its rated load low, stopping from top speed within the laden floor the counterbalance
/// truck is held to (1.0 m/s² from the moment the pedal is let go), without pitching over its front wheels and
/// with the load where it was on the forks.</summary>
public class YardLoadedBrakingTests
{
    [Theory]
    [InlineData("reach")]
    [InlineData("turret")]
    [InlineData("pallet")]     // power unit first
    public void Stops_from_top_speed_with_its_rated_load(string truck)
    {
        const float pedal = 1f;
        using var d = truck switch { "reach" => YardLoads.Reach(0.3f), "turret" => YardLoads.Turret(0.3f), _ => YardLoads.PalletTruck() };
        var load = truck == "reach" ? d.rt.FindByPath("/Pallet3")! : truck == "turret" ? d.rt.FindByPath("/Pallet6")! : d.pallet;
        var t = d.truck;
        var heading = d.T.forward * pedal;
        var start = d.T.position;
        float Along() => Vector3.Dot(d.T.position - start, heading);
        var onForks = d.T.InverseTransformPoint(load.transform.position);
        d.rt.Registry.ForceAxis("Vertical", pedal);
        d.s.RunUntil(() => t.currentSpeed > t.maxSpeed * 0.97f || Along() > 9f, 1200, "reaching top speed");
        float v = t.currentSpeed, from = Along(), worst = 0f;
        d.rt.Registry.ForceAxis("Vertical", 0f);
        d.s.RunUntil(() => { worst = MathF.Max(worst, Vec.Angle(d.T.up, Vector3.UnitY)); return t.currentSpeed < 0.05f; }, 900, "stopping");
        float distance = Along() - from;
        var moved = d.T.InverseTransformPoint(load.transform.position) - onForks;
        Assert.True(v > t.maxSpeed * 0.9f, $"only reached {v:F2} m/s of {t.maxSpeed}");
        Assert.True(distance < v * v / 2f, $"stopped in {distance:F2} m from {v:F2} m/s");
        Assert.True(worst < 4f, $"pitched {worst:F1} degrees braking");
        Assert.True(moved.Length() < 0.05f, $"the load moved {moved} on the forks");
        Assert.Equal(0, d.rt.ExceptionCount);
    }
}

/// <summary>Each truck with its rated load low on a platform tilted to its class's grade (WORLD.md: reach truck
/// 10–15 %, pallet truck 8–15 %, turret truck indoor and near flat, taken as a 3 % floor fall): it holds on the
/// brakes, starts uphill from a stand without rolling back, climbs, and holds again once stopped.</summary>
public class YardLoadedGradeTests
{
    [Theory]
    [InlineData("reach", 15f)]    // the top of its range (it climbs about 5.9 m in 3 s)
    [InlineData("turret", 3f)]
    [InlineData("pallet", 8f)]    // the bottom of its range (about 1.6 m in 3 s; at 15 % it holds but cannot start)
    public void Holds_starts_and_climbs_on_its_class_grade_with_its_rated_load(string truck, float grade)
    {
        const float pedal = 1f;
        using var d = truck switch { "reach" => YardLoads.Reach(0.3f), "turret" => YardLoads.Turret(0.3f), _ => YardLoads.PalletTruck() };
        var uphill = d.T.forward * pedal;
        var start = d.T.position;
        float Along() => Vector3.Dot(d.T.position - start, uphill);
        try
        {
            YardLoads.Platform(-uphill, grade);
            d.s.Step(100);
            float held = Along();
            d.s.Step(150);
            float rolledHeld = Along() - held;
            float from = Along(), least = from;
            d.rt.Registry.ForceAxis("Vertical", pedal);
            for (int i = 0; i < 150; i++) { d.s.Step(); least = MathF.Min(least, Along()); }
            float climbed = Along() - from;
            d.rt.Registry.ForceAxis("Vertical", 0f);
            d.s.Step(100);
            float stopped = Along();
            d.s.Step(100);
            Assert.True(MathF.Abs(rolledHeld) < 0.05f, $"rolled {rolledHeld:F2} m on the brakes");
            Assert.True(from - least < 0.15f, $"rolled back {from - least:F2} m before climbing");
            Assert.True(climbed > 1f, $"climbed only {climbed:F2} m in 3 s");
            Assert.True(MathF.Abs(Along() - stopped) < 0.05f, $"crept {Along() - stopped:F2} m stopped on the grade");
        }
        finally { YardLoads.Level(); }
        Assert.Equal(0, d.rt.ExceptionCount);
    }
}

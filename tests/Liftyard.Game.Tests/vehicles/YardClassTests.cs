using Liftyard.Engine;

namespace Liftyard.Game.Tests;

/// <summary>Class figures of the new trucks in the vehicle yard, with their real prefabs and physics: braking from
/// top speed within the distance a 1.5 m/s² stop gives (a service-brake floor we hold every warehouse truck to;
/// 2.5 m/s² for the telehandler, a road-going machine), and staying up on a platform tilted sideways to 15 %
/// standing with the forks low (the travel figure WORLD.md gives for the laden counterbalance truck, which
/// the narrower classes are held to as well).</summary>
public class YardClassTests
{
    static YardDriver Start(string truck, float workerX)
    {
        var d = new YardDriver(truck, "/Pallet1");
        d.WalkInAndStart(new Vector3(workerX, 0.02f, -23f));
        return d;
    }

    [Theory]
    [InlineData("/ReachTruck", -10.1f, 1.5f)]
    [InlineData("/VnaTruck", -4.15f, 1.5f)]
    [InlineData("/Telehandler", 7.4f, 2.5f)]
    public void Stops_from_top_speed_within_its_class_distance(string truck, float workerX, float decel)
    {
        using var d = Start(truck, workerX);
        var t = d.truck;
        d.rt.Registry.ForceAxis("Vertical", 1f);
        d.s.RunUntil(() => t.currentSpeed > t.maxSpeed * 0.97f || d.T.position.Z > -4f, 1200, "reaching top speed");
        float v = t.currentSpeed;
        float from = d.T.position.Z;
        d.rt.Registry.ForceAxis("Vertical", 0f);
        d.s.RunUntil(() => t.currentSpeed < 0.05f, 900, "stopping");
        float distance = d.T.position.Z - from;
        float allowed = v * v / (2f * decel);
        Assert.True(v > t.maxSpeed * 0.8f, $"only reached {v:F2} m/s of {t.maxSpeed}");
        Assert.True(distance < allowed, $"stopped in {distance:F2} m from {v:F2} m/s; the class allows {allowed:F2} m");
        Assert.True(Vec.Angle(d.T.up, Vector3.UnitY) < 10f, "the truck pitched over braking");
        Assert.Equal(0, d.rt.ExceptionCount);
    }

    [Theory]
    [InlineData("/ReachTruck", -10.1f)]
    [InlineData("/VnaTruck", -4.15f)]
    [InlineData("/Telehandler", 7.4f)]
    [InlineData("/PalletTruck", 4.2f)]
    public void Stays_up_on_a_platform_tilted_sideways_to_15_percent(string truck, float workerX)
    {
        using var d = Start(truck, workerX);
        var side = d.T.right;
        float worst = 0f;
        try
        {
            for (int i = 0; i <= 15 * 50; i++)
            {
                float a = MathF.Atan(i / 50f / 100f);
                Physics.gravity = (-Vector3.UnitY * MathF.Cos(a) + side * MathF.Sin(a)) * 9.81f;
                d.s.Step();
                worst = MathF.Max(worst, Vec.Angle(d.T.up, Vector3.UnitY));
            }
        }
        finally { Physics.gravity = new Vector3(0f, -9.81f, 0f); }
        Assert.True(worst < 15f, $"heeled {worst:F1} degrees by 15 %");
    }

    [Fact]
    public void Telehandler_climbs_holds_and_restarts_on_a_25_percent_grade()
    {
        using var d = Start("/Telehandler", 7.4f);
        // a ramp in the open part of the sunken yard, rising toward -z from its floor at y = -1.2
        const float grade = 0.25f, length = 14f, thick = 0.6f;
        float pitch = MathF.Atan(grade) * 180f / MathF.PI;
        var up = Quat.Euler(-pitch, 180f, 0f);
        var rampStart = new Vector3(22f, -1.2f, 38f);
        var ramp = new GameObject("TestRamp");
        ramp.transform.SetPositionAndRotation(rampStart - up.Rotate(new Vector3(0f, thick / 2f, -length / 2f)), up);
        ramp.AddComponent<BoxCollider>().size = new Vector3(4f, thick, length);
        d.T.SetPositionAndRotation(rampStart + up.Rotate(new Vector3(0f, 0.62f, 3f)), up);
        d.truck.rb!.velocity = Vector3.Zero;
        d.s.Step(120);
        var fwd = d.T.forward;
        float Along() => Vector3.Dot(d.T.position - rampStart, fwd);

        float held = Along();
        d.s.Step(150);
        Assert.True(MathF.Abs(Along() - held) < 0.05f, $"rolled {Along() - held:F2} m on the brakes");

        float from = Along(), least = from;
        d.rt.Registry.ForceAxis("Vertical", 1f);
        for (int i = 0; i < 120; i++) { d.s.Step(); least = MathF.Min(least, Along()); }
        Assert.True(from - least < 0.15f, $"rolled back {from - least:F2} m before climbing");
        Assert.True(Along() - from > 2f, $"climbed only {Along() - from:F2} m in 2 s");

        d.rt.Registry.ForceAxis("Vertical", 0f);
        d.s.Step(100);
        float stopped = Along();
        d.s.Step(100);
        Assert.True(MathF.Abs(Along() - stopped) < 0.05f, $"crept {Along() - stopped:F2} m stopped on the grade");
        Assert.Equal(0, d.rt.ExceptionCount);
    }

    /// <summary>The reach truck with its rated 1.6 t on the forks raised to 5 m and drawn in.</summary>
    static YardDriver ReachLoadedHigh()
    {
        var d = Start("/ReachTruck", -10.1f);
        var f = (Forklift_Linde_R16)d.truck;
        var blade = f.furca!.Find("U/Forks/ForkL")!;
        d.Hold("Up", () => blade.position.Y > 5.0f, 2400, "the forks rising");
        var pallet = d.rt.FindByPath("/Pallet3")!;   // the drum pallet from the rack next door
        pallet.GetComponent<Rigidbody>()!.mass = 1600f;
        var heel = d.T.InverseTransformPoint(blade.position);
        pallet.transform.SetPositionAndRotation(d.T.TransformPoint(new Vector3(0f, heel.Y + 0.02f - 0.115f + 0.003f, heel.Z + 0.62f)), d.T.rotation);
        pallet.GetComponent<Rigidbody>()!.velocity = Vector3.Zero;
        d.s.Step(90);
        Assert.True(MathF.Abs(pallet.transform.position.Y + 0.115f - (blade.position.Y + 0.02f)) < 0.08f, $"the load did not settle on the raised forks: {pallet.transform.position}, blade {blade.position}");
        return d;
    }

    [Theory]
    // direction in the truck's axes, the class's stacking limit (WORLD.md: 4 % forward, 6 % lateral with the load raised)
    [InlineData(0f, 0f, 1f, 4f)]
    [InlineData(1f, 0f, 0f, 6f)]
    public void Reach_truck_with_its_rated_load_at_5_m_stays_up_at_the_stacking_limit_and_tips_beyond(float x, float y, float z, float limit)
    {
        using var d = ReachLoadedHigh();
        float tipped = d.TipGrade(new Vector3(x, y, z), stopAt: 60f);
        // (measured: forward about 33 %, sideways about 24 %)
        Assert.True(tipped > limit && tipped < 45f, $"tipped at {tipped:F1} % (the class stays up to {limit} % and is expected to go beyond)");
    }
}

using Liftyard.Engine;

namespace Liftyard.Game.Tests;

/// <summary>The telehandler's class figures with its rated 3.5 t on the forks, in the vehicle yard with its real
/// prefab and physics. Figures (WORLD.md): the loaded truck climbs and starts on a 20 % grade (the outdoor class
/// is rated 40-50 %; 20 % is what a laden builders' machine is asked to start on, and what ours must hold); it
/// stops from its top speed within v²/(2 · 2.5 m/s²), our service-brake floor for road-going trucks; on the
/// tilting platform it stays up at the stacking figures with the load raised (4 % forward, 6 % sideways) and at
/// the travel figures with it low (18 % forward, 15 % + 1.1 × top speed in km/h sideways), and tips beyond.</summary>
public class TelehandlerClassTests
{
    readonly Xunit.Abstractions.ITestOutputHelper output;
    public TelehandlerClassTests(Xunit.Abstractions.ITestOutputHelper output) => this.output = output;

    const float RatedLoad = 3500f;

    /// <summary>The truck started by its driver, the boom lowered to <paramref name="forks"/> or raised to its stop,
    /// the yard's plain pallet made the rated load and set on the blades at the heel.</summary>
    static (YardDriver d, Transform load) Laden(float forks, bool raised = false)
    {
        var d = new YardDriver("/Telehandler", "/Pallet7");
        d.WalkInAndStart(new Vector3(7.4f, 0.02f, -23f));
        var f = (Forklift_Telehandler)d.truck;
        var blade = f.furca!.Find("ForkL")!;
        var readout = f.GetComponent<ForkHeightReadout>()!;
        float height() => ForkHeightReadout.Height(d.T.InverseTransformPoint(blade.position).Y, readout.groundY, readout.bladeHalfThickness);
        if (raised) d.Hold("Up1", () => f.boomAngle >= f.boomMax, 900, "the boom rising to its stop");
        else d.Hold("Down1", () => height() <= forks, 900, "the boom lowering");
        var load = d.P;
        var rb = load.GetComponent<Rigidbody>()!;
        rb.mass = RatedLoad;
        var heel = d.T.InverseTransformPoint(blade.position);
        // the pallet's centre 0.6 m out from the heel, midway between the blades, its deck on them
        load.SetPositionAndRotation(d.T.TransformPoint(new Vector3(heel.X + 0.21f, heel.Y + 0.025f - 0.115f + 0.003f, heel.Z + 0.62f)), d.T.rotation);
        rb.velocity = Vector3.Zero;
        d.s.Step(120);
        d.Note("laden");
        Assert.True(MathF.Abs(load.position.Y + 0.115f - (blade.position.Y + 0.025f)) < 0.06f, $"the load did not settle on the forks: {load.position}, blade {blade.position}");
        return (d, load);
    }

    [Fact]
    public void Laden_it_holds_climbs_and_restarts_on_a_20_percent_grade()
    {
        var (d, load) = Laden(0.3f);
        using var _ = d;
        // a ramp in the open part of the sunken yard, rising toward -z from its floor at y = -1.2
        const float grade = 0.20f, length = 16f, thick = 0.6f;
        float pitch = MathF.Atan(grade) * 180f / MathF.PI;
        var up = Quat.Euler(-pitch, 180f, 0f);
        var rampStart = new Vector3(22f, -1.2f, 40f);
        var ramp = new GameObject("TestRamp");
        ramp.transform.SetPositionAndRotation(rampStart - up.Rotate(new Vector3(0f, thick / 2f, -length / 2f)), up);
        ramp.AddComponent<BoxCollider>().size = new Vector3(4f, thick, length);
        // the truck and its load moved onto the ramp together
        var rel = d.T.InverseTransformPoint(load.position);
        var relRot = Quaternion.Inverse(d.T.rotation) * load.rotation;
        d.T.SetPositionAndRotation(rampStart + up.Rotate(new Vector3(0f, 0.62f, 3f)), up);
        load.SetPositionAndRotation(d.T.TransformPoint(rel), up * relRot);
        d.truck.rb!.velocity = Vector3.Zero;
        load.GetComponent<Rigidbody>()!.velocity = Vector3.Zero;
        d.s.Step(120);
        var fwd = d.T.forward;
        float Along() => Vector3.Dot(d.T.position - rampStart, fwd);

        float held = Along();
        d.s.Step(150);
        Assert.True(MathF.Abs(Along() - held) < 0.05f, $"rolled {Along() - held:F2} m on the brakes");

        float from = Along(), least = from;
        d.rt.Registry.ForceAxis("Vertical", 1f);
        for (int i = 0; i < 300; i++) { d.s.Step(); least = MathF.Min(least, Along()); }
        Assert.True(from - least < 0.15f, $"rolled back {from - least:F2} m before climbing");
        string Wheels() => string.Join(" ", new[] { d.truck.frontL, d.truck.frontR, d.truck.rearL, d.truck.rearR }.Select(w => w!.GetGroundHit(out var h) ? $"[{h.force:F0} fs {h.forwardSlip:F2} mt {w.motorTorque:F0} bt {w.brakeTorque:F0}]" : "[air]"));
        Assert.True(Along() - from > 2f, $"climbed only {Along() - from:F2} m in 5 s; speed {d.truck.currentSpeed:F2} wheels {Wheels()}");

        output.WriteLine($"climbed {Along() - from:F2} m in 5 s, rolled back {from - least:F3} m");
        d.rt.Registry.ForceAxis("Vertical", 0f);
        d.s.Step(100);
        float stopped = Along();
        d.s.Step(100);
        Assert.True(MathF.Abs(Along() - stopped) < 0.05f, $"crept {Along() - stopped:F2} m stopped on the grade");
        Assert.True(Vector3.Distance(d.T.InverseTransformPoint(load.position), rel) < 0.15f, $"the load slid on the forks: {d.T.InverseTransformPoint(load.position)} from {rel}");
        Assert.Equal(0, d.rt.ExceptionCount);
    }

    [Fact]
    public void Laden_it_stops_from_top_speed_within_its_class_distance()
    {
        var (d, load) = Laden(0.3f);
        using var _ = d;
        var t = d.truck;
        d.rt.Registry.ForceAxis("Vertical", 1f);
        d.s.RunUntil(() => t.currentSpeed > t.maxSpeed * 0.97f || d.T.position.Z > 2f, 1800, "reaching top speed");
        float v = t.currentSpeed;
        float from = d.T.position.Z;
        d.rt.Registry.ForceAxis("Vertical", 0f);
        d.s.RunUntil(() => t.currentSpeed < 0.05f, 900, "stopping");
        float distance = d.T.position.Z - from;
        float allowed = v * v / (2f * 2.5f);
        output.WriteLine($"stopped in {distance:F2} m from {v:F2} m/s");
        Assert.True(v > t.maxSpeed * 0.75f, $"laden, it only reached {v:F2} m/s of {t.maxSpeed}");
        Assert.True(distance < allowed, $"stopped in {distance:F2} m from {v:F2} m/s; the class allows {allowed:F2} m");
        Assert.True(load.position.Y > 0f, "the load fell off braking");
        Assert.Equal(0, d.rt.ExceptionCount);
    }

    [Theory]
    // boom raised to its stop with the load (stacking) or the load carried low (travel); tilted toward the
    // truck's front or its right. As on a test platform the load is strapped on, its centre of gravity sits 0.5 m
    // above the blades (a rated load's centre is measured up from the fork top as well as out from its face), and
    // every tyre has a block against its downhill face so the truck cannot slide off before it tips; "starts to
    // tip" is a heel of 3 degrees against the platform. Measured: raised, forward about 55 %, sideways about 50 %;
    // low and forward about 60 % (the rear wheels lift; the fork tips then rest on the platform); low and sideways
    // it still stands at 120 % (its centre is 0.55 m up and nearly 1 m inside the wheels: statics put it past
    // 150 %), so only its staying up is asked there.
    [InlineData(true, 0f, 1f, 4f, true)]
    [InlineData(true, 1f, 0f, 6f, true)]
    [InlineData(false, 0f, 1f, 18f, true)]
    [InlineData(false, 1f, 0f, 15f + 1.1f * 30f, false)]
    public void With_its_rated_load_it_stays_up_at_the_platform_limit_and_tips_beyond(bool raised, float x, float z, float limit, bool tips)
    {
        var (d, load) = Laden(0.3f, raised);
        using var _ = d;
        if (raised) Assert.True(load.position.Y - d.T.position.Y > 3.5f, $"the load is not raised: {load.position}");
        var rb = load.GetComponent<Rigidbody>()!;
        // the pallet's origin is its underside; the blades' top meets its deck 0.115 above it
        rb.centerOfMass = new Vector3(rb.centerOfMass.X, 0.115f + 0.5f, rb.centerOfMass.Z);
        load.gameObject.AddComponent<FixedJoint>().connectedBody = d.truck.rb;
        d.s.Step(30);
        float stopAt = tips ? 120f : limit + 2f;
        float tipped = d.TipGrade(new Vector3(x, 0f, z), stopAt, chocks: RatedLoad, heel: 3f);
        output.WriteLine($"started to tip at {tipped:F1} %");
        Assert.True(tipped > limit, $"started to tip at {tipped:F1} % (the class stays up to {limit} %)");
        if (tips) Assert.True(tipped < stopAt, $"still standing at {stopAt} % (expected to tip beyond {limit} %)");
        Assert.Equal(0, d.rt.ExceptionCount);
    }
}

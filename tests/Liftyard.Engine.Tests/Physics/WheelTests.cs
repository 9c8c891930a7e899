using Liftyard.Engine;

namespace Liftyard.Engine.Tests.Simulation;

public class WheelTests
{
    [Theory]
    [InlineData(0.2f, false)]
    [InlineData(0.3f, true)]   // the wheel's own spring and damper
    [InlineData(0.02f, true)]  // a stiff short suspension, as with the suspension setting off
    public void Truck_settles_at_its_suspension_rest_height_without_jitter(float suspension, bool defaultSprings)
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        Build.Ground();
        var t = new TestTruck(new Vector3(0, 0.15f, 0), suspension: suspension, defaultSprings: defaultSprings);
        t.Brake(2000f);
        rt.RunSeconds(3f);
        Assert.All(t.all, w => Assert.True(w.isGrounded));
        Assert.InRange(t.go.transform.position.Y, -0.02f, 0.02f);
        var before = t.go.transform.position;
        rt.RunSeconds(1f);
        Assert.True(Vector3.Distance(before, t.go.transform.position) < 0.002f, "no creep or bounce at rest");
        Assert.True(t.rb.velocity.Length() < 0.01f);
        Assert.True(t.fl.GetGroundHit(out var hit));
        Assert.InRange(hit.force, 3000f * 9.81f / 4f * 0.9f, 3000f * 9.81f / 4f * 1.1f);
        Assert.Equal("Floor", hit.collider!.gameObject.name);
    }

    [Fact]
    public void Truck_accelerates_under_motor_torque_and_stops_under_brake_torque()
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        Build.Ground(new Vector3(400, 1, 400));
        var t = new TestTruck(new Vector3(0, 0.02f, -150));
        rt.RunSeconds(1f);
        t.Motor(600f);
        rt.RunSeconds(3f);
        float v = t.ForwardSpeed;
        // 4 × 600 N·m / 0.3 m = 8 kN on 3 t: about 2.7 m/s² before losses
        Assert.InRange(v, 6f, 8.5f);
        Assert.True(t.fl.rpm > 0f && Math.Abs(t.fl.rpm - v / TestTruck.Radius * 60f / (2f * MathF.PI)) < 10f, "rolling wheels turn with the ground speed");
        Assert.True(MathF.Abs(t.go.transform.position.X) < 0.1f, "straight ahead");

        t.Motor(0f);
        t.Brake(1500f);
        float z0 = t.go.transform.position.Z;
        rt.RunSeconds(4f);
        Assert.True(t.rb.velocity.Length() < 0.05f, $"stopped ({t.rb.velocity.Length():F3} m/s)");
        float braking = t.go.transform.position.Z - z0;
        Assert.InRange(braking, 1f, 12f);
        var rest = t.go.transform.position;
        rt.RunSeconds(1f);
        Assert.True(Vector3.Distance(rest, t.go.transform.position) < 0.005f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    public void Braked_truck_holds_still_on_a_15_percent_slope(float headingDeg)
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        var slopeRot = Build.Slope(15f);
        var rot = slopeRot * Quat.Euler(0, headingDeg, 0);
        var t = new TestTruck(rot.Rotate(new Vector3(0, 0.05f, 0)), rot);
        t.Brake(2000f);
        rt.RunSeconds(2f);
        var start = t.go.transform.position;
        rt.RunSeconds(5f);
        float drift = Vector3.Distance(start, t.go.transform.position);
        Assert.True(drift < 0.02f, $"drifted {drift:F4} m");
    }

    /// <summary>A braked truck holds what its wheels carry, not only its own body: a load strapped on adds to the
    /// pull down the slope, and with the centre of mass well off the middle, grip shared equally between the
    /// wheels would push harder at one axle than its load needs and turn the truck on the spot.</summary>
    [Theory]
    [InlineData(0f, 0f, 2000f)]       // along the slope, load strapped on
    [InlineData(180f, 0.45f, 2000f)]  // backing down, the mass over the front axle
    [InlineData(90f, 0.5f, 0f)]       // across the slope, the mass over the front axle
    [InlineData(90f, 0.45f, 2000f)]
    public void Braked_truck_with_a_load_or_its_mass_off_the_middle_stands_still_on_a_slope(float headingDeg, float comZ, float loadKg)
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        var slopeRot = Build.Slope(15f);
        var rot = slopeRot * Quat.Euler(0, headingDeg, 0);
        var t = new TestTruck(rot.Rotate(new Vector3(0, 0.05f, 0)), rot);
        t.rb.centerOfMass = new Vector3(0, 0.5f, comZ);
        foreach (var w in t.all) w.holdByLoad = true;
        if (loadKg > 0f)
        {
            var (load, _) = Build.Box("Load", t.go.transform.TransformPoint(new Vector3(0, 1.6f, 0.3f)), new Vector3(1f, 0.8f, 1f), loadKg, rot: rot);
            load.AddComponent<FixedJoint>().connectedBody = t.rb;
        }
        t.Brake(2000f);
        // kept awake, as a running engine or a moving load keeps a truck: asleep, any creep would only pause
        void Run(float seconds) { for (int i = 0; i < seconds * 50; i++) { t.rb.WakeUp(); rt.RunFrames(1, 1f / 50f); } }
        Run(2f);
        var start = t.go.transform.position;
        float yaw0 = t.go.transform.eulerAngles.Y;
        Run(5f);
        float drift = Vector3.Distance(start, t.go.transform.position);
        float turned = MathF.Abs(Mathf.DeltaAngle(yaw0, t.go.transform.eulerAngles.Y));
        Assert.True(drift < 0.02f, $"drifted {drift:F4} m");
        Assert.True(turned < 0.2f, $"turned {turned:F2} degrees on the spot");
    }

    [Theory]
    [InlineData(true)]   // front wheels steered right
    [InlineData(false)]  // rear wheels steered left, as a forklift steers to turn right
    public void Steered_truck_turns_on_the_circle_its_wheelbase_and_steer_angle_predict(bool frontSteer)
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        Build.Ground(new Vector3(200, 1, 200));
        var t = new TestTruck(new Vector3(0, 0.02f, 0));
        rt.RunSeconds(0.5f);
        const float steer = 15f;
        if (frontSteer) t.Steer(steer);
        else { t.rl.steerAngle = -steer; t.rr.steerAngle = -steer; }
        float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
        float yaw = 0f, lastYaw = t.go.transform.eulerAngles.Y;
        for (int frame = 0; frame < 50 * 40 && yaw < 720f; frame++)
        {
            // hold about 2 m/s
            t.Motor(Math.Clamp((2f - t.ForwardSpeed) * 800f, -400f, 400f));
            rt.RunFrames(1, 1f / 50f);
            float y = t.go.transform.eulerAngles.Y;
            yaw += Mathf.DeltaAngle(lastYaw, y);
            lastYaw = y;
            if (yaw > 360f)
            {
                var p = t.go.transform.position;
                minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
                minZ = MathF.Min(minZ, p.Z); maxZ = MathF.Max(maxZ, p.Z);
            }
        }
        Assert.True(yaw >= 720f, "turned right (clockwise from above) twice");
        float rear = TestTruck.Wheelbase / MathF.Tan(steer * Mathf.Deg2Rad);
        // the body's centre, half a wheelbase from the axle that is not steered
        float predicted = MathF.Sqrt(rear * rear + TestTruck.Wheelbase * TestTruck.Wheelbase / 4f);
        float measured = ((maxX - minX) + (maxZ - minZ)) / 4f;
        Assert.InRange(measured, predicted * 0.85f, predicted * 1.15f);
    }

    [Fact]
    public void Wheel_pose_shows_steering_suspension_and_spin()
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        Build.Ground(new Vector3(200, 1, 200));
        var t = new TestTruck(new Vector3(0, 0.02f, 0));
        rt.RunSeconds(1f);
        t.Steer(20f);
        t.fl.GetWorldPose(out var pos, out var q);
        var bodyRot = t.go.transform.rotation;
        var localFwd = Quaternion.Inverse(bodyRot).Rotate(q.Rotate(Vector3.UnitZ));
        Assert.InRange(MathF.Atan2(localFwd.X, localFwd.Z) * Mathf.Rad2Deg, 19.5f, 20.5f);
        Assert.InRange(pos.Y, TestTruck.Radius - 0.02f, TestTruck.Radius + 0.02f); // centre one radius above the ground

        t.Steer(0f);
        t.Motor(400f);
        rt.RunSeconds(1f);
        float spun = 0f;
        float travelled = 0f;
        for (int i = 0; i < 10; i++)
        {
            t.rl.GetWorldPose(out _, out var q0);
            var p0 = t.go.transform.position;
            rt.RunFrames(1, 1f / 50f);
            t.rl.GetWorldPose(out _, out var q1);
            var rel = Quaternion.Inverse(q0) * q1;
            // turning about the axle (X): the top of the wheel goes forward
            float angle = 2f * MathF.Atan2(rel.X, rel.W) * Mathf.Rad2Deg;
            spun += angle;
            travelled += Vector3.Distance(p0, t.go.transform.position);
        }
        float expected = travelled / TestTruck.Radius * Mathf.Rad2Deg;
        Assert.True(spun > 0f);
        Assert.InRange(spun, expected * 0.9f, expected * 1.1f);
    }
}

public class PivotAxleTests
{
    /// <summary>A stiff-sprung truck with its left rear wheel on a 3 cm plate: on a pivoting rear axle the axle
    /// swings over the plate and both rear wheels carry the same load; on a rigid one the plate wheel takes the
    /// load and its partner goes light (or lifts).</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_pivoting_axle_shares_its_load_over_a_bump_under_one_wheel(bool pivot)
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        Build.Ground();
        var plate = new GameObject("Plate");
        plate.transform.position = new Vector3(-0.5f, 0.015f, -TestTruck.Wheelbase / 2);
        plate.AddComponent<BoxCollider>().size = new Vector3(0.4f, 0.03f, 0.6f);
        var t = new TestTruck(new Vector3(0, 0.04f, 0), suspension: 0.02f);
        t.rb.centerOfMass = new Vector3(0, 0.5f, -0.3f);
        foreach (var w in t.all) w.suspensionSpring = new JointSpring { spring = 1200000f, damper = 40000f, targetPosition = 0.5f };
        if (pivot) { t.rl.pivotPartner = t.rr; t.rr.pivotPartner = t.rl; }
        t.Brake(2000f);
        rt.RunSeconds(3f);
        float Load(WheelCollider w) => w.GetGroundHit(out var h) ? h.force : 0f;
        float l = Load(t.rl), r = Load(t.rr);
        if (pivot)
        {
            Assert.All(t.all, w => Assert.True(w.isGrounded, $"{w.gameObject.name} lifted"));
            Assert.True(MathF.Abs(l - r) < 0.05f * (l + r) / 2f, $"rear loads {l:F0} / {r:F0} N");
            // the axle's swing is drawn: the plate wheel sits higher against the frame than its partner
            t.rl.GetWorldPose(out var pl, out _);
            t.rr.GetWorldPose(out var pr, out _);
            Assert.True(pl.Y - pr.Y > 0.02f, $"wheel centres {pl.Y:F3} / {pr.Y:F3}");
        }
        else Assert.True(r < 0.5f * l, $"rigid: rear loads {l:F0} / {r:F0} N");
        Assert.True(Vec.Angle(t.go.transform.up, Vector3.UnitY) < 3f);
    }
}

/*
 * Steps small physics scenes in which forks are moved by code and checks that a load resting on
 * them goes along and presses on the truck as it should. Each test opens its own Runtime and
 * scene, builds ground, truck and load, and lets them settle before taking a reference. It then
 * shifts a transform or drives the truck one 1/50 s frame at a time, since the steps are sized for
 * that frame. The verdict compares the load's place in the fork's frame, its world position or the
 * wheels' ground forces with the reference or with hand-worked numbers.
 */
using Liftyard.Engine;

namespace Liftyard.Engine.Tests.Simulation;

public class MovingPartTests
{
    /// <summary>A kinematic truck with a carriage and two fork boxes that code moves, like a mast.</summary>
    sealed class ForkRig
    {
        public readonly GameObject truck, carriage, pallet;
        public readonly Rigidbody truckBody, palletBody;
        public readonly Transform leftFork;

        /// <summary>
        /// A scene must already exist on the runtime, because the constructor puts the ground and
        /// all the objects into it.
        /// </summary>
        public ForkRig()
        {
            Build.Ground(new Vector3(200, 1, 200));
            truck = new GameObject("Truck");
            var chassis = truck.AddComponent<BoxCollider>();
            chassis.size = new Vector3(1.1f, 1f, 2f);
            chassis.center = new Vector3(0, 0.8f, 0);
            truckBody = truck.AddComponent<Rigidbody>();
            truckBody.mass = 3000f;
            // Kinematic, so the pallet's weight and friction cannot push the truck back. It goes
            // just where a test puts it, and any slip is then the pallet's own.
            truckBody.isKinematic = true;
            carriage = new GameObject("Carriage");
            carriage.transform.SetParent(truck.transform, false);
            carriage.transform.localPosition = new Vector3(0, 0.1f, 1.2f);
            // Carriage z 1.2 plus 0.6 puts a fork's middle at z 1.8, right under the pallet. It
            // reaches from 1.25 to 2.35, clear of the chassis front at z 1.0. The forks get no
            // Rigidbody of their own, so they belong to the truck's body.
            BoxCollider Fork(string name, float x)
            {
                var f = Build.Child<BoxCollider>(carriage, name, new Vector3(x, 0, 0.6f));
                f.size = new Vector3(0.12f, 0.05f, 1.1f);
                return f;
            }
            // The left fork is kept as the frame for OnFork. The pallet starts at 0.205 m:
            // carriage 0.1, half a fork 0.025, half a pallet 0.075 and a 5 mm gap, so it drops
            // onto the forks and does not start inside them.
            leftFork = Fork("ForkL", -0.3f).transform;
            Fork("ForkR", 0.3f);
            (pallet, palletBody) = Build.Box("Pallet1", new Vector3(0, 0.1f + 0.025f + 0.075f + 0.005f, 1.8f), new Vector3(1.0f, 0.15f, 1.2f), 400f);
        }

        /// <summary>The pallet's position in the fork's own frame.</summary>
        public Vector3 OnFork => leftFork.InverseTransformPoint(pallet.transform.position);
    }

    [Fact]
    public void Pallet_rides_forks_that_rise_lower_and_drive_with_hard_acceleration_and_braking()
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        var rig = new ForkRig();
        rt.RunSeconds(2f);
        Assert.True(rig.palletBody.velocity.Length() < 0.01f, "the pallet settles on the forks");
        // Taken after the pallet has settled, so the 5 mm drop is not counted as slip later.
        var start = rig.OnFork;

        // Raises or lowers the carriage by writing its local position, then runs one frame per
        // write, so physics sees many small moves and not one jump. At 0.5 m/s for 2 s that is 100
        // steps of 1 cm.
        void Mast(float speed, float seconds)
        {
            // Rounded, not cut off: a product just under a whole number would otherwise lose a
            // step and shorten the travel.
            int n = (int)MathF.Round(seconds * 50f);
            for (int i = 0; i < n; i++)
            {
                rig.carriage.transform.localPosition += new Vector3(0, speed / 50f, 0);
                rt.RunFrames(1, 1f / 50f);
            }
        }
        Mast(0.5f, 2f);
        Assert.InRange(rig.carriage.transform.localPosition.Y, 1.09f, 1.11f);
        Assert.InRange(rig.pallet.transform.position.Y - 0.205f, 0.97f, 1.03f); // lifted a metre with the forks
        Mast(-0.5f, 2f);
        // Half a second for the pallet to come to rest after the lowering stops, before its place
        // on the forks is compared.
        rt.RunSeconds(0.5f);
        Assert.True(Vector3.Distance(rig.OnFork, start) < 0.02f, $"after the lift the pallet moved {Vector3.Distance(rig.OnFork, start):F4} m on the forks");

        // drive: 2 m/s² for 2 s, hold 4 m/s for 1 s, brake at 2 m/s² to a stop
        float v = 0f;
        // Adds to the shared v before each move, so the speed carries over from one call to the
        // next and the three phases join without a jump.
        void Drive(float accel, float seconds)
        {
            int n = (int)MathF.Round(seconds * 50f);
            for (int i = 0; i < n; i++)
            {
                v += accel / 50f;
                // The kinematic truck is moved through its body, not its transform; the next frame
                // carries out the move.
                rig.truckBody.MovePosition(rig.truckBody.position + new Vector3(0, 0, v / 50f));
                rt.RunFrames(1, 1f / 50f);
            }
        }
        Drive(2f, 2f);
        Drive(0f, 1f);
        Drive(-2f, 2f);
        rt.RunSeconds(0.5f);
        // Speed rises by 0.04 m/s a step, so the phases cover 4.04, 4.00 and 3.96 m, which makes
        // 12 m.
        Assert.InRange(rig.truck.transform.position.Z, 11.9f, 12.1f);
        // Measured against the start of the whole test, so slip from the lift, the drive and the
        // braking adds up here.
        var slip = Vector3.Distance(rig.OnFork, start);
        Assert.True(slip < 0.02f, $"the pallet slipped {slip:F4} m on the forks");
        Assert.Equal(0, rt.ExceptionCount);
    }

    [Fact]
    public void Forks_sliding_sideways_carry_the_pallet_by_friction()
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        var rig = new ForkRig();
        rt.RunSeconds(1.5f);
        var start = rig.pallet.transform.position;
        // 50 steps of 8 mm make 0.4 m in one second. The fork tops are flat with nothing beside
        // the pallet, so friction alone can take it along.
        for (int i = 0; i < 50; i++)
        {
            rig.carriage.transform.localPosition += new Vector3(0.4f / 50f, 0, 0);
            rt.RunFrames(1, 1f / 50f);
        }
        rt.RunSeconds(0.3f);
        // World x, not the fork's frame: a pallet left behind would show a value near 0 here, one
        // that is carried shows about 0.4.
        float moved = rig.pallet.transform.position.X - start.X;
        Assert.InRange(moved, 0.38f, 0.42f);
    }

    /// <summary>A test truck of <paramref name="mass"/> on open ground with a mast 1.4 m ahead of its middle and a
    /// 1.2 m fork plate on it, 0.3 m up.</summary>
    static (TestTruck t, GameObject mast) TruckWithForks(Runtime rt, float mass)
    {
        rt.NewScene("T");
        Build.Ground(new Vector3(100, 1, 100));
        var t = new TestTruck(new Vector3(0, 0.02f, 0), comHeight: 0.5f, mass: mass);
        var mast = new GameObject("Mast");
        mast.transform.SetParent(t.go.transform, false);
        mast.transform.localPosition = new Vector3(0, 0.3f, 1.4f);
        // The plate's middle lies at z 2.0 and its top at 0.325 m in the truck's frame. The tests
        // place their loads at (0, 0.5, 2.0), so a box 0.3 m high starts 2.5 cm above the unraised
        // plate.
        var fork = Build.Child<BoxCollider>(mast, "Fork", new Vector3(0, 0, 0.6f));
        fork.size = new Vector3(0.8f, 0.05f, 1.2f);
        return (t, mast);
    }

    [Fact]
    public void A_load_on_forks_far_ahead_weighs_on_the_truck_that_carries_it()
    {
        using var rt = new Runtime();
        var (t, mast) = TruckWithForks(rt, 1500f);
        rt.RunSeconds(1f);
        // move the mast once so the forks act as a moving part, then put a heavy load on them
        mast.transform.localPosition += new Vector3(0, 0.01f, 0);
        rt.RunFrames(2);
        // Sum of the ground forces under two wheels; a wheel that touches nothing counts as 0.
        float Axle(WheelCollider a, WheelCollider b)
            => (a.GetGroundHit(out var ha) ? ha.force : 0f) + (b.GetGroundHit(out var hb) ? hb.force : 0f);
        // Read before the load exists, so the checks below look at the change alone and the
        // truck's own weight drops out.
        float frontBefore = Axle(t.fl, t.fr), rearBefore = Axle(t.rl, t.rr);
        Build.Box("Load", t.go.transform.TransformPoint(new Vector3(0, 0.5f, 2.0f)), new Vector3(0.8f, 0.3f, 0.8f), 300f);
        rt.RunSeconds(2f);
        // 300 kg 1.3 m ahead of the front axle of a 1.4 m wheelbase: about +5.7 kN on the front axle, −2.7 kN on the rear
        float front = Axle(t.fl, t.fr), rear = Axle(t.rl, t.rr);
        Assert.True(front > frontBefore + 4800f, $"front axle carries the load ({frontBefore:F0} → {front:F0} N)");
        Assert.True(rear < rearBefore - 2000f, $"rear axle unloads ({rearBefore:F0} → {rear:F0} N)");
    }

    /// <summary>
    /// Compares the mean wheel force during a lift with the known weight of truck and load. A load
    /// whose weight went missing while its support moves would show as a ratio well under 1.
    /// </summary>
    [Theory]
    [InlineData(900f, 0.2f)]    // a heavy load on a slow lift rides it in small hops
    [InlineData(300f, 0.5f)]
    public void A_load_on_a_rising_mast_weighs_its_whole_weight_as_it_does_once_the_mast_stops(float kg, float speed)
    {
        using var rt = new Runtime();
        var (t, mast) = TruckWithForks(rt, 3000f);
        var (_, load) = Build.Box("Load", t.go.transform.TransformPoint(new Vector3(0, 0.5f, 2.0f)), new Vector3(0.8f, 0.3f, 0.8f), kg);
        // Holds the truck in place while the load settles and the mast rises.
        t.Brake(500f);
        rt.RunSeconds(1.5f);
        // For the 900 kg case this is 3900 × 9.81 = 38,259 N, so the 3 % allowed while lifting is
        // about 1,150 N.
        float weight = (3000f + kg) * 9.81f, startY = load.transform.position.Y;
        float Wheels() => t.all.Sum(w => w.GetGroundHit(out var h) ? h.force : 0f);
        // Runs the action before each frame and reads the wheels after it. The mean evens out hops
        // of the load, which would make a single reading swing around the true weight.
        float Mean(int frames, Action? each = null)
        {
            float sum = 0f;
            for (int i = 0; i < frames; i++) { each?.Invoke(); rt.RunFrames(1, 1f / 50f); sum += Wheels(); }
            return sum / frames;
        }
        void Raise() => mast.transform.localPosition += new Vector3(0, speed / 50f, 0);
        // The result is dropped on purpose, to keep the jolt of starting out of the measured mean.
        Mean(25, Raise); // the lift gets going
        float lifting = Mean(75, Raise);
        // the part joins the truck again ten steps after it stops; the load then presses through the contact
        Mean(30);
        float after = Mean(25);
        float rose = load.transform.position.Y - startY;
        // The mast was raised for 25 + 75 steps, which is 2 s: 0.4 m at 0.2 m/s and 1 m at 0.5
        // m/s.
        Assert.True(MathF.Abs(rose - speed * 2f) < 0.02f, $"the load rose {rose:F3} m with the mast");
        Assert.True(MathF.Abs(lifting / weight - 1f) < 0.03f, $"while the mast rose the wheels carried {lifting / weight:P1} of truck and load");
        Assert.True(MathF.Abs(after / weight - 1f) < 0.02f, $"at rest the wheels carry {after / weight:P1} of truck and load");
    }
}

/// <summary>
/// Here the load is held by parenting, not by friction, so the allowed drift is 2 mm and not 2 cm.
/// </summary>
public class CoupledBodyTests
{
    [Fact]
    public void Pallet_made_a_child_of_a_moving_fork_follows_it_exactly_and_drops_free_when_released()
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        Build.Ground();
        var fork = new GameObject("Fork");
        fork.transform.position = new Vector3(0, 1f, 0);
        var fc = fork.AddComponent<BoxCollider>();
        fc.size = new Vector3(1f, 0.05f, 1.2f);
        var (pallet, rb) = Build.Box("Pallet1", new Vector3(0, 1.11f, 0), new Vector3(1.2f, 0.15f, 1f), 25f);
        rt.RunSeconds(1f);
        // Keeps the world pose, so the pallet does not jump as it becomes a child.
        pallet.transform.SetParent(fork.transform, true);
        rt.RunFrames(1, 1f / 50f);
        // Read one frame after the parenting, so any adjustment in that first step is not taken
        // for drift.
        var local = pallet.transform.localPosition;
        for (int i = 0; i < 100; i++)
        {
            // sideways shift and a quarter turn, as a turret head does
            fork.transform.position += new Vector3(0.6f / 50f, 0, 0);
            // The angle is set outright from the step number, so no rounding error builds up; the
            // last step gives 100 × 0.9 = 90 degrees.
            fork.transform.rotation = Quat.Euler(0, (i + 1) * 0.9f, 0);
            rt.RunFrames(1, 1f / 50f);
            Assert.True(Vector3.Distance(pallet.transform.localPosition, local) < 0.002f, $"step {i}: {pallet.transform.localPosition} vs {local}");
        }
        Assert.InRange(pallet.transform.eulerAngles.Y, 89f, 91f);
        pallet.transform.SetParent(null, true);
        // Without this the released pallet would just rest on the fork again. With it gone, the
        // pallet falls about a metre and lies with its centre at half its height, 0.075 m.
        fork.SetActive(false);
        rt.RunSeconds(1.5f);
        Assert.InRange(pallet.transform.position.Y, 0.05f, 0.1f);
        Assert.Equal(0, rt.ExceptionCount);
    }
}

/// <summary>
/// The truck is pushed by its own wheels here, so the forks also pick up the pitch and bounce of
/// its suspension.
/// </summary>
public class WheeledForkTests
{
    [Fact]
    public void Pallet_stays_on_the_forks_of_a_truck_driven_on_its_wheels()
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        Build.Ground(new Vector3(300, 1, 300));
        // Starts at z -100 on a floor that reaches from -150 to 150, which leaves room to speed up
        // and stop.
        var t = new TestTruck(new Vector3(0, 0.02f, -100), comHeight: 0.4f);
        var carriage = new GameObject("Carriage");
        carriage.transform.SetParent(t.go.transform, false);
        carriage.transform.localPosition = new Vector3(0, 0.1f, 1.2f);
        var fl = Build.Child<BoxCollider>(carriage, "ForkL", new Vector3(-0.3f, 0, 0.6f));
        fl.size = new Vector3(0.12f, 0.05f, 1.1f);
        Build.Child<BoxCollider>(carriage, "ForkR", new Vector3(0.3f, 0, 0.6f)).size = new Vector3(0.12f, 0.05f, 1.1f);
        t.Brake(3000f);
        rt.RunSeconds(1f);
        // Lifts the empty forks by 100 × 5 mm = 0.5 m. The pallet is added afterwards, so the lift
        // cannot shift it.
        for (int i = 0; i < 100; i++) { carriage.transform.localPosition += new Vector3(0, 0.005f, 0); rt.RunFrames(1, 1f / 50f); }
        // Placed in the left fork's frame: 0.3 to the side is midway between the forks, and 0.105
        // is half a fork, half a pallet and a 5 mm gap. It takes the truck's rotation to lie flat
        // on them.
        var (pallet, _) = Build.Box("Pallet1", fl.transform.TransformPoint(new Vector3(0.3f, 0.105f, 0)), new Vector3(1.0f, 0.15f, 1.2f), 300f, rot: t.go.transform.rotation);
        rt.RunSeconds(1.5f);
        Vector3 OnFork() => fl.transform.InverseTransformPoint(pallet.transform.position);
        var start = OnFork();

        t.Brake(0f);
        float peak = 0f, lastV = 0f;
        for (int i = 0; i < 150; i++)
        {
            t.Motor(500f);
            rt.RunFrames(1, 1f / 50f);
            // Speed gained in one step times 50 steps a second gives m/s². Four wheels at 500 N·m
            // on a 0.3 m radius push with about 6.7 kN, near 2 m/s² for 3.3 t.
            peak = MathF.Max(peak, (t.ForwardSpeed - lastV) * 50f);
            lastV = t.ForwardSpeed;
        }
        // Kept before the brakes go on, so slip from speeding up can be told from slip while
        // stopping.
        float afterDrive = Vector3.Distance(OnFork(), start);
        t.Motor(0f);
        t.Brake(500f); // about 2 m/s² on 3.3 t
        // From about 6 m/s the stop takes some 3 s; the rest lets truck and pallet calm down.
        rt.RunSeconds(6f);
        Assert.True(afterDrive < 0.02f, $"the pallet slipped {afterDrive:F4} m while accelerating");
        Assert.True(peak > 1.5f, $"accelerated hard ({peak:F2} m/s²)");
        Assert.True(t.rb.velocity.Length() < 0.05f, $"still at {t.rb.velocity.Length():F2} m/s");
        float slip = Vector3.Distance(OnFork(), start);
        Assert.True(slip < 0.02f, $"the pallet slipped {slip:F4} m on the forks");
    }
}

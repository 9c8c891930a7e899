/*
 * Checks fixed joints, a wheeled truck and repeatability by building scenes with Build and
 * TestTruck and stepping a Runtime. A joint test joins a load to a kinematic body, then moves,
 * removes or overloads the joint. The truck tests set motor, steering or the kinematic flag
 * between steps, and the last test runs one scene twice and compares the end positions.
 */
using Liftyard.Engine;

namespace Liftyard.Engine.Tests.Simulation;

public class JointAndVehicleTests
{
    [Fact]
    public void Fixed_joint_holds_a_pallet_to_a_machine_part_until_it_is_removed()
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        Build.Ground();
        var (arm, armBody) = Build.Box("Arm", new Vector3(0, 2f, 0), new Vector3(0.2f, 0.2f, 0.2f), 50f);
        armBody.isKinematic = true;
        var (pallet, palletBody) = Build.Box("Pallet1", new Vector3(0, 1.5f, 0), new Vector3(1.2f, 0.15f, 1f), 25f);
        var joint = pallet.AddComponent<FixedJoint>();
        // The joint keeps the offset the two bodies have when joined, here 0.5 m, and does not
        // pull them together.
        joint.connectedBody = armBody;
        rt.RunSeconds(1f);
        Assert.InRange(pallet.transform.position.Y, 1.45f, 1.55f); // hangs where it was joined

        // the part turns and the pallet turns with it
        for (int i = 0; i < 50; i++)
        {
            // 50 steps of 1.8 degrees make a quarter turn in 1 s; the short run afterwards lets
            // the pallet catch up.
            armBody.MoveRotation(Quat.Euler(0, (i + 1) * 1.8f, 0));
            rt.RunFrames(1, 1f / 50f);
        }
        rt.RunSeconds(0.2f);
        Assert.InRange(pallet.transform.eulerAngles.Y, 85f, 95f);

        EngineObject.Destroy(joint);
        rt.RunSeconds(1.5f);
        // Half the 0.15 m thickness puts a pallet lying on the floor at 0.075.
        Assert.InRange(pallet.transform.position.Y, 0.05f, 0.1f); // falls to the floor once released
        Assert.Equal(0, rt.ExceptionCount);
    }

    [Fact]
    public void Fixed_joint_breaks_under_more_than_its_break_force()
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        var (anchor, anchorBody) = Build.Box("Hook", new Vector3(0, 5, 0), new Vector3(0.2f, 0.2f, 0.2f), 10f);
        anchorBody.isKinematic = true;
        var (load, _) = Build.Box("Load", new Vector3(0, 4, 0), Vector3.One, 100f);
        var joint = load.AddComponent<FixedJoint>();
        joint.connectedBody = anchorBody;
        joint.breakForce = 5000f; // 100 kg weighs about 981 N
        rt.RunSeconds(1f);
        Assert.False(joint.isDestroyed);
        Assert.InRange(joint.currentForce.Length(), 700f, 1300f);
        // Nothing is added to the load: the limit drops below the roughly 981 N the joint already
        // carries, so it must break during the next steps.
        joint.breakForce = 500f;
        rt.RunSeconds(0.5f);
        Assert.True(joint.isDestroyed);
        Assert.Contains(rt.Log.Lines, l => l.Contains("Joint broke"));
        Assert.True(load.transform.position.Y < 3.9f, "the load falls once the joint has broken");
    }

    [Fact]
    public void Kinematic_truck_stays_put_on_a_slope_and_drives_off_when_made_dynamic_again()
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        var slopeRot = Build.Slope(15f);
        var t = new TestTruck(slopeRot.Rotate(new Vector3(0, 0.02f, 0)), slopeRot);
        rt.RunSeconds(1.5f);
        t.rb.isKinematic = true; // the driver has left the cab
        var parked = t.go.transform.position;
        rt.RunSeconds(3f);
        // Exact equality on purpose: a parked truck may not creep at all, neither from the slope
        // nor from its springs.
        Assert.Equal(parked, t.go.transform.position);
        t.rb.isKinematic = false; // back in, no brake: it rolls downhill
        rt.RunSeconds(2f);
        Assert.True(Vector3.Dot(t.go.transform.position - parked, -slopeRot.Rotate(Vector3.UnitZ)) > 0.5f);
    }

    [Fact]
    public void Truck_with_a_raised_load_tips_over_when_turned_hard_at_speed_and_not_when_slow()
    {
        float RollAfterTurn(float speed)
        {
            using var rt = new Runtime();
            rt.NewScene("T");
            Build.Ground(new Vector3(400, 1, 400));
            // centre of mass high up, as with a load raised on the mast
            var t = new TestTruck(new Vector3(0, 0.02f, -150), comHeight: 1.6f);
            rt.RunSeconds(0.5f);
            // Drives until the speed is reached, for at most 400 frames or 8 s so that the loop
            // ends in any case.
            for (int i = 0; i < 50 * 8 && t.ForwardSpeed < speed; i++)
            {
                t.Motor(700f);
                rt.RunFrames(1, 1f / 50f);
            }
            t.Motor(0f);
            t.Steer(-35f);
            float maxRoll = 0f;
            for (int i = 0; i < 100; i++)
            {
                rt.RunFrames(1, 1f / 50f);
                // lean to the side (roll), not the pitch of braking
                float roll = MathF.Asin(Math.Clamp(Vector3.Dot(t.go.transform.right, Vector3.UnitY), -1f, 1f)) * Mathf.Rad2Deg;
                // The arcsine tops out at 90 and falls again as the truck rolls on towards its
                // roof. An up axis pointing below the horizon therefore counts as 180, and only
                // this lets the check for more than 90 pass.
                if (Vector3.Dot(t.go.transform.up, Vector3.UnitY) < 0f) roll = 180f;
                maxRoll = MathF.Max(maxRoll, MathF.Abs(roll));
            }
            return maxRoll;
        }
        // 1 m/s on the 2 m circle of a 35° lock is 0.05 g sideways; 6 m/s is 1.8 g, far past the 0.3 g that
        // half the track over the height of the centre of mass allows
        Assert.True(RollAfterTurn(1f) < 6f, "a slow turn only leans on the springs");
        Assert.True(RollAfterTurn(6f) > 90f, "a fast hard turn tips the truck over");
    }

    [Fact]
    public void Same_inputs_give_the_same_motion()
    {
        Vector3[] Run()
        {
            using var rt = new Runtime();
            rt.NewScene("T");
            Build.Ground();
            var boxes = new List<GameObject>();
            // Spacing of 1.05 m leaves 5 cm between boxes, and the sideways offsets set them
            // askew, so they drop onto each other and make many contacts.
            for (int i = 0; i < 12; i++)
                boxes.Add(Build.Box("Box" + i, new Vector3(i % 3 * 0.3f, 0.6f + i * 1.05f, i % 2 * 0.2f), Vector3.One, 10f + i).go);
            var t = new TestTruck(new Vector3(6, 0.05f, 0));
            t.Motor(400f);
            t.Steer(10f);
            rt.RunSeconds(3f);
            return boxes.Select(b => b.transform.position).Append(t.go.transform.position).ToArray();
        }
        // Compares all 13 positions without tolerance; each run builds its own Runtime, so nothing
        // may carry over or depend on chance.
        Assert.Equal(Run(), Run());
    }
}

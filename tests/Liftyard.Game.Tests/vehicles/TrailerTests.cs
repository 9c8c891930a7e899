/*
 * Builds a three-axle trailer in an otherwise empty scene and checks what one or two frames of its
 * update do to the wheels. Each test calls Rig, sets pad axes or a wheel value, runs frames, then
 * reads the wheel colliders. Input has to be set before the frames run, because the wheels change
 * only when the trailer updates.
 */
using Liftyard.Engine;

namespace Liftyard.Game.Tests;

/// <summary>The trailer's axles under the device axes: throttle on driven axles, steering (reversed on a following
/// axle), and the hand brake that holds every wheel and cuts the throttle.</summary>
public class TrailerTests
{
    /// <summary>
    /// The caller owns the returned runtime and disposes it. One frame has already run, with no pad
    /// axis set by the rig.
    /// </summary>
    static (Runtime rt, Trailer t, AxleInfo[] axles) Rig()
    {
        var rt = new Runtime();
        rt.NewScene("T");
        var go = new GameObject("Trailer");
        // Without gravity the body does not drop, as the scene has no floor.
        go.AddComponent<Rigidbody>().useGravity = false;
        var t = go.AddComponent<Trailer>();
        t.maxMotorTorque = 600f;
        t.maxSteeringAngle = 20f;
        AxleInfo Axle(string n, float z, bool motor, bool steering, bool reverse)
        {
            WheelCollider W(string side, float x)
            {
                var w = new GameObject(n + side).AddComponent<WheelCollider>();
                w.transform.SetParent(go.transform, false);
                w.transform.localPosition = new Vector3(x, 0, z);
                return w;
            }
            // The meshes are left unparented at the origin, so they can reach a wheel's pose only
            // if the trailer moves them there.
            var mesh = new GameObject(n + "MeshL"); var mesh2 = new GameObject(n + "MeshR");
            return new AxleInfo { leftWheel = W("L", -1f), rightWheel = W("R", 1f), leftWheelMesh = mesh, rightWheelMesh = mesh2, motor = motor, steering = steering, reverseTurn = reverse };
        }
        // Each axle has one role, which lets a test tell the effects apart: 0 steers, 1 drives, 2
        // steers in reverse.
        var axles = new[] { Axle("Front", 2f, false, true, false), Axle("Drive", 0f, true, false, false), Axle("Rear", -2f, false, true, true) };
        t.axleInfos.AddRange(axles);
        rt.RunFrames(1);
        return (rt, t, axles);
    }

    static IEnumerable<WheelCollider> Wheels(AxleInfo a) => new[] { a.leftWheel!, a.rightWheel! };

    [Theory]
    // throttle, steering, hand brake -> front angle, rear angle, drive torque, brake on every wheel
    [InlineData(1f, 1f, 0f, 20f, -20f, 600f, 0f)]
    [InlineData(-0.5f, -0.5f, 0f, -10f, 10f, -300f, 0f)]
    [InlineData(1f, 0f, 1f, 0f, 0f, 0f, 600f)]        // the hand brake cuts the throttle
    public void Axles_follow_throttle_steering_and_hand_brake(float v, float h, float jump, float front, float rear, float drive, float brake)
    {
        var (rt, t, axles) = Rig();
        using var _ = rt;
        rt.Input.SetPadAxis("LeftY", v);
        rt.Input.SetPadAxis("LeftX", h);
        rt.Input.SetPadAxis("Jump", jump);
        rt.RunFrames(1);
        // Half stick left gives -0.5 * 20 = -10 degrees in front and +10 at the rear; the drive
        // axle gets -0.5 * 600 = -300.
        Assert.All(Wheels(axles[0]), w => Assert.Equal(front, w.steerAngle, 3));
        Assert.All(Wheels(axles[2]), w => Assert.Equal(rear, w.steerAngle, 3));
        Assert.All(Wheels(axles[1]), w => Assert.Equal(drive, w.motorTorque, 3));
        Assert.All(axles.SelectMany(Wheels), w => Assert.Equal(brake, w.brakeTorque));
    }

    [Fact]
    public void An_axle_without_a_motor_keeps_the_torque_it_had()
    {
        var (rt, t, axles) = Rig();
        using var _ = rt;
        // The 42 is a marker: it survives full throttle only if the trailer skips axles without a
        // motor instead of writing zero to them.
        axles[0].leftWheel!.motorTorque = 42f;
        rt.Input.SetPadAxis("LeftY", 1f);
        rt.RunFrames(1);
        Assert.Equal(42f, axles[0].leftWheel!.motorTorque);
        Assert.Equal(600f, axles[1].leftWheel!.motorTorque);
    }

    [Fact]
    public void Wheel_meshes_take_the_physics_wheels_pose()
    {
        var (rt, t, axles) = Rig();
        using var _ = rt;
        rt.RunFrames(2);
        // This wheel sits at x = -1, a metre from where its mesh began, so a mesh that was not
        // moved fails the check.
        axles[1].leftWheel!.GetWorldPose(out var p, out var q);
        Assert.True(Vector3.Distance(p, axles[1].leftWheelMesh!.transform.position) < 1e-4f);
    }
}

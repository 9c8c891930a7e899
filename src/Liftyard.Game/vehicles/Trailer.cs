using Liftyard.Engine;

namespace Liftyard.Game;

/// <summary>One axle of a <see cref="Trailer"/>: its two wheels and their meshes, and whether it drives and steers.</summary>
[Serializable]
public sealed class AxleInfo
{
    public WheelCollider? leftWheel;
    public GameObject? leftWheelMesh;
    public WheelCollider? rightWheel;
    public GameObject? rightWheelMesh;
    public bool motor;
    public bool steering;
    /// <summary>Steers the other way (a rear axle that follows).</summary>
    public bool reverseTurn;
}

/// <summary>A small wheeled vehicle driven by the device's own axes (keys or game pad): throttle on the driven
/// axles, steering on the steering axles, and a hand brake on every wheel that also cuts the throttle.</summary>
public sealed class Trailer : Component
{
    public List<AxleInfo> axleInfos = new();
    /// <summary>Torque at full throttle; the hand brake holds with the same torque.</summary>
    public float maxMotorTorque;
    public float maxSteeringAngle;

    protected override void Update()
    {
        float v = Input.GetAxis("Vertical"), h = Input.GetAxis("Horizontal"), j = Input.GetAxis("Jump");
        bool handBrake = MathF.Abs(j) > 0.001f;
        float brake = handBrake ? maxMotorTorque : 0f;
        float motor = handBrake ? 0f : maxMotorTorque * v;
        foreach (var axle in axleInfos)
        {
            if (axle.steering)
            {
                float steer = maxSteeringAngle * h * (axle.reverseTurn ? -1f : 1f);
                if (axle.leftWheel != null) axle.leftWheel.steerAngle = steer;
                if (axle.rightWheel != null) axle.rightWheel.steerAngle = steer;
            }
            if (axle.motor)
            {
                if (axle.leftWheel != null) axle.leftWheel.motorTorque = motor;
                if (axle.rightWheel != null) axle.rightWheel.motorTorque = motor;
            }
            if (axle.leftWheel != null) axle.leftWheel.brakeTorque = brake;
            if (axle.rightWheel != null) axle.rightWheel.brakeTorque = brake;
            VisualizeWheel(axle);
        }
    }

    /// <summary>Puts each wheel mesh where its physics wheel is, turned as it spins and steers.</summary>
    public void VisualizeWheel(AxleInfo axle)
    {
        Place(axle.leftWheel, axle.leftWheelMesh);
        Place(axle.rightWheel, axle.rightWheelMesh);
    }

    static void Place(WheelCollider? wheel, GameObject? mesh)
    {
        if (wheel == null || mesh == null) return;
        wheel.GetWorldPose(out var p, out var q);
        mesh.transform.SetPositionAndRotation(p, q);
    }
}

using Liftyard.Engine;

namespace Liftyard.Engine.Tests.Simulation;

/// <summary>Small scene pieces for physics tests.</summary>
internal static class Build
{
    public static GameObject Ground(Vector3? size = null, PhysicMaterial? material = null, float tiltXDeg = 0f, string name = "Floor")
    {
        var g = new GameObject(name);
        var s = size ?? new Vector3(60f, 1f, 60f);
        g.transform.position = new Vector3(0, -s.Y / 2f, 0);
        g.transform.rotation = Quat.Euler(tiltXDeg, 0, 0);
        var c = g.AddComponent<BoxCollider>();
        c.size = s;
        c.material = material;
        return g;
    }

    /// <summary>A 60 m floor rising toward +z at <paramref name="percent"/> %, its surface through the origin; returns
    /// the slope's rotation, to set a truck on it.</summary>
    public static Quaternion Slope(float percent)
    {
        float tilt = MathF.Atan(percent / 100f) * Mathf.Rad2Deg;
        var slopeRot = Quat.Euler(-tilt, 0, 0);
        var ground = Ground(new Vector3(60, 1, 60), tiltXDeg: -tilt);
        ground.transform.position = slopeRot.Rotate(new Vector3(0, -0.5f, 0));
        return slopeRot;
    }

    public static (GameObject go, Rigidbody rb) Box(string name, Vector3 pos, Vector3 size, float mass, PhysicMaterial? material = null, Quaternion? rot = null)
    {
        var g = new GameObject(name);
        g.transform.SetPositionAndRotation(pos, rot ?? Quaternion.Identity);
        var c = g.AddComponent<BoxCollider>();
        c.size = size;
        c.material = material;
        var rb = g.AddComponent<Rigidbody>();
        rb.mass = mass;
        return (g, rb);
    }

    public static T Child<T>(GameObject parent, string name, Vector3 localPos) where T : Component, new()
    {
        var g = new GameObject(name);
        g.transform.SetParent(parent.transform, false);
        g.transform.localPosition = localPos;
        return g.AddComponent<T>();
    }
}

/// <summary>Counts trigger calls the way the game's counters do (+1 enter, −1 leave), and keeps the names.</summary>
internal sealed class TriggerProbe : Component
{
    public int enters, exits;
    public readonly List<string> log = new();
    public int count => enters - exits;
    protected internal override void OnTriggerEnter(Collider other) { enters++; log.Add("+" + other.gameObject.name); }
    protected internal override void OnTriggerExit(Collider other) { exits++; log.Add("-" + other.gameObject.name); }
}

/// <summary>A forklift-sized test truck: 3 t, wheelbase 1.4 m, track 1.0 m, wheels of 0.3 m radius.
/// Its origin sits on the ground when the suspension rests at its target.</summary>
internal sealed class TestTruck
{
    public const float Wheelbase = 1.4f, Radius = 0.3f;
    public readonly GameObject go;
    public readonly Rigidbody rb;
    public readonly WheelCollider fl, fr, rl, rr;
    public WheelCollider[] all => new[] { fl, fr, rl, rr };

    readonly float suspension;
    readonly bool defaultSprings;

    /// <summary>With <paramref name="defaultSprings"/> the wheels keep their own spring and damper.</summary>
    public TestTruck(Vector3 pos, Quaternion? rot = null, float comHeight = 0.5f, float mass = 3000f, float suspension = 0.2f, bool defaultSprings = false)
    {
        this.suspension = suspension;
        this.defaultSprings = defaultSprings;
        go = new GameObject("Truck");
        go.transform.SetPositionAndRotation(pos, rot ?? Quaternion.Identity);
        var chassis = go.AddComponent<BoxCollider>();
        chassis.size = new Vector3(1.1f, 0.8f, 2.2f);
        chassis.center = new Vector3(0, 0.8f, 0);
        rb = go.AddComponent<Rigidbody>();
        rb.mass = mass;
        rb.centerOfMass = new Vector3(0, comHeight, 0);
        fl = Wheel("FL", -0.5f, Wheelbase / 2);
        fr = Wheel("FR", 0.5f, Wheelbase / 2);
        rl = Wheel("RL", -0.5f, -Wheelbase / 2);
        rr = Wheel("RR", 0.5f, -Wheelbase / 2);
    }

    WheelCollider Wheel(string name, float x, float z)
    {
        // the wheel's top sits so that the resting wheel touches the ground under the origin
        var w = Build.Child<WheelCollider>(go, name, new Vector3(x, Radius + suspension * 0.5f, z));
        w.radius = Radius;
        w.mass = 40f;
        w.suspensionDistance = suspension;
        if (!defaultSprings) w.suspensionSpring = new JointSpring { spring = 100000f, damper = 10000f, targetPosition = 0.5f };
        return w;
    }

    public void Motor(float torque) { foreach (var w in all) w.motorTorque = torque; }
    public void Brake(float torque) { foreach (var w in all) w.brakeTorque = torque; }
    public void Steer(float deg) { fl.steerAngle = deg; fr.steerAngle = deg; }
    public float ForwardSpeed => Vector3.Dot(rb.velocity, go.transform.forward);
}

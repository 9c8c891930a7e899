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

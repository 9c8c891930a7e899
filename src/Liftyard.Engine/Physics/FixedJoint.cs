using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Liftyard.Engine;

/// <summary>Holds this object's body fixed to <see cref="connectedBody"/> (or to the world when none) in the
/// pose they had when the joint took hold. Breaks, removing itself, when the force or torque it needs
/// exceeds <see cref="breakForce"/> or <see cref="breakTorque"/>.</summary>
public sealed class FixedJoint : Component
{
    public Rigidbody? connectedBody;
    /// <summary>Whether the two joined bodies still collide with each other.</summary>
    public bool enableCollision;
    /// <summary>Kept for scenes; the solver always uses the bodies' real masses (scale 1).</summary>
    public float massScale = 1f;
    public float connectedMassScale = 1f;
    public float breakForce = float.PositiveInfinity;
    public float breakTorque = float.PositiveInfinity;

    internal BallSocket? socket;
    internal FixedAngle? angle;
    internal Rigidbody? builtBody, builtConnected;

    /// <summary>Force the joint carried in the last step, in newtons.</summary>
    public Vector3 currentForce { get; internal set; }
    public Vector3 currentTorque { get; internal set; }

    protected internal override void OnEnable() => Runtime.Current.GetSystem<PhysicsWorld>().AddJoint(this);
    protected internal override void OnDisable() => Runtime.CurrentOrNull?.FindSystem<PhysicsWorld>()?.RemoveJoint(this);
}

public sealed partial class PhysicsWorld
{
    readonly List<FixedJoint> joints = new();
    readonly HashSet<(Rigidbody, Rigidbody)> noContact = new();

    internal void AddJoint(FixedJoint j) { if (!joints.Contains(j)) joints.Add(j); }

    internal void RemoveJoint(FixedJoint j)
    {
        Unbuild(j);
        joints.Remove(j);
        RebuildNoContact();
    }

    void Unbuild(FixedJoint j)
    {
        if (j.socket != null && j.socket.IsValid) world.Remove(j.socket);
        if (j.angle != null && j.angle.IsValid) world.Remove(j.angle);
        if (j.builtBody?.rec != null) j.builtBody.rec.J.SetActivationState(true);
        if (j.builtConnected?.rec != null) j.builtConnected.rec.J.SetActivationState(true);
        j.socket = null; j.angle = null; j.builtBody = null; j.builtConnected = null;
    }

    void RemoveJointsOf(BodyRec b)
    {
        foreach (var j in joints)
            if (ReferenceEquals(j.builtBody, b.Body) || ReferenceEquals(j.builtConnected, b.Body)) Unbuild(j);
    }

    /// <summary>Joints take hold once both bodies are in the world, and again when the connected body changes.</summary>
    void BuildJoints()
    {
        bool changed = false;
        foreach (var j in joints)
        {
            var own = j.GetComponent<Rigidbody>();
            var other = j.connectedBody != null && !j.connectedBody.isDestroyed ? j.connectedBody : null;
            bool valid = j.socket != null && j.socket.IsValid;
            if (valid && ReferenceEquals(own, j.builtBody) && ReferenceEquals(other, j.builtConnected)) continue;
            if (j.socket != null) { Unbuild(j); changed = true; }
            if (own?.rec == null || (other != null && other.rec == null) || ReferenceEquals(own, other)) continue;
            var a = own.rec.J;
            var b = other?.rec!.J ?? world.NullBody;
            j.socket = world.CreateConstraint<BallSocket>(a, b);
            j.socket.Initialize(a.Position);
            j.angle = world.CreateConstraint<FixedAngle>(a, b);
            j.angle.Initialize();
            j.builtBody = own; j.builtConnected = other;
            a.SetActivationState(true);
            changed = true;
        }
        if (changed) RebuildNoContact();
    }

    void RebuildNoContact()
    {
        noContact.Clear();
        foreach (var j in joints)
            if (j.socket != null && !j.enableCollision && j.builtBody != null && j.builtConnected != null)
            {
                noContact.Add((j.builtBody, j.builtConnected));
                noContact.Add((j.builtConnected, j.builtBody));
            }
    }

    bool JointBlocksContact(Rigidbody a, Rigidbody b) => noContact.Count > 0 && noContact.Contains((a, b));

    void CheckJointBreaks(float dt)
    {
        if (joints.Count == 0) return;
        float sub = dt / world.SubstepCount;
        foreach (var j in joints.ToArray())
        {
            if (j.socket == null || !j.socket.IsValid) continue;
            Vector3 f = j.socket.Impulse; Vector3 t = j.angle != null && j.angle.IsValid ? j.angle.Impulse : JVector.Zero;
            j.currentForce = f / sub; j.currentTorque = t / sub;
            if (j.currentForce.Length() > j.breakForce || j.currentTorque.Length() > j.breakTorque)
            {
                Runtime.Current.Log.Write($"Joint broke on {j.transform.GetPath()}");
                EngineObject.Destroy(j);
                Unbuild(j);
                RebuildNoContact();
            }
        }
    }
}

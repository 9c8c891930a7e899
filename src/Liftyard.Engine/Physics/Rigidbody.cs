namespace Liftyard.Engine;

/// <summary>A simulated body. Its shape is the colliders on its object and on child objects that have no
/// body of their own. Dynamic bodies write their pose to the transform after every physics step; a pose
/// set by code on the transform is taken over by the body at the next step (a kinematic body moved by code
/// carries what rests on it).</summary>
public sealed class Rigidbody : Component
{
    float massValue = 1f;
    bool kinematic;
    bool gravity = true;
    float dragValue;
    float angularDragValue = 0.05f;
    RigidbodyConstraints constraintsValue;
    Vector3? comOverride;

    internal PhysicsWorld.BodyRec? rec;
    // state kept while the body is not in a world (or before the first step)
    internal Vector3 pendingVelocity, pendingAngular;
    internal Vector3 force, torque;
    internal Vector3 impulse, angularImpulse;
    internal readonly List<(Vector3 force, Vector3 point, bool impulse)> pointForces = new();
    internal Vector3? movePositionTarget;
    internal Quaternion? moveRotationTarget;
    internal bool sleepRequested, wakeRequested;

    PhysicsWorld? World => rec?.World;

    protected internal override void OnEnable() => Runtime.Current.GetSystem<PhysicsWorld>().AddBody(this);
    protected internal override void OnDisable() => Runtime.CurrentOrNull?.FindSystem<PhysicsWorld>()?.RemoveBody(this);

    [Bind] public float mass
    {
        get => massValue;
        set { massValue = MathF.Max(1e-4f, value); World?.MassChanged(this); }
    }
    [Bind] public bool isKinematic
    {
        get => kinematic;
        set { if (kinematic == value) return; kinematic = value; World?.MotionChanged(this); }
    }
    [Bind] public bool useGravity
    {
        get => gravity;
        set { gravity = value; World?.MotionChanged(this); }
    }
    /// <summary>Linear damping per second: velocity shrinks by 1 / (1 + drag × dt) each step.</summary>
    [Bind] public float drag { get => dragValue; set => dragValue = MathF.Max(0f, value); }
    [Bind] public float angularDrag { get => angularDragValue; set => angularDragValue = MathF.Max(0f, value); }
    [Bind] public RigidbodyConstraints constraints
    {
        get => constraintsValue;
        set { constraintsValue = value; World?.MassChanged(this); }
    }
    public bool freezeRotation
    {
        get => (constraintsValue & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation;
        set => constraints = value ? constraintsValue | RigidbodyConstraints.FreezeRotation : constraintsValue & ~RigidbodyConstraints.FreezeRotation;
    }
    /// <summary>Largest spin in radians per second.</summary>
    [Bind] public float maxAngularVelocity { get; set; } = 50f;
    /// <summary>Whether the body's colliders touch other colliders at all.</summary>
    [Bind] public bool detectCollisions { get; set; } = true;

    /// <summary>Centre of mass in the object's own axes (not scaled). By default the centre of the colliders' volume.</summary>
    [Bind] public Vector3 centerOfMass
    {
        get
        {
            if (comOverride is { } c) return c;
            var w = World ?? Runtime.CurrentOrNull?.FindSystem<PhysicsWorld>();
            return w != null && rec != null ? w.AutoCenterOfMass(this) : Vector3.Zero;
        }
        set { comOverride = value; World?.MassChanged(this); }
    }
    internal Vector3? CenterOfMassOverride => comOverride;
    public void ResetCenterOfMass() { comOverride = null; World?.MassChanged(this); }
    public Vector3 worldCenterOfMass => transform.position + transform.rotation.Rotate(centerOfMass);

    /// <summary>Diagonal of the inertia about the centre of mass, in kg·m².</summary>
    public Vector3 inertiaTensor => World?.InertiaDiagonal(this) ?? Vector3.One;

    public Vector3 velocity
    {
        get => World?.GetVelocity(this) ?? pendingVelocity;
        set { if (World != null) World.SetVelocity(this, value); else pendingVelocity = value; }
    }
    /// <summary>Spin in radians per second about the world axes.</summary>
    public Vector3 angularVelocity
    {
        get => World?.GetAngularVelocity(this) ?? pendingAngular;
        set { if (World != null) World.SetAngularVelocity(this, value); else pendingAngular = value; }
    }

    /// <summary>Pose of the body; setting it moves the body at once (no sweep, velocity kept).</summary>
    public Vector3 position
    {
        get => transform.position;
        set { transform.position = value; World?.Teleport(this); }
    }
    public Quaternion rotation
    {
        get => transform.rotation;
        set { transform.rotation = value; World?.Teleport(this); }
    }

    /// <summary>Moves a kinematic body to the position over the next physics step, so it carries and pushes
    /// what it touches. A dynamic body is placed there at once.</summary>
    public void MovePosition(Vector3 p)
    {
        if (kinematic && rec != null) movePositionTarget = p;
        else position = p;
    }
    public void MoveRotation(Quaternion r)
    {
        if (kinematic && rec != null) moveRotationTarget = Quaternion.Normalize(r);
        else rotation = r;
    }

    public void AddForce(Vector3 f, ForceMode mode = ForceMode.Force)
    {
        if (kinematic) return;
        switch (mode)
        {
            case ForceMode.Force: force += f; break;
            case ForceMode.Acceleration: force += f * massValue; break;
            case ForceMode.Impulse: impulse += f; break;
            case ForceMode.VelocityChange: impulse += f * massValue; break;
        }
        wakeRequested = true;
    }
    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);
    public void AddRelativeForce(Vector3 f, ForceMode mode = ForceMode.Force) => AddForce(transform.rotation.Rotate(f), mode);

    /// <summary>Torque in newton-metres about the world axes (Impulse: N·m·s; the change modes ignore inertia).</summary>
    public void AddTorque(Vector3 t, ForceMode mode = ForceMode.Force)
    {
        if (kinematic) return;
        switch (mode)
        {
            case ForceMode.Force: torque += t; break;
            case ForceMode.Impulse: angularImpulse += t; break;
            case ForceMode.Acceleration: torque += InertiaWorld(t); break;
            case ForceMode.VelocityChange: angularImpulse += InertiaWorld(t); break;
        }
        wakeRequested = true;
    }
    public void AddRelativeTorque(Vector3 t, ForceMode mode = ForceMode.Force) => AddTorque(transform.rotation.Rotate(t), mode);

    Vector3 InertiaWorld(Vector3 alpha)
    {
        // torque that gives this angular acceleration, with the principal inertia turned into world axes
        var local = Quaternion.Inverse(transform.rotation).Rotate(alpha) * inertiaTensor;
        return transform.rotation.Rotate(local);
    }

    public void AddForceAtPosition(Vector3 f, Vector3 worldPoint, ForceMode mode = ForceMode.Force)
    {
        if (kinematic) return;
        switch (mode)
        {
            case ForceMode.Force: pointForces.Add((f, worldPoint, false)); break;
            case ForceMode.Acceleration: pointForces.Add((f * massValue, worldPoint, false)); break;
            case ForceMode.Impulse: pointForces.Add((f, worldPoint, true)); break;
            case ForceMode.VelocityChange: pointForces.Add((f * massValue, worldPoint, true)); break;
        }
        wakeRequested = true;
    }

    /// <summary>Velocity of a world point fixed to the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
        => velocity + Vector3.Cross(angularVelocity, worldPoint - worldCenterOfMass);

    public bool IsSleeping() => World?.IsSleeping(this) ?? false;
    public void Sleep() { sleepRequested = true; wakeRequested = false; }
    public void WakeUp() { wakeRequested = true; sleepRequested = false; }
}

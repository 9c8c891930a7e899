using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Liftyard.Engine;

/// <summary>The physics of one engine: a Jitter2 world stepped at the fixed rate, the bodies and colliders
/// of the loaded scenes, trigger contacts, wheels and joints. Single-threaded and with fixed iteration
/// counts, so the same inputs give the same motion.</summary>
public sealed partial class PhysicsWorld : IEngineSystem
{
    internal readonly World world;
    readonly List<BodyRec> bodies = new();          // rigid bodies, in the order they were enabled
    readonly List<BodyRec> scenery = new();         // static colliders' own bodies
    readonly List<BodyRec> parts = new();           // moving child parts of bodies
    readonly List<ColliderRec> colliders = new();
    readonly Dictionary<ulong, ColliderRec> byShape = new();
    readonly int[] layerIgnore = new int[32];
    readonly HashSet<(Collider, Collider)> ignoredColliderPairs = new();
    bool structureDirty;
    int nextColliderId = 1;
    float lastDt = 0.02f;

    public bool QueriesHitTriggers { get; set; } = true;
    public Vector3 Gravity { get => world.Gravity; set => world.Gravity = value; }
    /// <summary>Number of physics steps run so far.</summary>
    public long StepCount { get; private set; }
    /// <summary>Bodies in the simulation (rigid bodies, scenery and moving parts).</summary>
    public int BodyCount => bodies.Count + scenery.Count + parts.Count;

    public PhysicsWorld()
    {
        world = new World
        {
            Gravity = new JVector(0f, -9.81f, 0f),
            SubstepCount = 2,
            SolverIterations = (8, 4),
            ThreadModel = World.ThreadModelType.Regular,
            AllowDeactivation = true,
        };
        world.BroadPhaseFilter = new PairFilter(this);
        world.PreSubStep += ts =>
        {
            StepWheels(ts.SubstepDt);
            StepParts(ts.SubstepDt, substep++, ts.SubstepCount);
        };
        world.PostSubStep += ts => CollectLoads();
    }

    internal sealed class BodyRec
    {
        public required PhysicsWorld World;
        public required RigidBody J;
        /// <summary>The rigid body component; none for scenery and parts.</summary>
        public Rigidbody? Body;
        /// <summary>For a moving part: the body it belongs to.</summary>
        public BodyRec? PartParent;
        public readonly List<ColliderRec> Colliders = new();
        public readonly List<WheelCollider> Wheels = new();
        public readonly List<BodyRec> Parts = new();
        public int SyncedVersion = int.MinValue;
        public bool ShapesDirty = true;
        public Vector3 Com;               // centre of mass in the body's own axes
        public Vector3 AutoCom;
        public Vector3 InertiaDiag = Vector3.One;
        public bool Kinematic;
        public bool Moving;               // scenery moved by code, simulated as kinematic
        public Vector3 TargetPos; public Quaternion TargetRot = Quaternion.Identity; public bool HasTarget;
        public Vector3 LoadForce, LoadTorque; // what moving parts carry, summed over a step's sub-steps
        public Vector3 HeldForce, HeldTorque; // the same, smoothed: what the parent feels
        public Vector3 WrittenLocalPos; public Quaternion WrittenLocalRot; public bool Written;
        public bool Carried;                  // moved this step only because an object above it moved
        public Transform Transform => Body?.transform ?? Colliders[0].C.transform;
    }

    internal sealed class ColliderRec
    {
        public required Collider C;
        public int Id;
        public BodyRec? Owner;
        public RigidBodyShape[] Shapes = Array.Empty<RigidBodyShape>();
        public int Signature;
        public int LastVersion = int.MinValue;
        public long FreshStep = long.MaxValue / 2; // the step its shape last appeared or moved on its own
        public Vector3 RelPos; public Quaternion RelRot = Quaternion.Identity; // pose in the body's own frame
        public Vector3 FromPos; public Quaternion FromRot = Quaternion.Identity; // a part's pose at the last step
        public bool IsPart;
        public long MovedStep;            // the last step its pose within its body changed
        public Rigidbody? Body => Owner?.Body ?? Owner?.PartParent?.Body;
        public BodyRec? BodyOwner => Owner?.Body != null ? Owner : Owner?.PartParent;
        public int Layer => C.HasOwner ? C.gameObject.layer : 0;
    }

    // ---------------- registration ----------------
    internal void AddCollider(Collider c)
    {
        if (c.rec != null) return;
        var r = new ColliderRec { C = c, Id = nextColliderId++ };
        c.rec = r;
        colliders.Add(r);
        structureDirty = true;
    }

    internal void RemoveCollider(Collider c)
    {
        var r = c.rec;
        if (r == null) return;
        EndTriggerPairs(r, sendLeaves: !IsUnloading(c.gameObject));
        Detach(r);
        colliders.Remove(r);
        c.rec = null;
    }

    internal void AddBody(Rigidbody rb)
    {
        if (rb.rec != null) return;
        var j = world.CreateRigidBody();
        Tune(j);
        var b = new BodyRec { World = this, J = j, Body = rb, Kinematic = rb.isKinematic };
        rb.rec = b;
        j.Tag = b;
        j.MotionType = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        j.AffectedByGravity = rb.useGravity;
        PlaceBody(b);
        j.Velocity = rb.pendingVelocity;
        j.AngularVelocity = rb.pendingAngular;
        bodies.Add(b);
        structureDirty = true;
        foreach (var cr in colliders) cr.LastVersion = int.MinValue; // re-resolve who owns what
    }

    internal void RemoveBody(Rigidbody rb)
    {
        var b = rb.rec;
        if (b == null) return;
        rb.pendingVelocity = b.J.Velocity;
        rb.pendingAngular = b.J.AngularVelocity;
        RemoveJointsOf(b);
        foreach (var cr in b.Colliders.ToArray()) Detach(cr);
        foreach (var p in b.Parts.ToArray())
            foreach (var cr in p.Colliders.ToArray()) Detach(cr);
        b.Wheels.Clear();
        world.Remove(b.J);
        bodies.Remove(b);
        rb.rec = null;
        structureDirty = true;
        foreach (var cr in colliders) cr.LastVersion = int.MinValue;
    }

    static void Tune(RigidBody j)
    {
        j.DeactivationThreshold = (0.1f, 0.08f);
        j.DeactivationTime = TimeSpan.FromSeconds(0.6);
        j.Friction = 0.6f;
    }

    /// <summary>The nearest enabled body on the object or above it.</summary>
    internal static Rigidbody? FindBodyFor(Collider c)
    {
        for (var t = c.transform; t != null; t = t.parent)
        {
            foreach (var comp in t.gameObject.Components)
                if (comp is Rigidbody rb && !rb.isDestroyed && rb.rec != null) return rb;
        }
        return null;
    }

    void Detach(ColliderRec r)
    {
        var o = r.Owner;
        if (o == null) return;
        foreach (var s in r.Shapes)
        {
            byShape.Remove(s.ShapeId);
            if (s.RigidBody != null) s.RigidBody.RemoveShape(s, MassInertiaUpdateMode.Preserve);
        }
        r.Shapes = Array.Empty<RigidBodyShape>();
        o.Colliders.Remove(r);
        r.Owner = null;
        if (r.C is WheelCollider w) o.Wheels.Remove(w);
        if (o.Body == null)
        {
            // scenery and parts have a body of their own per collider
            if (o.PartParent == null) scenery.Remove(o); else { parts.Remove(o); o.PartParent.Parts.Remove(o); }
            world.Remove(o.J);
        }
        else o.ShapesDirty = true;
        r.IsPart = false;
    }

    // ---------------- structure ----------------
    /// <summary>Brings bodies and shapes up to date with the scene: owners, shapes, moved child parts.</summary>
    int sigCursor;

    static int SignatureOf(Collider c, Vector3 scale) => HashCode.Combine(c.ShapeSignature(scale), c.isTrigger);

    internal void Flush()
    {
        int triggers = 0;
        for (int i = 0; i < colliders.Count; i++)
        {
            var r = colliders[i];
            var c = r.C;
            if (c.isTrigger) triggers++;
            var t = c.transform;
            bool moved = t.version != r.LastVersion;
            if (r.Owner == null || moved || structureDirty)
            {
                var want = FindBodyFor(c)?.rec;
                var have = r.BodyOwner;
                if (r.Owner == null || want != (have?.Body != null ? have : null)) { Detach(r); Attach(r, want); }
                else if (want != null) CheckChildPose(r, want);
                r.LastVersion = t.version;
            }
            // sizes changed by code are noticed within a few steps: a slice of the colliders is checked each step
            if (r.Owner != null && c.HasShape && (i - sigCursor & 511) == 0 | structureDirty | moved)
            {
                int sig = SignatureOf(c, t.lossyScale);
                if (sig != r.Signature) Reshape(r);
            }
        }
        sigCursor = (sigCursor + 1) & 511;
        triggerCount = triggers;
        structureDirty = false;
        foreach (var b in bodies) if (b.ShapesDirty) RebuildBody(b);
    }

    void Attach(ColliderRec r, BodyRec? body)
    {
        var c = r.C;
        if (body != null)
        {
            r.Owner = body;
            body.Colliders.Add(r);
            if (c is WheelCollider w) { body.Wheels.Add(w); w.OnAttached(); }
            ComputeRel(r, body, out r.RelPos, out r.RelRot);
            body.ShapesDirty = true;
            return;
        }
        if (c is WheelCollider) return; // a wheel needs a body
        var j = world.CreateRigidBody();
        Tune(j);
        var s = new BodyRec { World = this, J = j };
        j.Tag = s;
        s.Colliders.Add(r);
        r.Owner = s;
        scenery.Add(s);
        j.MotionType = MotionType.Static;
        if (c is CharacterController) { s.Moving = true; j.MotionType = MotionType.Kinematic; } // a walker always counts as moving
        var tr = c.transform;
        j.Position = tr.position;
        j.Orientation = tr.rotation;
        s.SyncedVersion = tr.version;
        SetShapes(r, j, BuildSceneryShapes(r));
    }

    RigidBodyShape[] BuildSceneryShapes(ColliderRec r)
    {
        var c = r.C;
        var scale = c.transform.lossyScale;
        r.Signature = SignatureOf(c, scale);
        if (!c.HasShape) return Array.Empty<RigidBodyShape>();
        if (c is MeshCollider mc && mc.UsesTriangles(onBody: false)) return mc.CreateTriangles(scale);
        return new[] { c.CreateShape(scale) };
    }

    int triggerCount;

    void SetShapes(ColliderRec r, RigidBody j, RigidBodyShape[] shapes)
    {
        r.FreshStep = StepCount;
        foreach (var s in r.Shapes) { byShape.Remove(s.ShapeId); if (s.RigidBody != null) s.RigidBody.RemoveShape(s, MassInertiaUpdateMode.Preserve); }
        r.Shapes = shapes;
        if (shapes.Length == 0) return;
        foreach (var s in shapes) byShape[s.ShapeId] = r;
        j.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
    }

    void Reshape(ColliderRec r)
    {
        var o = r.Owner!;
        if (o.Body != null) { o.ShapesDirty = true; return; }
        SetShapes(r, o.J, r.IsPart ? new[] { r.C.CreateShape(r.C.transform.lossyScale) } : BuildSceneryShapes(r));
        if (r.IsPart) r.Signature = SignatureOf(r.C, r.C.transform.lossyScale);
    }

    static void ComputeRel(ColliderRec r, BodyRec body, out Vector3 pos, out Quaternion rot)
    {
        var bt = body.Body!.transform;
        var ct = r.C.transform;
        var inv = Quaternion.Inverse(bt.rotation);
        pos = inv.Rotate(ct.position - bt.position);
        rot = Quaternion.Normalize(inv * ct.rotation);
    }

    /// <summary>A child collider whose pose within its body changed: triggers just follow; solid parts
    /// become moving parts that carry what rests on them.</summary>
    void CheckChildPose(ColliderRec r, BodyRec body)
    {
        if (ReferenceEquals(r.C.gameObject, body.Body!.gameObject)) return;
        ComputeRel(r, body, out var pos, out var rot);
        bool moved = Vector3.DistanceSquared(pos, r.RelPos) > 1e-10f || MathF.Abs(Quaternion.Dot(rot, r.RelRot)) < 1f - 1e-7f;
        if (!moved) return;
        r.FromPos = r.RelPos; r.FromRot = r.RelRot;
        r.RelPos = pos; r.RelRot = rot;
        r.MovedStep = StepCount;
        if (r.IsPart || r.C is WheelCollider) return;
        if (r.C.isTrigger || !r.C.HasShape)
        {
            if (!body.ShapesDirty) PlaceCompoundShape(r, body);
            return;
        }
        MakePart(r, body);
    }

    void MakePart(ColliderRec r, BodyRec body)
    {
        foreach (var s in r.Shapes) { byShape.Remove(s.ShapeId); s.RigidBody?.RemoveShape(s, MassInertiaUpdateMode.Preserve); }
        body.Colliders.Remove(r);
        var j = world.CreateRigidBody();
        Tune(j);
        var p = new BodyRec { World = this, J = j, PartParent = body, Kinematic = true };
        j.Tag = p;
        j.MotionType = MotionType.Kinematic;
        var ct = r.C.transform;
        j.Position = ct.position;
        j.Orientation = ct.rotation;
        p.Colliders.Add(r);
        r.Owner = p;
        r.IsPart = true;
        r.Shapes = Array.Empty<RigidBodyShape>();
        SetShapes(r, j, new[] { r.C.CreateShape(ct.lossyScale) });
        r.Signature = SignatureOf(r.C, ct.lossyScale);
        parts.Add(p);
        body.Parts.Add(p);
    }

    /// <summary>A part that has stopped moving is solid with its body again: loads on it then press on the body
    /// directly (steady on a parked or driving truck), and it carries them by the body's own motion.</summary>
    void MergePart(BodyRec p)
    {
        var parent = p.PartParent!;
        var r = p.Colliders[0];
        foreach (var s in r.Shapes) { byShape.Remove(s.ShapeId); s.RigidBody?.RemoveShape(s, MassInertiaUpdateMode.Preserve); }
        WakeTouching(p);
        world.Remove(p.J);
        parts.Remove(p);
        parent.Parts.Remove(p);
        r.Owner = parent;
        r.IsPart = false;
        parent.Colliders.Add(r);
        var scale = r.C.transform.lossyScale;
        r.Signature = SignatureOf(r.C, scale);
        var outer = new TransformedShape(r.C.CreateShape(scale), r.RelPos - parent.Com, JMatrix.CreateFromQuaternion(r.RelRot));
        r.Shapes = new RigidBodyShape[] { outer };
        byShape[outer.ShapeId] = r;
        r.FreshStep = StepCount;
        parent.J.AddShape(outer, MassInertiaUpdateMode.Preserve);
        parent.J.SetActivationState(true);
    }

    void PlaceCompoundShape(ColliderRec r, BodyRec body)
    {
        if (r.Shapes.Length == 1 && r.Shapes[0] is TransformedShape ts)
        {
            r.FreshStep = StepCount;
            ts.Translation = r.RelPos - body.Com;
            ts.Transformation = JMatrix.CreateFromQuaternion(r.RelRot);
        }
    }

    /// <summary>Builds a body's compound shape, centre of mass and inertia from its colliders.</summary>
    void RebuildBody(BodyRec b)
    {
        b.ShapesDirty = false;
        var rb = b.Body!;
        var j = b.J;
        foreach (var r in b.Colliders)
            foreach (var s in r.Shapes) { byShape.Remove(s.ShapeId); s.RigidBody?.RemoveShape(s, MassInertiaUpdateMode.Preserve); }

        // volume-weighted centre and inertia of the solid shapes, about the body's origin
        var inners = new List<(ColliderRec r, RigidBodyShape inner)>();
        float volume = 0f; Vector3 moment = Vector3.Zero; var inertia = new JSymmetricMatrix();
        foreach (var r in b.Colliders)
        {
            if (!r.C.HasShape) continue;
            var scale = r.C.transform.lossyScale;
            r.Signature = SignatureOf(r.C, scale);
            var inner = r.C.CreateShape(scale);
            inners.Add((r, inner));
            if (r.C.isTrigger) continue;
            var placed = new TransformedShape(inner, r.RelPos, JMatrix.CreateFromQuaternion(r.RelRot));
            placed.CalculateMassInertia(out var iI, out var iCom, out var iM);
            if (!(iM > 0f) || !float.IsFinite(iM)) continue;
            volume += iM; moment += (Vector3)iCom * iM;
            inertia = Add(inertia, iI);
        }
        b.AutoCom = volume > 0f ? moment / volume : Vector3.Zero;
        b.Com = rb.CenterOfMassOverride ?? b.AutoCom;

        foreach (var (r, inner) in inners)
        {
            var outer = new TransformedShape(inner, r.RelPos - b.Com, JMatrix.CreateFromQuaternion(r.RelRot));
            r.Shapes = new RigidBodyShape[] { outer };
            byShape[outer.ShapeId] = r;
        }
        foreach (var (r, _) in inners) r.FreshStep = StepCount;
        var all = inners.Select(x => x.r.Shapes[0]).ToArray();
        if (all.Length > 0) j.AddShapes(all, MassInertiaUpdateMode.Preserve);

        // inertia about the centre of mass, scaled to the body's mass
        Vector3 diag;
        if (volume > 0f)
        {
            // to the shapes' own centre, then out to the chosen centre of mass (parallel axes)
            var shifted = Shift(inertia, b.AutoCom, -volume);
            shifted = Shift(shifted, b.Com - b.AutoCom, volume);
            float k = rb.mass / volume;
            diag = new Vector3(shifted.M11, shifted.M22, shifted.M33) * k;
            var scaled = new JSymmetricMatrix(shifted.M11 * k, shifted.M12 * k, shifted.M13 * k, shifted.M22 * k, shifted.M23 * k, shifted.M33 * k);
            diag = Vector3.Max(diag, new Vector3(1e-6f));
            SetMass(b, scaled, rb.mass);
        }
        else
        {
            float i = 0.4f * rb.mass * 0.25f; // a ball of half a metre
            diag = new Vector3(i);
            SetMass(b, new JSymmetricMatrix(i, 0, 0, i, 0, i), rb.mass);
        }
        b.InertiaDiag = diag;
        PlaceBody(b);
    }

    /// <summary>Adds (or with a negative mass removes) the parallel-axis term of a point mass at offset d.</summary>
    static JSymmetricMatrix Shift(JSymmetricMatrix i, Vector3 d, float m)
    {
        float dd = d.LengthSquared();
        return new JSymmetricMatrix(
            i.M11 + m * (dd - d.X * d.X), i.M12 - m * d.X * d.Y, i.M13 - m * d.X * d.Z,
            i.M22 + m * (dd - d.Y * d.Y), i.M23 - m * d.Y * d.Z,
            i.M33 + m * (dd - d.Z * d.Z));
    }

    static JSymmetricMatrix Add(JSymmetricMatrix a, JSymmetricMatrix b)
        => new(a.M11 + b.M11, a.M12 + b.M12, a.M13 + b.M13, a.M22 + b.M22, a.M23 + b.M23, a.M33 + b.M33);

    static void SetMass(BodyRec b, JSymmetricMatrix inertia, float mass)
    {
        var j = b.J;
        // make sure the diagonal stays positive (thin or degenerate shapes)
        inertia = new JSymmetricMatrix(MathF.Max(inertia.M11, 1e-6f), inertia.M12, inertia.M13, MathF.Max(inertia.M22, 1e-6f), inertia.M23, MathF.Max(inertia.M33, 1e-6f));
        try { j.SetMassInertia(inertia, mass, false); }
        catch (ArgumentException) { j.SetMassInertia(new JSymmetricMatrix(inertia.M11, 0, 0, inertia.M22, 0, inertia.M33), mass, false); }
        var rc = b.Body!.constraints;
        var allowed = MotionAxes.All;
        if ((rc & RigidbodyConstraints.FreezePositionX) != 0) allowed &= ~MotionAxes.LinearX;
        if ((rc & RigidbodyConstraints.FreezePositionY) != 0) allowed &= ~MotionAxes.LinearY;
        if ((rc & RigidbodyConstraints.FreezePositionZ) != 0) allowed &= ~MotionAxes.LinearZ;
        if ((rc & RigidbodyConstraints.FreezeRotationX) != 0) allowed &= ~MotionAxes.AngularX;
        if ((rc & RigidbodyConstraints.FreezeRotationY) != 0) allowed &= ~MotionAxes.AngularY;
        if ((rc & RigidbodyConstraints.FreezeRotationZ) != 0) allowed &= ~MotionAxes.AngularZ;
        j.AllowedMotion = allowed;
    }

    /// <summary>Puts the simulated body where its transform is.</summary>
    void PlaceBody(BodyRec b)
    {
        var t = b.Body!.transform;
        var rot = t.rotation;
        b.J.Orientation = rot;
        b.J.Position = t.position + rot.Rotate(b.Com);
        b.SyncedVersion = t.version;
        b.WrittenLocalPos = t.localPosition; b.WrittenLocalRot = t.localRotation; b.Written = true;
    }

    internal void MassChanged(Rigidbody rb) { if (rb.rec != null) rb.rec.ShapesDirty = true; }

    internal void MotionChanged(Rigidbody rb)
    {
        var b = rb.rec;
        if (b == null) return;
        var v = b.J.Velocity; var w = b.J.AngularVelocity;
        b.Kinematic = rb.isKinematic;
        b.J.MotionType = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        b.J.AffectedByGravity = rb.useGravity;
        if (rb.isKinematic) { b.J.Velocity = JVector.Zero; b.J.AngularVelocity = JVector.Zero; }
        else { b.J.Velocity = v; b.J.AngularVelocity = w; }
        b.J.SetActivationState(true);
        WakeTouching(b);
    }

    // ---------------- body state ----------------
    // a sleeping body stands still, whatever was left in its velocity when it fell asleep
    internal Vector3 GetVelocity(Rigidbody rb) => Resting(rb.rec!) ? Vector3.Zero : rb.rec!.J.Velocity;
    internal Vector3 GetAngularVelocity(Rigidbody rb) => Resting(rb.rec!) ? Vector3.Zero : rb.rec!.J.AngularVelocity;
    static bool Resting(BodyRec b) => !b.J.IsActive && b.J.MotionType == MotionType.Dynamic;
    internal void SetVelocity(Rigidbody rb, Vector3 v)
    {
        var j = rb.rec!.J;
        j.Velocity = v;
        if (v != Vector3.Zero && j.MotionType == MotionType.Dynamic) j.SetActivationState(true);
    }
    internal void SetAngularVelocity(Rigidbody rb, Vector3 w)
    {
        var j = rb.rec!.J;
        j.AngularVelocity = w;
        if (w != Vector3.Zero && j.MotionType == MotionType.Dynamic) j.SetActivationState(true);
    }
    internal bool IsSleeping(Rigidbody rb) => rb.rec != null && !rb.rec.J.IsActive;
    internal void Teleport(Rigidbody rb)
    {
        var b = rb.rec;
        if (b == null) return;
        if (b.ShapesDirty) Flush();
        PlaceBody(b);
        b.HasTarget = false;
        b.J.SetActivationState(true);
    }
    internal Vector3 AutoCenterOfMass(Rigidbody rb)
    {
        var b = rb.rec!;
        Flush();
        return b.AutoCom;
    }
    internal Vector3 InertiaDiagonal(Rigidbody rb)
    {
        var b = rb.rec!;
        if (b.ShapesDirty || structureDirty) Flush();
        return b.InertiaDiag;
    }

    internal Bounds BoundsOf(ColliderRec r)
    {
        if (r.Owner == null || r.Shapes.Length == 0) return new Bounds(r.C.transform.position, Vector3.Zero);
        JBoundingBox box = default; bool first = true;
        foreach (var s in r.Shapes)
        {
            var j = s.RigidBody!;
            s.CalculateBoundingBox(j.Orientation, j.Position, out var bb);
            if (first) { box = bb; first = false; }
            else box = JBoundingBox.CreateMerged(box, bb);
        }
        Vector3 lo = box.Min, hi = box.Max;
        return new Bounds((lo + hi) * 0.5f, hi - lo);
    }

    // ---------------- the step ----------------
    public void FixedStep(float dt)
    {
        lastDt = dt;
        Flush();
        PrepareBodies(dt);
        PrepareScenery(dt);
        substep = 0;
        BuildJoints();
        world.Step(dt, false);
        StepCount++;
        WriteBack();
        FinishParts(dt);
        FinishScenery();
        CheckJointBreaks(dt);
        UpdateTriggers();
    }

    void PrepareBodies(float dt)
    {
        foreach (var b in bodies)
        {
            var rb = b.Body!;
            var j = b.J;
            var t = rb.transform;
            bool movedByCode = t.version != b.SyncedVersion;
            if (b.Kinematic)
            {
                var rot = t.rotation;
                Vector3 pos = t.position;
                if (rb.movePositionTarget is { } mp) { pos = mp; rb.movePositionTarget = null; }
                if (rb.moveRotationTarget is { } mr) { rot = mr; rb.moveRotationTarget = null; }
                var targetCom = pos + rot.Rotate(b.Com);
                Vector3 cur = j.Position;
                Quaternion curRot = j.Orientation;
                b.TargetPos = targetCom; b.TargetRot = rot; b.HasTarget = true;
                if (IsJump(cur, curRot, targetCom, rot))
                {
                    // placed somewhere else by code: arrive there without sweeping through the scene
                    j.Position = targetCom; j.Orientation = rot;
                    SetKinematicMotion(j, Vector3.Zero, Vector3.Zero);
                    j.SetActivationState(true);
                    continue;
                }
                SetKinematicMotion(j, (targetCom - cur) / dt, AngularVelocityBetween(curRot, rot, dt));
                continue;
            }
            if (movedByCode)
            {
                // a body under a moving parent (a pallet coupled to a fork) follows it exactly
                bool carried = b.Written && t.parent != null && t.localPosition == b.WrittenLocalPos && t.localRotation == b.WrittenLocalRot;
                Vector3 oldPos = j.Position; Quaternion oldRot = j.Orientation;
                PlaceBody(b);
                j.SetActivationState(true);
                if (carried)
                {
                    b.Carried = true;
                    j.Velocity = ((Vector3)j.Position - oldPos) / dt;
                    j.AngularVelocity = AngularVelocityBetween(oldRot, j.Orientation, dt);
                    j.AffectedByGravity = false;
                    continue;
                }
            }
            if (rb.sleepRequested) { rb.sleepRequested = false; j.SetActivationState(false); }
            if (rb.wakeRequested) { rb.wakeRequested = false; j.SetActivationState(true); }
            float lin = rb.drag * dt / (1f + rb.drag * dt), ang = rb.angularDrag * dt / (1f + rb.angularDrag * dt);
            var damping = (Math.Clamp(lin, 0f, 1f), Math.Clamp(ang, 0f, 1f));
            if (j.Damping != damping) j.Damping = damping;

            // forces become velocity changes for this step
            var f = rb.force + b.HeldForce; var tq = rb.torque + b.HeldTorque;
            var imp = rb.impulse; var aimp = rb.angularImpulse;
            Vector3 com = j.Position;
            foreach (var (pf, p, isImpulse) in rb.pointForces)
            {
                var arm = Vector3.Cross(p - com, pf);
                if (isImpulse) { imp += pf; aimp += arm; } else { f += pf; tq += arm; }
            }
            rb.pointForces.Clear();
            rb.force = rb.torque = rb.impulse = rb.angularImpulse = Vector3.Zero;
            if (f != Vector3.Zero || tq != Vector3.Zero || imp != Vector3.Zero || aimp != Vector3.Zero)
            {
                if (!j.IsActive) j.SetActivationState(true);
                ApplyImpulse(b, f * dt + imp, tq * dt + aimp);
            }
            ClampSpin(b);
        }
    }

    /// <summary>Changes the body's velocity by a linear and an angular impulse (about its centre of mass).</summary>
    internal void ApplyImpulse(BodyRec b, Vector3 linear, Vector3 angular)
    {
        var j = b.J;
        if (j.MotionType != MotionType.Dynamic) return;
        var allowed = j.AllowedMotion;
        var dv = linear / b.Body!.mass;
        if ((allowed & MotionAxes.LinearX) == 0) dv.X = 0;
        if ((allowed & MotionAxes.LinearY) == 0) dv.Y = 0;
        if ((allowed & MotionAxes.LinearZ) == 0) dv.Z = 0;
        var iw = j.Data.InverseInertiaWorld;
        Vector3 dw = JVector.Transform(angular, iw);
        if ((allowed & MotionAxes.AngularX) == 0) dw.X = 0;
        if ((allowed & MotionAxes.AngularY) == 0) dw.Y = 0;
        if ((allowed & MotionAxes.AngularZ) == 0) dw.Z = 0;
        // straight into the body's data: the property setters would restart its sleep timer
        ref var data = ref j.Data;
        data.Velocity = (Vector3)data.Velocity + dv;
        data.AngularVelocity = (Vector3)data.AngularVelocity + dw;
        if (!j.IsActive && (dv.LengthSquared() > 1e-6f || dw.LengthSquared() > 1e-6f)) j.SetActivationState(true);
    }

    static void ClampSpin(BodyRec b)
    {
        Vector3 w = b.J.AngularVelocity;
        float max = b.Body!.maxAngularVelocity;
        if (w.LengthSquared() > max * max) b.J.AngularVelocity = w * (max / w.Length());
    }

    /// <summary>A move too far for one step of real motion is a placement, not a drive.</summary>
    static bool IsJump(Vector3 from, Quaternion fromRot, Vector3 to, Quaternion toRot)
        => Vector3.DistanceSquared(from, to) > 1f || MathF.Abs(Quaternion.Dot(fromRot, toRot)) < 0.92f; // 1 m or about 45°

    /// <summary>Gives a kinematic body its motion for the step; one that stands still may rest, and lets what it carries sleep.</summary>
    static void SetKinematicMotion(RigidBody j, Vector3 v, Vector3 w)
    {
        if (v.LengthSquared() < 1e-10f) v = Vector3.Zero;
        if (w.LengthSquared() < 1e-10f) w = Vector3.Zero;
        if ((Vector3)j.Velocity != v) j.Velocity = v;
        if ((Vector3)j.AngularVelocity != w) j.AngularVelocity = w;
        if ((v != Vector3.Zero || w != Vector3.Zero) && !j.IsActive) j.SetActivationState(true);
    }

    static Vector3 AngularVelocityBetween(Quaternion from, Quaternion to, float dt)
    {
        var d = Quaternion.Normalize(to * Quaternion.Inverse(from));
        if (d.W < 0) d = new Quaternion(-d.X, -d.Y, -d.Z, -d.W);
        var axis = new Vector3(d.X, d.Y, d.Z);
        float s = axis.Length();
        if (s < 1e-7f) return Vector3.Zero;
        float angle = 2f * MathF.Atan2(s, d.W);
        return axis / s * (angle / dt);
    }

    void WriteBack()
    {
        foreach (var b in bodies)
        {
            var j = b.J;
            var t = b.Body!.transform;
            if (b.Kinematic)
            {
                if (b.HasTarget)
                {
                    j.Position = b.TargetPos; j.Orientation = b.TargetRot;
                    var pos = b.TargetPos - b.TargetRot.Rotate(b.Com);
                    if (t.position != pos || t.rotation != b.TargetRot) t.SetPositionAndRotation(pos, b.TargetRot);
                    b.HasTarget = false;
                }
                b.SyncedVersion = t.version;
                SettleChildren(b);
                continue;
            }
            if (b.Carried)
            {
                // the transform stays where its parent puts it; the body keeps the carrying velocity
                b.Carried = false;
                j.AffectedByGravity = b.Body.useGravity;
                PlaceBody(b);
                continue;
            }
            if (!j.IsActive && t.version == b.SyncedVersion) continue;
            Quaternion rot = j.Orientation;
            Vector3 p = (Vector3)j.Position - rot.Rotate(b.Com);
            t.SetPositionAndRotation(p, rot);
            b.SyncedVersion = t.version;
            b.WrittenLocalPos = t.localPosition; b.WrittenLocalRot = t.localRotation; b.Written = true;
            SettleChildren(b);
        }
    }

    /// <summary>The body's own move is not a move of its child parts within it.</summary>
    void SettleChildren(BodyRec b)
    {
        foreach (var r in b.Colliders) r.LastVersion = r.C.transform.version;
        foreach (var p in b.Parts) foreach (var r in p.Colliders) r.LastVersion = r.C.transform.version;
    }

    int substep;

    /// <summary>Moving parts follow their body, and their own motion within it spread over the step, one
    /// sub-step at a time after the wheels have pushed, so the velocity they carry loads with is the body's own.</summary>
    void StepParts(float dt, int k, int n)
    {
        float frac = Math.Clamp((k + 1f) / Math.Max(1, n), 0f, 1f);
        foreach (var p in parts)
        {
            var parent = p.PartParent!;
            var r = p.Colliders[0];
            var pj = parent.J;
            pj.PredictPose(dt, out var ppos, out var prot);
            // the body gains its gravity within the sub-step before it moves
            if (pj.MotionType == MotionType.Dynamic && pj.AffectedByGravity && pj.IsActive) ppos = (Vector3)ppos + (Vector3)world.Gravity * (dt * dt);
            Quaternion parentRot = prot;
            Vector3 parentOrigin = (Vector3)ppos - parentRot.Rotate(parent.Com);
            var relPos = Vector3.Lerp(r.FromPos, r.RelPos, frac);
            var relRot = Quaternion.Slerp(r.FromRot, r.RelRot, frac);
            var targetPos = parentOrigin + parentRot.Rotate(relPos);
            var targetRot = Quaternion.Normalize(parentRot * relRot);
            var j = p.J;
            if (IsJump(j.Position, j.Orientation, targetPos, targetRot))
            {
                j.Position = targetPos; j.Orientation = targetRot;
                SetKinematicMotion(j, Vector3.Zero, Vector3.Zero);
                continue;
            }
            var v = (targetPos - (Vector3)j.Position) / dt;
            var w = AngularVelocityBetween(j.Orientation, targetRot, dt);
            SetKinematicMotion(j, v, w);
            if (v.LengthSquared() > 1e-10f || w.LengthSquared() > 1e-10f) WakeTouching(p);
        }
    }

    /// <summary>Steps a part must stand still within its body before it joins the body's shape again.</summary>
    const int PartRestSteps = 10;

    void FinishParts(float dt)
    {
        for (int i = parts.Count - 1; i >= 0; i--)
        {
            var p = parts[i];
            if (StepCount - p.Colliders[0].MovedStep > PartRestSteps) MergePart(p);
        }
        foreach (var p in parts)
        {
            var parent = p.PartParent!;
            var r = p.Colliders[0];
            var pj = parent.J;
            Quaternion prot = pj.Orientation;
            Vector3 origin = (Vector3)pj.Position - prot.Rotate(parent.Com);
            p.J.Position = origin + prot.Rotate(r.RelPos);
            p.J.Orientation = Quaternion.Normalize(prot * r.RelRot);
            r.FromPos = r.RelPos; r.FromRot = r.RelRot;
        }
        foreach (var b in bodies)
        {
            if (b.Parts.Count == 0)
            {
                b.HeldForce = b.HeldTorque = Vector3.Zero;
                continue;
            }
            // the impulses of all sub-steps as a force over the step, eased in over a few steps: handing a stiff
            // contact to the springs one step late would otherwise make load and truck bounce on each other
            const float ease = 0.25f;
            b.HeldForce += (b.LoadForce / dt - b.HeldForce) * ease;
            b.HeldTorque += (b.LoadTorque / dt - b.HeldTorque) * ease;
            b.LoadForce = b.LoadTorque = Vector3.Zero;
        }
    }

    void CollectLoads()
    {
        foreach (var p in parts)
            if (!p.PartParent!.Kinematic) CollectLoad(p, p.PartParent);
    }

    /// <summary>What rests on a moving part presses on the part's body (the load of raised forks tips a truck):
    /// the contact impulses of each sub-step are summed, and handed to the body as a force at the next step.</summary>
    static void CollectLoad(BodyRec part, BodyRec parent)
    {
        Vector3 com = parent.J.Position;
        foreach (var arb in part.J.Contacts)
        {
            var other = ReferenceEquals(arb.Body1, part.J) ? arb.Body2 : arb.Body1;
            if (ReferenceEquals(other, parent.J) || other.MotionType != MotionType.Dynamic) continue;
            if (!other.IsActive) continue; // a load at rest on a resting truck changes nothing
            if (!parent.J.IsActive) parent.J.SetActivationState(true);
            ref var cd = ref arb.Handle.Data;
            bool partIsBody1 = ReferenceEquals(arb.Body1, part.J);
            for (int k = 0; k < 4; k++)
            {
                ref var ct = ref k == 0 ? ref cd.Contact0 : ref k == 1 ? ref cd.Contact1 : ref k == 2 ? ref cd.Contact2 : ref cd.Contact3;
                if (ct.Impulse == 0f) continue; // a contact point not in use
                Vector3 n = ct.Normal, t1 = ct.Tangent1, t2 = ct.Tangent2;
                Vector3 imp = n * ct.Impulse + t1 * ct.TangentImpulse1 + t2 * ct.TangentImpulse2;
                // the impulse pushes body 2 along the normal and body 1 against it
                Vector3 onPart = partIsBody1 ? -imp : imp;
                Vector3 point = (Vector3)arb.Body1.Position + (Vector3)ct.RelativePosition1;
                parent.LoadForce += onPart;
                parent.LoadTorque += Vector3.Cross(point - com, onPart);
            }
        }
    }

    void PrepareScenery(float dt)
    {
        foreach (var s in scenery)
        {
            var t = s.Colliders[0].C.transform;
            if (t.version == s.SyncedVersion)
            {
                if (s.Moving && s.J.Velocity != JVector.Zero) { s.J.Velocity = JVector.Zero; s.J.AngularVelocity = JVector.Zero; }
                continue;
            }
            // scenery moved by code is simulated as a kinematic body from now on, so it pushes and carries
            if (!s.Moving) { s.Moving = true; s.J.MotionType = MotionType.Kinematic; }
            s.TargetPos = t.position; s.TargetRot = t.rotation; s.HasTarget = true;
            if (IsJump(s.J.Position, s.J.Orientation, s.TargetPos, s.TargetRot))
            {
                s.J.Position = s.TargetPos; s.J.Orientation = s.TargetRot;
                SetKinematicMotion(s.J, Vector3.Zero, Vector3.Zero);
                WakeTouching(s);
                s.SyncedVersion = t.version;
                continue;
            }
            SetKinematicMotion(s.J, (s.TargetPos - (Vector3)s.J.Position) / dt, AngularVelocityBetween(s.J.Orientation, s.TargetRot, dt));
            WakeTouching(s);
            s.SyncedVersion = t.version;
        }
    }

    void FinishScenery()
    {
        foreach (var s in scenery)
        {
            if (!s.HasTarget) continue;
            s.J.Position = s.TargetPos; s.J.Orientation = s.TargetRot;
            s.HasTarget = false;
        }
    }

    static void WakeTouching(BodyRec b)
    {
        foreach (var arb in b.J.Contacts)
        {
            var other = ReferenceEquals(arb.Body1, b.J) ? arb.Body2 : arb.Body1;
            if (other.MotionType == MotionType.Dynamic && !other.IsActive) other.SetActivationState(true);
        }
    }

    // ---------------- layers and filtering ----------------
    internal void IgnoreLayerCollision(int a, int b, bool ignore)
    {
        if ((uint)a > 31 || (uint)b > 31) throw new ArgumentOutOfRangeException(nameof(a), "layers run 0..31");
        if (ignore) { layerIgnore[a] |= 1 << b; layerIgnore[b] |= 1 << a; }
        else { layerIgnore[a] &= ~(1 << b); layerIgnore[b] &= ~(1 << a); }
        WakeAll();
    }
    internal bool GetIgnoreLayerCollision(int a, int b) => (uint)a <= 31 && (uint)b <= 31 && (layerIgnore[a] & (1 << b)) != 0;
    internal bool LayersCollide(int a, int b) => (layerIgnore[a] & (1 << b)) == 0;

    internal void IgnoreCollision(Collider a, Collider b, bool ignore)
    {
        if (ignore) { ignoredColliderPairs.Add((a, b)); ignoredColliderPairs.Add((b, a)); }
        else { ignoredColliderPairs.Remove((a, b)); ignoredColliderPairs.Remove((b, a)); }
        WakeAll();
    }

    void WakeAll()
    {
        foreach (var b in bodies) if (b.J.MotionType == MotionType.Dynamic) b.J.SetActivationState(true);
    }

    internal ColliderRec? RecOf(IDynamicTreeProxy p) => p is RigidBodyShape s && byShape.TryGetValue(s.ShapeId, out var r) ? r : null;

    bool ShouldCollide(ColliderRec a, ColliderRec b)
    {
        if (a.C.isTrigger || b.C.isTrigger) return false;
        var ra = a.Body; var rb = b.Body;
        if (ra != null && ReferenceEquals(ra, rb)) return false;
        if ((ra != null && !ra.detectCollisions) || (rb != null && !rb.detectCollisions)) return false;
        if (!LayersCollide(a.Layer, b.Layer)) return false;
        if (ignoredColliderPairs.Count > 0)
            if (ignoredColliderPairs.Contains((a.C, b.C))) return false;
        if (ra != null && rb != null && JointBlocksContact(ra, rb)) return false;
        return true;
    }

    sealed class PairFilter(PhysicsWorld w) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            var a = w.RecOf(proxyA); var b = w.RecOf(proxyB);
            if (a == null || b == null) return true;
            if (!w.ShouldCollide(a, b)) return false;
            w.CombineSurfaces(a, b, proxyA, proxyB);
            return true;
        }
    }

    /// <summary>Friction and bounce of a contact come from both colliders' materials.</summary>
    void CombineSurfaces(ColliderRec a, ColliderRec b, IDynamicTreeProxy pa, IDynamicTreeProxy pb)
    {
        var ma = a.C.material; var mb = b.C.material;
        float fa = ma?.dynamicFriction ?? 0.6f, fb = mb?.dynamicFriction ?? 0.6f;
        float ba = ma?.bounciness ?? 0f, bb = mb?.bounciness ?? 0f;
        float friction = PhysicMaterial.Combine(fa, fb, ma?.frictionCombine ?? default, mb?.frictionCombine ?? default);
        float bounce = PhysicMaterial.Combine(ba, bb, ma?.bounceCombine ?? default, mb?.bounceCombine ?? default);
        var sa = (RigidBodyShape)pa; var sb = (RigidBodyShape)pb;
        if (world.GetArbiter(sa.ShapeId, sb.ShapeId, out var arb) || world.GetArbiter(sb.ShapeId, sa.ShapeId, out arb))
        {
            ref var cd = ref arb.Handle.Data;
            cd.Friction = MathF.Max(0f, friction);
            cd.Restitution = Math.Clamp(bounce, 0f, 1f);
        }
    }

    // ---------------- scenes ----------------
    Scene? unloading;
    bool IsUnloading(GameObject go) => unloading != null && (go.scene == unloading || go.scene == null);

    public void SceneUnloading(Scene scene)
    {
        unloading = scene;
        DropTriggerState(scene);
    }

    public void SceneLoaded(Scene scene) => unloading = null;

    public void Shutdown()
    {
        unloading = null;
        world.Dispose();
    }
}

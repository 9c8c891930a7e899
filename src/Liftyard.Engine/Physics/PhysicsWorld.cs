using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Liftyard.Engine;

/// <summary>The physics of one engine: a Jitter2 world stepped at the fixed rate, the bodies and colliders
/// of the loaded scenes, trigger contacts, wheels and joints. Fixed iteration counts and a repeatable solve
/// order (on one thread or, for big piles, several), so the same inputs give the same motion.</summary>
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

    public bool QueriesHitTriggers { get; set; } = true;
    /// <summary>The world's gravity; a change wakes every body, since a resting body would not notice it.</summary>
    public Vector3 Gravity
    {
        get => world.Gravity;
        set
        {
            if ((Vector3)world.Gravity == value) return;
            world.Gravity = value;
            foreach (var b in bodies) if (!b.Kinematic && b.J.MotionType == Jitter2.Dynamics.MotionType.Dynamic) b.J.SetActivationState(true);
        }
    }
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
            // contacts solved in creation order, so a scene run twice with the same input runs the same
            SolveMode = SolveMode.Deterministic,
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
        public Vector3 TargetPos; public Quaternion TargetRot = Quaternion.Identity; public bool HasTarget, TargetFromTransform;
        public Vector3 LoadForce, LoadTorque; // what moving parts carry, summed over a step's sub-steps
        public Vector3 HeldForce, HeldTorque; // the weight of the loads on the parts: what the parent feels
        // per load on the parts: the impulse holding it up this step, the support banked and not yet passed on
        // (in steps of its weight), and the share of its weight passed on
        public readonly Dictionary<RigidBody, float> LoadLift = new(), LoadBank = new(), LoadShare = new();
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

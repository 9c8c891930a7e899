using Jitter2.Collision.Shapes;

namespace Liftyard.Engine;

/// <summary>Base of every collider. Colliders on a body's object and its children make up that body's shape;
/// colliders with no body above them are static scenery (moved only by code). Trigger colliders report
/// enter and leave to the components of their own object and of their body's object instead of colliding.</summary>
public abstract class Collider : Component
{
    public bool isTrigger;
    /// <summary>Surface friction and bounce; none means the default surface (friction 0.6, no bounce).</summary>
    public PhysicMaterial? material;

    internal PhysicsWorld.ColliderRec? rec;

    protected internal override void OnEnable() => Runtime.Current.GetSystem<PhysicsWorld>().AddCollider(this);
    protected internal override void OnDisable() => Runtime.CurrentOrNull?.FindSystem<PhysicsWorld>()?.RemoveCollider(this);

    /// <summary>The body this collider belongs to, or none for static scenery.</summary>
    public Rigidbody? attachedRigidbody
    {
        get
        {
            if (rec?.Owner != null && transform.version == rec.LastVersion) return rec.Body;
            return HasOwner ? PhysicsWorld.FindBodyFor(this) : null;
        }
    }

    /// <summary>World-space box around the collider's shape.</summary>
    public Bounds bounds
    {
        get
        {
            var w = Runtime.CurrentOrNull?.FindSystem<PhysicsWorld>();
            if (w != null && rec != null)
            {
                if (rec.Shapes.Length == 0) w.Flush();
                return w.BoundsOf(rec);
            }
            var c = transform.TransformPoint(LocalCenter);
            return new Bounds(c, Vector3.Zero);
        }
    }

    internal virtual Vector3 LocalCenter => Vector3.Zero;
    internal virtual bool HasShape => true;

    /// <summary>The shape in the collider's own frame (its transform's origin and rotation), with the given world scale baked in.</summary>
    internal abstract RigidBodyShape CreateShape(Vector3 scale);
    /// <summary>Changes whenever the shape would have to be built again.</summary>
    internal abstract int ShapeSignature(Vector3 scale);

    internal static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));
    internal static float MaxAbs(float a, float b) => MathF.Max(MathF.Abs(a), MathF.Abs(b));
}

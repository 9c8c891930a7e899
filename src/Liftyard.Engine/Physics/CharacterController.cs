using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Liftyard.Engine;

/// <summary>Which sides of the character touched something during the last move.</summary>
[Flags]
public enum CollisionFlags { None = 0, Sides = 1, Above = 2, Below = 4 }

/// <summary>A walker's upright capsule moved by code: it slides along walls and floors instead of passing through
/// them, is not pushed by bodies, and counts as a moving collider for trigger volumes.</summary>
public sealed class CharacterController : Collider
{
    public float height = 2f;
    public float radius = 0.5f;
    public Vector3 center;
    /// <summary>Steepest ground, in degrees, that counts as floor.</summary>
    public float slopeLimit = 45f;
    /// <summary>Gap kept between the capsule and what it touches.</summary>
    public float skinWidth = 0.02f;

    float fallSpeed;

    public bool isGrounded { get; private set; }
    public CollisionFlags collisionFlags { get; private set; }
    /// <summary>Velocity of the last move, in units per second.</summary>
    public Vector3 velocity { get; private set; }

    internal override Vector3 LocalCenter => center;

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        var a = Abs(scale);
        float r = MathF.Max(1e-3f, radius * MathF.Max(a.X, a.Z));
        var cap = new CapsuleShape(r, MathF.Max(0f, height * a.Y - 2f * r));
        return center == Vector3.Zero ? cap : new TransformedShape(cap, (JVector)(center * scale));
    }

    internal override int ShapeSignature(Vector3 scale) => HashCode.Combine(height, radius, center, scale);

    /// <summary>Moves by <paramref name="motion"/> (world units), sliding along what is in the way.</summary>
    public CollisionFlags Move(Vector3 motion)
    {
        var w = Runtime.Current.GetSystem<PhysicsWorld>();
        var before = transform.position;
        collisionFlags = w.SlideCharacter(this, motion);
        isGrounded = (collisionFlags & CollisionFlags.Below) != 0;
        float dt = Time.deltaTime;
        velocity = dt > 0f ? (transform.position - before) / dt : Vector3.Zero;
        return collisionFlags;
    }

    /// <summary>Walks at <paramref name="speed"/> (its up part is ignored) with gravity; true when on the ground.</summary>
    public bool SimpleMove(Vector3 speed)
    {
        float dt = Time.deltaTime;
        var g = Runtime.Current.GetSystem<PhysicsWorld>().Gravity;
        fallSpeed = isGrounded ? g.Y * dt : fallSpeed + g.Y * dt;
        Move(new Vector3(speed.X, 0, speed.Z) * dt + new Vector3(0, fallSpeed * dt, 0));
        if (isGrounded) fallSpeed = 0f;
        return isGrounded;
    }
}

public sealed partial class PhysicsWorld
{
    internal CollisionFlags SlideCharacter(CharacterController cc, Vector3 motion)
    {
        if (structureDirty) Flush();
        var t = cc.transform;
        var flags = CollisionFlags.None;
        var a = Collider.Abs(t.lossyScale);
        float r = MathF.Max(1e-3f, cc.radius * MathF.Max(a.X, a.Z));
        float half = MathF.Max(0f, cc.height * a.Y - 2f * r) / 2f;
        float skin = MathF.Max(1e-3f, cc.skinWidth);
        float cosLimit = MathF.Cos(Math.Clamp(cc.slopeLimit, 0f, 89f) * Mathf.Deg2Rad);
        int mask = CollidingMask(cc.gameObject.layer) | (1 << 2);
        var me = cc.rec;
        DynamicTree.SweepCastFilterPre pre = p =>
        {
            var o = RecOf(p);
            return o != null && !ReferenceEquals(o, me) && !o.C.isTrigger && o.C is not WheelCollider
                && (mask & (1 << o.Layer)) != 0 && !ignoredColliderPairs.Contains((cc, o.C));
        };
        JQuaternion upright = JQuaternion.Identity;
        var pos = t.position + cc.center * t.lossyScale;
        var remaining = motion;
        for (int iter = 0; iter < 4 && remaining.LengthSquared() > 1e-12f; iter++)
        {
            float dist = remaining.Length();
            var dir = remaining / dist;
            JVector jp = pos, jd = dir;
            if (!world.DynamicTree.SweepCastCapsule(r, half, upright, jp, jd, dist + skin, pre, null, out _, out _, out _, out var n, out var lambda))
            {
                pos += remaining;
                break;
            }
            float go = MathF.Max(0f, lambda - skin);
            pos += dir * MathF.Min(go, dist);
            Vector3 normal = Vector3.Normalize(-(Vector3)n);
            if (Vector3.Dot(normal, dir) > 0f) normal = -normal; // face the mover
            if (normal.Y >= cosLimit) flags |= CollisionFlags.Below;
            else if (normal.Y < -0.7f) flags |= CollisionFlags.Above;
            else flags |= CollisionFlags.Sides;
            var left = remaining - dir * MathF.Min(go, dist);
            remaining = left - normal * Vector3.Dot(left, normal); // slide along the surface
        }
        t.position = pos - cc.center * t.lossyScale;
        return flags;
    }
}

/*
 * Decides which collider pairs may touch and what friction and bounce their contact gets. The
 * broad phase calls PairFilter, which finds both records through byShape, asks ShouldCollide, and
 * for an accepted pair lets CombineSurfaces write the surface values. Layer masks and ignored
 * pairs are stored in both directions, so one lookup answers for either order. Changing either set
 * wakes the dynamic bodies.
 */
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Liftyard.Engine;

// Which pairs collide (layers, ignored pairs) and the friction and bounce of a contact.
public sealed partial class PhysicsWorld
{
    // ---------------- layers and filtering ----------------
    internal void IgnoreLayerCollision(int a, int b, bool ignore)
    {
        // The cast turns a negative layer into a huge number, so one comparison rejects both ends
        // of the range.
        if ((uint)a > 31 || (uint)b > 31) throw new ArgumentOutOfRangeException(nameof(a), "layers run 0..31");
        // Ignoring layers 3 and 5 sets bit 5 in entry 3 and bit 3 in entry 5.
        if (ignore) { layerIgnore[a] |= 1 << b; layerIgnore[b] |= 1 << a; }
        else { layerIgnore[a] &= ~(1 << b); layerIgnore[b] &= ~(1 << a); }
        WakeAll();
    }
    /// <summary>
    /// Out-of-range layers give false here instead of throwing; LayersCollide has no such check and
    /// needs layers from 0 to 31.
    /// </summary>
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
        // A sleeping body could otherwise stay at rest on something it no longer collides with.
        foreach (var b in bodies) if (b.J.MotionType == MotionType.Dynamic) b.J.SetActivationState(true);
    }

    internal ColliderRec? RecOf(IDynamicTreeProxy p) => p is RigidBodyShape s && byShape.TryGetValue(s.ShapeId, out var r) ? r : null;

    bool ShouldCollide(ColliderRec a, ColliderRec b)
    {
        if (a.C.isTrigger || b.C.isTrigger) return false;
        var ra = a.Body; var rb = b.Body;
        // Colliders of one body never collide with each other. Scenery has no body, so the null
        // test keeps two scenery colliders from matching here.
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
            // A proxy without a collider record is let through, as there are no rules to apply to
            // it.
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
        // a contact between two colliders without a material already has the bodies' own friction (0.6) and no
        // bounce, which is what the materials' defaults combine to: no need to look its arbiter up every step
        if (ma == null && mb == null) return;
        float fa = ma?.dynamicFriction ?? 0.6f, fb = mb?.dynamicFriction ?? 0.6f;
        float ba = ma?.bounciness ?? 0f, bb = mb?.bounciness ?? 0f;
        // A missing material counts as friction 0.6 with Average. Friction 0.2 with Minimum
        // against it gives 0.2; with Average on both sides it gives 0.4.
        float friction = PhysicMaterial.Combine(fa, fb, ma?.frictionCombine ?? default, mb?.frictionCombine ?? default);
        float bounce = PhysicMaterial.Combine(ba, bb, ma?.bounceCombine ?? default, mb?.bounceCombine ?? default);
        var sa = (RigidBodyShape)pa; var sb = (RigidBodyShape)pb;
        // The arbiter may be stored under either order of the two shape ids, so both are tried.
        // When the pair has none, nothing is written.
        if (world.GetArbiter(sa.ShapeId, sb.ShapeId, out var arb) || world.GetArbiter(sb.ShapeId, sa.ShapeId, out arb))
        {
            ref var cd = ref arb.Handle.Data;
            // Materials may hold any number, so friction is kept from going negative and bounce
            // within 0 to 1: a combined bounce of 1.5 becomes 1.
            cd.Friction = MathF.Max(0f, friction);
            cd.Restitution = Math.Clamp(bounce, 0f, 1f);
        }
    }
}

/*
 * Answers ray and sphere queries by asking the engine's dynamic tree for candidates and mapping
 * each shape back to the collider that owns it. A query first flushes pending structure changes,
 * then passes its candidates through Accept for the layer, trigger and skipped-body rules. Raycast
 * hands that filter to the tree through shared fields, while RaycastAll and OverlapSphere collect
 * candidates and test each shape themselves.
 */
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Liftyard.Engine;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Rejects a missing record first, which is why callers may use the record without a null check
    /// once this returns true.
    /// </summary>
    bool Accept(ColliderRec? r, int layerMask, QueryTriggerInteraction triggers, Rigidbody? skipBody)
    {
        if (r == null) return false;
        // A mask of 5 (binary 101) lets through layers 0 and 2.
        if ((layerMask & (1 << r.Layer)) == 0) return false;
        if (r.C is WheelCollider) return false;
        if (r.C.isTrigger)
        {
            bool hit = triggers == QueryTriggerInteraction.Collide || (triggers == QueryTriggerInteraction.UseGlobal && QueriesHitTriggers);
            if (!hit) return false;
        }
        if (skipBody != null && ReferenceEquals(r.Body, skipBody)) return false;
        return true;
    }

    internal bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask,
        QueryTriggerInteraction triggers, Rigidbody? skipBody)
    {
        hit = default;
        // The negated comparison refuses a NaN distance too, and a NaN or infinite coordinate
        // shows up in the sum.
        if (direction.LengthSquared() < 1e-12f || !(maxDistance > 0f) || !float.IsFinite(origin.X + origin.Y + origin.Z)) return false;
        FlushIfNew();
        var dir = Vector3.Normalize(direction);
        // Set before the cast, because the cached delegate below reads these fields when the tree
        // calls it instead of capturing the arguments.
        qMask = layerMask; qTriggers = triggers; qSkip = skipBody;
        rayPre ??= p => Accept(RecOf(p), qMask, qTriggers, qSkip);
        bool found = float.IsPositiveInfinity(maxDistance)
            ? world.DynamicTree.RayCast(origin, dir, rayPre, OutsideStart, out var proxy, out var normal, out var lambda)
            : world.DynamicTree.RayCast(origin, dir, maxDistance, rayPre, OutsideStart, out proxy, out normal, out lambda);
        // Cleared so that this field does not keep the skipped body alive between casts.
        qSkip = null;
        if (!found || proxy == null) return false;
        hit = new RaycastHit { point = origin + dir * lambda, normal = normal, distance = lambda, collider = RecOf(proxy)!.C };
        return true;
    }

    // the filter of the ray being cast, kept so that the many wheel rays of a step allocate nothing
    int qMask; QueryTriggerInteraction qTriggers; Rigidbody? qSkip;
    DynamicTree.RayCastFilterPre? rayPre;

    // a ray that starts inside a shape does not hit that shape (a walker's ground probe from inside its capsule)
    static readonly DynamicTree.RayCastFilterPost OutsideStart = r => r.Lambda > 1e-5f;

    internal RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        if (direction.LengthSquared() < 1e-12f || !(maxDistance > 0f)) return Array.Empty<RaycastHit>();
        FlushIfNew();
        var dir = Vector3.Normalize(direction);
        var found = new List<IDynamicTreeProxy>();
        JVector o = origin, d = dir;
        world.DynamicTree.Query(found, o, d);
        var best = new Dictionary<Collider, RaycastHit>();
        foreach (var p in found)
        {
            var r = RecOf(p);
            if (!Accept(r, layerMask, triggers, null) || p is not RigidBodyShape s) continue;
            // The tree query knows no distance limit and matches bounding boxes, so the exact
            // test, the limit and the start-inside rule are applied here.
            if (!s.RayCast(o, d, out var n, out var lambda) || lambda > maxDistance || lambda <= 1e-5f) continue;
            // A collider made of many triangles can be struck several times: hits at 4 and then
            // 2.5 leave 2.5.
            if (best.TryGetValue(r!.C, out var prev) && prev.distance <= lambda) continue;
            best[r.C] = new RaycastHit { point = origin + dir * lambda, normal = n, distance = lambda, collider = r.C };
        }
        return best.Values.OrderBy(h => h.distance).ToArray();
    }

    internal Collider[] OverlapSphere(Vector3 position, float radius, int layerMask, QueryTriggerInteraction triggers)
    {
        FlushIfNew();
        // Zero and negative radii become a tiny ball, close to a point test.
        radius = MathF.Max(radius, 1e-4f);
        var ball = new SphereShape(radius);
        var box = new JBoundingBox(position - new Vector3(radius), position + new Vector3(radius));
        var found = new List<IDynamicTreeProxy>();
        world.DynamicTree.Query(found, box);
        var result = new List<Collider>();
        JQuaternion id = JQuaternion.Identity;
        JVector at = position;
        foreach (var p in found)
        {
            var r = RecOf(p);
            if (!Accept(r, layerMask, triggers, null) || p is not RigidBodyShape s || result.Contains(r!.C)) continue;
            var j = s.RigidBody!;
            // A corner of the box lies 1.73 radii from the centre, outside the ball, so candidates
            // still need this exact test.
            if (NarrowPhase.Overlap(ball, s, id, j.Orientation, at, j.Position)) result.Add(r.C);
        }
        return result.ToArray();
    }
}

public sealed partial class PhysicsWorld
{
    /// <summary>Queries see the world as of the last step, plus colliders added since.</summary>
    void FlushIfNew()
    {
        if (structureDirty) Flush();
    }
}

/*
 * Brings bodies and colliders into and out of the physics world and answers for a body's motion,
 * mass properties and bounds. Adding a collider only records it and sets structureDirty; it gets
 * no shape or owner at that point, so code that reads shape-dependent values calls Flush first.
 * Removal goes through Detach, which unlinks a collider's shapes from byShape, from the solver
 * body and from the owner's lists. Adding or removing a body also resets each collider's
 * LastVersion, so that a cached owner is not taken as current.
 */
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Liftyard.Engine;

// Rigid bodies and colliders joining and leaving the world, and the state a body reports.
public sealed partial class PhysicsWorld
{
    // ---------------- registration ----------------
    internal void AddCollider(Collider c)
    {
        // A collider that already has a record is left alone, so a repeated call cannot give it a
        // second record or id.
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
        // Trigger pairs end before Detach, while the record still has its owner and shapes. Leave
        // messages are held back when the object is being unloaded.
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
        // RemoveBody stores the velocities in these pending fields, so a body that is taken out
        // and added again carries on with the motion it had.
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
        // Detach removes entries from the very lists walked here, and can remove a part from
        // b.Parts too, so both loops run over copies.
        foreach (var cr in b.Colliders.ToArray()) Detach(cr);
        foreach (var p in b.Parts.ToArray())
            foreach (var cr in p.Colliders.ToArray()) Detach(cr);
        b.Wheels.Clear();
        world.Remove(b.J);
        bodies.Remove(b);
        firstPose.Remove(b);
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
            // by index: a foreach over the read-only list would allocate an enumerator per object, every step
            var list = t.gameObject.Components;
            // The walk starts at the collider's own object, so a body there wins over one on a
            // parent. A body without a record is passed over and the search goes on upward.
            for (int i = 0; i < list.Count; i++)
                if (list[i] is Rigidbody rb && !rb.isDestroyed && rb.rec != null) return rb;
        }
        return null;
    }

    /// <summary>
    /// Does nothing for a collider that has no owner yet, so it may be called on one that was
    /// registered but never built.
    /// </summary>
    void Detach(ColliderRec r)
    {
        var o = r.Owner;
        if (o == null) return;
        foreach (var s in r.Shapes)
        {
            byShape.Remove(s.ShapeId);
            // Preserve keeps the body's mass and inertia as they are during removal; for a real
            // body, ShapesDirty below marks them as needing a later Flush.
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

    // ---------------- body state ----------------
    // a sleeping body stands still, whatever was left in its velocity when it fell asleep
    internal Vector3 GetVelocity(Rigidbody rb) => Resting(rb.rec!) ? Vector3.Zero : rb.rec!.J.Velocity;
    internal Vector3 GetAngularVelocity(Rigidbody rb) => Resting(rb.rec!) ? Vector3.Zero : rb.rec!.J.AngularVelocity;
    /// <summary>
    /// Only dynamic bodies count as resting. An inactive kinematic body still reports its stored
    /// velocity.
    /// </summary>
    static bool Resting(BodyRec b) => !b.J.IsActive && b.J.MotionType == MotionType.Dynamic;
    internal void SetVelocity(Rigidbody rb, Vector3 v)
    {
        var j = rb.rec!.J;
        j.Velocity = v;
        // Zero does not wake a sleeping body, so code that sets zero every step lets it stay
        // asleep.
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
        // Pending shape changes are flushed before the body is placed, so the new pose is set on
        // its up-to-date shape. HasTarget is then cleared so that an earlier target no longer
        // applies.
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
        // The first shape's box replaces the default one instead of merging with it, since an
        // all-zero box would stretch the result to the world origin.
        JBoundingBox box = default; bool first = true;
        foreach (var s in r.Shapes)
        {
            var j = s.RigidBody!;
            s.CalculateBoundingBox(j.Orientation, j.Position, out var bb);
            if (first) { box = bb; first = false; }
            else box = JBoundingBox.CreateMerged(box, bb);
        }
        // Corners become centre and full size: shapes spanning X 0 to 2 and 1 to 5 merge to 0 to
        // 5, giving centre 2.5 and size 5.
        Vector3 lo = box.Min, hi = box.Max;
        return new Bounds((lo + hi) * 0.5f, hi - lo);
    }
}

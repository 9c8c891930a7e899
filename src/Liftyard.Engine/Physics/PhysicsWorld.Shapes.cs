/*
 * Keeps the engine's bodies and shapes in step with the scene's colliders. Flush gives each
 * collider an owner: the compound of its Rigidbody or, without one, a scenery body of its own. A
 * solid child that moves within its body is split off by MakePart as a kinematic part and returned
 * by MergePart once it rests. Changes to a compound only mark it dirty, and RebuildBody then makes
 * its shapes, mass and inertia at the end of Flush. The byShape map leads from a shape's id to its
 * collider's record, so it must change whenever shapes are added or removed.
 */
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Liftyard.Engine;

// Shapes, compound bodies, mass and inertia kept in step with the scene.
public sealed partial class PhysicsWorld
{
    // ---------------- structure ----------------
    /// <summary>Brings bodies and shapes up to date with the scene: owners, shapes, moved child parts.</summary>
    int sigCursor;

    /// <summary>
    /// The trigger flag is part of the signature because a trigger adds no mass, so switching it
    /// must rebuild the body just as a new size does.
    /// </summary>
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
                // A scenery owner has no Body and is read as null here, so it matches a wanted
                // body of null; otherwise a lone collider would be detached and attached again at
                // each check.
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
        // Done after the loop, so a body that gained or changed several colliders is rebuilt once.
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
            // RebuildBody places the shape from this pose, so it has to be known before the body
            // is rebuilt.
            ComputeRel(r, body, out r.RelPos, out r.RelRot);
            body.ShapesDirty = true;
            return;
        }
        // The owner stays null, so each later Flush looks for a body again.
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
        // Recorded so that PrepareScenery does not take this first placement for a move and turn
        // the body kinematic.
        s.SyncedVersion = tr.version;
        SetShapes(r, j, BuildSceneryShapes(r));
    }

    RigidBodyShape[] BuildSceneryShapes(ColliderRec r)
    {
        var c = r.C;
        var scale = c.transform.lossyScale;
        r.Signature = SignatureOf(c, scale);
        if (!c.HasShape) return Array.Empty<RigidBodyShape>();
        // Only a collider on its own scenery body may turn into many triangle shapes; within a
        // compound each has a single shape, which RebuildBody and PlaceCompoundShape count on.
        if (c is MeshCollider mc && mc.UsesTriangles(onBody: false)) return mc.CreateTriangles(scale);
        return new[] { c.CreateShape(scale) };
    }

    int triggerCount;

    void SetShapes(ColliderRec r, RigidBody j, RigidBodyShape[] shapes)
    {
        r.FreshStep = StepCount;
        // Old ids leave the map before the new ones enter. Preserve keeps the engine from deriving
        // mass from the shapes, since SetMass decides it for compounds.
        foreach (var s in r.Shapes) { byShape.Remove(s.ShapeId); if (s.RigidBody != null) s.RigidBody.RemoveShape(s, MassInertiaUpdateMode.Preserve); }
        r.Shapes = shapes;
        if (shapes.Length == 0) return;
        foreach (var s in shapes) byShape[s.ShapeId] = r;
        j.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
    }

    void Reshape(ColliderRec r)
    {
        var o = r.Owner!;
        // A compound cannot swap one shape alone, because its centre of mass and inertia depend on
        // all of them; RebuildBody also stores the new signature.
        if (o.Body != null) { o.ShapesDirty = true; return; }
        SetShapes(r, o.J, r.IsPart ? new[] { r.C.CreateShape(r.C.transform.lossyScale) } : BuildSceneryShapes(r));
        // BuildSceneryShapes stores the signature itself, but the part branch does not; without
        // this the part would be reshaped at every check.
        if (r.IsPart) r.Signature = SignatureOf(r.C, r.C.transform.lossyScale);
    }

    static void ComputeRel(ColliderRec r, BodyRec body, out Vector3 pos, out Quaternion rot)
    {
        var bt = body.Body!.transform;
        var ct = r.C.transform;
        var inv = Quaternion.Inverse(bt.rotation);
        // Turns the world offset into the body's frame. With the body at (10,0,0) turned 180°
        // about Y, a child at (10,0,2) gets (0,0,-2).
        pos = inv.Rotate(ct.position - bt.position);
        rot = Quaternion.Normalize(inv * ct.rotation);
    }

    /// <summary>A child collider whose pose within its body changed: triggers just follow; solid parts
    /// become moving parts that carry what rests on them.</summary>
    void CheckChildPose(ColliderRec r, BodyRec body)
    {
        if (ReferenceEquals(r.C.gameObject, body.Body!.gameObject)) return;
        ComputeRel(r, body, out var pos, out var rot);
        // Offsets up to 0.00001 count as rounding. The dot product is taken without its sign
        // because q and -q are the same rotation.
        bool moved = Vector3.DistanceSquared(pos, r.RelPos) > 1e-10f || MathF.Abs(Quaternion.Dot(rot, r.RelRot)) < 1f - 1e-7f;
        if (!moved) return;
        // StepParts blends from the old pose to the new one: with four sub-steps the part is at
        // 0.25, 0.5, 0.75 and then 1 of the way.
        r.FromPos = r.RelPos; r.FromRot = r.RelRot;
        r.RelPos = pos; r.RelRot = rot;
        // Restarts the rest count: FinishParts merges the part only when more than PartRestSteps
        // steps have passed since this one.
        r.MovedStep = StepCount;
        if (r.IsPart || r.C is WheelCollider) return;
        if (r.C.isTrigger || !r.C.HasShape)
        {
            // A dirty body is skipped because its rebuild will use the new pose anyway.
            if (!body.ShapesDirty) PlaceCompoundShape(r, body);
            return;
        }
        MakePart(r, body);
    }

    /// <summary>
    /// Does not mark the body dirty, so splitting a part off does not by itself shift the body's
    /// centre of mass or inertia.
    /// </summary>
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
        // Emptied because the old shapes were already taken off the body above, leaving SetShapes
        // nothing to remove.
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
        // Must come before the removal, since it finds the resting loads through the part's own
        // contacts.
        WakeTouching(p);
        world.Remove(p.J);
        // The list shrinks here, so a caller looping over parts must go backwards, as FinishParts
        // does.
        parts.Remove(p);
        parent.Parts.Remove(p);
        r.Owner = parent;
        r.IsPart = false;
        parent.Colliders.Add(r);
        var scale = r.C.transform.lossyScale;
        r.Signature = SignatureOf(r.C, scale);
        // The body's position in the engine is its centre of mass, so a part at (0,1,2) with the
        // centre at (0,0.5,0) is placed at (0,0.5,2).
        var outer = new TransformedShape(r.C.CreateShape(scale), r.RelPos - parent.Com, JMatrix.CreateFromQuaternion(r.RelRot));
        r.Shapes = new RigidBodyShape[] { outer };
        byShape[outer.ShapeId] = r;
        r.FreshStep = StepCount;
        parent.J.AddShape(outer, MassInertiaUpdateMode.Preserve);
        parent.J.SetActivationState(true);
    }

    void PlaceCompoundShape(ColliderRec r, BodyRec body)
    {
        // Moves the existing shape without touching mass, which suffices because only triggers and
        // colliders without a shape are sent here; the latter have nothing to move.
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
            // A trigger keeps its shape in the list above but adds nothing to mass or inertia.
            if (r.C.isTrigger) continue;
            var placed = new TransformedShape(inner, r.RelPos, JMatrix.CreateFromQuaternion(r.RelRot));
            placed.CalculateMassInertia(out var iI, out var iCom, out var iM);
            // Flat or broken shapes with zero, NaN or infinite volume still collide but are left
            // out of the sums, which they would spoil.
            if (!(iM > 0f) || !float.IsFinite(iM)) continue;
            volume += iM; moment += (Vector3)iCom * iM;
            inertia = Add(inertia, iI);
        }
        // Volumes 1 at x = 0 and 3 at x = 2 give a centre at x = 1.5.
        b.AutoCom = volume > 0f ? moment / volume : Vector3.Zero;
        b.Com = rb.CenterOfMassOverride ?? b.AutoCom;

        // A second pass is needed because the centre of mass is known only after all shapes have
        // been summed.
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
            // The parallel-axis rule holds only from the true centre, hence two shifts. With
            // volume 2, M11 of 10 about the origin and the centre at (0,1,0), the first leaves 8;
            // a chosen centre at (0,0.5,0) then adds 0.5.
            shifted = Shift(shifted, b.Com - b.AutoCom, volume);
            // The sums treat volume as mass, so a 1200 kg body of volume 3 is scaled by 400.
            float k = rb.mass / volume;
            diag = new Vector3(shifted.M11, shifted.M22, shifted.M33) * k;
            var scaled = new JSymmetricMatrix(shifted.M11 * k, shifted.M12 * k, shifted.M13 * k, shifted.M22 * k, shifted.M23 * k, shifted.M33 * k);
            diag = Vector3.Max(diag, new Vector3(1e-6f));
            SetMass(b, scaled, rb.mass);
        }
        else
        {
            // Reached when no solid shape gave volume, such as a body with only wheels or
            // triggers; 50 kg gives 5 on each axis.
            float i = 0.4f * rb.mass * 0.25f; // a ball of half a metre
            diag = new Vector3(i);
            SetMass(b, new JSymmetricMatrix(i, 0, 0, i, 0, i), rb.mass);
        }
        b.InertiaDiag = diag;
        // Comes last because the body's position depends on the centre of mass just set.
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
        // If the engine refuses the full matrix, the off-diagonal terms are dropped, leaving a
        // diagonal that is at least 1e-6 throughout.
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
        // The transform marks the body's origin and the engine its centre of mass; WriteBack
        // subtracts the same rotated offset.
        b.J.Position = t.position + rot.Rotate(b.Com);
        b.SyncedVersion = t.version;
        // PrepareBodies compares these local values to tell a body carried by its parent from one
        // moved by code.
        b.WrittenLocalPos = t.localPosition; b.WrittenLocalRot = t.localRotation; b.Written = true;
    }

    /// <summary>
    /// Only marks the body, so several changes before the next Flush cost one rebuild.
    /// </summary>
    internal void MassChanged(Rigidbody rb) { if (rb.rec != null) rb.rec.ShapesDirty = true; }

    internal void MotionChanged(Rigidbody rb)
    {
        var b = rb.rec;
        if (b == null) return;
        // Read before the motion type changes, so a body that is dynamic afterwards keeps its
        // speed.
        var v = b.J.Velocity; var w = b.J.AngularVelocity;
        b.Kinematic = rb.isKinematic;
        b.J.MotionType = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        b.J.AffectedByGravity = rb.useGravity;
        // A kinematic body starts from rest, as PrepareBodies derives its velocity from its target
        // at each step.
        if (rb.isKinematic) { b.J.Velocity = JVector.Zero; b.J.AngularVelocity = JVector.Zero; }
        else { b.J.Velocity = v; b.J.AngularVelocity = w; }
        b.J.SetActivationState(true);
        // Sleeping bodies in contact would otherwise not respond to the change in what they touch.
        WakeTouching(b);
    }
}

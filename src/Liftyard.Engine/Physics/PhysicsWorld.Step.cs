using System.Diagnostics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Liftyard.Engine;

// One fixed step: forces in, the solver, poses written back, moving parts and scenery.
public sealed partial class PhysicsWorld
{
    // ---------------- the step ----------------
    public void FixedStep(float dt)
    {
        var t = PhaseTicks;
        if (t != null) t[0] -= Stopwatch.GetTimestamp();
        Flush();
        PrepareBodies(dt);
        PrepareScenery(dt);
        substep = 0;
        BuildJoints();
        if (t != null) { long now = Stopwatch.GetTimestamp(); t[0] += now; t[1] -= now; }
        // a big pile of touching bodies is solved on Jitter's worker threads: the deterministic solve moves it
        // exactly as one thread would, and a few contacts are quicker on one thread than handed out
        bool threaded = world.RawData.ActiveContacts.Length >= ThreadedContacts;
        world.Step(dt, threaded);
        if (threaded) ThreadedSteps++;
        StepCount++;
        if (t != null) { long now = Stopwatch.GetTimestamp(); t[1] += now; t[2] -= now; }
        WriteBack();
        CatchLeavers();
        FinishParts(dt);
        FinishScenery();
        CheckJointBreaks(dt);
        if (t != null) { long now = Stopwatch.GetTimestamp(); t[2] += now; t[3] -= now; }
        UpdateTriggers();
        if (t != null) t[3] += Stopwatch.GetTimestamp();
    }

    /// <summary>When set (by the benchmarks), each step adds its Stopwatch ticks to: [0] shapes and bodies in,
    /// [1] the solver, [2] poses written back, parts and joints, [3] triggers.</summary>
    internal long[]? PhaseTicks;

    /// <summary>Active contacts from which a step runs on several threads (no shipped scene comes near).</summary>
    internal int ThreadedContacts = 256;
    /// <summary>Steps run so far on several threads.</summary>
    internal long ThreadedSteps;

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
                // a body driven by its transform alone needs no pose written back (rounding would move it anyway)
                b.TargetFromTransform = rb.movePositionTarget == null && rb.moveRotationTarget == null;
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
                    // each set refits every shape of the body in the broad phase: only when the solver left it elsewhere
                    if ((Vector3)j.Position != b.TargetPos) j.Position = b.TargetPos;
                    if ((Quaternion)j.Orientation != b.TargetRot) j.Orientation = b.TargetRot;
                    if (!b.TargetFromTransform)
                    {
                        var pos = b.TargetPos - b.TargetRot.Rotate(b.Com);
                        if (t.position != pos || t.rotation != b.TargetRot) t.SetPositionAndRotation(pos, b.TargetRot);
                    }
                    b.HasTarget = false;
                }
                // a body that did not move leaves its parts' versions as the step's start found them
                if (t.version == b.SyncedVersion) continue;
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
                // the parts have joined the body: what rests on them presses through the contact now
                b.HeldForce = b.HeldTorque = Vector3.Zero;
                if (b.LoadBank.Count > 0) { b.LoadBank.Clear(); b.LoadShare.Clear(); }
                continue;
            }
            // What the parent feels is the weight of what rests on its parts, not the contact impulses
            // themselves: the parts move with the parent but the parent feels a load only a step later, so
            // passing the impulses on fed back into the truck's springs and threw heavy loads off the forks.
            // A heavy load rides a moving part in small hops, held up three times over in one step and not at all
            // in the next. What the parts held it up with is banked and paid out at no more than the load's
            // weight a step, then eased in: over a lift the body feels the whole weight, as it does through the
            // contact once the part has joined it again, and never more than the weight in one step (clipping each
            // step at the weight instead let it feel two thirds of it, and the rest came at once when the mast
            // stopped; passing the hops on unclipped shook the truck and threw loads off a luffing boom).
            var g = (Vector3)world.Gravity;
            float gLen = g.Length();
            Vector3 force = Vector3.Zero, torque = Vector3.Zero;
            Vector3 com = b.J.Position;
            foreach (var other in b.LoadLift.Keys) b.LoadBank.TryAdd(other, 0f);
            heldLoads.Clear();
            heldLoads.AddRange(b.LoadBank.Keys);
            foreach (var other in heldLoads)
            {
                float mass = other.Mass;
                b.LoadLift.TryGetValue(other, out float lift);
                float carried = gLen > 0f && mass > 0f && float.IsFinite(mass) ? MathF.Max(lift / (mass * gLen * dt), 0f) : 0f;
                float bank = MathF.Min(b.LoadBank[other] + carried, LoadBankSteps);
                float paid = MathF.Min(bank, 1f);
                bank -= paid;
                b.LoadShare.TryGetValue(other, out float share);
                share += (paid - share) * LoadEase;
                if (share < 0.01f && bank <= 0f && !b.LoadLift.ContainsKey(other))
                {
                    // the load left the parts and has let go
                    b.LoadBank.Remove(other);
                    b.LoadShare.Remove(other);
                    continue;
                }
                b.LoadBank[other] = bank;
                b.LoadShare[other] = share;
                var w = g * (mass * share);
                force += w;
                torque += Vector3.Cross((Vector3)other.Position - com, w);
            }
            b.LoadLift.Clear();
            b.HeldForce = force;
            b.HeldTorque = torque;
            b.LoadForce = b.LoadTorque = Vector3.Zero;
        }
    }

    /// <summary>How fast a load's share of its weight passes to the body its parts belong to, per step.</summary>
    const float LoadEase = 0.25f;

    readonly List<RigidBody> heldLoads = new();

    /// <summary>Most a load's banked support may hold, in steps of its weight: enough for the tallest hop.</summary>
    const float LoadBankSteps = 4f;

    readonly List<Arbiter> loadContacts = new();
    Comparison<Arbiter>? contactOrder;

    int CompareContacts(Arbiter x, Arbiter y)
    {
        var (x1, x2) = ContactOrder(x); var (y1, y2) = ContactOrder(y);
        return x1 != y1 ? x1.CompareTo(y1) : x2.CompareTo(y2);
    }

    (long, long) ContactOrder(Arbiter a)
    {
        ref var key = ref a.Handle.Data.Key;
        long i = ShapeOrder(key.Key1), j = ShapeOrder(key.Key2);
        return i < j ? (i, j) : (j, i);
    }

    /// <summary>A shape's place in this world: its collider's number, then its place among the collider's shapes.</summary>
    long ShapeOrder(ulong shapeId)
    {
        if (!byShape.TryGetValue(shapeId, out var r)) return long.MaxValue;
        int k = 0;
        while (k < r.Shapes.Length && r.Shapes[k].ShapeId != shapeId) k++;
        return (long)r.Id << 16 | (uint)k;
    }

    void CollectLoads()
    {
        foreach (var p in parts)
            if (!p.PartParent!.Kinematic) CollectLoad(p, p.PartParent);
    }

    /// <summary>What rests on a moving part presses on the part's body (the load of raised forks tips a truck):
    /// the contact impulses of each sub-step are summed, and handed to the body as a force at the next step.</summary>
    void CollectLoad(BodyRec part, BodyRec parent)
    {
        Vector3 com = parent.J.Position;
        // in the colliders' own order: the body's contact set comes in an order that differs from process to
        // process, and sums in another order end a few bits apart
        loadContacts.Clear();
        foreach (var arb in part.J.Contacts) loadContacts.Add(arb);
        if (loadContacts.Count > 1) loadContacts.Sort(contactOrder ??= CompareContacts);
        foreach (var arb in loadContacts)
        {
            var other = ReferenceEquals(arb.Body1, part.J) ? arb.Body2 : arb.Body1;
            if (ReferenceEquals(other, parent.J) || other.MotionType != MotionType.Dynamic) continue;
            if (!parent.J.IsActive && other.IsActive) parent.J.SetActivationState(true);
            var up = -(Vector3)other.World.Gravity;
            if (up.LengthSquared() > 0f) up = Vector3.Normalize(up);
            ref var cd = ref arb.Handle.Data;
            bool partIsBody1 = ReferenceEquals(arb.Body1, part.J);
            for (int k = 0; k < 4; k++)
            {
                ref var ct = ref k == 0 ? ref cd.Contact0 : ref k == 1 ? ref cd.Contact1 : ref k == 2 ? ref cd.Contact2 : ref cd.Contact3;
                // only the manifold's live slots: a free slot holds whatever its memory held before (stale, or NaN)
                if ((cd.UsageMask & (ContactData.MaskContact0 << k)) == 0 || ct.Impulse == 0f) continue;
                Vector3 n = ct.Normal, t1 = ct.Tangent1, t2 = ct.Tangent2;
                Vector3 imp = n * ct.Impulse + t1 * ct.TangentImpulse1 + t2 * ct.TangentImpulse2;
                // the impulse pushes body 2 along the normal and body 1 against it
                Vector3 onPart = partIsBody1 ? -imp : imp;
                Vector3 point = (Vector3)arb.Body1.Position + (Vector3)ct.RelativePosition1;
                parent.LoadForce += onPart;
                parent.LoadTorque += Vector3.Cross(point - com, onPart);
                // the part holding the load up: the impulse on the load against gravity
                float lifted = Vector3.Dot(-onPart, up);
                parent.LoadLift.TryGetValue(other, out float sum);
                parent.LoadLift[other] = sum + lifted;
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
}

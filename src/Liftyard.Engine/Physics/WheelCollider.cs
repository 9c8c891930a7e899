namespace Liftyard.Engine;

/// <summary>Spring and damper of a wheel's suspension. <see cref="targetPosition"/> is where the wheel rests
/// under the car's weight: 0 fully extended, 1 fully compressed.</summary>
[Serializable]
public sealed class JointSpring
{
    public float spring = 35000f;
    public float damper = 4500f;
    public float targetPosition = 0.5f;
}

/// <summary>Tyre grip against slip: rising to the extremum, then falling to the asymptote, both scaled by
/// <see cref="stiffness"/>. Values are multiples of the load on the wheel.</summary>
[Serializable]
public sealed class WheelFrictionCurve
{
    public float extremumSlip = 0.4f;
    public float extremumValue = 1f;
    public float asymptoteSlip = 0.8f;
    public float asymptoteValue = 0.5f;
    public float stiffness = 1f;

    public static WheelFrictionCurve Forward() => new();
    public static WheelFrictionCurve Sideways() => new() { extremumSlip = 0.2f, extremumValue = 1f, asymptoteSlip = 0.5f, asymptoteValue = 0.75f };

    /// <summary>Grip (times the load) at a slip of this size.</summary>
    public float Evaluate(float slip)
    {
        slip = MathF.Abs(slip);
        float es = MathF.Max(extremumSlip, 1e-4f), a = MathF.Max(asymptoteSlip, es + 1e-4f);
        float v;
        if (slip <= es)
        {
            float t = slip / es;
            v = extremumValue * t * (2f - t); // smooth rise that levels off at the extremum
        }
        else if (slip < a)
        {
            float t = (slip - es) / (a - es);
            float s = t * t * (3f - 2f * t);
            v = extremumValue + (asymptoteValue - extremumValue) * s;
        }
        else v = asymptoteValue;
        return MathF.Max(0f, v * stiffness);
    }

    public float Peak => MathF.Max(extremumValue, asymptoteValue) * stiffness;
}

/// <summary>The ground contact of a wheel in the last physics step.</summary>
public struct WheelHit
{
    public Vector3 point;
    public Vector3 normal;
    public Vector3 forwardDir;
    public Vector3 sidewaysDir;
    /// <summary>Suspension force pressing the wheel on the ground, in newtons.</summary>
    public float force;
    public float forwardSlip;
    public float sidewaysSlip;
    public Collider? collider;
}

/// <summary>A physics wheel on a child object of a vehicle body. Each step it casts a ray from its centre along
/// the body's down axis: the spring and damper push the body up, and the tyre pushes it along the ground
/// from motor and brake torque and against sliding sideways. Positive <see cref="steerAngle"/> turns right.</summary>
public sealed class WheelCollider : Collider
{
    public float mass = 20f;
    public float radius = 0.5f;
    /// <summary>How fast the free wheel's spin dies away, in N·m per rad/s.</summary>
    public float wheelDampingRate = 0.25f;
    /// <summary>Longest travel of the suspension below the wheel's centre.</summary>
    public float suspensionDistance = 0.3f;
    /// <summary>Where the forces act, above the bottom of the resting wheel.</summary>
    public float forceAppPointDistance;
    public Vector3 center;
    public JointSpring suspensionSpring = new();
    public WheelFrictionCurve forwardFriction = WheelFrictionCurve.Forward();
    public WheelFrictionCurve sidewaysFriction = WheelFrictionCurve.Sideways();
    public float motorTorque;
    public float brakeTorque;
    /// <summary>Degrees about the body's up axis; positive turns right.</summary>
    public float steerAngle;
    /// <summary>The other wheel of a pivoting axle (a forklift's steer axle hangs on one pin in its middle):
    /// while the frame rolls less than <see cref="pivotStop"/> degrees against the axle, both wheels stay down
    /// and carry the same load, so the axle holds the frame up at its middle only. Set on both wheels.</summary>
    public WheelCollider? pivotPartner;
    /// <summary>How far the frame rolls against a pivoting axle before the axle's stop takes hold, degrees.</summary>
    public float pivotStop = 4f;
    /// <summary>Standing, the tyre holds what this wheel carries (its spring's load, loads on the body included)
    /// against the body as its ground point feels it, so a braked vehicle with its mass off the middle or a load
    /// strapped on neither creeps nor turns on the spot. Off, each wheel holds an equal share of the body's own
    /// mass, which the vehicles whose routes were set against that law still use.</summary>
    public bool holdByLoad;

    // state from the last step
    float omega;            // spin, rad/s
    float spinDeg;          // accumulated spin for the pose
    float travel = -1f;     // wheel centre below its rest point, world units
    float pivotShift;       // how far a pivoting axle's roll moves the wheel past its own travel
    bool slipping;
    WheelHit lastHit;
    bool grounded;

    public bool isGrounded => grounded;
    /// <summary>Spin in turns per minute.</summary>
    public float rpm => omega * 60f / (2f * MathF.PI);
    /// <summary>The mass this wheel carries: its suspension's push over gravity, with whatever rests on or is
    /// fixed to the body; 0 in the air.</summary>
    public float sprungMass { get; private set; }
    const float SprungEase = 0.5f;
    /// <summary>Ground speed below which a wheel holds as standing, and the band over which rolling takes over.</summary>
    const float HoldBelow = 0.3f, HoldBlend = 0.2f;

    internal override bool HasShape => false;
    internal override Jitter2.Collision.Shapes.RigidBodyShape CreateShape(Vector3 scale) => throw new InvalidOperationException("a wheel has no solid shape");
    internal override int ShapeSignature(Vector3 scale) => 0;
    internal override Vector3 LocalCenter => center;

    internal void OnAttached() { travel = -1f; }

    public bool GetGroundHit(out WheelHit hit)
    {
        hit = lastHit;
        return grounded;
    }

    /// <summary>World pose of the visible wheel: centre moved by the suspension travel, turned by steering and spin.</summary>
    public void GetWorldPose(out Vector3 pos, out Quaternion quat)
    {
        var t = transform;
        var body = attachedRigidbody;
        var up = body != null ? body.transform.up : t.up;
        var top = t.TransformPoint(center);
        float tr = travel < 0f ? suspensionDistance * (1f - Mathf.Clamp01(suspensionSpring.targetPosition)) : travel + pivotShift;
        pos = top - up * tr;
        quat = Quaternion.Normalize(t.rotation * Quat.AngleAxis(steerAngle, Vector3.UnitY) * Quat.AngleAxis(spinDeg, Vector3.UnitX));
    }

    internal struct Contact
    {
        public bool hit;
        /// <summary>Ground distance from the wheel's top, after a pivoting axle has rolled.</summary>
        public float dist;
        /// <summary>Compression rate shared by a pivoting pair, or NaN for the wheel's own.</summary>
        public float rate;
        public RaycastHit ray;
        public Vector3 top, up;
        public Quaternion rot;
    }

    static Vector3 PointVelocity(PhysicsWorld.BodyRec b, Vector3 p)
    {
        var j = b.J;
        if (!j.IsActive && j.MotionType == Jitter2.Dynamics.MotionType.Dynamic) return Vector3.Zero;
        return (Vector3)j.Velocity + Vector3.Cross(j.AngularVelocity, p - (Vector3)j.Position);
    }

    internal Contact Probe(PhysicsWorld w, PhysicsWorld.BodyRec b)
    {
        var c = new Contact();
        var rb = b.Body!;
        // from the body's pose inside the step (the transform shows it only after the step)
        var r = rec!;
        Quaternion rot = b.J.Orientation;
        Vector3 origin = (Vector3)b.J.Position - rot.Rotate(b.Com);
        c.up = rot.Rotate(Vector3.UnitY);
        c.top = origin + rot.Rotate(r.RelPos + r.RelRot.Rotate(center * transform.lossyScale));
        c.rot = Quaternion.Normalize(rot * r.RelRot);
        float len = MathF.Max(0f, suspensionDistance) + MathF.Max(0.01f, radius);
        int mask = w.CollidingMask(gameObject.layer);
        // a pivoting wheel reaches further: the axle can swing it down toward ground the frame has rolled from
        c.hit = w.Raycast(c.top, -c.up, out c.ray, len + PivotReach(), mask, QueryTriggerInteraction.Ignore, rb);
        c.dist = c.hit ? c.ray.distance : float.PositiveInfinity;
        c.hit &= c.dist <= len;
        c.rate = float.NaN;
        return c;
    }

    float ProbeLength => MathF.Max(0f, suspensionDistance) + MathF.Max(0.01f, radius);

    /// <summary>How far the axle's roll can move this wheel up or down against the frame.</summary>
    float PivotReach()
    {
        if (pivotPartner == null || pivotPartner == this) return 0f;
        float halfTrack = 0.5f * Vector3.Distance(transform.position, pivotPartner.transform.position);
        return halfTrack * MathF.Tan(Math.Clamp(pivotStop, 0f, 45f) * Mathf.Deg2Rad);
    }

    /// <summary>Rolls a pivoting axle to where both its wheels meet the ground, up to its stop: within the
    /// stop both wheels see the same distance and compression rate, so they push alike and put no roll on
    /// the frame; beyond it the difference is left to the springs, as on a rigid axle.</summary>
    internal static void PivotAxle(PhysicsWorld.BodyRec b, WheelCollider a, ref Contact ca, WheelCollider z, ref Contact cz)
    {
        float reach = a.PivotReach();
        if (reach <= 0f || (float.IsPositiveInfinity(ca.dist) && float.IsPositiveInfinity(cz.dist))) return;
        float raw = float.IsPositiveInfinity(ca.dist) ? float.PositiveInfinity
                  : float.IsPositiveInfinity(cz.dist) ? float.NegativeInfinity
                  : 0.5f * (ca.dist - cz.dist);
        float roll = Math.Clamp(raw, -reach, reach);
        ca.dist -= roll;
        cz.dist += roll;
        ca.hit = ca.dist <= a.ProbeLength;
        cz.hit = cz.dist <= z.ProbeLength;
        if (ca.hit && cz.hit && MathF.Abs(raw) < reach)
        {
            float ra = -Vector3.Dot(GroundRelativeVelocity(b, ca.ray), ca.up);
            float rz = -Vector3.Dot(GroundRelativeVelocity(b, cz.ray), cz.up);
            ca.rate = cz.rate = 0.5f * (ra + rz);
        }
    }

    static Vector3 GroundRelativeVelocity(PhysicsWorld.BodyRec b, in RaycastHit hit)
    {
        Vector3 v = PointVelocity(b, hit.point);
        var ground = hit.collider?.attachedRigidbody;
        if (ground?.rec != null) v -= PointVelocity(ground.rec, hit.point);
        return v;
    }

    /// <summary>The mass a push along <paramref name="dir"/> at <paramref name="arm"/> from the centre of mass
    /// meets: the body's mass, less what the push spends turning it.</summary>
    static float PointMass(PhysicsWorld.BodyRec b, Vector3 arm, Vector3 dir)
    {
        var turn = Vector3.Cross(arm, dir);
        Vector3 spin = Jitter2.LinearMath.JVector.Transform(turn, b.J.Data.InverseInertiaWorld);
        return 1f / (1f / MathF.Max(b.Body!.mass, 1e-3f) + MathF.Max(0f, Vector3.Dot(turn, spin)));
    }

    /// <summary>One step of suspension and tyre, as velocity changes of the body.</summary>
    internal void Simulate(PhysicsWorld w, PhysicsWorld.BodyRec b, in Contact c, int groundedWheels, float carriedTotal, float dt, out Vector3 force, out Vector3 point, out Rigidbody? ground)
    {
        force = point = Vector3.Zero;
        ground = null;
        var rb = b.Body!;
        float r = MathF.Max(0.01f, radius);
        float susp = MathF.Max(0f, suspensionDistance);
        float inertia = MathF.Max(0.5f * MathF.Max(mass, 0.1f) * r * r, 1e-3f);
        float share = rb.mass / Math.Max(1, b.Wheels.Count);
        if (!c.hit)
        {
            grounded = false;
            sprungMass = 0f;
            travel = susp;
            pivotShift = 0f;
            lastHit = default;
            // a wheel in the air spins freely under its torques
            float acc = (motorTorque - wheelDampingRate * omega) / inertia;
            omega += acc * dt;
            if (brakeTorque > 0f) omega = Mathf.MoveTowards(omega, 0f, brakeTorque / inertia * dt);
            spinDeg = Mathf.WrapAngle360(spinDeg + omega * Mathf.Rad2Deg * dt);
            return;
        }
        bool wasGrounded = grounded;
        grounded = true;
        var hit = c.ray;
        var up = c.up;
        float dist = c.dist;
        travel = Math.Clamp(dist - r, 0f, susp);
        pivotShift = hit.distance - dist;
        float compression = susp - travel;
        var g = w.Gravity;
        point = hit.point + up * forceAppPointDistance;
        Vector3 v = GroundRelativeVelocity(b, hit);
        ground = hit.collider?.attachedRigidbody;
        float compressRate = float.IsNaN(c.rate) ? -Vector3.Dot(v, up) : c.rate;

        // suspension: the spring holds the wheel's share of the weight at the target position
        float weight = share * MathF.Max(0f, Vector3.Dot(-g, up));
        var sp = suspensionSpring;
        float fs = weight + sp.spring * (compression - Mathf.Clamp01(sp.targetPosition) * susp) + sp.damper * compressRate;
        float over = r - dist; // the wheel pressed into the ground: a hard stop
        if (over > 0f)
        {
            float k = share * (0.5f / dt) * (0.5f / dt);
            fs += k * over + share * (0.5f / dt) * MathF.Max(0f, compressRate);
        }
        fs = MathF.Max(0f, fs);
        float load = fs * MathF.Max(0f, Vector3.Dot(up, hit.normal));
        // what the spring carries, as mass: eased over a few sub-steps, as a stiff spring's push swings
        float gUp = Vector3.Dot(-g, up);
        float carries = gUp > 0.1f ? fs / gUp : share;
        sprungMass = wasGrounded ? sprungMass + (carries - sprungMass) * SprungEase : carries;

        // tyre frame on the ground
        var n = hit.normal;
        var steer = Quat.AngleAxis(steerAngle, Vector3.UnitY);
        var fwd = Vec.ProjectOnPlane((c.rot * steer).Rotate(Vector3.UnitZ), n);
        if (fwd.LengthSquared() < 1e-8f) fwd = Vector3.Cross(c.rot.Rotate(Vector3.UnitX), n); // wheel facing the ground
        fwd = Vector3.Normalize(fwd);
        var side = Vector3.Normalize(Vector3.Cross(n, fwd));
        float vl = Vector3.Dot(v, fwd), vs = Vector3.Dot(v, side);
        float gl = Vector3.Dot(g, fwd), gs = Vector3.Dot(g, side);
        // What would stop this wheel's part of the slip in one step. Rolling (and on wheels without
        // holdByLoad), an equal share of the body's mass. Standing, the tyres' grip on the spot: the body as the
        // ground point feels it (a push there, below the centre of mass, also rolls or pitches the body, so the
        // point gives way more than the mass alone says; sized by the mass, the hold overshot and chattered),
        // shared out as the wheels carry it, so a truck with its mass off the middle is not turned on the spot;
        // gravity's pull on all the wheel carries, a load strapped on or resting on the forks included; and the
        // part of the wheel's own spring push that lies along the ground.
        float even = rb.mass / Math.Max(1, groundedWheels);
        float standing = holdByLoad ? Mathf.Clamp01((HoldBelow - new Vector2(vl, vs).Length()) / HoldBlend) : 0f;
        float stickS, free;
        if (standing > 0f)
        {
            float part = carriedTotal > 1e-3f ? sprungMass / carriedTotal : 1f / Math.Max(1, groundedWheels);
            var arm = point - (Vector3)b.J.Position;
            float held = even + (sprungMass - even) * standing;
            float mS = even + (part * PointMass(b, arm, side) - even) * standing;
            float mF = even + (part * PointMass(b, arm, fwd) - even) * standing;
            stickS = -(mS * vs / dt + held * gs + standing * fs * Vector3.Dot(up, side));
            free = -(mF * vl / dt + held * gl + standing * fs * Vector3.Dot(up, fwd));
        }
        else
        {
            stickS = -even * (vs / dt + gs);
            free = -even * (vl / dt + gl);
        }

        // sideways: hold still at low speed, slip-angle grip when rolling
        float slipSide = vs / MathF.Max(MathF.Abs(vl), 1f);
        float peakS = sidewaysFriction.Peak * load;
        float heldS = Math.Clamp(stickS, -peakS, peakS);
        float curveS = -MathF.Sign(vs) * sidewaysFriction.Evaluate(slipSide) * load;
        float rolling = Mathf.Clamp01((MathF.Abs(vl) - 0.5f) / 2f);
        float rollS = MathF.Abs(curveS) < MathF.Abs(stickS) ? curveS : stickS;
        float fy = heldS + (rollS - heldS) * rolling;

        // along: motor pushes, brakes hold, the tyre slips when asked for more than its grip
        float drive = motorTorque / r;
        float brakeCap = MathF.Max(0f, brakeTorque) / r;
        float fx = drive;
        if (brakeCap > 0f) fx += Math.Clamp(free - drive, -brakeCap, brakeCap);
        fx -= wheelDampingRate * (vl / r) / r;
        float peakF = forwardFriction.Peak * load;
        float slipF = 0f;
        if (MathF.Abs(fx) <= peakF && !slipping)
        {
            omega = brakeCap > 0f && MathF.Abs(vl) < 0.05f && motorTorque == 0f ? 0f : vl / r;
        }
        else
        {
            // wheel spin or lock: the spin follows its own torques and the grip follows the slip
            if (!slipping) { slipping = true; omega = vl / r; }
            slipF = (omega * r - vl) / MathF.Max(MathF.Abs(vl), 1f);
            float grip = forwardFriction.Evaluate(slipF) * load;
            float want = fx;
            fx = Math.Clamp(want, -grip, grip);
            float spinAcc = (motorTorque - fx * r - wheelDampingRate * omega) / inertia;
            omega += spinAcc * dt;
            if (brakeTorque > 0f) omega = Mathf.MoveTowards(omega, 0f, brakeTorque / inertia * dt);
            if (MathF.Abs(want) <= grip * 0.95f || MathF.Abs(omega * r - vl) < 0.05f) { slipping = false; omega = vl / r; }
        }

        // both directions share one grip
        float peak = MathF.Max(peakF, peakS);
        float total = MathF.Sqrt(fx * fx + fy * fy);
        if (total > peak && total > 0f) { fx *= peak / total; fy *= peak / total; }

        force = up * fs + fwd * fx + side * fy;

        spinDeg = Mathf.WrapAngle360(spinDeg + omega * Mathf.Rad2Deg * dt);
        lastHit = new WheelHit
        {
            point = hit.point, normal = n, forwardDir = fwd, sidewaysDir = side, force = fs,
            forwardSlip = slipF, sidewaysSlip = slipSide, collider = hit.collider,
        };
    }
}

public sealed partial class PhysicsWorld
{
    WheelCollider.Contact[] contacts = new WheelCollider.Contact[8];

    /// <summary>Layers that the given layer touches.</summary>
    internal int CollidingMask(int layer) => ~layerIgnore[layer] & Physics.DefaultRaycastLayers;

    readonly List<(Vector3 force, Vector3 point, Rigidbody? ground)> wheelForces = new();

    /// <summary>Suspension and tyres act in every sub-step; all wheels of a body see the same state, then push together.</summary>
    void StepWheels(float dt)
    {
        foreach (var b in bodies)
        {
            if (b.Wheels.Count == 0 || b.Kinematic) continue;
            bool asleep = !b.J.IsActive;
            if (asleep)
            {
                bool wants = false;
                foreach (var wh in b.Wheels) if (wh.motorTorque != 0f) { wants = true; break; }
                if (!wants) continue;
                b.J.SetActivationState(true);
            }
            if (contacts.Length < b.Wheels.Count) contacts = new WheelCollider.Contact[b.Wheels.Count * 2];
            for (int i = 0; i < b.Wheels.Count; i++) contacts[i] = b.Wheels[i].Probe(this, b);
            for (int i = 0; i < b.Wheels.Count; i++)
            {
                var partner = b.Wheels[i].pivotPartner;
                if (partner == null) continue;
                int j = b.Wheels.IndexOf(partner);
                if (j > i) WheelCollider.PivotAxle(b, b.Wheels[i], ref contacts[i], partner, ref contacts[j]);
            }
            int groundedCount = 0;
            for (int i = 0; i < b.Wheels.Count; i++) if (contacts[i].hit) groundedCount++;
            // what the wheels carried at the last sub-step, shared out by each wheel's part of it
            float carried = 0f;
            for (int i = 0; i < b.Wheels.Count; i++) if (contacts[i].hit) carried += b.Wheels[i].sprungMass;
            wheelForces.Clear();
            for (int i = 0; i < b.Wheels.Count; i++)
            {
                b.Wheels[i].Simulate(this, b, contacts[i], groundedCount, carried, dt, out var f, out var p, out var ground);
                wheelForces.Add((f, p, ground));
            }
            Vector3 com = b.J.Position;
            foreach (var (f, p, ground) in wheelForces)
            {
                if (f == Vector3.Zero) continue;
                ApplyImpulse(b, f * dt, Vector3.Cross(p - com, f) * dt);
                if (ground?.rec != null && !ground.isKinematic && ground.rec.J.MotionType == Jitter2.Dynamics.MotionType.Dynamic)
                    ApplyImpulse(ground.rec, -f * dt, Vector3.Cross(p - (Vector3)ground.rec.J.Position, -f) * dt);
            }
        }
    }
}

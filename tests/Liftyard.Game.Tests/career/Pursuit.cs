using Liftyard.Engine;
using Liftyard.Engine.Headless;

namespace Liftyard.Game.Tests.career;

/// <summary>What the level pilots share: walking the worker to a cab step with W/A/S/D, and following a route of way
/// points by pure pursuit with the registry axes "Vertical" and "Horizontal". The pursuit steers on the truck's fixed
/// axle, which rolls where it points whichever way the truck goes, and the truck's steered axle is
/// <see cref="WheelBase"/> behind it; it brakes to a stop with the truck's origin at the last point.</summary>
sealed class Pursuit
{
    readonly HeadlessSession s;
    readonly Runtime rt;
    readonly Transform truck;
    readonly Func<float> forward;
    readonly float maxSteerAngle;
    /// <summary>The fixed axle's distance ahead of the truck's origin, and the distance to the steered axle.</summary>
    public float FrontAxle, WheelBase;
    /// <summary>The shortest look-ahead (it grows with speed up to 3 m) and the slowest speed in a sharp turn.</summary>
    public float LookMin = 1.4f, TurnSpeed = 0.6f;

    public Pursuit(HeadlessSession session, Transform truck, Func<float> forwardSpeed, float maxSteerAngle, float frontAxle, float wheelBase)
    {
        s = session; rt = session.Runtime; this.truck = truck; forward = forwardSpeed;
        this.maxSteerAngle = maxSteerAngle; FrontAxle = frontAxle; WheelBase = wheelBase;
    }

    static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
    Vector2 Origin => Flat(truck.position);
    Vector2 Heading => Vector2.Normalize(Flat(truck.forward));

    /// <summary>Walks the worker with W/A/S/D toward the point until <paramref name="arrived"/> holds (or 15 s pass).</summary>
    public static void WalkTo(HeadlessSession s, GameObject worker, Func<Vector3> point, Func<bool> arrived)
    {
        var rt = s.Runtime;
        var keys = new[] { KeyCode.W, KeyCode.S, KeyCode.A, KeyCode.D };
        for (int i = 0; i < 900 && !arrived(); i++)
        {
            var step = point() - worker.transform.position;
            float ahead = Vector3.Dot(step, worker.transform.forward), right = Vector3.Dot(step, worker.transform.right);
            rt.Input.SetKey(KeyCode.W, ahead > 0.1f);
            rt.Input.SetKey(KeyCode.S, ahead < -0.1f);
            rt.Input.SetKey(KeyCode.D, right > 0.1f);
            rt.Input.SetKey(KeyCode.A, right < -0.1f);
            s.Step();
        }
        foreach (var k in keys) rt.Input.SetKey(k, false);
    }

    /// <summary>Drives through the points, forward or in reverse at up to <paramref name="topSpeed"/>; <paramref name="eachFrame"/>
    /// runs before every step (a mast worked on the way); <paramref name="log"/> goes into the failure message.</summary>
    public void Follow(bool reverse, float topSpeed, List<Vector2> points, Func<string> log, Action? eachFrame = null)
    {
        var path = new List<Vector2> { Origin };
        path.AddRange(points);
        int seg = 0;
        float dir = reverse ? -1f : 1f;
        for (int frame = 0; ; frame++)
        {
            if (frame > 60 * 120)
                throw new TimeoutException($"the truck did not reach {points[^1]} (at {truck.position}, yaw {truck.eulerAngles.Y:F0}, moving {forward():F2} m/s, steer {rt.Registry.GetAxis("Horizontal"):F2})\n{log()}");
            var o = Origin;
            var p = o + Heading * FrontAxle;
            // move on to the next leg once the axle has passed the end of this one
            while (seg < path.Count - 2 && Along(path[seg], path[seg + 1], p) >= 1f) seg++;

            // how far the origin still has to go: along the last leg once it is on it, else the rest of the route
            float remaining;
            var endDir = Vector2.Normalize(path[^1] - path[^2]);
            if (seg == path.Count - 2) remaining = Vector2.Dot(path[^1] - o, endDir);
            else
            {
                remaining = Vector2.Distance(Project(path[seg], path[seg + 1], p), path[seg + 1]);
                for (int k = seg + 1; k < path.Count - 1; k++) remaining += Vector2.Distance(path[k], path[k + 1]);
            }
            if (remaining <= 0.02f) break;

            float speed = MathF.Abs(forward());
            float look = Math.Clamp(LookMin + speed * 0.8f, LookMin, 3f);
            var target = Ahead(path, seg, p, look);
            var travel = Heading * dir;
            var toTarget = target - p;
            float alpha = SignedAngle(travel, toTarget);
            float kappa = 2f * MathF.Sin(alpha * MathF.PI / 180f) / MathF.Max(toTarget.Length(), 0.3f);
            float delta = MathF.Atan(kappa * WheelBase) * 180f / MathF.PI;
            float steer = Math.Clamp(delta / maxSteerAngle, -1f, 1f) * dir;
            rt.Registry.ForceAxis("Horizontal", steer);

            float want = MathF.Min(topSpeed, 0.25f + remaining * 0.8f);
            want = MathF.Min(want, MathF.Max(TurnSpeed, topSpeed * (1f - MathF.Abs(alpha) / 70f)));
            float throttle = Math.Clamp((want * dir - forward()) * 0.9f, -0.7f, 0.7f);
            rt.Registry.ForceAxis("Vertical", throttle);
            eachFrame?.Invoke();
            s.Step();
        }
        rt.Registry.ForceAxis("Vertical", 0f);
        rt.Registry.ForceAxis("Horizontal", 0f);
        s.RunUntil(() => MathF.Abs(forward()) < 0.02f, 600, "the truck stopping");
        s.Step(10);
    }

    internal static float Along(Vector2 a, Vector2 b, Vector2 p)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        return len2 < 1e-6f ? 1f : Vector2.Dot(p - a, ab) / len2;
    }

    internal static Vector2 Project(Vector2 a, Vector2 b, Vector2 p) => a + (b - a) * Math.Clamp(Along(a, b, p), 0f, 1f);

    /// <summary>The point <paramref name="distance"/> further along the route from the axle's place on it; past the
    /// end the last leg carries on straight, so the truck lines up with it.</summary>
    internal static Vector2 Ahead(List<Vector2> path, int seg, Vector2 p, float distance)
    {
        var at = Project(path[seg], path[seg + 1], p);
        for (int k = seg; k < path.Count - 1; k++)
        {
            float left = Vector2.Distance(at, path[k + 1]);
            if (distance <= left || k == path.Count - 2)
            {
                var d = Vector2.Normalize(path[k + 1] - path[k]);
                return at + d * distance;
            }
            distance -= left;
            at = path[k + 1];
        }
        return path[^1];
    }

    /// <summary>Degrees from <paramref name="from"/> to <paramref name="to"/>, positive clockwise seen from above
    /// (toward +x from +z), the way a positive steer turns the truck.</summary>
    internal static float SignedAngle(Vector2 from, Vector2 to)
    {
        float a = MathF.Atan2(from.X, from.Y), b = MathF.Atan2(to.X, to.Y);
        return Mathf.DeltaAngle(a * 180f / MathF.PI, b * 180f / MathF.PI);
    }
}

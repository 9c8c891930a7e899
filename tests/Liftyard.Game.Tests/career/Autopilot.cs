using System.Globalization;
using Liftyard.Engine;
using Liftyard.Engine.Headless;

namespace Liftyard.Game.Tests.career;

/// <summary>Drives a level's forklift through the real controls: the walking keys to the cab step, E to get in
/// and start, the registry axes "Vertical" and "Horizontal" for gas, brake and steering, and the registry
/// buttons "Up" and "Down" for the mast, the same the keyboard and the on-screen widgets publish. It follows a
/// route written as text, one step per ';':
/// <c>walk</c> (to the cab step, get in, start the engine), <c>forks H</c> (the blades to H metres above the
/// floor; 0 = right down), <c>drive V x,z x,z ...</c> and <c>back V x,z ...</c> (forward or in reverse at up to
/// V m/s, the truck's origin through the points, stopping at the last).</summary>
sealed class Autopilot
{
    const float FrontAxle = 0.55f;    // the fixed (front) axle ahead of the truck's origin
    const float WheelBase = 1.5f;

    readonly HeadlessSession s;
    readonly Runtime rt;
    readonly Forklift_01 f;
    readonly GameObject worker;
    public readonly List<string> Trace = new();
    /// <summary>Pallets whose places go into the trace after every step.</summary>
    public readonly List<Transform> Watch = new();

    public Autopilot(HeadlessSession session, Forklift_01 truck, GameObject walker)
    {
        s = session; rt = session.Runtime; f = truck; worker = walker;
    }

    Transform T => f.transform;
    static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
    Vector2 Origin => Flat(T.position);
    Vector2 Heading => Vector2.Normalize(Flat(T.forward));
    float Forward => Vector3.Dot(f.rb!.velocity, T.forward);
    /// <summary>The height of the ground the truck works on (fork heights count from it; 0 in the halls).</summary>
    public float Floor;
    public float ForkHeight => f.RotateForkL!.position.Y - Floor;

    public void Run(string route)
    {
        foreach (var raw in route.Split(';'))
        {
            var step = raw.Trim();
            if (step.Length == 0) continue;
            var parts = step.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            switch (parts[0])
            {
                case "walk": WalkIn(); break;
                case "forks": Forks(Num(parts[1])); break;
                case "drive": Follow(false, Num(parts[1]), parts.Skip(2).Select(Point).ToList()); break;
                case "back": Follow(true, Num(parts[1]), parts.Skip(2).Select(Point).ToList()); break;
                default: throw new ArgumentException($"route step '{step}' is not one the autopilot knows");
            }
            Note(step);
        }
    }

    static float Num(string t) => float.Parse(t, CultureInfo.InvariantCulture);
    static Vector2 Point(string t)
    {
        var xy = t.Split(',');
        return new Vector2(Num(xy[0]), Num(xy[1]));
    }

    void Note(string what) => Trace.Add($"{s.FramesRun,6} {what}: truck {T.position:F2} yaw {T.eulerAngles.Y:F0} forks {ForkHeight:F2}"
        + string.Concat(Watch.Select(w => $" {w.gameObject.name} {w.position:F2}")));
    public string Log => string.Join("\n", Trace);

    /// <summary>Walks with W/A/S/D to the cab step on the driver's left, gets in with E and starts the engine with E.</summary>
    void WalkIn()
    {
        var keys = new[] { KeyCode.W, KeyCode.S, KeyCode.A, KeyCode.D };
        for (int i = 0; i < 900 && !f.canEnter; i++)
        {
            var step = f.transform.TransformPoint(new Vector3(-1.05f, -0.48f, -0.3f)) - worker.transform.position;
            float ahead = Vector3.Dot(step, worker.transform.forward), right = Vector3.Dot(step, worker.transform.right);
            rt.Input.SetKey(KeyCode.W, ahead > 0.1f);
            rt.Input.SetKey(KeyCode.S, ahead < -0.1f);
            rt.Input.SetKey(KeyCode.D, right > 0.1f);
            rt.Input.SetKey(KeyCode.A, right < -0.1f);
            s.Step();
        }
        foreach (var k in keys) rt.Input.SetKey(k, false);
        if (!f.canEnter) throw new TimeoutException($"the worker did not reach the cab step: worker {worker.transform.position}, truck {T.position}");
        s.Step(2);
        rt.Input.TapKey(KeyCode.E);
        s.RunUntil(() => f.enter, 30, "getting in");
        s.Step(20);
        rt.Input.TapKey(KeyCode.E);
        s.RunUntil(() => f.motor!.isPlaying, 600, "the engine running");
    }

    /// <summary>Holds LIFT + or LIFT - until the blades reach the height; 0 or less lowers until they stop.</summary>
    void Forks(float height)
    {
        if (height <= 0f)
        {
            rt.Registry.Force("Down", true);
            float last = ForkHeight; int still = 0;
            for (int i = 0; i < 1200 && still < 15; i++)
            {
                s.Step();
                still = MathF.Abs(ForkHeight - last) < 0.0005f ? still + 1 : 0;
                last = ForkHeight;
            }
        }
        else if (ForkHeight < height)
        {
            // a press the mast does not answer within two seconds is let go and pressed again
            for (int attempt = 0; ; attempt++)
            {
                rt.Registry.Force("Up", true);
                float from = ForkHeight;
                int frames = 0;
                while (ForkHeight < height && frames < 1200 && (frames < 120 || ForkHeight > from + 0.01f)) { s.Step(); frames++; }
                if (ForkHeight >= height) break;
                rt.Registry.Force("Up", null);
                if (attempt == 3 || frames >= 1200)
                    throw new TimeoutException($"the forks did not rise to {height} (at {ForkHeight:F3}, engine {f.EngineOn}, in the cab {f.enter}, first stage {f.loader1!.localPosition.Z:F4}, second {f.loader!.localPosition.Z:F4})\n{Log}");
                Trace.Add($"{s.FramesRun,6} the mast did not answer LIFT +: pressed again");
                s.Step(5);
            }
        }
        else
        {
            rt.Registry.Force("Down", true);
            s.RunUntil(() => ForkHeight <= height, 1200, $"the forks lowering to {height}");
        }
        rt.Registry.Force("Up", null);
        rt.Registry.Force("Down", null);
        s.Step(10);
    }

    /// <summary>Pure pursuit on the front axle, which rolls where it points whichever way the truck goes, toward a
    /// point ahead on the route; it brakes to a stop with its origin at the last point.</summary>
    void Follow(bool reverse, float topSpeed, List<Vector2> points)
    {
        var path = new List<Vector2> { Origin };
        path.AddRange(points);
        int seg = 0;
        float dir = reverse ? -1f : 1f;
        for (int frame = 0; ; frame++)
        {
            if (frame > 60 * 120) throw new TimeoutException($"the truck did not reach {points[^1]} (at {T.position})\n{Log}");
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

            float speed = MathF.Abs(Forward);
            float look = Math.Clamp(1.4f + speed * 0.8f, 1.4f, 3f);
            var target = Ahead(path, seg, p, look);
            var travel = Heading * dir;
            var toTarget = target - p;
            float alpha = SignedAngle(travel, toTarget);
            float kappa = 2f * MathF.Sin(alpha * MathF.PI / 180f) / MathF.Max(toTarget.Length(), 0.3f);
            float delta = MathF.Atan(kappa * WheelBase) * 180f / MathF.PI;
            float steer = Math.Clamp(delta / f.maxSteerAngle, -1f, 1f) * dir;
            rt.Registry.ForceAxis("Horizontal", steer);

            float want = MathF.Min(topSpeed, 0.25f + remaining * 0.8f);
            want = MathF.Min(want, MathF.Max(0.6f, topSpeed * (1f - MathF.Abs(alpha) / 70f)));
            float throttle = Math.Clamp((want * dir - Forward) * 0.9f, -0.7f, 0.7f);
            rt.Registry.ForceAxis("Vertical", throttle);
            s.Step();
        }
        rt.Registry.ForceAxis("Vertical", 0f);
        rt.Registry.ForceAxis("Horizontal", 0f);
        s.RunUntil(() => MathF.Abs(Forward) < 0.02f, 600, "the truck stopping");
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

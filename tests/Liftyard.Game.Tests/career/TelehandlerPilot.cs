using System.Globalization;
using Liftyard.Engine;
using Liftyard.Engine.Headless;

namespace Liftyard.Game.Tests.career;

/// <summary>Drives a level's telehandler through the real controls: the walking keys to the cab step, E to get in
/// and E to start, the registry axes "Vertical" and "Horizontal" for the pedals and the front-wheel steering, and
/// the registry buttons "Up1" / "Down1" (boom up and down) and "Up" / "Down" (boom out and in), the same the
/// keyboard and the on-screen widgets publish. It follows a route written as text, one step per ';':
/// <c>walk</c> (to the cab step, get in, start the engine);
/// <c>forks H</c> (raise or lower the boom until the underside of the blades is H metres above the ground the
/// truck stands on, or the boom is at its stop; <c>forks 0</c> puts them at pocket height, 3 cm off the ground);
/// <c>out L</c> (run the boom out or draw it in to L metres of its 5.1 m stroke; drawing in holds the load on
/// the forks);
/// <c>drive V x,z x,z ...</c> and <c>back V x,z ...</c> (forward or in reverse at up to V m/s, the truck's origin
/// through the points, stopping at the last); <c>wait S</c> (stand still S seconds).
/// With the boom drawn in and low the blades' heel is 3.4 m ahead of the origin, so a pallet taken to the heel
/// rides with its centre about 4.05 m ahead and 0.2 m to the right of the origin (the boom sits right of the cab).
/// Raising the boom draws the forks back a little: at 20 degrees they are 0.4 m nearer.</summary>
sealed class TelehandlerPilot
{
    const float FixedAxle = -1.45f;   // the rear axle: the front wheels steer
    const float WheelBase = 2.9f;
    /// <summary>Where a load on the forks rides, in the truck's axes with the boom drawn in and low.</summary>
    public static readonly Vector2 LoadOffset = new(0.2f, 4.05f);

    readonly HeadlessSession s;
    readonly Runtime rt;
    readonly Forklift_Telehandler f;
    readonly GameObject worker;
    readonly ForkHeightReadout height;
    public readonly List<string> Trace = new();
    /// <summary>Pallets whose places go into the trace after every step.</summary>
    public readonly List<Transform> Watch = new();
    /// <summary>When it holds between two steps the rest of the route is left out (a level that has ended).</summary>
    public Func<bool>? Done;
    bool Ended => Done?.Invoke() == true;

    public TelehandlerPilot(HeadlessSession session, Forklift_Telehandler truck, GameObject walker)
    {
        s = session; rt = session.Runtime; f = truck; worker = walker;
        height = truck.GetComponent<ForkHeightReadout>() ?? throw new ArgumentException("the telehandler has no fork height read-out");
    }

    Transform T => f.transform;
    static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
    Vector2 Origin => Flat(T.position);
    Vector2 Heading => Vector2.Normalize(Flat(T.forward));
    float Forward => Vector3.Dot(f.rb!.velocity, T.forward);
    /// <summary>The blades' underside above the ground under the wheels, metres (what the cab's read-out shows).</summary>
    public float ForkHeight => ForkHeightReadout.Height(T.InverseTransformPoint(height.fork!.position).Y, height.groundY, height.bladeHalfThickness);
    /// <summary>How far the boom is run out, metres of its stroke.</summary>
    public float Stroke => f.Brat1!.localPosition.Z - Forklift_Telehandler.FirstIn + f.Brat2!.localPosition.Z - Forklift_Telehandler.SecondIn;

    public void Run(string route)
    {
        foreach (var raw in route.Split(';'))
        {
            var step = raw.Trim();
            if (step.Length == 0) continue;
            if (Ended) { Trace.Add($"{s.FramesRun,6} done before '{step}'"); return; }
            var parts = step.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            switch (parts[0])
            {
                case "walk": WalkIn(); break;
                case "forks": Forks(Num(parts[1])); break;
                case "out": Out(Num(parts[1])); break;
                case "drive": Follow(false, Num(parts[1]), parts.Skip(2).Select(Point).ToList()); break;
                case "back": Follow(true, Num(parts[1]), parts.Skip(2).Select(Point).ToList()); break;
                case "wait": s.Step((int)(Num(parts[1]) * 60)); break;
                default: throw new ArgumentException($"route step '{step}' is not one the telehandler pilot knows");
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

    void Note(string what) => Trace.Add($"{s.FramesRun,6} {what}: truck {T.position:F2} yaw {T.eulerAngles.Y:F0} forks {ForkHeight:F2} boom {f.boomAngle:F1} out {Stroke:F2}"
        + string.Concat(Watch.Select(w => $" {w.gameObject.name} {w.position:F2}")));
    public string Log => string.Join("\n", Trace);

    /// <summary>Walks with W/A/S/D to the cab step on the driver's left, gets in with E and starts the engine with E.</summary>
    void WalkIn()
    {
        Pursuit.WalkTo(s, worker, () => f.transform.TransformPoint(new Vector3(-1.6f, -0.58f, 0.1f)), () => f.canEnter);
        if (!f.canEnter) throw new TimeoutException($"the worker did not reach the cab step: worker {worker.transform.position}, truck {T.position}");
        s.Step(2);
        rt.Input.TapKey(KeyCode.E);
        s.RunUntil(() => f.enter, 30, "getting in");
        s.Step(20);
        rt.Input.TapKey(KeyCode.E);
        s.RunUntil(() => f.EngineOn && !(f.start?.isPlaying ?? false), 600, "the engine starting");
        s.Step(5);
    }

    /// <summary>Holds BOOM UP or BOOM DN until the blades reach the height; the last few centimetres in short
    /// taps, as a driver feathers the lever.</summary>
    void Forks(float h)
    {
        if (h <= 0f) h = 0.03f;
        bool up = ForkHeight < h;
        string button = up ? "Up1" : "Down1";
        bool Reached() => up ? ForkHeight >= h : ForkHeight <= h;
        bool AtStop() => up ? f.boomAngle >= f.boomMax : f.boomAngle <= f.boomMin;
        for (int i = 0; i < 60 * 20 && !Reached() && !AtStop() && !Ended; i++)
        {
            // a tap moves the forks one frame's worth; near the mark, wait a frame between taps
            bool near = MathF.Abs(ForkHeight - h) < 0.12f;
            rt.Registry.Force(button, !near || i % 3 == 0 ? true : null);
            s.Step();
        }
        rt.Registry.Force(button, null);
        if (!Reached() && AtStop()) Trace.Add($"{s.FramesRun,6} the boom is at its stop short of {h} m");
        else if (!Reached() && !Ended) throw new TimeoutException($"the forks did not reach {h} m (at {ForkHeight:F3}, boom {f.boomAngle:F1})\n{Log}");
        s.Step(10);
    }

    /// <summary>Holds BOOM OUT or BOOM IN until the boom's stroke is at the length (0 = drawn right in).</summary>
    void Out(float length)
    {
        bool outward = Stroke < length;
        string button = outward ? "Up" : "Down";
        float total = Forklift_Telehandler.FirstOut - Forklift_Telehandler.FirstIn + Forklift_Telehandler.SecondOut - Forklift_Telehandler.SecondIn;
        length = Math.Clamp(length, 0.005f, total - 0.005f);
        rt.Registry.Force(button, true);
        s.RunUntil(() => (outward ? Stroke >= length : Stroke <= length) || Ended, 60 * 40, $"the boom running {(outward ? "out" : "in")} to {length} m\n{Log}");
        rt.Registry.Force(button, null);
        s.Step(10);
    }

    /// <summary>Pure pursuit on the rear axle, the fixed one, toward a point ahead on the route; the front wheels
    /// steer. It brakes to a stop with its origin at the last point.</summary>
    void Follow(bool reverse, float topSpeed, List<Vector2> points)
    {
        var path = new List<Vector2> { Origin };
        path.AddRange(points);
        int seg = 0;
        float dir = reverse ? -1f : 1f;
        for (int frame = 0; ; frame++)
        {
            if (frame > 60 * 120) throw new TimeoutException($"the telehandler did not reach {points[^1]} (at {T.position})\n{Log}");
            var o = Origin;
            var p = o + Heading * FixedAxle;
            while (seg < path.Count - 2 && Along(path[seg], path[seg + 1], p) >= 1f) seg++;

            float remaining;
            var endDir = Vector2.Normalize(path[^1] - path[^2]);
            if (seg == path.Count - 2) remaining = Vector2.Dot(path[^1] - o, endDir);
            else
            {
                remaining = Vector2.Distance(Project(path[seg], path[seg + 1], p), path[seg + 1]);
                for (int k = seg + 1; k < path.Count - 1; k++) remaining += Vector2.Distance(path[k], path[k + 1]);
            }
            if (remaining <= 0.02f || Ended) break;

            float speed = MathF.Abs(Forward);
            float look = Math.Clamp(2.2f + speed * 0.8f, 2.2f, 4.5f);
            var target = Ahead(path, seg, p, look);
            var travel = Heading * dir;
            var toTarget = target - p;
            float alpha = SignedAngle(travel, toTarget);
            float kappa = 2f * MathF.Sin(alpha * MathF.PI / 180f) / MathF.Max(toTarget.Length(), 0.3f);
            float delta = MathF.Atan(kappa * WheelBase) * 180f / MathF.PI;
            float steer = Math.Clamp(delta / f.maxSteerAngle, -1f, 1f) * dir;
            rt.Registry.ForceAxis("Horizontal", steer);

            float want = MathF.Min(topSpeed, 0.25f + remaining * 0.6f);
            want = MathF.Min(want, MathF.Max(0.6f, topSpeed * (1f - MathF.Abs(alpha) / 60f)));
            float throttle = Math.Clamp((want * dir - Forward) * 0.8f, -0.7f, 0.7f);
            rt.Registry.ForceAxis("Vertical", throttle);
            s.Step();
        }
        rt.Registry.ForceAxis("Vertical", 0f);
        rt.Registry.ForceAxis("Horizontal", 0f);
        s.RunUntil(() => MathF.Abs(Forward) < 0.02f || Ended, 600, "the telehandler stopping");
        s.Step(10);
    }

    static float Along(Vector2 a, Vector2 b, Vector2 p)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        return len2 < 1e-6f ? 1f : Vector2.Dot(p - a, ab) / len2;
    }

    static Vector2 Project(Vector2 a, Vector2 b, Vector2 p) => a + (b - a) * Math.Clamp(Along(a, b, p), 0f, 1f);

    /// <summary>The point <paramref name="distance"/> further along the route from the axle's place on it; past the
    /// end the last leg carries on straight, so the truck lines up with it.</summary>
    static Vector2 Ahead(List<Vector2> path, int seg, Vector2 p, float distance)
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

    /// <summary>Degrees from <paramref name="from"/> to <paramref name="to"/>, positive clockwise seen from above.</summary>
    static float SignedAngle(Vector2 from, Vector2 to)
    {
        float a = MathF.Atan2(from.X, from.Y), b = MathF.Atan2(to.X, to.Y);
        return Mathf.DeltaAngle(a * 180f / MathF.PI, b * 180f / MathF.PI);
    }
}

using System.Globalization;
using Liftyard.Engine;
using Liftyard.Engine.Headless;

namespace Liftyard.Game.Tests.career;

/// <summary>Drives the reach truck through its real controls: the walking keys to the cab step, E to get in and
/// start, the registry axes "Vertical" and "Horizontal" for the drive and the steered rear wheel, and the registry
/// buttons the keyboard and the cab widgets publish: "Up" / "Down" for the mast, "RotateD" / "RotateU" to reach
/// the carriage out and draw it in (drawing in holds the load), "Left" / "Right" for the side shift. It follows a
/// route written as text, one step per ';':
/// <list type="bullet">
/// <item><c>walk</c>: to the cab step, get in, start.</item>
/// <item><c>forks H</c>: the blades' underside to H metres above the floor (0 = right down).</item>
/// <item><c>reach out</c> / <c>reach in</c>: the carriage fully out, or fully back with the load held.</item>
/// <item><c>drive V x,z ...</c> / <c>back V x,z ...</c>: forward or in reverse at up to V m/s, the truck's origin
/// through the points, stopping at the last (for the open floor; the last leg should be straight for 3 m).</item>
/// <item><c>turn V Y [L]</c> / <c>turnback V Y [L]</c>: on full lock (or the share L of it), forward or in
/// reverse, until the truck faces the heading Y (degrees: 0 = +z, 90 = +x); the right-angle turn into or out of
/// a rack face in an aisle.</item>
/// <item><c>ahead V D</c>: D metres straight on along the heading (negative backs up), holding the heading.</item>
/// <item><c>to V C</c>: straight on or back along the heading until the origin's coordinate on the world axis
/// the truck faces (x facing east or west, z facing north or south) is C; lines the truck up at a rack face.</item>
/// <item><c>shift</c>: side-shifts the forks onto the pockets of the pallet ahead, as a driver lines up by eye.</item>
/// </list>
/// The route words are shared by every level played with this truck; keep them stable.</summary>
sealed class ReachTruckPilot
{
    /// <summary>The load wheels in the straddle legs: the fixed axle, ahead of the truck's origin.</summary>
    const float FrontAxle = 1.1f;
    const float WheelBase = 1.7f;
    /// <summary>The cab step on the driver's left, in the truck's own frame (where its entry zone is).</summary>
    internal static readonly Vector3 CabStep = new(-1.1f, -0.33f, -0.5f);
    /// <summary>How far ahead of the origin a pallet's centre is with the carriage reached out and the forks right in.</summary>
    internal const float ReachedDepth = 2.22f;

    readonly HeadlessSession s;
    readonly Runtime rt;
    readonly Forklift_Linde_R16 f;
    readonly GameObject worker;
    readonly Transform blade;
    readonly Pursuit pursuit;
    public readonly List<string> Trace = new();
    /// <summary>Pallets whose places go into the trace after every step.</summary>
    public readonly List<Transform> Watch = new();

    public ReachTruckPilot(HeadlessSession session, Forklift_Linde_R16 truck, GameObject walker)
    {
        s = session; rt = session.Runtime; f = truck; worker = walker;
        blade = f.furca!.Find("U/Forks/ForkL") ?? throw new ArgumentException("the reach truck has no left fork blade");
        // pure pursuit on the load-wheel axle, which rolls where it points whichever way the truck goes
        pursuit = new Pursuit(s, truck.transform, () => Forward, truck.maxSteerAngle, FrontAxle, WheelBase) { TurnSpeed = 0.5f };
    }

    /// <summary>Plays a route with the scene's reach truck ("/ReachTruck") and worker ("/FPS"), watching the task
    /// pallets; the steps go into <paramref name="trace"/>, also when it fails.</summary>
    public static void Drive(HeadlessSession s, string route, List<string> trace, string truck = "/ReachTruck")
    {
        var pilot = new ReachTruckPilot(s, GameObject.Find(truck)!.GetComponent<Forklift_Linde_R16>()!, GameObject.Find("/FPS")!);
        pilot.Watch.AddRange(EngineObject.FindObjectsOfType<Timerv3_pallet>().Select(c => c.transform));
        try { pilot.Run(route); }
        finally { trace.AddRange(pilot.Trace); }
    }

    Transform T => f.transform;
    static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
    Vector2 Origin => Flat(T.position);
    Vector2 Heading => Vector2.Normalize(Flat(T.forward));
    float Yaw => MathF.Atan2(T.forward.X, T.forward.Z) * 180f / MathF.PI;
    float Forward => Vector3.Dot(f.rb!.velocity, T.forward);
    /// <summary>The underside of the blades above the floor.</summary>
    public float ForkHeight => blade.position.Y - 0.02f;
    float ReachPos => f.RotateForkH!.localPosition.Z;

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
                case "reach" when parts.Length == 2 && parts[1] is "out" or "in": Reach(parts[1] == "out"); break;
                case "drive": pursuit.Follow(false, Num(parts[1]), parts.Skip(2).Select(Point).ToList(), () => Log); break;
                case "back": pursuit.Follow(true, Num(parts[1]), parts.Skip(2).Select(Point).ToList(), () => Log); break;
                case "turn": Turn(false, Num(parts[1]), Num(parts[2]), parts.Length > 3 ? Num(parts[3]) : 1f); break;
                case "turnback": Turn(true, Num(parts[1]), Num(parts[2]), parts.Length > 3 ? Num(parts[3]) : 1f); break;
                case "ahead": Ahead(Num(parts[1]), Num(parts[2])); break;
                case "to": To(Num(parts[1]), Num(parts[2])); break;
                case "shift": Shift(); break;
                default: throw new ArgumentException($"route step '{step}' is not one the reach-truck pilot knows");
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

    void Note(string what) => Trace.Add($"{s.FramesRun,6} {what}: truck {T.position:F2} yaw {Yaw:F1} forks {ForkHeight:F2} reach {ReachPos:F2}"
        + string.Concat(Watch.Select(w => $" {w.gameObject.name} {w.position:F2}")));
    string Log => string.Join("\n", Trace);

    /// <summary>Walks with W/A/S/D to the cab step on the left side, gets in with E and starts with E.</summary>
    void WalkIn()
    {
        Pursuit.WalkTo(s, worker, () => T.TransformPoint(CabStep), () => f.canEnter);
        if (!f.canEnter) throw new TimeoutException($"the worker did not reach the cab step: worker {worker.transform.position}, truck {T.position}");
        s.Step(2);
        rt.Input.TapKey(KeyCode.E);
        s.RunUntil(() => f.enter, 30, "getting in");
        s.Step(20);
        rt.Input.TapKey(KeyCode.E);
        s.RunUntil(() => f.EngineOn && !(f.start?.isPlaying ?? false), 600, "the truck starting");
        s.Step(5);
    }

    void Hold(string button, Func<bool> until, int maxFrames, string what)
    {
        rt.Registry.Force(button, true);
        try { s.RunUntil(until, maxFrames, what + "\n" + Log); }
        finally { rt.Registry.Force(button, null); }
        s.Step(3);
    }

    /// <summary>Holds LIFT + or LIFT - until the blades reach the height; 0 or less lowers until the mast stops.</summary>
    void Forks(float height)
    {
        if (height <= 0f)
        {
            rt.Registry.Force("Down", true);
            float last = ForkHeight; int still = 0;
            for (int i = 0; i < 2400 && still < 15; i++)
            {
                s.Step();
                still = MathF.Abs(ForkHeight - last) < 0.0005f ? still + 1 : 0;
                last = ForkHeight;
            }
            rt.Registry.Force("Down", null);
        }
        else if (ForkHeight < height) Hold("Up", () => ForkHeight >= height, 2400, $"the forks rising to {height} (at {ForkHeight:F3})");
        else Hold("Down", () => ForkHeight <= height, 2400, $"the forks lowering to {height} (at {ForkHeight:F3})");
        s.Step(10);
    }

    /// <summary>REACH OUT until the carriage stops at its front end, or REACH IN (which holds the load on the
    /// forks) until it is fully back.</summary>
    void Reach(bool outward)
    {
        if (outward) Hold("RotateD", () => ReachPos > Forklift_Linde_R16.ReachOut, 900, "the carriage reaching out");
        else Hold("RotateU", () => ReachPos < Forklift_Linde_R16.ReachIn, 900, "the carriage drawing in");
        s.Step(10);
    }

    /// <summary>Side-shifts until the blades are centred on the nearest pallet in front of the forks (within the
    /// shift's 0.1 m each way).</summary>
    void Shift()
    {
        var forks = f.furca!.Find("U/Forks")!;
        float Offset()
        {
            var mid = forks.position;
            var best = EngineObject.FindObjectsOfType<Pallet_detection>()
                .Select(p => p.transform)
                .Where(p => Vector3.Dot(p.position - mid, T.forward) is > 0f and < 2.5f && MathF.Abs(p.position.Y - ForkHeight) < 0.4f)
                .OrderBy(p => Vector3.Distance(p.position, mid)).FirstOrDefault();
            return best == null ? 0f : Vector3.Dot(best.position - mid, T.right);
        }
        float off = Offset();
        if (MathF.Abs(off) < 0.01f) return;
        string button = off > 0 ? "Right" : "Left";
        Hold(button, () => MathF.Abs(Offset()) < 0.01f || MathF.Sign(Offset()) != MathF.Sign(off), 600, "the side shift lining up");
        Trace.Add($"{s.FramesRun,6} side shift {button}: {off:F3} -> {Offset():F3}");
    }

    /// <summary>Full lock until the heading is reached, easing the lock over the last degrees.</summary>
    void Turn(bool reverse, float topSpeed, float yaw, float lockShare)
    {
        float dir = reverse ? -1f : 1f;
        var lo = new Vector2(float.MaxValue); var hi = new Vector2(float.MinValue);
        for (int frame = 0; ; frame++)
        {
            // how far the body's rear corners swing, for the trace
            foreach (var c in new[] { new Vector3(-0.62f, 0f, -1.12f), new Vector3(0.62f, 0f, -1.12f) })
            {
                var wc = Flat(T.TransformPoint(c));
                lo = Vector2.Min(lo, wc); hi = Vector2.Max(hi, wc);
            }
            if (frame > 60 * 60) throw new TimeoutException($"the truck did not come round to {yaw} (at {Yaw:F1}, {T.position})\n{Log}");
            float err = Mathf.DeltaAngle(Yaw, yaw);
            if (MathF.Abs(err) < 1.5f) break;
            // a positive steer turns the truck clockwise going forward, the other way backing
            rt.Registry.ForceAxis("Horizontal", Math.Clamp(err / 12f, -1f, 1f) * lockShare * dir);
            float want = MathF.Min(topSpeed, 0.15f + MathF.Abs(err) * 0.02f);
            rt.Registry.ForceAxis("Vertical", Math.Clamp((want * dir - Forward) * 0.9f, -0.7f, 0.7f));
            s.Step();
            if (frame % 120 == 119) Trace.Add($"{s.FramesRun,6}   turning: truck {T.position:F2} yaw {Yaw:F1} moving {Forward:F2}");
        }
        Stop();
        Trace.Add($"{s.FramesRun,6} the rear swept x {lo.X:F2}..{hi.X:F2}, z {lo.Y:F2}..{hi.Y:F2}");
    }

    /// <summary>Straight on or back along the heading until the origin's coordinate on the faced world axis is
    /// <paramref name="c"/>.</summary>
    void To(float topSpeed, float c)
    {
        var h = Heading;
        bool alongX = MathF.Abs(h.X) > MathF.Abs(h.Y);
        float now = alongX ? Origin.X : Origin.Y;
        float sign = alongX ? MathF.Sign(h.X) : MathF.Sign(h.Y);
        float d = (c - now) * sign;
        if (MathF.Abs(d) > 0.01f) Ahead(topSpeed, d);
    }

    /// <summary>Straight on along the heading for a distance, holding the heading.</summary>
    void Ahead(float topSpeed, float distance)
    {
        var from = Origin;
        var along = Heading;
        float yaw = Yaw;
        float dir = MathF.Sign(distance);
        for (int frame = 0; ; frame++)
        {
            if (frame > 60 * 60) throw new TimeoutException($"the truck did not go {distance} m on (at {T.position})\n{Log}");
            float remaining = (MathF.Abs(distance) - MathF.Abs(Vector2.Dot(Origin - from, along)));
            if (remaining <= 0.01f) break;
            float err = Mathf.DeltaAngle(Yaw, yaw);
            rt.Registry.ForceAxis("Horizontal", Math.Clamp(err / 10f, -0.3f, 0.3f) * dir);
            float want = MathF.Min(topSpeed, 0.12f + remaining * 0.8f);
            rt.Registry.ForceAxis("Vertical", Math.Clamp((want * dir - Forward) * 0.9f, -0.7f, 0.7f));
            s.Step();
        }
        Stop();
    }

    void Stop()
    {
        rt.Registry.ForceAxis("Vertical", 0f);
        rt.Registry.ForceAxis("Horizontal", 0f);
        s.RunUntil(() => MathF.Abs(Forward) < 0.02f, 600, "the truck stopping");
        s.Step(10);
    }
}

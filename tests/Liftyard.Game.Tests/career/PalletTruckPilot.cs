using System.Globalization;
using Liftyard.Engine;
using Liftyard.Engine.Headless;

namespace Liftyard.Game.Tests.career;

/// <summary>Drives a level's powered pallet truck through the real controls: the walking keys to the platform,
/// E to step on and E to switch on, the registry axes "Vertical" and "Horizontal" for the pedals and the tiller,
/// and the registry buttons "Up" and "Down" for the forks, the same the keyboard and the on-screen widgets
/// publish. It follows a route written as text, one step per ';':
/// <c>walk</c> (to the platform, step on, switch on), <c>forks up</c> / <c>forks down</c> (the short lift to its
/// top, where the forks carry, or right down, where they slide under a pallet), <c>drive V x,z x,z ...</c>
/// (power unit first) and <c>back V x,z ...</c> (forks first) at up to V m/s, the truck's origin through the
/// points, stopping at the last; <c>wait S</c> stands still for S seconds. A pallet on the forks sits 0.87 m
/// behind the origin, on the fork side.</summary>
sealed class PalletTruckPilot
{
    const float FixedAxle = -1.2f;    // the load rollers under the forks, behind the origin
    const float WheelBase = 1.25f;    // from the rollers to the steered drive wheel
    public const float LoadOffset = 0.87f;

    readonly HeadlessSession s;
    readonly Runtime rt;
    readonly Forklift_Pallet_truck f;
    readonly GameObject worker;
    public readonly List<string> Trace = new();
    /// <summary>Pallets whose places go into the trace after every step.</summary>
    public readonly List<Transform> Watch = new();
    /// <summary>When it holds between two steps the rest of the route is left out (a level that has ended).</summary>
    public Func<bool>? Done;
    bool Ended => Done?.Invoke() == true;

    public PalletTruckPilot(HeadlessSession session, Forklift_Pallet_truck truck, GameObject walker)
    {
        s = session; rt = session.Runtime; f = truck; worker = walker;
    }

    Transform T => f.transform;
    static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
    Vector2 Origin => Flat(T.position);
    Vector2 Heading => Vector2.Normalize(Flat(T.forward));
    float Forward => Vector3.Dot(f.rb!.velocity, T.forward);
    float Lift => f.loader1!.localPosition.Y;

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
                case "forks" when parts.Length == 2 && parts[1] is "up" or "down": Forks(parts[1] == "up"); break;
                case "drive": Follow(false, Autopilot.Num(parts[1]), parts.Skip(2).Select(Autopilot.Point).ToList()); break;
                case "back": Follow(true, Autopilot.Num(parts[1]), parts.Skip(2).Select(Autopilot.Point).ToList()); break;
                case "wait": s.Step((int)(Autopilot.Num(parts[1]) * 60)); break;
                default: throw new ArgumentException($"route step '{step}' is not one the pallet truck pilot knows");
            }
            Note(step);
        }
    }

    void Note(string what) => Trace.Add($"{s.FramesRun,6} {what}: truck {T.position:F2} yaw {T.eulerAngles.Y:F0} lift {Lift:F0}"
        + string.Concat(Watch.Select(w => $" {w.gameObject.name} {w.position:F2}")));
    public string Log => string.Join("\n", Trace);

    /// <summary>Walks with W/A/S/D to the platform on the operator's left, steps on with E and switches on with E.</summary>
    void WalkIn()
    {
        var keys = new[] { KeyCode.W, KeyCode.S, KeyCode.A, KeyCode.D };
        for (int i = 0; i < 900 && !f.canEnter; i++)
        {
            var step = f.transform.TransformPoint(new Vector3(-0.9f, -0.12f, 0.5f)) - worker.transform.position;
            float ahead = Vector3.Dot(step, worker.transform.forward), right = Vector3.Dot(step, worker.transform.right);
            rt.Input.SetKey(KeyCode.W, ahead > 0.1f);
            rt.Input.SetKey(KeyCode.S, ahead < -0.1f);
            rt.Input.SetKey(KeyCode.D, right > 0.1f);
            rt.Input.SetKey(KeyCode.A, right < -0.1f);
            s.Step();
        }
        foreach (var k in keys) rt.Input.SetKey(k, false);
        if (!f.canEnter) throw new TimeoutException($"the worker did not reach the platform: worker {worker.transform.position}, truck {T.position}");
        s.Step(2);
        rt.Input.TapKey(KeyCode.E);
        s.RunUntil(() => f.enter, 30, "stepping on");
        s.Step(20);
        rt.Input.TapKey(KeyCode.E);
        s.RunUntil(() => f.EngineOn && !(f.start?.isPlaying ?? false), 600, "the truck switching on");
        s.Step(5);
    }

    /// <summary>Holds LIFT + until the forks are at the top of their short lift, or LIFT - until they are right down.</summary>
    void Forks(bool up)
    {
        string button = up ? "Up" : "Down";
        rt.Registry.Force(button, true);
        // the truck stops its forks as soon as one of its three lift parts is at the end of the travel
        float[] parts() => new[] { f.loader1!.localPosition.Y, f.loader12!.localPosition.Y, f.loader13!.localPosition.Y };
        try { s.RunUntil(() => (up ? parts().Max() >= Forklift_Pallet_truck.Top : parts().Min() <= Forklift_Pallet_truck.Bottom) || Ended, 600); }
        catch (TimeoutException)
        {
            throw new TimeoutException($"the forks did not go {(up ? "up" : "down")} (lift {Lift:F1}, on {f.enter}, switched on {f.EngineOn}, start sound {f.start?.isPlaying}, time scale {Time.timeScale}, button {rt.Registry.GetButton(button)})\n{Log}");
        }
        rt.Registry.Force(button, null);
        s.Step(15);
    }

    /// <summary>Pure pursuit on the load rollers, the fixed axle, toward a point ahead on the route; the tiller
    /// swings the drive wheel ahead of them going power unit first and behind them going forks first. It brakes
    /// to a stop with the origin at the last point.</summary>
    void Follow(bool reverse, float topSpeed, List<Vector2> points)
    {
        var path = new List<Vector2> { Origin };
        path.AddRange(points);
        int seg = 0, segO = 0;
        float dir = reverse ? -1f : 1f;
        for (int frame = 0; ; frame++)
        {
            if (frame > 60 * 120) throw new TimeoutException($"the pallet truck did not reach {points[^1]} (at {T.position})\n{Log}");
            var o = Origin;
            var p = o + Heading * FixedAxle;
            // the rollers steer the truck along the route; the origin, which the route's points are for, says how far
            // it still has to go (going power unit first the rollers trail it by more than a metre)
            while (seg < path.Count - 2 && Pursuit.Along(path[seg], path[seg + 1], p) >= 1f) seg++;
            while (segO < path.Count - 2 && Pursuit.Along(path[segO], path[segO + 1], o) >= 1f) segO++;

            float remaining;
            var endDir = Vector2.Normalize(path[^1] - path[^2]);
            if (segO == path.Count - 2) remaining = Vector2.Dot(path[^1] - o, endDir);
            else
            {
                remaining = Vector2.Distance(Pursuit.Project(path[segO], path[segO + 1], o), path[segO + 1]);
                for (int k = segO + 1; k < path.Count - 1; k++) remaining += Vector2.Distance(path[k], path[k + 1]);
            }
            if (remaining <= 0.02f || Ended) break;

            float speed = MathF.Abs(Forward);
            float look = Math.Clamp(1.2f + speed * 0.8f, 1.2f, 2.6f);
            var target = Pursuit.Ahead(path, seg, p, look);
            var travel = Heading * dir;
            var toTarget = target - p;
            float alpha = Pursuit.SignedAngle(travel, toTarget);
            float kappa = 2f * MathF.Sin(alpha * MathF.PI / 180f) / MathF.Max(toTarget.Length(), 0.3f);
            float delta = MathF.Atan(kappa * WheelBase) * 180f / MathF.PI;
            float steer = Math.Clamp(delta / f.maxSteerAngle, -1f, 1f) * dir;
            rt.Registry.ForceAxis("Horizontal", steer);

            float want = MathF.Min(topSpeed, 0.2f + remaining * 0.8f);
            want = MathF.Min(want, MathF.Max(0.5f, topSpeed * (1f - MathF.Abs(alpha) / 70f)));
            float throttle = Math.Clamp((want * dir - Forward) * 2.5f, -1f, 1f);
            rt.Registry.ForceAxis("Vertical", throttle);
            s.Step();
        }
        rt.Registry.ForceAxis("Vertical", 0f);
        rt.Registry.ForceAxis("Horizontal", 0f);
        s.RunUntil(() => MathF.Abs(Forward) < 0.02f || Ended, 600, "the pallet truck stopping");
        s.Step(10);
    }
}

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

    internal static float Num(string t) => float.Parse(t, CultureInfo.InvariantCulture);
    internal static Vector2 Point(string t)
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
        Pursuit.WalkTo(s, worker, () => f.transform.TransformPoint(new Vector3(-1.05f, -0.48f, -0.3f)), () => f.canEnter);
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

    /// <summary>Pure pursuit on the front (fixed) axle toward a point ahead on the route; it brakes to a stop with the
    /// truck's origin at the last point.</summary>
    void Follow(bool reverse, float topSpeed, List<Vector2> points) =>
        new Pursuit(s, T, () => Forward, f.maxSteerAngle, FrontAxle, WheelBase).Follow(reverse, topSpeed, points, () => Log);
}

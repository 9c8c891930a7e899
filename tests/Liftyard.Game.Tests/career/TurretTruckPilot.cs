using System.Globalization;
using Liftyard.Engine;
using Liftyard.Engine.Headless;

namespace Liftyard.Game.Tests.career;

/// <summary>Drives a turret truck through its real controls, the way a player at the keyboard does: the walking
/// keys to the cab step, E to get in and E to start; the registry axes "Vertical" and "Horizontal" for the drive;
/// the registry buttons "Up" / "Down" for the mast, "Up1" / "Down1" for the auxiliary lift and "Left" / "Right"
/// for the head's travel; and the keys N and M of the SWING and BACK buttons to turn the head. It follows a route
/// written as text, one step per ';':
/// <list type="bullet">
/// <item><c>walk</c>: to the cab step, get in, start the engine.</item>
/// <item><c>forks H</c>: the blades' underside to H metres above the floor on the main mast (0 = right down).</item>
/// <item><c>aux up</c> / <c>aux down</c>: the auxiliary lift to its top or its bottom.</item>
/// <item><c>head right</c> / <c>head middle</c> / <c>head left</c>: the head travels to that end or to the middle.</item>
/// <item><c>swing right</c> / <c>swing ahead</c> / <c>swing left</c>: the head turns to face that way, one step at a
/// time, travelling first to where the step is offered (right end for right to ahead, the middle for ahead to
/// either side, left end for left to ahead).</item>
/// <item><c>drive V x,z x,z ...</c> / <c>back V x,z ...</c>: forward or in reverse at up to V m/s, the truck's origin
/// through the points, stopping at the last; a trailing <c>lift H</c> works the main mast toward the blade height H
/// while the truck travels, as a driver raises the forks on the way into an aisle.</item>
/// </list>
/// Heights and places come from the scene: with the head facing a rack from the middle of a 1.8 m aisle, a pallet
/// on the forks is 2.7 m ahead of the truck's origin and, at a travel end, 1.48 m to the side.</summary>
sealed class TurretTruckPilot
{
    const float FrontAxle = 0.85f;    // the load wheels ahead of the origin; the drive wheels behind steer
    const float WheelBase = 2.35f;
    /// <summary>The head's travel (its carriage's local x) in the middle, where it swings between ahead and a side.</summary>
    const float Middle = -0.74f;

    readonly HeadlessSession s;
    readonly Runtime rt;
    readonly Forklift_VNA f;
    readonly GameObject worker;
    readonly Transform blade;
    public readonly List<string> Trace = new();
    /// <summary>Pallets whose places go into the trace after every step.</summary>
    public readonly List<Transform> Watch = new();

    public TurretTruckPilot(HeadlessSession session, Forklift_VNA truck, GameObject walker)
    {
        s = session; rt = session.Runtime; f = truck; worker = walker;
        blade = f.Rotate!.transform.Find("ForkL") ?? throw new ArgumentException("the turret head has no ForkL blade");
    }

    Transform T => f.transform;
    float Forward => Vector3.Dot(f.rb!.velocity, T.forward);
    /// <summary>The blades' underside above the floor.</summary>
    public float ForkHeight => blade.position.Y - 0.02f;
    float HeadX => f.furca!.localPosition.X;
    float AuxZ => f.loaderV1!.localPosition.Z;
    bool Swinging => f.Rotate!.GetComponent<Animation>()!.isPlaying;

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
                case "aux": Aux(Word(parts, "up", "down") == "up"); break;
                case "head": Head(Word(parts, "right", "middle", "left")); break;
                case "swing": Swing(Word(parts, "right", "ahead", "left") switch { "right" => 0, "ahead" => 1, _ => 2 }); break;
                case "drive": case "back": Travel(parts); break;
                default: throw new ArgumentException($"route step '{step}' is not one the turret truck pilot knows");
            }
            Note(step);
        }
    }

    static string Word(string[] parts, params string[] allowed)
    {
        if (parts.Length < 2 || !allowed.Contains(parts[1]))
            throw new ArgumentException($"route step '{string.Join(' ', parts)}' wants one of: {string.Join(", ", allowed)}");
        return parts[1];
    }

    static float Num(string t) => float.Parse(t, CultureInfo.InvariantCulture);
    static Vector2 Point(string t)
    {
        var xy = t.Split(',');
        return new Vector2(Num(xy[0]), Num(xy[1]));
    }

    void Note(string what) => Trace.Add($"{s.FramesRun,6} {what}: truck {T.position:F2} yaw {T.eulerAngles.Y:F0} forks {ForkHeight:F2} head {HeadX:F2} facing {f.nr}"
        + string.Concat(Watch.Select(w => $" {w.gameObject.name} {w.position:F2}")));
    public string Log => string.Join("\n", Trace);

    /// <summary>Walks with W/A/S/D to the cab step on the driver's left, gets in with E and starts the engine with E.</summary>
    void WalkIn()
    {
        Pursuit.WalkTo(s, worker, () => T.TransformPoint(new Vector3(-1.15f, -0.28f, -1.2f)), () => f.canEnter);
        if (!f.canEnter) throw new TimeoutException($"the worker did not reach the cab step: worker {worker.transform.position}, truck {T.position}");
        s.Step(2);
        rt.Input.TapKey(KeyCode.E);
        s.RunUntil(() => f.enter, 30, "getting in");
        s.Step(20);
        rt.Input.TapKey(KeyCode.E);
        s.RunUntil(() => f.EngineOn && !(f.start?.isPlaying ?? false), 600, "the engine running");
        s.Step(5);
    }

    /// <summary>Holds a registry button until the condition holds (or the part stops moving, which is a fault).</summary>
    void Hold(string button, Func<bool> until, int maxFrames, string what)
    {
        rt.Registry.Force(button, true);
        try { s.RunUntil(until, maxFrames, what + "\n" + Log); }
        finally { rt.Registry.Force(button, null); }
        s.Step(3);
    }

    /// <summary>Holds LIFT + or LIFT - until the blades' underside reaches the height; 0 or less lowers until the mast stops.</summary>
    void Forks(float height)
    {
        if (height <= 0f)
        {
            rt.Registry.Force("Down", true);
            float last = ForkHeight; int still = 0;
            for (int i = 0; i < 6000 && still < 15; i++)
            {
                s.Step();
                still = MathF.Abs(ForkHeight - last) < 0.0005f ? still + 1 : 0;
                last = ForkHeight;
            }
            rt.Registry.Force("Down", null);
            s.Step(3);
        }
        else if (ForkHeight < height) Hold("Up", () => ForkHeight >= height, 6000, $"the forks rising to {height}");
        else Hold("Down", () => ForkHeight <= height, 6000, $"the forks lowering to {height}");
    }

    void Aux(bool up)
    {
        if (up) Hold("Up1", () => AuxZ >= Forklift_VNA.AuxTop, 600, "the auxiliary lift rising");
        else Hold("Down1", () => AuxZ <= Forklift_VNA.AuxBottom, 600, "the auxiliary lift lowering");
    }

    void Head(string where)
    {
        switch (where)
        {
            case "right": if (HeadX <= -0.001f) Hold("Right", () => HeadX > -0.001f, 3000, "the head travelling to the right end"); break;
            case "left": if (HeadX >= Forklift_VNA.TravelLeft) Hold("Left", () => HeadX < Forklift_VNA.TravelLeft, 3000, "the head travelling to the left end"); break;
            default:
                if (HeadX > Middle + 0.005f) Hold("Left", () => HeadX < Middle + 0.005f, 3000, "the head travelling to the middle");
                else if (HeadX < Middle - 0.005f) Hold("Right", () => HeadX > Middle - 0.005f, 3000, "the head travelling to the middle");
                break;
        }
    }

    /// <summary>Turns the head one step at a time toward the orientation (0 right, 1 ahead, 2 left), each step from the
    /// place of the travel where the truck offers it, with the button's key, and waits for the swing to end.</summary>
    void Swing(int to)
    {
        while (f.nr != to)
        {
            bool on = to > f.nr;   // SWING turns right to ahead to left, BACK the other way
            Head(f.nr == 1 ? "middle" : f.nr == 0 ? "right" : "left");
            var button = on ? f.rbutton! : f.rbuttonR!;
            if (!button.activeSelf) throw new InvalidOperationException($"no {(on ? "SWING" : "BACK")} button facing {f.nr} with the head at {HeadX:F3}\n{Log}");
            int was = f.nr;
            rt.Input.TapKey(on ? KeyCode.N : KeyCode.M);
            s.RunUntil(() => f.nr != was, 10, "the swing being taken");
            s.RunUntil(() => Swinging, 60, "the swing starting");
            s.RunUntil(() => !Swinging, 600, "the swing ending");
            s.Step(5);
        }
    }

    void Travel(string[] parts)
    {
        int lift = Array.IndexOf(parts, "lift");
        var points = parts.Skip(2).Take((lift < 0 ? parts.Length : lift) - 2).Select(Point).ToList();
        float? height = lift < 0 ? null : Num(parts[lift + 1]);
        Follow(parts[0] == "back", Num(parts[1]), points, height);
        if (height is float h) Forks(h);
    }

    /// <summary>Holds LIFT + or LIFT - this frame while the blades are short of the height.</summary>
    void MastToward(float height)
    {
        rt.Registry.Force("Up", ForkHeight < height - 0.003f ? true : null);
        rt.Registry.Force("Down", ForkHeight > height + 0.003f ? true : null);
    }

    /// <summary>Pure pursuit on the load-wheel axle toward a point ahead on the route, working the mast toward
    /// <paramref name="mast"/> on the way when it is given. In a guided aisle the route is the aisle's centre line, so
    /// the truck runs straight between its rails.</summary>
    void Follow(bool reverse, float topSpeed, List<Vector2> points, float? mast = null)
    {
        var pursuit = new Pursuit(s, T, () => Forward, f.maxSteerAngle, FrontAxle, WheelBase) { LookMin = 1.6f, TurnSpeed = 0.5f };
        try { pursuit.Follow(reverse, topSpeed, points, () => Log, mast is float h ? () => MastToward(h) : null); }
        finally
        {
            rt.Registry.Force("Up", null);
            rt.Registry.Force("Down", null);
        }
    }
}

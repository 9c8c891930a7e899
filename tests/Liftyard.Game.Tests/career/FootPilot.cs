using System.Globalization;
using Liftyard.Engine;
using Liftyard.Engine.Headless;

namespace Liftyard.Game.Tests.career;

/// <summary>The worker's part of a level played by the level tests: out of the cab, a walk to a machine or a
/// door, its button pressed the way a player presses it (the on-screen button once it shows, or its key), and
/// back into the cab. The truck's own steps go to its pilot (<see cref="Autopilot"/> for the counterbalance truck,
/// <see cref="ReachTruckPilot"/> for the reach truck), so one route text holds the whole job, one step per ';':
/// <list type="bullet">
/// <item><c>in</c>: walk to the cab step, get in with E and start the engine if it is off;</item>
/// <item><c>out</c>: EXIT (Q), the worker steps down beside the cab;</item>
/// <item><c>foot x,z x,z ...</c>: walk with W/A/S/D through the points (straight legs: keep them clear);</item>
/// <item><c>press /Path</c>: click the on-screen button at the path as soon as it shows;</item>
/// <item><c>key K</c>: tap a key (<c>key Space</c> is the operate key of the machines);</item>
/// <item><c>wrapped /Path</c>: wait until the pallet's wrap has run (the machine stops, the film is on);</item>
/// <item><c>door /Path</c>: wait until the roller door is fully open;</item>
/// <item><c>settled /Path</c>: wait until the object stands still (a pallet at the end of a line);</item>
/// <item><c>wait S</c>: let S seconds pass;</item>
/// <item><c>into NAME V</c>: the forks into the pallet at up to V m/s along the pallet's own axis nearest the
/// truck's heading, the way a driver lines up with a load that stands a little askew (a pallet off a turntable),
/// stopping with the blades right under it: its centre 1.8 m ahead of the forklift's origin (the mast clear of a
/// belt), or 2.22 m ahead of the reach truck's with the carriage reached out;</item>
/// <item>every other word is the truck's own step (<c>walk</c>, <c>forks H</c>, <c>drive V x,z ...</c>,
/// <c>back V x,z ...</c>, and the reach truck's <c>reach</c>, <c>turn</c>, <c>ahead</c>, <c>to</c>, <c>shift</c> ...).</item>
/// </list>
/// Objects are named by their scene path ("/RollerDoor") or, for a pallet that rides on the forks or a machine,
/// by its name ("Pallet111"). Every step goes into <see cref="Trace"/>.</summary>
sealed class FootPilot
{
    const float WalkTolerance = 0.2f;

    /// <summary>What the worker's steps need of a truck: its body and cab, where its cab step is (in the truck's own
    /// frame, where its entry zone is), how far ahead of its origin a pallet's centre is with the forks right in, and
    /// the pilot that runs the truck's own steps.</summary>
    sealed record Cab(Transform Body, Func<bool> Entered, Func<bool> AtStep, Func<bool> EngineOn, Func<bool> Started,
        Vector3 Step, float Depth, Action<string> Drive, List<string> DriveTrace, List<Transform> Watch);

    readonly HeadlessSession s;
    readonly Runtime rt;
    readonly Cab cab;
    readonly GameObject worker;
    public readonly List<string> Trace = new();

    FootPilot(HeadlessSession session, Cab truck, GameObject walker)
    {
        s = session; rt = session.Runtime; cab = truck; worker = walker;
    }

    public FootPilot(HeadlessSession session, Forklift_01 forklift, GameObject walker)
        : this(session, ForkliftCab(session, forklift, walker), walker) { }

    public FootPilot(HeadlessSession session, Forklift_Linde_R16 reachTruck, GameObject walker)
        : this(session, ReachTruckCab(session, reachTruck, walker), walker) { }

    static Cab ForkliftCab(HeadlessSession s, Forklift_01 f, GameObject worker)
    {
        var pilot = new Autopilot(s, f, worker);
        return new Cab(f.transform, () => f.enter, () => f.canEnter, () => f.EngineOn, () => f.motor!.isPlaying,
            new Vector3(-1.05f, -0.48f, -0.3f), 1.8f, pilot.Run, pilot.Trace, pilot.Watch);
    }

    static Cab ReachTruckCab(HeadlessSession s, Forklift_Linde_R16 f, GameObject worker)
    {
        var pilot = new ReachTruckPilot(s, f, worker);
        return new Cab(f.transform, () => f.enter, () => f.canEnter, () => f.EngineOn, () => f.EngineOn && !(f.start?.isPlaying ?? false),
            ReachTruckPilot.CabStep, ReachTruckPilot.ReachedDepth, pilot.Run, pilot.Trace, pilot.Watch);
    }

    /// <summary>The level's truck (the forklift /Forklift unless another is named: the reach truck /ReachTruck) and
    /// worker (/FPS), watching the task pallets as the truck pilots do.</summary>
    public static FootPilot ForLevel(HeadlessSession s, string truck = "/Forklift")
    {
        var body = GameObject.Find(truck) ?? throw new ArgumentException($"no truck {truck} in the scene");
        var worker = GameObject.Find("/FPS")!;
        var p = body.GetComponent<Forklift_Linde_R16>() is { } reach ? new FootPilot(s, reach, worker)
            : new FootPilot(s, body.GetComponent<Forklift_01>() ?? throw new ArgumentException($"{truck} is no truck the pilots drive"), worker);
        p.cab.Watch.AddRange(EngineObject.FindObjectsOfType<Timerv3_pallet>().Select(c => c.transform));
        return p;
    }

    /// <summary>Plays a route with the level's truck; the trace gets every step, also when one fails.</summary>
    public static void Play(HeadlessSession s, string route, List<string> trace, string truck = "/Forklift")
    {
        var p = ForLevel(s, truck);
        try { p.Run(route); }
        finally { trace.AddRange(p.Trace); }
    }

    Vector2 Feet => new(worker.transform.position.X, worker.transform.position.Z);

    public void Run(string route)
    {
        foreach (var raw in route.Split(';'))
        {
            var step = raw.Trim();
            if (step.Length == 0) continue;
            var parts = step.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            switch (parts[0])
            {
                case "in": GetIn(); break;
                case "out": GetOut(); break;
                case "foot": foreach (var p in parts.Skip(1)) WalkTo(Point(p)); break;
                case "press": Press(Arg(parts, step)); break;
                case "key": TapKey(Arg(parts, step)); break;
                case "wrapped": UntilWrapped(Arg(parts, step)); break;
                case "door": UntilOpen(Arg(parts, step)); break;
                case "settled": UntilSettled(Arg(parts, step)); break;
                case "wait": s.Step((int)MathF.Round(Num(Arg(parts, step)) * 60f)); break;
                case "into":
                    if (parts.Length != 3) throw new ArgumentException($"route step '{step}' takes a pallet and a speed");
                    RunTruck(Into(parts[1], Num(parts[2])));
                    break;
                default:
                    // the truck's own step: its pilot says when it does not know the word
                    RunTruck(step);
                    continue;
            }
            Note(step);
        }
    }

    void RunTruck(string step)
    {
        try { cab.Drive(step); }
        finally { Trace.AddRange(cab.DriveTrace); cab.DriveTrace.Clear(); }
    }

    /// <summary>The drive that puts the forks into the pallet: onto the line through its centre along its own axis
    /// (the one nearest the truck's heading), then straight along it until the centre is 1.8 m ahead of the truck's
    /// origin: the blades are under the whole load (and a forklift's mast stays clear of a conveyor's edge).</summary>
    string Into(string name, float speed)
    {
        var p = Find(name).transform;
        var c = new Vector2(p.position.X, p.position.Z);
        var o = new Vector2(cab.Body.position.X, cab.Body.position.Z);
        var heading = Vector2.Normalize(new Vector2(cab.Body.forward.X, cab.Body.forward.Z));
        Vector2 Flat(Vector3 v) => Vector2.Normalize(new Vector2(v.X, v.Z));
        var axis = new[] { Flat(p.forward), -Flat(p.forward), Flat(p.right), -Flat(p.right) }.MaxBy(a => Vector2.Dot(a, heading));
        float along = Vector2.Dot(c - o, axis);
        if (along < cab.Depth + 0.5f) throw new InvalidOperationException($"{name} is too close to drive into ({along:F2} m ahead along its axis)");
        // a point on the pallet's line a little ahead of the truck, then the stop
        var onLine = c - axis * MathF.Max(cab.Depth + 0.3f, along - 1.2f);
        var end = c - axis * cab.Depth;
        string P(Vector2 v) => string.Create(CultureInfo.InvariantCulture, $"{v.X:F3},{v.Y:F3}");
        return string.Create(CultureInfo.InvariantCulture, $"drive {speed} {P(onLine)} {P(end)}");
    }

    static string Arg(string[] parts, string step) =>
        parts.Length == 2 ? parts[1] : throw new ArgumentException($"route step '{step}' takes one argument");

    static float Num(string t) => float.Parse(t, CultureInfo.InvariantCulture);
    static Vector2 Point(string t)
    {
        var xy = t.Split(',');
        return new Vector2(Num(xy[0]), Num(xy[1]));
    }

    void Note(string what) => Trace.Add($"{s.FramesRun,6} {what}: worker {worker.transform.position:F2} {(worker.activeInHierarchy ? "on foot" : "in the cab")}, truck {cab.Body.position:F2}");

    /// <summary>A scene path, or a name for an object that may have moved in the hierarchy (a pallet on the forks).</summary>
    GameObject Find(string path) => GameObject.Find(path) ?? throw new ArgumentException($"no object {path} in {rt.ActiveSceneName}");

    /// <summary>Walks with W/A/S/D toward the point: the keys move the worker along and across the way he faces,
    /// the way a player holding W and D walks diagonally without turning the view.</summary>
    public void WalkTo(Vector2 to)
    {
        if (!worker.activeInHierarchy) throw new InvalidOperationException($"the worker is in the cab; get out before walking to {to}");
        for (int i = 0; ; i++)
        {
            var d = to - Feet;
            if (d.Length() < WalkTolerance) break;
            if (i > 60 * 40) { Release(); throw new TimeoutException($"the worker did not reach {to}: at {worker.transform.position}\n{Log}"); }
            Hold(new Vector3(d.X, 0f, d.Y));
            s.Step();
        }
        Release();
        s.Step(5);
    }

    void Hold(Vector3 step)
    {
        float ahead = Vector3.Dot(step, worker.transform.forward), right = Vector3.Dot(step, worker.transform.right);
        float len = MathF.Max(MathF.Abs(ahead), MathF.Abs(right));
        // only the keys of the larger part are held at full; the smaller part is held when it is a fair share,
        // so the worker goes straight along one key and diagonally when both count
        rt.Input.SetKey(KeyCode.W, ahead > 0.35f * len && ahead > 0.05f);
        rt.Input.SetKey(KeyCode.S, -ahead > 0.35f * len && -ahead > 0.05f);
        rt.Input.SetKey(KeyCode.D, right > 0.35f * len && right > 0.05f);
        rt.Input.SetKey(KeyCode.A, -right > 0.35f * len && -right > 0.05f);
    }

    void Release()
    {
        foreach (var k in new[] { KeyCode.W, KeyCode.S, KeyCode.A, KeyCode.D }) rt.Input.SetKey(k, false);
    }

    /// <summary>To the cab step, E to get in, and E again when the engine is off (a truck left running keeps running).</summary>
    public void GetIn()
    {
        if (cab.Entered()) return;
        for (int i = 0; !cab.AtStep(); i++)
        {
            if (i > 60 * 40) { Release(); throw new TimeoutException($"the worker did not reach the cab step: worker {worker.transform.position}, truck {cab.Body.position}\n{Log}"); }
            var step = cab.Body.TransformPoint(cab.Step) - worker.transform.position;
            Hold(step with { Y = 0f });
            s.Step();
        }
        Release();
        s.Step(2);
        rt.Input.TapKey(KeyCode.E);
        s.RunUntil(cab.Entered, 30, "getting in");
        s.Step(20);
        if (!cab.EngineOn())
        {
            rt.Input.TapKey(KeyCode.E);
            s.RunUntil(cab.Started, 600, "the engine running");
        }
    }

    /// <summary>EXIT (Q): the truck stays where it stopped, the worker stands beside the cab.</summary>
    public void GetOut()
    {
        if (!cab.Entered()) return;
        rt.Input.TapKey(KeyCode.Q);
        s.RunUntil(() => !cab.Entered() && worker.activeInHierarchy, 30, "getting out");
        s.Step(10);
    }

    /// <summary>Clicks the on-screen button once it shows (a zone shows it as the worker steps in).</summary>
    public void Press(string path)
    {
        var button = Find(path);
        s.RunUntil(() => button.activeInHierarchy, 120, $"the button {path} to show (worker at {worker.transform.position})");
        s.Step(2);
        s.Do("click " + path);
        s.Step(3);
    }

    public void TapKey(string key)
    {
        if (!Enum.TryParse<KeyCode>(key, out var k)) throw new ArgumentException($"'{key}' is not a key name");
        rt.Input.TapKey(k);
        s.Step(3);
    }

    /// <summary>Until the pallet's wrapping component has switched itself off: the wrap has run.</summary>
    public void UntilWrapped(string path)
    {
        var pallet = Find(path);
        Component wrap = (Component?)pallet.GetComponent<Aparat_infoliat>() ?? pallet.GetComponent<Infoliat>()
            ?? throw new ArgumentException($"{path} has no wrapping component");
        s.RunUntil(() => !wrap.enabled, 60 * 40, $"the wrap of {path} (at {pallet.transform.position})");
        s.Step(10);
    }

    public void UntilOpen(string path)
    {
        var door = Find(path).GetComponent<Door_warehouse>() ?? throw new ArgumentException($"{path} is not a roller door");
        s.RunUntil(() => door.isOpen && door.door != null && door.door.localPosition.Y >= door.maxDoor, 60 * 60, $"the door {path} to open");
    }

    /// <summary>Until the object has stood still for half a second.</summary>
    public void UntilSettled(string path)
    {
        var t = Find(path).transform;
        var last = t.position;
        int still = 0;
        s.RunUntil(() =>
        {
            still = Vector3.Distance(t.position, last) < 0.0005f ? still + 1 : 0;
            last = t.position;
            return still >= 30;
        }, 60 * 40, $"{path} to come to rest");
    }

    public string Log => string.Join("\n", Trace);
}

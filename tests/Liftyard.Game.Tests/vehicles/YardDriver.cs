using Liftyard.Engine;
using Liftyard.Engine.Headless;

namespace Liftyard.Game.Tests;

/// <summary>Drives one truck of the vehicle yard with the real scene and physics, as a player at the keyboard
/// would: walks the worker into the entry zone, gets in, starts up, keeps to a lane running north, works the
/// hydraulics, and gets out again. Keeps a trace of the truck and the pallet for the failure messages.</summary>
internal sealed class YardDriver : IDisposable
{
    public readonly HeadlessSession s;
    public readonly Runtime rt;
    public readonly CabTruck truck;
    public readonly GameObject worker, pallet;
    readonly List<string> trace = new();
    /// <summary>The lane's x; the truck keeps to it driving north or south, facing the way it was parked.</summary>
    public float laneX;
    readonly float parkedYaw, facing;
    /// <summary>How hard the driver steers back to the lane (lower for a truck that turns sharply).</summary>
    public float steerGain = 1f;

    public YardDriver(string truckPath, string palletPath)
    {
        s = new HeadlessSession();
        s.LoadScene("VehicleYard");
        rt = s.Runtime;
        truck = rt.FindByPath(truckPath)!.GetComponent<CabTruck>()!;
        worker = rt.FindByPath("/FPS")!;
        pallet = rt.FindByPath(palletPath)!;
        laneX = truck.transform.position.X;
        parkedYaw = HeadingOf(truck.transform);
        facing = MathF.Sign(truck.transform.forward.Z);
    }

    public void Dispose() => s.Dispose();

    public Transform T => truck.transform;
    public Transform P => pallet.transform;
    public float Forward => Vector3.Dot(truck.rb!.velocity, T.forward);
    /// <summary>Heading against the parked one, degrees, positive turned right (from the forward vector, which stays
    /// clear of the Euler angles' flips near 180).</summary>
    public float Yaw => Mathf.DeltaAngle(parkedYaw, HeadingOf(T));
    static float HeadingOf(Transform t) => MathF.Atan2(t.forward.X, t.forward.Z) * Mathf.Rad2Deg;
    public string Trace => string.Join("\n", trace);

    public void Note(string what) => trace.Add($"{s.FramesRun,5} {what}: truck {T.position:F2} yaw {Yaw:F1} pallet {P.position:F2} up {Vec.Angle(P.up, Vector3.UnitY):F1}{Extra?.Invoke()}");
    /// <summary>More of the truck's state for the trace (a boom angle, a fork height).</summary>
    public Func<string>? Extra;

    /// <summary>Walks the worker (W) from where it stands until it is in the truck's entry zone, gets in (E) and
    /// starts the engine (E), waiting for the start sound to end.</summary>
    public void WalkInAndStart(Vector3 from)
    {
        worker.transform.SetPositionAndRotation(from, Quat.Euler(0, 0, 0));
        s.Step(10);
        Assert.False(truck.enter);
        rt.Input.SetKey(KeyCode.W, true);
        s.RunUntil(() => truck.canEnter, 900, "the worker reaching the entry zone");
        rt.Input.SetKey(KeyCode.W, false);
        s.Step(10);
        Assert.True(truck.Enterbutton!.activeSelf, "no enter button in the entry zone");
        rt.Input.TapKey(KeyCode.E);
        s.Step(2);
        Assert.True(truck.enter, "the worker did not get in");
        Assert.False(worker.activeSelf);
        Assert.False(truck.rb!.isKinematic);
        s.Step(30);
        rt.Input.TapKey(KeyCode.E);
        s.RunUntil(() => truck.EngineOn && !(truck.start?.isPlaying ?? false), 600, $"the engine starting (clicks {truck.conter}, canvas 8 shown {truck.Canvas[8]?.activeSelf} {truck.Canvas[8]?.activeInHierarchy}, speed {truck.currentSpeed}, at {T.position})");
        s.Step(5);
        Note("engine running");
    }

    /// <summary>Drives along the lane until the truck's origin reaches <paramref name="z"/> (forwards or backwards,
    /// whichever way that is), then stops on the brakes.</summary>
    public void DriveTo(float z, float speed, int maxFrames = 4000)
    {
        float drift = 0f;
        float dir = MathF.Sign(z - T.position.Z) * facing;   // +1 forwards along the truck, -1 backing
        for (int i = 0; i < maxFrames; i++)
        {
            float remaining = (z - T.position.Z) * dir * facing;
            if (remaining <= 0.01f) break;
            float want = MathF.Min(speed, 0.25f + remaining * 1.0f) * dir;
            float throttle = Math.Clamp((want - Forward) * 0.9f, -0.7f, 0.7f);
            rt.Registry.ForceAxis("Vertical", throttle);
            // keep to the lane: head back towards it against the sideways offset (to the truck's right, with a
            // slow correction for a truck that crabs a little on its tyres), damped by the heading; backing up,
            // the same wheel angle turns the truck the other way
            float offset = (T.position.X - laneX) * facing;
            drift += offset * Time.deltaTime;
            float steer = -(0.9f * offset + 0.3f * drift + 0.04f * Yaw * dir) * steerGain;
            rt.Registry.ForceAxis("Horizontal", Math.Clamp(steer, -0.6f, 0.6f));
            s.Step();
            if (i % 120 == 119) Note($"  driving, steer {steer:F2}");
        }
        Stop();
    }

    public void Stop()
    {
        rt.Registry.ForceAxis("Vertical", 0f);
        rt.Registry.ForceAxis("Horizontal", 0f);
        s.RunUntil(() => MathF.Abs(Forward) < 0.02f, 600, $"the truck stopping (at {T.position}, moving {Forward})\n" + Trace);
        s.Step(20);
    }

    /// <summary>Holds a registry button until the condition holds.</summary>
    public void Hold(string button, Func<bool> until, int maxFrames, string what)
    {
        rt.Registry.Force(button, true);
        s.RunUntil(until, maxFrames, what + "\n" + Trace);
        rt.Registry.Force(button, null);
        s.Step(2);
    }

    /// <summary>Gets out (Q): the worker stands at the exit point, and is offered the cab again.</summary>
    public void GetOut()
    {
        rt.Input.TapKey(KeyCode.Q);
        s.Step(2);
        Assert.False(truck.enter);
        Assert.True(worker.activeSelf);
        Assert.True(Vector3.Distance(worker.transform.position, truck.exitPosition!.position) < 0.1f);
        s.Step(5);
        Assert.True(truck.canEnter);
        Assert.True(truck.Enterbutton!.activeSelf);
    }

    /// <summary>The pallet rests where it was put: at the height, inside the box, upright.</summary>
    public void AssertPalletAt(Vector3 centre, float height, float across, float along)
    {
        Assert.True(MathF.Abs(P.position.Y - height) < 0.04f, $"pallet height {P.position.Y}\n{Trace}");
        Assert.True(MathF.Abs(P.position.X - centre.X) < across && MathF.Abs(P.position.Z - centre.Z) < along, $"pallet at {P.position}\n{Trace}");
        Assert.True(Vec.Angle(P.up, Vector3.UnitY) < 3f, $"pallet tilted {Vec.Angle(P.up, Vector3.UnitY)}\n{Trace}");
        Assert.Null(P.parent);
    }

    /// <summary>Tilts the platform (the gravity) 1 % a second toward <paramref name="toward"/> (in the truck's axes)
    /// until the truck heels past <paramref name="heel"/> degrees against it (20: it went over); the grade it did at,
    /// or <paramref name="stopAt"/>. With <paramref name="chocks"/> the tyres are blocked on their downhill faces
    /// (<see cref="YardLoads.Chocks"/>) for a load of that many kilograms.</summary>
    public float TipGrade(Vector3 toward, float stopAt, float? chocks = null, float heel = 20f)
    {
        var dir = T.TransformDirection(toward);
        var blocks = chocks is { } kg ? new YardLoads.Chocks(truck, dir, kg) : null;
        try
        {
            for (int i = 0; i < stopAt * 50; i++)
            {
                float percent = i / 50f;
                float a = MathF.Atan(percent / 100f);
                Physics.gravity = (-Vector3.UnitY * MathF.Cos(a) + dir * MathF.Sin(a)) * 9.81f;
                blocks?.Push();
                s.Step();
                if (Vec.Angle(T.up, Vector3.UnitY) > heel) return percent;
            }
            return stopAt;
        }
        finally { Physics.gravity = new Vector3(0f, -9.81f, 0f); }
    }
}

using Liftyard.Engine;
using Liftyard.Engine.Headless;

namespace Liftyard.Game.Tests;

/// <summary>The whole job in the playable warehouse, with its real scene file and physics: walk to the truck,
/// get in, start up, pick the pallet off the floor, carry it to the rack, set it on the shelf (which ends the
/// task on its completion panel), back off, get out.</summary>
public class WarehouseDriveTests
{
    sealed class Driver
    {
        public readonly HeadlessSession s;
        public readonly Runtime rt;
        public readonly Forklift_01 f;
        public readonly GameObject worker, pallet;
        public readonly List<string> trace = new();

        public Driver()
        {
            s = new HeadlessSession();
            s.LoadScene("Warehouse");
            rt = s.Runtime;
            f = rt.FindByPath("/Forklift")!.GetComponent<Forklift_01>()!;
            worker = rt.FindByPath("/FPS")!;
            pallet = rt.FindByPath("/Pallet1")!;
        }

        public Transform truck => f.transform;
        public float Forward => Vector3.Dot(f.rb!.velocity, truck.forward);
        public float Yaw => Mathf.DeltaAngle(0f, truck.eulerAngles.Y);

        public void Note(string what) => trace.Add($"{s.FramesRun,5} {what}: truck {truck.position:F2} yaw {Yaw:F1} pallet {pallet.transform.position:F2}");

        /// <summary>Drives along x = 0 until the truck's origin reaches <paramref name="z"/>, then stops on the brakes.</summary>
        public void DriveTo(float z, float speed, int maxFrames = 3000)
        {
            float dir = MathF.Sign(z - truck.position.Z);
            for (int i = 0; i < maxFrames; i++)
            {
                float remaining = (z - truck.position.Z) * dir;
                if (remaining <= 0.01f) break;
                float want = MathF.Min(speed, 0.3f + remaining * 1.2f) * dir;
                float throttle = Math.Clamp((want - Forward) * 0.9f, -0.7f, 0.7f);
                rt.Registry.ForceAxis("Vertical", throttle);
                // keep to the aisle's centre line: steer against the sideways offset and the heading
                float steer = -(0.9f * truck.position.X + 0.04f * Yaw) * dir;
                rt.Registry.ForceAxis("Horizontal", Math.Clamp(steer, -0.6f, 0.6f));
                s.Step();
            }
            Stop();
        }

        public void Stop()
        {
            rt.Registry.ForceAxis("Vertical", 0f);
            rt.Registry.ForceAxis("Horizontal", 0f);
            s.RunUntil(() => MathF.Abs(Forward) < 0.02f, 600, "the truck stopping");
            s.Step(20);
        }

        public void Hold(string button, Func<bool> until, int maxFrames, string what)
        {
            rt.Registry.Force(button, true);
            s.RunUntil(until, maxFrames, what);
            rt.Registry.Force(button, null);
            s.Step(2);
        }
    }

    [Fact]
    public void Worker_stacks_a_floor_pallet_on_the_rack_shelf_and_gets_out()
    {
        var d = new Driver();
        using var _ = d.s;
        var rt = d.rt;
        var f = d.f;
        d.s.Step(10);
        Assert.False(f.enter);
        Assert.False(f.Enterbutton!.activeSelf);

        // walk (W) into the entry zone on the driver's side
        rt.Input.SetKey(KeyCode.W, true);
        d.s.RunUntil(() => f.canEnter, 900, "the worker reaching the entry zone");
        rt.Input.SetKey(KeyCode.W, false);
        d.s.Step(10);
        Assert.True(f.Enterbutton.activeSelf);

        // get in (E), then start the engine (E again) and wait for the start sound to end
        rt.Input.TapKey(KeyCode.E);
        d.s.Step(2);
        Assert.True(f.enter);
        Assert.False(d.worker.activeSelf);
        Assert.False(f.rb!.isKinematic);
        d.s.Step(30);
        // the freed truck settles on its four wheels, level, where it stood
        Assert.True(new[] { f.frontL!, f.frontR!, f.rearL!, f.rearR! }.All(w => w.isGrounded), "a wheel is off the ground");
        Assert.True(MathF.Abs(d.truck.position.Y - 0.51f) < 0.03f && Vec.Angle(d.truck.up, Vector3.UnitY) < 1f, $"truck at {d.truck.position}");
        rt.Input.TapKey(KeyCode.E);
        d.s.RunUntil(() => f.motor!.isPlaying, 600, "the engine running");
        d.Note("engine running");

        // forks low, drive in under the pallet
        float palletZ = d.pallet.transform.position.Z;
        d.DriveTo(palletZ - 1.75f, 1.0f);
        d.Note("under the pallet");
        Assert.True(MathF.Abs(d.pallet.transform.position.Y) < 0.02f && MathF.Abs(d.pallet.transform.position.Z - palletZ) < 0.15f,
            $"the pallet was pushed before the lift: {d.pallet.transform.position}");

        // lift it clear by more than a metre (first stage only)
        d.Hold("Up", () => d.pallet.transform.position.Y > 1.32f, 900, "the pallet rising above the shelf");
        float lifted = d.pallet.transform.position.Y;
        d.Note("lifted");
        Assert.True(lifted > 1f);

        // carry it to the rack: more than 10 m
        var from = d.pallet.transform.position;
        float rackZ = rt.FindByPath("/RackTarget")!.transform.position.Z;
        d.DriveTo(rackZ - 1.75f, 1.6f);
        d.Note("at the rack");
        Assert.True(Vector3.Distance(from, d.pallet.transform.position) > 10f);
        Assert.True(d.pallet.transform.position.Y > 1.25f, "the pallet fell off on the way");

        // lower until it rests on the shelf and the forks come free below it
        float forkTop() => f.RotateForkL!.position.Y + 0.0175f;   // blade top above its heel
        d.Hold("Down", () => forkTop() < d.pallet.transform.position.Y + 0.115f - 0.05f, 900, "the forks coming free under the pallet");
        d.Note("set down");

        // back away two metres
        float at = d.truck.position.Z;
        d.DriveTo(at - 2.2f, 0.6f);
        d.Note("backed off");

        var p = d.pallet.transform;
        string trace = string.Join("\n", d.trace);
        Assert.True(MathF.Abs(p.position.Y - 1.2f) < 0.03f, $"pallet height {p.position.Y}\n{trace}");
        Assert.True(MathF.Abs(p.position.Z - rackZ) < 0.35f && MathF.Abs(p.position.X) < 0.4f, $"pallet at {p.position}\n{trace}");
        Assert.True(Vec.Angle(p.up, Vector3.UnitY) < 3f, $"pallet tilted {Vec.Angle(p.up, Vector3.UnitY)}\n{trace}");
        Assert.True(d.truck.position.Z < rackZ - 3.5f);

        // the task is done: the task line says so, the completion panel is up with the time, and CONTINUE closes it
        var done = rt.FindByPath("/TaskDone/Panel")!;
        Assert.True(done.activeInHierarchy, "no completion panel");
        Assert.StartsWith("Task done", rt.FindByPath("/Forklift/CabUI/Hint")!.GetComponent<Text>()!.text);
        Assert.Contains("Time ", rt.FindByPath("/TaskDone/Panel/Detail")!.GetComponent<Text>()!.text);
        Assert.Contains(rt.Log.Lines, l => l.StartsWith("Task complete", StringComparison.Ordinal));
        d.s.Do("click /TaskDone/Panel/Continue");
        d.s.Step(3);
        Assert.False(done.activeSelf);

        // get out (Q): the worker reappears at the exit point
        rt.Input.TapKey(KeyCode.Q);
        d.s.Step(2);
        Assert.False(f.enter);
        Assert.True(d.worker.activeSelf);
        Assert.True(f.rb.isKinematic);
        Assert.True(Vector3.Distance(d.worker.transform.position, f.exitPosition!.position) < 0.1f);
        // standing in the entry zone again, the worker is offered the cab once more
        d.s.Step(5);
        Assert.True(f.canEnter);
        Assert.True(f.Enterbutton.activeSelf);
        Assert.Equal(0, rt.ExceptionCount);
    }
}

/// <summary>The on-screen controls of the real scene, pressed through the UI with the pointer as a player would.</summary>
public class WarehouseTouchTests
{
    [Fact]
    public void Pointer_on_the_on_screen_controls_walks_drives_steers_lifts_and_changes_view()
    {
        using var s = new HeadlessSession();
        s.LoadScene("Warehouse");
        var rt = s.Runtime;
        var f = rt.FindByPath("/Forklift")!.GetComponent<Forklift_01>()!;
        var worker = rt.FindByPath("/FPS")!;
        s.Step(10);

        // the walking joystick pushed up walks the worker forward (+x, where it faces) into the entry zone
        float x0 = worker.transform.position.X;
        int start = s.FramesRun;
        s.Do("drag /FPS/FootUI/Controls/Joystick 0.5,0.5 0.5,0.65 360");
        s.RunUntil(() => f.canEnter, 360, "the worker reaching the entry zone");
        Assert.True(worker.transform.position.X - x0 > 1f, $"walked {worker.transform.position.X - x0}");
        s.Step(start + 362 - s.FramesRun);   // the finger lifts; the worker stands against the truck

        // the enter button shows in the zone; click it, then the engine button
        Assert.True(f.Enterbutton!.activeSelf);
        s.Do("click /Forklift/CabUI/EnterButton");
        s.Step(2);
        Assert.True(f.enter);
        s.Do("click /Forklift/CabUI/Engine/EngineButton");
        s.Step(2);
        Assert.True(f.EngineOn);
        s.RunUntil(() => f.motor!.isPlaying, 300, "the engine running");

        // hold the gas pedal
        float z0 = f.transform.position.Z;
        s.Do("drag /Forklift/CabUI/Drive/ShortPedal/Gas 0.5,0.5 0.5,0.5 90");
        s.Step(92);
        Assert.True(f.transform.position.Z - z0 > 0.5f, $"drove {f.transform.position.Z - z0}");

        // turn the steering wheel a quarter to the right
        s.Do("drag /Forklift/CabUI/Drive/SteeringUI/Wheel 0.5,0.95 0.95,0.5 10");
        s.Step(6);
        Assert.True(f.steerInput > 0.2f, $"steer {f.steerInput}");
        Assert.True(f.rearL!.steerAngle < -5f);
        s.Step(40);
        Assert.Equal(0f, f.steerInput, 2);   // let go: it springs back

        // hold LIFT +, then press VIEW
        float mast = f.loader1!.localPosition.Z;
        s.Do("drag /Forklift/CabUI/Mast/Up 0.5,0.5 0.5,0.5 60");
        s.Step(62);
        Assert.True(f.loader1.localPosition.Z - mast > 0.15f);
        s.Do("click /Forklift/CabUI/Info/CamButton");
        s.Step(3);
        Assert.Equal(2, f.cam);
        Assert.True(f.FCamera[1]!.activeSelf);
        Assert.Equal(0, rt.ExceptionCount);
    }
}

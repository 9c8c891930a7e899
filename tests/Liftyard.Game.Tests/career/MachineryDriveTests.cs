using Liftyard.Engine;
using Liftyard.Engine.Headless;

namespace Liftyard.Game.Tests.career;

/// <summary>The forklift in the machinery scene, driven with the real controls and physics: it brings a pallet
/// into the finish bay, where the wrapping rule decides whether it counts.</summary>
public class MachineryDriveTests
{
    sealed class Driver
    {
        public readonly HeadlessSession s;
        public readonly Runtime rt;
        public readonly Forklift_01 f;
        public float Lane = 8f;

        public Driver()
        {
            s = new HeadlessSession(new HeadlessOptions { Prefs = new MemoryPrefStore() });
            s.LoadScene("MachineryTest");
            rt = s.Runtime;
            f = rt.FindByPath("/Forklift")!.GetComponent<Forklift_01>()!;
        }

        public Transform truck => f.transform;
        public float Forward => Vector3.Dot(f.rb!.velocity, truck.forward);

        /// <summary>Along the lane (x = <see cref="Lane"/>), facing +z or -z as the truck stands, until its origin
        /// reaches <paramref name="z"/>, then brakes.</summary>
        public void DriveTo(float z, float speed)
        {
            float heading = truck.forward.Z >= 0f ? 1f : -1f;
            float dir = MathF.Sign(z - truck.position.Z) * heading; // +1 forward, -1 backing up
            for (int i = 0; i < 3000; i++)
            {
                float remaining = (z - truck.position.Z) * dir * heading;
                if (remaining <= 0.01f) break;
                float want = MathF.Min(speed, 0.3f + remaining * 1.2f) * dir;
                rt.Registry.ForceAxis("Vertical", Math.Clamp((want - Forward) * 0.9f, -0.7f, 0.7f));
                // the lane's offset to the truck's right, and the heading error
                float offset = (truck.position.X - Lane) * heading;
                float yawError = Mathf.DeltaAngle(heading > 0f ? 0f : 180f, truck.eulerAngles.Y);
                float steer = -(0.9f * offset + 0.04f * yawError) * dir;
                rt.Registry.ForceAxis("Horizontal", Math.Clamp(steer, -0.6f, 0.6f));
                s.Step();
            }
            rt.Registry.ForceAxis("Vertical", 0f);
            rt.Registry.ForceAxis("Horizontal", 0f);
            s.RunUntil(() => MathF.Abs(Forward) < 0.02f, 600, "the truck stopping");
            s.Step(20);
        }

        /// <summary>Along the line z = <paramref name="laneZ"/>, heading -x, until the origin reaches <paramref name="x"/>.</summary>
        public void DriveAlongX(float x, float laneZ, float speed)
        {
            float dir = MathF.Sign(truck.position.X - x); // +1 forward (toward -x), -1 backing up
            for (int i = 0; i < 3000; i++)
            {
                float remaining = (truck.position.X - x) * dir;
                if (remaining <= 0.01f) break;
                float want = MathF.Min(speed, 0.3f + remaining * 1.2f) * dir;
                rt.Registry.ForceAxis("Vertical", Math.Clamp((want - Forward) * 0.9f, -0.7f, 0.7f));
                float yawError = Mathf.DeltaAngle(-90f, truck.eulerAngles.Y);
                // heading -x, the lane's offset to the truck's right is -(z - laneZ)
                float steer = -(0.9f * -(truck.position.Z - laneZ) + 0.04f * yawError) * dir;
                rt.Registry.ForceAxis("Horizontal", Math.Clamp(steer, -0.6f, 0.6f));
                s.Step();
            }
            rt.Registry.ForceAxis("Vertical", 0f);
            rt.Registry.ForceAxis("Horizontal", 0f);
            s.RunUntil(() => MathF.Abs(Forward) < 0.02f, 600, "the truck stopping");
            s.Step(20);
        }

        public void GetIn()
        {
            var worker = rt.FindByPath("/FPS")!;
            worker.transform.position = f.transform.TransformPoint(new Vector3(-1.05f, -0.48f, -0.3f));
            s.RunUntil(() => f.canEnter, 120, "the worker at the entry zone");
            rt.Input.TapKey(KeyCode.E);
            s.Step(30);
            rt.Input.TapKey(KeyCode.E);
            s.RunUntil(() => f.motor!.isPlaying, 600, "the engine running");
        }

        /// <summary>One delivery with the real controls, the truck facing south on its lane north of the bay: the
        /// pallet set on the floor at z = -4, forks down, in under it, lift, forward into the bay to
        /// <paramref name="dropZ"/>, set it down, back out north to z = -1. The truck never crosses the bay, so
        /// a lane can take a pallet at the bay's far end and then one in front of it.</summary>
        public void Deliver(GameObject pallet, float dropZ)
        {
            pallet.transform.SetPositionAndRotation(new Vector3(Lane, 0.01f, -4f), Quaternion.Identity);
            s.Step(10);
            Hold("Down", () => f.loader1!.localPosition.Z <= -0.67f, "the forks down");
            DriveTo(-4f + 1.75f, 1.0f);
            Hold("Up", () => pallet.transform.position.Y > 0.25f, $"{pallet.name} off the floor (at {pallet.transform.position} rot {pallet.transform.eulerAngles} parent {pallet.transform.parent?.name} kin {pallet.GetComponent<Rigidbody>()!.isKinematic}, forks {f.RotateForkL!.position}, truck {truck.position})");
            DriveTo(dropZ + 1.75f, 0.8f);
            Hold("Down", () => pallet.transform.position.Y < 0.03f && f.RotateForkL!.position.Y + 0.0225f < pallet.transform.position.Y + 0.155f, "the pallet set down");
            DriveTo(-1f, 0.6f);
            s.Step(30);
        }

        /// <summary>Backs north to z = 4 and forward again to z = -1, steering onto the lane at x = <paramref name="lane"/>.</summary>
        public void ChangeLane(float lane)
        {
            Lane = lane;
            DriveTo(4f, 0.8f);
            DriveTo(-1f, 0.8f);
        }

        public void Hold(string button, Func<bool> until, string what)
        {
            rt.Registry.Force(button, true);
            s.RunUntil(until, 900, what);
            rt.Registry.Force(button, null);
            s.Step(2);
        }
    }

    [Theory]
    [InlineData(false, 0)] // the red pallet has not been wrapped: the bay does not take it
    [InlineData(true, 1)]  // wrapped on the worker's machine beforehand: it counts once
    public void The_forklift_sets_a_pallet_down_in_the_finish_bay(bool wrapFirst, int counted)
    {
        var d = new Driver();
        using var _ = d.s;
        var rt = d.rt;
        var pallet = rt.FindByPath("/Pallet7")!;
        var wrap = pallet.GetComponent<Aparat_infoliat>()!;
        d.s.Step(5);
        if (wrapFirst)
        {
            pallet.transform.position = new Vector3(4f, 0.11f, 4f);
            d.s.Step(20);
            wrap.Actionare("Actionare");
            d.s.RunUntil(() => !wrap.enabled, 60 * 16, "the wrap");
            d.s.Step(5);
        }
        // the job: the truck on the lane to the bay, the pallet 8 m up the lane
        d.f.transform.SetPositionAndRotation(new Vector3(d.Lane, 0.51f, -12.5f), Quaternion.Identity);
        pallet.transform.SetPositionAndRotation(new Vector3(d.Lane, 0.01f, -4f), Quaternion.Identity);
        var worker = rt.FindByPath("/FPS")!;
        worker.transform.position = d.f.transform.TransformPoint(new Vector3(-1.05f, -0.48f, -0.3f));
        d.s.RunUntil(() => d.f.canEnter, 120, "the worker at the entry zone");
        rt.Input.TapKey(KeyCode.E);
        d.s.Step(30);
        rt.Input.TapKey(KeyCode.E);
        d.s.RunUntil(() => d.f.motor!.isPlaying, 600, "the engine running");

        // forks right down, then in under the pallet
        rt.Registry.Force("Down", true);
        d.s.Step(120);
        rt.Registry.Force("Down", null);
        d.DriveTo(-4f - 1.75f, 1.0f);
        d.Hold("Up", () => pallet.transform.position.Y > 0.25f, "the pallet off the floor");
        d.DriveTo(-8f - 1.75f, 0.8f); // back down the lane into the bay
        // down until the pallet stands on the floor and the blades are clear of its deck (0.16 m up)
        d.Hold("Down", () => pallet.transform.position.Y < 0.03f && d.f.RotateForkL!.position.Y + 0.0225f < pallet.transform.position.Y + 0.155f, "the pallet set down");
        d.DriveTo(-12.5f, 0.6f);
        d.s.Step(30);

        var counter = pallet.GetComponent<Timerv3_pallet>()!;
        var p = pallet.transform.position;
        Assert.True(MathF.Abs(p.Z + 8f) < 1f && MathF.Abs(p.X - d.Lane) < 0.5f, $"pallet at {p}");
        Assert.Equal(3, counter.collisionCount);
        Assert.Equal(counted, PrefStore.GetInt(PrefKeys.PalletC));
        Assert.Equal(0, rt.ExceptionCount);
    }

    [Fact]
    public void The_forklift_takes_the_first_pallet_off_the_full_line_from_the_side_and_the_line_moves_up()
    {
        var d = new Driver();
        using var _ = d.s;
        var rt = d.rt;
        d.s.RunUntil(() => PrefStore.GetInt(PrefKeys.SenzorBnr) == 5, 60 * 30, "the line to fill");
        var first = rt.FindByPath("/Pallet1")!;
        float laneZ = first.transform.position.Z;
        d.f.transform.SetPositionAndRotation(new Vector3(-2f, 0.51f, laneZ), Quat.Euler(0f, -90f, 0f));
        d.GetIn();

        // blades up to the pockets above the belt, then in from the side
        d.Hold("Up", () => d.f.RotateForkL!.position.Y > 0.61f, "the forks at belt height");
        d.DriveAlongX(-6.25f, laneZ, 0.8f);
        d.Hold("Up", () => first.transform.position.Y > 0.8f, "the pallet lifted off the belt");
        d.DriveAlongX(-2f, laneZ, 0.6f);

        Assert.True(first.transform.position.Y > 0.75f && first.transform.position.X > -4f, $"pallet at {first.transform.position}");
        Assert.True(Vec.Angle(first.transform.up, Vector3.UnitY) < 5f);
        // the line started again and the next pallets moved up to the end
        d.s.RunUntil(() => PrefStore.GetInt(PrefKeys.SenzorBnr) == 4, 60 * 8, "the queue to move up");
        Assert.InRange(rt.FindByPath("/Pallet2")!.transform.position.Z, laneZ - 0.4f, laneZ + 0.4f);
        Assert.Equal(0, rt.ExceptionCount);
    }

    [Fact]
    public void Three_pallets_in_the_green_bay_end_the_task_on_its_result_panel()
    {
        var d = new Driver();
        using var _ = d.s;
        var rt = d.rt;
        d.s.Step(5);
        // the red pallet wrapped on the worker's machine first, as the task asks
        var red = rt.FindByPath("/Pallet7")!;
        red.transform.position = new Vector3(4f, 0.11f, 4f);
        d.s.Step(20);
        var wrap = red.GetComponent<Aparat_infoliat>()!;
        wrap.Actionare("Actionare");
        d.s.RunUntil(() => !wrap.enabled, 60 * 16, "the wrap");
        d.Lane = 7.3f;
        d.f.transform.SetPositionAndRotation(new Vector3(d.Lane, 0.51f, -1f), Quat.Euler(0f, 180f, 0f));
        d.GetIn();

        var final = rt.FindByPath("/HUD/Final")!;
        var done = final.GetComponent<TaskComplete>()!;
        // the forklift brings the red one and two from the line: two down the west lane of the bay (the far
        // end first), one down the east lane, each time coming from the north so it never crosses the bay
        d.Deliver(red, -8.75f);
        d.Deliver(rt.FindByPath("/Pallet4")!, -7.25f);
        Assert.False(final.activeSelf, "the task ended with two pallets");
        d.ChangeLane(8.75f);
        d.Deliver(rt.FindByPath("/Pallet5")!, -8f);
        foreach (var name in new[] { "/Pallet7", "/Pallet4", "/Pallet5" })
        {
            var p = rt.FindByPath(name)!.transform;
            Assert.True(MathF.Abs(p.position.X - 8f) < 1.5f && MathF.Abs(p.position.Z + 8f) < 1.5f && Vec.Angle(p.up, Vector3.UnitY) < 5f, $"{name} at {p.position}");
        }

        Assert.True(rt.FindByPath("/Level")!.GetComponent<Timerv3>()!.stateG >= 1, "the level timer did not end the level");
        Assert.True(final.activeInHierarchy, "no result panel");
        Assert.Equal(1, done.timesShown);
        Assert.True(final.GetComponent<RectTransform>()!.ScreenRect().width > 100f);
        // the panel chimes as it opens (here opened once more, since the first chime has rung out)
        var chime = rt.FindByPath("/HUD/Final/Chime")!.GetComponent<AudioSource>()!;
        final.SetActive(false);
        final.SetActive(true);
        d.s.Step(2);
        Assert.True(chime.isPlaying, "no chime");
        Assert.Contains(rt.Log.Lines, l => l.StartsWith("Task complete", StringComparison.Ordinal));
        Assert.True(rt.FindByPath("/HUD/Final/Star1")!.activeSelf, "no star");
        // the way on: CONTINUE closes the panel and the hall stays open to play on
        d.s.Do("click /HUD/Final/Continue");
        d.s.Step(3);
        Assert.False(final.activeSelf);
        Assert.Equal("MachineryTest", rt.ActiveSceneName);
        Assert.Equal(0, rt.ExceptionCount);
    }
}

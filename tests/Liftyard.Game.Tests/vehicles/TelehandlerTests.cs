/*
 * Checks the telehandler's controls on a rig built in code: a button or axis is forced, simulated
 * time is run, and the resulting part positions, angles and engine load are read back. Each test
 * builds its own Tele, which supplies the boom, carriage and mirror parts, and disposes its
 * runtime at the end. The coupling flag and the mirror setting travel through PrefStore by key,
 * not through the truck. Anything that lasts only while a button is down has to be read before the
 * release.
 */
using Liftyard.Engine;

namespace Liftyard.Game.Tests;

/// <summary>The telehandler's own laws: front-wheel steering, the two boom sections running out and in in their
/// order, the side shift and tilt limits, the coupling flag, the hydraulic load on the engine and the mirrors.</summary>
public class TelehandlerTests
{
    sealed class Tele
    {
        public readonly Runtime rt;
        public readonly TruckRig<Forklift_Telehandler> rig;
        public Forklift_Telehandler f => rig.f;

        /// <summary>
        /// The callback runs inside Running, before rt and rig are assigned, so it must work on the
        /// truck it is handed; reaching for f there would go through a null rig.
        /// </summary>
        public Tele(Action<Forklift_Telehandler>? before = null)
        {
            (rt, rig) = TruckRig<Forklift_Telehandler>.Running(cameras: 3, before: t =>
            {
                var r = new TruckRig<Forklift_Telehandler>.PartMaker(t);
                // 4.3 and 0.6 are also the sections' inner stops: drawing in ends at these same
                // values, so the boom starts fully in.
                t.Brat1 = r.Make("Brat1", new(0, -0.13f, 4.3f));
                t.Brat2 = r.Make("Brat2", new(0, -0.085f, 0.6f));
                t.furca = r.Make("Shift", Vector3.Zero);
                t.RotateForkH = r.Make("TiltH", Vector3.Zero);
                t.RotateForkM = r.Make("TiltM", Vector3.Zero);
                t.RotateForkL = r.Make("TiltL", Vector3.Zero);
                t.Mirror1 = r.Make("Mirror1", Vector3.Zero).gameObject;
                t.Mirror2 = r.Make("Mirror2", Vector3.Zero).gameObject;
                // Runs last, so a test can add to or replace the parts made above, as the boom
                // test does.
                before?.Invoke(t);
            });
        }

        /// <summary>
        /// Presses, waits, then lifts the override with null and runs one more frame, so callers
        /// see the state after release. Tests that check the coupling flag force the button
        /// themselves.
        /// </summary>
        public void Hold(string button, float seconds)
        {
            rt.Registry.Force(button, true);
            rt.RunSeconds(seconds);
            rt.Registry.Force(button, null);
            rt.RunFrames(1);
        }
    }

    [Fact]
    public void Front_wheels_steer_and_the_wheel_mesh_turns_as_on_the_forklift()
    {
        var t = new Tele();
        using var _ = t.rt;
        t.rt.Registry.ForceAxis("Horizontal", 0.5f);
        t.rt.RunFrames(2);
        Assert.Equal(20f, t.f.frontL!.steerAngle, 3);
        Assert.Equal(20f, t.f.frontR!.steerAngle, 3);
        Assert.Equal(0f, t.f.rearL!.steerAngle);
        // the forklift's wheel mesh for the same input: rear angle -20 gives z = -20 * -6 - 180 = -60
        var want = Quat.Euler(new Vector3(-53f, 180f, 20f * 6f - 180f));
        // A quaternion and its negative are the same rotation, hence the absolute value; 0.9999
        // allows about 1.6 degrees of difference.
        Assert.True(MathF.Abs(Quaternion.Dot(want, t.f.SteeringWheelObj!.transform.localRotation)) > 0.9999f);
    }

    /// <summary>
    /// From 4.3 the first section needs 2.7 / 0.2 = 13.5 s to reach 7. At 16 s the second has had
    /// 2.5 s, so 0.6 + 0.5 = 1.1; by 40 s it has long been at its stop of 3.
    /// </summary>
    [Theory]
    // button, seconds, first section z, second section z (0.2 a second each, first out to 7 before the second)
    [InlineData("Up", 5f, 5.3f, 0.6f)]
    [InlineData("Up", 16f, 7.0f, 1.1f)]
    [InlineData("Up", 40f, 7.0f, 3.0f)]
    public void Boom_runs_out_first_section_first(string button, float seconds, float first, float second)
    {
        var t = new Tele();
        using var _ = t.rt;
        t.Hold(button, seconds);
        Assert.InRange(t.f.Brat1!.localPosition.Z, first - 0.01f, first + 0.01f);
        Assert.InRange(t.f.Brat2!.localPosition.Z, second - 0.01f, second + 0.01f);
        Assert.Equal(-0.13f, t.f.Brat1.localPosition.Y, 4);
        Assert.Equal(-0.085f, t.f.Brat2.localPosition.Y, 4);
    }

    [Fact]
    public void Drawing_in_from_five_moves_the_first_section_alone_then_the_second_and_holds_the_load()
    {
        var t = new Tele();
        using var _ = t.rt;
        t.f.Brat1!.localPosition = new Vector3(0, -0.13f, 5f);
        t.f.Brat2!.localPosition = new Vector3(0, -0.085f, 2f);
        // Kept down through both waits. At 0.2 a second the first section needs 3.5 s for its 0.7
        // and the second 7 s for its 1.4, so 2 s catches the first alone and 12 s in total covers
        // both.
        t.rt.Registry.Force("Down", true);
        t.rt.RunSeconds(2f);
        Assert.Equal(1, PrefStore.GetInt("Fork1"));
        Assert.InRange(t.f.Brat1.localPosition.Z, 4.29f, 4.6f);
        Assert.Equal(2f, t.f.Brat2.localPosition.Z, 3);
        t.rt.RunSeconds(10f);
        Assert.InRange(t.f.Brat1.localPosition.Z, 4.29f, 4.31f);
        Assert.InRange(t.f.Brat2.localPosition.Z, 0.59f, 0.61f);
        Assert.Equal(1, PrefStore.GetInt("Fork1"));   // even fully in
        t.rt.Registry.Force("Down", null);
        t.rt.RunFrames(2);
        Assert.Equal(0, PrefStore.GetInt("Fork1"));
    }

    [Theory]
    [InlineData("RotateD", 30f, 1, 1f)]      // tilts down at 5 a second until just past 1 degree
    [InlineData("RotateU", 30f, 1, 310f)]    // tilts up until just below 315
    [InlineData("Left", 5f, 0, -0.22f)]      // side shift: no coupling
    public void Carriage_tilts_and_shifts_within_its_limits(string button, float seconds, int fork1, float limit)
    {
        var t = new Tele();
        using var _ = t.rt;
        t.rt.Registry.Force(button, true);
        t.rt.RunSeconds(seconds);
        Assert.Equal(fork1, PrefStore.GetInt("Fork1"));
        if (button == "Left") Assert.InRange(t.f.furca!.localPosition.X, -0.225f, -0.219f);
        else
        {
            float a = t.f.RotateForkH!.localEulerAngles.X;
            // The signed difference copes with angles wrapping at 360. The window opens upward
            // from the limit: 0.9 to 7 when tilting down, 309.9 to 316 when tilting up, which
            // leaves room for a stop near 315.
            Assert.InRange(Mathf.DeltaAngle(limit, a), -0.1f, 6f);
            float m = t.f.RotateForkM!.localEulerAngles.X;
            Assert.Equal(-Mathf.DeltaAngle(0f, a), Mathf.DeltaAngle(0f, m), 1);   // the link turns against the carriage
        }
    }

    [Theory]
    // button, seconds, boom angle after (from 10 up, 8 degrees a second, between 5 below level and 60 up)
    [InlineData("Up1", 2f, 26f)]
    [InlineData("Up1", 20f, 60f)]
    [InlineData("Down1", 1f, 2f)]
    [InlineData("Down1", 10f, -5f)]
    public void Boom_raises_and_lowers_within_its_range_keeping_the_head_level_and_holding_nothing(string button, float seconds, float angle)
    {
        // Raising is a negative X rotation, so -10 starts the boom 10 degrees up, and the head's
        // +10 under it cancels that to begin level.
        var t = new Tele(f =>
        {
            var r = new TruckRig<Forklift_Telehandler>.PartMaker(f);
            f.Boom = r.Make("Boom", new(0.2f, 1.05f, -1.9f), new(-10f, 0f, 0f));
            f.BoomHead = r.Make("Head", Vector3.Zero, new(10f, 0f, 0f));
            f.BoomHead.SetParent(f.Boom, false);
        });
        using var _ = t.rt;
        t.rt.Registry.Force(button, true);
        t.rt.RunSeconds(seconds);
        Assert.Equal(0, PrefStore.GetInt("Fork1"));
        // Read with the button still down. In the 20 s case the boom reaches 60 after 50 / 8 =
        // 6.25 s, so the load must persist against the stop.
        Assert.True(t.f.MotorP > 0.1f, "raising and lowering load the engine");
        t.rt.Registry.Force(button, null);
        t.rt.RunFrames(1);
        Assert.Equal(angle, t.f.boomAngle, 0);
        Assert.Equal(angle, -Mathf.DeltaAngle(0f, t.f.Boom!.localEulerAngles.X), 0);
        // the head turns back by the boom's angle: level in the truck's axes
        Assert.True(Vec.Angle(t.f.BoomHead!.up, t.f.transform.up) < 0.5f, $"head tilted {Vec.Angle(t.f.BoomHead.up, t.f.transform.up)}");
        Assert.Equal(t.f.Brat1!.localPosition, new Vector3(0, -0.13f, 4.3f));   // the sections do not move
    }

    [Fact]
    public void Boom_work_loads_the_engine_and_it_settles_when_the_buttons_are_let_go()
    {
        var t = new Tele();
        using var _ = t.rt;
        t.rt.Registry.Force("Up", true);
        t.rt.RunSeconds(1f);
        Assert.InRange(t.f.MotorP, 0.28f, 0.31f);
        // Sampled under load, because the pitch has to be compared with its value after the
        // release.
        float pitchWorking = t.f.motor!.pitch;
        t.rt.Registry.Force("Up", null);
        t.rt.RunSeconds(1f);
        Assert.True(t.f.MotorP < 0.01f);
        Assert.True(pitchWorking > t.f.motor.pitch + 0.2f);
        Assert.Equal(0f, t.f.lift!.volume);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(0, false)]
    public void Mirrors_show_only_with_the_setting_exactly_on(int toggle, bool shown)
    {
        // Set from the callback so the value is in place while the rig is being built; 2 shows
        // that merely non-zero does not count as on.
        var t = new Tele(_ => PrefStore.SetInt("MirrorToggle", toggle));
        using var __ = t.rt;
        t.rt.RunFrames(2);
        Assert.Equal(shown, t.f.Mirror1!.activeSelf);
        Assert.Equal(shown, t.f.Mirror2!.activeSelf);
        Assert.Same(t.f.exitPosition, t.rig.worker.transform.parent);   // the hidden driver rides along
        t.f.EnterExit("Exit");
        Assert.False(t.f.Mirror1.activeSelf);
        Assert.Null(t.rig.worker.transform.parent);
    }
}

/*
 * Each test builds a reach truck from bare transforms, forces buttons for a set time and compares
 * the parts' local positions, sounds or cameras with worked figures. Reach wires the parts into
 * the truck inside the callback that TruckRig.Running takes, then keeps them in groups that move
 * together. Tests may place the parts anywhere before pressing a button, and each disposes the
 * runtime it was given. The last test builds its rig directly, because it has to act before the
 * first frame.
 */
using Liftyard.Engine;

namespace Liftyard.Game.Tests;

/// <summary>The reach truck's own laws: the two-stage mast with its limits and rates, the small side shift, the
/// reach carriage and its coupling flag, the electric motor sound, the mirrors and the second camera set,
/// and getting in and out of a truck that stays a physics body.</summary>
public class ReachTruckTests
{
    sealed class Reach
    {
        public readonly Runtime rt;
        public readonly TruckRig<Forklift_Linde_R16> rig;
        public Forklift_Linde_R16 f => rig.f;
        public readonly Transform[] first, second, shift, reach;

        /// <summary>
        /// The optional action runs last in the setup callback, so it can override a truck field or
        /// write a setting before the constructor goes on.
        /// </summary>
        public Reach(Action<Forklift_Linde_R16>? before = null)
        {
            // A lambda cannot assign readonly fields, so the parts pass through these locals.
            // Running has to invoke the callback before it returns, or the fields would be filled
            // with null.
            Transform[] f1 = null!, f2 = null!, sh = null!, rc = null!;
            (rt, rig) = TruckRig<Forklift_Linde_R16>.Running(before: t =>
            {
                var r = new TruckRig<Forklift_Linde_R16>.PartMaker(t);
                // Both stages start on their bottoms, -0.055 and -0.005, so the raising times
                // count from there.
                f1 = new[] { r.Make("S1a", new(0, 0, -0.055f)), r.Make("S1b", new(0, 0, -0.055f)), r.Make("S1c", new(0, 0, -0.055f)) };
                f2 = new[] { r.Make("S2a", new(0, 0, -0.005f)), r.Make("S2b", new(0, 0, -0.005f)), r.Make("S2c", new(0, 0, -0.005f)) };
                sh = new[] { r.Make("Shift", Vector3.Zero), r.Make("Plate", Vector3.Zero), r.Make("Ram", Vector3.Zero) };
                // the reach parts' own -y runs along the truck's +z
                rc = new[] { r.Make("RL", new(0, 0, 1.45f), new(-90, 0, 0)), r.Make("RM", new(0, 0, 1.45f), new(-90, 0, 0)), r.Make("RH", new(0, 0, 1.45f), new(-90, 0, 0)) };
                t.loader1 = f1[0]; t.loader12 = f1[1]; t.loader13 = f1[2];
                t.loader = f2[0]; t.loader2 = f2[1]; t.loader3 = f2[2];
                // The first shift part also serves as furca, so checking the shift group covers
                // both.
                t.loader_1V = sh[0]; t.loader_2V = sh[1]; t.loader_3V = sh[2]; t.furca = sh[0];
                t.RotateForkL = rc[0]; t.RotateForkM = rc[1]; t.RotateForkH = rc[2];
                t.Scamera = new[] { r.Make("Second1", Vector3.Zero).gameObject, r.Make("Second2", Vector3.Zero).gameObject };
                before?.Invoke(t);
            });
            first = f1; second = f2; shift = sh; reach = rc;
        }

        /// <summary>
        /// The extra frame after release lets the truck see the button up before the test reads
        /// anything.
        /// </summary>
        public void Hold(string button, float seconds)
        {
            rt.Registry.Force(button, true);
            rt.RunSeconds(seconds);
            rt.Registry.Force(button, null);
            rt.RunFrames(1);
        }
    }

    /// <summary>
    /// The first stage has 0.11 to climb, which takes 0.55 s. After 0.4 s it is at -0.055 + 0.08 =
    /// 0.025 and the second has not moved. After 0.8 s the second has had 0.25 s at about 0.18 a
    /// second: -0.005 + 0.045 = 0.04.
    /// </summary>
    [Theory]
    // raising: the first stage alone to its top (0.2 a second), then the second
    [InlineData("Up", 0.4f, 0.025f, -0.005f)]
    [InlineData("Up", 0.8f, 0.055f, 0.04f)]
    [InlineData("Up", 3f, 0.055f, 0.1f)]
    public void Mast_raises_the_first_stage_then_the_second_each_to_its_top(string button, float seconds, float firstZ, float secondZ)
    {
        var r = new Reach();
        using var _ = r.rt;
        r.Hold(button, seconds);
        // within a frame's travel of the figures
        Assert.All(r.first, t => Assert.InRange(t.localPosition.Z, firstZ - 0.008f, firstZ + 0.008f));
        Assert.All(r.second, t => Assert.InRange(t.localPosition.Z, secondZ - 0.008f, secondZ + 0.008f));
    }

    [Fact]
    public void Lowering_runs_both_stages_at_their_own_rates_to_their_bottoms()
    {
        var r = new Reach();
        using var _ = r.rt;
        foreach (var t in r.first) t.localPosition = new Vector3(0, 0, 0.05f);
        foreach (var t in r.second) t.localPosition = new Vector3(0, 0, 0.09f);
        // Half a second takes 0.05 off the first stage and 0.055 off the second, so the rates are
        // 0.1 and 0.11 a second.
        r.Hold("Down", 0.5f);
        Assert.All(r.first, t => Assert.InRange(t.localPosition.Z, 0.05f - 0.052f, 0.05f - 0.048f));
        Assert.All(r.second, t => Assert.InRange(t.localPosition.Z, 0.09f - 0.057f, 0.09f - 0.053f));
        r.Hold("Down", 3f);
        // The ranges reach a little below the bottoms, since the last step may pass them, but not
        // above.
        Assert.All(r.first, t => Assert.InRange(t.localPosition.Z, -0.058f, -0.055f));
        Assert.All(r.second, t => Assert.InRange(t.localPosition.Z, -0.008f, -0.005f));
        Assert.Equal(0f, r.f.lift!.volume);
    }

    [Theory]
    // button, seconds held, reach z after, "Fork1" while held
    [InlineData("RotateD", 5f, 1.95f, 0)]     // reaching out runs 0.1 a second and does not hold the load
    [InlineData("RotateD", 30f, 3.0f, 0)]     // stops just past 3
    [InlineData("RotateU", 2f, 1.45f, 1)]     // already in: holding it still reports the coupling
    public void Reach_carriage_travels_between_its_limits_and_holds_the_load_only_when_drawn_in(string button, float seconds, float z, int fork1)
    {
        var r = new Reach();
        using var _ = r.rt;
        r.rt.Registry.Force(button, true);
        r.rt.RunSeconds(seconds);
        // Read while the button is still down, because releasing it puts the key back to 0 for
        // both directions.
        Assert.Equal(fork1, PrefStore.GetInt("Fork1"));
        r.rt.Registry.Force(button, null);
        r.rt.RunFrames(2);
        Assert.Equal(0, PrefStore.GetInt("Fork1"));
        // Five seconds give 1.45 + 0.5 = 1.95. The full way to 3 takes 15.5 s, so the 30 s row
        // spends the rest of its time against the outer limit.
        Assert.All(r.reach, t => Assert.InRange(t.localPosition.Z, z - 0.01f, z + 0.01f));
        // The parts are turned -90 degrees about x, so a move along the wrong axis would show up
        // here as height.
        Assert.All(r.reach, t => Assert.Equal(0f, t.localPosition.Y, 4));
    }

    [Fact]
    public void Drawing_in_from_full_reach_runs_back_to_the_inner_limit()
    {
        var r = new Reach();
        using var _ = r.rt;
        foreach (var t in r.reach) t.localPosition = new Vector3(0, 0, 3f);
        // Three seconds at 0.1 a second bring the carriage from 3 to 2.7. The remaining 1.25 takes
        // 12.5 s, well within the 20 s hold that follows.
        r.Hold("RotateU", 3f);
        Assert.All(r.reach, t => Assert.InRange(t.localPosition.Z, 2.69f, 2.71f));
        r.Hold("RotateU", 20f);
        Assert.All(r.reach, t => Assert.InRange(t.localPosition.Z, 1.44f, 1.451f));
    }

    [Theory]
    [InlineData("Left", -0.002f)]
    [InlineData("Right", 0.002f)]
    public void Side_shift_stops_at_its_small_limit(string button, float limit)
    {
        var r = new Reach();
        using var _ = r.rt;
        r.rt.Registry.Force(button, true);
        // Three frames in, the carriage is still short of 0.002, so the pump can be heard.
        r.rt.RunFrames(3);
        Assert.Equal(0.5f, r.f.lift!.volume);
        r.rt.RunSeconds(1f);
        // The magnitude lets one range serve both directions; the sign is checked on its own
        // below.
        Assert.All(r.shift, t => Assert.InRange(MathF.Abs(t.localPosition.X), 0.0019f, 0.003f));
        Assert.Equal(MathF.Sign(limit), MathF.Sign(r.shift[0].localPosition.X));
        Assert.Equal(0f, r.f.lift.volume);   // at its limit the pump stops
    }

    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(1.65f, 0.5f, 1.125f)]
    [InlineData(3.3f, 1f, 1.25f)]
    public void Motor_whines_up_from_silence_with_the_speed(float speed, float volume, float pitch)
    {
        // With maxSpeed at 3.3 the rows are none, half and all of it. Volume equals that fraction
        // and pitch is 1 plus a quarter of it: 1.65 gives 0.5 and 1.125.
        var r = new Reach(t => t.maxSpeed = 3.3f);
        using var _ = r.rt;
        r.rig.rb.velocity = new Vector3(0, 0, speed);
        r.rt.RunFrames(2);
        Assert.Equal(volume, r.f.motor!.volume, 2);
        Assert.Equal(pitch, r.f.motor.pitch, 2);
        Assert.Equal(0f, r.f.MotorP);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(0, false)]
    public void Mirrors_show_while_the_setting_is_on(int toggle, bool shown)
    {
        // Written during setup, so the setting is in place before the frames below run. Both 1 and
        // 2 count as on.
        var r = new Reach(_ => PrefStore.SetInt("MirrorToggle", toggle));
        using var _ = r.rt;
        r.rt.RunFrames(2);
        Assert.True(r.rig.cams[0].activeSelf);
        Assert.Equal(shown, r.rig.cams[7].activeSelf);
        Assert.Equal(shown, r.rig.cams[8].activeSelf);
        r.rt.Registry.Force("Cam", true); r.rt.RunFrames(2); r.rt.Registry.Force("Cam", null); r.rt.RunFrames(2);
        Assert.Equal(2, r.f.cam);
        Assert.True(r.rig.cams[1].activeSelf);
        Assert.Equal(shown, r.rig.cams[7].activeSelf);   // the mirrors follow the setting in every view
    }

    [Fact]
    public void Second_camera_set_cycles_hides_the_cab_UI_and_the_view_button_brings_back_view_one()
    {
        var r = new Reach();
        using var _ = r.rt;
        // The button is held for two frames and released for two, so that the next call counts as
        // a new press and not as one long hold.
        void Press(string b) { r.rt.Registry.Force(b, true); r.rt.RunFrames(2); r.rt.Registry.Force(b, null); r.rt.RunFrames(2); }
        Press("SCam");
        // One of the two counters is 0 while the other camera set is in use, so they show which
        // set is active.
        Assert.Equal(0, r.f.cam);
        Assert.Equal(1, r.f.Scam);
        Assert.True(r.f.Scamera[0]!.activeSelf);
        Assert.All(r.rig.canvas, c => Assert.False(c.activeSelf));
        Assert.All(r.rig.cams, c => Assert.False(c.activeSelf));
        Press("SCam");
        Assert.True(r.f.Scamera[1]!.activeSelf);
        // Scamera holds two cameras, so the third press has to come round to the first.
        Press("SCam");
        Assert.Equal(1, r.f.Scam);   // wraps to the first
        Assert.True(r.f.Scamera[0]!.activeSelf);
        Press("Cam");
        Assert.Equal(1, r.f.cam);
        Assert.Equal(0, r.f.Scam);
        Assert.True(r.rig.cams[0].activeSelf);
        Assert.False(r.f.Scamera[0]!.activeSelf);
        Assert.True(r.rig.canvas[0].activeSelf);
    }

    [Fact]
    public void Stays_a_physics_body_and_ignores_the_suspension_setting()
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        // Set before the first frame, so a truck that read the setting at start-up would already
        // show the change.
        PrefStore.SetInt("SuspensionFToggle", 1);
        var rig = new TruckRig<Forklift_Linde_R16>();
        rig.rb.isKinematic = false;
        // Taken before any frame has run, as the value the truck must keep.
        float distance = rig.f.frontL!.suspensionDistance;
        rt.RunFrames(1);
        Assert.Equal(distance, rig.f.frontL.suspensionDistance);
        // Set by hand, since nobody walks up to the truck in this test.
        rig.f.canEnter = true;
        rig.f.EnterExit("Enter");
        Assert.Null(rig.worker.transform.parent);   // the hidden worker waits where it got in
        rig.f.EnterExit("Exit");
        // The test made the body non-kinematic, and getting in and out must leave it so.
        Assert.False(rig.rb.isKinematic);
    }
}

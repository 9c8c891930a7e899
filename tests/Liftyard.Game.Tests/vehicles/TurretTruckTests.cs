/*
 * Checks the turret truck's mast, auxiliary lift, head travel and turret swings on a truck
 * assembled from bare transforms. Vna hands its Build step to TruckRig, which runs it before the
 * first frame, so the truck starts with all these parts in place. Tests then force named buttons
 * or call RotateVNA, let time run, and read part positions, the orientation nr, the
 * waiting-request flag nr1 and the "Fork" and "Fork1" values in PrefStore.
 */
using Liftyard.Engine;

namespace Liftyard.Game.Tests;

/// <summary>The turret truck's own laws: the mast stages' order and limits, the auxiliary lift, the head's travel
/// and its coupling flags, the turret buttons offered only where a swing suits, the swing order with its four
/// clips, and no reverse beeper.</summary>
public class TurretTruckTests
{
    sealed class Vna
    {
        public readonly Runtime rt;
        public readonly TruckRig<Forklift_VNA> rig;
        public Forklift_VNA f => rig.f;
        public readonly Transform[] first, second, aux, rams, head;
        public readonly Animation anim;
        public readonly Liftyard.Engine.Button swing, swingBack;

        public Vna(bool engine = true, float headX = 0f)
        {
            // Build fills these locals because C# does not let a local function assign readonly
            // fields; the constructor copies them over once the rig has run Build.
            Transform[] a = null!, b = null!, c = null!, d = null!, h = null!;
            Animation an = null!;
            Liftyard.Engine.Button s1 = null!, s2 = null!;
            void Build(Forklift_VNA t)
            {
                var r = new TruckRig<Forklift_VNA>.PartMaker(t);
                a = new[] { r.Make("S1a", Vector3.Zero), r.Make("S1b", Vector3.Zero), r.Make("S1c", Vector3.Zero) };
                b = new[] { r.Make("S2a", Vector3.Zero), r.Make("S2b", Vector3.Zero), r.Make("S2c", Vector3.Zero) };
                // the auxiliary parts run along their own y, which is turned along the head's z
                c = new[] { r.Make("A1", new(0, 0, -0.152f), new(90, 0, 0)), r.Make("A2", new(0, 0, -0.152f), new(90, 0, 0)), r.Make("A3", new(0, 0, -0.152f), new(90, 0, 0)) };
                d = new[] { r.Make("R1", new(0, -0.05f, 0)), r.Make("R2", new(0, -0.05f, 0)), r.Make("R3", new(0, -0.05f, 0)) };
                // headX lets a test begin with the head anywhere along its travel, from 0 at the
                // right end to -1.48 at the left.
                h = new[] { r.Make("H1", new(headX, 0, 0)), r.Make("H2", new(headX, 0, 0)), r.Make("H3", new(headX, 0, 0)) };
                t.loader1 = a[0]; t.loader12 = a[1]; t.loader13 = a[2];
                t.loader = b[0]; t.loader2 = b[1]; t.loader3 = b[2];
                t.loaderV1 = c[0]; t.loaderV2 = c[1]; t.loaderV3 = c[2];
                t.HidraulicV1 = d[0]; t.HidraulicV2 = d[1]; t.HidraulicV3 = d[2];
                // The first head part is also furca, so the head x the tests read is that part's
                // own position.
                t.loader_1V = h[0]; t.loader_2V = h[1]; t.loader_3V = h[2]; t.furca = h[0];
                var rot = r.Make("Rotate", Vector3.Zero).gameObject;
                an = rot.AddComponent<Animation>();
                an.playAutomatically = false;
                // Each clip lasts one second and turns the Rotate object itself, as the empty path
                // names no child. The names must match those the swing test expects.
                foreach (var name in new[] { "VNA_truck", "VNA_truck1", "VNA_truck_R", "VNA_truck_R1" })
                    an.clips.Add(new AnimationClip { name = name }.Track("", AnimatedProperty.localEulerAngles, (0f, Vector3.Zero), (1f, new Vector3(0, 90, 0))));
                t.Rotate = rot;
                var b1 = r.Make("Swing", Vector3.Zero).gameObject; s1 = b1.AddComponent<Liftyard.Engine.Button>(); t.rbutton = b1;
                var b2 = r.Make("SwingBack", Vector3.Zero).gameObject; s2 = b2.AddComponent<Liftyard.Engine.Button>(); t.rbuttonR = b2;
            }
            // Running also starts the engine, waits for the start sound to end and makes the body
            // non-kinematic. The other branch stops once the driver is in, so its body stays
            // kinematic.
            if (engine) (rt, rig) = TruckRig<Forklift_VNA>.Running(cameras: 5, before: Build);
            else
            {
                rt = new Runtime();
                rt.NewScene("T");
                rig = new TruckRig<Forklift_VNA>(5, Build);
                rt.RunFrames(1);
                rig.f.canEnter = true;
                rig.f.EnterExit("Enter");
            }
            first = a; second = b; aux = c; rams = d; head = h; anim = an; swing = s1; swingBack = s2;
        }

        public void Hold(string button, float seconds)
        {
            rt.Registry.Force(button, true);
            rt.RunSeconds(seconds);
            // Null lifts the override, and the extra frame lets the truck see the button released
            // before the test reads anything.
            rt.Registry.Force(button, null);
            rt.RunFrames(1);
        }
    }

    /// <summary>
    /// The stages move 0.1 a second. In 70 s the first needs 50 s to reach 5, then both rise for 20
    /// s, giving 7 and 2. The first stops at 9 after 90 s and the second at 5 after 100 s, so 120 s
    /// finds both at their limits.
    /// </summary>
    [Theory]
    // seconds of "Up": the first stage alone to 5, then both, the first stopping at 9 and the second at 5
    [InlineData(30f, 3.0f, 0f)]
    [InlineData(70f, 7.0f, 2.0f)]
    [InlineData(120f, 9.0f, 5.0f)]
    public void Mast_raises_the_first_stage_alone_to_five_then_both(float seconds, float first, float second)
    {
        var v = new Vna();
        using var _ = v.rt;
        v.Hold("Up", seconds);
        Assert.All(v.first, t => Assert.InRange(t.localPosition.Y, first - 0.02f, first + 0.02f));
        Assert.All(v.second, t => Assert.InRange(t.localPosition.Y, second - 0.02f, second + 0.02f));
    }

    [Fact]
    public void Auxiliary_lift_and_its_rams_run_to_their_own_limits()
    {
        var v = new Vna();
        using var _ = v.rt;
        v.Hold("Up1", 3f);
        // The auxiliary parts have already stopped here, while the rams are at about -0.05 + 3 *
        // 0.125 = 0.325.
        Assert.All(v.aux, t => Assert.InRange(t.localPosition.Z, 0.01f, 0.015f));
        Assert.All(v.rams, t => Assert.InRange(t.localPosition.Y, 0.3f, 0.33f));   // 0.125 a second, still going
        // The rams need 1.05 / 0.125 = 8.4 s for their whole travel, so 13 s in total brings them
        // to the stop. The ranges leave a few millimetres past each limit for the last frame's
        // step.
        v.Hold("Up1", 10f);
        Assert.All(v.rams, t => Assert.InRange(t.localPosition.Y, 1f, 1.003f));
        v.Hold("Down1", 20f);
        Assert.All(v.aux, t => Assert.InRange(t.localPosition.Z, -0.156f, -0.152f));
        Assert.All(v.rams, t => Assert.InRange(t.localPosition.Y, -0.053f, -0.05f));
    }

    [Theory]
    // button, seconds -> head x, "Fork1", "Fork" while held
    [InlineData("Left", 5f, -0.5f, 1, 0)]
    [InlineData("Left", 30f, -1.48f, 1, 0)]   // at the end: the flag follows the travel
    public void Head_travels_left_holding_the_load(string button, float seconds, float x, int fork1, int fork)
    {
        var v = new Vna();
        using var _ = v.rt;
        // The button is forced directly, not through Hold, because the flags must be read while it
        // is still down.
        v.rt.Registry.Force(button, true);
        v.rt.RunSeconds(seconds);
        Assert.InRange(v.f.furca!.localPosition.X, x - 0.005f, x + 0.005f);
        // The head covers 0.1 a second, so 5 s ends at -0.5, still moving, and 30 s is well past
        // the 14.8 s to the end. There the flag must drop to 0 although the button is held.
        bool moving = v.f.furca.localPosition.X > -1.48f + 0.001f;
        Assert.Equal(moving ? fork1 : 0, PrefStore.GetInt("Fork1"));
        Assert.Equal(fork, PrefStore.GetInt("Fork"));
    }

    [Fact]
    public void Head_travels_right_back_to_zero_and_reports_the_other_flag()
    {
        // Starting at the left end gives the head its whole travel to the right, so it is still
        // moving when the flags are read after 2 s.
        var v = new Vna(headX: -1.48f);
        using var _ = v.rt;
        v.rt.Registry.Force("Right", true);
        v.rt.RunSeconds(2f);
        Assert.Equal(1, PrefStore.GetInt("Fork"));
        Assert.Equal(0, PrefStore.GetInt("Fork1"));
        v.rt.RunSeconds(20f);
        Assert.InRange(v.f.furca!.localPosition.X, 0f, 0.002f);
        Assert.Equal(0, PrefStore.GetInt("Fork"));
    }

    /// <summary>
    /// Position and orientation must agree: 0 swings at the right end, 1 in the middle, 2 at the
    /// left end. The last row has the head at the right end but orientation 1, so neither button
    /// shows.
    /// </summary>
    [Theory]
    // head x, orientation -> swing on shown, swing back shown
    [InlineData(0f, 0, true, false)]
    [InlineData(-0.74f, 1, true, true)]
    [InlineData(-1.481f, 2, false, true)]
    [InlineData(-0.5f, 0, false, false)]
    [InlineData(-0.5f, 1, false, false)]
    [InlineData(0f, 1, false, false)]
    public void Turret_buttons_show_only_where_the_orientation_can_swing(float x, int nr, bool on, bool back)
    {
        var v = new Vna(headX: x);
        using var _ = v.rt;
        v.f.nr = nr;
        v.rt.RunFrames(2);
        Assert.Equal(on, v.f.rbutton!.activeSelf);
        Assert.Equal(back, v.f.rbuttonR!.activeSelf);
    }

    [Theory]
    // starting orientation, button -> clip played, orientation after
    [InlineData(0, "Rotate", "VNA_truck", 1)]
    [InlineData(1, "Rotate", "VNA_truck1", 2)]
    [InlineData(2, "RotateR", "VNA_truck_R", 1)]
    [InlineData(1, "RotateR", "VNA_truck_R1", 0)]
    public void Swings_play_their_clips_in_order_and_hold_the_load_while_they_play(int from, string button, string clip, int to)
    {
        var v = new Vna();
        using var _ = v.rt;
        v.f.nr = from;
        // Called directly, since at head x 0 the buttons would be hidden for a start of 1. The
        // orientation changes within the call, but the clip is looked for only after frames have
        // run.
        v.f.RotateVNA(button);
        Assert.Equal(to, v.f.nr);
        v.rt.RunFrames(2);
        Assert.True(v.anim.IsPlaying(clip), $"{clip} is not playing");
        // A cleared nr1 means the request has been taken up by a clip.
        Assert.False(v.f.nr1);
        Assert.Equal(1, PrefStore.GetInt("Fork"));
        Assert.False(v.swing.interactable || v.swingBack.interactable);
        // Longer than the one-second clip, so the swing has ended and both the flag and the
        // buttons must be back.
        v.rt.RunSeconds(1.2f);
        Assert.False(v.anim.isPlaying);
        Assert.Equal(0, PrefStore.GetInt("Fork"));
        Assert.True(v.swing.interactable && v.swingBack.interactable);
    }

    [Fact]
    public void A_request_beyond_the_three_orientations_waits()
    {
        var v = new Vna();
        using var _ = v.rt;
        v.f.RotateVNA("RotateR");   // 0 -> -1: no clip for it
        v.rt.RunFrames(3);
        // No clip matches, so the request is still pending and nr1 stays set.
        Assert.True(v.f.nr1);
        Assert.False(v.anim.isPlaying);
    }

    [Fact]
    public void Turret_buttons_do_nothing_with_the_engine_off_and_the_truck_never_beeps()
    {
        var v = new Vna(engine: false);
        using var _ = v.rt;
        Assert.False(v.f.EngineOn, "engine on");
        // With the engine off the call must leave both the orientation and the request flag
        // untouched, or a swing would be left waiting.
        v.f.RotateVNA("Rotate");
        Assert.Equal(0, v.f.nr);
        Assert.False(v.f.nr1);
        float volume = v.f.revers!.volume;
        // A kinematic body is not driven by its velocity, so it is released before being sent
        // backwards at 2 m/s.
        v.rig.rb.isKinematic = false;
        v.rig.rb.velocity = new Vector3(0, 0, -2f);
        v.rt.RunFrames(2);
        Assert.False(v.f.revers.isPlaying);   // backing fast: the beeper is never started nor turned up
        Assert.Equal(volume, v.f.revers.volume);
    }
}

/*
 * Drives the mast, side shift and tilt of a forklift rig by forcing buttons in the runtime's
 * registry, letting simulated time pass, and reading back part positions, angles and sound
 * volumes. Running supplies a fresh runtime with the driver seated and the engine on, and the
 * calling test disposes it. A forced button stays down across later runs until it is forced to
 * null. Limits are checked as narrow ranges because a part moves in steps and may pass its limit
 * by part of one.
 */
using Liftyard.Engine;

namespace Liftyard.Game.Tests;

public class MastTests
{
    static (Runtime rt, ForkliftRig rig) Running()
    {
        var rt = new Runtime();
        rt.NewScene("T");
        var rig = new ForkliftRig();
        rt.RunFrames(1);
        rig.SitIn(rt);
        rig.StartEngine(rt);
        return (rt, rig);
    }

    /// <summary>
    /// Three parts make up each stage and are checked together, so one part lagging behind the
    /// others fails the test.
    /// </summary>
    static float[] First(Forklift_01 f) => new[] { f.loader1!.localPosition.Z, f.loader12!.localPosition.Z, f.loader13!.localPosition.Z };
    static float[] Second(Forklift_01 f) => new[] { f.loader!.localPosition.Z, f.loader2!.localPosition.Z, f.loader3!.localPosition.Z };

    [Fact]
    public void Raising_lifts_the_first_stage_alone_then_the_second_up_to_its_top()
    {
        var (rt, rig) = Running();
        using var _ = rt;
        var f = rig.f;
        rt.Registry.Force("Up", true);
        rt.RunSeconds(4f);   // 0.2 per second: first stage from -0.68 to 0.12
        Assert.All(First(f), z => Assert.InRange(z, 0.1f, 0.14f));
        Assert.All(Second(f), z => Assert.Equal(0.15f, z, 4));
        Assert.Equal(0.5f, f.lift!.volume);

        // The first stage needs 0.88 / 0.2 = 4.4 s of these 6 to reach 1, which leaves about 1.6 s
        // for the second.
        rt.RunSeconds(6f);   // first stage passes 1, then the second climbs
        Assert.All(First(f), z => Assert.InRange(z, 1f, 1.01f));
        Assert.All(Second(f), z => Assert.True(z > 0.15f));
        Assert.Equal(0f, f.lift.volume);   // only the first stage makes the lift sound

        rt.RunSeconds(10f);
        Assert.All(Second(f), z => Assert.InRange(z, 1.6f, 1.61f));
    }

    [Fact]
    public void A_first_stage_stopping_exactly_at_one_hands_on_to_the_second_stage()
    {
        // the raise step can land the first stage on its top exactly; the lift must not stall there
        var (rt, rig) = Running();
        using var _ = rt;
        var f = rig.f;
        foreach (var t in new[] { f.loader1!, f.loader12!, f.loader13! }) t.localPosition = new Vector3(0, 0, 1f);
        rt.Registry.Force("Up", true);
        rt.RunSeconds(1f);
        // Exact equality: a stage already standing on its top must not take even one more step.
        Assert.All(First(f), z => Assert.Equal(1f, z));
        Assert.All(Second(f), z => Assert.InRange(z, 0.3f, 0.4f));
        Assert.Equal(1, f.maxPY);
    }

    [Fact]
    public void Lowering_runs_both_stages_at_once_to_their_own_bottoms_at_half_speed()
    {
        var (rt, rig) = Running();
        using var _ = rt;
        var f = rig.f;
        foreach (var t in new[] { f.loader1!, f.loader12!, f.loader13! }) t.localPosition = new Vector3(0, 0, 1.05f);
        foreach (var t in new[] { f.loader!, f.loader2!, f.loader3! }) t.localPosition = new Vector3(0, 0, 1.6f);
        rt.Registry.Force("Down", true);
        rt.RunSeconds(1f);
        // One second at 0.1 per second, half the raising rate: 1.05 to 0.95 and 1.6 to 1.5.
        Assert.All(First(f), z => Assert.Equal(0.95f, z, 2));
        Assert.All(Second(f), z => Assert.Equal(1.5f, z, 2));
        Assert.Equal(0.5f, f.lift!.volume);
        // The longer way is the first stage's, 0.95 down to -0.68, about 16.3 s, so both stages
        // are at rest before the 20 s end and the lift sound has stopped.
        rt.RunSeconds(20f);
        Assert.All(First(f), z => Assert.InRange(z, -0.69f, -0.68f));
        Assert.All(Second(f), z => Assert.InRange(z, 0.148f, 0.15f));
        Assert.Equal(0f, f.lift.volume);
    }

    [Fact]
    public void Side_shift_stops_at_the_carriage_limits()
    {
        var (rt, rig) = Running();
        using var _ = rt;
        var f = rig.f;
        rt.Registry.Force("Left", true);
        rt.RunSeconds(1f);
        Assert.Equal(-0.1f, f.furca!.localPosition.X, 2);
        Assert.Equal(-0.1f, f.loader_2V!.localPosition.X, 2);
        rt.RunSeconds(5f);
        Assert.InRange(f.furca.localPosition.X, -0.225f, -0.22f);
        // Left has to be released first, or both directions would be held at once.
        rt.Registry.Force("Left", null);
        rt.Registry.Force("Right", true);
        // Crossing from -0.22 to 0.22 takes about 4.4 s at 0.1 per second, so the rest of the time
        // presses against the right limit.
        rt.RunSeconds(10f);
        Assert.InRange(f.furca.localPosition.X, 0.22f, 0.225f);
    }

    [Theory]
    [InlineData("RotateD", 0f, 5f, 5f)]      // down from level reaches about 5 after 5 s and stops
    [InlineData("RotateD", 0f, 10f, 5f)]
    [InlineData("RotateU", 0f, 10f, 355f)]   // up wraps through 360 and stops near 355
    [InlineData("RotateD", 355f, 5f, 0f)]
    [InlineData("RotateD", 8f, 3f, 8f)]      // between 6 and 10 neither way moves
    [InlineData("RotateU", 8f, 3f, 8f)]
    [InlineData("RotateU", 5f, 3f, 2f)]
    public void Tilt_stays_within_about_five_degrees_of_level(string button, float from, float seconds, float to)
    {
        var (rt, rig) = Running();
        using var _ = rt;
        var f = rig.f;
        foreach (var t in new[] { f.RotateForkL!, f.RotateForkM!, f.RotateForkH! }) t.eulerAngles = new Vector3(from, 0, 0);
        rt.Registry.Force(button, true);
        rt.RunSeconds(seconds);
        // Angles are compared the short way round, so 359.95 counts as 0.05 from 0. The row
        // starting at 355 needs this: 5 s at one degree a second ends right at the wrap.
        foreach (var t in new[] { f.RotateForkL!, f.RotateForkM!, f.RotateForkH! })
            Assert.True(MathF.Abs(Mathf.DeltaAngle(t.eulerAngles.X, to)) < 0.1f, $"{t.name} at {t.eulerAngles.X}, wanted {to}");
    }

    [Fact]
    public void Hydraulic_load_rises_while_shifting_and_decays_when_idle()
    {
        var (rt, rig) = Running();
        using var _ = rt;
        var f = rig.f;
        rt.Registry.Force("Left", true);
        rt.RunFrames(10);
        Assert.Equal(0.09f, f.MotorP, 3);   // from -0.01 after the idle frames
        Assert.Equal(0f, f.fork!.volume);
        // At 0.01 a frame, 40 more frames would give 0.49 without the cap.
        rt.RunFrames(40);
        Assert.InRange(f.MotorP, 0.29f, 0.3001f);   // capped near 0.3
        Assert.Equal(f.MotorP + 1f, f.motor!.pitch, 3);

        rt.Registry.Force("Left", null);
        rt.RunFrames(1);
        Assert.True(f.fork.isPlaying);       // the knock as the forks stop
        rt.RunFrames(11);
        // Twelve frames after release the load has lost 0.01 in each: 0.3 - 0.12 = 0.18.
        Assert.InRange(f.MotorP, 0.17f, 0.19f);
        Assert.Equal(1f, f.fork.volume);
        rt.RunFrames(60);
        Assert.False(f.fork.isPlaying);      // and only once: idle frames do not restart it
        Assert.InRange(f.MotorP, -0.0101f, 0f);      // stops just below zero
    }

    [Fact]
    public void Mast_buttons_do_nothing_with_the_engine_off_or_nobody_in_the_cab()
    {
        // Running is not used here because it would start the engine. The first two seconds cover
        // the empty cab, the next two a seated driver with the engine off.
        using var rt = new Runtime();
        rt.NewScene("T");
        var rig = new ForkliftRig();
        rt.Registry.Force("Up", true);
        rt.Registry.Force("Left", true);
        rt.RunSeconds(2f);
        rig.SitIn(rt);
        rt.RunSeconds(2f);
        Assert.All(First(rig.f), z => Assert.Equal(-0.68f, z, 5));
        Assert.Equal(0f, rig.f.furca!.localPosition.X);
    }
}

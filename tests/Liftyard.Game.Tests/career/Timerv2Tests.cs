/*
 * Checks Timerv2, whose level ends when a pallet stands fully inside the trigger box on the
 * timer's own object, not at a delivery count. One test moves a pallet into the box and reads the
 * result; the other stops the clock by hand and checks the time reduction alone.
 */
using Liftyard.Engine;

namespace Liftyard.Game.Tests.career;

public class Timerv2Tests
{
    const float Dt = TimerRig<Timerv2>.Dt;

    /// <summary>
    /// The box is 2 m wide, so it reaches 1 m to either side of the timer. It must be a trigger for
    /// the pallet's detectors to be counted in collisionCount.
    /// </summary>
    static TimerRig<Timerv2> Rig(Runtime rt)
    {
        rt.NewScene("Level2");
        var rig = new TimerRig<Timerv2>(rt);
        var box = rig.Root.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(2f, 1f, 2f);
        rig.Timer.Gamemeiu = rig.Gamemeiu;
        rig.Timer.FPS = new GameObject("FPS");
        rig.Timer.ADSButton = new GameObject("Ads").AddComponent<Button>();
        return rig;
    }

    [Theory]
    [InlineData(0f, true)]    // all three detectors inside
    [InlineData(0.8f, false)] // the pallet's end sticks out: two of three inside
    public void The_level_ends_when_the_pallet_is_fully_inside_the_timers_volume(float offsetX, bool completes)
    {
        using var rt = new Runtime();
        var rig = Rig(rt);
        var pallet = PalletRig.Pallet("Pallet1", new Vector3(10f, 0f, 0f), detectorName: "finich");
        // The pallet spends these frames 10 m away, so its detectors enter the box only after the
        // move. The whole run lasts 4 s, which keeps the minute at "00".
        rt.RunFrames(8, Dt);
        pallet.transform.position = new Vector3(offsetX, 0f, 0f);
        rt.RunFrames(8, Dt);

        Assert.Equal(completes ? 3 : 2, rig.Timer.collisionCount);
        Assert.Equal(completes, rig.Final.activeSelf);
        Assert.Equal(completes, !rig.Timer.FPS!.activeSelf);
        if (completes)
        {
            Assert.Equal(3, rig.Stars); // "00"
            Assert.Equal(1, PrefStore.GetInt("Level3"));
            Assert.Equal(20000, PrefStore.GetInt("Level2_score"));
            Assert.Equal(2, rig.Timer.CurrentLevel);
        }
        Assert.Equal(0, rt.ExceptionCount);
    }

    /// <summary>
    /// The second case borrows across the minute: 01:03 less five seconds is 00:58.
    /// </summary>
    [Theory]
    [InlineData(15f, "00:10")]
    [InlineData(63f, "00:58")]
    public void The_reduction_cuts_five_seconds(float seconds, string reduced)
    {
        using var rt = new Runtime();
        var rig = Rig(rt);
        rt.Frame(Dt);
        // The frame before this one starts the clock, so 15 s takes 60 more frames.
        rt.RunFrames((int)(seconds / Dt), Dt);
        rig.Timer.TimerStop(); // what the finish does; the label keeps the time
        rig.Timer.stateG = 2;
        rig.Timer.TimerADS();
        rt.Frame(Dt);
        Assert.Equal(reduced, rig.Shown(2)[..5]);
        Assert.False(rig.Timer.ADSButton!.interactable);
    }
}

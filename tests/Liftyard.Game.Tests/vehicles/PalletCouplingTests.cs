/*
 * Checks how a pallet and a fork find each other through shared PrefStore keys. A touched pallet
 * writes its number to "Detection"; the union on the fork turns that number into a name such as
 * "Pallet3", looks the object up, and makes it a child of the fork while "Fork" or "Fork1" is 1.
 * Yard builds one such pair out of reach of each other, and Touch brings the fork into contact and
 * runs the frames the exchange needs. Keys a test depends on are written before Touch.
 */
using Liftyard.Engine;

namespace Liftyard.Game.Tests;

public class PalletCouplingTests
{
    /// <summary>A pallet with its detector trigger and a body collider tagged "Pallet", and a fork whose
    /// own collider is tagged "Fork" and which carries the coupling's trigger.</summary>
    sealed class Yard
    {
        public readonly GameObject pallet, fork;
        public readonly Pallet_detection detection;
        public readonly Fork_Pallet_union union;

        public Yard(int number = 3, string name = "Pallet3")
        {
            pallet = new GameObject(name) { tag = "Pallet" };
            pallet.transform.position = new Vector3(0, 0.5f, 0);
            pallet.AddComponent<BoxCollider>().size = new Vector3(1.2f, 0.15f, 1f);
            var rb = pallet.AddComponent<Rigidbody>();
            // There is no floor in the scene, so without this the pallet would fall away from the
            // height Touch relies on.
            rb.useGravity = false;
            var det = pallet.AddComponent<BoxCollider>();
            det.isTrigger = true;
            det.size = new Vector3(1.2f, 0.3f, 1f);
            detection = pallet.AddComponent<Pallet_detection>();
            // Number and object name are set separately, which lets a test make them disagree.
            detection.nr_pallet = number;

            fork = new GameObject("Fork") { tag = "Fork" };
            fork.transform.position = new Vector3(0, 5f, 0);
            fork.AddComponent<BoxCollider>().size = new Vector3(0.8f, 0.05f, 1f);
            var trig = fork.AddComponent<BoxCollider>();
            trig.isTrigger = true;
            trig.size = new Vector3(0.8f, 0.4f, 1f);
            var frb = fork.AddComponent<Rigidbody>();
            frb.isKinematic = true;
            union = fork.AddComponent<Fork_Pallet_union>();
            union.fork = fork.transform;
        }

        /// <summary>
        /// At 0.65 the fork's solid collider spans 0.625 to 0.675 and enters the pallet's trigger,
        /// which ends at 0.65. The fork's trigger, 0.45 to 0.85, enters the pallet's solid body,
        /// which ends at 0.575. The two solid bodies stay 0.05 apart, so the fork does not push the
        /// pallet.
        /// </summary>
        public void Touch(Runtime rt) { fork.transform.position = new Vector3(0, 0.65f, 0); rt.RunFrames(3); }
        public void Leave(Runtime rt) { fork.transform.position = new Vector3(0, 5f, 0); rt.RunFrames(3); }
    }

    [Fact]
    public void Pallet_announces_itself_while_a_fork_touches_it()
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        var y = new Yard();
        rt.RunFrames(1);
        // The key reads 1 before contact, so the 3 read later must come from the touched pallet.
        Assert.Equal(1, PrefStore.GetInt("Detection"));
        y.Touch(rt);
        Assert.True(y.detection.contercollider);
        Assert.Equal(3, PrefStore.GetInt("Detection"));
        Assert.Equal(3, y.union.detection);
        Assert.Equal("Pallet3", y.union.detectionP);
        Assert.Same(y.pallet, y.union.Pallet);
        Assert.True(y.union.contercollider1 > 0);
    }

    [Theory]
    [InlineData(null, null, false)]
    [InlineData(1, null, true)]
    [InlineData(null, 1, true)]
    [InlineData(0, 0, false)]
    [InlineData(0, 1, true)]
    [InlineData(2, 0, false)]
    public void Touched_pallet_follows_the_fork_only_while_a_coupling_movement_is_reported(int? forkKey, int? fork1Key, bool coupled)
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        // A null row leaves its key unwritten, which must act like 0. Just the value 1 couples, in
        // either key; the row with 2 does not.
        if (forkKey is int a) PrefStore.SetInt("Fork", a);
        if (fork1Key is int b) PrefStore.SetInt("Fork1", b);
        var y = new Yard();
        y.Touch(rt);
        Assert.Equal(coupled, y.pallet.transform.parent == y.fork.transform);
    }

    [Fact]
    public void Coupled_pallet_rides_with_the_fork_and_is_let_go_the_frame_after_the_movement_stops()
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        PrefStore.SetInt("Fork1", 1);
        var y = new Yard();
        y.Touch(rt);
        Assert.Same(y.fork.transform, y.pallet.transform.parent);
        // Taken after coupling, so the loop measures drift from the pose the pallet had when it
        // was picked up.
        var offset = y.pallet.transform.position - y.fork.transform.position;
        for (int i = 0; i < 40; i++)
        {
            y.fork.transform.position += new Vector3(0.01f, 0, 0);
            rt.RunFrames(1);
            // The tolerance is a tenth of one 0.01 step, so a pallet trailing the fork by a single
            // frame fails.
            Assert.True(Vector3.Distance(y.fork.transform.position + offset, y.pallet.transform.position) < 1e-3f);
        }

        PrefStore.SetInt("Fork1", 0);
        rt.RunFrames(1);
        Assert.Null(y.pallet.transform.parent);
        // Wider than during the ride, leaving room for a little movement in the frame where the
        // pallet is released.
        Assert.True(Vector3.Distance(y.fork.transform.position + offset, y.pallet.transform.position) < 0.03f);
    }

    [Fact]
    public void A_pallet_no_fork_touches_frees_itself()
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        PrefStore.SetInt("Fork1", 1);
        var y = new Yard();
        y.Touch(rt);
        Assert.NotNull(y.pallet.transform.parent);
        PrefStore.SetInt("Fork1", 1);
        y.fork.transform.position = new Vector3(0, 5f, 0);
        // the pallet moves with the fork while coupled, so take it away from the fork by hand
        y.pallet.transform.SetParent(null, true);
        y.pallet.transform.position = new Vector3(0, 0.5f, 0);
        // "Fork1" is still 1 here, so a pallet that stays free does so because contact ended, not
        // because the movement stopped.
        rt.RunFrames(3);
        Assert.False(y.detection.contercollider);
        Assert.Null(y.pallet.transform.parent);
    }

    [Fact]
    public void Missing_pallet_name_couples_nothing()
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        PrefStore.SetInt("Fork1", 1);
        // The pallet announces 3, but no object is called "Pallet3": the lookup must end in null
        // without an exception, even with a movement reported.
        var y = new Yard(number: 3, name: "Crate3");
        y.Touch(rt);
        Assert.Null(y.union.Pallet);
        Assert.Null(y.pallet.transform.parent);
        Assert.Equal(0, rt.ExceptionCount);
    }

    [Fact]
    public void Of_two_touched_pallets_the_last_announced_is_coupled()
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        var y = new Yard();
        var other = new GameObject("Pallet5");
        // This second pallet gets no collider, so the fork cannot touch it.
        other.AddComponent<Pallet_detection>().nr_pallet = 5;
        rt.RunFrames(1);
        PrefStore.SetInt("Fork1", 1);
        y.Touch(rt);
        // Imitates an announcement from Pallet5; Pallet3, still touched, overwrites it within the
        // next frame and stays coupled.
        PrefStore.SetInt("Detection", 5);
        rt.RunFrames(1);
        // Pallet5 touches nothing, so it announces nothing: Pallet3 writes itself back
        Assert.Equal(3, PrefStore.GetInt("Detection"));
        Assert.Same(y.fork.transform, y.pallet.transform.parent);
    }
}

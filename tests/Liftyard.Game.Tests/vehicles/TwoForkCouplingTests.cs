/*
 * Builds a bare scene of one pallet and two forks, runs five frames, and checks which fork the
 * pallet ends up parented to. Both forks hold a reference to the same pallet, so the parent is
 * what tells the holder from the idle one.
 */
using Liftyard.Engine;

namespace Liftyard.Game.Tests;

/// <summary>Several coupling trucks in one scene: a fork that touches nothing leaves alone the pallet another
/// truck's fork holds.</summary>
public class TwoForkCouplingTests
{
    [Fact]
    public void A_fork_touching_nothing_does_not_pull_a_pallet_off_another_fork()
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        var pallet = new GameObject("Pallet4") { tag = "Pallet" };
        pallet.transform.position = new Vector3(0, 0.5f, 0);
        pallet.AddComponent<BoxCollider>().size = new Vector3(1.2f, 0.15f, 1f);
        // Without gravity the pallet stays at 0.5 instead of falling away from the fork's trigger.
        pallet.AddComponent<Rigidbody>().useGravity = false;
        var pocket = pallet.AddComponent<BoxCollider>();
        pocket.isTrigger = true; pocket.size = new Vector3(1.2f, 0.3f, 1f);
        pallet.AddComponent<Pallet_detection>().nr_pallet = 4;
        Fork_Pallet_union Fork(string name, Vector3 at)
        {
            var fork = new GameObject(name) { tag = "Fork" };
            fork.transform.position = at;
            fork.AddComponent<BoxCollider>().size = new Vector3(0.8f, 0.05f, 1f);
            var trig = fork.AddComponent<BoxCollider>();
            trig.isTrigger = true; trig.size = new Vector3(0.8f, 0.4f, 1f);
            fork.AddComponent<Rigidbody>().isKinematic = true;
            var u = fork.AddComponent<Fork_Pallet_union>();
            u.fork = fork.transform;
            return u;
        }
        // At 0.65 the fork's trigger spans 0.45 to 0.85 and the pallet's 0.35 to 0.65, so they
        // overlap by 0.2, while the solid boxes (fork from 0.625, pallet up to 0.575) stay 0.05
        // apart.
        var holding = Fork("ReachFork", new Vector3(0, 0.65f, 0));
        // Twenty units along x puts this fork's trigger far outside the pallet's.
        var idle = Fork("TurretFork", new Vector3(20, 0.65f, 0));
        PrefStore.SetInt("Fork1", 1);
        rt.RunFrames(5);
        Assert.Same(holding.transform, pallet.transform.parent);
        Assert.Same(pallet, idle.Pallet);   // the idle fork looks the pallet up too, and leaves it
    }
}

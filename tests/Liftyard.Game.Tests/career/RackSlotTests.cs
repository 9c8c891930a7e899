using Liftyard.Engine;
using Liftyard.Engine.Headless;

namespace Liftyard.Game.Tests.career;

/// <summary>The put-away finish of the high-bay store: level 25's task pallet counts only once it rests on its
/// beam place, not while the forks still hold it above the beam to be reached in, nor hanging half out over the
/// front beam; a little deeper or to the side of the place's middle still counts.</summary>
public class RackSlotTests
{
    [Theory]
    [InlineData(0f, 0f, 0f, true)]        // set down in the middle of the place
    [InlineData(0f, 0.125f, 0f, false)]   // held over the beam, as it is reached in
    [InlineData(0f, 0.06f, 0f, false)]    // still coming down
    [InlineData(0.15f, 0f, 0f, true)]     // pushed a little deep
    [InlineData(0f, 0f, 0.35f, true)]     // off to one side of the place
    [InlineData(-0.45f, 0f, 0f, false)]   // half out over the front beam
    public void The_pallet_counts_only_resting_on_its_place(float deeper, float above, float aside, bool counts)
    {
        var store = new MemoryPrefStore();
        store.SetString(PrefKeys.LevelsValue1, "Level25");
        using var s = new HeadlessSession(new HeadlessOptions { Prefs = store });
        s.LoadScene("Level25_32");
        s.Step(3);
        var slot = s.Runtime.FindByPath("/L25/Finish/Slot1")!.transform;
        var pallet = s.Runtime.FindByPath("/Pallet251")!;   // a loose pallet stands at the root once the level starts
        var body = pallet.GetComponent<Rigidbody>()!;
        body.isKinematic = above > 0f;   // a held pallet stays where the forks would hold it
        // the place's local -z faces the aisle; the pallet lies along the place's depth, as the forks carry it
        var at = slot.position + slot.forward * deeper + slot.right * aside + Vector3.UnitY * above;
        pallet.transform.SetPositionAndRotation(at + Vector3.UnitY * 0.005f, slot.rotation);
        body.velocity = Vector3.Zero;
        s.Step(30);
        var t = pallet.GetComponent<Timerv3_pallet>()!;
        Assert.True(counts == (t.reset == 1), $"counted {t.reset}, detectors in the place {t.collisionCount}, pallet at {pallet.transform.position}, place {slot.position}");
        // the level's only pallet: counting it ends the level
        Assert.Equal(counts, s.Runtime.FindByPath("/HUD/Final")!.activeSelf);
    }
}

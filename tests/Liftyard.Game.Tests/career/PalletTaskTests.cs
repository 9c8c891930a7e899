/*
 * Tests when a delivered pallet counts toward the level, and how Pallet_change picks its load and
 * film at the start. Scene opens the scene, writes the level and a zero count to the preferences
 * and places the finish; TaskPallet then adds a pallet, and Move carries it and runs frames so
 * that the detectors respond. Scene has to come before the pallets, and frames have to run before
 * a pallet's start-up choices can be checked. Deliveries are read from PrefKeys.PalletC and, in
 * the full level test, from the timer as well.
 */
using Liftyard.Engine;

namespace Liftyard.Game.Tests.career;

public class PalletTaskTests
{
    const float Dt = 1f / 60f;
    /// <summary>
    /// Far outside the finish, which reaches only 1.5 from the origin, so a pallet starts
    /// undelivered.
    /// </summary>
    static readonly Vector3 Away = new(20f, 0f, 0f);

    /// <summary>
    /// nr is the pallet's group. The first record asks for group 1 and the second for group 2,
    /// wrapped, so on Level1 a pallet with nr 2 ends up with its detector disabled.
    /// </summary>
    static GameObject TaskPallet(string name, Vector3 at, int nr = 1)
    {
        var p = PalletRig.Pallet(name, at);
        var change = p.AddComponent<Pallet_change>();
        change.nr = nr;
        change.LevelSC = 0;
        // The order of the rig's load children becomes the variant index: nr 1 is expected to show
        // the load at index 1.
        foreach (Transform load in p.transform.GetChild(0).Children) change.Pallet.Add(load.gameObject);
        change.LevelList.Add(new Pallet_change.Levels { LevelPallet = 1 });
        change.LevelList.Add(new Pallet_change.Levels { LevelPallet = 2, WrapPallet = true });
        p.AddComponent<Timerv3_pallet>();
        return p;
    }

    static void Scene(Runtime rt, string level = "Level1")
    {
        rt.NewScene("Level1_8");
        PrefStore.SetString(PrefKeys.LevelsValue1, level);
        PrefStore.SetInt(PrefKeys.PalletC, 0);
        PalletRig.Volume("finich", Vector3.Zero, new Vector3(3f, 2f, 3f));
    }

    /// <summary>
    /// Setting the position alone delivers nothing; the frames let the triggers see the pallet
    /// arrive or leave.
    /// </summary>
    static void Move(Runtime rt, GameObject p, Vector3 to, int frames = 6)
    {
        p.transform.position = to;
        rt.RunFrames(frames, Dt);
    }

    [Fact]
    public void A_delivered_pallet_counts_once_even_when_carried_out_and_back()
    {
        using var rt = new Runtime();
        Scene(rt);
        var p = TaskPallet("Pallet1", Away);
        rt.RunFrames(3, Dt);
        Assert.Equal(0, PrefStore.GetInt(PrefKeys.PalletC));
        Move(rt, p, Vector3.Zero);
        Assert.Equal(1, PrefStore.GetInt(PrefKeys.PalletC));
        Move(rt, p, Away);
        Move(rt, p, Vector3.Zero);
        Assert.Equal(1, PrefStore.GetInt(PrefKeys.PalletC));
        Assert.Equal(1, p.GetComponent<Timerv3_pallet>()!.reset);
    }

    [Fact]
    public void Two_of_three_detectors_inside_do_not_count()
    {
        using var rt = new Runtime();
        Scene(rt);
        var p = TaskPallet("Pallet1", Away);
        rt.RunFrames(3, Dt);
        // 30 frames instead of the usual 6 give a wrong count time to show up.
        Move(rt, p, new Vector3(1.3f, 0f, 0f), 30); // the far detector at x = 1.8 is outside
        Assert.Equal(2, p.GetComponent<Timerv3_pallet>()!.collisionCount);
        Assert.Equal(0, PrefStore.GetInt(PrefKeys.PalletC));
        // Now the detectors are at 0, 0.5 and 1, all within 1.5.
        Move(rt, p, new Vector3(0.5f, 0f, 0f));
        Assert.Equal(1, PrefStore.GetInt(PrefKeys.PalletC));
    }

    [Fact]
    public void A_pallet_of_another_group_never_counts()
    {
        using var rt = new Runtime();
        Scene(rt);
        var p = TaskPallet("Pallet7", Away, nr: 2);
        rt.RunFrames(3, Dt);
        Assert.False(p.GetComponent<Timerv3_pallet>()!.enabled);
        Move(rt, p, Vector3.Zero, 30);
        Assert.Equal(0, PrefStore.GetInt(PrefKeys.PalletC));
    }

    [Fact]
    public void An_unwrapped_pallet_does_not_count_where_wrapping_is_required()
    {
        using var rt = new Runtime();
        Scene(rt, "Level2");
        var p = TaskPallet("Pallet1", Away, nr: 2);
        p.AddComponent<Aparat_infoliat>(); // a player-operated wrap that has not been done
        rt.RunFrames(3, Dt);
        var detector = p.GetComponent<Timerv3_pallet>()!;
        Assert.True(detector.enabled);
        Assert.True(detector.Infoliat);
        Move(rt, p, Vector3.Zero, 30);
        // All three detectors are inside, so only the unfinished wrap can be holding the count
        // back.
        Assert.Equal(3, detector.collisionCount);
        Assert.Equal(0, PrefStore.GetInt(PrefKeys.PalletC));

        // the first frame after the wrap is finished, while still inside, it counts
        p.GetComponent<Aparat_infoliat>()!.enabled = false;
        rt.Frame(Dt);
        Assert.Equal(1, PrefStore.GetInt(PrefKeys.PalletC));
    }

    /// <summary>
    /// shown is the index of the expected load. With random on it cannot be predicted, so -1 skips
    /// that check and only the rule of exactly one active load remains.
    /// </summary>
    [Theory]
    [InlineData(false, 1, 1)]
    [InlineData(false, 2, 2)]
    [InlineData(true, 0, -1)]
    public void The_load_variant_and_film_are_chosen_at_start(bool random, int nr, int shown)
    {
        using var rt = new Runtime();
        Scene(rt, "Level9"); // outside the records: the pallet still gets its load
        var p = TaskPallet("Pallet1", Away, nr);
        var change = p.GetComponent<Pallet_change>()!;
        change.random = random;
        change.plastic = true;
        rt.Frame(Dt);
        var loads = change.Pallet;
        Assert.Equal(1, loads.Count(l => l.activeSelf));
        if (shown >= 0) Assert.True(loads[shown].activeSelf);
        // No film was named, so the pallet's second child must have been taken as Plastic.
        Assert.Same(p.transform.GetChild(1).gameObject, change.Plastic);
        Assert.True(change.Plastic!.activeSelf);
    }

    [Fact]
    public void A_level_of_two_pallets_ends_with_the_second_whichever_comes_first()
    {
        using var rt = new Runtime();
        Scene(rt);
        var rig = new TimerRig<Timerv4>(rt);
        // palletC = 2 is the number of deliveries that ends this level.
        rig.Timer.LevelList.Add(new Timerv4.Levels { timeM_1 = "00", timeM = "01", timeM1 = "02", timeM2 = "03", Money3S = 500, palletC = 2 });
        var a = TaskPallet("Pallet1", Away);
        var b = TaskPallet("Pallet2", Away + new Vector3(5f, 0f, 0f));
        var other = TaskPallet("Pallet3", Away + new Vector3(10f, 0f, 0f), nr: 2);
        rt.RunFrames(3, Dt);

        // The second pallet goes first, and then one of another group. Carrying the first delivery
        // out must not lose it and the stranger must not add to it, so the local count stays at 1
        // and the level stays open.
        Move(rt, b, Vector3.Zero);
        Move(rt, b, Away + new Vector3(5f, 0f, 0f));
        Move(rt, other, Vector3.Zero);
        Move(rt, other, Away);
        Assert.Equal(0, rig.Timer.stateG);
        Assert.Equal(1, rig.Timer.localpallet);

        Move(rt, a, Vector3.Zero);
        Assert.Equal(1, rig.Timer.stateG);
        Assert.Equal(3, rig.Stars);
        Assert.Equal(600, PrefStore.GetInt(PrefKeys.Money));
        Assert.Equal(1, PrefStore.GetInt("Level2"));
        Assert.Equal(0, rt.ExceptionCount);
    }

    [Fact]
    public void A_film_the_scene_names_is_kept_in_place_of_the_second_child()
    {
        using var rt = new Runtime();
        Scene(rt);
        var p = TaskPallet("Pallet1", Away);
        var film = new GameObject("Film");
        film.transform.SetParent(p.transform, false);
        var change = p.GetComponent<Pallet_change>()!;
        // Has to be set before the first frame, when the pallet would otherwise take its second
        // child.
        change.Plastic = film;
        rt.Frame(Dt);
        Assert.Same(film, change.Plastic);
        Assert.False(film.activeSelf);
        Assert.True(p.transform.GetChild(1).gameObject.activeSelf); // the second child is left alone
    }
}

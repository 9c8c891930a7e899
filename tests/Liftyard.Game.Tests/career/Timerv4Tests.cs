/*
 * Checks Timerv4, which serves a group of levels from one scene: the stored level name and LevelSC
 * pick a record holding the pallet target, the minute marks and the pay. Tests build the timer
 * with Rig, play to a chosen time with FinishAt and read the stars, labels and stored preferences.
 * Later tests call TimerADS, which takes 30 s off the finished time and scores it again.
 */
using Liftyard.Engine;

namespace Liftyard.Game.Tests.career;

public class Timerv4Tests
{
    // A group of three levels starting at level 1; level 3 asks for two pallets.
    static Timerv4.Levels Record(int pallets) => new()
    {
        timeM_1 = "01", timeM = "02", timeM1 = "03", timeM2 = "04",
        Money0S = 10, Money1S = 100, Money2S = 200, Money3S = 300, palletC = pallets,
    };

    /// <summary>
    /// The record's index is the level number less levelSC less one: Level3 with 0 takes
    /// LevelList[2], and Level56 with 48 takes the last of eight. Preferences that matter at the
    /// start, such as the balance, are stored by the test before the first frame.
    /// </summary>
    static TimerRig<Timerv4> Rig(Runtime rt, string level = "Level3", int levelSC = 0, int records = 3, int pallets = 2)
    {
        rt.NewScene("Level1_8");
        PrefStore.SetString(PrefKeys.LevelsValue1, level);
        var rig = new TimerRig<Timerv4>(rt);
        var t = rig.Timer;
        for (int i = 0; i < records; i++) t.LevelList.Add(Record(pallets));
        t.LevelSC = levelSC;
        t.Gamemeiu = rig.Gamemeiu;
        t.MoneyText = rig.MoneyText; t.PalletText = rig.PalletText; t.PalletText1 = rig.PalletText1;
        return rig;
    }

    /// <summary>
    /// The minute label picks the band in the record: "01" pays Money3S plus 100 (300 + 100 = 400),
    /// "02" 300, "03" 200 and "04" 100. "05" matches no mark, so only Money0S, 10, is paid.
    /// </summary>
    [Theory]
    [InlineData(100f, 3, 20000, 400)]  // 01:40, the bonus band
    [InlineData(130f, 3, 20000, 300)]  // 02:10
    [InlineData(190f, 2, 10000, 200)]  // 03:10
    [InlineData(299f, 1, 5000, 100)]   // 04:59
    [InlineData(300f, 0, 0, 10)]       // 05:00, no band
    public void The_finishing_minute_gives_stars_score_and_money(float seconds, int stars, int score, int reward)
    {
        using var rt = new Runtime();
        PrefStore.SetInt(PrefKeys.Money, 1000);
        var rig = Rig(rt);
        rig.FinishAt(seconds, delivered: 2);

        Assert.Equal(1, rig.Timer.stateG);
        Assert.False(rig.Timer.isRunning);
        Assert.True(rig.Final.activeSelf);
        Assert.False(rig.Gamemeiu.activeSelf);
        Assert.Equal(stars, rig.Stars);
        Assert.Equal(score, rig.Timer.score);
        Assert.Equal(1000 + reward, PrefStore.GetInt(PrefKeys.Money));
        Assert.Equal((1000 + reward).ToString(), rig.MoneyText.text);
        Assert.Equal(1, PrefStore.GetInt("Level4"));
        // The finish clears the delivery counter, although the target was reached with 2.
        Assert.Equal(0, PrefStore.GetInt(PrefKeys.PalletC));
        if (score > 0) Assert.Equal(score, PrefStore.GetInt("Level3_score"));
        else Assert.False(PrefStore.HasKey("Level3_score")); // no star stores no score

        // the result is repeated every frame but always from the start balance
        rt.RunFrames(20, TimerRig<Timerv4>.Dt);
        Assert.Equal(1000 + reward, PrefStore.GetInt(PrefKeys.Money));
        Assert.Equal(0, rt.ExceptionCount);
    }

    [Fact]
    public void The_clock_runs_on_all_three_label_sets_and_stops_at_completion()
    {
        using var rt = new Runtime();
        var rig = Rig(rt);
        // Record builds a new object on each call, so this changes the target of level 3 only. It
        // is done before the first frame.
        rig.Timer.LevelList[2].palletC = 1;
        rt.Frame(0.25f);
        rt.RunFrames(502, 0.25f); // 125.5 s
        Assert.Equal("02:05.50", rig.Shown(0));
        Assert.Equal("02:05.50", rig.Shown(1));
        Assert.Equal("02:05.50", rig.Shown(2));
        Assert.Equal("0", rig.PalletText.text);
        Assert.Equal("/1", rig.PalletText1.text);

        PrefStore.SetInt(PrefKeys.PalletC, 1);
        rt.Frame(0.25f);
        // Ten more seconds of play, which would show on the label if the clock were still running.
        rt.RunFrames(40, 0.25f);
        Assert.Equal("02:05.75", rig.Shown(0)); // frozen at the completion frame
        Assert.Contains("START", rt.Log.Lines);
        Assert.Contains("STOP", rt.Log.Lines);
    }

    [Fact]
    public void A_count_past_the_target_still_finishes_the_level()
    {
        using var rt = new Runtime();
        var rig = Rig(rt);
        rig.FinishAt(100f, delivered: 3); // two pallets counted in one frame took it from 1 to 3
        Assert.Equal(1, rig.Timer.stateG);
        Assert.Equal(3, rig.Stars);
    }

    [Fact]
    public void The_level_waits_while_the_target_is_not_reached()
    {
        using var rt = new Runtime();
        var rig = Rig(rt);
        // One pallet of the two asked for, so despite its name the call only plays 100 s here.
        rig.FinishAt(100f, delivered: 1);
        rt.RunFrames(10, 0.25f);
        Assert.Equal(0, rig.Timer.stateG);
        Assert.True(rig.Timer.isRunning);
        Assert.False(rig.Final.activeSelf);
        Assert.False(PrefStore.HasKey("Level4"));
    }

    [Fact]
    public void A_weaker_second_finish_pays_its_own_reward_but_keeps_the_best_score()
    {
        using var rt = new Runtime();
        PrefStore.SetInt(PrefKeys.Money, 50);
        PrefStore.SetInt("Level3_score", 20000);
        var rig = Rig(rt);
        rig.FinishAt(299f, delivered: 2);
        Assert.Equal(1, rig.Stars);
        // One star pays 100 on top of 50. Its score of 5000 is below the stored 20000 and must not
        // replace it.
        Assert.Equal(150, PrefStore.GetInt(PrefKeys.Money));
        Assert.Equal(20000, PrefStore.GetInt("Level3_score"));
    }

    [Fact]
    public void Without_a_stored_balance_the_reward_becomes_the_balance_once()
    {
        using var rt = new Runtime();
        var rig = Rig(rt);
        rig.FinishAt(130f, delivered: 2);
        rt.RunFrames(30, 0.25f);
        // No balance was stored, so the reward of 300 stands alone. The 30 extra frames would show
        // up any repeated payment.
        Assert.Equal(300, PrefStore.GetInt(PrefKeys.Money));
    }

    /// <summary>
    /// The unlock depends on the next level's number: 57 is past a last level of 56, while 56
    /// itself and 57 of 60 are allowed. The score is stored in all three cases.
    /// </summary>
    [Theory]
    [InlineData(56, 56, false)]
    [InlineData(55, 56, true)]
    [InlineData(56, 60, true)]
    public void The_next_level_is_unlocked_only_up_to_the_timers_last_level(int level, int levelAmount, bool unlocked)
    {
        using var rt = new Runtime();
        var rig = Rig(rt, "Level" + level, levelSC: 48, records: 8);
        rig.Timer.LevelAmount = levelAmount;
        rig.FinishAt(100f, delivered: 2);
        Assert.Equal(unlocked, PrefStore.HasKey("Level" + (level + 1)));
        Assert.Equal(20000, PrefStore.GetInt($"Level{level}_score"));
    }

    [Fact]
    public void Level_24_completes_itself_on_its_first_frame_without_pay_or_panel()
    {
        using var rt = new Runtime();
        PrefStore.SetInt(PrefKeys.Money, 70);
        // Five pallets are asked for and none delivered, so reaching the target cannot be what
        // completes the level.
        var rig = Rig(rt, "Level24", levelSC: 16, records: 8, pallets: 5);
        rt.Frame(0.25f);
        Assert.Equal(20000, PrefStore.GetInt("Level24_score"));
        Assert.Equal(1, PrefStore.GetInt("Level25"));
        Assert.False(rig.Final.activeSelf);
        Assert.Equal(70, PrefStore.GetInt(PrefKeys.Money));
    }

    [Theory]
    [InlineData("Level9")]   // a level of another group
    [InlineData("")]         // nothing selected
    public void A_level_outside_the_group_leaves_the_timer_idle(string level)
    {
        using var rt = new Runtime();
        // The target of 0 makes the check strict, since a timer that did take a record would
        // complete at once. Level9 would need index 8, one past the eight records, and must not
        // raise an exception either.
        var rig = Rig(rt, level, records: 8, pallets: 0);
        rt.RunFrames(5, 0.25f);
        Assert.Equal(0, rig.Timer.stateG);
        Assert.False(rig.Final.activeSelf);
        Assert.Equal(0, rt.ExceptionCount);
    }

    /// <summary>
    /// The delivery counter is never set here, so 0 delivered already meets the target.
    /// </summary>
    [Fact]
    public void A_target_of_zero_completes_on_the_first_frame()
    {
        using var rt = new Runtime();
        var rig = Rig(rt, pallets: 0);
        rt.Frame(0.25f);
        Assert.Equal(1, rig.Timer.stateG);
    }

    /// <summary>
    /// Thirty seconds come off: 225 s becomes 195 s, or 03:15. The result stops at zero, and the
    /// stars follow the new minute, so 02:40 moves from the "03" band to the "02" band.
    /// </summary>
    [Theory]
    [InlineData(225f, "03:15", 2)] // 03:45 -> 03:15, still two stars
    [InlineData(210f, "03:00", 2)] // 03:30 -> 03:00
    [InlineData(190f, "02:40", 3)] // 03:10 -> 02:40, a better band
    [InlineData(20f, "00:00", 0)]  // shorter than the cut: 00:00, which no band of this record names
    public void The_time_reduction_rescores_from_display_set_two(float seconds, string reduced, int starsAfter)
    {
        using var rt = new Runtime();
        PrefStore.SetInt(PrefKeys.Money, 1000);
        var rig = Rig(rt);
        rig.FinishAt(seconds, delivered: 2);
        string real = rig.Shown(0);

        rig.Timer.TimerADS();
        rt.Frame(0.25f);
        Assert.Equal(reduced, rig.Shown(2)[..5]);
        // Sets 0 and 1 keep the time really played; only set 2 shows the reduced one.
        Assert.Equal(real, rig.Shown(0));
        Assert.Equal(real, rig.Shown(1));
        Assert.Equal(2, rig.Timer.adsx);
        Assert.Equal(starsAfter, rig.Stars);
        Assert.Contains("ADS", rt.Log.Lines);

        // a second use changes nothing
        rig.Timer.TimerADS();
        rt.Frame(0.25f);
        Assert.Equal(reduced, rig.Shown(2)[..5]);
    }

    [Fact]
    public void The_reduction_pays_the_better_band_in_place_of_the_first()
    {
        using var rt = new Runtime();
        PrefStore.SetInt(PrefKeys.Money, 1000);
        var rig = Rig(rt);
        rig.FinishAt(190f, delivered: 2);
        Assert.Equal(1200, PrefStore.GetInt(PrefKeys.Money));
        rig.Timer.TimerADS();
        rt.RunFrames(5, 0.25f);
        // The balance is 1000 + 300, not 1200 + 300: the new reward replaces the first, and five
        // frames do not pay it twice.
        Assert.Equal(1300, PrefStore.GetInt(PrefKeys.Money));
        Assert.Equal(20000, PrefStore.GetInt("Level3_score"));
    }

    [Fact]
    public void The_reduction_is_not_offered_while_the_clock_runs()
    {
        using var rt = new Runtime();
        var rig = Rig(rt);
        rt.RunFrames(10, 0.25f);
        rig.Timer.TimerADS();
        // adsx stays at 1, its value before use, whereas a reduction that is carried out leaves it
        // at 2.
        Assert.Equal(1, rig.Timer.adsx);
        Assert.DoesNotContain("ADS", rt.Log.Lines);
    }
}

/*
 * Checks how Timerv5, Timerv3 and TimerV3_l24 turn a finish into stars, money, a stored score and
 * the unlock of the next level. Each test creates a Runtime, sets up a scene and a timer, then
 * plays frames of 0.25 s, in the timed cases through TimerRig.FinishAt. Timerv5 is given its level
 * by a stored preference and Timerv3 by the scene name, so these are set before the first frame.
 */
using Liftyard.Engine;

namespace Liftyard.Game.Tests.career;

public class TimerVariantsTests
{
    const float Dt = TimerRig<Timerv5>.Dt;

    /// <summary>
    /// Builds a timer for the eight levels after LevelSC, 9 to 16, with Level10 on the second
    /// record. The records are all alike, so the expected pay does not depend on which one is used.
    /// The ads button starts off, so finding it on later shows that the finish enabled it.
    /// </summary>
    static TimerRig<Timerv5> V5(Runtime rt, string level = "Level10")
    {
        rt.NewScene("Level9_16");
        PrefStore.SetString(PrefKeys.LevelsValue1, level);
        var rig = new TimerRig<Timerv5>(rt);
        var t = rig.Timer;
        t.LevelSC = 8;
        for (int i = 0; i < 8; i++)
            t.LevelList.Add(new Timerv5.Levels { timeM = 3, Money0S = 1, Money1S = 10, Money2S = 20, Money3S = 30, palletC = 1 });
        t.Gamemeiu.Add(rig.Gamemeiu);
        t.Gamemeiu.Add(new GameObject("VnaUi"));
        t.MoneyText = rig.MoneyText;
        t.ADSButton = new GameObject("Ads").AddComponent<Button>();
        t.ADSButton.interactable = false;
        return rig;
    }

    /// <summary>
    /// The finishing minute is compared with timeM, 3: below it pays Money3S plus 100 (30 + 100 =
    /// 130), on it 30, one minute over 20, two over 10, and at three over only Money0S, 1, with no
    /// star.
    /// </summary>
    [Theory]
    [InlineData(179f, 3, 130)] // 02:59: under the minute mark, the bonus
    [InlineData(200f, 3, 30)]  // 03:xx
    [InlineData(250f, 2, 20)]  // 04:xx
    [InlineData(310f, 1, 10)]  // 05:xx
    [InlineData(360f, 0, 1)]   // 06:00
    public void Timerv5_scores_whole_minutes_against_its_mark(float seconds, int stars, int reward)
    {
        using var rt = new Runtime();
        PrefStore.SetInt(PrefKeys.Money, 500);
        var rig = V5(rt);
        rig.FinishAt(seconds, delivered: 1);
        Assert.Equal(2, rig.Timer.stateG);
        Assert.Equal(stars, rig.Stars);
        Assert.Equal(500 + reward, PrefStore.GetInt(PrefKeys.Money));
        Assert.All(rig.Timer.Gamemeiu, g => Assert.False(g.activeSelf));
        Assert.True(rig.Timer.ADSButton!.interactable);
        Assert.Equal(1, PrefStore.GetInt("Level11"));
    }

    [Fact]
    public void Timerv5_reduction_rescores_once_and_spends_its_button()
    {
        using var rt = new Runtime();
        PrefStore.SetInt(PrefKeys.Money, 500);
        var rig = V5(rt);
        rig.FinishAt(250f, delivered: 1); // 04:10, two stars
        Assert.Equal(520, PrefStore.GetInt(PrefKeys.Money));

        rig.Timer.TimerADS(); // 04:10 -> 03:40, three stars
        rt.RunFrames(3, Dt);
        Assert.Equal("03:40", rig.Shown(2)[..5]);
        Assert.Equal(3, rig.Stars);
        // Reckoned from the balance before the finish: 500 + 30, not 520 + 30. The three frames
        // played since the call must not add it again.
        Assert.Equal(530, PrefStore.GetInt(PrefKeys.Money));
        Assert.Equal(20000, PrefStore.GetInt("Level10_score"));
        Assert.False(rig.Timer.ADSButton!.interactable);
    }

    /// <summary>
    /// A call made while stateG is still 0 must leave the state alone, so that the delivery that
    /// follows can still take it to 2.
    /// </summary>
    [Fact]
    public void Timerv5_reduction_before_the_finish_does_not_stop_the_level_from_completing()
    {
        using var rt = new Runtime();
        var rig = V5(rt);
        rt.RunFrames(4, Dt);
        rig.Timer.TimerADS();
        Assert.Equal(0, rig.Timer.stateG);
        PrefStore.SetInt(PrefKeys.PalletC, 1);
        rt.RunFrames(2, Dt);
        Assert.Equal(2, rig.Timer.stateG);
    }

    [Theory]
    [InlineData("Level24", "Level25")]
    [InlineData("Level48", "Level49")]
    [InlineData("Level56", "Level57")]
    public void Timerv5_self_completing_levels(string level, string next)
    {
        using var rt = new Runtime();
        var rig = V5(rt, level);
        // Above 57, the highest next level tested here, so the timer's last level does not hold
        // back an unlock.
        rig.Timer.LevelAmount = 64;
        rt.Frame(Dt);
        Assert.Equal(20000, PrefStore.GetInt(level + "_score"));
        Assert.Equal(1, PrefStore.GetInt(next));
    }

    [Fact]
    public void Timerv3_finds_its_level_from_the_scene_name()
    {
        using var rt = new Runtime();
        rt.NewScene("Level5");
        PrefStore.SetInt(PrefKeys.Money, 5);
        var rig = new TimerRig<Timerv3>(rt);
        var t = rig.Timer;
        // 130 s shows minute "02", which is timeM1: two stars and Money2S, so the balance goes
        // from 5 to 8.
        t.timeM_1 = "00"; t.timeM = "01"; t.timeM1 = "02"; t.timeM2 = "03";
        t.Money0S = 1; t.Money1S = 2; t.Money2S = 3; t.Money3S = 4; t.palletC = 2;
        t.Gamemeiu = rig.Gamemeiu;
        rig.FinishAt(130f, delivered: 2); // 02:10
        Assert.Equal(2, rig.Stars);
        Assert.Equal(8, PrefStore.GetInt(PrefKeys.Money));
        Assert.Equal(1, PrefStore.GetInt("Level6"));
        Assert.Equal(10000, PrefStore.GetInt("Level5_score"));
    }

    [Fact]
    public void Timerv3_in_a_scene_that_is_no_level_stores_no_progress()
    {
        using var rt = new Runtime();
        rt.NewScene("Freeroom_map1");
        var rig = new TimerRig<Timerv3>(rt);
        rig.Timer.palletC = 1;
        rig.FinishAt(30f, delivered: 1);
        Assert.Equal(1, rig.Timer.stateG);
        // Unlocks and scores are both stored under keys that begin with "Level", so this one check
        // covers the two.
        Assert.DoesNotContain(rt.Prefs.Snapshot().Keys, k => k.StartsWith("Level"));
    }

    [Fact]
    public void TimerV3_l24_completes_its_level_with_three_stars_at_once()
    {
        using var rt = new Runtime();
        rt.NewScene("Level24");
        new GameObject("Timer").AddComponent<TimerV3_l24>();
        rt.Frame(Dt);
        Assert.Equal(20000, PrefStore.GetInt("Level24_score"));
        Assert.Equal(1, PrefStore.GetInt("Level25"));
    }
}

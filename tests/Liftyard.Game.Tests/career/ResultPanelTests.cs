using Liftyard.Engine;

namespace Liftyard.Game.Tests.career;

public class ResultPanelTests
{
    [Fact]
    public void The_result_panel_keeps_showing_the_balance_with_the_reward_after_the_single_scoring()
    {
        using var rt = new Runtime();
        rt.NewScene("Level1_8");
        PrefStore.SetString(PrefKeys.LevelsValue1, "Level2");
        PrefStore.SetInt(PrefKeys.Money, 500);
        var rig = new TimerRig<Timerv5>(rt);
        var t = rig.Timer;
        for (int i = 0; i < 8; i++) t.LevelList.Add(new Timerv5.Levels { timeM = 3, Money3S = 30, palletC = 1 });
        t.MoneyText = rig.MoneyText;
        rig.FinishAt(100f, delivered: 1);
        rt.RunFrames(10, TimerRig<Timerv5>.Dt);
        Assert.Equal(2, t.stateG);
        Assert.Equal("630", rig.MoneyText.text);
        Assert.Equal(630, PrefStore.GetInt(PrefKeys.Money));
    }
}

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

public class CareerEndTests
{
    [Theory]
    [InlineData("Level63", "Level64", "Level57_64")]
    [InlineData("Level64", "Level64", "MainMenu")]   // no scene holds a 65th level: the selection stays
    public void Next_level_after_the_last_one_leaves_the_career_without_storing_a_level_no_scene_holds(string stored, string after, string scene)
    {
        using var rt = new Runtime();
        rt.NewScene("Level57_64");
        PrefStore.SetString(PrefKeys.LevelsValue1, stored);
        var go = new GameObject("PauseMenu");
        go.SetActive(false);
        var m = go.AddComponent<ButtonLevels>();
        m.SceneNextL = "Level57_64"; m.SceneNextL1 = "MainMenu"; m.LastLevel = 64;
        go.SetActive(true);
        m.TypegameDialog("NextL");
        Assert.Equal(after, PrefStore.GetString(PrefKeys.LevelsValue1));
        Assert.Equal(scene, rt.LoadingSceneName);
    }
}

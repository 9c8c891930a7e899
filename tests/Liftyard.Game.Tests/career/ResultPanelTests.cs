/*
 * Checks what happens to the money, the stored level and the scene once a level is done. The first
 * test runs the Timerv5 scoring in a bare runtime through TimerRig. The second presses "NextL" on
 * a ButtonLevels built by hand. The third plays the loaded Level1_8 scene and leaves through its
 * career-end panel. Each sets its preferences before the code that reads them runs.
 */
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
        // Eight identical entries, so the reward does not depend on which of them the stored level
        // picks.
        for (int i = 0; i < 8; i++) t.LevelList.Add(new Timerv5.Levels { timeM = 3, Money3S = 30, palletC = 1 });
        t.MoneyText = rig.MoneyText;
        rig.FinishAt(100f, delivered: 1);
        // Ten frames leave room for a second payout, which would push the balance past 630 (500
        // plus a reward of 130).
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
        // Kept inactive until the scene names and LastLevel are set, so the component never goes
        // active without them.
        go.SetActive(false);
        var m = go.AddComponent<ButtonLevels>();
        m.SceneNextL = "Level57_64"; m.SceneNextL1 = "MainMenu"; m.LastLevel = 64;
        go.SetActive(true);
        m.TypegameDialog("NextL");
        Assert.Equal(after, PrefStore.GetString(PrefKeys.LevelsValue1));
        Assert.Equal(scene, rt.LoadingSceneName);
    }
}

public class CareerEndPanelTests
{
    [Fact]
    public void The_career_end_covers_the_ways_on_and_takes_the_player_back_to_the_menu()
    {
        var store = new MemoryPrefStore();
        store.SetString(PrefKeys.LevelsValue1, "Level1");
        using var s = new Liftyard.Engine.Headless.HeadlessSession(new Liftyard.Engine.Headless.HeadlessOptions { Prefs = store });
        s.LoadScene("Level1_8");
        s.Step(3);
        var final = s.Runtime.FindByPath("/HUD/Final")!;
        var end = s.Runtime.FindByPath("/HUD/Final/CareerEnd")!;
        Assert.False(end.activeSelf);
        // the last level's record shows it; the panel opens when the level is done
        end.SetActive(true);
        final.SetActive(true);
        s.Step(2);
        var cover = end.GetComponent<RectTransform>()!.ScreenRect();
        foreach (var way in new[] { "Again", "Menu", "Next" })
        {
            var r = s.Runtime.FindByPath("/HUD/Final/" + way)!.GetComponent<RectTransform>()!.ScreenRect();
            // The overlap must be as large as the button itself, give or take half a unit: a
            // 200-wide button needs at least 199.5 covered.
            Assert.True(cover.Intersect(r) is { width: var w, height: var h } && w >= r.width - 0.5f && h >= r.height - 0.5f, $"{way} is not covered");
        }
        s.Do("click /HUD/Final/CareerEnd/Menu");
        s.RunUntil(() => s.Runtime.ActiveSceneName == "MainMenu", 10, "the menu loading");
        // Leaving by the menu must not move the stored level on.
        Assert.Equal("Level1", PrefStore.GetString(PrefKeys.LevelsValue1));
    }
}

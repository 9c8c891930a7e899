using Liftyard.Engine;

namespace Liftyard.Game.Tests.career;

/// <summary>The career-complete screen's totals: stars by each level's best score against the level list's marks,
/// the levels finished and the money the player has, read while the screen shows.</summary>
public class CareerCompleteTests
{
    [Fact]
    public void The_career_screen_adds_up_every_levels_stars_and_shows_the_money()
    {
        using var rt = new Runtime();
        rt.NewScene("Level57_64");
        PrefStore.SetInt(PrefKeys.LevelScore(1), 20000);   // three stars
        PrefStore.SetInt(PrefKeys.LevelScore(2), 19999);   // two
        PrefStore.SetInt(PrefKeys.LevelScore(3), 10000);   // two
        PrefStore.SetInt(PrefKeys.LevelScore(4), 5000);    // one
        PrefStore.SetInt(PrefKeys.LevelScore(5), 0);       // finished without a star
        PrefStore.SetInt(PrefKeys.Level(8), 1);            // level 7 finished without a star: no score, but 8 opened
        PrefStore.SetInt(PrefKeys.LevelScore(64), 20000);  // the last level counts too
        PrefStore.SetInt(PrefKeys.Money, 123456);
        var go = new GameObject("CareerEnd");
        go.SetActive(false);
        var summary = go.AddComponent<CareerSummary>();
        summary.StarsText = new GameObject("Stars").AddComponent<Text>();
        summary.LevelsText = new GameObject("Levels").AddComponent<Text>();
        summary.MoneyText = new GameObject("Money").AddComponent<Text>();
        go.SetActive(true);
        Assert.Equal("Stars earned: 11 / 192", summary.StarsText.text);
        Assert.Equal("Levels finished: 7 / 64", summary.LevelsText.text);
        Assert.Equal("Money: 123456", summary.MoneyText.text);
        // the last level's reward arrives while the screen shows
        PrefStore.SetInt(PrefKeys.Money, 125156);
        rt.Frame(1f / 60f);
        Assert.Equal("Money: 125156", summary.MoneyText.text);
    }
}

/// <summary>The career's last level in its scene: once its pallets are in, the result panel carries the
/// career-complete screen over the ways on (a level before it does not), with the whole career's totals, and its
/// menu button leaves the career with the last level still selected.</summary>
public class CareerCompleteSceneTests
{
    [Theory]
    [InlineData(63, false)]
    [InlineData(64, true)]
    public void The_last_level_ends_on_the_career_complete_screen_and_leads_back_to_the_menu(int level, bool last)
    {
        var store = new MemoryPrefStore();
        store.SetString(PrefKeys.LevelsValue1, "Level" + level);
        for (int n = 1; n < level; n++) store.SetInt(PrefKeys.LevelScore(n), 20000);
        store.SetInt(PrefKeys.Money, 5000);
        using var s = new Liftyard.Engine.Headless.HeadlessSession(new Liftyard.Engine.Headless.HeadlessOptions { Prefs = store });
        s.LoadScene("Level57_64");
        s.Step(3);
        var rt = s.Runtime;
        var timer = rt.FindByPath("/Level")!.GetComponent<Timerv5>()!;
        var end = rt.FindByPath("/HUD/Final/CareerEnd")!;
        Assert.False(end.activeInHierarchy);
        // every pallet of the level delivered
        PrefStore.SetInt(PrefKeys.PalletC, timer.LevelList[level - 57].palletC);
        s.RunUntil(() => timer.Final!.activeSelf, 10, "the result panel");
        s.Step(2);
        Assert.Equal(last, end.activeInHierarchy);
        if (!last) return;
        var summary = end.GetComponent<CareerSummary>()!;
        Assert.Equal("Stars earned: 192 / 192", summary.StarsText!.text);
        Assert.Equal("Levels finished: 64 / 64", summary.LevelsText!.text);
        Assert.Equal($"Money: {PrefStore.GetInt(PrefKeys.Money)}", summary.MoneyText!.text);
        Assert.True(PrefStore.GetInt(PrefKeys.Money) > 5000, "the last level's reward is in the total");
        s.Do("click /HUD/Final/CareerEnd/Menu");
        s.RunUntil(() => rt.ActiveSceneName == "MainMenu", 10, "the menu loading");
        Assert.Equal("Level64", PrefStore.GetString(PrefKeys.LevelsValue1));
        Assert.False(PrefStore.HasKey(PrefKeys.Level(65)));
    }
}

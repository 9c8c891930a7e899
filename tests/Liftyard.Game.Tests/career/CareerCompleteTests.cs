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
        Assert.Equal("Levels finished: 6 / 64", summary.LevelsText.text);
        Assert.Equal("Money: 123456", summary.MoneyText.text);
        // the last level's reward arrives while the screen shows
        PrefStore.SetInt(PrefKeys.Money, 125156);
        rt.Frame(1f / 60f);
        Assert.Equal("Money: 125156", summary.MoneyText.text);
    }
}

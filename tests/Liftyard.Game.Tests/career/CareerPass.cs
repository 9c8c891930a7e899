using Liftyard.Engine;
using Liftyard.Engine.Headless;
using Xunit.Abstractions;

namespace Liftyard.Game.Tests.career;

/// <summary>The whole career in one sitting on one data folder, as a player plays it: level 1 from its button on the
/// main menu, every further level, across all eight group scenes, from the result panel's NEXT LEVEL, each with three
/// stars, until level 64 ends on the career-complete screen; that screen counts every star, every level and the money
/// earned, and its menu button leads back to the main menu. On the next start every level shows unlocked with three
/// stars. A level plays here exactly as its own proof plays it (LevelReplayTests), so a route that passes alone
/// passes here too.</summary>
public class CareerPass : GroupPass
{
    public CareerPass(ITestOutputHelper o) : base(1, LevelManagerV1.LastLevel, o) { }

    protected override string LeaveLast(HeadlessSession s)
    {
        var end = s.Runtime.FindByPath("/HUD/Final/CareerEnd")!;
        Assert.True(end.activeInHierarchy, "the career-complete screen shows after the last level");
        var summary = end.GetComponent<CareerSummary>()!;
        Assert.Equal($"Stars earned: {3 * LevelManagerV1.LastLevel} / {3 * LevelManagerV1.LastLevel}", summary.StarsText!.text);
        Assert.Equal($"Levels finished: {LevelManagerV1.LastLevel} / {LevelManagerV1.LastLevel}", summary.LevelsText!.text);
        Assert.Equal($"Money: {PrefStore.GetInt(PrefKeys.Money)}", summary.MoneyText!.text);
        return "/HUD/Final/CareerEnd/Menu";
    }
}

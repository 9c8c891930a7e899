using Liftyard.Engine;
using Liftyard.Engine.Headless;
using Xunit.Abstractions;

namespace Liftyard.Game.Tests.career;

/// <summary>The routes the autopilot drives, one per played level: the truck origin's way points (x,z) and the
/// fork moves. Fork heights are the blades' height above the floor: 1.2575 and 2.5575 enter the pockets of a
/// pallet on the low and the top shelf; the truck stops 10 cm short of the shelf so the backrest does not
/// shove the load, and brings a high load down as soon as it is clear of the rack.</summary>
static partial class LevelRoutes
{
    /// <summary>Counterbalance-truck levels: the route the autopilot drives on the group scene's /Forklift.</summary>
    public static readonly Dictionary<int, string> Routes = new()
    {
        [1] = "walk; forks 0; drive 1.2 -8,-10.75; forks 0.3; drive 1.6 -8,-2.75; forks 0; back 0.8 -8,-6",
        // out of the parking bay backwards onto the cross lane, the pallet from the side, a left turn into the bay
        [2] = "walk; forks 0; back 1.0 6,-12 6.4,-9.5 7.5,-8.4 9,-8 10,-8; drive 1.0 1.75,-8; forks 0.3;"
            + " drive 1.2 -1,-8 -2.5,-8.4 -3.6,-9.5 -4,-11 -4,-11.75; forks 0; back 0.8 -4,-9",
        // into the pockets on the low shelf, lift clear, back out and swing round to the bay
        [3] = "walk; forks 1.2575; drive 0.8 -3,10.15; forks 1.42; back 0.4 -3,8.8; forks 0.3;"
            + " back 1.0 -3,7 -3,4 -2.6,2.5 -1.5,1.4 0,1 1,1; drive 1.4 -6.25,1; forks 0; back 0.8 -3,1",
        // the second pallet stands further up its lane, so the truck is lined up long before the forks go in
        [4] = "walk; forks 0; drive 1.0 12.7,-11.75; forks 0.3; drive 1.6 12.7,-1.75; forks 0; back 1.2 12.7,-14.5;"
            + " drive 1.0 13.5,-12.5 14.3,-10.5 14.3,-6.75; forks 0.3; drive 1.6 14.3,-1.75; forks 0; back 0.8 14.3,-4",
        [5] = "walk; forks 2.5575; drive 0.6 3,10.15; forks 2.72; back 0.4 3,8.8; forks 0.3;"
            + " back 1.0 3,7 3,5 2.6,3.5 1.5,2.4 0,2 -1,2; drive 1.4 6.25,2; forks 0; back 0.8 3,2",
        [6] = "walk; forks 0; drive 1.0 -11,-11.75; forks 0.3;"
            + " drive 1.4 -11,-8 -11,-4 -14,1 -11,6 -14.5,9.5 -14.5,12.25; forks 0; back 0.8 -14.5,9",
        // lanes 1.4 m apart in the bay, so the second pallet passes the first with room to spare
        [7] = "walk; forks 0; drive 1.0 8.8,-7.75; forks 0.3; back 1.0 8.8,-9.5 8.25,-11.55 6.75,-13.05 4.7,-13.7 3.7,-13.7;"
            + " drive 1.4 14.25,-13.7; forks 0; back 1.0 8,-13.7;"
            + " drive 1.0 9.6,-13.17 10.77,-12 11.2,-10.4 11.2,-7.75; forks 0.3; back 1.0 11.2,-9.5 10.71,-10.95 9.65,-12.01 8.2,-12.3 7.2,-12.3;"
            + " drive 1.4 14.25,-12.3; forks 0; back 0.8 11,-12.3",
        [8] = "walk; forks 0; drive 1.0 3.75,-0.3; forks 0.3; drive 1.6 -7.25,-0.3; forks 0; back 1.2 0.5,-0.3;"
            + " drive 1.0 -1.5,0.1 -2.6,1.2 -3,2.7 -3,6; forks 1.2575; drive 0.8 -3,10.15; forks 1.42; back 0.4 -3,8.8; forks 0.3;"
            + " back 1.0 -3,7 -3,4.2 -2.6,2.7 -1.5,1.6 0,1.2 1,1.2; drive 1.4 -7.25,1.2; forks 0; back 1.2 3.5,1.2;"
            + " drive 1.0 1.75,1.67 0.47,2.95 0,4.7 0,6.5; forks 2.5575; drive 0.6 0,10.15; forks 2.72; back 0.4 0,8.8; forks 0.3;"
            + " back 1.0 0,7 0,5.7 0.4,4.2 1.5,3.1 3,2.7 4,2.7; drive 1.4 -7.25,2.7; forks 0; back 0.8 -3,2.7",
    };

    /// <summary>Levels played some other way (another truck, a machine worked on foot, a showpiece that plays
    /// itself): each group's own file fills these in its <c>Group</c> method.</summary>
    public static readonly Dictionary<int, Action<HeadlessSession, List<string>>> Plays = new();

    static LevelRoutes()
    {
        Group2(); Group3(); Group4(); Group5(); Group6(); Group7(); Group8();
    }

    static partial void Group2();
    static partial void Group3();
    static partial void Group4();
    static partial void Group5();
    static partial void Group6();
    static partial void Group7();
    static partial void Group8();

    public static bool Has(int level) => Routes.ContainsKey(level) || Plays.ContainsKey(level);

    /// <summary>Plays the level in the loaded group scene up to the moment its last pallet is delivered (the
    /// caller waits for the result panel); the steps go into <paramref name="trace"/>, also when it fails.</summary>
    public static void Play(HeadlessSession s, int level, List<string> trace)
    {
        if (Plays.TryGetValue(level, out var play)) { play(s, trace); return; }
        var pilot = new Autopilot(s, GameObject.Find("/Forklift")!.GetComponent<Forklift_01>()!, GameObject.Find("/FPS")!);
        pilot.Watch.AddRange(EngineObject.FindObjectsOfType<Timerv3_pallet>().Select(c => c.transform));
        try { pilot.Run(Routes[level]); }
        finally { trace.AddRange(pilot.Trace); }
    }
}

/// <summary>One played level proven from the level list to the result panel: its button is pressed, the group
/// scene loads and sets itself up, and the autopilot drives the route with the real physics until the timer
/// opens the result panel. The level's three-star minute is checked against the autopilot's time: a player a
/// quarter slower than the autopilot still earns three stars, and three stars end by three times its time plus
/// a minute, or 2:00 for the shortest levels (so a careless run does not get them). Each level is its own class so the levels run in parallel.</summary>
/// <summary>The way to a level's button through the real main menu: Career, Career, the season's page.</summary>
static class MainMenuPages
{
    public static string Page(int level) => level <= 24 ? "LevelsSingleplayer" : level <= 48 ? "LevelsSingleplayer1" : "LevelsSingleplayer2";

    public static void OpenSeason(HeadlessSession s, int level)
    {
        s.LoadScene("MainMenu");
        s.Step(2);
        Click(s, "/Canvas/MenuDefault/Career");
        Click(s, "/Canvas/SelectgameSingleplayer/Career");
        if (level > 24) Click(s, "/Canvas/LevelsSingleplayer/Seasons/Season" + (level <= 48 ? 2 : 3));
    }

    public static void OpenLevel(HeadlessSession s, int level)
    {
        OpenSeason(s, level);
        Click(s, $"/Canvas/{Page(level)}/LevelList/Level{level}");
    }

    static void Click(HeadlessSession s, string path)
    {
        s.Do("click " + path);
        s.Step(2);
    }
}

public abstract class LevelProof
{
    readonly int level;
    readonly ITestOutputHelper output;

    protected LevelProof(int level, ITestOutputHelper output) { this.level = level; this.output = output; }

    [Fact]
    public void The_autopilot_completes_the_level_from_its_button_to_the_result_panel()
    {
        var store = new MemoryPrefStore();
        store.SetInt(PrefKeys.TestG, 1);          // the first-run graphics page was answered
        store.SetInt(PrefKeys.TutorialTest, 1);   // and the tutorial invitation dismissed
        store.SetInt(PrefKeys.Level(1), 1);
        store.SetInt(PrefKeys.Level(level), 1);
        store.SetInt(PrefKeys.Money, 1000);
        using var s = new HeadlessSession(new HeadlessOptions { Prefs = store });
        var rt = s.Runtime;
        MainMenuPages.OpenLevel(s, level);
        string scene = LevelManagerV1.GroupScene(level)!;
        s.RunUntil(() => rt.ActiveSceneName == scene, 10, "the group scene loading");
        s.Step(5);

        var timer = GameObject.Find("/Level")!.GetComponent<Timerv5>()!;
        var rec = timer.LevelList[level - timer.LevelSC - 1];
        var trace = new List<string>();
        try
        {
            LevelRoutes.Play(s, level, trace);
            s.RunUntil(() => timer.Final!.activeSelf, 300, "the result panel");
        }
        finally
        {
            output.WriteLine(string.Join("\n", trace));
            if (rt.LastException != null) output.WriteLine($"{rt.ExceptionCount} exceptions, the last: {rt.LastException}");
            foreach (var c in EngineObject.FindObjectsOfType<Timerv3_pallet>(true))
                output.WriteLine($"{c.gameObject.name} at {c.transform.position:F2} counting {c.enabled} in the bay {c.collisionCount} counted {c.reset}");
        }

        float a = timer.timerTime;
        int minute = (int)(a / 60);
        output.WriteLine($"Level{level}: autopilot time {a:F1} s, three stars in minute {rec.timeM}");
        Assert.Equal(20000, PrefStore.GetInt(PrefKeys.LevelScore(level)));
        Assert.Equal(1000 + rec.Money3S + (minute < rec.timeM ? 100 : 0), PrefStore.GetInt(PrefKeys.Money));
        // the next level opens; after the career's last one there is none to open
        if (level < LevelManagerV1.LastLevel) Assert.Equal(1, PrefStore.GetInt(PrefKeys.Level(level + 1)));
        else Assert.False(PrefStore.HasKey(PrefKeys.Level(level + 1)));
        Assert.True(a * 1.25f < (rec.timeM + 1) * 60, $"a player a quarter slower than the autopilot ({a:F0} s) misses three stars (minute {rec.timeM})");
        // the clock's bands are whole minutes, so the shortest three-star band ends at 2:00
        Assert.True((rec.timeM + 1) * 60 <= MathF.Max(a * 3 + 60, 120), $"three stars last until minute {rec.timeM}, too long for an autopilot time of {a:F0} s");
        Assert.Equal(0, rt.ExceptionCount);
    }
}

public class Level1Proof : LevelProof { public Level1Proof(ITestOutputHelper o) : base(1, o) { } }
public class Level2Proof : LevelProof { public Level2Proof(ITestOutputHelper o) : base(2, o) { } }
public class Level3Proof : LevelProof { public Level3Proof(ITestOutputHelper o) : base(3, o) { } }
public class Level4Proof : LevelProof { public Level4Proof(ITestOutputHelper o) : base(4, o) { } }
public class Level5Proof : LevelProof { public Level5Proof(ITestOutputHelper o) : base(5, o) { } }
public class Level6Proof : LevelProof { public Level6Proof(ITestOutputHelper o) : base(6, o) { } }
public class Level7Proof : LevelProof { public Level7Proof(ITestOutputHelper o) : base(7, o) { } }
public class Level8Proof : LevelProof { public Level8Proof(ITestOutputHelper o) : base(8, o) { } }

/// <summary>A group of the career played straight through on one data folder: its first level from its button,
/// every further one from the result panel's NEXT LEVEL; past the group's last level the next-level action
/// leaves the group scene. On the next start the season page shows every level of the group unlocked with three
/// stars and the one after it open, and the money is the sum of the rewards. One class per group, so the groups
/// run side by side.</summary>
public abstract class GroupPass
{
    readonly int first, last;
    readonly ITestOutputHelper output;
    protected GroupPass(int first, int last, ITestOutputHelper output) { this.first = first; this.last = last; this.output = output; }

    [Fact]
    public void The_levels_of_the_group_play_one_after_the_other_through_next_level()
    {
        var dir = Directory.CreateTempSubdirectory("liftyard-career-");
        try
        {
            int expected = 0;
            using (var s = new HeadlessSession(new HeadlessOptions { DataDirectory = dir.FullName }))
            {
                var rt = s.Runtime;
                rt.MakeCurrent();
                PrefStore.SetInt(PrefKeys.TestG, 1);
                PrefStore.SetInt(PrefKeys.TutorialTest, 1);
                for (int level = 1; level <= first; level++) PrefStore.SetInt(PrefKeys.Level(level), 1);
                MainMenuPages.OpenLevel(s, first);
                for (int level = first; level <= last; level++)
                {
                    s.RunUntil(() => rt.ActiveSceneName == LevelManagerV1.GroupScene(level), 10, $"level {level} loading");
                    s.Step(5);
                    Assert.Equal(LevelName.Of(level), PrefStore.GetString(PrefKeys.LevelsValue1));
                    var timer = GameObject.Find("/Level")!.GetComponent<Timerv5>()!;
                    var rec = timer.LevelList[level - timer.LevelSC - 1];
                    var trace = new List<string>();
                    try { LevelRoutes.Play(s, level, trace); }
                    finally { output.WriteLine(string.Join("\n", trace)); }
                    s.RunUntil(() => timer.Final!.activeSelf, 300, $"the result panel of level {level}");
                    s.Step(2);
                    expected += rec.Money3S + ((int)(timer.timerTime / 60) < rec.timeM ? 100 : 0);
                    output.WriteLine($"level {level}: {timer.timerTime:F1} s, money {PrefStore.GetInt(PrefKeys.Money)}");
                    Assert.Equal(expected, PrefStore.GetInt(PrefKeys.Money));
                    s.Do("click " + (level < last ? "/HUD/Final/Next" : LeaveLast(s)));
                    s.Step(2);
                }
                s.RunUntil(() => rt.ActiveSceneName != LevelManagerV1.GroupScene(last), 10, "leaving the group scene");
                // on to the next group's scene, or back to the menu after the career's last level
                Assert.Equal(last < LevelManagerV1.LastLevel ? LevelManagerV1.GroupScene(last + 1) : "MainMenu", rt.ActiveSceneName);
                Assert.Equal(0, rt.ExceptionCount);
            }

            // the next start of the game, on the same data folder
            using var again = new HeadlessSession(new HeadlessOptions { DataDirectory = dir.FullName });
            for (int level = first; level <= last + 1 && level <= LevelManagerV1.LastLevel; level++)
            {
                if (level == first || MainMenuPages.Page(level) != MainMenuPages.Page(level - 1)) MainMenuPages.OpenSeason(again, level);
                var b = again.Runtime.FindByPath($"/Canvas/{MainMenuPages.Page(level)}/LevelList")!.GetComponentsInChildren<LevelButton>()
                    .Single(x => x.LevelText!.text == level.ToString());
                Assert.True(b.GetComponent<Button>()!.interactable, $"level {level} unlocked");
                if (level <= last) Assert.True(b.Star3!.activeSelf, $"level {level} has three stars");
            }
            Assert.Equal(expected, PrefStore.GetInt(PrefKeys.Money));
        }
        finally { dir.Delete(true); }
    }

    /// <summary>The button that leaves the last level's result panel: NEXT LEVEL.</summary>
    protected virtual string LeaveLast(HeadlessSession s) => "/HUD/Final/Next";
}

public class Group1Pass : GroupPass { public Group1Pass(ITestOutputHelper o) : base(1, 8, o) { } }

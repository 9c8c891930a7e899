using Liftyard.Engine;
using Liftyard.Engine.Headless;
using Xunit.Abstractions;

namespace Liftyard.Game.Tests.career;

/// <summary>The loading dock's levels (17 to 24): the powered pallet truck, driven by its own pilot. Routes give
/// the truck origin's way points; a pallet rides 0.87 m behind the origin on the fork side, so a route stops the
/// origin that far short of where the pallet is to stand. The forks go in forks first (<c>back</c>), and every
/// approach to a pallet or a trailer ends in a straight leg.</summary>
static partial class LevelRoutes
{
    public static readonly Dictionary<int, string> PalletTruckRoutes = new()
    {
        [17] = "walk; forks down; back 0.8 0,11.13; forks up; back 1.4 0,19 0,30.1; forks down; drive 1.2 0,26",
        // into the left lane of the trailer, out past the other ready pallet, round to it and into the right lane
        [18] = "walk; forks down; back 0.8 -1.5,11.13; forks up; back 1.6 -1.5,13 -0.6,17 -0.6,31.73; forks down;"
            + " drive 1.8 -0.6,20 0,16 0.1,12 0.4,9 1.5,7 1.5,5.5; back 1.0 1.5,11.13; forks up; back 1.6 1.5,13 0.6,17 0.6,31.73; forks down",
        // the row of three is taken from the east; each trip comes back down the lane just emptied
        [19] = "walk; forks down; back 0.8 -3.2,11.13; forks up; back 1.2 -3.2,14 -0.5,17.5 0,19.5 0,31.63; forks down;"
            + " drive 1.4 0,19 -3.2,14.5 -3.2,10 -4.6,6.5 -4.6,5.5; back 0.8 -4.6,11.13; forks up; back 1.2 -4.6,14 -0.6,17.8 0,19.8 0,30.13; forks down;"
            + " drive 1.4 0,19 -4.6,14.5 -4.6,10 -6,6.5 -6,5.5; back 0.8 -6,11.13; forks up; back 1.2 -6,14 -0.8,18 0,20 0,28.63; forks down",
        // the load trails the truck out of the trailer; after setting it down the truck pulls clear before backing round it
        [20] = "walk; forks down; back 1.2 0,30.13; forks up; drive 1.4 0,19 0,11 -1.5,9.2 -3.9,8.3 -3.9,5.6; forks down; drive 0.8 -3.9,3;"
            + " back 1.2 -3.0,4.3 -1.2,5.3 0,6.8 0,16 0,31.63; forks up; drive 1.2 0,19 0,10.8 -2.5,9.6 -4.8,9.3 -5.7,8.2 -5.7,5.6; forks down",
        [21] = "walk; forks down; back 1.0 6,22.63; forks up; drive 1.4 6,16 4,10 0,6.5 0,5; back 1.4 0,20 0,31.63; forks down",
        // from the back store the load has to turn round: a U-turn power unit first, then forks first to the trailer
        [22] = "walk; forks down; back 1.0 -4,3 -6,0.5 -9,-1 -10.5,-2.2 -10.5,-7.73; forks up;"
            + " drive 1.2 -10.5,-3 -9.5,-0.6 -7.5,0.4 -5.5,-0.4 -4.5,-2.2 -4.5,-3.4; back 1.4 -4.5,-0.5 -2.5,5 -0.4,10 0,14 0,31.63; forks down;"
            + " drive 1.4 0,16 -2,8 -4,2 -5,-1.5 -6.2,-2.6 -7.5,-1.5 -7.5,0.5; back 1.0 -7.5,-7.73; forks up;"
            + " drive 1.2 -7.5,-3 -6.8,-0.8 -5.2,0 -3.8,-0.9 -3.2,-2.6 -3.2,-3.4; back 1.4 -3.2,-0.5 -1.5,5 -0.3,10 0,14 0,30.13; forks down",
        [23] = "walk; forks down; back 1.0 4,3 5.8,0.6 7.5,-1.8 7.5,-7.73; forks up;"
            + " drive 1.2 7.5,-3 6.5,-0.6 4.5,0.4 2.5,-0.4 1.5,-2.2 1.5,-3.4; back 1.4 1.5,-0.5 0.6,5 0,10 0,14 0,31.63; forks down;"
            + " drive 1.4 0,16 2,8 5,2 8,-1 9.3,-2.4 10.5,-1.5 10.5,0.5; back 1.0 10.5,-7.73; forks up;"
            + " drive 1.2 10.5,-3 9.8,-0.8 8.2,0 6.8,-0.9 6.2,-2.6 6.2,-3.4; back 1.4 6.2,-0.5 4,5 1,10 0,14 0,30.13; forks down",
    };

    static partial void Group3()
    {
        foreach (var (level, route) in PalletTruckRoutes) Plays[level] = (s, trace) => DrivePalletTruck(s, route, trace);
        Plays[24] = (s, trace) =>
        {
            // nothing to drive: the camera flight ends the level by itself
            trace.Add($"{s.FramesRun,6} the dock at dusk plays itself");
            var final = GameObject.Find("/Level")!.GetComponent<Timerv5>()!.Final!;
            s.RunUntil(() => final.activeSelf, 60 * 60, "the end of the dusk flight");
            trace.Add($"{s.FramesRun,6} the flight is over");
        };
    }

    /// <summary>Plays a pallet-truck route on the scene's /PalletTruck with the worker /FPS.</summary>
    public static void DrivePalletTruck(HeadlessSession s, string route, List<string> trace)
    {
        var pilot = new PalletTruckPilot(s, GameObject.Find("/PalletTruck")!.GetComponent<Forklift_Pallet_truck>()!, GameObject.Find("/FPS")!);
        var final = GameObject.Find("/Level")?.GetComponent<Timerv5>()?.Final;
        pilot.Done = () => final != null && final.activeSelf;
        pilot.Watch.AddRange(EngineObject.FindObjectsOfType<Timerv3_pallet>().Where(c => c.enabled).Select(c => c.transform));
        try { pilot.Run(route); }
        finally { trace.AddRange(pilot.Trace); }
    }
}

public class Level17Proof : LevelProof { public Level17Proof(ITestOutputHelper o) : base(17, o) { } }
public class Level18Proof : LevelProof { public Level18Proof(ITestOutputHelper o) : base(18, o) { } }
public class Level19Proof : LevelProof { public Level19Proof(ITestOutputHelper o) : base(19, o) { } }
public class Level20Proof : LevelProof { public Level20Proof(ITestOutputHelper o) : base(20, o) { } }
public class Level21Proof : LevelProof { public Level21Proof(ITestOutputHelper o) : base(21, o) { } }
public class Level22Proof : LevelProof { public Level22Proof(ITestOutputHelper o) : base(22, o) { } }
public class Level23Proof : LevelProof { public Level23Proof(ITestOutputHelper o) : base(23, o) { } }

public class Group3Pass : GroupPass { public Group3Pass(ITestOutputHelper o) : base(17, 24, o) { } }

/// <summary>Level 24 plays itself: from its button the dock turns to dusk, the worker and the play read-outs are
/// gone, the camera flies along the dock while the showpiece's trucks go about their work, and at the end of the
/// flight the result panel opens with three stars; the level is stored with three stars and level 25 opened on its
/// first frame, and it pays nothing.</summary>
public class Level24Showpiece
{
    [Fact]
    public void The_dusk_flight_plays_itself_to_three_stars_without_pay()
    {
        var store = new MemoryPrefStore();
        store.SetInt(PrefKeys.TestG, 1);
        store.SetInt(PrefKeys.TutorialTest, 1);
        store.SetInt(PrefKeys.Level(1), 1);
        store.SetInt(PrefKeys.Level(24), 1);
        store.SetInt(PrefKeys.Money, 1000);
        using var s = new HeadlessSession(new HeadlessOptions { Prefs = store });
        var rt = s.Runtime;
        MainMenuPages.OpenLevel(s, 24);
        s.RunUntil(() => rt.ActiveSceneName == "Level17_24", 10, "the dock loading");
        s.Step(3);

        Assert.Equal(1, PrefStore.GetInt(PrefKeys.Level(25)));
        Assert.Equal(20000, PrefStore.GetInt(PrefKeys.LevelScore(24)));
        var cam = rt.FindByPath("/Cameral24")!;
        var truck = rt.FindByPath("/Showpiece/TruckA")!.transform;
        Assert.True(cam.activeInHierarchy && rt.FindByPath("/Showpiece")!.activeInHierarchy);
        Assert.False(rt.FindByPath("/FPS")!.activeSelf);
        Assert.False(rt.FindByPath("/HUD/Play")!.activeSelf);
        Assert.False(rt.FindByPath("/Pallet1R")!.activeSelf || rt.FindByPath("/Pallet2R")!.activeSelf);
        Assert.False(rt.FindByPath("/BCamera")!.activeSelf);

        var timer = GameObject.Find("/Level")!.GetComponent<Timerv5>()!;
        var camFrom = cam.transform.position;
        var truckFrom = truck.position;
        s.Step(600);
        Assert.True(Vector3.Distance(cam.transform.position, camFrom) > 10f, "the camera did not fly");
        Assert.True(Vector3.Distance(truck.position, truckFrom) > 2f, "the trucks are not at work");
        Assert.False(timer.Final!.activeSelf);

        s.RunUntil(() => timer.Final!.activeSelf, 60 * 60, "the result panel at the end of the flight");
        s.Step(3);
        Assert.True(timer.Star1!.activeSelf && timer.Star2!.activeSelf && timer.Star3!.activeSelf);
        Assert.Equal(1000, PrefStore.GetInt(PrefKeys.Money));
        Assert.Equal(20000, PrefStore.GetInt(PrefKeys.LevelScore(24)));
        Assert.Equal(0, rt.ExceptionCount);
    }
}

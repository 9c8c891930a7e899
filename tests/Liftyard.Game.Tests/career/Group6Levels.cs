using Liftyard.Engine;
using Liftyard.Engine.Headless;
using Xunit.Abstractions;

namespace Liftyard.Game.Tests.career;

/// <summary>The narrow-aisle store (Level41_48): the turret truck's routes. Aisles run north (+z) with their centre
/// lines at x = -6.3, -2.1, 2.1 and 6.3; a pallet on a stand at an aisle's mouth (z = -1.6) or in a rack place at z
/// is beside the head when the truck's origin is 2.7 m short of it (-4.3 for the stands). Blade heights: 0.335 enters
/// a pallet on a stand (0.3), 0.45 carries it clear; a beam at h is entered at h + 0.035, a load is carried in over
/// it at h + 0.12 and set down by lowering to h + 0.025, clear of the deck inside the pockets.</summary>
static partial class LevelRoutes
{
    public static readonly Dictionary<int, string> TurretRoutes = new()
    {
        // swing the head left in the transfer aisle, take the pallet off the left stand, into the aisle, up and in
        [41] = "walk; swing left; forks 0.335; drive 0.8 -2.1,-4.3; head left; forks 0.45; head middle;"
            + " drive 0.8 -2.1,0.95; forks 1.72; head left; forks 1.625; head middle",
        // the load swings from facing left, through ahead, to facing right in the open stand area, then goes up
        [42] = "walk; swing left; forks 0.335; drive 0.8 -2.1,-4.3; head left; forks 0.45; swing right;"
            + " drive 0.8 -2.1,5.25; forks 3.32; head right; forks 3.225; head middle",
        // in under the pallet at 4.8 m, the auxiliary lift takes it off the beam, down and back out to the stand
        [43] = "walk; forks 4.835; drive 0.8 2.1,6.75; head right; aux up; head middle; forks 0.45;"
            + " back 0.8 2.1,-4.3; head right; forks 0.325; head middle",
        [44] = "walk; swing left; forks 6.435; drive 0.8 -6.3,11.05; head left; forks 6.55; head middle; forks 0.45;"
            + " back 0.8 -6.3,-4.3; head left; forks 0.325; head middle",
        // two trips from the stands, the empty head swung from the left to the right between them
        [45] = "walk; swing left; forks 0.335; drive 0.8 6.3,-4.3; head left; forks 0.45; head middle;"
            + " drive 0.8 6.3,2.35; forks 3.32; head left; forks 3.225; head middle; forks 0.45; back 0.8 6.3,-4.3;"
            + " swing right; forks 0.335; head right; forks 0.45; head middle;"
            + " drive 0.8 6.3,3.85; forks 4.92; head right; forks 4.825; head middle",
        // out of aisle 1 backwards onto the transfer aisle, round into aisle 2 and back the same way
        [46] = "walk; forks 1.635; drive 0.8 -6.3,3.85; head right; forks 1.75; head middle; forks 0.45;"
            + " back 0.8 -6.3,-4.5 -6.3,-6.3 -6.75,-8.2 -7.8,-9.25 -9.2,-9.5;"
            + " drive 0.8 -5.6,-9.5 -3.7,-9 -2.6,-7.9 -2.1,-6.2 -2.1,8.15; forks 3.32; head right; forks 3.225; head middle;"
            + " forks 1.635; back 0.6 -2.1,3.85; head right; forks 1.75; head middle; forks 0.45;"
            + " back 0.8 -2.1,-4.5 -2.1,-6.3 -1.65,-8.2 -0.6,-9.25 0.8,-9.5;"
            + " drive 0.8 -2.8,-9.5 -4.7,-9 -5.8,-7.9 -6.3,-6.2 -6.3,8.15; forks 3.32; head right; forks 3.225; head middle",
        // three aisles, every pallet on the right: the mast goes up on the way in and comes down on the way out
        [47] = "walk; drive 0.8 -2.1,6.75 lift 6.435; head right; forks 6.55; head middle; back 0.8 -2.1,-4.3 lift 0.45;"
            + " head right; forks 0.325; head middle; forks 0.45; back 0.8 -2.1,-4.5 -2.1,-6.3 -2.55,-8.2 -3.6,-9.25 -5,-9.5;"
            + " drive 0.8 -1.4,-9.5 0.5,-9 1.6,-7.9 2.1,-6.2 2.1,11.05 lift 6.435; head right; forks 6.55; head middle;"
            + " back 0.8 2.1,-4.3 lift 0.45; head right; forks 0.325; head middle; forks 0.45;"
            + " back 0.8 2.1,-4.5 2.1,-6.3 1.65,-8.2 0.6,-9.25 -0.8,-9.5;"
            + " drive 0.8 2.8,-9.5 4.7,-9 5.8,-7.9 6.3,-6.2 6.3,12.55 lift 4.835; head right; forks 4.95; head middle;"
            + " back 0.8 6.3,-4.3 lift 0.45; head right; forks 0.325; head middle",
    };

    static partial void Group6()
    {
        foreach (var (level, route) in TurretRoutes) Plays[level] = (s, trace) => DriveTurretTruck(s, route, trace);
        // the night shift flies itself to its result panel
        Plays[48] = (s, trace) =>
        {
            var flight = GameObject.Find("/NightFlight")!.GetComponent<CameraFlight>()!;
            s.RunUntil(() => flight.finished, 60 * 60, "the night flight landing");
            trace.Add($"{s.FramesRun,6} level 48 flew itself in {flight.Duration:F1} s");
        };
    }

    static void DriveTurretTruck(HeadlessSession s, string route, List<string> trace)
    {
        var pilot = new TurretTruckPilot(s, GameObject.Find("/VnaTruck")!.GetComponent<Forklift_VNA>()!, GameObject.Find("/FPS")!);
        pilot.Watch.AddRange(EngineObject.FindObjectsOfType<Timerv3_pallet>().Select(c => c.transform));
        try { pilot.Run(route); }
        finally { trace.AddRange(pilot.Trace); }
    }
}

public class Level41Proof : LevelProof { public Level41Proof(ITestOutputHelper o) : base(41, o) { } }
public class Level42Proof : LevelProof { public Level42Proof(ITestOutputHelper o) : base(42, o) { } }
public class Level43Proof : LevelProof { public Level43Proof(ITestOutputHelper o) : base(43, o) { } }
public class Level44Proof : LevelProof { public Level44Proof(ITestOutputHelper o) : base(44, o) { } }
public class Level45Proof : LevelProof { public Level45Proof(ITestOutputHelper o) : base(45, o) { } }
public class Level46Proof : LevelProof { public Level46Proof(ITestOutputHelper o) : base(46, o) { } }
public class Level47Proof : LevelProof { public Level47Proof(ITestOutputHelper o) : base(47, o) { } }

/// <summary>Level 48 plays itself from its button: the play read-outs, the worker and the day lights go, the night
/// title fades in over the flight camera, the camera travels the aisles, and when it lands the result panel opens
/// with three stars inside the first minute, paying nothing, and level 49 is open.</summary>
public class Level48Show
{
    readonly ITestOutputHelper output;
    public Level48Show(ITestOutputHelper o) => output = o;

    [Fact]
    public void The_night_shift_flies_down_the_aisles_to_three_stars_without_money()
    {
        var store = new MemoryPrefStore();
        store.SetInt(PrefKeys.TestG, 1);
        store.SetInt(PrefKeys.TutorialTest, 1);
        store.SetInt(PrefKeys.Level(1), 1);
        store.SetInt(PrefKeys.Level(48), 1);
        store.SetInt(PrefKeys.Money, 1000);
        using var s = new HeadlessSession(new HeadlessOptions { Prefs = store });
        var rt = s.Runtime;
        MainMenuPages.OpenLevel(s, 48);
        s.RunUntil(() => rt.ActiveSceneName == "Level41_48", 10, "the store loading");
        s.Step(5);

        var timer = GameObject.Find("/Level")!.GetComponent<Timerv5>()!;
        var flight = GameObject.Find("/NightFlight")!.GetComponent<CameraFlight>()!;
        var title = GameObject.Find("/NightTitle")!.GetComponent<CanvasGroup>()!;
        Assert.True(flight.isActiveAndEnabled, "no flight camera");
        foreach (var hidden in new[] { "/HUD/Play", "/TaskLines", "/FPS", "/Sun", "/DayLamps" })
            Assert.False(rt.FindByPath(hidden)!.activeSelf, hidden + " still shown");
        Assert.Same(flight.GetComponent<Camera>(), Camera.main);
        Assert.True(RenderSettings.ambientLight.r < 0.2f, "the hall is not dark");

        // it moves, the title comes up and goes again, and nothing opens the result panel on the way
        var from = flight.transform.position;
        float brightest = 0f;
        while (!flight.finished)
        {
            s.Step(30);
            brightest = MathF.Max(brightest, title.alpha);
            Assert.False(timer.Final!.activeSelf && !flight.finished, $"result panel at {flight.flown:F1} s of the flight");
            if (s.FramesRun > 60 * 90) throw new TimeoutException("the flight did not end");
        }
        Assert.True(Vector3.Distance(from, flight.transform.position) > 10f, "the camera did not travel");
        Assert.Equal(1f, brightest, 2);
        Assert.True(title.alpha < 0.05f, "the title is still up at the end");

        s.RunUntil(() => timer.Final!.activeSelf, 30, "the result panel");
        s.Step(3);
        output.WriteLine($"flight {flight.Duration:F1} s, clock {timer.timerTime:F1} s");
        Assert.True(timer.Star3!.activeSelf, "not three stars");
        Assert.Equal(20000, PrefStore.GetInt(PrefKeys.LevelScore(48)));
        Assert.Equal(1000, PrefStore.GetInt(PrefKeys.Money));
        Assert.Equal(1, PrefStore.GetInt(PrefKeys.Level(49)));
        Assert.Equal(0, rt.ExceptionCount);
    }
}


public class Group6Pass : GroupPass { public Group6Pass(ITestOutputHelper o) : base(41, 48, o) { } }

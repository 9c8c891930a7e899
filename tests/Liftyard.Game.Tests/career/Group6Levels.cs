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
    };

    static partial void Group6()
    {
        foreach (var (level, route) in TurretRoutes) Plays[level] = (s, trace) => DriveTurretTruck(s, route, trace);
        // the night shift flies itself to its result panel
        Plays[48] = (s, trace) => trace.Add("level 48 plays itself");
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


using Liftyard.Engine;
using Liftyard.Engine.Headless;
using Xunit.Abstractions;

namespace Liftyard.Game.Tests.career;

static partial class LevelRoutes
{
    /// <summary>The winter yard's telehandler levels (TelehandlerPilot words; a load rides 4.05 m ahead of the origin and
    /// 0.2 m to its right). The lorry's bed is 1.2 m up: its pockets are entered at 1.23.</summary>
    public static readonly Dictionary<int, string> WinterTelehandlerRoutes = new()
    {
        [49] = "walk; forks 1.23; drive 1.0 5.95,-7.8; forks 1.45; back 0.8 3,-7.8; forks 0.3; back 0.8 1.5,-8.1 0,-9.3 -0.8,-11 -1,-12;"
            + " drive 1.5 -1,-9 -1,-6 -2.5,-2.5 -6,0 -8,2 -8.2,2.6 -8.2,5.95; forks 0; back 0.8 -8.2,3.5;"
            + " back 1.0 -8.2,0 -8.2,-7 -8.6,-9.5 -10,-11.2 -12,-11.8 -13.5,-11.8; forks 1.23; drive 1.0 0,-11.8; drive 0.5 5.95,-11.8;"
            + " forks 1.45; back 0.8 3,-11.8; forks 0.3; back 0.8 1.5,-12.1 0,-13.3 -0.8,-15 -1,-16;"
            + " drive 1.5 -1,-12 -1,-6 -3,-2.5 -7,0 -9.8,2 -10.2,2.6 -10.2,5.95; forks 0; back 0.8 -10.2,3.5",
        // up the icy ramp onto the bank with the load carried high enough to clear the grade ahead
        [50] = "walk; forks 0; drive 1.0 -5.95,-16.2; forks 0.6; drive 1.0 -14,-16.2 -24,-16.2 -32.95,-16.2; forks 0; back 0.8 -30.5,-16.2",
        // three pallets from the yard straight south onto the scaffold's first lift, one bay each
        [53] = "walk; forks 0; drive 1.0 -5.8,-5.95; forks 0.3; drive 1.5 -5.8,-18; forks 2.25; drive 0.8 -5.8,-21.5; forks 2.02; back 1 -5.8,-16;"
            + " back 1.5 -5.8,-2 -6.3,1 -7.6,2.6 -8.6,3.6 -8.8,4.5; forks 0; drive 1.0 -8.8,1 -8.8,-1.5; drive 0.5 -8.8,-5.95; forks 0.3; drive 1.5 -8.8,-18; forks 2.25; drive 0.8 -8.8,-21.5; forks 2.02; back 1 -8.8,-16;"
            + " back 1.5 -8.8,-2 -9.3,1 -10.6,2.6 -11.6,3.6 -11.8,4.5; forks 0; drive 1.0 -11.8,1 -11.8,-1.5; drive 0.5 -11.8,-5.95; forks 0.3; drive 1.5 -11.8,-18; forks 2.25; drive 0.8 -11.8,-21.5; forks 2.02; back 1 -11.8,-16",
        // the storm: four pallets picked heading east on two lanes and carried straight on to the store pad; each
        // pick has a straight run-up of 7 m or more, so the blades go into the pockets instead of shoving the load
        [55] = "walk; forks 0; drive 1.0 8,5.2; drive 0.5 9.95,5.2; forks 0.3; drive 1.5 23.45,5.2; forks 0;"
            + " back 1.5 2,5.2 0,5.5 -2,6.8 -3.5,8 -5,8.2 -7,8.2 -9.5,8.2; drive 1.2 -4,8.2; drive 0.5 -0.05,8.2; forks 0.3; drive 1.5 23.45,8.2; forks 0;"
            + " back 1.5 -10,8.2 -12,7.9 -14,6.6 -15.5,5.4 -17,5.2 -18,5.2; drive 1.0 -15,5.2; drive 0.5 -12.05,5.2; forks 0.3; drive 1.5 20.45,5.2; forks 0;"
            + " back 1.5 -26,5.2 -28,5.5 -30,6.8 -31.5,8 -33,8.2 -34,8.2; drive 1.0 -29,8.2; drive 0.5 -26.05,8.2; forks 0.3; drive 1.5 20.45,8.2; forks 0; back 0.8 17,8.2",
    };

    /// <summary>The cold store's reach-truck levels (ReachTruckPilot words): the racks face south, row A's face at
    /// z 30.95 (a pallet's centre 31.5), worked heading north with the origin 1.82 m short of the face.</summary>
    public static readonly Dictionary<int, string> ColdStoreReachRoutes = new()
    {
        [51] = "walk; reach out; drive 0.8 -9,17.28; forks 0.5; reach in; forks 0.38; drive 1.0 -9,24; forks 3.6; drive 0.3 -9,29.13; reach out; forks 3.42",
        // each retrieval backs down the aisle to z 25 before coming round, so the swinging rear keeps 2 m off the rack
        // face; the load goes out before the last leg, and the forks leave it by backing straight away
        [52] = "walk; ahead 0.6 3; turn 0.4 -90; to 0.4 -15.72; turn 0.4 0; drive 0.5 -18,26.5; forks 1.635; to 0.3 29.25; shift; reach out; forks 1.8; reach in;"
            + " to 0.3 27.8; forks 0.38; to 0.4 25; turnback 0.4 180; reach out; drive 0.8 -19,23 -19,19.68; forks 0; ahead 0.3 -1.6; reach in;"
            + " back 0.8 -19,24; turn 0.4 90; to 0.4 -17.3; turn 0.4 0; drive 0.5 -15,26.5; forks 3.435; to 0.3 29.25; shift; reach out; forks 3.6; reach in;"
            + " to 0.3 27.8; forks 0.38; to 0.4 25; turnback 0.4 180; reach out; drive 0.8 -17,23 -17,19.68; forks 0; ahead 0.3 -1.6",
    };

    /// <summary>Level 54, the reach truck and the worker (FootPilot words): each pallet from the goods-in lane onto the
    /// manual wrapper's turntable heading east, the truck backed off so the load can turn, out and round the north
    /// side to the operate mark, WRAP, back in, the wrapped load off the turntable, round on the spot and west into
    /// the dispatch bay (the first deep in it, the second beside it), the forks drawn out by backing away.</summary>
    public const string ColdStoreWrapRoute =
        "walk; reach out; drive 0.8 -9,17.28; forks 0.3; reach in; back 0.6 -9,14.2; turn 0.4 90; reach out; drive 0.4 -5.5,16.5 -3.22,16.5; forks 0; ahead 0.3 -2.8;"
        + " out; foot -3.5,18.2 1.6,18.2 1.4,16.5; press /WrapperManual/OperateUI/WrapButton; wrapped Pallet541; foot 1.6,18.2 -3.5,18.2; in;"
        + " into Pallet541 0.4; forks 0.3; reach in; turnback 0.4 180; turn 0.4 -90; reach out; drive 0.6 -8,17 -16.9,17; forks 0; ahead 0.3 -1.6;"
        + " to 0.5 -12; turnback 0.4 0; drive 0.8 -12,17.28; forks 0.3; reach in; back 0.6 -12,14.2; turn 0.4 90; reach out; drive 0.4 -5.5,16.5 -3.22,16.5; forks 0; ahead 0.3 -2.8;"
        + " out; foot -3.5,18.2 1.6,18.2 1.4,16.5; press /WrapperManual/OperateUI/WrapButton; wrapped Pallet542; foot 1.6,18.2 -3.5,18.2; in;"
        + " into Pallet542 0.4; forks 0.3; reach in; turnback 0.4 180; turn 0.4 -90; reach out; drive 0.6 -8,17 -14.5,17; forks 0; ahead 0.3 -1.6";

    static partial void Group7()
    {
        foreach (var (level, route) in ColdStoreReachRoutes) Plays[level] = (s, trace) => ReachTruckPilot.Drive(s, route, trace);
        Plays[54] = (s, trace) => FootPilot.Play(s, ColdStoreWrapRoute, trace, "/ReachTruck");
        foreach (var (level, route) in WinterTelehandlerRoutes) Plays[level] = (s, trace) => DriveTelehandler(s, route, trace);
        // the morning after plays itself: the camera flies over the yard and the level ends when it lands
        Plays[56] = (s, trace) =>
        {
            var flight = EngineObject.FindObjectsOfType<CameraFlight>().Single();
            s.RunUntil(() => flight.finished, (int)(flight.Duration * 60) + 120, "the camera flight");
            trace.Add($"{s.FramesRun,6} flight landed at {flight.transform.position:F1} after {flight.flown:F1} s");
        };
    }
}

public class Level49Proof : LevelProof { public Level49Proof(ITestOutputHelper o) : base(49, o) { } }
public class Level50Proof : LevelProof { public Level50Proof(ITestOutputHelper o) : base(50, o) { } }
public class Level51Proof : LevelProof { public Level51Proof(ITestOutputHelper o) : base(51, o) { } }
public class Level52Proof : LevelProof { public Level52Proof(ITestOutputHelper o) : base(52, o) { } }
public class Level53Proof : LevelProof { public Level53Proof(ITestOutputHelper o) : base(53, o) { } }
public class Level54Proof : LevelProof { public Level54Proof(ITestOutputHelper o) : base(54, o) { } }
public class Level55Proof : LevelProof { public Level55Proof(ITestOutputHelper o) : base(55, o) { } }
public class Level56Proof : LevelProof { public Level56Proof(ITestOutputHelper o) : base(56, o) { } }

public class Group7Pass : GroupPass { public Group7Pass(ITestOutputHelper o) : base(49, 56, o) { } }

/// <summary>The morning after, as the player sees it: the snow and its wind are off, the sky is the clear one, the sun
/// is up, the play read-outs give way to the title card, and the camera flying over the yard is the one drawn.</summary>
public class MorningAfterTests
{
    [Theory]
    [InlineData("Level56", true)]
    [InlineData("Level55", false)]
    public void The_morning_after_stops_the_snow_and_flies_the_camera_over_a_clear_yard(string level, bool morning)
    {
        var store = new MemoryPrefStore();
        store.SetString(PrefKeys.LevelsValue1, level);
        using var s = new HeadlessSession(new HeadlessOptions { Prefs = store });
        s.LoadScene("Level49_56");
        s.Step(3);
        var rt = s.Runtime;
        var snow = rt.FindByPath("/Snow")!;
        Assert.Equal(!morning, snow.GetComponent<SnowFall>()!.enabled);
        Assert.Equal(!morning, snow.GetComponent<AudioSource>()!.enabled);
        Assert.Equal(!morning, rt.FindByPath("/HUD/Play")!.activeSelf);
        Assert.Equal(morning, rt.FindByPath("/L56Title")!.activeSelf);
        Assert.Equal(morning, RenderSettings.skybox?.name == "morning_sky");
        Assert.Equal(!morning, RenderSettings.fog);
        if (!morning) return;
        Assert.Equal(1f, rt.FindByPath("/Sun")!.GetComponent<Light>()!.intensity);
        var flight = rt.FindByPath("/L56/Props/FlightCamera")!;
        Assert.True(flight.activeInHierarchy);
        Assert.Same(flight.GetComponent<Camera>(), Camera.allCameras.Where(c => c.isActiveAndEnabled).MaxBy(c => c.depth));
        var start = flight.transform.position;
        s.Step(120);
        Assert.True(Vector3.Distance(start, flight.transform.position) > 1f, "the camera is flying");
    }
}

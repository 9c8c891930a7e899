using Liftyard.Engine;
using Liftyard.Engine.Headless;
using Xunit.Abstractions;

namespace Liftyard.Game.Tests.career;

static partial class LevelRoutes
{
    static partial void Group7()
    {
        // the morning after plays itself: the camera flies over the yard and the level ends when it lands
        Plays[56] = (s, trace) =>
        {
            var flight = EngineObject.FindObjectsOfType<CameraFlight>().Single();
            s.RunUntil(() => flight.finished, (int)(flight.Duration * 60) + 120, "the camera flight");
            trace.Add($"{s.FramesRun,6} flight landed at {flight.transform.position:F1} after {flight.flown:F1} s");
        };
    }
}

public class Level56Proof : LevelProof { public Level56Proof(ITestOutputHelper o) : base(56, o) { } }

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

using Liftyard.Engine;
using Liftyard.Engine.Scenes;

namespace Liftyard.Game.Tests.career;

/// <summary>A conveyor section hums while it runs: the sound comes up as the belt is switched on, dies away when it
/// stops, and neighbouring sections do not share one pitch.</summary>
public class ConveyorSoundTests
{
    [Theory]
    [InlineData("belt")]
    [InlineData("conveyor")]
    public void A_section_hums_while_its_belt_runs_and_falls_quiet_when_it_stops(string prefab)
    {
        using var rt = new Runtime(new EngineOptions { SceneSource = new AssetSceneSource(AssetPaths.FindAssetsDirectory()) });
        rt.NewScene("Line");
        var a = Prefabs.Instantiate(prefab, null, Vector3.Zero);
        var b = Prefabs.Instantiate(prefab, null, new Vector3(0, 0, 1.6f));
        var look = a.GetComponent<ConveyorLook>()!;
        var hum = look.hum!;
        Component belt = (Component?)a.GetComponent<Belt>() ?? a.GetComponent<Banda>()!;
        belt.enabled = false;
        rt.RunFrames(10);
        Assert.False(hum.isPlaying);

        belt.enabled = true;
        rt.RunFrames(3);
        Assert.True(hum.isPlaying);
        Assert.InRange(hum.volume, 0.01f, look.humVolume - 0.01f);   // still coming up
        rt.RunFrames(60);
        Assert.Equal(look.humVolume, hum.volume, 3);
        Assert.NotEqual(hum.pitch, b.GetComponent<ConveyorLook>()!.hum!.pitch);

        belt.enabled = false;
        rt.RunFrames(60);
        Assert.Equal(0f, hum.volume);
        Assert.False(hum.isPlaying);
        Assert.Equal("conveyor", hum.clip!.name);
    }
}

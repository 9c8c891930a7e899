/*
 * Builds a one-object scene per layer name to check that scene files and LayerMask give it the
 * same number, then checks that LayerNames takes new names but refuses to renumber the engine's
 * own.
 */
using Liftyard.Engine;
using Liftyard.Engine.Scenes;

namespace Liftyard.Engine.Tests.Scenes;

public class LayerNameTests
{
    [Theory]
    [InlineData("Default")]
    [InlineData("UI")]
    [InlineData("Vehicle")]
    [InlineData("Pallet")]
    [InlineData("Player")]
    [InlineData("Sensor")]
    public void SceneFilesAndPhysicsAgreeOnEveryLayerName(string layer)
    {
        using var rt = new Runtime();
        rt.SceneSource = AssetSceneSource.FromTexts(new Dictionary<string, string>
        {
            ["scenes/L.yaml"] = $"scene: L\nobjects:\n  - name: Thing\n    layer: {layer}\n",
        });
        Assert.Null(rt.LoadSceneNow("L"));
        Assert.Equal(LayerMask.NameToLayer(layer), GameObject.Find("Thing")!.layer);
    }

    [Fact]
    public void ANameTheEngineGivesAnotherNumberIsRefused()
    {
        var names = new LayerNames();
        names.Add("Crates", 20);
        Assert.True(names.TryGet("Crates", out var crates) && crates == 20);
        // Crates was free to take 20, but Pallet already has an engine number other than 10, and
        // the message must quote that number.
        var e = Assert.Throws<ArgumentException>(() => names.Add("Pallet", 10));
        Assert.Contains($"layer {LayerMask.NameToLayer("Pallet")}", e.Message);
    }
}

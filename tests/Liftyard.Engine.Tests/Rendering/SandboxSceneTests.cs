/*
 * Loads the real Sandbox scene from the assets folder and checks that what it describes arrives in
 * the running world: renderers with meshes, lights, cameras, a tiled floor and a sounding
 * forklift. It then runs a few frames, so edits to that scene's content can fail here too.
 */
using Liftyard.Engine;
using Liftyard.Engine.Scenes;

namespace Liftyard.Engine.Tests.Rendering;

public sealed class SandboxSceneTests
{
    [Fact]
    public void TheTestWarehouseFileLoadsWithItsLightsCamerasAndModels()
    {
        var assets = AssetPaths.FindAssetsDirectory();
        Assert.NotNull(assets);
        using var rt = new Runtime(new EngineOptions { SceneSource = new AssetSceneSource(assets) });
        Assert.Null(rt.LoadSceneNow("Sandbox"));
        var world = rt.GetSystem<RenderWorld>();
        Assert.True(world.Renderers.Count > 150, $"{world.Renderers.Count} renderers");
        Assert.All(world.Renderers, r => Assert.NotNull(r.FastMesh()));
        var sun = world.Sun;
        Assert.NotNull(sun);
        Assert.Equal(LightShadows.Soft, sun!.shadows);
        Assert.Equal(4, world.Lights.Count(l => l.type == LightType.Point));
        Assert.Equal(2, world.Cameras.Count);
        // The inset covers less than half the width and has a depth above 0, so it draws after a
        // camera at depth 0.
        Assert.Contains(world.Cameras, c => c.rect.width < 0.5f && c.depth > 0);
        Assert.Equal("MainCamera", Camera.main!.gameObject.tag);
        // the floor repeats its texture, on a copy of the shared floor material
        var floor = GameObject.Find("Floor")!.GetComponent<MeshRenderer>()!;
        Assert.Equal(new Vector2(8, 8), floor.drawnMaterial!.mainTextureScale);
        Assert.Equal(Vector2.One, Material.Find("floor").mainTextureScale);
        // the parked forklift idles
        Assert.True(GameObject.Find("Forklift")!.GetComponent<AudioSource>()!.isPlaying);
        rt.RunFrames(3);
        // Exceptions during frames are counted by the runtime, so the count has to be checked
        // explicitly.
        Assert.Equal(0, rt.ExceptionCount);
    }
}

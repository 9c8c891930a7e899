/*
 * Checks prefabs instantiated while a scene is running, using asset texts held in memory.
 * WithAssets loads the Yard scene first, because new objects join the active scene and one test
 * needs its Rack as a parent. One test follows a good prefab through placement, reference binding
 * and lifecycle calls; the other checks that a failed one leaves the scene's roots as they were.
 */
using Liftyard.Engine;
using Liftyard.Engine.Scenes;

namespace Liftyard.Engine.Tests.Scenes;

public class RuntimePrefabTests
{
    /// <summary>
    /// The caller owns the returned runtime and must dispose it. LoadSceneNow returns null on
    /// success, so a bad fixture fails here and not later in a test.
    /// </summary>
    static Runtime WithAssets()
    {
        var rt = new Runtime();
        rt.SceneSource = AssetSceneSource.FromTexts(new Dictionary<string, string>
        {
            ["scenes/Yard.yaml"] = "scene: Yard\nobjects:\n  - name: Rack\n",
            ["prefabs/crate.yaml"] = """
                name: Crate
                components:
                  - FixtureCrate: { count: 4, buddy: Lid }
                children:
                  - name: Lid
                    position: [0, 1, 0]
                    components:
                      - FixtureCrate: { count: 1 }
                """,
            ["prefabs/broken.yaml"] = "name: Broken\ncomponents:\n  - NoSuchThing: {}\n",
        });
        Assert.Null(rt.LoadSceneNow("Yard"));
        return rt;
    }

    [Fact]
    public void APrefabBuiltAtRunTimeJoinsTheSceneWithItsCreationCalls()
    {
        using var rt = WithAssets();
        var rack = GameObject.Find("Rack")!;
        var crate = Prefabs.Instantiate("crate", rack.transform, new Vector3(2, 0, 0));
        var c = crate.GetComponent<FixtureCrate>()!;
        Assert.Equal("Crate", crate.name);
        Assert.Same(rack.transform, crate.transform.parent);
        Assert.Equal(new Vector3(2, 0, 0), crate.transform.position);
        // Lid's local (0, 1, 0) is added to the crate's (2, 0, 0), as Rack sits at the origin.
        Assert.Equal(new Vector3(2, 1, 0), crate.transform.Find("Lid")!.position);
        Assert.Equal(4, c.count);
        Assert.Same(crate.transform.Find("Lid")!.GetComponent<FixtureCrate>(), c.buddy);
        Assert.Equal(1, c.awakeCalls);
        // Awake has run by the time Instantiate returns, but Start waits for the next frame.
        Assert.Equal(0, c.startCalls);
        rt.RunFrames(1);
        Assert.Equal(1, c.startCalls);
        Assert.Same(crate, GameObject.Find("/Rack/Crate"));

        // as a root, twice: two separate objects
        var a = Prefabs.Instantiate("crate");
        var b = Prefabs.Instantiate("crate");
        Assert.NotSame(a, b);
        Assert.Contains(a, rt.ActiveScene.GetRootGameObjects());
        Assert.Contains(b, rt.ActiveScene.GetRootGameObjects());
    }

    /// <summary>
    /// The cases fail for different reasons: an unknown component, a prefab with no text, and a
    /// name that climbs out of its folder.
    /// </summary>
    [Theory]
    [InlineData("broken", "unknown component type 'NoSuchThing'")]
    [InlineData("missing", "missing")]
    [InlineData("../secrets", "prefab name")]
    public void ABadPrefabThrowsAndAddsNothing(string name, string message)
    {
        using var rt = WithAssets();
        int roots = rt.ActiveScene.rootCount;
        var e = Assert.Throws<SceneLoadException>(() => Prefabs.Instantiate(name));
        Assert.Contains(message, e.Message);
        Assert.Equal(roots, rt.ActiveScene.rootCount);
    }
}

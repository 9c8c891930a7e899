/*
 * Loads scenes by name on a runtime fed from three in-memory YAML texts: a small one, one with 300
 * objects and one that cannot be built. The tests ask for a scene with SceneLoader.LoadLevel and
 * run a frame before they look at the active scene, the stored error or the progress reports. Each
 * test gets its own runtime from Make and disposes it.
 */
using Liftyard.Engine.Scenes;

namespace Liftyard.Engine.Tests.Core;

/// <summary>Requested scene loads: the progress the loading screen shows, and the way back when a scene cannot be built.</summary>
public class SceneFallbackTests
{
    static Runtime Make()
    {
        var rt = new Runtime();
        // Bad fails on its third line, the one naming an unknown component type. Hall is large so
        // that one load has many steps to report.
        rt.SceneSource = AssetSceneSource.FromTexts(new Dictionary<string, string>
        {
            ["scenes/Menu.yaml"] = "scene: Menu\nobjects:\n  - name: Title\n",
            ["scenes/Hall.yaml"] = "scene: Hall\nobjects:\n" + string.Concat(Enumerable.Range(1, 300).Select(i => $"  - name: Crate{i}\n")),
            ["scenes/Bad.yaml"] = "scene: Bad\nobjects:\n  - { name: Box, components: [ NoSuchThing ] }\n",
        });
        return rt;
    }

    [Fact]
    public void A_requested_scene_that_cannot_be_built_falls_back_and_keeps_the_error_for_the_fallback_to_show()
    {
        using var rt = Make();
        rt.FallbackScene = "Menu";
        // A null result means the load went through, so Hall is running and a later Menu can only
        // come from the fallback.
        Assert.Null(rt.LoadSceneNow("Hall"));
        SceneLoader.LoadLevel("Bad");
        rt.RunFrames(1);
        Assert.Equal("Menu", rt.ActiveSceneName);
        Assert.NotNull(SceneLoader.LastError);
        Assert.StartsWith("assets/scenes/Bad.yaml:3:", SceneLoader.LastError!.Message);
        // Cleared so that the error read after the next load belongs to Missing and not to Bad.
        SceneLoader.ClearLastError();
        Assert.Null(SceneLoader.LastError);

        SceneLoader.LoadLevel("Missing");
        rt.RunFrames(1);
        Assert.Equal("Menu", rt.ActiveSceneName);
        Assert.Contains("Missing", SceneLoader.LastError!.Message);
    }

    [Fact]
    public void A_broken_fallback_leaves_the_running_scene_in_place()
    {
        using var rt = Make();
        // Both the requested scene and the fallback fail here, which leaves Hall as the only scene
        // that can stay active.
        rt.FallbackScene = "Bad";
        rt.LoadSceneNow("Hall");
        SceneLoader.LoadLevel("Missing");
        rt.RunFrames(2);
        Assert.Equal("Hall", rt.ActiveSceneName);
    }

    [Fact]
    public void A_load_reports_its_progress_from_nothing_to_done_in_order()
    {
        using var rt = Make();
        var seen = new List<(string scene, float f)>();
        rt.LoadProgress = (scene, f) => seen.Add((scene, f));
        SceneLoader.LoadLevel("Hall");
        rt.RunFrames(1);
        Assert.Equal("Hall", rt.ActiveSceneName);
        Assert.All(seen, p => Assert.Equal("Hall", p.scene));
        Assert.Equal(0f, seen[0].f);
        Assert.Equal(1f, seen[^1].f);
        Assert.True(seen.Count > 10, "the loading screen is told about the load as it goes");
        for (int i = 1; i < seen.Count; i++) Assert.True(seen[i].f >= seen[i - 1].f, "progress never goes back");
        // Emptied after the load, so an entry added by the next frame would be a report made with
        // no load going on.
        seen.Clear();
        rt.RunFrames(1);
        Assert.Empty(seen); // nothing is reported outside a load
    }
}

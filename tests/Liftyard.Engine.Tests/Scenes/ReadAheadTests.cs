/*
 * Checks AssetSceneSource against real files in a temporary folder, so that write times and reads
 * on other threads take part. Each test writes YAML with Write, builds through one source whose
 * caches carry over from call to call, and then checks the objects, the error text or the parse
 * counters. Where a finished read-ahead matters, the order is Prefetch, WaitForReadAhead, Build.
 * xUnit creates a new instance for each test, so no two tests share a folder, and Dispose removes
 * it.
 */
using Liftyard.Engine;
using Liftyard.Engine.Scenes;

namespace Liftyard.Engine.Tests.Scenes;

/// <summary>Files read ahead on other threads (the start scene while the window opens, a scene's prefabs while it is
/// built): a build never shows what a file held before it changed, a bad file is reported as a plain read reports
/// it, and no prefab is parsed twice.</summary>
public class ReadAheadTests : IDisposable
{
    readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("liftyard-readahead-");

    public ReadAheadTests()
    {
        Directory.CreateDirectory(Path.Combine(dir.FullName, "scenes"));
        Directory.CreateDirectory(Path.Combine(dir.FullName, "prefabs"));
        Directory.CreateDirectory(Path.Combine(dir.FullName, "prefabs", "yard"));
    }

    public void Dispose() => dir.Delete(recursive: true);

    /// <summary>
    /// Two writes made close together can carry nearly equal times, so secondsAhead stamps a
    /// rewrite into the future to set it clearly apart. Zero keeps the time the system gave.
    /// </summary>
    void Write(string rel, string text, int secondsAhead = 0)
    {
        var path = Path.Combine(dir.FullName, rel);
        File.WriteAllText(path, text);
        if (secondsAhead != 0) File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddSeconds(secondsAhead));
    }

    /// <summary>
    /// A fixed pause, not a signal: nothing here confirms that the read has ended.
    /// </summary>
    static void WaitForReadAhead() => Thread.Sleep(300);

    [Fact]
    public void A_scene_changed_after_it_was_read_ahead_is_built_from_its_new_text()
    {
        Write("scenes/A.yaml", "scene: A\nobjects:\n  - name: Old\n");
        using var rt = new Runtime();
        var src = new AssetSceneSource(dir.FullName);
        src.Prefetch("A");
        WaitForReadAhead();
        // The new text differs in length as well as in time, and must win over the copy already
        // read.
        Write("scenes/A.yaml", "scene: A\nobjects:\n  - name: Newer\n", secondsAhead: 5);
        Assert.Equal("Newer", src.Build("A").GetRootGameObjects()[0].name);
    }

    [Theory]
    [InlineData("scene: A\nobjects:\n  - name: [unclosed\n", "assets/scenes/A.yaml:4: malformed YAML")]
    [InlineData("scene: A\nobjects:\n  - prefab: missing_one\n", "missing_one")]
    public void A_bad_scene_read_ahead_is_reported_as_a_plain_build_reports_it(string text, string expected)
    {
        Write("scenes/A.yaml", text);
        using var rt = new Runtime();
        // A separate source gives the reference message, so nothing it cached can reach the one
        // that reads ahead.
        var plain = Assert.Throws<SceneLoadException>(() => new AssetSceneSource(dir.FullName).Build("A"));
        var src = new AssetSceneSource(dir.FullName);
        src.Prefetch("A");
        WaitForReadAhead();
        var early = Assert.Throws<SceneLoadException>(() => src.Build("A"));
        Assert.Contains(expected, early.Message);
        Assert.Equal(plain.Message, early.Message);
    }

    [Fact]
    public void Prefabs_named_by_a_scene_and_by_other_prefabs_are_parsed_once_each()
    {
        Write("scenes/A.yaml", "scene: A\nobjects:\n  - prefab: yard/truck\n  - prefab: yard/truck\n  - prefab: pallet\n");
        Write("prefabs/yard/truck.yaml", "name: Truck\nchildren:\n  - prefab: pallet\n  - prefab: wheel\n");
        Write("prefabs/pallet.yaml", "name: Pallet\n");
        Write("prefabs/wheel.yaml", "name: Wheel\n");
        using var rt = new Runtime();
        var src = new AssetSceneSource(dir.FullName);
        src.Prefetch("A");
        // There is no wait here, so the build may overlap the reading and the count must still
        // hold.
        var scene = src.Build("A");
        Assert.Equal(new[] { "Truck", "Truck", "Pallet" }, scene.GetRootGameObjects().Select(g => g.name));
        src.Build("A");
        // Truck, pallet and wheel make three, although truck is named twice, pallet is reached by
        // two routes and the scene is built twice.
        Assert.Equal(3, src.PrefabParseCount);
    }

    [Fact]
    public void A_scene_built_again_is_not_parsed_again_until_its_file_changes()
    {
        Write("scenes/A.yaml", "scene: A\nobjects:\n  - name: First\n");
        Write("scenes/B.yaml", "scene: B\nobjects:\n  - name: Other\n");
        using var rt = new Runtime();
        var src = new AssetSceneSource(dir.FullName);
        src.Build("A");
        src.Build("B");
        Assert.Equal("First", src.Build("A").GetRootGameObjects()[0].name);
        // A and B were parsed once each; the second build of A, even after B, added nothing.
        Assert.Equal(2, src.SceneParseCount);
        Write("scenes/A.yaml", "scene: A\nobjects:\n  - name: Second\n", secondsAhead: 5);
        Assert.Equal("Second", src.Build("A").GetRootGameObjects()[0].name);
        Assert.Equal(3, src.SceneParseCount);
    }

    [Fact]
    public void A_prefab_that_failed_is_read_again_once_it_is_mended()
    {
        Write("scenes/A.yaml", "scene: A\nobjects:\n  - prefab: pallet\n");
        Write("prefabs/pallet.yaml", "name: [broken\n");
        using var rt = new Runtime();
        var src = new AssetSceneSource(dir.FullName);
        Assert.Throws<SceneLoadException>(() => src.Build("A"));
        // The same source is kept, so a remembered failure would show up here.
        Write("prefabs/pallet.yaml", "name: Pallet\n", secondsAhead: 5);
        Assert.Equal("Pallet", src.Build("A").GetRootGameObjects()[0].name);
    }
}

/*
 * Checks that settings YAML becomes a start scene, key maps and layer names, and that bad settings
 * are refused with file and line. The first test runs the shipped assets through a live Runtime,
 * so editing the shipped key map can break it. The folder tests build temporary trees and delete
 * them in a finally block, and the bad-input cases parse text directly without touching the disk.
 */
using Liftyard.Engine;
using Liftyard.Engine.Scenes;

namespace Liftyard.Engine.Tests.Scenes;

public class GameSettingsTests
{
    /// <summary>
    /// Fails with a plain message when no folder is found, instead of passing null on to the
    /// loaders.
    /// </summary>
    static string Assets => AssetPaths.FindAssetsDirectory() ?? throw new InvalidOperationException("no assets folder above the test folder");

    [Fact]
    public void The_shipped_settings_name_a_start_scene_that_loads_and_map_keys_onto_the_registry()
    {
        using var rt = new Runtime();
        var settings = GameSettings.Load(Assets);
        var source = new AssetSceneSource(Assets);
        Assert.True(source.Exists(settings.StartScene));
        source.Build(settings.StartScene);

        // The indexer needs each of these names to be present in the shipped map, and NotEmpty
        // then needs at least one key bound to it.
        foreach (var button in new[] { "Up", "Down", "Left", "Right", "RotateU", "RotateD", "Up1", "Down1", "Cam", "SCam", "CamWorker", "Actionare" })
            Assert.NotEmpty(settings.ButtonKeys[button]);
        Assert.NotEmpty(settings.EngineKeys);

        // The key map has to be applied before the frame runs, because that frame is what turns
        // the held keys into registry buttons and axes. D is the positive side of Horizontal,
        // giving 1, and with no vertical key held Vertical stays 0.
        settings.ApplyTo(rt);
        rt.Input.SetKey(settings.ButtonKeys["Up"][0], true);
        rt.Input.SetKey(KeyCode.D, true);
        rt.RunFrames(1);
        Assert.True(InputRegistry.GetButton("Up"));
        Assert.Equal(1f, InputRegistry.GetAxis("Horizontal"));
        Assert.Equal(0f, InputRegistry.GetAxis("Vertical"));

        // Up and D are still held from the frame before; only the tilt key is new, and it yields
        // the full positive tilt amount.
        rt.Input.SetKey(settings.TiltRightKeys[0], true);
        rt.RunFrames(1);
        Assert.Equal(settings.TiltAmount, settings.TiltFromKeys(rt.Input));
        Assert.Contains("Up: R / PageUp / pad RB", settings.KeyMapLines());
        Assert.Contains("Horizontal: LeftArrow / A and RightArrow / D", settings.KeyMapLines());
    }

    [Fact]
    public void Layer_names_from_the_settings_are_usable_in_scenes()
    {
        var root = Directory.CreateTempSubdirectory("liftyard-layers-");
        try
        {
            Directory.CreateDirectory(Path.Combine(root.FullName, "settings"));
            var settings = Path.Combine(root.FullName, "settings", "game.yaml");
            File.WriteAllText(settings, "startScene: A\nlayers:\n  Crates: 20\n");
            // Constructing the source reads settings/game.yaml, so the file must be written first,
            // and the changed file below needs a new source to take effect.
            var source = new AssetSceneSource(root.FullName);
            Assert.True(source.Layers.TryGet("Crates", out var crates));
            Assert.Equal(20, crates);
            // the engine's own names stay what physics calls them
            Assert.True(source.Layers.TryGet("Player", out var player));
            Assert.Equal(LayerMask.NameToLayer("Player"), player);

            // Player already has an engine number, so giving it 8 is refused, and the message
            // names both the file and the layer.
            File.WriteAllText(settings, "startScene: A\nlayers:\n  Player: 8\n");
            var e = Assert.Throws<SceneLoadException>(() => new AssetSceneSource(root.FullName));
            Assert.Contains("game.yaml", e.Message);
            Assert.Contains("'Player'", e.Message);
        }
        finally { root.Delete(recursive: true); }
    }

    [Fact]
    public void The_assets_folder_comes_from_the_environment_else_from_the_nearest_folder_above()
    {
        var root = Directory.CreateTempSubdirectory("liftyard-find-");
        try
        {
            // The search starts in net10.0 and climbs through bin to game, the first folder that
            // has an assets folder beside the path.
            var deep = Directory.CreateDirectory(Path.Combine(root.FullName, "game", "bin", "net10.0")).FullName;
            Directory.CreateDirectory(Path.Combine(root.FullName, "game", "assets"));
            Assert.Equal(Path.Combine(root.FullName, "game", "assets"), AssetPaths.FindAssetsDirectory(null, deep));
            // A path given explicitly wins even though the test never creates that folder.
            // GetFullPath makes the expected value match on systems where a rooted path gains a
            // drive letter.
            Assert.Equal(Path.GetFullPath("/opt/liftyard/assets"), AssetPaths.FindAssetsDirectory("/opt/liftyard/assets", deep));
            // A blank value counts as unset, so the upward search is used again.
            Assert.Equal(Path.Combine(root.FullName, "game", "assets"), AssetPaths.FindAssetsDirectory(" ", deep));
        }
        finally { root.Delete(recursive: true); }
    }

    [Theory]
    [InlineData("keys:\n  buttons:\n    Up: [R]\n", "game.yaml:1: the settings need a startScene")]
    [InlineData("startScene: A\nkeys:\n  buttons:\n    Up: [Arrow]\n", "game.yaml:4: unknown key 'Arrow'")]
    [InlineData("startScene: A\nkeys:\n  axes:\n    Horizontal: { left: [A] }\n", "game.yaml:4: unknown key 'left' on axis Horizontal")]
    [InlineData("startScene: A\nkeys:\n  tilt: { amount: 3 }\n", "game.yaml:3: tilt amount needs a number in (0, 1]")]
    [InlineData("startScene: ../x\n", "game.yaml:1: startScene '../x' is not a scene name")]
    [InlineData("startScene: A\nlayers: { Glass: 99 }\n", "game.yaml:2: layer 'Glass' needs a number in 0..31")]
    [InlineData("startScene: A\nvolume: 3\n", "game.yaml:2: unknown setting 'volume'")]
    public void A_bad_settings_file_names_the_line_at_fault(string yaml, string expected)
    {
        var e = Assert.Throws<SceneLoadException>(() => GameSettings.Parse(yaml, "game.yaml"));
        Assert.Contains(expected, e.Message);
    }
}

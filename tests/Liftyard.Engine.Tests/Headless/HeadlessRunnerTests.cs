/*
 * Runs the headless command line in-process and checks its exit code, its standard output and its
 * error output. Scene and input files are written to the scratch folder of the base class, and
 * --assets or --data-dir points a run at them. The expected codes are 0 for a good run, 1 for a
 * scene or input that cannot be used, 2 for a bad command line and 3 for the run whose game code
 * threw.
 */
using Liftyard.Engine.Headless;
using Liftyard.Engine.Scenes;

namespace Liftyard.Engine.Tests.Headless;

public sealed class HeadlessRunnerTests : CliTestBase
{
    [Fact]
    public void A_good_run_echoes_the_log_and_exits_zero()
    {
        var input = WriteFile("in.txt", "5 key E\n9 key E\n");
        var (code, stdout, stderr) = Run("--headless", "--scene", "TestBasic", "--frames", "20", "--input", input);
        Assert.Equal("", stderr);
        Assert.Equal(0, code);
        // Trimming and dropping empty entries makes the comparison independent of the platform's
        // line endings. The whole list is compared, so an extra log line fails the test too.
        var lines = stdout.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(new[] { "Scene loaded: TestBasic", "TestBasic ready", "Press counted", "Press counted" }, lines);
    }

    [Fact]
    public void Without_a_scene_the_start_scene_of_the_settings_runs_and_actions_after_the_end_are_flagged()
    {
        var input = WriteFile("late.txt", "1 key E\n50 key E\n60 key E\n");
        var (code, stdout, stderr) = Run("--headless", "--frames", "10", "--input", input);
        Assert.Equal(0, code);
        // Read from the settings instead of written out, so the test holds when the start scene is
        // changed.
        var start = GameSettings.Load(AssetPaths.FindAssetsDirectory()!).StartScene;
        Assert.Contains($"Scene loaded: {start}", stdout);
        Assert.Contains($"{input}:2: warning: frame 50 is after the last frame (10); 2 action(s) not run", stderr);
    }

    [Fact]
    public void A_bad_scene_a_bad_input_line_or_failing_game_code_exits_non_zero_with_the_error()
    {
        var assets = Path.Combine(temp.FullName, "assets");
        WriteFile("assets/scenes/Broken.yaml", "scene: Broken\nobjects:\n  - name: A\n    components: [ NoSuchThing ]\n");
        WriteFile("assets/scenes/Faulty.yaml", "objects:\n  - name: A\n    components: [ FixtureFaulty ]\n");
        WriteFile("assets/scenes/Fine.yaml", "objects:\n  - name: A\n");
        var badInput = WriteFile("bad.txt", "1 hold Up\n2 wiggle Up\n");
        var clickInput = WriteFile("click.txt", "3 click /Nowhere\n");

        var broken = Run("--headless", "--assets", assets, "--scene", "Broken", "--frames", "5");
        Assert.Equal(1, broken.code);
        Assert.Contains("error: assets/scenes/Broken.yaml:4: unknown component type 'NoSuchThing'", broken.stderr);

        var missing = Run("--headless", "--assets", assets, "--scene", "Nope", "--frames", "5");
        Assert.Equal(1, missing.code);
        Assert.Contains("no scene file for scene 'Nope'", missing.stderr);

        var input = Run("--headless", "--assets", assets, "--scene", "Fine", "--frames", "5", "--input", badInput);
        Assert.Equal(1, input.code);
        Assert.Contains($"error: {badInput}:2: unknown verb 'wiggle'", input.stderr);

        // The click line parses well; its target is only looked up when frame 3 comes, so this run
        // fails part way and still exits with 1.
        var click = Run("--headless", "--assets", assets, "--scene", "Fine", "--frames", "5", "--input", clickInput);
        Assert.Equal(1, click.code);
        Assert.Contains("click at frame 3: no object '/Nowhere'", click.stderr);

        // An exception in Update does not stop the run: three frames give three exceptions. Each
        // is logged to standard output, while the total goes to the error output.
        var faulty = Run("--headless", "--assets", assets, "--scene", "Faulty", "--frames", "3");
        Assert.Equal(3, faulty.code);
        Assert.Contains("3 exception(s) in game code", faulty.stderr);
        Assert.Contains("Exception in FixtureFaulty.Update on /A: InvalidOperationException: faulty on purpose", faulty.stdout);
    }

    [Fact]
    public void Check_builds_every_scene_and_reports_each_that_fails()
    {
        var assets = Path.Combine(temp.FullName, "assets");
        WriteFile("assets/scenes/Fine.yaml", "objects:\n  - name: A\n    children: [ { name: B } ]\n");
        WriteFile("assets/scenes/Broken.yaml", "objects:\n  - name: A\n    position: [1, 2]\n");
        WriteFile("assets/scenes/Faulty.yaml", "objects:\n  - name: A\n    components: [ FixtureFaulty ]\n");

        // Broken gives its position two numbers instead of three. Its failure does not keep the
        // other scenes from being checked, but it does make the exit code 1.
        var all = Run("--headless", "--check", "--assets", assets);
        Assert.Equal(1, all.code);
        Assert.Contains("ok Fine: 2 objects", all.stdout);
        Assert.Contains("ok Faulty: 1 objects", all.stdout); // built, never run
        Assert.Contains("2 of 3 scene(s) build", all.stdout);
        Assert.Contains("error: assets/scenes/Broken.yaml:3: position expects [x, y, z]", all.stderr);

        // Naming a scene limits the check to it, so Broken in the same folder no longer fails the
        // command.
        Assert.Equal(0, Run("--headless", "--check", "--assets", assets, "--scene", "Fine").code);
    }

    [Fact]
    public void The_store_in_the_data_folder_keeps_its_values_between_runs()
    {
        var data = Path.Combine(temp.FullName, "data");
        var input = WriteFile("in.txt", "2 key E\n4 key E\n");
        // Both runs share one data folder and press twice each, so the stored count goes from 0 to
        // 2 and then to 4. A store that started afresh would end at 2.
        for (int run = 0; run < 2; run++)
            Assert.Equal(0, Run("--headless", "--scene", "TestBasic", "--frames", "6", "--input", input, "--data-dir", data).code);
        // Opened only after the runs have returned, so the value comes from what they left in the
        // folder. It is disposed at the end of the method, before the base class deletes that
        // folder.
        using var store = FilePrefStore.Open(data);
        Assert.Equal(4, store.GetInt("TestBasicPresses"));
    }

    [Theory]
    [InlineData(new[] { "--headless", "--scene", "TestBasic" }, "--frames is required")]
    [InlineData(new[] { "--headless", "--scene", "TestBasic", "--frames", "many" }, "--frames needs a whole number")]
    [InlineData(new[] { "--headless", "--scene", "--frames", "3" }, "--scene needs a scene name")]
    [InlineData(new[] { "--headless", "--frames", "3", "--fast" }, "unknown argument '--fast'")]
    public void A_bad_command_line_exits_two_with_the_usage(string[] args, string expected)
    {
        // In the third case --scene is followed by another option, which must count as a missing
        // name and not be taken as the scene.
        var (code, _, stderr) = Run(args);
        Assert.Equal(2, code);
        Assert.Contains(expected, stderr);
        Assert.Contains(HeadlessRunner.Usage, stderr);
    }
}

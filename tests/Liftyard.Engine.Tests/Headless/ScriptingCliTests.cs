/*
 * Runs the headless command line in a temporary folder and checks its exit code, its output and
 * the files it leaves. Most tests write a scene or input script, call Run, then read back the JSON
 * dump, the preference store or the warnings on stderr. The value syntax of --set is also tested
 * directly through StoreSetting, and the seed through a Runtime, without the command line.
 */
using System.Text.Json;
using Liftyard.Engine.Headless;

namespace Liftyard.Engine.Tests.Headless;

public sealed class ScriptingCliTests : CliTestBase
{
    [Fact]
    public void Set_run_and_dump_leaves_the_keys_and_every_object_in_the_json()
    {
        var assets = Path.Combine(temp.FullName, "assets");
        WriteFile("assets/scenes/Yard.yaml",
            "objects:\n  - name: Rack\n    position: [1, 2, 3]\n    rotation: [0, 90, 0]\n    children:\n      - { name: Beam, position: [0, 1, 0], active: false }\n");
        var dump = Path.Combine(temp.FullName, "out", "dump.json");
        // The four settings cover a plain word, a whole number, a fraction and a forced type.
        // Without the :string suffix 007 would read as a number and lose its zeros.
        var (code, _, stderr) = Run("--headless", "--assets", assets, "--scene", "Yard", "--frames", "3", "--seed", "42",
            "--set", "LevelsValue1=Level9", "--set", "Money=1500", "--set", "Speed=2.5", "--set", "Code:string=007", "--dump", dump);
        Assert.True(code == 0, stderr);

        using var doc = JsonDocument.Parse(File.ReadAllText(dump));
        var root = doc.RootElement;
        Assert.Equal("Yard", root.GetProperty("scene").GetString());
        Assert.Equal(42, root.GetProperty("seed").GetInt32());
        var store = root.GetProperty("store");
        Assert.Equal("Level9", store.GetProperty("LevelsValue1").GetString());
        Assert.Equal(1500, store.GetProperty("Money").GetInt32());
        Assert.Equal(2.5, store.GetProperty("Speed").GetDouble(), 5);
        Assert.Equal("007", store.GetProperty("Code").GetString());

        // Objects are keyed by their path from the root, so a child is found as /Rack/Beam. A path
        // dumped twice would make ToDictionary throw.
        var objects = root.GetProperty("objects").EnumerateArray().ToDictionary(o => o.GetProperty("path").GetString()!);
        var rack = objects["/Rack"];
        Assert.True(rack.GetProperty("active").GetBoolean());
        Assert.Equal(new[] { 1.0, 2.0, 3.0 }, rack.GetProperty("position").EnumerateArray().Select(v => v.GetDouble()));
        Assert.Equal(90, rack.GetProperty("euler")[1].GetDouble(), 3);
        // the child's world pose: one metre above the rack
        var beam = objects["/Rack/Beam"];
        Assert.False(beam.GetProperty("active").GetBoolean());
        // The rack stands at height 2 and the beam 1 above it, which gives 3. The rack's 90 degree
        // turn is about the vertical axis, so it does not change the height.
        Assert.Equal(3.0, beam.GetProperty("position")[1].GetDouble(), 4);
    }

    [Fact]
    public void Set_keys_are_in_the_store_before_the_scene_starts()
    {
        var assets = Path.Combine(temp.FullName, "assets");
        WriteFile("assets/scenes/Fine.yaml", "objects:\n  - name: A\n");
        var data = Path.Combine(temp.FullName, "data");
        Assert.Equal(0, Run("--headless", "--assets", assets, "--scene", "Fine", "--frames", "1", "--data-dir", data, "--set", "Stars=3").code);
        // The run has ended by now, so the store can be opened here to see what it left on disk.
        using var store = FilePrefStore.Open(data);
        Assert.Equal(3, store.GetInt("Stars"));
    }

    /// <summary>
    /// The cases fix the type as well as the value: 1e3 is a float though it is whole, NaN stays a
    /// word, and only the first equals sign splits, so Name=a=b gives a=b. A type suffix on the key
    /// overrides the guess.
    /// </summary>
    [Theory]
    [InlineData("Level=7", 7)]
    [InlineData("Level=-7", -7)]
    [InlineData("Ratio=0.25", 0.25f)]
    [InlineData("Ratio=1e3", 1000f)]
    [InlineData("Name=Level9", "Level9")]
    [InlineData("Name=", "")]
    [InlineData("Name=a=b", "a=b")]
    [InlineData("Name:string=12", "12")]
    [InlineData("Count:float=3", 3f)]
    [InlineData("Word=NaN", "NaN")]
    public void Set_values_take_the_type_they_read_as(string text, object expected)
    {
        Assert.True(StoreSetting.TryParse(text, out var s, out var problem), problem);
        Assert.Equal(expected, s.Value);
    }

    /// <summary>
    /// Each bad value is tried twice, once in the parser and once through the command line, where
    /// the same reason must reach stderr with exit code 2.
    /// </summary>
    [Theory]
    [InlineData("=5", "KEY=VALUE")]
    [InlineData("NoValue", "KEY=VALUE")]
    [InlineData("Big=1e300", "does not fit a float")]
    [InlineData("Huge=99999999999", "too large for a whole number")]
    [InlineData("Count:int=2.5", "not a whole number")]
    [InlineData("Ratio:float=inf", "not a number a float can hold")]
    [InlineData("Clé=1", "plain ASCII")]
    public void Bad_set_values_are_refused_with_the_reason(string text, string expected)
    {
        Assert.False(StoreSetting.TryParse(text, out _, out var problem));
        Assert.Contains(expected, problem);
        var (code, _, stderr) = Run("--headless", "--frames", "1", "--set", text);
        Assert.Equal(2, code);
        Assert.Contains(expected, stderr);
    }

    [Fact]
    public void Help_prints_the_usage_and_an_empty_data_folder_is_refused()
    {
        var help = Run("--headless", "--help");
        Assert.Equal(0, help.code);
        Assert.Contains("--set KEY=VALUE", help.stdout);
        Assert.DoesNotContain("unknown", help.stdout + help.stderr);

        // An empty name and one of blanks only are both refused with exit code 2.
        var empty = Run("--headless", "--frames", "1", "--data-dir", "");
        Assert.Equal(2, empty.code);
        Assert.Contains("--data-dir needs a folder name", empty.stderr);
        Assert.Equal(2, Run("--headless", "--frames", "1", "--data-dir", "  ").code);
    }

    [Fact]
    public void Frames_out_of_order_and_names_nothing_knows_are_warned_with_file_and_line()
    {
        var input = WriteFile("in.txt", "20 hold Up\n10 hold Jump\n12 axis Sideways 0.5\n15 axis Horizontal 1\n");
        var (code, _, stderr) = Run("--headless", "--scene", "TestBasic", "--frames", "25", "--input", input);
        Assert.Equal(0, code);
        Assert.Contains($"{input}:2: warning: frame 10 comes after frame 20 (line 1)", stderr);
        Assert.Contains($"{input}:2: warning: no button 'Jump'", stderr);
        Assert.Contains($"{input}:3: warning: no axis 'Sideways'", stderr);
        // names the key map knows are fine
        Assert.DoesNotContain("'Up'", stderr);
        Assert.DoesNotContain("'Horizontal'", stderr);
    }

    [Fact]
    public void The_same_seed_gives_the_same_random_draws()
    {
        // GameRandom is static and draws from the live runtime, so the draws must happen before
        // the runtime is disposed. ToArray forces them here; a lazy sequence would be read only
        // after the method had returned.
        int[] Draws(int seed)
        {
            using var rt = new Runtime(new EngineOptions { Seed = seed });
            return Enumerable.Range(0, 8).Select(_ => GameRandom.Range(0, 1000)).ToArray();
        }
        Assert.Equal(Draws(5), Draws(5));
        Assert.NotEqual(Draws(5), Draws(6));
    }
}

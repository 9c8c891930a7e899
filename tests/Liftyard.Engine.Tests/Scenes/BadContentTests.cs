/*
 * Feeds broken content to the headless checker and to the input script loader and looks for the
 * right refusal. Content tests write a small assets tree into a temporary folder, run
 * HeadlessRunner in check mode through Check, and compare the exit code and the captured messages.
 * Input script tests call InputScript directly and expect an InputScriptException. The temporary
 * folder belongs to one test instance and goes away with it.
 */
using Liftyard.Engine.Headless;

namespace Liftyard.Engine.Tests.Scenes;

/// <summary>Hostile or mistaken content files: each is refused with the file, the line and the reason, never a
/// crash, a hang or a silent accept.</summary>
public sealed class BadContentTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so cases never see files written by another
    /// one.
    /// </summary>
    readonly DirectoryInfo temp = Directory.CreateTempSubdirectory("liftyard-bad-");
    string Assets => Path.Combine(temp.FullName, "assets");

    public void Dispose() => temp.Delete(recursive: true);

    /// <summary>
    /// The path is relative to the assets folder. Missing folders are created and an existing file
    /// is replaced, which lets a test lay down a valid file first and then overwrite it.
    /// </summary>
    void Write(string relative, string text)
    {
        var path = Path.Combine(Assets, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    (int code, string stdout, string stderr) Check(params string[] extra)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        // Extra arguments go after the fixed ones, and both output streams are captured, so a test
        // can tell what was printed where.
        int code = HeadlessRunner.Run(new[] { "--headless", "--check", "--assets", Assets }.Concat(extra).ToArray(), o, e);
        return (code, o.ToString(), e.ToString());
    }

    static string Nest(int depth) => "objects: " + new string('[', depth) + new string(']', depth) + "\n";

    /// <summary>
    /// Builds a few short lines that stand for a huge tree: a0 holds 10 items and each later list
    /// names the one before it 10 times, so a7 expands to 10^8 items. A check on file size alone
    /// would let it through.
    /// </summary>
    static string Aliases()
    {
        var s = "a0: &a0 [x, x, x, x, x, x, x, x, x, x]\n";
        for (int i = 1; i < 8; i++) s += $"a{i}: &a{i} [{string.Join(", ", Enumerable.Repeat($"*a{i - 1}", 10))}]\n";
        return s + "objects: *a7\n";
    }

    /// <summary>
    /// A row holds the file to write, its text and a piece of the expected message. Some limits are
    /// reached by multiplying: two nested repeats of 10000 make 10^8 objects, and 10000 drops of 1
    /// s make 10000 s against a limit of 30. A step of 1e37 still fits a float, so it is the place
    /// of copy 2 that gets refused, copies being counted from 1.
    /// </summary>
    public static TheoryData<string, string, string> Cases => new()
    {
        { "scenes/S.yaml", "objects: [ { name: A\n", "assets/scenes/S.yaml:2: malformed YAML" },
        { "scenes/S.yaml", Nest(40000), "assets/scenes/S.yaml:1: lists and mappings nest more than 128 deep" },
        { "scenes/S.yaml", Aliases(), "once its aliases are expanded" },
        { "scenes/S.yaml", "objects: &o\n  - name: A\n    children: *o\n", "assets/scenes/S.yaml:3: alias *o sits inside the node it names" },
        { "scenes/S.yaml", "objects:\n  - name: A\n    repeat: { count: 10000 }\n    children:\n      - name: B\n        repeat: { count: 10000 }\n",
          "the scene builds more than 50000 objects" },
        { "scenes/S.yaml", "objects:\n  - name: A\n    position: [1e300, 0, 0]\n", "assets/scenes/S.yaml:3: position: 1e300 is beyond the range of a float" },
        { "scenes/S.yaml", "objects:\n  - name: A\n    position: [.nan, 0, 0]\n", "assets/scenes/S.yaml:3: position expects a number, got '.nan'" },
        { "scenes/S.yaml", "objects:\n  - name: A\n    repeat: { count: 100, step: [1e37, 0, 0] }\n", "assets/scenes/S.yaml:2: copy 2 of the repeat lands at" },
        { "scenes/S.yaml", "objects:\n  - name: A\n    position: [2e6, 0, 0]\n", "assets/scenes/S.yaml:3: position <2000000, 0, 0> is beyond" },
        { "scenes/S.yaml", "objects:\n  - name: A\n    components:\n      - Rigidbody: { mass: 1e39 }\n", "assets/scenes/S.yaml:4: field 'mass' of Rigidbody of /A: 1e39 is beyond the range of a float" },
        { "settings/game.yaml", "startScene: S\nkeys:\n  tilt: { amount: .nan }\n", "assets/settings/game.yaml:3: tilt amount needs a number in (0, 1]" },
        { "settings/game.yaml", "startScene: Nowhere\n", "assets/settings/game.yaml:1: startScene 'Nowhere' names no scene" },
        { "settings/game.yaml", "startScene: S\nlayers: { Crates: [1\n", "assets/settings/game.yaml:3: malformed YAML" },
        { "materials.yaml", "materials:\n  steel: { color: [0.7, 0.7], gloss: 0.7 }\n", "assets/materials.yaml:2: steel.color expects [r, g, b]" },
        { "materials.yaml", "materials:\n  steel: { color: [0.7, 0.7, 0.7], gloss: 1e300 }\n", "assets/materials.yaml:2: steel.gloss must be in 0..1" },
        { "materials.yaml", "materials:\n  steel: { colour: [0.7, 0.7, 0.7] }\n", "unknown key 'colour' on material steel (did you mean 'color'?)" },
        { "sounds.yaml", "sounds:\n  beep: { length: 1e9, layers: [ { wave: sine, freq: 440 } ] }\n", "assets/sounds.yaml:2: beep.length must be in" },
        { "sounds.yaml", "sounds:\n  beep: { length: 1, layers: [ { wave: whistle } ] }\n", "beep.layers[0].wave: unknown wave 'whistle'" },
        { "sounds.yaml", "sounds:\n  beep: { length: 1, layers: [ { wave: sine, freq: .nan } ] }\n", "beep.layers[0].freq expects a number, got '.nan'" },
        { "sounds.yaml", "sounds:\n  beep: { length: 1, layers: [ { wave: drops, count: 99999999 } ] }\n", "beep.layers[0].count expects a whole number in 0..10000" },
        { "sounds.yaml", "sounds:\n  beep: { length: 1, layers: [ { wave: drops, count: 10000, length: 1 } ] }\n", "10000 drops of 1 s add up to more than 30 s" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_bad_file_is_refused_with_file_line_and_reason(string file, string text, string expected)
    {
        // A valid scene and settings come first, so the bad file written after them is the one
        // thing wrong. When the case is about S.yaml, this version is overwritten.
        Write("scenes/S.yaml", "objects:\n  - name: A\n");
        if (!file.StartsWith("settings/")) Write("settings/game.yaml", "startScene: S\n");
        Write(file, text);
        var (code, stdout, stderr) = Check();
        Assert.Equal(1, code);
        // The streams are joined because the case is about the message, not about where it is
        // printed.
        Assert.Contains(expected, stderr + stdout);
    }

    [Fact]
    public void Folders_and_endless_files_in_place_of_content_are_refused()
    {
        Write("settings/game.yaml", "startScene: S\n");
        Write("scenes/S.yaml", "objects:\n  - name: A\n");
        // A folder whose name ends like a scene file must be reported by name, not opened as one.
        Directory.CreateDirectory(Path.Combine(Assets, "scenes", "Folder.yaml"));
        var (code, _, stderr) = Check();
        Assert.Equal(1, code);
        Assert.Contains("error: assets/scenes/Folder.yaml: is a folder, not a file", stderr);

        // The device exists on Unix-like systems; elsewhere this part is skipped. It never reaches
        // an end, so the reader has to stop at a size limit, as reading it whole would hang the
        // test.
        if (File.Exists("/dev/zero"))
        {
            File.CreateSymbolicLink(Path.Combine(Assets, "scenes", "Zero.yaml"), "/dev/zero");
            Assert.Contains("assets/scenes/Zero.yaml: is larger than", Check("--scene", "Zero").stderr);
        }
    }

    [Fact]
    public void An_assets_folder_without_scenes_is_reported_not_thrown()
    {
        Write("settings/game.yaml", "startScene: S\n");
        var (code, _, stderr) = Check();
        Assert.Equal(1, code);
        Assert.Contains("no scenes folder", stderr);
        // Runs the checker directly, because Check always passes the Assets path and this case
        // needs one that does not exist.
        var missing = HeadlessRunner.Run(new[] { "--headless", "--check", "--assets", Path.Combine(temp.FullName, "none") }, new StringWriter(), new StringWriter());
        Assert.Equal(1, missing);
    }

    [Fact]
    public void Huge_or_endless_input_scripts_are_refused_before_they_run()
    {
        var drag = Path.Combine(temp.FullName, "drag.txt");
        File.WriteAllText(drag, "1 drag /Canvas/Slider 0.1,0.5 0.9,0.5 2000000000\n");
        // Loading alone must throw, without a Runtime being started: the 2000000000 frames are far
        // above the limit of 36000 and must not be expanded first.
        var e = Assert.Throws<InputScriptException>(() => InputScript.Load(drag));
        Assert.Contains("drag.txt:1: the drag's frame count must be 1 or more and at most 36000", e.Message);

        // The frame number is larger than a 32-bit integer can hold (2147483647), so it must be
        // reported as out of range rather than wrap. The second argument is the name used in
        // messages; no such file is read.
        var far = Assert.Throws<InputScriptException>(() => InputScript.Parse("99999999999 hold Up\n", "far.txt"));
        Assert.Contains("far.txt:1: frame 99999999999 is beyond the last frame", far.Message);

        if (File.Exists("/dev/zero"))
        {
            var zero = Assert.Throws<InputScriptException>(() => InputScript.Load("/dev/zero"));
            Assert.Contains("/dev/zero: cannot read the input file: is larger than", zero.Message);
        }
    }
}

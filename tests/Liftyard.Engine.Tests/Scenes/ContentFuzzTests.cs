using System.Text.RegularExpressions;
using Liftyard.Engine.Scenes;

namespace Liftyard.Engine.Tests.Scenes;

/// <summary>Mutated copies of the shipped content, as a careless or hostile modder would make them: every one
/// either builds or is refused with a message that names the file (and the line where there is one). Never an
/// exception of another kind, a hang or a flood of objects. `scripts/fuzz-content.sh N` runs more cases.</summary>
public sealed class ContentFuzzTests
{
    static readonly string[] Tokens =
    {
        "[", "]", "{", "}", ": ", "- ", "&a ", "*a", "*zz", "1e300", "-1e39", ".nan", ".inf", "-1", "0", "99999999999",
        "~", "\"", "'", "\n", "\n  ", "\t", "#", "!!binary ", "<<: *a", "---\n", "...", "?", "%YAML 1.1\n", "\u0000", "é",
        "repeat: { count: 9999 }", "prefab: pallet", "children: [", "layer: 77", "/../../etc",
    };

    static Dictionary<string, string> Shipped()
    {
        var dir = AssetPaths.FindAssetsDirectory()!;
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var f in Directory.EnumerateFiles(dir, "*.yaml", SearchOption.AllDirectories))
            texts[Path.GetRelativePath(dir, f).Replace('\\', '/')] = File.ReadAllText(f);
        return texts;
    }

    static string Mutate(string text, Random rng)
    {
        int n = 1 + rng.Next(3);
        var s = text;
        for (int k = 0; k < n; k++)
        {
            int at = s.Length == 0 ? 0 : rng.Next(s.Length);
            switch (rng.Next(5))
            {
                case 0: s = s.Insert(at, Tokens[rng.Next(Tokens.Length)]); break;
                case 1: s = s.Remove(at, Math.Min(s.Length - at, 1 + rng.Next(40))); break;
                case 2: // a copied block somewhere else
                    int len = Math.Min(s.Length - at, 1 + rng.Next(300));
                    s = s.Insert(rng.Next(s.Length), s.Substring(at, len));
                    break;
                case 3: if (s.Length > 0) s = s[..at] + (char)rng.Next(32, 127) + s[Math.Min(s.Length, at + 1)..]; break;
                default: // a number changed to an extreme
                    var m = Regex.Match(s[at..], @"-?\d+(\.\d+)?");
                    if (m.Success) s = s[..(at + m.Index)] + Tokens[9 + rng.Next(7)] + s[(at + m.Index + m.Length)..];
                    break;
            }
        }
        return s;
    }

    // the file the fault is in, and its line unless the whole file is at fault
    static bool Located(SceneLoadException e)
        => (e.File.StartsWith("assets/", StringComparison.Ordinal) || e.File.StartsWith("prefab '", StringComparison.Ordinal))
           && e.Message.StartsWith(e.File, StringComparison.Ordinal)
           && (e.Line > 0 || WholeFile.Any(e.Problem.StartsWith));

    static readonly string[] WholeFile = { "no scene file", "the file is larger", "cannot read", "is a folder", "is larger" };

    public static IEnumerable<object[]> Batches()
    {
        int cases = int.TryParse(Environment.GetEnvironmentVariable("LIFTYARD_FUZZ_CASES"), out var c) && c > 0 ? c : 300;
        const int perBatch = 50;
        for (int b = 0; b * perBatch < cases; b++) yield return new object[] { b, Math.Min(perBatch, cases - b * perBatch) };
    }

    [Theory]
    [MemberData(nameof(Batches))]
    public void Mutated_shipped_content_builds_or_is_refused_with_its_place(int batch, int count)
    {
        var shipped = Shipped();
        var files = shipped.Keys.Order(StringComparer.Ordinal).ToArray();
        var rng = new Random(20261224 + batch);
        var failures = new List<string>();
        for (int i = 0; i < count; i++)
        {
            var file = files[rng.Next(files.Length)];
            var texts = new Dictionary<string, string>(shipped) { [file] = Mutate(shipped[file], rng) };
            var what = $"case {batch}/{i}: {file}";
            try
            {
                Exercise(file, texts);
            }
            catch (SceneLoadException e)
            {
                if (!Located(e)) failures.Add($"{what}: message names no place: {e.Message}");
            }
            catch (Exception e)
            {
                failures.Add($"{what}: {e.GetType().Name}: {e.Message}");
            }
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    static void Exercise(string file, Dictionary<string, string> texts)
    {
        var display = "assets/" + file;
        if (file == GameSettings.FileName)
        {
            var settings = GameSettings.Parse(texts[file], display);
            settings.ApplyTo(new LayerNames());
            return;
        }
        // materials and sounds are read when the source opens; scenes when they are built
        var source = AssetSceneSource.FromTexts(texts);
        if (file == ContentFiles.SoundsFile)
        {
            foreach (var sound in source.Sounds.Names) source.Sounds.Make(sound);
            return;
        }
        using var rt = new Runtime(new EngineOptions { SceneSource = source, Seed = 1 });
        if (file.StartsWith("scenes/", StringComparison.Ordinal))
        {
            // a scene that builds is also started: its values reach the components and the physics
            var error = rt.LoadSceneNow(Path.GetFileNameWithoutExtension(file));
            if (error != null) throw error;
            rt.RunFrames(2);
            return;
        }
        // a prefab or the palette: build the scenes that use it
        var name = Path.GetFileNameWithoutExtension(file);
        foreach (var scene in texts.Keys.Where(k => k.StartsWith("scenes/", StringComparison.Ordinal)).Order(StringComparer.Ordinal))
            if (file == ContentFiles.MaterialsFile ? scene.EndsWith("Warehouse.yaml", StringComparison.Ordinal) : texts[scene].Contains("prefab: " + name))
                source.Build(Path.GetFileNameWithoutExtension(scene));
    }
}

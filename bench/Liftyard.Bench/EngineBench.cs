/*
 * Measures three engine costs and writes them as Markdown: finding objects by name, reading and
 * building the scene files, and making the sounds. The find part loads the Warehouse scene in a
 * headless session and runs the same names through GameObject.Find and through a plain walk, so
 * the two rates can be compared. The scene and sound parts share one asset source, so what it
 * caches for one scene is there for the next. Figures are medians over the same number of repeats,
 * except the allocation per find, which is an average.
 */
using System.Diagnostics;
using System.Text;
using Liftyard.Engine;
using Liftyard.Engine.Headless;
using Liftyard.Engine.Scenes;
using YamlDotNet.RepresentationModel;

namespace Liftyard.Bench;

/// <summary>The engine's own costs that game content leans on: a find by name in a loaded scene (the index against
/// the walk it replaced), reading and building each shipped scene (with the YAML safety scan's share), and making
/// the synthesized sounds from their recipes.</summary>
public sealed class EngineBench : IBenchmark
{
    public string Name => "engine";

    public string Run(BenchContext ctx)
    {
        int reps = ctx.Quick ? 3 : 15;
        string load = File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "unknown";
        var sb = new StringBuilder();
        sb.AppendLine("## engine");
        sb.AppendLine();
        sb.AppendLine($"Median of {reps} samples; {Environment.ProcessorCount} logical CPUs, load average {load} at the start.");
        sb.AppendLine();

        // finds by name, as components make them every frame ("Pallet" + n)
        using (var s = new HeadlessSession())
        {
            s.LoadScene("Warehouse");
            var rt = s.Runtime;
            // Up to 64 different names; a smaller scene gives fewer, which is why the loops below
            // index modulo the array's length.
            var names = rt.ActiveScene.AllObjects().Select(g => g.name).Distinct().Take(64).ToArray();
            int objects = rt.ActiveScene.AllObjects().Count();
            int calls = ctx.Quick ? 20_000 : 200_000;
            // Returns the median finds per second over the repeats, each a block of many calls,
            // because a single find is too short to time alone. Both ways go through the same
            // delegate and name order, so that overhead is equal for them.
            double Rate(Func<string, GameObject?> find)
            {
                var samples = new List<double>();
                for (int r = 0; r < reps; r++)
                {
                    var sw = Stopwatch.StartNew();
                    for (int i = 0; i < calls; i++) find(names[i % names.Length]);
                    samples.Add(calls / sw.Elapsed.TotalSeconds);
                }
                return BenchContext.Stats(samples).median;
            }
            // Returns the first active object with the name in hierarchy order, or null. It stops
            // at the first match, so names near the front cost it least.
            GameObject? Walk(string name)
            {
                foreach (var g in rt.ActiveScene.AllObjects()) if (g.activeInHierarchy && g.name == name) return g;
                return null;
            }
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 10_000; i++) GameObject.Find(names[i % names.Length]);
            // Integer division drops the fraction, so an average below one byte per find is shown
            // as 0.
            long perCall = (GC.GetAllocatedBytesForCurrentThread() - before) / 10_000;
            double indexed = Rate(GameObject.Find), walked = Rate(Walk);
            sb.AppendLine($"Find by name in Warehouse ({objects} objects, the first {names.Length} different names in hierarchy order, which favours the walk; the index costs the same for every name):");
            sb.AppendLine();
            sb.AppendLine("| way | finds per second | ratio | allocated per find |");
            sb.AppendLine("|---|---:|---:|---:|");
            sb.AppendLine($"| scene index (`GameObject.Find`) | {Fmt(indexed)} | {indexed / walked:0}x | {perCall} B |");
            sb.AppendLine($"| walk of the hierarchy (the former way) | {Fmt(walked)} | 1x | |");
            sb.AppendLine();
        }

        // reading and building the shipped scenes
        var dir = AssetPaths.FindAssetsDirectory()!;
        var source = new AssetSceneSource(dir);
        sb.AppendLine("Reading and building each shipped scene (prefab files cached after the first build), and the share of the YAML safety scan (depth, aliases) in parsing its file:");
        sb.AppendLine();
        sb.AppendLine("| scene | objects | build ms | parse ms | parse without the scan ms |");
        sb.AppendLine("|---|---:|---:|---:|---:|");
        // Ordinal order keeps the rows in the same sequence on any machine and under any culture.
        foreach (var file in Directory.GetFiles(Path.Combine(dir, "scenes"), "*.yaml").OrderBy(f => f, StringComparer.Ordinal))
        {
            var name = Path.GetFileNameWithoutExtension(file);
            var text = File.ReadAllText(file);
            // Set by the timed build below. The value -1 marks a scene that could not be built.
            int objects = 0;
            var build = new List<double>();
            var parse = new List<double>();
            var raw = new List<double>();
            for (int r = 0; r < reps; r++)
            {
                // Each sample gets a new runtime, made outside the timed part and disposed at the
                // end of the pass.
                using var rt = new Runtime(new EngineOptions { SceneSource = source });
                try { build.Add(BenchContext.TimeMs(() => objects = source.Build(name).AllObjects().Count())); }
                catch (SceneLoadException) { objects = -1; break; }
                // The text was read once before the loop, so disk time is in neither this figure
                // nor the next.
                parse.Add(BenchContext.TimeMs(() => SceneYaml.Parse(text, name)));
                // The same text through the YAML library alone. The gap between this column and
                // the one before is what SceneYaml.Parse adds.
                raw.Add(BenchContext.TimeMs(() => new YamlStream().Load(new StringReader(text))));
            }
            // A scene that failed leaves its sample lists empty, so it is skipped before any
            // statistics are taken and gets no row.
            if (objects < 0) continue;
            sb.AppendLine($"| {name} | {objects} | {BenchContext.Stats(build).median:0.00} | {BenchContext.Stats(parse).median:0.00} | {BenchContext.Stats(raw).median:0.00} |");
        }
        sb.AppendLine();

        // the sounds, from assets/sounds.yaml
        var bank = source.Sounds;
        var make = new List<double>();
        // Set back to zero inside each timed pass, so it ends as the length of one set of sounds
        // and not that length times the number of repeats.
        double seconds = 0;
        for (int r = 0; r < reps; r++)
            make.Add(BenchContext.TimeMs(() => { seconds = 0; foreach (var n in bank.Names) seconds += bank.Make(n).length; }));
        sb.AppendLine($"Making all {bank.Names.Count} shipped sounds ({seconds:0.0} s of audio at {AudioSynth.Rate} Hz) from their recipes: {BenchContext.Stats(make).median:0.0} ms.");
        return sb.ToString();
    }

    /// <summary>
    /// Shortens a rate for the table: 2340000 becomes 2.34 M, 12345 becomes 12.3 k and 999 stays
    /// 999. The unit is picked before rounding, so 999999 still reads as 1000.0 k.
    /// </summary>
    static string Fmt(double v) => v >= 1e6 ? $"{v / 1e6:0.00} M" : v >= 1e3 ? $"{v / 1e3:0.0} k" : $"{v:0}";
}

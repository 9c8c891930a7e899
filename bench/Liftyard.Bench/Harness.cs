using System.Diagnostics;
using System.Reflection;
using System.Text;

namespace Liftyard.Bench;

/// <summary>One benchmark: runs, prints its table and returns the markdown section for RESULTS.md.</summary>
public interface IBenchmark
{
    /// <summary>Short name used on the command line, e.g. "prefstore".</summary>
    string Name { get; }
    /// <summary>Runs the measurements and returns a markdown section (starting with a "## " heading).</summary>
    string Run(BenchContext ctx);
}

public sealed class BenchContext
{
    /// <summary>Quick mode runs fewer iterations (a smoke check, not figures to publish).</summary>
    public bool Quick { get; init; }
    public string RepoRoot { get; init; } = "";

    /// <summary>Median, 10th and 90th percentile of repeated timings, in milliseconds.</summary>
    public static (double median, double p10, double p90) Stats(IList<double> samples)
    {
        var s = samples.OrderBy(x => x).ToArray();
        double At(double q) => s[Math.Clamp((int)Math.Round(q * (s.Length - 1)), 0, s.Length - 1)];
        return (At(0.5), At(0.1), At(0.9));
    }

    public static double TimeMs(Action a)
    {
        var sw = Stopwatch.StartNew();
        a();
        return sw.Elapsed.TotalMilliseconds;
    }
}

public static class Program
{
    public static int Main(string[] args)
    {
        bool quick = args.Contains("--quick");
        bool write = args.Contains("--write");
        var names = args.Where(a => !a.StartsWith("--")).ToHashSet(StringComparer.OrdinalIgnoreCase);
        var root = FindRoot();
        var all = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
            .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name).ToList();
        if (args.Contains("--list")) { foreach (var b in all) Console.WriteLine(b.Name); return 0; }
        var chosen = names.Count == 0 ? all : all.Where(b => names.Contains(b.Name)).ToList();
        if (chosen.Count == 0) { Console.Error.WriteLine("no such benchmark; --list shows them"); return 2; }
        var ctx = new BenchContext { Quick = quick, RepoRoot = root };
        foreach (var b in chosen)
        {
            Console.WriteLine($"== {b.Name}");
            var section = b.Run(ctx).TrimEnd() + "\n";
            Console.WriteLine(section);
            if (write && !quick) WriteSection(Path.Combine(root, "bench", "RESULTS.md"), b.Name, section);
        }
        return 0;
    }

    static string FindRoot()
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d != null && !File.Exists(Path.Combine(d.FullName, "Liftyard.sln"))) d = d.Parent;
        return d?.FullName ?? Directory.GetCurrentDirectory();
    }

    /// <summary>Replaces the benchmark's own section of RESULTS.md, keeping the others.</summary>
    static void WriteSection(string path, string name, string section)
    {
        string begin = $"<!-- bench:{name} -->", end = $"<!-- /bench:{name} -->";
        var text = File.Exists(path) ? File.ReadAllText(path) : "# Benchmark results\n\nWritten by `dotnet run -c Release --project bench/Liftyard.Bench -- --write [names]`.\n";
        var block = $"{begin}\n{section}{end}";
        int i = text.IndexOf(begin, StringComparison.Ordinal), j = text.IndexOf(end, StringComparison.Ordinal);
        text = i >= 0 && j > i ? text[..i] + block + text[(j + end.Length)..] : text.TrimEnd() + "\n\n" + block + "\n";
        File.WriteAllText(path, text);
    }
}

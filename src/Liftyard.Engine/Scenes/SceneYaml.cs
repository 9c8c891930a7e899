using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace Liftyard.Engine.Scenes;

/// <summary>Parses scene, prefab and settings files into YAML nodes that keep their line numbers,
/// and turns every problem into one <see cref="SceneLoadException"/> naming the file and the line.</summary>
public static class SceneYaml
{
    /// <summary>Deepest nesting of lists and mappings a file may have (the shipped scenes use about 15).</summary>
    public const int MaxDepth = 128;
    /// <summary>Most nodes a file may hold once its aliases are expanded (a few kilobytes of aliases can
    /// otherwise stand for millions of objects).</summary>
    public const long MaxExpandedNodes = 200_000;

    /// <summary>Parses one YAML document. An empty file gives an empty mapping.</summary>
    public static YamlNode Parse(string text, string file)
    {
        if (text.Length > TextFiles.MaxBytes)
            throw new SceneLoadException(file, 0, $"the file is larger than {TextFiles.MaxBytes / 1024} KB");
        var stream = new YamlStream();
        try
        {
            if (MayBeHostile(text)) Prescan(text, file);
            using var reader = new StringReader(text);
            stream.Load(reader);
        }
        catch (YamlException e)
        {
            int line = (int)Math.Max(e.Start.Line, 0);
            throw new SceneLoadException(file, line, "malformed YAML: " + CleanYamlMessage(e));
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or InsufficientExecutionStackException or FormatException or OverflowException)
        {
            // the reader gave up without a place: the event scan finds the line it stopped at
            Prescan(text, file);
            throw new SceneLoadException(file, 0, "malformed YAML: " + e.Message);
        }
        if (stream.Documents.Count == 0) return new YamlMappingNode();
        if (stream.Documents.Count > 1)
            throw new SceneLoadException(file, Line(stream.Documents[1].RootNode), "a file holds one document; remove the second '---'");
        return stream.Documents[0].RootNode;
    }

    /// <summary>A quick look over the characters: with no alias or anchor sign and a nesting that stays well below
    /// the limit (counting indentation, list dashes, keys and brackets, which can only overestimate it), the full
    /// scan cannot find anything and is skipped.</summary>
    static bool MayBeHostile(string text)
    {
        int brackets = 0, line = 0;
        bool atIndent = true;
        foreach (char c in text)
        {
            switch (c)
            {
                case '&' or '*': return true;
                case '\n': line = 0; atIndent = true; continue;
                case '[' or '{': brackets++; line++; break;
                case ']' or '}': if (brackets > 0) brackets--; break;
                case ' ': if (atIndent) line++; continue;
                case '-' or ':' or '?': line++; break;
            }
            atIndent = false;
            if (line + brackets > MaxDepth / 2) return true;
        }
        return false;
    }

    /// <summary>Walks the file's events without building anything: too deep a nesting, an alias to a node that
    /// holds it, or aliases that expand past <see cref="MaxExpandedNodes"/> are refused before the tree is built.</summary>
    static void Prescan(string text, string file)
    {
        using var reader = new StringReader(text);
        var parser = new Parser(reader);
        var open = new List<(string? anchor, long startCount, int line)>();
        var sizes = new Dictionary<string, long>(StringComparer.Ordinal);
        long total = 0;
        int lastLine = 1;
        while (true)
        {
            try { if (!parser.MoveNext()) break; }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException or FormatException or OverflowException)
            {
                // the reader itself gave up (a character it cannot place): say where it last stood
                throw new SceneLoadException(file, lastLine, $"malformed YAML after this line: {e.Message}");
            }
            var ev = parser.Current!;
            int line = (int)ev.Start.Line;
            lastLine = Math.Max(1, line);
            switch (ev)
            {
                case YamlDotNet.Core.Events.AnchorAlias alias:
                    {
                        var name = alias.Value.Value;
                        if (open.Any(o => o.anchor == name))
                            throw new SceneLoadException(file, line, $"alias *{name} sits inside the node it names; a node cannot contain itself");
                        if (!sizes.TryGetValue(name, out var size))
                            throw new SceneLoadException(file, line, $"alias *{name} names no anchor given before it");
                        total += size;
                        break;
                    }
                case YamlDotNet.Core.Events.Scalar sc:
                    total++;
                    if (!sc.Anchor.IsEmpty) sizes[sc.Anchor.Value] = 1;
                    break;
                case YamlDotNet.Core.Events.NodeEvent ne and (YamlDotNet.Core.Events.MappingStart or YamlDotNet.Core.Events.SequenceStart):
                    total++;
                    open.Add((ne.Anchor.IsEmpty ? null : ne.Anchor.Value, total, line));
                    if (open.Count > MaxDepth)
                        throw new SceneLoadException(file, line, $"lists and mappings nest more than {MaxDepth} deep here");
                    break;
                case YamlDotNet.Core.Events.MappingEnd or YamlDotNet.Core.Events.SequenceEnd:
                    if (open.Count > 0)
                    {
                        var o = open[^1];
                        open.RemoveAt(open.Count - 1);
                        if (o.anchor != null) sizes[o.anchor] = total - o.startCount + 1;
                    }
                    break;
            }
            if (total > MaxExpandedNodes)
                throw new SceneLoadException(file, line, $"the file stands for more than {MaxExpandedNodes} values once its aliases are expanded");
        }
    }

    static string CleanYamlMessage(YamlException e)
    {
        // YamlDotNet prefixes "(Line: a, Col: b, Idx: c) - (Line: ...): "; the line is already in front
        var m = e.Message;
        int cut = m.LastIndexOf("): ", StringComparison.Ordinal);
        if (m.StartsWith("(Line", StringComparison.Ordinal) && cut >= 0) m = m[(cut + 3)..];
        return m.Trim();
    }

    public static int Line(YamlNode node) => (int)node.Start.Line;

    public static SceneLoadException Error(string file, YamlNode node, string problem) => new(file, Line(node), problem);

    public static YamlMappingNode Mapping(string file, YamlNode node, string what)
        => node as YamlMappingNode ?? throw Error(file, node, $"{what} must be a mapping ('key: value' lines), got {Describe(node)}");

    public static YamlSequenceNode Sequence(string file, YamlNode node, string what)
        => node as YamlSequenceNode ?? throw Error(file, node, $"{what} must be a list, got {Describe(node)}");

    public static string Scalar(string file, YamlNode node, string what)
        => node is YamlScalarNode s ? s.Value ?? "" : throw Error(file, node, $"{what} must be a single value, got {Describe(node)}");

    /// <summary>True for a plain (unquoted) ~ or null, or an empty value.</summary>
    public static bool IsNull(YamlNode node)
        => node is YamlScalarNode s && s.Style != ScalarStyle.SingleQuoted && s.Style != ScalarStyle.DoubleQuoted
           && (s.Value is null or "" or "~" or "null" or "Null" or "NULL");

    public static string Describe(YamlNode node) => node switch
    {
        YamlMappingNode => "a mapping",
        YamlSequenceNode => "a list",
        YamlScalarNode s when IsNull(s) => "nothing",
        YamlScalarNode s => $"'{s.Value}'",
        _ => "an unknown node",
    };

    /// <summary>The mapping's keys in order, as text, each with its value; duplicate keys are an error.</summary>
    public static List<(string key, YamlNode keyNode, YamlNode value)> Entries(string file, YamlMappingNode map)
    {
        var list = new List<(string, YamlNode, YamlNode)>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var kv in map.Children)
        {
            var key = Scalar(file, kv.Key, "a key");
            if (!seen.Add(key)) throw Error(file, kv.Key, $"key '{key}' is given twice");
            list.Add((key, kv.Key, kv.Value));
        }
        return list;
    }

    public static YamlNode? Get(YamlMappingNode map, string key)
    {
        foreach (var kv in map.Children)
            if (kv.Key is YamlScalarNode s && s.Value == key) return kv.Value;
        return null;
    }

    /// <summary>The closest of <paramref name="candidates"/> to a misspelt name, when one is close enough to suggest.</summary>
    public static string? Suggest(string name, IEnumerable<string> candidates)
    {
        string? best = null;
        int bestD = int.MaxValue;
        foreach (var c in candidates)
        {
            int d = Distance(name.ToLowerInvariant(), c.ToLowerInvariant());
            if (d < bestD) { bestD = d; best = c; }
        }
        return best != null && bestD <= Math.Max(1, name.Length / 3) ? best : null;
    }

    // edit distance where swapping two neighbouring letters counts as one slip
    static int Distance(string a, string b)
    {
        var d = new int[a.Length + 1, b.Length + 1];
        for (int i = 0; i <= a.Length; i++) d[i, 0] = i;
        for (int j = 0; j <= b.Length; j++) d[0, j] = j;
        for (int i = 1; i <= a.Length; i++)
            for (int j = 1; j <= b.Length; j++)
            {
                int cost = a[i - 1] == b[j - 1] ? 0 : 1;
                d[i, j] = Math.Min(Math.Min(d[i - 1, j] + 1, d[i, j - 1] + 1), d[i - 1, j - 1] + cost);
                if (i > 1 && j > 1 && a[i - 1] == b[j - 2] && a[i - 2] == b[j - 1])
                    d[i, j] = Math.Min(d[i, j], d[i - 2, j - 2] + 1);
            }
        return d[a.Length, b.Length];
    }

    public static string DidYouMean(string name, IEnumerable<string> candidates)
        => Suggest(name, candidates) is { } s ? $" (did you mean '{s}'?)" : "";
}

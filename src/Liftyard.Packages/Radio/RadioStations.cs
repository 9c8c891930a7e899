using Liftyard.Engine;
using YamlDotNet.RepresentationModel;

namespace Liftyard.Packages.Radio;

/// <summary>One station: the name shown in the panel and the address of its stream.</summary>
public sealed record RadioStation(string Name, string Url, bool AddedByPlayer = false);

/// <summary>The station list: the stations of the settings file first, then the ones the player added (kept in the
/// store under <see cref="StoreKey"/>, one "name TAB address" per line).</summary>
public static class RadioStations
{
    public const string StoreKey = "RadioStations";
    public const int MaxNameLength = 40;
    public const int MaxUrlLength = 500;
    public const int MaxPlayerStations = 50;

    /// <summary>Why a name and address cannot be a station, or null when they can.</summary>
    public static string? Check(string? name, string? url)
    {
        name = name?.Trim() ?? ""; url = url?.Trim() ?? "";
        if (name.Length == 0) return "Give the station a name";
        if (name.Length > MaxNameLength) return $"A station name has at most {MaxNameLength} characters";
        if (name.Any(char.IsControl)) return "A station name cannot hold control characters";
        if (url.Length == 0) return "Give the station's stream address";
        if (url.Length > MaxUrlLength) return $"A stream address has at most {MaxUrlLength} characters";
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u) || (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) || string.IsNullOrEmpty(u.Host))
            return "The address must start with http:// or https:// and name a server";
        if (url.Any(c => char.IsControl(c) || char.IsWhiteSpace(c))) return "A stream address cannot hold spaces";
        return null;
    }

    /// <summary>Stations of a settings file ("stations:" with "name" and "url" each). Bad entries are skipped and
    /// named in <paramref name="problems"/>; a file that is not YAML gives no stations and one problem.</summary>
    public static List<RadioStation> ParseSettings(string yaml, string where, List<string> problems)
    {
        var list = new List<RadioStation>();
        var doc = new YamlStream();
        try { doc.Load(new StringReader(yaml)); }
        catch (YamlDotNet.Core.YamlException e)
        {
            problems.Add($"{where}: line {e.Start.Line}: {e.Message}");
            return list;
        }
        if (doc.Documents.Count == 0 || doc.Documents[0].RootNode is not YamlMappingNode root) return list;
        if (!root.Children.TryGetValue(new YamlScalarNode("stations"), out var node)) return list;
        if (node is YamlScalarNode { Value: null or "" or "~" or "[]" }) return list;
        if (node is not YamlSequenceNode seq) { problems.Add($"{where}: line {node.Start.Line}: 'stations' must be a list"); return list; }
        foreach (var item in seq)
        {
            string? name = null, url = null;
            if (item is YamlMappingNode m)
            {
                foreach (var kv in m.Children)
                {
                    var key = (kv.Key as YamlScalarNode)?.Value;
                    var val = (kv.Value as YamlScalarNode)?.Value;
                    if (key == "name") name = val;
                    else if (key == "url") url = val;
                }
            }
            var why = item is YamlMappingNode ? Check(name, url) : "each station is a 'name' and a 'url'";
            if (why != null) { problems.Add($"{where}: line {item.Start.Line}: {why}"); continue; }
            list.Add(new RadioStation(name!.Trim(), url!.Trim()));
        }
        return list;
    }

    /// <summary>The player's own stations as kept in the store; lines that do not check out are left out.</summary>
    public static List<RadioStation> LoadPlayerStations()
    {
        var list = new List<RadioStation>();
        foreach (var line in PrefStore.GetString(StoreKey).Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = line.Split('\t');
            if (parts.Length == 2 && Check(parts[0], parts[1]) == null) list.Add(new RadioStation(parts[0].Trim(), parts[1].Trim(), true));
        }
        return list;
    }

    public static void SavePlayerStations(IEnumerable<RadioStation> stations)
        => PrefStore.SetString(StoreKey, string.Join("\n", stations.Where(s => s.AddedByPlayer).Select(s => s.Name + "\t" + s.Url)));
}

/*
 * Reads the ad, connectivity and link settings from YAML into an object that starts out filled
 * with defaults. Current asks the runtime's services for the shared instance, which is loaded on
 * first use by finding the assets folder, checking the file and handing its text to Parse. Parse
 * passes each top-level section to its own reader, which overwrites a default only with a value
 * that passes its check. What goes wrong is gathered in Problems, and Reported later copies that
 * list to a runtime's log.
 */
using System.Globalization;
using Liftyard.Engine;
using Liftyard.Engine.Scenes;
using YamlDotNet.RepresentationModel;

namespace Liftyard.Packages.Online;

/// <summary>assets/settings/online.yaml: the ad service's identifiers and card lengths, the connectivity check's
/// address, and the social and web links. Never throws: a missing file or a bad value is reported and the
/// default is used.</summary>
public sealed class OnlineSettings
{
    public const string FileName = "settings/online.yaml";

    public string AndroidGameId { get; private set; } = "";
    public string IOSGameId { get; private set; } = "";
    public bool TestMode { get; private set; } = true;
    /// <summary>
    /// Holds one unit until the file has a rewardedUnits key, whose entries then replace it.
    /// </summary>
    public List<string> RewardedUnits { get; } = new() { "rewarded" };
    public float InterstitialSeconds { get; private set; } = 5f;
    public float RewardedSeconds { get; private set; } = 15f;
    public string ConnectivityUrl { get; private set; } = "";
    public float ConnectivityTimeoutSeconds { get; private set; } = 6f;
    /// <summary>Link name (facebook, instagram, youtube, tiktok, twitter, web, policy, linktree) to address.</summary>
    public Dictionary<string, string> Links { get; } = new(StringComparer.Ordinal);
    public List<string> Problems { get; } = new();

    /// <summary>
    /// The only keys ReadLinks accepts, compared case-sensitively; a new link has to be named here
    /// before the file can set it.
    /// </summary>
    public static readonly string[] LinkNames = { "facebook", "instagram", "youtube", "tiktok", "twitter", "web", "policy", "linktree" };

    /// <summary>
    /// Gives an empty string, not null, for a link that is unknown, absent or was rejected while
    /// reading.
    /// </summary>
    public string Link(string name) => Links.GetValueOrDefault(name, "");

    /// <summary>The settings of the running game's assets folder (read once per runtime).</summary>
    public static OnlineSettings Current
    {
        get
        {
            // PackageServices.RegisterDefaults fills the same service slot, so whichever runs
            // first decides the instance that both then use.
            var rt = Runtime.Current;
            return rt.Services.GetOrAdd(() => Load(rt));
        }
    }

    /// <summary>The settings of a runtime's assets folder, their problems written to its log.</summary>
    public static OnlineSettings Load(Runtime rt)
    {
        // A runtime whose scenes do not come from an assets folder falls back to searching for
        // one; if none is found, the plain defaults are used.
        var assets = (rt.SceneSource as AssetSceneSource)?.AssetsDirectory ?? AssetPaths.FindAssetsDirectory();
        return Reported(rt, assets != null ? Load(assets) : new OnlineSettings());
    }

    /// <summary>The settings, their problems written to the runtime's log.</summary>
    internal static OnlineSettings Reported(Runtime rt, OnlineSettings s)
    {
        // Logging is kept apart from loading because PackageFiles loads on the thread pool without
        // a runtime and calls this once it has one. Each call writes the whole list again.
        foreach (var p in s.Problems) rt.Log.Write("Online settings: " + p);
        return s;
    }

    /// <summary>
    /// Needs no runtime and writes no log, so it can run on another thread; the caller has to pass
    /// on Problems.
    /// </summary>
    public static OnlineSettings Load(string assetsDirectory)
    {
        var path = Path.Combine(assetsDirectory, FileName);
        const string display = "assets/" + FileName;
        try
        {
            if (!File.Exists(path)) { var none = new OnlineSettings(); none.Problems.Add($"{display}: missing, ads and links use their defaults"); return none; }
            // The size is checked before the text is read into memory. A file of exactly 262,144
            // bytes is still read.
            if (new FileInfo(path).Length > 256 * 1024) { var big = new OnlineSettings(); big.Problems.Add($"{display}: too large, not read"); return big; }
            return Parse(File.ReadAllText(path), display);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var s = new OnlineSettings();
            s.Problems.Add($"{display}: cannot be read: {e.Message}");
            return s;
        }
    }

    /// <summary>
    /// The file argument only labels the problems; nothing is opened here.
    /// </summary>
    public static OnlineSettings Parse(string text, string file)
    {
        var s = new OnlineSettings();
        try
        {
            var root = SceneYaml.Mapping(file, SceneYaml.Parse(text, file), "the online settings");
            foreach (var (key, keyNode, value) in SceneYaml.Entries(file, root))
            {
                switch (key)
                {
                    case "ads": s.ReadAds(file, SceneYaml.Mapping(file, value, "ads")); break;
                    case "connectivity": s.ReadConnectivity(file, SceneYaml.Mapping(file, value, "connectivity")); break;
                    case "links": s.ReadLinks(file, SceneYaml.Mapping(file, value, "links")); break;
                    default: s.Problems.Add($"{file}:{SceneYaml.Line(keyNode)}: unknown setting '{key}' (use ads, connectivity, links)"); break;
                }
            }
        }
        catch (SceneLoadException e) { s.Problems.Add(e.Message); }
        // A SceneLoadException ends the reading where it occurs, so values set before it stay and
        // later sections keep their defaults.
        return s;
    }

    void ReadAds(string file, YamlMappingNode map)
    {
        foreach (var (key, keyNode, v) in SceneYaml.Entries(file, map))
        {
            switch (key)
            {
                case "androidGameId": AndroidGameId = Text(file, v, key); break;
                case "iOSGameId": IOSGameId = Text(file, v, key); break;
                case "testMode":
                    var t = Text(file, v, key);
                    // TryParse ignores case and surrounding spaces, so "True" works, while "yes"
                    // or "1" is reported and leaves TestMode as it was.
                    if (bool.TryParse(t, out var b)) TestMode = b;
                    else Problems.Add($"{file}:{SceneYaml.Line(v)}: testMode must be true or false, got '{t}'");
                    break;
                case "rewardedUnits":
                    // Clearing first makes the file's list replace the default: a and b give two
                    // units, not three, and an empty list gives none.
                    RewardedUnits.Clear();
                    foreach (var u in SceneYaml.Sequence(file, v, "rewardedUnits").Children) RewardedUnits.Add(Text(file, u, "an ad unit"));
                    break;
                // The present value is passed as the fallback, so a rejected number changes
                // nothing.
                case "interstitialSeconds": InterstitialSeconds = Seconds(file, v, key, InterstitialSeconds); break;
                case "rewardedSeconds": RewardedSeconds = Seconds(file, v, key, RewardedSeconds); break;
                default: Problems.Add($"{file}:{SceneYaml.Line(keyNode)}: unknown ads setting '{key}'"); break;
            }
        }
    }

    void ReadConnectivity(string file, YamlMappingNode map)
    {
        foreach (var (key, keyNode, v) in SceneYaml.Entries(file, map))
        {
            switch (key)
            {
                case "url":
                    var url = Text(file, v, key);
                    if (IsWebAddress(url)) ConnectivityUrl = url;
                    else Problems.Add($"{file}:{SceneYaml.Line(v)}: the connectivity address must be http or https, got '{url}'");
                    break;
                case "timeoutSeconds": ConnectivityTimeoutSeconds = Seconds(file, v, key, ConnectivityTimeoutSeconds); break;
                default: Problems.Add($"{file}:{SceneYaml.Line(keyNode)}: unknown connectivity setting '{key}'"); break;
            }
        }
    }

    void ReadLinks(string file, YamlMappingNode map)
    {
        foreach (var (key, keyNode, v) in SceneYaml.Entries(file, map))
        {
            if (Array.IndexOf(LinkNames, key) < 0)
            {
                Problems.Add($"{file}:{SceneYaml.Line(keyNode)}: unknown link '{key}'{SceneYaml.DidYouMean(key, LinkNames)}");
                // Skips only this entry; the links after it are still read.
                continue;
            }
            var url = Text(file, v, key);
            if (IsWebAddress(url)) Links[key] = url;
            else Problems.Add($"{file}:{SceneYaml.Line(v)}: link {key} must be an http or https address, got '{url}'");
        }
    }

    string Text(string file, YamlNode v, string what) => SceneYaml.Scalar(file, v, what);

    float Seconds(string file, YamlNode v, string what, float fallback)
    {
        var t = Text(file, v, what);
        // The invariant culture makes "2.5" mean the same on every machine. Both ends count, so 0
        // and 600 pass, while "-1", "601", "1,5" and "NaN" are reported and return the fallback.
        if (float.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f) && f >= 0f && f <= 600f) return f;
        Problems.Add($"{file}:{SceneYaml.Line(v)}: {what} must be a number of seconds from 0 to 600, got '{t}'");
        return fallback;
    }

    /// <summary>
    /// Checks only the form of the address and contacts nothing. A bare host name without a scheme
    /// fails because the address must be absolute.
    /// </summary>
    public static bool IsWebAddress(string url)
        => Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps) && u.Host.Length > 0;
}

using System.Text.RegularExpressions;
using Liftyard.Engine;
using Liftyard.Engine.Headless;
using Liftyard.Engine.Scenes;
using Liftyard.Packages.Localization;

namespace Liftyard.Game.Tests;

/// <summary>A scene played in another language shows no English: every label a player can see, and every text a
/// component writes at run time (task banners, zone prompts, the done line, the key tab, the fork read-out), is
/// worded in that language.</summary>
public class WordedScenesTests
{
    static readonly LanguageLibrary Shipped = LanguageLibrary.Load(AssetPaths.FindAssetsDirectory()!);

    public static TheoryData<string, SupportedLanguages> Cases()
    {
        var d = new TheoryData<string, SupportedLanguages>();
        foreach (var scene in new[] { "MainMenu", "Warehouse", "MachineryTest", "Level1_8", "Level9_16", "Level17_24", "Tutorial", "Tutorial1", "VehicleYard", "Freeroom_map1", "Freeroom_Car", "Level33_40", "Level41_48", "Level25_32", "Level49_56", "Level57_64", "Freeroom_map2", "Freeroom_map3", "Freeroom_map4" })
            d.Add(scene, SupportedLanguages.German);
        d.Add("Level1_8", SupportedLanguages.Japanese);
        d.Add("MachineryTest", SupportedLanguages.Russian);
        return d;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Nothing_is_left_in_english(string scene, SupportedLanguages language)
    {
        var store = new MemoryPrefStore();
        store.SetInt(PrefKeys.TestG, 1);
        store.SetInt(PrefKeys.TutorialTest, 1);
        store.SetString(PrefKeys.LevelsValue1, "Level3");
        using var s = new HeadlessSession(new HeadlessOptions { Prefs = store, Seed = 1 });
        var lang = new LanguageService(Shipped, new MemoryLanguageChoice(language));
        s.Runtime.Services.Register<ILocalizer>(lang);
        s.LoadScene(scene);
        s.Step(10);
        // every panel opened once, so the texts its components write when shown are there to be read
        foreach (var canvas in s.Runtime.ActiveScene.GetRootGameObjects().Where(g => g.GetComponent<Canvas>() != null).ToList())
            foreach (var panel in canvas.transform.Children.ToArray())
                if (panel.gameObject.name is not ("Loading" or "Reset")) panel.gameObject.SetActive(true);
        s.Step(2);

        var en = Shipped[SupportedLanguages.English]!;
        var worded = Worded(Shipped[language]!);
        var patterns = Patterns(Shipped[language]!);
        var problems = new List<string>();

        // texts the components write when they run
        void Needs(string what, string english)
        {
            if (english.Trim().Length == 0) return;
            if (lang.GetPhrase(english) == english && !SameInEveryLanguage(english)) problems.Add($"{what}: '{english}' is not worded");
        }
        foreach (var b in EngineObject.FindObjectsOfType<TaskBanner>(true)) { Needs(Path(b) + " task", b.taskName); Needs(Path(b) + " target", b.target); }
        foreach (var z in EngineObject.FindObjectsOfType<InteractionZone>(true)) Needs(Path(z) + " prompt", z.message);
        foreach (var p in EngineObject.FindObjectsOfType<PlacementTask>(true)) { Needs(Path(p) + " done line", p.doneLine); Needs(Path(p) + " title", p.title); }
        foreach (var k in EngineObject.FindObjectsOfType<KeyHelpPanel>(true)) Needs(Path(k) + " tab", k.tabText);
        foreach (var f in EngineObject.FindObjectsOfType<ForkHeightReadout>(true)) Needs(Path(f) + " label", f.label + " {0} m");

        // every label, shown or not: what it shows now must be a wording of this language, not English
        foreach (var t in EngineObject.FindObjectsOfType<Text>(true))
        {
            var text = t.text.Trim();
            if (!Regex.IsMatch(text, @"\p{L}{3,}")) continue;                 // numbers, times, money, single letters
            bool Known(string x) => worded.Contains(x) || patterns.Any(p => p.IsMatch(x));
            if (Known(text)) continue;
            // a line made of worded pieces: the star bands and the clock line under them
            if (text.Split(new[] { "  ·  ", "\n" }, StringSplitOptions.RemoveEmptyEntries).All(x => Known(x.Trim()))) continue;
            // the social labels put a worded verb in brackets before the service: "[Folgen/X]"
            if (Regex.Match(text, @"^\[(.+)/\w+\]$") is { Success: true } m && worded.Contains(m.Groups[1].Value)) continue;
            if (SameInEveryLanguage(text)) continue;
            bool english = en.TryGetPhrase(text, out _) || Enum.GetValues<WordIDs>().Any(id => en.TryGet(id, out var e) && e == text);
            problems.Add($"{t.transform.GetPath()}: '{Short(text)}'" + (english ? " is English" : " is not a text of the language data"));
        }
        Assert.True(problems.Count == 0, $"{scene} in {language}:\n" + string.Join("\n", problems.Distinct().Take(60)));
    }

    // names and marks that read the same in every language
    static bool SameInEveryLanguage(string text) => Regex.IsMatch(text, @"^(LIFTYARD|Liftyard|liftyard|km/h|Km/h|[A-Z]{1,3}\d*|\d+(\.\d+)? ?(m|kg|s|%))$");

    static string Path(Component c) => c.transform.GetPath();
    static string Short(string s) => s.Length > 60 ? s[..60].Replace("\n", " / ") + "..." : s.Replace("\n", " / ");

    static HashSet<string> Worded(LanguageTexts t)
    {
        var all = new HashSet<string>(StringComparer.Ordinal);
        foreach (var id in Enum.GetValues<WordIDs>()) if (t.TryGet(id, out var w)) all.Add(w.Trim());
        foreach (var p in t.Phrases) if (t.TryGetPhrase(p, out var w)) all.Add(w.Trim());
        return all;
    }

    // wordings with places ("Tag {n}", "Zeit {0}") match any text they can make
    static List<Regex> Patterns(LanguageTexts t) => t.Phrases
        .Select(p => t.TryGetPhrase(p, out var w) ? w : "")
        .Where(w => w.Contains('{'))
        .Select(w => new Regex("^" + Regex.Replace(Regex.Escape(w.Trim()), @"\\\{[0-9a-z]+}", ".+") + "$", RegexOptions.Singleline))
        .ToList();
}

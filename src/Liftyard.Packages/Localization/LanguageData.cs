using Liftyard.Engine;
using Liftyard.Engine.Scenes;
using YamlDotNet.RepresentationModel;

namespace Liftyard.Packages.Localization;

/// <summary>The texts of one language: assets/lang/&lt;Language&gt;.yaml, with a text for every word identifier.</summary>
public sealed class LanguageTexts
{
    readonly Dictionary<WordIDs, string> texts = new();
    readonly Dictionary<string, string> phrases = new(StringComparer.Ordinal);

    public SupportedLanguages Language { get; }
    /// <summary>Where the texts came from, for messages ("assets/lang/German.yaml").</summary>
    public string Source { get; }
    /// <summary>Problems found while reading, each naming the file and line; the game logs them and goes on.</summary>
    public List<string> Problems { get; } = new();

    LanguageTexts(SupportedLanguages language, string source) { Language = language; Source = source; }

    public bool TryGet(WordIDs id, out string text) => texts.TryGetValue(id, out text!);
    /// <summary>The wording of one of the game's phrases, by its English text.</summary>
    public bool TryGetPhrase(string english, out string text) => phrases.TryGetValue(english, out text!);
    /// <summary>The English texts of the phrases this language words.</summary>
    public IEnumerable<string> Phrases => phrases.Keys;
    public int Count => texts.Count;

    /// <summary>Identifiers this language has no text for.</summary>
    public IEnumerable<WordIDs> Missing() => Enum.GetValues<WordIDs>().Where(id => !texts.ContainsKey(id));

    /// <summary>Reads one language file. A file that cannot be read as a whole throws <see cref="SceneLoadException"/>;
    /// a bad entry is kept out and listed in <see cref="Problems"/>.</summary>
    static string Short(string s) => s.Length > 40 ? s[..40] + "..." : s;

    public static LanguageTexts Parse(string yaml, string file, SupportedLanguages expected)
    {
        var root = SceneYaml.Mapping(file, SceneYaml.Parse(yaml, file), "a language file");
        var langNode = SceneYaml.Get(root, "language") ?? throw new SceneLoadException(file, 1, "a language file needs 'language:'");
        var name = SceneYaml.Scalar(file, langNode, "language");
        if (!Enum.TryParse<SupportedLanguages>(name, false, out var lang) || !Enum.IsDefined(lang))
            throw SceneYaml.Error(file, langNode, $"unknown language '{name}'{SceneYaml.DidYouMean(name, Enum.GetNames<SupportedLanguages>())}");
        if (lang != expected)
            throw SceneYaml.Error(file, langNode, $"the file of {expected} says it holds {lang}");
        var data = new LanguageTexts(lang, file);
        var textsNode = SceneYaml.Get(root, "texts") ?? throw new SceneLoadException(file, 1, "a language file needs 'texts:'");
        foreach (var (key, keyNode, value) in SceneYaml.Entries(file, SceneYaml.Mapping(file, textsNode, "texts")))
        {
            if (!Enum.TryParse<WordIDs>(key, false, out var id) || !Enum.IsDefined(id) || int.TryParse(key, out _))
            {
                data.Problems.Add($"{file}:{SceneYaml.Line(keyNode)}: unknown word '{key}'{SceneYaml.DidYouMean(key, Enum.GetNames<WordIDs>())}");
                continue;
            }
            if (value is not YamlScalarNode scalar)
            {
                data.Problems.Add($"{file}:{SceneYaml.Line(value)}: the text of {key} must be one line of text");
                continue;
            }
            var text = scalar.Value ?? "";
            if (text.Trim().Length == 0)
            {
                data.Problems.Add($"{file}:{SceneYaml.Line(value)}: the text of {key} is empty");
                continue;
            }
            data.texts[id] = text;
        }
        foreach (var id in data.Missing())
            data.Problems.Add($"{file}: no text for {id}");
        data.ReadPhrases(root, file);
        return data;
    }

    void ReadPhrases(YamlMappingNode root, string file)
    {
        if (SceneYaml.Get(root, "phrases") is not { } phrasesNode) return;
        foreach (var (key, keyNode, value) in SceneYaml.Entries(file, SceneYaml.Mapping(file, phrasesNode, "phrases")))
        {
            if (value is not YamlScalarNode ps || string.IsNullOrWhiteSpace(ps.Value))
            {
                Problems.Add($"{file}:{SceneYaml.Line(keyNode)}: the phrase '{Short(key)}' has no wording");
                continue;
            }
            if (phrases.TryGetValue(key, out var had) && had != ps.Value)
            {
                Problems.Add($"{file}:{SceneYaml.Line(keyNode)}: the phrase '{Short(key)}' is worded already, differently (kept the first)");
                continue;
            }
            phrases[key] = ps.Value!;
        }
    }

    /// <summary>Adds a phrase pack (assets/lang/&lt;area&gt;/&lt;Language&gt;.yaml: <c>language:</c> and
    /// <c>phrases:</c> only), so each part of the game words its own texts in its own files. A pack that cannot
    /// be read as a whole throws <see cref="SceneLoadException"/>.</summary>
    public void AddPack(string yaml, string file)
    {
        var root = SceneYaml.Mapping(file, SceneYaml.Parse(yaml, file), "a phrase file");
        var langNode = SceneYaml.Get(root, "language") ?? throw new SceneLoadException(file, 1, "a phrase file needs 'language:'");
        var name = SceneYaml.Scalar(file, langNode, "language");
        if (name != Language.ToString())
            throw SceneYaml.Error(file, langNode, $"the phrase file of {Language} says it holds '{name}'");
        ReadPhrases(root, file);
    }
}

/// <summary>All twelve languages, read from an assets folder's lang/ files.</summary>
public sealed class LanguageLibrary
{
    public const string Folder = "lang";
    readonly Dictionary<SupportedLanguages, LanguageTexts> byLanguage = new();

    /// <summary>Every problem met while reading: missing files, bad lines, missing texts. Each names its file.</summary>
    public List<string> Problems { get; } = new();

    public LanguageTexts? this[SupportedLanguages language] => byLanguage.GetValueOrDefault(language);

    public static LanguageLibrary Empty() => new();

    /// <summary>Reads assets/lang/&lt;Language&gt;.yaml for every language. Never throws: a language whose file is
    /// missing or broken is reported and shows the English texts.</summary>
    public static LanguageLibrary Load(string assetsDirectory)
    {
        var lib = new LanguageLibrary();
        foreach (var lang in LanguageService.Order)
        {
            var rel = $"{Folder}/{lang}.yaml";
            var display = "assets/" + rel;
            var path = Path.Combine(assetsDirectory, Folder, lang + ".yaml");
            string text;
            try
            {
                var info = new FileInfo(path);
                if (!info.Exists) { lib.Problems.Add($"{display}: missing, {lang} shows the English texts"); continue; }
                if (info.Length > MaxFileBytes) { lib.Problems.Add($"{display}: larger than {MaxFileBytes / 1024} KB, not read"); continue; }
                text = File.ReadAllText(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                lib.Problems.Add($"{display}: cannot be read: {e.Message}");
                continue;
            }
            lib.Add(text, display, lang);
        }
        lib.LoadPacks(assetsDirectory);
        lib.CheckPhrases();
        return lib;
    }

    /// <summary>The phrase packs in the sub-folders of lang/, one file per language in each, folded into that
    /// language's texts. A pack missing for one language leaves its phrases unworded there (the check lists them).</summary>
    void LoadPacks(string assetsDirectory)
    {
        var folder = Path.Combine(assetsDirectory, Folder);
        if (!Directory.Exists(folder)) return;
        foreach (var area in Directory.GetDirectories(folder).OrderBy(d => d, StringComparer.Ordinal))
        {
            foreach (var lang in LanguageService.Order)
            {
                var display = $"assets/{Folder}/{Path.GetFileName(area)}/{lang}.yaml";
                var path = Path.Combine(area, lang + ".yaml");
                if (!File.Exists(path) || this[lang] is not { } texts) continue;
                try
                {
                    if (new FileInfo(path).Length > MaxFileBytes) { Problems.Add($"{display}: larger than {MaxFileBytes / 1024} KB, not read"); continue; }
                    int before = texts.Problems.Count;
                    texts.AddPack(File.ReadAllText(path), display);
                    Problems.AddRange(texts.Problems.Skip(before));
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Problems.Add($"{display}: cannot be read: {e.Message}");
                }
                catch (SceneLoadException e)
                {
                    Problems.Add($"{e.Message}; its phrases show in English");
                }
            }
        }
    }

    /// <summary>Language files are a few kilobytes; anything near this is not one.</summary>
    public const long MaxFileBytes = 512 * 1024;

    /// <summary>Every language words every phrase the English file lists, and no phrase English lacks.</summary>
    public void CheckPhrases()
    {
        if (this[SupportedLanguages.English] is not { } en) return;
        var english = en.Phrases.ToHashSet(StringComparer.Ordinal);
        foreach (var (lang, t) in byLanguage)
        {
            if (lang == SupportedLanguages.English) continue;
            int missing = english.Count(p => !t.TryGetPhrase(p, out _));
            if (missing > 0) Problems.Add($"{t.Source}: {missing} phrase(s) not worded, shown in English: {string.Join(" | ", english.Where(p => !t.TryGetPhrase(p, out _)).Take(3).Select(p => p.Length > 30 ? p[..30] + "..." : p))}");
            foreach (var p in english)
                if (p.Contains('{') && t.TryGetPhrase(p, out var worded) && !SamePlaces(p, worded))
                    Problems.Add($"{t.Source}: the phrase '{(p.Length > 30 ? p[..30] + "..." : p)}' must keep its places {string.Join(" ", Places(p))}, has '{worded}'");
            foreach (var p in t.Phrases.Where(p => !english.Contains(p)).Take(3))
                Problems.Add($"{t.Source}: the phrase '{(p.Length > 30 ? p[..30] + "..." : p)}' is not one the game shows");
        }
    }

    static IEnumerable<string> Places(string s) =>
        System.Text.RegularExpressions.Regex.Matches(s, @"\{[0-9a-z]+\}").Select(m => m.Value).Distinct().Order(StringComparer.Ordinal);
    static bool SamePlaces(string a, string b) => Places(a).SequenceEqual(Places(b));

    /// <summary>Adds one language from its file's text (tests build libraries this way).</summary>
    public void Add(string yaml, string file, SupportedLanguages language)
    {
        try
        {
            var data = LanguageTexts.Parse(yaml, file, language);
            byLanguage[language] = data;
            Problems.AddRange(data.Problems);
        }
        catch (SceneLoadException e)
        {
            Problems.Add($"{e.Message}; {language} shows the English texts");
        }
    }
}

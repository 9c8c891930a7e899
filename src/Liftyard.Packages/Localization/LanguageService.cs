using System.Globalization;
using Liftyard.Engine;
using Liftyard.Engine.Scenes;

namespace Liftyard.Packages.Localization;

/// <summary>Where the player's language choice is kept. It is the localization service's own state, apart
/// from the game's store, so deleting all progress keeps the language.</summary>
public interface ILanguageChoiceStore
{
    SupportedLanguages? Load();
    void Save(SupportedLanguages language);
}

/// <summary>A choice kept for this run only (headless runs that keep no progress, tests).</summary>
public sealed class MemoryLanguageChoice : ILanguageChoiceStore
{
    SupportedLanguages? saved;
    public MemoryLanguageChoice(SupportedLanguages? initial = null) => saved = initial;
    public SupportedLanguages? Load() => saved;
    public void Save(SupportedLanguages language) => saved = language;
}

/// <summary>The choice in a small file of the data folder ("language"), written whole beside the old one and
/// renamed over it, so a crash mid-write leaves the previous choice.</summary>
public sealed class FileLanguageChoice : ILanguageChoiceStore
{
    public const string FileName = "language";
    readonly string path;
    bool warned;

    public FileLanguageChoice(string dataDirectory) => path = Path.Combine(dataDirectory, FileName);

    public SupportedLanguages? Load()
    {
        try
        {
            if (!File.Exists(path) || new FileInfo(path).Length > 64) return null;
            var name = File.ReadAllText(path).Trim();
            if (Enum.TryParse<SupportedLanguages>(name, false, out var lang) && Enum.IsDefined(lang) && !int.TryParse(name, out _))
                return lang;
            Log.Write($"Language choice in {path} is not a language ('{name}'); using the default");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Write($"Cannot read the language choice {path}: {e.Message}");
        }
        return null;
    }

    public void Save(SupportedLanguages language)
    {
        var tmp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using (var f = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                var bytes = System.Text.Encoding.UTF8.GetBytes(language.ToString());
                f.Write(bytes);
                f.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!warned) Log.Write($"Cannot keep the language choice in {path}: {e.Message}");
            warned = true;
        }
    }
}

/// <summary>
/// The game's localization service: texts of every word identifier in the twelve languages, read from
/// assets/lang/, and the current language. A text a language lacks reads as the English one.
/// </summary>
public sealed class LanguageService : ILocalizer
{
    /// <summary>The order the language panel steps through; the flag pictures follow the same order.</summary>
    public static readonly IReadOnlyList<SupportedLanguages> Order = new[]
    {
        SupportedLanguages.English, SupportedLanguages.French, SupportedLanguages.Spanish, SupportedLanguages.German,
        SupportedLanguages.Italian, SupportedLanguages.Romanian, SupportedLanguages.Portuguese, SupportedLanguages.Russian,
        SupportedLanguages.Turkish, SupportedLanguages.ChineseSimplified, SupportedLanguages.Korean, SupportedLanguages.Japanese,
    };

    readonly LanguageLibrary library;
    readonly ILanguageChoiceStore choice;
    SupportedLanguages current;

    public LanguageService(LanguageLibrary library, ILanguageChoiceStore choice, SupportedLanguages? fallback = null)
    {
        this.library = library;
        this.choice = choice;
        current = choice.Load() ?? fallback ?? SystemLanguage();
    }

    public LanguageLibrary Library => library;

    public string GetText(WordIDs id)
    {
        if (library[current] is { } l && l.TryGet(id, out var t)) return t;
        if (library[SupportedLanguages.English] is { } en && en.TryGet(id, out var e)) return e;
        return id.ToString();
    }

    public SupportedLanguages GetCurrentLanguage() => current;

    public string GetPhrase(string english)
    {
        if (library[current] is { } l && l.TryGetPhrase(english, out var t)) return t;
        if (NumberedPhrase(english) is { } n && library[current] is { } l2 && l2.TryGetPhrase(n.pattern, out var tp))
            return tp.Replace("{n}", n.number);
        return english;
    }

    /// <summary>"Day 12" is the phrase "Day {n}" with 12 for n.</summary>
    static (string pattern, string number)? NumberedPhrase(string text)
    {
        int end = text.Length;
        while (end > 0 && char.IsAsciiDigit(text[end - 1])) end--;
        if (end == text.Length || end == 0) return null;
        return (text[..end] + "{n}", text[end..]);
    }

    public void NextLanguage() => current = Order[(IndexOf(current) + 1) % Order.Count];
    public void PreviousLanguage() => current = Order[(IndexOf(current) + Order.Count - 1) % Order.Count];

    public void SetCurrentLanguage(SupportedLanguages language)
    {
        if (!Order.Contains(language)) return;
        current = language;
        choice.Save(language);
    }

    static int IndexOf(SupportedLanguages l) { for (int i = 0; i < Order.Count; i++) if (Order[i] == l) return i; return 0; }

    /// <summary>The player's system language when the game has it, else English.</summary>
    public static SupportedLanguages SystemLanguage()
    {
        string tag = Environment.GetEnvironmentVariable("LANGUAGE")?.Split(':')[0] is { Length: > 0 } l ? l
            : Environment.GetEnvironmentVariable("LC_ALL") is { Length: > 0 } a ? a
            : Environment.GetEnvironmentVariable("LANG") is { Length: > 0 } g ? g
            : CultureInfo.CurrentUICulture.Name;
        var code = tag.Split('.', '@')[0].Replace('_', '-').ToLowerInvariant();
        return code switch
        {
            _ when code.StartsWith("fr") => SupportedLanguages.French,
            _ when code.StartsWith("de") => SupportedLanguages.German,
            _ when code.StartsWith("it") => SupportedLanguages.Italian,
            _ when code.StartsWith("ja") => SupportedLanguages.Japanese,
            _ when code.StartsWith("ko") => SupportedLanguages.Korean,
            _ when code.StartsWith("pt") => SupportedLanguages.Portuguese,
            _ when code.StartsWith("ro") => SupportedLanguages.Romanian,
            _ when code.StartsWith("ru") => SupportedLanguages.Russian,
            _ when code.StartsWith("es") => SupportedLanguages.Spanish,
            _ when code.StartsWith("tr") => SupportedLanguages.Turkish,
            _ when code.StartsWith("zh") => SupportedLanguages.ChineseSimplified,
            _ => SupportedLanguages.English,
        };
    }

    /// <summary>The service for a runtime: texts from its assets folder, the choice kept where the run keeps its
    /// progress (in the data folder when the store is on disk, else for this run only). Problems are logged.</summary>
    public static LanguageService ForRuntime(Runtime rt) => ForRuntime(rt, LoadLibrary(LibraryFolder(rt)));

    /// <summary>The same with texts read beforehand (<see cref="LoadLibrary"/> of the same folder).</summary>
    public static LanguageService ForRuntime(Runtime rt, LanguageLibrary lib)
    {
        foreach (var p in lib.Problems) rt.Log.Write("Language data: " + p);
        ILanguageChoiceStore store = rt.Prefs is FilePrefStore ? new FileLanguageChoice(rt.App.DataDirectory) : new MemoryLanguageChoice();
        return new LanguageService(lib, store);
    }

    /// <summary>The assets folder a runtime's texts come from (null when there is none).</summary>
    public static string? LibraryFolder(Runtime rt) => (rt.SceneSource as AssetSceneSource)?.AssetsDirectory ?? AssetPaths.FindAssetsDirectory();

    /// <summary>The texts of an assets folder; with none, an empty library that says why.</summary>
    public static LanguageLibrary LoadLibrary(string? assets)
    {
        var lib = assets != null ? LanguageLibrary.Load(assets) : LanguageLibrary.Empty();
        if (assets == null) lib.Problems.Add("no assets folder: texts show their identifiers");
        return lib;
    }
}

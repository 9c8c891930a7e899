using Liftyard.Engine;

namespace Liftyard.Packages.Localization;

/// <summary>The twelve languages of the game. The values are fixed (stored choices and language data use them).</summary>
public enum SupportedLanguages
{
    English = 10,
    French = 14,
    German = 15,
    Italian = 21,
    Japanese = 22,
    Korean = 23,
    Portuguese = 28,
    Romanian = 29,
    Russian = 30,
    Spanish = 34,
    Turkish = 37,
    ChineseSimplified = 40,
}

/// <summary>
/// The localization service: the text of every word identifier in the current language, and the choice of
/// language. The texts components call it when their scene starts, and the main menu's language panel steps
/// through the languages with it.
/// </summary>
public interface ILocalizer
{
    /// <summary>The text of <paramref name="id"/> in the current language. Never null; a word the language data
    /// lacks reads as the English text.</summary>
    string GetText(WordIDs id);

    /// <summary>The language texts are shown in now.</summary>
    SupportedLanguages GetCurrentLanguage();

    /// <summary>Makes the next language current, in the service's fixed order, wrapping after the last.
    /// Lasts for this run only until <see cref="SetCurrentLanguage"/> keeps it.</summary>
    void NextLanguage();

    /// <summary>Makes the previous language current, wrapping before the first. Lasts for this run only.</summary>
    void PreviousLanguage();

    /// <summary>Makes <paramref name="language"/> current and keeps it as the choice for later starts. The choice
    /// is the service's own state, not a key of the game's store, so deleting all game progress keeps it.</summary>
    void SetCurrentLanguage(SupportedLanguages language);

    /// <summary>The current language's wording of one of the game's own phrases, looked up by its English text
    /// (menu and lesson texts beyond the word identifiers). A phrase the data does not know reads as given.</summary>
    string GetPhrase(string english) => english;
}

/// <summary>The running game's localization service. The host may register its own <see cref="ILocalizer"/>
/// (tests register fakes); otherwise the first use registers the game's texts from the assets folder.</summary>
public static class Localizer
{
    public static ILocalizer Service
    {
        get
        {
            var rt = Runtime.Current;
            return rt.Services.Find<ILocalizer>() ?? Register(rt);
        }
    }

    // apart from the getter, which runs every frame: its closure is made only on first use
    static ILocalizer Register(Runtime rt) => rt.Services.GetOrAdd<ILocalizer>(() => LanguageService.ForRuntime(rt));

    public static string GetText(WordIDs id) => Service.GetText(id);
    public static SupportedLanguages GetCurrentLanguage() => Service.GetCurrentLanguage();
    public static void NextLanguage() => Service.NextLanguage();
    public static void PreviousLanguage() => Service.PreviousLanguage();
    public static void SetCurrentLanguage(SupportedLanguages language) => Service.SetCurrentLanguage(language);
    public static string GetPhrase(string english) => Service.GetPhrase(english);

    /// <summary>A phrase with values in it: <paramref name="englishPattern"/> ("Time {0}") is looked up as a phrase
    /// and its wording filled with <paramref name="args"/>. A wording whose places do not fit the values falls
    /// back to the English pattern rather than showing a broken text.</summary>
    public static string Format(string englishPattern, params object[] args)
    {
        var pattern = GetPhrase(englishPattern);
        try { return string.Format(System.Globalization.CultureInfo.InvariantCulture, pattern, args); }
        catch (FormatException)
        {
            return string.Format(System.Globalization.CultureInfo.InvariantCulture, englishPattern, args);
        }
    }
}

/*
 * Checks the shipped language files for completeness, and how the library and the service behave
 * when files are bad, split into packs or lacking a text. LanguageLibrary reads the YAML and
 * gathers faults in Problems instead of throwing; LanguageService looks texts up in it for the
 * chosen language and falls back to English. The choice comes from a MemoryLanguageChoice where a
 * test only needs a language set, and from a FileLanguageChoice where saving is the subject.
 * Shipped is shared by the tests and only read; those that need other data build their own
 * library.
 */
using Liftyard.Engine;
using Liftyard.Engine.Scenes;
using Liftyard.Packages.Localization;
using Xunit;

namespace Liftyard.Packages.Tests.Localization;

public class LanguageDataTests
{
    /// <summary>
    /// Must stay above Shipped: static initialisers run in the order they are written, and Load
    /// needs this path. With no assets directory the exception stops the type from initialising, so
    /// its tests fail rather than pass on nothing.
    /// </summary>
    static readonly string Assets = AssetPaths.FindAssetsDirectory() ?? throw new InvalidOperationException("no assets");
    static readonly LanguageLibrary Shipped = LanguageLibrary.Load(Assets);

    // the names the flag picture is chosen by, in the order of the flag pictures
    static readonly string[] FlagNames =
        { "English", "Français", "Española", "Deutsch", "Italiano", "Română", "Português", "Pусский", "Türkçe", "中文", "한국어", "日本語" };

    /// <summary>
    /// Built from the enum, so a language added there gets its own case without a change here.
    /// </summary>
    public static TheoryData<SupportedLanguages> Languages()
    {
        var d = new TheoryData<SupportedLanguages>();
        foreach (var l in Enum.GetValues<SupportedLanguages>()) d.Add(l);
        return d;
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_word_has_a_text_in_every_language_and_the_language_names_its_flag(SupportedLanguages language)
    {
        var texts = Shipped[language];
        Assert.NotNull(texts);
        Assert.Empty(texts!.Missing());
        Assert.Empty(texts.Problems);
        foreach (var id in Enum.GetValues<WordIDs>())
            Assert.True(texts.TryGet(id, out var t) && t.Trim().Length > 0, $"{language} has no text for {id}");
        // the flag follows the language's own name, compared exactly
        int flag = LanguageService.Order.ToList().IndexOf(language);
        // The text under WordID is the language's name for itself, which has to match the flag
        // name at the same index as the language has in Order.
        texts.TryGet(WordIDs.WordID, out var own);
        Assert.Equal(FlagNames[flag], own);
    }

    [Fact]
    public void The_shipped_data_reads_without_a_problem_and_every_language_words_every_phrase()
    {
        Assert.Empty(Shipped.Problems);
        // English sets the list of phrases the other languages are held to; the count below guards
        // against a nearly empty list making the loop pass trivially.
        var english = Shipped[SupportedLanguages.English]!.Phrases.ToList();
        Assert.True(english.Count > 150);
        foreach (var lang in LanguageService.Order)
            foreach (var p in english)
                Assert.True(Shipped[lang]!.TryGetPhrase(p, out var t) && t.Trim().Length > 0, $"{lang} lacks '{p}'");
        var de = new LanguageService(Shipped, new MemoryLanguageChoice(SupportedLanguages.German));
        Assert.Equal("Optionen", de.GetPhrase("Options"));
        Assert.Equal("Tag 12", de.GetPhrase("Day 12"));            // a numbered phrase
        // Turkish puts the number first, so the number has to be set into a pattern; translating
        // the word and appending 12 would not give this.
        Assert.Equal("12. gün", new LanguageService(Shipped, new MemoryLanguageChoice(SupportedLanguages.Turkish)).GetPhrase("Day 12"));
        // A phrase with no wording comes back as it was asked for. The same goes for a bare "Day",
        // which has no number and so does not match the numbered phrase.
        Assert.Equal("Something new", de.GetPhrase("Something new"));
        Assert.Equal("Day", de.GetPhrase("Day"));
    }

    [Fact]
    public void The_russian_name_starts_with_a_latin_capital_p()
    {
        Shipped[SupportedLanguages.Russian]!.TryGet(WordIDs.WordID, out var name);
        // The flag name is compared exactly, and the Cyrillic letter that looks like P is a
        // different character. Retyping the name wholly in Cyrillic would look the same and lose
        // the flag, so the first letter is pinned to U+0050 and the rest to the Cyrillic block.
        Assert.Equal('\u0050', name[0]);
        Assert.All(name[1..], c => Assert.InRange(c, '\u0400', '\u04FF'));
    }

    [Fact]
    public void Translations_are_not_left_in_english()
    {
        // words that stay the same in many languages (Ultra, Audio, Drift...) are allowed; whole sentences are not
        var en = Shipped[SupportedLanguages.English]!;
        // English is first in Order and would match itself throughout.
        foreach (var lang in LanguageService.Order.Skip(1))
        {
            var t = Shipped[lang]!;
            // Only texts with a space are counted, which lets single shared words through; up to
            // two identical longer texts are tolerated.
            int same = Enum.GetValues<WordIDs>().Count(id => en.TryGet(id, out var a) && t.TryGet(id, out var b) && a == b && a.Contains(' '));
            Assert.True(same <= 2, $"{lang} repeats {same} English phrases");
        }
    }

    public static TheoryData<string, string> BadFiles() => new()
    {
        { "language: French\ntexts:\n  PlayID: \"Jouer\"\n  JumpID: \"Sauter\"\n", "t.yaml:4: unknown word 'JumpID'" },
        { "language: French\ntexts:\n  PlayID: \"  \"\n", "t.yaml:3: the text of PlayID is empty" },
        { "language: French\ntexts:\n  PlayID: [a, b]\n", "t.yaml:3: the text of PlayID must be one line of text" },
        { "language: French\ntexts:\n  PlayID: \"Jouer\"\n", "t.yaml: no text for ExitID" },
        { "language: German\ntexts: {}\n", "t.yaml:1: the file of French says it holds German" },
        { "language: Klingon\ntexts: {}\n", "t.yaml:1: unknown language 'Klingon'" },
        { "language: French\ntexts: { PlayID: \"Jouer\"\n", "t.yaml" },
        { "language: French\n", "t.yaml:1: a language file needs 'texts:'" },
        { "texts:\n  9: \"x\"\n", "t.yaml:1: a language file needs 'language:'" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_language_file_is_reported_with_its_line_and_falls_back_to_english(string yaml, string expected)
    {
        // Starts empty and takes in the real English file first, so there is something to fall
        // back on; the bad text is then added as the file of French, whatever language it claims
        // to hold.
        var lib = LanguageLibrary.Empty();
        lib.Add(File.ReadAllText(Path.Combine(Assets, "lang", "English.yaml")), "assets/lang/English.yaml", SupportedLanguages.English);
        lib.Add(yaml, "t.yaml", SupportedLanguages.French);
        Assert.Contains(lib.Problems, p => p.StartsWith(expected));
        var svc = new LanguageService(lib, new MemoryLanguageChoice(SupportedLanguages.French));
        // A faulty file does not change the chosen language; only the lookups fall back.
        Assert.Equal(SupportedLanguages.French, svc.GetCurrentLanguage());
        Assert.Equal("Exit", svc.GetText(WordIDs.ExitID));       // missing in French: the English text
        // Some cases give PlayID a French text and others none usable, so only a non-empty result
        // is asked for.
        Assert.NotEqual("", svc.GetText(WordIDs.PlayID));
    }

    [Fact]
    public void Phrase_packs_in_sub_folders_add_phrases_and_their_faults_are_named()
    {
        var dir = Directory.CreateTempSubdirectory("ly-packs-");
        try
        {
            var lang = Directory.CreateDirectory(Path.Combine(dir.FullName, "lang"));
            // Full copies of the main files, named after the enum values, so that the problems
            // looked for below come from the pack.
            foreach (var l in LanguageService.Order)
                File.Copy(Path.Combine(Assets, "lang", l + ".yaml"), Path.Combine(lang.FullName, l + ".yaml"));
            var dock = Directory.CreateDirectory(Path.Combine(lang.FullName, "dock"));
            File.WriteAllText(Path.Combine(dock.FullName, "English.yaml"), "language: English\nphrases:\n  \"Load the trailer\": \"Load the trailer\"\n");
            File.WriteAllText(Path.Combine(dock.FullName, "French.yaml"), "language: French\nphrases:\n  \"Load the trailer\": \"Chargez la remorque\"\n");
            // The file name says German and the content Spanish, which must be reported rather
            // than filed under either language.
            File.WriteAllText(Path.Combine(dock.FullName, "German.yaml"), "language: Spanish\nphrases: {}\n");
            File.WriteAllText(Path.Combine(dock.FullName, "Italian.yaml"), "language: Italian\nphrases:\n  \"Options\": \"Altro\"\n");

            var lib = LanguageLibrary.Load(dir.FullName);
            var fr = new LanguageService(lib, new MemoryLanguageChoice(SupportedLanguages.French));
            Assert.Equal("Chargez la remorque", fr.GetPhrase("Load the trailer"));
            Assert.Equal("Options", fr.GetPhrase("Options"));                       // the main file's phrases stay
            Assert.Contains(lib.Problems, p => p.StartsWith("assets/lang/dock/German.yaml:1: the phrase file of German says it holds 'Spanish'"));
            Assert.Contains(lib.Problems, p => p.StartsWith("assets/lang/dock/Italian.yaml:3: the phrase 'Options' is worded already"));
            // a language the pack leaves out is listed as not wording the new phrase, and shows it in English
            Assert.Contains(lib.Problems, p => p.StartsWith("assets/lang/Spanish.yaml: 1 phrase(s) not worded") && p.Contains("Load the trailer"));
            Assert.Equal("Load the trailer", new LanguageService(lib, new MemoryLanguageChoice(SupportedLanguages.Spanish)).GetPhrase("Load the trailer"));
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void Stepping_visits_every_language_once_and_back_again()
    {
        var svc = new LanguageService(Shipped, new MemoryLanguageChoice(SupportedLanguages.English));
        var seen = new List<SupportedLanguages>();
        // Twelve is the number of languages. Each is noted before the step, so the list begins
        // with English and the twelfth step wraps round to it.
        for (int i = 0; i < 12; i++) { seen.Add(svc.GetCurrentLanguage()); svc.NextLanguage(); }
        Assert.Equal(SupportedLanguages.English, svc.GetCurrentLanguage());
        // Both sides are sorted, so this checks that none is skipped or repeated, whatever the
        // order of stepping.
        Assert.Equal(Enum.GetValues<SupportedLanguages>().OrderBy(l => l), seen.OrderBy(l => l));
        svc.PreviousLanguage();
        Assert.Equal(SupportedLanguages.Japanese, svc.GetCurrentLanguage());
        // From Japanese, the last, one step wraps to English and the next reaches French.
        svc.NextLanguage(); svc.NextLanguage();
        Assert.Equal(SupportedLanguages.French, svc.GetCurrentLanguage());
        Assert.Equal("Jouer", svc.GetText(WordIDs.PlayID));
    }

    [Fact]
    public void The_choice_is_kept_for_the_next_start_only_when_saved_and_survives_a_damaged_file()
    {
        // Only a unique path: the test does not create the folder, so the direct writes below rely
        // on the saved choice having made it.
        var dir = Path.Combine(Path.GetTempPath(), "ly-lang-" + Guid.NewGuid().ToString("N"));
        try
        {
            var first = new LanguageService(Shipped, new FileLanguageChoice(dir), SupportedLanguages.English);
            first.NextLanguage();                       // stepped, not kept
            // The third argument is the language used when no choice can be read. The first
            // service stands at French by now, yet a new one still starts in English.
            Assert.Equal(SupportedLanguages.English, new LanguageService(Shipped, new FileLanguageChoice(dir), SupportedLanguages.English).GetCurrentLanguage());
            // Setting a language writes it to the folder, unlike stepping, so a second service on
            // the same folder finds Korean instead of its English default.
            first.SetCurrentLanguage(SupportedLanguages.Korean);
            var second = new LanguageService(Shipped, new FileLanguageChoice(dir), SupportedLanguages.English);
            Assert.Equal(SupportedLanguages.Korean, second.GetCurrentLanguage());
            Assert.Equal("플레이", second.GetText(WordIDs.PlayID));

            File.WriteAllText(Path.Combine(dir, FileLanguageChoice.FileName), "\0\0garbage");
            Assert.Equal(SupportedLanguages.English, new LanguageService(Shipped, new FileLanguageChoice(dir), SupportedLanguages.English).GetCurrentLanguage());
            // Enum parsing in .NET accepts digits, even for values that are not defined, so Load
            // has to turn a number away itself.
            File.WriteAllText(Path.Combine(dir, FileLanguageChoice.FileName), "23");   // a number is not a language name
            Assert.Null(new FileLanguageChoice(dir).Load());
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    [Fact]
    public void The_facade_registers_the_shipped_texts_once_and_a_fake_replaces_them()
    {
        // The facade registers its service with this runtime, so the runtime has to exist before
        // Localizer is first used.
        using var rt = new Runtime();
        var a = Localizer.Service;
        Assert.Same(a, Localizer.Service);
        Assert.Same(a, rt.Services.Find<ILocalizer>());
        rt.Services.Register<ILocalizer>(new LanguageService(Shipped, new MemoryLanguageChoice(SupportedLanguages.German)));
        // The facade must look the service up again at each call; holding on to the first one
        // would miss the German replacement.
        Assert.Equal("Spielen", Localizer.GetText(WordIDs.PlayID));
    }
}

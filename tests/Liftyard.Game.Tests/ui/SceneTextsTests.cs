/*
 * Checks that scene texts follow the chosen language, using the shipped language data rather than
 * made-up words. A test starts a runtime with a localizer, builds bare labels and dropdowns, hands
 * them to a SetLanguage component, then runs a frame so the component can write its wording. Later
 * changes come through NextLanguage, PrevLanguage or RefreshTexts, and the tests compare the
 * resulting strings, sprites and sizes. Expected strings are literal, so editing the shipped
 * wording can break these tests.
 */
using Liftyard.Engine;
using Liftyard.Engine.Scenes;
using Liftyard.Packages.Localization;

namespace Liftyard.Game.Tests;

public class SceneTextsTests
{
    /// <summary>
    /// Loaded once and shared by the tests, which only read it; the language choice lives in a
    /// separate service for each runtime.
    /// </summary>
    static readonly LanguageLibrary Shipped = LanguageLibrary.Load(AssetPaths.FindAssetsDirectory()!);

    /// <summary>
    /// Call this before Label, List or Row: new GameObject takes no runtime, so one with an open
    /// scene must already exist. The localizer is registered ahead of the scene so that components
    /// find it on their first frame. The caller disposes the result.
    /// </summary>
    static Runtime Start(SupportedLanguages lang)
    {
        var rt = new Runtime();
        rt.Services.Register<ILocalizer>(new LanguageService(Shipped, new MemoryLanguageChoice(lang)));
        rt.NewScene("T");
        return rt;
    }

    /// <summary>
    /// The default "old" is a marker: a label still reading "old" was not written to. The font size
    /// of 20 is the starting point for the shrink limits checked in the last test.
    /// </summary>
    static Text Label(string name, string text = "old") { var g = new GameObject(name); var t = g.AddComponent<Text>(); t.text = text; t.fontSize = 20; return t; }
    /// <summary>
    /// The options hold a placeholder "x", so a wording found later must have been written by the
    /// component. The count decides how many words can fit.
    /// </summary>
    static Dropdown List(int options)
    {
        var d = new GameObject("List").AddComponent<Dropdown>();
        for (int i = 0; i < options; i++) d.options.Add(new OptionData("x"));
        return d;
    }
    static WordLabel Row(WordIDs w, LabelStyle s, params Text[] labels) => new() { word = w, style = s, labels = labels.ToList() };

    [Fact]
    public void Next_language_changes_every_label_both_lists_and_the_flag_within_one_frame()
    {
        using var rt = Start(SupportedLanguages.English);
        var play = Label("Play");
        var hint = Label("Hint");
        var youtube = Label("Yt");
        var heading = Label("Heading");
        var gd = List(7); var gd1 = List(6); var td = List(4); var td1 = List(3);
        var menu = new GameObject("Texts").AddComponent<SetLanguageMainMenu>();
        menu.labels.Add(Row(WordIDs.PlayID, LabelStyle.Plain, play));
        menu.labels.Add(Row(WordIDs.SteeringwheelID, LabelStyle.Hint, hint));
        // The style supplies only the opening bracket and the closing one is part of the suffix:
        // "[" + "Subscribe" + "/Youtube]" gives "[Subscribe/Youtube]".
        menu.labels.Add(new WordLabel { word = WordIDs.SubcribeID, style = LabelStyle.Bracketed, suffix = "/Youtube]", labels = { youtube } });
        menu.GraphicsNText = heading;
        menu.GD = gd; menu.GD1 = gd1; menu.TD = td; menu.TD1 = td1;
        var flagImage = new GameObject("Flag").AddComponent<Image>();
        var flag = flagImage.gameObject.AddComponent<LanguageFlag>();
        flag.myIMGcomponent = flagImage;
        // A flag's index is its language's place in the cycle: 0 English, 1 French, up to 11
        // Japanese. The array therefore needs twelve entries in that order.
        flag.newImage = Enumerable.Range(0, 12).Select(BuiltinSprites.Flag).ToArray();
        rt.RunFrames(1);

        Assert.Equal("Play", play.text);
        Assert.Equal("[Subscribe/Youtube]", youtube.text);
        Assert.Equal("Graphics:", heading.text);
        Assert.Equal(SceneTexts.HintRed, hint.color);
        // The four lists start at different words: GD has seven entries from "None", GD1 six from
        // "Very low", and TD1 three from "Low".
        Assert.Equal(new[] { "None", "Very low", "Low", "Medium", "High", "Very high", "Ultra" }, gd.options.Select(o => o.text));
        Assert.Equal("Very low", gd1.options[0].text);
        Assert.Equal(new[] { "Low", "Medium", "High" }, td1.options.Select(o => o.text));
        Assert.Same(BuiltinSprites.Flag(0), flagImage.sprite);

        menu.NextLanguage();                // French
        rt.RunFrames(1);
        Assert.Equal("Jouer", play.text);
        Assert.Equal("[S'abonner/Youtube]", youtube.text);
        Assert.Equal("Graphismes:", heading.text);
        Assert.Equal("Aucune", gd.options[0].text);
        Assert.Equal("Très basse", gd1.options[0].text);
        Assert.Equal("Basse", td1.options[0].text);
        Assert.Same(BuiltinSprites.Flag(1), flagImage.sprite);

        // The cycle wraps: from French (1) the first step gives English (0) and the second gives
        // Japanese (11).
        menu.PrevLanguage(); menu.PrevLanguage();   // back past English to Japanese
        rt.RunFrames(1);
        Assert.Equal("プレイ", play.text);
        Assert.Same(BuiltinSprites.Flag(11), flagImage.sprite);
        Assert.Equal("日本語", flag.lan);

        menu.SaveLanguage();
        Assert.Equal(SupportedLanguages.Japanese, rt.Services.Get<ILocalizer>().GetCurrentLanguage());
    }

    /// <summary>
    /// No WordLabel rows are given here, so a label is recognised by the English text it shows.
    /// "Day 3" matches as a phrase with a number in it, which is carried over to "Tag 3"; "1500"
    /// holds no words and stays.
    /// </summary>
    [Fact]
    public void Every_label_showing_a_phrase_is_worded_and_labels_the_game_rewrote_are_left_alone()
    {
        using var rt = Start(SupportedLanguages.English);
        var options = Label("Options", "Options");
        var day = Label("Day", "Day 3");
        var money = Label("Money", "1500");
        var hidden = Label("Hidden", "Back to the menu");
        // Switched off before the component runs, to prove that inactive labels are worded too and
        // read correctly once shown.
        hidden.gameObject.SetActive(false);
        var list = new GameObject("Quality").AddComponent<Dropdown>();
        list.options.Add(new OptionData("Very low")); list.options.Add(new OptionData("Choose..."));
        var menu = new GameObject("Texts").AddComponent<SetLanguageMainMenu>();
        rt.RunFrames(1);
        Assert.Equal("Options", options.text);

        // No frame is run after these calls, so the rewording must be finished when NextLanguage
        // returns.
        menu.NextLanguage(); menu.NextLanguage(); menu.NextLanguage();     // German
        Assert.Equal("Optionen", options.text);
        Assert.Equal("Tag 3", day.text);
        Assert.Equal("1500", money.text);
        Assert.Equal("Zurück zum Menü", hidden.text);
        Assert.Equal(new[] { "Sehr niedrig", "Wählen..." }, list.options.Select(o => o.text));

        money.text = "2000";                  // the game writes its own read-outs
        // The new text is English although German is showing. The next change must start from "Day
        // 4" and give "Día 4", not bring back the remembered 3.
        day.text = "Day 4";
        menu.PrevLanguage();                  // Spanish
        Assert.Equal("Opciones", options.text);
        Assert.Equal("2000", money.text);
        Assert.Equal("Día 4", day.text);
        menu.PrevLanguage(); menu.PrevLanguage();   // back to English
        Assert.Equal("Options", options.text);
        Assert.Equal("Choose...", list.options[1].text);
    }

    /// <summary>
    /// The labels are wired up while both flags are false, so the first frame must leave "old" in
    /// place. The component has to test the flags, not just whether a label is assigned.
    /// </summary>
    [Fact]
    public void A_level_without_travel_or_inversion_leaves_those_labels_alone()
    {
        using var rt = Start(SupportedLanguages.German);
        var invert = Label("Invert"); var play1 = Label("Play1"); var exit1 = Label("Exit1"); var place = Label("Place");
        var level = new GameObject("Texts").AddComponent<SetLanguageLevel>();
        level.InvertPalletTruckText = invert;
        level.Play1Text.Add(play1); level.Exit1Text.Add(exit1);
        level.TravelText.Add(Row(WordIDs.MapID, LabelStyle.Plain, place));
        rt.RunFrames(1);
        Assert.Equal(new[] { "old", "old", "old", "old" }, new[] { invert.text, play1.text, exit1.text, place.text });

        level.InvertPalletTruck = true; level.Travel = true;
        // Setting the flags rewrites nothing by itself in this test; the explicit refresh applies
        // them, and the labels are read without another frame.
        level.RefreshTexts();
        Assert.Equal("Hubwagensteuerung umkehren", invert.text);
        Assert.Equal("Spielen", play1.text);
        Assert.Equal("Zurück", exit1.text);
        Assert.Equal("Karte:", place.text);
    }

    /// <summary>
    /// The line is "- ", the time string, a space and the language's word, so "5" in Russian gives
    /// "- 5 секунд". The three cases cover Latin, Cyrillic and Chinese script.
    /// </summary>
    [Theory]
    [InlineData(SupportedLanguages.English, "- 5 seconds")]
    [InlineData(SupportedLanguages.Russian, "- 5 секунд")]
    [InlineData(SupportedLanguages.ChineseSimplified, "- 5 秒")]
    public void The_countdown_reads_hyphen_digit_and_the_word_for_seconds(SupportedLanguages lang, string expected)
    {
        using var rt = Start(lang);
        var tut = new GameObject("Texts").AddComponent<SetLanguageTutorial1>();
        tut.time = "5";
        tut.CountdownText = Label("Count");
        tut.Go2 = Label("Go2");
        rt.RunFrames(1);
        Assert.Equal(expected, tut.CountdownText.text);
        // The expected text comes from the library, with an empty string for a language lacking
        // the word. In that case the label must be cleared, not left at "old".
        Assert.Equal(Shipped[lang]!.TryGet(WordIDs.GetintheforkliftID, out var w) ? w : "", tut.Go2.text);
    }

    /// <summary>
    /// Three options receive the first three words and the list does not grow. The level
    /// component's GD starts at "Very low", whereas the main menu's GD starts at "None".
    /// </summary>
    [Fact]
    public void A_short_dropdown_gets_what_fits_and_long_words_may_shrink_the_label()
    {
        using var rt = Start(SupportedLanguages.English);
        var level = new GameObject("Texts").AddComponent<SetLanguageLevel>();
        level.GD = List(3);
        var label = Label("L");
        level.labels.Add(Row(WordIDs.DisablesthesuspensionforforkliftsID, LabelStyle.Plain, label));
        rt.RunFrames(1);
        Assert.Equal(new[] { "Very low", "Low", "Medium" }, level.GD.options.Select(o => o.text));
        // Best fit may shrink a long wording but not enlarge it: the upper limit is the label's
        // own size of 20 and the lower limit is 12.
        Assert.True(label.resizeTextForBestFit);
        Assert.Equal(20, label.resizeTextMaxSize);
        Assert.Equal(12, label.resizeTextMinSize);
    }
}

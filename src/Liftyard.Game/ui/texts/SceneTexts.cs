using Liftyard.Engine;
using Liftyard.Packages.Localization;

namespace Liftyard.Game;

/// <summary>How a label shows its word.</summary>
public enum LabelStyle
{
    /// <summary>The word as it is.</summary>
    Plain,
    /// <summary>The word and ":" (settings headings).</summary>
    Heading,
    /// <summary>"[" + the word + the suffix, or "]" when there is none: "[Follow/Instagram]".</summary>
    Bracketed,
    /// <summary>The word in red (the help hints over the controls).</summary>
    Hint,
}

/// <summary>One row of a scene's texts table: which labels show which word, and how.</summary>
[Serializable]
public sealed class WordLabel
{
    public List<Text> labels = new();
    public WordIDs word;
    public LabelStyle style;
    /// <summary>Kept as it is after the word (the service names of the social labels are never translated).</summary>
    public string suffix = "";
}

/// <summary>
/// Writes the current language's words into a scene's labels when the scene starts. The scene lists its labels
/// in <see cref="labels"/>; the dropdowns and the few composed labels are fields of each scene's own kind.
/// Labels are allowed to shrink down to about 60 % of their size, so longer languages still fit.
/// </summary>
public abstract class SceneTexts : Component
{
    public List<WordLabel> labels = new();
    /// <summary>Also words every other label and dropdown option of the scene that shows one of the game's
    /// phrases (by its English text), so panels need no row of their own.</summary>
    public bool translatePhrases = true;
    /// <summary>Settings headings: the words for graphics, volume and gameplay followed by ":".</summary>
    public Text? GraphicsNText, VolumeNText, GameplayNText;

    public static readonly Color HintRed = new(1f, 0f, 0f, 1f);

    /// <summary>The quality choices of the first-run list; the other lists drop the leading "none".</summary>
    public static readonly WordIDs[] QualityWordsFirstRun =
        { WordIDs.NoneID, WordIDs.VeryLowID, WordIDs.LowID, WordIDs.MediumID, WordIDs.HighID, WordIDs.VeryHighID, WordIDs.UltraID };
    public static readonly WordIDs[] QualityWords = QualityWordsFirstRun[1..];
    public static readonly WordIDs[] TextureWordsFirstRun = { WordIDs.NoneID, WordIDs.LowID, WordIDs.MediumID, WordIDs.HighID };
    public static readonly WordIDs[] TextureWords = TextureWordsFirstRun[1..];

    protected override void Start() => RefreshTexts();

    /// <summary>Writes every label of the scene in the current language.</summary>
    public void RefreshTexts()
    {
        if (translatePhrases) TranslatePhrases();
        foreach (var row in labels)
        {
            if (row == null) continue;
            var text = Compose(Localizer.GetText(row.word), row.style, row.suffix);
            foreach (var label in row.labels)
            {
                if (label == null) continue;
                Write(label, text);
                if (row.style == LabelStyle.Hint) label.color = HintRed;
            }
        }
        Write(GraphicsNText, Compose(Localizer.GetText(WordIDs.GraphicsID), LabelStyle.Heading, ""));
        Write(VolumeNText, Compose(Localizer.GetText(WordIDs.VolumeID), LabelStyle.Heading, ""));
        Write(GameplayNText, Compose(Localizer.GetText(WordIDs.GameplayID), LabelStyle.Heading, ""));
        RefreshOwnTexts();
    }

    // each label's English source and what was last written there: a label the game has rewritten since (a money
    // read-out, a message) takes its new text as its source. Kept with the label itself, not with this component,
    // so a label carried from scene to scene (the radio) is worded again by the next scene's texts.
    sealed class Worded { public string source = "", written = ""; }
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Text, Worded> phraseLabels = new();
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<OptionData, Worded> phraseOptions = new();

    void TranslatePhrases()
    {
        foreach (var t in FindObjectsOfType<Text>(includeInactive: true))
        {
            if (t.isDestroyed) continue;
            var source = t.text;
            var known = phraseLabels.GetOrCreateValue(t);
            if (known.written == t.text && known.source.Length > 0) source = known.source;
            if (source.Length == 0) continue;
            var worded = Localizer.GetPhrase(source);
            if (worded != t.text) Write(t, worded);
            known.source = source; known.written = t.text;
        }
        foreach (var d in FindObjectsOfType<Dropdown>(includeInactive: true))
        {
            bool changed = false;
            foreach (var o in d.options)
            {
                var source = o.text;
                var known = phraseOptions.GetOrCreateValue(o);
                if (known.written == o.text && known.source.Length > 0) source = known.source;
                var worded = Localizer.GetPhrase(source);
                if (worded != o.text) { o.text = worded; changed = true; }
                known.source = source; known.written = o.text;
            }
            if (changed) d.RefreshShownValue();
        }
    }

    /// <summary>The dropdowns and composed labels of this kind of scene.</summary>
    protected abstract void RefreshOwnTexts();

    public static string Compose(string word, LabelStyle style, string suffix) => style switch
    {
        LabelStyle.Heading => word + ":",
        LabelStyle.Bracketed => "[" + word + (suffix.Length > 0 ? suffix : "]"),
        _ => word + suffix,
    };

    /// <summary>Sets a label's text and lets it shrink to fit its box when the language needs it.</summary>
    public static void Write(Text? label, string text)
    {
        if (label == null) return;
        label.text = text;
        if (!label.resizeTextForBestFit)
        {
            label.resizeTextForBestFit = true;
            label.resizeTextMaxSize = label.fontSize;
            label.resizeTextMinSize = Math.Min(label.fontSize, Math.Max(9, label.fontSize * 6 / 10));
        }
    }

    protected static void Write(IEnumerable<Text>? labels, WordIDs word)
    {
        if (labels == null) return;
        var text = Localizer.GetText(word);
        foreach (var l in labels) Write(l, text);
    }

    /// <summary>Option i of the dropdown shows the i-th word. A dropdown with fewer options than words is a
    /// fault of the scene: the extra words are left out and it is logged once.</summary>
    protected void Fill(Dropdown? dropdown, WordIDs[] words, string field)
    {
        if (dropdown == null) return;
        int n = Math.Min(dropdown.options.Count, words.Length);
        if (dropdown.options.Count < words.Length && !warnedShortDropdown)
        {
            warnedShortDropdown = true;
            Log.Write($"{GetType().Name} on {gameObject.name}: dropdown {field} has {dropdown.options.Count} options for {words.Length} words");
        }
        for (int i = 0; i < n; i++) dropdown.options[i].text = Localizer.GetText(words[i]);
        dropdown.RefreshShownValue();
    }
    bool warnedShortDropdown;
}

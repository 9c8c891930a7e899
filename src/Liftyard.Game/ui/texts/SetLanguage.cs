using Liftyard.Engine;
using Liftyard.Packages.Localization;

namespace Liftyard.Game;

/// <summary>The main menu's texts, its four quality and texture lists, and the language panel's buttons.</summary>
public sealed class SetLanguageMainMenu : SceneTexts
{
    /// <summary>First-run lists (with "none" first) and the graphics panel's lists.</summary>
    public Dropdown? GD, TD, GD1, TD1;

    protected override void RefreshOwnTexts()
    {
        Fill(GD, QualityWordsFirstRun, nameof(GD));
        Fill(TD, TextureWordsFirstRun, nameof(TD));
        Fill(GD1, QualityWords, nameof(GD1));
        Fill(TD1, TextureWords, nameof(TD1));
    }

    public void NextLanguage() { Localizer.NextLanguage(); RefreshTexts(); }
    public void PrevLanguage() { Localizer.PreviousLanguage(); RefreshTexts(); }
    /// <summary>Keeps the language now shown as the choice for later starts.</summary>
    public void SaveLanguage() => Localizer.SetCurrentLanguage(Localizer.GetCurrentLanguage());
}

/// <summary>A career level's texts: the pause menu's settings panel, and the fast-travel panel where there is one.</summary>
public sealed class SetLanguageLevel : SceneTexts
{
    public Dropdown? GD, TD;
    /// <summary>The scene has the pallet truck's inversion switch.</summary>
    public bool InvertPalletTruck;
    public Text? InvertPalletTruckText;
    /// <summary>The scene has a fast-travel panel.</summary>
    public bool Travel;
    public List<Text> Play1Text = new();
    public List<Text> Exit1Text = new();
    /// <summary>The fast-travel panel's place names, each a word followed by ":".</summary>
    public List<WordLabel> TravelText = new();

    protected override void RefreshOwnTexts()
    {
        Fill(GD, QualityWords, nameof(GD));
        Fill(TD, TextureWords, nameof(TD));
        if (InvertPalletTruck) Write(InvertPalletTruckText, Localizer.GetText(WordIDs.InvertsPalletTruckID));
        if (!Travel) return;
        Write(Play1Text, WordIDs.PlayID);
        Write(Exit1Text, WordIDs.BackID);
        foreach (var row in TravelText)
        {
            if (row == null) continue;
            var t = Localizer.GetText(row.word) + ":";
            foreach (var l in row.labels) Write(l, t);
        }
    }
}

/// <summary>The driving tutorial's texts, with the finish panel's countdown "- 5 seconds".</summary>
public sealed class SetLanguageTutorial : SceneTexts
{
    public Dropdown? GD, TD;
    /// <summary>The countdown's digit, one character.</summary>
    public string time = "";
    public Text? CountdownText;

    protected override void RefreshOwnTexts()
    {
        Fill(GD, QualityWords, nameof(GD));
        Fill(TD, TextureWords, nameof(TD));
        Write(CountdownText, Countdown(time));
    }

    public static string Countdown(string time) => "- " + time + " " + Localizer.GetText(WordIDs.SecondsID);
}

/// <summary>The walking tutorial's texts: as the driving tutorial's, with its five step labels.</summary>
public sealed class SetLanguageTutorial1 : SceneTexts
{
    public Dropdown? GD, TD;
    public string time = "";
    public Text? CountdownText;
    public Text? Go0, Go1, Go2, Go3, Go4;

    protected override void RefreshOwnTexts()
    {
        Fill(GD, QualityWords, nameof(GD));
        Fill(TD, TextureWords, nameof(TD));
        Write(CountdownText, SetLanguageTutorial.Countdown(time));
        Write(Go0, Localizer.GetText(WordIDs.TasksID));
        Write(Go1, Localizer.GetText(WordIDs.GotoforkliftID));
        Write(Go2, Localizer.GetText(WordIDs.GetintheforkliftID));
        Write(Go3, Localizer.GetText(WordIDs.GetoutoftheforkliftID));
        Write(Go4, Localizer.GetText(WordIDs.GotofinishID));
    }
}

/// <summary>The car's tuning and settings panel.</summary>
public sealed class SetLanguageCarSettings : SceneTexts
{
    protected override void RefreshOwnTexts() { }
}

/// <summary>The main menu's reward panel title.</summary>
public sealed class SetLanguageReward : SceneTexts
{
    public Text? DailyR;
    protected override void RefreshOwnTexts() => Write(DailyR, Localizer.GetText(WordIDs.DailyRewardID));
}

/// <summary>Shows the flag of the language the texts are in, checked every frame.</summary>
public sealed class LanguageFlag : Component
{
    /// <summary>The language's own name, as last read.</summary>
    public string lan = "";
    /// <summary>The twelve flags, in the order of <see cref="Names"/>.</summary>
    public Sprite?[] newImage = Array.Empty<Sprite?>();
    public Image? myIMGcomponent;

    /// <summary>Each language's own name, exactly as its texts give it, and the flag picture it selects.</summary>
    public static readonly string[] Names =
    {
        "English", "Français", "Española", "Deutsch", "Italiano", "Română",
        "Português", "P\u0443\u0441\u0441\u043a\u0438\u0439", "Türkçe", "中文", "한국어", "日本語",
    };

    protected override void Update()
    {
        lan = Localizer.GetText(WordIDs.WordID);
        int i = Array.IndexOf(Names, lan);
        if (i < 0 || myIMGcomponent == null || i >= newImage.Length || newImage[i] == null) return;
        if (!ReferenceEquals(myIMGcomponent.sprite, newImage[i])) myIMGcomponent.sprite = newImage[i];
    }
}

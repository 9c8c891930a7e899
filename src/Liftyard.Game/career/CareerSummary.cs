using Liftyard.Engine;
using Liftyard.Packages.Localization;

namespace Liftyard.Game;

/// <summary>The career-complete screen's totals: every star earned over the whole career (each level's best score
/// against the level list's star marks) out of three per level, and the money the player has. It reads them
/// while it is shown, so the last level's own result is in them.</summary>
public sealed class CareerSummary : Component
{
    public Text? StarsText, MoneyText, LevelsText;
    public int LevelAmount = LevelManagerV1.LastLevel;
    public int Star1Points = 5000, Star2Points = 10000, Star3Points = 20000;

    [NotBound] public int stars, levelsDone;

    protected override void OnEnable() => Refresh();
    protected override void Update() => Refresh();

    public void Refresh()
    {
        stars = 0;
        levelsDone = 0;
        for (int n = 1; n <= LevelAmount; n++)
        {
            int best = PrefStore.GetInt(PrefKeys.LevelScore(n));
            stars += (best >= Star1Points ? 1 : 0) + (best >= Star2Points ? 1 : 0) + (best >= Star3Points ? 1 : 0);
            // a finished level has a score, or (finished without a star, which stores none) opened the next one
            if (PrefStore.HasKey(PrefKeys.LevelScore(n)) || (n < LevelAmount && PrefStore.GetInt(PrefKeys.Level(n + 1)) == 1)) levelsDone++;
        }
        Write(StarsText, $"{Localizer.GetPhrase("Stars earned")}: {stars} / {LevelAmount * 3}");
        Write(MoneyText, $"{Localizer.GetPhrase("Money")}: {PrefStore.GetInt(PrefKeys.Money)}");
        Write(LevelsText, $"{Localizer.GetPhrase("Levels finished")}: {levelsDone} / {LevelAmount}");
    }

    static void Write(Text? label, string text)
    {
        if (label != null && label.text != text) label.text = text;
    }
}

/// <summary>More objects a level shows than its set-up record has slots for: placed among the level's props, it
/// shows <see cref="targets"/> when the level's props come on (the last level's career-complete screen).</summary>
public sealed class LevelExtras : Component
{
    public List<GameObject?> targets = new();

    protected override void OnEnable() => SceneObjects.Show(targets, true);
}

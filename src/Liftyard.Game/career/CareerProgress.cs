using Liftyard.Engine;

namespace Liftyard.Game;

/// <summary>What finishing a level stores: the next level's unlock flag (only up to the timer's last level)
/// and the best score, which is only ever raised.</summary>
public static class CareerProgress
{
    public static void SaveResult(int nextLevel, int levelAmount, string scoreKey, int score)
    {
        if (nextLevel < levelAmount + 1 && nextLevel >= 1) PrefStore.SetInt(PrefKeys.Level(nextLevel), 1);
        if (PrefStore.GetInt(scoreKey) < score) PrefStore.SetInt(scoreKey, score);
    }
}

using Liftyard.Engine;

namespace Liftyard.Game;

/// <summary>The older path's result keeper, for a scene of one level named "Level" + number: stores the result,
/// opens the next level and goes back to the level-select scene.</summary>
public sealed class Saver : Component
{
    public int score;
    public string LevelManagerName = "LevelManager";
    public int LevelAmount = 56;
    public int CurrentLevel;

    public void SetScore(int scoreAmount)
    {
        score = scoreAmount;
        CheckCurrentLevel();
    }

    public void CheckCurrentLevel()
    {
        string scene = SceneLoader.ActiveSceneName;
        for (int i = 1; i <= LevelAmount; i++)
        {
            if (scene != PrefKeys.Level(i)) continue;
            CurrentLevel = i;
            SaveMyGame();
            return;
        }
    }

    public void SaveMyGame()
    {
        CareerProgress.SaveResult(CurrentLevel + 1, LevelAmount, PrefKeys.LevelScore(CurrentLevel), score);
        BackToLevelSelect();
    }

    public void BackToLevelSelect() => SceneLoader.LoadSceneDirect(LevelManagerName);
}

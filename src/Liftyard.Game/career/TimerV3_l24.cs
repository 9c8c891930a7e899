using Liftyard.Engine;

namespace Liftyard.Game;

/// <summary>A level that completes itself with three stars on its first frame.</summary>
public sealed class TimerV3_l24 : Component
{
    public int score;
    public int LevelAmount = 100;
    public int CurrentLevel;

    protected override void Update()
    {
        score = 20000;
        string scene = SceneLoader.ActiveSceneName;
        for (int i = 1; i <= LevelAmount; i++)
        {
            if (scene != PrefKeys.Level(i)) continue;
            CurrentLevel = i;
            CareerProgress.SaveResult(i + 1, LevelAmount, PrefKeys.LevelScore(i), score);
            break;
        }
    }
}

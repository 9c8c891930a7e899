using Liftyard.Engine;

namespace Liftyard.Game;

/// <summary>The career's level list: a press stores the chosen level in "LevelsValue1" and loads the group
/// scene of eight levels that holds it.</summary>
public sealed class LevelManagerV1 : LevelSelect
{
    public string LevelsValue = "";
    public int LevelS;

    /// <summary>The highest level a group scene holds.</summary>
    public const int LastLevel = 64;

    /// <summary>The group scene that plays a level: eight levels a scene, "Level1_8" for 8 or less; null above 64.</summary>
    public static string? GroupScene(int level)
    {
        if (level > LastLevel) return null;
        if (level <= 8) return "Level1_8";
        int first = (level - 1) / 8 * 8 + 1;
        return $"Level{first}_{first + 7}";
    }

    public override void loadLevels(string value)
    {
        LevelsValue = value ?? "";
        LevelS = LevelName.Parse(LevelsValue, LevelS);
        PrefStore.SetString(PrefKeys.LevelsValue1, LevelsValue);
        var scene = GroupScene(LevelS);
        if (scene == null) return; // no group scene holds it: the list stays
        ShowLoading();
        SceneLoader.LoadLevel(scene);
    }
}

using Liftyard.Engine;

namespace Liftyard.Game;

/// <summary>The older level list: one scene per level, named "Level" followed by the button's number.</summary>
public sealed class LevelManager : LevelSelect
{
    public override void loadLevels(string value)
    {
        ShowLoading();
        SceneLoader.LoadLevel(value);
    }
}

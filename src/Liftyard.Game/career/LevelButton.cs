using Liftyard.Engine;

namespace Liftyard.Game;

/// <summary>One button of a level list: the level number, whether it is unlocked, and the stars earned.
/// The stars start hidden in the template; the list shows the ones the stored best score has reached.</summary>
public sealed class LevelButton : Component
{
    public Text? LevelText;
    public int unlocked;
    public GameObject? Star1, Star2, Star3;
    /// <summary>The padlock drawn over a level that cannot be played yet.</summary>
    public GameObject? Lock;

    protected override void Update()
    {
        if (Lock != null && Lock.activeSelf != (unlocked != 1)) Lock.SetActive(unlocked != 1);
    }
}

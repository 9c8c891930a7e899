using Liftyard.Engine;

namespace Liftyard.Game;

/// <summary>On the very first start, sends the player to the first-run graphics panel, which must be answered
/// before the menu reloads with the chosen quality.</summary>
public sealed class Test_Graphics : Component
{
    public int test;
    public GameObject? MenuDefault;
    public GameObject? Setting;
    public GameObject? GraphicsSettings;
    public int Texture;

    protected override void Update()
    {
        Texture = PrefStore.GetInt(PrefKeys.TestG);
        // the menu being left this frame (after delete all it reloads) asks on its next start instead
        if (Texture != 0 || SceneLoader.IsLoading) return;
        MenuUi.Hide(MenuDefault, Setting);
        MenuUi.Show(GraphicsSettings);
        test++;
        PrefStore.SetInt(PrefKeys.TestG, test);
        Log.Write(PrefStore.GetInt(PrefKeys.TestG));
    }
}

using Liftyard.Engine;
using Liftyard.Engine.Headless;

namespace Liftyard.Game.Tests;

/// <summary>A player who opens a playable scene straight away, with no settings stored yet, sees every on-screen
/// control on foot and in the cab (none faded out to an opacity never chosen).</summary>
public class ControlVisibilityTests
{
    static List<string> Faint(GameObject root) =>
        root.GetComponentsInChildren<Image>(false)
            .Where(i => i.gameObject.activeInHierarchy && i.color.a < 0.2f
                        && i.GetComponent<OpacityUI>() != null)
            .Select(i => $"{i.gameObject.name} alpha {i.color.a:F2}")
            .ToList();

    [Theory]
    [InlineData("Warehouse")]
    [InlineData("MachineryTest")]
    public void On_screen_controls_show_without_stored_settings(string scene)
    {
        using var s = new HeadlessSession(new HeadlessOptions { Prefs = new MemoryPrefStore() });
        s.LoadScene(scene);
        s.Step(5);
        var foot = Faint(GameObject.Find("/FPS/FootUI/Controls")!);
        Assert.True(foot.Count == 0, "on foot: " + string.Join(", ", foot));

        var f = GameObject.Find("/Forklift")!.GetComponent<Forklift_01>()!;
        f.canEnter = true;
        f.EnterExit("Enter");
        s.Step(5);
        var cab = Faint(GameObject.Find("/Forklift/CabUI")!);
        Assert.True(cab.Count == 0, "in the cab: " + string.Join(", ", cab));
    }
}

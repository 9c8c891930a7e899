using Liftyard.Engine;
using Liftyard.Engine.Headless;

namespace Liftyard.Game.Tests.career;

/// <summary>In a timed level the level's own read-outs (clock, pallet count, money) share the top of the screen
/// with the cab's speed, task line, help and view buttons; none may sit on another once the driver is in the cab.</summary>
public class HudLayoutTests
{
    static readonly string[] Level = { "/HUD/Play/Clock", "/HUD/Play/Pallets", "/HUD/Money" };
    static readonly string[] Cab =
    {
        "/Forklift/CabUI/Info/Speed", "/Forklift/CabUI/Info/CamButton", "/Forklift/CabUI/Info/SCamButton",
        "/Forklift/CabUI/Exit/ExitButton", "/Forklift/CabUI/Hint", "/Forklift/CabUI/Help", "/Forklift/CabUI/VehicleName",
        "/Forklift/CabUI/Mast/Up", "/Forklift/CabUI/Mast/ShiftLeft",
    };

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    public void Level_read_outs_and_cab_controls_do_not_overlap_in_the_cab(int width, int height)
    {
        using var s = new HeadlessSession(new HeadlessOptions { Prefs = new MemoryPrefStore() });
        s.Runtime.Input.screenWidth = width;
        s.Runtime.Input.screenHeight = height;
        s.LoadScene("MachineryTest");
        var f = GameObject.Find("/Forklift")!.GetComponent<Forklift_01>()!;
        f.canEnter = true;
        f.EnterExit("Enter");
        s.Step(3);

        var shown = Level.Concat(Cab).Select(p => (p, go: GameObject.Find(p)!)).ToList();
        foreach (var (p, go) in shown) Assert.True(go.activeInHierarchy, $"{p} is hidden in the cab");
        var clashes = new List<string>();
        for (int i = 0; i < shown.Count; i++)
            for (int j = i + 1; j < shown.Count; j++)
            {
                var a = shown[i].go.GetComponent<RectTransform>()!.ScreenRect();
                var b = shown[j].go.GetComponent<RectTransform>()!.ScreenRect();
                if (a.Intersect(b) is { width: > 0.5f, height: > 0.5f }) clashes.Add($"{shown[i].p} on {shown[j].p}");
            }
        Assert.True(clashes.Count == 0, string.Join("\n", clashes));
    }
}

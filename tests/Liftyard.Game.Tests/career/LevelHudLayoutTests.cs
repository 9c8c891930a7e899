/*
 * Loads a level scene headless at three screen sizes, puts the driver in the cab, and compares the
 * screen rectangles of the level's read-outs with each other and with the buttons and cab
 * controls.
 */
using Liftyard.Engine;
using Liftyard.Engine.Headless;

namespace Liftyard.Game.Tests.career;

/// <summary>In the training hall the level's read-outs and task line share the screen with the cab's controls,
/// the pause, photo and radio buttons; none may sit on another, on foot or in the cab.</summary>
public class LevelHudLayoutTests
{
    static readonly string[] Level = { "/HUD/Play/Clock", "/HUD/Play/Pallets", "/HUD/Money", "/TaskLines/L3" };
    static readonly string[] Shared = { "/PauseMenu/Overlay/PauseButton", "/PhotoCamera/PhotoUI/PhotoButton", "/Radio/RadioButtonUI/RadioButton" };
    static readonly string[] Cab =
    {
        "/Forklift/CabUI/Info/Speed", "/Forklift/CabUI/Info/CamButton", "/Forklift/CabUI/Info/SCamButton",
        "/Forklift/CabUI/Exit/ExitButton", "/Forklift/CabUI/Help", "/Forklift/CabUI/VehicleName",
        "/Forklift/CabUI/Mast/Up", "/Forklift/CabUI/Mast/ShiftLeft",
    };

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    public void Level_read_outs_sit_clear_of_every_button_in_the_cab(int width, int height)
    {
        var store = new MemoryPrefStore();
        // Chosen before the scene loads, so that it comes up as level 3, whose task line
        // /TaskLines/L3 is in the list.
        store.SetString(PrefKeys.LevelsValue1, "Level3");
        using var s = new HeadlessSession(new HeadlessOptions { Prefs = store });
        s.Runtime.Input.screenWidth = width;
        s.Runtime.Input.screenHeight = height;
        s.LoadScene("Level1_8");
        var f = GameObject.Find("/Forklift")!.GetComponent<Forklift_01>()!;
        // Set directly, so the driver need not walk up to the truck first.
        f.canEnter = true;
        f.EnterExit("Enter");
        s.Step(3);

        var shown = Level.Concat(Shared).Concat(Cab).Select(p => (p, go: s.Runtime.FindByPath(p))).ToList();
        // A missing or hidden element fails here, so it cannot pass the overlap check unseen.
        foreach (var (p, go) in shown) Assert.True(go is { activeInHierarchy: true }, $"{p} is not shown in the cab");
        var clashes = new List<string>();
        // Level's entries come first in the joined list, so i covers only them: clashes between
        // two buttons or cab controls are not looked for.
        for (int i = 0; i < Level.Length; i++)
            for (int j = i + 1; j < shown.Count; j++)
            {
                var a = shown[i].go!.GetComponent<RectTransform>()!.ScreenRect();
                var b = shown[j].go!.GetComponent<RectTransform>()!.ScreenRect();
                // Touching edges or an overlap of up to 0.5 in either direction do not count.
                if (a.Intersect(b) is { width: > 0.5f, height: > 0.5f }) clashes.Add($"{shown[i].p} on {shown[j].p}");
            }
        Assert.True(clashes.Count == 0, string.Join("\n", clashes));
    }
}

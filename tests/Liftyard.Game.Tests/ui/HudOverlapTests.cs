using Liftyard.Engine;
using Liftyard.Engine.Headless;

namespace Liftyard.Game.Tests;

/// <summary>The on-screen buttons of every playable scene, on foot and in each truck's cab, stay clear of each
/// other and of the panels and labels drawn beside them, at both common window sizes: a panel over the RADIO button
/// hides it and eats its clicks, and a label over a cab button covers its name once the text grows.</summary>
public class HudOverlapTests
{
    public static TheoryData<string, int, int> Scenes()
    {
        var d = new TheoryData<string, int, int>();
        foreach (var scene in new[] { "Tutorial", "Tutorial1", "VehicleYard", "Warehouse", "MachineryTest", "Level1_8", "Level9_16",
                     "Level17_24", "Level25_32", "Level33_40", "Level41_48", "Level49_56", "Level57_64",
                     "Freeroom_map1", "Freeroom_map2", "Freeroom_map3", "Freeroom_map4", "Freeroom_Car" })
        {
            d.Add(scene, 1280, 720);
            d.Add(scene, 1920, 1080);
        }
        return d;
    }

    static bool Related(Transform a, Transform b) => a.IsChildOf(b) || b.IsChildOf(a);

    static HeadlessSession Load(string scene, int w, int h)
    {
        var store = new MemoryPrefStore();
        store.SetInt(PrefKeys.TestG, 1);
        store.SetInt(PrefKeys.TutorialTest, 1);
        var s = new HeadlessSession(new HeadlessOptions { Prefs = store, Seed = 1 });
        s.Runtime.Input.screenWidth = w;
        s.Runtime.Input.screenHeight = h;
        s.LoadScene(scene);
        s.Step(10);
        return s;
    }

    /// <summary>Every drawn graphic that lies over an on-screen button it does not belong to.</summary>
    static List<string> Overlaps(int w, int h)
    {
        bool Drawn(Graphic g) => g.isActiveAndEnabled && g is not Image { color.a: <= 0.01f } && g is not Text { text.Length: 0 };
        var buttons = EngineObject.FindObjectsOfType<Button>()
            .Where(b => b.isActiveAndEnabled && b.GetComponent<Graphic>() is { } g && Drawn(g)).ToList();
        Assert.NotEmpty(buttons);
        var problems = new List<string>();
        foreach (var b in buttons)
        {
            var br = b.GetComponent<RectTransform>()!.ScreenRect();
            if (br.width >= w * 0.5f || br.height >= h * 0.5f) continue; // a full-screen touch area
            foreach (var g in EngineObject.FindObjectsOfType<Graphic>())
            {
                if (!Drawn(g) || Related(g.transform, b.transform)) continue;
                var r = g.rectTransform.ScreenRect();
                if (r.width >= w * 0.5f || r.height >= h * 0.5f) continue; // full-screen layers and groups
                if (r.xMax > br.x + 1 && r.x < br.xMax - 1 && r.yMax > br.y + 1 && r.y < br.yMax - 1)
                    problems.Add($"{g.transform.GetPath()} {r} over {b.transform.GetPath()} {br}");
            }
        }
        return problems.Distinct().ToList();
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void No_panel_or_button_lies_over_a_button(string scene, int w, int h)
    {
        using var s = Load(scene, w, h);
        var problems = Overlaps(w, h);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Theory]
    [InlineData("VehicleYard", 1280, 720)]
    [InlineData("VehicleYard", 1920, 1080)]
    [InlineData("Tutorial", 1280, 720)]
    [InlineData("Level17_24", 1280, 720)]
    [InlineData("Level33_40", 1920, 1080)]
    [InlineData("Level41_48", 1280, 720)]
    public void In_each_cab_the_controls_stay_clear_of_each_other(string scene, int w, int h)
    {
        using var s = Load(scene, w, h);
        var trucks = EngineObject.FindObjectsOfType<CabTruck>().ToList();
        Assert.NotEmpty(trucks);
        var problems = new List<string>();
        foreach (var truck in trucks)
        {
            truck.canEnter = true;
            truck.EnterExit("Enter");
            s.Step(5);
            problems.AddRange(Overlaps(w, h).Select(p => truck.name + ": " + p));
            truck.EnterExit("Exit");
            s.Step(5);
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}

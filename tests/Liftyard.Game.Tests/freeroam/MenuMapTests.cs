/*
 * Buys and loads the free-roam maps through the real main menu in a headless session. Menu seeds
 * the stored preferences and brings the menu up, Open selects a map and returns its panel, and the
 * tests then click by path and read buttons, labels and stored values. The session has to exist
 * before preferences are written, and they have to be written before the scene loads.
 */
using Liftyard.Engine;
using Liftyard.Engine.Headless;

namespace Liftyard.Game.Tests.freeroam;

/// <summary>The main menu's free-roam panels: each map is bought once with its buy button and the shared money,
/// then Play loads it; without the money the buy button stays shut and nothing is stored.</summary>
public sealed class MenuMapTests
{
    /// <summary>
    /// Starts the menu with exactly the given money. The caller owns the returned session and
    /// disposes it.
    /// </summary>
    static HeadlessSession Menu(int money)
    {
        var s = new HeadlessSession();
        PrefStore.SetInt("TestG", 1);
        PrefStore.SetInt("TutorialMainMenu", 3);
        PrefStore.SetInt("TutorialTest", 1);
        PrefStore.SetInt(PrefKeys.Money, money);
        s.LoadScene("MainMenu");
        s.Step(3);
        return s;
    }

    /// <summary>
    /// Selects the map through the menu's own controller, then gives it two frames before looking
    /// the panel up by path.
    /// </summary>
    static Transform Open(int map, HeadlessSession s)
    {
        GameObject.Find("Menu")!.GetComponent<MenuController>()!.FreeroomSelect("Freeroom" + map);
        s.Step(2);
        return GameObject.Find("/Canvas/FreeroomSingleplayer" + map)!.transform;
    }

    [Theory]
    [InlineData(1, 0, "Freeroom_map1")]
    [InlineData(2, 5000, "Freeroom_map2")]
    [InlineData(3, 10000, "Freeroom_map3")]
    [InlineData(4, 20000, "Freeroom_map4")]
    public void AMapIsBoughtFromItsPanelThenPlayLoadsIt(int map, int price, string scene)
    {
        // The extra 120 shows that only the price is taken: map 2 starts with 5120 and ends with
        // 120. Map 1 costs 0 but still has to be bought before Play opens.
        using var s = Menu(price + 120);
        var panel = Open(map, s);
        Assert.False(panel.Find("Play")!.GetComponent<Button>()!.interactable);
        Assert.True(panel.Find("Buy")!.GetComponent<Button>()!.interactable);
        Assert.Equal(price.ToString(), panel.Find("Price")!.GetComponent<Text>()!.text);
        s.Do($"click /Canvas/FreeroomSingleplayer{map}/Buy");
        s.Step(2);
        Assert.Equal(1, PrefStore.GetInt("Freeroom" + map));
        Assert.Equal(120, PrefStore.GetInt(PrefKeys.Money));
        s.Step(5); // the menu again
        // The panel is looked up again rather than reusing the transform found before the
        // purchase.
        panel = Open(map, s);
        Assert.True(panel.Find("Play")!.GetComponent<Button>()!.interactable);
        s.Do($"click /Canvas/FreeroomSingleplayer{map}/Play");
        s.Step(3);
        // Play is judged by the scene's name turning up in a log line, not by inspecting the
        // loaded scene.
        Assert.Contains(s.Runtime.Log.Lines, l => l.Contains(scene));
        Assert.Equal(0, s.Runtime.ExceptionCount);
    }

    [Theory]
    [InlineData(2, 5000)]
    [InlineData(3, 10000)]
    [InlineData(4, 20000)]
    public void WithoutTheMoneyTheBuyButtonStaysShutAndNothingIsStored(int map, int price)
    {
        // One short of the price is the closest failing sum, for example 4999 against 5000. Map 1
        // has no such case, since its price is 0.
        using var s = Menu(price - 1);
        var panel = Open(map, s);
        Assert.False(panel.Find("Buy")!.GetComponent<Button>()!.interactable);
        Assert.Equal(Color.Red, panel.Find("Price")!.GetComponent<Text>()!.color);
        // The click is sent although the button is shut, so the checks below prove that it changes
        // neither the map's entry nor the money.
        s.Do($"click /Canvas/FreeroomSingleplayer{map}/Buy");
        s.Step(3);
        Assert.Equal(0, PrefStore.GetInt("Freeroom" + map));
        Assert.Equal(price - 1, PrefStore.GetInt(PrefKeys.Money));
        Assert.False(panel.Find("Play")!.GetComponent<Button>()!.interactable);
        Assert.Equal(0, s.Runtime.ExceptionCount);
    }
}

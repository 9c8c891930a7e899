using Liftyard.Engine;
using Liftyard.Engine.Headless;

namespace Liftyard.Game.Tests.freeroam;

/// <summary>The main menu's free-roam panel of the logistics park: opened once with its buy button, then Play loads the map.</summary>
public sealed class MenuMapTests
{
    [Fact]
    public void TheParkIsOpenedFromItsPanelThenPlayLoadsIt()
    {
        using var s = new HeadlessSession();
        PrefStore.SetInt("TestG", 1);
        PrefStore.SetInt("TutorialMainMenu", 3);
        PrefStore.SetInt("TutorialTest", 1);
        PrefStore.SetInt(PrefKeys.Money, 120);
        s.LoadScene("MainMenu");
        s.Step(3);
        GameObject.Find("Menu")!.GetComponent<MenuController>()!.FreeroomSelect("Freeroom1");
        s.Step(2);
        var panel = GameObject.Find("/Canvas/FreeroomSingleplayer1")!;
        var play = panel.transform.Find("Play")!.GetComponent<Button>()!;
        Assert.False(play.interactable);
        Assert.True(panel.transform.Find("Buy")!.GetComponent<Button>()!.interactable);
        s.Do("click /Canvas/FreeroomSingleplayer1/Buy");
        s.Step(2);
        Assert.Equal(1, PrefStore.GetInt("Freeroom1"));
        Assert.Equal(120, PrefStore.GetInt(PrefKeys.Money));
        s.Step(5); // the menu again
        GameObject.Find("Menu")!.GetComponent<MenuController>()!.FreeroomSelect("Freeroom1");
        s.Step(2);
        Assert.True(GameObject.Find("/Canvas/FreeroomSingleplayer1")!.transform.Find("Play")!.GetComponent<Button>()!.interactable);
        s.Do("click /Canvas/FreeroomSingleplayer1/Play");
        s.Step(3);
        Assert.Contains(s.Runtime.Log.Lines, l => l.Contains("Freeroom_map1"));
        Assert.Equal(0, s.Runtime.ExceptionCount);
    }
}

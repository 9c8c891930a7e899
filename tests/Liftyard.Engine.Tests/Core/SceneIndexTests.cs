namespace Liftyard.Engine.Tests.Core;

/// <summary>Find by name and tag answer from the scene's index: every change that matters must reach it.</summary>
public class SceneIndexTests
{
    [Fact]
    public void Find_follows_renames_moves_activation_and_destruction()
    {
        using var rt = new Runtime();
        rt.NewScene("S");
        var rack = new GameObject("Rack");
        var pallets = Enumerable.Range(1, 5).Select(n => { var p = new GameObject("Pallet" + n); p.transform.SetParent(rack.transform); return p; }).ToArray();
        for (int n = 1; n <= 5; n++) Assert.Same(pallets[n - 1], GameObject.Find("Pallet" + n));

        pallets[0].name = "Loaded";
        Assert.Null(GameObject.Find("Pallet1"));
        Assert.Same(pallets[0], GameObject.Find("Loaded"));

        // two of one name: the first in the hierarchy wins, and an inactive one is skipped
        pallets[2].name = "Pallet2";
        Assert.Same(pallets[1], GameObject.Find("Pallet2"));
        pallets[1].SetActive(false);
        Assert.Same(pallets[2], GameObject.Find("Pallet2"));
        pallets[1].SetActive(true);
        pallets[1].transform.SetSiblingIndex(4);
        Assert.Same(pallets[2], GameObject.Find("Pallet2"));

        // a copy made at run time, one parented elsewhere, one destroyed
        var copy = EngineObject.Instantiate(pallets[3]);
        copy.name = "Copy";
        Assert.Same(copy, GameObject.Find("Copy"));
        pallets[4].transform.SetParent(null);
        Assert.Same(pallets[4], GameObject.Find("Pallet5"));
        EngineObject.DestroyImmediate(pallets[4]);
        Assert.Null(GameObject.Find("Pallet5"));

        // kept across loads, found after the next scene
        var keeper = new GameObject("Keeper");
        EngineObject.DontDestroyOnLoad(keeper);
        rt.NewScene("T");
        Assert.Null(GameObject.Find("Loaded"));
        Assert.Same(keeper, GameObject.Find("Keeper"));
    }

    [Fact]
    public void Tags_are_indexed_and_follow_changes()
    {
        using var rt = new Runtime();
        rt.NewScene("S");
        var a = new GameObject("A") { tag = "Pallet" };
        var b = new GameObject("B");
        var c = new GameObject("C") { tag = "Pallet" };
        Assert.Equal(new[] { a, c }, GameObject.FindGameObjectsWithTag("Pallet"));
        b.tag = "Pallet";
        a.tag = "Untagged";
        Assert.Same(b, GameObject.FindWithTag("Pallet"));
        Assert.Equal(new[] { b, c }, GameObject.FindGameObjectsWithTag("Pallet"));
        c.SetActive(false);
        Assert.Equal(new[] { b }, GameObject.FindGameObjectsWithTag("Pallet"));
        // retagging while walking the result is allowed
        foreach (var g in GameObject.FindGameObjectsWithTag("Pallet")) g.tag = "Done";
        Assert.Null(GameObject.FindWithTag("Pallet"));
    }
}

using Liftyard.Engine;
using Liftyard.Engine.Headless;
using Liftyard.Game.Tests.career;

namespace Liftyard.Game.Tests.freeroam;

/// <summary>The port's delivery job done with the forklift through its real controls: the worker gets in, the forks go
/// into the lit job's pallet, lift it and carry it into the bay under the canopy; that pays 50 once, every load goes
/// home and one job is lit again.</summary>
public sealed class ForkliftJobTests
{
    [Fact]
    public void TheForkliftCarriesTheLitJobsPalletToTheBayAndItPaysFiftyOnce()
    {
        using var s = new HeadlessSession();
        PrefStore.SetInt(PrefKeys.Money, 300);
        s.LoadScene("Freeroom_map2");
        s.Step(30);
        var job = GameObject.Find("DropZone")!.GetComponent<Freeroom_money>()!;
        var lit = Array.FindIndex(job.objectPool, b => b!.activeSelf);
        Assert.Equal(5, lit);
        var load = job.objectPool1[5]!.transform;
        var truck = GameObject.Find("/Forklift")!.GetComponent<Forklift_01>()!;
        // the worker starts in the car park; put them by the truck's step to save the walk
        var worker = GameObject.Find("/Charater")!;
        worker.transform.position = truck.transform.TransformPoint(new Vector3(-1.6f, -0.45f, -0.8f));
        s.Step(5);
        var bay = GameObject.Find("DropZone")!.transform.position;
        float x = load.position.X, floor = load.position.Y;
        var pilot = new Autopilot(s, truck, GameObject.Find("/Charater/FPS")!) { Floor = floor };
        pilot.Watch.Add(load);
        int paid = 0;
        try
        {
            pilot.Run($"walk; forks 0; drive 1.0 {x:F2},{load.position.Z - 1.75f:F2}; forks 0.3");
            Assert.True(load.position.Y > floor + 0.15f, $"the pallet is up on the forks: {load.position}\n{pilot.Log}");
            Assert.False(GameObject.Find("/HUD")!.transform.Find("CarHint")!.gameObject.activeSelf, "the walk-to-the-car hint hides while the worker drives the truck");
            pilot.Run($"drive 1.4 {x:F2},{bay.Z - 2.5f:F2}");
            paid = PrefStore.GetInt(PrefKeys.Money);
            pilot.Run("forks 0");
            pilot.Run($"back 0.8 {x:F2},{bay.Z - 6f:F2}");
        }
        finally { Console.WriteLine(pilot.Log); }
        Assert.Equal(350, paid);
        s.Step(60);
        Assert.Equal(350, PrefStore.GetInt(PrefKeys.Money));
        Assert.Single(job.objectPool, b => b!.activeSelf);
        Assert.True(Vector3.Distance(load.position, job.positionArray[5]) < 0.3f, $"the load went home: {load.position}");
        Assert.Equal("350", GameObject.Find("/HUD/Money/Value")!.GetComponent<Text>()!.text);
        Assert.Equal(0, s.Runtime.ExceptionCount);
    }
}

using Liftyard.Engine;
using Liftyard.Engine.Headless;
using Liftyard.Game.Tests.career;

namespace Liftyard.Game.Tests.freeroam;

/// <summary>The farm's delivery job done with the telehandler through its real controls: the worker gets in, the
/// blades go into the lit job's pallet, the boom lifts it and the truck carries it to the bay before the barn; that
/// pays 50 once and one job is lit again.</summary>
public sealed class TelehandlerJobTests
{
    [Fact]
    public void TheTelehandlerCarriesTheLitJobsPalletToTheBarnBayAndItPaysFiftyOnce()
    {
        using var s = new HeadlessSession();
        PrefStore.SetInt(PrefKeys.Money, 1000);
        s.LoadScene("Freeroom_map3");
        s.Step(30);
        var job = GameObject.Find("DropZone")!.GetComponent<Freeroom_money>()!;
        Assert.Equal(5, Array.FindIndex(job.objectPool, b => b!.activeSelf));
        var load = job.objectPool1[5]!.transform;
        var truck = GameObject.Find("/Telehandler")!.GetComponent<Forklift_Telehandler>()!;
        // the worker starts by the farmhouse; put them by the truck's step to save the walk
        GameObject.Find("/Charater")!.transform.position = truck.transform.TransformPoint(new Vector3(-2.2f, -0.55f, 0f));
        s.Step(5);
        var bay = GameObject.Find("DropZone")!.transform.position;
        var ride = TelehandlerPilot.LoadOffset;
        // heading -z: the load rides 4.05 m ahead and 0.2 m to the truck's right, which is -x
        string pick = $"{load.position.X + ride.X:F2},{load.position.Z + ride.Y:F2}";
        string drop = $"{bay.X + ride.X:F2},{bay.Z + ride.Y:F2}";
        var pilot = new TelehandlerPilot(s, truck, GameObject.Find("/Charater/FPS")!);
        pilot.Watch.Add(load);
        int paid = 0;
        try
        {
            pilot.Run($"walk; forks 0; drive 1.0 {pick}; forks 0.3");
            Assert.True(load.position.Y > job.positionArray[5].Y + 0.15f, $"the pallet is up on the blades: {load.position}\n{string.Join("\n", pilot.Trace)}");
            pilot.Run($"drive 1.5 {drop}");
            paid = PrefStore.GetInt(PrefKeys.Money);
            pilot.Run("forks 0");
        }
        finally { Console.WriteLine(string.Join("\n", pilot.Trace)); }
        Assert.Equal(1050, paid);
        s.Step(60);
        Assert.Equal(1050, PrefStore.GetInt(PrefKeys.Money));
        Assert.Single(job.objectPool, b => b!.activeSelf);
        Assert.Equal(0, s.Runtime.ExceptionCount);
    }
}

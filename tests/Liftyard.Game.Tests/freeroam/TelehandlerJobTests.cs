using Liftyard.Engine;
using Liftyard.Engine.Headless;
using Liftyard.Game.Tests.career;

namespace Liftyard.Game.Tests.freeroam;

/// <summary>The delivery job of the farm and of the building site done with the map's telehandler through its real
/// controls: the worker gets in, the blades go into the lit job's pallet, the boom lifts it and the truck carries it
/// to the map's bay; that pays 50 once and one job is lit again.</summary>
public sealed class TelehandlerJobTests
{
    [Theory]
    // the farm: the truck stands facing the load and the barn bay is straight on beyond it
    [InlineData("Freeroom_map3", "", "", 180f)]
    // the building site: it stands across the lane, so it backs out to the left and comes round onto the load, then
    // swings left round the load's stack to come up to the bay from the south
    [InlineData("Freeroom_map4", "back 1.0 62.5,-34 58.5,-30.5; drive 1.0 58.48,-35.73; ", "58.5,-50 62,-55 70,-57 75.8,-53", 0f)]
    public void TheTelehandlerCarriesTheLitJobsPalletToTheBayAndItPaysFiftyOnce(string scene, string lineUp, string toBay, float bayHeading)
    {
        using var s = new HeadlessSession();
        PrefStore.SetInt(PrefKeys.Money, 1000);
        s.LoadScene(scene);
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
        // the load rides 4.05 m ahead and 0.2 m to the truck's right: heading -z puts the truck at +x, +z of it
        string pick = $"{load.position.X + ride.X:F2},{load.position.Z + ride.Y:F2}";
        float h = bayHeading * MathF.PI / 180f;
        var ahead = new Vector2(MathF.Sin(h), MathF.Cos(h));
        var right = new Vector2(MathF.Cos(h), -MathF.Sin(h));
        var at = new Vector2(bay.X, bay.Z) - ahead * ride.Y - right * ride.X;
        string drop = $"{toBay} {at.X:F2},{at.Y:F2}".Trim();
        var pilot = new TelehandlerPilot(s, truck, GameObject.Find("/Charater/FPS")!);
        pilot.Watch.Add(load);
        int paid = 0;
        try
        {
            pilot.Run($"walk; forks 0; {lineUp}drive 1.0 {pick}; forks 0.3");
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

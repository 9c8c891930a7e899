using Liftyard.Engine;
using Liftyard.Engine.Headless;
using Xunit.Abstractions;

namespace Liftyard.Game.Tests.career;

/// <summary>The loading dock's levels (17 to 24): the powered pallet truck, driven by its own pilot. Routes give
/// the truck origin's way points; a pallet rides 0.87 m behind the origin on the fork side, so a route stops the
/// origin that far short of where the pallet is to stand. The forks go in forks first (<c>back</c>), and every
/// approach to a pallet or a trailer ends in a straight leg.</summary>
static partial class LevelRoutes
{
    public static readonly Dictionary<int, string> PalletTruckRoutes = new()
    {
        [17] = "walk; forks down; back 0.8 0,11.13; forks up; back 1.4 0,19 0,30.1; forks down; drive 1.2 0,26",
    };

    static partial void Group3()
    {
        foreach (var (level, route) in PalletTruckRoutes) Plays[level] = (s, trace) => DrivePalletTruck(s, route, trace);
    }

    /// <summary>Plays a pallet-truck route on the scene's /PalletTruck with the worker /FPS.</summary>
    public static void DrivePalletTruck(HeadlessSession s, string route, List<string> trace)
    {
        var pilot = new PalletTruckPilot(s, GameObject.Find("/PalletTruck")!.GetComponent<Forklift_Pallet_truck>()!, GameObject.Find("/FPS")!);
        var final = GameObject.Find("/Level")?.GetComponent<Timerv5>()?.Final;
        pilot.Done = () => final != null && final.activeSelf;
        pilot.Watch.AddRange(EngineObject.FindObjectsOfType<Timerv3_pallet>().Where(c => c.enabled).Select(c => c.transform));
        try { pilot.Run(route); }
        finally { trace.AddRange(pilot.Trace); }
    }
}

public class Level17Proof : LevelProof { public Level17Proof(ITestOutputHelper o) : base(17, o) { } }

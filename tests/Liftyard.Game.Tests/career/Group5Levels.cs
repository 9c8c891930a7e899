using Liftyard.Engine;
using Liftyard.Engine.Headless;
using Xunit.Abstractions;

namespace Liftyard.Game.Tests.career;

/// <summary>The builders' yard's levels (33 to 40): the telehandler, driven by its own pilot. Routes give the truck
/// origin's way points; a load rides about 4.05 m ahead of the origin and 0.2 m to its right with the boom drawn in
/// and low (TelehandlerPilot.LoadOffset), so a route stops the origin that far short of a pallet. Heights are the
/// blades' underside above the ground the truck stands on: 0 is pocket height; a load is set down by lowering
/// the boom until the blades are 5 cm below its deck's underside.</summary>
static partial class LevelRoutes
{
    public static readonly Dictionary<int, string> TelehandlerRoutes = new()
    {
        [33] = "walk; forks 0; drive 1.2 0,-18.05; forks 0.3; drive 2 0,-13 -1.2,-8 -4.5,-4.8 -8,-4.2 -15.95,-4.2; forks 0; back 1 -12,-4.2",
        [34] = "walk; forks 0; drive 1.2 27,-27.05; forks 1.0; drive 1.6 27,3.95; forks 0; back 1 27,0",
        [35] = "walk; forks 0; drive 1.2 -5.2,-9.05; forks 0.3; drive 2 -5.2,3; forks 2.25; drive 0.8 -5.2,7.8; forks 2.02; back 1 -5.2,4",
        // the top lift: up to the boom's stop drawn in 0.65 m short of the stop line (so the load's front edge rises well
        // clear of the bay's deck edge as the boom runs out), out 2.7 m, then lowered forward through the gate
        [37] = "walk; forks 0; drive 1.2 -1.2,-8.05; forks 1.0; drive 2 -1.2,7.25; forks 9; out 2.7; forks 6.25; forks 6.02; out 0; back 1.5 -1.2,3; forks 0;"
            + " back 2 -1.2,-27; drive 1.2 -1.6,-25 -4.2,-21.5 -5.2,-18.5 -5.2,-11.5; drive 0.6 -5.2,-8.05; forks 1.0; drive 2 -5.2,3; forks 2.4; drive 0.8 -5.2,7.25; forks 9; out 2.7; forks 6.25; forks 6.02; out 0; back 1.5 -5.2,3",
        // off the lorry's bed from its side, then a wide loop round to the brick store
        [38] = "walk; forks 1.33; drive 0.8 8.02,-20.8; forks 1.6; back 1 2,-20.8; forks 0.4;"
            + " drive 1.5 4.5,-19.6 6.8,-16.5 7,-12.5 5.2,-9.5 2,-8.4 -3,-9.4 -8,-12.4 -16.95,-12.4; forks 0; back 1 -12,-12.4; forks 1.33;"
            + " drive 1.2 -14,-13.2 -16,-15.5 -16,-18.5 -14,-21 -10.5,-22 -6,-20.5 -3,-18 0,-17.4 8.02,-17.4; forks 1.6; back 1 2,-17.4; forks 0.4;"
            + " drive 1.5 4.5,-16.2 6.8,-13 7,-9 5.2,-6.2 2,-5.2 -3,-6.4 -8,-10.2 -16.95,-10.2; forks 0; back 1 -12,-10.2",
        // the top lift, then lift 1, then lift 2 over the trench; each trip backs well south to change lanes
        [39] = "walk; forks 0; drive 1.2 -1.2,-9.05; forks 1.0; drive 2 -1.2,7.25; forks 9; out 2.7; forks 6.25; forks 6.02; out 0; back 1.5 -1.2,3; forks 0;"
            + " back 2 -1.2,-28; drive 1.2 -1.6,-26 -4.2,-22.5 -5.2,-19.5 -5.2,-12.5; drive 0.6 -5.2,-9.05; forks 0.3; drive 2 -5.2,3; forks 2.25; drive 0.8 -5.2,7.8; forks 2.02; back 1 -5.2,4; forks 0;"
            + " back 2 -5.2,-30; drive 1.2 -4.6,-28 -1,-24 2.5,-20 4.8,-16.5 4.8,-12.5; drive 0.6 4.8,-9.05; forks 0.3; drive 2 4.8,1; forks 1.6; drive 0.8 4.8,4.85; forks 4.3; out 3.2; forks 4.2; forks 4.02; out 0; back 1 4.8,2",
        // four rows: each pallet straight west to its row of the store, back out east and across into the next row
        [40] = "walk; forks 0; drive 1.2 -6.95,-9.1; forks 0.3; drive 2 -16.95,-9.1; forks 0; back 1.5 -12,-9.1; back 2 8,-9.1;"
            + " drive 1.2 5,-9.4 2.5,-10.6 0.5,-11.4 -1,-11.5; drive 0.8 -6.95,-11.5; forks 0.3; drive 2 -16.95,-11.5; forks 0; back 1.5 -12,-11.5; back 2 8,-11.5;"
            + " drive 1.2 5,-11.8 2.5,-13.0 0.5,-13.8 -1,-13.9; drive 0.8 -6.95,-13.9; forks 0.3; drive 2 -16.95,-13.9; forks 0; back 1.5 -12,-13.9; back 2 8,-13.9;"
            + " drive 1.2 5,-14.2 2.5,-15.4 0.5,-16.2 -1,-16.3; drive 0.8 -6.95,-16.3; forks 0.3; drive 2 -16.95,-16.3; forks 0; back 1.5 -12,-16.3",
        [36] = "walk; forks 0; drive 1.2 4.8,-9.05; forks 0.3; drive 2 4.8,1; forks 1.6; drive 0.8 4.8,4.85; forks 4.3; out 3.2; forks 4.2; forks 4.02; out 0; back 1 4.8,2",
    };

    static partial void Group5()
    {
        foreach (var (level, route) in TelehandlerRoutes) Plays[level] = (s, trace) => DriveTelehandler(s, route, trace);
    }

    /// <summary>Plays a telehandler route on the scene's /Telehandler with the worker /FPS.</summary>
    public static void DriveTelehandler(HeadlessSession s, string route, List<string> trace)
    {
        var pilot = new TelehandlerPilot(s, GameObject.Find("/Telehandler")!.GetComponent<Forklift_Telehandler>()!, GameObject.Find("/FPS")!);
        var final = GameObject.Find("/Level")?.GetComponent<Timerv5>()?.Final;
        pilot.Done = () => final != null && final.activeSelf;
        pilot.Watch.AddRange(EngineObject.FindObjectsOfType<Timerv3_pallet>().Where(c => c.enabled).Select(c => c.transform));
        try { pilot.Run(route); }
        finally { trace.AddRange(pilot.Trace); }
    }
}

public class Level33Proof : LevelProof { public Level33Proof(ITestOutputHelper o) : base(33, o) { } }
public class Level34Proof : LevelProof { public Level34Proof(ITestOutputHelper o) : base(34, o) { } }
public class Level35Proof : LevelProof { public Level35Proof(ITestOutputHelper o) : base(35, o) { } }
public class Level36Proof : LevelProof { public Level36Proof(ITestOutputHelper o) : base(36, o) { } }
public class Level37Proof : LevelProof { public Level37Proof(ITestOutputHelper o) : base(37, o) { } }
public class Level38Proof : LevelProof { public Level38Proof(ITestOutputHelper o) : base(38, o) { } }
public class Level39Proof : LevelProof { public Level39Proof(ITestOutputHelper o) : base(39, o) { } }
public class Level40Proof : LevelProof { public Level40Proof(ITestOutputHelper o) : base(40, o) { } }
public class Group5Pass : GroupPass { public Group5Pass(ITestOutputHelper o) : base(33, 40, o) { } }

using Xunit.Abstractions;

namespace Liftyard.Game.Tests.career;

/// <summary>The distribution centre's levels (57 to 64). The counterbalance area copies the training hall's
/// frame: the rack row at z 12 (shelves entered at 10.15), the packing line's outfeed at (2, -0.3) worked from the
/// east, and the dispatch lanes at x -9 (first column, the truck stops at -7.25) and -7.25 (second column, the
/// truck stops at -5.5) on the lanes z -1.8, -0.3, 1.2 and 2.7.</summary>
static partial class LevelRoutes
{
    // the way from a lane (heading west, backed out to X + 3.5) into the rack bay at X, the pick at the given
    // fork height, and the way back out onto another lane, heading west again
    static string ShelfPick(float x, float fromLane, float height, float toLane) =>
        $"drive 1.0 {N(x + 1.75f)},{N(fromLane + 0.47f)} {N(x + 0.47f)},{N(fromLane + 1.75f)} {N(x)},{N(fromLane + 3.5f)} {N(x)},{N(MathF.Max(fromLane + 3.8f, 6.5f))}; forks {N(height)};"
        + $" drive {(height > 2 ? "0.6" : "0.8")} {N(x)},10.15; forks {N(height + 0.1625f)}; back 0.4 {N(x)},8.8; forks 0.3;"
        + $" back 1.0 {N(x)},7 {N(x)},{N(toLane + 3)} {N(x + 0.4f)},{N(toLane + 1.5f)} {N(x + 1.5f)},{N(toLane + 0.4f)} {N(x + 3)},{N(toLane)} {N(x + 4)},{N(toLane)}";

    static string N(float v) => v.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The high bay keeps the reach-truck store's frame moved 22 m east: goods-in at z -12.5 (a second
    /// pallet behind the first at -14), the aisle along x 22 between rack faces at 19.45 and 24.55 (bays every 2.9 m,
    /// places 0.7 either side of a bay's middle).</summary>
    public static readonly Dictionary<int, string> DistributionReachRoutes = new()
    {
        [59] = "walk; reach out; drive 0.8 22,-10.28; forks 0.5; reach in; forks 0.38;"
            + " back 1.0 22,-9.5 22.6,-8.2 24,-7.4 25.5,-7.2 26.5,-7.2; drive 1.2 25,-7.2 23,-6.9 21.93,-6.1 21.93,-5.2 21.93,-0.12;"
            + " forks 1.7; turn 0.4 90; to 0.3 22.18; reach out; forks 1.52; reach in; forks 0.38; turnback 0.4 180; forks 0;"
            + " drive 0.8 22,-5; reach out; drive 0.6 22,-11.78; forks 0.5; reach in; forks 0.38; back 0.6 22,-10.28;"
            + " back 1.0 22,-9.5 22.6,-8.2 24,-7.4 25.5,-7.2 26.5,-7.2; drive 1.2 25,-7.2 23,-6.9 21.93,-6.1 21.93,-5.2 21.93,3.1;"
            + " forks 3.7; turn 0.4 90; to 0.3 22.18; reach out; forks 3.52",
        // three retrievals up the aisle, each turned in to its rack face, drawn out, backed round to face south and
        // set down at goods-in, the first deepest; a full-lock turn in the goods-in area heads the truck up again. The
        // last swing ends with the blade tips at its pallet's edge, so the truck backs off, raises the blades and lines
        // them up before it drives in, and squares up again after lowering the load.
        [63] = "walk; turn 0.4 0; drive 0.8 21.93,-4 21.93,4.2; turn 0.4 90; forks 3.535; to 0.3 22.33; shift; reach out; forks 3.7; reach in;"
            + " to 0.3 21.55; forks 0.38; to 0.3 22.1; turnback 0.4 180; drive 1.2 21.9,-11.9; reach out; forks 0; reach in;"
            + " back 0.8 21.9,-6.5; turn 0.4 0; drive 0.8 21.93,-4 21.93,1.3; turn 0.4 -90; forks 1.535; to 0.3 21.53; shift; reach out; forks 1.7; reach in;"
            + " to 0.3 22.36; forks 0.38; turnback 0.2 -90 0.3; to 0.3 21.76; turnback 0.4 180; drive 1.2 21.9,-10.5; reach out; forks 0; reach in;"
            + " back 0.8 21.9,-6.5; turn 0.4 0; drive 0.8 21.93,-4 21.93,8.6; turn 0.4 90; to 0.3 22.0; forks 1.535; shift; to 0.3 22.33; shift; reach out; forks 1.7; reach in;"
            + " to 0.3 21.55; forks 0.38; turnback 0.2 90 0.3; to 0.3 22.1; turnback 0.4 180; drive 1.2 21.9,-9.1; reach out; forks 0; reach in",
    };

    /// <summary>The yard's building site keeps the builders' yard's frame moved 36 m south (TelehandlerPilot words).</summary>
    public static readonly Dictionary<int, string> DistributionTelehandlerRoutes = new()
    {
        [61] = "walk; forks 0; drive 1.2 0,-54.05; forks 0.3; drive 2 0,-49 -1.2,-44 -4.5,-40.8 -8,-40.2 -15.95,-40.2; forks 0; back 1 -12,-40.2;"
            + " back 1.5 -8,-40.2 -3,-40.5 1,-41.5 4.5,-43.5 6.3,-46.5 6.5,-50 6.5,-58 5.8,-61 4.2,-63.5 3.3,-65.5 3.2,-67 3.2,-69.5; drive 1.0 3.2,-60;"
            + " drive 0.5 3.2,-54.05; forks 0.3; drive 2 3.2,-49 2,-44 -1.5,-40.2 -5,-39 -8,-38.9 -15.95,-38.9; forks 0; back 1 -12,-38.9",
    };

    /// <summary>The narrow aisle keeps the narrow-aisle store's aisle 2 frame moved 38 m east (TurretTruckPilot words):
    /// a place's centre lies 2.7 m ahead of the truck's origin, the stands at z -1.6 (origin -4.3).</summary>
    public static readonly Dictionary<int, string> DistributionTurretRoutes = new()
    {
        [60] = "walk; swing left; forks 1.635; drive 0.8 35.9,0.95; head left; forks 1.75; head middle; forks 0.45; back 0.8 35.9,-4.3;"
            + " head left; forks 0.325; head middle; back 0.8 35.9,-7; swing right; forks 3.235; drive 0.8 35.9,3.85; head right; forks 3.35; head middle;"
            + " forks 0.45; back 0.8 35.9,-4.3; head right; forks 0.325; head middle",
    };

    /// <summary>The dock keeps the loading dock's frame moved 16 m west and 4.3 m north (PalletTruckPilot words): the
    /// trailer's deck level with the hall floor beyond the door at x -16; a load rides 0.87 m beyond the truck's origin.</summary>
    public static readonly Dictionary<int, string> DistributionPalletRoutes = new()
    {
        [58] = "walk; forks down; back 0.8 -16,15.43; forks up; back 1.4 -16,23.3 -16,34.4; forks down;"
            + " drive 1.2 -16,30.3 -16,20 -16,15 -15.4,12.5 -14,10.8 -13.6,9.5 -13.6,8.5; back 0.8 -13.6,15.43; forks up;"
            + " back 1.4 -13.6,17.5 -14.3,19.8 -15.5,21.8 -16,23 -16,32.9; forks down; drive 1.2 -16,28",
    };

    static partial void Group8()
    {
        foreach (var (level, route) in DistributionPalletRoutes) Plays[level] = (s, trace) => DrivePalletTruck(s, route, trace);
        foreach (var (level, route) in DistributionTurretRoutes) Plays[level] = (s, trace) => DriveTurretTruck(s, route, trace);
        foreach (var (level, route) in DistributionTelehandlerRoutes) Plays[level] = (s, trace) => DriveTelehandler(s, route, trace);
        foreach (var (level, route) in DistributionReachRoutes) Plays[level] = (s, trace) => ReachTruckPilot.Drive(s, route, trace);
        // the line's outfeed to the first dispatch column
        const string outfeed = "walk; forks 0; drive 1.0 3.75,-0.3; forks 0.3; drive 1.6 -7.25,-0.3; forks 0;";
        Routes[57] = outfeed + " back 0.8 -4,-0.3";
        Routes[62] = "walk; forks 0; drive 1.0 3.75,-1.8; forks 0.3; drive 1.6 -5.5,-1.8; forks 0;"
            + " back 1.2 4,-1.8 6,-1.5 7.2,-0.8 8,-0.3 9,-0.3; drive 1.0 3.75,-0.3; forks 0.3; drive 1.6 -7.25,-0.3; forks 0; back 1.2 0.5,-0.3;"
            + " drive 1.0 -1.5,0.1 -2.6,1.2 -3,2.7 -3,6; forks 1.2575; drive 0.8 -3,10.15; forks 1.42; back 0.4 -3,8.8; forks 0.3;"
            + " back 1.0 -3,7 -3,4.2 -2.6,2.7 -1.5,1.6 0,1.2 1,1.2; drive 1.4 -7.25,1.2; forks 0; back 1.2 3.5,1.2; "
            + ShelfPick(0, 1.2f, 2.5575f, 2.7f) + "; drive 1.4 -7.25,2.7; forks 0; back 0.8 -3,2.7";
        Routes[64] = outfeed + " back 1.2 0.5,-0.3;"
            + " drive 1.0 -1.5,0.1 -2.6,1.2 -3,2.7 -3,6; forks 1.2575; drive 0.8 -3,10.15; forks 1.42; back 0.4 -3,8.8; forks 0.3;"
            + " back 1.0 -3,7 -3,4.2 -2.6,2.7 -1.5,1.6 0,1.2 1,1.2; drive 1.4 -7.25,1.2; forks 0; back 1.2 3.5,1.2; "
            + ShelfPick(0, 1.2f, 2.5575f, 2.7f) + "; drive 1.4 -7.25,2.7; forks 0; back 1.2 9.5,2.7; "
            + ShelfPick(6, 2.7f, 1.2575f, 2.7f) + "; drive 1.4 -5.5,2.7; forks 0; back 1.2 6.5,2.7; "
            + ShelfPick(3, 2.7f, 1.2575f, 1.2f) + "; drive 1.4 -5.5,1.2; forks 0; back 0.8 -2,1.2";
    }
}

public class Level57Proof : LevelProof { public Level57Proof(ITestOutputHelper o) : base(57, o) { } }
public class Level58Proof : LevelProof { public Level58Proof(ITestOutputHelper o) : base(58, o) { } }
public class Level59Proof : LevelProof { public Level59Proof(ITestOutputHelper o) : base(59, o) { } }
public class Level60Proof : LevelProof { public Level60Proof(ITestOutputHelper o) : base(60, o) { } }
public class Level61Proof : LevelProof { public Level61Proof(ITestOutputHelper o) : base(61, o) { } }
public class Level62Proof : LevelProof { public Level62Proof(ITestOutputHelper o) : base(62, o) { } }
public class Level63Proof : LevelProof { public Level63Proof(ITestOutputHelper o) : base(63, o) { } }
public class Level64Proof : LevelProof { public Level64Proof(ITestOutputHelper o) : base(64, o) { } }

public class Group8Pass : GroupPass { public Group8Pass(ITestOutputHelper o) : base(57, 64, o) { } }

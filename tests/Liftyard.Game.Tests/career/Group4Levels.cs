using Xunit.Abstractions;

namespace Liftyard.Game.Tests.career;

/// <summary>The high-bay store (levels 25 to 32) played with the reach truck. Aisles 1, 2 and 3 run north at
/// x -6, 0 and 6; the truck drives up an aisle on a lane 0.14 m off its middle, away from the side it will
/// turn to, and swings in on full lock 2.32 m before the pallet place, ending square to the rack face with the
/// carriage's load over the empty floor place. It backs off half a metre before the mast goes up or down past
/// a beam, and creeps back in before reaching. Beams: deck tops at 1.5, 3.5 and 5.5 m; a load is lifted 0.2 m
/// over its deck to go in, set down at 0.02, taken from a beam with the blades 0.035 over the deck, and
/// carried at 0.38, clear of the straddle legs.</summary>
static partial class LevelRoutes
{
    public static readonly Dictionary<int, string> ReachRoutes = new()
    {
        // goods-in pallet picked facing south, backed round to face west, into aisle 2, to R4's first beam
        [25] = "walk; reach out; drive 0.8 0,-10.28; forks 0.5; reach in; forks 0.38;"
            + " back 1.0 0,-9.5 0.6,-8.2 2,-7.4 3.5,-7.2 4.5,-7.2; drive 1.2 3,-7.2 1,-6.9 -0.07,-6.1 -0.07,-5.2 -0.07,-0.12;"
            + " forks 1.7; turn 0.4 90; to 0.3 0.18; reach out; forks 1.52",
    };

    static partial void Group4()
    {
        foreach (var (level, route) in ReachRoutes)
            Plays[level] = (s, trace) => ReachTruckPilot.Drive(s, route, trace);
    }
}

public class Level25Proof : LevelProof { public Level25Proof(ITestOutputHelper o) : base(25, o) { } }

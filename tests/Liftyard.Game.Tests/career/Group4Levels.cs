using Xunit.Abstractions;

namespace Liftyard.Game.Tests.career;

/// <summary>The high-bay store (levels 25 to 32) played with the reach truck. Aisles 1, 2 and 3 run north at
/// x -6.4, 0 and 6.4, 4 m between the rack faces; the truck comes up an aisle on a lane 2.07 m from the face it
/// will turn into (its rear sweeps 1.6-1.8 m to the far side on full lock), swings in 2.3 m before the place and
/// lines up with `to`. A load is raised to its beam in the aisle before the swing (0.2 m over the deck), set down
/// at 0.02; a pallet is taken from a beam with the blades 0.035 over the deck, then the truck backs off until the
/// load clears the face, lowers it to 0.38 (clear of the straddle legs), creeps back in over the empty floor place
/// and swings out backwards. Beams: deck tops at 1.5, 3.5 and 5.5 m.</summary>
static partial class LevelRoutes
{
    public static readonly Dictionary<int, string> ReachRoutes = new()
    {
        // goods-in pallet picked facing south, backed round to face west, into aisle 2, to R4's first beam
        [25] = "walk; reach out; drive 0.8 0,-10.28; forks 0.5; reach in; forks 0.38;"
            + " back 1.0 0,-9.5 0.6,-8.2 2,-7.4 3.5,-7.2 4.5,-7.2; drive 1.2 3,-7.2 1,-6.9 -0.07,-6.1 -0.07,-5.2 -0.07,-0.12;"
            + " forks 1.7; turn 0.4 90; to 0.3 0.18; reach out; forks 1.52",
        // the same way round at aisle 1, to R2's second beam
        [26] = "walk; reach out; drive 0.8 -6.4,-10.28; forks 0.5; reach in; forks 0.38;"
            + " back 1.0 -6.4,-9.5 -5.8,-8.2 -4.4,-7.4 -2.9,-7.2 -1.9,-7.2; drive 1.2 -3.4,-7.2 -5.4,-6.9 -6.47,-6.1 -6.47,-5.2 -6.47,-0.2;"
            + " forks 3.7; drive 0.4 -6.47,2.8; turn 0.4 90; to 0.3 -6.22; reach out; forks 3.52",
        // aisle 3, the top beam of R6
        [27] = "walk; reach out; drive 0.8 6.4,-10.28; forks 0.5; reach in; forks 0.38;"
            + " back 1.0 6.4,-9.5 7,-8.2 8.4,-7.4 9.9,-7.2 10.9,-7.2; drive 1.2 9.4,-7.2 7.4,-6.9 6.43,-6.1 6.43,-5.2 6.43,5.7;"
            + " forks 5.7; turn 0.4 90; to 0.3 6.68; reach out; forks 5.52",
        // up aisle 2 with the forks low, swing in to R3 (west), raise, reach under the top pallet, lift it off,
        // draw it in, back off, lower, back round to face south and bring it to the dispatch bay
        [28] = "walk; drive 0.8 0.07,-2 0.07,4.18; turn 0.4 -90; forks 5.535; to 0.3 -0.33; shift; reach out; forks 5.7; reach in;"
            + " to 0.3 0.75; forks 0.38; to 0.3 -0.1; turnback 0.4 180; drive 1.2 0.2,-4.3; reach out; forks 0",
        // aisle 3 twice: the first pallet to R5's first beam (west), back out facing south, down to goods-in for
        // the second, round again, to R6's second beam (east)
        [29] = "walk; reach out; drive 0.8 3.2,-10.28; forks 0.5; reach in; forks 0.38;"
            + " back 1.0 3.2,-9.5 3.8,-8.2 5.2,-7.4 6.7,-7.2 11,-7.2; drive 1.2 9.5,-7.2 7.5,-6.9 6.47,-6.1 6.47,-5.2 6.47,2.8;"
            + " forks 1.7; turn 0.4 -90; to 0.3 6.22; reach out; forks 1.52; reach in; to 0.3 6.6; forks 0; to 0.3 6.2; turnback 0.4 180;"
            + " reach out; drive 1.2 6.4,-10.28; forks 0.5; reach in; forks 0.38;"
            + " back 1.0 6.4,-9.5 7,-8.2 8.4,-7.4 9.9,-7.2 10.9,-7.2; drive 1.2 9.4,-7.2 7.4,-6.9 6.43,-6.1 6.43,-5.2 6.43,5.6;"
            + " forks 3.7; drive 0.4 6.43,8.6; turn 0.4 90; to 0.3 6.68; reach out; forks 3.52",
        // the goods-in pallet up first (the place beside the marked one), then back out, forward to the marked
        // pallet, take it down and out to the dispatch bay
        [30] = "walk; reach out; drive 0.8 0,-10.28; forks 0.5; reach in; forks 0.38;"
            + " back 1.0 0,-9.5 0.6,-8.2 2,-7.4 3.5,-7.2 4.5,-7.2; drive 1.2 3,-7.2 1,-6.9 -0.07,-6.1 -0.07,-5.2 -0.07,2.7;"
            + " forks 3.7; drive 0.4 -0.07,5.7; turn 0.4 90; to 0.3 0.18; reach out; forks 3.52; reach in; to 0.3 -0.1; forks 0; to 0.3 0.2; turnback 0.4 0;"
            + " to 0.4 7.1; turn 0.4 90; forks 3.535; to 0.3 0.33; shift; reach out; forks 3.7; reach in; to 0.3 -0.45; forks 0.38;"
            + " to 0.3 0.1; turnback 0.4 180; drive 1.2 -0.1,-4.3; reach out; forks 0",
        // aisle 1 (R1, first beam), round below the dispatch bay to aisle 2 (R4, second beam), round again to
        // aisle 3 (R5, first beam: the swing ends with the blade tips at the pallet's edge and the side shift still
        // off-centre from the last pick, so the truck backs off, raises the blades and lines them up before it
        // drives in); each pallet set down at its aisle's head
        [31] = "walk; drive 0.8 -6.43,-2 -6.43,1.3; turn 0.4 -90; forks 1.535; to 0.3 -6.83; shift; reach out; forks 1.7; reach in;"
            + " to 0.3 -6.0; forks 0.38; to 0.3 -6.6; turnback 0.4 180; drive 1.2 -6.2,-4.3; reach out; forks 0; reach in;"
            + " back 0.8 -6.2,-3.2; drive 1.2 -5.2,-4.0 -4.2,-5.6 -3.8,-8.4 -3.2,-9.7 -2.0,-9.9 -1.0,-9.5 -0.2,-8.3 -0.07,-6.5 -0.07,4.2;"
            + " turn 0.4 90; forks 3.535; to 0.3 0.33; shift; reach out; forks 3.7; reach in; to 0.3 -0.45; forks 0.38;"
            + " to 0.3 0.1; turnback 0.4 180; drive 1.2 -0.1,-4.3; reach out; forks 0; reach in;"
            + " back 0.8 -0.1,-3.2; drive 1.2 0.9,-4.0 1.9,-5.6 2.3,-8.4 3.3,-9.7 4.5,-9.9 5.5,-9.5 6.3,-8.3 6.47,-6.5 6.47,10.0;"
            + " turn 0.4 -90; to 0.3 6.5; forks 1.535; shift; to 0.3 6.07; shift; reach out; forks 1.7; reach in; to 0.3 6.9; forks 0.38;"
            + " to 0.3 6.3; turnback 0.4 180; drive 1.2 6.3,-4.3; reach out; forks 0",
        // the goods-in pallet to the top of R1 in aisle 1, out of the aisle's far end, along the back and down
        // aisle 3 to the top pallet of R5, and back down to the dispatch bay
        [32] = "walk; reach out; drive 0.8 -6.4,-10.28; forks 0.5; reach in; forks 0.38;"
            + " back 1.0 -6.4,-9.5 -5.8,-8.2 -4.4,-7.4 -2.9,-7.2 -1.86,-7.2; drive 1.2 -3.36,-7.2 -5.36,-6.9 -6.43,-6.1 -6.43,-5.2 -6.43,8.6;"
            + " forks 5.7; turn 0.4 -90; to 0.3 -6.68; reach out; forks 5.52; reach in; to 0.3 -6.3; forks 0; to 0.3 -6.7; turnback 0.4 0;"
            + " drive 1.2 -6.43,16.8 -5.6,18.4 -4,18.8 3,18.8 4.8,18.4 6.3,17.2 6.47,15.8 6.47,11.7;"
            + " turn 0.4 -90; forks 5.535; to 0.3 6.07; shift; reach out; forks 5.7; reach in; to 0.3 6.9; forks 0.38;"
            + " to 0.3 6.3; turnback 0.4 180; drive 1.2 6.4,-4.3; reach out; forks 0",
    };

    static partial void Group4()
    {
        foreach (var (level, route) in ReachRoutes)
            Plays[level] = (s, trace) => ReachTruckPilot.Drive(s, route, trace);
    }
}

public class Level25Proof : LevelProof { public Level25Proof(ITestOutputHelper o) : base(25, o) { } }
public class Level26Proof : LevelProof { public Level26Proof(ITestOutputHelper o) : base(26, o) { } }
public class Level27Proof : LevelProof { public Level27Proof(ITestOutputHelper o) : base(27, o) { } }
public class Level28Proof : LevelProof { public Level28Proof(ITestOutputHelper o) : base(28, o) { } }
public class Level29Proof : LevelProof { public Level29Proof(ITestOutputHelper o) : base(29, o) { } }
public class Level30Proof : LevelProof { public Level30Proof(ITestOutputHelper o) : base(30, o) { } }
public class Level31Proof : LevelProof { public Level31Proof(ITestOutputHelper o) : base(31, o) { } }
public class Level32Proof : LevelProof { public Level32Proof(ITestOutputHelper o) : base(32, o) { } }
public class Group4Pass : GroupPass { public Group4Pass(ITestOutputHelper o) : base(25, 32, o) { } }

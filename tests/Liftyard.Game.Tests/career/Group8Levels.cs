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

    static partial void Group8()
    {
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
public class Level62Proof : LevelProof { public Level62Proof(ITestOutputHelper o) : base(62, o) { } }
public class Level64Proof : LevelProof { public Level64Proof(ITestOutputHelper o) : base(64, o) { } }

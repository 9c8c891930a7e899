using Xunit.Abstractions;

namespace Liftyard.Game.Tests.career;

/// <summary>The packing hall's levels (Level9_16): the line end worked from the side, the wrapping line fed
/// head-on and emptied from the side, the worker's floor wrapper, the roller door. Routes that leave the cab go
/// through <see cref="FootPilot"/>.</summary>
static partial class LevelRoutes
{
    /// <summary>Fork heights at the conveyors: 0.63 enters the pockets of a block pallet on a belt (0.55 m), 0.85
    /// lifts it clear of the rails, a block pallet on the floor is entered with the forks right down.</summary>
    static readonly Dictionary<int, string> PackingHall = new()
    {
        // in from the side at the line end, lift clear, back out and swing round to the bay
        [9] = "walk; forks 0.63; drive 0.8 -14.25,-7.4; forks 0.85; back 0.6 -12,-7.4; forks 0.3;"
            + " back 1.0 -10.5,-7.0 -9.4,-5.9 -9,-4.4 -9,-3.2; drive 1.4 -9,-12.75; forks 0; back 0.8 -9,-10",
        // the blue pallet turned round onto the infeed head-on, the truck round the line to its outfeed, the
        // wrapped pallet off the side there once it has come to rest at the stop bar
        [10] = "walk; forks 0; drive 0.8 4,10.75; forks 0.3; back 1.0 4,12 4.4,13.5 5.5,14.6 7,15 8,15;"
            + " drive 1.2 3,15 0,15 -1.8,15 -3.1,14.5 -3.8,13.4 -4,12.4 -4,11.8; back 0.6 -4,13.4; forks 0.85; drive 0.6 -4,8.6; forks 0.63;"
            + " back 0.6 -4,12; back 1.0 -4,12.8 -3.6,13.9 -2.5,14.8 -1,15.1;"
            + " drive 1.2 -4,15.1 -10.7,15.1 -12.9,14.6 -13.9,13.5 -14.2,12 -14.2,3.5 -14,1.8 -13.2,0.4 -11.9,-0.2 -10.9,-0.22;"
            + " wrapped Pallet101; settled Pallet101; into Pallet101 0.6; forks 0.85; back 0.6 -9,-0.22; forks 0.3;"
            + " back 1.0 -10.3,0.2 -11.2,1.2 -11.5,2.6 -11.5,3.5; drive 1.4 -11.5,-8.25; forks 0; back 0.8 -11.5,-5.5",
        // onto the floor wrapper from the east, out, WRAP on the operate mark beside it, back in, off to the bay
        [11] = "walk; forks 0; drive 1.0 13.75,4; forks 0.3; drive 1.0 7.75,4; forks 0; back 0.8 10.5,4;"
            + " out; foot 8,1.6 6.3,1.6; press /WrapperManual/OperateUI/WrapButton; wrapped Pallet111; in;"
            + " into Pallet111 0.6; forks 0.3; back 1.0 10,4 11.5,3.6 12.6,2.5 13,1 13,0; drive 1.4 13,8.25; forks 0; back 0.8 13,5.5",
        // on foot to the door's button first, then out into the yard and each pallet backed in and turned into the bay
        [12] = "foot 15.5,-15.6; press /RollerDoor/DoorUI/OpenButton; in; door /RollerDoor; forks 0; drive 1.2 14,-23.25; forks 0.3;"
            + " back 1.2 14,-13.5 13.6,-11.5 12.6,-10.2 11.2,-9.5 10,-9.4; drive 1.4 17.25,-9.4; forks 0; back 1.0 10.5,-9.4;"
            + " drive 1.0 12,-9.5 13.3,-10.2 13.9,-11.5 14,-13 14,-26.75; forks 0.3;"
            + " back 1.2 14,-15 13.7,-13.2 12.8,-12 11.4,-11.6 10,-11.6; drive 1.4 17.25,-11.6; forks 0; back 0.8 14.5,-11.6",
        // as level 9, then round again for the pallet that has moved up to the end meanwhile
        [13] = "walk; forks 0.63; drive 0.8 -14.25,-7.4; forks 0.85; back 0.6 -12,-7.4; forks 0.3;"
            + " back 1.0 -10.5,-7.0 -9.4,-5.9 -9,-4.4 -9,-3.2; drive 1.4 -9,-12.75; forks 0; back 0.8 -9,-10.5;"
            + " back 1.0 -9,-9.8 -8.6,-8.4 -7.5,-7.5 -6.1,-7.4 -5,-7.4; forks 0.63; settled Pallet132; into Pallet132 0.8; forks 0.85;"
            + " back 0.6 -12,-7; forks 0.3; back 1.0 -10,-6.8 -8.1,-5.9 -7.1,-4.5 -6.9,-3.4 -6.9,-3.2; drive 1.4 -6.9,-12.75; forks 0; back 0.8 -6.9,-10",
        // the blue pallet onto the line first; while the line wraps it, the other one on the floor wrapper and into the
        // bay; then the blue one off the outfeed from the east and beside it
        [14] = "walk; forks 0; drive 0.8 4,10.75; forks 0.3; back 1.0 4,12 4.4,13.5 5.5,14.6 7,15 8,15;"
            + " drive 1.2 3,15 0,15 -1.8,15 -3.1,14.5 -3.8,13.4 -4,12.4 -4,11.8; back 0.6 -4,13.4; forks 0.85; drive 0.6 -4,8.6; forks 0.63;"
            + " back 0.6 -4,12; back 1.0 -4,12.8 -4.4,13.9 -5.5,14.6 -7,14.8; forks 0;"
            + " drive 2.0 -4,14.6 14,14.5 16.5,14.1 18.3,12.9 19.2,11.2 19.4,9.5 19.4,7.5 19.1,5.8 18.1,4.5 16.7,4 15.8,4; into Pallet142 0.8;"
            + " forks 0.3; drive 1.0 7.75,4; forks 0; back 0.8 10.5,4;"
            + " out; foot 8,1.6 6.3,1.6; press /WrapperManual/OperateUI/WrapButton; wrapped Pallet142; in;"
            + " into Pallet142 0.6; forks 0.3; back 1.0 10.5,4 12.2,3.6 13.4,2.5 13.95,1 13.95,0; drive 1.4 13.95,8.25; forks 0; back 0.8 13.95,5.5;"
            + " back 1.0 13.95,4 14.3,2.2 15.4,0.6 16.9,-0.15 17.9,-0.22; forks 0.63; wrapped Pallet141; settled Pallet141; into Pallet141 1.6;"
            + " forks 0.85; back 0.6 1,-0.22; forks 0.3; back 1.2 8.5,-0.22 10.1,-0.6 11.2,-1.6 11.75,-3 11.75,-3.5;"
            + " drive 2.0 11.75,8.25; forks 0; back 0.8 11.75,5.5",
        // the door, the yard pallet backed in and round to the floor wrapper, wrapped on foot, into the bay
        [15] = "foot 15.5,-15.6; press /RollerDoor/DoorUI/OpenButton; in; door /RollerDoor; forks 0; into Pallet151 1.6; forks 0.3;"
            + " back 1.6 14,-13 14,0 14.4,1.8 15.5,3.4 17,4 18,4; drive 1.0 7.75,4; forks 0; back 0.8 10.5,4;"
            + " out; foot 8,1.6 6.3,1.6; press /WrapperManual/OperateUI/WrapButton; wrapped Pallet151; in;"
            + " into Pallet151 0.6; forks 0.3; back 1.0 10,4 11.5,3.6 12.6,2.5 13,1 13,0; drive 1.4 13,8.25; forks 0; back 0.8 13,5.5",
        // the shift: the door opened first so it is up by the time the yard pallet is fetched; the blue pallet
        // carried round to the line, the other wrapped on the floor wrapper, the blue one taken off the outfeed, and
        // last the ready-wrapped pallet from the yard
        [16] = "foot 15.5,-15.6; press /RollerDoor/DoorUI/OpenButton; foot 12.3,-10.5; in; forks 0; into Pallet161 1.2; forks 0.3;"
            + " drive 1.6 14,8 14,11.3 13.6,13.3 12.5,14.6 11,15 3,15 0,15 -1.8,15 -3.1,14.5 -3.8,13.4 -4,12.4 -4,11.8;"
            + " back 0.6 -4,13.4; forks 0.85; drive 0.6 -4,8.6; forks 0.63;"
            + " back 0.6 -4,12; back 1.0 -4,12.8 -4.4,13.9 -5.5,14.6 -7,14.8; forks 0;"
            + " drive 2.0 -4,14.6 14,14.5 16.5,14.1 18.3,12.9 19.2,11.2 19.4,9.5 19.4,7.5 19.1,5.8 18.1,4.5 16.7,4 15.8,4; into Pallet162 0.8;"
            + " forks 0.3; drive 1.0 7.75,4; forks 0; back 0.8 10.5,4;"
            + " out; foot 8,1.6 6.3,1.6; press /WrapperManual/OperateUI/WrapButton; wrapped Pallet162; in;"
            + " into Pallet162 0.6; forks 0.3; back 1.0 10.5,4 12.4,3.6 13.9,2.5 14.5,1 14.6,0; drive 1.4 14.6,8.25; forks 0; back 0.8 14.6,5.5;"
            + " back 1.0 14.6,4 14.95,2.2 16.05,0.6 17.55,-0.15 18.55,-0.22; forks 0.63; wrapped Pallet161; settled Pallet161; into Pallet161 1.6;"
            + " forks 0.85; back 0.6 1,-0.22; forks 0.3; back 1.2 9.5,-0.22 11.1,-0.6 12.3,-1.6 12.85,-3 12.85,-3.5;"
            + " drive 2.0 12.85,8.25; forks 0; back 0.8 12.85,5.5;"
            + " back 1.0 12.85,4 12.5,2.4 11.4,1.2 10,0.8 9,0.8; drive 1.2 11,0.8 12.6,0.3 13.6,-0.8 14,-2.4 14,-6; door /RollerDoor;"
            + " into Pallet163 1.6; forks 0.3; back 1.6 14,-13 14,-6 13.8,-3 13,-1.2 11.5,-0.2 9,0 7,0;"
            + " drive 1.2 9,0.3 10.4,1.1 11,2.4 11.1,4 11.1,8.25; forks 0; back 0.8 11.1,5.5",
    };

    static partial void Group2()
    {
        foreach (var (level, route) in PackingHall)
            Plays[level] = (s, trace) => FootPilot.Play(s, route, trace);
    }
}

public class Level9Proof : LevelProof { public Level9Proof(ITestOutputHelper o) : base(9, o) { } }
public class Level10Proof : LevelProof { public Level10Proof(ITestOutputHelper o) : base(10, o) { } }
public class Level11Proof : LevelProof { public Level11Proof(ITestOutputHelper o) : base(11, o) { } }
public class Level12Proof : LevelProof { public Level12Proof(ITestOutputHelper o) : base(12, o) { } }
public class Level13Proof : LevelProof { public Level13Proof(ITestOutputHelper o) : base(13, o) { } }
public class Level14Proof : LevelProof { public Level14Proof(ITestOutputHelper o) : base(14, o) { } }
public class Level15Proof : LevelProof { public Level15Proof(ITestOutputHelper o) : base(15, o) { } }
public class Level16Proof : LevelProof { public Level16Proof(ITestOutputHelper o) : base(16, o) { } }

public class Group2Pass : GroupPass { public Group2Pass(ITestOutputHelper o) : base(9, 16, o) { } }

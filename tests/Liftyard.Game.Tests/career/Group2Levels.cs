using Xunit.Abstractions;

namespace Liftyard.Game.Tests.career;

/// <summary>The packing hall's levels (Level9_16): the line end worked from the side, the wrapping line fed
/// head-on and emptied from the side, the worker's floor wrapper, the roller door. Routes that leave the cab go
/// through <see cref="FootPilot"/>.</summary>
static partial class LevelRoutes
{
    /// <summary>Fork heights at the conveyors: 0.63 enters the pockets of a block pallet on a belt (0.55 m), 0.85
    /// lifts it clear of the rails, 0.07 enters a block pallet standing on the floor.</summary>
    static readonly Dictionary<int, string> PackingHall = new()
    {
        // in from the side at the line end, lift clear, back out and swing round to the bay
        [9] = "walk; forks 0.63; drive 0.8 -14.25,-7.4; forks 0.85; back 0.6 -12,-7.4; forks 0.3;"
            + " back 1.0 -10.5,-7.0 -9.4,-5.9 -9,-4.4 -9,-3.2; drive 1.4 -9,-12.75; forks 0; back 0.8 -9,-10",
    };

    static partial void Group2()
    {
        foreach (var (level, route) in PackingHall)
            Plays[level] = (s, trace) => FootPilot.Play(s, route, trace);
    }
}

public class Level9Proof : LevelProof { public Level9Proof(ITestOutputHelper o) : base(9, o) { } }

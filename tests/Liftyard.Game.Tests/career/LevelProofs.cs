using Liftyard.Engine;
using Liftyard.Engine.Headless;
using Xunit.Abstractions;

namespace Liftyard.Game.Tests.career;

/// <summary>The routes the autopilot drives, one per played level: the truck origin's way points (x,z) and the
/// fork moves. Fork heights are the blades' height above the floor: 1.2575 and 2.5575 enter the pockets of a
/// pallet on the low and the top shelf.</summary>
static class LevelRoutes
{
    public static readonly Dictionary<int, string> Routes = new()
    {
        [1] = "walk; forks 0; drive 1.2 -8,-10.75; forks 0.3; drive 1.6 -8,-2.75; forks 0; back 0.8 -8,-6",
    };
}

/// <summary>One played level proven from the level list to the result panel: its button is pressed, the group
/// scene loads and sets itself up, and the autopilot drives the route with the real physics until the timer
/// opens the result panel. The level's three-star band is checked against the autopilot's time: the autopilot
/// earns the bonus (so a player a quarter slower still does), and three stars end by three times its time plus
/// a minute, or 2:00 for the shortest levels (so a careless run does not get them). Each level is its own class so the levels run in parallel.</summary>
public abstract class LevelProof
{
    readonly int level;
    readonly ITestOutputHelper output;

    protected LevelProof(int level, ITestOutputHelper output) { this.level = level; this.output = output; }

    [Fact]
    public void The_autopilot_completes_the_level_from_its_button_to_the_result_panel()
    {
        var store = new MemoryPrefStore();
        using var s = new HeadlessSession(new HeadlessOptions { Prefs = store });
        var rt = s.Runtime;
        rt.MakeCurrent();
        PrefStore.SetInt(PrefKeys.Money, 1000);

        var menu = new ListRig<LevelManagerV1>(rt, Enumerable.Range(1, 64).Select(n => (n.ToString(), n <= level ? 1 : 0)).ToArray());
        s.Step();
        menu.Press(level.ToString());
        string scene = LevelManagerV1.GroupScene(level)!;
        s.RunUntil(() => rt.ActiveSceneName == scene, 10, "the group scene loading");
        s.Step(5);

        var truck = GameObject.Find("/Forklift")!.GetComponent<Forklift_01>()!;
        var timer = GameObject.Find("/Level")!.GetComponent<Timerv4>()!;
        var rec = timer.LevelList[level - timer.LevelSC - 1];
        var pilot = new Autopilot(s, truck, GameObject.Find("/FPS")!);
        try
        {
            pilot.Run(LevelRoutes.Routes[level]);
            s.RunUntil(() => timer.Final!.activeSelf, 300, "the result panel");
        }
        finally
        {
            output.WriteLine(pilot.Log);
            foreach (var c in EngineObject.FindObjectsOfType<Timerv3_pallet>(true))
                output.WriteLine($"{c.gameObject.name} at {c.transform.position:F2} counting {c.enabled} in the bay {c.collisionCount} counted {c.reset}");
        }

        float a = timer.timerTime;
        output.WriteLine($"Level{level}: autopilot time {a:F1} s, bands {rec.timeM_1}/{rec.timeM}/{rec.timeM1}/{rec.timeM2}");
        Assert.Equal(rec.palletC, PrefStore.GetInt(PrefKeys.PalletC) == 0 ? rec.palletC : -1); // the award resets the count
        Assert.Equal(20000, PrefStore.GetInt(PrefKeys.LevelScore(level)));
        Assert.Equal(1000 + rec.Money3S + 100, PrefStore.GetInt(PrefKeys.Money));
        Assert.Equal(1, PrefStore.GetInt(PrefKeys.Level(level + 1)));
        Assert.True(a * 1.25f < (int.Parse(rec.timeM_1) + 1) * 60, $"a player a quarter slower than the autopilot ({a:F0} s) misses the bonus minute {rec.timeM_1}");
        // the clock's bands are whole minutes, so the shortest possible three-star band ends at 2:00
        Assert.True((int.Parse(rec.timeM) + 1) * 60 <= MathF.Max(a * 3 + 60, 120), $"three stars last until minute {rec.timeM}, too long for an autopilot time of {a:F0} s");
        Assert.Equal(0, rt.ExceptionCount);
    }
}

public class Level1Proof : LevelProof { public Level1Proof(ITestOutputHelper o) : base(1, o) { } }

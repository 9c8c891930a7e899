/*
 * Walks the worker through the Warehouse scene, enters the forklift and drives it, writing
 * positions, speeds and the pallet's parent to the test output at intervals. Nothing is asserted,
 * so the result is the printed trace, meant to be compared between frame lengths.
 */
using Liftyard.Engine;
using Liftyard.Engine.Headless;
using Xunit.Abstractions;
namespace Liftyard.Game.Tests;
public class ProbeScratch
{
    readonly ITestOutputHelper o; public ProbeScratch(ITestOutputHelper o) { this.o = o; }
    
    [InlineData(1)][InlineData(5)][InlineData(4)] [Theory] public void Probe(int div)
    {
        using var s = new HeadlessSession();
        s.LoadScene("Warehouse");
        var rt = s.Runtime;
        var f = rt.FindByPath("/Forklift")!.GetComponent<Forklift_01>()!;
        var w = rt.FindByPath("/FPS")!;
        // Covers n ticks of 1/60 s in longer frames when asked: St(10) runs ten frames at div 1
        // but two frames of 5/60 s at div 5, so the simulated time is the same. EndFrame follows
        // each frame to close its input.
        void St(int n){ for(int k=0;k<n/(div>3?5:div);k++){ rt.MakeCurrent(); rt.Frame((div>3?5:div)/60f); rt.Input.EndFrame(); } }
        St(10);
        rt.Input.SetKey(KeyCode.W, true);
        for (int i = 0; i < 18; i++) { St(10); o.WriteLine($" worker {w.transform.position:F2} canEnter {f.canEnter} truck {f.transform.position:F2}"); }
        rt.Input.SetKey(KeyCode.W, false);
        rt.Input.TapKey(KeyCode.E); St(30);
        rt.Input.TapKey(KeyCode.E); St(120);
        o.WriteLine($"enter {f.enter} engine {f.EngineOn} truck {f.transform.position:F2} {f.transform.eulerAngles:F1}");
        rt.Input.SetKey(KeyCode.W, true);
        for (int i = 0; i < 30; i++) { St(10); o.WriteLine($" truck {f.transform.position:F2} {f.transform.eulerAngles:F1} v {f.rb!.velocity:F2} pallet {rt.FindByPath("/Pallet1")?.transform.position:F2} par {rt.FindByPath("/Pallet1")?.transform.parent?.name} sp {f.currentSpeed:F2}"); }
        rt.Input.SetKey(KeyCode.W, false);
        foreach (var l in rt.Log.Lines) o.WriteLine(l);
    }
}

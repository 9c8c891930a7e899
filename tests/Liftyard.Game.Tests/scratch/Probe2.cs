/*
 * Leaves a scene alone for 3600 steps and prints how far the objects with a Rigidbody moved or
 * turned, along with the distinct log lines. Nothing is asserted, so drift has to be read from the
 * output.
 */
using Liftyard.Engine;
using Liftyard.Engine.Headless;
using Xunit.Abstractions;
namespace Liftyard.Game.Tests;
public class ProbeScratch2
{
    readonly ITestOutputHelper o; public ProbeScratch2(ITestOutputHelper o) { this.o = o; }
    [Theory][InlineData("Warehouse")][InlineData("MachineryTest")][InlineData("Sandbox")][InlineData("TestBasic")]
    public void Rest(string scene)
    {
        using var s = new HeadlessSession();
        s.LoadScene(scene);
        var rt = s.Runtime;
        var ps = rt.ActiveScene.AllObjects().Where(g => g.GetComponent<Rigidbody>() != null).ToList();
        s.Step(5);
        // The baseline is taken after five steps, so movement during those first steps does not
        // show up as drift.
        var p0 = ps.ToDictionary(g => g, g => (g.transform.position, g.transform.eulerAngles));
        s.Step(3600);
        foreach (var g in ps) o.WriteLine($"{g.name,-14} {p0[g].position:F2} -> {g.transform.position:F2}  rot {p0[g].eulerAngles:F1} -> {g.transform.eulerAngles:F1} kin {g.GetComponent<Rigidbody>()!.isKinematic}");
        foreach (var l in rt.Log.Lines.Distinct()) o.WriteLine(l);
    }
}

using Liftyard.Engine;
using Liftyard.Engine.Headless;

namespace Liftyard.Game.Tests;

/// <summary>How the real truck of the warehouse scene behaves when thrown into a full-lock turn at top speed.
/// Empty, its weight sits near the pivoting steer axle, so it leans over onto the axle's stop (a few degrees)
/// and skids round on its wheels; with a raised load it heels far over.</summary>
public class HandlingTests
{
    [Theory]
    [InlineData(false, 0f, 10f)]     // empty, forks low: it skids round, heeling onto its steer axle's stop
    [InlineData(true, 800f, 15f)]    // 800 kg three metres up: it heels far over
    public void Full_lock_at_top_speed(bool loadHigh, float load, float tilt)
    {
        using var s = new HeadlessSession();
        s.LoadScene("Warehouse");
        var rt = s.Runtime;
        var f = rt.FindByPath("/Forklift")!.GetComponent<Forklift_01>()!;
        // the open floor in the south-west corner, heading east
        f.transform.SetPositionAndRotation(new Vector3(-11f, 0.51f, -14f), Quat.Euler(0, 90, 0));
        rt.FindByPath("/FPS")!.transform.position = new Vector3(-13f, 0.02f, -16f);
        s.Step(5);
        f.canEnter = true;
        f.EnterExit("Enter");
        f.StartEngine();
        s.Step(150);
        if (loadHigh)
        {
            foreach (var t in new[] { f.loader1!, f.loader12!, f.loader13! }) t.localPosition = t.localPosition with { Z = 1.01f };
            foreach (var t in new[] { f.loader!, f.loader2!, f.loader3! }) t.localPosition = t.localPosition with { Z = 1.6f };
            s.Step(30);
            var pallet = rt.FindByPath("/Pallet1")!;
            pallet.GetComponent<Rigidbody>()!.mass = load;
            var at = f.transform.TransformPoint(new Vector3(0, 0, 1.8f));
            pallet.transform.SetPositionAndRotation(at with { Y = f.RotateForkL!.position.Y + 0.02f }, f.transform.rotation);
            s.Step(60);
            Assert.True(pallet.transform.position.Y > 2.9f, "the load did not settle on the raised forks");
        }
        rt.Registry.ForceAxis("Vertical", 1f);
        float worst = 0f, fastest = 0f;
        for (int i = 0; i < 300; i++)
        {
            if (i == 90) rt.Registry.ForceAxis("Horizontal", 1f);
            s.Step();
            worst = MathF.Max(worst, Vec.Angle(f.transform.up, Vector3.UnitY));
            fastest = MathF.Max(fastest, f.currentSpeed);
        }
        Assert.InRange(f.maxSpeed * 3.6f, 18f, 20f); // the class's travel speed
        Assert.InRange(fastest, f.maxSpeed - 0.1f, f.maxSpeed + 0.5f);   // the top speed holds the truck near maxSpeed
        if (loadHigh) Assert.True(worst > tilt, $"heeled only {worst:F1} degrees");
        else Assert.True(worst < tilt, $"heeled {worst:F1} degrees");
    }
}

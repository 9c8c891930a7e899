using Liftyard.Engine;

namespace Liftyard.Engine.Tests.Simulation;

/// <summary>A body that leaves the world (falls out under the floor, is flung away, or gets a pose that is no
/// number) is caught, reported in the log, and put back where it first stood, at rest.</summary>
public class WorldBoundsTests
{
    public enum Leave { FallsWithNoFloor, Flung, NotANumber }

    [Theory]
    [InlineData(Leave.FallsWithNoFloor)]
    [InlineData(Leave.Flung)]
    [InlineData(Leave.NotANumber)]
    public void A_body_leaving_the_world_is_caught_reported_and_put_back(Leave how)
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        if (how != Leave.FallsWithNoFloor) Build.Ground();
        var start = new Vector3(2f, 0.5f, -3f);
        var (box, rb) = Build.Box("Crate", start, Vector3.One, 50f);
        rt.RunSeconds(0.2f);
        if (how == Leave.Flung) rb.velocity = new Vector3(0f, 0f, 1e7f);
        if (how == Leave.NotANumber) rb.velocity = new Vector3(float.NaN, 0f, 0f);
        var w = rt.GetSystem<PhysicsWorld>();
        for (int i = 0; i < 400 && w.BodiesCaught == 0; i++) rt.RunFrames(1);

        Assert.Equal(1, w.BodiesCaught);
        Assert.Contains(rt.Log.Lines, l => l.Contains("/Crate left the world"));
        rt.RunFrames(2);
        Assert.True(Vector3.Distance(box.transform.position, start) < 0.2f, $"the crate is at {box.transform.position}");
        Assert.True(float.IsFinite(rb.velocity.X) && rb.velocity.Length() < 5f, $"velocity {rb.velocity}");
    }

    [Fact]
    public void Bodies_in_the_world_are_left_alone()
    {
        using var rt = new Runtime();
        rt.NewScene("T");
        Build.Ground();
        Build.Box("Crate", new Vector3(0f, 3f, 0f), Vector3.One, 50f);
        rt.RunSeconds(2f);
        Assert.Equal(0, rt.GetSystem<PhysicsWorld>().BodiesCaught);
    }
}

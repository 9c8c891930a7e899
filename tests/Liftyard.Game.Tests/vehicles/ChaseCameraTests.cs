using Liftyard.Engine;
using Liftyard.Engine.Headless;

namespace Liftyard.Game.Tests;

/// <summary>The chase view keeps the truck in sight: driven along a hall wall, backed into it and turned
/// against it, no wall or rack ever stands between the camera and the truck, and the camera is never inside one.</summary>
public class ChaseCameraTests
{
    static bool SegmentHitsBox(Boxes.Box b, Vector3 p, Vector3 q)
    {
        Vector3 d = q - p, o = p - b.c;
        float t0 = 0f, t1 = 1f;
        foreach (var (axis, h) in new[] { (b.ax, b.half.X), (b.ay, b.half.Y), (b.az, b.half.Z) })
        {
            float start = Vector3.Dot(o, axis), dir = Vector3.Dot(d, axis);
            if (MathF.Abs(dir) < 1e-9f) { if (MathF.Abs(start) > h) return false; continue; }
            float ta = (-h - start) / dir, tb = (h - start) / dir;
            if (ta > tb) (ta, tb) = (tb, ta);
            t0 = MathF.Max(t0, ta); t1 = MathF.Min(t1, tb);
            if (t0 > t1) return false;
        }
        return true;
    }

    [Theory]
    [InlineData(-13.4f, -12f, 0f, 0.6f, -0.25f, 250)]    // along the west wall, edging toward it
    [InlineData(5f, -15.2f, 0f, -0.8f, 0f, 200)]          // backing into the south wall
    [InlineData(-13.3f, -9f, 0f, -0.6f, 1f, 250)]         // reversing on full lock beside the west wall
    [InlineData(-1.5f, 1.0f, 90f, 0.5f, 0f, 250)]         // along the rack row's face
    public void The_chase_view_never_has_a_wall_between_it_and_the_truck(float x, float z, float yaw, float pedal, float steer, int frames)
    {
        using var s = new HeadlessSession();
        s.LoadScene("Warehouse");
        var rt = s.Runtime;
        var f = rt.FindByPath("/Forklift")!.GetComponent<Forklift_01>()!;
        f.transform.SetPositionAndRotation(new Vector3(x, 0.51f, z), Quat.Euler(0, yaw, 0));
        rt.FindByPath("/FPS")!.transform.position = new Vector3(10f, 0.02f, -16f);
        s.Step(5);
        f.canEnter = true;
        f.EnterExit("Enter");
        f.StartEngine();
        s.Step(100);
        for (int i = 0; i < 2; i++) { rt.Registry.Force("Cam", true); s.Step(1); rt.Registry.Force("Cam", null); s.Step(1); }
        var cam = rt.FindByPath("/Forklift/Cameras/ChaseView")!;
        Assert.True(cam.activeInHierarchy, "the chase view is not on");
        var walls = rt.ActiveScene.GetRootGameObjects()
            .Where(g => g.name.StartsWith("Wall", StringComparison.Ordinal) || g.name.StartsWith("Rack", StringComparison.Ordinal))
            .SelectMany(Boxes.Solids).ToList();

        rt.Registry.ForceAxis("Vertical", pedal);
        rt.Registry.ForceAxis("Horizontal", steer);
        var blocked = new List<string>();
        float closest = float.MaxValue;
        for (int i = 0; i < frames; i++)
        {
            s.Step();
            var c = cam.transform.position;
            var truckAt = f.transform.TransformPoint(new Vector3(0f, 1.3f, -0.3f));
            closest = MathF.Min(closest, Vector3.Distance(c, truckAt));
            foreach (var w in walls)
                if (SegmentHitsBox(w, c, truckAt)) { blocked.Add($"frame {i}: {w.name} between camera {c} and truck {truckAt}"); break; }
        }
        Assert.True(blocked.Count == 0, string.Join("\n", blocked.Take(5)));
        Assert.True(closest > 0.7f, $"the camera came to {closest:F2} m of the cab");
        Assert.Equal(0, rt.ExceptionCount);
    }
}

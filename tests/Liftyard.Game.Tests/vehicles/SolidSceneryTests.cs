using Liftyard.Engine;
using Liftyard.Engine.Headless;

namespace Liftyard.Game.Tests;

/// <summary>Boxes in the world and how deep two of them overlap (separating axes).</summary>
internal static class Boxes
{
    public readonly record struct Box(Vector3 c, Vector3 ax, Vector3 ay, Vector3 az, Vector3 half, string name);

    public static Box Of(BoxCollider b)
    {
        var t = b.transform;
        var s = t.lossyScale;
        return new Box(t.TransformPoint(b.center), t.right, t.up, t.forward,
            new Vector3(MathF.Abs(b.size.X * s.X), MathF.Abs(b.size.Y * s.Y), MathF.Abs(b.size.Z * s.Z)) * 0.5f, t.GetPath());
    }

    static float Reach(Box b, Vector3 axis) =>
        b.half.X * MathF.Abs(Vector3.Dot(b.ax, axis)) + b.half.Y * MathF.Abs(Vector3.Dot(b.ay, axis)) + b.half.Z * MathF.Abs(Vector3.Dot(b.az, axis));

    /// <summary>How far the two boxes are pushed into each other (0 when apart).</summary>
    public static float Depth(Box a, Box b)
    {
        var axes = new List<Vector3> { a.ax, a.ay, a.az, b.ax, b.ay, b.az };
        foreach (var u in new[] { a.ax, a.ay, a.az })
            foreach (var v in new[] { b.ax, b.ay, b.az })
            {
                var x = Vector3.Cross(u, v);
                if (x.LengthSquared() > 1e-6f) axes.Add(Vector3.Normalize(x));
            }
        float least = float.MaxValue;
        var d = b.c - a.c;
        foreach (var n in axes)
        {
            float overlap = Reach(a, n) + Reach(b, n) - MathF.Abs(Vector3.Dot(d, n));
            if (overlap <= 0f) return 0f;
            least = MathF.Min(least, overlap);
        }
        return least;
    }

    /// <summary>The visible box parts of a model (a unit cube each, scaled and turned by its transform).</summary>
    public static List<Box> Looks(GameObject root) =>
        root.GetComponentsInChildren<MeshRenderer>(false).Where(r => r.mesh == "box")
            .Select(r => new Box(r.transform.position, r.transform.right, r.transform.up, r.transform.forward,
                Vector3.Abs(r.transform.lossyScale) * 0.5f, r.transform.GetPath())).ToList();

    public static List<Box> Solids(GameObject root) =>
        root.GetComponentsInChildren<BoxCollider>(true).Where(c => !c.isTrigger && c.enabled && c.gameObject.activeInHierarchy).Select(Of).ToList();
}

/// <summary>Racks, their beams and uprights are solid to the truck from any side and at full speed: driven
/// into them, it stops at the face, with no visible part of it (cab, guard, mast, forks) inside a beam, a deck
/// or an upright.</summary>
public class TruckIntoRackTests
{
    [Theory]
    [InlineData(6f, -4f, 0f, 1f)]             // head-on at the middle of a bay
    [InlineData(-1.94f, -2.47f, 35f, 1f)]     // at an angle into the join of two racks
    [InlineData(3.1f, -1.42f, -50f, 1f)]      // steeply across the uprights of a join
    [InlineData(-13f, 3f, 90f, 1f)]           // into the end of the row, side on
    [InlineData(12.5f, 10f, 270f, 1f)]        // into the other end of the back row
    [InlineData(-3f, -3f, 180f, -1f)]         // reversing into a bay: the guard and seat meet the shelf
    [InlineData(1.2f, -2.5f, 150f, -1f)]      // reversing at an angle into the join of two racks
    [InlineData(4.5f, -2.5f, 200f, -1f)]      // reversing at an angle: the seat back went into the shelf here
    public void Full_speed_into_a_rack_stops_at_the_rack(float x, float z, float yaw, float pedal)
    {
        using var s = new HeadlessSession();
        s.LoadScene("Warehouse");
        var rt = s.Runtime;
        var f = rt.FindByPath("/Forklift")!.GetComponent<Forklift_01>()!;
        f.transform.SetPositionAndRotation(new Vector3(x, 0.51f, z), Quat.Euler(0, yaw, 0));
        rt.FindByPath("/FPS")!.transform.position = new Vector3(-13f, 0.02f, -17f);
        s.Step(5);
        f.canEnter = true;
        f.EnterExit("Enter");
        f.StartEngine();
        s.Step(100);
        var racks = rt.ActiveScene.GetRootGameObjects().Where(g => g.name.StartsWith("Rack", StringComparison.Ordinal)).SelectMany(Boxes.Solids).ToList();
        Assert.NotEmpty(racks);

        rt.Registry.ForceAxis("Vertical", pedal);
        float fastest = 0f, deepest = 0f, last = 0f;
        string worst = "", lastWorst = "";
        for (int i = 0; i < 300; i++)
        {
            s.Step();
            fastest = MathF.Max(fastest, f.currentSpeed);
            last = 0f;
            foreach (var t in Boxes.Looks(f.gameObject))
                foreach (var r in racks)
                {
                    float d = Boxes.Depth(t, r);
                    if (d > deepest) { deepest = d; worst = $"{t.name} in {r.name} at frame {i}"; }
                    if (d > last) { last = d; lastWorst = $"{t.name} in {r.name}"; }
                }
        }
        Assert.True(fastest > (pedal > 0f ? 3.5f : 2.5f), $"only reached {fastest:F1} m/s");
        // the blow itself may press a part in by about one step of travel, never through; then it stands clear
        float step = fastest / 50f;   // 50 physics steps a second
        Assert.True(deepest < MathF.Max(0.08f, step), $"{deepest:F3} m deep: {worst} (one step at {fastest:F1} m/s is {step:F3} m)");
        Assert.True(last < 0.015f, $"pushing on the throttle it stays {last:F3} m deep: {lastWorst}");
        Assert.Equal(0, rt.ExceptionCount);
    }
}

/// <summary>The worker cannot walk into a rack bay under its 1.2 m shelf, nor through its uprights.</summary>
public class WorkerIntoRackTests
{
    [Theory]
    [InlineData(6f, 0f, 0f, false)]        // straight at a bay, walking
    [InlineData(6f, 0f, 0f, true)]         // and sprinting
    [InlineData(0.2f, 0.5f, 30f, true)]    // at an angle into the join of two racks
    [InlineData(-9f, 3f, 90f, true)]       // into the end of the row
    public void The_worker_stops_at_the_rack_face(float x, float z, float yaw, bool sprint)
    {
        using var s = new HeadlessSession();
        s.LoadScene("Warehouse");
        var rt = s.Runtime;
        var worker = rt.FindByPath("/FPS")!;
        worker.transform.SetPositionAndRotation(new Vector3(x, 0.02f, z), Quat.Euler(0, yaw, 0));
        s.Step(5);
        var racks = rt.ActiveScene.GetRootGameObjects().Where(g => g.name.StartsWith("Rack", StringComparison.Ordinal)).SelectMany(Boxes.Solids).ToList();
        rt.Input.SetKey(KeyCode.W, true);
        if (sprint) rt.Input.SetKey(KeyCode.LeftShift, true);
        float deepest = 0f;
        string worst = "";
        for (int i = 0; i < 300; i++)
        {
            s.Step();
            // a box inside the worker's capsule (0.3 m radius): any depth is the body inside the rack
            var t = worker.transform;
            var body = new Boxes.Box(t.position + t.up * 0.9f, t.right, t.up, t.forward, new Vector3(0.2f, 0.85f, 0.2f), "worker");
            foreach (var r in racks)
            {
                float d = Boxes.Depth(body, r);
                if (d > deepest) { deepest = d; worst = $"{r.name} at frame {i}, worker at {t.position}"; }
            }
        }
        var moved = worker.transform.position - new Vector3(x, 0.02f, z);
        Assert.True(moved.Length() > 1f, $"the worker hardly walked ({moved})");
        Assert.True(deepest < 0.02f, $"{deepest:F2} m into the rack: {worst}");
    }
}

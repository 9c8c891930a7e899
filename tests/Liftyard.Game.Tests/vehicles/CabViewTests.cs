using Liftyard.Engine;
using Liftyard.Engine.Headless;

namespace Liftyard.Game.Tests;

/// <summary>The fork view is there to line the forks up with a pallet: both blades, heel to tip, must be in the
/// picture and not hidden behind the mast's own rails or the carriage, with the forks low and raised (the view
/// rides up with them).</summary>
public class CabViewTests
{
    static bool SegmentHitsBox(Transform box, Vector3 a, Vector3 b)
    {
        // a unit cube scaled and turned by the part's transform
        Vector3 p = box.InverseTransformPoint(a), q = box.InverseTransformPoint(b), d = q - p;
        float t0 = 0f, t1 = 1f;
        for (int i = 0; i < 3; i++)
        {
            float o = i == 0 ? p.X : i == 1 ? p.Y : p.Z, v = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            if (MathF.Abs(v) < 1e-9f) { if (o < -0.5f || o > 0.5f) return false; continue; }
            float ta = (-0.5f - o) / v, tb = (0.5f - o) / v;
            if (ta > tb) (ta, tb) = (tb, ta);
            t0 = MathF.Max(t0, ta); t1 = MathF.Min(t1, tb);
            if (t0 > t1) return false;
        }
        return true;
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1.2f)]
    public void Fork_view_sees_both_blades_past_the_mast(float lift)
    {
        using var s = new HeadlessSession(new HeadlessOptions { Prefs = new MemoryPrefStore() });
        s.LoadScene("Warehouse");
        var f = GameObject.Find("/Forklift")!.GetComponent<Forklift_01>()!;
        s.Step(2);
        // raise the first stage by the lift height
        float startZ = f.loader1!.localPosition.Z;
        foreach (var t in new[] { f.loader1, f.loader12, f.loader13 }) t?.Translate(new Vector3(0f, 0f, lift));
        s.Step(1);
        Assert.True(f.loader1.localPosition.Z - startZ > lift - 0.01f);

        // in the cab, one press of the view button brings up the fork view, which places itself by the forks
        f.canEnter = true;
        f.EnterExit("Enter");
        s.Step(2);
        s.Runtime.Registry.Force("Cam", true);
        s.Step(1);
        s.Runtime.Registry.Force("Cam", null);
        s.Step(2);
        var view = f.FCamera[1]!;
        Assert.True(view.activeInHierarchy);
        var cam = view.GetComponent<Camera>()!;
        var mast = GameObject.Find("/Forklift/Mast")!.transform;
        var blades = new[] { "ForkL", "ForkR" }.Select(n => mast.GetComponentsInChildren<Transform>(true).First(t => t.name == n).Find("Blade")!).ToList();
        var parts = mast.GetComponentsInChildren<MeshRenderer>(true)
            .Where(r => r.mesh == "box" && !blades.Any(b => r.transform == b || r.transform.IsChildOf(b.parent!)))
            .Select(r => r.transform).ToList();
        Assert.NotEmpty(parts);

        var hidden = new List<string>();
        foreach (var blade in blades)
            foreach (float along in new[] { -0.3f, 0f, 0.45f })   // heel side, middle, near the tip
            {
                var point = blade.TransformPoint(new Vector3(0f, 0.5f, along));
                var sp = cam.WorldToScreenPoint(point);
                if (sp.Z <= 0f || sp.X < 0 || sp.Y < 0 || sp.X > cam.pixelRect.width || sp.Y > cam.pixelRect.height)
                    hidden.Add($"{blade.parent!.name} {along}: off screen at {sp}");
                var by = parts.FirstOrDefault(p => SegmentHitsBox(p, cam.transform.position, point));
                if (by != null) hidden.Add($"{blade.parent!.name} {along}: behind {by.name}");
            }
        Assert.True(hidden.Count == 0, string.Join("\n", hidden));
    }

    [Fact]
    public void Dragging_the_view_turns_the_drivers_head_past_the_mast_and_the_view_button_puts_it_straight()
    {
        using var s = new HeadlessSession(new HeadlessOptions { Prefs = new MemoryPrefStore() });
        s.LoadScene("Warehouse");
        var f = GameObject.Find("/Forklift")!.GetComponent<Forklift_01>()!;
        s.Step(2);
        f.canEnter = true;
        f.EnterExit("Enter");
        s.Step(3);
        var seat = f.FCamera[0]!;
        Assert.True(seat.activeInHierarchy);
        var look = seat.GetComponent<CabLook>()!;
        var rest = seat.transform.localPosition;
        // a drag across the view below the task banner, clear of every control, to the right
        s.Do("drag /Forklift/CabUI/Look 0.3,0.42 0.6,0.42 40");
        s.Step(45);
        Assert.True(look.yaw > 60f, $"the head turned only {look.yaw:F0} degrees");
        Assert.True(seat.transform.localPosition.X > rest.X + 0.2f, "the head did not lean out");
        // the next view and back: straight ahead again
        for (int i = 0; i < 3; i++) { s.Runtime.Registry.Force("Cam", true); s.Step(1); s.Runtime.Registry.Force("Cam", null); s.Step(1); }
        Assert.True(seat.activeInHierarchy);
        Assert.Equal(0f, look.yaw, 3);
    }
}

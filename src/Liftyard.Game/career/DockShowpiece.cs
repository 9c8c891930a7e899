using Liftyard.Engine;

namespace Liftyard.Game;

/// <summary>A camera flight for a level that plays itself: the camera glides through its way points while it looks
/// along a second line of points, both followed as smooth curves over <see cref="duration"/> seconds. On its way
/// the scene turns to dusk (the sun low and warm, a dusk sky, the lamps brighter); at the end the flight counts as
/// the level's one delivery, so the level timer opens its result panel.</summary>
public sealed class CameraFlight : Component
{
    public List<Vector3> path = new();
    public List<Vector3> look = new();
    public float duration = 36f;
    /// <summary>Adds one to the delivery counter ("PalletC") when the flight ends.</summary>
    public bool finishLevel = true;

    public Light? sun;
    public Vector3 sunRotation = new(8, -60, 0);
    public Color sunColor = new(1f, 0.55f, 0.3f, 1f);
    public float sunIntensity = 0.55f;
    public Color skyTop = new(0.12f, 0.14f, 0.32f, 1f), skyHorizon = new(0.95f, 0.5f, 0.28f, 1f), skyGround = new(0.2f, 0.16f, 0.16f, 1f);
    public Color ambient = new(0.38f, 0.33f, 0.42f, 1f);
    /// <summary>Lamps that come on brighter as the light goes.</summary>
    public List<Light> lamps = new();
    public float lampBoost = 1.6f;

    [NotBound] public float time;
    [NotBound] public bool finished;

    protected override void Start()
    {
        if (sun != null)
        {
            sun.transform.rotation = Quat.Euler(sunRotation);
            sun.color = sunColor;
            sun.intensity = sunIntensity;
        }
        RenderSettings.skybox = RenderSettings.MakeSky("dusk", skyTop, skyHorizon, skyGround);
        RenderSettings.ambientLight = ambient;
        foreach (var l in lamps) if (l != null) l.intensity *= lampBoost;
        Place(0f);
    }

    protected override void Update()
    {
        time += Time.deltaTime;
        float u = duration <= 0f ? 1f : Mathf.Clamp01(time / duration);
        Place(u);
        if (u >= 1f && !finished)
        {
            finished = true;
            if (finishLevel) PrefStore.SetInt(PrefKeys.PalletC, PrefStore.GetInt(PrefKeys.PalletC) + 1);
        }
    }

    /// <summary>Puts the camera at fraction <paramref name="u"/> of the flight, easing in and out at the ends.</summary>
    public void Place(float u)
    {
        if (path.Count == 0) return;
        float e = u * u * (3f - 2f * u);
        var at = Curve(path, e);
        transform.position = at;
        if (look.Count > 0)
        {
            var dir = Curve(look, e) - at;
            if (dir.LengthSquared() > 1e-6f) transform.rotation = Quat.LookRotation(dir);
        }
    }

    /// <summary>The point at fraction <paramref name="u"/> of a smooth curve through all the points (Catmull-Rom,
    /// the same time on every leg).</summary>
    public static Vector3 Curve(IReadOnlyList<Vector3> p, float u)
    {
        if (p.Count == 1) return p[0];
        float f = Mathf.Clamp01(u) * (p.Count - 1);
        int i = Math.Min((int)f, p.Count - 2);
        float t = f - i;
        var p0 = p[Math.Max(i - 1, 0)]; var p1 = p[i]; var p2 = p[i + 1]; var p3 = p[Math.Min(i + 2, p.Count - 1)];
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }
}

/// <summary>Moves a prop (a parked truck with its controls off, a tractor unit) round a loop of way points at a
/// steady speed, turned along its way; a leg marked in <see cref="reverseLegs"/> is driven backwards (a pallet truck
/// going forks first, a tractor backing a trailer). It stops for <see cref="pause"/> seconds at each point, as a
/// truck does to lift or set down.</summary>
public sealed class PathMover : Component
{
    public List<Vector3> points = new();
    /// <summary>Leg numbers (from 0: point 0 to point 1) driven backwards.</summary>
    public List<int> reverseLegs = new();
    public float speed = 1.2f;
    public float pause = 1.0f;
    public bool loop = true;
    /// <summary>A part shown only on the given legs (a pallet on the forks).</summary>
    public GameObject? load;
    public List<int> loadedLegs = new();

    [NotBound] public int leg;
    [NotBound] public float along, waited;

    protected override void Start()
    {
        if (points.Count > 0) transform.position = points[0];
        Face(snap: true);
    }

    protected override void Update()
    {
        if (points.Count < 2) return;
        int next = leg + 1;
        if (next >= points.Count)
        {
            if (!loop) return;
            next = 0;
        }
        load?.SetActive(loadedLegs.Contains(leg));
        var a = points[leg]; var b = points[next];
        float length = Vector3.Distance(a, b);
        if (waited < pause) { waited += Time.deltaTime; return; }
        along += speed * Time.deltaTime;
        if (along >= length)
        {
            transform.position = b;
            leg = next == 0 && loop ? 0 : next;
            if (leg >= points.Count - 1 && !loop) return;
            along = 0f; waited = 0f;
            Face();
            return;
        }
        transform.position = Vector3.Lerp(a, b, along / MathF.Max(length, 1e-4f));
        Face();
    }

    void Face(bool snap = false)
    {
        if (points.Count < 2) return;
        int next = leg + 1 >= points.Count ? 0 : leg + 1;
        var d = points[next] - points[leg];
        d.Y = 0f;
        if (d.LengthSquared() < 1e-6f) return;
        if (reverseLegs.Contains(leg)) d = -d;
        // turn smoothly toward the new heading rather than snapping round at a corner
        var want = Quat.LookRotation(d);
        transform.rotation = snap ? want : Quaternion.Slerp(transform.rotation, want, Mathf.Clamp01(Time.deltaTime * 2.5f));
    }
}

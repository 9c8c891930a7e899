using Liftyard.Engine;

namespace Liftyard.Game;

/// <summary>Turns a scene to dusk while it is on (a showpiece's flight): the sun low and warm, a dusk sky, and the
/// lamps brighter as the light goes; switched off it gives the day back.</summary>
public sealed class DuskLight : Component
{
    public Light? sun;
    public Vector3 sunRotation = new(8, -60, 0);
    public Color sunColor = new(1f, 0.55f, 0.3f, 1f);
    public float sunIntensity = 0.55f;
    public Color skyTop = new(0.12f, 0.14f, 0.32f, 1f), skyHorizon = new(0.95f, 0.5f, 0.28f, 1f), skyGround = new(0.2f, 0.16f, 0.16f, 1f);
    /// <summary>Lamps that come on brighter as the light goes.</summary>
    public List<Light> lamps = new();
    public float lampBoost = 1.6f;

    Quaternion daySunRotation;
    Color daySunColor;
    float daySunIntensity;
    Material? daySky;
    bool dusk;

    protected override void OnEnable()
    {
        if (dusk) return;
        dusk = true;
        if (sun != null)
        {
            daySunRotation = sun.transform.rotation; daySunColor = sun.color; daySunIntensity = sun.intensity;
            sun.transform.rotation = Quat.Euler(sunRotation);
            sun.color = sunColor;
            sun.intensity = sunIntensity;
        }
        daySky = RenderSettings.skybox;
        RenderSettings.skybox = RenderSettings.MakeSky("dusk", skyTop, skyHorizon, skyGround);
        foreach (var l in lamps) if (l != null) l.intensity *= lampBoost;
    }

    protected override void OnDisable()
    {
        if (!dusk) return;
        dusk = false;
        if (sun != null)
        {
            sun.transform.rotation = daySunRotation; sun.color = daySunColor; sun.intensity = daySunIntensity;
        }
        RenderSettings.skybox = daySky;
        foreach (var l in lamps) if (l != null) l.intensity /= lampBoost;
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

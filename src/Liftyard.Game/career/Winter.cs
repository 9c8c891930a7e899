using System.Runtime.InteropServices;
using Liftyard.Engine;

namespace Liftyard.Game;

/// <summary>Falling snow: flakes drifting down through a disc around the view, each swaying on its own, drawn as one
/// instanced set, with a low grey sky, fog that closes in and a dimmer sun while it snows. The disc follows the
/// camera across the ground, so the snow is always where the player looks. Turning it off ends the snow and
/// gives the scene its own light and sky back.</summary>
public sealed class SnowFall : Component
{
    public int count = 4000;
    /// <summary>Radius of the disc around the camera the flakes fall in.</summary>
    public float radius = 22f;
    /// <summary>Height of the top of the fall above the ground.</summary>
    public float height = 14f;
    public float groundY;
    /// <summary>Fall speed in m/s; each flake varies it a little.</summary>
    public float speed = 1.1f;
    public float flakeSize = 0.035f;
    /// <summary>The wind's drift across the ground, m/s.</summary>
    public Vector3 wind = new(0.5f, 0, 0.25f);
    public InstancedMeshRenderer? flakes;
    /// <summary>Roofed places (their lower and upper corners, in the world) where no snow falls.</summary>
    public List<Shelter> shelters = new();
    /// <summary>Grey the sky and close the fog in while it snows.</summary>
    public bool overcast = true;
    public Color skyTop = new(0.58f, 0.62f, 0.68f), skyHorizon = new(0.8f, 0.82f, 0.86f), skyGround = new(0.75f, 0.76f, 0.78f);
    public Color fogColor = new(0.78f, 0.8f, 0.84f);
    public float fogStart = 10f, fogEnd = 95f;
    /// <summary>Share of the sun's light that gets through the snow clouds.</summary>
    public float sunShare = 0.55f;

    [Serializable]
    public sealed class Shelter
    {
        public Vector3 min, max;
        public bool Holds(Vector3 p) => p.X > min.X && p.X < max.X && p.Y > min.Y && p.Y < max.Y && p.Z > min.Z && p.Z < max.Z;
    }

    // each flake's sway phase kept as its sine and cosine, so a frame turns them with one sine and cosine for all
    struct Flake { public float phase, sway, fall, size, sinA, cosA, sinB, cosB; }
    Flake[] state = Array.Empty<Flake>();
    Vector3 centre;
    bool greyPending;
    Light? dimmedSun;
    float sunIntensity;
    (bool fog, Color fogColor, float start, float end, Material? skybox)? sky;
    float clock;

    // the flakes draw from their own numbers, so snow never changes what the game's own random rolls give
    readonly Random rng = new(4417);
    float Between(float a, float b) => a + (float)rng.NextDouble() * (b - a);

    protected override void Awake()
    {
        flakes ??= GetComponent<InstancedMeshRenderer>();
        if (flakes == null) return;
        flakes.worldSpace = true;
        flakes.sharedMaterial ??= FlakeMaterial();
        flakes.Clear();
        state = new Flake[Math.Max(0, count)];
        centre = View();
        for (int i = 0; i < state.Length; i++)
        {
            float size = flakeSize * Between(0.6f, 1.5f);
            float phase = Between(0, MathF.Tau);
            state[i] = new Flake
            {
                phase = phase, sway = Between(0.15f, 0.45f), fall = speed * Between(0.7f, 1.3f), size = size,
                sinA = MathF.Sin(phase), cosA = MathF.Cos(phase), sinB = MathF.Sin(phase * 1.7f), cosB = MathF.Cos(phase * 1.7f),
            };
            var p = Spawn(centre);
            p.Y = groundY + Between(0f, height);
            flakes.Add(new MeshInstance(p, Quaternion.Identity, new Vector3(size, size, 1f), Color.White));
        }
    }

    bool Sheltered(Vector3 p)
    {
        for (int i = 0; i < shelters.Count; i++) if (shelters[i] != null && shelters[i].Holds(p)) return true;
        return false;
    }

    static Material FlakeMaterial()
    {
        var m = new Material("snow_flake", new Color(1f, 1f, 1f, 0.9f)) { transparent = true, mainTexture = FlakeDot() };
        // flakes catch the light of the whole sky, so they show in the shade as well
        m.emissionColor = new Color(0.55f, 0.57f, 0.6f);
        m.EnableKeyword(Material.EmissionKeyword);
        return m;
    }

    /// <summary>A soft round dot, so a flake near the camera reads as a flake and not a square.</summary>
    static Texture2D FlakeDot()
    {
        const int n = 16;
        var t = new Texture2D(n, n) { name = "snow_flake", wrapMode = TextureWrapMode.Clamp };
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = (x + 0.5f) / n * 2f - 1f, dy = (y + 0.5f) / n * 2f - 1f;
                float a = Mathf.Clamp01(1f - MathF.Sqrt(dx * dx + dy * dy));
                t.SetPixel(x, y, new Color(1f, 1f, 1f, MathF.Min(1f, a * 1.8f)));
            }
        t.Apply();
        return t;
    }

    Vector3 View()
    {
        var cam = Camera.main;
        var p = cam != null ? cam.transform.position : transform.position;
        return new Vector3(p.X, groundY, p.Z);
    }

    Vector3 Spawn(Vector3 around)
    {
        float r = radius * MathF.Sqrt((float)rng.NextDouble()), a = Between(0f, MathF.Tau);
        return new Vector3(around.X + r * MathF.Cos(a), groundY + height - Between(0f, 1f), around.Z + r * MathF.Sin(a));
    }

    // the scene's own light and sky are set when it has loaded, after this is first enabled: grey them at the first update
    protected override void OnEnable() => greyPending = overcast;

    void Grey()
    {
        greyPending = false;
        sky = (RenderSettings.fog, RenderSettings.fogColor, RenderSettings.fogStartDistance, RenderSettings.fogEndDistance, RenderSettings.skybox);
        RenderSettings.skybox = RenderSettings.MakeSky("snow_sky", skyTop, skyHorizon, skyGround);
        RenderSettings.fog = true;
        RenderSettings.fogColor = fogColor;
        RenderSettings.fogStartDistance = fogStart;
        RenderSettings.fogEndDistance = fogEnd;
        dimmedSun = Runtime.Current.GetSystem<RenderWorld>().Sun;
        if (dimmedSun != null) { sunIntensity = dimmedSun.intensity; dimmedSun.intensity = sunIntensity * sunShare; }
    }

    protected override void OnDisable()
    {
        greyPending = false;
        if (sky is { } s)
        {
            RenderSettings.fog = s.fog; RenderSettings.fogColor = s.fogColor;
            RenderSettings.fogStartDistance = s.start; RenderSettings.fogEndDistance = s.end;
            RenderSettings.skybox = s.skybox;
            sky = null;
        }
        if (dimmedSun != null && !dimmedSun.isDestroyed) dimmedSun.intensity = sunIntensity;
        dimmedSun = null;
    }

    protected override void Update()
    {
        if (greyPending) Grey();
        float dt = Time.deltaTime;
        if (flakes == null || dt <= 0) return;
        clock += dt;
        var view = View();
        // the disc follows the view; flakes left behind come back in on the far side
        centre = view;
        float r2 = radius * radius;
        var list = CollectionsMarshal.AsSpan(flakes.instances);
        // sin(t + a) and cos(t + b) from the flake's own sine and cosine: two products each instead of a sine each
        float sinT = MathF.Sin(clock * 1.3f), cosT = MathF.Cos(clock * 1.3f), sinU = MathF.Sin(clock * 0.9f), cosU = MathF.Cos(clock * 0.9f);
        bool anyShelter = shelters.Count > 0;
        for (int i = 0; i < list.Length && i < state.Length; i++)
        {
            ref var d = ref list[i];
            ref var f = ref state[i];
            float swayX = (sinT * f.cosA + cosT * f.sinA) * f.sway, swayZ = (cosU * f.cosB - sinU * f.sinB) * f.sway;
            d.position += new Vector3(wind.X + swayX, -f.fall, wind.Z + swayZ) * dt;
            float dx = d.position.X - centre.X, dz = d.position.Z - centre.Z;
            if (d.position.Y < groundY) d.position = Spawn(centre);
            else if (dx * dx + dz * dz > r2)
            {
                // wrap to the opposite edge at the same height, so moving through the snow never empties the view
                d.position = new Vector3(centre.X - dx * 0.95f, d.position.Y, centre.Z - dz * 0.95f);
            }
            // under a roof the flake is not drawn, though it keeps falling with the rest
            float shown = anyShelter && Sheltered(d.position) ? 0f : f.size;
            d.scale = new Vector3(shown, shown, 1f);
        }
        flakes.MarkChanged();
    }
}

/// <summary>Winter ground under the trucks: packed snow on the yard's gravel holds a tyre less well than a dry
/// floor. A wheel standing on one of the <see cref="surfaces"/> has <see cref="grip"/> of its dry grip, along and
/// across, so a truck takes longer to stop and slides wide when turned hard out there; on any other ground (the
/// cold store's floor, a ramp's steel) it has all of it. Turning this off gives every wheel its dry grip back.</summary>
public sealed class WinterGrip : Component
{
    /// <summary>Share of the dry grip the tyres keep on snow (1 = dry).</summary>
    public float grip = 0.75f;
    /// <summary>The snowy ground.</summary>
    public List<Collider?> surfaces = new();

    readonly List<(WheelCollider wheel, float forward, float side)> wheels = new();

    protected override void Start()
    {
        foreach (var w in FindObjectsOfType<WheelCollider>(includeInactive: true))
            wheels.Add((w, w.forwardFriction.stiffness, w.sidewaysFriction.stiffness));
    }

    protected override void FixedUpdate()
    {
        float g = Math.Clamp(grip, 0.05f, 1f);
        foreach (var (w, f, s) in wheels)
        {
            if (w.isDestroyed) continue;
            bool snow = w.GetGroundHit(out var hit) && hit.collider != null && surfaces.Contains(hit.collider);
            w.forwardFriction.stiffness = snow ? f * g : f;
            w.sidewaysFriction.stiffness = snow ? s * g : s;
        }
    }

    protected override void OnDisable()
    {
        foreach (var (w, f, s) in wheels)
        {
            if (w.isDestroyed) continue;
            w.forwardFriction.stiffness = f;
            w.sidewaysFriction.stiffness = s;
        }
    }
}

/// <summary>Makes a sky of three colours (overhead, at the horizon, below it) for the morning showpiece to put up.</summary>
public sealed class MorningSky : Component
{
    public Level56? target;
    public Color top = new(0.22f, 0.46f, 0.86f), horizon = new(0.78f, 0.87f, 0.96f), ground = new(0.86f, 0.87f, 0.9f);

    protected override void Awake()
    {
        if (target != null) target.skybox1 ??= RenderSettings.MakeSky("morning_sky", top, horizon, ground);
    }
}

using System.Runtime.InteropServices;
using Liftyard.Engine;

namespace Liftyard.Game;

/// <summary>The rain itself: many thin streaks falling through a disc around this object, drawn as one instanced set,
/// with splashes where they meet the ground, and a grey sky while it rains (fog, a dimmer sun). The object hangs at
/// the rain's top; the streaks fall <see cref="fallHeight"/> below it. Turning the object off ends the rain and gives
/// the scene its own light back.</summary>
public sealed class RainStreaks : Component
{
    public int count = 3000;
    /// <summary>Radius of the disc the rain falls in, around this object.</summary>
    public float radius = 16f;
    /// <summary>How far below this object the drops fall: to the ground at <see cref="groundY"/>.</summary>
    public float fallHeight = 12f;
    public float groundY = 0f;
    public float speed = 11f;
    public float streakLength = 0.7f;
    public float streakWidth = 0.014f;
    /// <summary>Slant of the streaks from the wind, in degrees about the rain's own X axis.</summary>
    public float slant = 6f;
    public InstancedMeshRenderer? streaks;
    public InstancedMeshRenderer? splashes;
    /// <summary>Grey the scene while it rains.</summary>
    public bool overcast = true;

    struct Splash { public float age; public Vector3 at; }
    Splash[] splashState = Array.Empty<Splash>();
    int nextSplash;
    Light? dimmedSun;
    float sunIntensity;
    (bool fog, Color fogColor, float start, float end, Color ambient, Material? skybox)? sky;

    const float SplashLife = 0.18f;
    // the drops draw from their own numbers, so rain never changes what the game's own random rolls give
    readonly Random rng = new(1931);
    float Between(float a, float b) => a + (float)rng.NextDouble() * (b - a);

    protected override void Awake()
    {
        streaks ??= GetComponent<InstancedMeshRenderer>();
        if (streaks != null)
        {
            streaks.sharedMaterial ??= StreakMaterial();
            Fill();
        }
        if (splashes != null)
        {
            splashes.sharedMaterial ??= new Material("rain_splash", new Color(0.8f, 0.84f, 0.9f, 0.22f)) { transparent = true };
            int n = Math.Max(1, count / 8);
            splashState = new Splash[n];
            splashes.Clear();
            for (int i = 0; i < n; i++)
            {
                splashState[i].age = SplashLife; // not shown until a drop lands
                splashes.Add(new MeshInstance(Vector3.Zero, Quaternion.Identity, Vector3.Zero, Color.White));
            }
        }
    }

    static Material StreakMaterial()
    {
        var m = new Material("rain_streak", new Color(0.78f, 0.83f, 0.92f, 0.32f)) { transparent = true };
        // streaks catch the light from the sky, so they show against shadow as well
        m.emissionColor = new Color(0.32f, 0.35f, 0.4f);
        m.EnableKeyword(Material.EmissionKeyword);
        return m;
    }

    /// <summary>Scatters every streak through the whole fall, so the rain is full from its first frame.</summary>
    void Fill()
    {
        streaks!.Clear();
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitX, slant * Mathf.Deg2Rad);
        for (int i = 0; i < count; i++)
        {
            var p = Spawn();
            p.Y = -Between(0f, fallHeight);
            float len = streakLength * Between(0.7f, 1.3f);
            streaks.Add(new MeshInstance(p, rot, new Vector3(streakWidth, len, 1f), Color.White));
        }
    }

    Vector3 Spawn()
    {
        // uniform over the disc
        float r = radius * MathF.Sqrt((float)rng.NextDouble()), a = Between(0f, MathF.Tau);
        return new Vector3(r * MathF.Cos(a), Between(0f, 1.5f), r * MathF.Sin(a));
    }

    bool greyPending;

    // the scene's own light and sky are set when it has loaded, after this is first enabled: grey them at the first update
    protected override void OnEnable() => greyPending = overcast;

    void Grey()
    {
        greyPending = false;
        sky = (RenderSettings.fog, RenderSettings.fogColor, RenderSettings.fogStartDistance, RenderSettings.fogEndDistance, RenderSettings.ambientLight, RenderSettings.skybox);
        RenderSettings.skybox = RenderSettings.MakeSky("rain_sky", new Color(0.42f, 0.45f, 0.5f), new Color(0.62f, 0.65f, 0.69f), new Color(0.33f, 0.33f, 0.34f));
        RenderSettings.fog = true;
        RenderSettings.fogColor = new Color(0.55f, 0.58f, 0.62f);
        RenderSettings.fogStartDistance = 12f;
        RenderSettings.fogEndDistance = 110f;
        var a = RenderSettings.ambientLight;
        RenderSettings.ambientLight = new Color(a.r * 0.85f, a.g * 0.87f, a.b * 0.92f, a.a);
        dimmedSun = Runtime.Current.GetSystem<RenderWorld>().Sun;
        if (dimmedSun != null) { sunIntensity = dimmedSun.intensity; dimmedSun.intensity = sunIntensity * 0.5f; }
    }

    protected override void OnDisable()
    {
        greyPending = false;
        if (sky is { } s)
        {
            RenderSettings.fog = s.fog; RenderSettings.fogColor = s.fogColor;
            RenderSettings.fogStartDistance = s.start; RenderSettings.fogEndDistance = s.end; RenderSettings.ambientLight = s.ambient;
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
        if (streaks == null || dt <= 0) return;
        // where the ground is, in the rain's own space (the rain moves with the player)
        float ground = groundY - transform.position.Y;
        float bottom = MathF.Max(ground, -fallHeight);
        var list = CollectionsMarshal.AsSpan(streaks.instances);
        var fall = new Vector3(0, -1, MathF.Tan(slant * Mathf.Deg2Rad)) * (speed * dt);
        for (int i = 0; i < list.Length; i++)
        {
            ref var d = ref list[i];
            d.position += fall;
            if (d.position.Y >= bottom) continue;
            if (splashes != null && d.position.Y > bottom - 0.5f) Land(new Vector3(d.position.X, bottom + 0.01f, d.position.Z));
            d.position = Spawn();
        }
        streaks.MarkChanged();
        if (splashes != null) GrowSplashes(dt);
    }

    void Land(Vector3 at)
    {
        if (splashState.Length == 0) return;
        splashState[nextSplash] = new Splash { age = 0, at = at };
        nextSplash = (nextSplash + 1) % splashState.Length;
    }

    void GrowSplashes(float dt)
    {
        var list = CollectionsMarshal.AsSpan(splashes!.instances);
        var flat = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 90f * Mathf.Deg2Rad);
        for (int i = 0; i < list.Length && i < splashState.Length; i++)
        {
            ref var s = ref splashState[i];
            s.age += dt;
            float t = s.age / SplashLife;
            float size = t >= 1f ? 0f : 0.04f + 0.12f * t;
            list[i] = new MeshInstance(s.at, flat, new Vector3(size, size * 0.6f, 1f), Color.White);
        }
        splashes.MarkChanged();
    }
}

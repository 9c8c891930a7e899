using Liftyard.Engine;

namespace Liftyard.Game;

/// <summary>A slow camera flight for a level that plays itself: the camera glides through its key points on a smooth
/// curve, each looking at its own point, while the title fades in and out again. The hall is darker while it flies
/// (the ambient light given). At the end it holds the last view and, when <see cref="deliveries"/> is set, stores
/// that many delivered pallets ("PalletC"), so the level's timer opens its result panel as for a played level.</summary>
public sealed class CameraFlight : Component
{
    [Serializable]
    public sealed class Key
    {
        public Vector3 position;
        public Vector3 look;
    }

    public List<Key> keys = new();
    /// <summary>Time from one key point to the next.</summary>
    public float secondsPerLeg = 4f;
    /// <summary>The title shown over the flight; its <see cref="CanvasGroup"/> fades it.</summary>
    public GameObject? title;
    public float titleIn = 1.5f, titleHold = 9f, titleFade = 2f;
    public Color ambient = new(0.1f, 0.12f, 0.2f);
    public int deliveries = 1;
    [NotBound] public float flown;
    [NotBound] public bool finished;

    Color dayAmbient;
    CanvasGroup? titleGroup;

    public float Duration => MathF.Max(0, keys.Count - 1) * MathF.Max(secondsPerLeg, 0.01f);

    protected override void OnEnable()
    {
        dayAmbient = RenderSettings.ambientLight;
        RenderSettings.ambientLight = ambient;
        flown = 0f;
        finished = false;
        titleGroup = title?.GetComponent<CanvasGroup>();
        Place(0f);
    }

    protected override void OnDisable() => RenderSettings.ambientLight = dayAmbient;

    protected override void Update()
    {
        if (keys.Count == 0) return;
        flown = MathF.Min(flown + Time.deltaTime, Duration);
        Place(flown);
        if (titleGroup != null)
        {
            float a = flown < titleIn ? 0f : flown < titleIn * 2f ? (flown - titleIn) / titleIn : 1f;
            if (flown > titleIn * 2f + titleHold) a = Mathf.Clamp01(1f - (flown - titleIn * 2f - titleHold) / titleFade);
            titleGroup.alpha = a;
        }
        if (!finished && flown >= Duration)
        {
            finished = true;
            if (deliveries > 0) PrefStore.SetInt(PrefKeys.PalletC, deliveries);
            Log.Write("Flight ended");
        }
    }

    /// <summary>Puts the camera where the flight is after <paramref name="t"/> seconds.</summary>
    public void Place(float t)
    {
        if (keys.Count == 0) return;
        float u = keys.Count == 1 ? 0f : Mathf.Clamp(t / MathF.Max(secondsPerLeg, 0.01f), 0f, keys.Count - 1);
        int i = Math.Min((int)u, Math.Max(0, keys.Count - 2));
        float f = u - i;
        // ease in at the start and out at the end, a steady glide between
        if (keys.Count > 1 && i == 0) f = Ease(f, true);
        if (keys.Count > 1 && i == keys.Count - 2) f = Ease(f, false);
        var pos = Curve(i, f, k => k.position);
        var look = Curve(i, f, k => k.look);
        var forward = look - pos;
        transform.position = pos;
        if (forward.LengthSquared() > 1e-6f) transform.rotation = Quat.LookRotation(Vector3.Normalize(forward));
    }

    // from rest to the glide's speed (slope 1 at the join), or back to rest
    static float Ease(float f, bool start) => start ? f * f * (2f - f) : 1f - Ease(1f - f, true);

    /// <summary>Catmull-Rom through the key points: the curve passes every point and turns smoothly at each.</summary>
    Vector3 Curve(int i, float f, Func<Key, Vector3> of)
    {
        if (keys.Count == 1) return of(keys[0]);
        var p1 = of(keys[i]);
        var p2 = of(keys[i + 1]);
        var p0 = i > 0 ? of(keys[i - 1]) : p1 * 2f - p2;
        var p3 = i + 2 < keys.Count ? of(keys[i + 2]) : p2 * 2f - p1;
        float f2 = f * f, f3 = f2 * f;
        return 0.5f * (2f * p1 + (p2 - p0) * f + (2f * p0 - 5f * p1 + 4f * p2 - p3) * f2 + (3f * p1 - p0 - 3f * p2 + p3) * f3);
    }
}

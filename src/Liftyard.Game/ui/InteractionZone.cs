using Liftyard.Engine;
using Liftyard.Packages.Localization;

namespace Liftyard.Game;

/// <summary>Makes an interaction zone (a cab step, a door button, a wrapper's control stand) findable: the
/// floor marking and a bobbing arrow show where it is, and while the worker is near but not yet inside, a
/// prompt says what to do there. Inside, the prompt gives way to the zone's own button. The marks hide while
/// the worker is not on foot (driving), since nobody can use the zone then.
/// Place the zone_marker prefab where the zone's trigger is, with <see cref="size"/> the trigger's floor area.</summary>
public sealed class InteractionZone : Component
{
    /// <summary>The zone's floor area in this object's axes (x across, y along z), centred on the object.</summary>
    public Vector2 size = new(1.2f, 1.6f);
    /// <summary>How far from the zone's edge the prompt starts to show.</summary>
    public float nearDistance = 4f;
    /// <summary>The worker; the object tagged "Player" when not set.</summary>
    public Transform? player;
    /// <summary>The prompt shown when near but outside.</summary>
    public GameObject? prompt;
    public Text? promptText;
    public string message = "Step onto the yellow mark";
    /// <summary>The floor marking and the arrow, hidden while the worker is not on foot.</summary>
    public GameObject? marks;
    /// <summary>The arrow above the zone, which bobs so the eye finds it.</summary>
    public Transform? arrow;
    public float bobHeight = 0.15f;
    [NotBound] public bool near, inside;
    [NotBound] public float distance = float.PositiveInfinity;
    // the zones of this runtime: of several near ones only the nearest prompts, so prompts never stack
    sealed class Zones { public readonly List<InteractionZone> all = new(); }
    [NotBound] List<InteractionZone>? live;

    protected override void OnEnable() => (live = Runtime.Current.Services.GetOrAdd(() => new Zones()).all).Add(this);
    protected override void OnDisable() { live?.Remove(this); distance = float.PositiveInfinity; }
    [NotBound] float arrowY = float.NaN;
    [NotBound] float clock;

    /// <summary>The distance from a point (in the zone's floor axes) to the zone's rectangle; 0 inside.</summary>
    public static float DistanceOutside(Vector2 local, Vector2 size)
    {
        float dx = MathF.Max(0f, MathF.Abs(local.X) - size.X * 0.5f);
        float dz = MathF.Max(0f, MathF.Abs(local.Y) - size.Y * 0.5f);
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    protected override void Start()
    {
        LayOut();
        if (player == null) player = GameObject.FindWithTag("Player")?.transform;
        if (arrow != null) arrowY = arrow.localPosition.Y;
        if (promptText != null && message.Length > 0) promptText.text = Localizer.GetPhrase(message);
    }

    /// <summary>Sizes the floor frame to <see cref="size"/>: a 0.08 m yellow edge and a black hatch bar across each corner.</summary>
    public void LayOut()
    {
        if (marks == null) return;
        var m = marks.transform;
        float w = size.X, l = size.Y, e = 0.08f, y = 0.006f;
        Place(m.Find("Pad"), new Vector3(0f, 0.004f, 0f), new Vector3(w, 0.004f, l), 0f);
        Place(m.Find("EdgeN"), new Vector3(0f, y, (l - e) * 0.5f), new Vector3(w, 0.006f, e), 0f);
        Place(m.Find("EdgeS"), new Vector3(0f, y, -(l - e) * 0.5f), new Vector3(w, 0.006f, e), 0f);
        Place(m.Find("EdgeE"), new Vector3((w - e) * 0.5f, y, 0f), new Vector3(e, 0.006f, l), 0f);
        Place(m.Find("EdgeW"), new Vector3(-(w - e) * 0.5f, y, 0f), new Vector3(e, 0.006f, l), 0f);
        float c = MathF.Min(w, l) * 0.18f;
        for (int i = 1; i <= 4; i++)
        {
            float sx = i is 1 or 4 ? 1f : -1f, sz = i is 1 or 2 ? 1f : -1f;
            Place(m.Find("Hatch" + i), new Vector3(sx * (w * 0.5f - c), 0.007f, sz * (l * 0.5f - c)),
                new Vector3(0.07f, 0.006f, c * 2.2f), sx * sz * 45f);
        }
    }

    static void Place(Transform? t, Vector3 at, Vector3 scale, float yaw)
    {
        if (t == null) return;
        t.localPosition = at;
        t.localScale = scale;
        t.localEulerAngles = new Vector3(0f, yaw, 0f);
    }

    protected override void Update()
    {
        bool onFoot = player != null && player.gameObject.activeInHierarchy;
        if (onFoot)
        {
            var l = transform.InverseTransformPoint(player!.position);
            float d = DistanceOutside(new Vector2(l.X, l.Z), size);
            inside = d <= 0f;
            near = !inside && d <= nearDistance;
            distance = d;
        }
        else { inside = false; near = false; distance = float.PositiveInfinity; }
        if (marks != null && marks.activeSelf != onFoot) marks.SetActive(onFoot);
        if (arrow != null && !float.IsNaN(arrowY))
        {
            clock += Time.deltaTime;
            var p = arrow.localPosition;
            arrow.localPosition = new Vector3(p.X, arrowY + bobHeight * MathF.Sin(clock * 3f), p.Z);
            if (arrow.gameObject.activeSelf == inside) arrow.gameObject.SetActive(!inside);
        }
    }

    /// <summary>Whether this zone's prompt is the one to show: near, and no other zone the worker stands in or is nearer to.</summary>
    public bool Prompts()
    {
        if (!near || live == null) return false;
        foreach (var z in live)
            if (z != this && (z.inside || z.distance < distance)) return false;
        return true;
    }

    protected override void LateUpdate()
    {
        bool show = Prompts();
        if (prompt != null && prompt.activeSelf != show) prompt.SetActive(show);
    }
}

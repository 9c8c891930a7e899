using Liftyard.Engine;

namespace Liftyard.Game;

/// <summary>Makes a conveyor section look and sound like it runs: while its belt component is enabled the belt's
/// stripes travel with the load, the rollers turn and its hum plays, fading in and out as the section starts and
/// stops. Touches nothing the load feels.</summary>
public sealed class ConveyorLook : Component
{
    /// <summary>The renderer of the visible belt.</summary>
    public MeshRenderer? belt;
    /// <summary>Texture offset per unit the load travels (which texture axis runs along the belt).</summary>
    public Vector2 scroll = new(0f, 1f);
    public List<Transform> rollers = new();
    public float rollerRadius = 0.05f;
    /// <summary>Axis (in the roller's own space) the rollers turn about.</summary>
    public Vector3 rollerAxis = Vector3.UnitY;
    /// <summary>The section's running hum (a looping source); its volume follows the belt.</summary>
    public AudioSource? hum;
    public float humVolume = 0.3f;
    /// <summary>Seconds the hum takes to come up or die away.</summary>
    public float humFade = 0.3f;

    Banda? banda;
    Belt? beltSurface;

    protected override void Start()
    {
        banda = GetComponent<Banda>();
        beltSurface = GetComponent<Belt>();
        if (hum != null)
        {
            hum.loop = true;
            hum.volume = 0f;
            // sections side by side must not hum in one pitch (they would beat against each other)
            var p = transform.position;
            hum.pitch = 0.94f + 0.03f * (((int)MathF.Floor(p.X * 1.7f + p.Z * 0.9f) % 5 + 5) % 5);
        }
    }

    void Hum(bool running, float dt)
    {
        if (hum == null) return;
        float to = running ? humVolume : 0f;
        hum.volume = Mathf.MoveTowards(hum.volume, to, humVolume * dt / MathF.Max(0.01f, humFade));
        if (hum.volume > 0f && !hum.isPlaying) hum.Play();
        else if (hum.volume <= 0f && hum.isPlaying) hum.Stop();
    }

    /// <summary>Signed speed of the load along the section's travel direction, 0 while stopped.</summary>
    public float RunningSpeed
    {
        get
        {
            if (banda != null) return banda.enabled ? (banda.sens ? -banda.speed : banda.speed) : 0f;
            if (beltSurface != null) return beltSurface.enabled ? (beltSurface.sens ? -beltSurface.speed : beltSurface.speed) : 0f;
            return 0f;
        }
    }

    protected override void Update()
    {
        float v = RunningSpeed;
        float dt = Time.deltaTime;
        Hum(v != 0f, dt);
        if (v == 0f) return;
        if (belt != null)
        {
            var m = belt.material;
            var o = m.mainTextureOffset - scroll * (v * dt);
            m.mainTextureOffset = new Vector2(o.X - MathF.Floor(o.X), o.Y - MathF.Floor(o.Y));
        }
        if (rollerRadius > 0f && rollers.Count > 0)
        {
            float degrees = v * dt / rollerRadius * (180f / MathF.PI);
            foreach (var r in rollers) r?.Rotate(rollerAxis, degrees, Space.Self);
        }
    }
}

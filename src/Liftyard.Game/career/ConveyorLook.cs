using Liftyard.Engine;

namespace Liftyard.Game;

/// <summary>Makes a conveyor section look like it runs: while its belt component is enabled the belt's
/// stripes travel with the load and the rollers turn. Purely visual.</summary>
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

    Banda? banda;
    Belt? beltSurface;

    protected override void Start()
    {
        banda = GetComponent<Banda>();
        beltSurface = GetComponent<Belt>();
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
        if (v == 0f) return;
        float dt = Time.deltaTime;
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

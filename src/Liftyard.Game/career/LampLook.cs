using Liftyard.Engine;

namespace Liftyard.Game;

/// <summary>Gives a lamp its own glowing material: the colour it glows in, an optional picture, and whether it
/// starts lit. Lamps that blink or change colour then switch only the emission.</summary>
public sealed class LampLook : Component
{
    public Color glow = new(1f, 0.6f, 0.1f);
    public Texture2D? picture;
    public bool lit = true;

    protected override void Awake()
    {
        var r = GetComponent<MeshRenderer>();
        if (r == null) return;
        var m = r.material;
        m.emissionColor = glow;
        if (picture != null) m.emissionMap = picture;
        if (lit) m.EnableKeyword(Material.EmissionKeyword);
        else m.DisableKeyword(Material.EmissionKeyword);
    }
}

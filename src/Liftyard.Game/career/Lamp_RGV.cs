using Liftyard.Engine;

namespace Liftyard.Game;

/// <summary>The stage lamp of an accumulation line: green while the line runs, yellow for stages 1 and 2,
/// red from stage 3.</summary>
public sealed class Lamp_RGV : Component
{
    public Texture2D? Green, Yellow, Red;
    public GameObject? LampLight;
    public MeshRenderer? lamp;
    public int reset;
    public int nrsp;

    protected override void Start()
    {
        if (LampLight != null) lamp = LampLight.GetComponent<MeshRenderer>();
    }

    protected override void Update()
    {
        if (PrefStore.HasKey(PrefKeys.SenzorBnr)) nrsp = PrefStore.GetInt(PrefKeys.SenzorBnr);
        if (lamp == null) return;
        var tex = nrsp <= 0 ? Green : nrsp <= 2 ? Yellow : Red;
        var m = lamp.material;
        if (!ReferenceEquals(m.emissionMap, tex)) m.emissionMap = tex;
    }
}

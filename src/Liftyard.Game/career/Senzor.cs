using Liftyard.Engine;

namespace Liftyard.Game;

/// <summary>On a pallet: stops the listed belt sections while the pallet is fully inside a sensor volume
/// (named <see cref="SenzorN"/>) and runs them otherwise. On a wrapping line the belts only react once the
/// pallet is wrapped.</summary>
public sealed class Senzor : Component
{
    public List<GameObject> Banda1 = new();
    public GameObject? Palet;
    public int collisionCount;
    public string SenzorN = "";
    public bool Infoliat;
    public GameObject? Banda_S;

    protected override void Start() => Palet ??= gameObject;

    protected override void OnTriggerEnter(Collider other) => collisionCount = TriggerCount.Step(collisionCount, other, SenzorN, +1);
    protected override void OnTriggerExit(Collider other) => collisionCount = TriggerCount.Step(collisionCount, other, SenzorN, -1);

    protected override void Update()
    {
        bool inside = collisionCount >= 3;
        if (Infoliat)
        {
            if (!PalletWrap.IsWrapped(gameObject, lineMachine: true)) return;
        }
        Run(!inside);
    }

    void Run(bool run)
    {
        Show(Banda_S, run);
        BeltSwitch.SetAll(Banda1, run);
    }

    static void Show(GameObject? g, bool on) { if (g != null) g.SetActive(on); }
}

/*
 * Counts this pallet's contacts with five named sensors and turns the counts into belt stops each
 * frame. The stage number in the store links the pallets: whichever one is fully inside the next
 * sensor stops that section and raises the stage, and the others read it on their next update.
 * With Infoliat set, a pallet skips the stages and switches its belts by sensor 1 alone.
 */
using Liftyard.Engine;

namespace Liftyard.Game;

/// <summary>On a pallet of an accumulation line: as pallets queue up, the line's sections stop one after the
/// other (stage 1 to 5, shared by every pallet of the line through the store), and the whole line starts
/// again once the first sensor is empty.</summary>
public sealed class Senzor_belt : Component
{
    public List<GameObject> Banda1 = new();
    public List<GameObject> Banda190 = new();
    public GameObject? Palet;
    public int collisionCount1, collisionCount2, collisionCount3, collisionCount4, collisionCount5;
    public int nrsp;
    public int collisionCountS1;
    public string Senzor1 = "", Senzor2 = "", Senzor3 = "", Senzor4 = "", Senzor5 = "";
    public bool Infoliat;
    public int reset;
    public GameObject? Banda_S;

    protected override void Awake()
    {
        nrsp = 0;
        PrefStore.SetInt(PrefKeys.SenzorBnr, 0);
        Log.Write("SenzorBnr 0");
    }

    protected override void Start() => Palet ??= gameObject;

    protected override void OnTriggerEnter(Collider other) => Contact(other, +1);
    protected override void OnTriggerExit(Collider other) => Contact(other, -1);

    void Contact(Collider other, int delta)
    {
        string n = other.name;
        if (n == Senzor1)
        {
            collisionCount1 += delta;
            // The stored value is this pallet's own count, written over what another pallet left,
            // so it reflects the latest contact at sensor 1.
            PrefStore.SetInt(PrefKeys.Senzor1nr, collisionCount1);
            Log.Write("Senzor1nr " + collisionCount1);
        }
        else if (n == Senzor2) collisionCount2 += delta;
        else if (n == Senzor3) collisionCount3 += delta;
        else if (n == Senzor4) collisionCount4 += delta;
        else if (n == Senzor5) collisionCount5 += delta;
    }

    protected override void Update()
    {
        if (Infoliat)
        {
            // Until the wrap is done the belts are left as they are; afterwards they run unless
            // three contacts are counted at sensor 1.
            if (!PalletWrap.IsWrapped(gameObject, lineMachine: true)) return;
            bool run = collisionCount1 < 3;
            Show(Banda_S, run);
            BeltSwitch.SetAll(Banda1, run);
            return;
        }

        if (PrefStore.HasKey(PrefKeys.SenzorBnr)) nrsp = PrefStore.GetInt(PrefKeys.SenzorBnr);
        if (PrefStore.HasKey(PrefKeys.Senzor1nr)) collisionCountS1 = PrefStore.GetInt(PrefKeys.Senzor1nr);

        // the first pallet has been taken off: the whole line runs again
        if (nrsp != 0 && collisionCountS1 == 0)
        {
            BeltSwitch.SetAll(Banda1, true);
            BeltSwitch.SetAll(Banda190, true);
            Stage(0);
        }
        // Each check needs the exact stage before it, so sections stop in order. Stage updates
        // nrsp at once, so a pallet inside several sensors can pass several stages in one frame.
        if (collisionCount1 >= 3 && nrsp == 0) { StopSection(0); Stage(1); }
        if (collisionCount2 >= 3 && nrsp == 1) { StopSection(1); Stage(2); }
        if (collisionCount3 >= 3 && nrsp == 2) { StopSection(2); Stage(3); }
        if (collisionCount4 >= 3 && nrsp == 3) { StopSection(3); BeltSwitch.SetAll(Banda190, false); Stage(4); }
        if (collisionCount5 >= 3 && nrsp == 4) { StopSection(4); Stage(5); }
        // Stage 5 stops sections 5 to 9 together, again on each frame it lasts; StopSection
        // ignores an index the list does not have.
        if (nrsp == 5) for (int k = 5; k <= 9; k++) StopSection(k);
    }

    void StopSection(int index)
    {
        if (index >= 0 && index < Banda1.Count) BeltSwitch.Set(Banda1[index], false);
    }

    void Stage(int k)
    {
        nrsp = k;
        PrefStore.SetInt(PrefKeys.SenzorBnr, k);
        Log.Write("SenzorBnr " + k);
    }

    static void Show(GameObject? g, bool on) { if (g != null) g.SetActive(on); }
}

using Liftyard.Engine;

namespace Liftyard.Game;

/// <summary>On a pallet: the automatic wrapping step of a line. When the pallet is fully inside the machine's
/// sensor the belts stop, the pallet is held on the turntable and wrapped; once the animation has run the
/// component switches itself off, which marks the pallet as wrapped.</summary>
public sealed class Infoliat : Component
{
    public List<GameObject> Banda1 = new();
    public int collisionCount;
    public string SenzorN = "";
    public GameObject? Aparat;
    public GameObject? Aparat1;
    public GameObject? Aparat2;
    public GameObject? Folie;
    public int nr;
    public GameObject? Aparat_S;

    protected override void Start()
    {
        Folie ??= Wrapping.FindFilm(gameObject); // a scene may name the film itself
        Aparat1 = gameObject;
        Wrapping.StopMachine(Aparat, Aparat_S);
    }

    protected override void OnTriggerEnter(Collider other) => collisionCount = TriggerCount.Step(collisionCount, other, SenzorN, +1);
    protected override void OnTriggerExit(Collider other) => collisionCount = TriggerCount.Step(collisionCount, other, SenzorN, -1);

    protected override void Update()
    {
        var pallet = Aparat1 ?? gameObject;
        if (!Wrapping.Running(Aparat) && nr == 1)
        {
            enabled = false; // wrapped
            Wrapping.Finish(pallet, Aparat_S);
        }
        if (collisionCount < 3)
        {
            BeltSwitch.SetAll(Banda1, true);
            return;
        }
        BeltSwitch.SetAll(Banda1, false);
        if (nr != 0) return;

        if (Wrapping.Start(pallet, Aparat, Aparat2, Aparat_S))
        {
            if (Folie != null) Folie.SetActive(true);
            nr = 1;
        }
        else
        {
            enabled = false;
            Wrapping.GiveUp(pallet, Aparat_S);
            BeltSwitch.SetAll(Banda1, true);
        }
    }
}

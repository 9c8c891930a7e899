using Liftyard.Engine;

namespace Liftyard.Game;

/// <summary>On a pallet: wrapping in a machine the player operates. With the pallet fully on the machine
/// ("Pallet_indicator" volume), the operate button starts one wrap; when the animation has run the component
/// switches itself off, which marks the pallet as wrapped.</summary>
public sealed class Aparat_infoliat : Component
{
    public GameObject? Folie;
    public GameObject? Aparat;
    public GameObject? Aparat1;
    public GameObject? Aparat2;
    public GameObject? Aparat_S;
    public int nr;
    public int collisionCount;
    public string ActionareButton = "Actionare";

    protected override void Start()
    {
        Folie ??= Wrapping.FindFilm(gameObject); // a scene may name the film itself
        Aparat1 = gameObject;
        Wrapping.StopMachine(Aparat, Aparat_S);
    }

    protected override void OnTriggerEnter(Collider other) => collisionCount = TriggerCount.Step(collisionCount, other, "Pallet_indicator", +1);
    protected override void OnTriggerExit(Collider other) => collisionCount = TriggerCount.Step(collisionCount, other, "Pallet_indicator", -1);

    /// <summary>The machine's operate control. Only "Actionare" operates it.</summary>
    public void Actionare(string ButtonType)
    {
        if (ButtonType == "Actionare") Request();
    }

    void Request()
    {
        if (collisionCount >= 3 && nr == 0) nr = 1;
    }

    protected override void Update()
    {
        if (!string.IsNullOrEmpty(ActionareButton) && InputRegistry.GetButtonDown(ActionareButton)) Request();

        var pallet = Aparat1 ?? gameObject;
        if (!Wrapping.Running(Aparat) && nr == 2)
        {
            enabled = false; // wrapped
            Wrapping.Finish(pallet, Aparat_S);
            return;
        }
        if (nr == 1 && collisionCount >= 3)
        {
            if (Wrapping.Start(pallet, Aparat, Aparat2, Aparat_S))
            {
                if (Folie != null) Folie.SetActive(true);
                nr = 2;
            }
            else
            {
                enabled = false;
                Wrapping.GiveUp(pallet, Aparat_S);
            }
        }
    }
}

using Liftyard.Engine;

namespace Liftyard.Game;

/// <summary>On a task pallet: adds one to the level's delivery counter, once, when the pallet is fully inside
/// the finish area ("finich"), and wrapped first where the level asks for it.</summary>
public sealed class Timerv3_pallet : Component
{
    public int collisionCount;
    public int localpallet;
    public int palletC;
    public int reset;
    public bool Infoliat;
    public bool Infoliat1;

    protected override void OnTriggerEnter(Collider other) => collisionCount = TriggerCount.Step(collisionCount, other, "finich", +1);
    protected override void OnTriggerExit(Collider other) => collisionCount = TriggerCount.Step(collisionCount, other, "finich", -1);

    /// <summary>True once the pallet's wrapping component has finished (switched itself off).</summary>
    public bool IsWrapped
    {
        get => PalletWrap.IsWrapped(gameObject, lineMachine: Infoliat1);
    }

    protected override void Update()
    {
        if (collisionCount < 3 || reset != 0) return;
        if (Infoliat && !IsWrapped) return;
        localpallet = PrefStore.GetInt(PrefKeys.PalletC);
        palletC = localpallet + 1;
        reset = 1;
        PrefStore.SetInt(PrefKeys.PalletC, palletC);
    }
}

using Liftyard.Engine;

namespace Liftyard.Game;

/// <summary>On every pallet: announces through "Detection" which pallet a fork is touching, and frees the
/// pallet from any fork it was coupled to as soon as no fork touches it.</summary>
public sealed class Pallet_detection : Component
{
    [NotBound] public int Detection;
    [NotBound] public bool contercollider;
    public int nr_pallet;

    protected override void Start() => PrefStore.SetInt(PrefKeys.Detection, 1);

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Fork")) contercollider = true;
    }

    protected override void OnTriggerExit(Collider other) => contercollider = false;

    protected override void Update()
    {
        if (contercollider)
        {
            Detection = nr_pallet;
            PrefStore.SetInt(PrefKeys.Detection, nr_pallet);
        }
        else if (transform.parent != null) transform.SetParent(null, true);
    }
}

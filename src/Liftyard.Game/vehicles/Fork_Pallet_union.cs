using System.Globalization;
using Liftyard.Engine;

namespace Liftyard.Game;

/// <summary>On a fork that carries a touched pallet along while its vehicle slides the load ("Fork" or
/// "Fork1" is 1): the announced pallet becomes a child of the fork, and is let go the frame the movement stops.</summary>
public sealed class Fork_Pallet_union : Component
{
    [NotBound] public GameObject? Pallet;
    public Transform? fork;
    [NotBound] public int conterfork;
    [NotBound] public int conterfork1;
    [NotBound] public int detection;
    [NotBound] public string detectionP = "";
    [NotBound] public int contercollider1;
    [NotBound] public bool contercollider;

    protected override void OnTriggerEnter(Collider other)
    {
        contercollider = true;
        if (other.CompareTag("Pallet")) contercollider1++;
    }

    protected override void OnTriggerExit(Collider other)
    {
        contercollider = false;
        if (other.CompareTag("Pallet")) contercollider1--;
    }

    protected override void Update()
    {
        conterfork = PrefStore.HasKey(PrefKeys.Fork) ? PrefStore.GetInt(PrefKeys.Fork) : 0;
        if (PrefStore.HasKey(PrefKeys.Fork1)) conterfork1 = PrefStore.GetInt(PrefKeys.Fork1);
        if (PrefStore.HasKey(PrefKeys.Detection)) detection = PrefStore.GetInt(PrefKeys.Detection);
        detectionP = "Pallet" + detection.ToString(CultureInfo.InvariantCulture);
        Pallet = GameObject.Find(detectionP);
        if (Pallet == null) return;
        bool couple = contercollider && contercollider1 != 0 && (conterfork == 1 || conterfork1 == 1);
        if (couple)
        {
            if (fork != null && Pallet.transform.parent != fork) Pallet.transform.SetParent(fork, true);
        }
        // let go only of a pallet this fork holds: with several coupling trucks in a scene, a fork that touches
        // nothing must not pull the announced pallet off another truck's fork
        else if (Pallet.transform.parent != null && Pallet.transform.parent == fork) Pallet.transform.SetParent(null, true);
    }
}

using Liftyard.Engine;

namespace Liftyard.Game;

/// <summary>On a pallet: while the pallet is fully inside a place named <see cref="Detect"/>, its film collides
/// with the four capsules (and keeps doing so after it leaves).</summary>
public sealed class Pallet_Miscare_plastic : Component
{
    public List<FilmCloth> cloth = new();
    public CapsuleCollider? c1, c2, c3, c4;
    public int collisionCount;
    public string Detect = "";

    readonly CapsuleCollider?[] capsules = new CapsuleCollider?[4];

    protected override void OnTriggerEnter(Collider other) => collisionCount = TriggerCount.Step(collisionCount, other, Detect, +1);
    protected override void OnTriggerExit(Collider other) => collisionCount = TriggerCount.Step(collisionCount, other, Detect, -1);

    protected override void Update()
    {
        if (collisionCount < 3) return;
        capsules[0] = c1; capsules[1] = c2; capsules[2] = c3; capsules[3] = c4;
        foreach (var c in cloth) c?.SetCapsuleColliders(capsules);
    }
}

using Liftyard.Engine;

namespace Liftyard.Game;

/// <summary>Keeps the fork contacts apart from everything else: a pallet's pocket trigger meets only forks, and a
/// coupling fork's volume meets only pallets. A coupling volume is let go by any contact that ends, so a floor,
/// a rack or the pocket trigger brushing past it would drop a load that still rests on the forks.</summary>
public sealed class ForkContactLayers : Component
{
    public int pocketLayer = 14;
    public int couplingLayer = 15;
    public int forkLayer = 11;
    public int palletLayer = 9;

    protected override void Awake()
    {
        if (pocketLayer is < 0 or > 31 || couplingLayer is < 0 or > 31) return;
        for (int other = 0; other < 32; other++)
        {
            Physics.IgnoreLayerCollision(other, pocketLayer, other != forkLayer);
            Physics.IgnoreLayerCollision(other, couplingLayer, other != palletLayer);
        }
    }
}

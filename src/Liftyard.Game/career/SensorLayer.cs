using Liftyard.Engine;

namespace Liftyard.Game;

/// <summary>Keeps the sensor layer to itself: sensor, finish and wrapper volumes and the pallets' three detectors
/// live on it, so a pallet's body or the forks never add to a pallet's "fully inside" count.</summary>
public sealed class SensorLayer : Component
{
    public int layer = 12;

    protected override void Awake()
    {
        if (layer is < 0 or > 31) return;
        for (int other = 0; other < 32; other++)
            if (other != layer) Physics.IgnoreLayerCollision(other, layer, true);
    }
}

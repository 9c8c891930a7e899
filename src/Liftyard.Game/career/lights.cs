/*
 * Switches the emission keyword of one renderer's material from a frame counter, so the blink's
 * pace follows the frame rate.
 */
using Liftyard.Engine;

namespace Liftyard.Game;

#pragma warning disable CS8981 // the class keeps the name scenes know it by

/// <summary>A warning lamp that blinks by frames: lit for 100 frames, dark for 100.</summary>
public sealed class lights : Component
{
    public GameObject? Lights;
    public int reset;
    public MeshRenderer? lights_unit;

    protected override void Start()
    {
        if (Lights != null) lights_unit = Lights.GetComponent<MeshRenderer>();
    }

    protected override void Update()
    {
        reset++;
        var m = lights_unit?.material;
        if (reset == 1) m?.EnableKeyword(Material.EmissionKeyword);
        if (reset == 101) m?.DisableKeyword(Material.EmissionKeyword);
        // Zeroed after both tests, so the next frame counts 1 and lights the lamp again.
        if (reset >= 200) reset = 0;
    }
}

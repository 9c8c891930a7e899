using Liftyard.Engine;

namespace Liftyard.Game;

/// <summary>A part that slides back and forth along its own z axis between <see cref="min"/> and <see cref="max"/>
/// at one unit per second.</summary>
public sealed class Belt_BlockRepair : Component
{
    public Vector3 FinalVector;
    public Transform? FinalBelt;
    public int i;
    public float min;
    public float max = 1f;

    protected override void Start() => FinalBelt ??= transform;

    protected override void Update()
    {
        var t = FinalBelt ?? transform;
        FinalVector = t.localPosition;
        float z = FinalVector.Z;
        if (z > min && i == 0) t.Translate(0f, 0f, -Time.deltaTime, Space.Self);
        if (z < min) i = 1;
        if (z < max && i == 1) t.Translate(0f, 0f, Time.deltaTime, Space.Self);
        if (z > max) i = 0;
    }
}

using Liftyard.Engine;

namespace Liftyard.Game;

/// <summary>A belt surface that carries what rests on it along world +z (or -z with <see cref="sens"/>)
/// while the surface itself stays where it is.</summary>
public sealed class Banda : Component
{
    public bool sens;
    public float speed = 1f;
    public Rigidbody? rBody;

    protected override void Start() => rBody ??= GetComponent<Rigidbody>();

    // Done once per physics step so the carrying speed is exact whatever the frame rate.
    protected override void FixedUpdate()
    {
        if (rBody == null) return;
        var d = sens ? new Vector3(0f, 0f, -1f) : new Vector3(0f, 0f, 1f);
        var p = rBody.position;
        rBody.position = p - d * speed * Time.fixedDeltaTime;
        rBody.MovePosition(p);
    }
}

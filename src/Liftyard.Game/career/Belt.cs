using Liftyard.Engine;

namespace Liftyard.Game;

/// <summary>A belt surface that carries what rests on it toward <see cref="target"/> (away from it with
/// <see cref="sens"/>) and always comes back to the rest position of <see cref="initial"/>.</summary>
public sealed class Belt : Component
{
    public bool sens;
    public float speed = 1f;
    public Transform? target;
    public GameObject? initial;
    public Rigidbody? rBody;

    protected override void Start() => rBody ??= GetComponent<Rigidbody>();

    protected override void FixedUpdate()
    {
        if (rBody == null || target == null) return;
        var d = target.position - rBody.position;
        if (d.LengthSquared() < 1e-12f) return;
        d = Vector3.Normalize(d);
        var rest = initial != null && initial.GetComponent<Rigidbody>() is { } rb ? rb.position : rBody.position;
        var step = d * speed * Time.fixedDeltaTime;
        rBody.position = sens ? rest + step : rest - step;
        rBody.MovePosition(rest);
    }
}

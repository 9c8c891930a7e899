using Liftyard.Engine;

namespace Liftyard.Packages.Vehicle;

/// <summary>The vehicle package's on-screen steering wheel: turned by dragging around its centre, it springs
/// back when let go. <see cref="input"/> runs from −1 (full left) to +1 (full right).</summary>
public sealed class VehicleSteeringWheel : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    /// <summary>Degrees the wheel turns either way.</summary>
    public float maximumAngle = 270f;
    /// <summary>Degrees per second back to the centre once released.</summary>
    public float returnSpeed = 400f;

    [NotBound] public float angle;
    [NotBound] public bool held;
    Vector2 centre;
    float lastPointerAngle;

    public float input => maximumAngle <= 0f ? 0f : Math.Clamp(angle / maximumAngle, -1f, 1f);

    protected override void OnEnable() => InputRegistry.OnUpdate += Step;
    protected override void OnDisable() { InputRegistry.OnUpdate -= Step; held = false; }

    public void OnPointerDown(PointerEventData e)
    {
        held = true;
        centre = RectTransformUtility.WorldToScreenPoint(e.pressEventCamera, transform.position);
        lastPointerAngle = PointerAngle(e.position - centre);
    }

    public void OnDrag(PointerEventData e)
    {
        var d = e.position - centre;
        float a = PointerAngle(d);
        // near the hub the direction is meaningless: follow it without turning
        if (d.LengthSquared() >= 400f)
            angle = Math.Clamp(angle + Mathf.DeltaAngle(lastPointerAngle, a), -maximumAngle, maximumAngle);
        lastPointerAngle = a;
    }

    public void OnPointerUp(PointerEventData e) { OnDrag(e); held = false; }

    /// <summary>Clockwise angle of a direction from straight up, in degrees.</summary>
    static float PointerAngle(Vector2 d) => MathF.Atan2(d.X, d.Y) * Mathf.Rad2Deg;

    void Step()
    {
        if (!held) angle = Mathf.MoveTowards(angle, 0f, returnSpeed * Time.deltaTime);
        transform.localEulerAngles = new Vector3(0f, 0f, -angle);
    }
}

using Liftyard.Engine;

namespace Liftyard.Packages.Vehicle;

/// <summary>The vehicle package's on-screen joystick: the finger drags the knob away from the base's centre,
/// and the deflection (length at most 1) is the input. It springs back to the centre on release.</summary>
public sealed class VehicleJoystick : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    /// <summary>The knob graphic moved under the finger; may be absent.</summary>
    public RectTransform? handle;
    /// <summary>How far the knob travels, in the base rectangle's local units.</summary>
    public float radius = 60f;
    /// <summary>Deflections shorter than this share of the radius give no input.</summary>
    public float deadZone = 0.1f;

    Vector2 value;

    public float inputHorizontal => value.X;
    public float inputVertical => value.Y;
    public Vector2 input => value;

    protected override void OnDisable() => Release();

    public void OnPointerDown(PointerEventData e) => Follow(e);
    public void OnDrag(PointerEventData e) => Follow(e);
    public void OnPointerUp(PointerEventData e) => Release();

    void Follow(PointerEventData e)
    {
        var rt = GetComponent<RectTransform>();
        if (rt == null || !RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, e.position, e.pressEventCamera, out var local)) return;
        value = Deflection(local, radius, deadZone);
        if (handle != null) handle.anchoredPosition = value * radius;
    }

    void Release()
    {
        value = Vector2.Zero;
        if (handle != null) handle.anchoredPosition = Vector2.Zero;
    }

    /// <summary>The input for a finger at <paramref name="local"/> from the centre: at most 1 long, 0 inside the dead zone.</summary>
    public static Vector2 Deflection(Vector2 local, float radius, float deadZone)
    {
        if (radius <= 0f) return Vector2.Zero;
        var v = local / radius;
        float len = v.Length();
        if (len > 1f) { v /= len; len = 1f; }
        return len <= deadZone ? Vector2.Zero : v;
    }
}

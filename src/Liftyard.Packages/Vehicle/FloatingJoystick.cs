using Liftyard.Engine;

namespace Liftyard.Packages.Vehicle;

/// <summary>The mobile-controls package's floating joystick: the stick appears where the finger lands inside the
/// joystick's area and follows the drag from there; the deflection (at most 1 long) is the input; on release it
/// springs back and hides.</summary>
public sealed class FloatingJoystick : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    /// <summary>The stick's base (moved to the touch) and knob graphics; both optional.</summary>
    public RectTransform? background, handle;
    /// <summary>How far the knob travels, in the area's local units.</summary>
    public float handleRange = 70f;
    public float deadZone = 0.05f;

    Vector2 origin, value;

    public float Horizontal => value.X;
    public float Vertical => value.Y;
    public Vector2 Direction => value;

    protected override void Start() => background?.gameObject.SetActive(false);
    protected override void OnDisable() => Release();

    public void OnPointerDown(PointerEventData e)
    {
        if (!Local(e, out origin)) return;
        if (background != null) { background.anchoredPosition = origin; background.gameObject.SetActive(true); }
        value = Vector2.Zero;
        if (handle != null) handle.anchoredPosition = Vector2.Zero;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!Local(e, out var p)) return;
        value = VehicleJoystick.Deflection(p - origin, handleRange, deadZone);
        if (handle != null) handle.anchoredPosition = value * handleRange;
    }

    public void OnPointerUp(PointerEventData e) => Release();

    void Release()
    {
        value = Vector2.Zero;
        if (handle != null) handle.anchoredPosition = Vector2.Zero;
        background?.gameObject.SetActive(false);
    }

    bool Local(PointerEventData e, out Vector2 local)
    {
        local = default;
        var rt = GetComponent<RectTransform>();
        return rt != null && RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, e.position, e.pressEventCamera, out local);
    }
}

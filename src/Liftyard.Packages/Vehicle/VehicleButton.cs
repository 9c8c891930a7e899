using Liftyard.Engine;

namespace Liftyard.Packages.Vehicle;

/// <summary>How a pedal or steer button turns a press into its input value.</summary>
public enum PedalMode
{
    /// <summary>Pressed means full input; the value ramps up and down at the button's rates.</summary>
    Hold,
    /// <summary>A long pedal: the higher along the button the finger presses, the more input.</summary>
    Gradual,
}

/// <summary>An on-screen pedal or steer button of the vehicle package. Vehicles read <see cref="input"/> (0..1) every frame.
/// Beside touch, a registry axis (the keyboard's W/S for the pedals) can press it while the button is shown.</summary>
public sealed class VehicleButton : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public PedalMode mode = PedalMode.Hold;
    /// <summary>Input gained per second while pressed.</summary>
    public float sensitivity = 8f;
    /// <summary>Input lost per second once released.</summary>
    public float gravity = 8f;
    /// <summary>Registry axis that also presses the button (empty: touch only), and which side of it does.</summary>
    public string keyAxis = "";
    public float keyAxisSign = 1f;

    [NotBound] public bool pressed;
    float target, value;

    /// <summary>The button's current input, 0 (idle) to 1 (fully pressed).</summary>
    public float input => value;

    protected override void OnEnable() => InputRegistry.OnUpdate += Step;
    protected override void OnDisable()
    {
        InputRegistry.OnUpdate -= Step;
        // a hidden button never sees its finger lift
        pressed = false; target = 0f; value = 0f;
    }

    public void OnPointerDown(PointerEventData e) { pressed = true; target = TargetAt(e.position, e.pressEventCamera); }
    public void OnDrag(PointerEventData e) { if (pressed) target = TargetAt(e.position, e.pressEventCamera); }
    public void OnPointerUp(PointerEventData e) { pressed = false; target = 0f; }

    float TargetAt(Vector2 screen, IUiCamera? cam)
    {
        if (mode == PedalMode.Hold) return 1f;
        var rt = GetComponent<RectTransform>();
        if (rt == null || !RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, screen, cam, out var local)) return 1f;
        var r = rt.rect;
        return r.height <= 0f ? 1f : Mathf.Clamp01((local.Y - r.y) / r.height);
    }

    /// <summary>One frame of ramping towards the pressed amount.</summary>
    void Step()
    {
        float want = pressed ? target : 0f;
        if (keyAxis.Length > 0) want = MathF.Max(want, Mathf.Clamp01(InputRegistry.GetAxis(keyAxis) * keyAxisSign));
        float rate = want > value ? sensitivity : gravity;
        value = Mathf.MoveTowards(value, want, rate * Time.deltaTime);
    }
}

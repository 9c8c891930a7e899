using Liftyard.Engine;

namespace Liftyard.Packages.Vehicle;

/// <summary>The four values the package's walking controls share with whoever walks: the joystick's
/// deflection (move) and this frame's drag of the look area (look).</summary>
public sealed class CharacterControlsState
{
    public Vector2 move;
    public Vector2 look;
}

public static class CharacterControls
{
    static CharacterControlsState S => Runtime.Current.Services.GetOrAdd(static () => new CharacterControlsState());
    public static float moveX => S.move.X;
    public static float moveY => S.move.Y;
    public static float lookX => S.look.X;
    public static float lookY => S.look.Y;
    public static Vector2 move { get => S.move; set => S.move = value; }
    public static Vector2 look { get => S.look; set => S.look = value; }
}

/// <summary>The on-screen walking joystick. While shown it also walks on the keyboard: arrows or WASD at a
/// steady walk, with Left Shift held at a sprint.</summary>
public sealed class CharacterJoystick : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public RectTransform? handle;
    public float radius = 70f;
    public float deadZone = 0.05f;
    /// <summary>Deflection the keys give without and with Left Shift.</summary>
    public float keyWalk = 0.45f;
    public float keySprint = 1f;

    Vector2 touch;
    bool touching;

    protected override void OnEnable() => InputRegistry.OnUpdate += Publish;
    protected override void OnDisable()
    {
        InputRegistry.OnUpdate -= Publish;
        touching = false; touch = Vector2.Zero;
        CharacterControls.move = Vector2.Zero;
        if (handle != null) handle.anchoredPosition = Vector2.Zero;
    }

    public void OnPointerDown(PointerEventData e) { touching = true; Follow(e); }
    public void OnDrag(PointerEventData e) => Follow(e);
    public void OnPointerUp(PointerEventData e)
    {
        touching = false; touch = Vector2.Zero;
        if (handle != null) handle.anchoredPosition = Vector2.Zero;
    }

    void Follow(PointerEventData e)
    {
        var rt = GetComponent<RectTransform>();
        if (rt == null || !RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, e.position, e.pressEventCamera, out var local)) return;
        touch = VehicleJoystick.Deflection(local, radius, deadZone);
        if (handle != null) handle.anchoredPosition = touch * radius;
    }

    void Publish()
    {
        var v = touching ? touch : Vector2.Zero;
        if (v == Vector2.Zero) v = Keys();
        CharacterControls.move = v;
    }

    Vector2 Keys()
    {
        var k = new Vector2(Input.GetAxis("Horizontal"), Input.GetAxis("Vertical"));
        if (k == Vector2.Zero) return k;
        if (k.Length() > 1f) k = Vector2.Normalize(k);
        return k * (Input.GetKey(KeyCode.LeftShift) ? keySprint : keyWalk);
    }
}

/// <summary>The on-screen look area: dragging across it turns the view. Each frame the drag since the last
/// frame, times <see cref="scale"/>, is the look value; a still finger looks nowhere.</summary>
public sealed class CharacterLookArea : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    /// <summary>Look units per pixel of drag.</summary>
    public float scale = 0.5f;

    Vector2 last, pending;
    bool dragging;

    protected override void OnEnable() => InputRegistry.OnUpdate += Publish;
    protected override void OnDisable()
    {
        InputRegistry.OnUpdate -= Publish;
        dragging = false; pending = Vector2.Zero;
        CharacterControls.look = Vector2.Zero;
    }

    public void OnPointerDown(PointerEventData e) { dragging = true; last = e.position; }
    public void OnDrag(PointerEventData e)
    {
        if (!dragging) { dragging = true; last = e.position; return; }
        pending += e.position - last;
        last = e.position;
    }
    public void OnPointerUp(PointerEventData e) { OnDrag(e); dragging = false; }

    void Publish()
    {
        CharacterControls.look = pending * scale;
        pending = Vector2.Zero;
    }
}

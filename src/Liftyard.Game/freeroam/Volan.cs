using Liftyard.Engine;

namespace Liftyard.Game;

/// <summary>The on-screen steering wheel: grabbed and turned about its centre, it publishes its angle as a
/// registry axis and springs back to straight ahead when released.</summary>
public sealed class Volan : Component
{
    public RegistryAxis axis = new("Horizontal");
    [NotBound] public Graphic? wheel;
    [NotBound] public RectTransform? wheelTR;
    [NotBound] public Vector2 centerPoint;
    public float maximumSteeringAngle = 200f;
    public float wheelReleasedSpeed = 350f;
    public float valueMultiplier = 1f;
    [NotBound] public float wheelAngle;
    [NotBound] public float wheelPrevAngle;
    [NotBound] public bool wheelBeingHeld;
    [NotBound] public float m_value;

    public float Value => m_value;
    public float Angle => wheelAngle;

    protected override void Awake()
    {
        wheel = GetComponent<Graphic>();
        wheelTR = wheel?.rectTransform ?? GetComponent<RectTransform>();
        var l = GetComponent<PointerListener>() ?? gameObject.AddComponent<PointerListener>();
        l.onPointerDown += OnPointerDown;
        l.onDrag += OnDrag;
        l.onPointerUp += OnPointerUp;
    }

    protected override void OnEnable()
    {
        InputRegistry.Register(axis);
        InputRegistry.OnUpdate += OnUpdate;
    }

    // Hidden while held (getting out mid-turn), the wheel lets go and centres: the finger's release never
    // reaches a hidden wheel, which would otherwise steer the truck by itself when shown again.
    protected override void OnDisable()
    {
        wheelBeingHeld = false;
        wheelAngle = 0f;
        m_value = 0f;
        axis.Update(0f);
        if (wheelTR != null) wheelTR.transform.localEulerAngles = Vector3.Zero;
        InputRegistry.Unregister(axis);
        InputRegistry.OnUpdate -= OnUpdate;
    }

    static readonly Vector2 Up = new(0f, 1f);

    public void OnPointerDown(PointerEventData e)
    {
        wheelBeingHeld = true;
        var at = wheelTR != null ? wheelTR.transform.position : transform.position;
        centerPoint = RectTransformUtility.WorldToScreenPoint(e.pressEventCamera, at);
        wheelPrevAngle = PointerAngle.Between(Up, e.position - centerPoint);
    }

    public void OnDrag(PointerEventData e)
    {
        if (!wheelBeingHeld) return;
        var p = e.position;
        float a = PointerAngle.Between(Up, p - centerPoint);
        if ((p - centerPoint).LengthSquared() >= 400f)
        {
            if (p.X > centerPoint.X) wheelAngle += a - wheelPrevAngle;
            else wheelAngle -= a - wheelPrevAngle;
        }
        wheelAngle = Math.Clamp(wheelAngle, -maximumSteeringAngle, maximumSteeringAngle);
        wheelPrevAngle = a;
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (!wheelBeingHeld) return;
        OnDrag(e);
        wheelBeingHeld = false;
    }

    /// <summary>Once per frame: spring back when free, show the angle, publish the value.</summary>
    public void OnUpdate()
    {
        if (!wheelBeingHeld && wheelAngle != 0f)
        {
            float step = wheelReleasedSpeed * Time.deltaTime;
            if (MathF.Abs(step) > MathF.Abs(wheelAngle)) wheelAngle = 0f;
            else if (wheelAngle > 0f) wheelAngle -= step;
            else wheelAngle += step;
        }
        if (wheelTR != null) wheelTR.transform.localEulerAngles = new Vector3(0f, 0f, -wheelAngle);
        m_value = maximumSteeringAngle == 0f ? 0f : wheelAngle * valueMultiplier / maximumSteeringAngle;
        axis.Update(m_value);
    }
}

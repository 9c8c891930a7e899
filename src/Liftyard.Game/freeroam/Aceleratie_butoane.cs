/*
 * Turns pointer presses on a rectangle into values on two named input axes. Pointer down and drag
 * both run CalculateInput, which converts the screen point to local units, lets the static Output
 * snap it to a direction, and pushes the result to both axes. Release and disabling push zero, and
 * the axes stay registered only while the component is enabled.
 */
using Liftyard.Engine;

namespace Liftyard.Game;

/// <summary>The on-screen direction pad: a press away from its centre publishes one of four directions
/// (or left/right, or up/down only, when one of its axes has no name).</summary>
public sealed class Aceleratie_butoane : Component
{
    public RegistryAxis xAxis = new("Horizontal");
    public RegistryAxis yAxis = new("Vertical");
    public float valueMultiplier = 1f;
    public float deadzoneRadius;
    [NotBound] public float deadzoneRadiusSqr;
    [NotBound] public RectTransform? rectTransform;
    [NotBound] public Vector2 m_value;

    public Vector2 Value => m_value;

    protected override void Awake()
    {
        rectTransform = GetComponent<RectTransform>();
        var l = GetComponent<PointerListener>() ?? gameObject.AddComponent<PointerListener>();
        l.onPointerDown += OnPointerDown;
        l.onDrag += OnDrag;
        l.onPointerUp += OnPointerUp;
        // Squared once so that Output compares squared lengths; a radius changed after Awake has
        // no effect.
        deadzoneRadiusSqr = deadzoneRadius * deadzoneRadius;
    }

    protected override void OnEnable()
    {
        InputRegistry.Register(xAxis);
        InputRegistry.Register(yAxis);
    }

    protected override void OnDisable()
    {
        // hidden while pressed, the pad lets go
        m_value = Vector2.Zero;
        xAxis.Update(0f);
        yAxis.Update(0f);
        InputRegistry.Unregister(xAxis);
        InputRegistry.Unregister(yAxis);
    }

    public void OnPointerDown(PointerEventData e) => CalculateInput(e);
    public void OnDrag(PointerEventData e) => CalculateInput(e);

    public void OnPointerUp(PointerEventData e)
    {
        m_value = Vector2.Zero;
        xAxis.Update(0f);
        yAxis.Update(0f);
    }

    void CalculateInput(PointerEventData e)
    {
        // A failed conversion leaves the previous direction in force.
        if (rectTransform == null || !RectTransformUtility.ScreenPointToLocalPointInRectangle(rectTransform, e.position, e.pressEventCamera, out var local))
            return;
        m_value = Output(local, valueMultiplier, deadzoneRadiusSqr, xAxis.HasName, yAxis.HasName);
        xAxis.Update(m_value.X);
        yAxis.Update(m_value.Y);
    }

    /// <summary>The pad's output for a press at <paramref name="l"/> (local units from the pivot).</summary>
    public static Vector2 Output(Vector2 l, float m, float deadSqr, bool hasX, bool hasY)
    {
        // Tested first, so a pad with neither axis named still yields left or right.
        if (!hasY)
        {
            if (l.X * l.X <= deadSqr) return Vector2.Zero;
            return new Vector2(l.X >= 0f ? m : -m, 0f);
        }
        if (!hasX)
        {
            if (l.Y * l.Y <= deadSqr) return Vector2.Zero;
            return new Vector2(0f, l.Y >= 0f ? m : -m);
        }
        // The comparison includes equality, so a press exactly at the pivot gives zero even with a
        // radius of 0.
        if (l.LengthSquared() <= deadSqr) return Vector2.Zero;
        float theta = PointerAngle.Between(l, new Vector2(1f, 0f));
        // Mirrors the lower half to give a full-circle angle: straight down measures 90, becomes
        // 270 and lands in the down sector.
        if (l.Y < 0f) theta = 360f - theta;
        // Shared borders go to the earlier test: 45 and 135 give up, 225 left, 315 down.
        if (theta >= 45f && theta <= 135f) return new Vector2(0f, m);
        if (theta >= 135f && theta <= 225f) return new Vector2(-m, 0f);
        if (theta >= 225f && theta <= 315f) return new Vector2(0f, -m);
        return new Vector2(m, 0f);
    }
}

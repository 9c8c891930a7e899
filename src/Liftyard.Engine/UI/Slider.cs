namespace Liftyard.Engine;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>A value between a minimum and a maximum, set by dragging along the track.
/// <see cref="onValueChanged"/> is raised once for each real change, also when code sets the value.</summary>
public sealed class Slider : Selectable, IDragHandler
{
    /// <summary>Stretched from the start of the track to the value.</summary>
    public RectTransform? fillRect;
    /// <summary>Placed at the value; its parent is the area it slides in.</summary>
    public RectTransform? handleRect;
    public SliderDirection direction = SliderDirection.LeftToRight;
    public GameEvent<float> onValueChanged = new();

    float min, max = 1f, current;
    bool whole;
    float dragOffset;

    [Bind] public float minValue { get => min; set { if (min != value) Reclamp(() => min = value); } }
    [Bind] public float maxValue { get => max; set { if (max != value) Reclamp(() => max = value); } }
    [Bind] public bool wholeNumbers { get => whole; set { if (whole != value) Reclamp(() => whole = value); } }

    /// <summary>A new range or rounding pulls the value in, and that is a change like any other.</summary>
    void Reclamp(Action change)
    {
        float before = value;
        change();
        Set(current, true, before);
    }
    [Bind] public float value { get => Clamp(current); set => Set(value, true); }

    public float normalizedValue
    {
        get => Mathf.Approximately(min, max) ? 0f : Mathf.InverseLerp(min, max, value);
        set => this.value = Mathf.LerpUnclamped(min, max, Mathf.Clamp01(value));
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    float Clamp(float v)
    {
        float lo = MathF.Min(min, max), hi = MathF.Max(min, max);
        v = Mathf.Clamp(v, lo, hi);
        if (whole) v = MathF.Round(v);
        return v;
    }

    void Set(float input, bool notify) => Set(input, notify, value);

    void Set(float input, bool notify, float before)
    {
        if (float.IsNaN(input)) return;
        // while a scene file fills the fields the range may come after the value: keep it as written
        current = CanNotify ? Clamp(input) : input;
        float after = value;
        UpdateVisuals();
        if (before != after && notify && CanNotify) onValueChanged.Invoke(after);
    }

    bool Horizontal => direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
    bool Reversed => direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    protected internal override void OnEnable() { base.OnEnable(); UpdateVisuals(); }

    void UpdateVisuals()
    {
        float n = normalizedValue;
        int ax = Horizontal ? 0 : 1;
        if (fillRect != null)
        {
            Vector2 a0 = Vector2.Zero, a1 = Vector2.One;
            if (Reversed) Set(ref a0, ax, 1f - n); else Set(ref a1, ax, n);
            fillRect.anchorMin = a0; fillRect.anchorMax = a1;
        }
        if (handleRect != null)
        {
            Vector2 a0 = Vector2.Zero, a1 = Vector2.One;
            float p = Reversed ? 1f - n : n;
            Set(ref a0, ax, p); Set(ref a1, ax, p);
            handleRect.anchorMin = a0; handleRect.anchorMax = a1;
        }
    }

    static void Set(ref Vector2 v, int axis, float f) { if (axis == 0) v.X = f; else v.Y = f; }

    RectTransform? ClickRect => handleRect?.parentRect ?? fillRect?.parentRect ?? GetComponent<RectTransform>();

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (!IsActive() || !IsInteractable()) return;
        dragOffset = 0f;
        // pressing on the handle keeps the grip where it is instead of jumping
        if (handleRect != null && handleRect.ContainsScreenPoint(e.position, e.pressEventCamera)
            && RectTransformUtility.ScreenPointToLocalPointInRectangle(handleRect, e.position, e.pressEventCamera, out var local))
        {
            var hr = handleRect.rect;
            dragOffset = Horizontal ? local.X - hr.center.X : local.Y - hr.center.Y;
        }
        else UpdateDrag(e);
    }

    public void OnDrag(PointerEventData e)
    {
        if (!IsActive() || !IsInteractable()) return;
        UpdateDrag(e);
    }

    void UpdateDrag(PointerEventData e)
    {
        var area = ClickRect;
        if (area == null || !RectTransformUtility.ScreenPointToLocalPointInRectangle(area, e.position, e.pressEventCamera, out var local)) return;
        var r = area.rect;
        float along = (Horizontal ? local.X - r.x : local.Y - r.y) - dragOffset;
        float length = Horizontal ? r.width : r.height;
        if (length <= 0f) return;
        float n = Mathf.Clamp01(along / length);
        normalizedValue = Reversed ? 1f - n : n;
    }
}

/// <summary>A handle along a track, 0..1, optionally in steps (the gear selector has three: 0, 0.5 and 1).</summary>
public sealed class Scrollbar : Selectable, IDragHandler
{
    public RectTransform? handleRect;
    public SliderDirection direction = SliderDirection.LeftToRight;
    public GameEvent<float> onValueChanged = new();

    float current, sizeV = 0.2f;
    int steps;
    float dragOffset;

    /// <summary>0 or 1 means continuous; 2 or more snaps the value to that many evenly spaced stops.</summary>
    [Bind] public int numberOfSteps { get => steps; set { steps = Math.Max(0, value); Set(current, true); } }
    /// <summary>The handle's share of the track, 0..1.</summary>
    [Bind] public float size { get => sizeV; set { sizeV = Mathf.Clamp01(value); UpdateVisuals(); } }
    [Bind] public float value { get => Snap(current); set => Set(value, true); }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    float Snap(float v)
    {
        v = Mathf.Clamp01(v);
        if (steps > 1) v = MathF.Round(v * (steps - 1)) / (steps - 1);
        return v;
    }

    void Set(float input, bool notify)
    {
        if (float.IsNaN(input)) return;
        float before = value;
        current = CanNotify ? Snap(input) : Mathf.Clamp01(input); // the step count may come after the value
        float after = value;
        UpdateVisuals();
        if (before != after && notify && CanNotify) onValueChanged.Invoke(after);
    }

    bool Horizontal => direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
    bool Reversed => direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    protected internal override void OnEnable() { base.OnEnable(); UpdateVisuals(); }

    void UpdateVisuals()
    {
        if (handleRect == null) return;
        float cur = value;
        float v = Reversed ? 1f - cur : cur;
        float start = v * (1f - sizeV);
        Vector2 a0 = Vector2.Zero, a1 = Vector2.One;
        if (Horizontal) { a0.X = start; a1.X = start + sizeV; } else { a0.Y = start; a1.Y = start + sizeV; }
        handleRect.anchorMin = a0; handleRect.anchorMax = a1;
    }

    RectTransform? Track => handleRect?.parentRect ?? GetComponent<RectTransform>();

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (!IsActive() || !IsInteractable()) return;
        dragOffset = 0f;
        if (handleRect != null && handleRect.ContainsScreenPoint(e.position, e.pressEventCamera)
            && RectTransformUtility.ScreenPointToLocalPointInRectangle(handleRect, e.position, e.pressEventCamera, out var local))
        {
            var hr = handleRect.rect;
            dragOffset = Horizontal ? local.X - hr.center.X : local.Y - hr.center.Y;
            return;
        }
        // a press on the track moves the handle's centre there (one stop at a time is too slow for three gears)
        UpdateDrag(e);
    }

    public void OnDrag(PointerEventData e)
    {
        if (!IsActive() || !IsInteractable()) return;
        UpdateDrag(e);
    }

    void UpdateDrag(PointerEventData e)
    {
        var track = Track;
        if (track == null || !RectTransformUtility.ScreenPointToLocalPointInRectangle(track, e.position, e.pressEventCamera, out var local)) return;
        var r = track.rect;
        float length = Horizontal ? r.width : r.height;
        float free = length * (1f - sizeV);
        if (free <= 0f) return;
        float along = (Horizontal ? local.X - r.x : local.Y - r.y) - dragOffset - length * sizeV / 2f;
        float n = Mathf.Clamp01(along / free);
        value = Reversed ? 1f - n : n;
    }
}

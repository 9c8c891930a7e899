/*
 * Scrolls a content rectangle inside a viewport by drag, wheel, inertia or scrollbar. Measuring is
 * done in the viewport's local units: ContentInView finds the content's box, Overshoot gives the
 * correction back to its limits, and MoveContent applies a step through the content's anchored
 * position. Dragging moves the content at once and builds up a velocity; while no drag is on,
 * LateUpdate coasts or springs back. It also refreshes the bars and raises onValueChanged when the
 * content's corner has moved. Bar events return through the normalized positions, and updatingBars
 * breaks that loop.
 */
namespace Liftyard.Engine;

/// <summary>A list or panel larger than its window: dragged or wheel-scrolled, it moves its content inside the
/// viewport, stops at the ends (or gives a little and springs back), and keeps linked scrollbars in step.</summary>
public sealed class ScrollRect : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public enum MovementType { Unrestricted, Elastic, Clamped }

    public RectTransform? content;
    /// <summary>The visible window; its own rectangle when not set.</summary>
    public RectTransform? viewport;
    public bool horizontal = true;
    public bool vertical = true;
    public MovementType movementType = MovementType.Elastic;
    /// <summary>Seconds an elastic overshoot takes to settle.</summary>
    public float elasticity = 0.1f;
    public bool inertia = true;
    /// <summary>Share of the flick speed kept after one second.</summary>
    public float decelerationRate = 0.135f;
    /// <summary>Canvas units moved per wheel notch.</summary>
    public float scrollSensitivity = 40f;
    public Scrollbar? horizontalScrollbar;
    public Scrollbar? verticalScrollbar;
    public GameEvent<Vector2> onValueChanged = new();

    /// <summary>
    /// In viewport units per second. OnDrag builds it up and LateUpdate spends it; a wheel step or
    /// a spring back clears it.
    /// </summary>
    [NotBound] public Vector2 velocity;
    bool dragging;
    /// <summary>
    /// Both start points are taken together in OnBeginDrag, in viewport units; lastPosition is the
    /// content corner at the last bar refresh.
    /// </summary>
    Vector2 pointerStart, contentStart, lastPosition;
    /// <summary>
    /// False until LateUpdate has recorded a first position, so the initial placement sets the bars
    /// but raises no event.
    /// </summary>
    bool positioned;

    RectTransform View => viewport ?? rectTransform;

    public RectTransform rectTransform => GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    protected internal override void Awake()
    {
        if (GetComponent<RectTransform>() == null) gameObject.AddComponent<RectTransform>();
        Runtime.Current.GetSystem<UiEventSystem>();
    }

    Scrollbar? hookedV, hookedH;

    /// <summary>Listens to the scrollbars set now (they may be linked after the list was enabled).</summary>
    void Hook()
    {
        // Compares with the bar actually subscribed to, so a replaced bar loses its listener
        // before the new one gets it. LateUpdate calls this, so a swap takes effect by the end of
        // the frame.
        if (hookedV != verticalScrollbar)
        {
            hookedV?.onValueChanged.RemoveListener(SetVerticalFromBar);
            hookedV = verticalScrollbar;
            hookedV?.onValueChanged.AddListener(SetVerticalFromBar);
        }
        if (hookedH != horizontalScrollbar)
        {
            hookedH?.onValueChanged.RemoveListener(SetHorizontalFromBar);
            hookedH = horizontalScrollbar;
            hookedH?.onValueChanged.AddListener(SetHorizontalFromBar);
        }
    }

    protected internal override void OnDisable()
    {
        hookedV?.onValueChanged.RemoveListener(SetVerticalFromBar);
        hookedH?.onValueChanged.RemoveListener(SetHorizontalFromBar);
        // Forgetting the bars makes Hook subscribe again in the first LateUpdate after the list is
        // enabled.
        hookedV = hookedH = null;
        dragging = false;
        velocity = Vector2.Zero;
    }

    void SetVerticalFromBar(float v) { if (!updatingBars) verticalNormalizedPosition = v; }
    void SetHorizontalFromBar(float v) { if (!updatingBars) horizontalNormalizedPosition = v; }
    bool updatingBars;

    /// <summary>The content's rectangle in the viewport's local units.</summary>
    Rect ContentInView()
    {
        if (content == null) return default;
        var r = content.rect;
        var vt = View.transform;
        var ct = content.transform;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            // i runs through (xMin,yMin), (xMin,yMax), (xMax,yMin), (xMax,yMax). Taking the
            // extremes of all four gives the bounding box even when the content is scaled or
            // rotated against the viewport.
            var w = ct.TransformPoint(new Vector3(i < 2 ? r.xMin : r.xMax, (i & 1) == 0 ? r.yMin : r.yMax, 0));
            var l = vt.InverseTransformPoint(w);
            x0 = MathF.Min(x0, l.X); x1 = MathF.Max(x1, l.X); y0 = MathF.Min(y0, l.Y); y1 = MathF.Max(y1, l.Y);
        }
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>How far the content must move to sit inside its limits (zero when it does).</summary>
    Vector2 Overshoot(Vector2 extra)
    {
        // The extra move is only tried out here, not made. With a window from y 0 to 100 and
        // content 300 high, a top edge at 80 gives o.Y = 20, while content from -50 to 250 gives
        // 0.
        var c = ContentInView();
        c.x += extra.X; c.y += extra.Y;
        var v = View.rect;
        Vector2 o = Vector2.Zero;
        // a content smaller than the window keeps its top (or left) edge at the window's
        if (c.width <= v.width) o.X = v.xMin - c.xMin;
        else if (c.xMin > v.xMin) o.X = v.xMin - c.xMin;
        else if (c.xMax < v.xMax) o.X = v.xMax - c.xMax;
        if (c.height <= v.height) o.Y = v.yMax - c.yMax;
        else if (c.yMax < v.yMax) o.Y = v.yMax - c.yMax;
        else if (c.yMin > v.yMin) o.Y = v.yMin - c.yMin;
        if (!horizontal) o.X = 0;
        if (!vertical) o.Y = 0;
        return o;
    }

    /// <summary>Content position along each axis: 0 = left/bottom end shown, 1 = right/top end shown.</summary>
    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set { horizontalNormalizedPosition = value.X; verticalNormalizedPosition = value.Y; }
    }

    public float verticalNormalizedPosition
    {
        get
        {
            var c = ContentInView(); var v = View.rect;
            float free = c.height - v.height;
            // Window height 100 and content height 300 leave 200 free; content starting 50 below
            // the window's bottom gives 50 / 200 = 0.25. Content that fits reads 1, matching the
            // top edge Overshoot holds it to.
            return free <= 0f ? 1f : Mathf.Clamp01((v.yMin - c.yMin) / free);
        }
        set => SetNormalized(1, value);
    }

    public float horizontalNormalizedPosition
    {
        get
        {
            var c = ContentInView(); var v = View.rect;
            float free = c.width - v.width;
            return free <= 0f ? 0f : Mathf.Clamp01((v.xMin - c.xMin) / free);
        }
        set => SetNormalized(0, value);
    }

    void SetNormalized(int axis, float n)
    {
        if (content == null) return;
        var c = ContentInView(); var v = View.rect;
        n = Mathf.Clamp01(n);
        // The getters' formula turned round: the wanted lower-left edge minus the present one.
        // With 200 free, n = 0.25 puts the content's edge 50 before the window's.
        float move = axis == 0 ? (v.xMin - n * (c.width - v.width)) - c.xMin : (v.yMin - n * (c.height - v.height)) - c.yMin;
        if (axis == 0 && c.width <= v.width || axis == 1 && c.height <= v.height) return;
        MoveContent(axis == 0 ? new Vector2(move, 0) : new Vector2(0, move));
        velocity = Vector2.Zero;
    }

    void MoveContent(Vector2 inView)
    {
        if (content == null || inView == Vector2.Zero) return;
        // the move is in the viewport's units; turn it into the content's parent's
        var vt = View.transform;
        var parent = content.transform.parent ?? vt;
        // Converting two points and subtracting cancels the offset between the two spaces, leaving
        // only scale and rotation. The anchoredPosition setter writes the transform at once, so
        // the next ContentInView already sees the move.
        var w0 = vt.TransformPoint(Vector3.Zero);
        var w1 = vt.TransformPoint(new Vector3(inView, 0));
        var p0 = parent.InverseTransformPoint(w0);
        var p1 = parent.InverseTransformPoint(w1);
        content.anchoredPosition += new Vector2(p1.X - p0.X, p1.Y - p0.Y);
    }

    bool LocalPointer(PointerEventData e, out Vector2 local)
        => RectTransformUtility.ScreenPointToLocalPointInRectangle(View, e.position, e.pressEventCamera, out local);

    public void OnBeginDrag(PointerEventData e)
    {
        // If the pointer can't be projected onto the viewport's plane, dragging stays off and
        // OnDrag ignores the gesture.
        if (content == null || !LocalPointer(e, out pointerStart)) return;
        dragging = true;
        velocity = Vector2.Zero;
        contentStart = ContentInView().position();
    }

    public void OnDrag(PointerEventData e)
    {
        if (!dragging || content == null || !LocalPointer(e, out var local)) return;
        // Measured from the start of the drag, not the last event, so steps cut short at an end
        // don't build up a gap between pointer and content.
        var want = contentStart + (local - pointerStart);
        var now = ContentInView().position();
        var step = want - now;
        if (!horizontal) step.X = 0;
        if (!vertical) step.Y = 0;
        var over = Overshoot(step);
        if (movementType == MovementType.Clamped) step += over;
        else if (movementType == MovementType.Elastic)
        {
            // past an end the content follows the finger less and less
            var v = View.rect.size;
            // Adding over alone would stop exactly at the end; taking off the damped part leaves
            // the content that far past it.
            step += over - RubberBand(over, v);
        }
        MoveContent(step);
        // The floor keeps the division below finite when a frame's time is zero.
        float dt = MathF.Max(1e-4f, Runtime.Current.Clock.unscaledDeltaTime);
        if (inertia) velocity = Vector2.Lerp(velocity, step / dt, 0.5f);
    }

    static Vector2 RubberBand(Vector2 over, Vector2 size)
    {
        // A pull of 100 past the end of a 200 window shows as (1 - 1 / 1.275) * 200, about 43. The
        // result keeps the sign of o and stays below s however far the pull.
        static float One(float o, float s) => s <= 0 ? 0 : (1f - 1f / (MathF.Abs(o) * 0.55f / s + 1f)) * s * MathF.Sign(o);
        return new Vector2(One(over.X, size.X), One(over.Y, size.Y));
    }

    public void OnEndDrag(PointerEventData e) => dragging = false;

    public void OnScroll(PointerEventData e)
    {
        if (content == null) return;
        // The wheel drives one axis, vertical if enabled. A positive delta moves the content down,
        // toward its top end.
        var d = vertical ? new Vector2(0, -e.scrollDelta * scrollSensitivity) : new Vector2(e.scrollDelta * scrollSensitivity, 0);
        var over = Overshoot(d);
        if (movementType != MovementType.Unrestricted) d += over; // the wheel never overshoots
        MoveContent(d);
        velocity = Vector2.Zero;
    }

    protected internal override void LateUpdate()
    {
        Hook();
        if (content == null) return;
        float dt = Runtime.Current.Clock.unscaledDeltaTime;
        if (!dragging)
        {
            var over = Overshoot(Vector2.Zero);
            var step = Vector2.Zero;
            if (over != Vector2.Zero && movementType == MovementType.Elastic)
            {
                // spring back toward the end without bouncing; the last half unit snaps
                float k = elasticity <= 0f ? 1f : Mathf.Clamp01(1f - MathF.Exp(-3f * dt / elasticity));
                // With dt 0.02 and elasticity 0.1, k is 1 - exp(-0.6), about 0.45 of the remaining
                // distance; the exponential keeps the pace independent of frame rate.
                step = over.LengthSquared() < 0.25f ? over : over * k;
                velocity = Vector2.Zero;
            }
            else if (over != Vector2.Zero && movementType == MovementType.Clamped) { step = over; velocity = Vector2.Zero; }
            else if (inertia && velocity.LengthSquared() > 1f)
            {
                // An elastic list may coast past its end here; the next frame finds the overshoot,
                // drops the velocity and springs back.
                step = velocity * dt;
                velocity *= MathF.Pow(decelerationRate, dt);
                if (movementType == MovementType.Clamped) { var o = Overshoot(step); if (o != Vector2.Zero) { step += o; velocity = Vector2.Zero; } }
            }
            else velocity = Vector2.Zero;
            if (!horizontal) step.X = 0;
            if (!vertical) step.Y = 0;
            MoveContent(step);
        }
        var pos = ContentInView().position();
        if (!positioned || pos != lastPosition)
        {
            bool first = !positioned;
            positioned = true;
            lastPosition = pos;
            UpdateBars();
            if (!first) onValueChanged.Invoke(normalizedPosition);
        }
    }

    void UpdateBars()
    {
        var c = ContentInView(); var v = View.rect;
        // Setting a bar's value can raise its change event, which would otherwise move the content
        // again; the finally block lifts the guard even if a bar throws.
        updatingBars = true;
        try
        {
            if (verticalScrollbar != null)
            {
                // The handle's share is the visible part: 100 of 300 gives 0.33.
                verticalScrollbar.size = c.height <= 0 ? 1f : Mathf.Clamp01(v.height / c.height);
                verticalScrollbar.value = verticalNormalizedPosition;
            }
            if (horizontalScrollbar != null)
            {
                horizontalScrollbar.size = c.width <= 0 ? 1f : Mathf.Clamp01(v.width / c.width);
                horizontalScrollbar.value = horizontalNormalizedPosition;
            }
        }
        finally { updatingBars = false; }
    }
}

internal static class RectPosition
{
    public static Vector2 position(this Rect r) => new(r.x, r.y);
}

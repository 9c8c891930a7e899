namespace Liftyard.Engine;

/// <summary>The rectangle of a UI element, laid out against its parent's rectangle (or the canvas).
/// It sits beside the object's <see cref="Transform"/>: it writes the transform's local x and y from its anchors,
/// so rotation, scale and world position stay the transform's. On an overlay canvas world units are screen pixels.</summary>
public sealed class RectTransform : Component
{
    Vector2 anchorMinV = new(0.5f, 0.5f), anchorMaxV = new(0.5f, 0.5f), pivotV = new(0.5f, 0.5f);
    Vector2 anchoredPositionV, sizeDeltaV = new(100f, 100f);
    Vector2 lastWritten;
    bool written;

    [Bind] public Vector2 anchorMin { get => anchorMinV; set { anchorMinV = value; Sync(); } }
    [Bind] public Vector2 anchorMax { get => anchorMaxV; set { anchorMaxV = value; Sync(); } }
    [Bind] public Vector2 pivot { get => pivotV; set { pivotV = value; Sync(); } }
    [Bind] public Vector2 anchoredPosition { get { Adopt(); return anchoredPositionV; } set { anchoredPositionV = value; Sync(); } }
    [Bind] public Vector2 sizeDelta { get => sizeDeltaV; set { sizeDeltaV = value; Sync(); } }

    /// <summary>Lower-left corner offset from the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - sizeDeltaV * pivotV;
        set
        {
            var d = value - offsetMin;
            sizeDeltaV -= d;
            anchoredPositionV += d * (Vector2.One - pivotV);
            Sync();
        }
    }
    /// <summary>Upper-right corner offset from the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + sizeDeltaV * (Vector2.One - pivotV);
        set
        {
            var d = value - offsetMax;
            sizeDeltaV += d;
            anchoredPositionV += d * pivotV;
            Sync();
        }
    }

    public enum Axis { Horizontal, Vertical }

    /// <summary>Makes the rectangle this wide or high along one axis whatever its anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var ps = ParentSize();
        int i = (int)axis;
        var sd = sizeDeltaV;
        if (i == 0) sd.X = size - ps.X * (anchorMaxV.X - anchorMinV.X);
        else sd.Y = size - ps.Y * (anchorMaxV.Y - anchorMinV.Y);
        sizeDelta = sd;
    }

    /// <summary>Anchors the rectangle to fill its parent with the given margins.</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        anchorMinV = Vector2.Zero; anchorMaxV = Vector2.One;
        pivotV = new Vector2(0.5f, 0.5f);
        sizeDeltaV = new Vector2(-(left + right), -(bottom + top));
        anchoredPositionV = new Vector2((left - right) / 2f, (bottom - top) / 2f);
        Sync();
    }

    /// <summary>The parent's rectangle transform, or null at a canvas root.</summary>
    public RectTransform? parentRect => transform.parent?.gameObject.GetComponent<RectTransform>();

    /// <summary>The rectangle in its own local units, relative to its pivot.</summary>
    public Rect rect
    {
        get
        {
            var size = RectSize();
            return new Rect(-pivotV.X * size.X, -pivotV.Y * size.Y, size.X, size.Y);
        }
    }

    internal Vector2 RectSize() => sizeDeltaV + (anchorMaxV - anchorMinV) * ParentSize();

    Vector2 ParentSize()
    {
        var p = parentRect;
        return p == null ? Vector2.Zero : p.RectSize();
    }

    /// <summary>Where the pivot belongs in the parent's local units.</summary>
    Vector2 ComputeLocal()
    {
        var p = parentRect;
        if (p == null) return anchoredPositionV;
        var pr = p.rect;
        var reference = new Vector2(pr.x, pr.y) + (anchorMinV + (anchorMaxV - anchorMinV) * pivotV) * pr.size;
        return reference + anchoredPositionV;
    }

    /// <summary>Someone moved the transform directly (a knob dragged by code): keep that move as the anchored position.</summary>
    void Adopt()
    {
        if (!written || !HasOwner) return;
        var lp = transform.localPosition;
        var cur = new Vector2(lp.X, lp.Y);
        if (cur != lastWritten)
        {
            anchoredPositionV += cur - lastWritten;
            lastWritten = cur;
        }
    }

    /// <summary>Writes the transform's local position from the anchors (the layout pass calls it top-down every frame).</summary>
    internal void Sync()
    {
        if (!HasOwner || GetComponent<Canvas>() is { isRootCanvas: true }) return;
        Adopt();
        var l = ComputeLocal();
        var lp = transform.localPosition;
        if (lp.X != l.X || lp.Y != l.Y) transform.localPosition = new Vector3(l.X, l.Y, lp.Z);
        lastWritten = l;
        written = true;
    }

    /// <summary>The four corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        var r = rect;
        corners[0] = transform.TransformPoint(new Vector3(r.xMin, r.yMin, 0));
        corners[1] = transform.TransformPoint(new Vector3(r.xMin, r.yMax, 0));
        corners[2] = transform.TransformPoint(new Vector3(r.xMax, r.yMax, 0));
        corners[3] = transform.TransformPoint(new Vector3(r.xMax, r.yMin, 0));
    }

    /// <summary>The axis-aligned screen rectangle that holds the element (overlay canvases).</summary>
    public Rect ScreenRect()
    {
        var c = new Vector3[4];
        GetWorldCorners(c);
        float x0 = c.Min(v => v.X), x1 = c.Max(v => v.X), y0 = c.Min(v => v.Y), y1 = c.Max(v => v.Y);
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>True when the screen point falls inside the (possibly rotated) rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screen, IUiCamera? cam = null)
        => RectTransformUtility.ScreenPointToLocalPointInRectangle(this, screen, cam, out var local) && rect.ContainsInclusive(local);
}

/// <summary>A camera as the UI sees it: the conversions between world and screen that pointer events need.</summary>
public interface IUiCamera
{
    Vector2 WorldToScreenPoint(Vector3 world);
    /// <summary>A ray from the camera through a screen point (pixels, origin bottom-left).</summary>
    (Vector3 origin, Vector3 direction) ScreenPointToRay(Vector2 screen);
}

/// <summary>Conversions between screen points and UI rectangles. A null camera means a screen-space overlay canvas,
/// where world units are screen pixels.</summary>
public static class RectTransformUtility
{
    /// <summary>Screen point to a point in the rectangle's local space, relative to its pivot.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screen, IUiCamera? cam, out Vector2 local)
    {
        local = Vector2.Zero;
        Vector3 origin, dir;
        if (cam == null) { origin = new Vector3(screen.X, screen.Y, -1000f); dir = Vector3.UnitZ; }
        else (origin, dir) = cam.ScreenPointToRay(screen);
        var t = rect.transform;
        var n = t.TransformDirection(Vector3.UnitZ);
        float denom = Vector3.Dot(dir, n);
        if (MathF.Abs(denom) < 1e-6f) return false;
        float s = Vector3.Dot(t.position - origin, n) / denom;
        var hit = origin + dir * s;
        var l = t.InverseTransformPoint(hit);
        local = new Vector2(l.X, l.Y);
        return true;
    }

    public static Vector2 WorldToScreenPoint(IUiCamera? cam, Vector3 world)
        => cam == null ? new Vector2(world.X, world.Y) : cam.WorldToScreenPoint(world);

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screen, IUiCamera? cam = null)
        => rect.ContainsScreenPoint(screen, cam);
}

public static class RectExtensions
{
    /// <summary>Contains with the far edges included (a press on the border counts).</summary>
    public static bool ContainsInclusive(this Rect r, Vector2 p) => p.X >= r.x && p.X <= r.xMax && p.Y >= r.y && p.Y <= r.yMax;

    public static Rect Intersect(this Rect a, Rect b)
    {
        float x0 = MathF.Max(a.x, b.x), y0 = MathF.Max(a.y, b.y);
        float x1 = MathF.Min(a.xMax, b.xMax), y1 = MathF.Min(a.yMax, b.yMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
}

/// <summary>Lets a scene camera serve the UI's conversions (a world-space label or a rectangle seen through a camera).</summary>
public sealed class CameraUiView : IUiCamera
{
    public Camera camera { get; }
    public CameraUiView(Camera camera) => this.camera = camera;

    public Vector2 WorldToScreenPoint(Vector3 world)
    {
        var p = camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    public (Vector3 origin, Vector3 direction) ScreenPointToRay(Vector2 screen)
    {
        var near = camera.ScreenToWorldPoint(new Vector3(screen, camera.nearClipPlane));
        var far = camera.ScreenToWorldPoint(new Vector3(screen, camera.nearClipPlane + 1f));
        return (near, (far - near).Normalized());
    }
}

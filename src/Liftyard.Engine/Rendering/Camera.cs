namespace Liftyard.Engine;

public enum CameraClearFlags { Skybox, SolidColor, Depth, Nothing }

/// <summary>A view into the scene. Every enabled camera draws each frame, lower <see cref="depth"/> first, into its
/// normalised viewport <see cref="rect"/> of the screen (an inset when smaller than the screen) or into its
/// <see cref="targetTexture"/>. Looks along its own +Z.</summary>
public sealed class Camera : Component
{
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public float depth;
    /// <summary>Viewport in screen fractions, origin bottom-left.</summary>
    public Rect rect = new(0, 0, 1, 1);
    public CameraClearFlags clearFlags = CameraClearFlags.Skybox;
    public Color backgroundColor = new(0.19f, 0.3f, 0.47f, 1f);
    public RenderTexture? targetTexture;
    public bool orthographic;
    public float orthographicSize = 5f;
    /// <summary>Layers drawn (bit per layer).</summary>
    public int cullingMask = -1;

    RenderWorld? world;

    protected internal override void OnEnable() { world = Runtime.Current.GetSystem<RenderWorld>(); world.Add(this); }
    protected internal override void OnDisable() { world?.Remove(this); }

    /// <summary>The first enabled camera tagged "MainCamera", else the first enabled camera.</summary>
    public static Camera? main => Runtime.Current.GetSystem<RenderWorld>().MainCamera;
    public static Camera[] allCameras => Runtime.Current.GetSystem<RenderWorld>().Cameras.ToArray();
    public static int allCamerasCount => Runtime.Current.GetSystem<RenderWorld>().Cameras.Count;

    /// <summary>Size in pixels of what the camera draws into.</summary>
    public (int width, int height) TargetSize()
    {
        if (targetTexture != null) return (targetTexture.width, targetTexture.height);
        var input = Runtime.Current.Input;
        return (input.screenWidth, input.screenHeight);
    }

    public Rect pixelRect
    {
        get
        {
            var (w, h) = TargetSize();
            var r = ClampedRect;
            return new Rect(MathF.Round(r.x * w), MathF.Round(r.y * h), MathF.Round(r.width * w), MathF.Round(r.height * h));
        }
    }
    public int pixelWidth => (int)pixelRect.width;
    public int pixelHeight => (int)pixelRect.height;
    public float aspect { get { var p = pixelRect; return p.height <= 0 ? 1f : p.width / p.height; } }

    /// <summary>The viewport rectangle clamped to the screen.</summary>
    public Rect ClampedRect
    {
        get
        {
            float x0 = Mathf.Clamp01(rect.x), y0 = Mathf.Clamp01(rect.y);
            float x1 = Mathf.Clamp01(rect.x + rect.width), y1 = Mathf.Clamp01(rect.y + rect.height);
            return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
        }
    }

    /// <summary>World to camera space (engine axes: camera looks along +Z, Y up).</summary>
    public Matrix4x4 worldToCameraMatrix => transform.worldToLocalMatrixUnscaled();

    /// <summary>Projects camera space (+Z forward) to clip space with depth -1..1 (row-vector convention).</summary>
    public Matrix4x4 projectionMatrix => Projection(aspect);

    /// <summary>The projection for a given aspect (row-vector convention, depth -1..1).</summary>
    public Matrix4x4 Projection(float asp)
    {
        float n = MathF.Max(1e-4f, nearClipPlane), f = MathF.Max(n + 1e-3f, farClipPlane);
        if (orthographic)
        {
            float hh = orthographicSize, hw = hh * asp;
            return new Matrix4x4(
                1 / hw, 0, 0, 0,
                0, 1 / hh, 0, 0,
                0, 0, 2 / (f - n), 0,
                0, 0, -(f + n) / (f - n), 1);
        }
        float t = 1f / MathF.Tan(Mathf.Clamp(fieldOfView, 1f, 179f) * Mathf.Deg2Rad / 2f);
        return new Matrix4x4(
            t / asp, 0, 0, 0,
            0, t, 0, 0,
            0, 0, (f + n) / (f - n), 1,
            0, 0, -2 * f * n / (f - n), 0);
    }

    /// <summary>Screen pixel (bottom-left origin) and depth in world units in front of the camera, for a world point.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var p = Vector4.Transform(new Vector4(world, 1), worldToCameraMatrix * projectionMatrix);
        var pr = pixelRect;
        if (MathF.Abs(p.W) < 1e-9f) return new Vector3(float.NaN, float.NaN, 0);
        float x = p.X / p.W, y = p.Y / p.W;
        float z = orthographic ? Vector3.Transform(world, worldToCameraMatrix).Z : p.W;
        return new Vector3(pr.x + (x * 0.5f + 0.5f) * pr.width, pr.y + (y * 0.5f + 0.5f) * pr.height, z);
    }

    /// <summary>World point for a screen pixel (bottom-left origin) at z world units in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var pr = pixelRect;
        float nx = (screen.X - pr.x) / MathF.Max(1, pr.width) * 2 - 1, ny = (screen.Y - pr.y) / MathF.Max(1, pr.height) * 2 - 1;
        Vector3 local;
        if (orthographic) local = new Vector3(nx * orthographicSize * aspect, ny * orthographicSize, screen.Z);
        else
        {
            float t = MathF.Tan(fieldOfView * Mathf.Deg2Rad / 2f);
            local = new Vector3(nx * t * aspect * screen.Z, ny * t * screen.Z, screen.Z);
        }
        return transform.position + transform.rotation.Rotate(local);
    }

    /// <summary>World direction of the ray through a screen pixel.</summary>
    public Vector3 ScreenPointToDirection(Vector2 screen)
        => (ScreenToWorldPoint(new Vector3(screen, 1f)) - transform.position).Normalized();

    /// <summary>Draws this camera now into its target (render-to-texture for captures). Headless it clears the target only.</summary>
    public void Render() => Runtime.Current.GetSystem<RenderWorld>().RenderNow(this);
}

internal static class TransformRenderExtensions
{
    /// <summary>Inverse of position and rotation only: cameras and lights ignore scale.</summary>
    public static Matrix4x4 worldToLocalMatrixUnscaled(this Transform t)
    {
        var m = Matrix4x4.CreateFromQuaternion(t.rotation) * Matrix4x4.CreateTranslation(t.position);
        return Matrix4x4.Invert(m, out var inv) ? inv : Matrix4x4.Identity;
    }
}

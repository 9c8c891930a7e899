using Liftyard.Engine;

namespace Liftyard.Game;

/// <summary>Keeps a switched-off camera on the view the player sees: the last full-screen camera drawn, whichever of
/// the worker's or a vehicle's cameras that is this frame. A screenshot camera carries it, so pictures show what is on
/// screen without a capture component on every camera. It moves only when a picture is taken (the capture
/// component calls <see cref="Follow"/>), so it costs nothing in frames without one.</summary>
public sealed class ScreenViewCamera : Component
{
    Camera? own;

    protected override void Awake() => own = GetComponent<Camera>();

    /// <summary>Moves onto the screen's view now; false when no camera draws to the screen.</summary>
    public bool Follow()
    {
        own ??= GetComponent<Camera>();
        var view = ScreenView(own);
        if (view == null || own == null) return false;
        transform.position = view.transform.position;
        transform.rotation = view.transform.rotation;
        own.fieldOfView = view.fieldOfView;
        own.nearClipPlane = view.nearClipPlane;
        own.farClipPlane = view.farClipPlane;
        own.orthographic = view.orthographic;
        own.orthographicSize = view.orthographicSize;
        own.cullingMask = view.cullingMask;
        own.clearFlags = view.clearFlags;
        own.backgroundColor = view.backgroundColor;
        return true;
    }

    /// <summary>The enabled camera that covers the whole screen and is drawn last (insets such as mirrors do not count).</summary>
    public static Camera? ScreenView(Camera? except = null)
    {
        Camera? best = null;
        foreach (var c in Runtime.Current.GetSystem<RenderWorld>().CamerasInDrawOrder())
        {
            if (c == except || c.targetTexture != null || !c.isActiveAndEnabled) continue;
            var r = c.ClampedRect;
            if (r.width < 0.99f || r.height < 0.99f) continue;
            best = c;
        }
        return best;
    }
}

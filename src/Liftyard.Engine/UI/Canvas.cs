namespace Liftyard.Engine;

/// <summary>A screen-space overlay canvas: the root of a UI tree, drawn over the 3D view and laid out over the
/// whole window. Canvases draw in <see cref="sortingOrder"/> order (higher on top), then in scene order.</summary>
public sealed class Canvas : Component
{
    public int sortingOrder;
    /// <summary>Pixels per canvas unit, set from the window by the canvas scaler (1 without one).</summary>
    [NotBound] public float scaleFactor = 1f;

    /// <summary>A canvas nested under another canvas only groups its children and draws within its parent.</summary>
    public bool isRootCanvas => !HasOwner || transform.parent?.gameObject.GetComponentInParent<Canvas>() == null;

    public RectTransform rectTransform => GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    protected internal override void Awake()
    {
        if (GetComponent<RectTransform>() == null) gameObject.AddComponent<RectTransform>();
        Runtime.Current.GetSystem<UiEventSystem>();
    }

    /// <summary>Fits the root rectangle to the window: pixels in, canvas units out.</summary>
    internal void FitToScreen(int width, int height)
    {
        if (!isRootCanvas) return;
        var scaler = GetComponent<CanvasScaler>();
        scaleFactor = scaler != null ? scaler.ComputeScale(width, height) : 1f;
        if (!(scaleFactor > 0f) || float.IsInfinity(scaleFactor)) scaleFactor = 1f;
        var rt = rectTransform;
        var t = transform;
        var size = new Vector2(width / scaleFactor, height / scaleFactor);
        if (rt.sizeDelta != size || rt.anchorMin != rt.anchorMax) { rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f); rt.sizeDelta = size; }
        if (rt.pivot != new Vector2(0.5f, 0.5f)) rt.pivot = new Vector2(0.5f, 0.5f);
        var pos = new Vector3(width / 2f, height / 2f, 0f);
        if (t.position != pos) t.position = pos;
        if (t.rotation != Quaternion.Identity) t.rotation = Quaternion.Identity;
        var scale = new Vector3(scaleFactor, scaleFactor, 1f);
        if (t.localScale != scale) t.localScale = scale;
    }
}

/// <summary>Scales a canvas with the window so a layout made for one resolution fits any other.</summary>
public sealed class CanvasScaler : Component
{
    public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }

    public ScaleMode uiScaleMode = ScaleMode.ScaleWithScreenSize;
    /// <summary>Used with constant pixel size.</summary>
    public float scaleFactor = 1f;
    public Vector2 referenceResolution = new(1280f, 720f);
    /// <summary>0 follows the width, 1 the height, values between blend them on a log scale.</summary>
    public float matchWidthOrHeight = 0.5f;

    public float ComputeScale(int width, int height)
    {
        if (uiScaleMode == ScaleMode.ConstantPixelSize) return scaleFactor;
        if (referenceResolution.X <= 0 || referenceResolution.Y <= 0 || width <= 0 || height <= 0) return 1f;
        float lw = MathF.Log2(width / referenceResolution.X);
        float lh = MathF.Log2(height / referenceResolution.Y);
        return MathF.Pow(2f, Mathf.LerpUnclamped(lw, lh, Mathf.Clamp01(matchWidthOrHeight)));
    }
}

/// <summary>Fades a whole UI subtree and switches its pointer input off together.</summary>
public sealed class CanvasGroup : Component
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
}

/// <summary>Clips its children's drawing and pointer hits to its own rectangle.</summary>
public sealed class RectMask2D : Component
{
}

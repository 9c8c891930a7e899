using Liftyard.Engine;

namespace Liftyard.Game;

/// <summary>Fades the image (or text label) on its object to the control opacity chosen in the settings,
/// every frame, so a change shows at once.</summary>
public sealed class OpacityUI : Component
{
    [NotBound] public Image? image;
    [NotBound] public Text? Otext;
    [NotBound] public float localOpacity;
    public bool textOpacity;

    protected override void Start() => Apply();
    protected override void Update() => Apply();

    void Apply()
    {
        localOpacity = PrefStore.GetFloat(PrefKeys.Opacity);
        Graphic? target;
        if (textOpacity) target = Otext = GetComponent<Text>();
        else target = image = GetComponent<Image>();
        if (target == null) return;
        var c = target.color;
        // the settings store 255 for fully opaque: anything from 1 up draws opaque
        target.color = new Color(c.r, c.g, c.b, Mathf.Clamp01(localOpacity));
    }
}

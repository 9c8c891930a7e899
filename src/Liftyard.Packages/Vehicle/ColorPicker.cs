using Liftyard.Engine;

namespace Liftyard.Packages.Vehicle;

/// <summary>The colour-picker widget: hue, saturation and brightness sliders, a row of ready swatches and a preview.
/// <see cref="color"/> reads and sets the colour; every change by the player (or by code) raises
/// <see cref="onColorChange"/>.</summary>
public sealed class ColorPicker : Component
{
    public Slider? hueSlider, saturationSlider, valueSlider;
    public Image? preview;
    /// <summary>Swatch images; their own colours are the ready choices (<see cref="PickSwatch"/> takes one by index).</summary>
    public Image?[] swatches = Array.Empty<Image?>();
    public GameEvent<Color> onColorChange = new();

    Color current = Color.White;
    bool updating;

    public Color color
    {
        get => current;
        set
        {
            current = value with { a = 1f };
            ToHsv(current, out float h, out float s, out float v);
            updating = true;
            if (hueSlider != null) hueSlider.value = h;
            if (saturationSlider != null) saturationSlider.value = s;
            if (valueSlider != null) valueSlider.value = v;
            updating = false;
            Changed();
        }
    }

    protected override void Awake()
    {
        foreach (var s in new[] { hueSlider, saturationSlider, valueSlider })
        {
            if (s == null) continue;
            s.minValue = 0f; s.maxValue = 1f;
            s.onValueChanged.AddListener(_ => FromSliders());
        }
    }

    void FromSliders()
    {
        if (updating) return;
        current = FromHsv(hueSlider?.value ?? 0f, saturationSlider?.value ?? 0f, valueSlider?.value ?? 1f);
        Changed();
    }

    /// <summary>A swatch's button: takes that swatch's colour.</summary>
    public void PickSwatch(int index)
    {
        if (index < 0 || index >= swatches.Length || swatches[index] == null) return;
        color = swatches[index]!.color;
    }

    void Changed()
    {
        if (preview != null) preview.color = current;
        onColorChange.Invoke(current);
    }

    public static Color FromHsv(float h, float s, float v)
    {
        h = (h % 1f + 1f) % 1f * 6f;
        int i = (int)MathF.Floor(h) % 6;
        float f = h - MathF.Floor(h), p = v * (1 - s), q = v * (1 - s * f), t = v * (1 - s * (1 - f));
        return i switch
        {
            0 => new Color(v, t, p), 1 => new Color(q, v, p), 2 => new Color(p, v, t),
            3 => new Color(p, q, v), 4 => new Color(t, p, v), _ => new Color(v, p, q),
        };
    }

    public static void ToHsv(Color c, out float h, out float s, out float v)
    {
        float max = MathF.Max(c.r, MathF.Max(c.g, c.b)), min = MathF.Min(c.r, MathF.Min(c.g, c.b)), d = max - min;
        v = max;
        s = max <= 0f ? 0f : d / max;
        if (d <= 1e-6f) { h = 0f; return; }
        if (max == c.r) h = (c.g - c.b) / d / 6f;
        else if (max == c.g) h = ((c.b - c.r) / d + 2f) / 6f;
        else h = ((c.r - c.g) / d + 4f) / 6f;
        if (h < 0) h += 1f;
    }
}

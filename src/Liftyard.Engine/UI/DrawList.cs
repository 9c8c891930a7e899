namespace Liftyard.Engine;

/// <summary>Pixels of a small picture the UI draws (flags, rounded panels, the steering wheel).
/// Rows run top to bottom, four bytes per pixel (RGBA). The window uploads it once and again when <see cref="version"/> changes.</summary>
public sealed class UiTexture
{
    static int nextId;
    public int id { get; } = Interlocked.Increment(ref nextId);
    public string name { get; }
    public int width { get; }
    public int height { get; }
    public byte[] pixels { get; }
    public int version { get; private set; }

    public UiTexture(string name, int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a texture needs at least one pixel");
        this.name = name; this.width = width; this.height = height;
        pixels = new byte[width * height * 4];
    }

    public Color GetPixel(int x, int y)
    {
        int i = (y * width + x) * 4;
        return Color.FromBytes(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        int i = (y * width + x) * 4;
        pixels[i] = ToByte(c.r); pixels[i + 1] = ToByte(c.g); pixels[i + 2] = ToByte(c.b); pixels[i + 3] = ToByte(c.a);
    }

    /// <summary>Tells the window the pixels changed.</summary>
    public void Apply() => version++;

    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

/// <summary>A picture for an <see cref="Image"/>: a texture, or part of one, with optional nine-slice borders.</summary>
[System.ComponentModel.TypeConverter(typeof(SpriteNameConverter))]
public sealed class Sprite
{
    public string name { get; }
    public UiTexture texture { get; }
    /// <summary>Pixel rectangle inside the texture, origin top-left.</summary>
    public Rect textureRect { get; }
    /// <summary>Nine-slice borders in pixels: left, bottom, right, top.</summary>
    public Vector4 border { get; }

    public Sprite(string name, UiTexture texture, Rect? textureRect = null, Vector4 border = default)
    {
        this.name = name; this.texture = texture;
        this.textureRect = textureRect ?? new Rect(0, 0, texture.width, texture.height);
        this.border = border;
    }

    public float width => textureRect.width;
    public float height => textureRect.height;

    /// <summary>A built-in sprite by name ("UISprite", "Knob", "Checkmark", "FlagFrench"...), or null.</summary>
    public static Sprite? Find(string name) => BuiltinSprites.Find(name);

    public override string ToString() => name;
}

/// <summary>Lets scene files name a built-in sprite by its name.</summary>
public sealed class SpriteNameConverter : System.ComponentModel.TypeConverter
{
    public override bool CanConvertFrom(System.ComponentModel.ITypeDescriptorContext? context, Type sourceType) => sourceType == typeof(string);
    public override object? ConvertFrom(System.ComponentModel.ITypeDescriptorContext? context, System.Globalization.CultureInfo? culture, object value)
        => value is string s ? (Sprite.Find(s) ?? throw new FormatException($"no sprite named '{s}'")) : base.ConvertFrom(context, culture, value);
}

public enum UiDrawKind { Quad, Text }

/// <summary>One thing to draw, in screen pixels (origin bottom-left, y up).</summary>
public struct UiDrawCommand
{
    public UiDrawKind kind;
    /// <summary>Quad corners: bottom-left, top-left, top-right, bottom-right (a rotated element gives a rotated quad).</summary>
    public Vector2 p0, p1, p2, p3;
    /// <summary>Texture coordinates of the quad in 0..1, origin top-left: u0, v0 (top-left), u1, v1 (bottom-right).</summary>
    public Vector4 uv;
    public UiTexture? texture;
    public Color color;
    /// <summary>Screen rectangle the drawing is cut to, when a mask or the text box asks for it.</summary>
    public Rect? clip;
    public string? text;
    /// <summary>Top-left corner of the text line box.</summary>
    public Vector2 textPosition;
    /// <summary>Font size in screen pixels.</summary>
    public float fontSize;
    /// <summary>The component that produced it (tests and tools look it up).</summary>
    public Component? source;

    public readonly Rect Bounds
    {
        get
        {
            if (kind == UiDrawKind.Text) return new Rect(textPosition.X, textPosition.Y - fontSize, 0, fontSize);
            float x0 = MathF.Min(MathF.Min(p0.X, p1.X), MathF.Min(p2.X, p3.X));
            float x1 = MathF.Max(MathF.Max(p0.X, p1.X), MathF.Max(p2.X, p3.X));
            float y0 = MathF.Min(MathF.Min(p0.Y, p1.Y), MathF.Min(p2.Y, p3.Y));
            float y1 = MathF.Max(MathF.Max(p0.Y, p1.Y), MathF.Max(p2.Y, p3.Y));
            return new Rect(x0, y0, x1 - x0, y1 - y0);
        }
    }
}

/// <summary>What the UI wants drawn this frame, back to front. The engine fills it headless; the window draws it.</summary>
public sealed class UiDrawList
{
    readonly List<UiDrawCommand> commands = new();
    public IReadOnlyList<UiDrawCommand> Commands => commands;
    public int Count => commands.Count;
    public void Clear() => commands.Clear();
    public void Add(in UiDrawCommand c) => commands.Add(c);

    public void AddQuad(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, Color color, UiTexture? texture, Vector4 uv, Rect? clip, Component? source)
    {
        if (color.a <= 0f) return;
        commands.Add(new UiDrawCommand { kind = UiDrawKind.Quad, p0 = p0, p1 = p1, p2 = p2, p3 = p3, color = color, texture = texture, uv = uv, clip = clip, source = source });
    }

    /// <summary>An axis-aligned solid rectangle.</summary>
    public void AddRect(Rect r, Color color, Rect? clip = null, Component? source = null)
        => AddQuad(new(r.x, r.y), new(r.x, r.yMax), new(r.xMax, r.yMax), new(r.xMax, r.y), color, null, new Vector4(0, 0, 1, 1), clip, source);

    public void AddText(string text, Vector2 topLeft, float fontSize, Color color, Rect? clip, Component? source)
    {
        if (color.a <= 0f || string.IsNullOrEmpty(text)) return;
        commands.Add(new UiDrawCommand { kind = UiDrawKind.Text, text = text, textPosition = topLeft, fontSize = fontSize, color = color, clip = clip, source = source });
    }

    /// <summary>Every text of this list, so the window can make sure its glyph atlas holds them.</summary>
    public IEnumerable<string> Texts()
    {
        foreach (var c in commands) if (c.kind == UiDrawKind.Text && c.text != null) yield return c.text;
    }
}

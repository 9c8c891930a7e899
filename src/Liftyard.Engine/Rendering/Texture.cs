using System.ComponentModel;
using System.Globalization;
using StbImageWriteSharp;

namespace Liftyard.Engine;

public enum TextureFormat { RGB24, RGBA32 }
public enum FilterMode { Point, Bilinear, Trilinear }
public enum TextureWrapMode { Repeat, Clamp }

/// <summary>An image in memory: 8 bits per channel, rows stored bottom row first (the way read-back delivers them).</summary>
[TypeConverter(typeof(TextureConverter))]
public sealed class Texture2D
{
    byte[] data;
    public string name = "";
    public int width { get; private set; }
    public int height { get; private set; }
    public TextureFormat format { get; }
    public bool mipChain { get; }
    public FilterMode filterMode = FilterMode.Bilinear;
    public TextureWrapMode wrapMode = TextureWrapMode.Repeat;
    /// <summary>Bumped by <see cref="Apply"/> and by every load, so the renderer uploads the pixels again.</summary>
    public int version { get; private set; }

    public int BytesPerPixel => format == TextureFormat.RGB24 ? 3 : 4;

    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32, bool mipChain = true)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a texture needs a positive size");
        this.width = width; this.height = height; this.format = format; this.mipChain = mipChain;
        data = new byte[width * height * BytesPerPixel];
    }

    /// <summary>The pixel bytes themselves (no copy): rows bottom first, channels red, green, blue (and alpha).</summary>
    public byte[] GetRawTextureData() => data;

    public void LoadRawTextureData(byte[] bytes)
    {
        if (bytes.Length != data.Length) throw new ArgumentException($"expected {data.Length} bytes, got {bytes.Length}");
        Buffer.BlockCopy(bytes, 0, data, 0, bytes.Length);
        version++;
    }

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) return;
        int i = (y * width + x) * BytesPerPixel;
        data[i] = ToByte(c.r); data[i + 1] = ToByte(c.g); data[i + 2] = ToByte(c.b);
        if (BytesPerPixel == 4) data[i + 3] = ToByte(c.a);
    }

    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, width - 1); y = Math.Clamp(y, 0, height - 1);
        int i = (y * width + x) * BytesPerPixel;
        return Color.FromBytes(data[i], data[i + 1], data[i + 2], BytesPerPixel == 4 ? data[i + 3] : (byte)255);
    }

    public void Fill(Color c)
    {
        for (int y = 0; y < height; y++) for (int x = 0; x < width; x++) SetPixel(x, y, c);
    }

    static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);

    /// <summary>Marks the pixels changed so the renderer uploads them.</summary>
    public void Apply() => version++;

    public void Reinitialize(int w, int h)
    {
        if (w <= 0 || h <= 0) throw new ArgumentOutOfRangeException(nameof(w));
        width = w; height = h; data = new byte[w * h * BytesPerPixel]; version++;
    }

    /// <summary>Copies the given area of the active render target (or the screen when none is active) into this
    /// texture at (<paramref name="destX"/>, <paramref name="destY"/>). Rectangle and destination are in pixels from the bottom-left.</summary>
    public void ReadPixels(Rect source, int destX, int destY)
    {
        var world = Runtime.Current.GetSystem<RenderWorld>();
        int sx = (int)source.x, sy = (int)source.y, sw = (int)source.width, sh = (int)source.height;
        sw = Math.Min(sw, width - destX); sh = Math.Min(sh, height - destY);
        if (sw <= 0 || sh <= 0) return;
        var rgba = new byte[sw * sh * 4];
        world.ReadPixels(RenderTexture.active, sx, sy, sw, sh, rgba);
        int bpp = BytesPerPixel;
        for (int y = 0; y < sh; y++)
            for (int x = 0; x < sw; x++)
            {
                int si = (y * sw + x) * 4, di = ((destY + y) * width + destX + x) * bpp;
                data[di] = rgba[si]; data[di + 1] = rgba[si + 1]; data[di + 2] = rgba[si + 2];
                if (bpp == 4) data[di + 3] = rgba[si + 3];
            }
        version++;
    }

    /// <summary>Pixel rows in top-first order, as image files store them.</summary>
    byte[] TopFirst(out ColorComponents comps)
    {
        comps = format == TextureFormat.RGB24 ? ColorComponents.RedGreenBlue : ColorComponents.RedGreenBlueAlpha;
        int row = width * BytesPerPixel;
        var flipped = new byte[data.Length];
        for (int y = 0; y < height; y++) Buffer.BlockCopy(data, y * row, flipped, (height - 1 - y) * row, row);
        return flipped;
    }

    public byte[] EncodeToPNG()
    {
        var pixels = TopFirst(out var comps);
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(pixels, width, height, comps, ms);
        return ms.ToArray();
    }

    /// <summary>JPEG at the given quality (1..100).</summary>
    public byte[] EncodeToJPG(int quality = 75)
    {
        var pixels = TopFirst(out var comps);
        using var ms = new MemoryStream();
        new ImageWriter().WriteJpg(pixels, width, height, comps, ms, Math.Clamp(quality, 1, 100));
        return ms.ToArray();
    }

    /// <summary>Loads a PNG, JPEG, BMP or TGA image, replacing size and pixels. False (and unchanged) when the bytes are not an image.</summary>
    public bool LoadImage(byte[] fileBytes)
    {
        StbImageSharp.ImageResult img;
        try
        {
            img = StbImageSharp.ImageResult.FromMemory(fileBytes, format == TextureFormat.RGB24
                ? StbImageSharp.ColorComponents.RedGreenBlue : StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception) { return false; }
        if (img == null || img.Width <= 0) return false;
        width = img.Width; height = img.Height;
        int row = width * BytesPerPixel;
        data = new byte[row * height];
        for (int y = 0; y < height; y++) Buffer.BlockCopy(img.Data, y * row, data, (height - 1 - y) * row, row);
        version++;
        return true;
    }

    public static Texture2D? LoadFromFile(string path)
    {
        try
        {
            var t = new Texture2D(1, 1) { name = Path.GetFileNameWithoutExtension(path) };
            return t.LoadImage(File.ReadAllBytes(path)) ? t : null;
        }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    /// <summary>A texture by name from the running engine's library: a built-in one (white, black, checker,
    /// concrete, wood, stripes, lamp_green, lamp_yellow, lamp_red, lamp_off...) or assets/textures/NAME.png.</summary>
    public static Texture2D Find(string name) => Runtime.Current.GetSystem<RenderWorld>().Textures.Get(name);

    public static Texture2D whiteTexture => Find("white");

    public override string ToString() => $"Texture2D {name} {width}x{height}";
}

/// <summary>An off-screen render target of a fixed size with a depth buffer. The window backend owns its pixels.</summary>
public sealed class RenderTexture
{
    public int width { get; }
    public int height { get; }
    public int depth { get; }
    public string name = "";
    public bool isCreated { get; private set; }
    public bool isReleased { get; private set; }

    public RenderTexture(int width, int height, int depth = 24)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a render target needs a positive size");
        this.width = width; this.height = height; this.depth = depth;
    }

    public bool Create() { isCreated = true; isReleased = false; return true; }

    /// <summary>Frees the target's pixels (on the backend); it can be created again.</summary>
    public void Release()
    {
        if (!isCreated) return;
        isCreated = false; isReleased = true;
        Runtime.CurrentOrNull?.FindSystem<RenderWorld>()?.Backend?.ReleaseTarget(this);
        var w = Runtime.CurrentOrNull?.FindSystem<RenderWorld>();
        if (w != null && w.ActiveTarget == this) w.ActiveTarget = null;
    }

    /// <summary>The target that pixel read-back reads from; none means the screen.</summary>
    public static RenderTexture? active
    {
        get => Runtime.Current.GetSystem<RenderWorld>().ActiveTarget;
        set => Runtime.Current.GetSystem<RenderWorld>().ActiveTarget = value;
    }

    public override string ToString() => $"RenderTexture {width}x{height}";
}

public sealed class TextureConverter : TypeConverter
{
    public override bool CanConvertFrom(ITypeDescriptorContext? context, Type sourceType) => sourceType == typeof(string);
    public override object? ConvertFrom(ITypeDescriptorContext? context, CultureInfo? culture, object value)
        => value is string s ? Texture2D.Find(s) : base.ConvertFrom(context, culture, value);
}

using System.ComponentModel;
using System.Globalization;

namespace Liftyard.Engine;

/// <summary>How a surface looks: base colour and texture, glossiness, and an emission (colour and texture) that
/// the keyword "_EMISSION" switches on and off, for lamps and signals. Shared by every renderer that uses it;
/// <see cref="MeshRenderer.material"/> gives a renderer its own copy.</summary>
[TypeConverter(typeof(MaterialConverter))]
public sealed class Material
{
    public const string EmissionKeyword = "_EMISSION";
    readonly Dictionary<string, Color> colors = new();
    readonly Dictionary<string, Texture2D?> textures = new();
    readonly Dictionary<string, float> floats = new();
    readonly HashSet<string> keywords = new();

    public string name;
    /// <summary>Bumped on every change; the renderer compares it to see when to refresh its state.</summary>
    public int version { get; private set; }
    public bool transparent;
    public Vector2 mainTextureScale = Vector2.One;
    public Vector2 mainTextureOffset = Vector2.Zero;

    public Material(string name, Color color)
    {
        this.name = name;
        colors["_Color"] = color;
        colors["_EmissionColor"] = Color.Black;
        floats["_Glossiness"] = 0.2f;
    }

    public Material(Material source)
    {
        name = source.name;
        foreach (var kv in source.colors) colors[kv.Key] = kv.Value;
        foreach (var kv in source.textures) textures[kv.Key] = kv.Value;
        foreach (var kv in source.floats) floats[kv.Key] = kv.Value;
        keywords.UnionWith(source.keywords);
        transparent = source.transparent;
        mainTextureScale = source.mainTextureScale; mainTextureOffset = source.mainTextureOffset;
    }

    public Color color { get => GetColor("_Color"); set => SetColor("_Color", value); }
    public Texture2D? mainTexture { get => GetTexture("_MainTex"); set => SetTexture("_MainTex", value); }
    public Color emissionColor { get => GetColor("_EmissionColor"); set => SetColor("_EmissionColor", value); }
    public Texture2D? emissionMap { get => GetTexture("_EmissionMap"); set => SetTexture("_EmissionMap", value); }
    public float smoothness { get => GetFloat("_Glossiness"); set => SetFloat("_Glossiness", value); }

    /// <summary>True while the emission keyword is on (the lamp is lit).</summary>
    public bool emissionEnabled => keywords.Contains(EmissionKeyword);

    public void SetColor(string property, Color c) { colors[property] = c; version++; }
    public Color GetColor(string property) => colors.TryGetValue(property, out var c) ? c : Color.Black;
    public void SetTexture(string property, Texture2D? t) { textures[property] = t; version++; }
    public Texture2D? GetTexture(string property) => textures.TryGetValue(property, out var t) ? t : null;
    public void SetFloat(string property, float f) { floats[property] = f; version++; }
    public float GetFloat(string property) => floats.TryGetValue(property, out var f) ? f : 0f;
    public bool HasProperty(string property) => colors.ContainsKey(property) || textures.ContainsKey(property) || floats.ContainsKey(property);

    public void EnableKeyword(string keyword) { if (keywords.Add(keyword)) version++; }
    public void DisableKeyword(string keyword) { if (keywords.Remove(keyword)) version++; }
    public bool IsKeywordEnabled(string keyword) => keywords.Contains(keyword);
    public IReadOnlyCollection<string> shaderKeywords => keywords;

    /// <summary>A material from the running engine's library by name (concrete, steel, wood, rack_orange...),
    /// or a plain colour written "#rrggbb".</summary>
    public static Material Find(string name) => Runtime.Current.GetSystem<RenderWorld>().Materials.Get(name);

    public override string ToString() => $"Material {name}";
}

public sealed class MaterialConverter : TypeConverter
{
    public override bool CanConvertFrom(ITypeDescriptorContext? context, Type sourceType) => sourceType == typeof(string);
    public override object? ConvertFrom(ITypeDescriptorContext? context, CultureInfo? culture, object value)
        => value is string s ? Material.Find(s) : base.ConvertFrom(context, culture, value);
}

/// <summary>The named materials of one engine, made from the palette file; unknown names are an error
/// so that a typing mistake in a scene file is reported rather than drawn pink.</summary>
public sealed class MaterialLibrary
{
    readonly Dictionary<string, Material> byName = new(StringComparer.OrdinalIgnoreCase);
    readonly TextureLibrary textures;

    internal MaterialLibrary(TextureLibrary textures) => this.textures = textures;

    /// <summary>The palette this library builds its named materials from: the running scene source's
    /// assets/materials.yaml, or the game's own when none is set.</summary>
    public IReadOnlyDictionary<string, Scenes.MaterialDef>? Palette { get; set; }

    IReadOnlyDictionary<string, Scenes.MaterialDef> CurrentPalette
        => Palette ?? (Runtime.CurrentOrNull?.SceneSource as Scenes.AssetSceneSource)?.Materials ?? Scenes.ContentFiles.ShippedMaterials;

    /// <summary>The names of the palette's materials.</summary>
    public IEnumerable<string> BuiltInNames => CurrentPalette.Keys;

    public bool TryGet(string name, out Material m)
    {
        if (byName.TryGetValue(name, out m!)) return true;
        if (CurrentPalette.TryGetValue(name, out var d))
        {
            m = new Material(d.Name, d.Color) { smoothness = d.Gloss };
            if (d.Texture != null) m.mainTexture = textures.Get(d.Texture);
            if (d.Alpha < 1f)
            {
                m.transparent = true;
                m.color = m.color with { a = d.Alpha };
            }
            if (d.Emission is Color glow)
            {
                m.emissionColor = glow;
                m.EnableKeyword(Material.EmissionKeyword);
            }
            byName[name] = m;
            return true;
        }
        if (TryParseHex(name, out var c))
        {
            m = new Material(name, c);
            byName[name] = m;
            return true;
        }
        m = null!;
        return false;
    }

    public Material Get(string name)
        => TryGet(name, out var m) ? m : throw new ArgumentException($"unknown material '{name}'");

    /// <summary>Adds or replaces a named material (scenes and prefabs may define their own).</summary>
    public void Register(Material m) => byName[m.name] = m;

    internal static bool TryParseHex(string s, out Color c)
    {
        c = default;
        if (s.Length is not (7 or 9) || s[0] != '#') return false;
        if (!uint.TryParse(s.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        if (s.Length == 7) v = (v << 8) | 0xFF;
        c = Color.FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }
}

/// <summary>The named textures of one engine: generated ones, and files under assets/textures.</summary>
public sealed class TextureLibrary
{
    readonly Dictionary<string, Texture2D> byName = new(StringComparer.OrdinalIgnoreCase);
    /// <summary>Folder searched for NAME.png / NAME.jpg when a name is not built in.</summary>
    public string? AssetFolder { get; set; }

    public static readonly IReadOnlyList<string> BuiltInNames = new[]
    { "white", "black", "checker", "concrete", "wood", "stripes", "lamp_green", "lamp_yellow", "lamp_red", "lamp_off", "lamp_white" };

    public Texture2D Get(string name)
    {
        if (byName.TryGetValue(name, out var t)) return t;
        t = Generate(name.ToLowerInvariant()) ?? LoadFile(name) ?? throw new ArgumentException($"unknown texture '{name}'");
        t.name = name;
        byName[name] = t;
        return t;
    }

    public void Register(string name, Texture2D t) { t.name = name; byName[name] = t; }

    Texture2D? LoadFile(string name)
    {
        // headless runs have no window to set the folder: the running scene source's assets folder serves
        var folder = AssetFolder ?? ((Runtime.CurrentOrNull?.SceneSource as Scenes.AssetSceneSource)?.AssetsDirectory is { } a ? Path.Combine(a, "textures") : null);
        if (folder == null || name.IndexOfAny(new[] { '/', '\\' }) >= 0 || name.Contains("..")) return null;
        foreach (var ext in new[] { ".png", ".jpg", ".jpeg" })
        {
            var p = Path.Combine(folder, name + ext);
            if (File.Exists(p)) return Texture2D.LoadFromFile(p);
        }
        return null;
    }

    static Texture2D Solid(Color c)
    {
        var t = new Texture2D(4, 4, TextureFormat.RGBA32, false);
        t.Fill(c);
        return t;
    }

    static Texture2D? Generate(string name)
    {
        var rng = new Random(name.GetHashCode(StringComparison.Ordinal) & 0x7fff);
        switch (name)
        {
            case "white": return Solid(Color.White);
            case "black": return Solid(Color.Black);
            case "lamp_green": return Solid(new Color(0.1f, 1f, 0.2f));
            case "lamp_yellow": return Solid(new Color(1f, 0.85f, 0.1f));
            case "lamp_red": return Solid(new Color(1f, 0.08f, 0.05f));
            case "lamp_white": return Solid(new Color(1f, 0.97f, 0.9f));
            case "lamp_off": return Solid(new Color(0.05f, 0.05f, 0.05f));
            case "checker":
            {
                var t = new Texture2D(64, 64);
                for (int y = 0; y < 64; y++) for (int x = 0; x < 64; x++)
                    t.SetPixel(x, y, ((x / 8 + y / 8) & 1) == 0 ? Color.White : new Color(0.75f, 0.75f, 0.75f));
                return t;
            }
            case "concrete":
            {
                var t = new Texture2D(128, 128);
                // soft speckle: several octaves of value noise, light enough to tint
                for (int y = 0; y < 128; y++) for (int x = 0; x < 128; x++)
                {
                    float n = 0.86f + 0.1f * Noise(x / 16f, y / 16f, 7) + 0.04f * (float)rng.NextDouble();
                    t.SetPixel(x, y, new Color(n, n, n));
                }
                return t;
            }
            case "wood":
            {
                var t = new Texture2D(64, 64);
                for (int y = 0; y < 64; y++) for (int x = 0; x < 64; x++)
                {
                    float g = 0.85f + 0.12f * MathF.Sin(y * 0.9f + 3f * Noise(x / 8f, y / 8f, 3));
                    t.SetPixel(x, y, new Color(g, g * 0.97f, g * 0.93f));
                }
                return t;
            }
            case "stripes":
            {
                var t = new Texture2D(32, 32);
                for (int y = 0; y < 32; y++) for (int x = 0; x < 32; x++)
                {
                    float g = (x % 8) < 2 ? 0.7f : 1f;
                    t.SetPixel(x, y, new Color(g, g, g));
                }
                return t;
            }
        }
        return null;
    }

    static float Noise(float x, float y, int seed)
    {
        int xi = (int)MathF.Floor(x), yi = (int)MathF.Floor(y);
        float fx = x - xi, fy = y - yi;
        float H(int a, int b) { a = ((a % 8) + 8) % 8; b = ((b % 8) + 8) % 8; uint h = (uint)(a * 374761393 + b * 668265263 + seed * 982451653); h = (h ^ (h >> 13)) * 1274126177u; return ((h ^ (h >> 16)) & 0xffff) / 65535f; }
        float sx = fx * fx * (3 - 2 * fx), sy = fy * fy * (3 - 2 * fy);
        float a0 = H(xi, yi) + (H(xi + 1, yi) - H(xi, yi)) * sx;
        float a1 = H(xi, yi + 1) + (H(xi + 1, yi + 1) - H(xi, yi + 1)) * sx;
        return a0 + (a1 - a0) * sy - 0.5f;
    }
}

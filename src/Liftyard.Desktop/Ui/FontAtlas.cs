using System.Runtime.InteropServices;
using Liftyard.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Liftyard.Desktop.Ui;

/// <summary>One glyph atlas for every language the game shows, built from a chain of system fonts:
/// DejaVu Sans (Latin, Cyrillic), then Droid Sans Fallback (Chinese, Japanese), then NanumGothic (Hangul).
/// Each character comes from the first font that has it; a character no font has shows as a box.
/// Only the characters the game asks for are rasterised; new ones extend the atlas before the next draw.
/// Metrics come from the font files themselves, so layout needs no window.</summary>
public sealed unsafe class FontAtlas : ITextMetrics, IDisposable
{
    /// <summary>Pixel size the glyphs are rasterised at; drawing scales them.</summary>
    public const int BaseSize = 48;
    const int Padding = 4;

    public sealed record FontSource(string Name, string Covers, string[] Files);

    /// <summary>The chain, in order of preference, with the places Debian installs each font.</summary>
    public static readonly FontSource[] Chain =
    {
        new("DejaVu Sans", "Latin and Cyrillic", new[] { "dejavu/DejaVuSans.ttf" }),
        new("Droid Sans Fallback", "Chinese and Japanese", new[] { "droid/DroidSansFallbackFull.ttf", "droid/DroidSansFallback.ttf" }),
        new("NanumGothic", "Korean", new[] { "nanum/NanumGothic.ttf" }),
    };

    static readonly string[] FontDirs = { "/usr/share/fonts/truetype", "/usr/share/fonts", "/usr/local/share/fonts",
        System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local/share/fonts") };

    readonly List<TrueTypeFace> faces = new();
    readonly HashSet<int> wanted = new();
    readonly HashSet<int> missing = new();
    readonly List<string> missingFonts = new();
    readonly Action<string> log;
    bool dirty = true;
    Font font;
    GlyphInfo* glyphs;
    int glyphCount;
    readonly Dictionary<int, int> glyphIndex = new();

    public int Version { get; private set; } = 1;
    public IReadOnlyList<string> MissingFonts => missingFonts;
    public IReadOnlyCollection<int> MissingCharacters => missing;
    public IReadOnlyList<string> LoadedFonts => faces.Select(f => f.Name).ToList();
    /// <summary>How many times the atlas was built (new characters make it grow).</summary>
    public int Builds { get; private set; }
    public bool HasTexture => font.Texture.Id != 0;
    // a white spot in the atlas (texture coordinates of its middle): solid panels drawn from it share the glyphs'
    // texture, so a screen of panels and text goes to the GPU as one draw instead of one per change of texture
    Vector2 whiteUv;
    bool hasWhite;

    /// <summary>The atlas texture and a point in it that is pure white, when the atlas has one.</summary>
    public bool WhiteSpot(out uint texture, out Vector2 uv)
    {
        texture = font.Texture.Id;
        uv = whiteUv;
        return hasWhite && texture != 0;
    }

    public FontAtlas(Action<string>? log = null, IEnumerable<string>? searchDirs = null)
    {
        this.log = log ?? (line => Console.Error.WriteLine(line));
        var dirs = (searchDirs ?? FontDirs).ToArray();
        foreach (var src in Chain)
        {
            TrueTypeFace? face = null;
            string? problem = "not installed";
            foreach (var dir in dirs)
            {
                foreach (var file in src.Files)
                {
                    face = TrueTypeFace.TryOpen(src.Name, System.IO.Path.Combine(dir, file), out problem);
                    if (face != null) break;
                }
                if (face != null) break;
            }
            if (face != null) faces.Add(face);
            else
            {
                missingFonts.Add(src.Name);
                this.log($"Font missing: {src.Name} ({string.Join(" or ", src.Files.Select(System.IO.Path.GetFileName))}, {problem}); {src.Covers} text will show boxes. Run scripts/setup.sh to install it.");
            }
        }
        // the characters every screen uses, so the first frames do not rebuild
        for (int c = 32; c < 127; c++) wanted.Add(c);
        for (int c = 0xA0; c <= 0x17F; c++) wanted.Add(c);
        for (int c = 0x218; c <= 0x21B; c++) wanted.Add(c);    // Romanian comma-below letters
        for (int c = 0x400; c <= 0x45F; c++) wanted.Add(c);
        foreach (var c in "–—‘’“”•…€™°±×") wanted.Add(c);
    }

    /// <summary>The face a character comes from, or null when no installed font has it.</summary>
    internal TrueTypeFace? FaceFor(int cp)
    {
        foreach (var f in faces) if (f.Has(cp)) return f;
        return null;
    }

    public bool Covers(int cp) => FaceFor(cp) != null;

    // ---------------- metrics ----------------
    public float LineHeight(float size) => size * 1.17f;

    public float Advance(int cp, float size)
    {
        if (cp < 32) return 0f;
        var f = FaceFor(cp);
        return f == null ? size * 0.6f : f.Advance(cp, size);
    }

    // ---------------- the atlas ----------------
    /// <summary>Makes sure the characters of a text will be in the atlas at the next draw.</summary>
    public void Require(string text)
    {
        foreach (var r in text.EnumerateRunes())
        {
            int cp = r.Value;
            if (cp < 32 || wanted.Contains(cp) || missing.Contains(cp)) continue;
            if (!Covers(cp))
            {
                missing.Add(cp);
                log($"No installed font has U+{cp:X4} '{r}'; it shows as a box.");
                continue;
            }
            wanted.Add(cp);
            dirty = true;
        }
    }

    /// <summary>Builds (or rebuilds) the atlas texture when characters were added. Needs the window's GL context.</summary>
    public void EnsureBuilt()
    {
        if (!dirty) return;
        dirty = false;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        Free();
        if (faces.Count == 0) return;
        var groups = wanted.Where(Covers).GroupBy(cp => FaceFor(cp)!).ToList();
        int total = groups.Sum(g => g.Count());
        var merged = (GlyphInfo*)NativeMemory.Alloc((nuint)total, (nuint)sizeof(GlyphInfo));
        int n = 0;
        float baseline = faces[0].BaselineShare;
        foreach (var g in groups)
        {
            var cps = g.OrderBy(c => c).ToArray();
            var face = g.Key;
            GlyphInfo* part;
            fixed (byte* data = face.Data)
            fixed (int* cp = cps)
                part = LoadFontData(data, face.Data.Length, BaseSize, cp, cps.Length, FontType.Default);
            if (part == null) { log($"Font {face.Name} could not be rasterised"); continue; }
            // line every face up on the first one's baseline
            int shift = (int)MathF.Round((baseline - face.BaselineShare) * BaseSize);
            for (int i = 0; i < cps.Length; i++)
            {
                var gi = part[i];
                gi.OffsetY += shift;
                merged[n++] = gi;
            }
            MemFree(part); // the glyph images now belong to the merged list
        }
        glyphs = merged;
        glyphCount = n;
        Rectangle* recs = null;
        var image = GenImageFontAtlas(glyphs, &recs, glyphCount, BaseSize, Padding, 0);
        // the atlas keeps a 3 x 3 white square in its bottom-right corner for shapes; use it only if it is there
        hasWhite = image.Width >= 3 && image.Height >= 3;
        for (int y = image.Height - 3; hasWhite && y < image.Height; y++)
            for (int x = image.Width - 3; hasWhite && x < image.Width; x++)
            {
                var c = GetImageColor(image, x, y);
                hasWhite = c.R == 255 && c.G == 255 && c.B == 255 && c.A == 255;
            }
        whiteUv = new Vector2((image.Width - 1.5f) / image.Width, (image.Height - 1.5f) / image.Height);
        var tex = LoadTextureFromImage(image);
        UnloadImage(image);
        SetTextureFilter(tex, TextureFilter.Bilinear);
        font = new Font { BaseSize = BaseSize, GlyphCount = glyphCount, GlyphPadding = Padding, Texture = tex, Recs = recs, Glyphs = glyphs };
        glyphIndex.Clear();
        for (int i = 0; i < glyphCount; i++) glyphIndex[glyphs[i].Value] = i;
        Builds++;
        Version++;
        log($"Glyph atlas: {glyphCount} characters from {string.Join(", ", groups.Select(g => g.Key.Name))}, {tex.Width}x{tex.Height} px, built in {clock.Elapsed.TotalMilliseconds:0} ms");
    }

    /// <summary>Draws one line of text with its top-left corner at a window position (pixels, y down).</summary>
    public void DrawLine(string text, Vector2 topLeft, float size, Raylib_cs.Color tint)
    {
        // whole pixels for the line's start keep small text crisp
        float x = MathF.Round(topLeft.X), y = MathF.Round(topLeft.Y);
        float k = size / BaseSize;
        foreach (var r in text.EnumerateRunes())
        {
            int cp = r.Value;
            float adv = Advance(cp, size);
            if (cp == ' ' || cp == '\t') { x += adv; continue; }
            if (HasTexture && glyphIndex.TryGetValue(cp, out int gi))
            {
                // the atlas cell with its padding, placed by the glyph's offsets (as the library's own text drawing does)
                var rec = font.Recs[gi];
                var g = glyphs[gi];
                var src = new Rectangle(rec.X - Padding, rec.Y - Padding, rec.Width + 2 * Padding, rec.Height + 2 * Padding);
                var dst = new Rectangle(x + (g.OffsetX - Padding) * k, y + (g.OffsetY - Padding) * k, src.Width * k, src.Height * k);
                DrawTexturePro(font.Texture, src, dst, Vector2.Zero, 0f, tint);
            }
            else if (cp >= 32)
            {
                // the replacement box for a character no font has
                float w = size * 0.5f, h = size * 0.62f;
                DrawRectangleLinesEx(new Rectangle(x + size * 0.05f, y + size * 0.2f, w, h), MathF.Max(1f, size / 16f), tint);
            }
            x += adv;
        }
    }

    void Free()
    {
        if (font.Texture.Id != 0) UnloadTexture(font.Texture);
        if (glyphs != null)
        {
            for (int i = 0; i < glyphCount; i++) UnloadImage(glyphs[i].Image);
            NativeMemory.Free(glyphs);
        }
        if (font.Recs != null) MemFree(font.Recs);
        glyphs = null; glyphCount = 0; font = default; hasWhite = false;
    }

    public void Dispose() => Free();
}

/*
 * Builds each sprite by evaluating a small shape function at many points of a pixel grid, so the
 * UI needs no image files. Recipes fills a table of lazy entries once, and Find, Flag or PaintAll
 * forces an entry, which runs Paint and keeps the resulting Sprite for later calls. Shape
 * functions take pixel coordinates with y growing downward and return a colour, or null for
 * transparent. Flag functions take u and v in 0..1 instead, and several rescale them to 3 by 2
 * units so that circles stay round. The shapes keep no state, so different pictures can be painted
 * on several threads at once.
 */
namespace Liftyard.Engine;

/// <summary>The pictures the game's UI ships with, painted from shapes on first use: rounded panels, a knob, a check mark,
/// a dropdown arrow, the steering wheel, and the flags of the twelve languages (index order of the language table).</summary>
public static class BuiltinSprites
{
    /// <summary>Flag names in the order of the language table: 0 English ... 11 Japanese.</summary>
    public static readonly string[] FlagNames =
    {
        "FlagEnglish", "FlagFrench", "FlagSpanish", "FlagGerman", "FlagItalian", "FlagRomanian",
        "FlagPortuguese", "FlagRussian", "FlagTurkish", "FlagChinese", "FlagKorean", "FlagJapanese",
    };

    // each picture is painted the first time it is asked for: a scene shows a handful of them, and the flags
    // alone took a good part of the start
    static readonly Dictionary<string, Lazy<Sprite>> all = Recipes();

    /// <summary>
    /// Matching is case-sensitive, and an unknown name gives null. The first request for a picture
    /// paints it on the calling thread; a caller that arrives while another thread is painting the
    /// same one waits for that result.
    /// </summary>
    public static Sprite? Find(string name) => all.TryGetValue(name, out var s) ? s.Value : null;
    /// <summary>
    /// Listing the names paints nothing.
    /// </summary>
    public static IReadOnlyCollection<string> Names => all.Keys;
    /// <summary>Paints every picture now, on a few cores (a start does it while its window opens).</summary>
    public static void PaintAll() => Parallel.ForEach(all.Values, SoundBank.Background, s => _ = s.Value);
    /// <summary>The flag picture of a language table index (0..11), or null.</summary>
    public static Sprite? Flag(int index) => index >= 0 && index < FlagNames.Length ? Find(FlagNames[index]) : null;

    static Dictionary<string, Lazy<Sprite>> Recipes()
    {
        var d = new Dictionary<string, Lazy<Sprite>>(StringComparer.Ordinal);
        // The name serves as table key, sprite name and texture name, and adding a name twice
        // keeps the later recipe. ExecutionAndPublication lets one thread run the recipe, so
        // PaintAll and Find share a single Sprite per name.
        void Add(string name, Func<UiTexture> paint, Vector4 border = default)
            => d[name] = new Lazy<Sprite>(() => new Sprite(name, paint(), null, border), LazyThreadSafetyMode.ExecutionAndPublication);

        // The colour is the same everywhere, so one sample per pixel is enough.
        Add("White", () => Paint("White", 4, 4, (x, y) => Color.White, 1));
        // The corner curve ends 9.5 pixels in (radius 9 plus the 0.5 inset), inside the 12 pixel
        // border, so nine-slice stretching leaves the corners undistorted.
        Add("UISprite", () => Paint("UISprite", 32, 32, (x, y) => RoundRect(x, y, 32, 32, 9f) ? Color.White : null), new Vector4(12, 12, 12, 12));
        Add("Background", () => Paint("Background", 32, 32, (x, y) =>
        {
            if (!RoundRect(x, y, 32, 32, 6f)) return null;
            // On the straight sides the outer shape starts at 0.5 and this inner one at 1.5, which
            // leaves a grey outline one pixel wide around the white.
            return RoundRect(x - 1.5f, y - 1.5f, 29, 29, 4.5f, 0) ? Color.White : new Color(0.55f, 0.58f, 0.62f, 1f);
        }), new Vector4(10, 10, 10, 10));
        Add("Knob", () => Paint("Knob", 64, 64, (x, y) => Circle(x, y, 32, 32, 30) ? Color.White : null));
        // Two strokes meet at (26, 48), the low point of the mark. A distance below 6 makes each
        // stroke 12 pixels wide with round ends.
        Add("Checkmark", () => Paint("Checkmark", 64, 64, (x, y) =>
            Segment(x, y, 12, 34, 26, 48) < 6 || Segment(x, y, 26, 48, 53, 16) < 6 ? Color.White : null));
        Add("DropdownArrow", () => Paint("DropdownArrow", 32, 32, (x, y) => Triangle(x, y, 6, 10, 26, 10, 16, 23) ? Color.White : null));
        Add("SteeringWheel", () => Paint("SteeringWheel", 128, 128, SteeringWheel));

        // Flag(int) reaches these entries through FlagNames, so each key must match its spelling
        // there, or the lookup returns null.
        Add("FlagEnglish", () => Flag("FlagEnglish", UnitedKingdom));
        Add("FlagFrench", () => Flag("FlagFrench", Vertical(Hex(0x0055A4), Hex(0xFFFFFF), Hex(0xEF4135))));
        Add("FlagSpanish", () => Flag("FlagSpanish", (u, v) => v < 0.25f || v >= 0.75f ? Hex(0xAA151B) : Hex(0xF1BF00)));
        Add("FlagGerman", () => Flag("FlagGerman", Horizontal(Hex(0x000000), Hex(0xDD0000), Hex(0xFFCE00))));
        Add("FlagItalian", () => Flag("FlagItalian", Vertical(Hex(0x009246), Hex(0xFFFFFF), Hex(0xCE2B37))));
        Add("FlagRomanian", () => Flag("FlagRomanian", Vertical(Hex(0x002B7F), Hex(0xFCD116), Hex(0xCE1126))));
        Add("FlagPortuguese", () => Flag("FlagPortuguese", Portugal));
        Add("FlagRussian", () => Flag("FlagRussian", Horizontal(Hex(0xFFFFFF), Hex(0x0039A6), Hex(0xD52B1E))));
        Add("FlagTurkish", () => Flag("FlagTurkish", Turkey));
        Add("FlagChinese", () => Flag("FlagChinese", China));
        Add("FlagKorean", () => Flag("FlagKorean", Korea));
        // Scaling to 3 by 2 units makes both axes equal, so the disc is round; its diameter of 1.2
        // is three fifths of the height.
        Add("FlagJapanese", () => Flag("FlagJapanese", (u, v) => Dist(u * 3, v * 2, 1.5f, 1f) < 0.6f ? Hex(0xBC002D) : Color.White));
        return d;
    }

    // ---------------- painting ----------------
    /// <summary>Paints a texture by sampling a shape several times per pixel (smooth edges).</summary>
    static UiTexture Paint(string name, int w, int h, Func<float, float, Color?> shape, int samples = 4)
    {
        var t = new UiTexture(name, w, h);
        for (int py = 0; py < h; py++)
            for (int px = 0; px < w; px++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (int sy = 0; sy < samples; sy++)
                    for (int sx = 0; sx < samples; sx++)
                    {
                        // Samples sit at the centres of a sub-grid: with 4 per side the offsets
                        // are 0.125, 0.375, 0.625 and 0.875.
                        var c = shape(px + (sx + 0.5f) / samples, py + (sy + 0.5f) / samples);
                        // A transparent sample adds nothing here but still counts in n, which is
                        // what lowers the alpha along an edge.
                        if (c is not Color col) continue;
                        // Colours are weighted by alpha so that transparent samples cannot darken
                        // the edge colour.
                        r += col.r * col.a; g += col.g * col.a; b += col.b * col.a; a += col.a;
                    }
                int n = samples * samples;
                // Dividing by a undoes the weighting, while a / n is the coverage: 8 white samples
                // out of 16 give white at alpha 0.5. The test on a avoids dividing by zero in
                // empty pixels.
                t.SetPixel(px, py, a > 0 ? new Color(r / a, g / a, b / a, a / n) : Color.Clear);
            }
        t.Apply();
        return t;
    }

    /// <summary>A 3:2 flag; the shape gets u, v in 0..1 from the top-left corner.</summary>
    static UiTexture Flag(string name, Func<float, float, Color> shape)
        => Paint(name, 60, 40, (x, y) => shape(x / 60f, y / 40f));

    /// <summary>
    /// Each cast keeps the low eight bits, so 0x0055A4 splits into 0, 85 and 164.
    /// </summary>
    static Color Hex(int rgb) => Color.FromBytes((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);
    static Func<float, float, Color> Vertical(Color a, Color b, Color c) => (u, v) => u < 1f / 3f ? a : u < 2f / 3f ? b : c;
    /// <summary>
    /// With 40 rows the first edge falls at 13.33, so row 13 takes one of its four sample rows from
    /// a and three from b, which blends the stripes there.
    /// </summary>
    static Func<float, float, Color> Horizontal(Color a, Color b, Color c) => (u, v) => v < 1f / 3f ? a : v < 2f / 3f ? b : c;

    static float Dist(float x, float y, float cx, float cy) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
    static bool Circle(float x, float y, float cx, float cy, float r) => Dist(x, y, cx, cy) <= r;

    /// <summary>
    /// Tests the sign of the distance to a rounded rectangle spanning 0..w and 0..h, pulled in by
    /// inset on each side.
    /// </summary>
    static bool RoundRect(float x, float y, float w, float h, float r, float inset = 0.5f)
    {
        // qx and qy measure how far the point lies beyond the corner arc's centre on each axis.
        // With w 32, r 9 and inset 0.5 that centre is 6.5 from the middle, so x = 1 gives 15 - 6.5
        // = 8.5.
        float qx = MathF.Abs(x - w / 2f) - (w / 2f - inset - r);
        float qy = MathF.Abs(y - h / 2f) - (h / 2f - inset - r);
        float outside = MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0));
        // At (1, 16) the distance is 8.5 - 9, so the point is inside; at (1, 1) both axes give
        // 8.5, the length is about 12.02 and the point is cut off by the corner.
        return outside + MathF.Min(MathF.Max(qx, qy), 0) - r <= 0;
    }

    /// <summary>
    /// Distance from a point to the nearest point of the segment a-b. The two ends must differ,
    /// since the squared length is a divisor.
    /// </summary>
    static float Segment(float x, float y, float ax, float ay, float bx, float by)
    {
        float dx = bx - ax, dy = by - ay;
        // Clamping t keeps the nearest point between the ends; without it the stroke would run on
        // as an endless line.
        float t = Mathf.Clamp01(((x - ax) * dx + (y - ay) * dy) / (dx * dx + dy * dy));
        return Dist(x, y, ax + t * dx, ay + t * dy);
    }

    /// <summary>
    /// Each d tells which side of one edge the point is on. Inside, the signs do not disagree, so
    /// the corners may be given in either turning direction, and points on an edge count as inside.
    /// </summary>
    static bool Triangle(float x, float y, float ax, float ay, float bx, float by, float cx, float cy)
    {
        float d1 = (x - bx) * (ay - by) - (ax - bx) * (y - by);
        float d2 = (x - cx) * (by - cy) - (bx - cx) * (y - cy);
        float d3 = (x - ax) * (cy - ay) - (cx - ax) * (y - ay);
        bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
        return !(neg && pos);
    }

    /// <summary>A five-pointed star; <paramref name="angle"/> (radians) is where the first point looks.</summary>
    static bool Star(float x, float y, float cx, float cy, float r, float angle)
    {
        // the star lies inside its circle: most samples of a flag are outside it
        if ((x - cx) * (x - cx) + (y - cy) * (y - cy) > r * r) return false;
        Span<Vector2> pts = stackalloc Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float a = angle + i * MathF.PI / 5f;
            // Even corners are the tips and odd ones the notches, 36 degrees apart. The 0.382
            // ratio lines up the edges of neighbouring points as in a regular star.
            float rr = i % 2 == 0 ? r : r * 0.382f;
            pts[i] = new Vector2(cx + rr * MathF.Cos(a), cy + rr * MathF.Sin(a));
        }
        bool inside = false;
        // Counts how often a ray to the right crosses the outline; an odd count means inside.
        // Starting j at 9 closes the outline from the last corner to the first.
        for (int i = 0, j = 9; i < 10; j = i++)
        {
            // The first test passes only for edges that straddle the row, so the division by the
            // height difference never meets a level edge.
            if ((pts[i].Y > y) != (pts[j].Y > y) && x < (pts[j].X - pts[i].X) * (y - pts[i].Y) / (pts[j].Y - pts[i].Y) + pts[i].X)
                inside = !inside;
        }
        return inside;
    }

    /// <summary>
    /// Works from the outside inward, and the first match wins: the rim covers the spoke ends, and
    /// the hub covers the place where the spokes meet.
    /// </summary>
    static Color? SteeringWheel(float x, float y)
    {
        float d = Dist(x, y, 64, 64);
        var rim = new Color(0.16f, 0.17f, 0.19f, 1f);
        if (d > 61f) return null;
        if (d >= 49f)
        {
            // a red mark at the top shows how far the wheel is turned
            if (y < 16f && MathF.Abs(x - 64) < 5f) return new Color(0.85f, 0.15f, 0.12f, 1f);
            return d > 58f || d < 51f ? new Color(0.1f, 0.1f, 0.11f, 1f) : rim;
        }
        if (d <= 17f) return d > 14f ? new Color(0.1f, 0.1f, 0.11f, 1f) : new Color(0.3f, 0.31f, 0.34f, 1f);
        if (Segment(x, y, 64, 64, 13, 70) < 6f || Segment(x, y, 64, 64, 115, 70) < 6f || Segment(x, y, 64, 64, 64, 115) < 6f) return rim;
        return null;
    }

    // ---------------- flags ----------------
    static Color UnitedKingdom(float u, float v)
    {
        float x = u * 3f, y = v * 2f;
        var blue = Hex(0x012169); var red = Hex(0xC8102E);
        var c = blue;
        // Distances to the two diagonals of the 3 by 2 field, 2x = 3y and 2x + 3y = 6; the square
        // root of 13 normalises the coefficients 2 and 3.
        float d1 = MathF.Abs(2f * x - 3f * y) / MathF.Sqrt(13f), d2 = MathF.Abs(2f * x + 3f * y - 6f) / MathF.Sqrt(13f);
        // Later tests paint over earlier ones, so the order is the layering: white diagonals, red
        // diagonals, white cross, red cross. The centre passes all four and ends red.
        if (MathF.Min(d1, d2) < 0.2f) c = Color.White;
        if (MathF.Min(d1, d2) < 0.07f) c = red;
        if (MathF.Abs(x - 1.5f) < 0.333f || MathF.Abs(y - 1f) < 0.333f) c = Color.White;
        if (MathF.Abs(x - 1.5f) < 0.2f || MathF.Abs(y - 1f) < 0.2f) c = red;
        return c;
    }

    static Color Portugal(float u, float v)
    {
        float x = u * 3f, y = v * 2f;
        // The split at u = 0.4 is x = 1.2, the centre of the ring and shield painted over it
        // below.
        var c = u < 0.4f ? Hex(0x006600) : Hex(0xFF0000);
        float d = Dist(x, y, 1.2f, 1f);
        if (d < 0.5f && d > 0.38f) c = Hex(0xFFE000);
        if (MathF.Abs(x - 1.2f) < 0.2f && y > 0.72f && y < 1.28f) c = Color.White;
        if (MathF.Abs(x - 1.2f) < 0.13f && y > 0.8f && y < 1.2f) c = Hex(0x003399);
        return c;
    }

    static Color Turkey(float u, float v)
    {
        float x = u * 3f, y = v * 2f;
        var red = Hex(0xE30A17);
        // A disc minus a smaller one shifted right leaves a crescent. The cut reaches x = 1.525,
        // past the disc's edge at 1.5, so the crescent opens to the right.
        if (Circle(x, y, 1.0f, 1f, 0.5f) && !Circle(x, y, 1.125f, 1f, 0.4f)) return Color.White;
        if (Star(x, y, 1.68f, 1f, 0.25f, MathF.PI)) return Color.White;
        return red;
    }

    static Color China(float u, float v)
    {
        float x = u * 30f, y = v * 20f;
        var yellow = Hex(0xFFDE00);
        // y grows downward, so an angle of minus a quarter turn points the star up.
        if (Star(x, y, 5, 5, 3, -MathF.PI / 2f)) return yellow;
        foreach (var (sx, sy) in new[] { (10f, 2f), (12f, 4f), (12f, 7f), (10f, 9f) })
        {
            // Turns a small star so that one tip faces the big one: from (10, 2) the direction is
            // (-5, 3), about 2.6 radians, left and down.
            float toBig = MathF.Atan2(5 - sy, 5 - sx);
            if (Star(x, y, sx, sy, 1f, toBig)) return yellow;
        }
        return Hex(0xEE1C25);
    }

    static Color Korea(float u, float v)
    {
        float x = u * 3f, y = v * 2f;
        var red = Hex(0xCD2E3A); var blue = Hex(0x0047A0);
        var d = Vector2.Normalize(new Vector2(3, 2));
        var p = new Vector2(x - 1.5f, y - 1f);
        if (p.Length() <= 0.5f)
        {
            // Positive above the diagonal: p = (0, -0.3) gives about 0.25, hence red.
            float q = p.X * d.Y - p.Y * d.X; // which side of the diagonal
            // Two half-size discs on the diagonal bend the straight divide into an S. They have to
            // be tested before the sign of q, which would otherwise cut them in half.
            var a = -d * 0.25f; var b = d * 0.25f;
            if ((p - a).Length() <= 0.25f) return red;
            if ((p - b).Length() <= 0.25f) return blue;
            return q > 0 ? red : blue;
        }
        // the four trigrams, across the diagonals; true marks a broken bar
        var groups = new (Vector2 dir, bool[] broken)[]
        {
            (new Vector2(-3, -2), new[] { false, false, false }),
            (new Vector2(3, 2), new[] { true, true, true }),
            (new Vector2(3, -2), new[] { true, false, true }),
            (new Vector2(-3, 2), new[] { false, true, false }),
        };
        foreach (var (dir0, broken) in groups)
        {
            var dir = Vector2.Normalize(dir0);
            var perp = new Vector2(-dir.Y, dir.X);
            for (int i = 0; i < 3; i++)
            {
                // Bars are centred 0.75, 0.875 and 1.0 from the middle, clear of the disc of
                // radius 0.5.
                var centre = dir * (0.75f + i * 0.125f);
                var rel = p - centre;
                float along = Vector2.Dot(rel, dir), across = Vector2.Dot(rel, perp);
                // A bar is 0.084 thick and 0.5 long; a broken one leaves out the middle 0.06.
                // Index 0 of broken is the innermost bar.
                if (MathF.Abs(along) < 0.042f && MathF.Abs(across) < 0.25f && !(broken[i] && MathF.Abs(across) < 0.03f))
                    return Color.Black;
            }
        }
        return Color.White;
    }
}

/*
 * Parses the big-endian tables of a font held in memory and answers two questions per character:
 * which glyph, and how wide. TryOpen is the only way in; the constructor finds the tables, checks
 * the metrics and picks one character map. GlyphIndex then looks characters up in that map and
 * remembers the answers, and Has and Advance build on it. FontAtlas uses these to choose a face
 * and lay out text, and passes Data to the rasteriser.
 */
using System.Buffers.Binary;

namespace Liftyard.Desktop.Ui;

/// <summary>Reads what the glyph atlas needs from a .ttf file without a window: which characters it has
/// (the cmap table), their advance widths (hmtx) and the vertical metrics (hhea), scaled as the rasteriser scales them.</summary>
internal sealed class TrueTypeFace
{
    public string Name { get; }
    public string Path { get; }
    /// <summary>
    /// Kept for the life of the face: lookups read it on demand, and the atlas needs it at each
    /// rebuild.
    /// </summary>
    public byte[] Data { get; }
    readonly int ascender, descender, numHMetrics, hmtx;
    readonly List<(uint start, uint end, uint glyph)> ranges = new(); // format 12 groups, or format 4 segments expanded lazily
    /// <summary>
    /// Set only when the chosen map is format 4, in which case ranges stays empty; null sends
    /// GlyphIndex to ranges.
    /// </summary>
    readonly Func<int, int>? format4;
    readonly Dictionary<int, int> glyphCache = new();

    TrueTypeFace(string name, string path, byte[] data)
    {
        // Data must be assigned before anything else is read, as U16, S16 and U32 work on it.
        Name = name; Path = path; Data = data;
        var tables = ReadTables(data);
        if (!tables.TryGetValue("cmap", out var cmap) || !tables.TryGetValue("hhea", out var hhea) || !tables.TryGetValue("hmtx", out hmtx))
            throw new InvalidDataException("not a TrueType font with cmap, hhea and hmtx tables");
        ascender = S16(hhea + 4);
        descender = S16(hhea + 6);
        numHMetrics = U16(hhea + 34);
        // The descender is normally negative, so the difference is the full height. It divides in
        // Advance and BaselineShare, and a zero metric count would make Advance index -1.
        if (ascender - descender <= 0 || numHMetrics == 0) throw new InvalidDataException("font has no usable vertical metrics");

        int count = U16(cmap + 2);
        int best = -1, bestRank = -1;
        for (int i = 0; i < count; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = U16(rec), encoding = U16(rec + 2);
            int sub = cmap + (int)U32(rec + 4);
            int format = U16(sub);
            // Format 12 outranks format 4 because it reaches beyond U+FFFF. Unsupported maps get
            // -1, which never beats the starting rank, and on a tie the first one stays.
            int rank = (platform, encoding, format) switch
            {
                (3, 10, 12) => 4, (0, _, 12) => 3, (3, 1, 4) => 2, (0, _, 4) => 1, _ => -1,
            };
            if (rank > bestRank) { bestRank = rank; best = sub; }
        }
        if (best < 0) throw new InvalidDataException("font has no Unicode character map");
        if (U16(best) == 12)
        {
            uint groups = U32(best + 12);
            for (uint g = 0; g < groups; g++)
            {
                int at = best + 16 + (int)g * 12;
                ranges.Add((U32(at), U32(at + 4), U32(at + 8)));
            }
        }
        else
        {
            int sub = best;
            int segX2 = U16(sub + 6);
            // The four arrays follow each other, with a 2-byte pad after the ends. For segX2 = 8
            // (four segments) they begin at sub + 14, 24, 32 and 40.
            int ends = sub + 14, starts = ends + segX2 + 2, deltas = starts + segX2, offsets = deltas + segX2;
            format4 = cp =>
            {
                if (cp > 0xFFFF) return 0;
                for (int s = 0; s < segX2 / 2; s++)
                {
                    int end = U16(ends + s * 2);
                    // Segments are sorted by end, so the first one ending at or after cp is the
                    // sole candidate; if it starts later, cp falls in a gap.
                    if (end < cp) continue;
                    int start = U16(starts + s * 2);
                    if (start > cp) return 0;
                    int delta = S16(deltas + s * 2);
                    int ro = U16(offsets + s * 2);
                    // The sum wraps at 16 bits: character 65 with delta -29 gives glyph 36.
                    if (ro == 0) return (cp + delta) & 0xFFFF;
                    // The range offset counts from its own position in the file, not from the
                    // start of the table.
                    int at = offsets + s * 2 + ro + (cp - start) * 2;
                    if (at + 1 >= Data.Length) return 0;
                    int g = U16(at);
                    // A stored 0 means no glyph and must stay 0; adding delta would make it look
                    // present.
                    return g == 0 ? 0 : (g + delta) & 0xFFFF;
                }
                return 0;
            };
        }
    }

    /// <summary>Opens a font file, or returns null (with the reason) when it is missing or unreadable.</summary>
    public static TrueTypeFace? TryOpen(string name, string path, out string? problem)
    {
        problem = null;
        try
        {
            if (!File.Exists(path)) { problem = "not installed"; return null; }
            // A truncated file makes the span reads throw out-of-range exceptions, which the
            // filter below turns into a null result with a reason.
            return new TrueTypeFace(name, path, File.ReadAllBytes(path));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException or IndexOutOfRangeException or ArgumentOutOfRangeException)
        {
            problem = ex.Message;
            return null;
        }
    }

    public int GlyphIndex(int cp)
    {
        if (glyphCache.TryGetValue(cp, out var g)) return g;
        g = 0;
        if (format4 != null) g = format4(cp);
        else
            foreach (var (start, end, glyph) in ranges)
                if ((uint)cp >= start && (uint)cp <= end) { g = (int)(glyph + ((uint)cp - start)); break; }
        // Misses are stored too, as 0, so an absent character is searched for only once.
        glyphCache[cp] = g;
        return g;
    }

    public bool Has(int cp) => GlyphIndex(cp) != 0;

    /// <summary>Advance at a pixel size, as the rasteriser scales it (size = ascender − descender).</summary>
    public float Advance(int cp, float size)
    {
        int g = GlyphIndex(cp);
        // Glyphs past the last full record share its advance: with 100 records, glyph 250 uses
        // record 99. A width of 1200 in a height of 2400 gives 24 pixels at size 48.
        int i = Math.Min(g, numHMetrics - 1);
        int aw = U16(hmtx + i * 4);
        return aw * size / (ascender - descender);
    }

    /// <summary>Where the baseline sits below the top of a line, as a share of the size.</summary>
    public float BaselineShare => ascender / (float)(ascender - descender);

    /// <summary>
    /// Maps each table's tag to its offset from the start of the file, from 16-byte records after a
    /// 12-byte header; a repeated tag keeps the last offset.
    /// </summary>
    static Dictionary<string, int> ReadTables(byte[] d)
    {
        uint tag = BinaryPrimitives.ReadUInt32BigEndian(d);
        if (tag == 0x74746366) throw new InvalidDataException("a font collection (.ttc) cannot be loaded; use a .ttf");
        int n = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(4));
        var t = new Dictionary<string, int>();
        for (int i = 0; i < n; i++)
        {
            int rec = 12 + i * 16;
            var name = System.Text.Encoding.ASCII.GetString(d, rec, 4);
            t[name] = (int)BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(rec + 8));
        }
        return t;
    }

    int U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(Data.AsSpan(at));
    int S16(int at) => BinaryPrimitives.ReadInt16BigEndian(Data.AsSpan(at));
    uint U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(Data.AsSpan(at));
}

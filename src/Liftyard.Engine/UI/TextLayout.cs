using System.Text;

namespace Liftyard.Engine;

/// <summary>How wide characters are and how tall a line is, at a font size (both in the same units as the size).</summary>
public interface ITextMetrics
{
    float Advance(int codepoint, float size);
    float LineHeight(float size);
    /// <summary>Changes when the metrics change (a font was loaded), so cached layouts are redone.</summary>
    int Version { get; }
}

/// <summary>Metrics close to a sans-serif font, for layout without a loaded font (headless runs and tests).</summary>
public sealed class ApproxTextMetrics : ITextMetrics
{
    public static readonly ApproxTextMetrics Instance = new();
    public int Version => 0;
    public float LineHeight(float size) => size * 1.17f;

    public float Advance(int cp, float size)
    {
        if (TextLayout.IsWide(cp)) return size;
        if (cp == ' ') return size * 0.32f;
        if ("iljI.,:;'!|".IndexOf((char)Math.Min(cp, 0xFFFF)) >= 0 && cp < 128) return size * 0.3f;
        if (cp is 'm' or 'w' or 'M' or 'W') return size * 0.85f;
        if (cp >= 'A' && cp <= 'Z') return size * 0.68f;
        if (cp >= '0' && cp <= '9') return size * 0.64f;
        return size * 0.56f;
    }
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }
public enum HorizontalWrapMode { Wrap, Overflow }
public enum VerticalWrapMode { Truncate, Overflow }

/// <summary>A line of laid-out text: its characters, its width, and where it starts inside the box.</summary>
public readonly record struct TextLine(string text, float width, float x, float y);

/// <summary>Breaks text into lines inside a box and places them by alignment. Box coordinates: origin at the
/// box's top-left corner, y down; line y is the top of the line.</summary>
public static class TextLayout
{
    public static bool IsWide(int cp) =>
        (cp >= 0x1100 && cp <= 0x11FF) || (cp >= 0x2E80 && cp <= 0x9FFF) || (cp >= 0xAC00 && cp <= 0xD7AF)
        || (cp >= 0xF900 && cp <= 0xFAFF) || (cp >= 0xFF00 && cp <= 0xFF60) || (cp >= 0x3000 && cp <= 0x303F);

    public static float Measure(string s, float size, ITextMetrics m)
    {
        float w = 0f;
        foreach (var r in s.EnumerateRunes()) w += m.Advance(r.Value, size);
        return w;
    }

    /// <summary>Lines of <paramref name="text"/> broken to fit <paramref name="width"/> when wrapping (at spaces,
    /// and between wide East Asian characters; a word wider than the box is broken where it must be).</summary>
    public static List<(string text, float width)> BreakLines(string text, float size, float width, bool wrap, ITextMetrics m)
    {
        var lines = new List<(string, float)>();
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (!wrap || width <= 0f) { lines.Add((paragraph, Measure(paragraph, size, m))); continue; }
            var line = new StringBuilder();
            float lineW = 0f;
            int lastBreak = -1; // a line may break after this index
            var keep = KeptSpaces(paragraph);
            int at = -1;
            foreach (var rune in paragraph.EnumerateRunes())
            {
                at += rune.Utf16SequenceLength;
                float a = m.Advance(rune.Value, size);
                if (lineW + a > width + 0.01f && line.Length > 0 && rune.Value != ' ')
                {
                    if (lastBreak >= 0)
                    {
                        var head = line.ToString(0, lastBreak + 1).TrimEnd();
                        var tail = line.ToString(lastBreak + 1, line.Length - lastBreak - 1);
                        lines.Add((head, Measure(head, size, m)));
                        line.Clear().Append(tail.TrimStart());
                        lineW = Measure(line.ToString(), size, m);
                    }
                    else
                    {
                        var s = line.ToString();
                        lines.Add((s, lineW));
                        line.Clear(); lineW = 0f;
                    }
                    lastBreak = -1;
                }
                if (line.Length == 0 && rune.Value == ' ' && lines.Count > 0 && lineW == 0f) continue; // no leading blank after a wrap
                line.Append(rune.ToString());
                lineW += a;
                if ((rune.Value == ' ' && (keep == null || !keep.Contains(at))) || IsWide(rune.Value)) lastBreak = line.Length - 1;
            }
            var rest = line.ToString();
            lines.Add((rest, Measure(rest, size, m)));
        }
        return lines;
    }

    static readonly System.Text.RegularExpressions.Regex NumberAndUnit =
        new(@"(?<=\d) (?=(m|cm|mm|km|kg|t|s|h|%|°|rpm|km/h|m/s)(?![\p{L}\d]))", System.Text.RegularExpressions.RegexOptions.CultureInvariant);

    /// <summary>Spaces a line never breaks at: between a number and its unit ("2 m", "3.5 t").</summary>
    static HashSet<int>? KeptSpaces(string paragraph)
    {
        if (paragraph.IndexOf(' ') < 0) return null;
        HashSet<int>? keep = null;
        foreach (System.Text.RegularExpressions.Match m in NumberAndUnit.Matches(paragraph)) (keep ??= new()).Add(m.Index);
        return keep;
    }

    /// <summary>Lays text out in a box: breaks lines, drops the lines that do not fit when truncating
    /// (the first line always stays), and places each line by the alignment.</summary>
    public static List<TextLine> Layout(string text, float size, float boxWidth, float boxHeight, TextAnchor alignment,
        bool wrap, bool truncate, float lineSpacing, ITextMetrics m)
    {
        var broken = BreakLines(text ?? "", size, boxWidth, wrap, m);
        float lh = m.LineHeight(size) * (lineSpacing <= 0 ? 1f : lineSpacing);
        if (truncate)
        {
            int fit = Math.Max(1, (int)MathF.Floor((boxHeight + 0.01f) / lh));
            if (broken.Count > fit) broken.RemoveRange(fit, broken.Count - fit);
        }
        float blockH = broken.Count * lh;
        int col = (int)alignment % 3, row = (int)alignment / 3;
        float top = row == 0 ? 0f : row == 1 ? (boxHeight - blockH) / 2f : boxHeight - blockH;
        var result = new List<TextLine>(broken.Count);
        for (int i = 0; i < broken.Count; i++)
        {
            var (s, w) = broken[i];
            float x = col == 0 ? 0f : col == 1 ? (boxWidth - w) / 2f : boxWidth - w;
            result.Add(new TextLine(s, w, x, top + i * lh));
        }
        return result;
    }

    /// <summary>The largest whole font size in min..max at which the text fits the box, wrapped as asked.</summary>
    public static int BestFitSize(string text, int min, int max, float boxWidth, float boxHeight, bool wrap, float lineSpacing, ITextMetrics m)
    {
        if (max < min) (min, max) = (max, min);
        min = Math.Max(1, min);
        int lo = min, hi = Math.Max(min, max), best = min;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            if (Fits(text, mid, boxWidth, boxHeight, wrap, lineSpacing, m)) { best = mid; lo = mid + 1; }
            else hi = mid - 1;
        }
        return best;
    }

    static bool Fits(string text, float size, float w, float h, bool wrap, float spacing, ITextMetrics m)
    {
        var lines = BreakLines(text ?? "", size, w, wrap, m);
        float lh = m.LineHeight(size) * (spacing <= 0 ? 1f : spacing);
        if (lines.Count * lh > h + 0.01f) return false;
        foreach (var (_, lw) in lines) if (lw > w + 0.01f) return false;
        return true;
    }
}

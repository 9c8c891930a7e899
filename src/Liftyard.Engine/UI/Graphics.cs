namespace Liftyard.Engine;

/// <summary>What a graphic needs to know when it draws: the fade of its canvas groups and the clip of its masks.</summary>
public readonly record struct UiPaint(float alpha, Rect? clip, ITextMetrics metrics);

/// <summary>Something the UI draws on its rectangle. Its colour is the author's (fades and opacity settings change it);
/// a selectable's state tint multiplies it without touching it.</summary>
public abstract class Graphic : Component
{
    public Color color = Color.White;
    /// <summary>Pointer presses land on this graphic (even a fully transparent one).</summary>
    public bool raycastTarget = true;
    /// <summary>The state tint a button, toggle or slider puts on its target graphic.</summary>
    [NotBound] public Color tint = Color.White;

    public RectTransform rectTransform => GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    /// <summary>The colour it is drawn with, before canvas-group fades.</summary>
    public Color drawnColor => color * tint;

    /// <summary>The root canvas this graphic draws on, or null when it is on none.</summary>
    public Canvas? canvas
    {
        get
        {
            Canvas? found = null;
            for (var t = HasOwner ? transform : null; t != null; t = t.parent)
                if (t.gameObject.GetComponent<Canvas>() is { } c) found = c;
            return found;
        }
    }

    protected internal override void Awake()
    {
        if (GetComponent<RectTransform>() == null) gameObject.AddComponent<RectTransform>();
        Runtime.Current.GetSystem<UiEventSystem>();
    }

    /// <summary>Adds this graphic's quads and texts to the draw list.</summary>
    protected internal abstract void Populate(UiDrawList list, in UiPaint paint);

    /// <summary>The size this graphic would like (layout groups and fitters ask); null leaves the rectangle's own size.</summary>
    protected internal virtual Vector2? PreferredSize(ITextMetrics metrics) => null;

    /// <summary>Adds one local-space rectangle as a screen quad through the transform.</summary>
    protected void AddLocalQuad(UiDrawList list, float x0, float y0, float x1, float y1, Color c, UiTexture? tex, Vector4 uv, Rect? clip)
    {
        var t = transform;
        Vector2 P(float x, float y) { var w = t.TransformPoint(new Vector3(x, y, 0)); return new Vector2(w.X, w.Y); }
        list.AddQuad(P(x0, y0), P(x0, y1), P(x1, y1), P(x1, y0), c, tex, uv, clip, this);
    }
}

/// <summary>A solid colour or a picture on the rectangle: simple, nine-sliced (rounded panels) or partly filled.</summary>
public sealed class Image : Graphic
{
    public enum Type { Simple, Sliced, Filled }
    public enum FillMethod { Horizontal, Vertical }

    public Sprite? sprite;
    public Type type = Type.Simple;
    public bool preserveAspect;
    public FillMethod fillMethod = FillMethod.Horizontal;
    /// <summary>0 fills from the left (or bottom), 1 from the right (or top).</summary>
    public int fillOrigin;
    [Bind] public float fillAmount { get => fill; set => fill = Mathf.Clamp01(value); }
    float fill = 1f;

    protected internal override void Populate(UiDrawList list, in UiPaint paint)
    {
        var r = rectTransform.rect;
        var c = drawnColor; c.a *= paint.alpha;
        if (c.a <= 0f || r.width <= 0f || r.height <= 0f) return;
        var tex = sprite?.texture;
        var uv = sprite == null ? new Vector4(0, 0, 1, 1) : SpriteUv(sprite, 0, 0, 1, 1);
        float x0 = r.xMin, y0 = r.yMin, x1 = r.xMax, y1 = r.yMax;

        if (sprite != null && preserveAspect && type != Type.Sliced)
        {
            float aspect = sprite.width / sprite.height;
            if (r.width / r.height > aspect) { float w = r.height * aspect; x0 = r.center.X - w / 2f; x1 = x0 + w; }
            else { float h = r.width / aspect; y0 = r.center.Y - h / 2f; y1 = y0 + h; }
        }

        switch (type)
        {
            case Type.Sliced when sprite != null && sprite.border != Vector4.Zero:
                Sliced(list, sprite, x0, y0, x1, y1, c, paint.clip);
                return;
            case Type.Filled:
                if (fill <= 0f) return;
                float u0 = 0, u1 = 1, v0 = 0, v1 = 1; // fractions of the rectangle, from the bottom-left
                if (fillMethod == FillMethod.Horizontal) { if (fillOrigin == 0) u1 = fill; else u0 = 1f - fill; }
                else { if (fillOrigin == 0) v1 = fill; else v0 = 1f - fill; }
                float fx0 = x0 + (x1 - x0) * u0, fx1 = x0 + (x1 - x0) * u1, fy0 = y0 + (y1 - y0) * v0, fy1 = y0 + (y1 - y0) * v1;
                var fuv = sprite == null ? new Vector4(u0, 1 - v1, u1, 1 - v0) : SpriteUv(sprite, u0, 1 - v1, u1, 1 - v0);
                AddLocalQuad(list, fx0, fy0, fx1, fy1, c, tex, fuv, paint.clip);
                return;
            default:
                AddLocalQuad(list, x0, y0, x1, y1, c, tex, uv, paint.clip);
                return;
        }
    }

    /// <summary>Texture coordinates of a part of the sprite given in sprite fractions (origin top-left).</summary>
    static Vector4 SpriteUv(Sprite s, float fu0, float fv0, float fu1, float fv1)
    {
        var tr = s.textureRect;
        float tw = s.texture.width, th = s.texture.height;
        return new Vector4((tr.x + fu0 * tr.width) / tw, (tr.y + fv0 * tr.height) / th, (tr.x + fu1 * tr.width) / tw, (tr.y + fv1 * tr.height) / th);
    }

    void Sliced(UiDrawList list, Sprite s, float x0, float y0, float x1, float y1, Color c, Rect? clip)
    {
        float bl = s.border.X, bb = s.border.Y, br = s.border.Z, bt = s.border.W;
        // borders shrink together when the rectangle is smaller than they are
        float kx = MathF.Min(1f, (x1 - x0) / MathF.Max(1e-4f, bl + br));
        float ky = MathF.Min(1f, (y1 - y0) / MathF.Max(1e-4f, bb + bt));
        float k = MathF.Min(kx, ky);
        float[] xs = { x0, x0 + bl * k, x1 - br * k, x1 };
        float[] ys = { y0, y0 + bb * k, y1 - bt * k, y1 };
        float[] us = { 0, bl / s.width, 1 - br / s.width, 1 };
        float[] vs = { 1, 1 - bb / s.height, bt / s.height, 0 }; // sprite fractions from the top, matching ys from the bottom
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                if (xs[i + 1] - xs[i] <= 0f || ys[j + 1] - ys[j] <= 0f) continue;
                var uv = SpriteUv(s, us[i], vs[j + 1], us[i + 1], vs[j]);
                AddLocalQuad(list, xs[i], ys[j], xs[i + 1], ys[j + 1], c, s.texture, uv, clip);
            }
    }

    protected internal override Vector2? PreferredSize(ITextMetrics metrics) => sprite == null ? null : new Vector2(sprite.width, sprite.height);
}

/// <summary>A text label: wraps or overflows, truncates lines that do not fit, and can shrink to fit its box.</summary>
public sealed class Text : Graphic
{
    string content = "";
    [Bind] public string text { get => content; set => content = value ?? ""; }
    public int fontSize = 14;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap;
    public VerticalWrapMode verticalOverflow = VerticalWrapMode.Truncate;
    public bool resizeTextForBestFit;
    public int resizeTextMinSize = 10;
    public int resizeTextMaxSize = 40;
    public float lineSpacing = 1f;

    public Text() { color = new Color(0.196f, 0.196f, 0.196f, 1f); }

    // the last layout, redone only when something it depends on changes
    (string text, int size, float w, float h, TextAnchor a, bool wrap, bool trunc, float sp, bool fit, int min, int max, ITextMetrics? m, int mv) key;
    List<TextLine> lines = new();
    int laidOutSize;

    /// <summary>The font size actually used (after best fit).</summary>
    public int ShownFontSize(ITextMetrics m) { Relayout(m); return laidOutSize; }

    /// <summary>The lines as laid out in the box (box origin top-left, y down).</summary>
    public IReadOnlyList<TextLine> Lines(ITextMetrics m) { Relayout(m); return lines; }

    void Relayout(ITextMetrics m)
    {
        var r = rectTransform.rect;
        var k = (content, fontSize, r.width, r.height, alignment, horizontalOverflow == HorizontalWrapMode.Wrap,
            verticalOverflow == VerticalWrapMode.Truncate, lineSpacing, resizeTextForBestFit, resizeTextMinSize, resizeTextMaxSize, (ITextMetrics?)m, m.Version);
        if (k == key && key.m != null) return;
        key = k;
        int size = resizeTextForBestFit
            ? TextLayout.BestFitSize(content, resizeTextMinSize, resizeTextMaxSize, r.width, r.height, k.Item6, lineSpacing, m)
            : Math.Max(1, fontSize);
        laidOutSize = size;
        lines = TextLayout.Layout(content, size, r.width, r.height, alignment, k.Item6, k.Item7, lineSpacing, m);
    }

    protected internal override void Populate(UiDrawList list, in UiPaint paint)
    {
        if (content.Length == 0) return;
        var c = drawnColor; c.a *= paint.alpha;
        if (c.a <= 0f) return;
        Relayout(paint.metrics);
        var r = rectTransform.rect;
        var t = transform;
        float scale = MathF.Abs(t.lossyScale.Y);
        foreach (var line in lines)
        {
            if (line.text.Length == 0) continue;
            var w = t.TransformPoint(new Vector3(r.xMin + line.x, r.yMax - line.y, 0));
            list.AddText(line.text, new Vector2(w.X, w.Y), laidOutSize * scale, c, paint.clip, this);
        }
    }

    // the preferred sizes, measured again only when what they depend on changes (layouts ask every frame)
    (string text, int size, ITextMetrics? m, int mv) widthKey;
    float widthValue;
    (string text, int size, float w, bool wrap, float sp, ITextMetrics? m, int mv) heightKey;
    float heightValue;

    public float preferredWidth(ITextMetrics m)
    {
        var k = (content, fontSize, (ITextMetrics?)m, m.Version);
        if (k == widthKey && widthKey.m != null) return widthValue;
        float w = 0f;
        foreach (var l in TextLayout.BreakLines(content, fontSize, 0, false, m)) w = MathF.Max(w, l.width);
        widthKey = k;
        return widthValue = w;
    }

    public float preferredHeight(ITextMetrics m)
    {
        var r = rectTransform.rect;
        bool wrap = horizontalOverflow == HorizontalWrapMode.Wrap;
        var k = (content, fontSize, r.width, wrap, lineSpacing, (ITextMetrics?)m, m.Version);
        if (k == heightKey && heightKey.m != null) return heightValue;
        var n = TextLayout.BreakLines(content, fontSize, r.width, wrap, m).Count;
        heightKey = k;
        return heightValue = n * m.LineHeight(fontSize) * (lineSpacing <= 0 ? 1f : lineSpacing);
    }

    protected internal override Vector2? PreferredSize(ITextMetrics metrics) => new Vector2(preferredWidth(metrics), preferredHeight(metrics));
}

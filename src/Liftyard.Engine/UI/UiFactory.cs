/*
 * Builds widgets as small trees of objects: each builder creates a root, adds its components and
 * children, then hands the child rects and graphics to the control that drives them. Object, Image
 * and Text are the base for the larger builders, and ScrollView also reuses Scrollbar. The
 * builders leave the root's own placement to the caller, who uses Place, Stretch or a layout
 * group. No state is kept between calls beyond the constant colours.
 */
namespace Liftyard.Engine;

/// <summary>Builds ready-made widgets with their usual children and looks, for code and for tools that make UI
/// (a button with its label, a slider with track, fill and handle...).</summary>
public static class UiFactory
{
    /// <summary>
    /// Dark and slightly see-through (alpha 0.92), so it needs light text such as the white that
    /// Text falls back to. Ink is for text and marks on the white widget faces.
    /// </summary>
    public static readonly Color Panel = new(0.12f, 0.14f, 0.17f, 0.92f);
    public static readonly Color Accent = new(0.98f, 0.71f, 0.11f, 1f);
    public static readonly Color Ink = new(0.12f, 0.12f, 0.12f, 1f);

    /// <summary>
    /// A null parent leaves the object as a root. The RectTransform added here is what Rect and the
    /// other builders rely on.
    /// </summary>
    public static GameObject Object(string name, Transform? parent)
    {
        var go = new GameObject(name);
        if (parent != null) go.transform.SetParent(parent, false);
        go.AddComponent<RectTransform>();
        return go;
    }

    /// <summary>
    /// The object must already have a RectTransform, as those from Object do; the ! only silences
    /// the nullable warning and checks nothing.
    /// </summary>
    public static RectTransform Rect(GameObject go) => go.GetComponent<RectTransform>()!;

    /// <summary>A screen-space canvas scaled from a 1280×720 layout.</summary>
    public static Canvas Canvas(string name, int sortingOrder = 0, Vector2? referenceResolution = null)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        var c = go.AddComponent<Canvas>();
        c.sortingOrder = sortingOrder;
        var s = go.AddComponent<CanvasScaler>();
        // The default arrives as null because a Vector2 built with these values cannot be a
        // compile-time default argument.
        s.referenceResolution = referenceResolution ?? new Vector2(1280, 720);
        return c;
    }

    /// <summary>Places a rectangle by its centre relative to an anchor point of the parent.</summary>
    public static RectTransform Place(GameObject go, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var r = Rect(go);
        // With both anchors on one point, sizeDelta is the real size and not a margin around the
        // parent. Anchor (0.5, 1), position (0, -50) and size (1000, 50) give a box whose centre
        // is 50 units below the middle of the parent's top edge.
        r.anchorMin = r.anchorMax = anchor;
        r.sizeDelta = size;
        r.anchoredPosition = position;
        return r;
    }

    public static Image Image(Transform? parent, string name, Color color, Sprite? sprite = null, bool sliced = false)
    {
        var go = Object(name, parent);
        var img = go.AddComponent<Image>();
        img.color = color;
        img.sprite = sprite;
        // Inside this class the bare name Image means the method above, so the type has to be
        // reached through Engine.
        if (sliced) img.type = Engine.Image.Type.Sliced;
        return img;
    }

    public static Text Text(Transform? parent, string name, string text, int fontSize = 24, TextAnchor alignment = TextAnchor.MiddleLeft, Color? color = null)
    {
        var go = Object(name, parent);
        var t = go.AddComponent<Text>();
        t.text = text; t.fontSize = fontSize; t.alignment = alignment;
        t.color = color ?? Color.White;
        // Text takes no presses, so a press on a button's label reaches the button's image behind
        // it.
        t.raycastTarget = false;
        return t;
    }

    public static Button Button(Transform? parent, string name, string label, int fontSize = 24)
    {
        var img = Image(parent, name, Color.White, Sprite.Find("UISprite"), sliced: true);
        var b = img.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        var t = Text(img.transform, "Text", label, fontSize, TextAnchor.MiddleCenter, Ink);
        // Stretch takes its insets as left, bottom, right, top.
        t.rectTransform.Stretch(6, 2, 6, 2);
        return b;
    }

    public static Toggle Toggle(Transform? parent, string name, string label, bool isOn = true, int fontSize = 24)
    {
        var go = Object(name, parent);
        var tg = go.AddComponent<Toggle>();
        var hit = go.AddComponent<Image>();
        hit.color = Color.Clear; // the whole row takes presses
        var box = Image(go.transform, "Background", Color.White, Sprite.Find("UISprite"), sliced: true);
        var br = box.rectTransform;
        // Pinned to the middle of the row's left edge. With its centre at x = 16 the 32-unit box
        // covers 0 to 32, and the label's left inset of 44 leaves a gap of 12.
        br.anchorMin = br.anchorMax = new Vector2(0f, 0.5f);
        br.sizeDelta = new Vector2(32, 32);
        br.anchoredPosition = new Vector2(16, 0);
        var check = Image(box.transform, "Checkmark", Ink, Sprite.Find("Checkmark"));
        check.rectTransform.Stretch(4, 4, 4, 4);
        check.raycastTarget = false;
        var t = Text(go.transform, "Label", label, fontSize);
        t.rectTransform.Stretch(44, 0, 0, 0);
        tg.targetGraphic = box;
        tg.graphic = check;
        // Comes after graphic is assigned, so the starting state has a check mark to act on.
        tg.SetIsOnWithoutNotify(isOn);
        return tg;
    }

    public static Slider Slider(Transform? parent, string name, float min = 0f, float max = 1f, float value = 0f)
    {
        var go = Object(name, parent);
        var s = go.AddComponent<Slider>();
        var bg = Image(go.transform, "Background", new Color(0.32f, 0.34f, 0.38f, 1f), Sprite.Find("UISprite"), sliced: true);
        // Anchors at 0.35 and 0.65 with no extra size keep the track to the middle 30% of the
        // height: 13.2 units in a slider 44 high.
        bg.rectTransform.anchorMin = new Vector2(0, 0.35f); bg.rectTransform.anchorMax = new Vector2(1, 0.65f);
        bg.rectTransform.sizeDelta = Vector2.Zero;
        var fillArea = Object("FillArea", go.transform);
        var far = Rect(fillArea);
        // The same band as the track, so the fill lies exactly over it; change both together.
        far.anchorMin = new Vector2(0, 0.35f); far.anchorMax = new Vector2(1, 0.65f); far.sizeDelta = Vector2.Zero;
        var fill = Image(fillArea.transform, "Fill", Accent, Sprite.Find("UISprite"), sliced: true);
        fill.rectTransform.sizeDelta = Vector2.Zero;
        fill.raycastTarget = false;
        var slide = Object("HandleSlideArea", go.transform);
        // The handle travels inside this inset area. Half its width of 28 is 14, so with an inset
        // of 12 it overhangs the track by 2 units at either end.
        Rect(slide).Stretch(12, 0, 12, 0);
        var handle = Image(slide.transform, "Handle", Color.White, Sprite.Find("Knob"));
        handle.rectTransform.sizeDelta = new Vector2(28, 0);
        s.fillRect = fill.rectTransform;
        s.handleRect = handle.rectTransform;
        s.targetGraphic = handle;
        // The limits go in before the value, so that a value outside the default range is not
        // judged against the wrong limits.
        s.minValue = min; s.maxValue = max;
        s.SetValueWithoutNotify(value);
        return s;
    }

    public static Scrollbar Scrollbar(Transform? parent, string name, int steps = 0, float size = 0.2f)
    {
        var bg = Image(parent, name, new Color(0.32f, 0.34f, 0.38f, 1f), Sprite.Find("UISprite"), sliced: true);
        var sb = bg.gameObject.AddComponent<Scrollbar>();
        var area = Object("SlidingArea", bg.transform);
        Rect(area).Stretch(4, 4, 4, 4);
        var handle = Image(area.transform, "Handle", Color.White, Sprite.Find("UISprite"), sliced: true);
        handle.rectTransform.sizeDelta = Vector2.Zero;
        sb.handleRect = handle.rectTransform;
        sb.targetGraphic = handle;
        sb.size = size;
        // 0 leaves the value continuous; 3 steps allow 0, 0.5 and 1.
        sb.numberOfSteps = steps;
        return sb;
    }

    public static Dropdown Dropdown(Transform? parent, string name, IEnumerable<string> options, int fontSize = 22)
    {
        var img = Image(parent, name, Color.White, Sprite.Find("UISprite"), sliced: true);
        var d = img.gameObject.AddComponent<Dropdown>();
        d.targetGraphic = img;
        var caption = Text(img.transform, "Label", "", fontSize, TextAnchor.MiddleLeft, Ink);
        // The right inset of 40 keeps the caption clear of the arrow, which covers 10 to 30 units
        // from the right edge.
        caption.rectTransform.Stretch(12, 2, 40, 2);
        caption.horizontalOverflow = HorizontalWrapMode.Overflow;
        var arrow = Image(img.transform, "Arrow", Ink, Sprite.Find("DropdownArrow"));
        var ar = arrow.rectTransform;
        ar.anchorMin = ar.anchorMax = new Vector2(1f, 0.5f);
        ar.sizeDelta = new Vector2(20, 20);
        ar.anchoredPosition = new Vector2(-20, 0);
        arrow.raycastTarget = false;
        d.captionText = caption;
        d.itemFontSize = fontSize;
        // Options are added once captionText is set, so the dropdown already has a label to show
        // its choice in.
        d.AddOptions(options);
        return d;
    }

    /// <summary>A scrolling list: a clipped viewport, a content that grows with its children (stacked by a
    /// vertical group) and a vertical scrollbar on the right. Add items under <see cref="ScrollRect.content"/>.</summary>
    public static ScrollRect ScrollView(Transform? parent, string name, float spacing = 8f)
    {
        var bg = Image(parent, name, Panel, Sprite.Find("UISprite"), sliced: true);
        var sr = bg.gameObject.AddComponent<ScrollRect>();
        sr.horizontal = false;
        var view = Image(bg.transform, "Viewport", Color.Clear);
        // The right inset of 26 makes room for the scrollbar: 16 wide and 5 from the edge, it ends
        // 21 units in and leaves a gap of 5.
        view.rectTransform.Stretch(6, 6, 26, 6);
        view.gameObject.AddComponent<RectMask2D>();
        var content = Object("Content", view.transform);
        var cr = Rect(content);
        // Anchored across the top edge with the pivot at the top, so the content is as wide as the
        // viewport and grows downward as items are added.
        cr.anchorMin = new Vector2(0, 1); cr.anchorMax = new Vector2(1, 1); cr.pivot = new Vector2(0.5f, 1);
        cr.sizeDelta = new Vector2(0, 0);
        var v = content.AddComponent<VerticalLayoutGroup>();
        v.spacing = spacing;
        // Items keep their preferred heights and do not share out spare space.
        v.childForceExpandHeight = false;
        v.padding = new RectOffset(4, 4, 4, 4);
        // Takes the height from what the layout group asks for; without it the content would stay
        // at the zero height set above and there would be nothing to scroll.
        content.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var bar = Scrollbar(bg.transform, "ScrollbarVertical", 0, 1f);
        var br = bar.rectTransform;
        br.anchorMin = new Vector2(1, 0); br.anchorMax = new Vector2(1, 1); br.pivot = new Vector2(1, 0.5f);
        // The bar is stretched over the full height, so -12 means 12 units shorter than the view:
        // 148 in a view 160 high.
        br.sizeDelta = new Vector2(16, -12); br.anchoredPosition = new Vector2(-5, 0);
        // Puts value 1 at the top, which matches a scroll position where 1 is the top of the
        // content.
        bar.direction = SliderDirection.BottomToTop;
        sr.viewport = view.rectTransform;
        sr.content = cr;
        sr.verticalScrollbar = bar;
        return sr;
    }

    public static InputField InputField(Transform? parent, string name, string placeholder = "", int fontSize = 22)
    {
        var img = Image(parent, name, Color.White, Sprite.Find("Background"), sliced: true);
        var f = img.gameObject.AddComponent<InputField>();
        f.targetGraphic = img;
        var ph = Text(img.transform, "Placeholder", placeholder, fontSize, TextAnchor.MiddleLeft, new Color(0.5f, 0.5f, 0.5f, 1f));
        ph.rectTransform.Stretch(10, 4, 10, 4);
        var t = Text(img.transform, "Text", "", fontSize, TextAnchor.MiddleLeft, Ink);
        // The same insets as the placeholder, so typed text appears exactly where the hint stood.
        t.rectTransform.Stretch(10, 4, 10, 4);
        // Long input runs on along one line and does not wrap.
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        f.textComponent = t;
        f.placeholder = ph;
        return f;
    }
}

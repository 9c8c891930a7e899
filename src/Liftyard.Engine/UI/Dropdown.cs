/*
 * Lets the user pick one entry by index and shows the choice in a caption. A click on the Dropdown
 * runs Show, which builds a full-canvas blocker and a list of DropdownItem rows under the
 * outermost canvas, both fresh on each opening. A click on a row calls Choose, which hides the
 * list and then assigns value; a click on the blocker only hides it. Assignments to the index pass
 * through Set, which clamps it, refreshes the caption and decides whether to raise onValueChanged.
 */
namespace Liftyard.Engine;

/// <summary>One entry of a dropdown: its text (replaceable by index) and an optional picture.</summary>
[Serializable]
public sealed class OptionData
{
    public string text = "";
    public Sprite? image;
    public OptionData() { }
    /// <summary>
    /// A null text is stored as an empty string.
    /// </summary>
    public OptionData(string text) => this.text = text ?? "";
    public OptionData(string text, Sprite? image) { this.text = text ?? ""; this.image = image; }
}

/// <summary>A choice of one option from a list that opens over everything when pressed.
/// <see cref="onValueChanged"/> is raised only when the chosen index really changes.</summary>
public sealed class Dropdown : Selectable, IPointerClickHandler
{
    /// <summary>Shows the chosen option's text (kept in step every frame, so replacing a text shows at once).</summary>
    public Text? captionText;
    public Image? captionImage;
    /// <summary>
    /// May be edited directly: the caption follows in the next LateUpdate, but a list that is
    /// already open keeps its old rows.
    /// </summary>
    public List<OptionData> options = new();
    public GameEvent<int> onValueChanged = new();
    /// <summary>The look of the open list.</summary>
    public float itemHeight = 36f;
    /// <summary>Font size of the list's entries; 0 takes the caption's.</summary>
    public int itemFontSize;
    public Color listColor = new(0.97f, 0.97f, 0.97f, 1f);
    public Color itemHighlightColor = new(0.8f, 0.88f, 1f, 1f);
    public Color itemTextColor = new(0.12f, 0.12f, 0.12f, 1f);

    /// <summary>
    /// Stored index, which may lie past the end of options; readers go through value, which clamps
    /// it. A stored 5 with three options reads as 2.
    /// </summary>
    int current;
    /// <summary>
    /// Show creates both objects and Hide destroys and clears both.
    /// </summary>
    GameObject? list, blocker;

    [Bind] public int value { get => options.Count == 0 ? 0 : Math.Clamp(current, 0, options.Count - 1); set => Set(value, true); }
    public void SetValueWithoutNotify(int v) => Set(v, false);
    /// <summary>
    /// The list may be destroyed by other code, for example along with its canvas, so the destroyed
    /// flag is checked too.
    /// </summary>
    public bool IsExpanded => list != null && !list.isDestroyed;

    void Set(int v, bool notify)
    {
        // Compares clamped indices, not raw ones: with three options and 2 chosen, setting 7 ends
        // at 2 again and raises nothing.
        int before = value;
        // while a scene file fills the fields the options may come after the value: keep it as written
        current = CanNotify ? (options.Count == 0 ? 0 : Math.Clamp(v, 0, options.Count - 1)) : Math.Max(0, v);
        int after = value;
        RefreshShownValue();
        // Raised after the refresh, so listeners find the caption already showing the new choice.
        if (before != after && notify && CanNotify) onValueChanged.Invoke(after);
    }

    public void RefreshShownValue()
    {
        // The clamped index can only miss when there are no options; the caption then becomes
        // empty.
        int i = value;
        var opt = i < options.Count ? options[i] : null;
        if (captionText != null)
        {
            var t = opt?.text ?? "";
            // This runs every frame, so the text is assigned only when it differs.
            if (captionText.text != t) captionText.text = t;
        }
        if (captionImage != null)
        {
            captionImage.sprite = opt?.image;
            // An option without a picture switches the caption image off.
            captionImage.enabled = opt?.image != null;
        }
    }

    public void AddOptions(IEnumerable<string> texts) { foreach (var t in texts) options.Add(new OptionData(t)); RefreshShownValue(); }
    public void AddOptions(IEnumerable<OptionData> opts) { options.AddRange(opts); RefreshShownValue(); }
    /// <summary>
    /// Resets the index to 0 without raising onValueChanged, even if another option was chosen.
    /// </summary>
    public void ClearOptions() { options.Clear(); current = 0; RefreshShownValue(); }

    /// <summary>
    /// Stores the clamped index, ending the time when an index read before its options could stay
    /// out of range.
    /// </summary>
    protected internal override void OnEnable() { base.OnEnable(); current = value; RefreshShownValue(); }

    protected internal override void LateUpdate() => RefreshShownValue();

    /// <summary>
    /// The list hangs under the canvas rather than under this object, so it would stay open if it
    /// were not hidden here.
    /// </summary>
    protected internal override void OnDisable() { base.OnDisable(); Hide(); }
    protected internal override void OnDestroy() => Hide();

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsActive() || !IsInteractable()) return;
        if (IsExpanded) Hide(); else Show();
    }

    Canvas? RootCanvas()
    {
        Canvas? found = null;
        // Walks up to the top without stopping at the first hit, so the outermost canvas wins and
        // a nested one cannot confine the list.
        for (var t = transform; t != null; t = t.parent) if (t.gameObject.GetComponent<Canvas>() is { } c) found = c;
        return found;
    }

    /// <summary>Opens the list under (or, without room, over) the dropdown, on top of its canvas.</summary>
    public void Show()
    {
        if (IsExpanded || !IsActive() || !IsInteractable()) return;
        var canvas = RootCanvas();
        if (canvas == null) return;
        var ui = Runtime.Current.GetSystem<UiEventSystem>();
        // Layout has to run before the dropdown's screen rectangle and the canvas size are read
        // below, as both decide where the list goes.
        ui.Layout();
        var croot = canvas.rectTransform;

        // An invisible button over the whole canvas, so that a click outside the list closes it.
        // It is parented before the list, which therefore lies on top of it.
        blocker = new GameObject("Blocker");
        blocker.transform.SetParent(canvas.transform, false);
        var brt = blocker.AddComponent<RectTransform>();
        brt.Stretch();
        blocker.AddComponent<Image>().color = Color.Clear;
        blocker.AddComponent<Button>().onClick.AddListener(Hide);

        list = new GameObject("DropdownList");
        list.transform.SetParent(canvas.transform, false);
        var lrt = list.AddComponent<RectTransform>();
        var bg = list.AddComponent<Image>();
        bg.sprite = Sprite.Find("UISprite");
        bg.type = Image.Type.Sliced;
        bg.color = listColor;

        // where the dropdown is, in canvas units around the canvas centre
        var sr = rectTransform.ScreenRect();
        float s = canvas.scaleFactor;
        var cpos = canvas.transform.position;
        // Screen pixels become canvas units around the centre: with the centre at 640, a scale of
        // 2 and a left edge at 400, left is (400 - 640) / 2 = -120.
        float left = (sr.x - cpos.X) / s, bottom = (sr.y - cpos.Y) / s, top = (sr.yMax - cpos.Y) / s, width = sr.width / s;
        float pad = 4f;
        // Three entries of 36 plus the padding give 116.
        float height = options.Count * itemHeight + 2 * pad;
        float canvasBottom = -croot.rect.height / 2f;
        // Opens downward if the list fits there, or if it fits neither way. On a canvas 720 high,
        // with bottom -300, top -264 and height 116, it would reach -416, past -360, so it opens
        // upward.
        bool below = bottom - height >= canvasBottom || top + height > croot.rect.height / 2f;
        lrt.anchorMin = lrt.anchorMax = new Vector2(0.5f, 0.5f);
        // The pivot is the corner that touches the dropdown: the list's top-left when below, its
        // bottom-left when above.
        lrt.pivot = below ? new Vector2(0f, 1f) : new Vector2(0f, 0f);
        lrt.sizeDelta = new Vector2(width, height);
        lrt.anchoredPosition = new Vector2(left, below ? bottom : top);

        int size = itemFontSize > 0 ? itemFontSize : captionText?.fontSize ?? 16;
        for (int i = 0; i < options.Count; i++)
        {
            var item = new GameObject($"Item{i}");
            item.transform.SetParent(list.transform, false);
            var irt = item.AddComponent<RectTransform>();
            irt.anchorMin = new Vector2(0f, 1f); irt.anchorMax = new Vector2(1f, 1f);
            irt.pivot = new Vector2(0.5f, 1f);
            irt.sizeDelta = new Vector2(-2 * pad, itemHeight);
            // Rows hang from the top edge, so offsets go negative: row 2 starts at -4 - 72 = -76.
            irt.anchoredPosition = new Vector2(0f, -pad - i * itemHeight);
            var ib = item.AddComponent<Image>();
            ib.color = i == value ? itemHighlightColor : Color.Clear;
            var di = item.AddComponent<DropdownItem>();
            // The row needs its owner and index before it can be clicked, and the background
            // before it can react to hovering.
            di.owner = this; di.index = i; di.background = ib;

            var label = new GameObject("ItemLabel");
            label.transform.SetParent(item.transform, false);
            var lt = label.AddComponent<RectTransform>();
            lt.Stretch(28f, 0f, 8f, 0f);
            var txt = label.AddComponent<Text>();
            txt.text = options[i].text;
            txt.fontSize = size;
            txt.color = itemTextColor;
            txt.alignment = TextAnchor.MiddleLeft;
            txt.horizontalOverflow = HorizontalWrapMode.Overflow;
            // Label and check mark ignore the pointer, so the row's own image remains the target.
            txt.raycastTarget = false;

            if (i == value)
            {
                var check = new GameObject("ItemCheckmark");
                check.transform.SetParent(item.transform, false);
                var cr = check.AddComponent<RectTransform>();
                cr.anchorMin = cr.anchorMax = new Vector2(0f, 0.5f);
                cr.sizeDelta = new Vector2(18f, 18f);
                cr.anchoredPosition = new Vector2(14f, 0f);
                var ci = check.AddComponent<Image>();
                ci.sprite = Sprite.Find("Checkmark");
                ci.color = itemTextColor;
                ci.raycastTarget = false;
            }
        }
    }

    /// <summary>
    /// Can be called when nothing is open. Clearing the fields makes IsExpanded false at once.
    /// </summary>
    public void Hide()
    {
        if (list != null) { EngineObject.Destroy(list); list = null; }
        if (blocker != null) { EngineObject.Destroy(blocker); blocker = null; }
    }

    internal void Choose(int index)
    {
        // Closes first, so a listener of onValueChanged runs with the list gone and may open it
        // again. Picking the current entry only closes the list.
        Hide();
        value = index;
    }

    /// <summary>The open list, made on the root canvas as "DropdownList" with entries "Item0", "Item1"... (scripts click them by path).</summary>
    public GameObject? ListObject => IsExpanded ? list : null;
}

/// <summary>One entry of an open dropdown list.</summary>
public sealed class DropdownItem : Component, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
{
    [NotBound] public Dropdown? owner;
    [NotBound] public int index;
    [NotBound] public Image? background;
    Color rest;
    /// <summary>
    /// Set on the first hover, so that a later one cannot record the highlight as the resting
    /// colour.
    /// </summary>
    bool restKept;

    public void OnPointerClick(PointerEventData e) => owner?.Choose(index);

    public void OnPointerEnter(PointerEventData e)
    {
        if (background == null || owner == null) return;
        if (!restKept) { rest = background.color; restKept = true; }
        background.color = owner.itemHighlightColor;
    }

    public void OnPointerExit(PointerEventData e)
    {
        // The chosen row stays highlighted when the pointer leaves; other rows return to the
        // colour they had before the first hover.
        if (background != null && restKept) background.color = index == owner?.value ? owner.itemHighlightColor : rest;
    }
}

namespace Liftyard.Engine;

/// <summary>The UI's part of the frame loop. In BeginFrame (after the device input is read, before any update)
/// it lays every canvas out and routes the pointer: press, drag and release go to the topmost raycast target
/// under the pointer, in draw order (canvas sorting order, then later siblings and children on top). After the
/// late updates it lays out again and moves the state tints, so the frame draws what the updates left.</summary>
public sealed class UiEventSystem : IEngineSystem
{
    readonly Runtime rt;
    readonly List<Node> nodes = new();
    readonly UiDrawList drawList = new();
    readonly UiDrawList scratch = new();
    PointerEventData? press;
    readonly List<GameObject> hoverChain = new();
    bool consumed, clearConsumed;
    GameObject? selected;
    Vector2 lastPointer;
    float lastClickTime = -10f;
    GameObject? lastClickObject;

    /// <summary>Text metrics for layout; the window replaces the approximate ones with its font's.</summary>
    public ITextMetrics Metrics { get; set; } = ApproxTextMetrics.Instance;
    /// <summary>The on-screen keyboard stand-in, while it is open.</summary>
    public TouchScreenKeyboard? Keyboard { get; internal set; }
    public bool PointerOverUi { get; private set; }
    public bool IsPointerConsumed => consumed;
    /// <summary>The focused object (a text field being edited, an open dropdown).</summary>
    public GameObject? Selected => selected;
    /// <summary>The topmost raycast target under the pointer at the last routing.</summary>
    public GameObject? Hovered { get; private set; }

    readonly record struct Node(Graphic graphic, float alpha, Rect? clip, bool blocks);

    public UiEventSystem()
    {
        rt = Runtime.Current;
        rt.UiLocator = Locate;
    }

    // ---------------- frame hooks ----------------
    public void BeginFrame()
    {
        Layout();
        Route();
        Keyboard?.Tick(rt.Input);
    }

    public void AfterLateUpdate()
    {
        Layout();
        float dt = rt.Clock.unscaledDeltaTime;
        for (int i = 0; i < selectables.Count; i++) selectables[i].TickTint(dt);
    }

    public void SceneUnloading(Scene scene)
    {
        press = null; hoverChain.Clear(); Hovered = null; selected = null; lastClickObject = null;
    }

    public void ObjectDestroying(GameObject go)
    {
        bool Under(GameObject? o) => o != null && (o == go || o.transform.IsChildOf(go.transform));
        if (press != null && (Under(press.pointerPress) || Under(press.pointerDrag) || Under(press.pointerPressRaycast)))
        {
            if (Under(press.pointerPress)) press.pointerPress = null;
            if (Under(press.pointerDrag)) press.pointerDrag = null;
            if (Under(press.pointerPressRaycast)) press.pointerPressRaycast = null;
        }
        hoverChain.RemoveAll(Under);
        if (Under(Hovered)) Hovered = null;
        if (Under(selected)) selected = null;
        if (Under(lastClickObject)) lastClickObject = null;
    }

    // ---------------- layout and draw order ----------------
    // enabled canvases and selectables, kept as they are enabled and disabled (the frame never searches the scene)
    readonly List<Canvas> canvases = new();
    readonly List<Selectable> selectables = new();
    readonly List<Canvas> rootOrder = new();
    readonly List<int> keyA = new(), keyB = new();

    internal void Track(Component c, bool enabled)
    {
        if (c is Canvas canvas) { if (enabled) canvases.Add(canvas); else canvases.Remove(canvas); }
        else if (c is Selectable sel) { if (enabled) selectables.Add(sel); else selectables.Remove(sel); }
    }

    /// <summary>Root canvases in drawing order: sorting order, then scene order (the running scene before the
    /// objects kept across loads, parents before children).</summary>
    public List<Canvas> RootCanvases() => new(OrderedRoots());

    List<Canvas> OrderedRoots()
    {
        rootOrder.Clear();
        foreach (var c in canvases)
        {
            if (!c.isActiveAndEnabled || !c.isRootCanvas) continue;
            // insertion sort: a handful of canvases, usually already in order
            int at = rootOrder.Count;
            while (at > 0 && Before(c, rootOrder[at - 1])) at--;
            rootOrder.Insert(at, c);
        }
        return rootOrder;
    }

    bool Before(Canvas a, Canvas b)
    {
        if (a.sortingOrder != b.sortingOrder) return a.sortingOrder < b.sortingOrder;
        SceneKey(a.transform, keyA);
        SceneKey(b.transform, keyB);
        for (int i = 0; i < keyA.Count && i < keyB.Count; i++)
            if (keyA[i] != keyB[i]) return keyA[i] < keyB[i];
        return keyA.Count < keyB.Count;
    }

    /// <summary>Where an object comes in a walk of the loaded scenes: its scene, then its index among its siblings
    /// at each level from the root down.</summary>
    void SceneKey(Transform t, List<int> key)
    {
        key.Clear();
        for (var x = t; x != null; x = x.parent) key.Add(x.GetSiblingIndex());
        var scene = t.root.gameObject.scene;
        key.Add(scene == rt.PersistentScene ? 1 : scene == rt.ActiveScene ? 0 : 2);
        key.Reverse();
    }

    /// <summary>Fits the canvases to the window and places every rectangle, layout group and fitter, top-down.</summary>
    public void Layout()
    {
        nodes.Clear();
        LayoutGroup.BeginLayoutPass();
        int w = Math.Max(1, rt.Input.screenWidth), h = Math.Max(1, rt.Input.screenHeight);
        var roots = OrderedRoots();
        for (int i = 0; i < roots.Count; i++)
        {
            var c = roots[i];
            c.FitToScreen(w, h);
            Visit(c.transform, 1f, null, true);
        }
    }

    void Visit(Transform t, float alpha, Rect? clip, bool blocks)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return;
        var rect = go.GetComponent<RectTransform>();
        if (go.GetComponent<CanvasGroup>() is { enabled: true } g)
        {
            alpha *= g.alpha;
            blocks &= g.blocksRaycasts;
        }
        if (rect != null)
        {
            if (go.GetComponent<ContentSizeFitter>() is { enabled: true } fitter) fitter.Fit(rect, Metrics);
            rect.Sync();
            if (go.GetComponent<LayoutGroup>() is { enabled: true } group) group.Arrange(rect, Metrics);
        }
        if (go.GetComponent<Graphic>() is { enabled: true } graphic) nodes.Add(new Node(graphic, alpha, clip, blocks));
        if (rect != null && go.GetComponent<RectMask2D>() is { enabled: true })
        {
            var r = rect.ScreenRect();
            clip = clip is Rect c ? c.Intersect(r) : r;
        }
        for (int i = 0; i < t.childCount; i++) Visit(t.GetChild(i), alpha, clip, blocks);
    }

    /// <summary>Lays out and fills the draw list of this frame: every canvas back to front, then the keyboard stand-in.</summary>
    public UiDrawList BuildDrawList()
    {
        Layout();
        drawList.Clear();
        foreach (var n in nodes)
        {
            var paint = new UiPaint(n.alpha, n.clip, Metrics);
            var effect = n.graphic.GetComponent<Shadow>();
            bool withEffect = effect is { enabled: true };
            var into = drawList;
            if (withEffect) { scratch.Clear(); into = scratch; }
            try { n.graphic.Populate(into, paint); }
            catch (Exception ex) { rt.ReportException(n.graphic, "Populate", ex); }
            if (withEffect)
            {
                // the copies go underneath the graphic itself
                effect!.AddCopies(drawList, scratch.Commands, 0, MathF.Abs(n.graphic.transform.lossyScale.X));
                foreach (var c in scratch.Commands) drawList.Add(c);
            }
        }
        if (selected?.GetComponent<InputField>() is { } field) field.PopulateCaret(drawList, Metrics);
        Keyboard?.Populate(drawList, rt.Input.screenWidth, Metrics);
        return drawList;
    }

    // ---------------- raycasts ----------------
    /// <summary>The topmost raycast target under a screen point, or null.</summary>
    public GameObject? Raycast(Vector2 screen)
    {
        for (int i = nodes.Count - 1; i >= 0; i--)
        {
            var n = nodes[i];
            if (!n.blocks || !n.graphic.raycastTarget || !n.graphic.isActiveAndEnabled) continue;
            if (n.clip is Rect c && !c.ContainsInclusive(screen)) continue;
            if (n.graphic.rectTransform.ContainsScreenPoint(screen)) return n.graphic.gameObject;
        }
        return null;
    }

    /// <summary>Every raycast target under a screen point, topmost first.</summary>
    public List<GameObject> RaycastAll(Vector2 screen)
    {
        var hits = new List<GameObject>();
        for (int i = nodes.Count - 1; i >= 0; i--)
        {
            var n = nodes[i];
            if (!n.blocks || !n.graphic.raycastTarget || !n.graphic.isActiveAndEnabled) continue;
            if (n.clip is Rect c && !c.ContainsInclusive(screen)) continue;
            if (n.graphic.rectTransform.ContainsScreenPoint(screen)) hits.Add(n.graphic.gameObject);
        }
        return hits;
    }

    Vector2? Locate(GameObject go)
    {
        if (go.isDestroyed || !go.activeInHierarchy || go.GetComponent<RectTransform>() is not { } r) return null;
        Layout();
        var c = new Vector3[4];
        r.GetWorldCorners(c);
        var mid = (c[0] + c[2]) / 2f;
        return new Vector2(mid.X, mid.Y);
    }

    // ---------------- routing ----------------
    /// <summary>The nearest object from <paramref name="go"/> up to its root that has an enabled handler of the kind.</summary>
    public static GameObject? FindHandler<T>(GameObject? go) where T : class, IEventHandler
    {
        for (var t = go?.transform; t != null; t = t.parent)
        {
            var list = t.gameObject.Components;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is T && list[i].isActiveAndEnabled) return t.gameObject;
        }
        return null;
    }

    void Send<T>(GameObject? go, string what, Action<T> call) where T : class, IEventHandler
    {
        if (go == null || go.isDestroyed) return;
        foreach (var c in go.Components.ToArray())
            if (c is T h && c.isActiveAndEnabled) rt.Guard(c, what, () => call(h));
    }

    void Route()
    {
        var input = rt.Input;
        if (clearConsumed) { consumed = false; clearConsumed = false; }
        var pos = input.pointerPosition;
        var hit = Raycast(pos);
        Hovered = hit;
        PointerOverUi = hit != null;
        UpdateHover(hit, pos);

        if (input.pointerDown) Press(hit, pos);
        if (press != null && pos != press.position) Drag(pos, hit);
        if (input.scrollDelta != 0f && hit != null)
        {
            var e = new PointerEventData { position = pos, scrollDelta = input.scrollDelta, pointerCurrentRaycast = hit };
            Send<IScrollHandler>(FindHandler<IScrollHandler>(hit), "OnScroll", h => h.OnScroll(e));
        }
        if (input.pointerUp && press != null) Release(hit, pos);
        if (input.pointerUp) clearConsumed = true;
        lastPointer = pos;
    }

    readonly List<GameObject> chain = new();

    void UpdateHover(GameObject? hit, Vector2 pos)
    {
        chain.Clear();
        for (var t = hit?.transform; t != null; t = t.parent) chain.Add(t.gameObject);
        if (SameChain()) return; // the pointer stays over the same objects: nothing to tell
        TellHoverChange(hit, pos);
    }

    // apart from UpdateHover so the event and its handlers are only made when the hover changes
    void TellHoverChange(GameObject? hit, Vector2 pos)
    {
        var now = chain.ToArray();
        var e = new PointerEventData { position = pos, pointerCurrentRaycast = hit };
        foreach (var old in hoverChain.ToArray())
            if (Array.IndexOf(now, old) < 0) Send<IPointerExitHandler>(old, "OnPointerExit", h => h.OnPointerExit(e));
        foreach (var go in now)
            if (!hoverChain.Contains(go)) Send<IPointerEnterHandler>(go, "OnPointerEnter", h => h.OnPointerEnter(e));
        hoverChain.Clear();
        hoverChain.AddRange(now);
    }

    bool SameChain()
    {
        if (chain.Count != hoverChain.Count) return false;
        for (int i = 0; i < chain.Count; i++) if (chain[i] != hoverChain[i]) return false;
        return true;
    }

    void Press(GameObject? hit, Vector2 pos)
    {
        consumed = hit != null;
        clearConsumed = false;
        // a press elsewhere ends the editing of a focused text field or an open list
        var newSelected = FindHandler<ISelectHandler>(hit);
        if (selected != null && selected != newSelected) { var old = selected; selected = null; Send<IDeselectHandler>(old, "OnDeselect", h => h.OnDeselect()); }
        if (hit == null) { press = null; return; }

        var e = new PointerEventData
        {
            position = pos, pressPosition = pos, pointerCurrentRaycast = hit, pointerPressRaycast = hit,
            eligibleForClick = true, clickTime = rt.Clock.unscaledTime,
        };
        var down = FindHandler<IPointerDownHandler>(hit);
        var click = FindHandler<IPointerClickHandler>(hit);
        e.pointerPress = down ?? click;
        e.pointerDrag = FindHandler<IDragHandler>(hit);
        var target = e.pointerPress;
        e.clickCount = target != null && target == lastClickObject && rt.Clock.unscaledTime - lastClickTime < 0.3f ? 2 : 1;
        press = e;
        if (newSelected != null && newSelected != selected) { selected = newSelected; Send<ISelectHandler>(newSelected, "OnSelect", h => h.OnSelect()); }
        if (down != null) Send<IPointerDownHandler>(down, "OnPointerDown", h => h.OnPointerDown(e));
    }

    void Drag(Vector2 pos, GameObject? hit)
    {
        var e = press!;
        e.delta = pos - e.position;
        e.position = pos;
        e.pointerCurrentRaycast = hit;
        if (e.pointerDrag == null) return;
        if (!e.dragging)
        {
            // a drag that would take the press from another widget (a list scrolled from one of its buttons)
            // waits until the pointer has really moved; a widget that handles both (a slider, a wheel) drags at once
            bool steals = e.pointerDrag != e.pointerPress;
            if (steals && Vector2.Distance(pos, e.pressPosition) < DragThreshold) return;
            e.dragging = true;
            if (steals && e.pointerPress != null)
            {
                var taken = e.pointerPress;
                e.eligibleForClick = false;
                e.pointerPress = null;
                Send<IPointerUpHandler>(taken, "OnPointerUp", h => h.OnPointerUp(e));
            }
            Send<IBeginDragHandler>(e.pointerDrag, "OnBeginDrag", h => h.OnBeginDrag(e));
        }
        Send<IDragHandler>(e.pointerDrag, "OnDrag", h => h.OnDrag(e));
    }

    /// <summary>Pixels the pointer must move before a scroll view takes a press from the button under it.</summary>
    public float DragThreshold { get; set; } = 10f;

    void Release(GameObject? hit, Vector2 pos)
    {
        var e = press!;
        press = null;
        e.delta = pos - e.position;
        e.position = pos;
        e.pointerCurrentRaycast = hit;
        Send<IPointerUpHandler>(e.pointerPress, "OnPointerUp", h => h.OnPointerUp(e));
        var click = FindHandler<IPointerClickHandler>(hit);
        if (e.eligibleForClick && click != null && click == e.pointerPress)
        {
            lastClickObject = click; lastClickTime = rt.Clock.unscaledTime;
            Send<IPointerClickHandler>(click, "OnPointerClick", h => h.OnPointerClick(e));
        }
        if (e.dragging && e.pointerDrag != null) Send<IEndDragHandler>(e.pointerDrag, "OnEndDrag", h => h.OnEndDrag(e));
    }

    /// <summary>Makes an object the focused one (or none), telling the old and the new.</summary>
    public void SetSelected(GameObject? go)
    {
        if (go == selected) return;
        var old = selected;
        selected = go;
        if (old != null) Send<IDeselectHandler>(old, "OnDeselect", h => h.OnDeselect());
        if (go != null) Send<ISelectHandler>(go, "OnSelect", h => h.OnSelect());
    }
}

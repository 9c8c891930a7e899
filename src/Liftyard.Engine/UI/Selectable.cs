namespace Liftyard.Engine;

/// <summary>The tints a selectable puts on its target graphic in each state. A value: copying a block and
/// changing the copy leaves the original (and every other button) as it was.</summary>
public struct ColorBlock
{
    public Color normalColor = Color.White;
    public Color highlightedColor = new(0.96f, 0.96f, 0.96f, 1f);
    public Color pressedColor = new(0.78f, 0.78f, 0.78f, 1f);
    public Color selectedColor = new(0.96f, 0.96f, 0.96f, 1f);
    public Color disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);
    public float colorMultiplier = 1f;
    /// <summary>Seconds of real time a tint change takes.</summary>
    public float fadeDuration = 0.1f;

    public ColorBlock() { }

    public static ColorBlock defaultColorBlock => new();
}

/// <summary>Base of the widgets the player presses: interactable flag, state tints on a target graphic.</summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    public enum Transition { None, ColorTint }
    public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

    bool interactableFlag = true;
    /// <summary>A widget that is not interactable shows its disabled tint and ignores the pointer.</summary>
    [Bind] public bool interactable
    {
        get => interactableFlag;
        set => interactableFlag = value;
    }
    public Transition transition = Transition.ColorTint;
    public ColorBlock colors = new();
    public Graphic? targetGraphic;

    protected bool isPointerInside, isPointerDown;
    bool hasSelection;
    Color tintFrom = Color.White, tintTo = Color.White;
    float tintT = 1f;
    bool tintStarted;

    public RectTransform rectTransform => GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();
    public Graphic? image => targetGraphic;

    protected internal override void Awake()
    {
        if (GetComponent<RectTransform>() == null) gameObject.AddComponent<RectTransform>();
        targetGraphic ??= GetComponent<Graphic>();
        Runtime.Current.GetSystem<UiEventSystem>();
    }

    protected internal override void OnEnable() => SnapTint();

    protected internal override void OnDisable()
    {
        isPointerDown = isPointerInside = false;
        if (targetGraphic != null && transition == Transition.ColorTint) targetGraphic.tint = Color.White;
        tintStarted = false;
    }

    /// <summary>Interactable, and every canvas group above lets it be.</summary>
    public bool IsInteractable()
    {
        if (!interactableFlag) return false;
        for (var t = HasOwner ? transform : null; t != null; t = t.parent)
            if (t.gameObject.GetComponent<CanvasGroup>() is { enabled: true, interactable: false }) return false;
        return true;
    }

    public bool IsActive() => isActiveAndEnabled;

    public SelectionState currentSelectionState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (isPointerDown && isPointerInside) return SelectionState.Pressed; // dragged off, it no longer looks pressed
            if (hasSelection) return SelectionState.Selected;
            if (isPointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    protected void SetHasSelection(bool value) => hasSelection = value;

    Color StateColor()
    {
        var cb = colors;
        var c = currentSelectionState switch
        {
            SelectionState.Disabled => cb.disabledColor,
            SelectionState.Pressed => cb.pressedColor,
            SelectionState.Highlighted => cb.highlightedColor,
            SelectionState.Selected => cb.selectedColor,
            _ => cb.normalColor,
        };
        return c * cb.colorMultiplier;
    }

    void SnapTint()
    {
        if (transition != Transition.ColorTint || targetGraphic == null) return;
        tintFrom = tintTo = StateColor();
        tintT = 1f;
        targetGraphic.tint = tintTo;
        tintStarted = true;
    }

    /// <summary>Moves the tint toward the state's colour (real time, so a paused game's menu still fades).</summary>
    internal void TickTint(float dt)
    {
        if (transition != Transition.ColorTint || targetGraphic == null) return;
        if (!tintStarted) { SnapTint(); return; }
        var want = StateColor();
        if (want != tintTo)
        {
            tintFrom = targetGraphic.tint;
            tintTo = want;
            tintT = 0f;
        }
        float dur = colors.fadeDuration;
        tintT = dur <= 0f ? 1f : Mathf.Clamp01(tintT + dt / dur);
        targetGraphic.tint = Color.Lerp(tintFrom, tintTo, tintT);
    }

    public virtual void OnPointerDown(PointerEventData e) { if (IsInteractable()) isPointerDown = true; }
    public virtual void OnPointerUp(PointerEventData e) => isPointerDown = false;
    public virtual void OnPointerEnter(PointerEventData e) => isPointerInside = true;
    public virtual void OnPointerExit(PointerEventData e) => isPointerInside = false;

    /// <summary>Change events are raised only once the widget is in a running scene, not while a scene file or
    /// a copy fills its fields.</summary>
    protected bool CanNotify => HasOwner && gameObject.scene is { isLoaded: true } && !gameObject.isDestroyed;
}

/// <summary>A push button: a click while interactable raises <see cref="onClick"/>.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public GameEvent onClick = new();

    public void OnPointerClick(PointerEventData e) => Press();

    /// <summary>Clicks the button as the player would (ignored while not interactable).</summary>
    public void Press()
    {
        if (!IsActive() || !IsInteractable()) return;
        onClick.Invoke();
    }
}

/// <summary>Keeps at most one of its toggles on.</summary>
public sealed class ToggleGroup : Component
{
    /// <summary>Whether clicking the toggle that is on may leave none on.</summary>
    public bool allowSwitchOff;
    internal readonly List<Toggle> toggles = new();

    internal void Register(Toggle t) { if (!toggles.Contains(t)) toggles.Add(t); }
    internal void Unregister(Toggle t) => toggles.Remove(t);

    internal void NotifyToggleOn(Toggle on)
    {
        foreach (var t in toggles.ToArray()) if (t != on && t.isOn) t.isOn = false;
    }

    public bool AnyTogglesOn() => toggles.Any(t => t.isOn);
    public IEnumerable<Toggle> ActiveToggles() => toggles.Where(t => t.isOn);
    public void SetAllTogglesOff() { foreach (var t in toggles.ToArray()) t.isOn = false; }
}

/// <summary>An on/off switch: a click flips it, its check graphic shows while it is on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    /// <summary>The check mark, shown while on.</summary>
    public Graphic? graphic;
    public GameEvent<bool> onValueChanged = new();
    bool on = true;
    ToggleGroup? groupRef;

    /// <summary>The group this toggle belongs to; joining one that already has a toggle on turns this one off.</summary>
    [Bind] public ToggleGroup? group
    {
        get => groupRef;
        set
        {
            if (groupRef == value) return;
            groupRef?.Unregister(this);
            groupRef = value;
            if (groupRef != null && isActiveAndEnabled)
            {
                bool othersOn = groupRef.AnyTogglesOn();
                groupRef.Register(this);
                if (on && othersOn) isOn = false;
            }
        }
    }

    [Bind] public bool isOn
    {
        get => on;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    void Set(bool value, bool notify)
    {
        if (on == value) { ShowGraphic(); return; }
        on = value;
        if (on && groupRef != null && CanNotify) groupRef.NotifyToggleOn(this);
        ShowGraphic();
        if (notify && CanNotify) onValueChanged.Invoke(on);
    }

    void ShowGraphic()
    {
        if (graphic != null) graphic.tint = on ? Color.White : Color.Clear;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        if (groupRef != null)
        {
            groupRef.Register(this);
            if (on) groupRef.NotifyToggleOn(this);
        }
        ShowGraphic();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        groupRef?.Unregister(this);
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsActive() || !IsInteractable()) return;
        if (on && groupRef != null && !groupRef.allowSwitchOff) return;
        isOn = !on;
    }
}

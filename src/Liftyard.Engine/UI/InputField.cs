/*
 * Edits a single line of text from the frame's typed characters, either inside a focused field or
 * in a keyboard bar along the bottom of the window. In the field, OnSelect opens an edit, Update
 * applies the keys, and End closes it on deselection, disabling or DeactivateInputField. Content
 * changes only through SetText, which keeps filter, length limit, label and change event in step.
 * The bar holds its own text and status for whoever opened it, and while it is active the field's
 * Update leaves the keys to it.
 */
namespace Liftyard.Engine;

/// <summary>A one-line text field: a press focuses it, typed characters go in, Enter (or a press elsewhere) ends
/// the edit and raises <see cref="onEndEdit"/>; Escape puts back the text it had and ends the edit too.</summary>
public sealed class InputField : Selectable, ISelectHandler, IDeselectHandler
{
    public enum ContentType { Standard, IntegerNumber, DecimalNumber, Alphanumeric }

    public Text? textComponent;
    /// <summary>Shown while the field is empty and not being edited.</summary>
    public Graphic? placeholder;
    /// <summary>0 means no limit.</summary>
    public int characterLimit;
    public bool readOnly;
    /// <summary>
    /// Decides which characters Filter keeps. Changing it does not recheck the text already held;
    /// that happens at the next SetText.
    /// </summary>
    public ContentType contentType = ContentType.Standard;
    public GameEvent<string> onValueChanged = new();
    public GameEvent<string> onEndEdit = new();

    string content = "";
    /// <summary>
    /// The text as it stood when the edit began, stored by OnSelect and put back by Escape.
    /// </summary>
    string before = "";
    bool focused;
    /// <summary>
    /// Unscaled seconds since the edit began. The caret shows during the first half of each second:
    /// at 1.3 it is drawn, at 1.7 it is not.
    /// </summary>
    float blink;

    [Bind] public string text { get => content; set => SetText(value, true); }
    public void SetTextWithoutNotify(string v) => SetText(v, false);
    public bool isFocused => focused;

    /// <summary>
    /// Cleans the text first and compares afterwards, so a refused key, or one past the limit, ends
    /// in the same content and raises nothing. With a limit of 5, "hello" plus "x" is cut back to
    /// "hello" and returns early. Null counts as empty.
    /// </summary>
    void SetText(string? v, bool notify)
    {
        v = Filter(v ?? "");
        if (characterLimit > 0 && v.Length > characterLimit) v = v[..characterLimit];
        if (v == content) return;
        content = v;
        Show();
        if (notify && CanNotify) onValueChanged.Invoke(content);
    }

    /// <summary>
    /// Judges each character by what has been kept so far, not by its place in the input: as a
    /// DecimalNumber, "a-1.2.3" becomes "-1.23". SetText passes the whole text, so a minus typed
    /// after "12" is refused.
    /// </summary>
    string Filter(string s)
    {
        var sb = new System.Text.StringBuilder(s.Length);
        foreach (var ch in s)
        {
            // Line breaks and other control characters are dropped for every content type. A tab
            // gets past this test, but only Standard keeps it.
            if (ch < ' ' && ch != '\t') continue;
            bool ok = contentType switch
            {
                ContentType.IntegerNumber => char.IsDigit(ch) || (ch == '-' && sb.Length == 0),
                ContentType.DecimalNumber => char.IsDigit(ch) || (ch == '-' && sb.Length == 0) || (ch == '.' && !sb.ToString().Contains('.')),
                ContentType.Alphanumeric => char.IsLetterOrDigit(ch),
                _ => true,
            };
            if (ok) sb.Append(ch);
        }
        return sb.ToString();
    }

    void Show()
    {
        if (textComponent != null && textComponent.text != content) textComponent.text = content;
        if (placeholder != null) placeholder.enabled = content.Length == 0 && !focused;
    }

    protected internal override void OnEnable() { base.OnEnable(); Show(); }
    protected internal override void OnDisable() { base.OnDisable(); if (focused) End(commit: true); }

    /// <summary>
    /// Refusing here leaves focused false, which keeps Update, the caret and End idle for a field
    /// that cannot be edited.
    /// </summary>
    public void OnSelect()
    {
        if (!IsActive() || !IsInteractable() || readOnly) return;
        focused = true;
        before = content;
        blink = 0f;
        SetHasSelection(true);
        Show();
    }

    /// <summary>
    /// The focus test stops a deselection that arrives after the edit has ended from raising
    /// onEndEdit again.
    /// </summary>
    public void OnDeselect() { if (focused) End(commit: true); }

    /// <summary>Starts editing as if the player had pressed the field.</summary>
    public void ActivateInputField() => Runtime.Current.GetSystem<UiEventSystem>().SetSelected(gameObject);

    /// <summary>Ends the edit (raising the end-of-edit event).</summary>
    public void DeactivateInputField()
    {
        var ui = Runtime.Current.GetSystem<UiEventSystem>();
        // For the selected object only the selection is cleared, leaving the end of the edit to
        // OnDeselect. The direct call serves a field still focused while it is not the selected
        // object.
        if (ui.Selected == gameObject) ui.SetSelected(null);
        else if (focused) End(commit: true);
    }

    void End(bool commit)
    {
        // Cleared first, because Show brings back the placeholder only when the field is empty and
        // no longer focused. Listeners of onEndEdit also find the edit already closed.
        focused = false;
        SetHasSelection(false);
        if (!commit) SetText(before, true);
        Show();
        if (CanNotify) onEndEdit.Invoke(content);
    }

    protected internal override void Update()
    {
        if (!focused) return;
        var rt = Runtime.Current;
        var input = rt.Input;
        blink += rt.Clock.unscaledDeltaTime;
        var ui = rt.GetSystem<UiEventSystem>();
        if (ui.Keyboard is { active: true }) return; // the keyboard stand-in has the keys
        // Typed characters go in before the ending keys are looked at, so text typed in the same
        // frame as Enter is part of what onEndEdit reports.
        if (input.typed.Length > 0) SetText(content + input.typed, true);
        if (input.GetKeyDown(KeyCode.Backspace) && content.Length > 0)
        {
            int cut = content.Length - 1;
            // A character outside the basic plane takes two chars. Both halves go together, since
            // removing only the low one would leave an invalid string.
            if (cut > 0 && char.IsLowSurrogate(content[cut]) && char.IsHighSurrogate(content[cut - 1])) cut--;
            SetText(content[..cut], true);
        }
        if (input.GetKeyDown(KeyCode.Escape))
        {
            // The old text returns before the edit ends, so onEndEdit carries it.
            SetText(before, true);
            DeactivateInputField();
        }
        else if (input.GetKeyDown(KeyCode.Return) || input.GetKeyDown(KeyCode.KeypadEnter)) DeactivateInputField();
    }

    /// <summary>The blinking caret after the text, while editing.</summary>
    internal void PopulateCaret(UiDrawList list, ITextMetrics m)
    {
        if (!focused || textComponent == null || !textComponent.isActiveAndEnabled || (blink % 1f) > 0.5f) return;
        var r = textComponent.rectTransform.rect;
        var lines = textComponent.Lines(m);
        int size = textComponent.ShownFontSize(m);
        float x, y;
        if (lines.Count == 0 || content.Length == 0)
        {
            // With no text there is no line end to follow, so the caret takes its place from the
            // alignment: value 4 gives column 1 and row 1, the centre of the box.
            int col = (int)textComponent.alignment % 3, row = (int)textComponent.alignment / 3;
            float lh0 = m.LineHeight(size);
            x = col == 0 ? 0 : col == 1 ? r.width / 2f : r.width;
            y = row == 0 ? 0 : row == 1 ? (r.height - lh0) / 2f : r.height - lh0;
        }
        else { var last = lines[^1]; x = last.x + last.width; y = last.y; }
        float lh = m.LineHeight(size);
        var t = textComponent.transform;
        // Layout positions run down from the top of the box and local ones run up, hence the
        // subtraction from yMax. The caret is 8% of the font size wide but at least 1.5 units:
        // size 14 gives 1.5, size 40 gives 3.2.
        var a = t.TransformPoint(new Vector3(r.xMin + x, r.yMax - y - lh, 0));
        var b = t.TransformPoint(new Vector3(r.xMin + x + MathF.Max(1.5f, size * 0.08f), r.yMax - y, 0));
        var c = textComponent.color;
        list.AddRect(new Rect(a.X, a.Y, b.X - a.X, b.Y - a.Y), c, null, this);
    }
}

public enum TouchScreenKeyboardType { Default, ASCIICapable, NumbersAndPunctuation, URL, NumberPad, PhonePad, NamePhonePad, EmailAddress, Search }

/// <summary>The phone's on-screen keyboard, stood in for on the desktop by a bar along the bottom of the window
/// that takes the physical keyboard's typing; Enter finishes it, Escape cancels it.</summary>
public sealed class TouchScreenKeyboard
{
    public enum Status { Visible, Done, Canceled, LostFocus }

    public string text { get; set; }
    public TouchScreenKeyboardType type { get; }
    public bool active { get; set; } = true;
    public Status status { get; private set; } = Status.Visible;
    public string placeholder { get; }

    TouchScreenKeyboard(string text, TouchScreenKeyboardType type, string placeholder)
    {
        this.text = text ?? ""; this.type = type; this.placeholder = placeholder ?? "";
    }

    public static bool isSupported => true;
    public static bool visible => Runtime.CurrentOrNull?.FindSystem<UiEventSystem>()?.Keyboard is { active: true };

    public static TouchScreenKeyboard Open(string text, TouchScreenKeyboardType keyboardType = TouchScreenKeyboardType.Default,
        bool autocorrection = true, bool multiline = false, bool secure = false, bool alert = false, string textPlaceholder = "")
    {
        var ui = Runtime.Current.GetSystem<UiEventSystem>();
        // Opening a keyboard closes an active earlier one, and LostFocus lets its holder tell this
        // from Done or Canceled.
        if (ui.Keyboard is { active: true } old) { old.active = false; old.status = Status.LostFocus; }
        var k = new TouchScreenKeyboard(text, keyboardType, textPlaceholder);
        ui.Keyboard = k;
        Log.Write($"Keyboard opened ({keyboardType})");
        return k;
    }

    bool Accepts(char ch) => type switch
    {
        TouchScreenKeyboardType.NumberPad => char.IsDigit(ch),
        TouchScreenKeyboardType.PhonePad => char.IsDigit(ch) || "+*#()- ".Contains(ch),
        _ => ch >= ' ',
    };

    /// <summary>
    /// Cancelling keeps whatever was typed in text, so the holder has to check status before using
    /// it.
    /// </summary>
    internal void Tick(InputState input)
    {
        if (!active) return;
        foreach (var ch in input.typed) if (Accepts(ch)) text += ch;
        if (input.GetKeyDown(KeyCode.Backspace) && text.Length > 0) text = text[..^1];
        if (input.GetKeyDown(KeyCode.Return) || input.GetKeyDown(KeyCode.KeypadEnter)) { active = false; status = Status.Done; }
        else if (input.GetKeyDown(KeyCode.Escape)) { active = false; status = Status.Canceled; }
    }

    internal void Populate(UiDrawList list, int screenWidth, ITextMetrics m)
    {
        if (!active) return;
        float h = 56f;
        list.AddRect(new Rect(0, 0, screenWidth, h), new Color(0.13f, 0.14f, 0.16f, 0.96f));
        list.AddRect(new Rect(12, 10, screenWidth - 24, h - 20), new Color(1f, 1f, 1f, 1f));
        var shown = text.Length > 0 ? text : placeholder;
        var col = text.Length > 0 ? new Color(0.1f, 0.1f, 0.1f, 1f) : new Color(0.5f, 0.5f, 0.5f, 1f);
        float size = 22f;
        // The y value is the top of the line, centred in the 36-pixel white box whose top edge is
        // at 46: a line height of 26 leaves 10 spare and puts it at 41.
        list.AddText(shown.Length > 0 ? shown : " ", new Vector2(22, h - 10 - (h - 20 - m.LineHeight(size)) / 2f), size, col, new Rect(12, 10, screenWidth - 24, h - 20), null);
    }
}

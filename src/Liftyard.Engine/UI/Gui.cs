namespace Liftyard.Engine;

/// <summary>The window's size in pixels.</summary>
public static class Screen
{
    public static int width => Runtime.Current.Input.screenWidth;
    public static int height => Runtime.Current.Input.screenHeight;
}

/// <summary>How an immediate-mode label looks.</summary>
public sealed class GUIStyle
{
    public int fontSize = 14;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public GUIStyleState normal = new();
    public bool wordWrap;
    public GUIStyle() { }
    public GUIStyle(GUIStyle other) { fontSize = other.fontSize; alignment = other.alignment; normal = new GUIStyleState { textColor = other.normal.textColor }; wordWrap = other.wordWrap; }
}

public sealed class GUIStyleState
{
    public Color textColor = Color.White;
}

/// <summary>The immediate-mode GUI: calls made in a component's OnGUI record what to draw this frame.
/// GUI rectangles are in screen pixels with the origin at the top-left and y down, so (0, 0) is the upper-left corner.</summary>
public static class GUI
{
    static ImGuiState S => Runtime.Current.GetSystem<ImGuiState>();

    /// <summary>Multiplies every colour drawn after it in this pass.</summary>
    public static Color color { get => S.color; set => S.color = value; }

    public static void Label(Rect position, string text) => Label(position, text, S.defaultLabel);

    public static void Label(Rect position, string text, GUIStyle style)
    {
        var s = S;
        s.Label(position, text ?? "", style ?? s.defaultLabel);
    }

    /// <summary>A filled box with an optional label in its centre.</summary>
    public static void Box(Rect position, string text = "")
    {
        S.Box(position, text ?? "");
    }
}

/// <summary>Per-engine state of the immediate-mode GUI: its draw list for the current pass.</summary>
public sealed class ImGuiState : IEngineSystem
{
    readonly Runtime rt;
    readonly UiDrawList list = new();
    internal Color color = Color.White;
    int frame = -1;
    internal readonly GUIStyle defaultLabel = new() { fontSize = 14, alignment = TextAnchor.UpperLeft, wordWrap = true };

    /// <summary>What the last pass drew (screen pixels, origin bottom-left, like the canvas draw list).</summary>
    public UiDrawList DrawList => list;
    public ITextMetrics Metrics => rt.FindSystem<UiEventSystem>()?.Metrics ?? ApproxTextMetrics.Instance;

    public ImGuiState()
    {
        rt = Runtime.Current;
        rt.GuiFrameStarted += Begin;
    }

    void Begin()
    {
        list.Clear();
        color = Color.White;
        frame = rt.Clock.frameCount;
    }

    /// <summary>The first GUI call of a frame may come before this state heard the pass start.</summary>
    void Current()
    {
        if (frame != rt.Clock.frameCount) Begin();
    }

    public void Shutdown() => rt.GuiFrameStarted -= Begin;

    /// <summary>Turns a top-left GUI rectangle into a bottom-left screen one.</summary>
    Rect ToScreen(Rect r) => new(r.x, rt.Input.screenHeight - r.y - r.height, r.width, r.height);

    internal void Label(Rect r, string text, GUIStyle style)
    {
        Current();
        if (text.Length == 0) return;
        var m = Metrics;
        int size = style.fontSize > 0 ? style.fontSize : 14;
        var lines = TextLayout.Layout(text, size, r.width, r.height, style.alignment, style.wordWrap, false, 1f, m);
        var c = style.normal.textColor * color;
        var sr = ToScreen(r);
        foreach (var l in lines)
            if (l.text.Length > 0) list.AddText(l.text, new Vector2(sr.x + l.x, sr.yMax - l.y), size, c, null, null);
    }

    internal void Box(Rect r, string text)
    {
        Current();
        list.AddRect(ToScreen(r), new Color(0f, 0f, 0f, 0.55f) * color);
        if (text.Length > 0) Label(r, text, new GUIStyle { fontSize = 14, alignment = TextAnchor.MiddleCenter, normal = { textColor = Color.White } });
    }
}

namespace Liftyard.Engine;

/// <summary>The smoothed frame time and frame rate, drawn across the top-left corner of the screen in the
/// immediate-mode GUI pass while enabled ("16.7 ms (60 fps)"). The smoothed value is kept while it is switched
/// off and on again.</summary>
public class FrameTimeReadout : Component
{
    /// <summary>The smoothed real frame time, seconds; starts at 0.</summary>
    public float deltaTime;
    /// <summary>Text colour.</summary>
    public Color color = new(0f, 0f, 0.5f, 1f);

    readonly GUIStyle style = new() { alignment = TextAnchor.UpperLeft, wordWrap = false };
    string text = "";
    int shownMs10 = -1, shownFps = -1;

    protected internal override void Update() => deltaTime += (Time.unscaledDeltaTime - deltaTime) * 0.1f;

    /// <summary>What the readout shows for the current smoothed time.</summary>
    public string Text
    {
        get
        {
            // the text is made again only when a shown digit changes, so a steady readout allocates nothing
            int ms10 = (int)MathF.Round(deltaTime * 10000f);
            int fps = deltaTime > 0f ? (int)MathF.Round(1f / deltaTime) : 0;
            if (ms10 != shownMs10 || fps != shownFps)
            {
                shownMs10 = ms10; shownFps = fps;
                text = deltaTime > 0f
                    ? string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:0.0} ms ({1:0.} fps)", deltaTime * 1000f, 1f / deltaTime)
                    : "0.0 ms (-- fps)";
            }
            return text;
        }
    }

    protected internal override void OnGUI()
    {
        int h = Screen.height * 2 / 100;
        if (h <= 0) return;
        style.fontSize = h;
        style.normal.textColor = color;
        GUI.Label(new Rect(0, 0, Screen.width, h), Text, style);
    }
}

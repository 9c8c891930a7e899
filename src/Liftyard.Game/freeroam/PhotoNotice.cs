using Liftyard.Engine;

namespace Liftyard.Game;

/// <summary>Tells the player a photo was taken (and where it went), that video frames are being written, or why
/// photos cannot be saved; the line goes away after a few seconds.</summary>
public sealed class PhotoNotice : Component
{
    public PhotoVideoBase? photo;
    public Text? label;
    public float showSeconds = 2.5f;
    int seen;
    string seenError = "";
    float until;

    protected override void Start() { if (photo != null) seen = photo.taken; Show(""); }

    protected override void Update()
    {
        if (photo == null || label == null) return;
        var error = photo.lastError;
        if (error != seenError)
        {
            seenError = error;
            if (error.Length > 0) { Show(error); return; }
        }
        if (photo.taken != seen)
        {
            int frames = photo.taken - seen;
            seen = photo.taken;
            Show(photo.captureVideo ? $"Recording: {Path.GetFileName(photo.lastFile)}" : frames > 1
                ? $"{frames} photos saved" : $"Photo saved: {Path.GetFileName(photo.lastFile)}");
        }
        else if (Time.unscaledTime > until && label.text.Length > 0) Show("");
    }

    void Show(string text)
    {
        if (label == null) return;
        label.text = text;
        until = Time.unscaledTime + showSeconds;
    }
}

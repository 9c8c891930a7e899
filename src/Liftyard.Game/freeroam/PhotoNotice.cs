using Liftyard.Engine;
using Liftyard.Packages.Localization;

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
            var file = Path.GetFileName(photo.lastFile);
            Show(photo.captureVideo ? Localizer.Format("Recording: {0}", file) : frames > 1
                ? Localizer.Format("{0} photos saved", frames) : Localizer.Format("Photo saved: {0}", file));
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

using Liftyard.Engine;
using Liftyard.Engine.Services;
using static Raylib_cs.Raylib;

namespace Liftyard.Desktop.Platform;

/// <summary>Quit, cursor lock and opening addresses in the system browser, for the window.</summary>
internal sealed class DesktopPlatform : IPlatformServices
{
    public bool QuitAsked { get; private set; }
    public void Quit() => QuitAsked = true;

    public void SetCursorLocked(bool locked)
    {
        if (!IsWindowReady()) return;
        if (locked) DisableCursor(); else EnableCursor();
    }

    public bool OpenUrl(string url) => UrlOpener.Open(url);
}

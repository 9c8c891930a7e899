/*
 * Carries the engine's quit and cursor requests to the window; Quit only raises a flag, which
 * DesktopHost.ShouldClose reads between frames.
 */
using Liftyard.Engine;
using static Raylib_cs.Raylib;

namespace Liftyard.Desktop.Platform;

/// <summary>Quit and cursor lock, for the window.</summary>
internal sealed class DesktopPlatform : IPlatformServices
{
    public bool QuitAsked { get; private set; }
    public void Quit() => QuitAsked = true;

    public void SetCursorLocked(bool locked)
    {
        if (!IsWindowReady()) return;
        if (locked) DisableCursor(); else EnableCursor();
    }
}

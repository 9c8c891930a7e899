using System.Runtime.InteropServices;

namespace Liftyard.Desktop.Platform;

/// <summary>Finds out, before the window library is asked, whether a window can be opened at all: the window
/// library does not survive a display it cannot reach.</summary>
internal static partial class DisplayProbe
{
    public const string Advice = "Start it under a virtual screen (scripts/play.sh does that) or run without a window: Liftyard --headless --scene NAME --frames N";

    /// <summary>Null when a window can be opened; otherwise why not, with what to do instead.</summary>
    public static string? Problem(string? x11Display, string? waylandDisplay)
    {
        // the window library talks to X only; a Wayland desktop offers it through XWayland, which sets DISPLAY
        if (string.IsNullOrEmpty(x11Display))
            return string.IsNullOrEmpty(waylandDisplay)
                ? $"no display found (DISPLAY is not set). {Advice}"
                : $"the window needs an X display and DISPLAY is not set (a Wayland desktop provides one through XWayland). {Advice}";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        IntPtr d;
        try { d = XOpenDisplay(x11Display!); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
        if (d == IntPtr.Zero) return $"the display {x11Display} cannot be reached. {Advice}";
        // Kept open for the life of the game: a virtual screen resets itself when its last client leaves, and
        // a window opened during that reset fails.
        lock (held) if (!held.TryAdd(x11Display!, d)) XCloseDisplay(d);
        return null;
    }

    static readonly Dictionary<string, IntPtr> held = new(StringComparer.Ordinal);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}

using System.Runtime.InteropServices;

namespace Liftyard.Desktop.Platform;

/// <summary>Counts left-button taps as the X server reports them. The window library only keeps whether the
/// button is down at each frame, so a tap pressed and released between two frames (a touchpad tap, a quick
/// click at a low frame rate) never shows there; this sees every one.</summary>
internal sealed unsafe partial class TapWatcher : IDisposable
{
    const int GenericEvent = 35;
    const int XI_RawButtonPress = 15;
    const int XI_RawButtonRelease = 16;
    const int XIAllMasterDevices = 1;

    IntPtr display;
    readonly int opcode;

    TapWatcher(IntPtr display, int opcode) { this.display = display; this.opcode = opcode; }

    /// <summary>A watcher on the named X display; null where there is none or it lacks the input extension.</summary>
    public static TapWatcher? Open(string? displayName)
    {
        if (string.IsNullOrEmpty(displayName) || !(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())) return null;
        try
        {
            var d = XOpenDisplay(displayName);
            if (d == IntPtr.Zero) return null;
            int major = 2, minor = 2; // from 2.1 on, raw events arrive during grabs too (every press holds one until its release)
            if (XQueryExtension(d, "XInputExtension", out int opcode, out _, out _) == 0 || XIQueryVersion(d, ref major, ref minor) != 0)
            {
                XCloseDisplay(d);
                return null;
            }
            byte* bits = stackalloc byte[4];
            new Span<byte>(bits, 4).Clear();
            bits[XI_RawButtonPress >> 3] |= (byte)(1 << (XI_RawButtonPress & 7));
            bits[XI_RawButtonRelease >> 3] |= (byte)(1 << (XI_RawButtonRelease & 7));
            var mask = new XIEventMask { deviceid = XIAllMasterDevices, mask_len = 4, mask = bits };
            XISelectEvents(d, XDefaultRootWindow(d), &mask, 1);
            XFlush(d);
            return new TapWatcher(d, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    bool down;

    /// <summary>Left-button taps (a press and its release) finished since the last call.</summary>
    public int TakeLeftTaps()
    {
        if (display == IntPtr.Zero) return 0;
        int taps = 0;
        byte* ev = stackalloc byte[192]; // the size of an XEvent
        while (XPending(display) > 0)
        {
            XNextEvent(display, ev);
            var cookie = (XGenericEventCookie*)ev;
            if (cookie->type != GenericEvent || cookie->extension != opcode || XGetEventData(display, cookie) == 0) continue;
            if (((XIRawEvent*)cookie->data)->detail == 1)
            {
                if (cookie->evtype == XI_RawButtonPress) down = true;
                else if (cookie->evtype == XI_RawButtonRelease && down) { down = false; taps++; }
            }
            XFreeEventData(display, cookie);
        }
        return taps;
    }

    public void Dispose()
    {
        if (display == IntPtr.Zero) return;
        XCloseDisplay(display);
        display = IntPtr.Zero;
    }

    [StructLayout(LayoutKind.Sequential)]
    struct XIEventMask { public int deviceid; public int mask_len; public byte* mask; }

    [StructLayout(LayoutKind.Sequential)]
    struct XGenericEventCookie
    {
        public int type; public nuint serial; public int send_event; public IntPtr display;
        public int extension; public int evtype; public uint cookie; public void* data;
    }

    [StructLayout(LayoutKind.Sequential)]
    struct XIRawEvent
    {
        public int type; public nuint serial; public int send_event; public IntPtr display;
        public int extension; public int evtype; public nuint time; public int deviceid; public int sourceid; public int detail;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)] private static partial IntPtr XOpenDisplay(string name);
    [LibraryImport("libX11.so.6")] private static partial int XCloseDisplay(IntPtr d);
    [LibraryImport("libX11.so.6")] private static partial nuint XDefaultRootWindow(IntPtr d);
    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr d, string name, out int opcode, out int firstEvent, out int firstError);
    [LibraryImport("libX11.so.6")] private static partial int XFlush(IntPtr d);
    [LibraryImport("libX11.so.6")] private static partial int XPending(IntPtr d);
    [LibraryImport("libX11.so.6")] private static partial int XNextEvent(IntPtr d, byte* ev);
    [LibraryImport("libX11.so.6")] private static partial int XGetEventData(IntPtr d, XGenericEventCookie* cookie);
    [LibraryImport("libX11.so.6")] private static partial void XFreeEventData(IntPtr d, XGenericEventCookie* cookie);
    [LibraryImport("libXi.so.6")] private static partial int XIQueryVersion(IntPtr d, ref int major, ref int minor);
    [LibraryImport("libXi.so.6")] private static partial int XISelectEvents(IntPtr d, nuint window, XIEventMask* masks, int count);
}

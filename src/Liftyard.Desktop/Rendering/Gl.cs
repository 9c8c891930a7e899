using System.Numerics;
using System.Runtime.InteropServices;

namespace Liftyard.Desktop.Rendering;

/// <summary>The few OpenGL calls the raylib layer does not expose.</summary>
internal static partial class Gl
{
    public const uint DEPTH_BUFFER_BIT = 0x00000100;
    public const uint COLOR_BUFFER_BIT = 0x00004000;
    public const uint MULTISAMPLE = 0x809D;
    public const uint SAMPLES = 0x80A9;

    [LibraryImport("libGL.so.1", EntryPoint = "glClear")] public static partial void Clear(uint mask);
    [LibraryImport("libGL.so.1", EntryPoint = "glEnable")] public static partial void Enable(uint cap);
    [LibraryImport("libGL.so.1", EntryPoint = "glDisable")] public static partial void Disable(uint cap);
    [LibraryImport("libGL.so.1", EntryPoint = "glGetIntegerv")] public static partial void GetIntegerv(uint pname, out int value);

    static bool? available;
    /// <summary>False when libGL cannot be loaded (then the calls are skipped).</summary>
    public static bool Available
    {
        get
        {
            if (available == null)
            {
                try { available = NativeLibrary.TryLoad("libGL.so.1", out _); }
                catch (Exception) { available = false; }
            }
            return available.Value;
        }
    }
}

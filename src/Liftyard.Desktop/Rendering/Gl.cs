/*
 * Binds a handful of entry points of libGL.so.1 directly, with the constants they take, and tells
 * through Available whether that library can be loaded at all. The imports hold no checks of their
 * own: an import is resolved on its first call, and a missing library or symbol then throws
 * DllNotFoundException or EntryPointNotFoundException. Callers therefore ask Available first. The
 * calls act on the GL context current on the calling thread, so they need an open window.
 */
using System.Numerics;
using System.Runtime.InteropServices;

namespace Liftyard.Desktop.Rendering;

/// <summary>The few OpenGL calls the raylib layer does not expose.</summary>
internal static partial class Gl
{
    /// <summary>
    /// Buffer masks are single bits and may be combined: colour with depth gives 0x4100.
    /// </summary>
    public const uint DEPTH_BUFFER_BIT = 0x00000100;
    public const uint COLOR_BUFFER_BIT = 0x00004000;
    public const uint MULTISAMPLE = 0x809D;
    public const uint SAMPLES = 0x80A9;
    public const uint MAX_SAMPLES = 0x8D57;
    public const uint TEXTURE_2D = 0x0DE1;
    /// <summary>
    /// Filter values are uint here while TexParameteri takes an int, so callers must cast them.
    /// </summary>
    public const uint TEXTURE_MIN_FILTER = 0x2801, TEXTURE_MAG_FILTER = 0x2800, LINEAR = 0x2601, NEAREST = 0x2600;
    /// <summary>
    /// With COMPARE_REF_TO_TEXTURE a depth texture yields the result of a comparison instead of its
    /// depth; LEQUAL passes when the reference is at most the stored depth.
    /// </summary>
    public const uint TEXTURE_COMPARE_MODE = 0x884C, TEXTURE_COMPARE_FUNC = 0x884D, COMPARE_REF_TO_TEXTURE = 0x884E, LEQUAL = 0x0203;
    /// <summary>
    /// Binding FRAMEBUFFER sets both the read and the draw side; a resolve needs the two bound
    /// separately.
    /// </summary>
    public const uint FRAMEBUFFER = 0x8D40, READ_FRAMEBUFFER = 0x8CA8, DRAW_FRAMEBUFFER = 0x8CA9, RENDERBUFFER = 0x8D41;
    public const uint COLOR_ATTACHMENT0 = 0x8CE0, DEPTH_ATTACHMENT = 0x8D00, RGBA8 = 0x8058, DEPTH_COMPONENT24 = 0x81A6;
    public const uint FRAMEBUFFER_COMPLETE = 0x8CD5;

    [LibraryImport("libGL.so.1", EntryPoint = "glFinish")] public static partial void Finish();
    [LibraryImport("libGL.so.1", EntryPoint = "glClear")] public static partial void Clear(uint mask);
    [LibraryImport("libGL.so.1", EntryPoint = "glEnable")] public static partial void Enable(uint cap);
    [LibraryImport("libGL.so.1", EntryPoint = "glDisable")] public static partial void Disable(uint cap);
    /// <summary>
    /// There is room for one integer only, so pname must name a single-valued state such as
    /// MAX_SAMPLES.
    /// </summary>
    [LibraryImport("libGL.so.1", EntryPoint = "glGetIntegerv")] public static partial void GetIntegerv(uint pname, out int value);
    [LibraryImport("libGL.so.1", EntryPoint = "glBindTexture")] public static partial void BindTexture(uint target, uint texture);
    [LibraryImport("libGL.so.1", EntryPoint = "glTexParameteri")] public static partial void TexParameteri(uint target, uint pname, int value);
    /// <summary>
    /// The out parameter holds one id, so n must be 1; the other Gen and Delete imports follow the
    /// same rule.
    /// </summary>
    [LibraryImport("libGL.so.1", EntryPoint = "glGenFramebuffers")] public static partial void GenFramebuffers(int n, out uint id);
    [LibraryImport("libGL.so.1", EntryPoint = "glDeleteFramebuffers")] public static partial void DeleteFramebuffers(int n, in uint id);
    [LibraryImport("libGL.so.1", EntryPoint = "glBindFramebuffer")] public static partial void BindFramebuffer(uint target, uint id);
    [LibraryImport("libGL.so.1", EntryPoint = "glCheckFramebufferStatus")] public static partial uint CheckFramebufferStatus(uint target);
    [LibraryImport("libGL.so.1", EntryPoint = "glGenRenderbuffers")] public static partial void GenRenderbuffers(int n, out uint id);
    [LibraryImport("libGL.so.1", EntryPoint = "glDeleteRenderbuffers")] public static partial void DeleteRenderbuffers(int n, in uint id);
    [LibraryImport("libGL.so.1", EntryPoint = "glBindRenderbuffer")] public static partial void BindRenderbuffer(uint target, uint id);
    [LibraryImport("libGL.so.1", EntryPoint = "glRenderbufferStorageMultisample")] public static partial void RenderbufferStorageMultisample(uint target, int samples, uint format, int w, int h);
    [LibraryImport("libGL.so.1", EntryPoint = "glFramebufferRenderbuffer")] public static partial void FramebufferRenderbuffer(uint target, uint attachment, uint rbTarget, uint rb);
    /// <summary>
    /// A multisampled source needs source and destination rectangles of equal size.
    /// </summary>
    [LibraryImport("libGL.so.1", EntryPoint = "glBlitFramebuffer")] public static partial void BlitFramebuffer(int sx0, int sy0, int sx1, int sy1, int dx0, int dy0, int dx1, int dy1, uint mask, uint filter);

    /// <summary>
    /// Null means not tried yet; the first answer is kept for the life of the process.
    /// </summary>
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

using Liftyard.Engine;
using Rl = Raylib_cs;
using Rlgl = Raylib_cs.Rlgl;

namespace Liftyard.Desktop.Rendering;

// Anti-aliasing: the window itself is single-sampled, so levels without anti-aliasing pay nothing for it. Levels
// that ask for it draw the 3D view into a multisampled target of their sample count, resolved into the window
// before the GUI is drawn.
internal sealed unsafe partial class SceneRenderer
{
    uint msaaFbo, msaaColor, msaaDepth;
    int msaaW, msaaH, msaaSamples;
    int maxSamples = -1;
    bool msaaBroken;

    /// <summary>Samples the driver offers for an off-screen target (0 when it offers none).</summary>
    int MaxSamples()
    {
        if (maxSamples >= 0) return maxSamples;
        maxSamples = 0;
        if (!msaaAllowed || !Gl.Available) return 0;
        try { Gl.GetIntegerv(Gl.MAX_SAMPLES, out maxSamples); }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { maxSamples = 0; }
        return maxSamples;
    }

    /// <summary>The multisampled target for this window size and sample count, or null when the driver cannot make one
    /// (then the level draws without anti-aliasing, and says so once in the log).</summary>
    Rl.RenderTexture2D? MsaaTarget(int w, int h, int samples)
    {
        if (msaaBroken) return null;
        int max = MaxSamples();
        if (max < 2) return null;
        samples = Math.Clamp(samples, 2, max);
        if (msaaFbo == 0 || msaaW != w || msaaH != h || msaaSamples != samples)
        {
            ReleaseMsaa();
            try
            {
                Gl.GenFramebuffers(1, out msaaFbo);
                Gl.BindFramebuffer(Gl.FRAMEBUFFER, msaaFbo);
                Gl.GenRenderbuffers(1, out msaaColor);
                Gl.BindRenderbuffer(Gl.RENDERBUFFER, msaaColor);
                Gl.RenderbufferStorageMultisample(Gl.RENDERBUFFER, samples, Gl.RGBA8, w, h);
                Gl.FramebufferRenderbuffer(Gl.FRAMEBUFFER, Gl.COLOR_ATTACHMENT0, Gl.RENDERBUFFER, msaaColor);
                Gl.GenRenderbuffers(1, out msaaDepth);
                Gl.BindRenderbuffer(Gl.RENDERBUFFER, msaaDepth);
                Gl.RenderbufferStorageMultisample(Gl.RENDERBUFFER, samples, Gl.DEPTH_COMPONENT24, w, h);
                Gl.FramebufferRenderbuffer(Gl.FRAMEBUFFER, Gl.DEPTH_ATTACHMENT, Gl.RENDERBUFFER, msaaDepth);
                bool ok = Gl.CheckFramebufferStatus(Gl.FRAMEBUFFER) == Gl.FRAMEBUFFER_COMPLETE;
                Gl.BindRenderbuffer(Gl.RENDERBUFFER, 0);
                Gl.BindFramebuffer(Gl.FRAMEBUFFER, 0);
                if (!ok) throw new InvalidOperationException("the multisampled target is incomplete");
            }
            catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException or InvalidOperationException)
            {
                ReleaseMsaa();
                msaaBroken = true;
                Log.Write($"Anti-aliasing is not available on this graphics driver ({e.Message}); drawing without it");
                return null;
            }
            msaaW = w; msaaH = h; msaaSamples = samples;
        }
        return new Rl.RenderTexture2D
        {
            Id = msaaFbo,
            Texture = new Rl.Texture2D { Id = 0, Width = w, Height = h, Mipmaps = 1 },
            Depth = new Rl.Texture2D { Id = 0, Width = w, Height = h, Mipmaps = 1 },
        };
    }

    /// <summary>Resolves the multisampled picture into the window.</summary>
    void ResolveMsaa(int w, int h)
    {
        Rlgl.DrawRenderBatchActive();
        Gl.BindFramebuffer(Gl.READ_FRAMEBUFFER, msaaFbo);
        Gl.BindFramebuffer(Gl.DRAW_FRAMEBUFFER, 0);
        Gl.BlitFramebuffer(0, 0, w, h, 0, 0, w, h, Gl.COLOR_BUFFER_BIT, Gl.NEAREST);
        Gl.BindFramebuffer(Gl.FRAMEBUFFER, 0);
    }

    /// <summary>Samples of the target the last frame's 3D view was drawn into (0: straight into the window).</summary>
    public int SamplesLastFrame { get; private set; }

    void ReleaseMsaa()
    {
        if (msaaColor != 0) Gl.DeleteRenderbuffers(1, in msaaColor);
        if (msaaDepth != 0) Gl.DeleteRenderbuffers(1, in msaaDepth);
        if (msaaFbo != 0) Gl.DeleteFramebuffers(1, in msaaFbo);
        msaaFbo = msaaColor = msaaDepth = 0;
        msaaW = msaaH = msaaSamples = 0;
    }
}

using System.Numerics;
using System.Reflection;
using Liftyard.Engine;
using Rl = Raylib_cs;
using Rlgl = Raylib_cs.Rlgl;
using static Raylib_cs.Raylib;

namespace Liftyard.Desktop.Rendering;

// The sun's shadow map: its target, the casters and the depth pass.
internal sealed unsafe partial class SceneRenderer
{
    // ------------------------------------------------------------------ shadows
    float shadowBiasDepth;
    // what the map in the shadow target was drawn from
    Matrix4x4 shadowDrawnVP;
    int shadowDrawnSize, shadowDrawnCount = -1;
    (Mesh mesh, int version, Matrix4x4 world)[] shadowDrawn = new (Mesh, int, Matrix4x4)[256];

    /// <summary>Shadow maps kept from the frame before instead of drawn again, since the window opened.</summary>
    public long ShadowMapsReused { get; private set; }

    /// <summary>True when the map already holds exactly these casters seen from this light box; otherwise
    /// remembers them as the ones about to be drawn. Instanced sets (leaves facing the viewer, rain) always redraw.</summary>
    bool SameShadowAsLast(Vector3 center)
    {
        bool same = shadowDrawnCount == casterCount && shadowDrawnSize == shadowMapSize && shadowDrawnVP == lightVP
                    && !InstanceCastersActive();
        for (int i = 0; same && i < casterCount; i++)
        {
            ref var d = ref shadowDrawn[i];
            var m = casters[i].mesh!;
            same = ReferenceEquals(d.mesh, m) && d.version == m.version && d.world == casters[i].world;
        }
        if (same) return true;
        if (shadowDrawn.Length < casterCount) shadowDrawn = new (Mesh, int, Matrix4x4)[Math.Max(casterCount, shadowDrawn.Length * 2)];
        for (int i = 0; i < casterCount; i++) shadowDrawn[i] = (casters[i].mesh!, casters[i].mesh!.version, casters[i].world);
        Array.Clear(shadowDrawn, casterCount, shadowDrawn.Length - casterCount);
        shadowDrawnCount = casterCount; shadowDrawnSize = shadowMapSize; shadowDrawnVP = lightVP;
        _ = center;
        return false;
    }

    static bool InstanceCastersActive()
    {
        var sets = Runtime.Current.GetSystem<InstancedMeshWorld>().Sets;
        for (int i = 0; i < sets.Count; i++)
            if (sets[i].castShadows && sets[i].isActiveAndEnabled && sets[i].Count > 0) return true;
        return false;
    }

    /// <summary>Forgets the drawn map (a new scene, a lost target).</summary>
    void ForgetShadow() { shadowDrawnCount = -1; Array.Clear(shadowDrawn); stillDrawnCount = -1; Array.Clear(stillDrawn); }

    // Casters that have not moved for StillFrames shadow passes are drawn once into a map of their own; while only
    // the others move (pallets on belts, a truck driving), each pass copies that map and draws just the moving ones.
    const int StillFrames = 30;
    sealed class CasterRecord { public Mesh? mesh; public int version; public Matrix4x4 world; public long movedAt, seenAt; }
    readonly Dictionary<MeshRenderer, CasterRecord> casterRecords = new(ReferenceEqualityComparer.Instance);
    long shadowPass;
    uint stillFbo, stillDepth;
    int stillSize;
    Matrix4x4 stillDrawnVP;
    int stillDrawnCount = -1;
    (Mesh mesh, int version, Matrix4x4 world)[] stillDrawn = new (Mesh, int, Matrix4x4)[256];

    /// <summary>Draw still casters once into their own map and copy it while others move (off: every caster, every pass).</summary>
    public bool SplitStillCasters { get; set; } = true;
    /// <summary>Shadow passes that copied the kept map of still casters instead of drawing them.</summary>
    public long StillCasterMapsReused { get; private set; }

    /// <summary>True when the caster has kept its mesh and place for the last <see cref="StillFrames"/> passes.</summary>
    bool IsStill(MeshRenderer r, Mesh mesh, in Matrix4x4 w)
    {
        if (!casterRecords.TryGetValue(r, out var rec))
        {
            casterRecords[r] = rec = new CasterRecord { mesh = mesh, version = mesh.version, world = w, movedAt = shadowPass };
        }
        else if (!ReferenceEquals(rec.mesh, mesh) || rec.version != mesh.version || rec.world != w)
        {
            rec.mesh = mesh; rec.version = mesh.version; rec.world = w; rec.movedAt = shadowPass;
        }
        rec.seenAt = shadowPass;
        return shadowPass - rec.movedAt >= StillFrames;
    }

    void ForgetGoneCasters()
    {
        if (shadowPass % 600 != 0) return;
        List<MeshRenderer>? gone = null;
        foreach (var (r, rec) in casterRecords) if (shadowPass - rec.seenAt > 600) (gone ??= new()).Add(r);
        if (gone != null) foreach (var r in gone) casterRecords.Remove(r);
    }

    /// <summary>True when the kept map of still casters holds exactly these from this light box; otherwise remembers
    /// them as the ones about to be drawn.</summary>
    bool SameStillAsLast()
    {
        int n = 0;
        bool same = stillDrawnVP == lightVP && stillSize == shadowMapSize;
        for (int i = 0; i < casterCount; i++)
        {
            if (!casters[i].still) continue;
            if (same)
            {
                if (n >= stillDrawnCount) same = false;
                else { ref var d = ref stillDrawn[n]; var m = casters[i].mesh; same = ReferenceEquals(d.mesh, m) && d.version == m.version && d.world == casters[i].world; }
            }
            n++;
        }
        if (same && n == stillDrawnCount) return true;
        if (stillDrawn.Length < n) stillDrawn = new (Mesh, int, Matrix4x4)[Math.Max(n, stillDrawn.Length * 2)];
        int k = 0;
        for (int i = 0; i < casterCount; i++) if (casters[i].still) stillDrawn[k++] = (casters[i].mesh, casters[i].mesh.version, casters[i].world);
        Array.Clear(stillDrawn, k, stillDrawn.Length - k);
        stillDrawnCount = k; stillDrawnVP = lightVP;
        return false;
    }

    /// <summary>The depth target of the still casters, the shadow map's size; false when the driver cannot make one.</summary>
    bool EnsureStillMap(int size)
    {
        if (stillFbo != 0 && stillSize == size) return true;
        ReleaseStillMap();
        uint fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) return false;
        Rlgl.EnableFramebuffer(fbo);
        uint tex = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(fbo, tex, Rl.FramebufferAttachType.Depth, Rl.FramebufferAttachTextureType.Texture2D, 0);
        bool ok = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        if (!ok) { Rlgl.UnloadFramebuffer(fbo); Rlgl.UnloadTexture(tex); return false; }
        stillFbo = fbo; stillDepth = tex; stillSize = size; stillDrawnCount = -1;
        return true;
    }

    void ReleaseStillMap()
    {
        if (stillFbo != 0) { Rlgl.UnloadFramebuffer(stillFbo); Rlgl.UnloadTexture(stillDepth); }
        stillFbo = stillDepth = 0; stillSize = 0; stillDrawnCount = -1;
    }

    /// <summary>Draws the casters (all, or only the still or only the moving ones) into the bound depth target.</summary>
    void DrawCasters(int which)
    {
        for (int i = 0; i < casterCount;)
        {
            int run = 1;
            while (i + run < casterCount && ReferenceEquals(casters[i].mesh, casters[i + run].mesh) && casters[i].still == casters[i + run].still) run++;
            if (which == 0 || casters[i].still == (which == 1))
            {
                if (run >= 2 && canInstance)
                {
                    if (instanceBuffer.Length < run) instanceBuffer = new Matrix4x4[Math.Max(run, instanceBuffer.Length * 2)];
                    for (int k = 0; k < run; k++) instanceBuffer[k] = Matrix4x4.Transpose(casters[i + k].world);
                    fixed (Matrix4x4* m = instanceBuffer) DrawMeshInstanced(gpu.GetInstanced(casters[i].mesh), depthInstMat, m, run);
                }
                else for (int k = 0; k < run; k++) DrawMesh(gpu.Get(casters[i + k].mesh), depthMat, Matrix4x4.Transpose(casters[i + k].world));
            }
            i += run;
        }
    }

    void BeginShadowPass(uint fbo, Matrix4x4 proj, Matrix4x4 view, bool clear)
    {
        var size = new Rl.Texture2D { Id = 0, Width = shadowMapSize, Height = shadowMapSize, Mipmaps = 1 };
        BeginTextureMode(new Rl.RenderTexture2D { Id = fbo, Texture = size, Depth = size });
        Rlgl.Viewport(0, 0, shadowMapSize, shadowMapSize);
        if (clear) ClearBackground(Rl.Color.White);
        BeginMode3D(new Rl.Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60, Rl.CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        // back faces write the depth, so lit faces never shade themselves
        Rlgl.SetCullFace(0);
    }

    void EndShadowPass()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        EndMode3D();
        EndTextureMode();
    }

    void EnsureShadowMap(int size)
    {
        if (shadowMapSize == size && shadowMap.Id != 0) return;
        ForgetShadow();
        if (shadowMap.Id != 0) { Rlgl.UnloadFramebuffer(shadowMap.Id); Rlgl.UnloadTexture(shadowMap.Depth.Id); }
        shadowMap = default;
        uint fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) { shadowsSupported = false; MaxSupportedLevel = 0; Log.Write("Shadows are not available on this graphics driver; quality lowered"); return; }
        Rlgl.EnableFramebuffer(fbo);
        uint tex = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(fbo, tex, Rl.FramebufferAttachType.Depth, Rl.FramebufferAttachTextureType.Texture2D, 0);
        bool ok = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        if (!ok)
        {
            Rlgl.UnloadFramebuffer(fbo);
            shadowsSupported = false; MaxSupportedLevel = 0;
            Log.Write("Shadow maps are not supported here; quality lowered to Very Low");
            return;
        }
        shadowMap.Id = fbo;
        shadowMap.Texture = new Rl.Texture2D { Id = 0, Width = size, Height = size, Mipmaps = 1 };
        shadowMap.Depth = new Rl.Texture2D { Id = tex, Width = size, Height = size, Mipmaps = 1, Format = (Rl.PixelFormat)19 };
        // lookups compare against the stored depth and filter the results (the lit shader's shadow sampler)
        Gl.BindTexture(Gl.TEXTURE_2D, tex);
        Gl.TexParameteri(Gl.TEXTURE_2D, Gl.TEXTURE_MIN_FILTER, (int)Gl.LINEAR);
        Gl.TexParameteri(Gl.TEXTURE_2D, Gl.TEXTURE_MAG_FILTER, (int)Gl.LINEAR);
        Gl.TexParameteri(Gl.TEXTURE_2D, Gl.TEXTURE_COMPARE_MODE, (int)Gl.COMPARE_REF_TO_TEXTURE);
        Gl.TexParameteri(Gl.TEXTURE_2D, Gl.TEXTURE_COMPARE_FUNC, (int)Gl.LEQUAL);
        Gl.BindTexture(Gl.TEXTURE_2D, 0);
        shadowMapSize = size;
    }

    void RenderShadowMap(RenderWorld world, Light sun, Camera cam, QualityPreset q)
    {
        EnsureShadowMap(q.shadowResolution);
        if (!shadowsSupported) { shadowThisCamera = false; return; }
        float radius = q.shadowDistance * 0.6f;
        var center = cam.transform.position + cam.transform.forward * (q.shadowDistance * 0.4f);
        var rot = sun.transform.rotation;
        var dir = rot.Rotate(Vector3.UnitZ);
        // light space with its origin at the world origin, snapped to whole texels so edges do not crawl
        var lightRot = Matrix4x4.CreateFromQuaternion(rot);
        Matrix4x4.Invert(lightRot, out var toLight);
        var lc = Vector3.Transform(center, toLight);
        float texel = 2 * radius / q.shadowResolution;
        lc.X = MathF.Floor(lc.X / texel) * texel; lc.Y = MathF.Floor(lc.Y / texel) * texel;
        float depthRange = radius * 6f;
        var eye = Vector3.Transform(new Vector3(lc.X, lc.Y, lc.Z - radius * 3f), lightRot);
        var view = Matrix4x4.CreateTranslation(-eye) * toLight;
        var proj = new Matrix4x4(
            1 / radius, 0, 0, 0,
            0, 1 / radius, 0, 0,
            0, 0, 2 / depthRange, 0,
            0, 0, -1, 1);
        lightVP = view * proj;
        shadowBiasDepth = MathF.Max(sun.shadowBias, texel * 1.5f) / depthRange;
        _ = dir;

        var list = world.Renderers;
        var centerWorld = Vector3.Transform(lc, lightRot);
        casterCount = 0;
        shadowPass++;
        int stillCount = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (!r.castShadows || !r.isActiveAndEnabled) continue;
            var mesh = r.FastMesh();
            if (mesh == null || mesh.triangleCount == 0) continue;
            var mat = r.drawnMaterial;
            if (mat != null && (mat.transparent || mat.color.a < 0.5f)) continue;
            var w = r.transform.localToWorldMatrix;
            var c = Vector3.Transform(mesh.bounds.center, w);
            float rad = mesh.bounds.radius * MaxScale(w);
            // inside the shadow box seen along the light (the box runs far toward the sun)
            var d = c - centerWorld;
            var across = d - dir * Vector3.Dot(d, dir);
            if (across.Length() - rad > radius * 1.42f) continue;
            if (casterCount == casters.Length) Array.Resize(ref casters, casters.Length * 2);
            bool still = IsStill(r, mesh, w);
            if (still) stillCount++;
            casters[casterCount++] = new DrawItem { mesh = mesh, world = w, still = still, meshKey = System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(mesh) };
        }
        ForgetGoneCasters();
        casters.AsSpan(0, casterCount).Sort(new ByMesh());
        if (SameShadowAsLast(centerWorld))
        {
            // neither the sun, the snapped centre nor any caster moved: the map from the last frame still holds
            ShadowCastersLastFrame = casterCount;
            Array.Clear(casters, 0, casterCount);
            ShadowMapsReused++;
            return;
        }

        // most casters still and some moving: the still ones come from their kept map, copied in
        bool split = SplitStillCasters && Gl.Available && stillCount > 0 && stillCount < casterCount + (InstanceCastersActive() ? 1 : 0)
                     && EnsureStillMap(shadowMapSize);
        if (split)
        {
            if (SameStillAsLast()) StillCasterMapsReused++;
            else
            {
                BeginShadowPass(stillFbo, proj, view, clear: true);
                DrawCasters(1);
                EndShadowPass();
            }
            Rlgl.DrawRenderBatchActive();
            Gl.BindFramebuffer(Gl.READ_FRAMEBUFFER, stillFbo);
            Gl.BindFramebuffer(Gl.DRAW_FRAMEBUFFER, shadowMap.Id);
            Gl.BlitFramebuffer(0, 0, shadowMapSize, shadowMapSize, 0, 0, shadowMapSize, shadowMapSize, Gl.DEPTH_BUFFER_BIT, Gl.NEAREST);
            Gl.BindFramebuffer(Gl.FRAMEBUFFER, 0);
        }
        BeginShadowPass(shadowMap.Id, proj, view, clear: !split);
        DrawCasters(split ? 2 : 0);
        DrawInstanceCasters(centerWorld, dir, radius, cam.transform.position);
        int casterTotal = casterCount;
        Array.Clear(casters, 0, casterCount);
        EndShadowPass();
        ShadowCastersLastFrame = casterTotal;
    }
}

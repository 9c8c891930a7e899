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

    void EnsureShadowMap(int size)
    {
        if (shadowMapSize == size && shadowMap.Id != 0) return;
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
        Rlgl.TextureParameters(tex, 0x2801 /* min filter */, 0x2600 /* nearest */);
        Rlgl.TextureParameters(tex, 0x2800 /* mag filter */, 0x2600);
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

        BeginTextureMode(shadowMap);
        Rlgl.Viewport(0, 0, shadowMapSize, shadowMapSize);
        ClearBackground(Rl.Color.White);
        BeginMode3D(new Rl.Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60, Rl.CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        // back faces write the depth, so lit faces never shade themselves
        Rlgl.SetCullFace(0);
        var list = world.Renderers;
        var centerWorld = Vector3.Transform(lc, lightRot);
        casterCount = 0;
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
            casters[casterCount++] = new DrawItem { mesh = mesh, world = w, meshKey = System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(mesh) };
        }
        casters.AsSpan(0, casterCount).Sort(new ByMesh());
        for (int i = 0; i < casterCount;)
        {
            int run = 1;
            while (i + run < casterCount && ReferenceEquals(casters[i].mesh, casters[i + run].mesh)) run++;
            if (run >= 2 && canInstance)
            {
                if (instanceBuffer.Length < run) instanceBuffer = new Matrix4x4[Math.Max(run, instanceBuffer.Length * 2)];
                for (int k = 0; k < run; k++) instanceBuffer[k] = Matrix4x4.Transpose(casters[i + k].world);
                fixed (Matrix4x4* m = instanceBuffer) DrawMeshInstanced(gpu.GetInstanced(casters[i].mesh), depthInstMat, m, run);
            }
            else for (int k = 0; k < run; k++) DrawMesh(gpu.Get(casters[i + k].mesh), depthMat, Matrix4x4.Transpose(casters[i + k].world));
            i += run;
        }
        DrawInstanceCasters(centerWorld, dir, radius, cam.transform.position);
        int casterTotal = casterCount;
        Array.Clear(casters, 0, casterCount);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        EndMode3D();
        EndTextureMode();
        ShadowCastersLastFrame = casterTotal;
    }
}

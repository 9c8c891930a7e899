using System.Numerics;
using System.Reflection;
using Liftyard.Engine;
using Rl = Raylib_cs;
using Rlgl = Raylib_cs.Rlgl;
using static Raylib_cs.Raylib;

namespace Liftyard.Desktop.Rendering;

// One camera: the sky, the opaque and transparent passes, and the lit program's uniforms and materials.
internal sealed unsafe partial class SceneRenderer
{
    // ------------------------------------------------------------------ one camera
    public void RenderCamera(Runtime engine, Camera cam)
    {
        var world = engine.GetSystem<RenderWorld>();
        if (cam.targetTexture is { } rt)
        {
            var target = gpu.Get(rt);
            DrawCamera(engine, world, cam, rt.width, rt.height, target);
        }
        else DrawCamera(engine, world, cam, GetRenderWidth(), GetRenderHeight(), null);
    }

    void DrawCamera(Runtime engine, RenderWorld world, Camera cam, int targetW, int targetH, Rl.RenderTexture2D? target)
    {
        var r = cam.ClampedRect;
        int px = (int)MathF.Round(r.x * targetW), py = (int)MathF.Round(r.y * targetH);
        int pw = (int)MathF.Round(r.width * targetW), ph = (int)MathF.Round(r.height * targetH);
        if (pw <= 0 || ph <= 0) return;
        var q = world.Quality.Current;
        var settings = world.Settings;
        Matrix4x4 view = cam.worldToCameraMatrix;
        Matrix4x4 proj = cam.Projection((float)pw / ph);
        Matrix4x4 vp = view * proj;
        Vector3 camPos = cam.transform.position;
        float farLimit = MathF.Min(cam.farClipPlane, q.drawDistance);
        ExtractPlanes(vp);
        Collect(world, cam, camPos, farLimit);

        var sun = world.Sun;
        shadowThisCamera = shadowsSupported && sun != null && sun.shadows != LightShadows.None && q.shadowResolution > 0 && q.shadowDistance > 0;
        Rlgl.DrawRenderBatchActive();
        // the screen cameras share one off-screen target that stays bound between them
        bool nestedScene = target is { } tt && tt.Id == screenTargetId && screenTargetId != 0;
        if (shadowThisCamera)
        {
            if (nestedScene) EndTextureMode();
            RenderShadowMap(world, sun!, cam, q);
            if (nestedScene) BeginTextureMode(target!.Value);
        }

        Probe?.Mark(PassProbe.Shadow);
        bool own = target is { } t && !nestedScene;
        if (own) BeginTextureMode(target!.Value);
        Rlgl.Viewport(px, py, pw, ph);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(px, py, pw, ph);
        switch (cam.clearFlags)
        {
            case CameraClearFlags.SolidColor:
                var bc = cam.backgroundColor;
                Rlgl.ClearColor(B(bc.r), B(bc.g), B(bc.b), 255);
                Rlgl.ClearScreenBuffers();
                break;
            case CameraClearFlags.Skybox:
                Rlgl.ClearScreenBuffers();
                break;
            case CameraClearFlags.Depth:
                if (Gl.Available) Gl.Clear(Gl.DEPTH_BUFFER_BIT);
                break;
        }
        Rlgl.DisableScissorTest();
        Probe?.Mark(PassProbe.Clear);

        BeginMode3D(new Rl.Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60, Rl.CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));

        var sunDir = sun != null ? sun.direction.Normalized() : new Vector3(0.3f, -0.8f, 0.5f).Normalized();
        var sunCol = sun != null ? V3(sun.color) * sun.intensity : Vector3.Zero;
        bool fogOn = settings.fog || q.distanceFog;
        float fogStart = settings.fog ? settings.fogStartDistance : farLimit * 0.6f;
        float fogEnd = settings.fog ? MathF.Min(settings.fogEndDistance, farLimit) : farLimit;
        var fogCol = settings.fog ? V3(settings.fogColor) : V3(settings.skyHorizonColor);
        var fog = new Vector3(fogStart, fogEnd, fogOn ? 1 : 0);

        int shadowMode = !shadowThisCamera ? 0 : (sun!.shadows == LightShadows.Soft && q.softShadows ? 2 : 1);
        int points = PickPointLights(world, camPos, q.pixelLightCount);
        var shadowTex = shadowThisCamera ? new Rl.Texture2D { Id = shadowMap.Depth.Id, Width = shadowMapSize, Height = shadowMapSize, Mipmaps = 1, Format = Rl.PixelFormat.UncompressedGrayscale } : white;
        CameraUniforms(single, settings, q, sun, sunDir, sunCol, camPos, shadowMode, points, fog, fogCol, shadowTex);
        if (instanced != null) CameraUniforms(instanced, settings, q, sun, sunDir, sunCol, camPos, shadowMode, points, fog, fogCol, shadowTex);

        opaque.AsSpan(0, opaqueCount).Sort(new OpaqueOrder());
        for (int i = 0; i < opaqueCount;)
        {
            int run = 1;
            while (i + run < opaqueCount && SameBatch(ref opaque[i], ref opaque[i + run])) run++;
            if (run >= 2 && instanced != null) DrawBatch(i, run);
            else for (int k = 0; k < run; k++) DrawItemNow(ref opaque[i + k]);
            i += run;
        }
        Probe?.Mark(PassProbe.Opaque);
        DrawInstanceSets(engine, cam, camPos, farLimit, settings, q, sun, sunDir, sunCol, shadowMode, points, fog, fogCol, shadowTex);
        Probe?.Mark(PassProbe.Instances);
        if (cam.clearFlags == CameraClearFlags.Skybox)
        {
            // after the opaque pass, so the depth test skips every pixel something already covers
            Matrix4x4.Invert(vp, out var inv);
            SetShaderValueMatrix(sky, sInvVP, Matrix4x4.Transpose(inv));
            U3(sky, sViewPos, camPos);
            U3(sky, sTop, V3(settings.skyTopColor));
            U3(sky, sHorizon, V3(settings.skyHorizonColor));
            U3(sky, sGround, V3(settings.skyGroundColor));
            U3(sky, sSunDir, sunDir);
            U3(sky, sSunColor, sunCol);
            U3(sky, sFog, fog);
            U3(sky, sFogColor, fogCol);
            Rlgl.DisableDepthMask();
            DrawMesh(skyQuad, skyMat, Matrix4x4.Identity);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
        }
        Probe?.Mark(PassProbe.Sky);
        if (transparentCount > 0)
        {
            transparent.AsSpan(0, transparentCount).Sort(new BackToFront());
            Rlgl.DisableDepthMask();
            for (int i = 0; i < transparentCount; i++) DrawItemNow(ref transparent[i]);
            Rlgl.EnableDepthMask();
        }
        EndMode3D();
        Probe?.Mark(PassProbe.Transparent);
        if (own) EndTextureMode();
        Rlgl.Viewport(0, 0, nestedScene ? targetW : GetRenderWidth(), nestedScene ? targetH : GetRenderHeight());
        // drop references so destroyed objects are not kept alive by the draw lists
        Array.Clear(opaque, 0, opaqueCount);
        Array.Clear(transparent, 0, transparentCount);
    }

    void CameraUniforms(LitProgram p, RenderSettingsState settings, QualityPreset q, Light? sun, Vector3 sunDir, Vector3 sunCol, Vector3 camPos,
        int shadowMode, int points, Vector3 fog, Vector3 fogCol, Rl.Texture2D shadowTex)
    {
        var sh = p.shader;
        SetShaderValueMatrix(sh, p.uLightVP, Matrix4x4.Transpose(lightVP));
        U3(sh, p.uSunDir, sunDir);
        U3(sh, p.uSunColor, sunCol);
        U3(sh, p.uAmbient, V3(settings.ambientLight) * settings.ambientIntensity);
        U3(sh, p.uSkyColor, Vector3.Lerp(V3(settings.skyTopColor), Vector3.One, 0.5f));
        U3(sh, p.uGroundColor, Vector3.Lerp(V3(settings.skyGroundColor), Vector3.One, 0.3f));
        U3(sh, p.uViewPos, camPos);
        UI(sh, p.uShadowMode, shadowMode);
        // soft edges: 2 x 2 filtered taps on the 1024 map, 3 x 3 on the finer ones (about the same width in metres)
        UI(sh, p.uPcf, shadowMode == 2 ? (q.shadowResolution >= 2048 ? 3 : 2) : 1);
        UF(sh, p.uTexel, 1f / Math.Max(1, shadowMapSize));
        UF(sh, p.uStrength, sun?.shadowStrength ?? 1f);
        UF(sh, p.uBias, shadowBiasDepth);
        UF(sh, p.uShadowDist, q.shadowDistance);
        U3(sh, p.uFog, fog);
        U3(sh, p.uFogColor, fogCol);
        UI(sh, p.uPointCount, points);
        if (points > 0)
        {
            fixed (Vector3* pp = pointPos) SetShaderValueV(sh, p.uPointPos, pp, Rl.ShaderUniformDataType.Vec3, points);
            fixed (Vector3* pc = pointColor) SetShaderValueV(sh, p.uPointColor, pc, Rl.ShaderUniformDataType.Vec3, points);
            fixed (float* pr = pointRange) SetShaderValueV(sh, p.uPointRange, pr, Rl.ShaderUniformDataType.Float, points);
            fixed (Vector4* ps = pointSpot) SetShaderValueV(sh, p.uPointSpot, ps, Rl.ShaderUniformDataType.Vec4, points);
        }
        p.mat.Maps[2].Texture = shadowTex;
        p.lastMaterial = null;
    }

    void ApplyMaterial(LitProgram p, Material m, bool receiveShadows)
    {
        if (!ReferenceEquals(m, p.lastMaterial) || m.version != p.lastVersion)
        {
            p.lastMaterial = m; p.lastVersion = m.version;
            var c = m.color;
            p.mat.Maps[0].Color = new Rl.Color(B(c.r), B(c.g), B(c.b), B(c.a));
            p.mat.Maps[0].Texture = m.mainTexture is { } tex ? gpu.Get(tex) : white;
            var e = m.emissionColor;
            U4(p.shader, p.uEmission, new Vector4(e.r, e.g, e.b, m.emissionEnabled ? 1 : 0));
            var em = m.emissionMap;
            p.mat.Maps[1].Texture = em != null ? gpu.Get(em) : white;
            UI(p.shader, p.uEmissionMapOn, em != null ? 1 : 0);
            UF(p.shader, p.uGloss, Mathf.Clamp01(m.smoothness));
            U4(p.shader, p.uUv, new Vector4(m.mainTextureScale, m.mainTextureOffset.X, m.mainTextureOffset.Y));
        }
        UI(p.shader, p.uReceive, receiveShadows ? 1 : 0);
    }
}

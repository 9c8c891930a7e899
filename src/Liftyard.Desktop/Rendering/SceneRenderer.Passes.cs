/*
 * Renders one camera into its own texture or the window. DrawCamera works out the pixel rectangle,
 * collects the visible items, and has the shadow map drawn before the camera's target is cleared,
 * because that pass binds a framebuffer of its own. It then publishes the lighting through
 * BeginCameraLight, which the lit draws depend on, and draws opaque items, instanced sets, sky and
 * transparent items in that order. The draw lists are shared fields, filled by Collect and emptied
 * at the end.
 */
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
        // A rectangle that rounds to nothing is skipped, which also keeps the aspect ratio below
        // from dividing by zero.
        if (pw <= 0 || ph <= 0) return;
        var q = world.Quality.Current;
        var settings = world.Settings;
        Matrix4x4 view = cam.worldToCameraMatrix;
        Matrix4x4 proj = cam.Projection((float)pw / ph);
        Matrix4x4 vp = view * proj;
        Vector3 camPos = cam.transform.position;
        float farLimit = MathF.Min(cam.farClipPlane, q.drawDistance);
        // Fills the planes that DrawInstanceSets later culls with, so it has to run for each
        // camera before any culling.
        ExtractPlanes(vp);
        Collect(world, cam, camPos, farLimit);

        var sun = world.Sun;
        shadowThisCamera = shadowsSupported && sun != null && sun.shadows != LightShadows.None && q.shadowResolution > 0 && q.shadowDistance > 0;
        Rlgl.DrawRenderBatchActive();
        // the screen cameras share one off-screen target that stays bound between them
        bool nestedScene = target is { } tt && tt.Id == screenTargetId && screenTargetId != 0;
        if (shadowThisCamera)
        {
            // The shadow pass ends with EndTextureMode, which returns to the window's framebuffer,
            // so the shared target is closed first and bound again afterwards. RenderShadowMap can
            // also turn shadowThisCamera off, which is why the shadow mode and texture are chosen
            // only later.
            if (nestedScene) EndTextureMode();
            RenderShadowMap(world, sun!, cam, q);
            if (nestedScene) BeginTextureMode(target!.Value);
        }

        Probe?.Mark(PassProbe.Shadow);
        bool own = target is { } t && !nestedScene;
        if (own) BeginTextureMode(target!.Value);
        Rlgl.Viewport(px, py, pw, ph);
        // A clear ignores the viewport but obeys the scissor; without it, a camera covering half
        // the target would wipe the other half too.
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

        // This camera is only a placeholder: BeginMode3D is needed for its state changes, and the
        // next two lines replace both matrices with the real ones, transposed for raylib.
        BeginMode3D(new Rl.Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60, Rl.CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));

        var sunDir = sun != null ? sun.direction.Normalized() : new Vector3(0.3f, -0.8f, 0.5f).Normalized();
        var sunCol = sun != null ? V3(sun.color) * sun.intensity : Vector3.Zero;
        bool fogOn = settings.fog || q.distanceFog;
        // With no scene fog but distanceFog on, a farLimit of 500 gives fog from 300 to 500 in the
        // horizon colour, so objects fade out before the draw distance cuts them off.
        float fogStart = settings.fog ? settings.fogStartDistance : farLimit * 0.6f;
        float fogEnd = settings.fog ? MathF.Min(settings.fogEndDistance, farLimit) : farLimit;
        var fogCol = settings.fog ? V3(settings.fogColor) : V3(settings.skyHorizonColor);
        var fog = new Vector3(fogStart, fogEnd, fogOn ? 1 : 0);

        int shadowMode = !shadowThisCamera ? 0 : (sun!.shadows == LightShadows.Soft && q.softShadows ? 2 : 1);
        int points = PickPointLights(world, camPos, q.pixelLightCount);
        var shadowTex = shadowThisCamera ? new Rl.Texture2D { Id = shadowMap.Depth.Id, Width = shadowMapSize, Height = shadowMapSize, Mipmaps = 1, Format = Rl.PixelFormat.UncompressedGrayscale } : white;
        // Must come after the shadow pass and PickPointLights, whose results CameraUniforms reads
        // from fields, and before the first ProgramFor call of this camera.
        BeginCameraLight(new CameraLight
        {
            settings = settings, q = q, sun = sun, sunDir = sunDir, sunCol = sunCol, camPos = camPos, fog = fog, fogCol = fogCol,
            shadowTaps = ShadowTaps(shadowMode, q), points = points, shadowTex = shadowTex,
        });

        // The loop below joins only neighbours, so sorting decides how well items batch: three
        // matching items followed by a different one become one DrawBatch of 3 and one single
        // draw.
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
        DrawInstanceSets(engine, cam, camPos, farLimit);
        Probe?.Mark(PassProbe.Instances);
        if (cam.clearFlags == CameraClearFlags.Skybox)
        {
            // after the opaque pass, so the depth test skips every pixel something already covers
            U3(sky, sTop, V3(settings.skyTopColor));
            U3(sky, sHorizon, V3(settings.skyHorizonColor));
            U3(sky, sGround, V3(settings.skyGroundColor));
            U3(sky, sSunDir, sunDir);
            U3(sky, sSunColor, sunCol);
            U3(sky, sFog, fog);
            U3(sky, sFogColor, fogCol);
            // The dome must leave no depth behind, or it could hide the transparent items drawn
            // after it.
            Rlgl.DisableDepthMask();
            Rlgl.DisableBackfaceCulling(); // seen from inside
            DrawMesh(skyDome, skyMat, Matrix4x4.Identity);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
            Rlgl.EnableDepthMask();
        }
        Probe?.Mark(PassProbe.Sky);
        if (transparentCount > 0)
        {
            // Blending needs the farthest item first. Depth writes are off so these items don't
            // hide one another, while the depth test still hides them behind opaque ones.
            transparent.AsSpan(0, transparentCount).Sort(new BackToFront());
            Rlgl.DisableDepthMask();
            for (int i = 0; i < transparentCount; i++) DrawItemNow(ref transparent[i]);
            Rlgl.EnableDepthMask();
        }
        EndMode3D();
        Probe?.Mark(PassProbe.Transparent);
        if (own) EndTextureMode();
        // The shared target stays bound for the next camera, so its full size is restored there;
        // otherwise the window's size applies.
        Rlgl.Viewport(0, 0, nestedScene ? targetW : GetRenderWidth(), nestedScene ? targetH : GetRenderHeight());
        // drop references so destroyed objects are not kept alive by the draw lists
        Array.Clear(opaque, 0, opaqueCount);
        Array.Clear(transparent, 0, transparentCount);
    }
}

using System.Numerics;
using System.Reflection;
using Liftyard.Engine;
using Rl = Raylib_cs;
using Rlgl = Raylib_cs.Rlgl;
using static Raylib_cs.Raylib;

namespace Liftyard.Desktop.Rendering;

/// <summary>Draws every enabled camera in depth order into its viewport or render target with the lit shader
/// (sun, ambient, lamps, shadow map), then the immediate-mode GUI, the screen overlays and the loading screen.
/// The engine's world is left-handed; the projection matrix alone maps it onto OpenGL's clip space, so every
/// other matrix and vector stays in engine axes.</summary>
internal sealed unsafe class SceneRenderer : IFrameRenderer, IRenderBackend, IDisposable
{
    struct DrawItem
    {
        public Mesh mesh;
        public Material material;
        public Matrix4x4 world;
        public float distance;
        public bool receiveShadows;
        public int materialKey, meshKey;
    }

    // struct comparers: sorting through them allocates nothing
    struct OpaqueOrder : IComparer<DrawItem>
    {
        public int Compare(DrawItem a, DrawItem b)
        {
            int c = a.materialKey.CompareTo(b.materialKey);
            if (c != 0) return c;
            c = a.meshKey.CompareTo(b.meshKey);
            return c != 0 ? c : a.distance.CompareTo(b.distance);
        }
    }
    struct BackToFront : IComparer<DrawItem> { public int Compare(DrawItem a, DrawItem b) => b.distance.CompareTo(a.distance); }
    struct ByMesh : IComparer<DrawItem> { public int Compare(DrawItem a, DrawItem b) => a.meshKey.CompareTo(b.meshKey); }

    readonly GpuResources gpu = new();
    Rl.Shader lit, depth, sky;
    Rl.Material litMat, depthMat, skyMat;
    Rl.Mesh skyQuad;
    Rl.Texture2D white;
    Rl.RenderTexture2D shadowMap;
    int shadowMapSize;
    bool shadowsSupported = true;
    Rl.RenderTexture2D sceneTarget;
    int sceneW, sceneH;
    int qualityVersion = -1;
    DrawItem[] opaque = new DrawItem[256], transparent = new DrawItem[64];
    int opaqueCount, transparentCount;
    readonly Vector4[] planes = new Vector4[6];
    readonly Vector3[] pointPos = new Vector3[Shaders.MaxPointLights];
    readonly Vector3[] pointColor = new Vector3[Shaders.MaxPointLights];
    readonly float[] pointRange = new float[Shaders.MaxPointLights];
    readonly Vector4[] pointSpot = new Vector4[Shaders.MaxPointLights];
    readonly float[] pointScore = new float[Shaders.MaxPointLights];
    readonly List<IScreenOverlay> overlays = new();
    readonly bool msaaWindow;
    Matrix4x4 lightVP = Matrix4x4.Identity;
    bool shadowThisCamera;
    readonly List<Action<Texture2D>> captureRequests = new();

    /// <summary>A lit program (one drawing object by object, one drawing many copies at once) with its uniforms.</summary>
    sealed class LitProgram
    {
        public Rl.Shader shader;
        public Rl.Material mat;
        public int uLightVP, uUv, uEmission, uEmissionMapOn, uGloss, uSunDir, uSunColor, uAmbient, uSkyColor, uGroundColor, uViewPos,
            uShadowMode, uReceive, uPcf, uTexel, uStrength, uBias, uShadowDist, uPointCount, uPointPos, uPointColor, uPointRange, uPointSpot, uFog, uFogColor;
        public Material? lastMaterial;
        public int lastVersion = -1;

        public LitProgram(Rl.Shader shader, bool instanced)
        {
            this.shader = shader;
            uLightVP = Loc(shader, "lightVP"); uUv = Loc(shader, "uvTransform"); uEmission = Loc(shader, "emission"); uEmissionMapOn = Loc(shader, "emissionMapOn");
            uGloss = Loc(shader, "gloss"); uSunDir = Loc(shader, "sunDir"); uSunColor = Loc(shader, "sunColor"); uAmbient = Loc(shader, "ambient");
            uSkyColor = Loc(shader, "skyColor"); uGroundColor = Loc(shader, "groundColor"); uViewPos = Loc(shader, "viewPos");
            uShadowMode = Loc(shader, "shadowMode"); uReceive = Loc(shader, "receiveShadows"); uPcf = Loc(shader, "pcfRadius"); uTexel = Loc(shader, "shadowTexel");
            uStrength = Loc(shader, "shadowStrength"); uBias = Loc(shader, "shadowBias"); uShadowDist = Loc(shader, "shadowDistance");
            uPointCount = Loc(shader, "pointCount"); uPointPos = Loc(shader, "pointPos"); uPointColor = Loc(shader, "pointColor"); uPointRange = Loc(shader, "pointRange"); uPointSpot = Loc(shader, "pointSpot");
            uFog = Loc(shader, "fogParams"); uFogColor = Loc(shader, "fogColor");
            // the emission map and shadow map ride in the material's second and third texture slots
            this.shader.Locs[(int)Rl.ShaderLocationIndex.MapMetalness] = Loc(shader, "texture1");
            this.shader.Locs[(int)Rl.ShaderLocationIndex.MapNormal] = Loc(shader, "texture2");
            if (instanced) this.shader.Locs[(int)Rl.ShaderLocationIndex.MatrixModel] = GetShaderLocationAttrib(shader, "instanceTransform");
            mat = LoadMaterialDefault();
            mat.Shader = this.shader;
        }
    }

    readonly LitProgram single;
    readonly LitProgram? instanced;
    readonly Rl.Shader depthInstanced;
    Rl.Material depthInstMat;
    readonly bool canInstance;
    Matrix4x4[] instanceBuffer = new Matrix4x4[64];
    DrawItem[] casters = new DrawItem[256];
    int casterCount;
    int sInvVP, sViewPos, sTop, sHorizon, sGround, sSunDir, sSunColor, sFog, sFogColor;

    public int DrawCallsLastFrame { get; private set; }
    /// <summary>Milliseconds of the last frame spent on the cameras, on the GUI and overlays, and on presenting the picture.</summary>
    public double CamerasMs { get; private set; }
    public double OverlaysMs { get; private set; }
    public double PresentMs { get; private set; }
    readonly System.Diagnostics.Stopwatch phase = new();
    public int ShadowCastersLastFrame { get; private set; }
    /// <summary>The highest quality level this machine's graphics allow.</summary>
    public int MaxSupportedLevel { get; private set; } = QualityState.Presets.Count - 1;

    public SceneRenderer(bool msaaWindow)
    {
        this.msaaWindow = msaaWindow;
        lit = LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        depth = LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        sky = LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        if (!IsShaderValid(lit) || lit.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("the lit shader did not compile on this graphics driver");
        if (!IsShaderValid(depth) || !IsShaderValid(sky)) { shadowsSupported = false; MaxSupportedLevel = 0; }

        single = new LitProgram(lit, instanced: false);
        litMat = single.mat;
        var litInst = LoadShaderFromMemory(Shaders.LitVertexInstanced, Shaders.LitFragment);
        depthInstanced = LoadShaderFromMemory(Shaders.DepthVertexInstanced, Shaders.DepthFragment);
        // copies of one mesh and material go in one draw where the driver can; object by object otherwise
        canInstance = IsShaderValid(litInst) && litInst.Id != Rlgl.GetShaderIdDefault() && IsShaderValid(depthInstanced) && depthInstanced.Id != Rlgl.GetShaderIdDefault();
        if (canInstance)
        {
            instanced = new LitProgram(litInst, instanced: true);
            depthInstanced.Locs[(int)Rl.ShaderLocationIndex.MatrixModel] = GetShaderLocationAttrib(depthInstanced, "instanceTransform");
            depthInstMat = LoadMaterialDefault(); depthInstMat.Shader = depthInstanced;
        }
        depthMat = LoadMaterialDefault(); depthMat.Shader = depth;
        skyMat = LoadMaterialDefault(); skyMat.Shader = sky;
        var img = GenImageColor(2, 2, Rl.Color.White);
        white = LoadTextureFromImage(img);
        UnloadImage(img);

        sInvVP = Loc(sky, "invViewProj"); sViewPos = Loc(sky, "viewPos"); sTop = Loc(sky, "skyTop"); sHorizon = Loc(sky, "skyHorizon");
        sGround = Loc(sky, "skyGround"); sSunDir = Loc(sky, "sunDir"); sSunColor = Loc(sky, "sunColor"); sFog = Loc(sky, "fogParams"); sFogColor = Loc(sky, "fogColor");

        skyQuad = new Rl.Mesh(4, 2);
        skyQuad.AllocVertices(); skyQuad.AllocIndices();
        var v = skyQuad.VerticesAs<Vector3>(); var ix = skyQuad.IndicesAs<ushort>();
        v[0] = new(-1, -1, 0); v[1] = new(1, -1, 0); v[2] = new(1, 1, 0); v[3] = new(-1, 1, 0);
        ix[0] = 0; ix[1] = 1; ix[2] = 2; ix[3] = 0; ix[4] = 2; ix[5] = 3;
        UploadMesh(ref skyQuad, false);

        DiscoverOverlays();
    }

    static int Loc(Rl.Shader s, string name) => GetShaderLocation(s, name);

    // uniforms through pointers: the generic setters of the binding allocate on every call
    static void UI(Rl.Shader s, int loc, int v) => SetShaderValue(s, loc, &v, Rl.ShaderUniformDataType.Int);
    static void UF(Rl.Shader s, int loc, float v) => SetShaderValue(s, loc, &v, Rl.ShaderUniformDataType.Float);
    static void U3(Rl.Shader s, int loc, Vector3 v) => SetShaderValue(s, loc, &v, Rl.ShaderUniformDataType.Vec3);
    static void U4(Rl.Shader s, int loc, Vector4 v) => SetShaderValue(s, loc, &v, Rl.ShaderUniformDataType.Vec4);

    void DiscoverOverlays()
    {
        // overlays written anywhere in this assembly appear without being listed here
        foreach (var t in typeof(SceneRenderer).Assembly.GetTypes())
        {
            if (t.IsAbstract || t.IsInterface || !typeof(IScreenOverlay).IsAssignableFrom(t)) continue;
            if (t.GetConstructor(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance, Type.EmptyTypes) == null) continue;
            if (t == typeof(LoadingScreen)) continue;
            try { overlays.Add((IScreenOverlay)Activator.CreateInstance(t, nonPublic: true)!); }
            catch (Exception ex) { Console.Error.WriteLine($"overlay {t.Name} could not start: {ex.Message}"); }
        }
    }

    IEnumerable<IScreenOverlay> AllOverlays()
    {
        // discovered ones plus any added by hand, each once, lower order first
        var list = new List<IScreenOverlay>(overlays);
        foreach (var o in ScreenOverlays.All) if (!list.Any(x => x.GetType() == o.GetType())) list.Add(o);
        list.Sort((a, b) => a.Order.CompareTo(b.Order));
        return list;
    }

    List<IScreenOverlay>? overlayOrder;
    int overlayAddCount = -1;
    readonly LoadingScreen loadingScreen = new();

    /// <summary>Asks for the finished picture of the next frame (GUI and overlays included).</summary>
    public void RequestScreenCapture(Action<Texture2D> done) => captureRequests.Add(done);

    // ------------------------------------------------------------------ the frame
    public void RenderFrame(Runtime engine)
    {
        var world = engine.GetSystem<RenderWorld>();
        world.Backend = this;
        ApplyQuality(world);
        int sw = GetRenderWidth(), sh = GetRenderHeight();
        var q = world.Quality.Current;

        phase.Restart();
        // cameras with their own target first, so screen cameras may show them
        foreach (var cam in world.CamerasInDrawOrder())
            if (cam.targetTexture != null && cam.isActiveAndEnabled) RenderCamera(engine, cam);

        BeginDrawing();
        ClearBackground(Rl.Color.Black);
        bool scaled = q.renderScale < 0.999f;
        if (scaled) EnsureSceneTarget((int)MathF.Max(1, sw * q.renderScale), (int)MathF.Max(1, sh * q.renderScale));
        if (Gl.Available && msaaWindow) { if (q.antiAliasing > 0 && !scaled) Gl.Enable(Gl.MULTISAMPLE); else Gl.Disable(Gl.MULTISAMPLE); }
        DrawCallsLastFrame = 0;
        bool any = false;
        if (scaled) { BeginTextureMode(sceneTarget); ClearBackground(Rl.Color.Black); }
        foreach (var cam in world.CamerasInDrawOrder())
        {
            if (cam.targetTexture != null || !cam.isActiveAndEnabled) continue;
            DrawCamera(engine, world, cam, scaled ? sceneW : sw, scaled ? sceneH : sh, scaled ? sceneTarget : null);
            any = true;
        }
        if (scaled)
        {
            EndTextureMode();
            DrawTexturePro(sceneTarget.Texture, new Rl.Rectangle(0, 0, sceneW, -sceneH), new Rl.Rectangle(0, 0, sw, sh), Vector2.Zero, 0, Rl.Color.White);
        }
        if (!any) ClearBackground(new Rl.Color(12, 12, 16, 255));
        Rlgl.Viewport(0, 0, sw, sh);

        CamerasMs = phase.Elapsed.TotalMilliseconds;
        phase.Restart();
        engine.GuiPass();
        if (overlayOrder == null || overlayAddCount != ScreenOverlays.All.Count)
        {
            overlayOrder = AllOverlays().ToList();
            overlayAddCount = ScreenOverlays.All.Count;
        }
        foreach (var o in overlayOrder)
        {
            try { o.Draw(engine, sw, sh); }
            catch (Exception ex) { engine.Log.Write($"Overlay {o.GetType().Name} failed: {ex.Message}"); }
        }
        if (engine.ShowingLoadingScreen) loadingScreen.Draw(engine, sw, sh);
        if (captureRequests.Count > 0)
        {
            var shot = CaptureScreen(sw, sh);
            var pending = captureRequests.ToArray();
            captureRequests.Clear();
            foreach (var p in pending) p(shot);
        }
        OverlaysMs = phase.Elapsed.TotalMilliseconds;
        phase.Restart();
        EndDrawing();
        PresentMs = phase.Elapsed.TotalMilliseconds;
    }

    void ApplyQuality(RenderWorld world)
    {
        world.Quality.MaxSupportedLevel = Math.Min(world.Quality.MaxSupportedLevel, MaxSupportedLevel);
        if (world.Quality.Level > world.Quality.MaxSupportedLevel) world.Quality.SetLevel(world.Quality.MaxSupportedLevel);
        if (qualityVersion == world.Quality.version) return;
        qualityVersion = world.Quality.version;
        var q = world.Quality.Current;
        gpu.Filtering = q.textureFiltering;
        SetWindowState(0);
        if (world.Quality.vSyncCount > 0) SetWindowState(Rl.ConfigFlags.VSyncHint); else ClearWindowState(Rl.ConfigFlags.VSyncHint);
    }

    void EnsureSceneTarget(int w, int h)
    {
        if (sceneW == w && sceneH == h && sceneTarget.Id != 0) return;
        if (sceneTarget.Id != 0) UnloadRenderTexture(sceneTarget);
        sceneTarget = LoadRenderTexture(w, h);
        SetTextureFilter(sceneTarget.Texture, Rl.TextureFilter.Bilinear);
        sceneW = w; sceneH = h;
    }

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
        bool nestedScene = target is { } tt && tt.Id == sceneTarget.Id && sceneTarget.Id != 0;
        if (shadowThisCamera)
        {
            if (nestedScene) EndTextureMode();
            RenderShadowMap(world, sun!, cam, q);
            if (nestedScene) BeginTextureMode(sceneTarget);
        }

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

        if (cam.clearFlags == CameraClearFlags.Skybox)
        {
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
            Rlgl.EnableDepthMask();
        }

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
        if (transparentCount > 0)
        {
            transparent.AsSpan(0, transparentCount).Sort(new BackToFront());
            Rlgl.DisableDepthMask();
            for (int i = 0; i < transparentCount; i++) DrawItemNow(ref transparent[i]);
            Rlgl.EnableDepthMask();
        }
        EndMode3D();
        if (own) EndTextureMode();
        Rlgl.Viewport(0, 0, nestedScene ? sceneW : GetRenderWidth(), nestedScene ? sceneH : GetRenderHeight());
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
        UI(sh, p.uPcf, shadowMode == 2 ? (q.shadowResolution >= 2048 ? 2 : 1) : 0);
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

    static bool SameBatch(ref DrawItem a, ref DrawItem b)
        => ReferenceEquals(a.material, b.material) && ReferenceEquals(a.mesh, b.mesh) && a.receiveShadows == b.receiveShadows;

    void DrawItemNow(ref DrawItem it)
    {
        ApplyMaterial(single, it.material, it.receiveShadows);
        DrawMesh(gpu.Get(it.mesh), single.mat, Matrix4x4.Transpose(it.world));
        DrawCallsLastFrame++;
    }

    /// <summary>Every copy of one mesh with one material in a single draw.</summary>
    void DrawBatch(int start, int count)
    {
        ref var first = ref opaque[start];
        ApplyMaterial(instanced!, first.material, first.receiveShadows);
        if (instanceBuffer.Length < count) instanceBuffer = new Matrix4x4[Math.Max(count, instanceBuffer.Length * 2)];
        for (int k = 0; k < count; k++) instanceBuffer[k] = Matrix4x4.Transpose(opaque[start + k].world);
        fixed (Matrix4x4* m = instanceBuffer) DrawMeshInstanced(gpu.GetInstanced(first.mesh), instanced!.mat, m, count);
        DrawCallsLastFrame++;
    }

    void Collect(RenderWorld world, Camera cam, Vector3 camPos, float farLimit)
    {
        opaqueCount = transparentCount = 0;
        var list = world.Renderers;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (!r.isActiveAndEnabled) continue;
            if ((cam.cullingMask & (1 << r.gameObject.layer)) == 0) continue;
            var mesh = r.FastMesh();
            if (mesh == null || mesh.triangleCount == 0) continue;
            var mat = r.drawnMaterial ?? world.Materials.Get("default");
            var w = r.transform.localToWorldMatrix;
            var center = Vector3.Transform(mesh.bounds.center, w);
            float radius = mesh.bounds.radius * MaxScale(w);
            float dist = Vector3.Distance(center, camPos);
            if (dist - radius > farLimit) continue;
            if (!InFrustum(center, radius)) continue;
            var item = new DrawItem
            {
                mesh = mesh, material = mat, world = w, distance = dist, receiveShadows = r.receiveShadows,
                materialKey = System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(mat),
                meshKey = System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(mesh),
            };
            if (mat.transparent || mat.color.a < 0.999f)
            {
                if (transparentCount == transparent.Length) Array.Resize(ref transparent, transparent.Length * 2);
                transparent[transparentCount++] = item;
            }
            else
            {
                if (opaqueCount == opaque.Length) Array.Resize(ref opaque, opaque.Length * 2);
                opaque[opaqueCount++] = item;
            }
        }
    }

    static float MaxScale(Matrix4x4 m)
    {
        float sx = new Vector3(m.M11, m.M12, m.M13).LengthSquared();
        float sy = new Vector3(m.M21, m.M22, m.M23).LengthSquared();
        float sz = new Vector3(m.M31, m.M32, m.M33).LengthSquared();
        return MathF.Sqrt(MathF.Max(sx, MathF.Max(sy, sz)));
    }

    void ExtractPlanes(Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = c4 + c1; planes[1] = c4 - c1; planes[2] = c4 + c2; planes[3] = c4 - c2; planes[4] = c4 + c3; planes[5] = c4 - c3;
        for (int i = 0; i < 6; i++)
        {
            float l = new Vector3(planes[i].X, planes[i].Y, planes[i].Z).Length();
            if (l > 1e-9f) planes[i] /= l;
        }
    }

    bool InFrustum(Vector3 c, float radius)
    {
        for (int i = 0; i < 5; i++) // the far plane is handled by the draw distance
            if (planes[i].X * c.X + planes[i].Y * c.Y + planes[i].Z * c.Z + planes[i].W < -radius) return false;
        return true;
    }

    int PickPointLights(RenderWorld world, Vector3 camPos, int max)
    {
        max = Math.Min(max, Shaders.MaxPointLights);
        int n = 0;
        var lights = world.Lights;
        for (int li = 0; li < lights.Count; li++)
        {
            var l = lights[li];
            if (l.type == LightType.Directional || !l.isActiveAndEnabled || l.intensity <= 0) continue;
            var p = l.transform.position;
            // nearest lamps first: keep the best few without sorting a list
            float score = Vector3.Distance(p, camPos) - l.range;
            if (n < max) { Put(n, l, p, score); n++; }
            else
            {
                int worst = 0;
                for (int i = 1; i < n; i++) if (pointScore[i] > pointScore[worst]) worst = i;
                if (max > 0 && score < pointScore[worst]) Put(worst, l, p, score);
            }
        }
        return n;
    }

    void Put(int i, Light l, Vector3 p, float score)
    {
        pointPos[i] = p; pointColor[i] = V3(l.color) * l.intensity; pointRange[i] = MathF.Max(0.01f, l.range); pointScore[i] = score;
        pointSpot[i] = l.type == LightType.Spot
            ? new Vector4(l.direction.Normalized(), MathF.Cos(Mathf.Clamp(l.spotAngle, 1f, 179f) * 0.5f * Mathf.Deg2Rad))
            : new Vector4(0, 0, 0, -1f);
    }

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
        int casterTotal = casterCount;
        Array.Clear(casters, 0, casterCount);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        EndMode3D();
        EndTextureMode();
        ShadowCastersLastFrame = casterTotal;
    }

    // ------------------------------------------------------------------ read-back
    public void ReadPixels(RenderTexture? source, int x, int y, int width, int height, byte[] rgba)
    {
        Array.Clear(rgba);
        if (source != null)
        {
            if (!gpu.TryGet(source, out var target)) return;
            var p = (byte*)Rlgl.ReadTexturePixels(target.Texture.Id, source.width, source.height, Rl.PixelFormat.UncompressedR8G8B8A8);
            if (p == null) return;
            for (int row = 0; row < height; row++)
            {
                int sy = y + row;
                if (sy < 0 || sy >= source.height) continue;
                for (int col = 0; col < width; col++)
                {
                    int sx = x + col;
                    if (sx < 0 || sx >= source.width) continue;
                    int si = (sy * source.width + sx) * 4, di = (row * width + col) * 4;
                    rgba[di] = p[si]; rgba[di + 1] = p[si + 1]; rgba[di + 2] = p[si + 2]; rgba[di + 3] = p[si + 3];
                }
            }
            MemFree(p);
            return;
        }
        int sw = GetRenderWidth(), sh = GetRenderHeight();
        var s = Rlgl.ReadScreenPixels(sw, sh); // top row first
        if (s == null) return;
        for (int row = 0; row < height; row++)
        {
            int sy = y + row;
            if (sy < 0 || sy >= sh) continue;
            int top = sh - 1 - sy;
            for (int col = 0; col < width; col++)
            {
                int sx = x + col;
                if (sx < 0 || sx >= sw) continue;
                int si = (top * sw + sx) * 4, di = (row * width + col) * 4;
                rgba[di] = s[si]; rgba[di + 1] = s[si + 1]; rgba[di + 2] = s[si + 2]; rgba[di + 3] = 255;
            }
        }
        MemFree(s);
    }

    Texture2D CaptureScreen(int sw, int sh)
    {
        var rgba = new byte[sw * sh * 4];
        ReadPixels(null, 0, 0, sw, sh, rgba);
        var tex = new Texture2D(sw, sh, TextureFormat.RGB24, false);
        var data = tex.GetRawTextureData();
        for (int i = 0, j = 0; i < rgba.Length; i += 4, j += 3) { data[j] = rgba[i]; data[j + 1] = rgba[i + 1]; data[j + 2] = rgba[i + 2]; }
        return tex;
    }

    public void ReleaseTarget(RenderTexture target) => gpu.Release(target);

    static byte B(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);
    static Vector3 V3(Color c) => new(c.r, c.g, c.b);

    public void Dispose()
    {
        gpu.Dispose();
        if (shadowMap.Id != 0) { Rlgl.UnloadFramebuffer(shadowMap.Id); Rlgl.UnloadTexture(shadowMap.Depth.Id); }
        if (sceneTarget.Id != 0) UnloadRenderTexture(sceneTarget);
        UnloadMesh(skyQuad);
        UnloadTexture(white);
        UnloadShader(lit); UnloadShader(depth); UnloadShader(sky);
        if (instanced != null) UnloadShader(instanced.shader);
        if (IsShaderValid(depthInstanced)) UnloadShader(depthInstanced);
    }
}

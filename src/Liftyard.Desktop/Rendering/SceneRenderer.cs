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
internal sealed unsafe partial class SceneRenderer : IFrameRenderer, IRenderBackend, IDisposable
{
    readonly GpuResources gpu = new();
    Rl.Shader depth, sky;
    Rl.Material depthMat, skyMat;
    Rl.Mesh skyDome;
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
    readonly float[] pointInvRange = new float[Shaders.MaxPointLights];
    readonly Vector4[] pointSpot = new Vector4[Shaders.MaxPointLights];
    readonly float[] pointScore = new float[Shaders.MaxPointLights];
    readonly List<IScreenOverlay> overlays = new();
    readonly bool msaaAllowed;
    // the off-screen target the screen cameras draw into this frame (scaled view or multisampled), 0 for the window
    uint screenTargetId;
    Matrix4x4 lightVP = Matrix4x4.Identity;
    bool shadowThisCamera;
    readonly List<Action<Texture2D>> captureRequests = new();

    /// <summary>A lit program (drawing object by object, many copies of one mesh at once, or the copies of an
    /// instanced set) with its uniforms, specialised to one set of <see cref="LitFeatures"/>.</summary>
    sealed class LitProgram
    {
        public Rl.Shader shader;
        public Rl.Material mat;
        public int uLightVP, uUv, uEmission, uGloss, uSunDir, uSunColor, uAmbient, uSkyColor, uGroundColor, uViewPos,
            uReceive, uTexel, uStrength, uBias, uShadowDist, uPointPos, uPointColor, uPointRange, uPointSpot, uFog, uFogColor, uCut;
        public Material? lastMaterial;
        public int lastVersion = -1;
        /// <summary>The camera whose lighting the uniforms hold (see <see cref="cameraStamp"/>).</summary>
        public int cameraStamp = -1;

        public LitProgram(Rl.Shader shader, bool instanced)
        {
            this.shader = shader;
            uLightVP = Loc(shader, "lightVP"); uUv = Loc(shader, "uvTransform"); uEmission = Loc(shader, "emission");
            uGloss = Loc(shader, "gloss"); uSunDir = Loc(shader, "sunDir"); uSunColor = Loc(shader, "sunColor"); uAmbient = Loc(shader, "ambient");
            uSkyColor = Loc(shader, "skyColor"); uGroundColor = Loc(shader, "groundColor"); uViewPos = Loc(shader, "viewPos");
            uReceive = Loc(shader, "receiveShadows"); uTexel = Loc(shader, "shadowTexel");
            uStrength = Loc(shader, "shadowStrength"); uBias = Loc(shader, "shadowBias"); uShadowDist = Loc(shader, "shadowDistance");
            uPointPos = Loc(shader, "pointPos"); uPointColor = Loc(shader, "pointColor"); uPointRange = Loc(shader, "pointInvRange"); uPointSpot = Loc(shader, "pointSpot");
            uFog = Loc(shader, "fogParams"); uFogColor = Loc(shader, "fogColor"); uCut = Loc(shader, "alphaCutoff");
            // the emission map and shadow map ride in the material's second and third texture slots
            this.shader.Locs[(int)Rl.ShaderLocationIndex.MapMetalness] = Loc(shader, "texture1");
            this.shader.Locs[(int)Rl.ShaderLocationIndex.MapNormal] = Loc(shader, "texture2");
            if (instanced) this.shader.Locs[(int)Rl.ShaderLocationIndex.MatrixModel] = GetShaderLocationAttrib(shader, "instanceTransform");
            mat = LoadMaterialDefault();
            mat.Shader = this.shader;
        }
    }

    // every feature compiled in: checked at start, and what a program that will not compile falls back to
    readonly LitProgram single;
    readonly LitProgram? instanced;
    readonly Rl.Shader depthInstanced;
    Rl.Material depthInstMat;
    readonly bool canInstance;
    Matrix4x4[] instanceBuffer = new Matrix4x4[64];
    DrawItem[] casters = new DrawItem[256];
    int casterCount;
    int sTop, sHorizon, sGround, sSunDir, sSunColor, sFog, sFogColor;

    public int DrawCallsLastFrame { get; private set; }
    /// <summary>Never waits for the display's refresh (the window's measuring mode).</summary>
    public bool Uncapped { get; set; }
    /// <summary>Milliseconds of the last frame spent on the cameras, on the GUI and overlays, and on presenting the picture.</summary>
    public double CamerasMs { get; private set; }
    public double OverlaysMs { get; private set; }
    public double PresentMs { get; private set; }
    readonly System.Diagnostics.Stopwatch phase = new();
    public int ShadowCastersLastFrame { get; private set; }
    /// <summary>Set to time each pass with the GPU waited for (the window bench's breakdown).</summary>
    public PassProbe? Probe { get; set; }
    /// <summary>The highest quality level this machine's graphics allow.</summary>
    public int MaxSupportedLevel { get; private set; } = QualityState.Presets.Count - 1;

    /// <param name="antiAliasing">False draws every level without anti-aliasing (tests compare exact pixels).</param>
    public SceneRenderer(bool antiAliasing)
    {
        this.msaaAllowed = antiAliasing;
        var lit = LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragmentFor(Shaders.AllFeatures));
        depth = LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        sky = LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        if (!IsShaderValid(lit) || lit.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("the lit shader did not compile on this graphics driver");
        if (!IsShaderValid(depth) || !IsShaderValid(sky)) { shadowsSupported = false; MaxSupportedLevel = 0; }

        single = new LitProgram(lit, instanced: false);
        var litInst = LoadShaderFromMemory(Shaders.LitVertexInstanced, Shaders.LitFragmentFor(Shaders.AllFeatures));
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

        sTop = Loc(sky, "skyTop"); sHorizon = Loc(sky, "skyHorizon");
        sGround = Loc(sky, "skyGround"); sSunDir = Loc(sky, "sunDir"); sSunColor = Loc(sky, "sunColor"); sFog = Loc(sky, "fogParams"); sFogColor = Loc(sky, "fogColor");

        skyDome = BuildSkyDome();

        DiscoverOverlays();
    }

    static int Loc(Rl.Shader s, string name) => GetShaderLocation(s, name);

    /// <summary>Heights (the sine of the elevation) of the sky dome's rings: spaced so each step changes the sky's
    /// gradient by the same amount (it rises as height^0.6 above the horizon and height^0.4 below), with rings at the
    /// horizon and at the edges of the haze band (+-0.25).</summary>
    internal static float[] SkyRingHeights(int steps = 24)
    {
        var ys = new SortedSet<float> { 0f, 0.25f, -0.25f };
        for (int k = 1; k <= steps; k++)
        {
            float t = k / (float)steps;
            ys.Add(MathF.Pow(t, 1f / 0.6f));
            ys.Add(-MathF.Pow(t, 1f / 0.4f));
        }
        return ys.ToArray();
    }

    /// <summary>A dome of unit directions all round, ring by ring from straight down to straight up.</summary>
    static Rl.Mesh BuildSkyDome()
    {
        const int around = 48;
        var ys = SkyRingHeights();
        int cols = around + 1;
        var mesh = new Rl.Mesh(ys.Length * cols, (ys.Length - 1) * around * 2);
        mesh.AllocVertices(); mesh.AllocIndices();
        var v = mesh.VerticesAs<Vector3>(); var ix = mesh.IndicesAs<ushort>();
        for (int r = 0; r < ys.Length; r++)
        {
            float y = ys[r], rad = MathF.Sqrt(MathF.Max(0f, 1f - y * y));
            for (int c = 0; c < cols; c++)
            {
                float a = c * MathF.Tau / around;
                v[r * cols + c] = new Vector3(rad * MathF.Cos(a), y, rad * MathF.Sin(a));
            }
        }
        int n = 0;
        for (int r = 0; r + 1 < ys.Length; r++)
            for (int c = 0; c < around; c++)
            {
                ushort a = (ushort)(r * cols + c), b = (ushort)(a + 1), d = (ushort)(a + cols), e = (ushort)(d + 1);
                ix[n++] = a; ix[n++] = d; ix[n++] = b;
                ix[n++] = b; ix[n++] = d; ix[n++] = e;
            }
        UploadMesh(ref mesh, false);
        return mesh;
    }

    // uniforms through pointers: the generic setters of the binding allocate on every call
    static void UI(Rl.Shader s, int loc, int v) => SetShaderValue(s, loc, &v, Rl.ShaderUniformDataType.Int);
    static void UF(Rl.Shader s, int loc, float v) => SetShaderValue(s, loc, &v, Rl.ShaderUniformDataType.Float);
    static void U3(Rl.Shader s, int loc, Vector3 v) => SetShaderValue(s, loc, &v, Rl.ShaderUniformDataType.Vec3);
    static void U4(Rl.Shader s, int loc, Vector4 v) => SetShaderValue(s, loc, &v, Rl.ShaderUniformDataType.Vec4);


    // ------------------------------------------------------------------ the frame
    public void RenderFrame(Runtime engine)
    {
        var world = engine.GetSystem<RenderWorld>();
        world.Backend = this;
        ApplyQuality(world);
        int sw = GetRenderWidth(), sh = GetRenderHeight();
        var q = world.Quality.Current;

        phase.Restart();
        Probe?.Start();
        // cameras with their own target first, so screen cameras may show them
        foreach (var cam in world.CamerasInDrawOrder())
            if (cam.targetTexture != null && cam.isActiveAndEnabled) RenderCamera(engine, cam);

        BeginDrawing();
        ClearBackground(Rl.Color.Black);
        bool scaled = q.renderScale < 0.999f;
        if (scaled) EnsureSceneTarget((int)MathF.Max(1, sw * q.renderScale), (int)MathF.Max(1, sh * q.renderScale));
        var msaa = !scaled && q.antiAliasing > 0 ? MsaaTarget(sw, sh, q.antiAliasing) : null;
        Rl.RenderTexture2D? offscreen = scaled ? sceneTarget : msaa;
        screenTargetId = offscreen?.Id ?? 0;
        SamplesLastFrame = msaa != null ? msaaSamples : 0;
        DrawCallsLastFrame = 0; InstancesLastFrame = InstanceSetsLastFrame = 0;
        bool any = false;
        if (offscreen is { } off) { BeginTextureMode(off); ClearBackground(Rl.Color.Black); }
        int viewW = scaled ? sceneW : sw, viewH = scaled ? sceneH : sh;
        foreach (var cam in world.CamerasInDrawOrder())
        {
            if (cam.targetTexture != null || !cam.isActiveAndEnabled) continue;
            DrawCamera(engine, world, cam, viewW, viewH, offscreen);
            any = true;
        }
        if (scaled)
        {
            EndTextureMode();
            DrawTexturePro(sceneTarget.Texture, new Rl.Rectangle(0, 0, sceneW, -sceneH), new Rl.Rectangle(0, 0, sw, sh), Vector2.Zero, 0, Rl.Color.White);
        }
        else if (msaa != null)
        {
            EndTextureMode();
            ResolveMsaa(sw, sh);
        }
        screenTargetId = 0;
        Probe?.Mark(PassProbe.Resolve);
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
        Probe?.Mark(PassProbe.Gui);
        phase.Restart();
        EndDrawing();
        PresentMs = phase.Elapsed.TotalMilliseconds;
        if (Probe != null) { Probe.Mark(PassProbe.Present); Probe.Frames++; }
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
        if (world.Quality.vSyncCount > 0 && !Uncapped) SetWindowState(Rl.ConfigFlags.VSyncHint); else ClearWindowState(Rl.ConfigFlags.VSyncHint);
    }

    void EnsureSceneTarget(int w, int h)
    {
        if (sceneW == w && sceneH == h && sceneTarget.Id != 0) return;
        if (sceneTarget.Id != 0) UnloadRenderTexture(sceneTarget);
        sceneTarget = LoadRenderTexture(w, h);
        SetTextureFilter(sceneTarget.Texture, Rl.TextureFilter.Bilinear);
        sceneW = w; sceneH = h;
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
        ReleaseStillMap();
        if (sceneTarget.Id != 0) UnloadRenderTexture(sceneTarget);
        ReleaseMsaa();
        UnloadMesh(skyDome);
        UnloadTexture(white);
        UnloadShader(depth); UnloadShader(sky);
        DisposeLitPrograms();
        if (IsShaderValid(depthInstanced)) UnloadShader(depthInstanced);
        DisposeInstancePrograms();
    }
}

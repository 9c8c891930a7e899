namespace Liftyard.Engine;

/// <summary>What the window supplies to draw cameras and read pixels back. Headless runs have none.</summary>
public interface IRenderBackend
{
    /// <summary>Draws one camera now into its target texture (or its screen viewport).</summary>
    void RenderCamera(Runtime engine, Camera camera);
    /// <summary>Reads RGBA bytes, rows bottom first, from a target (none = the screen).</summary>
    void ReadPixels(RenderTexture? source, int x, int y, int width, int height, byte[] rgba);
    void ReleaseTarget(RenderTexture target);
}

/// <summary>The scene's cameras, lights and renderers, the render settings, the quality level and the material
/// and texture libraries of one engine.</summary>
public sealed class RenderWorld : IEngineSystem
{
    readonly List<Camera> cameras = new();
    readonly List<Light> lights = new();
    readonly List<MeshRenderer> renderers = new();
    readonly List<Camera> sortedCameras = new();
    bool camerasDirty = true;
    readonly Dictionary<RenderTexture, byte[]> headlessTargets = new();

    public RenderWorld()
    {
        Textures = new TextureLibrary();
        Materials = new MaterialLibrary(Textures);
        Settings = new RenderSettingsState();
        Quality = new QualityState();
    }

    public TextureLibrary Textures { get; }
    public MaterialLibrary Materials { get; }
    public RenderSettingsState Settings { get; }
    public QualityState Quality { get; }
    public IRenderBackend? Backend { get; set; }
    public RenderTexture? ActiveTarget { get; set; }

    public IReadOnlyList<Camera> Cameras => cameras;
    public IReadOnlyList<Light> Lights => lights;
    public IReadOnlyList<MeshRenderer> Renderers => renderers;

    internal void Add(Camera c) { if (!cameras.Contains(c)) { cameras.Add(c); camerasDirty = true; } }
    internal void Remove(Camera c) { cameras.Remove(c); camerasDirty = true; }
    internal void Add(Light l) { if (!lights.Contains(l)) lights.Add(l); }
    internal void Remove(Light l) => lights.Remove(l);
    internal void Add(MeshRenderer r) { if (!renderers.Contains(r)) renderers.Add(r); }
    internal void Remove(MeshRenderer r) => renderers.Remove(r);

    /// <summary>Enabled cameras in drawing order: lower depth first, then in the order they were enabled.</summary>
    public IReadOnlyList<Camera> CamerasInDrawOrder()
    {
        if (camerasDirty || sortedCameras.Count != cameras.Count || NeedsResort())
        {
            sortedCameras.Clear();
            sortedCameras.AddRange(cameras);
            // stable: keep enable order between equal depths
            for (int i = 1; i < sortedCameras.Count; i++)
            {
                var c = sortedCameras[i]; int j = i - 1;
                while (j >= 0 && sortedCameras[j].depth > c.depth) { sortedCameras[j + 1] = sortedCameras[j]; j--; }
                sortedCameras[j + 1] = c;
            }
            camerasDirty = false;
        }
        return sortedCameras;
    }

    bool NeedsResort()
    {
        for (int i = 1; i < sortedCameras.Count; i++) if (sortedCameras[i - 1].depth > sortedCameras[i].depth) return true;
        return false;
    }

    public Camera? MainCamera
    {
        get
        {
            foreach (var c in cameras) if (c.gameObject.tag == "MainCamera") return c;
            return cameras.Count > 0 ? cameras[0] : null;
        }
    }

    /// <summary>The sun: the brightest enabled directional light.</summary>
    public Light? Sun
    {
        get
        {
            Light? best = null;
            for (int i = 0; i < lights.Count; i++)
                if (lights[i] is var l && l.type == LightType.Directional && (best == null || l.intensity > best.intensity)) best = l;
            return best;
        }
    }

    internal void RenderNow(Camera cam)
    {
        var engine = Runtime.Current;
        if (Backend != null) { Backend.RenderCamera(engine, cam); return; }
        // headless: the target holds the camera's clear colour, so read-back still gives a whole picture
        if (cam.targetTexture is { } rt)
        {
            var buf = HeadlessBuffer(rt);
            var c = cam.clearFlags == CameraClearFlags.Skybox ? Settings.skyHorizonColor : cam.backgroundColor;
            byte r = B(c.r), g = B(c.g), b = B(c.b);
            for (int i = 0; i < buf.Length; i += 4) { buf[i] = r; buf[i + 1] = g; buf[i + 2] = b; buf[i + 3] = 255; }
        }
    }

    static byte B(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);

    byte[] HeadlessBuffer(RenderTexture rt)
    {
        if (!headlessTargets.TryGetValue(rt, out var buf)) headlessTargets[rt] = buf = new byte[rt.width * rt.height * 4];
        return buf;
    }

    internal void ReadPixels(RenderTexture? source, int x, int y, int w, int h, byte[] rgba)
    {
        if (Backend != null) { Backend.ReadPixels(source, x, y, w, h, rgba); return; }
        Array.Clear(rgba);
        if (source == null) return;
        var buf = HeadlessBuffer(source);
        for (int row = 0; row < h; row++)
        {
            int sy = y + row;
            if (sy < 0 || sy >= source.height) continue;
            for (int col = 0; col < w; col++)
            {
                int sx = x + col;
                if (sx < 0 || sx >= source.width) continue;
                Buffer.BlockCopy(buf, (sy * source.width + sx) * 4, rgba, (row * w + col) * 4, 4);
            }
        }
    }

    void IEngineSystem.SceneLoaded(Scene scene) => Settings.ResetForScene();
    void IEngineSystem.Shutdown() { headlessTargets.Clear(); }
}

/// <summary>Ambient light, fog and sky of the running scene.</summary>
public sealed class RenderSettingsState
{
    public Color ambientLight = new(0.42f, 0.44f, 0.48f);
    public float ambientIntensity = 1f;
    public bool fog;
    public Color fogColor = new(0.62f, 0.66f, 0.7f);
    public float fogStartDistance = 30f;
    public float fogEndDistance = 160f;
    /// <summary>The sky: a material whose "_SkyTint", "_HorizonColor" and "_GroundColor" paint the gradient. None = the default sky.</summary>
    public Material? skybox;

    public Color skyTopColor => skybox?.HasProperty("_SkyTint") == true ? skybox.GetColor("_SkyTint") : new Color(0.36f, 0.55f, 0.85f);
    public Color skyHorizonColor => skybox?.HasProperty("_HorizonColor") == true ? skybox.GetColor("_HorizonColor") : new Color(0.75f, 0.83f, 0.92f);
    public Color skyGroundColor => skybox?.HasProperty("_GroundColor") == true ? skybox.GetColor("_GroundColor") : new Color(0.36f, 0.35f, 0.33f);

    internal void ResetForScene()
    {
        var d = new RenderSettingsState();
        ambientLight = d.ambientLight; ambientIntensity = d.ambientIntensity; fog = d.fog; fogColor = d.fogColor;
        fogStartDistance = d.fogStartDistance; fogEndDistance = d.fogEndDistance; skybox = null;
    }
}

/// <summary>Scene-wide look for game code.</summary>
public static class RenderSettings
{
    static RenderSettingsState S => Runtime.Current.GetSystem<RenderWorld>().Settings;
    public static Color ambientLight { get => S.ambientLight; set => S.ambientLight = value; }
    public static float ambientIntensity { get => S.ambientIntensity; set => S.ambientIntensity = value; }
    public static bool fog { get => S.fog; set => S.fog = value; }
    public static Color fogColor { get => S.fogColor; set => S.fogColor = value; }
    public static float fogStartDistance { get => S.fogStartDistance; set => S.fogStartDistance = value; }
    public static float fogEndDistance { get => S.fogEndDistance; set => S.fogEndDistance = value; }
    public static Material? skybox { get => S.skybox; set => S.skybox = value; }

    /// <summary>A sky material from three colours (top, horizon, ground), for scenes that swap the sky.</summary>
    public static Material MakeSky(string name, Color top, Color horizon, Color ground)
    {
        var m = new Material(name, horizon);
        m.SetColor("_SkyTint", top); m.SetColor("_HorizonColor", horizon); m.SetColor("_GroundColor", ground);
        return m;
    }
}

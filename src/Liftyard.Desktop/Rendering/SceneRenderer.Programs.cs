/*
 * Chooses, compiles and feeds the lit shader programs. BeginCameraLight stores one camera's
 * lighting and raises a stamp; ProgramFor then turns that lighting and a material into a key,
 * compiles the program if the key is new, and sends the camera uniforms if the program's stamp is
 * out of date. ApplyMaterial follows with the material's own values, so callers need ProgramFor
 * first and ApplyMaterial second.
 */
using System.Numerics;
using Liftyard.Engine;
using Rl = Raylib_cs;
using Rlgl = Raylib_cs.Rlgl;
using static Raylib_cs.Raylib;

namespace Liftyard.Desktop.Rendering;

// The lit programs, one per combination of features a camera and a material use, made on first use; the camera's
// lighting goes into each program the first time it draws under that camera.
internal sealed unsafe partial class SceneRenderer
{
    enum LitKind { Single, Instanced, Set }

    /// <summary>
    /// Several keys can lead to the same LitProgram, because a combination that fails to compile is
    /// stored with the general program as its value.
    /// </summary>
    readonly Dictionary<int, LitProgram> programs = new();
    readonly HashSet<int> programsFailed = new();

    /// <summary>Lit programs made so far (each a combination of features some camera and material asked for).</summary>
    public int LitProgramCount => programs.Count;

    /// <summary>The lighting of the camera being drawn, for the programs it uses.</summary>
    struct CameraLight
    {
        public RenderSettingsState settings;
        public QualityPreset q;
        public Light? sun;
        public Vector3 sunDir, sunCol, camPos, fog, fogCol;
        public int shadowTaps, points;
        public Rl.Texture2D shadowTex;
    }
    CameraLight camLight;
    /// <summary>
    /// Compared with the stamp kept on each program, so one used by 50 materials under a camera
    /// gets the camera uniforms once.
    /// </summary>
    int cameraStamp;

    void BeginCameraLight(in CameraLight light)
    {
        camLight = light;
        cameraStamp++;
    }

    /// <summary>Shadow taps per side for this camera: 0 no sun shadow, 1 hard, 2 x 2 filtered taps on the 1024 map,
    /// 3 x 3 on the finer ones (about the same width in metres).</summary>
    static int ShadowTaps(int shadowMode, QualityPreset q) => shadowMode == 0 ? 0 : shadowMode == 1 ? 1 : q.shadowResolution >= 2048 ? 3 : 2;

    /// <summary>
    /// Emission is 0 when off, 1 for a plain colour and 2 with a map; a map on a material whose
    /// emission is off is ignored.
    /// </summary>
    internal static LitFeatures FeaturesFor(int shadowTaps, int points, bool fog, Material m, bool tint) => new(
        shadowTaps, points, fog, m.mainTexture != null,
        !m.emissionEnabled ? 0 : m.emissionMap != null ? 2 : 1,
        m.smoothness > 0f, tint);

    /// <summary>The program for one material under the current camera, its camera uniforms set.</summary>
    LitProgram ProgramFor(LitKind kind, Material m)
    {
        var f = FeaturesFor(camLight.shadowTaps, camLight.points, camLight.fog.Z > 0.5f, m, kind == LitKind.Set);
        // The kind sits above the feature bits, adding 0, 4096 or 8192, so f.Key must stay below
        // 4096 or different combinations would share a program.
        int key = f.Key | (int)kind << 12;
        if (!programs.TryGetValue(key, out var p))
        {
            // The fallback is stored as well, so a failing combination is compiled once and not on
            // each draw.
            p = Compile(kind, f) ?? Fallback(kind, key);
            programs[key] = p;
        }
        if (p.cameraStamp != cameraStamp)
        {
            CameraUniforms(p);
            p.cameraStamp = cameraStamp;
        }
        return p;
    }

    LitProgram? Compile(LitKind kind, LitFeatures f)
    {
        string vertex = kind switch { LitKind.Single => Shaders.LitVertex, LitKind.Instanced => Shaders.LitVertexInstanced, _ => InstanceVertex };
        var sh = LoadShaderFromMemory(vertex, Shaders.LitFragmentFor(f));
        // raylib returns its default shader when compiling fails, so that id counts as a failure
        // too.
        if (IsShaderValid(sh) && sh.Id != Rlgl.GetShaderIdDefault()) return new LitProgram(sh, kind != LitKind.Single);
        return null;
    }

    LitProgram Fallback(LitKind kind, int key)
    {
        if (programsFailed.Add(key)) Log.Write($"A lit program ({key:x}) did not compile on this graphics driver; drawing with the general one");
        return kind == LitKind.Single || instanced == null ? single : instanced;
    }

    void CameraUniforms(LitProgram p)
    {
        ref var c = ref camLight;
        var sh = p.shader;
        var settings = c.settings;
        SetShaderValueMatrix(sh, p.uLightVP, Matrix4x4.Transpose(lightVP));
        U3(sh, p.uSunDir, c.sunDir);
        U3(sh, p.uSunColor, c.sunCol);
        U3(sh, p.uAmbient, V3(settings.ambientLight) * settings.ambientIntensity);
        // Blended halfway to white, so a channel of 0.4 becomes 0.7; the ground colour goes only
        // 30% of the way, from 0.4 to 0.58.
        U3(sh, p.uSkyColor, Vector3.Lerp(V3(settings.skyTopColor), Vector3.One, 0.5f));
        U3(sh, p.uGroundColor, Vector3.Lerp(V3(settings.skyGroundColor), Vector3.One, 0.3f));
        U3(sh, p.uViewPos, c.camPos);
        if (c.shadowTaps > 0)
        {
            UF(sh, p.uTexel, 1f / Math.Max(1, shadowMapSize));
            UF(sh, p.uStrength, c.sun?.shadowStrength ?? 1f);
            UF(sh, p.uBias, shadowBiasDepth);
            UF(sh, p.uShadowDist, c.q.shadowDistance);
        }
        U3(sh, p.uFog, c.fog);
        U3(sh, p.uFogColor, c.fogCol);
        int points = c.points;
        if (points > 0)
        {
            // Sends only the first points entries of each array, the number PickPointLights
            // returned for this camera.
            fixed (Vector3* pp = pointPos) SetShaderValueV(sh, p.uPointPos, pp, Rl.ShaderUniformDataType.Vec3, points);
            fixed (Vector3* pc = pointColor) SetShaderValueV(sh, p.uPointColor, pc, Rl.ShaderUniformDataType.Vec3, points);
            fixed (float* pr = pointInvRange) SetShaderValueV(sh, p.uPointRange, pr, Rl.ShaderUniformDataType.Float, points);
            fixed (Vector4* ps = pointSpot) SetShaderValueV(sh, p.uPointSpot, ps, Rl.ShaderUniformDataType.Vec4, points);
        }
        p.mat.Maps[2].Texture = c.shadowTex;
        // Makes the next ApplyMaterial send everything again, even for the material this program
        // drew last.
        p.lastMaterial = null;
    }

    void ApplyMaterial(LitProgram p, Material m, bool receiveShadows)
    {
        // Uploads are skipped while the program still holds this material at this version, so a
        // change to a material shows up only if its version changes too.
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
            UF(p.shader, p.uGloss, Mathf.Clamp01(m.smoothness));
            U4(p.shader, p.uUv, new Vector4(m.mainTextureScale, m.mainTextureOffset.X, m.mainTextureOffset.Y));
        }
        // Set outside the check above because it belongs to the object: two objects sharing a
        // material can differ in it.
        UI(p.shader, p.uReceive, receiveShadows ? 1 : 0);
    }

    void DisposeLitPrograms()
    {
        // Fallbacks put the same shader under several keys, and single and instanced are appended
        // as well; collecting the ids ensures each shader is unloaded once.
        var done = new HashSet<uint>();
        foreach (var p in programs.Values.Append(single).Concat(instanced != null ? new[] { instanced } : Array.Empty<LitProgram>()))
            if (done.Add(p.shader.Id)) UnloadShader(p.shader);
        programs.Clear();
    }
}

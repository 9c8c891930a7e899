/*
 * Draws a scene's meshes with as little work as possible, to give a baseline for frame time.
 * Capture copies the visible meshes into batches of world matrices, and Frame then draws those
 * batches twice, into a shadow map from the sun and into the window from the camera. Since Frame
 * reads only the copies, objects that move afterwards stay where they were until the next Capture.
 * Construction, drawing and Dispose all need the window's graphics context to be open.
 */
using System.Numerics;
using Liftyard.Desktop.Rendering;
using Liftyard.Engine;
using Rl = Raylib_cs;
using Rlgl = Raylib_cs.Rlgl;
using static Raylib_cs.Raylib;

namespace Liftyard.Bench;

/// <summary>The yardstick for the window's frame time: the scene's meshes drawn the plainest way Raylib-cs
/// allows with the same batches (copies of one mesh and colour in one instanced draw), a plain lit shader
/// (sun and ambient, one hardware-compared shadow tap) and one sun shadow map of the level's size, redrawn each frame.
/// No sky, lamps, fog, GUI, anti-aliasing or shadow reuse.</summary>
internal sealed unsafe class MinimalRenderer : IDisposable
{
    /// <summary>
    /// The instance matrix takes attribute locations 3 to 6, one per column. The names mvp and
    /// colDiffuse are ones raylib looks up itself when it loads a shader, so renaming them would
    /// leave them unset.
    /// </summary>
    const string Vertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 2) in vec3 vertexNormal;
        layout(location = 3) in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform mat4 lightVP;
        out vec3 n;
        out vec4 lp;
        void main() {
            vec4 wp = instanceTransform * vec4(vertexPosition, 1.0);
            n = mat3(instanceTransform) * vertexNormal;
            lp = lightVP * wp;
            gl_Position = mvp * wp;
        }
        """;
    /// <summary>
    /// Clip coordinates from -1 to 1 are mapped to 0 to 1 for the lookup, and 0.002 is taken off
    /// the depth so that surfaces do not shadow themselves. Shadowed or averted faces get 0.35 of
    /// their colour, a lit face at ndl 0.5 gets 0.675, and one square to the sun gets 1.
    /// </summary>
    const string Fragment = """
        #version 330
        in vec3 n;
        in vec4 lp;
        out vec4 finalColor;
        uniform vec4 colDiffuse;
        uniform vec3 sunDir;
        uniform sampler2DShadow texture2;
        void main() {
            vec3 p = lp.xyz / lp.w * 0.5 + 0.5;
            float lit = texture(texture2, vec3(p.xy, p.z - 0.002));
            float ndl = max(dot(normalize(n), -sunDir), 0.0);
            finalColor = vec4(colDiffuse.rgb * (0.35 + 0.65 * ndl * lit), 1.0);
        }
        """;
    const string DepthVertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 3) in mat4 instanceTransform;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0); }
        """;
    const string DepthFragment = "#version 330\nout vec4 c;\nvoid main() { c = vec4(1.0); }\n";

    readonly GpuResources gpu = new();
    readonly Rl.Shader lit, depth;
    Rl.Material litMat, depthMat;
    readonly int uLightVP, uSunDir;
    /// <summary>
    /// Zero means no shadow map has been made yet; both EnsureShadowMap and Dispose test fbo for
    /// this.
    /// </summary>
    uint fbo, depthTex;
    int size;
    /// <summary>
    /// The matrices are stored already transposed, ready to pass to raylib.
    /// </summary>
    readonly List<(Mesh mesh, Rl.Color color, Matrix4x4[] worlds)> batches = new();

    public int Batches => batches.Count;
    /// <summary>Saves the next frame's picture here (to check the yardstick draws the scene).</summary>
    public string? ShotPath;
    public int Triangles { get; private set; }

    public MinimalRenderer()
    {
        lit = LoadShaderFromMemory(Vertex, Fragment);
        depth = LoadShaderFromMemory(DepthVertex, DepthFragment);
        // DrawMeshInstanced takes the attribute for the per-copy matrix from this slot, so it must
        // point at instanceTransform.
        lit.Locs[(int)Rl.ShaderLocationIndex.MatrixModel] = GetShaderLocationAttrib(lit, "instanceTransform");
        // The normal map is material map 2, so the texture Frame puts in Maps[2] reaches texture2.
        lit.Locs[(int)Rl.ShaderLocationIndex.MapNormal] = GetShaderLocation(lit, "texture2");
        depth.Locs[(int)Rl.ShaderLocationIndex.MatrixModel] = GetShaderLocationAttrib(depth, "instanceTransform");
        uLightVP = GetShaderLocation(lit, "lightVP");
        uSunDir = GetShaderLocation(lit, "sunDir");
        litMat = LoadMaterialDefault(); litMat.Shader = lit;
        depthMat = LoadMaterialDefault(); depthMat.Shader = depth;
    }

    /// <summary>Takes the scene's visible meshes as they stand now, grouped by mesh and colour.</summary>
    public void Capture(RenderWorld world)
    {
        batches.Clear();
        Triangles = 0;
        var groups = new Dictionary<(Mesh, Material?), List<Matrix4x4>>();
        foreach (var r in world.Renderers)
        {
            // Skips disabled renderers and those with no mesh or an empty one, so a batch never
            // holds a mesh without triangles.
            if (!r.isActiveAndEnabled || r.FastMesh() is not { triangleCount: > 0 } mesh) continue;
            // Renderers without a material share a null key for each mesh and are drawn white.
            var key = (mesh, r.drawnMaterial);
            if (!groups.TryGetValue(key, out var list)) groups[key] = list = new();
            // System.Numerics keeps the translation in the fourth row and raylib in the fourth
            // column, hence the transpose here and on the matrices set in Frame.
            list.Add(Matrix4x4.Transpose(r.transform.localToWorldMatrix));
            // Counts each copy, for one pass: ten copies of a 12-triangle mesh add 120.
            Triangles += mesh.triangleCount;
        }
        foreach (var ((mesh, mat), list) in groups)
        {
            var c = mat?.color ?? Color.White;
            // The casts truncate, so 0.5 becomes 127. Alpha is forced to 255, which makes every
            // batch opaque.
            batches.Add((mesh, new Rl.Color((byte)(c.r * 255), (byte)(c.g * 255), (byte)(c.b * 255), (byte)255), list.ToArray()));
        }
    }

    void EnsureShadowMap(int s)
    {
        // The map is rebuilt only when the size changes; its contents are still redrawn in each
        // frame that has shadows.
        if (s == size) return;
        if (fbo != 0) { Rlgl.UnloadFramebuffer(fbo); Rlgl.UnloadTexture(depthTex); }
        fbo = Rlgl.LoadFramebuffer();
        Rlgl.EnableFramebuffer(fbo);
        // Passing false asks for a texture instead of a renderbuffer, because the lit shader has
        // to sample it.
        depthTex = Rlgl.LoadTextureDepth(s, s, false);
        Rlgl.FramebufferAttach(fbo, depthTex, Rl.FramebufferAttachType.Depth, Rl.FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.DisableFramebuffer();
        Gl.BindTexture(Gl.TEXTURE_2D, depthTex);
        Gl.TexParameteri(Gl.TEXTURE_2D, Gl.TEXTURE_MIN_FILTER, (int)Gl.LINEAR);
        Gl.TexParameteri(Gl.TEXTURE_2D, Gl.TEXTURE_MAG_FILTER, (int)Gl.LINEAR);
        // With comparison on, a sampler2DShadow lookup returns the result of the LEQUAL test, not
        // the stored depth: 1 where nothing nearer to the sun was drawn.
        Gl.TexParameteri(Gl.TEXTURE_2D, Gl.TEXTURE_COMPARE_MODE, (int)Gl.COMPARE_REF_TO_TEXTURE);
        Gl.TexParameteri(Gl.TEXTURE_2D, Gl.TEXTURE_COMPARE_FUNC, (int)Gl.LEQUAL);
        Gl.BindTexture(Gl.TEXTURE_2D, 0);
        size = s;
    }

    void DrawAll(Rl.Material m)
    {
        foreach (var (mesh, color, worlds) in batches)
        {
            // Maps is a pointer, so this writes into the shared material and has to be set again
            // before each draw.
            m.Maps[0].Color = color;
            // Pins the managed array so the collector cannot move it while native code reads it.
            fixed (Matrix4x4* p = worlds) DrawMeshInstanced(gpu.GetInstanced(mesh), m, p, worlds.Length);
        }
    }

    /// <summary>One whole frame: shadow map, the view, swap.</summary>
    public void Frame(Camera cam, Light? sun, int shadowSize, float shadowDistance)
    {
        int w = GetRenderWidth(), h = GetRenderHeight();
        // Without a sun the light shines along +Z.
        var sunRot = sun?.transform.rotation ?? Quaternion.Identity;
        var sunDir = sunRot.Rotate(Vector3.UnitZ);
        // For a distance of 50 the box has a half-width of 30 around a point 20 ahead of the
        // camera. With a level view and the sun overhead it reaches from 10 behind the camera to
        // 50 in front.
        float radius = shadowDistance * 0.6f;
        var center = cam.transform.position + cam.transform.forward * (shadowDistance * 0.4f);
        var lightRot = Matrix4x4.CreateFromQuaternion(sunRot);
        Matrix4x4.Invert(lightRot, out var toLight);
        var lc = Vector3.Transform(center, toLight);
        // The eye sits three radii back along the light and the projection is six radii deep,
        // which puts the centre in the middle. For radius 30, depths 0, 90 and 180 map to -1, 0
        // and 1.
        var eye = Vector3.Transform(new Vector3(lc.X, lc.Y, lc.Z - radius * 3f), lightRot);
        // Vectors multiply from the left here, so the move to the eye comes first and the rotation
        // second.
        var lview = Matrix4x4.CreateTranslation(-eye) * toLight;
        var lproj = new Matrix4x4(1 / radius, 0, 0, 0, 0, 1 / radius, 0, 0, 0, 0, 2 / (radius * 6f), 0, 0, 0, -1, 1);
        var lightVP = lview * lproj;
        bool shadows = shadowSize > 0;
        if (shadows) EnsureShadowMap(shadowSize);

        BeginDrawing();
        if (shadows)
        {
            Rlgl.EnableFramebuffer(fbo);
            Rlgl.Viewport(0, 0, size, size);
            Rlgl.ClearScreenBuffers();
            // The camera values are placeholders: BeginMode3D is called for its state, such as
            // depth testing, and its matrices are replaced by the next two calls.
            BeginMode3D(new Rl.Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60, Rl.CameraProjection.Perspective));
            Rlgl.SetMatrixProjection(Matrix4x4.Transpose(lproj));
            Rlgl.SetMatrixModelView(Matrix4x4.Transpose(lview));
            DrawAll(depthMat);
            EndMode3D();
            // Drawing goes back to the window, and the viewport must be restored too, or the view
            // would be drawn at the shadow map's size.
            Rlgl.DisableFramebuffer();
            Rlgl.Viewport(0, 0, w, h);
        }
        ClearBackground(new Rl.Color(120, 150, 190, 255));
        var view = cam.worldToCameraMatrix;
        var proj = cam.Projection((float)w / h);
        BeginMode3D(new Rl.Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60, Rl.CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        var t = Matrix4x4.Transpose(lightVP);
        SetShaderValueMatrix(lit, uLightVP, t);
        var sd = sunDir;
        SetShaderValue(lit, uSunDir, &sd, Rl.ShaderUniformDataType.Vec3);
        litMat.Maps[2].Texture = new Rl.Texture2D { Id = shadows ? depthTex : 0, Width = size, Height = size, Mipmaps = 1 };
        DrawAll(litMat);
        EndMode3D();
        // The picture is read before EndDrawing swaps the buffers. Clearing the path makes one
        // request save one frame.
        if (ShotPath != null)
        {
            // the library's own screenshot keeps only the file name and writes into the working folder
            var img = LoadImageFromScreen();
            ExportImage(img, ShotPath);
            UnloadImage(img);
            ShotPath = null;
        }
        EndDrawing();
    }

    public void Dispose()
    {
        gpu.Dispose();
        // No framebuffer exists if no frame was drawn with shadows, hence the test.
        if (fbo != 0) { Rlgl.UnloadFramebuffer(fbo); Rlgl.UnloadTexture(depthTex); }
        UnloadShader(lit); UnloadShader(depth);
    }
}

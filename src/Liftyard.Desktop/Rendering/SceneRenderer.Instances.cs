/*
 * Draws the copies of an instanced set with a single GPU draw, for the camera and for the sun's
 * depth map. DrawInstanceSets and DrawInstanceCasters both filter the sets, let Gather write the
 * remaining copies' matrices into the shared instanceGather buffer, and hand them to DrawGathered
 * before the next Gather overwrites them. Both first call EnsureInstancePrograms, which tries the
 * extra programs once. The camera pass relies on the planes and camera lighting that DrawCamera
 * has already set up.
 */
using System.Numerics;
using Liftyard.Engine;
using Rl = Raylib_cs;
using Rlgl = Raylib_cs.Rlgl;
using static Raylib_cs.Raylib;

namespace Liftyard.Desktop.Rendering;

// Instanced mesh sets (trees, leaf cards, rain): every visible copy of a set in one draw, with its own tint, in the
// camera pass and in the sun's shadow pass.
internal sealed unsafe partial class SceneRenderer
{
    // The copies' tint rides in the unused bottom row of their model matrix; the vertex stage takes it out again.
    const string InstanceVertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec2 vertexTexCoord;
        layout(location = 2) in vec3 vertexNormal;
        layout(location = 3) in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform mat4 lightVP;
        uniform vec4 uvTransform;
        out vec3 fragPos;
        out vec3 fragNormal;
        out vec2 fragUV;
        out vec4 fragLight;
        out vec3 fragTint;
        void main() {
            mat4 m = instanceTransform;
            fragTint = vec3(m[0][3], m[1][3], m[2][3]);
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0;
            vec4 wp = m * vec4(vertexPosition, 1.0);
            fragPos = wp.xyz;
            vec3 c0 = m[0].xyz, c1 = m[1].xyz, c2 = m[2].xyz;
            fragNormal = normalize(mat3(cross(c1, c2), cross(c2, c0), cross(c0, c1)) * vertexNormal);
            fragUV = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            fragLight = lightVP * wp;
            gl_Position = mvp * wp;
        }
        """;

    /// <summary>
    /// Clears the bottom row as the camera shader does, since a tint left there would change w and
    /// distort the position. DrawInstanceCasters gathers with the tint flag on, whatever
    /// instanceTint says.
    /// </summary>
    const string InstanceDepthVertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec2 vertexTexCoord;
        layout(location = 3) in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec4 uvTransform;
        out vec2 fragUV;
        void main() {
            mat4 m = instanceTransform;
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0;
            fragUV = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            gl_Position = mvp * m * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// A cutoff of 0 skips the texture read, so the mesh casts by shape alone; above 0, texels with
    /// less alpha leave holes in the shadow.
    /// </summary>
    const string InstanceDepthFragment = """
        #version 330
        in vec2 fragUV;
        out vec4 finalColor;
        uniform sampler2D texture0;
        uniform float alphaCutoff;
        void main() {
            if (alphaCutoff > 0.0 && texture(texture0, fragUV).a < alphaCutoff) discard;
            finalColor = vec4(1.0);
        }
        """;

    Rl.Shader instanceDepth;
    Rl.Material instanceDepthMat;
    int instanceDepthCut = -1, instanceDepthUv = -1;
    bool instanceProgramsTried, instanceTint;
    /// <summary>
    /// Holds one set at a time and is passed by ref so Gather can swap in another array; only the
    /// first n entries belong to the current set.
    /// </summary>
    Matrix4x4[] instanceGather = new Matrix4x4[256];

    /// <summary>Copies of instanced sets drawn in the last frame, and the sets drawn.</summary>
    public int InstancesLastFrame { get; private set; }
    /// <summary>
    /// Raised in DrawGathered, which both passes use: a set with 500 copies drawn once for the
    /// camera and once for the shadow adds 2 here and 1000 to InstancesLastFrame.
    /// </summary>
    public int InstanceSetsLastFrame { get; private set; }

    /// <summary>
    /// True means instancing is available, not that each program compiled: a failed depth shader
    /// leaves instanceDepth.Id at 0, which DrawInstanceCasters tests itself.
    /// </summary>
    bool EnsureInstancePrograms()
    {
        if (instanceProgramsTried) return canInstance;
        instanceProgramsTried = true;
        if (!canInstance) return false;
        // the tinted copies' program; without it the copies are drawn untinted by the plain instanced one
        var check = Compile(LitKind.Set, Shaders.AllFeatures with { Tint = true });
        // Only a trial: the shader is unloaded at once, and ProgramFor compiles the variants that
        // materials need.
        if (check != null) { instanceTint = true; UnloadShader(check.shader); }
        var dsh = LoadShaderFromMemory(InstanceDepthVertex, InstanceDepthFragment);
        if (IsShaderValid(dsh) && dsh.Id != Rlgl.GetShaderIdDefault())
        {
            instanceDepth = dsh;
            // DrawMeshInstanced takes the attribute for the per-copy matrices from this slot.
            instanceDepth.Locs[(int)Rl.ShaderLocationIndex.MatrixModel] = GetShaderLocationAttrib(dsh, "instanceTransform");
            instanceDepthCut = Loc(dsh, "alphaCutoff"); instanceDepthUv = Loc(dsh, "uvTransform");
            instanceDepthMat = LoadMaterialDefault(); instanceDepthMat.Shader = instanceDepth;
        }
        return true;
    }

    /// <summary>Draws every instanced set the camera sees: opaque sets now, transparent ones after them without
    /// writing depth. Called from the camera pass after its opaque objects, with that pass's lighting.</summary>
    void DrawInstanceSets(Runtime engine, Camera cam, Vector3 camPos, float farLimit)
    {
        var sets = engine.GetSystem<InstancedMeshWorld>().Sets;
        if (sets.Count == 0 || !EnsureInstancePrograms()) return;
        ReadOnlySpan<Vector4> view = planes.AsSpan(0, 5); // the far plane is the draw distance
        for (int pass = 0; pass < 2; pass++)
        {
            if (pass == 1) Rlgl.DisableDepthMask();
            for (int i = 0; i < sets.Count; i++)
            {
                var s = sets[i];
                var mat = s.drawnMaterial;
                // An alpha one 8-bit step below full, 254/255 or about 0.996, already counts as
                // see-through and moves the set to the second pass.
                bool clear = mat.transparent || mat.color.a < 0.999f;
                if (clear != (pass == 1) || !s.isActiveAndEnabled || s.sharedMesh == null) continue;
                if ((cam.cullingMask & (1 << s.gameObject.layer)) == 0) continue;
                int n = s.Gather(camPos, view, farLimit, ref instanceGather, instanceTint);
                if (n == 0) continue;
                var p = ProgramFor(instanceTint ? LitKind.Set : LitKind.Instanced, mat);
                ApplyMaterial(p, mat, s.receiveShadows);
                // The cutoff belongs to the set, not the material, so it is sent for each draw;
                // ApplyMaterial may skip its upload when two sets share a material.
                if (p.uCut >= 0) UF(p.shader, p.uCut, s.alphaCutoff);
                DrawGathered(s, n, p.mat);
            }
            if (pass == 1) Rlgl.EnableDepthMask();
        }
    }

    /// <summary>Shadow casters among the instanced sets, into the sun's depth map that is being drawn.</summary>
    void DrawInstanceCasters(Vector3 center, Vector3 lightDir, float radius, Vector3 viewer)
    {
        var sets = Runtime.Current.GetSystem<InstancedMeshWorld>().Sets;
        if (sets.Count == 0 || !EnsureInstancePrograms() || instanceDepth.Id == 0) return;
        for (int i = 0; i < sets.Count; i++)
        {
            var s = sets[i];
            var mat = s.drawnMaterial;
            if (!s.castShadows || !s.isActiveAndEnabled || s.sharedMesh == null || mat.transparent || mat.color.a < 0.5f) continue;
            // No view planes here, because a copy outside the picture can still throw a shadow
            // into it. 1.42 is just over the square root of 2, so the reach covers the light box's
            // corners: radius 30 gives 42.6, and a corner lies 42.4 from the centre.
            int n = s.Gather(center, ReadOnlySpan<Vector4>.Empty, radius * 1.42f, ref instanceGather, true, lightDir, viewer);
            if (n == 0) continue;
            instanceDepthMat.Maps[0].Texture = mat.mainTexture is { } tex ? gpu.Get(tex) : white;
            UF(instanceDepth, instanceDepthCut, s.alphaCutoff);
            U4(instanceDepth, instanceDepthUv, new Vector4(mat.mainTextureScale, mat.mainTextureOffset.X, mat.mainTextureOffset.Y));
            DrawGathered(s, n, instanceDepthMat);
        }
    }

    void DrawGathered(InstancedMeshRenderer s, int n, Rl.Material mat)
    {
        // Transposed in place, from the row-vector layout of System.Numerics to raylib's
        // column-vector one, so the buffer can't be drawn a second time without a new Gather.
        for (int k = 0; k < n; k++) instanceGather[k] = Matrix4x4.Transpose(instanceGather[k]);
        // Geometry still waiting in the batch must be flushed before the culling state changes, or
        // it would be drawn with the wrong one.
        if (s.doubleSided) { Rlgl.DrawRenderBatchActive(); Rlgl.DisableBackfaceCulling(); }
        fixed (Matrix4x4* m = instanceGather) DrawMeshInstanced(gpu.GetInstanced(s.sharedMesh!), mat, m, n);
        if (s.doubleSided) { Rlgl.DrawRenderBatchActive(); Rlgl.EnableBackfaceCulling(); }
        DrawCallsLastFrame++;
        InstancesLastFrame += n;
        InstanceSetsLastFrame++;
    }

    void DisposeInstancePrograms()
    {
        // The tinted camera programs live in the programs dictionary and are released by
        // DisposeLitPrograms.
        if (instanceDepth.Id != 0) UnloadShader(instanceDepth);
    }
}

/*
 * Chooses what a camera draws and issues the draw calls. ExtractPlanes must fill the frustum
 * planes before Collect tests each renderer against them and splits the survivors into the opaque
 * and transparent arrays. The comparers order those items, SameBatch tells whether two of them can
 * share a draw, and DrawBatch or DrawItemNow sends them to the GPU. PickPointLights separately
 * fills the parallel point-light arrays through Put. The arrays are reused between calls, so only
 * the entries below their counts are valid.
 */
using System.Numerics;
using System.Reflection;
using Liftyard.Engine;
using Rl = Raylib_cs;
using Rlgl = Raylib_cs.Rlgl;
using static Raylib_cs.Raylib;

namespace Liftyard.Desktop.Rendering;

// What a camera draws: culling, sorting, instanced batches and the lamps that light it.
internal sealed unsafe partial class SceneRenderer
{
    struct DrawItem
    {
        public Mesh mesh;
        public Material material;
        public Matrix4x4 world;
        /// <summary>
        /// Measured from the camera to the centre of the bounding sphere, not to its nearest point.
        /// </summary>
        public float distance;
        public bool receiveShadows;
        /// <summary>A shadow caster that has stood still for a while (drawn into the kept map of still casters).</summary>
        public bool still;
        /// <summary>
        /// Identity hash codes, used only for sorting; two different objects may share one.
        /// </summary>
        public int materialKey, meshKey;
    }

    // struct comparers: sorting through them allocates nothing
    struct OpaqueOrder : IComparer<DrawItem>
    {
        /// <summary>
        /// Material first, then mesh, brings items that can share a draw next to each other; within
        /// such a group the nearest comes first, so depth testing can reject more of what lies
        /// behind.
        /// </summary>
        public int Compare(DrawItem a, DrawItem b)
        {
            int c = a.materialKey.CompareTo(b.materialKey);
            if (c != 0) return c;
            c = a.meshKey.CompareTo(b.meshKey);
            return c != 0 ? c : a.distance.CompareTo(b.distance);
        }
    }
    /// <summary>
    /// Blending depends on what is already drawn, so the farthest item must come first.
    /// </summary>
    struct BackToFront : IComparer<DrawItem> { public int Compare(DrawItem a, DrawItem b) => b.distance.CompareTo(a.distance); }
    struct ByMesh : IComparer<DrawItem> { public int Compare(DrawItem a, DrawItem b) => a.meshKey.CompareTo(b.meshKey); }

    /// <summary>
    /// Compares references rather than sort keys, so a hash collision can split a batch but never
    /// merge different meshes or materials.
    /// </summary>
    static bool SameBatch(ref DrawItem a, ref DrawItem b)
        => ReferenceEquals(a.material, b.material) && ReferenceEquals(a.mesh, b.mesh) && a.receiveShadows == b.receiveShadows;

    void DrawItemNow(ref DrawItem it)
    {
        var p = ProgramFor(LitKind.Single, it.material);
        ApplyMaterial(p, it.material, it.receiveShadows);
        // World matrices here keep translation in the fourth row, as System.Numerics does; raylib
        // expects the transpose.
        DrawMesh(gpu.Get(it.mesh), p.mat, Matrix4x4.Transpose(it.world));
        DrawCallsLastFrame++;
    }

    /// <summary>Every copy of one mesh with one material in a single draw.</summary>
    void DrawBatch(int start, int count)
    {
        // The whole range from start must be one batch: material, mesh and shadow flag are taken
        // from its first item only.
        ref var first = ref opaque[start];
        var p = ProgramFor(LitKind.Instanced, first.material);
        ApplyMaterial(p, first.material, first.receiveShadows);
        // Grows to at least double, so 64 slots become 128 for 65 copies but 200 for 200. The
        // buffer may be longer than count, which is why count is passed to the draw.
        if (instanceBuffer.Length < count) instanceBuffer = new Matrix4x4[Math.Max(count, instanceBuffer.Length * 2)];
        for (int k = 0; k < count; k++) instanceBuffer[k] = Matrix4x4.Transpose(opaque[start + k].world);
        fixed (Matrix4x4* m = instanceBuffer) DrawMeshInstanced(gpu.GetInstanced(first.mesh), p.mat, m, count);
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
            // The mask has one bit per layer: layer 3 is tested with 8.
            if ((cam.cullingMask & (1 << r.gameObject.layer)) == 0) continue;
            var mesh = r.FastMesh();
            if (mesh == null || mesh.triangleCount == 0) continue;
            var mat = r.drawnMaterial ?? world.Materials.Get("default");
            var w = r.transform.localToWorldMatrix;
            var center = Vector3.Transform(mesh.bounds.center, w);
            // The largest axis scale keeps the sphere big enough under uneven scaling: radius 2
            // scaled by (1, 3, 1) becomes 6.
            float radius = mesh.bounds.radius * MaxScale(w);
            float dist = Vector3.Distance(center, camPos);
            // Tests the nearest point of the sphere: at distance 105 with radius 10 an item still
            // passes a limit of 100.
            if (dist - radius > farLimit) continue;
            if (!InFrustum(center, radius)) continue;
            var item = new DrawItem
            {
                mesh = mesh, material = mat, world = w, distance = dist, receiveShadows = r.receiveShadows,
                materialKey = System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(mat),
                meshKey = System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(mesh),
            };
            // A material not marked transparent is still blended when its colour alpha is below
            // 0.999.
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
        // The first three rows are the transformed axes, so their lengths are the scales;
        // comparing squares leaves a single square root.
        float sx = new Vector3(m.M11, m.M12, m.M13).LengthSquared();
        float sy = new Vector3(m.M21, m.M22, m.M23).LengthSquared();
        float sz = new Vector3(m.M31, m.M32, m.M33).LengthSquared();
        return MathF.Sqrt(MathF.Max(sx, MathF.Max(sy, sz)));
    }

    void ExtractPlanes(Matrix4x4 m)
    {
        // With row vectors each clip coordinate is the dot product of the point with a column.
        // Being inside means -w <= x <= w, which gives the planes c4 + c1 and c4 - c1, and
        // likewise for y and z.
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = c4 + c1; planes[1] = c4 - c1; planes[2] = c4 + c2; planes[3] = c4 - c2; planes[4] = c4 + c3; planes[5] = c4 - c3;
        for (int i = 0; i < 6; i++)
        {
            float l = new Vector3(planes[i].X, planes[i].Y, planes[i].Z).Length();
            // Unit normals make the plane result a distance in world units, which InFrustum needs
            // to compare with a radius.
            if (l > 1e-9f) planes[i] /= l;
        }
    }

    bool InFrustum(Vector3 c, float radius)
    {
        // A sphere is dropped only when wholly behind one plane: with radius 5, a signed distance
        // of -3 stays and -6 goes.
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
                // The kept lamps are in no particular order. With max at 0 nothing is kept, and
                // the guard stops slot 0 from being written.
                if (max > 0 && score < pointScore[worst]) Put(worst, l, p, score);
            }
        }
        return n;
    }

    void Put(int i, Light l, Vector3 p, float score)
    {
        pointPos[i] = p; pointColor[i] = V3(l.color) * l.intensity; pointInvRange[i] = 1f / MathF.Max(0.01f, l.range); pointScore[i] = score;
        // W holds the cosine of half the cone angle, about 0.866 for 60 degrees. Other lamps get
        // -2, which is below any cosine and so cannot be a real cone.
        pointSpot[i] = l.type == LightType.Spot
            ? new Vector4(l.direction.Normalized(), MathF.Cos(Mathf.Clamp(l.spotAngle, 1f, 179f) * 0.5f * Mathf.Deg2Rad))
            : new Vector4(0, 0, 0, -2f);
    }
}

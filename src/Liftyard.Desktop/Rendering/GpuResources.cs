/*
 * Maps engine meshes, textures and render textures to their raylib counterparts, so that drawing
 * code can ask for a GPU handle each time it draws. A lookup compares the stored version with the
 * object's current one and uploads only on a difference; textures also compare the filter setting.
 * Meshes and textures are keyed weakly, with their entries listed separately so that Dispose can
 * reach the GPU handles, while render targets stay until Release or Dispose. Everything here calls
 * raylib, so it must run on the thread that owns the GL context.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Liftyard.Engine;
using Rl = Raylib_cs;

namespace Liftyard.Desktop.Rendering;

/// <summary>The GPU copies of engine meshes, textures and render targets, uploaded on first use and again when
/// their version changes.</summary>
internal sealed unsafe class GpuResources : IDisposable
{
    sealed class MeshEntry { public Rl.Mesh gpu; public int version; }
    /// <summary>
    /// Size, version and filter describe what was last sent to the GPU, not what the engine texture
    /// holds now.
    /// </summary>
    sealed class TexEntry { public Rl.Texture2D gpu; public int version; public int w, h; public TextureFiltering filter; }
    sealed class TargetEntry { public Rl.RenderTexture2D gpu; }

    readonly ConditionalWeakTable<Mesh, MeshEntry> meshes = new();
    // many-copies draws change the vertex layout of the mesh they draw, so they get their own upload
    readonly ConditionalWeakTable<Mesh, MeshEntry> instancedMeshes = new();
    /// <summary>
    /// A weak table does not keep its keys alive, so this list holds the entries of both mesh
    /// tables for Dispose to unload.
    /// </summary>
    readonly List<MeshEntry> allMeshes = new();
    readonly ConditionalWeakTable<Texture2D, TexEntry> textures = new();
    readonly List<TexEntry> allTextures = new();
    readonly Dictionary<RenderTexture, TargetEntry> targets = new();
    public TextureFiltering Filtering = TextureFiltering.Bilinear;
    public int FilterVersion;

    public Rl.Mesh Get(Mesh m) => Get(m, meshes);
    public Rl.Mesh GetInstanced(Mesh m) => Get(m, instancedMeshes);

    Rl.Mesh Get(Mesh m, ConditionalWeakTable<Mesh, MeshEntry> table)
    {
        if (table.TryGetValue(m, out var e))
        {
            if (e.version == m.version) return e.gpu;
            // Only the GPU mesh is replaced; the entry stays in its table and in allMeshes, so it
            // must not be added again.
            Rl.Raylib.UnloadMesh(e.gpu);
        }
        else
        {
            e = new MeshEntry();
            table.Add(m, e);
            allMeshes.Add(e);
        }
        e.gpu = Upload(m);
        e.version = m.version;
        return e.gpu;
    }

    static Rl.Mesh Upload(Mesh m)
    {
        var src = m.vertices; var nrm = m.normals; var uv = m.uv; var tri = m.triangles;
        // Indices are stored as ushort below, so a larger vertex number would wrap round and join
        // the wrong corners.
        if (src.Length > 65535) throw new InvalidOperationException($"mesh '{m.name}' has more than 65535 vertices");
        var g = new Rl.Mesh(src.Length, tri.Length / 3);
        g.AllocVertices(); g.AllocNormals(); g.AllocTexCoords(); g.AllocIndices();
        var v = g.VerticesAs<Vector3>(); var n = g.NormalsAs<Vector3>(); var t = g.TexCoordsAs<Vector2>(); var idx = g.IndicesAs<ushort>();
        for (int i = 0; i < src.Length; i++)
        {
            v[i] = src[i];
            // Normals and texture coordinates may be missing or shorter than the vertices; the
            // rest get an upward normal and a zero coordinate.
            n[i] = i < nrm.Length ? nrm[i] : Vector3.UnitY;
            t[i] = i < uv.Length ? uv[i] : Vector2.Zero;
        }
        for (int i = 0; i < tri.Length; i++) idx[i] = (ushort)tri[i];
        // Passed by ref because raylib writes the buffer ids into the struct; false asks for
        // static buffers, as changes are handled by a new upload.
        Rl.Raylib.UploadMesh(ref g, false);
        return g;
    }

    public Rl.Texture2D Get(Texture2D t)
    {
        if (textures.TryGetValue(t, out var e))
        {
            if (e.version == t.version && e.filter == Filtering) return e.gpu;
            if (e.version != t.version)
            {
                // Same size and a single level: the pixels are overwritten in place, which keeps
                // the texture id and its filter.
                if (e.w == t.width && e.h == t.height && e.gpu.Mipmaps <= 1)
                {
                    var rgba = ToRgba(t);
                    fixed (byte* p = rgba) Rl.Raylib.UpdateTexture(e.gpu, p);
                }
                else
                {
                    // a mipmapped texture is uploaded again whole, with its chain made here
                    Rl.Raylib.UnloadTexture(e.gpu); e.gpu = UploadTexture(t); e.w = t.width; e.h = t.height;
                    e.filter = (TextureFiltering)(-1);
                }
                e.version = t.version;
            }
        }
        else
        {
            // The filter value -1 matches no setting, so the check below always applies the filter
            // to a new upload.
            e = new TexEntry { gpu = UploadTexture(t), version = t.version, w = t.width, h = t.height, filter = (TextureFiltering)(-1) };
            textures.Add(t, e);
            allTextures.Add(e);
        }
        if (e.filter != Filtering) { ApplyFilter(ref e.gpu, t); e.filter = Filtering; }
        return e.gpu;
    }

    static byte[] ToRgba(Texture2D t)
    {
        var src = t.GetRawTextureData();
        // RGBA32 data is returned as it is, without a copy; other formats are read as three bytes
        // a texel and given alpha 255, so two texels grow from 6 bytes to 8.
        if (t.format == TextureFormat.RGBA32) return src;
        var rgba = new byte[t.width * t.height * 4];
        for (int i = 0, j = 0; i < src.Length; i += 3, j += 4) { rgba[j] = src[i]; rgba[j + 1] = src[i + 1]; rgba[j + 2] = src[i + 2]; rgba[j + 3] = 255; }
        return rgba;
    }

    Rl.Texture2D UploadTexture(Texture2D t)
    {
        var rgba = ToRgba(t);
        int levels = 1;
        // the chain is made here rather than by the driver: a software driver's own mipmap pass costs tens of
        // milliseconds a texture (a visible stall on the first frame of every scene)
        if (t.mipChain && t.width > 4) rgba = MipChain.Build(rgba, t.width, t.height, out levels);
        Rl.Texture2D gpu;
        // The image points into the pinned managed array, so it must be used inside this block and
        // never handed to UnloadImage.
        fixed (byte* p = rgba)
        {
            var img = new Rl.Image { Data = p, Width = t.width, Height = t.height, Mipmaps = levels, Format = Rl.PixelFormat.UncompressedR8G8B8A8 };
            gpu = Rl.Raylib.LoadTextureFromImage(img);
        }
        Rl.Raylib.SetTextureWrap(gpu, t.wrapMode == TextureWrapMode.Repeat ? Rl.TextureWrap.Repeat : Rl.TextureWrap.Clamp);
        return gpu;
    }

    void ApplyFilter(ref Rl.Texture2D gpu, Texture2D t)
    {
        // A texture that asks for point filtering keeps it whatever the global setting is.
        var f = t.filterMode == FilterMode.Point ? TextureFiltering.Point : Filtering;
        // Trilinear and anisotropic modes need smaller levels to read from; a single-level texture
        // set to Anisotropic4x therefore falls back to Bilinear.
        bool mips = gpu.Mipmaps > 1;
        var mode = f switch
        {
            TextureFiltering.Point => Rl.TextureFilter.Point,
            TextureFiltering.Bilinear => Rl.TextureFilter.Bilinear,
            TextureFiltering.Trilinear => mips ? Rl.TextureFilter.Trilinear : Rl.TextureFilter.Bilinear,
            TextureFiltering.Anisotropic4x => mips ? Rl.TextureFilter.Anisotropic4X : Rl.TextureFilter.Bilinear,
            _ => mips ? Rl.TextureFilter.Anisotropic16X : Rl.TextureFilter.Bilinear,
        };
        Rl.Raylib.SetTextureFilter(gpu, mode);
    }

    public Rl.RenderTexture2D Get(RenderTexture rt)
    {
        // Targets carry no version: the one made first is returned until Release removes it.
        if (targets.TryGetValue(rt, out var e)) return e.gpu;
        rt.Create();
        e = new TargetEntry { gpu = Rl.Raylib.LoadRenderTexture(rt.width, rt.height) };
        targets[rt] = e;
        return e.gpu;
    }

    /// <summary>
    /// Looks up without creating, for callers that must not allocate a target just by asking.
    /// </summary>
    public bool TryGet(RenderTexture rt, out Rl.RenderTexture2D gpu)
    {
        if (targets.TryGetValue(rt, out var e)) { gpu = e.gpu; return true; }
        gpu = default;
        return false;
    }

    public void Release(RenderTexture rt)
    {
        if (targets.Remove(rt, out var e)) Rl.Raylib.UnloadRenderTexture(e.gpu);
    }

    /// <summary>
    /// Must run while the GL context still exists. Clearing the lists keeps a second call from
    /// unloading the same handles twice.
    /// </summary>
    public void Dispose()
    {
        foreach (var e in allMeshes) Rl.Raylib.UnloadMesh(e.gpu);
        foreach (var e in allTextures) Rl.Raylib.UnloadTexture(e.gpu);
        foreach (var e in targets.Values) Rl.Raylib.UnloadRenderTexture(e.gpu);
        allMeshes.Clear(); allTextures.Clear(); targets.Clear();
    }
}

namespace Liftyard.Engine;

/// <summary>How each copy of an <see cref="InstancedMeshRenderer"/> turns toward the viewer.</summary>
public enum InstanceFacing
{
    /// <summary>Each copy keeps its own rotation.</summary>
    None,
    /// <summary>Each copy turns its face (-Z, the side a quad shows) straight at the viewer; its own rotation's roll
    /// about Z spins the card in place (leaf cards).</summary>
    Camera,
    /// <summary>Each copy turns about the world's up axis only, so it stays standing (distant trees, rain streaks).</summary>
    Upright,
}

/// <summary>One copy drawn by an <see cref="InstancedMeshRenderer"/>: its pose in the renderer's space (the object's
/// own space unless <see cref="InstancedMeshRenderer.worldSpace"/>), size and tint.</summary>
public struct MeshInstance
{
    public Vector3 position;
    public Quaternion rotation;
    public Vector3 scale;
    /// <summary>Multiplies the material's colour for this copy only (white leaves it as it is).</summary>
    public Color color;

    public MeshInstance(Vector3 position, Quaternion rotation, Vector3 scale, Color color)
    { this.position = position; this.rotation = rotation; this.scale = scale; this.color = color; }

    public MeshInstance(Vector3 position, float uniformScale = 1f)
        : this(position, Quaternion.Identity, new Vector3(uniformScale), Color.White) { }
}

/// <summary>Many copies of one mesh with one material, drawn by the window in one instanced draw per renderer:
/// trees, leaf cards, rain, fences, props scattered over terrain. The copies are plain data (no scene object each),
/// so thousands cost no more on the game side than the list holding them. Copies whose material is transparent
/// are drawn after the opaque scene without writing depth (rain streaks).
/// <para>Fill <see cref="instances"/> in a scene file or from code (<see cref="Add"/>, <see cref="Set"/>,
/// <see cref="Clear"/>); after changing the list directly call <see cref="MarkChanged"/>.</para></summary>
public sealed class InstancedMeshRenderer : Component
{
    Mesh? meshData;
    Material? shared;
    InstancedMeshWorld? world;
    Matrix4x4[] cache = Array.Empty<Matrix4x4>();
    float[] radii = Array.Empty<float>();
    int cacheVersion = -1;
    Matrix4x4 cacheRoot;

    /// <summary>The copies. Scene files write them as records: <c>{ position: [..], rotation: [..], scale: [..], color: .. }</c>.</summary>
    public List<MeshInstance> instances = new();
    public InstanceFacing facing = InstanceFacing.None;
    /// <summary>Instance poses are in world space rather than under this object (rain following the camera keeps
    /// its drops in world space, for instance).</summary>
    public bool worldSpace;
    public bool castShadows = true;
    public bool receiveShadows = true;
    /// <summary>Both sides of each triangle are drawn (cards and quads); closed meshes leave it off.</summary>
    public bool doubleSided;
    /// <summary>Texels whose alpha is below this are cut away (leaf cards on an alpha texture); 0 cuts nothing.</summary>
    public float alphaCutoff;
    /// <summary>Copies farther than this from the camera are not drawn; 0 = the camera's own draw distance.</summary>
    public float cullDistance;

    /// <summary>Bumped on every change to the copies.</summary>
    public int version { get; private set; }

    /// <summary>Primitive mesh name (box, quad, cone...).</summary>
    [Bind]
    public string mesh
    {
        get => meshData?.name ?? "";
        set => meshData = string.IsNullOrEmpty(value) ? null : Mesh.Primitive(value);
    }
    public Mesh? sharedMesh { get => meshData; set => meshData = value; }

    /// <summary>Material by library name, as scene files write it.</summary>
    [Bind]
    public string materialName
    {
        get => shared?.name ?? "";
        set => shared = string.IsNullOrEmpty(value) ? null : Material.Find(value);
    }
    public Material? sharedMaterial { get => shared; set => shared = value; }
    public Material drawnMaterial => shared ?? Material.Find("default");

    public int Count => instances.Count;

    public void Add(MeshInstance instance) { instances.Add(instance); version++; }
    public void Add(Vector3 position, Quaternion rotation, Vector3 scale, Color color) => Add(new MeshInstance(position, rotation, scale, color));
    public void Set(int index, MeshInstance instance) { instances[index] = instance; version++; }
    public void Clear() { instances.Clear(); version++; }
    /// <summary>Call after changing <see cref="instances"/> directly.</summary>
    public void MarkChanged() => version++;

    protected internal override void OnEnable() { world = Runtime.Current.GetSystem<InstancedMeshWorld>(); world.Add(this); }
    protected internal override void OnDisable() { world?.Remove(this); }

    /// <summary>The world matrix of copy <paramref name="index"/>, turned toward <paramref name="eye"/> as
    /// <see cref="facing"/> asks (row-vector convention: scale, then rotation, then translation).</summary>
    public Matrix4x4 WorldMatrix(int index, Vector3 eye)
    {
        Refresh();
        return Faced(index, eye);
    }

    /// <summary>Copies a view may see: the world matrix of each copy inside every plane (planes point inward, normalised;
    /// a copy counts as inside until its bounding sphere is wholly outside) and within <paramref name="maxDistance"/>
    /// of <paramref name="eye"/>, written into <paramref name="buffer"/> (grown as needed), with each copy's tint in the
    /// matrix's unused last column (M14, M24, M34) when <paramref name="packTint"/> is set. Facing copies turn toward
    /// <paramref name="facingEye"/> (default: <paramref name="eye"/>); the sun's shadow pass gives the camera there, so a
    /// card's shadow matches the card the camera sees and never falls on itself. With <paramref name="lightDirection"/>
    /// the distance is measured across it, as a shadow box does. Returns how many were written.</summary>
    public int Gather(Vector3 eye, ReadOnlySpan<Vector4> planes, float maxDistance, ref Matrix4x4[] buffer, bool packTint,
        Vector3? lightDirection = null, Vector3? facingEye = null)
    {
        Refresh();
        var m = meshData;
        if (m == null || m.triangleCount == 0 || instances.Count == 0) return 0;
        if (cullDistance > 0) maxDistance = MathF.Min(maxDistance, cullDistance);
        var center = m.bounds.center;
        bool across = lightDirection.HasValue;
        var ld = across ? lightDirection!.Value.Normalized() : default;
        int n = 0;
        for (int i = 0; i < instances.Count; i++)
        {
            var c = Vector3.Transform(center, cache[i]);
            float r = radii[i];
            var d = c - eye;
            if (across) d -= ld * Vector3.Dot(d, ld);
            if (d.Length() - r > maxDistance) continue;
            bool inside = true;
            for (int p = 0; p < planes.Length; p++)
            {
                var pl = planes[p];
                if (pl.X * c.X + pl.Y * c.Y + pl.Z * c.Z + pl.W < -r) { inside = false; break; }
            }
            if (!inside) continue;
            if (n == buffer.Length) Array.Resize(ref buffer, Math.Max(64, buffer.Length * 2));
            var w = Faced(i, facingEye ?? eye);
            if (packTint)
            {
                var t = instances[i].color;
                if (t.r == 0 && t.g == 0 && t.b == 0 && t.a == 0) t = Color.White; // a record written without a colour
                w.M14 = t.r; w.M24 = t.g; w.M34 = t.b;
            }
            buffer[n++] = w;
        }
        return n;
    }

    Matrix4x4 Faced(int i, Vector3 eye)
    {
        if (facing == InstanceFacing.None) return cache[i];
        var w = cache[i];
        var pos = new Vector3(w.M41, w.M42, w.M43);
        var inst = instances[i];
        // the card's face (-Z) looks at the viewer, so +Z points away from it
        var away = pos - eye;
        if (facing == InstanceFacing.Upright) away.Y = 0;
        if (away.LengthSquared() < 1e-10f) away = Vector3.UnitZ;
        var look = Quat.LookRotation(away, Vector3.UnitY);
        // keep the copy's own roll about its facing axis, so cards are not all alike
        var spin = Quat.Euler(0, 0, Quat.ToEuler(inst.rotation).Z);
        var scale = Safe(inst.scale) * RootScale();
        return Matrix4x4.CreateScale(Safe(scale)) * Matrix4x4.CreateFromQuaternion(look * spin) * Matrix4x4.CreateTranslation(pos);
    }

    Vector3 RootScale() => worldSpace ? Vector3.One : transform.lossyScale;

    static Vector3 Safe(Vector3 s) => s == Vector3.Zero ? Vector3.One : s;

    /// <summary>Rebuilds the cached world matrices when the copies or the object moved.</summary>
    void Refresh()
    {
        var root = worldSpace ? Matrix4x4.Identity : transform.localToWorldMatrix;
        if (cacheVersion == version && cacheRoot == root && cache.Length >= instances.Count) return;
        if (cache.Length < instances.Count) { cache = new Matrix4x4[instances.Count]; radii = new float[instances.Count]; }
        float meshRadius = meshData?.bounds.radius ?? 0f;
        for (int i = 0; i < instances.Count; i++)
        {
            var it = instances[i];
            var rot = it.rotation;
            if (rot.LengthSquared() < 1e-12f) rot = Quaternion.Identity; // a record written without a rotation
            var local = Matrix4x4.CreateScale(Safe(it.scale)) * Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(it.position);
            var w = local * root;
            cache[i] = w;
            radii[i] = meshRadius * MaxScale(w);
        }
        cacheVersion = version;
        cacheRoot = root;
    }

    static float MaxScale(Matrix4x4 m)
    {
        float sx = new Vector3(m.M11, m.M12, m.M13).LengthSquared();
        float sy = new Vector3(m.M21, m.M22, m.M23).LengthSquared();
        float sz = new Vector3(m.M31, m.M32, m.M33).LengthSquared();
        return MathF.Sqrt(MathF.Max(sx, MathF.Max(sy, sz)));
    }
}

/// <summary>The enabled <see cref="InstancedMeshRenderer"/>s of one engine, for the window to draw.</summary>
public sealed class InstancedMeshWorld : IEngineSystem
{
    readonly List<InstancedMeshRenderer> sets = new();
    public IReadOnlyList<InstancedMeshRenderer> Sets => sets;
    internal void Add(InstancedMeshRenderer r) { if (!sets.Contains(r)) sets.Add(r); }
    internal void Remove(InstancedMeshRenderer r) => sets.Remove(r);

    /// <summary>Copies in every enabled set: what a frame may draw at most.</summary>
    public int TotalInstances
    {
        get { int n = 0; foreach (var s in sets) n += s.Count; return n; }
    }
}

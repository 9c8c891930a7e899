namespace Liftyard.Engine;

/// <summary>A level patch of a terrain: inside <see cref="area"/> (x, y = the corner with the smallest local x and z;
/// width along x, height along z) the ground lies at <see cref="height"/>, and it blends back into the hills over
/// <see cref="blend"/> metres around it. Roads, yards and building plots sit on flats.</summary>
public struct TerrainFlat
{
    public Rect area;
    public float height;
    public float blend;
}

/// <summary>One tree standing on a terrain: its local position (on the ground), size factors, heading in degrees,
/// leaf tint and the index of its template in <see cref="TerrainData.treePrototypes"/>.</summary>
public struct TreeInstance
{
    public Vector3 position;
    public float widthScale, heightScale, rotation;
    public Color color;
    public int prototypeIndex;
}

/// <summary>How many trees of one template a terrain scatters, and their size range.</summary>
public struct TreeScatter
{
    public string template;
    public int count;
    public float minScale, maxScale;
}

public enum TreeCrown { Broadleaf, Conifer, Poplar }

/// <summary>A kind of tree a terrain plants: its shape (trunk, crown of leaf cards or tiers of needles) and the
/// palette materials it is drawn with. Scene files write templates as records under <see cref="Terrain.treeTemplates"/>.</summary>
[Serializable]
public sealed class TreeTemplate
{
    public string name = "tree";
    public TreeCrown crown = TreeCrown.Broadleaf;
    public float height = 12f;
    public float trunkRadius = 0.3f;
    public float crownRadius = 3.2f;
    /// <summary>Leaf cards per tree (broadleaf and poplar crowns).</summary>
    public int cards = 16;
    public float cardSize = 2.8f;
    public string trunkMaterial = "bark";
    public string leafMaterial = "leaves";
    public string crownMaterial = "crown";
}

/// <summary>The ground heights and trees of a <see cref="Terrain"/>, in the terrain's own space (its centre at the
/// origin, x and z from −size/2 to +size/2).</summary>
public sealed class TerrainData
{
    internal float[] heights = Array.Empty<float>();
    public int samplesX { get; internal set; }
    public int samplesZ { get; internal set; }
    public float cellSize { get; internal set; } = 1f;
    public Vector3 size { get; internal set; }
    public TreeTemplate[] treePrototypes { get; internal set; } = Array.Empty<TreeTemplate>();
    public TreeInstance[] treeInstances { get; internal set; } = Array.Empty<TreeInstance>();

    float X0 => -size.X * 0.5f;
    float Z0 => -size.Z * 0.5f;

    /// <summary>The grid height at sample (i, j), clamped to the grid.</summary>
    public float Sample(int i, int j) => heights[Math.Clamp(j, 0, samplesZ - 1) * samplesX + Math.Clamp(i, 0, samplesX - 1)];

    /// <summary>The ground height under a local point, on the same two triangles per cell the mesh and collider use.</summary>
    public float GetHeight(float x, float z)
    {
        if (samplesX < 2 || samplesZ < 2) return 0f;
        float fx = Math.Clamp((x - X0) / cellSize, 0, samplesX - 1.0001f), fz = Math.Clamp((z - Z0) / cellSize, 0, samplesZ - 1.0001f);
        int i = (int)fx, j = (int)fz;
        float u = fx - i, v = fz - j;
        float h00 = Sample(i, j), h10 = Sample(i + 1, j), h01 = Sample(i, j + 1), h11 = Sample(i + 1, j + 1);
        // each cell splits along its (0,0)-(1,1) diagonal
        return u >= v ? h00 + (h10 - h00) * u + (h11 - h10) * v : h00 + (h11 - h01) * u + (h01 - h00) * v;
    }

    /// <summary>The ground's upward normal under a local point.</summary>
    public Vector3 GetNormal(float x, float z)
    {
        float e = cellSize * 0.5f;
        float dx = GetHeight(x + e, z) - GetHeight(x - e, z), dz = GetHeight(x, z + e) - GetHeight(x, z - e);
        return Vector3.Normalize(new Vector3(-dx, 2 * e, -dz));
    }
}

/// <summary>Height-field ground: hills from a seeded noise, level <see cref="flats"/> for roads and yards, a rim of
/// higher ground round the edge, and trees scattered off the flats. It builds its mesh in chunks (drawn with
/// <see cref="materialName"/>), a matching exact collider, one instanced set per tree part and a collider for the
/// trunks, all when it wakes, as children named "Terrain chunk", "Trees" and "Tree trunks".</summary>
public sealed class Terrain : Component
{
    /// <summary>Width (x), highest hill (y) and length (z) in metres; the terrain's object stands at its centre.</summary>
    public Vector3 size = new(400, 8, 400);
    public float cellSize = 4f;
    public int seed = 1;
    /// <summary>Wavelength of the hills in metres.</summary>
    public float hillScale = 140f;
    /// <summary>Higher ground at the edge, rising over <see cref="rimWidth"/> metres, so the map ends in hills.</summary>
    public float rimHeight = 14f;
    public float rimWidth = 50f;
    public List<TerrainFlat> flats = new();
    public List<TreeTemplate> treeTemplates = new();
    public List<TreeScatter> trees = new();
    public int treeSeed = 7;
    /// <summary>No tree stands within this many metres of a flat.</summary>
    public float treeClearance = 5f;
    public string materialName = "terrain_grass";
    /// <summary>Metres of ground per repeat of the ground texture.</summary>
    public float textureTile = 6f;
    public bool collide = true;

    public TerrainData terrainData { get; } = new();
    /// <summary>Tree instanced sets drawn (one per template part), for counting.</summary>
    public IReadOnlyList<InstancedMeshRenderer> treeSets => sets;
    readonly List<InstancedMeshRenderer> sets = new();
    static readonly List<Terrain> active = new();
    const int ChunkCells = 48;

    /// <summary>The terrain enabled last (the map's ground).</summary>
    public static Terrain? activeTerrain
    {
        get { for (int i = active.Count - 1; i >= 0; i--) if (!active[i].isDestroyed && active[i].runtime == Runtime.CurrentOrNull) return active[i]; return null; }
    }

    Runtime? runtime;
    bool built;

    protected internal override void Awake() { runtime = Runtime.CurrentOrNull; Build(); }
    protected internal override void OnEnable() { lock (active) active.Add(this); }
    protected internal override void OnDisable() { lock (active) active.Remove(this); }
    protected internal override void OnDestroy() { lock (active) active.Remove(this); }

    /// <summary>World height of the ground under a world point.</summary>
    public float SampleHeight(Vector3 world)
    {
        var local = transform.InverseTransformPoint(world);
        var p = transform.TransformPoint(new Vector3(local.X, terrainData.GetHeight(local.X, local.Z), local.Z));
        return p.Y;
    }

    /// <summary>Builds heights, chunks, collider and trees (once; the terrain is fixed after it wakes).</summary>
    public void Build()
    {
        if (built) return;
        built = true;
        BuildHeights();
        BuildChunks();
        ScatterTrees();
        BuildTreeSets();
    }

    // ------------------------------------------------------------------ heights
    void BuildHeights()
    {
        var d = terrainData;
        float cs = MathF.Max(0.5f, cellSize);
        d.cellSize = cs;
        d.samplesX = Math.Max(2, (int)MathF.Ceiling(size.X / cs) + 1);
        d.samplesZ = Math.Max(2, (int)MathF.Ceiling(size.Z / cs) + 1);
        d.size = new Vector3((d.samplesX - 1) * cs, size.Y, (d.samplesZ - 1) * cs);
        d.heights = new float[d.samplesX * d.samplesZ];
        float x0 = -d.size.X * 0.5f, z0 = -d.size.Z * 0.5f;
        for (int j = 0; j < d.samplesZ; j++)
            for (int i = 0; i < d.samplesX; i++)
                d.heights[j * d.samplesX + i] = HeightAt(x0 + i * cs, z0 + j * cs, d.size);
    }

    /// <summary>The designed height at a local point: hills, rim, then the flats laid over them.</summary>
    internal float HeightAt(float x, float z, Vector3 extent)
    {
        float s = MathF.Max(1f, hillScale);
        float n = 0.6f * Noise(x / s, z / s, seed) + 0.3f * Noise(x / (s * 0.45f), z / (s * 0.45f), seed + 17) + 0.1f * Noise(x / (s * 0.2f), z / (s * 0.2f), seed + 31);
        float h = (n + 0.5f) * size.Y;
        float edge = MathF.Min(extent.X * 0.5f - MathF.Abs(x), extent.Z * 0.5f - MathF.Abs(z));
        if (rimWidth > 0 && edge < rimWidth) h += rimHeight * Smooth(1f - edge / rimWidth);
        // the slopes round the flats first, then the flats themselves, so a flat stays level wherever another's
        // slope reaches over it
        foreach (var f in flats)
        {
            float out_ = Outside(f.area, x, z);
            if (out_ <= 0 || f.blend <= 0 || out_ >= f.blend) continue;
            h = f.height + (h - f.height) * Smooth(out_ / f.blend);
        }
        foreach (var f in flats) if (Outside(f.area, x, z) <= 0) h = f.height;
        return h;
    }

    /// <summary>How far a point lies outside a rectangle (0 inside).</summary>
    static float Outside(Rect r, float x, float z)
    {
        float dx = MathF.Max(MathF.Max(r.x - x, x - (r.x + r.width)), 0f);
        float dz = MathF.Max(MathF.Max(r.y - z, z - (r.y + r.height)), 0f);
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    static float Smooth(float t) { t = Math.Clamp(t, 0f, 1f); return t * t * (3 - 2 * t); }

    static float Noise(float x, float y, int s)
    {
        int xi = (int)MathF.Floor(x), yi = (int)MathF.Floor(y);
        float fx = x - xi, fy = y - yi;
        float H(int a, int b) { uint h = (uint)(a * 374761393 + b * 668265263 + s * 982451653); h = (h ^ (h >> 13)) * 1274126177u; return ((h ^ (h >> 16)) & 0xffff) / 65535f; }
        float sx = fx * fx * (3 - 2 * fx), sy = fy * fy * (3 - 2 * fy);
        float a0 = H(xi, yi) + (H(xi + 1, yi) - H(xi, yi)) * sx;
        float a1 = H(xi, yi + 1) + (H(xi + 1, yi + 1) - H(xi, yi + 1)) * sx;
        return a0 + (a1 - a0) * sy - 0.5f;
    }

    // ------------------------------------------------------------------ ground mesh and collider
    void BuildChunks()
    {
        var d = terrainData;
        Material mat = RenderMaterial(materialName);
        float x0 = -d.size.X * 0.5f, z0 = -d.size.Z * 0.5f;
        int cellsX = d.samplesX - 1, cellsZ = d.samplesZ - 1;
        for (int cj = 0; cj < cellsZ; cj += ChunkCells)
            for (int ci = 0; ci < cellsX; ci += ChunkCells)
            {
                int ni = Math.Min(ChunkCells, cellsX - ci), nj = Math.Min(ChunkCells, cellsZ - cj);
                var b = new MeshBuilder();
                for (int j = 0; j <= nj; j++)
                    for (int i = 0; i <= ni; i++)
                    {
                        float x = x0 + (ci + i) * d.cellSize, z = z0 + (cj + j) * d.cellSize;
                        b.AddVertex(new Vector3(x, d.Sample(ci + i, cj + j), z), d.GetNormal(x, z), new Vector2(x / textureTile, z / textureTile));
                    }
                int row = ni + 1;
                for (int j = 0; j < nj; j++)
                    for (int i = 0; i < ni; i++)
                    {
                        int a = j * row + i, bb = a + 1, c = a + row, e = c + 1;
                        // split along the (0,0)-(1,1) diagonal, as GetHeight assumes
                        b.AddTriangle(a, bb, e);
                        b.AddTriangle(a, e, c);
                    }
                var mesh = b.ToMesh($"terrain {ci / ChunkCells},{cj / ChunkCells}");
                var go = new GameObject("Terrain chunk");
                go.layer = gameObject.layer;
                go.transform.SetParent(transform, false);
                var r = go.AddComponent<MeshRenderer>();
                r.sharedMesh = mesh;
                r.sharedMaterial = mat;
                r.castShadows = false;
                if (collide)
                {
                    var mc = go.AddComponent<MeshCollider>();
                    mc.vertices = mesh.vertices;
                    mc.triangles = ColliderWinding(mesh.triangles);
                }
            }
    }

    /// <summary>Exact mesh colliders count their corners the other way round from the meshes the builder makes for
    /// drawing, so each triangle's order is turned over to keep the solid side outward (up, for the ground).</summary>
    static int[] ColliderWinding(int[] drawn)
    {
        var t = (int[])drawn.Clone();
        for (int i = 0; i + 2 < t.Length; i += 3) (t[i + 1], t[i + 2]) = (t[i + 2], t[i + 1]);
        return t;
    }

    static Material RenderMaterial(string name)
    {
        var lib = Runtime.Current.GetSystem<RenderWorld>().Materials;
        try { if (lib.TryGet(name, out var m)) return m; }
        catch (ArgumentException e) { Log.Write($"Terrain material '{name}': {e.Message}"); } // its picture is missing
        return lib.Get("default");
    }

    // ------------------------------------------------------------------ trees
    void ScatterTrees()
    {
        var d = terrainData;
        d.treePrototypes = treeTemplates.ToArray();
        var list = new List<TreeInstance>();
        var rng = new Random(treeSeed);
        float margin = MathF.Max(4f, rimWidth * 0.3f);
        foreach (var sc in trees)
        {
            int proto = treeTemplates.FindIndex(t => t.name == sc.template);
            if (proto < 0) { Log.Write($"Terrain {gameObject.name}: no tree template '{sc.template}'"); continue; }
            int placed = 0;
            for (int attempt = 0; attempt < sc.count * 20 && placed < sc.count; attempt++)
            {
                float x = (float)(rng.NextDouble() - 0.5) * (d.size.X - 2 * margin);
                float z = (float)(rng.NextDouble() - 0.5) * (d.size.Z - 2 * margin);
                bool clear = true;
                foreach (var f in flats) if (Outside(f.area, x, z) < treeClearance) { clear = false; break; }
                if (!clear || d.GetNormal(x, z).Y < 0.85f) continue;
                float lo = sc.minScale > 0 ? sc.minScale : 0.8f, hi = sc.maxScale > 0 ? sc.maxScale : 1.2f;
                float s = lo + (float)rng.NextDouble() * (hi - lo);
                float g = 0.8f + 0.35f * (float)rng.NextDouble();
                list.Add(new TreeInstance
                {
                    position = new Vector3(x, d.GetHeight(x, z) - 0.1f, z),
                    widthScale = s * (0.9f + 0.2f * (float)rng.NextDouble()), heightScale = s,
                    rotation = (float)rng.NextDouble() * 360f,
                    color = new Color(g * (0.85f + 0.3f * (float)rng.NextDouble()), g, g * 0.9f),
                    prototypeIndex = proto,
                });
                placed++;
            }
        }
        d.treeInstances = list.ToArray();
    }

    void BuildTreeSets()
    {
        var d = terrainData;
        if (d.treeInstances.Length == 0) return;
        var trunkCollision = new MeshBuilder();
        for (int p = 0; p < d.treePrototypes.Length; p++)
        {
            var t = d.treePrototypes[p];
            var trunk = Part($"Trees {t.name} trunks", "cylinder", t.trunkMaterial, InstanceFacing.None);
            var tiers = new InstancedMeshRenderer[t.crown == TreeCrown.Conifer ? 3 : 0];
            for (int k = 0; k < tiers.Length; k++) tiers[k] = Part($"Trees {t.name} tier {k + 1}", "cone", t.crownMaterial, InstanceFacing.None);
            InstancedMeshRenderer? core = null, cards = null;
            if (t.crown != TreeCrown.Conifer)
            {
                core = Part($"Trees {t.name} crowns", "sphere", t.crownMaterial, InstanceFacing.None);
                cards = Part($"Trees {t.name} leaves", "quad", t.leafMaterial, InstanceFacing.Camera);
                cards.doubleSided = true;
                cards.alphaCutoff = 0.5f;
            }
            var rng = new Random(treeSeed * 31 + p);
            foreach (var ti in d.treeInstances)
            {
                if (ti.prototypeIndex != p) continue;
                float h = t.height * ti.heightScale, w = ti.widthScale;
                var yaw = Quat.Euler(0, ti.rotation, 0);
                float trunkH = t.crown == TreeCrown.Conifer ? h * 0.3f : h - t.crownRadius * w * 1.2f;
                if (t.crown != TreeCrown.Conifer) trunkH = MathF.Max(h * 0.35f, trunkH);
                float tr = t.trunkRadius * w;
                trunk.Add(ti.position + new Vector3(0, trunkH * 0.5f, 0), yaw, new Vector3(2 * tr, trunkH, 2 * tr), Color.White);
                trunkCollision.AddCylinder(ti.position + new Vector3(0, trunkH * 0.5f, 0), tr, trunkH, 6);
                if (t.crown == TreeCrown.Conifer)
                {
                    float R = t.crownRadius * w;
                    for (int k = 0; k < 3; k++)
                    {
                        float tierH = h * (0.42f - 0.06f * k), r = R * (1f - 0.27f * k);
                        float y = h * (0.22f + 0.22f * k) + tierH * 0.5f;
                        tiers[k].Add(ti.position + new Vector3(0, y, 0), yaw, new Vector3(2 * r, tierH, 2 * r), ti.color);
                    }
                    continue;
                }
                float cr = t.crownRadius * w, stretch = t.crown == TreeCrown.Poplar ? 2.2f : 1f;
                var center = ti.position + new Vector3(0, h - cr * stretch, 0);
                core!.Add(center, yaw, new Vector3(2 * cr * 0.7f, 2 * cr * 0.7f * stretch, 2 * cr * 0.7f), ti.color * 0.8f);
                for (int k = 0; k < t.cards; k++)
                {
                    // spread over the crown's surface: a golden-angle spiral, jittered per tree
                    float fy = 1f - 2f * (k + 0.5f) / t.cards;
                    float ring = MathF.Sqrt(MathF.Max(0, 1 - fy * fy));
                    float ang = k * 2.39996f + (float)rng.NextDouble() * 0.8f;
                    var off = new Vector3(MathF.Cos(ang) * ring * cr * 0.8f, fy * cr * 0.75f * stretch, MathF.Sin(ang) * ring * cr * 0.8f);
                    float sz = t.cardSize * w * (0.85f + 0.3f * (float)rng.NextDouble());
                    var tint = ti.color * (0.85f + 0.25f * (fy * 0.5f + 0.5f)); // lighter on top
                    tint.a = 1f;
                    cards!.Add(center + off, Quat.Euler(0, 0, (float)rng.NextDouble() * 360f), new Vector3(sz, sz, sz), tint);
                }
            }
        }
        if (collide && trunkCollision.VertexCount > 0)
        {
            var m = trunkCollision.ToMesh("tree trunks");
            var go = new GameObject("Tree trunks");
            go.transform.SetParent(transform, false);
            var mc = go.AddComponent<MeshCollider>();
            mc.vertices = m.vertices;
            mc.triangles = ColliderWinding(m.triangles);
        }
    }

    InstancedMeshRenderer Part(string name, string mesh, string material, InstanceFacing facing)
    {
        var go = new GameObject(name);
        go.layer = gameObject.layer;
        go.transform.SetParent(transform, false);
        var r = go.AddComponent<InstancedMeshRenderer>();
        r.mesh = mesh;
        r.sharedMaterial = RenderMaterial(material);
        r.facing = facing;
        sets.Add(r);
        return r;
    }
}

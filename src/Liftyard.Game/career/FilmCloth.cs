using Liftyard.Engine;

namespace Liftyard.Game;

/// <summary>The stretch film around a pallet's load, simulated as a sheet of particles: each particle is held
/// to its place on the wrap by a spring and to its neighbours by the sheet, and is pushed out of the capsules
/// it collides with, so the film dents where something presses on it and springs back afterwards.
/// It draws itself as a mesh on its own object.</summary>
public sealed class FilmCloth : Component
{
    /// <summary>The box the film is wrapped around, in the object's own space.</summary>
    public Vector3 size = new(1.2f, 1.0f, 0.8f);
    public Vector3 center = new(0f, 0.5f, 0f);
    public int rings = 8;
    public int pointsPerSide = 5;
    public float stiffness = 80f;
    public float sheetStiffness = 120f;
    public float damping = 8f;
    /// <summary>How far the film stands off a capsule it touches.</summary>
    public float thickness = 0.01f;
    /// <summary>Seconds the film takes to cover the load from the bottom up once shown (0: at once),
    /// so a machine's wrap is seen going on.</summary>
    public float wrapTime;
    /// <summary>Colour of the film: a pale, partly see-through sheen.</summary>
    public Color tint = new(0.88f, 0.94f, 1f, 0.55f);

    readonly List<CapsuleCollider> capsules = new();
    Vector3[] rest = Array.Empty<Vector3>();     // own space
    Vector3[] pos = Array.Empty<Vector3>();      // world space
    Vector3[] vel = Array.Empty<Vector3>();
    Vector3[] outward = Array.Empty<Vector3>();  // own space
    int columns;
    Mesh? mesh;
    Vector3[] meshVerts = Array.Empty<Vector3>();
    bool placed;
    double shownAt;

    /// <summary>How much of the load the film covers, 0 to 1.</summary>
    public float Covered => wrapTime <= 0f ? 1f : Math.Clamp((float)(Time.timeAsDouble - shownAt) / wrapTime, 0f, 1f);

    /// <summary>The capsules the film collides with.</summary>
    public IReadOnlyList<CapsuleCollider> capsuleColliders => capsules;

    public void SetCapsuleColliders(IEnumerable<CapsuleCollider?> list)
    {
        capsules.Clear();
        foreach (var c in list) if (c != null) capsules.Add(c);
    }

    /// <summary>World position of particle <paramref name="ring"/>, <paramref name="column"/> (for tools and tests).</summary>
    public Vector3 Particle(int ring, int column) => pos[ring * columns + column];
    /// <summary>Where that particle rests on the wrap, in world space.</summary>
    public Vector3 RestPosition(int ring, int column) => transform.TransformPoint(rest[ring * columns + column]);
    public int Columns => columns;
    public int Rings => rings;

    /// <summary>The largest distance any particle is pushed off its place on the wrap.</summary>
    public float MaxDisplacement()
    {
        float m = 0f;
        for (int i = 0; i < pos.Length; i++) m = MathF.Max(m, Vector3.Distance(pos[i], transform.TransformPoint(rest[i])));
        return m;
    }

    protected override void Awake() => Build();

    void Build()
    {
        rings = Math.Max(2, rings);
        pointsPerSide = Math.Max(1, pointsPerSide);
        columns = pointsPerSide * 4;
        int n = rings * columns;
        rest = new Vector3[n]; pos = new Vector3[n]; vel = new Vector3[n]; outward = new Vector3[n];
        var h = size * 0.5f;
        // corners of the wrap seen from above, walked once around
        var corners = new[] { new Vector2(-h.X, -h.Z), new Vector2(h.X, -h.Z), new Vector2(h.X, h.Z), new Vector2(-h.X, h.Z) };
        for (int r = 0; r < rings; r++)
        {
            float y = center.Y - h.Y + size.Y * r / (rings - 1);
            for (int side = 0; side < 4; side++)
            {
                var a = corners[side]; var b = corners[(side + 1) % 4];
                var edge = b - a;
                var normal = Vector3.Normalize(new Vector3(edge.Y, 0f, -edge.X));
                for (int k = 0; k < pointsPerSide; k++)
                {
                    var p = a + edge * (k / (float)pointsPerSide);
                    int i = r * columns + side * pointsPerSide + k;
                    rest[i] = new Vector3(center.X + p.X, y, center.Z + p.Y);
                    var o = new Vector3(p.X, 0f, p.Y);
                    outward[i] = k == 0 ? Vector3.Normalize(o) : normal;
                }
            }
        }
        var mf = GetComponent<MeshFilter>();
        if (mf != null)
        {
            mesh = BuildMesh();
            mf.sharedMesh = mesh;
        }
        var look = GetComponent<MeshRenderer>();
        if (look != null)
        {
            var m = look.material;
            m.color = tint;
            m.transparent = tint.a < 1f;
        }
        placed = false;
    }

    Mesh BuildMesh()
    {
        // one extra column closes the tube so the texture wraps without a seam in the triangles
        var verts = new Vector3[rings * (columns + 1)];
        var norms = new Vector3[verts.Length];
        var uvs = new Vector2[verts.Length];
        var tris = new List<int>();
        for (int r = 0; r < rings; r++)
            for (int c = 0; c <= columns; c++)
            {
                int v = r * (columns + 1) + c;
                int src = r * columns + c % columns;
                verts[v] = rest[src];
                norms[v] = outward[src];
                uvs[v] = new Vector2(c / (float)columns * 4f, r / (float)(rings - 1));
            }
        for (int r = 0; r < rings - 1; r++)
            for (int c = 0; c < columns; c++)
            {
                int a = r * (columns + 1) + c, b = a + 1, d = a + columns + 1, e = d + 1;
                // both faces, so the film shows from inside the load too
                tris.AddRange(new[] { a, d, b, b, d, e });
                tris.AddRange(new[] { a, b, d, b, e, d });
            }
        meshVerts = verts;
        var m = new Mesh { name = "film" };
        m.vertices = verts;
        m.normals = norms;
        m.uv = uvs;
        m.triangles = tris.ToArray();
        return m;
    }

    void Place()
    {
        for (int i = 0; i < pos.Length; i++) { pos[i] = transform.TransformPoint(rest[i]); vel[i] = Vector3.Zero; }
        placed = true;
    }

    protected override void OnEnable()
    {
        placed = false;
        shownAt = Time.timeAsDouble;
    }

    protected override void FixedUpdate() => Simulate(Time.fixedDeltaTime);

    protected override void LateUpdate() => WriteMesh();

    /// <summary>One step of the film: springs to the wrap and along the sheet, then the capsules push it out.</summary>
    public void Simulate(float dt)
    {
        if (!placed) Place();
        if (dt <= 0f) return;
        int n = pos.Length;
        // the pallet's pose, read once for the whole step
        world = transform.localToWorldMatrix;
        worldRot = transform.rotation;
        // the wrap moves with the pallet: if it jumped far (teleport), start again from rest
        if (Vector3.Distance(pos[0], Vector3.Transform(rest[0], world)) > size.Length()) { Place(); return; }
        for (int i = 0; i < n; i++)
        {
            var target = Vector3.Transform(rest[i], world);
            var acc = (target - pos[i]) * stiffness - vel[i] * damping;
            int r = i / columns, c = i % columns;
            acc += Neighbour(i, r, (c + 1) % columns) + Neighbour(i, r, (c + columns - 1) % columns);
            if (r > 0) acc += Neighbour(i, r - 1, c);
            if (r < rings - 1) acc += Neighbour(i, r + 1, c);
            vel[i] += acc * dt;
        }
        for (int i = 0; i < n; i++) pos[i] += vel[i] * dt;
        foreach (var cap in capsules)
        {
            if (!EngineObject.Alive(cap) || !cap.isActiveAndEnabled) continue;
            var (a, b, radius) = Segment(cap);
            for (int i = 0; i < n; i++) PushOut(i, a, b, radius + thickness);
        }
    }

    Matrix4x4 world = Matrix4x4.Identity;
    Quaternion worldRot = Quaternion.Identity;

    // keeps a particle at its resting distance from a neighbour, so a dent pulls the sheet around it
    Vector3 Neighbour(int i, int r, int c)
    {
        int j = r * columns + c;
        var restD = Vector3.TransformNormal(rest[j] - rest[i], world);
        var d = pos[j] - pos[i];
        return (d - restD) * sheetStiffness;
    }

    static (Vector3 a, Vector3 b, float radius) Segment(CapsuleCollider cap)
    {
        var t = cap.transform;
        var s = t.lossyScale;
        var abs = new Vector3(MathF.Abs(s.X), MathF.Abs(s.Y), MathF.Abs(s.Z));
        var axis = cap.direction == 0 ? Vector3.UnitX : cap.direction == 2 ? Vector3.UnitZ : Vector3.UnitY;
        float axisScale = cap.direction == 0 ? abs.X : cap.direction == 2 ? abs.Z : abs.Y;
        float radialScale = cap.direction == 0 ? MathF.Max(abs.Y, abs.Z) : cap.direction == 2 ? MathF.Max(abs.X, abs.Y) : MathF.Max(abs.X, abs.Z);
        float radius = MathF.Abs(cap.radius) * radialScale;
        float half = MathF.Max(0f, MathF.Abs(cap.height) * axisScale * 0.5f - radius);
        var c = t.TransformPoint(cap.center);
        var dir = t.TransformDirection(axis);
        return (c - dir * half, c + dir * half, radius);
    }

    void PushOut(int i, Vector3 a, Vector3 b, float radius)
    {
        var p = pos[i];
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 > 1e-12f ? Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
        var closest = a + ab * t;
        var d = p - closest;
        float dist = d.Length();
        if (dist >= radius) return;
        var n = dist > 1e-6f ? d / dist : worldRot.Rotate(outward[i]);
        pos[i] = closest + n * radius;
        float vn = Vector3.Dot(vel[i], n);
        if (vn < 0f) vel[i] -= n * vn;
    }

    void WriteMesh()
    {
        if (mesh == null || !placed) return;
        // rings above the covered height gather at its edge until the wrap reaches them
        float h = Covered * (rings - 1);
        int edge = Math.Min((int)h, rings - 2);
        float f = h - edge;
        // one inverse for the whole mesh, not one per vertex
        var toLocal = transform.worldToLocalMatrix;
        for (int r = 0; r < rings; r++)
            for (int c = 0; c <= columns; c++)
            {
                int col = c % columns;
                var p = r <= h ? pos[r * columns + col] : Vector3.Lerp(pos[edge * columns + col], pos[(edge + 1) * columns + col], f);
                meshVerts[r * (columns + 1) + c] = Vector3.Transform(p, toLocal);
            }
        mesh.vertices = meshVerts;
    }
}

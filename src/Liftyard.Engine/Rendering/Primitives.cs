/*
 * Turns simple shapes into triangle meshes and hands out the shared primitives that scene files
 * name. A shape method adds vertices with their normals first, then joins them by index through
 * AddTriangle, which picks the winding from those normals; ToMesh finally copies the lists into a
 * Mesh. Calls append to the same lists, so one builder can combine several shapes, as the frame
 * and the guard do. Primitives.Get checks the name, builds the mesh on first request, marks it
 * read-only and keeps it in a process-wide cache.
 */
using System.Collections.Concurrent;

namespace Liftyard.Engine;

/// <summary>Builds triangle meshes from faces. Winding is settled here once: every triangle winds clockwise
/// seen from the side its normals face (left-handed world), whatever order the caller gave.</summary>
public sealed class MeshBuilder
{
    /// <summary>
    /// The lists v, n and uv grow together in AddVertex, so one index addresses all three; t holds
    /// those indices in groups of three.
    /// </summary>
    readonly List<Vector3> v = new();
    readonly List<Vector3> n = new();
    readonly List<Vector2> uv = new();
    readonly List<int> t = new();

    public int VertexCount => v.Count;

    /// <summary>
    /// Returns the new vertex's index for AddTriangle. Equal positions are not merged, because
    /// faces meeting at a hard edge need different normals at the same point.
    /// </summary>
    public int AddVertex(Vector3 pos, Vector3 normal, Vector2 texCoord)
    {
        v.Add(pos); n.Add(normal); uv.Add(texCoord);
        return v.Count - 1;
    }

    /// <summary>
    /// The three vertices must already be added, since their positions and normals decide the
    /// winding.
    /// </summary>
    public void AddTriangle(int a, int b, int c)
    {
        var face = Vector3.Cross(v[c] - v[a], v[b] - v[a]);
        var want = n[a] + n[b] + n[c];
        // A negative dot product means the order given faces away from the summed normals, so two
        // corners swap. With a = (0,0,0), b = (1,0,0), c = (0,1,0) the cross product is (0,0,-1):
        // normals along -Z keep the order, normals along +Z swap b and c.
        if (Vector3.Dot(face, want) < 0) (b, c) = (c, b);
        t.Add(a); t.Add(b); t.Add(c);
    }

    /// <summary>A flat quad from four corners in order around its edge, facing <paramref name="normal"/>.</summary>
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, float u = 1f, float w = 1f)
    {
        // Texture coordinates run from 0 to u between a and b, and from 0 to w between b and c.
        // The quad is split along the a-c diagonal, so corners given out of edge order would make
        // overlapping triangles.
        int i0 = AddVertex(a, normal, new(0, 0)), i1 = AddVertex(b, normal, new(u, 0));
        int i2 = AddVertex(c, normal, new(u, w)), i3 = AddVertex(d, normal, new(0, w));
        AddTriangle(i0, i1, i2); AddTriangle(i0, i2, i3);
    }

    /// <summary>An axis-aligned box given by its centre and size.</summary>
    public void AddBox(Vector3 center, Vector3 size)
    {
        var h = size * 0.5f;
        // Maps signs of -1 or 1 to a corner of the box. Each face gets its own four corners to
        // keep the edges hard, which makes 24 vertices and 12 triangles.
        Vector3 P(float x, float y, float z) => center + new Vector3(x * h.X, y * h.Y, z * h.Z);
        AddQuad(P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1), Vector3.UnitX, size.Z, size.Y);
        AddQuad(P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), P(-1, -1, -1), -Vector3.UnitX, size.Z, size.Y);
        AddQuad(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), Vector3.UnitY, size.X, size.Z);
        AddQuad(P(-1, -1, 1), P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), -Vector3.UnitY, size.X, size.Z);
        AddQuad(P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), P(-1, -1, 1), Vector3.UnitZ, size.X, size.Y);
        AddQuad(P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1), -Vector3.UnitZ, size.X, size.Y);
    }

    /// <summary>A capped cylinder along Y.</summary>
    public void AddCylinder(Vector3 center, float radius, float height, int segments = 24, float topRadius = -1f)
    {
        // A negative top radius, the default, means a straight cylinder; 0 makes a cone.
        if (topRadius < 0) topRadius = radius;
        float y0 = center.Y - height / 2f, y1 = center.Y + height / 2f;
        // The upward tilt of the side normals. The unit cone has (0.5 - 0) / 1 = 0.5, a straight
        // cylinder 0. The height must not be zero, as it is the divisor.
        float slope = (radius - topRadius) / height;
        for (int i = 0; i < segments; i++)
        {
            // Angles start at +Z and turn towards +X, so with 24 segments number 6 starts at +X.
            // Segments share no vertices, which lets u reach 1 at the closing seam instead of
            // jumping back to 0.
            float a0 = i * MathF.Tau / segments, a1 = (i + 1) * MathF.Tau / segments;
            var d0 = new Vector3(MathF.Sin(a0), 0, MathF.Cos(a0));
            var d1 = new Vector3(MathF.Sin(a1), 0, MathF.Cos(a1));
            var n0 = Vector3.Normalize(d0 + new Vector3(0, slope, 0));
            var n1 = Vector3.Normalize(d1 + new Vector3(0, slope, 0));
            float u0 = (float)i / segments, u1 = (float)(i + 1) / segments;
            int b0 = AddVertex(center with { Y = y0 } + d0 * radius, n0, new(u0, 0));
            int b1 = AddVertex(center with { Y = y0 } + d1 * radius, n1, new(u1, 0));
            int t1 = AddVertex(center with { Y = y1 } + d1 * topRadius, n1, new(u1, 1));
            int t0 = AddVertex(center with { Y = y1 } + d0 * topRadius, n0, new(u0, 1));
            AddTriangle(b0, b1, t1);
            // At a cone's tip t0 and t1 are the same point, so this second triangle would have no
            // area.
            if (topRadius > 0) AddTriangle(b0, t1, t0);
            int ct = AddVertex(center with { Y = y1 }, Vector3.UnitY, new(0.5f, 0.5f));
            if (topRadius > 0)
                AddTriangle(ct, AddVertex(center with { Y = y1 } + d0 * topRadius, Vector3.UnitY, new(0.5f + d0.X / 2, 0.5f + d0.Z / 2)),
                    AddVertex(center with { Y = y1 } + d1 * topRadius, Vector3.UnitY, new(0.5f + d1.X / 2, 0.5f + d1.Z / 2)));
            int cb = AddVertex(center with { Y = y0 }, -Vector3.UnitY, new(0.5f, 0.5f));
            AddTriangle(cb, AddVertex(center with { Y = y0 } + d0 * radius, -Vector3.UnitY, new(0.5f + d0.X / 2, 0.5f + d0.Z / 2)),
                AddVertex(center with { Y = y0 } + d1 * radius, -Vector3.UnitY, new(0.5f + d1.X / 2, 0.5f + d1.Z / 2)));
        }
    }

    /// <summary>A UV sphere; with <paramref name="stretch"/> the two halves are pulled apart along Y (a capsule).</summary>
    public void AddSphere(Vector3 center, float radius, int rings = 12, int segments = 24, float stretch = 0f)
    {
        // Indices below are offset by this, since the builder may already hold other shapes.
        int start = v.Count;
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            float y = MathF.Cos(phi), s = MathF.Sin(phi);
            // Rows up to the equator move up and the rest move down. A capsule needs an even ring
            // count, otherwise row rings / 2 is not the equator and does not match the ring
            // repeated below.
            float off = stretch <= 0 ? 0 : (r <= rings / 2 ? stretch / 2 : -stretch / 2);
            // One column more than there are segments: the last repeats the first position with u
            // = 1, so the texture closes without running backwards.
            for (int i = 0; i <= segments; i++)
            {
                float a = MathF.Tau * i / segments;
                var nrm = new Vector3(s * MathF.Sin(a), y, s * MathF.Cos(a));
                AddVertex(center + nrm * radius + new Vector3(0, off, 0), nrm, new((float)i / segments, 1f - (float)r / rings));
            }
            if (stretch > 0 && r == rings / 2)
            {
                // the straight middle of a capsule: repeat the equator ring on the other half
                for (int i = 0; i <= segments; i++)
                {
                    float a = MathF.Tau * i / segments;
                    var nrm = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
                    AddVertex(center + nrm * radius - new Vector3(0, stretch / 2, 0), nrm, new((float)i / segments, 0.5f));
                }
            }
        }
        // The repeated equator counts as a row: 12 rings give 13 rows for a sphere and 14 for a
        // capsule.
        int ringCount = rings + 1 + (stretch > 0 ? 1 : 0);
        for (int r = 0; r < ringCount - 1; r++)
            for (int i = 0; i < segments; i++)
            {
                int a = start + r * (segments + 1) + i, b = a + segments + 1;
                // Vertex b lies one row below a. In the top row the sine is 0 and all columns
                // share one point, so the triangle along that edge is left out.
                if (v[a] != v[a + 1]) AddTriangle(a, b, a + 1);
                if (v[b] != v[b + 1]) AddTriangle(a + 1, b, b + 1);
            }
    }

    /// <summary>A prism from a simple polygon outline in the XY plane, extruded along Z from -depth/2 to +depth/2.</summary>
    public void AddExtrusion(IReadOnlyList<Vector2> outline, float depth)
    {
        if (outline.Count < 3) throw new ArgumentException("an outline needs at least three points");
        float z0 = -depth / 2, z1 = depth / 2;
        // Works on a copy, so reversing does not disturb the caller's outline. Counter-clockwise
        // order is needed both for the outward side normals and for the corner test in
        // Triangulate.
        var pts = outline.ToList();
        if (SignedArea(pts) < 0) pts.Reverse();
        int count = pts.Count;
        for (int i = 0; i < count; i++)
        {
            var p = pts[i]; var q = pts[(i + 1) % count];
            var e = q - p;
            // Turns the edge a quarter clockwise, which points outward on a counter-clockwise
            // outline: edge (1,0) along the bottom gives (0,-1). Neighbouring points must differ,
            // including last and first, because a zero edge has no direction.
            var nrm = Vector3.Normalize(new Vector3(e.Y, -e.X, 0));
            AddQuad(new(p, z0), new(q, z0), new(q, z1), new(p, z1), nrm, e.Length(), depth);
        }
        foreach (var (a, b, c) in Triangulate(pts))
        {
            // Both caps use the same triangles; the opposite normals make AddTriangle wind them
            // oppositely. The outline's XY position serves as texture coordinate.
            AddTriangle(AddVertex(new(pts[a], z1), Vector3.UnitZ, pts[a]), AddVertex(new(pts[b], z1), Vector3.UnitZ, pts[b]), AddVertex(new(pts[c], z1), Vector3.UnitZ, pts[c]));
            AddTriangle(AddVertex(new(pts[a], z0), -Vector3.UnitZ, pts[a]), AddVertex(new(pts[b], z0), -Vector3.UnitZ, pts[b]), AddVertex(new(pts[c], z0), -Vector3.UnitZ, pts[c]));
        }
    }

    /// <summary>
    /// Shoelace sum, positive for counter-clockwise outlines. The wedge's points give (0.5 + 0 +
    /// 0.5) / 2 = 0.5.
    /// </summary>
    static float SignedArea(List<Vector2> p)
    {
        float a = 0;
        for (int i = 0; i < p.Count; i++) { var q = p[(i + 1) % p.Count]; a += p[i].X * q.Y - q.X * p[i].Y; }
        return a / 2;
    }

    /// <summary>Ear clipping of a counter-clockwise simple polygon.</summary>
    static List<(int, int, int)> Triangulate(List<Vector2> p)
    {
        var idx = Enumerable.Range(0, p.Count).ToList();
        var result = new List<(int, int, int)>();
        int guard = p.Count * p.Count;
        // Each pass cuts off one corner or ends the loop, so a simple outline of n points yields n
        // - 2 triangles. When no ear is found, the triangles cut so far are returned without an
        // error.
        while (idx.Count > 3 && guard-- > 0)
        {
            bool clipped = false;
            for (int i = 0; i < idx.Count; i++)
            {
                int a = idx[(i + idx.Count - 1) % idx.Count], b = idx[i], c = idx[(i + 1) % idx.Count];
                // A corner that turns right or runs straight cannot be an ear.
                if (Cross(p[b] - p[a], p[c] - p[b]) <= 0) continue;
                bool inside = false;
                foreach (var k in idx)
                    if (k != a && k != b && k != c && InTriangle(p[k], p[a], p[b], p[c])) { inside = true; break; }
                if (inside) continue;
                result.Add((a, b, c)); idx.RemoveAt(i); clipped = true; break;
            }
            if (!clipped) break;
        }
        if (idx.Count == 3) result.Add((idx[0], idx[1], idx[2]));
        return result;
    }

    static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
    /// <summary>
    /// Expects a counter-clockwise triangle. Points on its border count as inside, so a corner
    /// touching an ear's edge also blocks it.
    /// </summary>
    static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
        => Cross(b - a, p - a) >= 0 && Cross(c - b, p - b) >= 0 && Cross(a - c, p - c) >= 0;

    public Mesh ToMesh(string name) => Mesh.Build(name, v, n, uv, t);
}

/// <summary>The shared unit primitives, built once per process (they are read-only).</summary>
public static class Primitives
{
    static readonly ConcurrentDictionary<string, Mesh> cache = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>
    /// A new primitive needs its name here and a case in Create, which would otherwise return an
    /// empty mesh.
    /// </summary>
    public static readonly IReadOnlyList<string> Names = new[] { "box", "cube", "cylinder", "sphere", "capsule", "plane", "quad", "cone", "wedge", "frame", "guard" };

    public static bool Exists(string name) => Names.Contains(name, StringComparer.OrdinalIgnoreCase);

    public static Mesh Get(string name)
    {
        if (!Exists(name)) throw new ArgumentException($"unknown mesh '{name}' (known: {string.Join(", ", Names)})");
        // Threads racing on a first request may each build a mesh, but all receive the one stored.
        // Keys ignore case; "box" and "cube" are separate entries with equal geometry.
        return cache.GetOrAdd(name, static n => { var m = Create(n.ToLowerInvariant()); m.isReadOnly = true; return m; });
    }

    static Mesh Create(string name)
    {
        var b = new MeshBuilder();
        switch (name)
        {
            case "box": case "cube": b.AddBox(Vector3.Zero, Vector3.One); break;
            case "cylinder": b.AddCylinder(Vector3.Zero, 0.5f, 1f); break;
            case "cone": b.AddCylinder(Vector3.Zero, 0.5f, 1f, 24, 0f); break;
            case "sphere": b.AddSphere(Vector3.Zero, 0.5f); break;
            case "capsule": b.AddSphere(Vector3.Zero, 0.5f, 12, 24, 1f); break; // 1 wide, 2 tall
            case "plane": b.AddQuad(new(-0.5f, 0, -0.5f), new(-0.5f, 0, 0.5f), new(0.5f, 0, 0.5f), new(0.5f, 0, -0.5f), Vector3.UnitY); break;
            case "quad": b.AddQuad(new(-0.5f, -0.5f, 0), new(-0.5f, 0.5f, 0), new(0.5f, 0.5f, 0), new(0.5f, -0.5f, 0), -Vector3.UnitZ); break;
            case "wedge":
                b.AddExtrusion(new Vector2[] { new(-0.5f, -0.5f), new(0.5f, -0.5f), new(-0.5f, 0.5f) }, 1f);
                break;
            case "frame":
                // a square ring 1 x 1 in XY with bars 0.1 thick and 1 deep along Z
                b.AddBox(new(-0.45f, 0, 0), new(0.1f, 1f, 1f));
                b.AddBox(new(0.45f, 0, 0), new(0.1f, 1f, 1f));
                // The crossbars are 0.8 wide to fit between the two 0.1 side bars without
                // overlapping them.
                b.AddBox(new(0, 0.45f, 0), new(0.8f, 0.1f, 1f));
                b.AddBox(new(0, -0.45f, 0), new(0.8f, 0.1f, 1f));
                break;
            case "guard":
                // four posts and a slatted roof, 1 x 1 x 1, origin at the floor centre
                foreach (var (x, z) in new[] { (-0.46f, -0.46f), (0.46f, -0.46f), (-0.46f, 0.46f), (0.46f, 0.46f) })
                    b.AddBox(new(x, 0.5f, z), new(0.08f, 1f, 0.08f));
                b.AddBox(new(0, 0.97f, -0.46f), new(1f, 0.06f, 0.08f));
                b.AddBox(new(0, 0.97f, 0.46f), new(1f, 0.06f, 0.08f));
                // Slats sit at x = -0.4, -0.2, 0, 0.2 and 0.4. Their 0.92 length reaches the
                // centre lines of both roof beams, and their height of 0.95 to 0.99 stays within
                // the beams' 0.94 to 1.
                for (int i = 0; i < 5; i++) b.AddBox(new(-0.4f + i * 0.2f, 0.97f, 0), new(0.05f, 0.04f, 0.92f));
                break;
        }
        return b.ToMesh(name);
    }
}

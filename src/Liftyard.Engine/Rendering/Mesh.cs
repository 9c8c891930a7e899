using System.ComponentModel;
using System.Globalization;

namespace Liftyard.Engine;

/// <summary>An axis-aligned box in a mesh's own space.</summary>
public struct MeshBounds
{
    public Vector3 center, extents;
    public MeshBounds(Vector3 center, Vector3 size) { this.center = center; extents = size * 0.5f; }
    public readonly Vector3 size => extents * 2f;
    public readonly Vector3 min => center - extents;
    public readonly Vector3 max => center + extents;
    public readonly float radius => extents.Length();
    public readonly bool Contains(Vector3 p)
        => MathF.Abs(p.X - center.X) <= extents.X && MathF.Abs(p.Y - center.Y) <= extents.Y && MathF.Abs(p.Z - center.Z) <= extents.Z;
    public override readonly string ToString() => $"Bounds(center {center}, size {size})";
}

/// <summary>Triangle mesh data: positions, normals, texture coordinates and triangle indices, in the
/// object's own space. The renderer uploads it once and again whenever <see cref="version"/> changes.</summary>
[TypeConverter(typeof(MeshConverter))]
public sealed class Mesh
{
    Vector3[] verts = Array.Empty<Vector3>();
    Vector3[] norms = Array.Empty<Vector3>();
    Vector2[] uvs = Array.Empty<Vector2>();
    int[] tris = Array.Empty<int>();

    public string name = "";
    public MeshBounds bounds { get; private set; }
    /// <summary>Bumped by every change, so the renderer knows to upload the mesh again.</summary>
    public int version { get; private set; }
    /// <summary>Primitive meshes are shared by every renderer and may not be changed.</summary>
    public bool isReadOnly { get; internal set; }

    public Vector3[] vertices { get => verts; set { Writable(); verts = value; RecalculateBounds(); version++; } }
    public Vector3[] normals { get => norms; set { Writable(); norms = value; version++; } }
    public Vector2[] uv { get => uvs; set { Writable(); uvs = value; version++; } }
    public int[] triangles
    {
        get => tris;
        set
        {
            Writable();
            foreach (var i in value)
                if ((uint)i >= (uint)verts.Length) throw new ArgumentException($"triangle index {i} is outside the {verts.Length} vertices");
            if (value.Length % 3 != 0) throw new ArgumentException("triangle indices come in threes");
            tris = value; version++;
        }
    }
    public int vertexCount => verts.Length;
    public int triangleCount => tris.Length / 3;

    void Writable()
    {
        if (isReadOnly) throw new InvalidOperationException($"mesh '{name}' is a shared primitive; copy it before changing it");
    }

    public Mesh Copy() => new()
    {
        name = name, verts = (Vector3[])verts.Clone(), norms = (Vector3[])norms.Clone(), uvs = (Vector2[])uvs.Clone(),
        tris = (int[])tris.Clone(), bounds = bounds,
    };

    public void RecalculateBounds()
    {
        if (verts.Length == 0) { bounds = default; return; }
        var lo = verts[0]; var hi = verts[0];
        foreach (var v in verts) { lo = Vector3.Min(lo, v); hi = Vector3.Max(hi, v); }
        bounds = new MeshBounds((lo + hi) * 0.5f, hi - lo);
    }

    /// <summary>Smooth normals from the triangles (area-weighted).</summary>
    public void RecalculateNormals()
    {
        Writable();
        var n = new Vector3[verts.Length];
        for (int t = 0; t < tris.Length; t += 3)
        {
            var a = verts[tris[t]]; var b = verts[tris[t + 1]]; var c = verts[tris[t + 2]];
            // triangles wind clockwise seen from outside in this left-handed world
            var f = Vector3.Cross(c - a, b - a);
            n[tris[t]] += f; n[tris[t + 1]] += f; n[tris[t + 2]] += f;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].Normalized();
        norms = n;
        version++;
    }

    internal static Mesh Build(string name, List<Vector3> v, List<Vector3> n, List<Vector2> uv, List<int> t)
    {
        var m = new Mesh { name = name, verts = v.ToArray(), norms = n.ToArray(), uvs = uv.ToArray(), tris = t.ToArray() };
        m.RecalculateBounds();
        return m;
    }

    /// <summary>A shared primitive by name: box (or cube), cylinder, sphere, capsule, plane, quad, cone, wedge,
    /// frame (a square ring, for rack and door frames) or guard (a driver's overhead guard). Unit sized: scale sets the size.</summary>
    public static Mesh Primitive(string name) => Primitives.Get(name);

    public override string ToString() => $"Mesh {name} ({vertexCount} vertices, {triangleCount} triangles)";
}

/// <summary>Lets scene files name a primitive mesh as plain text.</summary>
public sealed class MeshConverter : TypeConverter
{
    public override bool CanConvertFrom(ITypeDescriptorContext? context, Type sourceType) => sourceType == typeof(string);
    public override object? ConvertFrom(ITypeDescriptorContext? context, CultureInfo? culture, object value)
        => value is string s ? Primitives.Get(s) : base.ConvertFrom(context, culture, value);
}

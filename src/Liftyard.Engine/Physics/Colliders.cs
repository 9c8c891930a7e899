using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Liftyard.Engine;

/// <summary>A box of <see cref="size"/> around <see cref="center"/>, in the object's own axes and scale.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 size = Vector3.One;
    public Vector3 center;

    internal override Vector3 LocalCenter => center;

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        var s = Vector3.Max(Abs(size * scale), new Vector3(1e-3f));
        var box = new BoxShape(s.X, s.Y, s.Z);
        return center == Vector3.Zero ? box : new TransformedShape(box, (JVector)(center * scale));
    }

    internal override int ShapeSignature(Vector3 scale) => HashCode.Combine(size, center, scale);
}

/// <summary>A ball of <see cref="radius"/> (scaled by the largest axis scale) around <see cref="center"/>.</summary>
public sealed class SphereCollider : Collider
{
    public float radius = 0.5f;
    public Vector3 center;

    internal override Vector3 LocalCenter => center;

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        var a = Abs(scale);
        float r = MathF.Max(1e-3f, MathF.Abs(radius) * MathF.Max(a.X, MathF.Max(a.Y, a.Z)));
        var ball = new SphereShape(r);
        return center == Vector3.Zero ? ball : new TransformedShape(ball, (JVector)(center * scale));
    }

    internal override int ShapeSignature(Vector3 scale) => HashCode.Combine(radius, center, scale);
}

/// <summary>A capsule: <see cref="height"/> includes both caps; <see cref="direction"/> 0 = X, 1 = Y, 2 = Z axis.</summary>
public sealed class CapsuleCollider : Collider
{
    public float radius = 0.5f;
    public float height = 2f;
    public int direction = 1;
    public Vector3 center;

    internal override Vector3 LocalCenter => center;

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        var a = Abs(scale);
        float axisScale = direction == 0 ? a.X : direction == 2 ? a.Z : a.Y;
        float radialScale = direction == 0 ? MathF.Max(a.Y, a.Z) : direction == 2 ? MathF.Max(a.X, a.Y) : MathF.Max(a.X, a.Z);
        float r = MathF.Max(1e-3f, MathF.Abs(radius) * radialScale);
        float length = MathF.Max(0f, MathF.Abs(height) * axisScale - 2f * r);
        var cap = new CapsuleShape(r, length);
        // the capsule shape runs along Y; turn it onto the chosen axis
        var turn = direction switch
        {
            0 => JMatrix.CreateRotationZ(MathF.PI / 2f),
            2 => JMatrix.CreateRotationX(MathF.PI / 2f),
            _ => JMatrix.Identity,
        };
        if (center == Vector3.Zero && direction == 1) return cap;
        return new TransformedShape(cap, (JVector)(center * scale), turn);
    }

    internal override int ShapeSignature(Vector3 scale) => HashCode.Combine(radius, height, direction, center, scale);
}

/// <summary>A shape made from a model's vertices. Convex (or attached to a moving body): the convex hull of the
/// vertices. Otherwise, on static scenery, the exact triangles, one-sided: a triangle faces the side from which
/// its three corners run clockwise (the usual model winding), and bodies and rays pass through its back.</summary>
public sealed class MeshCollider : Collider
{
    public Vector3[] vertices = Array.Empty<Vector3>();
    /// <summary>Three vertex indices per triangle; needed only for the exact (non-convex) form.</summary>
    public int[] triangles = Array.Empty<int>();
    public bool convex;

    internal bool UsesTriangles(bool onBody) => !convex && !onBody && triangles.Length >= 3 && ValidTriangles();

    bool ValidTriangles()
    {
        if (triangles.Length % 3 != 0) return false;
        foreach (var i in triangles) if ((uint)i >= (uint)vertices.Length) return false;
        return true;
    }

    internal override bool HasShape => vertices.Length >= 4;

    internal override Vector3 LocalCenter
    {
        get
        {
            if (vertices.Length == 0) return Vector3.Zero;
            Vector3 lo = vertices[0], hi = vertices[0];
            foreach (var v in vertices) { lo = Vector3.Min(lo, v); hi = Vector3.Max(hi, v); }
            return (lo + hi) * 0.5f;
        }
    }

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        var pts = new JVector[vertices.Length];
        for (int i = 0; i < pts.Length; i++) pts[i] = vertices[i] * scale;
        return new PointCloudShape(pts);
    }

    internal TriangleShape[] CreateTriangles(Vector3 scale)
    {
        var pts = new JVector[vertices.Length];
        for (int i = 0; i < pts.Length; i++) pts[i] = vertices[i] * scale;
        var mesh = new TriangleMesh(pts, triangles, false);
        return TriangleShape.CreateAllShapes(mesh).ToArray();
    }

    internal override int ShapeSignature(Vector3 scale)
        => HashCode.Combine(vertices, vertices.Length, triangles, triangles.Length, convex, scale);
}

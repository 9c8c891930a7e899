namespace Liftyard.Engine;

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws. Scene files name a primitive.</summary>
public sealed class MeshFilter : Component
{
    Mesh? meshData;
    /// <summary>Primitive name (box, cylinder, sphere...); setting it replaces the mesh.</summary>
    [Bind]
    public string mesh
    {
        get => meshData?.name ?? "";
        set => meshData = string.IsNullOrEmpty(value) ? null : Mesh.Primitive(value);
    }
    public Mesh? sharedMesh { get => meshData; set => meshData = value; }
}

/// <summary>Draws a mesh with a material at its object's pose. The mesh comes from a <see cref="MeshFilter"/> on the
/// same object, else from its own <see cref="mesh"/> name.</summary>
public sealed class MeshRenderer : Component
{
    Material? shared;
    Material? own;
    Mesh? meshData;
    RenderWorld? world;

    public bool castShadows = true;
    public bool receiveShadows = true;
    /// <summary>Texture repeats across the surface; other than (1, 1) it gives this renderer its own material.</summary>
    public Vector2 tiling = Vector2.One;

    /// <summary>Primitive name used when the object has no <see cref="MeshFilter"/>.</summary>
    [Bind]
    public string mesh
    {
        get => meshData?.name ?? "";
        set => meshData = string.IsNullOrEmpty(value) ? null : Mesh.Primitive(value);
    }

    /// <summary>Material by library name, as scene files write it.</summary>
    [Bind]
    public string materialName
    {
        get => (own ?? shared)?.name ?? "";
        set { shared = string.IsNullOrEmpty(value) ? null : Material.Find(value); own = null; }
    }

    /// <summary>The material shared with every renderer that uses it.</summary>
    public Material? sharedMaterial { get => shared; set { shared = value; own = null; } }

    /// <summary>This renderer's own copy of its material, made on first use, so changing it changes only this object.</summary>
    public Material material
    {
        get => own ??= new Material(shared ?? Material.Find("default"));
        set { own = value; }
    }

    /// <summary>The material drawn this frame.</summary>
    public Material? drawnMaterial => own ?? shared;

    public Mesh? drawnMesh
    {
        get
        {
            var f = gameObject.GetComponent<MeshFilter>();
            return f?.sharedMesh ?? meshData;
        }
    }
    public Mesh? sharedMesh { get => meshData; set => meshData = value; }

    protected internal override void Awake()
    {
        if (tiling != Vector2.One) material.mainTextureScale = tiling;
    }

    protected internal override void OnEnable() { world = Runtime.Current.GetSystem<RenderWorld>(); world.Add(this); }
    protected internal override void OnDisable() { world?.Remove(this); }

    /// <summary>The mesh to draw (no allocation: a short scan of the object's components).</summary>
    public Mesh? FastMesh()
    {
        var list = gameObject.Components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is MeshFilter f && !f.isDestroyed) return f.sharedMesh ?? meshData;
        return meshData;
    }
}

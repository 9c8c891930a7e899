/*
 * Keeps the tree of scene objects and converts between local and world poses. The local position,
 * rotation and scale are the stored truth; world setters convert their value through the parent
 * and store a local one. A change marks the whole subtree dirty, and the next world read rebuilds
 * the matrix and rotation from the nearest clean ancestor down. Links have two sides, a parent
 * reference and an ordered child list, so code that relinks must update both and touch the scene,
 * whose name and tag index follows the hierarchy order.
 */
namespace Liftyard.Engine;

public enum Space { World, Self }

/// <summary>Position, rotation and scale of a scene object within its parent. World poses are cached and
/// recomputed lazily when the object or one of its ancestors moves.</summary>
public sealed class Transform : Component
{
    Vector3 localPos;
    /// <summary>
    /// Default structs are all zeros, which would collapse the object, so rotation and scale start
    /// at their neutral values.
    /// </summary>
    Quaternion localRot = Quaternion.Identity;
    Vector3 localScl = Vector3.One;
    Transform? parentT;
    readonly List<Transform> children = new();

    /// <summary>
    /// True while world and worldRot are stale; call Refresh before reading either.
    /// </summary>
    bool dirty = true;
    Matrix4x4 world = Matrix4x4.Identity;
    Quaternion worldRot = Quaternion.Identity;

    /// <summary>Bumped every time this transform's world pose may have changed (own or an ancestor's move).</summary>
    public int version { get; private set; }

    internal Transform() { }

    public Transform? parent
    {
        get => parentT;
        set => SetParent(value, true);
    }

    public int childCount => children.Count;
    public Transform GetChild(int i) => children[i];
    public IReadOnlyList<Transform> Children => children;
    public Transform root { get { var t = this; while (t.parentT != null) t = t.parentT; return t; } }
    /// <summary>
    /// A root takes its place from the scene's root list; a root outside any scene reports 0.
    /// </summary>
    public int GetSiblingIndex() => parentT == null ? (gameObject.scene?.RootIndex(gameObject) ?? 0) : parentT.children.IndexOf(this);
    public void SetSiblingIndex(int index)
    {
        if (parentT == null) { gameObject.scene?.SetRootIndex(gameObject, index); return; }
        gameObject.scene?.Touch();
        // The object is taken out first, so the clamp uses the shortened list: with A, B, C,
        // moving A to 1 gives B, A, C, and int.MaxValue becomes 2, the last place.
        parentT.children.Remove(this);
        parentT.children.Insert(Math.Clamp(index, 0, parentT.children.Count), this);
    }
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public Vector3 localPosition
    {
        get => localPos;
        set { localPos = value; MarkDirty(); }
    }
    public Quaternion localRotation
    {
        get => localRot;
        // Normalized so that many small turns multiplied together don't drift from unit length and
        // distort the matrix.
        set { localRot = Quaternion.Normalize(value); MarkDirty(); }
    }
    public Vector3 localScale
    {
        get => localScl;
        set { localScl = value; MarkDirty(); }
    }
    public Vector3 localEulerAngles
    {
        get => Quat.ToEuler(localRot);
        set => localRotation = Quat.Euler(value);
    }

    public Vector3 position
    {
        get { Refresh(); return world.Translation; }
        set => localPosition = parentT == null ? value : parentT.InverseTransformPoint(value);
    }
    public Quaternion rotation
    {
        get { Refresh(); return worldRot; }
        // Solves parent rotation * local = value for the local rotation.
        set => localRotation = parentT == null ? value : Quaternion.Inverse(parentT.rotation) * value;
    }
    public Vector3 eulerAngles
    {
        get => Quat.ToEuler(rotation);
        set => rotation = Quat.Euler(value);
    }
    /// <summary>Approximate world scale (exact when no ancestor is rotated against a non-uniform scale).</summary>
    public Vector3 lossyScale
    {
        get
        {
            // Multiplies axis by axis up to the root: 2 under a parent of 3 gives 6. Rotations are
            // ignored.
            var s = localScl;
            for (var p = parentT; p != null; p = p.parentT) s *= p.localScl;
            return s;
        }
    }

    public Matrix4x4 localToWorldMatrix { get { Refresh(); return world; } }
    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            Refresh();
            // A zero scale on any axis leaves no inverse. Identity is returned then, so
            // InverseTransformPoint hands its input back unchanged.
            return Matrix4x4.Invert(world, out var inv) ? inv : Matrix4x4.Identity;
        }
    }

    public Vector3 forward { get => rotation.Rotate(Vector3.UnitZ); set => rotation = Quat.LookRotation(value); }
    public Vector3 right { get => rotation.Rotate(Vector3.UnitX); }
    public Vector3 up { get => rotation.Rotate(Vector3.UnitY); }

    public void SetPositionAndRotation(Vector3 p, Quaternion r)
    {
        rotation = r;
        position = p;
    }
    public void SetLocalPositionAndRotation(Vector3 p, Quaternion r)
    {
        // Writes the fields directly so the subtree is marked once, not once for each setter.
        localPos = p;
        localRot = Quaternion.Normalize(r);
        MarkDirty();
    }

    /// <summary>Moves along the given space's axes by world units, whatever the scales.</summary>
    public void Translate(Vector3 t, Space relativeTo = Space.Self)
    {
        position += relativeTo == Space.Self ? rotation.Rotate(t) : t;
    }
    public void Translate(float x, float y, float z, Space relativeTo = Space.Self) => Translate(new Vector3(x, y, z), relativeTo);
    /// <summary>
    /// A null relativeTo means world axes; otherwise its rotation turns t, and its scale has no
    /// effect.
    /// </summary>
    public void Translate(Vector3 t, Transform? relativeTo)
    {
        position += relativeTo == null ? t : relativeTo.rotation.Rotate(t);
    }

    public void Rotate(Vector3 euler, Space relativeTo = Space.Self)
    {
        var q = Quat.Euler(euler);
        // A quaternion product applies its right factor first, so q on the right turns about the
        // object's own axes and q on the left about the world's.
        if (relativeTo == Space.Self) localRotation = localRot * q;
        else rotation = q * rotation;
    }
    public void Rotate(float x, float y, float z, Space relativeTo = Space.Self) => Rotate(new Vector3(x, y, z), relativeTo);
    public void Rotate(Vector3 axis, float angle, Space relativeTo = Space.Self)
    {
        if (relativeTo == Space.Self) localRotation = localRot * Quat.AngleAxis(angle, axis);
        else rotation = Quat.AngleAxis(angle, axis) * rotation;
    }
    public void RotateAround(Vector3 point, Vector3 axis, float angle)
    {
        var q = Quat.AngleAxis(angle, axis);
        // The offset from the point is swung first, then the object is turned by the same q, so it
        // keeps the same side towards the point.
        position = point + q.Rotate(position - point);
        rotation = q * rotation;
    }
    public void LookAt(Vector3 worldPoint, Vector3? worldUp = null)
    {
        var d = worldPoint - position;
        // Closer than about 1e-6 units there is no usable direction, so the rotation stays as it
        // is.
        if (d.LengthSquared() > 1e-12f) rotation = Quat.LookRotation(d, worldUp ?? Vector3.UnitY);
    }
    public void LookAt(Transform target) => LookAt(target.position);

    public Vector3 TransformPoint(Vector3 p) { Refresh(); return Vector3.Transform(p, world); }
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);
    /// <summary>Direction from local to world: rotation only.</summary>
    public Vector3 TransformDirection(Vector3 d) => rotation.Rotate(d);
    public Vector3 InverseTransformDirection(Vector3 d) => Quaternion.Inverse(rotation).Rotate(d);
    /// <summary>Vector from local to world: rotation and scale, no translation.</summary>
    public Vector3 TransformVector(Vector3 v) { Refresh(); return Vector3.TransformNormal(v, world); }
    public Vector3 InverseTransformVector(Vector3 v) => Vector3.TransformNormal(v, worldToLocalMatrix);

    /// <summary>Sets the parent. With <paramref name="worldPositionStays"/> the world pose is kept, otherwise the local one.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        // Setting the same parent again changes nothing, not even the sibling order.
        if (newParent == parentT) return;
        // Checked before anything is changed, so a refused call leaves the tree intact. A loop
        // would make root, MarkDirty and the other walks run forever. The walk starts at
        // newParent, so parenting an object to itself is refused too.
        for (var p = newParent; p != null; p = p.parentT)
            if (p == this) throw new InvalidOperationException($"'{gameObject.name}' cannot be parented under its own child");
        Vector3 wp = default; Quaternion wr = default; Vector3 ws = default;
        // Must be read before relinking, because the world pose is worked out through parentT.
        if (worldPositionStays) { wp = position; wr = rotation; ws = lossyScale; }
        var oldScene = gameObject.scene;
        oldScene?.Touch();
        // The object leaves its parent's child list or the scene's root list before it enters the
        // other, so it isn't listed twice.
        if (parentT != null) parentT.children.Remove(this);
        else oldScene?.RemoveRoot(gameObject);
        parentT = newParent;
        if (newParent != null)
        {
            newParent.children.Add(this);
            var ns = newParent.gameObject.scene;
            // A parent in another scene takes the object with it. The old scene was touched above
            // and the new one is touched below, so both rebuild their index.
            if (ns != oldScene) gameObject.MoveToScene(ns);
            ns?.Touch();
        }
        else oldScene?.AddRoot(gameObject);
        if (worldPositionStays)
        {
            // With no parent, local and world values are the same.
            if (newParent == null) { localPos = wp; localRot = wr; localScl = ws; }
            else
            {
                // The new parent can't lie below this object, so its own pose is valid here
                // although this transform isn't marked dirty yet.
                localPos = newParent.InverseTransformPoint(wp);
                localRot = Quaternion.Normalize(Quaternion.Inverse(newParent.rotation) * wr);
                // Worked out per axis: a world scale of 6 under a parent scale of 3 gives a local
                // 2.
                var ps = newParent.lossyScale;
                localScl = new Vector3(SafeDiv(ws.X, ps.X), SafeDiv(ws.Y, ps.Y), SafeDiv(ws.Z, ps.Z));
            }
        }
        MarkDirty();
        // Comes last, so it sees the finished links and pose.
        gameObject.OnParentChanged();
    }

    /// <summary>
    /// Dividing by a parent scale near zero would give infinity or NaN, so the world scale is kept
    /// instead.
    /// </summary>
    static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    /// <summary>Finds a descendant by a slash-separated path of child names (inactive children too).</summary>
    public Transform? Find(string path)
    {
        // Each name takes the first matching child, with no return to later children of the same
        // name. Empty parts are skipped, so "a//b" equals "a/b"; ".." steps to the parent and
        // gives null above a root.
        Transform? cur = this;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0) continue;
            Transform? next = null;
            if (part == "..") next = cur!.parentT;
            else
                foreach (var c in cur!.children)
                    if (c.gameObject.name == part) { next = c; break; }
            if (next == null) return null;
            cur = next;
        }
        return cur;
    }

    /// <summary>The path of names from the scene root, starting with '/'.</summary>
    public string GetPath()
    {
        // Names are pushed from this object upwards, and a stack lists the last pushed first, so
        // the root leads the path.
        var parts = new Stack<string>();
        for (var t = this; t != null; t = t.parentT) parts.Push(t.gameObject.name);
        return "/" + string.Join('/', parts);
    }

    public bool IsChildOf(Transform other)
    {
        // Starts at this transform, so it counts as a child of itself.
        for (var t = this; t != null; t = t.parentT) if (t == other) return true;
        return false;
    }

    void MarkDirty()
    {
        // There is no early exit for a transform that is already dirty: version has to rise on
        // each change, even when nobody read the pose in between.
        version++;
        dirty = true;
        foreach (var c in children) c.MarkDirty();
    }

    void Refresh()
    {
        if (!dirty) return;
        // Vectors multiply from the left here, so the point is scaled, then rotated, then moved,
        // and the parent's matrix goes on the right.
        var local = Matrix4x4.CreateScale(localScl) * Matrix4x4.CreateFromQuaternion(localRot) * Matrix4x4.CreateTranslation(localPos);
        if (parentT == null) { world = local; worldRot = localRot; }
        else
        {
            parentT.Refresh();
            world = local * parentT.world;
            worldRot = Quaternion.Normalize(parentT.worldRot * localRot);
        }
        dirty = false;
    }

    internal void CopyLocalFrom(Transform src)
    {
        localPos = src.localPos; localRot = src.localRot; localScl = src.localScl;
        MarkDirty();
    }

    /// <summary>Links a child while a copy or a scene is being built: no pose or lifecycle work.</summary>
    internal void SetParentDetached(Transform p)
    {
        // Doesn't leave an earlier parent or the root list and doesn't look for loops, so pass a
        // transform that is not attached yet.
        parentT = p;
        p.children.Add(this);
        p.gameObject.scene?.Touch();
        MarkDirty();
    }

    internal void DetachForDestroy()
    {
        gameObject.scene?.Touch();
        // Cuts the upward link only: the children stay attached, and a root stays in the scene's
        // root list.
        if (parentT != null) { parentT.children.Remove(this); parentT = null; }
    }

    /// <summary>Every descendant, depth first, parents before children.</summary>
    public IEnumerable<Transform> EnumerateDescendants()
    {
        if (children.Count == 0) yield break;
        // one walk with its own stack: the per-frame searches by name, tag and type go through here
        var stack = new List<(Transform parent, int next)> { (this, 0) };
        while (stack.Count > 0)
        {
            // Children are read by index from the live list, so the caller may add objects during
            // the walk. A child's own children are counted after the caller has handled it, so
            // ones added then are visited too.
            var (p, i) = stack[^1];
            if (i >= p.children.Count) { stack.RemoveAt(stack.Count - 1); continue; }
            stack[^1] = (p, i + 1);
            var c = p.children[i];
            yield return c;
            if (c.children.Count > 0) stack.Add((c, 0));
        }
    }
}

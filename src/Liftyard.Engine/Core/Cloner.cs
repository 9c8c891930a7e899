/*
 * Duplicates a GameObject tree in two passes that share one map from each original object,
 * transform and component to its copy. CloneTree first builds the whole detached tree and fills
 * the map; Clone then copies member values through CopyValue, which uses the map to redirect
 * references. Only after that is the copy parented or made a root, posed and activated.
 */
using System.Collections;

namespace Liftyard.Engine;

/// <summary>Copies an object hierarchy at run time. References inside the copied hierarchy point to the copies;
/// references outside it stay as they were; records, arrays and lists are copied by value.</summary>
internal static class Cloner
{
    internal static GameObject Clone(GameObject original, Transform? parent, bool worldPositionStays, Vector3? position, Quaternion? rotation)
    {
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var copy = CloneTree(original, map);
        // Runs after the whole tree exists, because a member may refer to a component further down
        // that has no copy until then. Transforms are left out: CloneTree has already set their
        // local values and links.
        foreach (var pair in map.ToArray())
        {
            if (pair.Key is Component src && pair.Value is Component dst && src is not Transform)
                foreach (var m in Members.Of(src.GetType()))
                    m.Set(dst, CopyValue(m.Get(src), map));
        }
        // Only the top object gets the suffix; children keep their names.
        copy.name = original.name + "(Clone)";

        // place and pose the copy first, so its creation calls see where it is
        var engine = Runtime.Current;
        if (parent != null)
        {
            copy.transform.SetParentDetached(parent);
            copy.MoveToScene(parent.gameObject.scene);
            // When false, the local values taken from the original now apply relative to the new
            // parent. When true, world position and rotation are restored, but scale stays local.
            if (worldPositionStays)
            {
                copy.transform.position = original.transform.position;
                copy.transform.rotation = original.transform.rotation;
            }
        }
        else
        {
            copy.SetSceneRoot(engine.ActiveScene);
            // A root has no parent to inherit from, so the original's world pose and scale become
            // the local values.
            copy.transform.localPosition = original.transform.position;
            copy.transform.localRotation = original.transform.rotation;
            copy.transform.localScale = original.transform.lossyScale;
        }
        // Explicit values are in world space and come last, so they override either branch.
        if (position is Vector3 p) copy.transform.position = p;
        if (rotation is Quaternion r) copy.transform.rotation = r;
        copy.RefreshActive();
        return copy;
    }

    static GameObject CloneTree(GameObject src, Dictionary<EngineObject, EngineObject> map)
    {
        var dst = GameObject.CreateDetached(src.name);
        dst.tag = src.tag;
        dst.layer = src.layer;
        dst.SetActiveSilently(src.activeSelf);
        dst.transform.CopyLocalFrom(src.transform);
        map[src] = dst;
        map[src.transform] = dst.transform;
        foreach (var c in src.Components)
        {
            // A destroyed component gets no map entry, so references to it keep pointing at the
            // original.
            if (c is Transform || c.isDestroyed) continue;
            var nc = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            nc.Attach(dst);
            dst.AddDetachedComponent(nc);
            map[c] = nc;
        }
        foreach (var ch in src.transform.Children)
        {
            var cc = CloneTree(ch.gameObject, map);
            cc.transform.SetParentDetached(dst.transform);
        }
        return dst;
    }

    static object? CopyValue(object? value, Dictionary<EngineObject, EngineObject> map)
    {
        switch (value)
        {
            case null: return null;
            // An object missing from the map lies outside the copied tree and stays shared.
            case EngineObject eo: return map.TryGetValue(eo, out var mapped) ? mapped : eo;
            case string: return value;
            case Array arr:
                {
                    var et = arr.GetType().GetElementType()!;
                    var na = Array.CreateInstance(et, arr.Length);
                    for (int i = 0; i < arr.Length; i++) na.SetValue(CopyValue(arr.GetValue(i), map), i);
                    return na;
                }
            // Matches exactly List<>; a subclass falls through to the checks below.
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                {
                    var et = value.GetType().GetGenericArguments()[0];
                    var nl = (IList)Activator.CreateInstance(value.GetType())!;
                    foreach (var item in list) nl.Add(CopyValue(item, map));
                    return nl;
                }
        }
        var t = value.GetType();
        if (t.IsValueType) return value;
        if (Members.IsRecordType(t))
        {
            var nr = Activator.CreateInstance(t, nonPublic: true)!;
            foreach (var m in Members.Of(t)) m.Set(nr, CopyValue(m.Get(value), map));
            return nr;
        }
        // Other class instances, such as dictionaries, are shared by original and copy.
        return value;
    }
}

namespace Liftyard.Engine;

/// <summary>A loaded (or still being built) scene: its name and its root objects in order.</summary>
public sealed class Scene
{
    readonly List<GameObject> roots = new();
    public string name { get; }
    /// <summary>The file it came from, if any.</summary>
    public string? path { get; init; }
    public bool isLoaded { get; internal set; }

    public Scene(string name) => this.name = name;

    public IReadOnlyList<GameObject> GetRootGameObjects() => roots;
    public int rootCount => roots.Count;

    internal void AddRoot(GameObject go) { if (!roots.Contains(go)) { roots.Add(go); Touch(); } }
    internal void RemoveRoot(GameObject go) { if (roots.Remove(go)) Touch(); }
    internal int RootIndex(GameObject go) => roots.IndexOf(go);
    internal void SetRootIndex(GameObject go, int index)
    {
        Touch();
        roots.Remove(go);
        roots.Insert(Math.Clamp(index, 0, roots.Count), go);
    }

    /// <summary>Every object of the scene, depth first, parents before children.</summary>
    public IEnumerable<GameObject> AllObjects()
    {
        if (roots.Count == 0) yield break;
        // one walk with its own stack over a copy of the roots (objects may be added while it runs)
        var top = roots.ToArray();
        var stack = new List<(Transform parent, int next)>();
        foreach (var r in top)
        {
            yield return r;
            if (r.transform.childCount == 0) continue;
            stack.Add((r.transform, 0));
            while (stack.Count > 0)
            {
                var (p, i) = stack[^1];
                if (i >= p.childCount) { stack.RemoveAt(stack.Count - 1); continue; }
                stack[^1] = (p, i + 1);
                var c = p.GetChild(i);
                yield return c.gameObject;
                if (c.childCount > 0) stack.Add((c, 0));
            }
        }
    }

    // ---- the name and tag index ----
    // Per-frame look-ups (GameObject.Find("Pallet" + n)) are answered from dictionaries rebuilt by one walk after
    // the scene's structure, names or tags change, not by walking the whole tree on every call.
    int version, indexedAt = -1;
    readonly Dictionary<string, List<GameObject>> byName = new(StringComparer.Ordinal);
    readonly Dictionary<string, List<GameObject>> byTag = new(StringComparer.Ordinal);

    /// <summary>Something that the index depends on changed (an object added, removed, moved, renamed, retagged).</summary>
    internal void Touch() => version++;

    void EnsureIndex()
    {
        if (indexedAt == version) return;
        foreach (var l in byName.Values) l.Clear();
        foreach (var l in byTag.Values) l.Clear();
        foreach (var go in AllObjects())
        {
            Add(byName, go.name, go);
            Add(byTag, go.tag, go);
        }
        indexedAt = version;
    }

    static void Add(Dictionary<string, List<GameObject>> d, string key, GameObject go)
    {
        if (!d.TryGetValue(key, out var l)) d[key] = l = new List<GameObject>(1);
        l.Add(go);
    }

    /// <summary>The first active object of that name, in the order of the hierarchy.</summary>
    internal GameObject? FirstActiveNamed(string name)
    {
        EnsureIndex();
        if (!byName.TryGetValue(name, out var l)) return null;
        foreach (var g in l) if (g.activeInHierarchy && !g.isDestroyed && g.scene == this) return g;
        return null;
    }

    /// <summary>The active objects with that tag, in the order of the hierarchy.</summary>
    internal IReadOnlyList<GameObject> Tagged(string tag)
    {
        EnsureIndex();
        return byTag.TryGetValue(tag, out var l) ? l : Array.Empty<GameObject>();
    }

    public override string ToString() => name;
}

/// <summary>Turns a scene name into a scene that is built but not yet running.</summary>
public interface ISceneSource
{
    bool Exists(string sceneName);
    /// <summary>Builds the scene's objects without any lifecycle call. Throws <see cref="SceneLoadException"/> with one clear message.</summary>
    Scene Build(string sceneName);
}

/// <summary>A scene or prefab file could not be loaded. The message names the file, the line and the problem.</summary>
public sealed class SceneLoadException : Exception
{
    public string File { get; }
    public int Line { get; }
    public string Problem { get; }
    public SceneLoadException(string file, int line, string problem)
        : base(line > 0 ? $"{file}:{line}: {problem}" : $"{file}: {problem}")
    {
        File = file; Line = line; Problem = problem;
    }
}

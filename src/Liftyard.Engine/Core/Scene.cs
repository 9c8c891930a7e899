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

    internal void AddRoot(GameObject go) { if (!roots.Contains(go)) roots.Add(go); }
    internal void RemoveRoot(GameObject go) => roots.Remove(go);
    internal int RootIndex(GameObject go) => roots.IndexOf(go);
    internal void SetRootIndex(GameObject go, int index)
    {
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

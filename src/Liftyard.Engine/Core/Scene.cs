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
        foreach (var r in roots.ToArray())
        {
            yield return r;
            foreach (var t in r.transform.EnumerateDescendants()) yield return t.gameObject;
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

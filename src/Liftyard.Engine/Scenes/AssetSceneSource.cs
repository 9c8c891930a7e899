using System.Collections.Concurrent;
using YamlDotNet.RepresentationModel;

namespace Liftyard.Engine.Scenes;

/// <summary>Scenes from assets/scenes/&lt;Name&gt;.yaml, built from prefabs in assets/prefabs/&lt;name&gt;.yaml.
/// Each prefab file is parsed once (again only if it changes on disk).</summary>
public sealed class AssetSceneSource : ISceneSource, IPrefabFiles
{
    readonly IAssetFiles files;
    // a prefab file's parse, shared by every load while the file stays the same; the prefabs a scene names are
    // parsed on other cores while the scene is built, and a load that gets there first waits for that parse
    readonly ConcurrentDictionary<string, PrefabParse> prefabCache = new(StringComparer.Ordinal);
    // the start scene's file, parsed while the window opens
    readonly ConcurrentDictionary<string, Task<(long stamp, YamlNode root)>> prefetched = new(StringComparer.Ordinal);
    int prefabParses, sceneParses;
    // the last few scene files' parses, by stamp: going back to the menu or playing a group again reads nothing twice
    readonly List<(string rel, long stamp, YamlNode root)> recentScenes = new();
    const int RecentScenes = 3;

    sealed class PrefabParse
    {
        public readonly long Stamp;
        public readonly Lazy<YamlNode?> Root;
        public PrefabParse(long stamp, Func<YamlNode?> parse) { Stamp = stamp; Root = new(parse, LazyThreadSafetyMode.ExecutionAndPublication); }
    }

    /// <summary>Layer names scene files may use (the settings file can add more).</summary>
    public LayerNames Layers { get; } = new();
    /// <summary>The assets folder, or null for a source that holds its files in memory.</summary>
    public string? AssetsDirectory { get; }
    /// <summary>How many prefab files have been parsed (the cache keeps this low).</summary>
    public int PrefabParseCount => prefabParses;
    /// <summary>How many scene files have been parsed (read ahead or by a build).</summary>
    public int SceneParseCount => sceneParses;

    /// <summary>Reads the assets folder given, or the one <see cref="AssetPaths.FindAssetsDirectory"/> finds.</summary>
    public AssetSceneSource(string? assetsDirectory = null)
    {
        AssetsDirectory = Path.GetFullPath(assetsDirectory ?? AssetPaths.FindAssetsDirectory()
            ?? throw new DirectoryNotFoundException("no assets folder: set LIFTYARD_ASSETS or run from inside the game's folder"));
        if (!Directory.Exists(AssetsDirectory)) throw new DirectoryNotFoundException($"no assets folder at {AssetsDirectory}");
        files = new DirectoryFiles(AssetsDirectory);
        if (File.Exists(Path.Combine(AssetsDirectory, GameSettings.FileName)) || Directory.Exists(Path.Combine(AssetsDirectory, GameSettings.FileName)))
        {
            Settings = GameSettings.Load(AssetsDirectory);
            try { Settings.ApplyTo(Layers); }
            catch (ArgumentException e) { throw new SceneLoadException("assets/" + GameSettings.FileName, 0, e.Message); }
        }
        LoadContent();
    }

    /// <summary>The material palette of assets/materials.yaml (the game's own when the folder has none).</summary>
    public IReadOnlyDictionary<string, MaterialDef> Materials { get; private set; } = ContentFiles.ShippedMaterials;
    /// <summary>The sounds of assets/sounds.yaml (the game's own when the folder has none).</summary>
    public SoundBank Sounds { get; private set; } = ContentFiles.ShippedSounds;

    void LoadContent()
    {
        if (files.Read(ContentFiles.MaterialsFile) is { } m) Materials = ContentFiles.ParseMaterials(m, Display(ContentFiles.MaterialsFile));
        if (files.Read(ContentFiles.SoundsFile) is { } s) Sounds = ContentFiles.ParseSounds(s, Display(ContentFiles.SoundsFile));
    }

    /// <summary>The assets' settings file (start scene, layer names, key map), or null when there is none.</summary>
    public GameSettings? Settings { get; }

    AssetSceneSource(IAssetFiles files) { this.files = files; LoadContent(); }

    /// <summary>A source over files held in memory, keyed by their path inside assets ("scenes/X.yaml", "prefabs/y.yaml").</summary>
    public static AssetSceneSource FromTexts(IReadOnlyDictionary<string, string> texts) => new(new MemoryFiles(texts));

    public static string SceneFile(string sceneName) => $"scenes/{sceneName}.yaml";
    public static string PrefabFile(string prefabName) => $"prefabs/{prefabName}.yaml";
    static string Display(string relative) => "assets/" + relative;

    public bool Exists(string sceneName) => AssetPaths.IsSafeName(sceneName, allowFolders: false) && files.Exists(SceneFile(sceneName));

    public Scene Build(string sceneName)
    {
        if (!AssetPaths.IsSafeName(sceneName, allowFolders: false))
            throw new SceneLoadException(sceneName, 0, "a scene name is letters, digits, '_', '-' or '.', with no folders");
        var rel = SceneFile(sceneName);
        var display = Display(rel);
        YamlNode? root = null;
        long now = files.Stamp(rel);
        if (prefetched.TryRemove(rel, out var early))
        {
            // used only if it finished well and the file has not changed since; otherwise read as usual (which
            // reports the problem with its file and line)
            try { var (stamp, parsed) = early.GetAwaiter().GetResult(); if (stamp == now) root = parsed; }
            catch (Exception) { }
        }
        root ??= Recent(rel, now);
        if (root == null)
        {
            var text = files.Read(rel) ?? throw new SceneLoadException(display, 0, $"no scene file for scene '{sceneName}'");
            root = SceneYaml.Parse(text, display);
            Interlocked.Increment(ref sceneParses);
            PrefetchPrefabs(root);
        }
        Remember(rel, now, root);
        return new SceneBuilder(this, Layers).Build(sceneName, root, display, files.FullPath(rel));
    }

    YamlNode? Recent(string rel, long stamp)
    {
        if (stamp < 0) return null;
        lock (recentScenes)
            foreach (var r in recentScenes)
                if (r.rel == rel && r.stamp == stamp) return r.root;
        return null;
    }

    void Remember(string rel, long stamp, YamlNode root)
    {
        if (stamp < 0) return;
        lock (recentScenes)
        {
            recentScenes.RemoveAll(r => r.rel == rel);
            recentScenes.Add((rel, stamp, root));
            if (recentScenes.Count > RecentScenes) recentScenes.RemoveAt(0);
        }
    }

    /// <summary>Starts reading a scene file and the prefabs it names on other cores, for a <see cref="Build"/>
    /// that comes soon (the start scene while the window opens). A bad or missing file is left for the build to
    /// report.</summary>
    public void Prefetch(string sceneName)
    {
        if (!AssetPaths.IsSafeName(sceneName, allowFolders: false)) return;
        var rel = SceneFile(sceneName);
        prefetched[rel] = Task.Run(() =>
        {
            long stamp = files.Stamp(rel);
            var text = files.Read(rel) ?? throw new SceneLoadException(Display(rel), 0, "no scene file");
            var root = SceneYaml.Parse(text, Display(rel));
            Interlocked.Increment(ref sceneParses);
            PrefetchPrefabs(root);
            return (stamp, root);
        });
    }

    /// <summary>Starts parsing, on the thread pool, every prefab the tree names that is not parsed yet (and the
    /// prefabs those name). Problems are left for the build, which meets them with their file and line.</summary>
    void PrefetchPrefabs(YamlNode root)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        PrefabNames(root, names, 0);
        foreach (var name in names)
        {
            var rel = PrefabFile(name);
            if (prefabCache.ContainsKey(rel)) continue;
            long seen = files.Stamp(rel);
            _ = Task.Run(() =>
            {
                // a prefab parsed meanwhile (even of an older version: a build brings that up to date when it
                // needs it), or changed since the scene named it, is left alone: a late start never reads a file
                // a second time
                if (prefabCache.ContainsKey(rel)) return;
                try { if (LoadPrefab(name, seen) is { } p) PrefetchPrefabs(p.root); }
                catch (Exception) { }
            });
        }
    }

    static void PrefabNames(YamlNode node, HashSet<string> names, int depth)
    {
        if (depth > SceneYaml.MaxDepth) return;
        switch (node)
        {
            case YamlMappingNode m:
                foreach (var (k, v) in m.Children)
                {
                    if (k is YamlScalarNode { Value: "prefab" } && v is YamlScalarNode { Value: { } n } && AssetPaths.IsSafeName(n, allowFolders: true)) names.Add(n);
                    else PrefabNames(v, names, depth + 1);
                }
                break;
            case YamlSequenceNode q:
                foreach (var c in q.Children) PrefabNames(c, names, depth + 1);
                break;
        }
    }

    /// <summary>Builds a prefab into the running scene (under <paramref name="parent"/> when given) and returns its root.
    /// A bad or missing prefab throws <see cref="SceneLoadException"/> and adds nothing.</summary>
    public GameObject InstantiatePrefab(string name, Transform? parent = null, Vector3? position = null, Quaternion? rotation = null)
    {
        if (!AssetPaths.IsSafeName(name, allowFolders: true))
            throw new SceneLoadException(name, 0, "a prefab name is letters, digits, '_', '-', '.' and '/' between folder names");
        const string holder = "__prefab";
        var text = $"scene: {holder}\nobjects:\n  - prefab: {name}\n";
        var root = SceneYaml.Parse(text, $"prefab '{name}'");
        var built = new SceneBuilder(this, Layers).Build(holder, root, $"prefab '{name}'", null);
        var go = built.GetRootGameObjects().Single();
        Runtime.Current.Adopt(go, parent, position, rotation);
        return go;
    }

    (YamlNode root, string file)? IPrefabFiles.LoadPrefab(string name) => LoadPrefab(name, null);

    /// <summary>The prefab's parse; with <paramref name="onlyAt"/>, only while the file still has that stamp.</summary>
    (YamlNode root, string file)? LoadPrefab(string name, long? onlyAt)
    {
        if (!AssetPaths.IsSafeName(name, allowFolders: true))
            throw new ArgumentException($"bad prefab name '{name}': use letters, digits, '_', '-', '.' and '/' between folder names");
        var rel = PrefabFile(name);
        var display = Display(rel);
        long stamp = files.Stamp(rel);
        if (stamp < 0 || (onlyAt is long wanted && wanted != stamp)) return null;
        PrefabParse entry;
        while (true)
        {
            if (prefabCache.TryGetValue(rel, out var cached) && cached.Stamp == stamp) { entry = cached; break; }
            var fresh = new PrefabParse(stamp, () =>
            {
                var text = files.Read(rel);
                if (text == null) return null;
                var parsed = SceneYaml.Parse(text, display);
                Interlocked.Increment(ref prefabParses);
                return parsed;
            });
            if (cached == null ? prefabCache.TryAdd(rel, fresh) : prefabCache.TryUpdate(rel, fresh, cached)) { entry = fresh; break; }
        }
        YamlNode? root;
        try { root = entry.Root.Value; }
        catch
        {
            // a failed parse is not kept: the next load reads the file again
            prefabCache.TryRemove(new KeyValuePair<string, PrefabParse>(rel, entry));
            throw;
        }
        if (root == null) { prefabCache.TryRemove(new KeyValuePair<string, PrefabParse>(rel, entry)); return null; }
        return (root, display);
    }

    interface IAssetFiles
    {
        bool Exists(string rel);
        string? Read(string rel);
        /// <summary>Changes whenever the file does; negative when it is missing.</summary>
        long Stamp(string rel);
        string? FullPath(string rel);
    }

    sealed class DirectoryFiles : IAssetFiles
    {
        readonly string dir;
        public DirectoryFiles(string dir) => this.dir = dir;
        public string? FullPath(string rel) => Path.Combine(dir, rel);
        public bool Exists(string rel) => File.Exists(Path.Combine(dir, rel)) || Directory.Exists(Path.Combine(dir, rel));
        public string? Read(string rel)
        {
            var path = Path.Combine(dir, rel);
            if (!File.Exists(path) && !Directory.Exists(path)) return null;
            return TextFiles.Read(path, Display(rel));
        }
        public long Stamp(string rel)
        {
            var fi = new FileInfo(Path.Combine(dir, rel));
            return fi.Exists ? fi.LastWriteTimeUtc.Ticks ^ (fi.Length << 40) : -1;
        }
    }

    sealed class MemoryFiles : IAssetFiles
    {
        readonly IReadOnlyDictionary<string, string> texts;
        public MemoryFiles(IReadOnlyDictionary<string, string> texts) => this.texts = texts;
        public string? FullPath(string rel) => null;
        public bool Exists(string rel) => texts.ContainsKey(rel);
        public string? Read(string rel) => texts.TryGetValue(rel, out var t) ? t : null;
        public long Stamp(string rel) => texts.TryGetValue(rel, out var t) ? t.GetHashCode() & long.MaxValue : -1;
    }
}

/// <summary>Finding the assets folder, and the names that may be turned into file paths inside it.</summary>
public static class AssetPaths
{
    /// <summary>$LIFTYARD_ASSETS, else the first `assets` folder found walking up from the program's folder
    /// (then from the working directory).</summary>
    public static string? FindAssetsDirectory()
        => FindAssetsDirectory(Environment.GetEnvironmentVariable("LIFTYARD_ASSETS"), AppContext.BaseDirectory, Directory.GetCurrentDirectory());

    internal static string? FindAssetsDirectory(string? fromEnvironment, params string[] starts)
    {
        if (!string.IsNullOrWhiteSpace(fromEnvironment)) return Path.GetFullPath(fromEnvironment);
        foreach (var start in starts)
        {
            for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
            {
                var candidate = Path.Combine(d.FullName, "assets");
                if (Directory.Exists(candidate)) return candidate;
            }
        }
        return null;
    }

    /// <summary>Names from files and command lines become paths; only plain names (and, for prefabs, plain
    /// folder names) are accepted, so nothing can point outside the assets folder.</summary>
    public static bool IsSafeName(string name, bool allowFolders)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 200) return false;
        foreach (var part in name.Split('/'))
        {
            if (part.Length == 0 || part == "." || part == "..") return false;
            foreach (char ch in part)
                if (!(char.IsAsciiLetterOrDigit(ch) || ch is '_' or '-' or '.' or ' ')) return false;
        }
        return allowFolders || !name.Contains('/');
    }
}

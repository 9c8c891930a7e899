/*
 * Turns a parsed scene file into a Scene full of objects and holds the table of layer names such
 * files may use. Build walks the objects list; BuildNode expands a repeat, BuildOne makes one
 * object, and the two recurse for children and, through Instantiate, for prefabs. References are
 * gathered in one pending list while fields are bound, because their targets may not exist yet.
 * Instantiate tries a prefab's own relative references early, and ResolveReferences settles the
 * rest after the last object. LayerNames merges the engine's layer names with those of the
 * settings file.
 */
using YamlDotNet.RepresentationModel;

namespace Liftyard.Engine.Scenes;

/// <summary>Supplies parsed prefab files to the builder (the asset source caches them).</summary>
internal interface IPrefabFiles
{
    /// <summary>The prefab's parsed root node and the file name to report, or null when there is no such prefab.</summary>
    (YamlNode root, string file)? LoadPrefab(string name);
}

/// <summary>Builds one scene from its parsed file: objects, components, field values, prefab instances with their
/// overrides, repeats, and the references between them. Makes no lifecycle call; activating the scene does.</summary>
internal sealed class SceneBuilder
{
    /// <summary>
    /// BuildNode and Instantiate refuse a key that is not listed here. A new key needs an entry
    /// here and code that reads it, or it would be accepted and do nothing.
    /// </summary>
    static readonly HashSet<string> ObjectKeys = new(StringComparer.Ordinal)
        { "name", "tag", "layer", "active", "position", "rotation", "scale", "components", "children", "prefab", "set", "repeat" };
    /// <summary>
    /// The keys SetPose handles, both on an object and on a child inside 'set'. Each needs a case
    /// in SetPose, whose switch passes over a key it does not know.
    /// </summary>
    static readonly HashSet<string> PoseKeys = new(StringComparer.Ordinal)
        { "name", "tag", "layer", "active", "position", "rotation", "scale" };

    /// <summary>A slip of the keyboard in a count should fail the load, not fill the memory.</summary>
    const int MaxRepeat = 10000;
    /// <summary>Most objects one scene (or prefab placed at run time) may build; the shipped scenes hold under a thousand.</summary>
    public const int MaxObjects = 50_000;
    /// <summary>How far from the origin a pose may place an object, in metres; beyond it physics loses all precision.</summary>
    public const float MaxCoordinate = 1_000_000f;
    /// <summary>
    /// Runs on across the whole build, so it catches nested repeats: 300 copies of 300 children
    /// make 90,000 objects, though each count is well under MaxRepeat.
    /// </summary>
    int objectCount;

    readonly IPrefabFiles prefabs;
    readonly LayerNames layers;
    /// <summary>
    /// Shared with the ValueReader, which adds to it while fields are bound. Resolved entries are
    /// marked Done rather than removed, so the start index that Instantiate remembers stays valid.
    /// </summary>
    readonly List<PendingReference> pending = new();
    readonly ValueReader values;
    /// <summary>
    /// Names of the prefabs now being built, outermost first. A name is removed when its prefab is
    /// finished or fails, so two instances side by side are no cycle.
    /// </summary>
    readonly List<string> prefabStack = new();
    /// <summary>
    /// Set by Build before the first object is made; NewObject and FindInScene depend on it.
    /// </summary>
    Scene scene = null!;

    public SceneBuilder(IPrefabFiles prefabs, LayerNames layers)
    {
        this.prefabs = prefabs;
        this.layers = layers;
        values = new ValueReader(pending);
    }

    /// <summary>
    /// Reads the top-level keys before building anything, so a wrong scene name or an unknown key
    /// fails before the first object exists. A missing or null objects list gives an empty scene.
    /// </summary>
    public Scene Build(string sceneName, YamlNode root, string file, string? path)
    {
        var ctx = new ReadContext(file);
        var map = SceneYaml.Mapping(file, root, "a scene file");
        YamlNode? objects = null;
        foreach (var (key, keyNode, value) in SceneYaml.Entries(file, map))
        {
            switch (key)
            {
                case "scene":
                    var declared = ctx.Text(value, "scene");
                    if (declared != sceneName)
                        throw ctx.Error(value, $"the file declares scene '{declared}' but is loaded as '{sceneName}'");
                    break;
                case "objects": objects = value; break;
                default: throw ctx.Error(keyNode, $"unknown key '{key}' at the top of a scene file (use scene, objects)");
            }
        }
        scene = new Scene(sceneName) { path = path };
        if (objects != null && !SceneYaml.IsNull(objects))
        {
            var nodes = SceneYaml.Sequence(file, objects, "objects").Children;
            var rt = Runtime.CurrentOrNull;
            for (int i = 0; i < nodes.Count; i++)
            {
                BuildNode(nodes[i], ctx, null);
                // Building fills the first 0.6 of the progress range: four entries report 0.15,
                // 0.3, 0.45 and 0.6. Without a runtime nothing is reported.
                rt?.ReportLoadProgress(0.6f * (i + 1) / nodes.Count);
            }
        }
        // Must wait until the last object is built, because an early object may refer to a later
        // one.
        ResolveReferences();
        return scene;
    }

    /// <summary>One entry of an objects or children list; a repeat makes several objects.</summary>
    void BuildNode(YamlNode node, ReadContext ctx, Transform? parent)
    {
        var map = SceneYaml.Mapping(ctx.File, node, "an object");
        // Keys are checked before the repeat is read, so a misspelt key is reported even when the
        // count is 0.
        foreach (var (key, keyNode, _) in SceneYaml.Entries(ctx.File, map))
            if (!ObjectKeys.Contains(key))
                throw ctx.Error(keyNode, $"unknown key '{key}' on an object" + SceneYaml.DidYouMean(key, ObjectKeys));
        var repeat = SceneYaml.Get(map, "repeat");
        // A plain object is copy 0 with no step. The context passes through unchanged, so children
        // of a repeated object still see the {n} of that repeat.
        if (repeat == null) { BuildOne(map, ctx, parent, 0, Vector3.Zero, Vector3.Zero); return; }

        var r = SceneYaml.Mapping(ctx.File, repeat, "repeat");
        // Starts at -1 so that one test refuses both a missing and a negative count; a count of 0
        // is allowed and builds nothing.
        int count = -1;
        Vector3 step = Vector3.Zero, rotate = Vector3.Zero;
        var dummy = ScratchHolder();
        foreach (var (key, keyNode, value) in SceneYaml.Entries(ctx.File, r))
        {
            switch (key)
            {
                case "count": count = (int)values.Read(value, typeof(int), ctx, dummy, null, _ => { }, "repeat count")!; break;
                case "step": step = (Vector3)values.Read(value, typeof(Vector3), ctx, dummy, null, _ => { }, "repeat step")!; break;
                case "rotate": rotate = (Vector3)values.Read(value, typeof(Vector3), ctx, dummy, null, _ => { }, "repeat rotate")!; break;
                default: throw ctx.Error(keyNode, $"unknown key '{key}' in repeat (use count, step, rotate)");
            }
        }
        if (count < 0) throw ctx.Error(repeat, "repeat needs a count of 0 or more");
        if (count > MaxRepeat) throw ctx.Error(repeat, $"repeat count {count} is more than {MaxRepeat}; split the content");
        // Offsets count from 0 but {n} counts from 1: a count of 3 with a step of 2 along X gives
        // {n} = 1, 2, 3 at offsets 0, 2, 4.
        for (int i = 0; i < count; i++)
            BuildOne(map, ctx.With("n", (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture)), parent, i, step, rotate);
    }

    /// <summary>
    /// Where the latest object was begun. NewObject has no node to hand, so it uses these two for
    /// the error about too many objects.
    /// </summary>
    string currentFile = "";
    int currentLine;

    /// <summary>
    /// The order matters. The object or prefab instance comes first, then the pose written here,
    /// which replaces only the prefab values it names, then the repeat offset, components and
    /// children. Overrides come last, so 'set' can also reach components and children added beside
    /// the prefab.
    /// </summary>
    GameObject BuildOne(YamlMappingNode map, ReadContext ctx, Transform? parent, int index, Vector3 step, Vector3 rotate)
    {
        currentFile = ctx.File; currentLine = SceneYaml.Line(map);
        GameObject go;
        var prefabNode = SceneYaml.Get(map, "prefab");
        if (prefabNode != null) go = Instantiate(prefabNode, ctx, parent);
        else
        {
            var nameNode = SceneYaml.Get(map, "name");
            // This name stays when the entry has no 'name' key; otherwise ApplyPose replaces it.
            go = NewObject("GameObject", parent);
            if (SceneYaml.Get(map, "set") is { } stray) throw ctx.Error(stray, "'set' overrides a prefab's values; this object has no 'prefab'");
        }

        ApplyPose(go, map, ctx);
        if (index > 0)
        {
            // The offset applies to the local position, so it runs along the parent's axes. From X
            // = 0 with a step of 200,000, copy 6 lands exactly on the limit and passes, while copy
            // 7, at 1,200,000, is refused.
            var placed = go.transform.localPosition + step * index;
            if (!Finite(placed) || MathF.Abs(placed.X) > MaxCoordinate || MathF.Abs(placed.Y) > MaxCoordinate || MathF.Abs(placed.Z) > MaxCoordinate)
                throw ctx.Error(map, $"copy {index + 1} of the repeat lands at {placed}, beyond ±{MaxCoordinate:0} m; the step times the count is too large");
            go.transform.localPosition = placed;
            // add to the angles as written, so a turn about one axis stays a turn about that axis
            var baseEuler = SceneYaml.Get(map, "rotation") is { } rot
                ? (Vector3)values.Read(rot, typeof(Vector3), ctx, go, null, _ => { }, "rotation")!
                : Quat.ToEuler(go.transform.localRotation);
            // A written turn of (0, 90, 0) with a rotate of (0, 30, 0) gives copy 3, index 2, the
            // angles (0, 150, 0). If no rotation is written here, the angles come from the
            // rotation the object already has, such as a prefab's own.
            go.transform.localRotation = Quat.Euler(baseEuler + rotate * index);
        }

        // A key with nothing after it counts as absent, here and for children and set.
        if (SceneYaml.Get(map, "components") is { } comps && !SceneYaml.IsNull(comps))
            foreach (var c in SceneYaml.Sequence(ctx.File, comps, "components").Children)
                AddComponent(go, c, ctx);
        if (SceneYaml.Get(map, "children") is { } kids && !SceneYaml.IsNull(kids))
            foreach (var k in SceneYaml.Sequence(ctx.File, kids, "children").Children)
                BuildNode(k, ctx, go.transform);
        if (prefabNode != null && SceneYaml.Get(map, "set") is { } set && !SceneYaml.IsNull(set))
            ApplyOverrides(go, SceneYaml.Mapping(ctx.File, set, "set"), ctx, ctx.Text(prefabNode, "prefab"));
        return go;
    }

    /// <summary>
    /// Builds the prefab's root with the values of its own file; BuildOne then lays the pose and
    /// overrides of the placing entry over it. Errors inside the prefab file gain a note on where
    /// it was placed.
    /// </summary>
    GameObject Instantiate(YamlNode prefabNode, ReadContext ctx, Transform? parent)
    {
        var name = ctx.Text(prefabNode, "prefab");
        // Must run before the name is pushed. If A places B and B places A, the second A is found
        // on the stack and reported as "A -> B -> A" instead of recursing without end.
        if (prefabStack.Contains(name))
            throw ctx.Error(prefabNode, $"prefab cycle: {string.Join(" -> ", prefabStack)} -> {name}");
        (YamlNode root, string file)? loaded;
        // A name the source rejects becomes a load error that points at the entry using it.
        try { loaded = prefabs.LoadPrefab(name); }
        catch (ArgumentException e) { throw ctx.Error(prefabNode, e.Message); }
        if (loaded is not { } p) throw ctx.Error(prefabNode, $"unknown prefab '{name}'");

        prefabStack.Add(name);
        // Pending entries from this index on come from this prefab or from prefabs nested in it.
        // After the build, the unfinished relative ones among them are tried at once; paths
        // starting with '/' wait for the whole scene.
        int firstReference = pending.Count;
        try
        {
            // a prefab file is one object; its own {n} counters start afresh
            var pctx = new ReadContext(p.file);
            var pmap = SceneYaml.Mapping(p.file, p.root, "a prefab file");
            foreach (var (key, keyNode, _) in SceneYaml.Entries(p.file, pmap))
            {
                if (key == "repeat") throw pctx.Error(keyNode, "a prefab file describes one object; 'repeat' belongs where it is used");
                if (!ObjectKeys.Contains(key)) throw pctx.Error(keyNode, $"unknown key '{key}' on an object" + SceneYaml.DidYouMean(key, ObjectKeys));
            }
            var go = BuildOne(pmap, pctx, parent, 0, Vector3.Zero, Vector3.Zero);
            // A root without a name takes the prefab's name. If the root is itself a prefab
            // instance, it already got a name that way and keeps it.
            if (SceneYaml.Get(pmap, "name") == null && SceneYaml.Get(pmap, "prefab") == null) go.name = name;
            // the prefab's relative paths mean its parts as written, before the instance renames any
            for (int i = firstReference; i < pending.Count; i++)
                if (!pending[i].Done && !pending[i].Path.StartsWith('/')) Resolve(pending[i], final: false);
            return go;
        }
        catch (SceneLoadException e) when (e.File != ctx.File)
        {
            // say where the faulty prefab was placed, so the scene that uses it can be found
            throw new SceneLoadException(e.File, e.Line, $"{e.Problem} (in prefab '{name}' placed at {ctx.File}:{SceneYaml.Line(prefabNode)})");
        }
        finally { prefabStack.RemoveAt(prefabStack.Count - 1); }
    }

    GameObject NewObject(string name, Transform? parent)
    {
        // Counted before creation, so object 50,001 throws without being made.
        if (++objectCount > MaxObjects) throw new SceneLoadException(currentFile, currentLine, $"the scene builds more than {MaxObjects} objects; a repeat (or a repeat inside a repeat) makes too many");
        var go = GameObject.CreateDetached(name);
        if (parent != null)
        {
            go.transform.SetParentDetached(parent);
            go.MoveToScene(scene);
        }
        else go.SetSceneRoot(scene);
        return go;
    }

    /// <summary>
    /// NaN compares false with any limit and would slip past a plain '&gt;' test on the
    /// coordinates, hence this separate check.
    /// </summary>
    static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    GameObject? scratch;
    /// <summary>
    /// Read takes a holder object, but repeat values are read before the first copy exists. One
    /// detached object is made on first use and then reused; it is not put into the scene.
    /// </summary>
    GameObject ScratchHolder() => scratch ??= GameObject.CreateDetached("(repeat)");

    /// <summary>
    /// Applies keys in the order they are written and passes over the rest, which BuildNode or
    /// Instantiate has already checked.
    /// </summary>
    void ApplyPose(GameObject go, YamlMappingNode map, ReadContext ctx)
    {
        foreach (var (key, _, value) in SceneYaml.Entries(ctx.File, map))
            if (PoseKeys.Contains(key)) SetPose(go, key, value, ctx);
    }

    /// <summary>
    /// Shared by ApplyPose and the child overrides, so both follow the same limits and name rules.
    /// </summary>
    void SetPose(GameObject go, string key, YamlNode value, ReadContext ctx)
    {
        switch (key)
        {
            case "name":
                var name = ctx.Text(value, "name");
                if (name.Contains('/')) throw ctx.Error(value, $"an object name cannot hold '/' (paths use it): '{name}'");
                go.name = name;
                break;
            case "tag": go.tag = ctx.Text(value, "tag"); break;
            case "layer": go.layer = Layer(value, ctx); break;
            case "active": go.SetActiveSilently((bool)values.Read(value, typeof(bool), ctx, go, null, _ => { }, "active")!); break;
            case "position":
                var p = (Vector3)values.Read(value, typeof(Vector3), ctx, go, null, _ => { }, "position")!;
                if (MathF.Abs(p.X) > MaxCoordinate || MathF.Abs(p.Y) > MaxCoordinate || MathF.Abs(p.Z) > MaxCoordinate)
                    throw ctx.Error(value, $"position {p} is beyond ±{MaxCoordinate:0} m of the origin");
                go.transform.localPosition = p;
                break;
            case "rotation": go.transform.localRotation = (Quaternion)values.Read(value, typeof(Quaternion), ctx, go, null, _ => { }, "rotation")!; break;
            case "scale": go.transform.localScale = (Vector3)values.Read(value, typeof(Vector3), ctx, go, null, _ => { }, "scale")!; break;
        }
    }

    /// <summary>
    /// Text that parses as an integer is taken as a number and is not looked up as a name, even
    /// when it is out of range; other text must be a known layer name.
    /// </summary>
    int Layer(YamlNode node, ReadContext ctx)
    {
        var s = ctx.Text(node, "layer");
        if (int.TryParse(s, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var n))
        {
            if (n is < 0 or > 31) throw ctx.Error(node, $"layer {n} is outside 0..31");
            return n;
        }
        if (layers.TryGet(s, out var l)) return l;
        throw ctx.Error(node, $"unknown layer '{s}'" + SceneYaml.DidYouMean(s, layers.Names));
    }

    /// <summary>
    /// Takes a bare type name, or a mapping with the type name as its single key and the fields as
    /// its value. Runs after the pose is set, so error labels show the object's final name.
    /// </summary>
    void AddComponent(GameObject go, YamlNode entry, ReadContext ctx)
    {
        string typeName;
        YamlNode keyNode;
        YamlNode? fields = null;
        if (entry is YamlScalarNode)
        {
            typeName = ctx.Text(entry, "a component");
            keyNode = entry;
        }
        else
        {
            var m = SceneYaml.Mapping(ctx.File, entry, "a component");
            var entries = SceneYaml.Entries(ctx.File, m);
            // A mapping with two type names, or with none, is refused here, so a second component
            // cannot be dropped without notice.
            if (entries.Count != 1)
                throw ctx.Error(entry, "a component is written '- TypeName: { field: value }', one per list entry");
            (typeName, keyNode, fields) = entries[0];
        }
        if (typeName == nameof(Transform))
            throw ctx.Error(keyNode, "every object has its Transform; set it with position, rotation and scale");
        var type = ResolveType(typeName, keyNode, ctx);
        Component c;
        // An exception from a constructor run by reflection arrives wrapped in
        // TargetInvocationException, so the inner message is the one worth showing.
        try { c = go.AddComponent(type); }
        catch (Exception e) when (e is MissingMethodException or System.Reflection.TargetInvocationException or ArgumentException)
        {
            throw ctx.Error(keyNode, $"component {typeName} could not be created: {(e.InnerException ?? e).Message}");
        }
        if (fields != null && !SceneYaml.IsNull(fields))
            values.BindFields(c, SceneYaml.Mapping(ctx.File, fields, $"the fields of {typeName}"), ctx, go, Label(typeName, go));
    }

    static string Label(string typeName, GameObject go) => $"{typeName} of {go.transform.GetPath()}";

    /// <summary>
    /// Tries a usable type first, then an abstract one, whose concrete kinds the error lists, and
    /// last suggests similar names. An ambiguous name also becomes an error at the node.
    /// </summary>
    static Type ResolveType(string name, YamlNode node, ReadContext ctx)
    {
        try
        {
            if (ComponentTypes.Find(name) is { } t) return t;
            if (ComponentTypes.KindsOfAbstract(name) is { Count: > 0 } kinds)
                throw ctx.Error(node, $"component type '{name}' is abstract; use one of its kinds: {string.Join(", ", kinds)}");
            throw ctx.Error(node, $"unknown component type '{name}'" + SceneYaml.DidYouMean(name, ComponentTypes.AllNames()));
        }
        catch (AmbiguousComponentException e) { throw ctx.Error(node, e.Message); }
    }

    /// <summary>`set:` on a prefab instance. Each key names a component of the instance's root ("Forklift_01",
    /// "BoxCollider[1]" for the second one) or a child path ("Mast/Forks", "./Mast" to force a path); a child's
    /// value maps its components' fields and may also change its name, tag, layer, active flag and pose.</summary>
    void ApplyOverrides(GameObject root, YamlMappingNode set, ReadContext ctx, string prefabName)
    {
        foreach (var (rawKey, keyNode, value) in SceneYaml.Entries(ctx.File, set))
        {
            var key = ctx.Text(keyNode, "a key of set");
            bool forcedPath = key.StartsWith("./", StringComparison.Ordinal);
            // A component of the root wins over a child of the same name; "./Mast" skips this test
            // and reaches the child. A key with '/' in it is a path.
            if (!forcedPath && !key.Contains('/') && FindComponent(root, key) is { } comp)
            {
                BindComponent(comp, root, value, ctx, key);
                continue;
            }
            var child = FindPath(root.transform, forcedPath ? key[2..] : key);
            // A path such as "./" leads back to the root and is refused too; the root's pose is
            // set by the keys beside 'prefab'.
            if (child == null || child == root.transform)
                throw ctx.Error(keyNode, $"prefab '{prefabName}' has no component or child '{key}'" +
                    SceneYaml.DidYouMean(key, root.Components.Select(c => c.GetType().Name)
                        .Concat(root.transform.EnumerateDescendants().Select(d => RelativePath(root.transform, d)))));
            var childMap = SceneYaml.Mapping(ctx.File, value, $"the overrides of '{key}'");
            foreach (var (ckey, ckeyNode, cvalue) in SceneYaml.Entries(ctx.File, childMap))
            {
                // Pose keys are tried before component names. Keys in here are not followed to
                // grandchildren; those need their own path at the top of 'set', such as
                // "Mast/Forks".
                if (PoseKeys.Contains(ckey)) { SetPose(child.gameObject, ckey, cvalue, ctx); continue; }
                var cc = FindComponent(child.gameObject, ckey)
                         ?? throw ctx.Error(ckeyNode, $"{child.GetPath()} has no component '{ckey}'" +
                                                    SceneYaml.DidYouMean(ckey, child.gameObject.Components.Select(c => c.GetType().Name).Concat(PoseKeys)));
                BindComponent(cc, child.gameObject, cvalue, ctx, ckey);
            }
        }
    }

    void BindComponent(Component comp, GameObject go, YamlNode value, ReadContext ctx, string key)
    {
        // An override with no value changes nothing. This comes before the Transform test, so an
        // empty Transform entry passes without an error.
        if (SceneYaml.IsNull(value)) return;
        if (comp is Transform) throw ctx.Error(value, "set the pose with position, rotation and scale");
        values.BindFields(comp, SceneYaml.Mapping(ctx.File, value, $"the overrides of {key}"), ctx, go, Label(comp.GetType().Name, go));
    }

    /// <summary>"Type" is the first component of that class name, "Type[i]" the i-th (from 0).</summary>
    static Component? FindComponent(GameObject go, string key)
    {
        string name = key;
        int index = 0;
        int open = key.IndexOf('[');
        // A bracket at the very start leaves no type name, so such a key is not read as an index.
        if (open > 0 && key.EndsWith(']'))
        {
            // For "BoxCollider[1]" the bracket is at 11 and the length is 14, so the slice starts
            // at 12 and is 14 - 11 - 2 = 1 character long: "1". A bad or negative index returns
            // null, and the callers report the key as unknown.
            if (!int.TryParse(key.AsSpan(open + 1, key.Length - open - 2), out index) || index < 0) return null;
            name = key[..open];
        }
        // Compares the exact class name, so a derived class does not match its base here, unlike
        // in MatchesName. An index past the last match gives null.
        return go.Components.Where(c => c.GetType().Name == name).Skip(index).FirstOrDefault();
    }

    /// <summary>
    /// Walks up from the target, and the stack reverses the order: Forks is pushed, then Mast, and
    /// the result is "Mast/Forks". ApplyOverrides offers these as suggestions, in the form that
    /// keys of 'set' take.
    /// </summary>
    static string RelativePath(Transform from, Transform to)
    {
        var parts = new Stack<string>();
        for (var t = to; t != null && t != from; t = t.parent) parts.Push(t.gameObject.name);
        return string.Join('/', parts);
    }

    /// <summary>Walks a path of child names from <paramref name="from"/>; "." stays, ".." goes up.</summary>
    static Transform? FindPath(Transform from, string path)
    {
        Transform? cur = from;
        foreach (var part in path.Split('/'))
        {
            // Empty parts are skipped, so an empty path returns the starting transform;
            // FindInScene relies on this when a path names only a root.
            if (part.Length == 0 || part == ".") continue;
            if (part == "..") { cur = cur.parent; if (cur == null) return null; continue; }
            Transform? next = null;
            // The first child with the name is taken, and the search does not come back to try a
            // later one with the same name.
            foreach (var c in cur.Children)
                if (c.gameObject.name == part) { next = c; break; }
            if (next == null) return null;
            cur = next;
        }
        return cur;
    }

    /// <summary>
    /// A path without a leading '/' starts at the holder. "/Yard/Gate" looks for a root named Yard
    /// and then for Gate below it.
    /// </summary>
    Transform? FindInScene(string path, GameObject holder)
    {
        if (!path.StartsWith('/')) return FindPath(holder.transform, path);
        var trimmed = path.TrimStart('/');
        int slash = trimmed.IndexOf('/');
        string rootName = slash < 0 ? trimmed : trimmed[..slash];
        string rest = slash < 0 ? "" : trimmed[(slash + 1)..];
        // Roots that share a name are tried in turn until one holds the rest of the path.
        foreach (var r in scene.GetRootGameObjects())
        {
            if (r.name != rootName) continue;
            var t = FindPath(r.transform, rest);
            if (t != null) return t;
        }
        return null;
    }

    /// <summary>
    /// Runs once the scene is whole. The first pass settles what is still open, and a path that
    /// finds nothing now throws.
    /// </summary>
    void ResolveReferences()
    {
        foreach (var p in pending)
            if (!p.Done) Resolve(p, final: true);
        // References resolved early are skipped above but may carry a problem found by their
        // check; it is raised here unless the entry has been marked Dropped since.
        foreach (var p in pending)
            if (p.HeldProblem != null && !p.Dropped) throw p.Ctx.Error(p.Node, p.HeldProblem);
    }

    /// <summary>Resolves one reference. Before the whole scene exists (<paramref name="final"/> false) a path that
    /// finds no object is left for later; once it does, every problem is an error.</summary>
    void Resolve(PendingReference p, bool final)
    {
        var text = p.Path;
        string objPath = text, compName = "";
        // Splits at the last colon: "Mast/Forks:BoxCollider" gives the path and the component
        // name. ":BoxCollider" leaves an empty path, which becomes "." and means the holder
        // itself.
        int colon = text.LastIndexOf(':');
        if (colon >= 0) { objPath = text[..colon]; compName = text[(colon + 1)..]; }
        if (objPath.Length == 0) objPath = ".";
        var t = FindInScene(objPath, p.Holder);
        if (t == null)
        {
            if (!final) return;
            throw p.Ctx.Error(p.Node, $"path '{objPath}' resolves to nothing" +
                                      (objPath.StartsWith('/') ? "" : $" (relative to {p.Holder.transform.GetPath()})"));
        }
        object resolved;
        // Three cases: an object is wanted, so a component name is an error; a component is named,
        // so it must exist and also fit the wanted type; or no name is given, and GetComponent
        // looks by the wanted type.
        if (p.Wanted == typeof(GameObject))
        {
            if (compName.Length > 0) throw p.Ctx.Error(p.Node, $"'{text}' names a component, but an object is wanted; drop ':{compName}'");
            resolved = t.gameObject;
        }
        else if (compName.Length > 0)
        {
            var c = t.gameObject.Components.FirstOrDefault(x => !x.isDestroyed && MatchesName(x.GetType(), compName))
                    ?? throw p.Ctx.Error(p.Node, $"{t.GetPath()} has no {compName}");
            if (!p.Wanted.IsInstanceOfType(c))
                throw p.Ctx.Error(p.Node, $"'{text}' is a {c.GetType().Name}, but a {p.Wanted.Name} is wanted");
            resolved = c;
        }
        else
        {
            resolved = t.gameObject.GetComponent(p.Wanted)
                       ?? throw p.Ctx.Error(p.Node, $"{t.GetPath()} has no {p.Wanted.Name}");
        }
        // In the early pass a failed check is only noted. The reference is still assigned and
        // marked Done, and ResolveReferences decides later whether the problem counts.
        if (p.Check?.Invoke(resolved) is { } problem)
        {
            if (final) throw p.Ctx.Error(p.Node, problem);
            p.HeldProblem = problem;
        }
        p.Assign(resolved);
        p.Done = true;
    }

    /// <summary>
    /// Climbs the base classes, so a reference may name a base class of the component. It stops
    /// before Component, so that name matches nothing.
    /// </summary>
    static bool MatchesName(Type t, string name)
    {
        for (var x = t; x != null && x != typeof(Component); x = x.BaseType)
            if (x.Name == name) return true;
        return false;
    }
}

/// <summary>Layer names a scene file may use instead of numbers.</summary>
public sealed class LayerNames
{
    /// <summary>
    /// Several names may share one number; byName holds them all, while byNumber keeps the one that
    /// NameOf reports.
    /// </summary>
    readonly Dictionary<string, int> byName = new(StringComparer.Ordinal);
    /// <summary>
    /// One slot for each layer 0..31; a slot without a name is null, which NameOf turns into "".
    /// </summary>
    readonly string[] byNumber = new string[32];

    /// <summary>Starts from the engine's layers and the game's own (assets/settings/game.yaml), so scene files and
    /// physics agree on every name.</summary>
    public LayerNames() : this(Shipped) { }

    /// <summary>
    /// Takes one name per slot: the one in the given table if it has one, else the engine's.
    /// Passing null gives the engine's names alone.
    /// </summary>
    LayerNames(LayerNames? from)
    {
        for (int i = 0; i < 32; i++)
        {
            var n = from?.byNumber[i] ?? LayerMask.EngineNames[i];
            if (string.IsNullOrEmpty(n)) continue;
            byName[n] = i;
            byNumber[i] = n;
        }
    }

    /// <summary>
    /// The settings file is read at most once, on first use, so later edits to it are not seen.
    /// LoadShipped must call the constructor with null; the public one would ask for this value
    /// while it is still being made.
    /// </summary>
    static readonly Lazy<LayerNames> shipped = new(LoadShipped);
    /// <summary>The engine's layers with those of the game's own settings file.</summary>
    public static LayerNames Shipped => shipped.Value;

    static LayerNames LoadShipped()
    {
        var names = new LayerNames(null);
        var dir = AssetPaths.FindAssetsDirectory();
        // With no assets folder or no settings file, the engine's names alone are a valid result.
        if (dir == null || !File.Exists(Path.Combine(dir, GameSettings.FileName))) return names;
        // Bad settings are logged here, not thrown, so the table still comes into being. A file
        // that fails to parse adds nothing; a name clash keeps the names added before it.
        try { GameSettings.Load(dir).ApplyTo(names); }
        catch (Exception e) when (e is SceneLoadException or ArgumentException) { Log.Write($"Layer names: {e.Message}"); }
        return names;
    }

    public IEnumerable<string> Names => byName.Keys;
    public bool TryGet(string name, out int layer) => byName.TryGetValue(name, out layer);
    /// <summary>The name of a layer number, or "" when it has none.</summary>
    public string NameOf(int layer) => layer is >= 0 and < 32 ? byNumber[layer] ?? "" : "";

    public void Add(string name, int layer)
    {
        if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer), $"layer {layer} is outside 0..31");
        // Giving a known name the same number again is fine. Both checks come before the writes,
        // so a refused call leaves the table as it was.
        if (byName.TryGetValue(name, out var known) && known != layer)
            throw new ArgumentException($"layer '{name}' is layer {known} in the engine's table, not {layer}");
        byName[name] = layer;
        // The first name keeps the slot. If slot 8 is free, adding "Cargo" and then "Load" as 8
        // lets both names look up 8, while NameOf(8) stays "Cargo".
        if (string.IsNullOrEmpty(byNumber[layer])) byNumber[layer] = name;
    }
}

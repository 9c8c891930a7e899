using System.Reflection;

namespace Liftyard.Engine.Scenes;

/// <summary>Finds component classes by their class name across the engine and every loaded assembly that
/// references it (packages, game, tests). A name defined by two assemblies is reported, not guessed.</summary>
public static class ComponentTypes
{
    static readonly object gate = new();
    static volatile Dictionary<string, List<Type>>? byName;
    static int scannedAssemblyCount = -1;
    static bool referencesLoaded;
    static readonly HashSet<string> abstractNames = new(StringComparer.Ordinal);
    static readonly HashSet<Assembly> scanned = new();

    /// <summary>The component class of this name. Throws <see cref="AmbiguousComponentException"/> when two
    /// assemblies define it; returns null when none does.</summary>
    public static Type? Find(string name)
    {
        var map = Map();
        if (name.IndexOfAny(new[] { '.', '+' }) >= 0)
        {
            // a full name settles a clash: Liftyard.Game.Timer (a nested class by '.' or '+')
            var full = name.Replace('+', '.');
            var shortName = full[(full.LastIndexOf('.') + 1)..];
            return map.TryGetValue(shortName, out var candidates)
                ? candidates.FirstOrDefault(t => t.FullName?.Replace('+', '.') == full)
                : null;
        }
        if (!map.TryGetValue(name, out var types)) return null;
        if (types.Count > 1) throw new AmbiguousComponentException(name, types);
        return types[0];
    }

    public static IEnumerable<string> AllNames() => Map().Keys;

    /// <summary>The component classes that derive from the abstract class of this name (BoxCollider... for Collider).</summary>
    public static IReadOnlyList<string> KindsOfAbstract(string name)
    {
        var map = Map();
        lock (gate)
        {
            if (!abstractNames.Contains(name)) return Array.Empty<string>();
        }
        return map.Values.SelectMany(l => l)
            .Where(t => { for (var b = t.BaseType; b != null; b = b.BaseType) if (b.Name == name && b.IsAbstract) return true; return false; })
            .Select(t => t.Name).Distinct().Order(StringComparer.Ordinal).ToList();
    }

    // set whenever an assembly loads; until then the map stands and a look-up takes no lock
    static volatile bool assembliesChanged = true;

    static ComponentTypes() => AppDomain.CurrentDomain.AssemblyLoad += (_, _) => assembliesChanged = true;

    static Dictionary<string, List<Type>> Map()
    {
        if (byName is { } known && !assembliesChanged) return known;
        lock (gate)
        {
            // cleared before the look: an assembly loaded while it runs marks the map again
            assembliesChanged = false;
            if (!referencesLoaded) { LoadGameAssemblies(); referencesLoaded = true; }
            var assemblies = AppDomain.CurrentDomain.GetAssemblies();
            if (byName != null && assemblies.Length == scannedAssemblyCount) return byName;
            // only assemblies not seen before are read: the framework loads its own as the game runs, and
            // reading every type again each time one arrived cost a scene load tens of milliseconds
            var engine = typeof(Component).Assembly;
            var engineName = engine.GetName().Name;
            var fresh = new List<Assembly>();
            foreach (var asm in assemblies)
                if (!asm.IsDynamic && scanned.Add(asm) && (asm == engine || asm.GetReferencedAssemblies().Any(r => r.Name == engineName))) fresh.Add(asm);
            if (byName != null && fresh.Count == 0) { scannedAssemblyCount = assemblies.Length; return byName; }
            // a new map, so a reader on another thread never sees one being filled
            var map = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
            if (byName != null) foreach (var (k, v) in byName) map[k] = new List<Type>(v);
            foreach (var asm in fresh)
            {
                foreach (var t in SafeTypes(asm))
                {
                    if (t.IsGenericTypeDefinition || t == typeof(Transform) || !typeof(Component).IsAssignableFrom(t)) continue;
                    if (t.IsAbstract) { abstractNames.Add(t.Name); continue; }
                    if (!map.TryGetValue(t.Name, out var list)) map[t.Name] = list = new List<Type>();
                    if (!list.Contains(t)) list.Add(t);
                }
            }
            byName = map;
            scannedAssemblyCount = assemblies.Length;
            return map;
        }
    }

    /// <summary>Reads the component classes now (a start can do it while the window opens).</summary>
    public static void Prepare() => Map();

    static IEnumerable<Type> SafeTypes(Assembly asm)
    {
        try { return asm.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t != null)!; }
    }

    /// <summary>Game assemblies load lazily; load everything the entry program references, so a scene can
    /// name a game component before any game code has run.</summary>
    static void LoadGameAssemblies()
    {
        var entry = Assembly.GetEntryAssembly();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var queue = new Queue<Assembly>();
        if (entry != null) queue.Enqueue(entry);
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies()) if (!a.IsDynamic) queue.Enqueue(a);
        while (queue.Count > 0)
        {
            var a = queue.Dequeue();
            if (!seen.Add(a.FullName ?? "")) continue;
            foreach (var r in a.GetReferencedAssemblies())
            {
                if (r.Name == null || !r.Name.StartsWith("Liftyard", StringComparison.Ordinal) || seen.Contains(r.FullName)) continue;
                try { queue.Enqueue(Assembly.Load(r)); } catch (IOException) { } catch (BadImageFormatException) { }
            }
        }
        // The executable may use no game type directly, so the compiler drops the reference to the game's
        // assembly: load the game's assemblies that sit beside the program as well.
        foreach (var file in Directory.EnumerateFiles(AppContext.BaseDirectory, "Liftyard.*.dll"))
        {
            var name = Path.GetFileNameWithoutExtension(file);
            if (name.EndsWith(".Tests", StringComparison.Ordinal) || seen.Any(s => s.StartsWith(name + ",", StringComparison.Ordinal))) continue;
            try { Assembly.Load(new AssemblyName(name)); } catch (IOException) { } catch (BadImageFormatException) { }
        }
    }
}

public sealed class AmbiguousComponentException : Exception
{
    public AmbiguousComponentException(string name, IReadOnlyList<Type> types)
        : base($"component type '{name}' is defined more than once: " +
               string.Join(" and ", types.Select(t => $"{t.FullName} ({t.Assembly.GetName().Name})")) + "; write the full name")
    { }
}

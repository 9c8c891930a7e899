/*
 * Keeps one scene object's components and place in its scene, and turns changes of active state
 * into lifecycle calls. The effective flag is cached: the constructor, SetActive and a change of
 * parent lead to RefreshActive, which combines the object's own flag with its parent's cached one,
 * calls Lifecycle for the components if the scene is running, then goes down to the children.
 * Objects for a scene still being built take the silent path, where own flags are set first and
 * ComputeActiveSilently works out the rest from the top down. Changes of name or tag call Touch on
 * the scene.
 */
namespace Liftyard.Engine;

/// <summary>A scene object: name, tag, layer, its own active flag, a transform and components.</summary>
public sealed class GameObject : EngineObject
{
    /// <summary>
    /// The transform goes in first, at index 0. Order matters: Instantiate of a component finds its
    /// copy by using the original's index on the clone.
    /// </summary>
    readonly List<Component> components = new();
    bool activeSelfFlag = true;
    /// <summary>
    /// Cached result for this object and its ancestors. It starts false, so the first RefreshActive
    /// of an active object sees a change and acts on it.
    /// </summary>
    bool activeInHierarchyFlag;
    string tagValue = "Untagged";
    string nameValue = "";
    int layerValue;

    /// <summary>The object's name; the scene's index follows every change.</summary>
    public override string name
    {
        get => nameValue;
        set { if (nameValue == value) return; nameValue = value ?? ""; scene?.Touch(); }
    }

    public string tag
    {
        get => tagValue;
        // A null tag is stored as "Untagged", so the tag is never null.
        set { if (tagValue == value) return; tagValue = value ?? "Untagged"; scene?.Touch(); }
    }

    public Transform transform { get; }
    public Scene? scene { get; private set; }

    /// <summary>Creates an object in the running scene (or in <paramref name="scene"/>, which may be one still being built).</summary>
    public GameObject(string name = "GameObject", Scene? scene = null)
    {
        this.name = name;
        transform = new Transform();
        transform.Attach(this);
        components.Add(transform);
        // Without a given scene or a running one, the object stays in no scene and its hierarchy
        // flag stays false.
        var s = scene ?? Runtime.CurrentOrNull?.ActiveScene;
        if (s != null)
        {
            this.scene = s;
            s.AddRoot(this);
            RefreshActive();
        }
    }

    /// <summary>
    /// The second parameter only sets this signature apart from the public constructor; its value
    /// is ignored. The running scene is not consulted, so the object gets no scene and no
    /// activation.
    /// </summary>
    GameObject(string name, bool detached)
    {
        this.name = name;
        transform = new Transform();
        transform.Attach(this);
        components.Add(transform);
        _ = detached;
    }

    /// <summary>An object in no scene, with no lifecycle calls until it is placed into a running scene.</summary>
    internal static GameObject CreateDetached(string name) => new(name, detached: true);
    /// <summary>
    /// Leaves the hierarchy flag as it was, so ComputeActiveSilently or RefreshActive has to run
    /// afterwards.
    /// </summary>
    internal void SetActiveSilently(bool v) => activeSelfFlag = v;
    /// <summary>
    /// Unlike AddComponentInstance, this neither calls Attach on the component nor activates it.
    /// </summary>
    internal void AddDetachedComponent(Component c) => components.Add(c);

    public GameObject(string name, params Type[] componentTypes) : this(name)
    {
        // The object is already in its scene here, so in a running scene each component is
        // activated in the order given, before the next one is created.
        foreach (var t in componentTypes) AddComponent(t);
    }

    public int layer
    {
        get => layerValue;
        set
        {
            if (value < 0 || value > 31) throw new ArgumentOutOfRangeException(nameof(value), "layers run 0..31");
            layerValue = value;
        }
    }

    public bool activeSelf => activeSelfFlag;
    public bool activeInHierarchy => activeInHierarchyFlag;

    public void SetActive(bool value)
    {
        if (activeSelfFlag == value) return;
        activeSelfFlag = value;
        RefreshActive();
    }

    public bool CompareTag(string t) => tag == t;

    public IReadOnlyList<Component> Components => components;
    internal int ComponentIndex(Component c) => components.IndexOf(c);
    internal Component ComponentAt(int i) => components[i];

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type t)
    {
        // Transform is refused because the constructor has already made the object's one
        // transform.
        if (!typeof(Component).IsAssignableFrom(t) || t == typeof(Transform) || t.IsAbstract)
            throw new ArgumentException($"'{t.Name}' is not a component that can be added");
        var c = (Component)Activator.CreateInstance(t)!;
        AddComponentInstance(c);
        return c;
    }

    internal void AddComponentInstance(Component c)
    {
        c.Attach(this);
        components.Add(c);
        // In a live, active object, Awake and OnEnable (for an enabled component) run before
        // AddComponent returns, while the start call is only queued. Otherwise activation waits
        // until RefreshActive finds the object active in a running scene.
        if (activeInHierarchyFlag && IsLive) Lifecycle.Activate(c);
    }

    internal void RemoveComponentInstance(Component c) => components.Remove(c);

    /// <summary>True once the object belongs to a scene that is running (not one still being built).</summary>
    internal bool IsLive => scene != null && scene.isLoaded && !isDestroyed;

    public T? GetComponent<T>() where T : class
    {
        // A destroyed component can still be in the list, so it is skipped. T may be an interface.
        foreach (var c in components) if (c is T t && !c.isDestroyed) return t;
        return null;
    }
    public Component? GetComponent(Type t)
    {
        foreach (var c in components) if (t.IsInstanceOfType(c) && !c.isDestroyed) return c;
        return null;
    }
    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }
    public T[] GetComponents<T>() where T : class
    {
        // Counts first and fills second, so the array has the exact size and no temporary list is
        // needed.
        int n = 0;
        foreach (var c in components) if (!c.isDestroyed && c is T) n++;
        if (n == 0) return Array.Empty<T>();
        var found = new T[n];
        n = 0;
        foreach (var c in components) if (!c.isDestroyed && c is T t) found[n++] = t;
        return found;
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with this object's components of type T, without
    /// allocating once the list has grown.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        foreach (var c in components) if (!c.isDestroyed && c is T t) results.Add(t);
    }

    /// <summary>
    /// Searches depth first, own components before children, and returns the first match. The
    /// active test looks only at the flag, whether or not the object is live.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || activeInHierarchyFlag)
        {
            var own = GetComponent<T>();
            if (own != null) return own;
        }
        foreach (var ch in transform.Children)
        {
            var r = ch.gameObject.GetComponentInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        // Skips the whole branch, as nothing below an inactive object is active. Objects that are
        // not live are searched whatever their flag says.
        if (!includeInactive && !activeInHierarchyFlag && IsLive) return;
        foreach (var c in components) if (!c.isDestroyed && c is T t) list.Add(t);
        foreach (var ch in transform.Children) ch.gameObject.CollectInChildren(list, includeInactive);
    }

    /// <summary>
    /// Starts with this object itself and ignores active flags on the way up.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Finds an active object by name, or by path when the text contains '/'.</summary>
    public static GameObject? Find(string nameOrPath) => Runtime.Current.FindObject(nameOrPath);
    public static GameObject? FindWithTag(string tag) => Runtime.Current.FindFirstByTag(tag);
    public static GameObject[] FindGameObjectsWithTag(string tag)
    {
        var found = new List<GameObject>();
        Runtime.Current.FindByTag(tag, found);
        return found.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with the active objects tagged <paramref name="tag"/>,
    /// for code that looks every frame.</summary>
    public static void FindGameObjectsWithTag(string tag, List<GameObject> results) => Runtime.Current.FindByTag(tag, results);

    internal void RefreshActive()
    {
        // Reads the parent's cached flag, so a parent must be refreshed before its children.
        bool parentActive = transform.parent == null || transform.parent.gameObject.activeInHierarchyFlag;
        bool now = activeSelfFlag && parentActive && !isDestroyed;
        // The children's flags depend on this one, so if it has not changed there is nothing to
        // pass down.
        if (now == activeInHierarchyFlag)
        {
            return;
        }
        // Set before the lifecycle calls, because Lifecycle.Activate reads it again after Awake to
        // see whether the object was switched off meanwhile.
        activeInHierarchyFlag = now;
        if (IsLive)
        {
            // Loops over a copy, since these handlers may add or remove components.
            if (now) foreach (var c in components.ToArray()) Lifecycle.Activate(c);
            else foreach (var c in components.ToArray()) Lifecycle.Deactivate(c);
        }
        // Children come after this object's own components, also from a copy, because a handler
        // may change the hierarchy.
        foreach (var ch in transform.Children.ToArray()) ch.gameObject.RefreshActive();
    }

    /// <summary>Computes the hierarchy flags without any lifecycle calls (for scenes still being built).</summary>
    internal void ComputeActiveSilently()
    {
        bool parentActive = transform.parent == null || transform.parent.gameObject.activeInHierarchyFlag;
        activeInHierarchyFlag = activeSelfFlag && parentActive;
        foreach (var ch in transform.Children) ch.gameObject.ComputeActiveSilently();
    }

    internal void OnParentChanged() => RefreshActive();

    internal void MoveToScene(Scene? s)
    {
        // Both the old and the new scene are touched, so this has to happen before the field is
        // overwritten.
        if (scene != s) { scene?.Touch(); s?.Touch(); }
        scene = s;
        foreach (var ch in transform.Children) ch.gameObject.MoveToScene(s);
    }

    /// <summary>
    /// Leaves the old scene's roots before joining the new one's, then passes the scene to all
    /// descendants. Active flags are not recomputed here.
    /// </summary>
    internal void SetSceneRoot(Scene s)
    {
        scene?.RemoveRoot(this);
        scene = s;
        s.AddRoot(this);
        foreach (var ch in transform.Children) ch.gameObject.MoveToScene(s);
    }
}

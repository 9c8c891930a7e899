using System.Collections;

namespace Liftyard.Engine;

/// <summary>A piece of behaviour or data on a scene object. Game rules override the lifecycle calls.</summary>
public abstract class Component : EngineObject
{
    GameObject? owner;
    bool enabledFlag = true;

    // lifecycle bookkeeping, owned by the engine
    internal bool awoken, started, enableCalled, startQueued;
    internal List<Coroutine>? coroutines;

    public GameObject gameObject => owner ?? throw new InvalidOperationException($"{GetType().Name} is not on an object");
    public Transform transform => gameObject.transform;
    public override string name { get => owner?.name ?? ""; set { if (owner != null) owner.name = value; } }
    public string tag { get => gameObject.tag; set => gameObject.tag = value; }

    internal void Attach(GameObject go) => owner = go;
    internal bool HasOwner => owner != null;

    /// <summary>Enabled components get per-frame calls while their object is active in the hierarchy.</summary>
    [Bind]
    public bool enabled
    {
        get => enabledFlag;
        set
        {
            if (this is Transform || enabledFlag == value) return;
            enabledFlag = value;
            if (owner != null && owner.IsLive && owner.activeInHierarchy)
            {
                if (value) Lifecycle.Enable(this);
                else Lifecycle.Disable(this);
            }
        }
    }

    public bool isActiveAndEnabled => enabledFlag && owner != null && owner.activeInHierarchy && enableCalled;

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public Component? GetComponent(Type t) => gameObject.GetComponent(t);
    public bool TryGetComponent<T>(out T component) where T : class => gameObject.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();
    public bool CompareTag(string t) => gameObject.tag == t;

    // ---- lifecycle, in the order the engine makes the calls ----
    /// <summary>Creation call: once, when the object first becomes active in a running scene.</summary>
    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    /// <summary>Once, before the first update, after every creation call of the scene.</summary>
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    /// <summary>The immediate-mode GUI pass, after the cameras have drawn.</summary>
    protected internal virtual void OnGUI() { }

    /// <summary>Runs a timed sequence that resumes every frame (or after its wait) until it ends,
    /// or until the object is deactivated or destroyed.</summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        var co = new Coroutine(this, routine);
        (coroutines ??= new()).Add(co);
        Runtime.Current.Coroutines.Add(co);
        co.Advance(); // runs to its first yield at once
        return co;
    }

    public void StopCoroutine(Coroutine? co)
    {
        if (co == null) return;
        co.Stop();
    }

    public void StopAllCoroutines()
    {
        if (coroutines == null) return;
        foreach (var c in coroutines.ToArray()) c.Stop();
        coroutines.Clear();
    }

    /// <summary>Calls a method of this component after a delay of game time.</summary>
    public void Invoke(string methodName, float delay)
    {
        var m = GetType().GetMethod(methodName, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes)
            ?? throw new MissingMethodException(GetType().Name, methodName);
        StartCoroutine(InvokeAfter(m, delay));
    }

    IEnumerator InvokeAfter(System.Reflection.MethodInfo m, float delay)
    {
        yield return new WaitForSeconds(delay);
        m.Invoke(this, null);
    }
}

/// <summary>Marks a property that scene files may set and copies carry over. Public fields always are.</summary>
[AttributeUsage(AttributeTargets.Property | AttributeTargets.Field)]
public sealed class BindAttribute : Attribute { }

/// <summary>Keeps a public field out of scene files and out of copies (run-time state only).</summary>
[AttributeUsage(AttributeTargets.Property | AttributeTargets.Field)]
public sealed class NotBoundAttribute : Attribute { }

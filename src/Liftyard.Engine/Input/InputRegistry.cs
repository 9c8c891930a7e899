namespace Liftyard.Engine;

/// <summary>Publishes one named axis of the on-screen input registry while registered.</summary>
[Serializable]
public sealed class RegistryAxis
{
    public string name = "";
    internal float value;
    public RegistryAxis() { }
    public RegistryAxis(string name) => this.name = name;
    public bool HasName => !string.IsNullOrEmpty(name);
    public float Value => value;
    /// <summary>Sets the published value (read by the registry from now on).</summary>
    public void Update(float v) => value = v;
}

/// <summary>Publishes one named button of the on-screen input registry while registered.</summary>
[Serializable]
public sealed class RegistryButton
{
    public string name = "";
    internal bool held;
    internal int downEdges;
    public RegistryButton() { }
    public RegistryButton(string name) => this.name = name;
    public bool HasName => !string.IsNullOrEmpty(name);
    public bool Held => held;
    public void Pressed() { if (!held) downEdges++; held = true; }
    public void Released() => held = false;
}

/// <summary>The registry of one engine: publishers by name, the device key map merged in, and the
/// per-frame update event. Rules: an axis reads the most recently registered publisher of its name
/// (or the device when that is stronger); a button is held while any publisher of its name or a mapped
/// key is held; a press becomes visible as pressed-this-frame on the frame after it happened.</summary>
public sealed class InputRegistryState
{
    readonly Dictionary<string, List<RegistryAxis>> axes = new();
    readonly Dictionary<string, List<RegistryButton>> buttons = new();
    readonly Dictionary<string, bool> heldNow = new();
    readonly Dictionary<string, bool> heldBefore = new();
    readonly HashSet<string> pressedNow = new();
    readonly HashSet<string> releasedNow = new();
    readonly Dictionary<string, float> forcedAxes = new();
    readonly Dictionary<string, bool> forcedButtons = new();

    /// <summary>Device keys that feed registry buttons of the same name.</summary>
    public Dictionary<string, KeyCode[]> ButtonKeys { get; } = new();
    /// <summary>Device keys that feed registry axes: (negative keys, positive keys).</summary>
    public Dictionary<string, (KeyCode[] neg, KeyCode[] pos)> AxisKeys { get; } = new();
    /// <summary>Game-pad axes that feed registry axes of the same name.</summary>
    public Dictionary<string, string> AxisPad { get; } = new();

    /// <summary>Raised once per frame, before the components' updates.</summary>
    public event Action? OnUpdate;

    public void Register(RegistryAxis a)
    {
        if (!a.HasName) return;
        var list = Get(axes, a.name);
        list.Remove(a);
        list.Add(a);
    }
    public void Unregister(RegistryAxis a)
    {
        if (axes.TryGetValue(a.name ?? "", out var list)) list.Remove(a);
    }
    public void Register(RegistryButton b)
    {
        if (!b.HasName) return;
        var list = Get(buttons, b.name);
        list.Remove(b);
        list.Add(b);
    }
    public void Unregister(RegistryButton b)
    {
        if (buttons.TryGetValue(b.name ?? "", out var list)) list.Remove(b);
        b.held = false;
    }
    public bool AxisExists(string name) => axes.TryGetValue(name, out var l) && l.Count > 0;
    public bool ButtonExists(string name) => buttons.TryGetValue(name, out var l) && l.Count > 0;

    static List<T> Get<T>(Dictionary<string, List<T>> d, string name)
    {
        if (!d.TryGetValue(name, out var l)) d[name] = l = new List<T>();
        return l;
    }

    /// <summary>Scripted input and tests hold a registry button or set an axis directly (null releases the override).</summary>
    public void Force(string button, bool? held)
    {
        if (held is bool h) forcedButtons[button] = h; else forcedButtons.Remove(button);
    }
    public void ForceAxis(string axis, float? value)
    {
        if (value is float v) forcedAxes[axis] = v; else forcedAxes.Remove(axis);
    }

    public float GetAxis(string name)
    {
        if (forcedAxes.TryGetValue(name, out var f)) return f;
        float pub = axes.TryGetValue(name, out var l) && l.Count > 0 ? l[^1].value : 0f;
        float dev = DeviceAxis(name);
        return MathF.Abs(dev) > MathF.Abs(pub) ? dev : pub;
    }

    public bool GetButton(string name) => heldNow.TryGetValue(name, out var h) && h;
    public bool GetButtonDown(string name) => pressedNow.Contains(name);
    public bool GetButtonUp(string name) => releasedNow.Contains(name);

    static bool AnyHeld(KeyCode[] keys, Runtime e)
    {
        foreach (var key in keys) if (e.Input.GetKey(key)) return true;
        return false;
    }

    float DeviceAxis(string name)
    {
        var e = Runtime.CurrentOrNull;
        if (e == null) return 0f;
        float v = 0f;
        if (AxisKeys.TryGetValue(name, out var k))
        {
            if (AnyHeld(k.neg, e)) v -= 1f;
            if (AnyHeld(k.pos, e)) v += 1f;
        }
        if (AxisPad.TryGetValue(name, out var pad))
        {
            float p = e.Input.GetPadAxis(pad);
            if (MathF.Abs(p) > MathF.Abs(v)) v = p;
        }
        return v;
    }

    bool HeldFromSources(string name, Runtime e)
    {
        if (forcedButtons.TryGetValue(name, out var f) && f) return true;
        if (buttons.TryGetValue(name, out var l))
            foreach (var b in l) if (b.held || b.downEdges > 0) return true;
        if (ButtonKeys.TryGetValue(name, out var keys))
            foreach (var k in keys) if (e.Input.GetKey(k)) return true;
        return false;
    }

    readonly HashSet<string> frameNames = new();

    internal void BeginFrame()
    {
        var e = Runtime.Current;
        pressedNow.Clear(); releasedNow.Clear();
        heldBefore.Clear();
        foreach (var kv in heldNow) heldBefore[kv.Key] = kv.Value;
        heldNow.Clear();
        // one set kept for the life of the registry: a frame allocates nothing here
        var names = frameNames;
        names.Clear();
        // plain loops: a set filled through its interface would box each dictionary's enumerator
        foreach (var kv in buttons) names.Add(kv.Key);
        foreach (var kv in ButtonKeys) names.Add(kv.Key);
        foreach (var kv in forcedButtons) names.Add(kv.Key);
        foreach (var kv in heldBefore) names.Add(kv.Key);
        foreach (var n in names)
        {
            bool was = heldBefore.TryGetValue(n, out var w) && w;
            bool tapped = false;
            if (buttons.TryGetValue(n, out var l))
                foreach (var b in l) if (b.downEdges > 0) { tapped = true; break; }
            bool now = HeldFromSources(n, e);
            heldNow[n] = now;
            if ((now && !was) || tapped) pressedNow.Add(n);
            if (!now && was) releasedNow.Add(n);
        }
        foreach (var l in buttons.Values) foreach (var b in l) b.downEdges = 0;
    }

    internal void RaiseUpdate() => OnUpdate?.Invoke();
}

/// <summary>The on-screen input registry, read by the vehicles and the walking character by name.</summary>
public static class InputRegistry
{
    static InputRegistryState R => Runtime.Current.Registry;
    public static void Register(RegistryAxis a) => R.Register(a);
    public static void Unregister(RegistryAxis a) => R.Unregister(a);
    public static void Register(RegistryButton b) => R.Register(b);
    public static void Unregister(RegistryButton b) => R.Unregister(b);
    public static bool AxisExists(string name) => R.AxisExists(name);
    public static bool ButtonExists(string name) => R.ButtonExists(name);
    public static float GetAxis(string name) => R.GetAxis(name);
    public static bool GetButton(string name) => R.GetButton(name);
    public static bool GetButtonDown(string name) => R.GetButtonDown(name);
    public static bool GetButtonUp(string name) => R.GetButtonUp(name);
    public static event Action OnUpdate
    {
        add => R.OnUpdate += value;
        remove => R.OnUpdate -= value;
    }
}

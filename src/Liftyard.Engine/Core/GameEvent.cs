using System.Reflection;

namespace Liftyard.Engine;

/// <summary>A handler bound in a scene file: call <see cref="method"/> of the component named <see cref="component"/>
/// on <see cref="target"/>, with a fixed argument (or, when <see cref="dynamic"/>, with the event's own value).</summary>
[Serializable]
public sealed class PersistentCall
{
    public GameObject? target;
    public string component = "";
    public string method = "";
    public object? argument;
    public bool dynamic;

    public override string ToString() => $"{target?.name}.{component}.{method}({argument})";

    // the component type and method, found once (when the scene file is read, or at the first call of a handler
    // made in code) instead of by name on every call
    Type? boundType;
    MethodInfo? boundMethod;
    int boundArgs = -1;

    internal void Bind(Type componentType, MethodInfo method)
    {
        boundType = componentType;
        boundMethod = method;
        boundArgs = method.GetParameters().Length;
    }

    internal void Invoke(object? eventValue, bool hasEventValue)
    {
        if (target == null || target.isDestroyed) return;
        var args = dynamic && hasEventValue ? new[] { eventValue } : argument == null ? Array.Empty<object?>() : new[] { argument };
        Component? comp = null;
        var list = target.Components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.isDestroyed) continue;
            if (boundType != null ? c.GetType() == boundType : c.GetType().Name == component) { comp = c; break; }
        }
        if (comp == null)
        {
            Log.Write($"Handler {this}: no component {component} on {target.name}");
            return;
        }
        if (boundMethod == null || boundType != comp.GetType() || boundArgs != args.Length)
        {
            var found = Resolve(comp.GetType(), method, args);
            if (found == null)
            {
                Log.Write($"Handler {this}: no method {method} taking {args.Length} argument(s)");
                return;
            }
            Bind(comp.GetType(), found);
        }
        var m = boundMethod!;
        var ps = m.GetParameters();
        var callArgs = new object?[ps.Length];
        for (int i = 0; i < ps.Length; i++) callArgs[i] = ValueConvert.To(args[i], ps[i].ParameterType);
        try { m.Invoke(comp, callArgs); }
        catch (TargetInvocationException ex) { Runtime.Current.ReportException(comp, method, ex.InnerException ?? ex); }
    }

    static MethodInfo? Resolve(Type t, string name, object?[] args)
    {
        foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public))
            if (m.Name == name && m.GetParameters().Length == args.Length) return m;
        return null;
    }
}

/// <summary>Conversions between the plain values scene files carry and the types handlers take.</summary>
public static class ValueConvert
{
    public static object? To(object? v, Type t)
    {
        if (v == null) return t.IsValueType ? Activator.CreateInstance(t) : null;
        if (t.IsInstanceOfType(v)) return v;
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        if (t.IsEnum) return v is string s ? Enum.Parse(t, s) : Enum.ToObject(t, Convert.ToInt32(v, inv));
        if (t == typeof(string)) return Convert.ToString(v, inv);
        return Convert.ChangeType(v, t, inv);
    }
}

/// <summary>An event with handlers bound in the scene and listeners added at run time (buttons, sliders, toggles...).</summary>
[Serializable]
public class GameEvent
{
    public List<PersistentCall> calls = new();
    readonly List<Action> listeners = new();

    public void AddListener(Action a) => listeners.Add(a);
    public void RemoveListener(Action a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();
    public int ListenerCount => listeners.Count + calls.Count;

    public void Invoke()
    {
        foreach (var c in calls.ToArray()) c.Invoke(null, false);
        foreach (var l in listeners.ToArray()) l();
    }
}

/// <summary>An event that carries a value (a slider's value, a toggle's state, a dropdown's index, a text).</summary>
[Serializable]
public class GameEvent<T>
{
    public List<PersistentCall> calls = new();
    readonly List<Action<T>> listeners = new();

    public void AddListener(Action<T> a) => listeners.Add(a);
    public void RemoveListener(Action<T> a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();
    public int ListenerCount => listeners.Count + calls.Count;

    public void Invoke(T value)
    {
        foreach (var c in calls.ToArray()) c.Invoke(value, true);
        foreach (var l in listeners.ToArray()) l(value);
    }
}

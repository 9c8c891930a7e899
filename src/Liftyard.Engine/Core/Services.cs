namespace Liftyard.Engine;

/// <summary>
/// Outside services the game talks to (localization, ads, the radio, the calendar, the connectivity check,
/// the URL opener, web requests). The desktop host registers the real ones; tests register fakes. Unlike the
/// frame systems these take no part in the frame: they are looked up by the interface they are known by.
/// </summary>
public sealed class ServiceRegistry
{
    readonly Dictionary<Type, object> byType = new();

    /// <summary>Registers <paramref name="service"/> as the one <typeparamref name="T"/>, replacing any earlier one.</summary>
    public void Register<T>(T service) where T : class
        => byType[typeof(T)] = service ?? throw new ArgumentNullException(nameof(service));

    /// <summary>Removes the registered <typeparamref name="T"/>; true when there was one.</summary>
    public bool Unregister<T>() where T : class => byType.Remove(typeof(T));

    public bool TryGet<T>(out T service) where T : class
    {
        if (byType.TryGetValue(typeof(T), out var s)) { service = (T)s; return true; }
        service = null!;
        return false;
    }

    /// <summary>The registered <typeparamref name="T"/>, or null.</summary>
    public T? Find<T>() where T : class => byType.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>The registered <typeparamref name="T"/>; throws when the host registered none.</summary>
    public T Get<T>() where T : class
        => Find<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} service is registered");

    /// <summary>The registered <typeparamref name="T"/>, registering the one <paramref name="make"/> returns when there is none.</summary>
    public T GetOrAdd<T>(Func<T> make) where T : class
    {
        if (Find<T>() is { } s) return s;
        var made = make();
        Register(made);
        return made;
    }

    public bool Has<T>() where T : class => byType.ContainsKey(typeof(T));

    /// <summary>Disposes the services that own resources, newest first (called when the runtime shuts down).</summary>
    internal void DisposeAll()
    {
        foreach (var s in byType.Values.Reverse().Distinct())
        {
            try { (s as IDisposable)?.Dispose(); }
            catch (Exception ex) { Log.Write($"A service failed to shut down: {s.GetType().Name}: {ex.Message}"); }
        }
        byType.Clear();
    }
}

/// <summary>Game code's facade for the running runtime's services.</summary>
public static class GameServices
{
    public static T Get<T>() where T : class => Runtime.Current.Services.Get<T>();
    public static T? Find<T>() where T : class => Runtime.CurrentOrNull?.Services.Find<T>();
    public static bool TryGet<T>(out T service) where T : class
    {
        if (Runtime.CurrentOrNull is { } rt) return rt.Services.TryGet(out service);
        service = null!;
        return false;
    }
}

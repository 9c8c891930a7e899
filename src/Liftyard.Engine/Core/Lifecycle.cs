namespace Liftyard.Engine;

/// <summary>The engine's rules for creation, enable, start, disable and destroy calls.</summary>
internal static class Lifecycle
{
    /// <summary>The component's object has become active in a running scene.</summary>
    internal static void Activate(Component c)
    {
        if (c.isDestroyed) return;
        var engine = Runtime.Current;
        if (!c.awoken)
        {
            c.awoken = true;
            engine.Guard(c, "Awake", c.Awake);
            if (c.isDestroyed || !c.gameObject.activeInHierarchy) return;
        }
        if (c.enabled && !c.enableCalled) Enable(c);
    }

    internal static void Enable(Component c)
    {
        var engine = Runtime.Current;
        if (!c.awoken) { Activate(c); return; }
        if (c.enableCalled || c.isDestroyed) return;
        c.enableCalled = true;
        engine.Register(c);
        engine.Guard(c, "OnEnable", c.OnEnable);
        if (!c.started && !c.startQueued && c.enableCalled)
        {
            c.startQueued = true;
            engine.QueueStart(c);
        }
    }

    internal static void Disable(Component c)
    {
        if (!c.enableCalled) return;
        c.enableCalled = false;
        Runtime.Current.Unregister(c);
        Runtime.Current.Guard(c, "OnDisable", c.OnDisable);
    }

    /// <summary>The component's object left the active hierarchy: disable it and end its timed sequences.</summary>
    internal static void Deactivate(Component c)
    {
        Disable(c);
        c.StopAllCoroutines();
    }

    internal static void Destroy(Component c)
    {
        if (c.isDestroyed) return;
        Disable(c);
        c.StopAllCoroutines();
        if (c.awoken) Runtime.Current.Guard(c, "OnDestroy", c.OnDestroy);
        c.isDestroyed = true;
    }
}

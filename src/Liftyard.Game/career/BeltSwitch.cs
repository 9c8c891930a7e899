using Liftyard.Engine;

namespace Liftyard.Game;

/// <summary>Starts and stops belt sections: a section runs while its belt component is enabled.</summary>
public static class BeltSwitch
{
    public static void Set(GameObject? section, bool run)
    {
        if (section == null) return;
        foreach (var c in section.GetComponents<Component>())
            if (c is Belt or Banda) c.enabled = run;
    }

    public static void SetAll(IEnumerable<GameObject?>? sections, bool run)
    {
        if (sections == null) return;
        foreach (var s in sections) Set(s, run);
    }

    /// <summary>Counts +1 on enter and -1 on leave of objects with the given name; a pallet's three detectors
    /// make 3 when it is fully inside.</summary>
    public static int Count(int count, Collider other, string? name, int delta)
        => name != null && other.name == name ? count + delta : count;
}
